namespace Emberway.Core.Assets;

using Emberway.Core.Maths;

/// <summary>A region of a texture with a natural size.</summary>
/// <param name="uv">The region in 0..1 of the texture, whose top left corner is (0, 0).</param>
/// <param name="size">The natural size in design units, whatever the resolution it was rasterised at.</param>
public sealed class Sprite(Texture texture, Box uv, Vector2 size) : Asset
{
    public Texture Texture { get; } = texture;
    public Box Uv { get; } = uv;
    public Vector2 Size { get; } = size;

    /// <summary>The point that sits on the node, from (0, 0) at the bottom left to (1, 1) at the top right.</summary>
    public Vector2 Pivot { get; init; } = new(0.5f);

    /// <summary>The nine-slice margins in design units; all zero for a sprite that stretches whole.</summary>
    public Margins Border { get; init; }

    /// <summary>How many design units make one world unit.</summary>
    public float PixelsPerUnit { get; init; } = 100;

    public static Sprite FromTexture(Texture texture) =>
        new(texture, new Box(0, 0, 1, 1), new Vector2(texture.Width, texture.Height)) { Name = texture.Name };
}
