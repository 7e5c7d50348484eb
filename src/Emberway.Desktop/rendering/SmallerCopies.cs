namespace Emberway.Desktop.Rendering;

using Emberway.Core.Assets;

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
    /// The first smaller copy of a picture padded to <paramref name="paddedWidth"/> by <paramref name="paddedHeight"/>,
    /// its last column and row repeated over the padding, written into <paramref name="target"/>: the padded picture
    /// itself is never made. As <see cref="Halve"/>, a side of one stays one, and of an odd number leaves out its last texel.
    /// </summary>
    public static void HalvePadded(ReadOnlySpan<uint> pixels, int width, int height, int paddedWidth, int paddedHeight,
        Span<uint> target)
    {
        int halfWidth = Math.Max(1, paddedWidth / 2);
        for (int y = 0; y < Math.Max(1, paddedHeight / 2); y++)
        {
            var top = pixels.Slice(Math.Min(2 * y, height - 1) * width, width);
            var bottom = pixels.Slice(Math.Min(2 * y + 1, height - 1) * width, width);
            var row = target.Slice(y * halfWidth, halfWidth);
            for (int x = 0; x < halfWidth; x++)
            {
                int left = Math.Min(2 * x, width - 1), right = Math.Min(2 * x + 1, width - 1);
                row[x] = Mean(top[left], top[right], bottom[left], bottom[right]);
            }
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
                pixels[to + x] = Mean(pixels[from], pixels[from + right], pixels[from + down], pixels[from + down + right]);
            }
        }
        return (halfWidth, halfHeight);
    }

    /// <summary>The mean of four pixels, channel by channel, rounded.</summary>
    private static uint Mean(uint a, uint b, uint c, uint d)
    {
        // Two channels at a time, in lanes of sixteen bits that four of them with the rounding cannot fill.
        uint even = (a & 0x00FF00FF) + (b & 0x00FF00FF) + (c & 0x00FF00FF) + (d & 0x00FF00FF) + 0x00020002;
        uint odd = (a >> 8 & 0x00FF00FF) + (b >> 8 & 0x00FF00FF) + (c >> 8 & 0x00FF00FF) + (d >> 8 & 0x00FF00FF) + 0x00020002;
        return (even >> 2 & 0x00FF00FF) | (odd >> 2 & 0x00FF00FF) << 8;
    }

    /// <summary>
    /// Writes a box of one level of the bound texture from a smaller picture, each texel of the box the picture's
    /// texel nearest it, its place in the picture being its own less <paramref name="margin"/>: so the picture lies
    /// that far into the box, and its edge is repeated around it and over any padding. Written in bands of rows
    /// gathered in <paramref name="band"/>, so that no copy of the whole box is made.
    /// </summary>
    /// <param name="pixels">The picture's rows from <paramref name="firstRow"/> on.</param>
    /// <param name="height">How many rows the whole picture has.</param>
    /// <param name="firstRow">The first of the picture's rows whose texels are written, with the margin above if it is the top.</param>
    /// <param name="endRow">Past the last row written, with the margin and padding below if it is the picture's end.</param>
    public static unsafe void WriteRepeatingEdges(int level, int x, int y, int boxWidth, int boxHeight, int margin,
        ReadOnlySpan<uint> pixels, int width, int height, Span<uint> band, int firstRow = 0, int endRow = int.MaxValue)
    {
        int top = firstRow <= 0 ? 0 : margin + firstRow, bottom = endRow >= height ? boxHeight : margin + endRow;
        int rowsABand = Math.Max(1, band.Length / boxWidth);
        for (int first = top; first < bottom; first += rowsABand)
        {
            int rows = Math.Min(rowsABand, bottom - first);
            for (int at = 0; at < rows; at++)
            {
                var row = pixels.Slice((Math.Clamp(first + at - margin, 0, height - 1) - firstRow) * width, width);
                var target = band.Slice(at * boxWidth, boxWidth);
                int left = Math.Min(margin, boxWidth), inside = Math.Clamp(boxWidth - margin, 0, width);
                target[..left].Fill(row[0]);
                row[..inside].CopyTo(target[left..]);
                target[(left + inside)..].Fill(row[^1]);
            }
            fixed (uint* data = band) DirectGl.Write(level, x, y + first, boxWidth, rows, data);
        }
    }

    /// <summary>How many levels a texture of this size has, down to one texel.</summary>
    public static int LevelCount(int width, int height) => 1 + BitOperations.Log2((uint)Math.Max(1, Math.Max(width, height)));
}
