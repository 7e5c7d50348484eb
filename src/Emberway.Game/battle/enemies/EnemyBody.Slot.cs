namespace Emberway.Game.Battle.Enemies;

using Emberway.Core.Maths;
using Emberway.Engine.App;
using Emberway.Engine.Nodes;
using Emberway.Game.Battle.Hero;
using Emberway.Game.Battle.Shading;
using Emberway.Game.Lobby.Animation;

// The lobby's layout, in which x is across and z is depth, and the slot on a circle round the main role from which it attacks.
public sealed partial class EnemyBody
{
    private const float DefaultLegacyMeleeAttackRange = 3, DefaultLegacyRangedAttackRange = 6;
    private const float LobbyLockedTargetAlignmentMaxSpeed = 0.7f, LobbyLockedTargetAlignmentSmoothTime = 0.45f;
    private const float MinLateralSmoothTime = 0.01f;

    private bool _lobbyFake3DCombat, b_lobbyFake3DAllowLateralMovement, b_hasReachedLobbyAttackPosition;
    private LobbyBattleMovementMode lobbyMovementMode;
    private float _fake3DFixedX, _fake3DFixedY;
    private float _lobbyFake3DAttackRange, _lobbyFake3DRangedAttackRange, _lobbyAttackCenterTolerance;
    private int _lobbyBulletArrivalFixedFrames;

    /// <summary>The world x of the slot.</summary>
    private float _lobbyAttackTargetX;

    /// <summary>1 or -1: the side of the main role, along z, that it comes from.</summary>
    private float _lobbyApproachZSign = 1;

    private float _lobbyAttackSlotLateralSpeedScale = 1, _lobbyAttackSlotLateralSmoothTime = MinLateralSmoothTime;
    private float _lobbyAttackSlotLateralVelocity;

    private bool b_lobbyLockedTargetAlignment;
    private float lobbyLockedTargetAlignmentX, lobbyLockedTargetAlignmentVelocity;

    public bool IsTargetableByMainRole => !b_lobbyQueuedPursuit && !b_lobbyAwakeEntrance;
    public bool HasReachedLobbyAttackPosition => _lobbyFake3DCombat && b_hasReachedLobbyAttackPosition;
    public bool IsLobbyStationaryCombat => _lobbyFake3DCombat && lobbyMovementMode == LobbyBattleMovementMode.Stationary;

    /// <summary>How far it still has to walk; infinite when it has no slot.</summary>
    public float LobbyAttackSlotGap => _lobbyFake3DCombat && Role is { } role
        ? float.Hypot(b_lobbyFake3DAllowLateralMovement ? Node.Position.X - _lobbyAttackTargetX : 0, GetDepthGap(role))
        : float.PositiveInfinity;

    /// <summary>
    /// Sets up the lobby's way of moving from where it stands, or the classic chase. Follows <see cref="Init"/>.
    /// </summary>
    public void ConfigureLobbyFake3DCombat(
        bool enabled, float attackRange, float rangedAttackRange, int bulletArrivalFixedFrames, bool b_allowLateralMovement,
        float attackRetreatSeconds, float attackCenterTolerance, LobbyBattleMovementMode movementMode)
    {
        ResetLobbyCombat();
        Vector3 position = Node.Position, rolePosition = Role?.Node.Position ?? position;
        (_fake3DFixedX, _fake3DFixedY, _lobbyAttackTargetX) = (position.X, position.Y, rolePosition.X);
        _lobbyApproachZSign = position.Z - rolePosition.Z < -0.001f ? -1 : 1;
        HitFlashMaterial.SetEnemyDistanceTint(_allVisuals, enabled);
        if (!enabled) return;

        (_lobbyFake3DCombat, lobbyMovementMode, b_lobbyFake3DAllowLateralMovement) = (true, movementMode, b_allowLateralMovement);
        _lobbyFake3DAttackRange = MathF.Max(0, attackRange);
        _lobbyFake3DRangedAttackRange = MathF.Max(rangedAttackRange, _lobbyFake3DAttackRange);
        _lobbyAttackRetreatSeconds = IsLobbyStationaryCombat ? 0 : MathF.Max(0, attackRetreatSeconds);
        _lobbyAttackCenterTolerance = MathF.Max(0, attackCenterTolerance);
        _lobbyBulletArrivalFixedFrames = Math.Max(1, bulletArrivalFixedFrames);

        if (_allSpineRenderers.Count > 0) lobbySpineAnimationGroup ??= Node.GetOrAdd<LobbySpineAnimationGroup>();
        lobbySpineAnimationGroup?.Initialize();
        Animations?.SetTimeScale(1);
        Animations?.PlayIdle();
    }

    /// <summary>Moves the slot across, and says how briskly the enemy sidesteps to it.</summary>
    public void SetLobbyAttackPositionX(float worldPositionX, float lateralSpeedScale, float lateralSmoothTime)
    {
        if (_lobbyFake3DCombat) PlaceSlot(worldPositionX, lateralSpeedScale, lateralSmoothTime);
    }

    /// <summary>The radius of the circle that its slot lies on.</summary>
    public float GetAttackPositionRange()
    {
        if (!_lobbyFake3DCombat) return Stats.b_ranged ? DefaultLegacyRangedAttackRange : DefaultLegacyMeleeAttackRange;
        float melee = _lobbyFake3DAttackRange > 0 ? _lobbyFake3DAttackRange : DefaultLegacyMeleeAttackRange;
        return !Stats.b_ranged ? melee : _lobbyFake3DRangedAttackRange > melee ? _lobbyFake3DRangedAttackRange : 2 * melee;
    }

    public float GetLobbyAttackTargetZ(Vector3 rolePosition, float attackRange)
    {
        float across = _lobbyAttackTargetX - rolePosition.X;
        return rolePosition.Z + _lobbyApproachZSign * MathF.Sqrt(MathF.Max(0, attackRange * attackRange - across * across));
    }

    /// <param name="position">The slot; without one, where the enemy stands.</param>
    public bool TryGetLobbyAttackPosition(out Vector3 position)
    {
        position = Node.Position;
        if (!_lobbyFake3DCombat || Role is not { } role) return false;
        position = b_arenaDuel
            ? GetArenaAttackPosition(role.Node.Position)
            : new(_lobbyAttackTargetX, _fake3DFixedY, GetSlotZ(role));
        return true;
    }

    /// <summary>
    /// Asks the main role's target to come to the right, slot and all, when the camera can turn no farther left.
    /// </summary>
    public void EnsureLobbyLockedTargetAlignment(float minimumWorldX)
    {
        if (!b_lobbyFake3DAllowLateralMovement || !IsAlignmentTarget() || Node.Position.X >= minimumWorldX) return;
        float goal = minimumWorldX + _lobbyAttackCenterTolerance;
        if (_lobbyAttackTargetX >= goal) return;
        lobbyLockedTargetAlignmentX = b_lobbyLockedTargetAlignment ? MathF.Max(lobbyLockedTargetAlignmentX, goal) : goal;
        b_lobbyLockedTargetAlignment = true;
    }

    private bool IsAlignmentTarget() =>
        _combatEnabled && !b_lobbyQueuedPursuit && !IsDead && Role is { hp: > 0 } role && role.IsLobbyAlignmentTarget(this);

    /// <returns>Whether it moved.</returns>
    private bool TickLobbyLockedTargetAlignment()
    {
        if (!b_lobbyLockedTargetAlignment) return false;
        float x = Node.Position.X, left = lobbyLockedTargetAlignmentX - _lobbyAttackTargetX;
        float ownLimit = Math.Clamp(Stats.speed * _lobbyAttackSlotLateralSpeedScale, 0, LobbyLockedTargetAlignmentMaxSpeed);
        float limit = ownLimit * MoveSpeedScale;
        if (!IsAlignmentTarget() || left <= 0.0001f || limit <= 0
            || MathF.Abs(x - _lobbyAttackTargetX) > _lobbyAttackCenterTolerance)
        {
            lobbyLockedTargetAlignmentVelocity = 0;
            return false;
        }

        float smoothTime = MathF.Max(LobbyLockedTargetAlignmentSmoothTime, _lobbyAttackSlotLateralSmoothTime);
        float followed =
            Maths.SmoothDamp(x, x + left, ref lobbyLockedTargetAlignmentVelocity, smoothTime, limit, Clock.PhysicsStep);
        float step = Math.Clamp(followed - x, 0, left);
        _lobbyAttackTargetX += step;
        Node.Position += new Vector3(step, 0, 0);
        return step > 0.000001f;
    }

    private float GetSlotZ(MainRole role) => GetLobbyAttackTargetZ(role.Node.Position, GetAttackPositionRange());

    /// <summary>How far it stands behind its slot; negative when it has overshot.</summary>
    private float GetDepthGap(MainRole role) => _lobbyApproachZSign * (Node.Position.Z - GetSlotZ(role));

    /// <summary>Undoes what the moving road did to its height and lane, and keeps it from passing its slot.</summary>
    private void ConstrainLobbyPosition()
    {
        var position = Node.Position with { Y = _fake3DFixedY };
        if (!b_lobbyFake3DAllowLateralMovement) position.X = _fake3DFixedX;
        if (!b_arenaDuel && _combatEnabled && !b_lobbyQueuedPursuit && !IsDead && Role is { } role && GetDepthGap(role) < 0)
            position.Z = GetSlotZ(role);
        if (position != Node.Position) Node.Position = position;
    }

    private void PlaceSlot(float worldX, float lateralSpeedScale, float lateralSmoothTime)
    {
        (_lobbyAttackTargetX, _lobbyAttackSlotLateralVelocity) = (worldX, 0);
        _lobbyAttackSlotLateralSpeedScale = Math.Clamp(lateralSpeedScale, 0.1f, 1);
        _lobbyAttackSlotLateralSmoothTime = MathF.Max(MinLateralSmoothTime, lateralSmoothTime);
        (b_lobbyLockedTargetAlignment, lobbyLockedTargetAlignmentX, lobbyLockedTargetAlignmentVelocity) = (false, 0, 0);
    }

    /// <summary>Back to a classic enemy that knows nothing of the lobby.</summary>
    private void ResetLobbyCombat()
    {
        CancelLobbyAwakeEntrance(b_restoreLandingPosition: true);
        LeaveArenaDuel();
        ResetLobbyQueuedPresentation();
        ResetLobbyEntryAssist();
        ResetLobbyAttackDamageBudget();
        ResetLobbyTimingTrace();
        ClearLobbyQueue();
        ClearLobbyAttackRetreat();
        BeginApproachEase(startScale: 1, seconds: 0);
        PlaceSlot(0, 1, MinLateralSmoothTime);

        _lobbyFake3DCombat = b_lobbyFake3DAllowLateralMovement = b_hasReachedLobbyAttackPosition = false;
        _lobbyFake3DAttackRange = _lobbyFake3DRangedAttackRange = _lobbyAttackRetreatSeconds = _lobbyAttackCenterTolerance = 0;
        (lobbyMovementMode, _lobbyApproachZSign, _lobbyBulletArrivalFixedFrames) = (LobbyBattleMovementMode.Retreat, 1, 0);
    }
}
