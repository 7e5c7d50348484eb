namespace Emberway.Engine.UI;

using Emberway.Core.Assets;
using Emberway.Core.Maths;
using Emberway.Engine.Drawing;

/// <summary>
/// A soft round light over the node's rectangle, as the kit's glow sprite draws it: full at its middle, half at 0.45 of
/// the way out and clear at its rim, in between falling evenly. It is drawn as a fan and a ring of shaded triangles,
/// which read no texture: a software renderer fills such a pixel for about a third of a texel's cost.
/// </summary>
public sealed class Glow : Graphic
{
    /// <summary>Enough that a chord of the rim strays from the circle by under half a level of light.</summary>
    private const int Segments = 48;

    private const float Knee = 0.45f;
    private const float KneeLight = 0.5f;

    private readonly QuadMesh mesh = new();
    private Box built;

    [Authored] public Blend Blend { get; set; }

    protected internal override void Draw(Painter painter)
    {
        var area = Node.Rect.Box;
        if (area.IsEmpty || !painter.CanSee(area)) return;
        if (area != built) Build(area);
        built = area;
        painter.Add(new DrawState(Texture.White) { Blend = Blend }, mesh.Corners, mesh.Triangles, Color);
    }

    private void Build(Box area)
    {
        mesh.Clear();
        var (center, radius) = (area.Center, area.Size / 2);
        Span<Vertex> corners = stackalloc Vertex[4];
        Rgba full = Rgba.White, knee = full with { A = (byte)MathF.Round(255 * KneeLight) }, clear = full with { A = 0 };
        for (int i = 0; i < Segments; i++)
        {
            Vector2 from = Around(i), to = Around(i + 1);
            corners[0] = At(Vector2.Zero, full);
            corners[1] = At(from * Knee, knee);
            corners[2] = At(to * Knee, knee);
            mesh.AddFan(corners[..3]);
            corners[0] = At(from * Knee, knee);
            corners[1] = At(from, clear);
            corners[2] = At(to, clear);
            corners[3] = At(to * Knee, knee);
            mesh.AddFan(corners);
        }

        Vertex At(Vector2 offset, Rgba light) => new(new Vector4(center + offset * radius, 0, 1), new Vector2(0.5f), light);
    }

    private static Vector2 Around(int segment)
    {
        var (sin, cos) = MathF.SinCos(segment * MathF.Tau / Segments);
        return new Vector2(cos, sin);
    }
}
