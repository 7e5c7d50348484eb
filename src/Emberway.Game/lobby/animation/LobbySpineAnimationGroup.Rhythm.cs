/*
 * Holds a frame of the preferred attack on track 2 of the attacking parts and slows the base loop
 * around each attack. SetAttackRhythmContext picks the weapon's settings and caches the poses; the
 * physics step then drives the tick, which turns the cooldown or the time since an attack into a
 * pose weight and a gait scale. The begin and complete methods restart the timer and set
 * b_rhythmSettling, which together with _attackPending selects the phase.
 */
namespace Emberway.Game.Lobby.Animation;

using Emberway.Core.Maths;

// The hero leans into each attack before it and lingers in its last frame after it, and walks a little slower meanwhile.
public sealed partial class LobbySpineAnimationGroup
{
    private const string NearWeaponAppearanceKey = "futou";
    private const float RhythmAttackFadeSeconds = 0.08f, RhythmGaitSmoothSeconds = 0.12f;

    private RhythmPosePart[] rhythmPoseParts = [];
    private string? rhythmAnimationName, rhythmWeaponKey;
    private AttackRhythmSettings? activeRhythm;
    private bool b_hasRhythmContext, b_rhythmApplied, b_rhythmSettling;
    /// <summary>
    /// The cooldown is what the last context call said; nothing here counts it down. rhythmElapsed
    /// restarts when an attack begins and again when it completes.
    /// </summary>
    private float rhythmCooldownRemaining, rhythmElapsed, rhythmPoseWeight, rhythmAttackStartWeight;
    private float rhythmGaitScale = 1, rhythmGaitVelocity, rhythmVariation = 1;
    private uint rhythmSequence;

    public bool b_enableAttackRhythm = true;
    public float attackRhythmStrength = 1;
    public AttackRhythmSettings handgunRhythm = new(0.28f, 0.32f, 0.28f, 0.26f, 0.86f);
    public AttackRhythmSettings burstRhythm = new(0.36f, 0.38f, 0.42f, 0.34f, 0.80f);
    public AttackRhythmSettings nearRhythm = new(0.30f, 0.25f, 0.34f, 0.28f, 0.88f);

    /// <summary>Tells the group, every physics step, which weapon is held and the seconds until it attacks next.</summary>
    public void SetAttackRhythmContext(string? weaponAppearanceKey, float cooldownRemaining, bool b_canPresent)
    {
        // Settings are looked up only when the key changes, so a new value in one of the public
        // fields waits for a change of weapon.
        if (!SameKey(weaponAppearanceKey, rhythmWeaponKey))
        {
            ResetAttackRhythmPresentation();
            rhythmWeaponKey = weaponAppearanceKey;
            activeRhythm = rhythmWeaponKey?.ToLowerInvariant() switch
            {
                DefaultRangedWeaponAppearanceKey => handgunRhythm,
                DefaultMeleeWeaponAppearanceKey => burstRhythm,
                NearWeaponAppearanceKey => nearRhythm,
                _ => null,
            };
        }
        b_hasRhythmContext = b_canPresent && b_useLayeredAttack && activeRhythm is not null;
        rhythmCooldownRemaining = MathF.Max(0, cooldownRemaining);
        if (b_hasRhythmContext && b_enableAttackRhythm) CacheRhythmPoses();
    }

    private static bool SameKey(string? a, string? b) => string.Equals(a, b, StringComparison.OrdinalIgnoreCase);

    private void CacheRhythmPoses()
    {
        if (!IsReady || string.IsNullOrEmpty(preferredAttackAnimation)) return;
        if (rhythmAnimationName == preferredAttackAnimation
            && Array.TrueForAll(rhythmPoseParts, static pose => pose.Data == pose.Part.Rig))
            return;
        // The old parts must clear first: they hold the playback they put on the track, and a new
        // RhythmPosePart would take it for somebody else's and leave it there.
        ClearRhythmPoseTracks();
        rhythmAnimationName = preferredAttackAnimation;
        rhythmPoseParts = Array.ConvertAll(Parts, part => new RhythmPosePart(part, rhythmAnimationName));
    }

    /// <summary>
    /// Keeps the weight reached so far, so that the fade starts from it without a jump. The
    /// variation lies between 0.88 and 1: the first count, 1, scatters to 55, hence 0.88 + 0.12 *
    /// 55 / 255, about 0.906.
    /// </summary>
    private void BeginAttackRhythmPresentation()
    {
        (rhythmAttackStartWeight, rhythmElapsed, b_rhythmSettling) = (rhythmPoseWeight, 0, false);

        // No two attacks lean quite alike; the golden-ratio multiplier scatters the count.
        rhythmVariation = 0.88f + 0.12f * (unchecked(++rhythmSequence * 2654435761u) >> 16 & 255) / 255;
    }

    private void CompleteAttackRhythmPresentation() => (rhythmElapsed, b_rhythmSettling) = (0, true);

    private void TickAttackRhythmPresentation(float frameTime)
    {
        if (IsFrozen) return;
        if (!b_enableAttackRhythm || !b_hasRhythmContext || activeRhythm is not { } rhythm
            || (b_stopToAttack && rhythm == nearRhythm))
        {
            ResetAttackRhythmPresentation();
            return;
        }

        b_rhythmApplied = true;
        float step = MathF.Max(0, frameTime) * _playbackTimeScale;
        float strength = rhythmVariation * Maths.Clamp01(attackRhythmStrength);
        rhythmElapsed += step;
        bool b_finalPose = b_rhythmSettling && !_attackPending;
        float effort = StepRhythmPoseWeight(rhythm, strength);
        foreach (var pose in rhythmPoseParts) pose.Show(IsLayeredAttackPart(pose.Part) ? rhythmPoseWeight : 0, b_finalPose);

        // With a gait scale of 0.8, strength 0.9 and effort 0.5 the target is 0.91. The damping
        // softens the leap of the effort to 1 when an attack starts.
        float gait = Maths.Lerp(1, rhythm.GaitScale, strength * effort);
        rhythmGaitScale = Maths.SmoothDamp(rhythmGaitScale, gait, ref rhythmGaitVelocity, RhythmGaitSmoothSeconds,
            float.PositiveInfinity, step);
        ApplyBaseLoopPlaybackScale();
    }

    /// <summary>
    /// Sets the weight of the pose for attacking, settling or aiming, and answers how deep in that the hero is.
    /// </summary>
    private float StepRhythmPoseWeight(AttackRhythmSettings rhythm, float strength)
    {
        // The lean fades out to uncover the attack itself: from a start weight of 0.3 it is at
        // 0.15 after 0.04 seconds. The full effort keeps the gait slow meanwhile.
        if (_attackPending)
        {
            rhythmPoseWeight = rhythmAttackStartWeight * (1 - Maths.SmoothStep(rhythmElapsed / RhythmAttackFadeSeconds));
            return 1;
        }

        // Settling falls from 1 as time passes; aiming rises once the cooldown is below
        // AimSeconds. With 0.4 to aim and 0.1 left, SmoothStep(0.75) gives about 0.84.
        float effort = b_rhythmSettling
            ? 1 - Maths.SmoothStep(rhythmElapsed / rhythm.SettleSeconds)
            : Maths.SmoothStep(1 - rhythmCooldownRemaining / rhythm.AimSeconds);
        rhythmPoseWeight = strength * effort * (b_rhythmSettling ? rhythm.SettleWeight : rhythm.AimWeight);
        if (rhythmElapsed >= rhythm.SettleSeconds) b_rhythmSettling = false;
        return effort;
    }

    private void ClearRhythmPoseTracks()
    {
        foreach (var pose in rhythmPoseParts) pose.Clear();
    }

    private void ResetAttackRhythmPresentation()
    {
        // Read before the flag falls: only a tick since the last reset leaves tracks to clear, so
        // a tick without rhythm can call this every step at little cost.
        bool wasApplied = b_rhythmApplied;
        b_rhythmApplied = b_rhythmSettling = false;
        rhythmGaitVelocity = rhythmElapsed = rhythmPoseWeight = rhythmAttackStartWeight = 0;
        rhythmGaitScale = 1;
        if (!wasApplied) return;
        ClearRhythmPoseTracks();
        ApplyBaseLoopPlaybackScale();
    }

    private void DropAttackRhythm()
    {
        ResetAttackRhythmPresentation();
        b_hasRhythmContext = false;
    }
}
