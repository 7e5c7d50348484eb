namespace Emberway.Game.Session.Client;

using Emberway.Core.Assets;
using Emberway.Core.Json;
using Emberway.Engine.App;
using Emberway.Engine.Platform;
using Emberway.Engine.Routines;
using Emberway.Game.Data;
using Emberway.Game.Data.State;
using Emberway.Game.Presentation.Language;
using Emberway.Game.Presentation.Manager;
using Emberway.Game.Progression;
using Emberway.Game.Progression.Attributes;
using Emberway.Game.Progression.Online;
using Emberway.Game.Progression.Tasks;
using Emberway.Rules.Data;
using Emberway.Rules.Lobby;

// Loads the attribute levels, and sends the upgrades in batches. A batch that fails is sent again unchanged.
public sealed partial class PlayFabManager
{
    private const int DiaAttUpMaximumOperationsPerBatch = 100;
    private const int DiaAttUpCallAttempts = 3;
    private const double DiaAttUpCurrencySeconds = 20;
    private const double DiaAttUpBatchSeconds = 45;

    /// <summary>A batch that failed is sent again every 30 seconds while upgrades wait.</summary>
    private static readonly RetrySchedule DiaAttUpBatchRetry = RetrySchedule.Fixed(30);

    private readonly BatchCallbacks diaAttUpBatchCallbacks = new();
    private List<DiaAttUpPendingOperation> list_diaAttUpBatchOperations = [];
    private string diaAttUpBatchOperationID = "";

    /// <summary>
    /// The batch that went out last and has had no answer: the backend may have charged it or not. A reply whose answer
    /// was lost leaves it so until its resend is answered.
    /// </summary>
    private string diaAttUpUnansweredOperationID = "";

    /// <summary>
    /// How many batches the backend has answered. A read sent before one of them was answered may state the levels and the
    /// green diamonds from before its charge, while the upgrades that it paid are no longer pending here to be laid over them.
    /// </summary>
    private long diaAttUpBatchesAnswered;

    /// <summary>The cleared stage that the batch was formed at. A resend must repeat its first parameters exactly.</summary>
    private MainlineNode diaAttUpBatchNode;
    private bool b_diaAttUpBatchInFlight;
    private Routine? co_diaAttUpBatch, co_diaAttUpBatchRetry;

    /// <summary>A batch may first read the levels and wait for the currency turn: the close waits for it to go.</summary>
    [StartupHook]
    private static void HoldCloseForAttributeBatch() => App.HoldCloseWhile(static () => me is { b_diaAttUpBatchInFlight: true });

    public void Server_GetDiaAttUpData(Action<bool, string>? callback) =>
        ExecuteDiaAttUpFunction("GetDiaAttUpData", WithCompletedNode(("rc_get", "all")), callback, confirmedIDs: []);

    public void Server_FlushDiaAttUpgrades(Action<bool, string>? callback = null)
    {
        StopRoutine(ref co_diaAttUpBatchRetry);
        diaAttUpBatchCallbacks.Add(callback);
        if (b_diaAttUpBatchInFlight) return;

        if (list_diaAttUpBatchOperations.Count == 0)
        {
            if (!DiaAttUpProgress.HasPendingOperations)
            {
                diaAttUpBatchCallbacks.Drain(true, "");
                return;
            }

            list_diaAttUpBatchOperations = DiaAttUpProgress.GetPendingOperations(DiaAttUpMaximumOperationsPerBatch);
            diaAttUpBatchOperationID = Chance.NewId();
            diaAttUpBatchNode = DiaAttUpCatalog.EffectiveCompletedNode;
        }

        b_diaAttUpBatchInFlight = true;
        co_diaAttUpBatch = StartRoutine(FlushDiaAttUpgradesIE());
    }

    /// <summary>
    /// An upgrade batch is out and its answer is not in. A green-diamond count that another reply states now may hold its
    /// charge already, which the game's balance has paid too; it is left for a later reply, as the batch's own answer
    /// states the count after it.
    /// </summary>
    public bool HasUnansweredDiaAttUpSpendOf(int itemID) =>
        itemID == ItemIds.GreenDiamond && diaAttUpUnansweredOperationID != ""
        && diaAttUpUnansweredOperationID == diaAttUpBatchOperationID && !DiaAttUpProgress.IsApplyingServerBalance;

    private static Dictionary<string, object?> WithCompletedNode(params ReadOnlySpan<(string, object?)> parameters) =>
        WithCompletedNode(DiaAttUpCatalog.EffectiveCompletedNode, parameters);

    private static Dictionary<string, object?> WithCompletedNode(
        MainlineNode node, params ReadOnlySpan<(string, object?)> parameters) =>
        CreatePlayFabParam([.. parameters, ("rc_completedChapter", node.Chapter), ("rc_completedStage", node.Stage)]);

    /// <summary>
    /// The backend charges its own balance, so the green diamonds of kills, tasks and online rewards have to reach it
    /// first: an upgrade sent ahead of the claim that paid it is skipped, and the player sees it taken back.
    /// </summary>
    private IEnumerator<Wait> AcquireDiaAttUpCurrencyIE(CurrencyGate gate)
    {
        double deadline = Clock.RealTime + DiaAttUpCurrencySeconds;
        while (SaveManager.me.OrNull() is { } save)
        {
            bool flushed = false;
            float timeout = (float)Math.Max(deadline - Clock.RealTime, 1);
            yield return Wait.For(save.FlushReadyCoinsAndWaitIE(timeout, done => flushed = done, b_includePassiveIncome: true));
            if (!flushed || Clock.RealTime >= deadline) yield break;
            if (OnlineRewardProgress.HasClaimToSendOf(ItemIds.GreenDiamond)) Server_FlushOnlineRewardClaims();
            else if (!OnlineRewardProgress.HasClaimOwedToLoginOf(ItemIds.GreenDiamond)
                && !MainLoopTaskProgress.HasUnconfirmedReward(ItemIds.GreenDiamond) && gate.TryTake())
                yield break;
            yield return Wait.Frame;
        }
    }

    /// <summary>The local balance; null while some of it is on its way to the backend.</summary>
    private static int? SettledGreenDiamonds() =>
        SaveManager.me.OrNull()?.HasPendingItemUpload(ItemIds.GreenDiamond) == true
        || MainLoopTaskProgress.HasUnconfirmedReward(ItemIds.GreenDiamond)
        || OnlineRewardProgress.HasClaimToSendOf(ItemIds.GreenDiamond)
        || OnlineRewardProgress.HasClaimOwedToLoginOf(ItemIds.GreenDiamond) ? null : DiaAttUpProgress.GetCurrencyCount();

    private void BeginDiaAttUpLoginSession()
    {
        if (!DiaAttUpProgress.BeginLogin(playfabID)) return;

        StopRoutine(ref co_diaAttUpBatch);
        StopRoutine(ref co_diaAttUpBatchRetry);
        diaAttUpBatchCallbacks.Clear();
        (list_diaAttUpBatchOperations, diaAttUpBatchOperationID, b_diaAttUpBatchInFlight) = ([], "", false);
        diaAttUpUnansweredOperationID = "";
    }

    /// <summary>An answer that outlives its session is dropped, and the callback with it.</summary>
    private void ExecuteDiaAttUpFunction(
        string function, Dictionary<string, object?> parameters, Action<bool, string>? callback, long[] confirmedIDs,
        string batchOperationID = "")
    {
        string player = playfabID;
        bool IsOutdated() => !this.IsAlive() || player != playfabID;
        bool hadLevels = DiaAttUpProgress.HasServerData;
        int? balanceAtSend = SettledGreenDiamonds();
        long batchesAnsweredAtSend = diaAttUpBatchesAnswered;

        CallWithResends(function, parameters, DiaAttUpCallAttempts, reply =>
        {
            // Whatever it says, the backend has dealt with the batch; its answer states the balance from then on.
            if (batchOperationID != "" && diaAttUpUnansweredOperationID == batchOperationID)
                diaAttUpUnansweredOperationID = "";
            if (reply.Error is { } failure)
            {
                // The script's words are the server's, in English, and for the log.
                Log.Error($"[DiaAttUp] {function} CloudScript error: {failure.MessageOrCode()}");
                callback?.Invoke(false, LG.St("L_loc_attribute_request_failed"));
                return;
            }

            // A slow reply can be overtaken: by uploads of green diamonds, by a second load and the upgrades after it, or by
            // a batch answered meanwhile, whose levels and charge a read answered before it lacks.
            JsonObject? data = reply.FunctionResult.ToTable();
            if (balanceAtSend is null || balanceAtSend != SettledGreenDiamonds()) data?.Remove("currencyCount");
            bool overtaken = (!hadLevels && DiaAttUpProgress.HasServerData)
                || (batchOperationID == "" && batchesAnsweredAtSend != diaAttUpBatchesAnswered);
            if (batchOperationID != "") diaAttUpBatchesAnswered++;
            bool applied = overtaken || DiaAttUpProgress.ApplyServerData(data, confirmedIDs);
            callback?.Invoke(applied, DiaAttUpProgress.LastError);
        }, error =>
        {
            Log.Error($"[DiaAttUp] {function} failed http={error.HttpCode} message={error.ErrorMessage}");
            callback?.Invoke(false, LG.St("L_loc_connection_failed"));
        }, IsOutdated);
    }

    private IEnumerator<Wait> FlushDiaAttUpgradesIE()
    {
        var gate = new CurrencyGate();
        (bool Success, string Text)? outcome = null;
        try
        {
            // A batch whose answer cannot state the balance would otherwise have to guess whether the backend charged such
            // upgrades before the login, whose balance then paid them, or charges them now.
            if (DiaAttUpProgress.HasUnpaidOperations)
            {
                (bool Success, string Text)? read = null;
                Server_GetDiaAttUpData((success, text) => read = (success, text));
                yield return Wait.Until(() => read is not null, DiaAttUpBatchSeconds);
                if (DiaAttUpProgress.HasUnpaidOperations)
                {
                    FinishDiaAttUpBatch(false, read?.Text is { Length: > 0 } text ? text : LG.St("L_loc_server_timeout"));
                    yield break;
                }
            }

            yield return Wait.For(AcquireDiaAttUpCurrencyIE(gate));
            if (gate.IsOpen) SendDiaAttUpBatch((success, text) => outcome = (success, text));
            else outcome = (false, LG.St("L_loc_currency_timeout"));

            yield return Wait.Until(() => outcome is not null, DiaAttUpBatchSeconds);
        }
        finally
        {
            gate.Release();
        }

        FinishDiaAttUpBatch(outcome?.Success ?? false, outcome?.Text ?? LG.St("L_loc_server_timeout"));
    }

    private void SendDiaAttUpBatch(Action<bool, string> callback)
    {
        if (!DiaAttUpProgress.NoteSent(list_diaAttUpBatchOperations.Select(operation => operation.LocalOperationID)))
        {
            callback(false, LG.St(UIManager.DiskRefusesTerm));
            return;
        }
        diaAttUpUnansweredOperationID = diaAttUpBatchOperationID;
        ExecuteDiaAttUpFunction(
            "UpgradeDiaAttUpBatch",
            WithCompletedNode(diaAttUpBatchNode, ("rc_operations", BuildDiaAttUpOperationsPayload()),
                ("rc_operationId", diaAttUpBatchOperationID)),
            callback,
            [.. list_diaAttUpBatchOperations.Select(operation => operation.LocalOperationID)],
            diaAttUpBatchOperationID);
    }

    private string BuildDiaAttUpOperationsPayload() =>
        string.Join(',', list_diaAttUpBatchOperations.Select(operation => $"{operation.AttributeID}|{operation.ExpectedLevel}"));

    private void FinishDiaAttUpBatch(bool success, string text)
    {
        b_diaAttUpBatchInFlight = false;
        if (success) (list_diaAttUpBatchOperations, diaAttUpBatchOperationID) = ([], "");
        diaAttUpBatchCallbacks.Drain(success, text);
        if (!DiaAttUpProgress.HasPendingOperations) return;

        if (success) Server_FlushDiaAttUpgrades();
        else co_diaAttUpBatchRetry ??= StartRoutine(RetryDiaAttUpBatchIE());
    }

    private IEnumerator<Wait> RetryDiaAttUpBatchIE()
    {
        yield return Wait.RealSeconds(DiaAttUpBatchRetry.SecondsAfter(1));
        co_diaAttUpBatchRetry = null;
        Server_FlushDiaAttUpgrades();
    }
}
