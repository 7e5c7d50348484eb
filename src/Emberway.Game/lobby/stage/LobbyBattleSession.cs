namespace Emberway.Game.Lobby.Stage;

using Emberway.Core.Assets;
using Emberway.Engine.App;
using Emberway.Engine.Nodes;
using Emberway.Game.Battle.Services;
using Emberway.Game.Data.State;
using Emberway.Game.Lobby.Battle;

/// <summary>
/// Owns a stage fought inside the lobby, from its start until the return home: it starts and stops the driver and moves the
/// flow state through the stage's states. While it owns one, the battle code plays by the inline stage's rules.
/// </summary>
public sealed class LobbyBattleSession : Component
{
    public static LobbyBattleSession? me;

    public bool singleSceneBattleEnabled;
    public Node? battleRuntimeRoot;
    public LobbyBattleRuntimeDriver? runtimeDriver;
    public bool deactivateRuntimeWhenHome = true;

    private bool _ownsInlineLifecycle, _isStarting, _isRunning;

    public static bool IsInlineCombatExpected => me.IsAlive() && me._ownsInlineLifecycle;

    public static bool IsAvailableForStageStart =>
        me.OrNull() is { _ownsInlineLifecycle: false, _isStarting: false, _isRunning: false } session
        && session.IsConfigured(out _);

    public bool IsRunning => _isRunning;

    public static bool TryStartCurrentStage(out string reason)
    {
        if (me.OrNull() is not { } session)
        {
            reason = "LobbyBattleSession is not present in the Lobby scene.";
            return false;
        }
        return session.TryStart(out reason, keepOwnership: false);
    }

    public bool IsConfigured(out string reason)
    {
        reason = !singleSceneBattleEnabled ? "Single-scene battle is disabled."
            : !IsActiveAndEnabled ? "LobbyBattleSession is disabled."
            : !runtimeDriver.IsAlive() ? "Runtime driver is not assigned."
            : runtimeDriver.NotReadyReason;
        return reason == "";
    }

    public bool TryStart(out string reason, bool keepOwnership)
    {
        if (!IsConfigured(out reason)) return false;
        if (_isStarting || _isRunning)
        {
            reason = "A Lobby battle session is already starting or running.";
            return false;
        }
        if (SaveManager.me.OrNull() is not { level_nowLevelID.Length: > 0 } state)
        {
            reason = "Current stage data has not been prepared.";
            return false;
        }

        (_ownsInlineLifecycle, _isStarting) = (true, true);
        state.SetGameFlowState(
            GameFlowState.StagePreparing, keepOwnership ? "LobbyBattleSession.Restart" : "LobbyBattleSession.Start");
        try
        {
            if (battleRuntimeRoot is { Active: false } root) root.SetActive(true);
            runtimeDriver!.StartCurrentStage(MarkVictory, MarkDefeat);
            if (_isStarting)
            {
                (_isStarting, _isRunning) = (false, true);
                GameManager.b_startBattle = true;
                state.SetGameFlowState(GameFlowState.Combat, "LobbyBattleSession.RuntimeStarted");
            }
            reason = "";
            return true;
        }
        // A driver refuses with an invalid operation, but any failure of its start must give the stage back, or the
        // session would own it for good and refuse every later start.
        catch (Exception failure)
        {
            Log.Error("[LobbyBattleSession] " + failure.Message);
            (_isRunning, _ownsInlineLifecycle, _isStarting) = (false, false, false);
            state.SetGameFlowState(GameFlowState.Home, "LobbyBattleSession.StartFailed", force: true);
            reason = failure.Message;
            return false;
        }
    }

    public void MarkVictory() => CompleteStage(GameFlowState.Victory, "LobbyBattleSession.MarkVictory");

    public void MarkDefeat() => CompleteStage(GameFlowState.Defeat, "LobbyBattleSession.MarkDefeat");

    /// <summary>Ends the stage in its result. The session keeps it until the return home.</summary>
    public void CompleteStage(GameFlowState result, string reason)
    {
        if (!_ownsInlineLifecycle || !(_isStarting || _isRunning)) return;
        (_isStarting, _isRunning) = (false, false);
        GameManager.b_startBattle = false;
        SaveManager.me.OrNull()?.SetGameFlowState(result, reason);
    }

    public void ReturnHome()
    {
        if (!_ownsInlineLifecycle) return;
        StopRuntime();
        _ownsInlineLifecycle = false;
        SaveManager.me.OrNull()?.SetGameFlowState(GameFlowState.Home, "LobbyBattleSession.ReturnHome", force: true);
        if (deactivateRuntimeWhenHome) battleRuntimeRoot?.SetActive(false);
    }

    public bool RestartCurrentStage(out string reason)
    {
        if (!_ownsInlineLifecycle || SaveManager.me.OrNull()?.gameFlowState.IsResult() != true)
        {
            reason = "Restart is only valid from an inline battle result state.";
            return false;
        }
        StopRuntime();
        return TryStart(out reason, keepOwnership: true);
    }

    /// <summary>
    /// A revive after the hero's fall: the stage that she lost goes on from where it stood, the session still owning it.
    /// </summary>
    public bool ResumeAfterFall(out string reason)
    {
        if (!_ownsInlineLifecycle || SaveManager.me.OrNull() is not { gameFlowState: GameFlowState.Defeat } state)
        {
            reason = "Resume is only valid from an inline battle lost by a fall.";
            return false;
        }
        // Running before the driver resumes: a wave whose last monster fell while she lay is won within the resume.
        _isRunning = true;
        if (!runtimeDriver.IsAlive() || !runtimeDriver.TryResumeAfterFall(MarkVictory, MarkDefeat))
        {
            _isRunning = false;
            reason = "The runtime driver cannot take the fall back.";
            return false;
        }
        reason = "";
        if (!_isRunning) return true;
        GameManager.b_startBattle = true;
        state.SetGameFlowState(GameFlowState.Combat, "LobbyBattleSession.ResumeAfterFall");
        return true;
    }

    public void StopRuntime()
    {
        (_isStarting, _isRunning) = (false, false);
        GameManager.b_startBattle = false;
        if (!runtimeDriver.IsAlive()) return;
        try
        {
            runtimeDriver.StopCurrentStage();
        }
        catch (Exception failure)
        {
            Log.Error("[LobbyBattleSession] " + failure.Message);
        }
    }

    protected override void OnCreate()
    {
        if (me.IsAlive() && me != this)
        {
            Log.Error("[LobbyBattleSession] Duplicate instance detected; disabling the newer instance.");
            Enabled = false;
            return;
        }
        me = this;
    }

    protected override void OnDestroy()
    {
        if (me != this) return;
        me = null;
        (_ownsInlineLifecycle, _isStarting, _isRunning) = (false, false, false);
    }

    [StartupHook]
    private static void ResetStatics() => me = null;
}
