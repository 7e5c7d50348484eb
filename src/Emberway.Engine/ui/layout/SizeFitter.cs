namespace Emberway.Engine.UI.Layout;

using Emberway.Core.Assets;
using Emberway.Engine.Nodes;

/// <summary>Sizes a node to what its layout or its label needs.</summary>
public sealed class SizeFitter : Arranger
{
    [Authored] public bool Width { get; set; }
    [Authored] public bool Height { get; set; }

    [Authored] public Vector2 Min { get; set; }

    /// <summary>A side of 0 sets no limit. A label that wraps does so at this width.</summary>
    [Authored] public Vector2 Max { get; set; }

    /// <summary>Keeps the fitted sides at least as long as the parent's, so that a short list fills its scroll view.</summary>
    [Authored] public bool FillsParent { get; set; }

    private protected override bool Refresh()
    {
        if (Node.Measured is not { } content) return false;
        var size = Node.Rect.Size;
        var most = new Vector2(Max.X > 0 ? Max.X : float.PositiveInfinity, Max.Y > 0 ? Max.Y : float.PositiveInfinity);
        var least = Node.LayoutItem is { Enabled: true } item ? Vector2.Max(Min, item.Min) : Min;
        if (FillsParent && Node.Parent is { HasRect: true } parent) least = Vector2.Max(least, parent.Rect.Size);
        var needed = Vector2.Clamp(content.Measure(Width ? most.X : size.X), least, most);
        var fitted = new Vector2(Width ? needed.X : size.X, Height ? needed.Y : size.Y);
        if (Vector2.DistanceSquared(fitted, size) < 0.0001f) return false;

        Node.Rect.Size = fitted;
        return true;
    }
}
