namespace Emberway.Game.Session.Client;

using Emberway.Core.Assets;
using Emberway.Core.Json;
using Emberway.Engine.App;
using Emberway.Engine.Routines;
using Emberway.Game.Data;
using Emberway.Game.Data.State;
using Emberway.Game.Lobby.UI;
using Emberway.Game.Presentation.Language;
using Emberway.Game.Presentation.Manager;
using Emberway.Game.Progression;
using Emberway.Game.Progression.Attributes;
using Emberway.Game.Progression.DayLevel;
using Emberway.Rules.Progression.DayLevel;

// The day-level claims of one login: one at a time, and after an answer that never came only the same reward, under the
// same request id, so that the server can tell a resend from a second claim.
public sealed partial class PlayFabManager
{
    public const double DayLevelRewardRequestTimeoutSeconds = 15;

    private readonly Dictionary<int, string> dic_dayLevelRewardRequestIDs = [];
    private readonly CurrencyGate dayLevelGate = new();
    private int dayLevelRewardSession = -1;
    private string dayLevelRewardPlayerID = "";
    private SaveManager? dayLevelRewardSave;
    private bool b_dayLevelRewardClaimInFlight;
    private int pendingDayLevelRewardConfigID;

    /// <summary>Raised when a claim starts and when it ends.</summary>
    public event Action? DayLevelRewardChanged;

    /// <summary>The day-level statuses came from a valid login record. No claim is offered without that.</summary>
    public bool b_dayLevelRewardStateReady { get; private set; }

    public bool HasDayLevelRewardState
    {
        get { RefreshDayLevelRewardSession(); return b_dayLevelRewardStateReady; }
    }

    public bool IsDayLevelRewardClaimInFlight
    {
        get { RefreshDayLevelRewardSession(); return b_dayLevelRewardClaimInFlight; }
    }

    /// <summary>The reward whose claim has no definite outcome yet; 0 for none.</summary>
    public int PendingDayLevelRewardConfigID
    {
        get { RefreshDayLevelRewardSession(); return pendingDayLevelRewardConfigID; }
    }

    /// <summary>Forgets the claims of an earlier login, player or game state.</summary>
    public void RefreshDayLevelRewardSession()
    {
        SaveManager? save = SaveManager.me.OrNull();
        if (dayLevelRewardSession == storePurchaseSession && dayLevelRewardPlayerID == playfabID && dayLevelRewardSave == save) return;
        (dayLevelRewardSession, dayLevelRewardPlayerID, dayLevelRewardSave) = (storePurchaseSession, playfabID, save);
        dic_dayLevelRewardRequestIDs.Clear();
        b_dayLevelRewardStateReady = b_dayLevelRewardClaimInFlight = false;
        pendingDayLevelRewardConfigID = 0;
    }

    /// <summary>Takes a table of "day_stage" keys and statuses 0 or 1: all of it, or with one bad entry none.</summary>
    public void ApplyDayLevelRewardLoginState(JsonNode? raw)
    {
        RefreshDayLevelRewardSession();
        b_dayLevelRewardStateReady = false;
        if (SaveManager.me.OrNull() is not { } save)
            return;

        bool valid = raw is JsonObject table && table.All(entry =>
            DayLevelRewardRules.IsClaimKey(entry.Key) && entry.Value.ToInt(-1) is 0 or 1);
        save.dic_dayLevelReward_Status = valid ? raw.Entries().ToDictionary(entry => entry.Key, entry => entry.Value.ToInt()) : [];
        b_dayLevelRewardStateReady = valid;
    }

    /// <summary>The same id for every send of one reward within a session.</summary>
    public string GetDayLevelRewardRequestID(int configID)
    {
        RefreshDayLevelRewardSession();
        if (!dic_dayLevelRewardRequestIDs.TryGetValue(configID, out string? id))
            dic_dayLevelRewardRequestIDs[configID] = id = Chance.NewId();
        return id;
    }

    /// <summary>The only way to claim a day-level reward. A refusal changes nothing and says why, translated.</summary>
    public void Server_ClaimDayLevelReward(int configID, int dayIndex, int stageIndex, int requiredChapter, int requiredStage,
        string requestID, Action<bool, JsonNode?, string>? callback)
    {
        if (RefuseDayLevelClaim(configID, dayIndex, stageIndex, requiredChapter, requiredStage, requestID) is { } refusal)
        {
            callback?.Invoke(false, null, LG.St(refusal));
            return;
        }

        string id = GetDayLevelRewardRequestID(configID);
        // A send of this reward whose answer never came may have been paid: whatever this try comes to short of an answer,
        // the reward stays open until one comes.
        bool unanswered = pendingDayLevelRewardConfigID == configID;
        b_dayLevelRewardClaimInFlight = true;
        pendingDayLevelRewardConfigID = configID;
        DayLevelRewardChanged?.Invoke();
        StartRoutine(ClaimDayLevelRewardIE(configID, dayIndex, stageIndex, requiredChapter, requiredStage, id, unanswered, callback));
    }

    private string? RefuseDayLevelClaim(int configID, int dayIndex, int stageIndex, int requiredChapter, int requiredStage, string requestID)
    {
        if (requiredStage < 1 || requiredChapter < 1 || configID < 1 || string.IsNullOrEmpty(requestID)
            || !DayLevelRewardRules.IsValidClaim(configID, dayIndex, stageIndex, requiredChapter, requiredStage))
            return "奖励配置无效";
        if (me != this || SaveManager.me.OrNull() is not { } save || playfabID == "") return "L_loc_network_relogin";
        RefreshDayLevelRewardSession();
        if (!b_dayLevelRewardStateReady) return "L_loc_network_relogin";
        if (b_dayLevelRewardClaimInFlight || pendingDayLevelRewardConfigID is not 0 && pendingDayLevelRewardConfigID != configID)
            return "奖励领取中";
        return save.dic_dayLevelReward_Status.GetValueOrDefault($"{dayIndex}_{stageIndex}") == 1 ? "奖励已领取" : null;
    }

    private IEnumerator<Wait> ClaimDayLevelRewardIE(int configID, int dayIndex, int stageIndex, int requiredChapter,
        int requiredStage, string requestID, bool unanswered, Action<bool, JsonNode?, string>? callback)
    {
        var (session, player, save) = (storePurchaseSession, playfabID, SaveManager.me.OrNull());
        var wait = HoldDayLevelRewardWait(() => IsStoreSessionCurrent(session, player, save));
        // A stage cleared a moment ago counts on the server only once its save is in; until then it would refuse the reward.
        if (!DiaAttUpCatalog.IsReachedOnServer(new(requiredChapter, requiredStage)))
        {
            yield return Wait.For(AwaitStageSaveIE(_ => { }));
            if (!IsStoreSessionCurrent(session, player, save))
            {
                wait.End();
                yield break;
            }
        }

        // The claim holds the currencies, so that the balances of its reply are the last word on its reward; a grant of its
        // item sent before it took them (a video's idle claim whose popup closed) may still be unanswered, and is waited for.
        yield return Wait.For(dayLevelGate.AcquireIE(20));
        FunctionCall? call = null;
        // A send of this try was answered: the server has dealt with the claim, whatever its sends again for counts meet.
        bool answered = false;
        ClaimBalances? balances = null;
        JsonNode? Stated() => UI_DayLevelRewardManager.ReadReceiptRoot(call!.Result).Get("itemBalances");
        int[] items = DayLevelRewardRules.Find(configID) is { IsPet: false } reward ? [reward.RewardID] : [];
        var parameters = CreatePlayFabParam(
            ("rc_dayIndex", $"{dayIndex}"), ("rc_stageIndex", $"{stageIndex}"), ("rc_abGroup", abTestName),
            ("rc_configID", configID), ("rc_requestID", requestID), ("rc_requiredChapter", requiredChapter),
            ("rc_requiredStage", requiredStage), ("rc_schemaVersion", DayLevelRewardRules.SchemaVersion));
        for (int send = 0; send <= ClaimBalances.MostRecounts && (call is null || call.Succeeded && balances!.MustRecount(Stated())); send++)
        {
            if (!dayLevelGate.IsOpen) break;
            if (call is not null)
            {
                bool settled = false;
                yield return Wait.For(balances!.WaitUntilTakeableIE(Stated(), ended => settled = ended));
                send = ClaimBalances.NextRecount(send - 1, settled);
            }
            // A login to another account while the claim waited for its turn or for a grant: nothing goes out for it.
            if (!IsStoreSessionCurrent(session, player, save)) break;
            balances = new ClaimBalances(items);
            call = FunctionCall.Send("GetDayLevelReward", parameters, DayLevelRewardRequestTimeoutSeconds);
            while (!call.IsDone && IsStoreSessionCurrent(session, player, save)) yield return Wait.Frame;
            if (!IsStoreSessionCurrent(session, player, save)) break;
            answered |= call.Succeeded;
        }

        dayLevelGate.Release();
        wait.End();
        if (!IsStoreSessionCurrent(session, player, save)) yield break;
        b_dayLevelRewardClaimInFlight = false;
        string failed = LG.St("奖励领取失败，请稍后重试");
        if (call is { Succeeded: true, Result: { } response })
        {
            bool ok = UI_DayLevelRewardManager.TryApplyClaimResponse(response, configID, requestID, balances!);
            if (ok)
                RecountOnceSettled("GetDayLevelReward", parameters, items,
                    result => UI_DayLevelRewardManager.ReadReceiptRoot(result).Get("itemBalances"), balances!, Stated());
            var root = UI_DayLevelRewardManager.ReadReceiptRoot(response);
            // A plain refusal is definite; any other bad answer leaves the claim open for a resend.
            if (ok || (bool.TryParse(root.Get("success").Text(), out bool success) && !success))
                pendingDayLevelRewardConfigID = 0;
            // A reward that another device claimed meanwhile is claimed here too: offered again, it could only be refused.
            var paidBefore = !ok && DayLevelRewardRules.IsAlreadyClaimedRefusal(root, configID, requestID)
                ? DayLevelRewardRules.Find(configID)
                : null;
            if (paidBefore is not null) UI_DayLevelRewardManager.SetClaimed(paidBefore);
            if (ok || paidBefore is not null) LobbyManager.me.OrNull()?.RefreshDayLevelRewardRedPoint();
            DayLevelRewardChanged?.Invoke();
            callback?.Invoke(ok, response, ok ? "" : paidBefore is not null ? LG.St("奖励已领取") : failed);
            yield break;
        }

        string error = call is null ? "currency_sync_pending" : call.Succeeded ? "claim_response_missing"
            : call.Error?.DetailOr("") ?? call.ExplainFailure("");
        // A claim that never went out, or that the server could not save, changed nothing for certain: like a refusal, it
        // leaves the other rewards open. Not so a try again of one whose earlier answer was lost, nor a try whose answer was
        // sent again for its counts, either of which the server may have paid: it stays open, to be tried again, or the game
        // would never take in what the server holds. Its id stays the reward's, so a try again is still the same claim.
        if (!unanswered && !answered && (call is null || call.Error?.IsDiskFull() == true)) pendingDayLevelRewardConfigID = 0;
        Log.Warning($"[DayLevelReward] Claim request failed. configID={configID}, error={(error == "" ? "timeout" : error)}");
        callback?.Invoke(false, null, failed);
        DayLevelRewardChanged?.Invoke();
    }

    /// <summary>
    /// Keeps the wait mask up while the claim runs. The mask is the claim's to lower only where the claim raised it: one
    /// that another request had up as the claim began stays up for that request, and one that its owner lowers while the
    /// claim still waits is raised again, from then on the claim's own.
    /// </summary>
    private ClaimWaitMask HoldDayLevelRewardWait(Func<bool> isCurrent)
    {
        var wait = new ClaimWaitMask();
        wait.Keep();
        StartRoutine(KeepDayLevelRewardWaitIE(wait, isCurrent));
        return wait;
    }

    private static IEnumerator<Wait> KeepDayLevelRewardWaitIE(ClaimWaitMask wait, Func<bool> isCurrent)
    {
        while (wait.Holds && isCurrent())
        {
            wait.Keep();
            yield return Wait.Frame;
        }
    }

    /// <summary>The wait mask as one claim holds it: each claim knows only whether it raised the mask itself.</summary>
    private sealed class ClaimWaitMask
    {
        private bool b_owns;

        public bool Holds { get; private set; } = true;

        public void Keep()
        {
            if (Holds && !UIManager.openWait) UIManager.openWait = b_owns = true;
        }

        public void End()
        {
            Holds = false;
            if (b_owns) UIManager.openWait = b_owns = false;
        }
    }
}
