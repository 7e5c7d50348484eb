namespace Emberway.Core.Assets;

/// <summary>
/// A picture: rows from the top, four bytes (RGBA, alpha premultiplied) a pixel.
/// The pixels are produced only when a renderer asks, so a game without a window never pays for them.
/// </summary>
public sealed class Texture(int width, int height, Func<byte[]> readPixels) : Asset
{
    private Func<byte[]>? readPixels = readPixels;

    /// <summary>One opaque white pixel, for plain shapes.</summary>
    public static Texture White { get; } = new(1, 1, () => [255, 255, 255, 255]) { Name = "white" };

    public int Width { get; } = width;
    public int Height { get; } = height;

    /// <summary>Whether coordinates outside 0..1 tile the picture instead of stretching its edge.</summary>
    public bool Repeats { get; init; }

    /// <summary>Whether the picture is also drawn much smaller than it is, and so wants smaller copies.</summary>
    public bool Mipmapped { get; init; }

    /// <summary>
    /// The named cut-outs of a skeleton's sheet, each with its pivot on the figure's origin. Empty for any other picture.
    /// </summary>
    public Dictionary<string, Sprite> Pieces { get; } = [];

    /// <summary>Rises whenever the pixels change, so that a renderer uploads them again.</summary>
    public int Version { get; private set; }

    public byte[] ReadPixels() => readPixels?.Invoke() ?? new byte[Width * Height * 4];

    public void MarkChanged() => Version++;

    protected override void OnDestroy() => readPixels = null;
}
