namespace Emberway.Game.Lobby.Battle;

using Emberway.Core.Assets;
using Emberway.Engine.App;
using Emberway.Engine.Routines;
using Emberway.Rules.Arena;
using Emberway.Game.Data.State;
using Emberway.Game.Lobby.Battle.Views;
using Emberway.Game.Presentation.Audio;
using Emberway.Game.Publisher.Analytics;
using Emberway.Game.Session.Client;

// What the player sees between two waves: after a victory, after a defeat, and after a game master's skip.
public sealed partial class LobbyIdleBattleController
{
    private const float ShortestSubStageDelay = 0.8f;

    /// <summary>
    /// How long after the black of a defeat has come down the fight rolls back, and after it has lifted the next wave
    /// begins: longer than a slow frame, by which the black may run late.
    /// </summary>
    private const float RestartAfterBlackSeconds = 0.1f;

    public float subStageTransitionDelay = 1;

    private bool _defeatTransitionRunning;
    private bool _suppressInlineBattleEnded;
    private bool b_gmStageSkipPending;
    private int _nextStageBlackCountSinceFarBackgroundSwitch;

    // The change of era whose land is still to come switched the far background: the land shows the other one when it comes.
    private bool b_lateLandShowsOtherFarBackground;

    /// <summary>Counts the current level as cleared and starts the next. A refusal changes nothing.</summary>
    public bool TrySkipMainlineStageForGM(out string reason)
    {
        reason = FindStageSkipRefusal();
        if (reason != "") return false;

        b_gmStageSkipPending = true;
        _runVersion++;
        CloseNewLevelTip();
        CancelSkillCollectionCastAndCooldowns();
        StopRoutine(ref _transitionRoutine);
        StopApproachRoutine();
        RestartInlineSessionQuietly();
        ClearStreamingWaveState();
        b_resumeWaveAtReachedCheckpoint = false;
        _mainRole.ClearLobbyCombatTarget();
        _mainRole.RestoreLobbyHealthToFull();

        TryAdvanceMainlineStageForGM(out bool b_sceneChanged);
        StartTransition(ContinueGMSkipIE(_runVersion, b_sceneChanged));
        return true;
    }

    private IEnumerator<Wait> ContinueAfterVictory(int version, bool enteredNewStage, bool b_enteredNewEra)
    {
        double resumeAt = Clock.StepTime;
        if (b_enteredNewEra || IsLateLandDue())
        {
            CloseNewLevelTip();

            // As after a defeat, the blink plays in real time and what the fight does behind it is due in game time, from
            // the step of the victory: the land changes a little after the black has come down, and the next wave
            // begins a little after it has lifted, in the same step at any frame rate.
            var view = _defeatTransitionView.OrNull();
            double blackAt = Clock.StepTime + (view?.NextStageFadeSeconds ?? 0) * Clock.Scale + RestartAfterBlackSeconds;
            resumeAt = blackAt + (view?.NextStageTailSeconds ?? 0) * Clock.Scale + RestartAfterBlackSeconds;
            yield return Wait.For(view is { } overlay
                ? overlay.PlayNextStage(() => CurrentLevelLabel, () => ProcessNewStageWhileBlackIE(version, blackAt, b_enteredNewEra))
                : ProcessNewStageWhileBlackIE(version, blackAt, b_enteredNewEra));
        }

        if (enteredNewStage && IsCurrentRun(version)) ShowNewLevelTip();
        float delay = enteredNewStage ? 0 : Math.Max(ShortestSubStageDelay, subStageTransitionDelay);
        yield return Wait.For(StartWaveAfterDelay(version, delay + (float)Math.Max(0, resumeAt - Clock.StepTime)));
    }

    /// <param name="blackAt">The game time from which the land is changed and the hero healed.</param>
    /// <param name="b_newEra">
    /// Whether this victory entered a new era, which heals the hero and changes the far background at every second one.
    /// A land that comes late is only put in, with the far background that the era change it belongs to gave.
    /// </param>
    private IEnumerator<Wait> ProcessNewStageWhileBlackIE(int version, double blackAt, bool b_newEra)
    {
        if (!IsCurrentRun(version)) yield break;
        yield return Wait.PhysicsSeconds(Math.Max(0, blackAt - Clock.StepTime));
        if (!IsCurrentRun(version)) yield break;
        yield return Wait.For(ChangeSceneryIE("Keep previous scene"));
        if (!IsCurrentRun(version)) yield break;

        bool b_landInPlace = loadedLevelAssetID == currentMainLevel.assetID;
        if (!b_newEra)
        {
            if (b_landInPlace && b_lateLandShowsOtherFarBackground) SwitchFarBackground();
            b_lateLandShowsOtherFarBackground &= !b_landInPlace;
            yield break;
        }
        _mainRole.RestoreLobbyHealthToFull();
        bool b_switch = ++_nextStageBlackCountSinceFarBackgroundSwitch > 1;
        b_lateLandShowsOtherFarBackground = b_switch && !b_landInPlace;
        if (!b_switch) yield break;
        _nextStageBlackCountSinceFarBackgroundSwitch = 0;
        SwitchFarBackground();
    }

    /// <summary>
    /// Brings in the current level's scene. If that fails, the battle goes on in the old one, and a land that did not
    /// download is fetched again behind it.
    /// </summary>
    private IEnumerator<Wait> ChangeSceneryIE(string failureWarning)
    {
        if (AudioControl.me.OrNull() is { } audio) yield return Wait.For(audio.CollectReleasedBattleAudioIE());

        var load = LevelSceneLoad.Failed;
        yield return Wait.For(EnsureCurrentLevelSceneLoadedIE(result => load = result));
        if (load == LevelSceneLoad.NotDownloaded) RetryLevelDownloadBehindTheFight();
        else if (load == LevelSceneLoad.Failed)
            Log.Warning($"[LobbyIdleBattle] {failureWarning} because assetID={currentMainLevel.assetID} failed to load.");
    }

    private void HandleInlineBattleEnded(bool victory)
    {
        if (!_isRunning || _defeatTransitionRunning || _suppressInlineBattleEnded) return;
        if (_dungeonSettlementPending || b_dungeonEntryPending) return;
        if (!victory) StopApproachRoutine();

        if (b_arenaActive) CompleteArenaBattle(victory ? ArenaBattleEndReason.Victory : ArenaBattleEndReason.Defeat);
        else if (victory) HandleWaveCleared(_runVersion);
        else if (_dungeonActive) SettleDungeon(victory: false, retreat: false);
        else BeginMainlineDefeat();
    }

    private void BeginMainlineDefeat()
    {
        ZanqorSdkBridge.TrackProjectMainlineFailure(_chapter, _stage);
        SetDefeatTransitionRunning(true);
        CloseNewLevelTip();
        CancelSkillCollectionCastAndCooldowns();
        StartTransition(RestartAfterDefeat(++_runVersion));
    }

    private void SetDefeatTransitionRunning(bool running)
    {
        _defeatTransitionRunning = running;
        mainRoleHitView.OrNull()?.SetDefeatTransitionActive(running);
    }

    private IEnumerator<Wait> RestartAfterDefeat(int version)
    {
        var target = GetRollbackTarget();
        Hero?.PlayLobbyWaitingIdle();

        // The black plays in real time, frame by frame, and each of its stages ends with a frame. What the fight does
        // behind it is due in game time instead, from the step of the fall: the rollback a little after the black has
        // come down, the next wave a little after it has lifted, so that both fall in the same step at any frame rate.
        var view = _defeatTransitionView.OrNull();
        double blackAt = Clock.StepTime + (view?.DefeatFadeSeconds ?? 0) * Clock.Scale + RestartAfterBlackSeconds;
        double restartAt = 0;
        if (view is { } overlay)
            yield return Wait.For(overlay.Play($"{target.chapter}-{target.stage}", RollBackWhenDueIE, UpdateRecoveryProgress));
        else
        {
            yield return Wait.For(RollBackWhenDueIE());
            yield return Wait.For(LobbyIdleBattleDefeatTransitionView.PlayRecoveryTailIE(null, 0, 0, UpdateRecoveryProgress));
        }

        SetDefeatTransitionRunning(false);
        if (!IsCurrentRun(version)) yield break;
        ShowNewLevelTip();
        yield return Wait.For(StartWaveAfterDelay(version, (float)Math.Max(0, restartAt - Clock.StepTime)));

        // The scenery that the rollback brings in may take a few frames; the hero is armed once a margin has covered them.
        IEnumerator<Wait> RollBackWhenDueIE()
        {
            yield return Wait.PhysicsSeconds(Math.Max(0, blackAt - Clock.StepTime));
            double armAt = Clock.StepTime + RestartAfterBlackSeconds;
            float tail = view?.DefeatTailSeconds ?? LobbyIdleBattleDefeatTransitionView.FallbackTailSeconds;
            restartAt = armAt + tail * Clock.Scale + RestartAfterBlackSeconds;
            yield return Wait.For(ApplyRollbackWhileBlackIE(version, armAt));
        }

        void UpdateRecoveryProgress(float progress)
        {
            if (!IsCurrentRun(version) || Hero is not { } hero) return;
            hero.SetLobbyReviveProgress(progress);
            mainRoleHitView.OrNull()?.SetDefeatRecoveryProgress(progress);
        }
    }

    /// <param name="armAt">The game time at which the hero is armed again, once the scenery is in.</param>
    private IEnumerator<Wait> ApplyRollbackWhileBlackIE(int version, double armAt)
    {
        if (!IsCurrentRun(version)) yield break;
        _enemiesManager.AbortInlineSession();
        (_nextStageBlackCountSinceFarBackgroundSwitch, b_lateLandShowsOtherFarBackground) = (0, false);
        RollBackAfterDefeat();
        yield return Wait.For(ChangeSceneryIE("Defeat rollback keeps previous scene"));
        if (!IsCurrentRun(version)) yield break;
        yield return Wait.PhysicsSeconds(Math.Max(0, armAt - Clock.StepTime));
        if (!IsCurrentRun(version)) yield break;

        ResetReusableBattleScene();
        SaveManager.gamePause = false;
        _enemiesManager.PrepareInlineSession();
        ArmMainRole();
        _mainRole.BeginLobbyRevivePresentation();
    }

    private string FindStageSkipRefusal()
    {
        if (!PlayFabManager.b_GMMode) return "仅GM模式可使用跳关";
        if (IsDungeonBusy || b_arenaActive || b_arenaEntryTransition || b_arenaReturnPending) return "副本或竞技场中不能跳主线关卡";
        if (b_gmStageSkipPending || IsGuideTransitionActive) return "关卡正在切换，请稍后重试";
        if (!_isRunning || !IsActiveAndEnabled || Hero is null || !_enemiesManager.IsAlive() || !b_hasCurrentMainLevel
            || mainLevelCatalog is null || IsBootstrapping) return "主线战斗尚未就绪，请稍后重试";
        if (FindNextLevel() is not { } next) return "已是最后一个已配置关卡";

        mainLevelCatalog.TryPrepareLevel(next, out string error);
        return error;
    }

    /// <summary>Clears the road without ending the battle or lifting a panel's pause.</summary>
    private void RestartInlineSessionQuietly()
    {
        bool paused = SaveManager.gamePause;
        _suppressInlineBattleEnded = true;
        try
        {
            _enemiesManager.AbortInlineSession();
            _enemiesManager.PrepareInlineSession();
        }
        finally
        {
            _suppressInlineBattleEnded = false;
            SaveManager.gamePause = paused;
        }
    }

    private bool TryAdvanceMainlineStageForGM(out bool b_sceneChanged)
    {
        b_sceneChanged = false;
        if (FindNextLevel() is not { } next) return false;

        b_sceneChanged = next.eraIndex != currentMainLevel.eraIndex || next.assetID != currentMainLevel.assetID;
        _subStage = CurrentWaveCount;
        return AdvanceAfterVictory();
    }

    private IEnumerator<Wait> ContinueGMSkipIE(int version, bool b_sceneChanged)
    {
        try
        {
            yield return Wait.For(ContinueAfterVictory(version, enteredNewStage: true, b_sceneChanged));
        }
        finally
        {
            b_gmStageSkipPending = false;
        }
    }
}
