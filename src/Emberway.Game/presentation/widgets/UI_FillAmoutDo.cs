/*
 * Turns the image's fill amount and size into a point on the edge of the fill, and moves its node
 * there through world space, as the two may have different parents.
 */
namespace Emberway.Game.Presentation.Widgets;

using Emberway.Core.Assets;
using Emberway.Core.Maths;
using Emberway.Engine.Nodes;
using Emberway.Engine.UI;

/// <summary>Keeps its node at the leading edge of a filled image.</summary>
internal sealed class UI_FillAmoutDo : Component
{
    public Image? targetFillImage;

    /// <summary>
    /// The amount of -1 lies outside the normal range of 0 to 1, so the first frame with an image
    /// places the node.
    /// </summary>
    private (float Amount, Vector2 Size) last = (-1, default);

    protected override void OnFrame()
    {
        if (targetFillImage.OrNull() is not { } image || last == (image.Amount, image.Node.Rect.Size)) return;
        last = (image.Amount, image.Node.Rect.Size);

        // As a fraction of the box from its minimum corner: filled 0.25 from the right, a box 200
        // wide gives 0.75, so 150 along and halfway up.
        Vector2 share = image.Fill switch
        {
            Fill.FromLeft or Fill.ShrinkFromLeft => new(image.Amount, 0.5f),
            Fill.FromRight => new(1 - image.Amount, 0.5f),
            Fill.FromBottom => new(0.5f, image.Amount),
            Fill.FromTop => new(0.5f, 1 - image.Amount),
            _ => new(0.5f),
        };
        var edge = image.Node.PointToWorld((image.Node.Rect.Box.Min + share * last.Size).WithZ(0));
        Node.LocalPosition = Node.ToParentSpace(edge) with { Z = Node.LocalPosition.Z };
    }
}
