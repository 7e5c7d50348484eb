namespace Emberway.Game.Battle.Mines;

using Emberway.Core.Maths;
using Emberway.Engine.App;
using Emberway.Engine.Nodes;
using Emberway.Game.Battle.Services;
using Emberway.Game.Data.State;
using Emberway.Rules.Data.Tables;

/// <summary>The carrier of a <see cref="Mine"/>: it rolls to its end point, and is taken back to the pool there.</summary>
public sealed class RobotAI : Component
{
    private const float kArrivedDistanceSqr = 0.1f;

    /// <summary>The visual child, turned to face away from where it travels.</summary>
    public Node? model;

    private Vector3 endPos;
    private bool b_stopMove;
    private Mine? myMine;

    public float _moveSpeed { get; set; } = 9;

    public Mine? Mine => myMine ??= Node.Get<Mine>();

    public void Init(float moveSpeed, float scaleUpPer, Vector3 end, bool b_isCrazyBullet)
    {
        (_moveSpeed, b_stopMove) = (moveSpeed, false);
        Mine?.RestMe();
        SetTargetPosAndRotaion(end);
        Node.GetOrAdd<SmoothedMotion>().Snap(); // It rolls in the physics steps, and from where it stands now.
        if (Node.Children is [var first, ..])
            first.LocalScale = Vector3.One * (b_isCrazyBullet ? 1 : 1 + scaleUpPer);
    }

    /// <summary>Arms the mine from a weapon row. A split mine rolls at half speed and stops at its first enemy.</summary>
    public void SetMineStatus(WeaponDataClass weapon, bool b_isSplit)
    {
        if (Mine is not { } mine) return;
        (mine._damage, mine._penetrateCount) = (weapon.damage, weapon.penetrateCount);
        (mine._crit, mine._critDamage, mine.b_isSplit) = (weapon.crit, weapon.critDamage, b_isSplit);
        if (!b_isSplit) return;
        _moveSpeed /= 2;
        mine._penetrateCount = 0;
    }

    public void SetTargetPosAndRotaion(Vector3 end)
    {
        endPos = end;
        if (model is not null && Node.Position - end is { } back && back.LengthSquared() > 0)
            model.Rotation = Vectors.LookRotation(back);
    }

    public void DespawnModel(float delay)
    {
        b_stopMove = true;
        GameManager.SharedPool?.DespawnAfter(Node, delay);
    }

    public void TargetMove()
    {
        if (b_stopMove || SaveManager.gamePause) return;
        var left = endPos - Node.Position;
        if (left.LengthSquared() > 0)
        {
            var step = Vector3.Normalize(left) * _moveSpeed * Clock.PhysicsStep;
            Node.Position += step.LengthSquared() >= left.LengthSquared() ? left : step;
        }
        if ((endPos - Node.Position).LengthSquared() < kArrivedDistanceSqr) DespawnModel(0.1f);
    }

    protected override void OnPhysicsStep() => TargetMove();
}
