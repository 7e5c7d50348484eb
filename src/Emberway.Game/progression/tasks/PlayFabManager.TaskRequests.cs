namespace Emberway.Game.Session.Client;

using Emberway.Engine.App;
using Emberway.Engine.Localization;
using Emberway.Engine.Platform;
using Emberway.Engine.Routines;
using Emberway.Game.Progression.Tasks;
using Emberway.Rules.Progression;

// The loop that keeps the main tasks in step with the backend, and the call that all of their requests go through.
public sealed partial class PlayFabManager
{
    private const double MainLoopTaskTickSeconds = 0.5;
    private const double MainLoopTaskSendDelaySeconds = 5;
    private const double MainLoopTaskCallSeconds = 10;
    private const int MainLoopTaskCallAttempts = 3;

    /// <summary>A read of the tasks that failed goes again after 5, 10, 20 … 60 seconds.</summary>
    private static readonly RetrySchedule MainLoopTaskReloadRetry = RetrySchedule.Doubling(5, 60, jitterSeconds: 1);

    /// <summary>
    /// Null when the last call of the tasks was answered; else it found the server out, down or busy, or a claim's stage was
    /// not saved in time, and this is the wait that the server asked for, 0 when it named none. Only such failures grow the
    /// retries' waits: a refusal of the server that answered speaks of the tasks, and goes again at the first wait.
    /// </summary>
    private float? mainLoopTaskServerWait;

    private Routine? co_mainLoopTaskRuntime;

    /// <summary>
    /// Starts the loop unless it runs. A loop that an exception ended leaves its handle behind, and is started anew: else
    /// the tasks' progress and claims would wait unsent until the next login.
    /// </summary>
    public void Server_StartMainLoopTaskSync()
    {
        if (co_mainLoopTaskRuntime is not { IsRunning: true }) co_mainLoopTaskRuntime = StartRoutine(MainLoopTaskRuntimeIE());
    }

    public void Server_GetMainLoopTaskData(Action<bool, string> callback)
    {
        if (MainLoopTaskProgress.TryApplyLoginSnapshot())
            callback(true, "");
        else if (b_mainLoopTaskBatchInFlight || mainLoopTaskRecoveryError != "")
            callback(false, "任务正在同步，请稍候");
        else
            StartRoutine(ExecuteMainLoopTaskFunctionIE(
                "GetMainLoopTaskData", MainLoopTaskReadParameters(), callback, MainLoopTaskProgress.ApplyServerData));
    }

    private static Dictionary<string, object?> MainLoopTaskReadParameters(params ReadOnlySpan<(string, object?)> more) =>
        CreatePlayFabParam([("rc_get", "all"), ("rc_readOnly", 1),
            ("rc_supportedConfigVersion", MainLoopTaskCatalog.ConfigVersion), .. more]);

    private void ResetMainLoopTaskSyncForLogin()
    {
        ReleaseMainLoopTaskWallet();
        StopRoutine(ref co_mainLoopTaskRuntime);
        StopRoutine(ref co_mainLoopTaskBatchRetry);
        mainLoopTaskBatchCallbacks.Clear();
        (b_mainLoopTaskBatchInFlight, mainLoopTaskForgeWait) = (false, null);
        (mainLoopTaskBatchFailures, mainLoopTaskServerWait) = (0, null);
        ForgetMainLoopTaskBatch();
    }

    private IEnumerator<Wait> MainLoopTaskRuntimeIE()
    {
        double nextLoadTime = 0;
        int loadFailures = 0;
        double? nextSendTime = null;
        while (true)
        {
            MainLoopTaskProgress.FlushJournal();
            if (!MainLoopTaskProgress.HasServerData && !MainLoopTaskProgress.TryApplyLoginSnapshot()
                && MainLoopTaskProgress.CanLoadFromServer && Clock.RealTime >= nextLoadTime)
            {
                nextLoadTime = double.MaxValue;
                Server_GetMainLoopTaskData((success, message) =>
                {
                    loadFailures = success || mainLoopTaskServerWait is null ? 0 : loadFailures + 1;
                    nextLoadTime = Clock.RealTime
                        + MainLoopTaskReloadRetry.SecondsAfter(Math.Max(1, loadFailures), mainLoopTaskServerWait ?? 0);
                    if (!success) Log.Warning("[MainLoopTask] " + Localization.InEnglish(message));
                });
            }

            // Progress waits a little to go in one batch with more. A claim was sent as it was made: one that the journal
            // still holds, as after a restart, goes at once, to hold the currencies before anything else that pays gold
            // does, or the server would count that gold before the task that the game counts it in.
            nextSendTime = MainLoopTaskProgress.HasPendingOperations
                ? nextSendTime ?? Clock.RealTime + (MainLoopTaskProgress.HasPendingClaim ? 0 : MainLoopTaskSendDelaySeconds)
                : null;
            if (Clock.RealTime >= nextSendTime && !b_mainLoopTaskBatchInFlight && co_mainLoopTaskBatchRetry is null
                && !MainLoopTaskProgress.IsSyncBlocked)
            {
                nextSendTime = null;
                Server_FlushMainLoopTaskOperations();
            }

            yield return Wait.RealSeconds(MainLoopTaskTickSeconds);
        }
    }

    /// <summary>One call with its attempts. If a new login comes first, it ends without a callback.</summary>
    /// <param name="handler">Takes the reply, and says whether it was accepted.</param>
    private IEnumerator<Wait> ExecuteMainLoopTaskFunctionIE(
        string function, Dictionary<string, object?> parameters, Action<bool, string>? callback, Func<JsonNode?, bool> handler)
    {
        (string player, int generation) = (playfabID, MainLoopTaskProgress.LoginGeneration);
        string message = "";
        for (int attempt = 0; attempt < MainLoopTaskCallAttempts; attempt++)
        {
            var call = FunctionCall.Send(function, parameters, MainLoopTaskCallSeconds, recordEvent: false);
            yield return Wait.For(call);
            if (generation != MainLoopTaskProgress.LoginGeneration) yield break;

            if (player != playfabID || call.Reply is not null)
            {
                string? failure = player != playfabID ? "账号已切换，请重新打开任务" : TakeMainLoopTaskReply(function, call, handler);
                mainLoopTaskServerWait = null;
                callback?.Invoke(failure is null, failure ?? "");
                yield break;
            }

            message = call.TimedOut ? "服务器响应超时，请稍后重试" : call.ExplainFailure("服务器连接失败，请稍后重试");
            mainLoopTaskServerWait = call.RetryAfter;
            if (call.IsServerBusy) break;
        }

        Log.Warning($"[MainLoopTask] {function}: {Localization.InEnglish(message)}");
        callback?.Invoke(false, message);
    }

    /// <returns>Null when the reply was accepted, or else why it was not.</returns>
    private string? TakeMainLoopTaskReply(string function, FunctionCall call, Func<JsonNode?, bool> handler)
    {
        if (call.Reply?.Error is { } scriptError)
        {
            Log.Warning($"[MainLoopTask] {function} CloudScript failed: {scriptError.Error}; {scriptError.Message}");
            return call.ExplainFailure("");
        }

        string message;
        try
        {
            if (handler(call.Result)) return null;
            message = MainLoopTaskProgress.LastError;
        }
        catch (Exception exception)
        {
            Log.Exception(exception);
            message = "任务响应处理失败，请稍后重试";
        }

        Log.Warning($"[MainLoopTask] {function} rejected. operationId={mainLoopTaskBatchOperationID}, error={Localization.InEnglish(message)}");
        return message;
    }
}
