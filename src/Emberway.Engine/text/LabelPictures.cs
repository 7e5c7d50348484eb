namespace Emberway.Engine.Text;

using Emberway.Core.Assets;
using Emberway.Core.Maths;
using Emberway.Engine.Drawing;

/// <summary>
/// Pictures of labels that have stood unchanged for some frames, each its outlines and faces laid over each other once,
/// so that it draws as one quad instead of two a glyph: a software rasteriser shades small quads in whole blocks, and so
/// pays for their edges many times over. They share a page, filled shelf by shelf and begun afresh when full.
/// </summary>
internal sealed class LabelPictures
{
    public const int Side = 512;

    private const int Step = 8;

    private static LabelPictures current = new();

    private readonly byte[] pixels = new byte[Side * Side * 4];
    private readonly Dictionary<int, int> nextXByShelf = [];
    private readonly Dictionary<int, int> heightOfShelf = [];
    private int usedHeight;

    private LabelPictures() => Texture = new Texture(Side, Side, () => pixels) { Name = "glyphs" };

    public Texture Texture { get; }

    /// <summary>A place on the current page, of a picture of <paramref name="width"/> by <paramref name="height"/>.</summary>
    public readonly record struct Place(LabelPictures Page, int X, int Y, int Width, int Height)
    {
        public bool Holds(int width, int height) => Page == current && width <= Width && height <= Height;
    }

    /// <summary>Room for a picture, where it fits in <paramref name="old"/> or elsewhere on the page; null when none can have it.</summary>
    public static Place? Reserve(Place? old, int width, int height)
    {
        if (old is { } kept && kept.Holds(width, height)) return kept;
        if (width > Side || height > Side) return null;
        (width, height) = (Round(width), Round(height));
        return current.TryReserve(width, height) ?? (current = new LabelPictures()).TryReserve(width, height);
    }

    /// <summary>
    /// Writes the picture into its place, its first row last where the quad that shows it reads the place upside down,
    /// and marks its rows for the renderer.
    /// </summary>
    public static void Write(Place place, ReadOnlySpan<float> picture, int width, int height, bool upsideDown)
    {
        var page = place.Page;
        for (int y = 0; y < place.Height; y++)
        {
            var row = page.pixels.AsSpan(((place.Y + y) * Side + place.X) * 4, place.Width * 4);
            row.Clear();
            int from = upsideDown ? place.Height - 1 - y : y;
            if (from >= height) continue;
            for (int i = 0; i < width * 4; i++) row[i] = (byte)Math.Clamp(MathF.Round(picture[from * width * 4 + i] * 255), 0, 255);
        }
        page.Texture.MarkRowsChanged(place.Y, place.Height);
    }

    private static int Round(int side) => (side + Step - 1) / Step * Step;

    private Place? TryReserve(int width, int height)
    {
        foreach (var (y, shelfHeight) in heightOfShelf)
        {
            if (shelfHeight != height || nextXByShelf[y] + width > Side) continue;
            int x = nextXByShelf[y];
            nextXByShelf[y] = x + width;
            return new Place(this, x, y, width, height);
        }
        if (usedHeight + height > Side) return null;
        var place = new Place(this, 0, usedHeight, width, height);
        (heightOfShelf[usedHeight], nextXByShelf[usedHeight]) = (height, width);
        usedHeight += height;
        return place;
    }
}
