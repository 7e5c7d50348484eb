namespace Emberway.Engine.UI.Layout;

using Emberway.Core.Assets;

/// <summary>Children in cells of one size, row by row.</summary>
public sealed class Grid : Layout
{
    [Authored] public Vector2 Cell { get; set; } = new(100);

    [Authored] public Vector2 Spacing { get; set; }

    /// <summary>0 for as many as fit.</summary>
    [Authored] public int Columns { get; set; }

    /// <summary>Whether a last row that is not full stands in the middle, instead of under the first columns.</summary>
    [Authored] public bool CentersLastRow { get; set; }

    /// <summary>
    /// Above 1, the cells grow to fill the room that the grid is given, to at most this many times their own size, so that
    /// a few cells fill a tall or wide panel.
    /// </summary>
    [Authored] public float GrowsTo { get; set; }

    private protected override int Settings => HashCode.Combine(Cell, Spacing, Columns, CentersLastRow, GrowsTo);

    private protected override Vector2 MeasureItems(float width)
    {
        int columns = ColumnsIn(width), rows = (Items.Length + columns - 1) / columns;
        return Vector2.Max(Vector2.Zero, new Vector2(columns, rows) * (Cell + Spacing) - Spacing);
    }

    private protected override void Arrange(Vector2 room)
    {
        int columns = ColumnsIn(room.X);
        var cell = Cell;
        if (GrowsTo > 1 && Items.Length > 0)
        {
            var lines = new Vector2(columns, (Items.Length + columns - 1) / columns);
            var fills = (room - (lines - Vector2.One) * Spacing) / lines;
            cell = Vector2.Clamp(fills, Cell, Cell * GrowsTo);
        }

        var used = Vector2.Max(Vector2.Zero, new Vector2(columns, (Items.Length + columns - 1) / columns) * (cell + Spacing) - Spacing);
        var first = (room - used) * Align.Share();
        int leftOver = Items.Length % columns;
        for (int i = 0; i < Items.Length; i++)
        {
            float indent = CentersLastRow && i >= Items.Length - leftOver ? (columns - leftOver) / 2f : 0;
            Place(Items[i].Node, first + new Vector2(i % columns + indent, i / columns) * (cell + Spacing), cell, Vector2.One);
        }
    }

    private int ColumnsIn(float width)
    {
        float columns = Columns > 0 ? Columns : (width + Spacing.X + 0.01f) / (Cell.X + Spacing.X);
        return Math.Max(1, (int)MathF.Min(columns, Items.Length));
    }
}
