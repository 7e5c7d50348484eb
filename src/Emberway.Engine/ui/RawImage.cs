namespace Emberway.Engine.UI;

using Emberway.Core.Assets;
using Emberway.Core.Maths;
using Emberway.Engine.Nodes;

/// <summary>A part of a texture over the node's rectangle. A texture that repeats can tile and slide.</summary>
public sealed class RawImage : Graphic
{
    public RawImage() => TakesPointer = true;

    [Authored] public Texture? Texture { get; set; }

    [Authored] public Box Uv { get; set; } = new(0, 0, 1, 1);

    protected internal override void Draw(Painter painter) => painter.AddQuad(Texture ?? Texture.White, Node.Rect.Box, Uv, Color);
}
