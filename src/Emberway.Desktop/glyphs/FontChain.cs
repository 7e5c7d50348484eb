/*
 * Finds, for each character, a font that has it, and gives its advance and outline. Both go
 * through Find, which looks a character up once and remembers the answer. Fonts are held at one
 * measuring size, and results are scaled from it, so one lookup serves all sizes.
 */
using SkiaSharp;

namespace Emberway.Desktop.Glyphs;

using Emberway.Engine.Drawing;

/// <summary>
/// The installed families of one face in order of preference, and behind them whatever the system has for a character.
/// </summary>
internal sealed class FontChain
{
    private const float MeasuringSize = 256;

    private readonly SKFontStyle style;
    private readonly List<SKFont> fonts = [];
    private readonly Dictionary<int, (SKFont Font, ushort Glyph, float Advance)> characters = [];

    public FontChain(FontFace face)
    {
        style = face.Bold ? SKFontStyle.Bold : SKFontStyle.Normal;
        foreach (string family in face.Families.Split(',', StringSplitOptions.TrimEntries))
            if (SKFontManager.Default.MatchFamily(family, style) is { } typeface) Add(typeface);
        // The list must never stay empty, since FontWith falls back on its first font.
        if (fonts.Count == 0) Add(SKTypeface.FromFamilyName(null, style));
    }

    public float Advance(int codePoint) => Find(codePoint).Advance;

    /// <summary>The character's shape at a size in pixels, y down; null for a blank.</summary>
    public SKPath? Shape(int codePoint, int size)
    {
        var (font, glyph, _) = Find(codePoint);
        using var large = font.GetGlyphPath(glyph);
        if (large is null || large.IsEmpty) return null;
        var shape = new SKPath();
        // At size 32 the outline shrinks by 32 / 256 = 0.125. The caller owns the new path and
        // disposes of it.
        large.Transform(SKMatrix.CreateScale(size / MeasuringSize, size / MeasuringSize), shape);
        return shape;
    }

    private (SKFont Font, ushort Glyph, float Advance) Find(int codePoint)
    {
        if (characters.TryGetValue(codePoint, out var found)) return found;
        var font = FontWith(codePoint);
        ushort glyph = font.GetGlyph(codePoint);
        // Kept per pixel of font size: 128 measured at 256 gives 0.5, so 10 pixels at size 20.
        return characters[codePoint] = (font, glyph, font.MeasureText([glyph]) / MeasuringSize);
    }

    private SKFont FontWith(int codePoint)
    {
        foreach (var font in fonts)
            if (font.ContainsGlyph(codePoint)) return font;
        // A font found here joins the end of the list, so later characters try it before the
        // system is asked again.
        return SKFontManager.Default.MatchCharacter(null, style, null, codePoint) is { } other ? Add(other) : fonts[0];
    }

    private SKFont Add(SKTypeface typeface)
    {
        // Without hinting, and with linear metrics, outlines and advances scale evenly from the
        // measuring size. A bold face whose typeface is not bold is thickened artificially.
        fonts.Add(new SKFont(typeface, MeasuringSize)
        {
            Hinting = SKFontHinting.None,
            LinearMetrics = true,
            Subpixel = true,
            Embolden = style == SKFontStyle.Bold && !typeface.IsBold,
        });
        return fonts[^1];
    }
}
