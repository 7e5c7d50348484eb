/*
 * Steers the hero in the flat battle: whom she chases, which way she faces and fires, and how far
 * the view reaches. MoveToNearestEnemy keeps or picks a target through FindEnemyToChase, and
 * StepTowards moves her until it is in range; the result sets her walk. Chasing works in the X/Y
 * plane, while LookAtNearestEnemy and CalculateScreenBounds work on the ground, where a Vector2's
 * Y holds the world's Z. Forward gives the direction of fire from the cached aim, or else from the
 * lobby's direction or the chosen axis.
 */
namespace Emberway.Game.Battle.Hero;

using Emberway.Core.Assets;
using Emberway.Core.Maths;
using Emberway.Engine.App;
using Emberway.Engine.Nodes;
using Emberway.Engine.World;
using Emberway.Game.Battle.Enemies;
using Emberway.Game.Battle.Services;
using Emberway.Game.Battle.Waves;

public enum LogicalAxis { PlusX, MinusX, PlusZ, MinusZ }

// Moving and facing in the flat battle scene.
public sealed partial class MainRole
{
    /// <summary>
    /// ChaseSpeed is in units per second and sets the pace of StepTowards; DefaultMoveSpeed only
    /// fills _moveSpeed.
    /// </summary>
    private const float ChaseSpeed = 8, DefaultMoveSpeed = 15, LookRange = 10;

    /// <summary>Which of its node's axes the hero faces along.</summary>
    public LogicalAxis logicalForwardAxis;

    public float fireForwardYawOffset;

    /// <summary>Whether only enemies ahead count, and the hero only steps that way.</summary>
    private bool _lobbyIdleForwardOnly;

    /// <summary>
    /// Kept at unit length, since StepTowards multiplies it by the speed and FindEnemyToChase reads
    /// distances from its dot product.
    /// </summary>
    private Vector2 _lobbyIdleForward = Vector2.UnitX;
    /// <summary>
    /// Near zero means there is no aim, and Forward falls back to ResolveLogicalForward.
    /// </summary>
    private Vector3 _cachedAimForward;

    public float _moveSpeed { get; private set; } = DefaultMoveSpeed;
    public float _screenMinX { get; set; }
    public float _screenMaxX { get; set; }
    public float _screenMinZ { get; set; }
    public float _screenMaxZ { get; set; }
    /// <summary>
    /// Set once the four bounds are known; clearing it lets CalculateScreenBounds measure them
    /// again.
    /// </summary>
    public bool b_setScreenOver { get; set; }

    private static Camera? BattleCamera => GameManager.gameManager.OrNull()?.battle_Go_Camera.OrNull();

    public void SetMoveSpeed(float speed) => _moveSpeed = speed;

    public void RestoreMoveSpeedFromData() =>
        _moveSpeed = mainRoleData._moveSpeed > 0 ? mainRoleData._moveSpeed : DefaultMoveSpeed;

    public void ConfigureLobbyIdleCombat(bool enabled, Vector2 forward)
    {
        _lobbyIdleForwardOnly = enabled;
        // A direction shorter than 0.01 can't be normalized reliably, so the previous one stays.
        if (forward.LengthSquared() > 0.0001f) _lobbyIdleForward = forward.Normalized();
    }

    /// <summary>The direction of fire.</summary>
    public Vector3 Forward()
    {
        var aim = _cachedAimForward.LengthSquared() > 0.0001f ? _cachedAimForward : ResolveLogicalForward();
        return Vectors.FromEuler(0, fireForwardYawOffset, 0).Rotate(aim).Normalized();
    }

    /// <summary>Turns the first child of <paramref name="role"/> towards the nearest enemy on the ground.</summary>
    public void LookAtNearestEnemy(Node role)
    {
        var nearest = RoomEnemies.Where(IsCandidate).MinBy(enemy => OffsetFrom(role, enemy).LengthSquared());
        if (nearest is null || OffsetFrom(role, nearest).Length() >= LookRange || role.Children is not [var model, ..]) return;
        var offset = OffsetFrom(model, nearest);
        // Right on top of the enemy there is no direction to turn to.
        if (offset.Length() < 0.01f) return;

        // Atan2 gives the yaw that points +Z at the enemy; this shifts it to the axis the model
        // faces along. An enemy straight along +X gives 90, and PlusX takes off 90, so the model
        // needs no turn.
        float axisYaw = logicalForwardAxis switch
        {
            LogicalAxis.PlusX => -90,
            LogicalAxis.MinusX => 90,
            LogicalAxis.MinusZ => 180,
            _ => 0,
        };
        float yaw = MathF.Atan2(offset.X, offset.Y) * Maths.RadToDeg + axisYaw;
        // The yaw is in world terms but the model hangs below the role, so only the difference
        // from the role's own yaw is set.
        model.LocalAngles = model.LocalAngles with { Y = Maths.DeltaAngle(role.Angles.Y, yaw) };

        static Vector2 OffsetFrom(Node node, EnemyBody enemy) => OnGround(enemy.Node.Position - node.Position);
    }

    /// <summary>What the battle camera sees, less the margins. Without a camera, false and no bounds.</summary>
    public bool TryGetCombatMovementBounds(
        float edgeBufferX, float fallbackEdgeBufferY, out float minX, out float maxX, out float minY, out float maxY)
    {
        var margin = new Vector2(edgeBufferX, fallbackEdgeBufferY);
        // With an aspect of 2, a half height of 5 and margins of 1, half is (9, 4): the hero may
        // go 9 to each side and 4 up or down from the camera. Without a camera the infinite half
        // leaves every side open.
        var (centre, half) = BattleCamera is { } camera
            ? (camera.Node.Position.XY(), new Vector2(camera.Aspect, 1) * camera.HalfHeight - margin)
            : (Vector2.Zero, Vector2.PositiveInfinity);
        (minX, maxX, minY, maxY) = (centre.X - half.X, centre.X + half.X, centre.Y - half.Y, centre.Y + half.Y);
        return BattleCamera is not null;
    }

    private void MoveToNearestEnemy()
    {
        if (!EnemysManager.me.IsAlive()) return;
        // A living target is kept even when another comes closer, so she doesn't waver between
        // two. An empty room drops the lock, as the search then returns null.
        if (RoomEnemies.Count == 0 || !_lockedTarget.IsLiving()) _lockedTarget = FindEnemyToChase();
        SetWalking(_lockedTarget is not null && StepTowards(_lockedTarget));
    }

    private EnemyBody? FindEnemyToChase()
    {
        EnemyBody? nearest = null;
        float least = float.MaxValue;
        foreach (var enemy in RoomEnemies)
        {
            if (!IsCandidate(enemy)) continue;
            var offset = PlanarOffsetTo(enemy);
            // The dot product is how far ahead the enemy stands, negative behind; the tolerance
            // still admits one just behind her.
            bool isBehind = _lobbyIdleForwardOnly && Vector2.Dot(offset, _lobbyIdleForward) < -BehindTolerance;
            if (!isBehind && offset.LengthSquared() < least) (nearest, least) = (enemy, offset.LengthSquared());
        }
        return nearest;
    }

    /// <summary>Returns whether the hero moved.</summary>
    private bool StepTowards(EnemyBody target)
    {
        var offset = PlanarOffsetTo(target);
        var heading = _lobbyIdleForwardOnly ? _lobbyIdleForward : offset.Normalized();
        // Turned before the range check, so she faces the target's side even when she stands
        // still.
        FlipModel(Node.Position.X + heading.X);
        if (offset.Length() <= GetAttackRange())
        {
            // Only on arriving from a walk; doing it in each step within range would skip the
            // cooldown between attacks.
            if (_wasWalking) ReadyToFire();
            return false;
        }
        // When she may only go forward, a target level with her or behind can't be neared, and a
        // step would lead past it.
        if (Vector2.Dot(heading, offset) <= 0) return false;
        Node.Position += (heading * (ChaseSpeed * Clock.PhysicsStep)).WithZ(0);
        return true;
    }

    private void FlipModel(float targetX)
    {
        if (Node.Children is [var model, ..]) model.LocalScale = new Vector3(Node.Position.X < targetX ? -1 : 1, 1, 0);
    }

    private Vector3 ResolveLogicalForward()
    {
        if (_lobbyFake3DCombat) return _lobbyFake3DForward;
        var axis = logicalForwardAxis switch
        {
            LogicalAxis.PlusX => Node.Right,
            LogicalAxis.MinusX => -Node.Right,
            LogicalAxis.PlusZ => Node.Forward,
            _ => -Node.Forward,
        };
        // A tilted node's axis is laid flat; one that points almost straight up or down leaves
        // nothing to use, hence +Z.
        return FlatDirection(axis, fallback: Vector3.UnitZ);
    }

    /// <summary>Finds, once, the ground that lies in view at the hero's height.</summary>
    private void CalculateScreenBounds()
    {
        if (b_setScreenOver) return;
        // Used as they are when there is no battle camera.
        Vector2 min = new(-20, -15), max = new(20, 15);
        if (BattleCamera is { } camera)
        {
            (min, max) = (Vector2.PositiveInfinity, Vector2.NegativeInfinity);
            foreach (var corner in (ReadOnlySpan<Vector2>)[Vector2.Zero, Vector2.UnitX, Vector2.UnitY, Vector2.One])
            {
                // Each screen corner is cast onto the level plane through the hero, and the box
                // around the four points is drawn in by 1 on each side: corners from -12 to 12
                // give -11 to 11. A ray that misses the plane counts as the world's origin.
                var point =
                    OnGround(camera.ScreenToRay(corner * Display.Size).HitPlane(Node.Position, Vector3.UnitY) ?? Vector3.Zero);
                (min, max) = (Vector2.Min(min, point + Vector2.One), Vector2.Max(max, point - Vector2.One));
            }
        }
        (_screenMinX, _screenMaxX, _screenMinZ, _screenMaxZ, b_setScreenOver) = (min.X, max.X, min.Y, max.Y, true);
    }
}
