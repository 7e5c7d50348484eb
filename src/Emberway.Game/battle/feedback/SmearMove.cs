namespace Emberway.Game.Battle.Feedback;

using Emberway.Core.Assets;
using Emberway.Core.Maths;
using Emberway.Engine.App;
using Emberway.Engine.Nodes;

/// <summary>Flies a trail from waypoint to waypoint, and removes it a while after the last.</summary>
internal sealed class SmearMove : Component
{
    public Node[] waypoints = [];
    public float _speed = 16;

    /// <summary>The seconds that it stays at the last waypoint.</summary>
    public float _deadLife = 5;

    /// <summary>A skill's trail goes at once when its waypoint does.</summary>
    public bool b_iAmSkill;

    /// <summary>The squared distance at which a waypoint counts as reached.</summary>
    public float _disMin = 0.25f;

    private int _index;
    private float _time;

    public Node? nowTarget { get; private set; }

    public bool B_InMaxPoint() => _index >= waypoints.Length;

    public bool TargetMissing() => nowTarget.OrNull() is not { ActiveInHierarchy: true };

    protected override void OnCreate() => Node.GetOrAdd<SmoothedMotion>();

    protected override void OnPhysicsStep()
    {
        if (B_InMaxPoint()) DelayDestroy();
        else Move();
    }

    private void Move()
    {
        nowTarget = waypoints[_index];
        if (b_iAmSkill && TargetMissing()) Node.Destroy();
        else if (!nowTarget.IsAlive()) _index++;
        else
        {
            var heading = (nowTarget.Position - Node.Position).Normalized();
            Node.Position += Node.Rotation.Rotate(heading * (_speed * Clock.PhysicsStep));
            if (Vector3.DistanceSquared(Node.Position, nowTarget.Position) < _disMin) _index++;
        }
    }

    private void DelayDestroy()
    {
        if ((_time += Clock.PhysicsStep) >= _deadLife) Node.Destroy();
    }
}
