using System.Runtime.InteropServices;

namespace Emberway.Desktop.Rendering;

using Emberway.Engine.Drawing;

/// <summary>
/// Cuts a large quad into bands and runs of cells, leaving out the cells that lie over wholly transparent parts of its
/// picture, such as the clear middle of a vignette or the margins of a sheet's pieces: a software renderer would fill
/// each of those pixels only to leave it as it was. The pixels that stay are drawn as the whole quad would draw them.
/// </summary>
internal sealed class QuadCutter
{
    /// <summary>Smaller quads save too little for the triangles that they would take.</summary>
    private const float SmallestArea = 40 * 40;

    /// <summary>About how many pixels a cell spans on the screen.</summary>
    private const float CellPixels = 16;

    private const int MostCells = 48;

    /// <summary>
    /// The renderer leans half a level towards the larger copy of a picture; a level more, since how a renderer reckons the
    /// level from a pixel's neighbours is its own, is the most that a cell may read.
    /// </summary>
    private const float LevelLean = -0.5f, LevelSlack = 1.5f;

    private readonly List<Vertex> corners = [];

    /// <summary>The triangles of the last cut, three corners each; none when all of the quad was left out.</summary>
    public ReadOnlySpan<Vertex> Corners => CollectionsMarshal.AsSpan(corners);

    /// <summary>
    /// Cuts the quad that six indices list (its first, second and third corners, then its first, third and fourth) when it
    /// is a flat, evenly tinted parallelogram whose picture is upright in it, and some of it can be left out.
    /// </summary>
    /// <param name="screen">The size of the screen in pixels, which clip space spans.</param>
    /// <returns>Whether <see cref="Corners"/> hold the cut; if not, the quad is drawn as it is.</returns>
    public bool Cut(ReadOnlySpan<Vertex> all, ReadOnlySpan<int> six, Coverage coverage, Vector2 screen)
    {
        Vertex a = all[six[0]], b = all[six[1]], c = all[six[2]], d = all[six[5]];
        if (a.Tint != b.Tint || a.Tint != c.Tint || a.Tint != d.Tint || a.Wash != b.Wash || a.Wash != c.Wash || a.Wash != d.Wash)
            return false;
        if (a.Position.W <= 0 || b.Position.W <= 0 || c.Position.W <= 0 || d.Position.W <= 0) return false;
        if (!IsParallelogram(a.Position, b.Position, c.Position, d.Position)
            || !IsParallelogram(new Vector4(a.Uv, 0, 0), new Vector4(b.Uv, 0, 0), new Vector4(c.Uv, 0, 0), new Vector4(d.Uv, 0, 0)))
            return false;

        // In texels, from the first corner along the first edge (p) and along the last (q).
        var size = new Vector2(coverage.Width, coverage.Height);
        Vector2 start = a.Uv * size, alongP = b.Uv * size - start, alongQ = d.Uv * size - start;
        if (!(alongP.Y == 0 && alongQ.X == 0) && !(alongP.X == 0 && alongQ.Y == 0)) return false;
        float texelsP = alongP.Length(), texelsQ = alongQ.Length();
        if (texelsP < 1 || texelsQ < 1) return false;

        Vector2 sa = OnScreen(a, screen), sb = OnScreen(b, screen), sc = OnScreen(c, screen), sd = OnScreen(d, screen);
        if (MathF.Abs(Cross(sb - sa, sd - sa)) < SmallestArea) return false;
        float pixelsP = MathF.Min((sb - sa).Length(), (sc - sd).Length()), pixelsQ = MathF.Min((sd - sa).Length(), (sc - sb).Length());
        if (pixelsP < 1 || pixelsQ < 1) return false;
        float texelsPerPixel = MathF.Max(texelsP / pixelsP, texelsQ / pixelsQ);

        // A pixel reads the texels within one of its level's texels, each made of its level's square of the picture's own.
        float level = MathF.Log2(texelsPerPixel * LevelSlack) + LevelLean;
        int deepest = level <= 0 ? 0 : (int)MathF.Ceiling(level);
        if (deepest > 8) return false;
        float margin = (2 << deepest) + 2;

        float cell = MathF.Max(Coverage.Block, CellPixels * texelsPerPixel);
        int countP = Math.Min(MostCells, (int)MathF.Ceiling(texelsP / cell));
        int countQ = Math.Min(MostCells, (int)MathF.Ceiling(texelsQ / cell));
        if (countP * countQ < 4) return false;
        var shows = coverage.CellsShowing(new CellGrid(start, alongP, alongQ, margin, countP, countQ));
        if (!shows.AsSpan().Contains(false)) return false;

        // Rows that show alike join into one band, and each run of cells that show in it is one quad.
        corners.Clear();
        for (int q = 0, end; q < countQ; q = end)
        {
            var row = shows.AsSpan(q * countP, countP);
            for (end = q + 1; end < countQ && shows.AsSpan(end * countP, countP).SequenceEqual(row); end++) { }
            for (int p = 0; p < countP;)
            {
                if (!row[p])
                {
                    p++;
                    continue;
                }
                int last = p;
                while (last + 1 < countP && row[last + 1]) last++;
                AddQuad(a, b, c, d, Step(p, countP), Step(last + 1, countP), Step(q, countQ), Step(end, countQ));
                p = last + 1;
            }
        }
        return true;
    }

    /// <summary>The share of an edge at which a cell begins: exactly 0 and 1 at its ends.</summary>
    internal static float Step(int index, int count) => index >= count ? 1 : (float)index / count;

    private void AddQuad(in Vertex a, in Vertex b, in Vertex c, in Vertex d, float p0, float p1, float q0, float q1)
    {
        Vertex first = At(a, b, c, d, p0, q0), second = At(a, b, c, d, p1, q0);
        Vertex third = At(a, b, c, d, p1, q1), fourth = At(a, b, c, d, p0, q1);
        corners.Add(first);
        corners.Add(second);
        corners.Add(third);
        corners.Add(first);
        corners.Add(third);
        corners.Add(fourth);
    }

    /// <summary>A point of the quad, mixed from its corners so that the corners themselves come out exactly.</summary>
    private static Vertex At(in Vertex a, in Vertex b, in Vertex c, in Vertex d, float p, float q) => a with
    {
        Position = (1 - q) * ((1 - p) * a.Position + p * b.Position) + q * ((1 - p) * d.Position + p * c.Position),
        Uv = (1 - q) * ((1 - p) * a.Uv + p * b.Uv) + q * ((1 - p) * d.Uv + p * c.Uv),
    };

    /// <summary>Whether the fourth corner lies where the other three put it, as on any flat rectangle seen in perspective.</summary>
    private static bool IsParallelogram(Vector4 a, Vector4 b, Vector4 c, Vector4 d)
    {
        var gap = Vector4.Abs(a + c - b - d);
        float scale = Vector4.Max(Vector4.Max(Vector4.Abs(a), Vector4.Abs(b)), Vector4.Max(Vector4.Abs(c), Vector4.Abs(d))) switch
        {
            var most => MathF.Max(MathF.Max(most.X, most.Y), MathF.Max(most.Z, most.W)),
        };
        float allowed = 1e-5f * scale + 1e-7f;
        return gap.X <= allowed && gap.Y <= allowed && gap.Z <= allowed && gap.W <= allowed;
    }

    private static Vector2 OnScreen(in Vertex corner, Vector2 screen) =>
        (corner.Position.AsVector2() / corner.Position.W + Vector2.One) / 2 * screen;

    private static float Cross(Vector2 one, Vector2 other) => one.X * other.Y - one.Y * other.X;
}
