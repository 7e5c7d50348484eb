using System.Diagnostics.CodeAnalysis;

namespace Emberway.Game.Battle.Hero;

using Emberway.Core.Assets;
using Emberway.Core.Maths;
using Emberway.Engine.Nodes;
using Emberway.Game.Battle.Enemies;
using Emberway.Game.Battle.Waves;
using Emberway.Game.Lobby.Battle;

// Whom the hero can reach, and whom it picks.
public sealed partial class MainRole
{
    private const float DefaultMainRoleAttackRange = 5, NoEnemyDistance = 99;

    /// <summary>How far behind the hero an enemy may be and still count as ahead.</summary>
    private const float BehindTolerance = 0.01f;

    private static readonly List<EnemyBody> NoEnemies = [];

    private EnemyBody? _lockedTarget, preferredLobbyTarget;

    /// <summary>An enemy that waits in its slot left of the view, and has to be drawn in before it can be locked.</summary>
    private EnemyBody? lobbyOffscreenAlignmentTarget;

    /// <summary>The locked enemy, while it can be fought.</summary>
    public EnemyBody? CombatCameraTarget => IsValidTarget(_lockedTarget) ? _lockedTarget : null;

    public EnemyBody? LobbyPursuitTarget =>
        CombatCameraTarget ?? (IsValidTarget(preferredLobbyTarget) ? preferredLobbyTarget : null);
    public float CurrentLobbyAttackRange => GetAttackRange();
    public bool HasLobbyTargetInAttackRange => IsLobbyEnemyInAttackRange(CombatCameraTarget);

    private static List<EnemyBody> RoomEnemies => EnemysManager.me.OrNull()?.targetRoomAllEnemys ?? NoEnemies;

    public float GetAttackRange() => _lobbyFake3DCombat
        ? MathF.Max(DefaultMainRoleAttackRange, _lobbyFake3DAttackRange) * (Weapon.Ranged ? 2 : 1)
        : DefaultMainRoleAttackRange;

    public bool IsLobbyEnemyInAttackRange(EnemyBody? enemy) =>
        _lobbyFake3DCombat && IsEnemyWithinAttackRange(enemy, GetAttackRange());

    public void ClearLobbyCombatTarget()
    {
        if (_lobbyFake3DCombat) ForgetTargets();
    }

    /// <summary>Names the enemy to lock first, as soon as it shows. Ignored while another is locked.</summary>
    public void SetLobbyPreferredTarget(EnemyBody? target)
    {
        if (_lobbyFake3DCombat && !_lockedTarget.IsAlive()) preferredLobbyTarget = target;
    }

    /// <summary>Whether this is the enemy that is to step into line with the hero.</summary>
    public bool IsLobbyAlignmentTarget(EnemyBody? target)
    {
        if (!_lobbyFake3DCombat || !CanPerformAttack || !IsValidTarget(target)) return false;
        if (CombatCameraTarget is { } locked) return target == locked;
        return target == lobbyOffscreenAlignmentTarget && target.HasReachedLobbyAttackPosition;
    }

    /// <summary>Keeps the lock while it lasts; then takes the preferred enemy, or else the nearest one in view.</summary>
    public void UpdateLobbyFake3DTarget()
    {
        lobbyOffscreenAlignmentTarget = null;
        if (EnemysManager.me.IsAlive() && IsValidTarget(_lockedTarget)) return;
        _lockedTarget = null;
        if (!EnemysManager.me.IsAlive()) return;

        if (!IsValidTarget(preferredLobbyTarget))
        {
            preferredLobbyTarget = null;
            LockNearestInView();
        }
        else if (IsInView(preferredLobbyTarget, out bool waitsLeft))
            (_lockedTarget, preferredLobbyTarget) = (preferredLobbyTarget, null);
        else if (waitsLeft) lobbyOffscreenAlignmentTarget = preferredLobbyTarget;
    }

    public bool IsEnemyWithinAttackRange([NotNullWhen(true)] EnemyBody? enemy, float range) =>
        IsCandidate(enemy) && (IsInMeleeSlot(enemy) || PlanarOffsetTo(enemy).LengthSquared() <= range * range);

    public EnemyBody? GetNearestEnemyInRange(float range)
    {
        EnemyBody? nearest = null;
        float least = range * range;
        foreach (var enemy in RoomEnemies)
            if (IsCandidate(enemy) && PlanarOffsetTo(enemy).LengthSquared() is var squared && squared < least)
                (nearest, least) = (enemy, squared);
        return nearest;
    }

    public EnemyBody? GetPrimaryEnemyInRange(float range)
    {
        if (!_lobbyFake3DCombat) return GetNearestEnemyInRange(range);
        UpdateLobbyFake3DTarget();
        return IsEnemyWithinAttackRange(_lockedTarget, range) ? _lockedTarget : null;
    }

    public List<EnemyBody> GetEnemiesInCircle(float range) =>
        RoomEnemies.FindAll(enemy => IsEnemyWithinAttackRange(enemy, range));

    /// <summary>The enemies in range within a sector that is centred on the primary one.</summary>
    public List<EnemyBody> GetEnemiesRiVadeor(float range, float halfAngleDeg)
    {
        var aim = GetPrimaryEnemyInRange(range) is { } primary
            ? PlanarOffsetTo(primary).Normalized()
            : GetCombatPlanarDirection(Forward());
        if (aim.LengthSquared() < 0.001f) return [];
        float least = MathF.Cos(halfAngleDeg * Maths.DegToRad);
        return GetEnemiesInCircle(range).FindAll(enemy => Vector2.Dot(PlanarOffsetTo(enemy).Normalized(), aim) >= least);
    }

    public Vector2 GetCombatPlanarDelta(Vector3 target, Vector3 origin) => GetCombatPlanarDirection(target - origin);

    /// <summary>A direction in the plane of the fight: the ground in the lobby, the screen in the battle scene.</summary>
    public Vector2 GetCombatPlanarDirection(Vector3 direction) => _lobbyFake3DCombat ? OnGround(direction) : direction.XY();

    private static Vector2 OnGround(Vector3 vector) => new(vector.X, vector.Z);

    private static bool IsCandidate([NotNullWhen(true)] EnemyBody? enemy) =>
        enemy.IsAlive() && enemy is { IsDead: false, IsTargetableByMainRole: true };

    private static bool IsValidTarget([NotNullWhen(true)] EnemyBody? enemy) => IsCandidate(enemy) && enemy.IsActiveAndEnabled;

    /// <param name="waitsLeft">Whether the enemy has reached its slot, and that lies left of the view.</param>
    private static bool IsInView(EnemyBody enemy, out bool waitsLeft)
    {
        bool inside = LobbyIdleBattleController.IsWorldPointInsideBattleView(enemy.Node.Position, out bool isLeft);
        waitsLeft = isLeft && enemy.HasReachedLobbyAttackPosition;
        return inside;
    }

    private void ForgetTargets() => _lockedTarget = preferredLobbyTarget = lobbyOffscreenAlignmentTarget = null;

    private Vector2 PlanarOffsetTo(EnemyBody enemy) => GetCombatPlanarDelta(enemy.Node.Position, Node.Position);

    /// <summary>On the road, a melee weapon reaches whoever has come up to attack, however far off the slot is.</summary>
    private bool IsInMeleeSlot(EnemyBody enemy) =>
        _lobbyFake3DCombat && !Weapon.Ranged && !b_arenaDuel && enemy.HasReachedLobbyAttackPosition;

    /// <summary>
    /// Not a test, whatever its name says: the planar distance to the nearest enemy in reach, else <see cref="NoEnemyDistance"/>.
    /// </summary>
    private float HasEnemyInRange() =>
        GetNearestEnemyInRange(NoEnemyDistance) is { } nearest ? PlanarOffsetTo(nearest).Length() : NoEnemyDistance;

    private float GetLockedEnemyAttackDistance()
    {
        UpdateLobbyFake3DTarget();
        if (_lockedTarget is not { } target) return float.PositiveInfinity;
        return IsInMeleeSlot(target) ? 0 : PlanarOffsetTo(target).Length();
    }

    private void LockNearestInView()
    {
        float nearestInside = float.MaxValue, nearestOutside = float.MaxValue;
        foreach (var enemy in RoomEnemies)
        {
            if (!IsValidTarget(enemy)) continue;
            var offset = enemy.Node.Position - Node.Position;
            if (Vector3.Dot(offset, _lobbyFake3DForward) < -BehindTolerance) continue;

            float squared = OnGround(offset).LengthSquared();
            bool inside = IsInView(enemy, out bool waitsLeft);
            if (inside && squared < nearestInside) (_lockedTarget, nearestInside) = (enemy, squared);
            else if (waitsLeft && squared < nearestOutside) (lobbyOffscreenAlignmentTarget, nearestOutside) = (enemy, squared);
        }
        if (_lockedTarget is not null) lobbyOffscreenAlignmentTarget = null;
    }
}
