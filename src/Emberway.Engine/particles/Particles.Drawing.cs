namespace Emberway.Engine.Particles;

using Emberway.Core.Assets;
using Emberway.Core.Maths;
using Emberway.Engine.Nodes;
using Emberway.Engine.World;

public sealed partial class Particles
{
    protected internal override float Reach => alive.Count == 0 || Node.Get<ParticleImage>() is not null ? 0 : 1e6f;

    /// <summary>
    /// Where the node is, along its own axes. Trailing particles are born with it added and drawn with it taken away,
    /// so they stay behind as the node moves.
    /// </summary>
    internal Vector3 TrailOrigin => TrailOriginAt(Node.Position);

    private Vector3 TrailOriginAt(Vector3 position)
    {
        if (!Trails) return Vector3.Zero;
        var origin = Node.VectorToLocal(position);
        return Facing == Facing.Ground ? new Vector3(origin.X, origin.Z, origin.Y) : origin;
    }

    protected internal override void Draw(WorldPainter painter)
    {
        if (Sprite is null) return;
        // Drawn where the node is drawn; the trail, taken from there, stays where it was born.
        var (toWorld, origin) = (Node.DrawnToWorld, TrailOriginAt(Node.DrawnPosition));
        var across = Facing == Facing.Ground ? toWorld.Y : toWorld.Z;
        float placed = float.NaN;
        foreach (ref var particle in Alive)
        {
            float depth = particle.Position.Z - origin.Z;
            if (depth != placed) painter.Place(toWorld with { W = toWorld.W + across * (placed = depth) }, Facing);
            painter.Add(PatchOf(particle, Sprite, origin));
        }
    }

    internal Patch PatchOf(in Particle particle, Sprite sprite, Vector3 origin)
    {
        float share = particle.Age / particle.Life, width = particle.Width;
        Color color = particle.StartColor;
        if (Locate(Growth.Length, share) is var (from, to, between)) width *= Maths.Lerp(Growth[from], Growth[to], between);
        if (Locate(Colors.Length, share) is var (first, second, mix)) color *= Color.Lerp(Colors[first], Colors[second], mix);

        float turn = particle.Angle * Maths.DegToRad + (Aligned ? MathF.Atan2(particle.Velocity.Y, particle.Velocity.X) : 0);
        var (sin, cos) = MathF.SinCos(turn);
        Vector2 right = new Vector2(cos, sin) * width, up = new Vector2(-sin, cos) * (width * sprite.Size.Y / sprite.Size.X);
        var corner = (particle.Position - origin).XY() - right * sprite.Pivot.X - up * sprite.Pivot.Y;
        return new Patch(sprite.Texture, sprite.Uv, corner, right, up, color, Blend);
    }

    /// <summary>The two of <paramref name="count"/> evenly spread values that a share of a life lies between.</summary>
    private static (int From, int To, float Share)? Locate(int count, float share)
    {
        if (count == 0) return null;
        float place = Maths.Clamp01(share) * (count - 1);
        return ((int)place, Math.Min((int)place + 1, count - 1), place % 1);
    }
}
