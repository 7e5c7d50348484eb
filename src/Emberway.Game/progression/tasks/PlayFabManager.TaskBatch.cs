namespace Emberway.Game.Session.Client;

using Emberway.Core.Assets;
using Emberway.Core.Json;
using Emberway.Engine.App;
using Emberway.Engine.Platform;
using Emberway.Engine.Routines;
using Emberway.Game.Data.State;
using Emberway.Game.Forge;
using Emberway.Game.Lobby.Battle;
using Emberway.Game.Presentation.Manager;
using Emberway.Game.Progression;
using Emberway.Game.Progression.Tasks;
using Emberway.Rules.Data;
using Emberway.Rules.Data.Tables;
using Emberway.Rules.Progression;

// Sends the main tasks' journal, one batch at a time. A batch keeps its operation id until all of it is acknowledged.
public sealed partial class PlayFabManager
{
    private const double MainLoopTaskRebaseDelaySeconds = 0.5;
    private const double MainLoopTaskWalletSeconds = 3;
    private const double MainLoopTaskBatchSeconds = 45;
    private const float MainLoopTaskMainlineSeconds = 20;
    private const double MainLoopTaskForgeSeconds = 20;
    private const float MainLoopTaskGoldSeconds = 20;
    private const int MainLoopTaskMostRecoveryPasses = 3;
    private const string TaskAccountChanged = "账号已切换，请重新登录后重试";

    /// <summary>
    /// A batch that failed is sent again after 5 seconds while operations wait; one that found the server out, down or busy
    /// waits 5, 10, 20 … 60 seconds, and never less than the server asked, so that a busy server is not asked more the longer
    /// it stays busy.
    /// </summary>
    private static readonly RetrySchedule MainLoopTaskBatchRetry = RetrySchedule.Doubling(5, 60, jitterSeconds: 1);

    /// <summary>The batch's failures in a row; 0 once one went through, or at a login.</summary>
    private int mainLoopTaskBatchFailures;

    private readonly BatchCallbacks mainLoopTaskBatchCallbacks = new();
    private List<MainLoopTaskPendingOperation> list_mainLoopTaskBatchOperations = [];
    private string mainLoopTaskBatchOperationID = "", mainLoopTaskBatchPayload = "", mainLoopTaskBatchPlayerID = "";
    private bool b_mainLoopTaskBatchInFlight;
    private Routine? co_mainLoopTaskBatchRetry;

    /// <summary>
    /// The conflict that the batch met. While it is set, an attempt asks what became of the batch instead of sending it.
    /// </summary>
    private string mainLoopTaskRecoveryError = "";
    private int mainLoopTaskRecoveryPasses;

    /// <summary>The attempt whose claims wait for the forge's sync of the work that they count.</summary>
    private TaskBatchAttempt? mainLoopTaskForgeWait;

    /// <summary>The batch, while a send of it has gone out and no answer has come: the backend may have paid its claims.</summary>
    private string mainLoopTaskUnansweredOperationID = "";

    // A batch with claims holds the currencies, across retries, until it is known whether the backend has paid them.
    private SaveManager? mainLoopTaskWalletOwner;
    private string? mainLoopTaskCurrencyToken, mainLoopTaskReservation;
    private bool b_mainLoopTaskMutationNotCommitted;

    /// <summary>A batch goes out only once the mainline, the forge and the gold are in: the close waits for it.</summary>
    [StartupHook]
    private static void HoldCloseForTaskBatch() => App.HoldCloseWhile(static () => me is { b_mainLoopTaskBatchInFlight: true });

    /// <summary>Sends the pending operations now. The callback gets a text that is fit to show.</summary>
    public void Server_FlushMainLoopTaskOperations(Action<bool, string>? callback = null) =>
        FlushMainLoopTaskOperations(callback, b_retry: false);

    /// <param name="b_retry">Sent by the batch's own retry, after a failure, rather than for a claim or a caller now.</param>
    private void FlushMainLoopTaskOperations(Action<bool, string>? callback, bool b_retry)
    {
        MainLoopTaskProgress.FlushJournal();
        if (!MainLoopTaskProgress.HasServerData)
        {
            callback?.Invoke(false, "任务数据尚未准备完成");
            return;
        }

        if (list_mainLoopTaskBatchOperations.Count > 0 && mainLoopTaskBatchPlayerID != playfabID)
            MainLoopTaskProgress.BlockSynchronization(TaskAccountChanged);
        if (MainLoopTaskProgress.IsSyncBlocked)
        {
            callback?.Invoke(false, MainLoopTaskProgress.LastError);
            return;
        }

        StopRoutine(ref co_mainLoopTaskBatchRetry);
        mainLoopTaskBatchCallbacks.Add(callback);
        if (b_mainLoopTaskBatchInFlight) return;

        if (list_mainLoopTaskBatchOperations.Count == 0) BuildMainLoopTaskBatch();
        if (list_mainLoopTaskBatchOperations.Count == 0)
        {
            DrainMainLoopTaskBatchCallbacks(true, "");
        }
        else if (IsMainLoopTaskBatchAcknowledged())
        {
            // An answer that came after its attempt had given up acknowledged the whole batch: it needs neither the disk,
            // which may be full, nor a send, and the currencies that it held are free. Nothing else would end it, since
            // the tasks have no operations left to send.
            ReleaseMainLoopTaskWallet();
            FinishMainLoopTaskBatch(true, "");
        }
        else if (!TryStoreMainLoopTaskBatch())
        {
            DrainMainLoopTaskBatchCallbacks(false, TaskBatchUnsaved);
        }
        else
        {
            b_mainLoopTaskBatchInFlight = true;
            StartRoutine(FlushMainLoopTaskOperationsIE(b_retry));
        }
    }

    /// <summary>
    /// A claim that pays the item has gone out and its answer is not in. A count of the item that another reply states now
    /// may hold that reward already, which the balance has previewed too; it is left for a later reply, as the batch's own
    /// answer tells whether the claim was paid.
    /// </summary>
    public bool HasUnansweredMainLoopTaskClaimOf(int itemID) =>
        mainLoopTaskUnansweredOperationID != "" && mainLoopTaskUnansweredOperationID == mainLoopTaskBatchOperationID
        && list_mainLoopTaskBatchOperations.Count > 0 && !MainLoopTaskProgress.IsSyncBlocked
        && MainLoopTaskProgress.HasPreviewedClaimOf(itemID, list_mainLoopTaskBatchOperations[^1].opSeq);

    /// <summary>
    /// The batch's claims wait for the forge's sync, which sends the queued coins before it: gold held back behind those
    /// claims would hold the claims back in turn.
    /// </summary>
    public bool IsMainLoopTaskBatchWaitingForForge => mainLoopTaskForgeWait is { IsStale: false };

    private static string GetMainLoopTaskPrompt(string error) =>
        UIManager.IsOperationConflictMessage(error) ? "任务状态已更新，请重试"
        : error.StartsWith(MainLoopTaskCodes.NotComplete, StringComparison.Ordinal) ? "任务尚未完成"
        : error.ContainsAnyInRange('\u4e00', '\u9fff') ? error
        : "任务同步暂未完成，请稍后重试";

    private void BuildMainLoopTaskBatch()
    {
        if (!MainLoopTaskProgress.HasPendingOperations) return;

        TakePendingMainLoopTaskOperations();
        (mainLoopTaskBatchPlayerID, mainLoopTaskRecoveryPasses) = (playfabID, 0);
        if (string.IsNullOrEmpty(MainLoopTaskProgress.OutstandingRequestID))
        {
            mainLoopTaskBatchOperationID = Chance.NewId();
            return;
        }

        // The backend may have the request of the last session, so that one goes again as it was.
        list_mainLoopTaskBatchOperations.RemoveAll(operation => operation.opSeq > MainLoopTaskProgress.OutstandingRequestLastSeq);
        mainLoopTaskBatchOperationID = MainLoopTaskProgress.OutstandingRequestID;
        mainLoopTaskBatchPayload = MainLoopTaskProgress.OutstandingRequestPayload;
    }

    /// <summary>
    /// Takes the first pending operations, up to a gold task's claim that follows another claim: the gold that the task
    /// counts goes up before its claim (<see cref="FlushClaimedGoldIE"/>), but must follow the claims before it, or the
    /// backend would count it before the task.
    /// </summary>
    private void TakePendingMainLoopTaskOperations()
    {
        var operations = MainLoopTaskProgress.GetPendingOperations(MainLoopTaskPendingOperation.MaximumBatchSize);
        int firstClaim = operations.FindIndex(operation => operation.IsClaim);
        int goldClaim = firstClaim < 0 ? -1 : operations.FindIndex(
            firstClaim + 1, operation => operation is { IsClaim: true, taskType: MainLoopTaskType.EarnGold });
        if (goldClaim > 0) operations.RemoveRange(goldClaim, operations.Count - goldClaim);
        list_mainLoopTaskBatchOperations = operations;
        mainLoopTaskBatchPayload = MainLoopTaskPendingOperation.Serialize(list_mainLoopTaskBatchOperations);
    }

    /// <summary>
    /// A batch goes out only once the journal holds it, so that a restart sends it again as it was. A disk that will not
    /// take it leaves it to a later send, which goes once there is room again.
    /// </summary>
    private bool TryStoreMainLoopTaskBatch()
    {
        long lastSeq = list_mainLoopTaskBatchOperations[^1].opSeq;
        return MainLoopTaskProgress.StoreOutstandingRequest(mainLoopTaskBatchOperationID, mainLoopTaskBatchPayload, lastSeq);
    }

    private IEnumerator<Wait> FlushMainLoopTaskOperationsIE(bool b_retry)
    {
        var attempt = new TaskBatchAttempt();
        mainLoopTaskServerWait = null;
        foreach (var step in (IEnumerator<Wait>[])
                 [FlushClaimedMainlineIE(attempt, b_retry), FlushClaimedForgeWorkIE(attempt), FlushClaimedGoldIE(attempt),
                  TakeMainLoopTaskWalletIE(attempt),
                  SendMainLoopTaskBatchIE(attempt)])
        {
            yield return Wait.For(step);
            if (attempt.IsStale) yield break;
            if (attempt.IsDecided) break;
        }

        if (!attempt.Success && UIManager.IsOperationConflictMessage(attempt.Message))
            yield return Wait.For(ReconcileMainLoopTaskBatchIE(attempt));
        if (attempt.IsStale) yield break;

        // A send that an attempt gave up on may still have been answered, and that answer acknowledged the whole batch: the
        // server has confirmed it, so the batch is done and the currencies that it held are free, whatever this attempt met.
        bool confirmed = attempt.Success || (!attempt.Rebased && IsMainLoopTaskBatchAcknowledged());
        if (confirmed || b_mainLoopTaskMutationNotCommitted) ReleaseMainLoopTaskWallet();
        if (attempt.Message is MainLoopTaskCodes.EpochMismatch or MainLoopTaskCodes.ConfigMismatch)
            MainLoopTaskProgress.BlockSynchronization("任务配置或账号数据已更新，请重新登录后重试");

        b_mainLoopTaskBatchInFlight = b_mainLoopTaskMutationNotCommitted = false;
        if (attempt.Rebased) ScheduleMainLoopTaskRetry(MainLoopTaskRebaseDelaySeconds);
        else FinishMainLoopTaskBatch(confirmed, confirmed ? "" : attempt.Message);
    }

    /// <summary>The backend judges a level to clear by its own record of the mainline, so that has to arrive first.</summary>
    private IEnumerator<Wait> FlushClaimedMainlineIE(TaskBatchAttempt attempt, bool b_retry)
    {
        var claim = list_mainLoopTaskBatchOperations.FindLast(
            operation => operation is { IsClaim: true, taskType: MainLoopTaskType.ClearMainline });
        if (claim is null || !MainLoopTaskProgress.SequenceCatalog.TryGetEnabled(claim.taskSerial, out var task)) yield break;

        if (LobbyIdleBattleController.me.OrNull() is not { } battle
            || !battle.TryRestoreCompletedNode(new(task.targetChapter, task.targetStage)))
        {
            attempt.Fail("主线进度尚未准备完成，请稍后重试");
            yield break;
        }

        // The batch's own retry waits for the save's own retry, and backs off as the save does: each send of the save at
        // once would ask a busy server every few seconds for as long as the claim waits.
        bool saved = false;
        yield return Wait.For(battle.FlushMainlineProgressAndWaitIE(MainLoopTaskMainlineSeconds, done => saved = done, b_retry));
        if (saved) yield break;
        attempt.Fail("通关记录尚未同步，请稍后重试");
        mainLoopTaskServerWait = MainlineServerWait;
    }

    /// <summary>
    /// The backend counts what was forged and sold, and the gold of the sales, from the forge's journal that it has applied;
    /// so what the game had journaled when it claimed such a task goes first. This waits before it holds the currencies,
    /// which the forge's sync needs. A sync that itself waits for the hammers of a claim cannot go first, and the backend
    /// then takes the claim on the hammers that it still holds, unless the journal spent an unpaid idle claim's hammers too
    /// (<see cref="ForgeLoopController.IsWaitingForTaskHammers"/>). A batch sent before, which holds the currencies still
    /// since its answer is not known, goes again at once, as the forge's sync waits for it: one that went out before the
    /// lobby was loaded again, and its forge made anew, would otherwise wait for a sync that waits for it, for ever.
    /// A claim that the journal held at a launch goes as soon as the tasks are loaded, which may be before the lobby has made
    /// the forge: the forge's journal on disk may hold the work that the claim counts, and only the forge sends it, so the
    /// claim waits for the forge to come first. Until it knows that it waits for the forge's sync, it holds the gold back.
    /// </summary>
    private IEnumerator<Wait> FlushClaimedForgeWorkIE(TaskBatchAttempt attempt)
    {
        var claim = list_mainLoopTaskBatchOperations.FindLast(operation => operation is { IsClaim: true, forgeOpSeq: > 0 }
            && operation.taskType is MainLoopTaskType.ForgeEquipment or MainLoopTaskType.SellEquipment or MainLoopTaskType.EarnGold);
        if (claim is null || mainLoopTaskCurrencyToken is not null) yield break;

        static bool Settled(ForgeLoopController forge, long opSeq) =>
            forge.IsDestroyed || forge.HasSyncedJournalBefore(opSeq) || forge.IsWaitingForTaskHammers;
        if (ForgeLoopController.me.OrNull() is { } present && Settled(present, claim.forgeOpSeq)) yield break;

        double deadline = Clock.RealTime + MainLoopTaskForgeSeconds;
        yield return Wait.Until(() => attempt.IsStale || ForgeLoopController.me.OrNull() is not null, MainLoopTaskForgeSeconds);
        var forge = ForgeLoopController.me.OrNull();
        if (attempt.IsStale) yield break;
        if (forge is not null && !Settled(forge, claim.forgeOpSeq))
        {
            mainLoopTaskForgeWait = attempt;
            forge.FlushForgeBatchSync();
            yield return Wait.Until(() => attempt.IsStale || Settled(forge, claim.forgeOpSeq),
                Math.Max(0, deadline - Clock.RealTime));
            if (mainLoopTaskForgeWait == attempt) mainLoopTaskForgeWait = null;
        }

        if (!attempt.IsStale && (forge is null || !Settled(forge, claim.forgeOpSeq)))
            attempt.Fail("锻造记录尚未同步，请稍后重试");
    }

    /// <summary>
    /// The backend counts a gold task on the gold that it has been given, and gold of rewards and drops reaches it through
    /// the coin upload: so the gold that the game had queued when it claimed such a task goes up first. Like the forge's
    /// sync, this waits before the claim holds the currencies, which the upload needs. A batch sent before, which holds
    /// them still since its answer is not known, goes again at once: the gold then waits for it, and the server may have
    /// paid its claim.
    /// </summary>
    private IEnumerator<Wait> FlushClaimedGoldIE(TaskBatchAttempt attempt)
    {
        if (mainLoopTaskCurrencyToken is not null
            || !list_mainLoopTaskBatchOperations.Exists(operation => operation is { IsClaim: true, taskType: MainLoopTaskType.EarnGold })
            || SaveManager.me.OrNull() is not { } save || !save.HasPendingItemUpload(ItemIds.Gold))
            yield break;

        bool uploaded = false;
        yield return Wait.For(save.FlushReadyCoinsAndWaitIE(MainLoopTaskGoldSeconds, done => uploaded = done));
        if (!attempt.IsStale && !uploaded && save.HasPendingItemUpload(ItemIds.Gold)) attempt.Fail("金币记录尚未同步，请稍后重试");
    }

    private IEnumerator<Wait> TakeMainLoopTaskWalletIE(TaskBatchAttempt attempt)
    {
        if (!list_mainLoopTaskBatchOperations.Exists(operation => operation.IsClaim)) yield break;
        if (SaveManager.me.OrNull() is not { } save)
        {
            attempt.Fail("玩家数据尚未准备完成");
            yield break;
        }

        mainLoopTaskWalletOwner = save;
        yield return Wait.Until(() => attempt.IsStale || mainLoopTaskCurrencyToken is not null
            || TryTakeCurrencyTurn(save, null, ref mainLoopTaskReservation, out mainLoopTaskCurrencyToken),
            MainLoopTaskWalletSeconds);
        if (attempt.IsStale || mainLoopTaskCurrencyToken is not null) yield break;

        // Nothing went out under the place in line, and while it is kept no other feature may have the currencies: the
        // coins, the forge's sync or the dungeons that the next try may wait for would wait for it in turn.
        ReleaseMainLoopTaskWallet();
        attempt.Fail("奖励正在后台同步");
    }

    private IEnumerator<Wait> SendMainLoopTaskBatchIE(TaskBatchAttempt attempt)
    {
        if (attempt.PlayerID != playfabID)
        {
            ReleaseMainLoopTaskWallet();
        }
        else if (mainLoopTaskRecoveryError != "")
        {
            attempt.Fail(mainLoopTaskRecoveryError);
        }
        else
        {
            mainLoopTaskUnansweredOperationID = mainLoopTaskBatchOperationID;
            StartRoutine(ExecuteMainLoopTaskFunctionIE("SyncMainLoopTaskBatch", CreatePlayFabParam(
                ("rc_operations", mainLoopTaskBatchPayload),
                ("rc_operationId", mainLoopTaskBatchOperationID),
                ("rc_configVersion", MainLoopTaskCatalog.ConfigVersion),
                ("rc_epoch", MainLoopTaskProgress.Epoch),
                ("rc_configHash", MainLoopTaskProgress.ConfigHash)), attempt.Decide, TakeMainLoopTaskBatchReply));
            yield return Wait.Until(() => attempt.IsDecided || attempt.IsStale, MainLoopTaskBatchSeconds);
            if (!attempt.IsDecided) attempt.Fail("服务器响应超时，请稍后重试");
        }

        if (attempt.IsStale || attempt.PlayerID == playfabID) yield break;
        MainLoopTaskProgress.BlockSynchronization(TaskAccountChanged);
        attempt.Fail(TaskAccountChanged);
    }

    private bool TakeMainLoopTaskBatchReply(JsonNode? reply)
    {
        JsonObject? root = reply.ToTable();
        b_mainLoopTaskMutationNotCommitted = root.Get("mutationNotCommitted").ToBool();
        bool refused = root.Get("success") is { } success && !success.ToBool();
        bool taken = MainLoopTaskProgress.ApplyServerData(reply);

        // A refusal paid nothing, and an answer that was taken acknowledges what was paid; a success that failed the checks
        // may have paid, and stays unanswered until a later send is answered.
        if (refused || taken) mainLoopTaskUnansweredOperationID = "";
        return taken;
    }

    /// <summary>Asks whether a refused batch had been applied, and if it had not, makes it fit to be sent again.</summary>
    private IEnumerator<Wait> ReconcileMainLoopTaskBatchIE(TaskBatchAttempt attempt)
    {
        mainLoopTaskRecoveryError = attempt.Message;
        Log.Warning($"[MainLoopTask] Reconcile conflict. operationId={mainLoopTaskBatchOperationID}, error={attempt.Message}");

        var result = MainLoopTaskRecoveryResult.Unavailable;
        var parameters = MainLoopTaskReadParameters(
            ("rc_epoch", MainLoopTaskProgress.Epoch),
            ("rc_configHash", MainLoopTaskProgress.ConfigHash),
            ("rc_reconcileOperationId", mainLoopTaskBatchOperationID),
            ("rc_reconcileOperations", mainLoopTaskBatchPayload));
        yield return Wait.For(ExecuteMainLoopTaskFunctionIE("GetMainLoopTaskData", parameters, null, reply =>
        {
            JsonObject? root = reply.ToTable();
            b_mainLoopTaskMutationNotCommitted |= root.Get("reconciliationStatus").Text() == MainLoopTaskCodes.NotCommitted
                && root.Get("reconciliationOperationId").Text() == mainLoopTaskBatchOperationID
                && root.Get("epoch").Text() == MainLoopTaskProgress.Epoch;
            result = MainLoopTaskProgress.ReconcileServerData(
                root, mainLoopTaskBatchOperationID, list_mainLoopTaskBatchOperations);
            return result != MainLoopTaskRecoveryResult.Unavailable;
        }));
        if (attempt.IsStale) yield break;

        // Settled on another device's claims, the journal may have nothing left to send: the batch is then done.
        bool settled = result == MainLoopTaskRecoveryResult.Retry && !MainLoopTaskProgress.HasPendingOperations;
        if (settled) list_mainLoopTaskBatchOperations.Clear();
        attempt.Rebased = result == MainLoopTaskRecoveryResult.Retry && !settled && TryRebaseMainLoopTaskBatch();
        if (result == MainLoopTaskRecoveryResult.Confirmed || settled) attempt.Decide(true, "");
        else attempt.Fail(MainLoopTaskProgress.IsSyncBlocked ? MainLoopTaskProgress.LastError : "奖励正在后台同步，请稍候");
    }

    private bool TryRebaseMainLoopTaskBatch()
    {
        if (++mainLoopTaskRecoveryPasses >= MainLoopTaskMostRecoveryPasses)
        {
            MainLoopTaskProgress.BlockSynchronization("任务状态校验未通过，请重新登录后重试");
            return false;
        }

        TakePendingMainLoopTaskOperations();
        mainLoopTaskRecoveryError = "";
        return TryStoreMainLoopTaskBatch();
    }

    private const string TaskBatchUnsaved = "任务记录保存失败，请稍后重试";

    private bool IsMainLoopTaskBatchAcknowledged() => list_mainLoopTaskBatchOperations.Count > 0
        && list_mainLoopTaskBatchOperations[^1].opSeq <= MainLoopTaskProgress.AckedOperationSeq;

    private void FinishMainLoopTaskBatch(bool success, string error)
    {
        if (success && list_mainLoopTaskBatchOperations.Count > 0 && !IsMainLoopTaskBatchAcknowledged())
            (success, error) = (false, "任务操作尚未全部确认，请稍后重试");
        if (success)
        {
            MainLoopTaskProgress.ClearOutstandingRequest();
            ForgetMainLoopTaskBatch();
        }

        DrainMainLoopTaskBatchCallbacks(success, error);
        if (!MainLoopTaskProgress.HasPendingOperations || MainLoopTaskProgress.IsSyncBlocked) return;

        mainLoopTaskBatchFailures = success || mainLoopTaskServerWait is null ? 0 : mainLoopTaskBatchFailures + 1;
        if (success) Server_FlushMainLoopTaskOperations();
        else
        {
            ScheduleMainLoopTaskRetry(
                MainLoopTaskBatchRetry.SecondsAfter(Math.Max(1, mainLoopTaskBatchFailures), mainLoopTaskServerWait ?? 0));
        }
    }

    private void ScheduleMainLoopTaskRetry(double delaySeconds) =>
        co_mainLoopTaskBatchRetry ??= StartRoutine(RetryMainLoopTaskBatchIE(delaySeconds));

    private IEnumerator<Wait> RetryMainLoopTaskBatchIE(double delaySeconds)
    {
        yield return Wait.RealSeconds(delaySeconds);
        co_mainLoopTaskBatchRetry = null;
        FlushMainLoopTaskOperations(null, b_retry: true);
    }

    private void ForgetMainLoopTaskBatch()
    {
        list_mainLoopTaskBatchOperations.Clear();
        mainLoopTaskBatchOperationID = mainLoopTaskBatchPayload = mainLoopTaskBatchPlayerID = mainLoopTaskRecoveryError = "";
        mainLoopTaskUnansweredOperationID = "";
        (mainLoopTaskRecoveryPasses, b_mainLoopTaskMutationNotCommitted) = (0, false);
    }

    private void DrainMainLoopTaskBatchCallbacks(bool success, string error) =>
        mainLoopTaskBatchCallbacks.Drain(success, success ? "" : GetMainLoopTaskPrompt(error));

    private void ReleaseMainLoopTaskWallet()
    {
        ReleaseCurrencyHold(mainLoopTaskWalletOwner, ref mainLoopTaskReservation, ref mainLoopTaskCurrencyToken);
        mainLoopTaskWalletOwner = null;
    }

    /// <summary>One try at the batch, and how it went.</summary>
    private sealed class TaskBatchAttempt
    {
        private readonly int generation = MainLoopTaskProgress.LoginGeneration;

        public string PlayerID { get; } = playfabID;

        /// <summary>A new login has taken over the batch's state, and nothing more may be done to it.</summary>
        public bool IsStale => generation != MainLoopTaskProgress.LoginGeneration;

        public bool IsDecided { get; private set; }
        public bool Success { get; private set; }
        public string Message { get; private set; } = "";
        public bool Rebased { get; set; }

        public void Decide(bool success, string message) => (IsDecided, Success, Message) = (true, success, message);

        public void Fail(string message) => Decide(false, message);
    }
}
