/*
 * Rasterises glyph shapes with Skia straight into the byte array that backs one texture. TryAdd
 * has Reserve claim a spot, draws there, then marks the touched rows as changed. Space is handed
 * out and not taken back, so a page refusing one height may still have room on another height's
 * shelf.
 */
using SkiaSharp;

namespace Emberway.Desktop.Glyphs;

using Emberway.Core.Assets;
using Emberway.Core.Maths;

/// <summary>One texture of the glyph atlas, filled shelf by shelf.</summary>
internal sealed class GlyphPage
{
    public const int Side = 1024;

    private const int ShelfStep = 8;

    private readonly byte[] pixels = new byte[Side * Side * 4];
    private readonly Dictionary<int, SKPointI> nextPlaceByShelfHeight = [];
    private int usedHeight;

    public GlyphPage() => Texture = new Texture(Side, Side, () => pixels) { Name = "glyphs", HoldsGlyphs = true };

    public Texture Texture { get; }

    /// <summary>
    /// Paints the part of the shape within <paramref name="area"/>, and says where; null when the page is full.
    /// </summary>
    public unsafe Box? TryAdd(SKPath shape, SKRectI area, SKPaint paint)
    {
        if (Reserve(area.Size) is not { } place) return null;
        // The array stays pinned until the surface, which writes through the raw pointer, is
        // disposed. The stride is the whole page's row, so each glyph row lands below the last.
        fixed (byte* corner = &pixels[(place.Y * Side + place.X) * 4])
        {
            var format = new SKImageInfo(area.Width, area.Height, SKColorType.Rgba8888, SKAlphaType.Premul);
            using var surface = SKSurface.Create(format, (nint)corner, Side * 4);
            surface.Canvas.Translate(-area.Left, -area.Top);
            surface.Canvas.DrawPath(shape, paint);
        }
        Texture.MarkRowsChanged(place.Y, area.Height);
        return new Box(new Vector2(place.X, place.Y) / Side, new Vector2(area.Width, area.Height) / Side);
    }

    private SKPointI? Reserve(SKSizeI size)
    {
        // Rounds up to a multiple of 8: heights 17 to 24 share 24-pixel shelves.
        int height = (size.Height + ShelfStep - 1) / ShelfStep * ShelfStep;
        if (!nextPlaceByShelfHeight.TryGetValue(height, out var place) || place.X + size.Width > Side)
        {
            if (usedHeight + height > Side) return null;
            place = new SKPointI(0, usedHeight);
            usedHeight += height;
        }
        nextPlaceByShelfHeight[height] = new SKPointI(place.X + size.Width, place.Y);
        return place;
    }
}
