namespace Emberway.Core.Assets;

/// <summary>Writes a picture's pixels into a buffer of exactly its size.</summary>
public delegate void PixelWriter(Span<byte> pixels);

/// <summary>
/// A picture: rows from the top, four bytes (RGBA, alpha premultiplied) a pixel.
/// The pixels are produced only when a renderer asks, so a game without a window never pays for them.
/// </summary>
public sealed class Texture : Asset
{
    private Func<byte[]>? readPixels;
    private PixelWriter? writePixels;

    /// <param name="readPixels">The pixels, which the texture's owner may go on changing, or a copy made for each reader.</param>
    public Texture(int width, int height, Func<byte[]> readPixels) : this(width, height) => this.readPixels = readPixels;

    /// <summary>
    /// A texture whose pixels are made anew for each reader, such as unpacked from a bundle: they are written into the
    /// reader's own buffer, so that a renderer that uploads them keeps nothing of them once they are on the graphics card.
    /// </summary>
    public Texture(int width, int height, PixelWriter writePixels) : this(width, height) => this.writePixels = writePixels;

    private Texture(int width, int height) => (Width, Height) = (width, height);

    /// <summary>One opaque white pixel, for plain shapes.</summary>
    public static Texture White { get; } = new(1, 1, () => [255, 255, 255, 255]) { Name = "white" };

    public int Width { get; }
    public int Height { get; }

    /// <summary>Whether coordinates outside 0..1 tile the picture instead of stretching its edge.</summary>
    public bool Repeats { get; init; }

    /// <summary>Whether the picture is also drawn much smaller than it is, and so wants smaller copies.</summary>
    public bool Mipmapped { get; init; }

    /// <summary>
    /// Whether it is a page of glyphs, which lettering all over the interface reads between other pictures: a renderer that
    /// lays pictures side by side on shared textures keeps room for it.
    /// </summary>
    public bool HoldsGlyphs { get; init; }

    /// <summary>
    /// The named cut-outs of a skeleton's sheet, each with its pivot on the figure's origin. Empty for any other picture.
    /// </summary>
    public Dictionary<string, Sprite> Pieces { get; } = [];

    /// <summary>Rises whenever the pixels change, so that a renderer uploads them again.</summary>
    public int Version { get; private set; }

    private int ByteCount => Width * Height * 4;

    /// <summary>Whether the pixels are made anew for each reader, into a buffer of its own, rather than held by the owner.</summary>
    public bool IsMadeForEachReader => writePixels is not null;

    public byte[] ReadPixels()
    {
        if (writePixels is null) return readPixels?.Invoke() ?? new byte[ByteCount];
        byte[] pixels = new byte[ByteCount];
        writePixels(pixels);
        return pixels;
    }

    /// <summary>
    /// The pixels, written into <paramref name="room"/>, of at least four bytes a pixel, where they are made for each
    /// reader; those that the owner holds are read where they are. Either stays as it is only until the room is lent again.
    /// </summary>
    public ReadOnlySpan<byte> ReadPixels(Span<byte> room)
    {
        // Read once: a renderer may unpack on another thread while the game destroys the texture.
        var write = writePixels;
        if (write is null) return ReadPixels();
        var pixels = room[..ByteCount];
        write(pixels);
        return pixels;
    }

    public void MarkChanged()
    {
        Version++;
        versionOfRows?.AsSpan().Fill(Version);
    }

    /// <summary>How many rows each entry of the rows' versions stands for: the rows changed are known in blocks of these.</summary>
    public const int RowBlock = 8;

    /// <summary>For a picture that says which of its rows change, the version in which each block of rows last changed.</summary>
    private int[]? versionOfRows;

    /// <summary>
    /// Marks <paramref name="count"/> rows from <paramref name="first"/> on as changed, so that a renderer that holds the
    /// picture takes in those rows alone, as a glyph page does when a glyph is added.
    /// </summary>
    public void MarkRowsChanged(int first, int count)
    {
        // Rows not marked before changed, as far as anyone knows, in the version before this one.
        versionOfRows ??= Enumerable.Repeat(Version, (Height + RowBlock - 1) / RowBlock).ToArray();
        Version++;
        int from = Math.Clamp(first, 0, Height) / RowBlock, to = (Math.Clamp(first + count, 0, Height) + RowBlock - 1) / RowBlock;
        versionOfRows.AsSpan(from, to - from).Fill(Version);
    }

    /// <summary>
    /// The rows changed since <paramref name="version"/>, from the first to past the last, in whole blocks of
    /// <see cref="RowBlock"/> but for the last: all of them for a picture that does not say which rows change, and none
    /// when nothing did.
    /// </summary>
    public (int First, int End) RowsChangedSince(int version)
    {
        if (version == Version) return (0, 0);
        if (versionOfRows is null || version > Version) return (0, Height);
        int first = versionOfRows.AsSpan().IndexOfAnyInRange(version + 1, int.MaxValue);
        if (first < 0) return (0, 0);
        int last = versionOfRows.AsSpan().LastIndexOfAnyInRange(version + 1, int.MaxValue);
        return (first * RowBlock, Math.Min(Height, (last + 1) * RowBlock));
    }

    protected override void OnDestroy() => (readPixels, writePixels) = (null, null);
}
