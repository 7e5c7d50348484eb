using System.Text.Json;

namespace Emberway.Game.Data.State;

using Emberway.Core.Json;
using Emberway.Core.Maths;
using Emberway.Engine.App;
using Emberway.Game.Progression.Tasks;
using Emberway.Game.Session.Client;
using Emberway.Rules.Data;

// The queue of currency changes that the backend has yet to learn, and its copy in the settings store, which outlives
// a crash. At login the backend's receipts tell whether the batch that was in flight arrived.
public sealed partial class SaveManager
{
    public const string CoinJournalKeyPrefix = "Currency.PendingCoins.";

    /// <summary>
    /// A copy of the journal's receipts of local rewards, written with it. The claims that they guard are kept by their
    /// features and outlive a journal that is damaged or lost; the copy then still tells which of them were queued, so that
    /// a claim whose coins may already have reached the server is not queued again under a new stream.
    /// </summary>
    public const string RewardReceiptsKeyPrefix = "Currency.RewardReceipts.";
    public const float PassiveCoinUploadIntervalSeconds = 60;

    private const int CoinJournalVersion = 1;
    private const double CoinCheckpointSeconds = 5;

    private CoinJournal? coinJournal;
    private bool b_coinJournalDirty;
    private double nextCoinJournalSaveTime;

    /// <summary>
    /// A full disk refuses the journal at each of its tries: the checkpoint's and the lobby's every 5 s, and every second
    /// those of a batch that waits for the note that it goes out.
    /// </summary>
    private readonly RefusedWriteLog coinJournalRefusals = new("[Coins] Local checkpoint failed; keeping pending income",
        "[Coins] The local checkpoint was stored again", b_error: false);

    /// <summary>The signed deltas, by item id, that are not in a batch yet. None is 0.</summary>
    public Dictionary<int, int> dic_readyUpServerItems { get; private set; } = [];

    /// <summary>
    /// Of each queued loss, the part that takes back a reward paid here by mistake (see <see cref="TryQueueLocalTakeBack"/>),
    /// which the backend is told of so that it does not count it as spent. Never more than the item's queued loss that no
    /// reservation sends ahead: what a gain queued since has made up, it no longer holds.
    /// </summary>
    private Dictionary<int, int> dic_queuedTakeBacks = [];

    public bool CanJournalLocalRewards => coinJournal is not null && coinJournal.playerID == PlayFabManager.playfabID;

    private bool HasOtherPlayersJournal => coinJournal is not null && !CanJournalLocalRewards;

    /// <summary>Queues a delta for upload. The caller changes the balance itself.</summary>
    public void SaveLocal_ReadyToServerCoins(int itemLine, int addCount)
    {
        if (addCount == 0) return;
        if (itemLine == ItemIds.GreenDiamond && addCount > 0 && !dic_readyUpServerItems.ContainsKey(itemLine))
            RestartPassiveCoinWindow();
        ChangeQueued(itemLine, addCount);
    }

    /// <summary>Queues a reward durably, and only once for each source and sequence.</summary>
    /// <param name="b_added">Whether this call queued it; only then does the caller add it to the balances.</param>
    /// <returns>Whether the reward is in the journal, from this call or an earlier one.</returns>
    public bool TryQueueLocalReward(string? sourceID, long sequence, IReadOnlyDictionary<int, int>? dic_rewards, out bool b_added) =>
        TryQueueOnce(sourceID, sequence, dic_rewards, sign: 1, out b_added);

    /// <summary>
    /// Adds to the balances a reward that <see cref="TryQueueLocalReward"/> has just queued. The coins are on disk with the
    /// reward's number, so a restart never pays it again: the gold's progress towards the main task goes to disk at once too,
    /// or a crash before that journal's next save would lose it for good.
    /// </summary>
    public void AddQueuedLocalReward(IReadOnlyDictionary<int, int> dic_rewards)
    {
        foreach (var (itemID, count) in dic_rewards) SetItemToLocal(itemID, count, add: true);
        if (dic_rewards.ContainsKey(ItemIds.Gold)) MainLoopTaskProgress.FlushJournal();
    }

    /// <summary>
    /// Queues the taking back of a reward that was paid here by mistake, as one that another device had already claimed,
    /// durably and only once for each source and sequence. The balance may have been spent below it since: the backend,
    /// like the caller, then takes it down to nothing.
    /// </summary>
    /// <param name="b_taken">Whether this call queued it; only then does the caller take it off the balances.</param>
    public bool TryQueueLocalTakeBack(string? sourceID, long sequence, IReadOnlyDictionary<int, int>? dic_rewards, out bool b_taken) =>
        TryQueueOnce(sourceID, sequence, dic_rewards, sign: -1, out b_taken);

    private bool TryQueueOnce(string? sourceID, long sequence, IReadOnlyDictionary<int, int>? dic_rewards, int sign, out bool b_added)
    {
        b_added = false;
        if (!CanJournalLocalRewards || string.IsNullOrEmpty(sourceID) || sequence <= 0 || dic_rewards is not { Count: > 0 })
            return false;

        var receipts = coinJournal!.localRewardReceipts;
        var receipt = receipts.Find(candidate => candidate?.id == sourceID);
        if (receipt?.sequence >= sequence) return true;
        if (!dic_rewards.All(reward => sign > 0 ? CanQueueGain(reward.Key, reward.Value) : CanQueueLoss(reward.Key, reward.Value)))
            return false;

        if (receipt is null) receipts.Add(receipt = new CoinStreamReceipt { id = sourceID });
        var before = (new Dictionary<int, int>(dic_readyUpServerItems), new Dictionary<int, int>(dic_queuedTakeBacks), receipt.sequence);
        receipt.sequence = sequence;
        foreach (var (itemID, count) in dic_rewards)
        {
            SaveLocal_ReadyToServerCoins(itemID, sign * count);
            if (sign < 0)
                TrimTakeBack(dic_queuedTakeBacks, itemID, dic_queuedTakeBacks.GetValueOrDefault(itemID) + (long)count, UnreservedQueued(itemID));
        }

        if (SaveCoinJournal()) return b_added = b_resumeCoinJournal = true;

        // The store still holds the failed write in memory, so it too must be put back.
        (dic_readyUpServerItems, dic_queuedTakeBacks, receipt.sequence) = before;
        SaveCoinJournal();
        return false;
    }

    /// <summary>The last sequence that the journal took of a source of local rewards; 0 without one or without a journal.</summary>
    public long LocalRewardReceipt(string? sourceID) => CanJournalLocalRewards
        ? coinJournal!.localRewardReceipts.Find(candidate => candidate?.id == sourceID)?.sequence ?? 0
        : 0;

    /// <summary>
    /// Writes the journal now if it holds changes that are not on disk yet. A spend that a feature journals at once must not
    /// outlive the gains that paid for it: drops are otherwise written only at the next checkpoint, and a crash before it
    /// would leave a journaled purchase that the backend cannot pay.
    /// </summary>
    public bool CheckpointCoinJournal() => !b_coinJournalDirty || SaveCoinJournal();

    /// <summary>Writes the journal to durable storage. True also when there is none to write.</summary>
    public bool SaveCoinJournal()
    {
        nextCoinJournalSaveTime = Clock.RealTime + CoinCheckpointSeconds;
        if (coinJournal is null) return true;
        try
        {
            // An upgrade is not ours to resend: the forge keeps a journal of its own.
            coinJournal.operationID = CarriesForgeUpgrade ? "" : coinUploadOperationID;
            coinJournal.queued = ToDeltas(dic_readyUpServerItems, QueuedTakeBacksWithReserved());
            coinJournal.inFlight = coinJournal.operationID == "" ? [] : ToDeltas(dic_coinUploadInFlight, dic_coinUploadTakeBacks);
            Prefs.SetString(RewardReceiptsKeyPrefix + coinJournal.playerID,
                Json.Write(new RewardReceiptCopy { receipts = coinJournal.localRewardReceipts }));
            StoreOf(coinJournal.playerID).Write(coinJournal);
            b_coinJournalDirty = false;
            coinJournalRefusals.Taken();
            return true;
        }
        catch (Exception error)
        {
            b_coinJournalDirty = true;
            coinJournalRefusals.Refused(error.Message);
            return false;
        }
    }

    /// <summary>Puts the journal away before an account's items are asked for. Sync tokens stay as they are.</summary>
    public void BeginCoinUploadLogin()
    {
        SaveCoinJournal();
        coinJournal = null;
        dic_readyUpServerItems.Clear();
        dic_queuedTakeBacks.Clear();
        dic_reservedTakeBacks.Clear();
        ClearCoinUpload();
        b_coinJournalDirty = b_flushPassiveCoins = b_resumeCoinJournal = false;
        RefreshCurrencyBusyState();
    }

    /// <summary>Loads the player's journal once the balances are in, and adds what the backend has not seen to them.</summary>
    public void RestoreCoinUploadJournal(JsonNode? loginReceipts, bool b_newGame)
    {
        string playerID = PlayFabManager.playfabID;
        if (string.IsNullOrEmpty(playerID)) return;

        // An account stays new until a write has reached it, so a journal of which nothing was acknowledged is its own.
        if (b_newGame && HasAcknowledgedBatch(ReadCoinJournal(playerID))) DeleteCoinJournal(playerID);
        if (ReadLoginReceipts(loginReceipts) is not { journalVersion: CoinJournalVersion } receipts) return;

        var journal = coinJournal = ReadCoinJournal(playerID);
        TakeReceiptCopy(journal);
        long applied = receipts.streams.LastOrDefault(stream => stream?.id == journal.streamID)?.sequence ?? 0;
        if (journal.operationID != "" && applied < journal.nextSequence - 1)
        {
            RestoreCoinDeltas(journal.inFlight, dic_coinUploadInFlight, dic_coinUploadTakeBacks);
            OpenCoinUpload(journal.operationID);
        }

        RestoreCoinDeltas(journal.queued, dic_readyUpServerItems, dic_queuedTakeBacks);
        journal.nextSequence = Math.Max(Math.Max(journal.nextSequence, 1), applied + 1);
        RestartPassiveCoinWindow();
        b_resumeCoinJournal = HasQueuedCoinsToUpload();
        SaveCoinJournal();
    }

    protected override void OnAppPause(bool paused)
    {
        if (paused) SaveCoinJournal();
    }

    protected override void OnAppQuit() => SaveCoinJournal();

    private bool CanQueueGain(int itemID, int count) =>
        itemID >= 1 && count >= 1 && (long)dic_readyUpServerItems.GetValueOrDefault(itemID) + count <= int.MaxValue;

    private bool CanQueueLoss(int itemID, int count) =>
        itemID >= 1 && count >= 1 && (long)dic_readyUpServerItems.GetValueOrDefault(itemID) - count >= -int.MaxValue;

    private void ChangeQueued(int itemID, long change)
    {
        int sum = Maths.Saturate(dic_readyUpServerItems.GetValueOrDefault(itemID) + change);
        if (sum == 0) dic_readyUpServerItems.Remove(itemID);
        else dic_readyUpServerItems[itemID] = sum;
        TrimTakeBack(dic_queuedTakeBacks, itemID, dic_queuedTakeBacks.GetValueOrDefault(itemID), UnreservedQueued(itemID));
        b_coinJournalDirty = true;
    }

    /// <summary>Sets the part of an item's loss that takes back a reward, which is no more than the loss that holds it.</summary>
    private static void TrimTakeBack(Dictionary<int, int> takeBacks, int itemID, long takenBack, long delta)
    {
        int kept = (int)Math.Clamp(takenBack, 0, Math.Clamp(-delta, 0, int.MaxValue));
        if (kept == 0) takeBacks.Remove(itemID);
        else takeBacks[itemID] = kept;
    }

    private void RestoreCoinDeltas(List<CoinDelta> deltas, Dictionary<int, int> target, Dictionary<int, int> takeBacks)
    {
        foreach (var delta in deltas.Where(delta => delta is { itemID: >= 0, count: not 0 }))
        {
            target[delta.itemID] = delta.count;
            TrimTakeBack(takeBacks, delta.itemID, delta.takenBack, delta.count);
            dic_haveItems[delta.itemID] = Balances.Clamp((long)GetLocalItemCount(delta.itemID) + delta.count);
        }
    }

    private static List<CoinDelta> ToDeltas(Dictionary<int, int> deltas, Dictionary<int, int> takeBacks) =>
        [.. deltas.Select(delta => new CoinDelta
        {
            itemID = delta.Key, count = delta.Value, takenBack = takeBacks.GetValueOrDefault(delta.Key),
        })];

    private static bool HasAcknowledgedBatch(CoinJournal journal) => journal.nextSequence > (journal.operationID == "" ? 1 : 2);

    private static JournalStore<CoinJournal> StoreOf(string playerID) => new(CoinJournalKeyPrefix, playerID);

    /// <summary>Takes the copied receipt of each source where the journal has none as high: it was damaged, lost or replaced.</summary>
    private static void TakeReceiptCopy(CoinJournal journal)
    {
        string key = RewardReceiptsKeyPrefix + journal.playerID, text = Prefs.GetString(key);
        RewardReceiptCopy? copy = null;
        try
        {
            if (!string.IsNullOrWhiteSpace(text)) copy = Json.Read<RewardReceiptCopy>(text);
        }
        catch (JsonException error)
        {
            Log.Warning($"[Coins] Invalid copy of the reward receipts: {error.Message}");
        }

        journal.localRewardReceipts ??= [];
        foreach (var copied in copy?.receipts ?? [])
        {
            if (copied is not { id: not (null or "") }) continue;
            var receipt = journal.localRewardReceipts.Find(candidate => candidate?.id == copied.id);
            if (receipt is null) journal.localRewardReceipts.Add(new CoinStreamReceipt { id = copied.id, sequence = copied.sequence });
            else receipt.sequence = Math.Max(receipt.sequence, copied.sequence);
        }
    }

    private static void DeleteCoinJournal(string playerID)
    {
        try
        {
            Prefs.DeleteKey(RewardReceiptsKeyPrefix + playerID);
            StoreOf(playerID).Delete();
        }
        catch (IOException error)
        {
            // A full disk must not end the login; the next checkpoint writes the deletion.
            Log.Warning($"[Coins] Local checkpoint failed; keeping pending income: {error.Message}");
        }
    }

    private static CoinLoginReceipts? ReadLoginReceipts(JsonNode? loginReceipts)
    {
        try
        {
            return Json.Read<CoinLoginReceipts>(loginReceipts?.Text() ?? "{}");
        }
        catch (JsonException error)
        {
            Log.Warning($"[Coins] Login receipts unavailable: {error.Message}");
            return null;
        }
    }

    /// <summary>The stored journal of a player, or a new one if there is none that can be used.</summary>
    private static CoinJournal ReadCoinJournal(string playerID)
    {
        var stored = StoreOf(playerID).Read("[Coins] Invalid local journal: ", keepInvalid: true);
        if (stored is { schemaVersion: CoinJournalVersion, streamID: not "" } && stored.playerID == playerID) return stored;
        return new CoinJournal { playerID = playerID, streamID = Chance.NewId() };
    }

    public sealed class CoinDelta
    {
        public int itemID, count;

        /// <summary>Of a loss, the part that takes back a reward paid by mistake; 0 in a journal stored before.</summary>
        public int takenBack;
    }

    /// <summary>The last sequence applied of an upload stream, or queued of a source of local rewards.</summary>
    public sealed class CoinStreamReceipt
    {
        public string id = "";
        public long sequence;
    }

    public sealed class CoinJournal
    {
        public int schemaVersion = CoinJournalVersion;
        public string playerID = "", streamID = "";
        public long nextSequence = 1;

        /// <summary>The id of the plain batch in flight, whose sequence is the one before <see cref="nextSequence"/>.</summary>
        public string operationID = "";

        public List<CoinDelta> queued = [], inFlight = [];
        public List<CoinStreamReceipt> localRewardReceipts = [];
    }

    public sealed class RewardReceiptCopy
    {
        public List<CoinStreamReceipt> receipts = [];
    }

    public sealed class CoinLoginReceipts
    {
        public int journalVersion;
        public List<CoinStreamReceipt> streams = [];
    }
}
