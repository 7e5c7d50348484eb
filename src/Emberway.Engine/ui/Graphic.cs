namespace Emberway.Engine.UI;

using Emberway.Core.Assets;
using Emberway.Core.Maths;
using Emberway.Engine.Nodes;

/// <summary>Something that draws inside a canvas, under its node's children.</summary>
public abstract class Graphic : Component
{
    [Authored] public Color Color { get; set; } = Color.White;

    /// <summary>Whether the pointer stops at the node's rectangle, however clear the picture is.</summary>
    [Authored] public bool TakesPointer { get; set; }

    /// <summary>How far outside the rectangle the pointer still hits, to make a small picture a good target.</summary>
    [Authored] public float Reach { get; set; }

    /// <summary>
    /// Whether a hit on this counts as one at the middle of the parent's rectangle, as a caption does for the picture above
    /// it: what covers that picture, a lock's mask say, takes the tap as it would there. What lies in front of this, a
    /// further row's picture that it reaches over, still takes its own.
    /// </summary>
    [Authored] public bool StandsForParent { get; set; }

    public float Alpha
    {
        get => Color.A;
        set => Color = Color.WithAlpha(value);
    }

    protected internal abstract void Draw(Painter painter);

    /// <summary>The area that a unit of the node covered on the screen when last drawn, and in which frame.</summary>
    internal (float Scale, long Frame) Drawn = (0, -1);

    /// <summary>The last frame in which the graphic counts as changing size.</summary>
    internal long ScalingUntil = -1;
}
