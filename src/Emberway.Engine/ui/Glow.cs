namespace Emberway.Engine.UI;

using Emberway.Core.Assets;
using Emberway.Core.Maths;
using Emberway.Engine.Drawing;

/// <summary>
/// A soft round light over the node's rectangle, as the kit's glow sprite draws it: full at its middle, half at 0.45 of
/// the way out and clear at its rim, in between falling evenly. Each pixel reckons its light from its place in the
/// rectangle (<see cref="Effect.Glow"/>) and reads no texture, over an octagon round the rim: a software renderer shades
/// whole blocks of 4 by 4 pixels along every edge of a triangle, and a fan of thin triangles that shaded the light at
/// their corners made it shade two to four times the glow's pixels.
/// </summary>
public sealed class Glow : Graphic
{
    /// <summary>The octagon's corners lie this far out, so that its sides touch the rim.</summary>
    private static readonly float CornerReach = 1 / MathF.Cos(MathF.PI / 8);

    private readonly QuadMesh mesh = new();
    private Box built;

    [Authored] public Blend Blend { get; set; }

    protected internal override void Draw(Painter painter)
    {
        var area = Node.Rect.Box;
        if (area.IsEmpty || !painter.CanSee(area)) return;
        if (area != built) Build(area);
        built = area;
        painter.Add(new DrawState(Texture.White) { Blend = Blend, Effect = Effect.Glow }, mesh.Corners, mesh.Triangles, Color);
    }

    private void Build(Box area)
    {
        mesh.Clear();
        var (center, radius) = (area.Center, area.Size / 2);
        Span<Vertex> corners = stackalloc Vertex[8];
        for (int i = 0; i < corners.Length; i++)
        {
            // Flat at the top, the bottom and the sides; y of the texture runs down, as the rectangle's runs up.
            var (sin, cos) = MathF.SinCos((i + 0.5f) * MathF.Tau / corners.Length);
            var outward = new Vector2(cos, sin) * CornerReach;
            var uv = new Vector2(0.5f + outward.X / 2, 0.5f - outward.Y / 2);
            corners[i] = new Vertex(new Vector4(center + outward * radius, 0, 1), uv, Rgba.White);
        }
        mesh.AddFan(corners);
    }
}
