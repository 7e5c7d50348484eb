namespace Emberway.Engine.UI;

using Emberway.Core.Assets;
using Emberway.Core.Maths;
using Emberway.Engine.App;
using Emberway.Engine.Nodes;

/// <summary>
/// The root of a piece of interface, drawn over the world. It covers the screen and scales its design units to it, so
/// the world position of a node under it is a place in pixels. A disabled canvas draws and hits nothing, while
/// everything under it keeps running. Inside another canvas it is only that switch, unless it has its own order.
/// </summary>
public sealed class Canvas : Component
{
    private Vector2 fittedSize;

    /// <summary>A canvas covers those of a lower order.</summary>
    [Authored] public int Order { get; set; }

    /// <summary>Inside another canvas: it is laid out there, but drawn and hit by its own <see cref="Order"/>.</summary>
    [Authored] public bool OwnOrder { get; set; }

    [Authored] public Vector2 DesignSize { get; set; } = new(1080, 1920);

    /// <summary>What the scale follows: 0 the screen's width, 1 its height.</summary>
    [Authored] public float Match { get; set; }

    /// <summary>The pixels in one design unit.</summary>
    public float Scale { get; private set; } = 1;

    internal bool IsRoot => Enclosing is null;

    internal Canvas Outermost => Enclosing?.Outermost ?? this;

    /// <summary>The nearest canvas above its node.</summary>
    private Canvas? Enclosing
    {
        get
        {
            for (var node = Node.Parent; node is not null; node = node.Parent)
                if (node.Canvas is { } canvas) return canvas;
            return null;
        }
    }

    /// <summary>It takes a turn of its own among the canvases.</summary>
    internal bool IsLayer => IsActiveAndEnabled && (OwnOrder || IsRoot);

    /// <summary>
    /// The scale for a screen. In a window wider than the design it follows the height, so that all still fits.
    /// </summary>
    public float ScaleFor(Vector2 screen)
    {
        var ratio = screen / DesignSize;
        return MathF.Min(MathF.Pow(ratio.X, 1 - Match) * MathF.Pow(ratio.Y, Match), ratio.Y);
    }

    internal void FitScreen()
    {
        float scale = ScaleFor(Display.Size);
        var size = Display.Size / scale;
        if (scale == Scale && size == fittedSize) return;

        (Scale, fittedSize) = (scale, size);
        Node.Rect.Pivot = new Vector2(0.5f);
        Node.Rect.Size = size;
        Node.LocalScale = new Vector3(scale);
        Node.Position = (Display.Size / 2).WithZ(0);
    }

    protected override void OnCreate()
    {
        Canvases.Add(this);
        if (IsRoot) FitScreen();
    }

    protected override void OnDestroy() => Canvases.Remove(this);
}
