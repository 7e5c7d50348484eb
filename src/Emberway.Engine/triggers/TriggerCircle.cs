namespace Emberway.Engine.Triggers;

using Emberway.Core.Maths;
using Emberway.Engine.Nodes;

/// <summary>A component that wants to know when the <see cref="TriggerCircle"/> of its node meets another.</summary>
public interface ITriggerListener
{
    /// <summary>Runs in a physics step, once for each contact, however long the contact lasts.</summary>
    void OnTriggerEnter(TriggerCircle other);
}

/// <summary>A circle in the world's x-y plane; depth is ignored. It stops nothing, it is only noticed.</summary>
public sealed class TriggerCircle : Component
{
    public float Radius = 0.5f;
    public Vector2 Offset;

    internal List<TriggerCircle> Touching { get; } = [];

    internal Vector2 WorldCenter => Node.PointToWorld(Offset.WithZ(0)).XY();

    internal float WorldRadius => Radius * MathF.Max(MathF.Abs(Node.WorldScale.X), MathF.Abs(Node.WorldScale.Y));

    protected override void OnEnable() => Triggers.Add(this);

    protected override void OnDisable() => Triggers.Remove(this);
}
