using System.Numerics;
using System.Runtime.InteropServices;

namespace Emberway.Desktop.Rendering;

using Emberway.Core.Assets;
using Emberway.Core.Maths;

/// <summary>
/// The smaller copies of a picture, made one way whether it lies on a texture page or in a texture of its own, so that a
/// picture reads the very same texels from either: its sides padded with their edge to a whole number of
/// <see cref="Align"/> texels, so that each of the first <see cref="AlignedLevels"/> smaller copies is made of whole blocks
/// of the one above and starts on a whole texel, each texel the mean of four.
/// </summary>
internal static class SmallerCopies
{
    /// <summary>How many halvings stay whole: as many as a page keeps.</summary>
    public const int AlignedLevels = 3;

    public const int Align = 1 << AlignedLevels;

    /// <summary>A side padded to a whole number of <see cref="Align"/> texels.</summary>
    public static int Padded(int side) => (side + Align - 1) / Align * Align;

    /// <summary>Whether the renderer makes the picture's smaller copies itself, padding it: a repeating one is tiled as it is.</summary>
    public static bool ArePadded(Texture texture) => texture.Mipmapped && !texture.Repeats;

    /// <summary>What a picture's own coordinates are scaled by to read it within its padded texture.</summary>
    public static Vector2 UvScale(Texture texture) => ArePadded(texture)
        ? new Vector2((float)texture.Width / Padded(texture.Width), (float)texture.Height / Padded(texture.Height))
        : Vector2.One;

    /// <summary>
    /// Copies a picture into the start of <paramref name="target"/>, its last column and row repeated over the padding up
    /// to <paramref name="paddedWidth"/> by <paramref name="paddedHeight"/>.
    /// </summary>
    public static void Pad(ReadOnlySpan<byte> pixels, int width, int height, Span<uint> target, int paddedWidth, int paddedHeight)
    {
        var source = MemoryMarshal.Cast<byte, uint>(pixels);
        for (int y = 0; y < paddedHeight; y++)
        {
            var row = target.Slice(y * paddedWidth, paddedWidth);
            if (y >= height)
            {
                target.Slice((height - 1) * paddedWidth, paddedWidth).CopyTo(row);
                continue;
            }
            source.Slice(y * width, width).CopyTo(row);
            row[width..].Fill(source[y * width + width - 1]);
        }
    }

    /// <summary>
    /// Each two by two pixels as one, of their mean, channel by channel, in place: each is written after it is read. A side
    /// of one stays one; of an odd number, its last texel is left out, as the graphics library sizes such a level.
    /// </summary>
    /// <returns>The size of the smaller copy.</returns>
    public static (int Width, int Height) Halve(Span<uint> pixels, int width, int height)
    {
        int halfWidth = Math.Max(1, width / 2), halfHeight = Math.Max(1, height / 2);
        int right = width > 1 ? 1 : 0, down = height > 1 ? width : 0;
        for (int y = 0; y < halfHeight; y++)
        {
            int from = (height > 1 ? 2 * y : y) * width, to = y * halfWidth;
            for (int x = 0; x < halfWidth; x++, from += 1 + right)
            {
                uint a = pixels[from], b = pixels[from + right], c = pixels[from + down], d = pixels[from + down + right];
                // Two channels at a time, in lanes of sixteen bits that four of them with the rounding cannot fill.
                uint even = (a & 0x00FF00FF) + (b & 0x00FF00FF) + (c & 0x00FF00FF) + (d & 0x00FF00FF) + 0x00020002;
                uint odd = (a >> 8 & 0x00FF00FF) + (b >> 8 & 0x00FF00FF) + (c >> 8 & 0x00FF00FF) + (d >> 8 & 0x00FF00FF) + 0x00020002;
                pixels[to + x] = (even >> 2 & 0x00FF00FF) | (odd >> 2 & 0x00FF00FF) << 8;
            }
        }
        return (halfWidth, halfHeight);
    }

    /// <summary>How many levels a texture of this size has, down to one texel.</summary>
    public static int LevelCount(int width, int height) => 1 + BitOperations.Log2((uint)Math.Max(1, Math.Max(width, height)));
}
