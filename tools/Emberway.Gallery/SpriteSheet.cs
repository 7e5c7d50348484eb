/*
 * Turns sprites or textures into named cells and lays them out on a contact sheet. CellsOf chooses
 * what is shown and gives each cell its own draw list, and Picture works out the cell size and
 * column count for ContactSheet.
 */
using SkiaSharp;

namespace Emberway.Gallery;

using Emberway.Core.Assets;
using Emberway.Core.Maths;
using Emberway.Engine.Drawing;

/// <summary>Pictures of sprites side by side, under their names.</summary>
internal static class SpriteSheet
{
    private const int SheetWidth = 1600;

    /// <summary>The sprites among the assets; where there are none, the textures.</summary>
    public static List<Cell> CellsOf(List<Asset> assets)
    {
        if (assets.OfType<Sprite>().Any()) return [.. assets.OfType<Sprite>().Select(CellOf)];
        var textures = assets.OfType<Texture>().ToList();
        // A lone texture is followed by a cell for each of its pieces, while several textures get
        // one cell each.
        return textures is [var only] ? [CellOf(only), .. only.Pieces.Values.Select(CellOf)] : [.. textures.Select(CellOf)];
    }

    public static SKBitmap Picture(List<Cell> cells, int? cellSize)
    {
        // Ten cells give a root of 3.6, rounded up to 4 columns of 400. A hundred give 12 columns
        // of 133, raised to 160, so the next line fits 10 in a row.
        int size = cellSize ?? Math.Clamp((int)(SheetWidth / MathF.Ceiling(MathF.Sqrt(cells.Count * 1.3f))), 160, 400);
        return ContactSheet.Picture(cells, Math.Max(1, SheetWidth / size), size, sameScale: false);
    }

    /// <summary>A skeleton's sheet is shown with its pieces put together.</summary>
    private static Cell CellOf(Texture texture) =>
        texture.Pieces.Count > 0 ? new Cell(texture.Name, Draw(texture.Pieces.Values)) : CellOf(Sprite.FromTexture(texture));

    private static Cell CellOf(Sprite sprite) => new($"{sprite.Name} {sprite.Size.X:0}x{sprite.Size.Y:0}", Draw([sprite]));

    private static DrawList Draw(IEnumerable<Sprite> sprites)
    {
        var list = new DrawList();
        foreach (var sprite in sprites)
        {
            // Corners run from 0 to 1, and subtracting the pivot puts it at the origin, so pieces
            // in one list line up by their pivots. V is flipped: y = 0 reads the far end of the
            // sprite's Uv.
            Vertex Corner(float x, float y) => new(
                new Vector4((new Vector2(x, y) - sprite.Pivot) * sprite.Size, 0, 1),
                sprite.Uv.Min + new Vector2(x, 1 - y) * sprite.Uv.Size,
                Rgba.White);
            list.AddQuad(new DrawState(sprite.Texture), Corner(0, 0), Corner(1, 0), Corner(1, 1), Corner(0, 1));
        }
        return list;
    }
}
