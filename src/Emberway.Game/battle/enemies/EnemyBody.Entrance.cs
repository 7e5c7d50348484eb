namespace Emberway.Game.Battle.Enemies;

using Emberway.Core.Assets;
using Emberway.Core.Maths;
using Emberway.Engine.App;
using Emberway.Engine.Nodes;
using Emberway.Engine.Routines;
using Emberway.Engine.World;
using Emberway.Game.Battle.Services;
using Emberway.Game.Data.State;

// The leap from beyond the edge of the screen onto its place, timed by its "awake" animation.
public sealed partial class EnemyBody
{
    public bool b_enableAwakeEntrance = true;

    /// <summary>The chance that a spawn drops in.</summary>
    public float _awakePer = 1;

    /// <summary>The frame of the animation at which it touches down.</summary>
    public int awakeLandingFrame = 11;

    public float awakeFallbackFPS = 30;
    public float awakeStartHeight = 6, awakeDiagonalDistance = 4;

    /// <summary>How far outside the screen it starts, as a share of the screen's width.</summary>
    public float awakeViewportMargin = 0.08f;

    private readonly List<SpriteVisual> list_awakeHiddenShadows = [];
    private bool b_lobbyAwakeEntrance, b_awakeEntranceSelectionMade, b_useAwakeEntranceThisSpawn;

    /// <summary>In the parent's space, so that the landing point moves with the road.</summary>
    private Vector3 awakeLandingLocalPosition, awakeStartLocalOffset;

    private float awakeAirborneSeconds;
    private Routine? awakeFall;

    public bool IsDroppingIn => b_lobbyAwakeEntrance;

    /// <summary>Whether this spawn drops in. The chance is drawn at the first asking.</summary>
    public bool HasLobbyAwakeEntrance
    {
        get
        {
            if (IsLobbyStationaryCombat || !b_enableAwakeEntrance || Animations is not { HasSpawnAwakeAnimation: true })
                return false;
            if (!b_awakeEntranceSelectionMade)
                b_useAwakeEntranceThisSpawn = _awakePer >= 1 || (_awakePer > 0 && Chance.Value < _awakePer);
            b_awakeEntranceSelectionMade = true;
            return b_useAwakeEntranceThisSpawn;
        }
    }

    /// <summary>Starts the leap. Until its animation ends the enemy neither moves nor attacks, and is no target.</summary>
    public bool TryBeginLobbyAwakeEntrance(Camera? battleCamera)
    {
        if (b_lobbyAwakeEntrance || !HasLobbyAwakeEntrance || IsDead) return false;
        if (Animations is not { } animations || !animations.TryPlaySpawnAwakeAnimation()) return false;
        animations.TryGetSpawnAwakePlayback(out _, out float duration, out float framesPerSecond, out _);
        if (!float.IsFinite(framesPerSecond) || framesPerSecond <= 0) framesPerSecond = MathF.Max(awakeFallbackFPS, 1);
        awakeAirborneSeconds = MathF.Min(Math.Max(0, awakeLandingFrame) / framesPerSecond, duration);

        if (TryGetLobbyAttackPosition(out var landing) && b_lobbyQueuedPursuit) landing.Z = GetQueueZ(Role!);
        awakeLandingLocalPosition = Node.ToParentSpace(landing);
        awakeStartLocalOffset = Node.ToParentSpace(GetAwakeStartPosition(landing, battleCamera)) - awakeLandingLocalPosition;

        ResetLobbyAttackDamageBudget();
        (_wasWalking, b_lobbyAwakeEntrance, _isInOpeningAction) = (false, true, true);
        HideShadows();
        PlaceInFall(animationTime: 0);
        Node.Get<SmoothedMotion>()?.Snap(); // It appears where the leap begins, off the screen, and is not seen going there.
        StopRoutine(ref awakeFall);
        awakeFall = StartRoutine(FallIE());
        return true;
    }

    /// <summary>
    /// The leap follows its animation, which moves in the physics steps: placed in each once the animation has moved in
    /// it, and ended in the step in which it lands, alike at any frame rate.
    /// </summary>
    private IEnumerator<Wait> FallIE()
    {
        while (b_lobbyAwakeEntrance)
        {
            yield return Wait.PhysicsStep;
            if (_lobbyFake3DCombat && !b_isDying && b_lobbyAwakeEntrance) TickLobbyAwakeEntrance();
        }
        awakeFall = null;
    }

    /// <param name="b_restoreLandingPosition">False leaves it where it is, even in the air and without its shadow.</param>
    public void CancelLobbyAwakeEntrance(bool b_restoreLandingPosition)
    {
        if (b_restoreLandingPosition) RestoreShadows();
        if (!b_lobbyAwakeEntrance) return;
        StopRoutine(ref awakeFall);
        if (b_restoreLandingPosition) Node.LocalPosition = awakeLandingLocalPosition;
        (b_lobbyAwakeEntrance, _isInOpeningAction, awakeStartLocalOffset) = (false, false, Vector3.Zero);
        lobbySpineAnimationGroup?.EndSpawnAwakeAnimation();
    }

    private void ResetAwakeEntranceSelection() => b_awakeEntranceSelectionMade = b_useAwakeEntranceThisSpawn = false;

    private Vector3 GetAwakeStartPosition(Vector3 landing, Camera? camera)
    {
        float side = landing.X < Role?.Node.Position.X ? -1 : 1;
        var start = landing + new Vector3(side * MathF.Max(0.1f, awakeDiagonalDistance), MathF.Max(0.1f, awakeStartHeight), 0);
        if (!camera.IsAlive()) return start;

        return GameManager.Unshaken(() =>
        {
            var view = camera.WorldToViewport(start);
            if (view.Z <= camera.Near) return start;
            view.X = view.X < 0.5f ? MathF.Min(view.X, -awakeViewportMargin) : MathF.Max(view.X, 1 + awakeViewportMargin);
            return camera.ViewportToWorld(view);
        });
    }

    private void TickLobbyAwakeEntrance()
    {
        if (SaveManager.gamePause || Clock.Scale <= 0) return;
        if (Animations is { } animations
            && animations.TryGetSpawnAwakePlayback(out float time, out _, out _, out bool complete) && !complete)
        {
            PlaceInFall(time);
            return;
        }

        CancelLobbyAwakeEntrance(b_restoreLandingPosition: true);
        _wasWalking = false;
        if (b_lobbyQueuedPursuit) BeginLobbyQueuedWalk();
        else SetWalkingAnimation(_combatEnabled && !IsImmobile);
    }

    private void PlaceInFall(float animationTime)
    {
        float fallen = awakeAirborneSeconds > 0 ? Maths.Clamp01(animationTime / awakeAirborneSeconds) : 1;
        Node.LocalPosition = awakeLandingLocalPosition + awakeStartLocalOffset * (1 - fallen);
        if (fallen >= 1) RestoreShadows();
    }

    private void HideShadows()
    {
        foreach (var visual in _allVisuals)
        {
            if (visual is not SpriteVisual { Enabled: true } sprite || !IsStaticShadow(sprite)) continue;
            sprite.Enabled = false;
            list_awakeHiddenShadows.Add(sprite);
        }
    }

    private void RestoreShadows()
    {
        foreach (var shadow in list_awakeHiddenShadows)
            if (shadow.IsAlive()) shadow.Enabled = true;
        list_awakeHiddenShadows.Clear();
    }
}
