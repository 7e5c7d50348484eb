namespace Emberway.Game.Session.Client;

using Emberway.Core.Assets;
using Emberway.Engine.Routines;
using Emberway.Game.Lobby.Battle;
using Emberway.Game.Lobby.Battle.Progress;
using Emberway.Rules.Platform;

public sealed partial class PlayFabManager
{
    private const int MainlineCallAttempts = 3;

    /// <summary>How long an action waits for the save of the stage that opened it.</summary>
    public const float StageSaveWaitSeconds = 20;

    /// <summary>The seconds that the server asked the last save of the position to wait; 0 when it named none.</summary>
    public static float MainlineServerWait { get; private set; }

    /// <summary>
    /// A cleared stage opens a feature, or a slot, in the game at once, and on the server only once its save is in: an
    /// action tapped in between sends the save now and waits for it. Told whether the server holds the stage, for the
    /// player who asked.
    /// </summary>
    public void Server_AwaitStageSave(Action<bool> callback) => StartRoutine(AwaitStageSaveIE(callback));

    private IEnumerator<Wait> AwaitStageSaveIE(Action<bool> callback)
    {
        string player = playfabID;
        bool saved = false;
        if (LobbyIdleBattleController.me.OrNull() is { } battle)
            yield return Wait.For(battle.FlushClearedStageAndWaitIE(StageSaveWaitSeconds, done => saved = done));
        callback(saved && player == playfabID);
    }

    /// <param name="action_callback">
    /// Gets the outcome, an error text, and the backend's record if it sent one. <see cref="MainlineServerWait"/> then holds
    /// the wait that a refusal named.
    /// </param>
    /// <param name="isOutdated">Once it holds, the save is not sent again and its callback does not run.</param>
    public void Server_SaveLobbyMainlineProgress(
        LobbyMainlineProgressState? progress, string? operationID,
        Action<bool, string, LobbyMainlineProgressState?> action_callback, Func<bool>? isOutdated = null)
    {
        if (progress is null || string.IsNullOrWhiteSpace(operationID))
        {
            action_callback(false, "主线进度参数无效", null);
            return;
        }

        var parameters = CreatePlayFabParam(
            ("rc_chapter", $"{progress.Chapter}"), ("rc_stage", $"{progress.Stage}"), ("rc_subStage", $"{progress.SubStage}"),
            ("rc_currentLevelID", $"{progress.CurrentLevelID}"),
            ("rc_highestCompletedChapter", $"{progress.HighestCompletedChapter}"),
            ("rc_highestCompletedStage", $"{progress.HighestCompletedStage}"),
            ("rc_highestCompletedLevelID", FormattableString.Invariant($"{progress.HighestCompletedLevelID}")),
            ("rc_revision", $"{progress.Revision}"), ("rc_operationId", operationID));
        ExecuteLobbyMainlineFunction(parameters, action_callback, isOutdated);
    }

    private static void ExecuteLobbyMainlineFunction(Dictionary<string, object?> parameters,
        Action<bool, string, LobbyMainlineProgressState?> action_callback, Func<bool>? isOutdated)
    {
        CallWithResends("SaveLobbyMainlineProgress", parameters, MainlineCallAttempts, OnReply, OnError, isOutdated);

        void OnReply(ExecuteCloudScriptResult reply)
        {
            MainlineServerWait = 0;
            if (reply.Error is { } error)
            {
                string text = error.MessageOrCode();
                Log.Error($"[LobbyMainline] Save CloudScript error: {text}");
                action_callback(false, text, null);
            }
            else if (LobbyMainlineProgressCloudCache.TryParse(reply.FunctionResult, out var envelope))
            {
                action_callback(envelope.Success, envelope.Error, envelope.Progress);
            }
            else
            {
                action_callback(false, "服务器主线进度返回无效", null);
            }
        }

        void OnError(PlayFabError error)
        {
            const string connectionFailed = "服务器连接失败，请稍后重试";
            MainlineServerWait = GetRetryAfterSeconds(error);
            Log.Warning($"[LobbyMainline] Save failed http={error.HttpCode} message={error.DetailOr(connectionFailed)}");
            action_callback(false, connectionFailed, null);
        }
    }
}
