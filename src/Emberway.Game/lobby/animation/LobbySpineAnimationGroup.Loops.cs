/*
 * Chooses the loop on the base track and its speed. PlayIdle and PlayRun lead to PlayLoop, which
 * starts a new loop or, for the current one, only brings the parts into line.
 * SynchronizeActivePartLoop may swap the requested loop for a gait that suits the pursuit, and
 * ApplyBaseLoopPlaybackScale sets the speeds. _currentLoopAnimation keeps the request and not the
 * swapped gait, so the gait can be worked out again whenever the pursuit changes.
 */
namespace Emberway.Game.Lobby.Animation;

using Emberway.Core.Maths;
using Emberway.Engine.App;
using Emberway.Engine.Skeletons;

public sealed partial class LobbySpineAnimationGroup
{
    private const string Stand = "stand", Walk = "walk", WalkBack = "walkback", Run = "run";

    /// <summary>A hero who backs off more slowly than this share of the full speed stands.</summary>
    private const float StandingRetreatScale = 0.03f;

    private static readonly string[] IdleAnimationNames = [Stand, "stand1"], RunAnimationNames = [Walk, Run];

    /// <summary>The loop that the group last started; null makes the next request start its loop anew.</summary>
    private string? _currentLoopAnimation;

    private float runPlaybackScale = 1, locomotionSpeedScale = 1;
    private bool b_hasPursuitMotion, b_pursuitStrafing;
    private float pursuitRetreatScale = 1, pursuitStrafePlaybackSpeed = 1.8f;

    public float pursuitBaseMixSeconds = 0.2f;

    /// <summary>The share of its ground speed at which the owner should move.</summary>
    public float LocomotionSpeedScale => locomotionSpeedScale * pursuitRetreatScale;

    /// <summary>How fast the legs walk, with every time scale counted in; 0 when they do not.</summary>
    public float MovementPlaybackSpeed =>
        IsActiveAndEnabled && poseMasterPart is { IsActiveAndEnabled: true, Animates: true } legs
        && BaseEntryOf(legs) is { Loops: true, Motion.Name: WalkBack or Walk or Run } entry
            ? MathF.Max(0, entry.Speed * legs.Speed * Clock.Scale)
            : 0;

    /// <summary>Whether the pursuit chooses the gait, which it does not while the whole body attacks.</summary>
    private bool PursuitLeads =>
        b_hasPursuitMotion && b_useLayeredAttack && !b_fullBodyAttack && !(b_stopToAttack && IsFullBodyAttackSequenceActive);

    public void PlayIdle()
    {
        // An idle request must not disturb the braking or the blow; in Resuming the idle loop is
        // already back, so it may pass.
        if (fullBodyMotionPhase is not (FullBodyMotionPhase.None or FullBodyMotionPhase.Resuming)) return;
        Initialize();
        EnsureLayeredBaseLoop();
    }

    public void PlayRun()
    {
        Initialize();
        if (FindCommonAnimation(null, RunAnimationNames) is { } name) PlayLoop(name);
        else PlayIdle();
    }

    /// <summary>Shifts a walk that has not shown yet by a share of its length, so that a wave does not step in unison.</summary>
    public void OffsetUnstartedRunPhase(float normalizedPhase)
    {
        if (b_useLayeredAttack || _attackPending) return;
        // A phase of 0.25 on a loop that ends at 0.8 seconds starts it at 0.2.
        foreach (var part in Parts)
            if (BaseEntryOf(part) is { Loops: true, Motion.Name: Walk or Run, Time: 0, HasStarted: false } entry)
                entry.SkipTo(Maths.Wrap(normalizedPhase, 1) * entry.End);
    }

    public void SetRunPlaybackScale(float value)
    {
        runPlaybackScale = Math.Clamp(value, 1, 4);
        ApplyBaseLoopPlaybackScale();
    }

    public void SetLocomotionPlaybackScale(float value)
    {
        locomotionSpeedScale = Maths.Clamp01(value);
        ApplyBaseLoopPlaybackScale();
    }

    public void SetPursuitMotion(float retreatScale, bool b_strafing, float strafePlaybackSpeed)
    {
        (b_hasPursuitMotion, b_pursuitStrafing) = (true, b_strafing);
        pursuitRetreatScale = Maths.Clamp01(retreatScale);
        pursuitStrafePlaybackSpeed = Math.Clamp(strafePlaybackSpeed, 0.6f, 3);
        // Comes after the new values are stored, because the gait depends on them. The call below
        // still sets the speeds when the pursuit does not lead.
        if (PursuitLeads) SynchronizeActivePartLoop();
        ApplyBaseLoopPlaybackScale();
    }

    /// <summary>
    /// Only the state changes here: the loops and their speeds stay as they are until the next
    /// request or change of scale.
    /// </summary>
    public void ResetPursuitMotion() => (b_hasPursuitMotion, b_pursuitStrafing, pursuitRetreatScale) = (false, false, 1);

    private static bool IsLooping(Skeleton skeleton, string name) =>
        skeleton.Current(BaseAnimationTrackIndex) is { Loops: true } entry && entry.Motion.Name == name;

    private string? FindIdleAnimation() => FindCommonAnimation(preferredIdleAnimation, IdleAnimationNames);

    private void EnsureLayeredBaseLoop()
    {
        if (FindIdleAnimation() is { } name) PlayLoop(name);
    }

    private void PlayLoop(string name)
    {
        if (b_spawnAwakePlaying) return;
        if (b_arenaUpperBodyActive)
        {
            PlayArenaBaseLoop(name);
            return;
        }
        if (name == _currentLoopAnimation)
        {
            // Parts that came into view since the loop began may still be on another one.
            if (b_useLayeredAttack) SynchronizeActivePartLoop();
            return;
        }

        StopAttack();
        _currentLoopAnimation = name;
        foreach (var part in Parts)
            if (PlayingSkeletonOf(part) is { } skeleton && !IsLooping(skeleton, name))
                skeleton.Play(BaseAnimationTrackIndex, name, loop: true);
        // The requested loop may not be the gait that the pursuit calls for, so it is exchanged at
        // once.
        if (b_useLayeredAttack && b_hasPursuitMotion) SynchronizeActivePartLoop();
        ApplyBaseLoopPlaybackScale();
    }

    private string GetPursuitBaseLoop(string defaultLoop)
    {
        if (!PursuitLeads || defaultLoop != WalkBack) return defaultLoop;
        // A retreat at 0.02 is below the limit of 0.03 and gives stand, 0.5 keeps walkback, and
        // strafing gives walk at either. A gait that fails the check for common animations is
        // dropped.
        string gait = b_pursuitStrafing ? Walk : pursuitRetreatScale <= StandingRetreatScale ? Stand : defaultLoop;
        return IsCommonAnimation(gait) ? gait : defaultLoop;
    }

    /// <summary>Puts every shown part on the loop that is due, in step with the legs.</summary>
    private void SynchronizeActivePartLoop()
    {
        if (string.IsNullOrEmpty(_currentLoopAnimation)) return;
        string baseLoop = GetPursuitBaseLoop(_currentLoopAnimation);
        // Strafing out of a stand moves the legs alone, and only if their rig has a walk; the
        // other parts stay on stand.
        bool onlyLegsWalk = PursuitLeads && b_pursuitStrafing && _currentLoopAnimation == Stand
            && SkeletonOf(poseMasterPart)?.Rig.FindMotion(Walk) is not null;
        string masterLoop = onlyLegsWalk ? Walk : baseLoop;
        // Read before the parts are changed, since that may replace the master's entry. If the
        // legs are 0.4 seconds into the due loop, a part that joins them starts at 0.4; if they
        // are on another loop, the newly started ones begin at 0.
        double syncTime = BaseEntryOf(poseMasterPart) is { } master && master.Motion.Name == masterLoop ? master.Time : 0;

        foreach (var part in Parts)
        {
            string loop = part == poseMasterPart ? masterLoop : baseLoop;
            if (ActiveSkeletonOf(part) is not { } skeleton || IsLooping(skeleton, loop)) continue;
            if (skeleton.Play(BaseAnimationTrackIndex, loop, loop: true) is not { } entry) continue;
            entry.Time = loop == masterLoop ? syncTime : 0;
            if (b_hasPursuitMotion) entry.Fade = pursuitBaseMixSeconds;
        }
        ApplyBaseLoopPlaybackScale();
    }

    private void ApplyBaseLoopPlaybackScale()
    {
        // Entries that do not loop are left out, so a blow on the base track keeps its own speed,
        // including the 0 of a held last frame.
        foreach (var part in Parts)
            if (BaseEntryOf(part) is { Loops: true } entry) entry.Speed = GetBaseLoopSpeed(entry.Motion.Name);
    }

    private float GetBaseLoopSpeed(string loop)
    {
        // With a locomotion share of 0.7 and a retreat share of 0.5, walkback runs at 0.35, while
        // stand keeps 1 and a strafing walk takes its own speed.
        if (b_hasPursuitMotion && b_useLayeredAttack)
            return loop == Stand ? 1 : loop == Walk && b_pursuitStrafing ? pursuitStrafePlaybackSpeed : LocomotionSpeedScale;
        return locomotionSpeedScale * rhythmGaitScale * (!b_useLayeredAttack && loop is Walk or Run ? runPlaybackScale : 1);
    }
}
