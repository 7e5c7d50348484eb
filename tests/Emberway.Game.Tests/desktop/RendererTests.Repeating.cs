namespace Emberway.Game.Tests.Desktop;

using Emberway.Core.Assets;
using Emberway.Core.Maths;
using Emberway.Engine.Drawing;
using Emberway.Testing.Pictures;

// Repeating pictures: tiled as they are, with smaller copies that the renderer makes itself.
public sealed partial class RendererTests
{
    /// <summary>
    /// A repeating picture shrunk to a half and a quarter, on whole pixels, reads its first and second smaller copies,
    /// each texel the mean of two by two of the copy above, whatever its sides: even, odd (whose last texel is left out)
    /// or of one texel.
    /// </summary>
    [LinuxFact]
    public void ARepeatingPictureReadsSmallerCopiesOfTheMeansOfTwoByTwo()
    {
        const int Size = 128;
        const float Unit = (float)Side / Size;
        foreach (var (width, height) in new[] { (48, 32), (45, 21), (1, 24) })
        {
            var pixels = OpaqueBusy(width, height);
            var picture = new Texture(width, height, () => pixels) { Mipmapped = true, Repeats = true };
            var level = Channels(pixels);
            var (levelWidth, levelHeight) = (width, height);
            for (int halvings = 1; halvings <= 2; halvings++)
            {
                (level, levelWidth, levelHeight) = Halved(level, levelWidth, levelHeight);
                var list = new DrawList { Background = new(0, 0, 100) };
                AddTextured(list, new DrawState(picture), new Box(8 * Unit, 8 * Unit, levelWidth * Unit, levelHeight * Unit));
                using var shown = Photographer.Take(list, Size, Size);
                for (int j = 0; j < levelHeight; j++)
                    for (int i = 0; i < levelWidth; i++)
                    {
                        var found = shown.GetPixel(8 + i, Size - 1 - (8 + j));
                        int at = (j * levelWidth + i) * 3;
                        int error = Math.Abs(found.Red - level[at]) + Math.Abs(found.Green - level[at + 1])
                            + Math.Abs(found.Blue - level[at + 2]);
                        Assert.True(error <= 3,
                            $"{width} by {height}, texel {i},{j} of copy {halvings}: {found}, not {level[at]},{level[at + 1]},{level[at + 2]}");
                    }
            }
        }
    }

    /// <summary>An opaque picture whose every texel differs from its neighbours.</summary>
    private static byte[] OpaqueBusy(int width, int height)
    {
        var pixels = new byte[width * height * 4];
        for (int y = 0; y < height; y++)
            for (int x = 0; x < width; x++)
            {
                int hash = (x * 73856093) ^ (y * 19349663), at = (y * width + x) * 4;
                (pixels[at], pixels[at + 1], pixels[at + 2], pixels[at + 3]) =
                    ((byte)hash, (byte)((x + y) % 2 == 0 ? 230 : 20), (byte)(x * 255 / width), 255);
            }
        return pixels;
    }

    private static int[] Channels(byte[] pixels)
    {
        var channels = new int[pixels.Length / 4 * 3];
        for (int texel = 0; texel < pixels.Length / 4; texel++)
            for (int channel = 0; channel < 3; channel++)
                channels[texel * 3 + channel] = pixels[texel * 4 + channel];
        return channels;
    }

    /// <summary>The next smaller copy, as the graphics library sizes it: each side halved, down to one.</summary>
    private static (int[] Level, int Width, int Height) Halved(int[] level, int width, int height)
    {
        int halfWidth = Math.Max(1, width / 2), halfHeight = Math.Max(1, height / 2);
        var half = new int[halfWidth * halfHeight * 3];
        for (int j = 0; j < halfHeight; j++)
            for (int i = 0; i < halfWidth; i++)
                for (int channel = 0; channel < 3; channel++)
                {
                    int sum = 0;
                    foreach (var (x, y) in new[] { (0, 0), (1, 0), (0, 1), (1, 1) })
                        sum += level[(Math.Min(2 * j + y, height - 1) * width + Math.Min(2 * i + x, width - 1)) * 3 + channel];
                    half[(j * halfWidth + i) * 3 + channel] = (sum + 2) / 4;
                }
        return (half, halfWidth, halfHeight);
    }
}
