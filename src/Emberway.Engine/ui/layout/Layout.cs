using System.Runtime.InteropServices;

namespace Emberway.Engine.UI.Layout;

using Emberway.Core.Assets;
using Emberway.Core.Maths;
using Emberway.Engine.Nodes;

/// <summary>Places the active children of its node, in their order.</summary>
public abstract class Layout : Arranger, IMeasured
{
    private readonly List<Item> items = [], arranged = [];

    /// <summary>What the last arrangement was made for, beside <see cref="arranged"/>; null before the first.</summary>
    private Own? arrangedFor;

    [Authored] public Margins Padding { get; set; }

    /// <summary>Where the children sit when there is room to spare.</summary>
    [Authored] public Align Align { get; set; } = Align.Center;

    private protected ReadOnlySpan<Item> Items => CollectionsMarshal.AsSpan(items);

    /// <summary>A hash of the subclass's own settings.</summary>
    private protected abstract int Settings { get; }

    private Vector2 PaddingSize => new(Padding.Horizontal, Padding.Vertical);

    public Vector2 Measure(float width)
    {
        CollectItems();
        return MeasureItems(width - Padding.Horizontal) + PaddingSize;
    }

    private protected abstract Vector2 MeasureItems(float width);

    private protected abstract void Arrange(Vector2 room);

    /// <summary>
    /// Arranges the children again when anything that their places depend on differs from what the last arrangement was
    /// made for, compared field by field: every layout asks each frame, and nearly always nothing has changed.
    /// </summary>
    private protected sealed override bool Refresh()
    {
        CollectItems();
        if (arrangedFor == OwnNow && IsAsArranged()) return false;
        Arrange(Node.Rect.Size - PaddingSize);
        CollectItems();
        arrangedFor = OwnNow;
        arranged.Clear();
        arranged.AddRange(items);
        return true;
    }

    private Own OwnNow => new(Node.Rect.Size, Padding, Align, Settings);

    private bool IsAsArranged()
    {
        if (items.Count != arranged.Count) return false;
        for (int i = 0; i < items.Count; i++)
            if (!items[i].IsAs(arranged[i])) return false;
        return true;
    }

    /// <param name="corner">From the top left inside the padding, y down.</param>
    /// <param name="size">Before the node's own <paramref name="scale"/>.</param>
    private protected void Place(Node node, Vector2 corner, Vector2 size, Vector2 scale)
    {
        var rect = node.Rect;
        var toPivot = size * scale * new Vector2(rect.Pivot.X, 1 - rect.Pivot.Y);
        var position = new Vector2(Padding.Left + corner.X + toPivot.X, -(Padding.Top + corner.Y + toPivot.Y));
        rect.Set(Vector2.UnitY, Vector2.UnitY, rect.Pivot, size, position);
    }

    private protected virtual Vector2 ScaleOf(Node child) => Vector2.One;

    /// <summary>Lists the active children that the layout places, with all that their places depend on.</summary>
    private void CollectItems()
    {
        items.Clear();
        for (int i = 0; i < Node.Children.Count; i++)
        {
            var child = Node.Children[i];
            if (!child.Active) continue;
            var wishes = child.LayoutItem is { Enabled: true } found ? found : null;
            if (wishes is { Ignore: true }) continue;

            var rectSize = child.Rect.Size;
            items.Add(new Item(child, SizeOf(rectSize, wishes), ScaleOf(child), wishes?.Flex ?? 0, rectSize));
        }
    }

    private static Vector2 SizeOf(Vector2 size, LayoutItem? wishes)
    {
        if (wishes is null) return size;
        var wish = wishes.Preferred;
        return Vector2.Max(wishes.Min, new Vector2(wish.X > 0 ? wish.X : size.X, wish.Y > 0 ? wish.Y : size.Y));
    }

    /// <param name="Size">What the layout gives the child room for, before its scale.</param>
    /// <param name="RectSize">The child's own size, which its wishes may override.</param>
    private protected readonly record struct Item(Node Node, Vector2 Size, Vector2 Scale, float Flex, Vector2 RectSize)
    {
        // Equals, unlike ==, takes two NaNs for one, so that a size gone wrong is not arranged again in every pass.
        public bool IsAs(in Item other) => Node == other.Node && Size.Equals(other.Size) && Scale.Equals(other.Scale)
            && Flex.Equals(other.Flex) && RectSize.Equals(other.RectSize);
    }

    /// <summary>The layout's own settings that the arrangement depends on.</summary>
    private readonly record struct Own(Vector2 Size, Margins Padding, Align Align, int Settings);
}
