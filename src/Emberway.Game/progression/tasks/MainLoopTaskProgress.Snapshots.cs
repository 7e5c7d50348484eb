namespace Emberway.Game.Progression.Tasks;

using Emberway.Core.Assets;
using Emberway.Core.Json;
using Emberway.Game.Assets;
using Emberway.Game.Data.State;
using Emberway.Game.Presentation.Language;
using Emberway.Rules.Data.Tables;
using Emberway.Rules.Progression;

/// <summary>What a reconciliation read told of a refused batch.</summary>
public enum MainLoopTaskRecoveryResult
{
    Unavailable,

    /// <summary>It had been applied after all.</summary>
    Confirmed,

    /// <summary>It had not, and the pending operations have new numbers.</summary>
    Retry,
}

// Takes the backend's snapshots of the chain, and replays the journal on top of them.
public static partial class MainLoopTaskProgress
{
    private static JsonNode? loginSnapshot;
    private static long lastServerTaskID = 1;
    private static int lastSequenceServerProgress;

    /// <summary>
    /// Whether asking for a snapshot could help. Only the login's may meet a journal, so while that one waits (for the tables, or
    /// for a claimed level whose save was lost to be cleared again) any other would just block the session.
    /// </summary>
    public static bool CanLoadFromServer =>
        !IsSyncBlocked && BundleManager.b_getlocalDataOver && !(loginSnapshot is not null && HasPendingOperations);

    /// <summary>
    /// Begins a player's session. The snapshot is held until the task table can be loaded. The claims that the journal
    /// holds from the last session wait for the server all that while, and keep the currencies busy from the start on the
    /// login's game state, as they did before it.
    /// </summary>
    public static void StoreLoginSnapshot(string playerID, JsonNode? raw)
    {
        ResetPlayerState();
        LoginGeneration++;
        loginSnapshot = raw;
        LoadJournal(playerID);
        RefreshPendingCurrencyDependency();
    }

    public static bool TryApplyLoginSnapshot()
    {
        if (loginSnapshot is null || IsSyncBlocked || !ApplySequenceServerData(loginSnapshot.ToTable(), b_loginBaseline: true))
            return false;

        loginSnapshot = null;
        return true;
    }

    public static bool ApplyServerData(JsonNode? raw)
    {
        JsonObject? root = raw.ToTable();
        return IsSuccess(root)
            ? ApplySequenceServerData(root, b_loginBaseline: false)
            : Fail(ErrorOf(root, LG.St("L_loc_task_sync_failed")));
    }

    public static MainLoopTaskRecoveryResult ReconcileServerData(
        JsonNode? raw, string operationID, IReadOnlyList<MainLoopTaskPendingOperation> submitted)
    {
        JsonObject? root = raw.ToTable();
        if (!IsSuccess(root) || submitted.Count == 0) return MainLoopTaskRecoveryResult.Unavailable;

        long acked = root.Get("ackedOpSeq").ToLong(-1);
        switch (root.Get("reconciliationOperationId").Text() == operationID ? root.Get("reconciliationStatus").Text() : "")
        {
            case MainLoopTaskCodes.Confirmed:
                if (acked >= submitted[^1].opSeq && ApplyServerData(root)) return MainLoopTaskRecoveryResult.Confirmed;
                break;
            case MainLoopTaskCodes.NotCommitted:
                if (acked < AckedOperationSeq) break;
                // The server has passed a task that this journal still works on, or has taken operations of these numbers
                // from elsewhere: another device has claimed the task. What this one did for it is settled now, and the
                // rest, such as the progress of the task after it, goes out numbered after the other device's.
                if (acked >= submitted[0].opSeq || PendingOperations.Exists(operation => operation.taskSerial < root.Get("taskSerial").ToLong(-1)))
                    return TrySettleTasksClaimedElsewhere(root!) ? MainLoopTaskRecoveryResult.Retry : MainLoopTaskRecoveryResult.Unavailable;

                if (!ApplyServerData(root)) break;
                RenumberPendingOperations();
                return MainLoopTaskRecoveryResult.Retry;
            default:
                BlockSynchronization(LG.St("L_loc_task_confirm_failed"));
                break;
        }

        return MainLoopTaskRecoveryResult.Unavailable;
    }

    /// <summary>
    /// Settles the journal on a chain that another device has moved on: the server took none of the batch, so none of the
    /// journal is acknowledged, whatever its numbers. The claims of the tasks that the server has passed pay nothing more:
    /// the reward that such a claim paid here stands in for the other device's, which the server's balances hold and
    /// those of this session do not, so it is no longer added to them, or it would show twice. What was counted towards
    /// those tasks counts no longer; the rest is numbered after the server's operations and replayed on its snapshot.
    /// </summary>
    private static bool TrySettleTasksClaimedElsewhere(JsonObject root)
    {
        long serverSerial = root.Get("taskSerial").ToLong(-1), acked = root.Get("ackedOpSeq").ToLong(-1);
        var kept = PendingOperations.ToList();
        var passed = kept.FindAll(operation => operation.taskSerial < serverSerial);
        var marks = passed.ConvertAll(operation => (operation.b_rewardApplied, operation.previewRewardDelta));
        foreach (var claim in passed.Where(operation => operation.IsClaim)) (claim.b_rewardApplied, claim.previewRewardDelta) = (false, 0);
        journal.list_operations = [.. kept.Except(passed).Select((operation, index) => operation with { opSeq = acked + 1 + index })];
        if (ApplyServerData(root))
        {
            Log.Warning($"[MainLoopTask] Another device claimed up to task {serverSerial - 1}; settled {passed.Count} operations of this one");
            return true;
        }

        foreach (var (operation, mark) in passed.Zip(marks)) (operation.b_rewardApplied, operation.previewRewardDelta) = mark;
        journal.list_operations = kept;
        RefreshNextOperationSeq();
        return false;
    }

    private static void RenumberPendingOperations()
    {
        journal.list_operations =
            [.. PendingOperations.Select((operation, index) => operation with { opSeq = AckedOperationSeq + 1 + index })];
        RefreshNextOperationSeq();
        PersistJournal();
    }

    /// <param name="b_loginBaseline">
    /// The snapshot was taken together with the balances. Only such a one can tell which journaled claims they include.
    /// </param>
    private static bool ApplySequenceServerData(JsonObject? root, bool b_loginBaseline)
    {
        if (root is null || !IsSuccess(root)) return Fail(ErrorOf(root, "任务数据尚未准备完成"));
        if (!SequenceCatalog.TryLoad(out string error)) return Fail(error);
        if (root["configVersion"].ToInt(-1) != MainLoopTaskCatalog.ConfigVersion || root["configHash"].Text() != ConfigHash)
            return Fail("任务配置尚未同步，请稍后重试");
        if (!JournalFits(root["epoch"].Text(), b_loginBaseline)) return false;

        var server = new ServerTask(
            root["taskSerial"].ToLong(-1), root["ackedOpSeq"].ToLong(-1),
            root["currentProgress"].ToInt(-1), root["highestCompletedLevelID"].ToInt(-2));
        if (!IsValid(server, root) || IsOutdated(server)) return Fail("任务同步数据缺失或已过期");

        var (operations, request) = (journal.list_operations, journal.Request);
        bool renumbered = b_loginBaseline && TryRenumberWorkNumberedElsewhere(server);
        if (!TryReplay(server, b_loginBaseline, out long serial, out int progress))
        {
            if (renumbered) (journal.list_operations, journal.Request) = (operations, request);
            return false;
        }

        Commit(server, root, b_loginBaseline);
        SetCurrentTask(serial, progress);
        Changed?.Invoke();
        return true;
    }

    private static bool JournalFits(string epoch, bool b_loginBaseline)
    {
        if (!b_loginBaseline && !HasServerData && HasPendingOperations && journalStore is not null)
            return Block("任务领取记录需要重新确认，请重新登录后重试");
        if (epoch == "") return Fail("任务同步数据不完整，请稍后重试");

        if (!string.IsNullOrEmpty(Epoch) && Epoch != epoch)
        {
            if (!b_loginBaseline) return Block("任务数据已重置，请重新登录后重试");
            LeaveEpoch();
        }

        bool otherTable = HasPendingOperations && !string.IsNullOrEmpty(journal.configHash) && journal.configHash != ConfigHash;
        return !otherTable || Block("任务配置已更新，请联系管理员确认未同步的奖励");
    }

    private static bool IsValid(ServerTask server, JsonObject root)
    {
        if (server is not { Serial: >= 1, AckedSeq: >= 0, Progress: >= 0, HighestLevelID: >= -1 }) return false;
        if (!SequenceCatalog.TryGetEnabled(server.Serial, out var task))
            return server.Serial == SequenceCatalog.EnabledCount + 1 && server.Progress == 0;

        return root["taskType"].ToInt(-1) == task.taskType && root["targetProgress"].ToInt(-1) == task.targetValue
            && root["rewardItemID"].ToInt(-1) == task.rewardItemID && root["rewardCount"].ToInt(-1) == task.rewardCount
            && server.Progress == MainLoopTaskCatalog.ProgressOf(task, server.Progress, server.HighestLevelID);
    }

    private static bool IsOutdated(ServerTask server) => HasServerData && (server.AckedSeq < AckedOperationSeq
        || server.Serial < lastServerTaskID
        || (server.Serial == lastServerTaskID && server.Progress < lastSequenceServerProgress));

    /// <summary>
    /// A claim that the login's snapshot counts as acknowledged, though the chain has not passed its task, was never applied:
    /// another device has used its numbers meanwhile. The backend takes a batch whole or not at all, and this device sends the
    /// next only once the last is acknowledged, so nothing of the claim's batch went in, nor anything after it: that goes out
    /// again numbered after the backend's operations, as it does when a refused batch meets the other device's in a session.
    /// Left as it was, the claim would hold the snapshot back at every launch, and the tasks with it.
    /// </summary>
    private static bool TryRenumberWorkNumberedElsewhere(ServerTask server)
    {
        var claim = PendingOperations.Find(operation =>
            operation.IsClaim && operation.opSeq <= server.AckedSeq && operation.taskSerial >= server.Serial);
        if (claim is null) return false;

        // Without a request nothing pending was sent. A claim after the request was not, and the request may have gone in.
        long firstUnsent = journal.requestLastSeq <= 0 ? PendingOperations[0].opSeq
            : claim.opSeq > journal.requestLastSeq ? journal.requestLastSeq + 1
            : MainLoopTaskPendingOperation.Parse(journal.requestPayload.Split(',')[0])?.opSeq ?? long.MaxValue;
        if (claim.opSeq < firstUnsent) return false;

        journal.list_operations =
        [
            .. PendingOperations.Where(operation => operation.opSeq < firstUnsent),
            .. PendingOperations.Where(operation => operation.opSeq >= firstUnsent)
                .Select((operation, index) => operation with { opSeq = server.AckedSeq + 1 + index }),
        ];
        journal.SetRequest("", "", 0);
        Log.Warning($"[MainLoopTask] Operations from {firstUnsent} were numbered elsewhere; sent again after {server.AckedSeq}");
        return true;
    }

    /// <summary>Where the chain stands once the operations that the backend has not seen are added. Changes nothing.</summary>
    private static bool TryReplay(ServerTask server, bool b_loginBaseline, out long serial, out int progress)
    {
        (serial, progress) = (server.Serial, server.Progress);
        int levelID = Math.Max(highestCompletedLevelID, server.HighestLevelID);
        foreach (var operation in PendingOperations)
        {
            if (operation.opSeq <= server.AckedSeq)
            {
                if (operation.IsClaim && operation.taskSerial >= server.Serial) return Fail("任务领取状态尚未确认");
                continue;
            }

            if (IsOfPassedTask(operation, server, b_loginBaseline)) continue;

            if (!SequenceCatalog.TryGetEnabled(serial, out var task) || operation.taskSerial != serial
                || (int)operation.taskType != task.taskType)
                return Block("任务记录暂时无法确认，请重新登录后重试");

            if (!operation.IsClaim)
            {
                if (operation.progressDelta <= 0 || operation.taskType == MainLoopTaskType.ClearMainline) return false;
                progress = MainLoopTaskCatalog.ProgressOf(task, (long)progress + operation.progressDelta, levelID);
                continue;
            }

            // Only a cleared level can be claimed, so the claim proves a victory whose own save was lost.
            if (operation.taskType == MainLoopTaskType.ClearMainline) levelID = Math.Max(levelID, task.targetLevelID);
            if (MainLoopTaskCatalog.ProgressOf(task, progress, levelID) < task.targetValue || !SaveManager.me.IsAlive()
                || (operation.rewardItemID, operation.rewardCount) != (task.rewardItemID, task.rewardCount))
                return Fail("任务领取记录尚未准备完成，请稍后重试");
            (serial, progress) = (serial + 1, 0);
        }

        return true;
    }

    private static void Commit(ServerTask server, JsonObject root, bool b_loginBaseline)
    {
        (journal.epoch, journal.configHash) = (root["epoch"].Text(), ConfigHash);
        highestCompletedLevelID = Math.Max(highestCompletedLevelID, server.HighestLevelID);
        (AckedOperationSeq, lastServerTaskID, lastSequenceServerProgress) = (server.AckedSeq, server.Serial, server.Progress);

        if (!b_loginBaseline) ApplyRewardAdjustments(root, server.AckedSeq);
        NoteAcknowledgedRewards(server.AckedSeq);
        PendingOperations.RemoveAll(operation => operation.opSeq <= server.AckedSeq);
        bool passed = PendingOperations.RemoveAll(operation => IsOfPassedTask(operation, server, b_loginBaseline)) > 0;
        PendingOperations.ForEach(ApplyRewardPreview);
        // The batch that was refused for the passed tasks is not asked about again: what follows it goes out numbered anew.
        if (b_loginBaseline && journal.requestLastSeq > 0 && (passed || server.AckedSeq >= journal.requestLastSeq))
            journal.SetRequest("", "", 0);
        if (passed) RenumberPendingOperations();

        HasServerData = true;
        LastError = "";
        RefreshNextOperationSeq();
        RefreshPendingCurrencyDependency();
        PersistJournal();
    }

    /// <summary>
    /// Work that the login's snapshot finds for a task that the backend has passed without it: another device claimed that
    /// task, and the balances that came with the snapshot hold what it paid. This device's claim of it pays nothing more,
    /// and what it counted towards it counts no longer.
    /// </summary>
    private static bool IsOfPassedTask(MainLoopTaskPendingOperation operation, ServerTask server, bool b_loginBaseline) =>
        b_loginBaseline && operation.opSeq > server.AckedSeq && operation.taskSerial < server.Serial;

    private static bool IsSuccess(JsonObject? root) => root.Get("success").ToBool();

    private static string ErrorOf(JsonObject? root, string fallback) =>
        root.Get("error").Text() is { Length: > 0 } text ? text : fallback;

    private static bool Fail(string error)
    {
        LastError = error;
        return false;
    }

    private static bool Block(string message)
    {
        BlockSynchronization(message);
        return false;
    }

    private readonly record struct ServerTask(long Serial, long AckedSeq, int Progress, int HighestLevelID);
}
