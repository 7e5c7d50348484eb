namespace Emberway.Engine.UI.Layout;

using Emberway.Core.Assets;
using Emberway.Engine.Nodes;
using Emberway.Engine.Platform;

/// <summary>Children in cells of one size, row by row.</summary>
public sealed class Grid : Layout
{
    [Authored] public Vector2 Cell { get; set; } = new(100);

    [Authored] public Vector2 Spacing { get; set; }

    /// <summary>0 for as many as fit.</summary>
    [Authored] public int Columns { get; set; }

    /// <summary>Whether a last row that is not full stands in the middle, instead of under the first columns.</summary>
    [Authored] public bool CentersLastRow { get; set; }

    private protected override int Settings => HashCode.Combine(Cell, Spacing, Columns, CentersLastRow);

    private protected override Vector2 MeasureItems(float width)
    {
        int columns = ColumnsIn(width), rows = (Items.Length + columns - 1) / columns;
        return Vector2.Max(Vector2.Zero, new Vector2(columns, rows) * (Cell + Spacing) - Spacing);
    }

    private protected override void Arrange(Vector2 room)
    {
        int columns = ColumnsIn(room.X);
        var first = (room - MeasureItems(room.X)) * Align.Share();
        int leftOver = Items.Length % columns;
        for (int i = 0; i < Items.Length; i++)
        {
            float indent = CentersLastRow && i >= Items.Length - leftOver ? (columns - leftOver) / 2f : 0;
            Place(Items[i].Node, first + new Vector2(i % columns + indent, i / columns) * (Cell + Spacing), Cell, Vector2.One);
        }
    }

    private int ColumnsIn(float width)
    {
        float columns = Columns > 0 ? Columns : (width + Spacing.X + 0.01f) / (Cell.X + Spacing.X);
        return Math.Max(1, (int)MathF.Min(columns, Items.Length));
    }
}
