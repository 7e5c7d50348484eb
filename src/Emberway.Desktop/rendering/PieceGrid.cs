using System.Runtime.InteropServices;

namespace Emberway.Desktop.Rendering;

using Emberway.Core.Maths;

/// <summary>
/// The pieces of a draw plan's groups by the cells of the screen that their bounds reach, so that a batch learns the latest
/// group that draws over its bounds from the few pieces near it, and not by looking at every piece of every group
/// that it passes. A piece that reaches many cells, or lies nowhere that a cell can hold, is kept apart and looked at by
/// every question. Pieces of groups older than those asked about are dropped as they are met.
/// </summary>
internal sealed class PieceGrid
{
    /// <summary>Cells along the screen's longer side.</summary>
    private const int CellsAlong = 32;

    /// <summary>A piece that reaches more cells than this, a quarter to a half of the screen, is kept apart.</summary>
    private const int MostCellsOfOne = 256;

    private readonly record struct Entry(Box Bounds, int Group);

    private List<Entry>[] cells = [];
    private readonly List<Entry> apart = [];
    private int columns, rows;
    private float perUnit;

    public void Clear(Vector2 screen)
    {
        float side = MathF.Max(MathF.Max(screen.X, screen.Y) / CellsAlong, 1);
        perUnit = 1 / side;
        columns = Math.Clamp((int)MathF.Ceiling(screen.X * perUnit), 1, CellsAlong);
        rows = Math.Clamp((int)MathF.Ceiling(screen.Y * perUnit), 1, CellsAlong);
        if (cells.Length < columns * rows)
        {
            int had = cells.Length;
            Array.Resize(ref cells, columns * rows);
            for (int i = had; i < cells.Length; i++) cells[i] = [];
        }
        foreach (var cell in cells) cell.Clear();
        apart.Clear();
    }

    public void Add(Box bounds, int group)
    {
        var entry = new Entry(bounds, group);
        if (!TryCellsOf(bounds, out var first, out var last) || (last.X - first.X + 1) * (last.Y - first.Y + 1) > MostCellsOfOne)
        {
            apart.Add(entry);
            return;
        }
        for (int y = first.Y; y <= last.Y; y++)
            for (int x = first.X; x <= last.X; x++) cells[(y * columns) + x].Add(entry);
    }

    /// <summary>
    /// The latest group, from <paramref name="bottom"/> on, of which a piece overlaps the bounds, or -1 where there is none.
    /// Pieces of groups before <paramref name="earliest"/> are dropped where they are met: the groups asked about only move
    /// on. It looks no further once it finds <paramref name="latest"/>, the latest there is.
    /// </summary>
    public int LatestTouching(Box bounds, int earliest, int bottom, int latest)
    {
        int found = LatestTouching(apart, bounds, earliest, bottom - 1);
        if (!TryCellsOf(bounds, out var first, out var last)) return latest;
        for (int y = first.Y; y <= last.Y && found < latest; y++)
            for (int x = first.X; x <= last.X && found < latest; x++)
                found = LatestTouching(cells[(y * columns) + x], bounds, earliest, found);
        return found >= bottom ? found : -1;
    }

    private static int LatestTouching(List<Entry> entries, Box bounds, int earliest, int found)
    {
        var all = CollectionsMarshal.AsSpan(entries);
        int kept = 0;
        foreach (ref readonly var entry in all)
        {
            if (entry.Group < earliest) continue;
            all[kept++] = entry;
            if (entry.Group > found && entry.Bounds.Overlaps(bounds)) found = entry.Group;
        }
        CollectionsMarshal.SetCount(entries, kept);
        return found;
    }

    /// <summary>
    /// The first and last cells that the bounds reach, clamped to the grid, so that two bounds that overlap, even off the
    /// screen, share a cell; false for bounds that are not finite.
    /// </summary>
    private bool TryCellsOf(Box bounds, out (int X, int Y) first, out (int X, int Y) last)
    {
        var (min, max) = (bounds.Min, bounds.Max);
        bool finite = float.IsFinite(min.X) && float.IsFinite(min.Y) && float.IsFinite(max.X) && float.IsFinite(max.Y);
        first = (Cell(min.X, columns), Cell(min.Y, rows));
        last = (Cell(max.X, columns), Cell(max.Y, rows));
        return finite;
    }

    private int Cell(float at, int count) => float.IsFinite(at) ? (int)Math.Clamp(MathF.Floor(at * perUnit), 0, count - 1) : 0;
}
