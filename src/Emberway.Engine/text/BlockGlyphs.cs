namespace Emberway.Engine.App;

using Emberway.Core.Assets;
using Emberway.Core.Maths;
using Emberway.Engine.Drawing;

public sealed partial record Host
{
    /// <summary>Where labels get their characters from.</summary>
    public IGlyphSource Glyphs { get; init; } = new BlockGlyphs();
}

/// <summary>Every character as a block of about its real width, the same on any machine: for runs without a window.</summary>
public sealed class BlockGlyphs : IGlyphSource
{
    private const int FirstWideCharacter = 0x2E80;

    public int Generation => 0;

    public float Advance(FontFace face, int codePoint) => codePoint == ' ' ? 0.25f : codePoint < FirstWideCharacter ? 0.55f : 1;

    public Glyph Rasterise(FontFace face, int codePoint, int size, int outline)
    {
        var ink = new Vector2(Advance(face, codePoint) * 0.9f, 0.75f) * size;
        var bounds = codePoint == ' ' ? default : new Box(new Vector2(-outline), ink + new Vector2(2 * outline));
        return new Glyph(Texture.White, new Box(0, 0, 1, 1), bounds);
    }
}
