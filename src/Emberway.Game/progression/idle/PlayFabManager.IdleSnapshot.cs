namespace Emberway.Game.Session.Client;

using Emberway.Core.Assets;
using Emberway.Core.Json;
using Emberway.Engine.App;
using Emberway.Engine.Routines;
using Emberway.Game.Data.State;
using Emberway.Game.Lobby.UI;
using Emberway.Game.Presentation.Rewards;
using Emberway.Game.Progression.Idle;
using Emberway.Game.Progression.Tasks;
using Emberway.Game.Store;
using Emberway.Rules.Data;
using Emberway.Rules.Platform;

// The snapshot of the idle income, which also carries the stamina, and the claim that is paid for with a video.
public sealed partial class PlayFabManager
{
    private const double AutoIncomeCallSeconds = 15;

    /// <summary>Numbers the snapshot requests. Only the newest may be applied.</summary>
    private int autoIncomeDataGeneration;

    /// <summary>
    /// Answers of video claims. A snapshot asked for before one of them may have been answered before the claim reached the
    /// server, and holds the income and the day's videos as they were before it.
    /// </summary>
    private int autoIncomeAdClaimsAnswered;

    /// <summary>A snapshot request is out.</summary>
    public static bool b_getAutoIncomeDoing { get; private set; }

    private static string AdGameFlag => StoreGiftPackCatalog.IsADGame ? "1" : "0";

    /// <param name="attempt">With 0, nothing is asked while a claim is open or another request is out.</param>
    public void Server_GetAutoData(int attempt)
    {
        if (attempt == 0 && (HasPendingAutoIncomeClaim || b_getAutoIncomeDoing)) return;

        b_getAutoIncomeDoing = true;
        StartRoutine(GetAutoDataIE(++autoIncomeDataGeneration));
    }

    /// <param name="staminaRevision">
    /// The <see cref="SaveManager.StaminaRevision"/> when the read was sent; once it has moved, the reply's stamina is left
    /// out and the next read brings it; so is it while a store purchase is out, which may grant stamina that the server
    /// holds already and the game adds only when the answer comes. Null for a reply that follows every change of the game's.
    /// </param>
    public void ApplyTiliRecoverFromAutoData(JsonObject? autoData, long? staminaRevision = null)
    {
        if (autoData is null || SaveManager.me.OrNull() is not { } save) return;

        if (autoData.Has("tili")
            && (staminaRevision is null || staminaRevision == save.StaminaRevision && !b_storeGiftPackRequestInFlight))
        {
            save.dic_haveItems[ItemIds.Stamina] = autoData["tili"].ToInt();
            if (staminaRevision is null) save.NoteStaminaChange();
            ItemManager.me.OrNull()?.LocalResetGoldExpShow();
        }

        foreach (string key in (string[])[StaminaRecovery.RemainKey, StaminaRecovery.IntervalKey])
            if (autoData.Has(key)) save.dic_saveTime_data[key] = autoData[key].Text();
        // The countdown is anchored when the server's timer comes: a reply without it, as a coin upload's, would start the
        // countdown over from the last timer that came, long ago.
        if (autoData.Has(StaminaRecovery.RemainKey)) LobbyManager.me.OrNull()?.RefreshTiliRecoverFromServer();
    }

    /// <param name="popup">Takes the answer; null for a claim that an earlier session stored, which this one settles.</param>
    /// <param name="operationID">Null for a new claim; its resends keep the id that it gets.</param>
    public void Server_GetAutoItemAD(UI_AutoIncome? popup, string? operationID, int attempt)
    {
        operationID ??= Chance.NewId();
        (SaveManager? owner, string player) = (SaveManager.me, playfabID);
        var parameters = CreatePlayFabParam(
            ("rc_getAllItem", "get"), ("rc_adCompleted", "1"), ("rc_adGame", AdGameFlag),
            ("rc_abGroup", abTestName), ("rc_operationId", operationID));
        unansweredAutoIncomeAdClaim = (owner, player);
        CallFunction("GetAutoItemAD", parameters, OnReply, OnError, recordEvent: false);

        void OnReply(ExecuteCloudScriptResult reply)
        {
            unansweredAutoIncomeAdClaim = null;
            autoIncomeAdClaimsAnswered++;
            if (popup is null) resumedAdClaimGate.Release();
            if (!IsSameAccount(owner, player)) return;
            // A reply that states the claim's state settles it; without one, the next start asks again.
            bool b_settles = reply.Error is null && reply.FunctionResult.ToTable() is not null;
            if (!b_settles && autoIncomeAdClaimInHand == operationID) autoIncomeAdClaimInHand = null;
            try
            {
                if (popup is null)
                {
                    SettleResumedAutoIncomeAdClaim(reply.FunctionResult);
                    AutoIncomeClaimChanged?.Invoke();
                }
                else popup.Server_GetAllAutoItem_OverSet(reply.FunctionResult, b_isAd: true);
            }
            finally
            {
                // Forgotten once its gold is in: that gold's progress towards the main task reaches the disk in the same
                // save, since a claim that is no longer sent again could not count it anew after a crash.
                if (b_settles)
                {
                    Guard.Run(MainLoopTaskProgress.StageJournal);
                    ForgetAutoIncomeAdClaim(operationID);
                }
            }
        }

        void OnError(PlayFabError error) => BackOff(
            attempt, error, () => Server_GetAutoItemAD(popup, operationID, attempt + 1), () =>
            {
                unansweredAutoIncomeAdClaim = null;
                // The server may hold the claim or not: it stays stored, for the next start to ask again.
                if (autoIncomeAdClaimInHand == operationID) autoIncomeAdClaimInHand = null;
                if (popup is null) resumedAdClaimGate.Release();
                else popup.Server_GetAllAutoItem_ErrorSet();
            });
    }

    private IEnumerator<Wait> GetAutoDataIE(int generation)
    {
        (SaveManager? owner, string player) = (SaveManager.me, playfabID);
        long staminaRevision = owner?.StaminaRevision ?? 0;
        int adClaimsAnswered = autoIncomeAdClaimsAnswered;
        int? invalidations = LobbyManager.me.OrNull()?.AutoIncomeInvalidations;
        var call = FunctionCall.Send("GetSetTime", CreatePlayFabParam(
                ("rc_getSetTimeData", "getdiffer"), ("rc_abGroup", abTestName), ("rc_readOnly", 1), ("rc_adGame", AdGameFlag)),
            AutoIncomeCallSeconds, recordEvent: false);
        yield return Wait.Until(() => call.IsDone || generation != autoIncomeDataGeneration || !IsSameAccount(owner, player));
        if (generation != autoIncomeDataGeneration) yield break;

        b_getAutoIncomeDoing = false;
        if (!IsSameAccount(owner, player)) yield break;
        if (call is not { Succeeded: true, Result: { } result })
        {
            Log.Warning("[AutoIncome] Snapshot unavailable: " + call.FailureText);
            yield break;
        }

        // A video's claim answered meanwhile holds the later figures; this answer may not, and the snapshot is asked anew.
        if (adClaimsAnswered != autoIncomeAdClaimsAnswered)
        {
            Server_GetAutoData(0);
            yield break;
        }

        Server_GetAutoData_OverSet(owner, result, staminaRevision);
        LobbyManager.me.OrNull()?.MarkAutoIncomeServerActivity(invalidations);

        // The lobby now counts from the new snapshot, so a popup left open has to take its seconds too.
        AutoIncomeClaimChanged?.Invoke();
    }

    private void Server_GetAutoData_OverSet(SaveManager save, JsonNode result, long staminaRevision)
    {
        save.autoIncomeData = result.Text() == "0" ? null : jsonStringToHashtable(result);
        ApplyTiliRecoverFromAutoData(save.autoIncomeData, staminaRevision);
        new IdleSnapshot(save.autoIncomeData).ShowRedPoint();
    }

    private void AbandonAutoIncomeRequests()
    {
        autoIncomeDataGeneration++;
        b_getAutoIncomeDoing = false;
    }

    [StartupHook]
    private static void ResetAutoIncomeStatics() => b_getAutoIncomeDoing = false;
}
