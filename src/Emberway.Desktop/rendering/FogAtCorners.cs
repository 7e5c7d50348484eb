namespace Emberway.Desktop.Rendering;

using Emberway.Core.Maths;
using Emberway.Engine.Drawing;

/// <summary>
/// Fog reckoned at the corners of triangles and folded into their tint, so that a fogged pixel costs a software renderer
/// no more than a clear one: where that comes out as fog reckoned at each pixel, and with the triangles cut where the
/// fog's start or end crosses them, since the corners hold the fog to its range.
/// </summary>
internal static class FogAtCorners
{
    /// <summary>
    /// How far a pixel may err, as a share of a channel, where a blend of products across a triangle stands for the product
    /// of blends: the fog and the tint both changing across it, as on the land's ground, shaded a little towards its far
    /// edge.
    /// </summary>
    private const float Negligible = 1 / 255f;

    /// <summary>A share of the fog that the corners may hold a pixel past its limit: a fiftieth of a level.</summary>
    private const float Grazing = 1e-4f;

    /// <summary>Whether the triangles' fog, reckoned at their corners once cut at its limits, errs by less than <see cref="Negligible"/>.</summary>
    public static bool Folds(ReadOnlySpan<Vertex> corners, ReadOnlySpan<int> triangles, Fog fog)
    {
        for (int at = 0; at + 3 <= triangles.Length; at += 3)
        {
            Vertex a = corners[triangles[at]], b = corners[triangles[at + 1]], c = corners[triangles[at + 2]];
            float fa = Amount(a, fog), fb = Amount(b, fog), fc = Amount(c, fog);
            float least = MathF.Min(fa, MathF.Min(fb, fc)), most = MathF.Max(fa, MathF.Max(fb, fc));
            if (most <= 0 || least >= 1) continue;
            float changes = MathF.Min(most, 1) - MathF.Max(least, 0);
            if (changes * Spread(Shading(a), Shading(b), Shading(c)) > Negligible) return false;
        }
        return true;
    }

    /// <summary>Whether a limit of the fog passes through any of the triangles, three corners each.</summary>
    public static bool Crosses(ReadOnlySpan<Vertex> corners, Fog fog)
    {
        for (int at = 0; at + 3 <= corners.Length; at += 3)
            if (LimitThrough(Amount(corners[at], fog), Amount(corners[at + 1], fog), Amount(corners[at + 2], fog)) is not null)
                return true;
        return false;
    }

    /// <summary>Adds the triangle to <paramref name="into"/>, cut into three where a limit of the fog passes through it.</summary>
    public static void Split(in Vertex a, in Vertex b, in Vertex c, Fog fog, List<Vertex> into)
    {
        float fa = Amount(a, fog), fb = Amount(b, fog), fc = Amount(c, fog);
        if (LimitThrough(fa, fb, fc) is not { } limit)
        {
            into.Add(a);
            into.Add(b);
            into.Add(c);
            return;
        }
        // The corner alone on its side of the limit, then the other two in turn.
        bool sa = fa < limit, sb = fb < limit;
        var (lone, next, last, fl, fn, ft) = sa == sb ? (c, a, b, fc, fa, fb) : sa == (fc < limit) ? (b, c, a, fb, fc, fa)
            : (a, b, c, fa, fb, fc);
        Vertex toNext = Between(lone, next, (limit - fl) / (fn - fl)), toLast = Between(lone, last, (limit - fl) / (ft - fl));
        Split(lone, toNext, toLast, fog, into);
        Split(toNext, next, last, fog, into);
        Split(toNext, last, toLast, fog, into);
    }

    /// <summary>
    /// The fog's start or end where it lies inside the triangle's range of fog, or none where it passes no further than
    /// <see cref="Grazing"/> from a corner, as at the corners of a cut, which lie on the limit but for rounding.
    /// </summary>
    private static float? LimitThrough(float fa, float fb, float fc)
    {
        float least = MathF.Min(fa, MathF.Min(fb, fc)), most = MathF.Max(fa, MathF.Max(fb, fc));
        return least < -Grazing && most > Grazing ? 0 : least < 1 - Grazing && most > 1 + Grazing ? 1 : null;
    }

    /// <summary>The share of the fog's colour at a corner, before it is held to its range, as the shader reckons it.</summary>
    private static float Amount(in Vertex corner, Fog fog) => (corner.Position.W - fog.Start) / (fog.End - fog.Start);

    /// <summary>
    /// A point of an edge, as the rasteriser blends it: its place in clip space and all that it carries, linearly, so that
    /// the fog reckoned there from its depth is the edge's at that point.
    /// </summary>
    private static Vertex Between(in Vertex from, in Vertex to, float share) => new(
        Vector4.Lerp(from.Position, to.Position, share), Vector2.Lerp(from.Uv, to.Uv, share),
        Mix(from.Tint, to.Tint, share), Mix(from.Wash, to.Wash, share));

    private static Rgba Mix(Rgba from, Rgba to, float share)
    {
        static byte Channel(byte one, byte other, float share) => (byte)MathF.Round(one + (other - one) * share);
        return new(Channel(from.R, to.R, share), Channel(from.G, to.G, share), Channel(from.B, to.B, share),
            Channel(from.A, to.A, share));
    }

    /// <summary>What the shader multiplies a texel by and adds to it, as it reckons them at a corner, blend mode aside.</summary>
    private static (Vector4 Factor, Vector3 Glow) Shading(in Vertex corner)
    {
        Vector4 tint = new Vector4(corner.Tint.R, corner.Tint.G, corner.Tint.B, corner.Tint.A) / 255;
        Vector4 wash = new Vector4(corner.Wash.R, corner.Wash.G, corner.Wash.B, corner.Wash.A) / 255;
        var factor = new Vector4(new Vector3(tint.X, tint.Y, tint.Z) * (1 - wash.W), 1) * tint.W;
        return (factor, new Vector3(wash.X, wash.Y, wash.Z) * wash.W * tint.W);
    }

    /// <summary>The most that any part of the shading differs between the three corners.</summary>
    private static float Spread((Vector4 Factor, Vector3 Glow) a, (Vector4 Factor, Vector3 Glow) b, (Vector4 Factor, Vector3 Glow) c)
    {
        var factors = Vector4.Max(Vector4.Max(a.Factor, b.Factor), c.Factor) - Vector4.Min(Vector4.Min(a.Factor, b.Factor), c.Factor);
        var glows = Vector3.Max(Vector3.Max(a.Glow, b.Glow), c.Glow) - Vector3.Min(Vector3.Min(a.Glow, b.Glow), c.Glow);
        return MathF.Max(MathF.Max(MathF.Max(factors.X, factors.Y), MathF.Max(factors.Z, factors.W)),
            MathF.Max(glows.X, MathF.Max(glows.Y, glows.Z)));
    }
}
