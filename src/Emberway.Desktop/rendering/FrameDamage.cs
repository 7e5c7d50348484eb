using System.Runtime.InteropServices;

namespace Emberway.Desktop.Rendering;

using Emberway.Core.Maths;

/// <summary>
/// Which parts of a kept frame must be drawn again. The frame is split into square tiles, and each tile is known by the
/// ordered run of the triangles that may touch it, with all that they read: a tile whose run is the one that the kept frame
/// was drawn with holds the pixels that drawing it again would give, so only the tiles whose run changed are drawn. Those
/// are joined into a few rectangles, each of which the renderer fills with the triangles that meet it alone.
/// </summary>
internal sealed class FrameDamage
{
    /// <summary>Pixels along a tile's side: a multiple of the renderer's own blocks, so that a redrawn tile fills as a whole.</summary>
    public const int Tile = 32;

    /// <summary>Each rectangle is one more pass over the frame's draws.</summary>
    private const int MostRectangles = 8;

    private const ulong Prime = 0x9E3779B97F4A7C15;

    /// <summary>The runs of the frame being drawn, of the frame before it, and of what the kept frame holds.</summary>
    private ulong[] now = [], last = [], kept = [];
    private int columns, rows, width, height;
    private bool lastKnown, keptKnown;
    private readonly List<PixelBox> rectangles = [];
    private List<(int Column, int Row, int Width)> open = [], runs = [];

    /// <summary>A rectangle of whole pixels, from the bottom left, as the graphics library's scissor takes it.</summary>
    public readonly record struct PixelBox(int X, int Y, int Width, int Height)
    {
        public Box AsBox => new(X, Y, Width, Height);
        public int Area => Width * Height;

        public PixelBox Union(PixelBox other)
        {
            int x = Math.Min(X, other.X), y = Math.Min(Y, other.Y);
            return new(x, y, Math.Max(X + Width, other.X + other.Width) - x, Math.Max(Y + Height, other.Y + other.Height) - y);
        }
    }

    /// <summary>Forgets what the kept frame holds, so that it is drawn whole next.</summary>
    public void Forget() => keptKnown = false;

    /// <summary>Starts the runs of a frame of this many pixels, each tile's from <paramref name="seed"/>: what lies under all.</summary>
    public void Begin(int frameWidth, int frameHeight, ulong seed)
    {
        if (frameWidth != width || frameHeight != height)
        {
            (width, height) = (frameWidth, frameHeight);
            (columns, rows) = ((width + Tile - 1) / Tile, (height + Tile - 1) / Tile);
            (now, last, kept) = (new ulong[columns * rows], new ulong[columns * rows], new ulong[columns * rows]);
            (lastKnown, keptKnown) = (false, false);
        }
        now.AsSpan().Fill(seed);
    }

    /// <summary>Adds a triangle, known by <paramref name="key"/>, to the runs of the tiles that its box of pixels meets.</summary>
    public void Add(ulong key, Box pixels)
    {
        int x0 = Math.Max(0, (int)MathF.Floor(pixels.X) - 1), x1 = Math.Min(width, (int)MathF.Ceiling(pixels.Max.X) + 1);
        int y0 = Math.Max(0, (int)MathF.Floor(pixels.Y) - 1), y1 = Math.Min(height, (int)MathF.Ceiling(pixels.Max.Y) + 1);
        if (x1 <= x0 || y1 <= y0) return;
        int c0 = x0 / Tile, c1 = (x1 - 1) / Tile, r0 = y0 / Tile, r1 = (y1 - 1) / Tile;
        for (int row = r0; row <= r1; row++)
        {
            var tiles = now.AsSpan(row * columns + c0, c1 - c0 + 1);
            for (int i = 0; i < tiles.Length; i++) tiles[i] = Mix(tiles[i], key);
        }
    }

    /// <summary>The share of the tiles whose runs differ from the frame before's: 1 when that is not known.</summary>
    public double ChangedSinceLast()
    {
        if (!lastKnown) return 1;
        int changed = 0;
        for (int i = 0; i < now.Length; i++) changed += now[i] != last[i] ? 1 : 0;
        return changed / (double)Math.Max(1, now.Length);
    }

    /// <summary>
    /// The rectangles of the kept frame to draw again, in pixels, to make it this frame: none when it is already, all of it
    /// when what it holds is not known.
    /// </summary>
    public ReadOnlySpan<PixelBox> ChangedInKept()
    {
        rectangles.Clear();
        if (!keptKnown) return Whole();

        // Runs of changed tiles along each row; a run with the same ends as one in the row below lengthens its rectangle.
        open.Clear();
        for (int row = 0; row <= rows; row++)
        {
            runs.Clear();
            for (int column = 0; row < rows && column < columns;)
            {
                if (now[row * columns + column] == kept[row * columns + column])
                {
                    column++;
                    continue;
                }
                int start = column;
                while (column < columns && now[row * columns + column] != kept[row * columns + column]) column++;
                runs.Add((start, row, column - start));
            }
            foreach (var run in open)
            {
                int same = -1;
                for (int i = 0; i < runs.Count && same < 0; i++)
                    if (runs[i].Column == run.Column && runs[i].Width == run.Width) same = i;
                if (same >= 0) runs[same] = run;
                else rectangles.Add(Pixels(run.Column, run.Row, run.Width, row - run.Row));
            }
            (open, runs) = (runs, open);
        }

        // The fewest rectangles that waste the least: the pair whose union adds least to what they cover join first.
        while (rectangles.Count > MostRectangles)
        {
            var (first, second, waste) = (0, 1, long.MaxValue);
            for (int i = 0; i < rectangles.Count; i++)
                for (int j = i + 1; j < rectangles.Count; j++)
                {
                    long added = (long)rectangles[i].Union(rectangles[j]).Area - rectangles[i].Area - rectangles[j].Area;
                    if (added < waste) (first, second, waste) = (i, j, added);
                }
            rectangles[first] = rectangles[first].Union(rectangles[second]);
            rectangles.RemoveAt(second);
        }
        return CollectionsMarshal.AsSpan(rectangles);
    }

    /// <summary>The whole frame as one rectangle.</summary>
    public ReadOnlySpan<PixelBox> Whole()
    {
        rectangles.Clear();
        rectangles.Add(new PixelBox(0, 0, width, height));
        return CollectionsMarshal.AsSpan(rectangles);
    }

    /// <summary>The kept frame now holds this frame.</summary>
    public void Keep()
    {
        now.CopyTo(kept, 0);
        keptKnown = true;
    }

    /// <summary>Ends a frame that was not listed: the next one has none to be compared with.</summary>
    public void Skip() => lastKnown = false;

    /// <summary>Ends the frame, which the next is compared with.</summary>
    public void EndFrame()
    {
        (now, last) = (last, now);
        lastKnown = true;
    }

    private PixelBox Pixels(int column, int row, int tiles, int tileRows)
    {
        int x = column * Tile, y = row * Tile;
        return new(x, y, Math.Min(width, x + tiles * Tile) - x, Math.Min(height, y + tileRows * Tile) - y);
    }

    public static ulong Mix(ulong hash, ulong value)
    {
        hash = (hash ^ value) * Prime;
        return hash ^ (hash >> 29);
    }
}
