/*
 * Sends short timing lines to the log, where callers pass through a once-only flag or a capped
 * counter, or log directly as SetCombatEnabled does, and LogLobbyTimingTrace alone checks the
 * switch.
 */
namespace Emberway.Game.Battle.Enemies;

using Emberway.Engine.App;

// A log of the first moves of one queued enemy, for tuning the pace of waves. Off unless the lobby battle asks for it.
public sealed partial class EnemyBody
{
    private const int MaxLobbyTimingTraceQueueTransitions = 8, MaxLobbyTimingTraceAttacks = 3;
    private const int MaxLobbyTimingTraceAnimationChanges = 16;

    private bool b_lobbyTimingTraceEnabled, b_lobbyTimingTraceApproachStarted, b_lobbyTimingTraceAttackSlotReached;
    private int _lobbyTimingTraceSubStage, _lobbyTimingTraceEnemyIndex = -1;
    private int _lobbyTimingTraceQueueTransitionCount, lobbyTimingTraceAnimationChangeCount;
    private int _lobbyTimingTraceAttackStartCount, _lobbyTimingTraceAttackEventCount;

    /// <summary>
    /// The defaults turn the trace off, and ResetLobbyCombat calls it so from both Init and
    /// ConfigureLobbyFake3DCombat, so enabling must come after those.
    /// </summary>
    private void ResetLobbyTimingTrace(bool enabled = false, int subStage = 0, int enemyIndex = -1)
    {
        (b_lobbyTimingTraceEnabled, _lobbyTimingTraceSubStage, _lobbyTimingTraceEnemyIndex) = (enabled, subStage, enemyIndex);
        b_lobbyTimingTraceApproachStarted = b_lobbyTimingTraceAttackSlotReached = false;
        _lobbyTimingTraceQueueTransitionCount = lobbyTimingTraceAnimationChangeCount = 0;
        _lobbyTimingTraceAttackStartCount = _lobbyTimingTraceAttackEventCount = 0;
    }

    /// <summary>
    /// The flag is set even while the trace is off, so an event passed then stays unlogged until a
    /// reset.
    /// </summary>
    private void TraceOnce(ref bool traced, string eventName)
    {
        if (!traced) LogLobbyTimingTrace(eventName);
        traced = true;
    }

    /// <summary>
    /// With a limit of 3, counts 0, 1 and 2 pass and the fourth call returns.
    /// </summary>
    private void TraceUpTo(int limit, ref int count, string eventName)
    {
        if (count >= limit) return;
        count++;
        LogLobbyTimingTrace(eventName);
    }

    private void TraceAnimation(string eventName) =>
        TraceUpTo(MaxLobbyTimingTraceAnimationChanges, ref lobbyTimingTraceAnimationChangeCount, eventName);

    private void LogLobbyTimingTrace(string eventName)
    {
        if (!b_lobbyTimingTraceEnabled) return;
        // The gap prints as infinity when there is no main role.
        Log.Info($"[LobbyTiming] {Clock.Time:0.00} wave {_lobbyTimingTraceSubStage} enemy {_lobbyTimingTraceEnemyIndex}: "
            + $"{eventName}, {LobbyAttackSlotGap:0.00} from its slot");
    }
}
