using System.Diagnostics.CodeAnalysis;

namespace Emberway.Game.Lobby.Animation;

using Emberway.Core.Assets;
using Emberway.Engine.App;
using Emberway.Engine.Nodes;
using Emberway.Engine.Skeletons;
using Emberway.Game.Data.State;

/// <summary>
/// Plays all the skeleton parts under a fighter as one body. In the layered mode, which the hero uses, the legs keep
/// their loop on track 0 while attacks play on track 1 of the upper parts.
/// </summary>
public sealed partial class LobbySpineAnimationGroup : Component
{
    public const int BaseAnimationTrackIndex = 0, AttackAnimationTrackIndex = 1, RhythmPoseTrackIndex = 2;

    private const string DeathAnimationName = "dead";
    private const string LogTag = "[LobbySpineAnimationGroup]";

    private SkeletonVisual[]? _parts;
    private string? preferredIdleAnimation, preferredAttackAnimation;
    private float _playbackTimeScale = 1;

    public bool b_useLayeredAttack;
    public string poseMasterPartName = "LowerBody";

    /// <summary>Parts that never take an attack.</summary>
    public string[] baseLoopOnlyPartNames = [];

    public bool IsReady => _parts is { Length: > 0 };

    private SkeletonVisual[] Parts => _parts ?? [];

    /// <summary>Whether the phases, the rhythm and the timed hit stand still.</summary>
    private bool IsFrozen => SaveManager.gamePause || _playbackTimeScale <= 0;

    /// <summary>Collects the parts, once. Safe to call again.</summary>
    public void Initialize()
    {
        if (_parts is null)
        {
            _parts = [.. Node.GetAllBelow<SkeletonVisual>(includeInactive: true)];
            _attackEntries = new Playback?[_parts.Length];

            // The cues of these figures deal hits and their ends start what follows, so they move in the physics
            // steps, alike at any frame rate.
            foreach (var part in _parts) part.StepsInPhysics = true;
        }
        if (b_useLayeredAttack && poseFollowerLinks is null) BuildPoseFollowerLinks();
        CacheAppearanceParts();
    }

    public void SetPreferredIdleAnimation(string? animationName) => preferredIdleAnimation = animationName;

    public void SetPreferredAttackAnimation(string? animationName)
    {
        if (animationName != preferredAttackAnimation) ResetAttackRhythmPresentation();
        preferredAttackAnimation = animationName;
    }

    public void ConfigureAssembledRoleLayering(bool enabled)
    {
        ResetPursuitMotion();
        DropAttackRhythm();
        if (_parts is not null && b_useLayeredAttack) StopAttack();
        b_useLayeredAttack = enabled;
        if (_parts is null) return;

        DropFollowerLinks();
        if (enabled) BuildPoseFollowerLinks();
    }

    public void SetTimeScale(float value)
    {
        Initialize();
        _playbackTimeScale = MathF.Max(0, value);
        foreach (var part in Parts) part.Speed = _playbackTimeScale;
    }

    /// <summary>Ends everything transient and goes back to the idle loop.</summary>
    public void CancelAttackAndPlayIdle()
    {
        EndSpawnAwakeAnimation();
        ResetPursuitMotion();
        DropAttackRhythm();
        StopAttack();
        _currentLoopAnimation = null;
        PlayIdle();
    }

    /// <summary>Plays "dead", freezes the parts that lack it, and answers the seconds that it takes.</summary>
    public float PlayDeathAnimation()
    {
        EndSpawnAwakeAnimation();
        ResetPursuitMotion();
        SetTimeScale(1);
        DropAttackRhythm();
        StopAttack();
        b_arenaUpperBodyActive = false;
        _currentLoopAnimation = null;

        float longest = 0;
        foreach (var part in Parts)
        {
            if (SkeletonOf(part) is not { } skeleton) continue;
            skeleton.ClearTracks();
            if (skeleton.Play(BaseAnimationTrackIndex, DeathAnimationName, loop: false) is { } death)
                longest = MathF.Max(longest, death.End);
            else part.Speed = 0;
        }
        return longest;
    }

    /// <summary>The first part with a skeleton, and what its track 0 plays; true only when something plays there.</summary>
    public bool TryGetBaseAnimationTrack(out SkeletonVisual? part, [NotNullWhen(true)] out Playback? entry)
    {
        part = Array.Find(Parts, static candidate => SkeletonOf(candidate) is not null);
        entry = BaseEntryOf(part);
        return entry is not null;
    }

    protected override void OnEnable() => TryStartAppearanceRefresh();

    protected override void OnPhysicsStep()
    {
        TickSpawnAwakePause();
        if (fullBodyMotionPhase != FullBodyMotionPhase.None) TickFullBodyMotion(Clock.Delta);
        TickAttackRhythmPresentation(Clock.Delta);
        TickTimedAttackFallback(Clock.Delta);
    }

    protected override void OnLateFrame()
    {
        TickAppearanceTextureRetries(Clock.RealDelta);
        if (b_useLayeredAttack) ApplyFollowerLinks();
        if (IsLayerTraceOn && _attackPending) UpdateLayeredAttackDiagnostics();
        RefreshRoleHeightGradient();
    }

    protected override void OnDisable()
    {
        EndSpawnAwakeAnimation();
        ResetPursuitMotion();
        runPlaybackScale = 1;
        DropAttackRhythm();
        ClearRoleHeightGradient();
        AbandonAppearanceRefresh();
        ResetArenaUpperBody();
        StopAttack();
        _currentLoopAnimation = null;
    }

    protected override void OnDestroy() => ReleaseAppearance();

    private static Skeleton? SkeletonOf(SkeletonVisual? part) => part.OrNull()?.Skeleton;

    private static Skeleton? ActiveSkeletonOf(SkeletonVisual? part) => IsPartActive(part) ? SkeletonOf(part) : null;

    private static Playback? BaseEntryOf(SkeletonVisual? part) => SkeletonOf(part)?.Current(BaseAnimationTrackIndex);

    private static bool IsPartActive(SkeletonVisual? part) => part.IsAlive() && part.Node.ActiveInHierarchy;

    /// <summary>The skeleton of a part that takes loops now: the layered mode leaves hidden weapons alone.</summary>
    private Skeleton? PlayingSkeletonOf(SkeletonVisual part) => b_useLayeredAttack ? ActiveSkeletonOf(part) : SkeletonOf(part);

    private bool IsLayeredAttackPart(SkeletonVisual part) =>
        IsPartActive(part) && part != poseMasterPart && Array.IndexOf(baseLoopOnlyPartNames, part.Node.Name) < 0;

    /// <summary>
    /// Whether every part that plays has the animation; with <paramref name="upperOnly"/>, every attacking part.
    /// </summary>
    private bool IsCommonAnimation([NotNullWhen(true)] string? name, bool upperOnly = false)
    {
        bool considered = false;
        foreach (var part in Parts)
        {
            if (upperOnly ? !IsLayeredAttackPart(part) : b_useLayeredAttack && part.IsAlive() && !IsPartActive(part)) continue;
            if (SkeletonOf(part)?.Rig.FindMotion(name) is null) return false;
            considered = true;
        }
        return considered;
    }

    private string? FindCommonAnimation(string? preferred, string[] candidates, bool upperOnly = false)
    {
        if (IsCommonAnimation(preferred, upperOnly)) return preferred;
        foreach (string name in candidates)
            if (IsCommonAnimation(name, upperOnly)) return name;
        return null;
    }
}
