namespace Emberway.Engine.Text;

using System.Numerics;
using Emberway.Core.Assets;
using Emberway.Core.Maths;
using Emberway.Engine.Drawing;

/// <summary>
/// A label's glyph quads laid over each other once into a picture on <see cref="LabelPictures"/>, exactly as the renderer
/// blends them: each pixel's texel read between its two neighbours as the filter reads it, times the quad's tint, over
/// what the quads before left (alpha premultiplied, so the picture over the screen is the quads over the screen).
/// </summary>
internal sealed class TextPicture
{
    /// <summary>The picture as it is laid, shared by all labels: they are drawn on the game's thread alone.</summary>
    private static float[] room = [];

    private LabelPictures.Place? place;
    private Matrix3x2 madeFor;

    /// <summary>Where the picture lies, in the label's units, and what part of the page it reads.</summary>
    public (Texture Texture, Box Area, Box Uv)? Made { get; private set; }

    public void Forget() => Made = null;

    /// <summary>
    /// Makes the picture of <paramref name="quads"/> as drawn through <paramref name="toScreen"/>, which must only move
    /// and scale; false where it cannot be made (then the quads are drawn as they are).
    /// </summary>
    public bool Make(ReadOnlySpan<Vertex> quads, Texture glyphs, Matrix3x2 toScreen)
    {
        LabelPictures.BeginAfreshIfDue();
        if (Made is not null && madeFor == toScreen && place?.IsCurrent == true) return true;
        Made = null;
        if (quads.Length == 0 || toScreen.M12 != 0 || toScreen.M21 != 0 || glyphs.IsMadeForEachReader) return false;

        var (min, max) = (new Vector2(float.MaxValue), new Vector2(float.MinValue));
        foreach (var corner in quads)
        {
            var at = Vector2.Transform(corner.Position.AsVector2(), toScreen);
            (min, max) = (Vector2.Min(min, at), Vector2.Max(max, at));
        }
        int left = (int)MathF.Floor(min.X), top = (int)MathF.Floor(min.Y);
        int width = (int)MathF.Ceiling(max.X) - left, height = (int)MathF.Ceiling(max.Y) - top;
        if (LabelPictures.Reserve(place, width, height) is not { } reserved) return false;
        place = reserved;

        if (room.Length < width * height * 4) room = new float[width * height * 4];
        var picture = room.AsSpan(0, width * height * 4);
        picture.Clear();
        var texels = glyphs.ReadPixels();
        for (int q = 0; q + 3 < quads.Length; q += 4) Lay(quads.Slice(q, 4), texels, glyphs, toScreen, picture, left, top, width);
        // A quad's first corner reads its picture's last row: where the screen's rows run as the label's, that is its top.
        LabelPictures.Write(reserved, picture, width, height, upsideDown: toScreen.M22 > 0);

        Matrix3x2.Invert(toScreen, out var toLabel);
        var (a, b) = (Vector2.Transform(new(left, top), toLabel), Vector2.Transform(new(left + width, top + height), toLabel));
        int firstRow = reserved.Y + (toScreen.M22 > 0 ? reserved.Height - height : 0);
        var page = new Vector2(LabelPictures.Width, LabelPictures.Height);
        var uv = new Box(new Vector2(reserved.X, firstRow) / page, new Vector2(width, height) / page);
        Made = (LabelPictures.Texture, Box.FromCorners(Vector2.Min(a, b), Vector2.Max(a, b)), uv);
        madeFor = toScreen;
        return true;
    }

    private static void Lay(
        ReadOnlySpan<Vertex> quad, byte[] texels, Texture glyphs, Matrix3x2 toScreen, Span<float> picture, int left, int top, int width)
    {
        // The corners nearest and furthest from the screen's origin, and the texels they read.
        int first = 0, last = 0;
        Span<Vector2> at = stackalloc Vector2[4];
        for (int k = 0; k < 4; k++)
        {
            at[k] = Vector2.Transform(quad[k].Position.AsVector2(), toScreen);
            if (at[k].X + at[k].Y < at[first].X + at[first].Y) first = k;
            if (at[k].X + at[k].Y > at[last].X + at[last].Y) last = k;
        }
        var (from, to) = (at[first], at[last]);
        if (to.X <= from.X || to.Y <= from.Y) return;
        var (uvFrom, uvTo) = (quad[first].Uv, quad[last].Uv);
        var tint = quad[0].Tint;
        float alpha = tint.A / 255f;
        Vector4 factor = new(tint.R / 255f * alpha, tint.G / 255f * alpha, tint.B / 255f * alpha, alpha);
        int stride = width * 4;

        // A pixel is the quad's where its centre lies inside, as the rasteriser decides.
        int x0 = (int)MathF.Ceiling(from.X - 0.5f), x1 = (int)MathF.Ceiling(to.X - 0.5f);
        int y0 = (int)MathF.Ceiling(from.Y - 0.5f), y1 = (int)MathF.Ceiling(to.Y - 0.5f);
        for (int y = y0; y < y1; y++)
        {
            float v = uvFrom.Y + (y + 0.5f - from.Y) / (to.Y - from.Y) * (uvTo.Y - uvFrom.Y);
            for (int x = x0; x < x1; x++)
            {
                float u = uvFrom.X + (x + 0.5f - from.X) / (to.X - from.X) * (uvTo.X - uvFrom.X);
                var source = Sample(texels, glyphs.Width, glyphs.Height, u, v) * factor;
                var pixel = picture.Slice((y - top) * stride + (x - left) * 4, 4);
                float keep = 1 - source.W;
                for (int c = 0; c < 4; c++) pixel[c] = source[c] + pixel[c] * keep;
            }
        }
    }

    /// <summary>The texel at <paramref name="u"/>, <paramref name="v"/> filtered from its four nearest, edges clamped.</summary>
    private static Vector4 Sample(byte[] texels, int width, int height, float u, float v)
    {
        float x = u * width - 0.5f, y = v * height - 0.5f;
        int i = (int)MathF.Floor(x), j = (int)MathF.Floor(y);
        float s = x - i, t = y - j;
        return Vector4.Lerp(
            Vector4.Lerp(Texel(texels, width, height, i, j), Texel(texels, width, height, i + 1, j), s),
            Vector4.Lerp(Texel(texels, width, height, i, j + 1), Texel(texels, width, height, i + 1, j + 1), s),
            t);
    }

    private static Vector4 Texel(byte[] texels, int width, int height, int x, int y)
    {
        int at = (Math.Clamp(y, 0, height - 1) * width + Math.Clamp(x, 0, width - 1)) * 4;
        return new Vector4(texels[at], texels[at + 1], texels[at + 2], texels[at + 3]) / 255f;
    }
}
