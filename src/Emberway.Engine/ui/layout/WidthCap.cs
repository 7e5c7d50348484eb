namespace Emberway.Engine.UI.Layout;

using Emberway.Core.Assets;

/// <summary>
/// Keeps a node that stretches across its parent to at most a width, so that a panel laid
/// out for a portrait screen keeps its proportions in a wider one instead of leaving its content adrift in the middle.
/// Up to that width the node keeps the margins it was authored with; even ones keep it in the middle.
/// </summary>
public sealed class WidthCap : Arranger
{
    /// <summary>The widest that the node grows, in its parent's units; 0 sets no limit.</summary>
    [Authored] public float Most { get; set; }

    /// <summary>How much wider than its parent the node was authored, which it keeps while that is within the cap.</summary>
    private float? authoredGrowth;

    private protected override bool Refresh()
    {
        if (Node.Parent is not { HasRect: true } parent) return false;
        var rect = Node.Rect;
        float growth = authoredGrowth ??= rect.SizeDelta.X;
        float across = parent.Rect.Width * (rect.AnchorMax.X - rect.AnchorMin.X);
        float width = Most > 0 ? MathF.Min(across + growth, Most) : across + growth;
        float wanted = width - across;
        if (MathF.Abs(rect.SizeDelta.X - wanted) < 0.001f) return false;

        rect.SizeDelta = rect.SizeDelta with { X = wanted };
        return true;
    }
}
