namespace Emberway.Engine.UI;

using Emberway.Core.Assets;
using Emberway.Core.Maths;
using Emberway.Engine.Drawing;
using Emberway.Engine.Nodes;

/// <summary>A plain colour or a sprite over the node's rectangle. A sprite with a border is nine-sliced.</summary>
public sealed class Image : Graphic
{
    private readonly QuadMesh mesh = new(), middle = new();
    private Shape built;

    public Image() => TakesPointer = true;

    [Authored] public Sprite? Sprite { get; set; }

    /// <summary>Fits the sprite into the rectangle instead of stretching it.</summary>
    [Authored] public bool KeepAspect { get; set; }

    /// <summary>The size of the nine-slice border relative to the sprite's own.</summary>
    [Authored] public float BorderScale { get; set; } = 1;

    [Authored] public Fill Fill { get; set; }

    /// <summary>How much of the image its <see cref="Fill"/> shows, held to 0..1.</summary>
    [Authored] public float Amount { get; set => field = float.IsNaN(value) ? 0 : Maths.Clamp01(value); } = 1;

    /// <summary>Grey or grey-blue, for what is not available.</summary>
    [Authored] public Effect Effect { get; set; }

    [Authored] public Blend Blend { get; set; }

    /// <summary>
    /// The colours at the top and at the bottom of a nine-sliced sprite's middle, when that is one colour or an upright
    /// gradient between two: the middle is then drawn as a shape of those colours, which reads no texture. A software
    /// renderer fills such a pixel for about a third of a texel's cost, and a wall or a window is mostly middle.
    /// </summary>
    [Authored] public Color[] PlainMiddle { get; set; } = [];

    protected internal override void Draw(Painter painter)
    {
        var area = Node.Rect.Box;
        if (Sprite is { IsDestroyed: true } || !painter.CanSee(area)) return;
        if (KeepAspect && Sprite is not null) area = ImageShapes.FitInside(area, Sprite.Size);

        var (top, bottom) = PlainMiddle is [var first, .., var last] ? (first, last) : PlainMiddle is [var only] ? (only, only) : default;
        var shape = new Shape(Sprite, area, Fill, Amount, BorderScale, top, bottom);
        if (shape != built)
        {
            bool sliced = PlainMiddle.Length > 0 && Sprite is { Border: var border } && border != default;
            ImageShapes.Build(mesh, Sprite, area, Fill, Amount, BorderScale, sliced ? middle : null, top, bottom);
            if (!sliced) middle.Clear();
        }
        built = shape;
        var state = new DrawState(Sprite?.Texture ?? Texture.White) { Effect = Effect, Blend = Blend };
        painter.Add(state, mesh.Corners, mesh.Triangles, Color);
        if (!middle.Triangles.IsEmpty) painter.Add(state with { Texture = Texture.White }, middle.Corners, middle.Triangles, Color);
    }

    private readonly record struct Shape(Sprite? Sprite, Box Area, Fill Fill, float Amount, float BorderScale, Color Top, Color Bottom);
}
