using System.Runtime.InteropServices;

namespace Emberway.Engine.UI.Layout;

using Emberway.Core.Assets;
using Emberway.Core.Maths;
using Emberway.Engine.Nodes;

/// <summary>Places the active children of its node, in their order.</summary>
public abstract class Layout : Arranger, IMeasured
{
    private readonly List<Item> items = [];
    private int? arrangedFor;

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

    private protected sealed override bool Refresh()
    {
        if (CollectItems() == arrangedFor) return false;
        Arrange(Node.Rect.Size - PaddingSize);
        arrangedFor = CollectItems();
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

    /// <returns>A hash of all that the arrangement depends on.</returns>
    private int CollectItems()
    {
        items.Clear();
        int hash = HashCode.Combine(Node.Rect.Size, Padding, Align, Settings);
        for (int i = 0; i < Node.Children.Count; i++)
        {
            var child = Node.Children[i];
            if (!child.Active) continue;
            var wishes = child.Get<LayoutItem>() is { Enabled: true } found ? found : null;
            if (wishes is { Ignore: true }) continue;

            var item = new Item(child, SizeOf(child, wishes), ScaleOf(child), wishes?.Flex ?? 0);
            items.Add(item);
            hash = HashCode.Combine(hash, child.Id, item.Size, item.Scale, item.Flex, child.Rect.Size);
        }

        return hash;
    }

    private static Vector2 SizeOf(Node child, LayoutItem? wishes)
    {
        var size = child.Rect.Size;
        if (wishes is null) return size;
        var wish = wishes.Preferred;
        return Vector2.Max(wishes.Min, new Vector2(wish.X > 0 ? wish.X : size.X, wish.Y > 0 ? wish.Y : size.Y));
    }

    private protected readonly record struct Item(Node Node, Vector2 Size, Vector2 Scale, float Flex);
}
