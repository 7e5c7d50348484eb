using System.Globalization;

namespace Emberway.Game.Progression.Online;

using Emberway.Core.Assets;
using Emberway.Core.Json;
using Emberway.Game.Data.State;
using Emberway.Game.Forge;
using Emberway.Game.Presentation.Manager;
using Emberway.Game.Progression.Tasks;
using Emberway.Game.Session.Client;
using Emberway.Engine.App;
using static Emberway.Game.Session.Client.ReplyFields;

// The claim journal, the batches that the worker sends from it, and how a claim reply settles them.
public static partial class OnlineRewardProgress
{
    /// <summary>The worker's batch, or refused: the same stored request comes back until a reply settles it.</summary>
    public static bool TryPrepareBatch(out OnlineRewardClaimBatch? batch)
    {
        batch = null;
        if (!HasSendableClaims) return false;
        if (journal.request is { operationId.Length: > 0 } stored)
        {
            batch = stored;
            return true;
        }

        var ready = journal.list_claims.FindAll(claim => !WaitsForTaskClaim(claim));
        var first = ready[0];
        journal.request = new OnlineRewardClaimBatch
        {
            operationId = Chance.NewId(), epoch = first.epoch, dayStamp = first.dayStamp,
            protocolVersion = Rules.Progression.Online.OnlineRewardRules.ClaimProtocolVersion,
            list_rewardIDs = [.. ready.Where(claim => SameBatch(claim, first.epoch, first.dayStamp))
                .Select(claim => claim.rewardID).Distinct().Order()],
        };
        if (!PersistJournal())
        {
            journal.request = null;
            return false;
        }

        batch = journal.request;
        return true;
    }

    /// <summary>The longest that claims wait for the main tasks' claims before them, so that a stuck journal holds none for ever.</summary>
    private const double MostTaskClaimWaitSeconds = 60;

    /// <summary>
    /// When each claim began to wait for the main tasks' claim before it: each waits its own while, whatever the claims
    /// before or beside it waited, and however many batches settle meanwhile.
    /// </summary>
    private static readonly Dictionary<PendingClaim, double> taskClaimWaitsStarted = new(ReferenceEqualityComparer.Instance);

    /// <summary>The claims of this run whose reward popup is up, or on its way, and has not closed.</summary>
    private static readonly HashSet<PendingClaim> claimsInPopup = new(ReferenceEqualityComparer.Instance);

    /// <summary>
    /// Gold claimed here while a claim of the main tasks was on its way counts towards the tasks after that claim, and the
    /// server counts the next task from the gold that it holds once that claim reaches it: the gold has to go up behind the
    /// claim, or the server counts it before the task and refuses the task's claim. A blocked journal of the main tasks holds
    /// nothing back, and a stuck one only for a while.
    /// </summary>
    private static bool WaitsForTaskClaim(PendingClaim claim)
    {
        if (claim.taskClaimSeq <= 0 || !MainLoopTaskProgress.HasPendingClaimThrough(claim.taskEpoch, claim.taskClaimSeq))
            return false;
        if (!taskClaimWaitsStarted.TryGetValue(claim, out double started)) taskClaimWaitsStarted[claim] = started = Clock.RealTime;
        return Clock.RealTime - started < MostTaskClaimWaitSeconds;
    }

    private static bool IsIn(OnlineRewardClaimBatch batch, PendingClaim claim) =>
        SameBatch(claim, batch.epoch, batch.dayStamp) && batch.list_rewardIDs.Contains(claim.rewardID);

    /// <summary>The batch last sent, while no answer to it has come: the server may have paid it or not.</summary>
    private static string unansweredOperationId = "";

    public static void NoteBatchSent(OnlineRewardClaimBatch batch) => unansweredOperationId = batch.operationId;

    /// <summary>The server answered the batch: it settled it, or refused it and paid nothing.</summary>
    public static void NoteBatchAnswered(OnlineRewardClaimBatch batch)
    {
        if (unansweredOperationId == batch.operationId) unansweredOperationId = "";
    }

    /// <summary>
    /// A batch that pays the item has gone out and its answer is not in. A count of the item that another reply states now
    /// may hold that reward already, which the balance has previewed too; it is left for a later reply, as the batch's own
    /// answer states the count after it.
    /// </summary>
    public static bool HasUnansweredClaimOf(int itemID) =>
        unansweredOperationId != "" && IsCurrentAccount && journal.request is { } request
        && request.operationId == unansweredOperationId
        && journal.list_claims.Exists(claim => claim.itemID == itemID && IsIn(request, claim));

    /// <summary>Settles a batch by the server's receipt and balances; a reply that fails any check changes nothing.</summary>
    /// <param name="balancesAtSend">The counts as the game had taken them when this send went out. An item whose count
    /// another reply has taken since, such as a reward paid by receipt, may be stated here before or after that change,
    /// which cannot be told: the game's balance already holds the accepted claims, so only the rejected ones come off it.</param>
    public static bool ApplyClaimResponse(JsonNode? raw, OnlineRewardClaimBatch batch, ClaimBalances? balancesAtSend = null)
    {
        if (journal.request != batch || !IsCurrentAccount || SaveManager.me.OrNull() is not { } save) return false;
        if (ToTable(raw) is not { } reply || !ReadBool(reply, "success", false)
            || ReadInt(reply, "claimProtocolVersion", 0) < Rules.Progression.Online.OnlineRewardRules.ClaimProtocolVersion
            || ReadString(reply, "epoch", "") == "" || ReadInt(reply, "dayStamp", 0) < 1 || ReadLong(reply, "revision", -1) < 0)
            return false;
        if (ToTable(reply["claimReceipt"]) is not { } receipt || ReadString(reply, "operationId", "") != batch.operationId
            || ReadString(receipt, "operationId", "") != batch.operationId || ReadString(receipt, "epoch", "") != batch.epoch
            || ReadInt(receipt, "dayStamp", 0) != batch.dayStamp)
            return false;
        if (receipt["acceptedRewardIDs"] is not JsonArray accepted || receipt["rejectedRewardIDs"] is not JsonArray rejected
            || reply["itemBalances"] is not JsonArray balanceList)
            return false;
        if (ReadIDs(accepted) is not { } acceptedIDs || ReadIDs(rejected) is not { } rejectedIDs) return false;
        var settledIDs = acceptedIDs.Concat(rejectedIDs).ToList();
        if (settledIDs.Distinct().Count() != settledIDs.Count || settledIDs.Count != batch.list_rewardIDs.Count
            || !batch.list_rewardIDs.All(settledIDs.Contains))
            return false;

        Dictionary<int, int> balances = [];
        foreach (var entry in balanceList.Select(ToTable))
        {
            int item = ReadInt(entry, "itemID", 0), count = ReadInt(entry, "count", -1);
            if (item < 1 || count < 0 || !balances.TryAdd(item, count)) return false;
        }

        var settled = journal.list_claims.Where(claim => SameBatch(claim, batch.epoch, batch.dayStamp)
            && settledIDs.Contains(claim.rewardID)).ToList();
        if (settled.Any(claim => acceptedIDs.Contains(claim.rewardID) && !balances.ContainsKey(claim.itemID))) return false;

        journal.list_claims.RemoveAll(settled.Contains);
        journal.request = null;
        if (!PersistJournal())
        {
            journal.list_claims.AddRange(settled);
            journal.request = batch;
            return false;
        }

        settled.ForEach(claim => taskClaimWaitsStarted.Remove(claim));

        bool Overtaken(int item) => balancesAtSend?.IsOvertaken(item) == true;
        // A count that is not taken, as another reply overtook it or a grant still on its way (a video's idle income) holds
        // it back, leaves the accepted claims' advances standing for them; a rejected claim's advance comes off here.
        bool Untaken(int item) => Overtaken(item) || save.IsServerCountHeldBack(item);
        var takenBack = settled.Where(claim => claim.previewCount >= 1
            && (!balances.ContainsKey(claim.itemID) || (Untaken(claim.itemID) && rejectedIDs.Contains(claim.rewardID)))).ToList();
        takenBack.ForEach(claim => save.TakeBackShownReward(claim.itemID, claim.previewCount));
        // The reward popup that the claim opened ahead of the server would show the refused reward as paid, and send it
        // flying to its counter, beside the toast that says it was refreshed.
        // Only a claim whose popup is still up or on its way: one replayed from an earlier run, told by a tip, or whose popup
        // has closed would take out the same reward of another grant shown since.
        var inPopup = settled.Where(claimsInPopup.Remove).ToList();
        foreach (var claim in inPopup.Where(claim => rejectedIDs.Contains(claim.rewardID)))
            Presentation.Rewards.UI_PopShowItem.Withdraw([ShownReward(claim)]);
        // Without a count, what the take-back could not find on the balance would be owed by the next gain, though the
        // server may hold it: the claim that came first may have paid it. The forge's next reply states the counts; one
        // that a grant on its way holds back now is asked for again once that grant has settled.
        if (takenBack.Count > 0) ForgeLoopController.me.OrNull()?.RequestForgeBatchSync();
        if (takenBack.Select(claim => claim.itemID).Distinct().Where(save.IsServerCountHeldBack).ToList() is { Count: > 0 } held)
            PlayFabManager.me.OrNull()?.RequestForgeCountsOnceSettled(held);
        foreach (var (item, count) in balances)
        {
            if (Overtaken(item)) save.NoteServerGrantAcknowledged(item);
            else save.TryApplyServerItemCount(item, count, b_includeQueuedChanges: true);
        }
        ApplyServerData(reply);
        RefreshDependency();
        RaiseChanged();
        if (rejectedIDs.Count > 0)
        {
            Log.Warning($"[OnlineReward] Claim reconciled with rejected rows. operation={batch.operationId}");
            if (UIManager.uiManager.IsAlive()) Presentation.Prompts.Term("L_online_refreshed");
        }

        return true;
    }

    /// <summary>A write that the server did not commit still brings its clock and claimed ids.</summary>
    public static void ApplyDeferredClock(JsonNode? raw)
    {
        if (ToTable(raw) is not { } reply || !ReadBool(reply, "mutationNotCommitted", false)) return;
        var copy = (JsonObject)reply.DeepClone();
        copy["success"] = true;
        ApplyServerData(copy);
    }

    public static JsonObject? ToTable(JsonNode? raw) => raw switch
    {
        null => null,
        JsonObject table => table,
        _ => PlayFabManager.jsonStringToHashtable(raw) is { Count: > 0 } parsed ? parsed : null,
    };

    private static bool ContainsID(JsonNode? list, int id) =>
        list.Items().Any(item => int.TryParse(item.Text(), NumberStyles.Integer, CultureInfo.InvariantCulture, out int value) && value == id);

    private static List<int>? ReadIDs(JsonArray list)
    {
        List<int> ids = [];
        foreach (var item in list)
        {
            if (!int.TryParse(item.Text(), NumberStyles.Integer, CultureInfo.InvariantCulture, out int id)) return null;
            ids.Add(id);
        }

        return ids;
    }

    private static bool SameBatch(PendingClaim claim, string epoch, int dayStamp) => claim.epoch == epoch && claim.dayStamp == dayStamp;

    private static JournalData ReadJournal(string text, string playerID)
    {
        var stored = Json.Read<JournalData>(text);
        if (stored is not { version: JournalVersion } || stored.playerID != playerID || stored.list_claims is null)
            throw new FormatException("invalid_online_reward_journal");
        HashSet<string> keys = [];
        foreach (var claim in stored.list_claims)
        {
            if (claim is not { rewardID: > 0, dayStamp: > 0, itemID: > 0, rewardCount: > 0, epoch.Length: > 0 }
                || !keys.Add($"{claim.epoch}:{claim.dayStamp}:{claim.rewardID}"))
                throw new FormatException("invalid_online_reward_claim");
        }

        if (stored.request is { operationId.Length: > 0 } request)
        {
            if (request.epoch == "" || request.dayStamp <= 0 || request.list_rewardIDs is not { Count: > 0 })
                throw new FormatException("invalid_online_reward_request");
            if (request.list_rewardIDs.Any(id => id <= 0) || request.list_rewardIDs.Distinct().Count() != request.list_rewardIDs.Count)
                throw new FormatException("invalid_online_reward_request_ids");
            if (request.protocolVersion < 1) throw new FormatException("invalid_online_reward_request_protocol");
        }
        else
        {
            stored.request = null;
        }

        return stored;
    }

    public sealed class PendingClaim
    {
        public int rewardID, dayStamp;
        public string epoch = "";
        public int itemID, rewardCount;

        /// <summary>What this session added to the balance in advance; an earlier session's counts for nothing.</summary>
        public int previewCount;

        /// <summary>
        /// For gold, the run of the main tasks' chain and the last of its claims that was on its way when this was claimed;
        /// none is 0. This is sent behind that claim.
        /// </summary>
        public string taskEpoch = "";
        public long taskClaimSeq;
    }

    public sealed class JournalData
    {
        public int version = JournalVersion;
        public string playerID = "";
        public List<PendingClaim> list_claims = [];
        public OnlineRewardClaimBatch? request;
    }
}

/// <summary>The claim request on the wire, the same on every resend.</summary>
public sealed class OnlineRewardClaimBatch
{
    /// <summary>
    /// The protocol of every batch stored before the batch kept its own: a batch is sent under the protocol it was made
    /// under, since the server settles it by that and refuses a resend under another as a different batch.
    /// </summary>
    public const int UnnotedProtocolVersion = 2;

    public string operationId = "", epoch = "";
    public int dayStamp;
    public List<int> list_rewardIDs = [];
    public int protocolVersion = UnnotedProtocolVersion;
}
