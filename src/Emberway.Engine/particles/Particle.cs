namespace Emberway.Engine.Particles;

using Emberway.Core.Maths;

/// <summary>One living speck of a <see cref="Particles"/>.</summary>
public struct Particle
{
    public Vector3 Position;
    public Vector3 Velocity;
    public float Age;
    public float Life;
    public float Width;
    public float Angle;
    public float Spin;
    public Rgba StartColor;
}
