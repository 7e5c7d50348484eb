/*
 * Moves the enemy towards the main role one physics step at a time and decides when it attacks.
 * MovedToMainRole either steps towards the target or, once there, hands over to StandAndAttack,
 * which waits for _attackTimer. In lobby combat an attack can begin a retreat, in which the enemy
 * stands still, and the walk after a skeleton's attack gathers speed from zero.
 * LobbyLevelMovementCompensation reads the same flags and the current ease scale, so a change to
 * one of them also changes how the road carries the enemy.
 */
namespace Emberway.Game.Battle.Enemies;

using Emberway.Core.Maths;
using Emberway.Engine.App;
using Emberway.Engine.Nodes;
using Emberway.Game.Battle.Hero;
using Emberway.Game.Lobby.Animation;

// Walking up to the main role, falling back after an attack, and setting off again.
public sealed partial class EnemyBody
{
    private const float LobbyAttackWalkResumeSeconds = 0.2f;

    /// <summary>
    /// Keeps MovedToMainRole from starting the run again at each step; clearing it makes the next
    /// approach start the run anew.
    /// </summary>
    private bool _wasWalking;
    private float _lobbyAttackRetreatSeconds, _lobbyAttackRetreatRemaining;

    /// <summary>An attack has stopped it, and its next walk will start from standstill; that start is under way.</summary>
    private bool b_lobbyAttackWalkResumePending, b_lobbyAttackWalkResuming;

    private float _lobbyCombatApproachStartSpeedScale = 1, _lobbyCombatApproachMoveSpeedScale = 1;
    private float _lobbyCombatApproachEaseDuration, _lobbyCombatApproachEaseRemaining;

    /// <summary>
    /// The share of the road's movement that the enemy cancels by keeping pace. At 0 it stands on the road and is carried off.
    /// </summary>
    public float LobbyLevelMovementCompensation
    {
        get
        {
            if (!_lobbyFake3DCombat) return 1;
            if (IsDead || b_lobbyAwakeEntrance) return 0;
            if (b_lobbyQueuedPursuit) return b_lobbyQueuedWalking ? 1 : 0;
            if (IsRetreating) return 0;
            // With no retreat configured, the enemy keeps pace even while it attacks, so this test
            // must come before the attack flags.
            if (_lobbyAttackRetreatSeconds <= 0) return 1;
            if (b_lobbyAttackWalkResumePending || IsAttackPlaying) return 0;
            // While the walk gathers speed, the ease scale is the share: at 0.4 the enemy cancels
            // 40 percent of the road's movement.
            return b_lobbyAttackWalkResuming ? Maths.Clamp01(_lobbyCombatApproachMoveSpeedScale) : 1;
        }
    }

    public bool ShouldCompensateLobbyLevelMovement => LobbyLevelMovementCompensation > 0;

    private bool IsRetreating => _lobbyAttackRetreatRemaining > 0;
    private float MoveSpeedScale => SlowScale * GlobalBattleBuffs.EnemyMoveSpeedScale;
    /// <summary>
    /// Slows multiply: a SlowScale of 0.5 with a global scale of 0.8 leaves 40 percent of the
    /// speed.
    /// </summary>
    private float MoveSpeed => Stats.speed * MoveSpeedScale;

    public void SetWalkingAnimation(bool walking)
    {
        _wasWalking = walking;
        // The flag above is stored even when death or the entrance keeps the animation from
        // changing.
        if (b_isDying || b_lobbyAwakeEntrance) return;
        if (!walking) SetLobbyChaseWalkScale(1);

        if (Animations is not { } animations) animator?.Set(AnimIsWalking, walking);
        else if (walking)
        {
            animations.PlayRun();
            if (b_queuedVisualActive && b_lobbyQueuedPursuit) animations.OffsetUnstartedRunPhase(queuedVisualWalkPhase);
            // Comes after PlayRun because the resume takes its length from the fade of the base
            // animation track.
            if (b_lobbyAttackWalkResumePending) BeginLobbyAttackWalkResume(animations);
        }
        else
        {
            // Going idle drops a pending or running start, which would otherwise keep lowering
            // LobbyLevelMovementCompensation.
            b_lobbyAttackWalkResumePending = b_lobbyAttackWalkResuming = false;
            animations.PlayIdle();
        }
        TraceAnimation(walking ? "animation_walk" : "animation_idle");
    }

    /// <summary>Stands still for a while, so that the road carries it away from the main role.</summary>
    public void BeginLobbyAttackRetreat()
    {
        if (!_lobbyFake3DCombat || IsDead || _lobbyAttackRetreatSeconds <= 0) return;
        (_lobbyAttackRetreatRemaining, _wasWalking) = (_lobbyAttackRetreatSeconds, false);
    }

    private void TickLobbyAttackRetreat()
    {
        _lobbyAttackRetreatRemaining = MathF.Max(0, _lobbyAttackRetreatRemaining - Clock.PhysicsStep);
        // The retreat began with _wasWalking cleared, so it is set here only if a walk was started
        // since. A running attack is left to play on.
        if (_wasWalking && !IsAttackPlaying) SetWalkingAnimation(false);
        _wasWalking = false;
    }

    private void ClearLobbyAttackRetreat() =>
        (_lobbyAttackRetreatRemaining, b_lobbyAttackWalkResumePending, b_lobbyAttackWalkResuming) = (0, false, false);

    private void MovedToMainRole()
    {
        if (Role is not { } role || IsDead || IsImmobile) return;
        bool aligned = TickLobbyLockedTargetAlignment();
        if (TryGetLobbyAttackPosition(out var slot) && b_arenaDuel) _lobbyAttackTargetX = slot.X;
        TraceOnce(ref b_lobbyTimingTraceApproachStarted, "combat_approach_start");

        var toRole = (role.Node.Position - Node.Position).XY();
        // Lobby combat tests the slot axis by axis; elsewhere the straight XY distance to the role
        // is held against the attack range.
        if (_lobbyFake3DCombat ? IsAtSlot(slot) : toRole.Length() <= GetAttackPositionRange())
        {
            StandAndAttack(role, aligned);
            return;
        }

        if (!_wasWalking) SetWalkingAnimation(true);
        // Call this once per step, as reading the scale also uses up one step of the ease.
        float speed = MoveSpeed * GetLobbyCombatApproachSpeedScale();
        if (_lobbyFake3DCombat) StepToSlot(role, slot, speed, aligned);
        else Node.Position += (toRole.Normalized() * speed * Clock.PhysicsStep).WithZ(0);
    }

    private bool IsAtSlot(Vector3 slot)
    {
        // Depth must fit; the sideways gap counts only where lateral movement is allowed. With a
        // tolerance of 0.05, gaps of 0.04 in depth and 0.2 sideways pass only without it.
        var gap = Vector3.Abs(slot - Node.Position);
        return gap.Z <= _lobbyAttackCenterTolerance
            && (!b_lobbyFake3DAllowLateralMovement || gap.X <= _lobbyAttackCenterTolerance);
    }

    /// <summary>The legs go as much faster as the entry assist lengthens the step.</summary>
    private void StepToSlot(MainRole role, Vector3 slot, float speed, bool aligned)
    {
        bool sidesteps = b_lobbyFake3DAllowLateralMovement && !aligned;
        // Works on a copy, since GetStep writes the velocity back and the trial step must not
        // disturb the real one.
        float unaidedVelocity = _lobbyAttackSlotLateralVelocity;
        var unaided = GetStep(slot, speed, speed * _lobbyAttackSlotLateralSpeedScale, sidesteps, ref unaidedVelocity);
        var (depthSpeed, lateralSpeed) = GetLobbyEntryApproachSpeeds(role, speed);
        var step = GetStep(slot, depthSpeed, lateralSpeed, sidesteps, ref _lobbyAttackSlotLateralVelocity);

        // If the aided step is 0.06 and the unaided one 0.04, the legs run at 1.5. A step of
        // almost nothing would make the division meaningless, so the scale is then 1.
        SetLobbyChaseWalkScale(unaided.Length() > 0.00001f ? step.Length() / unaided.Length() : 1);
        Node.Position += step;
    }

    private Vector3 GetStep(Vector3 slot, float depthSpeed, float lateralSpeed, bool sidesteps, ref float lateralVelocity)
    {
        Vector3 from = Node.Position, to = from;
        to.Z = Maths.MoveTowards(from.Z, slot.Z, depthSpeed * Clock.PhysicsStep);
        // Without a sidestep X stays as it is and the velocity is dropped, so a later sidestep
        // starts from rest.
        if (sidesteps)
            to.X = Maths.SmoothDamp(
                from.X, slot.X, ref lateralVelocity, _lobbyAttackSlotLateralSmoothTime, lateralSpeed, Clock.PhysicsStep);
        else lateralVelocity = 0;
        return to - from;
    }

    private void StandAndAttack(MainRole role, bool aligned)
    {
        SetLobbyChaseWalkScale(1);
        // Stays set once the slot has been reached, even if the enemy has to walk again.
        b_hasReachedLobbyAttackPosition |= _lobbyFake3DCombat;
        TraceOnce(ref b_lobbyTimingTraceAttackSlotReached, "attack_slot_ready");
        // Arriving ends the ease, so that what was left of it does not slow the next walk.
        _lobbyCombatApproachStartSpeedScale = _lobbyCombatApproachMoveSpeedScale = 1;
        (_lobbyCombatApproachEaseRemaining, _lobbyAttackSlotLateralVelocity, b_lobbyAttackWalkResuming) = (0, 0, false);

        bool ready = _attackTimer >= GetAttackRateTime();
        if (_lobbyFake3DCombat && !ready)
        {
            // Holding its slot before a retreating hero means walking.
            bool walks = aligned || (lobbyMovementMode == LobbyBattleMovementMode.Retreat && !role.IsLobbyMeleeAttackStationary);
            // An attack leaves _wasWalking false, so comparing alone would miss the change to
            // idle; the pending flag forces it.
            if (walks != _wasWalking || (!walks && b_lobbyAttackWalkResumePending)) SetWalkingAnimation(walks);
            return;
        }

        // A skeleton goes from its walk straight into the attack.
        if (_wasWalking && !UseLobbySpineAnimation) SetWalkingAnimation(false);
        // Cleared without playing idle for a skeleton, so the next approach step starts the run
        // again.
        _wasWalking = false;
        if (!ready) return;
        _attackTimer = 0;
        PlayAttackAnimation();
    }

    /// <summary>Gathers speed for at least as long as the walk takes to blend in.</summary>
    private void BeginLobbyAttackWalkResume(LobbySpineAnimationGroup animations)
    {
        (b_lobbyAttackWalkResumePending, b_lobbyAttackWalkResuming, _lobbyAttackSlotLateralVelocity) = (false, true, 0);
        // Dividing by the playback speed turns the fade into real time: 0.45 at speed 1.5 takes
        // 0.3 seconds, which then outlasts the minimum of 0.2. The 0.01 floor prevents division by
        // zero, and a missing track counts as no fade.
        float blend =
            animations.TryGetBaseAnimationTrack(out var part, out var walk) ? walk.Fade / MathF.Max(0.01f, part!.Speed) : 0;
        BeginApproachEase(startScale: 0, MathF.Max(LobbyAttackWalkResumeSeconds, blend));
    }

    private void BeginApproachEase(float startScale, float seconds)
    {
        _lobbyCombatApproachStartSpeedScale = _lobbyCombatApproachMoveSpeedScale = startScale;
        _lobbyCombatApproachEaseDuration = _lobbyCombatApproachEaseRemaining = seconds;
    }

    /// <summary>Advances the ease by one physics step.</summary>
    private float GetLobbyCombatApproachSpeedScale()
    {
        if (_lobbyCombatApproachEaseDuration <= 0 || _lobbyCombatApproachEaseRemaining <= 0)
        {
            // The flag falls at the first call after the ease has run out, which is also when full
            // speed returns.
            b_lobbyAttackWalkResuming = false;
            return _lobbyCombatApproachMoveSpeedScale = 1;
        }

        // Progress is read before the time is reduced, so an ease from 0 gives no movement on its
        // first step. With 0.1 of 0.2 seconds left, the scale is 0.5.
        float progress = Maths.SmoothStep(1 - _lobbyCombatApproachEaseRemaining / _lobbyCombatApproachEaseDuration);
        _lobbyCombatApproachEaseRemaining = MathF.Max(0, _lobbyCombatApproachEaseRemaining - Clock.PhysicsStep);
        return _lobbyCombatApproachMoveSpeedScale = Maths.Lerp(_lobbyCombatApproachStartSpeedScale, 1, progress);
    }
}
