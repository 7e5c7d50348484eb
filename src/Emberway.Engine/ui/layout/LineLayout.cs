namespace Emberway.Engine.UI.Layout;

using Emberway.Core.Assets;
using Emberway.Core.Maths;
using Emberway.Engine.Nodes;

/// <summary>Children side by side, from the left.</summary>
public sealed class Row() : LineLayout(axis: 0);

/// <summary>Children one under another.</summary>
public sealed class Column() : LineLayout(axis: 1);

/// <summary>Children in a line. They keep their own sizes unless told otherwise.</summary>
public abstract class LineLayout(int axis) : Layout
{
    /// <summary>The gap between neighbours; below 0 they overlap.</summary>
    [Authored] public float Spacing { get; set; }

    /// <summary>Makes the children as wide as a column, or as high as a row.</summary>
    [Authored] public bool FillAcross { get; set; }

    /// <summary>Gives every child the same share of the line's length.</summary>
    [Authored] public bool ShareEvenly { get; set; }

    /// <summary>
    /// Above 1, children without a flex share the room to spare along the line, each growing to at most this many times
    /// its own length, so that a few rows fill a tall panel.
    /// </summary>
    [Authored] public float GrowsTo { get; set; }

    /// <summary>Gives a scaled child the room that it is seen to take.</summary>
    [Authored] public bool CountScale { get; set; }

    private protected override int Settings => HashCode.Combine(Spacing, FillAcross, ShareEvenly, GrowsTo);

    private int Across => 1 - axis;

    private float Gaps => Spacing * Math.Max(0, Items.Length - 1);

    private protected override Vector2 ScaleOf(Node child) => CountScale ? child.LocalScale.XY() : Vector2.One;

    private protected override Vector2 MeasureItems(float width)
    {
        var total = Vector2.Zero;
        foreach (var item in Items)
        {
            var seen = item.Size * item.Scale;
            total[axis] += seen[axis];
            total[Across] = MathF.Max(total[Across], seen[Across]);
        }

        total[axis] += Gaps;
        return total;
    }

    private protected override void Arrange(Vector2 room)
    {
        float spare = room[axis] - Gaps, totalFlex = 0;
        foreach (var item in Items)
        {
            totalFlex += FlexOf(item);
            if (FlexOf(item) <= 0) spare -= (item.Size * item.Scale)[axis];
        }

        float growth = totalFlex > 0 || GrowsTo <= 1 || spare <= 0 ? 0 : spare / Items.Length;
        foreach (var item in Items) spare -= Grown(item, growth) - (item.Size * item.Scale)[axis];

        var share = Align.Share();
        var corner = Vector2.Zero;
        corner[axis] = totalFlex > 0 ? 0 : spare * share[axis];
        foreach (var item in Items)
        {
            var size = item.Size;
            if (FlexOf(item) > 0) size[axis] = MathF.Max(0, spare) * FlexOf(item) / totalFlex;
            else if (growth > 0) size[axis] = Grown(item, growth) / item.Scale[axis];
            if (FillAcross) size[Across] = room[Across];
            var seen = size * item.Scale;
            corner[Across] = (room[Across] - seen[Across]) * share[Across];
            Place(item.Node, corner, size, item.Scale);
            corner[axis] += seen[axis] + Spacing;
        }
    }

    private float FlexOf(in Item item) => ShareEvenly ? 1 : item.Flex;

    /// <summary>The length that a child is seen to take once it has grown by its share of the spare room.</summary>
    private float Grown(in Item item, float growth)
    {
        float seen = (item.Size * item.Scale)[axis];
        return growth > 0 ? MathF.Min(seen + growth, seen * GrowsTo) : seen;
    }
}
