namespace Emberway.Engine.Text;

using Emberway.Core.Assets;
using Emberway.Engine.App;

/// <summary>
/// Pictures of labels that have stood unchanged for some frames, each its outlines and faces laid over each other once,
/// so that it draws as one quad instead of two a glyph: a software rasteriser shades small quads in whole blocks, and so
/// pays for their edges many times over. They share one page, filled shelf by shelf. When it is full it is begun afresh
/// in place at the next frame, once the frame that still draws from it has been shown and before this one draws from it,
/// so no second page is ever held.
/// </summary>
internal static class LabelPictures
{
    public const int Width = 512, Height = 256;

    /// <summary>The most pixels a picture may have, so that what it is laid in stays small; a larger label stays glyphs.</summary>
    public const int MostPixels = 128 * 128;

    /// <summary>Frames that a page begun afresh must last before it is begun again, so that a screen of more still labels
    /// than it holds draws some as glyphs rather than laying them all again in every frame.</summary>
    private const int ShortestLife = 60;

    private const int Step = 8;

    private static readonly byte[] Pixels = new byte[Width * Height * 4];
    private static readonly Dictionary<int, (int Height, int NextX)> Shelves = [];
    private static int usedHeight, generation;
    private static long? filledInFrame;
    private static long begunInFrame = long.MinValue / 2;

    public static Texture Texture { get; } = new(Width, Height, () => Pixels) { Name = "glyphs" };

    /// <summary>A place on the page, valid while the page is not begun afresh.</summary>
    public readonly record struct Place(int Generation, int X, int Y, int Width, int Height)
    {
        public bool IsCurrent => Generation == generation;

        public bool Holds(int width, int height) => IsCurrent && width <= Width && height <= Height;
    }

    /// <summary>
    /// Begins the page afresh where it filled in an earlier frame and has lasted long enough. A label calls it before it
    /// draws from the page, so the first that a frame draws begins it before any picture of that frame is listed: begun
    /// later, the pictures laid after it would take the places that the labels listed before it read, and those would show
    /// other labels' words for a frame.
    /// </summary>
    public static void BeginAfreshIfDue()
    {
        // Filled in this very frame, the page is still read by the labels listed before it filled.
        if (filledInFrame is not { } filled || filled == Clock.Frame || Clock.Frame - begunInFrame < ShortestLife) return;
        BeginAfresh(Clock.Frame);
    }

    /// <summary>Room for a picture, where it fits in <paramref name="old"/> or elsewhere on the page; null when none can have it.</summary>
    public static Place? Reserve(Place? old, int width, int height)
    {
        if (old is { } kept && kept.Holds(width, height)) return kept;
        if (width > Width || height > Height || width * height > MostPixels || filledInFrame is not null) return null;
        (width, height) = ((width + Step - 1) / Step * Step, (height + Step - 1) / Step * Step);
        if (TryReserve(width, height) is { } place) return place;
        filledInFrame = Clock.Frame;
        return null;
    }

    /// <summary>
    /// Writes the picture into its place, its first row last where the quad that shows it reads the place upside down,
    /// and marks its rows for the renderer.
    /// </summary>
    public static void Write(Place place, ReadOnlySpan<float> picture, int width, int height, bool upsideDown)
    {
        for (int y = 0; y < place.Height; y++)
        {
            var row = Pixels.AsSpan(((place.Y + y) * Width + place.X) * 4, place.Width * 4);
            row.Clear();
            int from = upsideDown ? place.Height - 1 - y : y;
            if (from >= height) continue;
            for (int i = 0; i < width * 4; i++) row[i] = (byte)Math.Clamp(MathF.Round(picture[from * width * 4 + i] * 255), 0, 255);
        }
        Texture.MarkRowsChanged(place.Y, place.Height);
    }

    /// <summary>
    /// A new game starts on an empty page, whose frames are counted by its own clock: the last game's pictures belong to
    /// labels that are gone, and a page that they left full, but not yet found full, would keep the first frame's labels
    /// glyphs, since a page is never begun afresh in the frame that finds it full.
    /// </summary>
    [StartupHook]
    private static void Reset() => BeginAfresh(long.MinValue / 2);

    private static void BeginAfresh(long frame)
    {
        (filledInFrame, usedHeight, begunInFrame) = (null, 0, frame);
        Shelves.Clear();
        generation++;
    }

    private static Place? TryReserve(int width, int height)
    {
        foreach (var (y, shelf) in Shelves)
        {
            if (shelf.Height != height || shelf.NextX + width > Width) continue;
            Shelves[y] = (height, shelf.NextX + width);
            return new Place(generation, shelf.NextX, y, width, height);
        }
        if (usedHeight + height > Height) return null;
        Shelves[usedHeight] = (height, width);
        usedHeight += height;
        return new Place(generation, 0, usedHeight - height, width, height);
    }
}
