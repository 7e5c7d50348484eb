namespace Emberway.Desktop.Rendering;

/// <summary>
/// Cells over a rectangle of a picture, in texels from its first corner along its two edges, <paramref name="CountP"/> by
/// <paramref name="CountQ"/>, each widened by <paramref name="Margin"/> texels on every side.
/// </summary>
internal readonly record struct CellGrid(Vector2 Start, Vector2 AlongP, Vector2 AlongQ, float Margin, int CountP, int CountQ);

/// <summary>
/// Where a picture has pixels that show: for each square of <see cref="Block"/> texels, whether any of them is not wholly
/// transparent, kept as running sums, so that whether a rectangle of the picture is empty is four reads. A software
/// renderer pays for every pixel of a triangle, the transparent ones as much as the rest, so what lies over an empty
/// part of a picture is better left out of the triangles.
/// </summary>
public sealed class Coverage
{
    public const int Block = 4;

    /// <summary>Pictures smaller than this along a side are drawn small, and not worth cutting.</summary>
    private const int SmallestSide = 64;

    /// <summary>
    /// How many grids it remembers: a picture is cut as a few quads, a sheet's pieces and a prop's sizes in perspective as a
    /// few dozen. Past that it forgets them all at once.
    /// </summary>
    private const int MostGrids = 64;

    private readonly int columns, rows;

    /// <summary>
    /// The cells that show, for each grid asked about. A quad mostly keeps its texels and its size from one frame to the
    /// next, where only its place on the screen moves, and asking about each of its cells again cost more than the rest of
    /// its cut.
    /// </summary>
    private readonly Dictionary<CellGrid, bool[]> grids = [];

    /// <summary>
    /// The count of showing blocks above and left of each corner, modulo 2^16: a rectangle's count is a difference of four
    /// of them, right as long as it is below 2^16 blocks, which every rectangle asked about is.
    /// </summary>
    private readonly ushort[] sums;

    private Coverage(int columns, int rows, ushort[] sums) => (this.columns, this.rows, this.sums) = (columns, rows, sums);

    public int Width { get; private init; }
    public int Height { get; private init; }

    /// <summary>The coverage of a picture's pixels (RGBA, rows from the top), or null for one too small to cut.</summary>
    public static Coverage? Of(ReadOnlySpan<byte> pixels, int width, int height)
    {
        if (width < SmallestSide || height < SmallestSide || pixels.Length < width * height * 4) return null;
        int columns = (width + Block - 1) / Block, rows = (height + Block - 1) / Block;
        var shows = new bool[columns * rows];
        var words = System.Runtime.InteropServices.MemoryMarshal.Cast<byte, uint>(pixels[..(width * height * 4)]);
        bool all = true;
        for (int y = 0; y < height; y++)
        {
            var row = words.Slice(y * width, width);
            int blockRow = y / Block * columns;
            for (int x = 0; x < width; x++)
            {
                bool showing = row[x] != 0;
                if (showing) shows[blockRow + x / Block] = true;
                all &= showing;
            }
        }
        if (all) return null; // Nothing to leave out.
        var sums = new ushort[(columns + 1) * (rows + 1)];
        for (int y = 0; y < rows; y++)
        {
            ushort inRow = 0;
            for (int x = 0; x < columns; x++)
            {
                if (shows[y * columns + x]) inRow++;
                sums[(y + 1) * (columns + 1) + x + 1] = (ushort)(sums[y * (columns + 1) + x + 1] + inRow);
            }
        }
        return new Coverage(columns, rows, sums) { Width = width, Height = height };
    }

    /// <summary>
    /// Whether every texel of the rectangle, in texels from the top left and cut to the picture, is wholly transparent.
    /// </summary>
    public bool IsEmpty(float left, float top, float right, float bottom)
    {
        int x0 = Math.Clamp((int)MathF.Floor(left / Block), 0, columns);
        int x1 = Math.Clamp((int)MathF.Ceiling(right / Block), 0, columns);
        int y0 = Math.Clamp((int)MathF.Floor(top / Block), 0, rows);
        int y1 = Math.Clamp((int)MathF.Ceiling(bottom / Block), 0, rows);
        if (x1 <= x0) (x0, x1) = (Math.Min(x0, columns - 1), Math.Min(x0, columns - 1) + 1); // Past an edge, the edge is read.
        if (y1 <= y0) (y0, y1) = (Math.Min(y0, rows - 1), Math.Min(y0, rows - 1) + 1);
        if ((long)(x1 - x0) * (y1 - y0) > ushort.MaxValue) return false; // Past what the sums can count.
        int stride = columns + 1;
        int wrapped = sums[y1 * stride + x1] - sums[y0 * stride + x1] - sums[y1 * stride + x0] + sums[y0 * stride + x0];
        ushort count = unchecked((ushort)wrapped);
        return count == 0;
    }

    /// <summary>
    /// Whether each cell of the grid, row by row along its first edge, holds a texel that is not wholly transparent. The
    /// answer is kept: do not change it.
    /// </summary>
    internal bool[] CellsShowing(in CellGrid grid)
    {
        if (grids.TryGetValue(grid, out var known)) return known;
        if (grids.Count >= MostGrids) grids.Clear();
        var (start, alongP, alongQ, margin, countP, countQ) = grid;
        var cells = new bool[countP * countQ];
        for (int q = 0; q < countQ; q++)
        {
            for (int p = 0; p < countP; p++)
            {
                Vector2 from = start + QuadCutter.Step(p, countP) * alongP + QuadCutter.Step(q, countQ) * alongQ;
                Vector2 to = start + QuadCutter.Step(p + 1, countP) * alongP + QuadCutter.Step(q + 1, countQ) * alongQ;
                Vector2 min = Vector2.Min(from, to) - new Vector2(margin), max = Vector2.Max(from, to) + new Vector2(margin);
                cells[q * countP + p] = !IsEmpty(min.X, min.Y, max.X, max.Y);
            }
        }
        return grids[grid] = cells;
    }
}
