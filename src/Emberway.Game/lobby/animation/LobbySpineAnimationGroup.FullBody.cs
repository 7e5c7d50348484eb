/*
 * Drives the speed of the walk through a whole-body blow. Braking eases it to 0,
 * BeginFullBodyAttack keeps it there, HoldFullBodyAttack freezes the last frame, and Resuming
 * eases it back to 1. TickFullBodyMotion leaves Braking, Holding and Resuming by time, whereas
 * Ready, Attacking and MovingAttack last until another method changes the phase. The phase, its
 * elapsed time and locomotionSpeedScale are the state that these steps share.
 */
namespace Emberway.Game.Lobby.Animation;

using Emberway.Core.Maths;

/// <summary>Where a fighter is between walking and striking at close quarters.</summary>
internal enum FullBodyMotionPhase { None, Braking, Ready, Attacking, Holding, Resuming, MovingAttack }

public sealed partial class LobbySpineAnimationGroup
{
    private FullBodyMotionPhase fullBodyMotionPhase;
    private float fullBodyMotionElapsed, fullBodyWalkMixOutDuration;
    private float fullBodyBrakeStartSpeed = 1, fullBodyResumeStartSpeed, fullBodyResumeSeconds;

    /// <summary>Whether the fighter stops and strikes with its whole body, instead of slowing down.</summary>
    public bool b_stopToAttack;

    public float fullBodyBrakeDuration = 0.2f, fullBodyAttackHoldDuration = 0.08f, fullBodyResumeDuration = 0.35f;

    /// <summary>The share of its walk that it keeps while it strikes on the move.</summary>
    public float movingNearMinimumSpeed = 0.7f;

    public float movingNearSlowDuration = 0.2f, movingNearResumeDuration = 0.35f;

    public bool StopsForMeleeAttack => b_stopToAttack;
    public bool IsFullBodyAttackPreparing => fullBodyMotionPhase == FullBodyMotionPhase.Braking;
    public bool IsFullBodyAttackSequenceActive => fullBodyMotionPhase != FullBodyMotionPhase.None;
    public bool IsFullBodyAttackBlockingMovement => IsFullBodyAttackSequenceActive && locomotionSpeedScale <= 0.0001f;

    /// <summary>Starts to brake the walk for a full-body attack.</summary>
    public bool BeginFullBodyAttackPreparation()
    {
        Initialize();
        if (!b_stopToAttack || !b_useLayeredAttack || _attackPending || !IsCommonAnimation(preferredAttackAnimation))
            return false;
        // Comes before the phase is entered, because a change of loop goes through StopAttack.
        EnsureLayeredBaseLoop();
        fullBodyBrakeStartSpeed = locomotionSpeedScale;
        EnterPhase(FullBodyMotionPhase.Braking);
        // A tick of zero applies the starting speed at once, and with a brake duration of 0 it
        // already reaches Ready.
        TickFullBodyMotion(0);
        return true;
    }

    private void EnterPhase(FullBodyMotionPhase phase) => (fullBodyMotionPhase, fullBodyMotionElapsed) = (phase, 0);

    private void BeginFullBodyAttack()
    {
        ClearLayeredAttackTracks(0);
        SetLocomotionPlaybackScale(0);
        EnterPhase(FullBodyMotionPhase.Attacking);
    }

    private void BeginMovingAttack(float speedBefore)
    {
        fullBodyBrakeStartSpeed = speedBefore;
        SetLocomotionPlaybackScale(speedBefore);
        EnterPhase(FullBodyMotionPhase.MovingAttack);
    }

    private void HoldFullBodyAttack(float mixOut)
    {
        // The flag below is set after the reset and stays on until Resuming ends, which keeps
        // PursuitLeads false and the pursuit from choosing the gait meanwhile.
        ResetPendingAttack(b_preserveFullBodyMotion: true);
        (b_fullBodyAttack, fullBodyWalkMixOutDuration) = (true, mixOut);
        EnterPhase(FullBodyMotionPhase.Holding);
        // One-shot entries are stopped at their end, or where they are if already past it; loops
        // are left alone.
        foreach (var part in Parts)
            if (IsPartActive(part) && BaseEntryOf(part) is { Loops: false } entry)
                (entry.Speed, entry.Time) = (0, Math.Max(entry.Time, entry.End));
    }

    private void BeginResuming(float seconds)
    {
        (fullBodyResumeStartSpeed, fullBodyResumeSeconds) = (locomotionSpeedScale, seconds);
        EnterPhase(FullBodyMotionPhase.Resuming);
    }

    private void TickFullBodyMotion(float frameTime)
    {
        if (IsFrozen) return;
        fullBodyMotionElapsed += frameTime * _playbackTimeScale;
        switch (fullBodyMotionPhase)
        {
            case FullBodyMotionPhase.Braking:
                if (EaseLocomotion(fullBodyBrakeStartSpeed, 0, fullBodyBrakeDuration)) EnterPhase(FullBodyMotionPhase.Ready);
                break;
            case FullBodyMotionPhase.Holding when fullBodyMotionElapsed >= fullBodyAttackHoldDuration:
                ResumeFullBodyWalk();
                break;
            case FullBodyMotionPhase.Resuming:
                if (!EaseLocomotion(fullBodyResumeStartSpeed, 1, fullBodyResumeSeconds)) break;
                EnterPhase(FullBodyMotionPhase.None);
                b_fullBodyAttack = false;
                break;
            case FullBodyMotionPhase.MovingAttack:
                // Easing from 1 to 0.7 in 0.2 seconds gives 0.85 after 0.1 seconds. The lower
                // limit of 0.05 keeps a little of the walk even if the setting is 0.
                EaseLocomotion(fullBodyBrakeStartSpeed, Math.Clamp(movingNearMinimumSpeed, 0.05f, 1), movingNearSlowDuration);
                break;
        }
    }

    /// <summary>Sets the walk's share for the time spent in this phase, and tells whether it has arrived.</summary>
    private bool EaseLocomotion(float from, float to, float seconds)
    {
        // A duration of 0 counts as arrived, which also avoids a division by zero.
        float progress = seconds > 0 ? fullBodyMotionElapsed / seconds : 1;
        SetLocomotionPlaybackScale(Maths.Lerp(from, to, Maths.SmoothStep(progress)));
        return progress >= 1;
    }

    /// <summary>The frozen last frame of the blow fades into the loop while the loop gathers speed.</summary>
    private void ResumeFullBodyWalk()
    {
        if (FindIdleAnimation() is not { } idle)
        {
            ResetPendingAttack(b_preserveFullBodyMotion: false);
            return;
        }

        // Must precede BeginResuming, which takes this value as the start of the easing.
        locomotionSpeedScale = 0;
        // The longer time wins: 0.35 against a mix-out of 0.5 gives 0.5, so the walk does not
        // reach full speed before the blow has faded out.
        BeginResuming(MathF.Max(fullBodyResumeDuration, fullBodyWalkMixOutDuration));
        // Recording the loop here lets a PlayIdle during Resuming find it already current, so
        // PlayLoop returns without calling StopAttack.
        _currentLoopAnimation = idle;
        foreach (var part in Parts)
            if (ActiveSkeletonOf(part)?.Play(BaseAnimationTrackIndex, idle, loop: true) is { } entry)
                (entry.Speed, entry.Fade) = (0, fullBodyResumeSeconds);
    }
}
