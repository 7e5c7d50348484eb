namespace Emberway.Engine.Drawing;

using Emberway.Core.Assets;
using Emberway.Core.Maths;

/// <summary>A typeface as content names it: system families in order of preference, separated by commas.</summary>
public readonly record struct FontFace(string Families, bool Bold);

/// <summary>A white glyph in an atlas.</summary>
/// <param name="Bounds">Where it goes, in pixels from the pen on the baseline, y up. Empty for a blank.</param>
public readonly record struct Glyph(Texture Texture, Box Uv, Box Bounds);

/// <summary>Measures and rasterises characters. The host hands it in; it falls back to another face per glyph.</summary>
public interface IGlyphSource
{
    /// <summary>
    /// Rises when every glyph handed out earlier is to be asked for again: void when the atlas was emptied to make room, or
    /// still valid but on a full page that the atlas means to stop drawing from.
    /// </summary>
    int Generation { get; }

    /// <summary>How far the pen moves for a font size of 1.</summary>
    float Advance(FontFace face, int codePoint);

    /// <summary>The glyph at a size in pixels, grown by <paramref name="outline"/> pixels with round joins.</summary>
    Glyph Rasterise(FontFace face, int codePoint, int size, int outline);
}
