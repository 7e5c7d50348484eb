namespace Emberway.Game.Lobby.Animation;

using Emberway.Engine.App;
using Emberway.Engine.Skeletons;

public sealed partial class LobbySpineAnimationGroup
{
    private const string NearAttackAnimationName = "atkNear", BurstAttackAnimationName = "atk1";
    private const string HandgunAttackAnimationName = "atk_handgun";
    private const int FewestHandgunShots = 3, HandgunShots = 5;

    /// <summary>The share of an animation without attack events after which its blow lands.</summary>
    private const float DefaultAttackEventRatio = 0.45f;

    private static readonly string[] AttackAnimationNames = ["atk", BurstAttackAnimationName, "skill"];

    private Playback?[] _attackEntries = [];

    /// <summary>The entry whose completion ends the attack, and the one whose events count as hits.</summary>
    private Playback? _leaderAttackEntry, attackEventEntry;

    private Action? _attackAction;
    private bool _attackPending, _attackActionInvoked, _useTimedAttackFallback;
    private bool b_holdAttackPoseOnComplete, b_fullBodyAttack, b_useBurstAttackSpeed, b_shortHandgunAttack;
    private bool b_missingPreferredAttackEventLogged;
    private float _attackElapsed, lastAttackEventTime = -1, requestedAttackPlaybackSpeedScale = 1;

    public float attackMixInDuration = 0.24f, attackMixOutDuration = 0.24f;
    public float nearAttackMixInDuration = 0.12f, nearAttackMixOutDuration = 0.2f;
    public float burstAttackPlaybackSpeed = 2.2f, nearAttackPlaybackSpeed = 1.4f;

    /// <summary>The longest fade into and out of a handgun burst that is cut short.</summary>
    public float handgunShortBurstMixDuration = 0.18f;

    public bool IsAttackPlaying => _attackPending;

    /// <summary>The game time at which the latest attack ended: exactly, however long the frame that saw it end.</summary>
    public double AttackEndedAt { get; private set; }

    /// <summary>The game time of the hit delivered last, exactly, though the frame that delivered it ended later.</summary>
    public double AttackHitAt { get; private set; }

    private double attackStartedAt;

    /// <summary>The seconds that the latest attack takes at its speed.</summary>
    public float AttackDuration { get; private set; } = 0.5f;

    public int AttackHitCount { get; private set; } = 1;

    /// <summary>The hit delivered last; inside the hit callback, the present one.</summary>
    public int AttackHitIndex { get; private set; } = -1;

    /// <summary>Starts an attack; false when none could start.</summary>
    /// <param name="attackAction">Called for each hit, and at least once unless the attack is interrupted.</param>
    /// <param name="b_holdPoseOnComplete">Keeps the last frame; not in the layered mode.</param>
    /// <param name="b_useFullBodyAttack">Plays on the legs too, which stop for it.</param>
    /// <param name="b_endAfterRequestedHits">Cuts a handgun burst after the requested shots.</param>
    /// <param name="startedAt">
    /// The game time at which it begins, if earlier than now: a cooldown that ran out between two steps, or the end of
    /// the attack before. The animation plays from there, so that a long frame delays no attack.
    /// </param>
    public bool TryPlayAttack(
        Action? attackAction = null, int requestedHitCount = 1, bool b_holdPoseOnComplete = false,
        bool b_useFullBodyAttack = false, float playbackSpeedScale = 1, bool b_endAfterRequestedHits = false,
        double? startedAt = null)
    {
        if (b_spawnAwakePlaying) return false;
        Initialize();
        bool upperOnly = b_useLayeredAttack && !b_useFullBodyAttack;
        if (FindCommonAnimation(preferredAttackAnimation, AttackAnimationNames, upperOnly) is not { } name) return false;
        float cutTime = 0;
        if (b_endAfterRequestedHits && !TryGetHandgunBurstTiming(requestedHitCount, out cutTime, out _)) return false;

        float speedBefore = locomotionSpeedScale;
        ClearAttackEntryHandlers();
        PrepareBaseLoopForAttack(b_useFullBodyAttack);

        (_attackAction, _attackPending, _attackActionInvoked, _attackElapsed) = (attackAction, true, false, 0);
        (AttackHitIndex, lastAttackEventTime) = (-1, -1);
        b_shortHandgunAttack = b_endAfterRequestedHits && requestedHitCount < HandgunShots;
        b_holdAttackPoseOnComplete = b_holdPoseOnComplete && !b_useLayeredAttack;
        b_useBurstAttackSpeed = b_useLayeredAttack && requestedHitCount >= 2 && name == BurstAttackAnimationName;
        requestedAttackPlaybackSpeedScale = MathF.Max(0.01f, playbackSpeedScale);
        b_fullBodyAttack = b_useLayeredAttack && b_useFullBodyAttack;
        if (b_fullBodyAttack) BeginFullBodyAttack();
        else if (upperOnly && name == NearAttackAnimationName) BeginMovingAttack(speedBefore);

        if (!StartAttackEntries(name, upperOnly, b_shortHandgunAttack ? cutTime : float.PositiveInfinity))
        {
            ClearLayeredAttackTracks(0);
            ResetPendingAttack(b_preserveFullBodyMotion: false);
            return false;
        }
        CatchUpAttackEntries(Math.Min(startedAt ?? Clock.StepTime, Clock.StepTime));
        PlanHits(name, requestedHitCount);
        BeginAttackRhythmPresentation();
        BeginLayeredAttackDiagnostics(name);
        return true;
    }

    /// <summary>The seconds of a handgun burst of three to five shots, and of a whole one.</summary>
    public bool TryGetHandgunBurstTiming(int hitCount, out float segmentSeconds, out float fullSeconds)
    {
        (segmentSeconds, fullSeconds) = (0, 0);
        Initialize();
        if (hitCount is < FewestHandgunShots or > HandgunShots || !b_useLayeredAttack) return false;
        if (preferredAttackAnimation != HandgunAttackAnimationName
            || !IsCommonAnimation(HandgunAttackAnimationName, upperOnly: true))
            return false;

        var burst = Motion.Empty;
        foreach (var part in Parts)
        {
            if (!IsLayeredAttackPart(part)) continue;
            var motion = part.Rig!.FindMotion(HandgunAttackAnimationName)!;
            fullSeconds = MathF.Max(fullSeconds, motion.Duration);
            if (AttackCues.CountAttackEvents(motion) > AttackCues.CountAttackEvents(burst)) burst = motion;
        }
        if (AttackCues.CountAttackEvents(burst) != HandgunShots || fullSeconds <= 0) return false;

        float lastShot = -1;
        for (int shot = 0; shot < hitCount; shot++) lastShot = AttackCues.FindNext(burst, lastShot);
        segmentSeconds = hitCount == HandgunShots
            ? fullSeconds
            : lastShot + MathF.Min(0.1f, (AttackCues.FindNext(burst, lastShot) - lastShot) / 2);
        return true;
    }

    private void PrepareBaseLoopForAttack(bool fullBody)
    {
        if (!fullBody && IsFullBodyAttackSequenceActive)
        {
            ResetPendingAttack(b_preserveFullBodyMotion: false);
            _currentLoopAnimation = null;
        }
        if (!fullBody && b_useLayeredAttack) EnsureLayeredBaseLoop();

        // The rival's base loop goes on under its upper-body clips.
        else if (!b_arenaUpperBodyActive) _currentLoopAnimation = null;
    }

    /// <summary>Starts the attack on the parts that take it; false when none did.</summary>
    private bool StartAttackEntries(string name, bool upperOnly, float cutTime)
    {
        float speed = GetAttackPlaybackSpeed(name);
        int mostEvents = -1;
        for (int i = 0; i < Parts.Length; i++)
        {
            if (upperOnly && !IsLayeredAttackPart(Parts[i])) continue;
            int track = upperOnly ? AttackAnimationTrackIndex : BaseAnimationTrackIndex;
            var entry = b_arenaUpperBodyActive && Parts[i] == arenaPosePart ? PlayArenaUpperBodyAttack()
                : PlayingSkeletonOf(Parts[i])?.Play(track, name, loop: false);
            if (entry is null) continue;

            entry.Speed = speed;
            entry.End = MathF.Min(entry.End, cutTime);
            entry.Fade = b_arenaUpperBodyActive ? MathF.Max(0, arenaAttackMixInSeconds) / speed
                : b_useLayeredAttack ? GetAttackMixInDuration(name) : entry.Fade / speed;
            entry.CuePassed += HandleSpineEvent;
            _attackEntries[i] = entry;

            int events = AttackCues.CountAttackEvents(entry.Motion);
            if (events > mostEvents) (attackEventEntry, mostEvents) = (entry, events);
            if (_leaderAttackEntry is null || entry.End > _leaderAttackEntry.End) _leaderAttackEntry = entry;
        }
        return _leaderAttackEntry is not null;
    }

    /// <summary>Sets the new entries where an attack begun at <paramref name="startedAt"/> stands, for the next update.</summary>
    private void CatchUpAttackEntries(double startedAt)
    {
        attackStartedAt = startedAt;
        double ahead = Clock.PhysicsAnimatedUntil - startedAt;
        foreach (var entry in _attackEntries)
            if (entry is not null) entry.Time = ahead * entry.Speed * _playbackTimeScale;
    }

    private void PlanHits(string name, int requestedHitCount)
    {
        int events = AttackCues.CountAttackEvents(attackEventEntry!.Motion);
        AttackHitCount = Math.Max(1, Math.Min(requestedHitCount, events));
        AttackDuration = MathF.Max(0.01f, _leaderAttackEntry!.End / _leaderAttackEntry.Speed);
        if (AttackHitCount > 1) _leaderAttackEntry = attackEventEntry;
        _leaderAttackEntry.Completed += HandleAttackComplete;

        _useTimedAttackFallback = events == 0;
        if (!_useTimedAttackFallback || name != preferredAttackAnimation || b_missingPreferredAttackEventLogged) return;
        b_missingPreferredAttackEventLogged = true;
        Log.Warning($"{LogTag} {name} has no AttackTime/AttackingTime/SkillTime event; using the 45% duration fallback.");
    }

    private float GetAttackPlaybackSpeed(string name)
    {
        float own = name == NearAttackAnimationName ? nearAttackPlaybackSpeed
            : b_useBurstAttackSpeed ? burstAttackPlaybackSpeed : 1;
        return MathF.Max(0.01f, own) * requestedAttackPlaybackSpeedScale;
    }

    private float GetAttackMixInDuration(string name) =>
        ScaleMix(name, name == NearAttackAnimationName ? nearAttackMixInDuration : attackMixInDuration);

    private float GetAttackMixOutDuration(string name) =>
        ScaleMix(name, name == NearAttackAnimationName ? nearAttackMixOutDuration : attackMixOutDuration);

    private float ScaleMix(string name, float mix) =>
        (b_shortHandgunAttack ? MathF.Min(mix, handgunShortBurstMixDuration) : mix) / GetAttackPlaybackSpeed(name);

    private void HandleSpineEvent(Playback entry, Cue cue)
    {
        if (!_attackPending || entry != attackEventEntry || !AttackCues.IsAttackEvent(cue) || cue.Time <= lastAttackEventTime)
            return;
        lastAttackEventTime = cue.Time;
        LogLayeredAttackEvent(entry, cue);
        AttackHitAt = Clock.StepTime - ((entry.Time - (cue.Time - entry.Start)) / (entry.Speed * _playbackTimeScale));
        InvokeNextAttackAction();
    }

    private void TickTimedAttackFallback(float frameTime)
    {
        if (!_useTimedAttackFallback || _attackActionInvoked || IsFrozen) return;
        _attackElapsed += frameTime * _playbackTimeScale;
        if (_attackElapsed < DefaultAttackEventRatio * AttackDuration) return;
        AttackHitAt = Clock.StepTime;
        InvokeNextAttackAction();
    }

    private void InvokeNextAttackAction()
    {
        if (!_attackPending || AttackHitIndex + 1 >= AttackHitCount) return;
        var action = _attackAction;
        _attackActionInvoked = true;
        if (++AttackHitIndex == AttackHitCount - 1) _attackAction = null;
        action?.Invoke();
    }

    private void HandleAttackComplete(Playback entry)
    {
        if (!_attackPending || entry != _leaderAttackEntry) return;
        LogLayeredAttackComplete(entry);
        AttackEndedAt = Clock.StepTime - entry.PastEnd;
        float mixOut = GetAttackMixOutDuration(entry.Motion.Name);
        if (!_attackActionInvoked)
        {
            (AttackHitCount, AttackHitAt) = (1, AttackEndedAt);
            InvokeNextAttackAction();

            // The hit may have killed this fighter or begun its next attack, which must not be wound up here.
            if (entry != _leaderAttackEntry) return;
        }

        ClearAttackEntryHandlers();
        if (b_fullBodyAttack)
        {
            HoldFullBodyAttack(mixOut);
            return;
        }

        bool holds = b_holdAttackPoseOnComplete, wasMoving = fullBodyMotionPhase == FullBodyMotionPhase.MovingAttack;
        if (!b_shortHandgunAttack) CompleteAttackRhythmPresentation();
        ClearLayeredAttackTracks(mixOut);
        ResetPendingAttack(b_preserveFullBodyMotion: wasMoving);
        if (wasMoving) BeginResuming(MathF.Max(movingNearResumeDuration, mixOut));
        if (b_arenaUpperBodyActive) PlayArenaHoldPose(arenaAttackMixOutSeconds);
        else if (!b_useLayeredAttack && !holds) PlayIdle();
    }

    private void StopAttack()
    {
        ClearAttackEntryHandlers();
        ClearLayeredAttackTracks(0);
        ResetPendingAttack(b_preserveFullBodyMotion: false);
    }

    private void ClearAttackEntryHandlers()
    {
        foreach (var entry in _attackEntries) entry?.CuePassed -= HandleSpineEvent;
        _leaderAttackEntry?.Completed -= HandleAttackComplete;
        Array.Clear(_attackEntries);
        _leaderAttackEntry = attackEventEntry = null;
    }

    private void ClearLayeredAttackTracks(float mixDuration)
    {
        if (!b_useLayeredAttack) return;
        foreach (var part in Parts)
        {
            if (SkeletonOf(part) is not { } skeleton || skeleton.Current(AttackAnimationTrackIndex) is null) continue;
            if (mixDuration > 0) skeleton.FadeOut(AttackAnimationTrackIndex, mixDuration);
            else skeleton.Clear(AttackAnimationTrackIndex);
        }
    }

    private void ResetPendingAttack(bool b_preserveFullBodyMotion)
    {
        // An attack cut short ends now; one that completed has said when.
        if (_attackPending && AttackEndedAt < attackStartedAt) AttackEndedAt = Clock.StepTime;
        _attackPending = _attackActionInvoked = _useTimedAttackFallback = false;
        b_shortHandgunAttack = b_holdAttackPoseOnComplete = b_fullBodyAttack = b_useBurstAttackSpeed = false;
        (_attackAction, _attackElapsed, requestedAttackPlaybackSpeedScale) = (null, 0, 1);
        (lastAttackEventTime, AttackHitCount, AttackHitIndex) = (-1, 1, -1);
        if (b_preserveFullBodyMotion) return;
        EnterPhase(FullBodyMotionPhase.None);
        SetLocomotionPlaybackScale(1);
    }
}
