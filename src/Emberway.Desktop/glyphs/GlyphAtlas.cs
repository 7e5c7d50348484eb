using SkiaSharp;

namespace Emberway.Desktop.Glyphs;

using Emberway.Core.Assets;
using Emberway.Core.Maths;
using Emberway.Engine.App;
using Emberway.Engine.Drawing;

/// <summary>Rasterises the system's fonts on demand into a few textures, and starts afresh when they are full.</summary>
public sealed class GlyphAtlas : IGlyphSource
{
    private const int MostPages = 4;

    /// <summary>
    /// Frames that a page must have lasted for its filling to have the labels take their letters again: a screen whose
    /// letters fill pages faster would otherwise lay them all again in every frame.
    /// </summary>
    private const int ShortestLife = 60;

    private static readonly Glyph Blank = new(Texture.White, default, default);

    private readonly Dictionary<FontFace, FontChain> chains = [];
    private readonly Dictionary<(FontChain, int CodePoint, int Size, int Outline), Glyph> glyphs = [];
    private readonly List<GlyphPage> pages = [];
    private (FontFace Face, FontChain? Chain) lastUsed;

    /// <summary>The game and frame that the last page was begun in: each game's clock counts its frames from nought.</summary>
    private (Host? Game, long Frame) begunIn;

    public int Generation { get; private set; }

    /// <summary>How many textures the glyphs rasterised since the atlas last began afresh lie on.</summary>
    public int Pages => pages.Count;

    /// <summary>Whether the system has fonts for all the scripts that the game shows.</summary>
    public static bool HasFonts()
    {
        try
        {
            return "A中한".All(letter => SKFontManager.Default.MatchCharacter(letter) is not null);
        }
        catch (Exception failure) when (failure.GetBaseException() is DllNotFoundException)
        {
            return false; // Not even the library that finds fonts is installed.
        }
    }

    public float Advance(FontFace face, int codePoint) => ChainOf(face).Advance(codePoint);

    public Glyph Rasterise(FontFace face, int codePoint, int size, int outline)
    {
        var chain = ChainOf(face);
        if (glyphs.TryGetValue((chain, codePoint, size, outline), out var glyph)) return glyph;
        using var shape = chain.Shape(codePoint, size);
        glyph = shape is null ? Blank : Paint(shape, outline);
        return glyphs[(chain, codePoint, size, outline)] = glyph;
    }

    private FontChain ChainOf(FontFace face)
    {
        // Runs of characters share a face, and comparing it is cheaper than hashing its list of families.
        if (lastUsed.Chain is not null && lastUsed.Face == face) return lastUsed.Chain;
        if (!chains.TryGetValue(face, out var chain)) chains[face] = chain = new FontChain(face);
        lastUsed = (face, chain);
        return chain;
    }

    private Glyph Paint(SKPath shape, int outline)
    {
        // The clear pixel all round keeps neighbours from bleeding in when the glyph is filtered.
        var area = SKRectI.Inflate(SKRectI.Ceiling(shape.Bounds, outwards: true), outline + 1, outline + 1);
        if (area.Width > GlyphPage.Side || area.Height > GlyphPage.Side) return Blank;
        using var paint = new SKPaint
        {
            Color = SKColors.White,
            IsAntialias = true,
            Style = outline > 0 ? SKPaintStyle.StrokeAndFill : SKPaintStyle.Fill,
            StrokeWidth = outline * 2,
            StrokeJoin = SKStrokeJoin.Round,
        };
        while (true)
        {
            if (pages.LastOrDefault()?.TryAdd(shape, area, paint) is { } uv)
                return new Glyph(pages[^1].Texture, uv, new Box(area.Left, -area.Bottom, area.Width, area.Height));
            if (pages.Count == MostPages) StartAfresh();
            else NewPage();
        }
    }

    /// <summary>
    /// The glyphs on the full pages stay valid where they were handed out, but are forgotten here, so that a label made from
    /// now on takes all its letters from the new page: one whose letters lay on two pages would be drawn from two textures,
    /// and so never from a picture of itself. The labels made before are asked to take theirs again too, as when the atlas
    /// begins afresh: else those that stay on screen keep the full page drawn beside the new one, and the screen's texture
    /// page keeps room for one glyph page only, so that the other's letters, drawn from a texture of their own, part the
    /// draws around each label.
    /// </summary>
    private void NewPage()
    {
        bool lasted = !ReferenceEquals(begunIn.Game, App.Host) || Clock.Frame - begunIn.Frame >= ShortestLife;
        if (pages.Count > 0 && lasted) Generation++;
        glyphs.Clear();
        pages.Add(new GlyphPage());
        begunIn = (App.Host, Clock.Frame);
    }

    /// <summary>The old pages are dropped, not destroyed: the frame being built may still draw from them.</summary>
    private void StartAfresh()
    {
        pages.Clear();
        Generation++;
        NewPage();
    }
}
