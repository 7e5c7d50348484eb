namespace Emberway.Engine.Nodes;

using Emberway.Core.Maths;

/// <summary>
/// A node's rectangle, placed by anchors in its parent's rectangle; y is up. The node's origin is the pivot.
/// Every change is resolved at once, down the tree.
/// </summary>
public sealed class NodeRect
{
    private static readonly Vector2 Middle = new(0.5f);

    private Vector2 anchorMin = Middle, anchorMax = Middle, pivot = Middle, sizeDelta = new(100), anchoredPosition;

    internal NodeRect(Node node, Vector2 position) => (Node, anchoredPosition) = (node, position);

    public Node Node { get; }

    /// <summary>The bottom left of the anchor area, in 0..1 of the parent.</summary>
    public Vector2 AnchorMin { get => anchorMin; set => Change(ref anchorMin, value); }

    /// <summary>The top right of the anchor area, in 0..1 of the parent.</summary>
    public Vector2 AnchorMax { get => anchorMax; set => Change(ref anchorMax, value); }

    public Vector2 Pivot { get => pivot; set => Change(ref pivot, value); }

    /// <summary>How much larger than its anchor area the rectangle is: its size, when the anchors are one point.</summary>
    public Vector2 SizeDelta { get => sizeDelta; set => Change(ref sizeDelta, value); }

    /// <summary>The pivot's offset from the matching point of the anchor area.</summary>
    public Vector2 AnchoredPosition { get => anchoredPosition; set => Change(ref anchoredPosition, value); }

    /// <summary>The rectangle in the node's own space.</summary>
    public Box Box { get; private set; }

    /// <summary>The actual size, whatever the anchors.</summary>
    public Vector2 Size { get => Box.Size; set => SizeDelta = value - AnchorArea.Size; }

    public float Width => Box.Width;
    public float Height => Box.Height;
    public Vector3 WorldCenter => Node.PointToWorld(Box.Center.WithZ(0));

    /// <summary>Rises whenever <see cref="Box"/> changes.</summary>
    public int Version { get; private set; }

    private Box AnchorArea
    {
        get
        {
            var parent = Node.Parent is { HasRect: true } above ? above.Rect.Box : default;
            return new Box(parent.Min + parent.Size * anchorMin, parent.Size * (anchorMax - anchorMin));
        }
    }

    /// <summary>Sets all five values with one resolve.</summary>
    public void Set(Vector2 anchorMin, Vector2 anchorMax, Vector2 pivot, Vector2 sizeDelta, Vector2 anchoredPosition)
    {
        (this.anchorMin, this.anchorMax, this.pivot) = (anchorMin, anchorMax, pivot);
        (this.sizeDelta, this.anchoredPosition) = (sizeDelta, anchoredPosition);
        Resolve();
    }

    /// <summary>Fills the parent, less the margins.</summary>
    public void Stretch(Margins margins = default)
    {
        var shrink = new Vector2(margins.Horizontal, margins.Vertical);
        Set(Vector2.Zero, Vector2.One, pivot, -shrink, new Vector2(margins.Left, margins.Bottom) - shrink * pivot);
    }

    internal void FollowLocalPosition()
    {
        var area = AnchorArea;
        anchoredPosition = Node.LocalPosition.XY() - (area.Min + area.Size * pivot);
    }

    internal void Resolve()
    {
        var area = AnchorArea;
        Node.Place((area.Min + area.Size * pivot + anchoredPosition).WithZ(Node.LocalPosition.Z));

        var size = area.Size + sizeDelta;
        var box = new Box(-size * pivot, size);
        if (box == Box) return;
        Box = box;
        Version++;
        foreach (var child in Node.Children)
            if (child.HasRect) child.Rect.Resolve();
    }

    private void Change(ref Vector2 member, Vector2 value)
    {
        if (member == value) return;
        member = value;
        Resolve();
    }
}
