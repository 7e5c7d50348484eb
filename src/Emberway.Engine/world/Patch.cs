namespace Emberway.Engine;

/// <summary>A picture on a parallelogram in a plane: its bottom left corner and its two edges from there.</summary>
public readonly record struct Patch(Texture Texture, Box Uv, Vector2 Corner, Vector2 Right, Vector2 Up, Color Color, Blend Blend);
