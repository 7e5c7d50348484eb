using SkiaSharp;

namespace Emberway.Gallery;

/// <summary>Pictures of sprites side by side, under their names.</summary>
internal static class SpriteSheet
{
    private const int SheetWidth = 1600;

    /// <summary>The sprites among the assets; where there are none, the pieces of the textures, or the textures whole.</summary>
    public static List<Sprite> SpritesOf(List<Asset> assets)
    {
        List<Sprite> sprites = [.. assets.OfType<Sprite>()];
        if (sprites.Count > 0) return sprites;
        return [.. assets.OfType<Texture>().SelectMany(texture => texture.Pieces.Values.DefaultIfEmpty(Sprite.FromTexture(texture)))];
    }

    public static SKBitmap Picture(List<Sprite> sprites, int? cellSize)
    {
        int size = cellSize ?? Math.Clamp((int)(SheetWidth / MathF.Ceiling(MathF.Sqrt(sprites.Count * 1.3f))), 160, 400);
        return ContactSheet.Picture([.. sprites.Select(CellOf)], Math.Max(1, SheetWidth / size), size, sameScale: false);
    }

    private static Cell CellOf(Sprite sprite)
    {
        Vertex Corner(float x, float y) => new(
            new Vector4(new Vector2(x, y) * sprite.Size, 0, 1), sprite.Uv.Min + new Vector2(x, 1 - y) * sprite.Uv.Size, Rgba.White);

        var list = new DrawList();
        list.AddQuad(new DrawState(sprite.Texture), Corner(0, 0), Corner(1, 0), Corner(1, 1), Corner(0, 1));
        return new Cell($"{sprite.Name} {sprite.Size.X:0}x{sprite.Size.Y:0}", list);
    }
}
