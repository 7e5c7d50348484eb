/*
 * Holds an enemy of a waiting wave at a set depth behind the main role and lets it alternate
 * between timed walks and pauses until it is released. SetLobbyQueuedPursuit clamps the settings
 * and starts the first phase; TickLobbyQueuedPursuit then counts that phase down by physics steps
 * and moves the enemy, while ConstrainLobbyQueuedPursuitDepth corrects its depth directly. Both
 * phases go through BeginLobbyQueuedPhase, which sets the walking flag and the timer together.
 * While b_lobbyQueuedPursuit is set, TakeDamage ignores hits and the entry assist is refused.
 */
namespace Emberway.Game.Battle.Enemies;

using Emberway.Core.Maths;
using Emberway.Engine.App;
using Emberway.Engine.Nodes;
using Emberway.Game.Battle.Hero;

// An enemy of the next wave trails behind the fight, walking and pausing by turns, and cannot be hit.
public sealed partial class EnemyBody
{
    /// <summary>
    /// Measured to the goal in X and Z together, so an enemy at the right depth but still off to
    /// the side has not arrived.
    /// </summary>
    private const float QueueArrivalDistance = 0.1f;

    private bool b_lobbyQueuedPursuit, b_lobbyQueuedWalking;
    private float _lobbyQueuedFollowDistance, _lobbyQueuedMaxDriftDistance, _lobbyQueuedMoveSpeedScale = 1;
    private float _lobbyQueuedWalkMinSeconds, _lobbyQueuedWalkMaxSeconds, _lobbyQueuedWalkDurationOffsetSeconds;
    private float _lobbyQueuedPauseMinSeconds, _lobbyQueuedPauseMaxSeconds, _lobbyQueuedPauseDurationOffsetSeconds;

    /// <summary>The time left of the present walk or pause.</summary>
    private float _lobbyQueuedStateRemaining;

    /// <summary>Joins the queue, or leaves it with an ease into the speed of the approach.</summary>
    /// <param name="followDistance">The depth that it keeps behind the main role.</param>
    /// <param name="initialStateOffsetSeconds">Lengthens the first phase, so that a wave does not move as one.</param>
    /// <param name="maxDriftDistance">How much farther it may fall behind; 0 for any distance.</param>
    public void SetLobbyQueuedPursuit(
        bool b_enabled, float followDistance, float walkMinSeconds, float walkMaxSeconds, float pauseMinSeconds,
        float pauseMaxSeconds, float queuedMoveSpeedScale = 1, bool b_startWalking = true, float initialStateOffsetSeconds = 0,
        float walkDurationOffsetSeconds = 0, float pauseDurationOffsetSeconds = 0, float combatApproachEaseSeconds = 0,
        float maxDriftDistance = 0, bool b_enableTimingTrace = false, int timingTraceSubStage = 0, int timingTraceEnemyIndex = -1)
    {
        if (!_lobbyFake3DCombat || b_isDying) return;
        if (!b_enabled)
        {
            EndLobbyQueuedPursuit(combatApproachEaseSeconds);
            return;
        }

        _lobbyQueuedWalkMinSeconds = MathF.Max(0.1f, walkMinSeconds);
        // A maximum below its minimum is raised to it, so the random range is never inverted: 2
        // and 1 give a walk of exactly 2 seconds before the offset.
        _lobbyQueuedWalkMaxSeconds = MathF.Max(_lobbyQueuedWalkMinSeconds, walkMaxSeconds);
        _lobbyQueuedWalkDurationOffsetSeconds = MathF.Max(0, walkDurationOffsetSeconds);
        _lobbyQueuedPauseMinSeconds = MathF.Max(0.05f, pauseMinSeconds);
        _lobbyQueuedPauseMaxSeconds = MathF.Max(_lobbyQueuedPauseMinSeconds, pauseMaxSeconds);
        _lobbyQueuedPauseDurationOffsetSeconds = MathF.Max(0, pauseDurationOffsetSeconds);
        _lobbyQueuedFollowDistance = MathF.Max(0, followDistance);
        _lobbyQueuedMaxDriftDistance = MathF.Max(0, maxDriftDistance);
        _lobbyQueuedMoveSpeedScale = Math.Clamp(queuedMoveSpeedScale, 0.5f, 1.5f);

        (b_lobbyQueuedPursuit, _combatEnabled, b_hasReachedLobbyAttackPosition) = (true, false, false);
        ResetLobbyAttackDamageBudget();
        ClearLobbyAttackRetreat();
        BeginApproachEase(startScale: 1, seconds: 0);
        ResetLobbyTimingTrace(b_enableTimingTrace, timingTraceSubStage, timingTraceEnemyIndex);
        BeginLobbyQueuedPresentation(timingTraceSubStage, timingTraceEnemyIndex);

        if (b_startWalking) BeginLobbyQueuedWalk();
        else BeginLobbyQueuedPause();
        // Added after the phase has begun, because beginning a phase overwrites the timer.
        _lobbyQueuedStateRemaining += MathF.Max(0, initialStateOffsetSeconds);
        LogLobbyTimingTrace("queued_init");
    }

    /// <summary>
    /// Its wave is next. It stays in the queue until its combat is switched on, and then sets off with this ease.
    /// </summary>
    public void PrepareLobbyQueuedPromotion(float combatApproachEaseSeconds)
    {
        if (!b_lobbyQueuedPursuit) return;
        // Only the ease is stored and the model's shift starts to fade; the queue flag stays set,
        // so the enemy still walks and pauses here and still takes no hits.
        _lobbyCombatApproachEaseDuration = MathF.Max(0, combatApproachEaseSeconds);
        BeginLobbyQueuedPresentationReturn();
        LogLobbyTimingTrace("queued_promotion_wait");
    }

    /// <summary>Keeps a queued enemy between its follow distance and its drift limit, after the road has moved.</summary>
    public void ConstrainLobbyQueuedPursuitDepth()
    {
        if (!b_lobbyQueuedPursuit || b_lobbyAwakeEntrance || IsDead || Role is not { } role) return;
        // Positive when farther behind than the queue depth, whichever way the road runs. With a
        // sign of 1, the role at 10 and a follow distance of 6, the queue depth is 16: an enemy at
        // 15 has drift -1 and is set to 16, while one at 21 with a limit of 3 is set to 19.
        float drift = _lobbyApproachZSign * (Node.Position.Z - GetQueueZ(role));
        if (drift < 0) Node.Position = Node.Position with { Z = GetQueueZ(role) };
        else if (_lobbyQueuedMaxDriftDistance > 0 && drift > _lobbyQueuedMaxDriftDistance)
        {
            Node.Position = Node.Position with { Z = GetQueueZ(role) + _lobbyApproachZSign * _lobbyQueuedMaxDriftDistance };
            // Only a pausing enemy starts a walk, as a call for one already walking would draw a
            // new duration each time.
            if (!b_lobbyQueuedWalking) BeginLobbyQueuedWalk();
        }
    }

    private float GetQueueZ(MainRole role) => role.Node.Position.Z + _lobbyApproachZSign * _lobbyQueuedFollowDistance;

    private void TickLobbyQueuedPursuit()
    {
        if (Role is not { } role || IsDead || IsImmobile) return;
        var goal = new Vector3(_lobbyAttackTargetX, Node.Position.Y, GetQueueZ(role));
        bool arrived = Vector3.Distance(Node.Position, goal) <= QueueArrivalDistance;
        // Behind a role that stands still to attack, the enemy holds its place and its timer does
        // not run. The pause is begun only if it was walking, not anew in each step.
        if (arrived && role.IsLobbyMeleeAttackStationary)
        {
            if (b_lobbyQueuedWalking || _wasWalking) BeginLobbyQueuedPause();
            return;
        }

        _lobbyQueuedStateRemaining -= Clock.PhysicsStep;
        if (!b_lobbyQueuedWalking)
        {
            if (_lobbyQueuedStateRemaining <= 0) BeginLobbyQueuedWalk();
        }
        else if (_lobbyQueuedStateRemaining <= 0 || arrived) BeginLobbyQueuedPause();
        else
        {
            // Moves straight towards the goal, sideways as well as in depth, and stops at it
            // without overshooting.
            Node.Position = Vectors.MoveTowards(Node.Position, goal, MoveSpeed * _lobbyQueuedMoveSpeedScale * Clock.PhysicsStep);
            if (!_wasWalking) SetWalkingAnimation(true);
        }
    }

    private void BeginLobbyQueuedWalk() => BeginLobbyQueuedPhase(
        walking: true,
        Chance.Range(_lobbyQueuedWalkMinSeconds, _lobbyQueuedWalkMaxSeconds) + _lobbyQueuedWalkDurationOffsetSeconds);

    private void BeginLobbyQueuedPause() => BeginLobbyQueuedPhase(
        walking: false,
        Chance.Range(_lobbyQueuedPauseMinSeconds, _lobbyQueuedPauseMaxSeconds) + _lobbyQueuedPauseDurationOffsetSeconds);

    private void BeginLobbyQueuedPhase(bool walking, float seconds)
    {
        (b_lobbyQueuedWalking, _lobbyQueuedStateRemaining) = (walking, seconds);
        // Leaves the animation alone when it already matches, so a walk that follows a walk is not
        // restarted.
        if (_wasWalking != walking) SetWalkingAnimation(walking);
        string phase = walking ? "queue_walk" : "queue_pause";
        TraceUpTo(MaxLobbyTimingTraceQueueTransitions, ref _lobbyTimingTraceQueueTransitionCount, phase);
    }

    private void EndLobbyQueuedPursuit(float easeSeconds)
    {
        if (b_lobbyQueuedPursuit)
            LogLobbyTimingTrace(b_lobbyQueuedWalking ? "queued_promoted_from_walk" : "queued_promoted_from_pause");
        // Must run before ClearLobbyQueue, which resets both the flag and the speed scale read
        // here. An enemy queued at 0.8 eases from 0.8 of its speed; one that was not queued gets
        // no ease.
        BeginApproachEase(_lobbyQueuedMoveSpeedScale, b_lobbyQueuedPursuit ? MathF.Max(0, easeSeconds) : 0);
        BeginLobbyQueuedPresentationReturn();
        ClearLobbyQueue();
    }

    private void ClearLobbyQueue()
    {
        // The duration ranges and offsets stay as they are, since joining the queue sets them all
        // again.
        b_lobbyQueuedPursuit = b_lobbyQueuedWalking = false;
        _lobbyQueuedFollowDistance = _lobbyQueuedMaxDriftDistance = _lobbyQueuedStateRemaining = 0;
        _lobbyQueuedMoveSpeedScale = 1;
    }
}
