namespace Emberway.Engine.UI;

using Emberway.Core.Assets;
using Emberway.Core.Maths;
using Emberway.Engine.Drawing;

/// <summary>
/// A rim that deepens towards the edges of the node's rectangle, clear within: a radial gradient of the rectangle's own
/// proportions, as a picture of such a gradient stretched over it shows. It is drawn as rings of shaded triangles between
/// its stops, cut to the rectangle, and nothing within the first stop: a software renderer fills such a pixel for about
/// a third of a texel's cost, and a picture over the whole screen would read a texel for every one of them.
/// </summary>
public sealed class Vignette : Graphic
{
    /// <summary>A multiple of eight, so that the rectangle's corners lie on rays and its sides on chords between them.</summary>
    private const int Segments = 48;

    /// <summary>
    /// The rings that each band between two stops is drawn in. The renderer blends a triangle's colours with their alpha
    /// applied, a picture's gradient without it, and where both change together a single ring strays by a few levels.
    /// </summary>
    private const int RingsABand = 3;

    private readonly QuadMesh mesh = new();
    private (Box Area, float[] Stops, Color[] Colors) built;

    /// <summary>
    /// The distances of the gradient's stops from the middle, rising, in the rectangle's width across and its height
    /// upwards: 0.5 reaches the middle of each side. Within the first stop it is clear; past the last, its colour holds.
    /// </summary>
    [Authored] public float[] Stops { get; set; } = [];

    /// <summary>The colour at each stop.</summary>
    [Authored] public Color[] Colors { get; set; } = [];

    [Authored] public Blend Blend { get; set; }

    protected internal override void Draw(Painter painter)
    {
        var area = Node.Rect.Box;
        if (area.IsEmpty || Stops.Length == 0 || Stops.Length != Colors.Length || !painter.CanSee(area)) return;
        if (built != (area, Stops, Colors)) Build(area);
        built = (area, Stops, Colors);
        painter.Add(new DrawState(Texture.White) { Blend = Blend }, mesh.Corners, mesh.Triangles, Color);
    }

    private void Build(Box area)
    {
        mesh.Clear();
        List<float> rings = [];
        for (int stop = 0; stop + 1 < Stops.Length; stop++)
            for (int ring = 0; ring < RingsABand; ring++) rings.Add(Maths.Lerp(Stops[stop], Stops[stop + 1], (float)ring / RingsABand));
        rings.Add(Stops[^1]);
        // Rays round the middle, and also where each ring meets the rectangle's sides, so that between two rays a ring
        // lies wholly within the rectangle or wholly past its edge, and no triangle spans a ring's bend.
        List<float> rays = [.. Enumerable.Range(0, Segments).Select(segment => segment * MathF.Tau / Segments)];
        foreach (float ring in rings)
            if (ring > 0.5f && ring < MathF.Sqrt(0.5f))
                for (int side = 0; side < 4; side++)
                    rays.AddRange([side * MathF.PI / 2 + MathF.Acos(0.5f / ring), side * MathF.PI / 2 - MathF.Acos(0.5f / ring)]);
        rays = [.. rays.Select(angle => (angle + MathF.Tau) % MathF.Tau).Order()];
        Span<Vertex> corners = stackalloc Vertex[4];
        for (int i = 0; i < rays.Count; i++)
        {
            Vector2 from = Around(rays[i]), to = Around(rays[(i + 1) % rays.Count]);
            float fromEdge = ToEdge(from), toEdge = ToEdge(to);

            // Each ring, and the last one out to the edge, as a quad between the two rays; where the
            // edge comes first on a ray, its corners there meet on the edge.
            for (int band = 0; band < rings.Count; band++)
            {
                float inner = rings[band], outer = band + 1 < rings.Count ? rings[band + 1] : float.MaxValue;
                if (inner >= fromEdge && inner >= toEdge) break;
                corners[0] = At(area, from, Math.Min(inner, fromEdge));
                corners[1] = At(area, from, Math.Min(outer, fromEdge));
                corners[2] = At(area, to, Math.Min(outer, toEdge));
                corners[3] = At(area, to, Math.Min(inner, toEdge));
                mesh.AddFan(corners);
            }
        }
    }

    /// <summary>The corner at a distance along a ray, in the gradient's colour there.</summary>
    private Vertex At(Box area, Vector2 ray, float distance)
    {
        var place = area.Center + ray * distance * area.Size;
        return new Vertex(new Vector4(place, 0, 1), new Vector2(0.5f), ColorAt(distance));
    }

    private Rgba ColorAt(float distance)
    {
        if (distance <= Stops[0]) return Colors[0];
        for (int i = 1; i < Stops.Length; i++)
            if (distance <= Stops[i]) return Color.Lerp(Colors[i - 1], Colors[i], (distance - Stops[i - 1]) / (Stops[i] - Stops[i - 1]));
        return Colors[^1];
    }

    /// <summary>How far a ray runs to the rectangle's edge, in the units of <see cref="Stops"/>.</summary>
    private static float ToEdge(Vector2 ray) => 0.5f / MathF.Max(MathF.Abs(ray.X), MathF.Abs(ray.Y));

    private static Vector2 Around(float angle)
    {
        var (sin, cos) = MathF.SinCos(angle);
        return new Vector2(cos, sin);
    }
}
