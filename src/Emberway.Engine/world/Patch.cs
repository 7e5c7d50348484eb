namespace Emberway.Engine.World;

using Emberway.Core.Assets;
using Emberway.Core.Maths;
using Emberway.Engine.Drawing;
using Emberway.Engine.UI;

/// <summary>A picture on a parallelogram in a plane: its bottom left corner and its two edges from there.</summary>
public readonly record struct Patch(Texture Texture, Box Uv, Vector2 Corner, Vector2 Right, Vector2 Up, Color Color, Blend Blend)
{
    /// <summary>Draws it in a canvas, with its units multiplied by <paramref name="scale"/>.</summary>
    internal void Paint(Painter painter, float scale, Color tint)
    {
        Rgba color = Color * tint;
        painter.Add(Texture, Blend,
        [
            new Vertex(new Vector4(Corner * scale, 0, 1), new Vector2(Uv.X, Uv.Max.Y), color),
            new Vertex(new Vector4((Corner + Right) * scale, 0, 1), Uv.Max, color),
            new Vertex(new Vector4((Corner + Right + Up) * scale, 0, 1), new Vector2(Uv.Max.X, Uv.Y), color),
            new Vertex(new Vector4((Corner + Up) * scale, 0, 1), Uv.Min, color),
        ], DrawList.QuadIndices);
    }
}
