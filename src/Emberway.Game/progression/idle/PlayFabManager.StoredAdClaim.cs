namespace Emberway.Game.Session.Client;

using Emberway.Core.Assets;
using Emberway.Core.Json;
using Emberway.Engine.App;
using Emberway.Engine.Routines;
using Emberway.Game.Data;
using Emberway.Game.Data.State;
using Emberway.Game.Forge;
using Emberway.Game.Lobby.UI;
using Emberway.Game.Presentation.Language;
using Emberway.Game.Progression;
using Emberway.Game.Progression.Idle;
using Emberway.Game.Progression.Tasks;
using Emberway.Rules.Data;

// A watched video's claim on disk, from the video's end until the server answers it. It may wait a minute behind a main
// task's claim before it is sent: a game that dies or closes meanwhile claims what the video paid at its next start, under
// the same operation, which the server pays once.
public sealed partial class PlayFabManager
{
    private const float ResumedAdClaimTurnSeconds = 20;

    /// <summary>
    /// The longest that a resumed claim waits for the main tasks' data, whose journal's claims it goes behind: a session in
    /// which that data never comes would otherwise keep the claim, and every next video, waiting until it ends.
    /// </summary>
    private const double ResumedAdClaimTaskDataSeconds = 15;

    /// <summary>
    /// The stored claim that this session has in hand, from the video's end, or from its resumption, to its answer: a lobby
    /// that starts again meanwhile does not send it a second time.
    /// </summary>
    private string? autoIncomeAdClaimInHand;

    private readonly CurrencyGate resumedAdClaimGate = new();

    private static JournalStore<StoredAdClaim> AutoIncomeAdClaimStore => new("AutoIncome.PendingAdClaim.", playfabID);

    /// <summary>Stores the claim of a video that has just been watched.</summary>
    /// <returns>The claim's operation, which each of its sends names.</returns>
    public string StoreAutoIncomeAdClaim()
    {
        string operationID = Chance.NewId();
        autoIncomeAdClaimInHand = operationID;
        WriteAutoIncomeStore(() => AutoIncomeAdClaimStore.Write(new StoredAdClaim { operationID = operationID }), "video claim");
        return operationID;
    }

    /// <summary>
    /// A watched video's claim waits on disk for its answer: in this session's hands, or left by a send given up or an
    /// earlier session. The disk keeps one, so the next video waits until it is answered.
    /// </summary>
    public bool HasStoredAutoIncomeAdClaim =>
        autoIncomeAdClaimInHand is not null || ReadStoredAdClaim() is { operationID.Length: > 0 };

    /// <summary>The claim was answered, or will not be sent: it is no longer kept for a later start.</summary>
    public void ForgetAutoIncomeAdClaim(string operationID)
    {
        if (autoIncomeAdClaimInHand == operationID) autoIncomeAdClaimInHand = null;
        if (ReadStoredAdClaim()?.operationID == operationID) WriteAutoIncomeStore(AutoIncomeAdClaimStore.Delete, "video claim");
    }

    /// <summary>
    /// Sends the claim that an earlier session left unanswered, behind the main tasks' claims that its journal holds. The
    /// login's balances may or may not hold its grant, which it may have sent before, so the forge's next reply states them.
    /// </summary>
    public void ResumeAutoIncomeAdClaim()
    {
        if (ReadStoredAdClaim() is not { operationID.Length: > 0 } claim || claim.operationID == autoIncomeAdClaimInHand) return;

        autoIncomeAdClaimInHand = claim.operationID;
        StartRoutine(ResumeAutoIncomeAdClaimIE(claim.operationID, SaveManager.me.OrNull(), playfabID));
    }

    private IEnumerator<Wait> ResumeAutoIncomeAdClaimIE(string operationID, SaveManager? owner, string player)
    {
        yield return Wait.Until(() => MainLoopTaskProgress.HasServerData || MainLoopTaskProgress.IsSyncBlocked
            || !IsSameAccount(owner, player), ResumedAdClaimTaskDataSeconds);
        var taskClaim = new AwaitedTaskClaim();
        while (IsSameAccount(owner, player) && !resumedAdClaimGate.IsOpen)
        {
            yield return Wait.Until(() => !taskClaim.Holds && !b_getAutoIncomeDoing || !IsSameAccount(owner, player));
            if (IsSameAccount(owner, player)) yield return Wait.For(resumedAdClaimGate.AcquireIE(ResumedAdClaimTurnSeconds));
        }

        if (!IsSameAccount(owner, player))
        {
            resumedAdClaimGate.Release();
            yield break;
        }

        Log.Info($"[AutoIncome] Sending the claim of a video watched before the restart. operationID={operationID}");
        Server_GetAutoItemAD(null, operationID, 0);
    }

    /// <summary>
    /// The answer to a resumed claim: what it paid is shown, and comes in with the forge's next reply, which states the
    /// balances after it.
    /// </summary>
    private static void SettleResumedAutoIncomeAdClaim(JsonNode? result)
    {
        if (result.ToTable() is not { } reply || SaveManager.me.OrNull() is not { } save) return;
        // The day's videos left, paid or refused, as the server counts them: a popup open behind the claim takes the count,
        // so that it offers no video that the server would refuse.
        if (save.autoIncomeData is { } data && reply["auto_ADRemainCount"] is { } remaining)
            data["auto_ADRemainCount"] = remaining.DeepClone();
        if (reply.Has("ok") && !reply["ok"].ToBool())
        {
            Log.Warning("[AutoIncome] Server rejected the resumed video claim: " + reply["error"].Text());
            return;
        }

        var granted = new IdleSnapshot(reply);
        var (gold, hammers) = (granted.GrantedCount(ItemIds.Gold), granted.GrantedCount(ItemIds.Hammer));
        if (gold > 0) save.NoteServerGrantAcknowledged(ItemIds.Gold);
        if (hammers > 0) save.NoteServerGrantAcknowledged(ItemIds.Hammer);
        MainLoopTaskProgress.RecordGoldGained(gold);
        ForgeLoopController.me.OrNull()?.RequestForgeBatchSync();

        List<string> rewards = [.. granted.Granted.Select(grant => $"{grant.Item}|{grant.Count}")];
        if (rewards.Count > 0) LobbyManager.me.OrNull()?.CallItemShow(rewards, LG.St("L_gongxihuode"), LG.St("L_loc_idle_rewards"));
    }

    private static StoredAdClaim? ReadStoredAdClaim() =>
        AutoIncomeAdClaimStore.Read("[AutoIncome] The stored video claim is unreadable: ");

    /// <summary>Without an id, no claim is kept.</summary>
    public sealed class StoredAdClaim
    {
        public string operationID = "";
    }
}
