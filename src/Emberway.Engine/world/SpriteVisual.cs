namespace Emberway.Engine.World;

using Emberway.Core.Assets;
using Emberway.Core.Maths;
using Emberway.Engine.Drawing;
using Emberway.Engine.Nodes;

/// <summary>A sprite in the world, with its pivot on the node.</summary>
public sealed class SpriteVisual : Visual
{
    private const int MostTilesEachWay = 256;

    public Sprite? Sprite;
    public Facing Facing;
    public Blend Blend;
    public bool FlipX;
    public bool FlipY;

    /// <summary>The area covered, in world units; zero for the sprite's natural size.</summary>
    public Vector2 Extent;

    /// <summary>The size of one repeat of the sprite within the area; zero for a single stretched one.</summary>
    public Vector2 Tile;

    /// <summary>Slides the picture within the area, wrapping round; 1 is one repeat.</summary>
    public Vector2 TileOffset;

    /// <summary>What it covers in its own plane.</summary>
    public Box Area
    {
        get
        {
            if (Sprite is null) return default;
            var size = Extent == Vector2.Zero ? Sprite.Size / Sprite.PixelsPerUnit : Extent;
            return new Box(-Sprite.Pivot * size, size);
        }
    }

    /// <summary>The least and the greatest corner of the upright box that holds it in the world.</summary>
    public (Vector3 Min, Vector3 Max) Bounds
    {
        get
        {
            var (area, toWorld) = (Area, Placement);
            Vector3 right = toWorld.X.AsVector3(), up = (Facing == Facing.Ground ? toWorld.Z : toWorld.Y).AsVector3();
            var center = toWorld.Translation + right * area.Center.X + up * area.Center.Y;
            var half = (Vector3.Abs(right) * area.Width + Vector3.Abs(up) * area.Height) / 2;
            return (center - half, center + half);
        }
    }

    protected internal override float Reach =>
        Area is var area ? Vector2.Max(Vector2.Abs(area.Min), Vector2.Abs(area.Max)).Length() : 0;

    private Matrix4x4 Placement => Flipped(Node.LocalToWorld);

    private Matrix4x4 Flipped(Matrix4x4 toWorld) =>
        FlipX || FlipY ? Matrix4x4.CreateScale(FlipX ? -1 : 1, FlipY ? -1 : 1, FlipY ? -1 : 1) * toWorld : toWorld;

    protected internal override void Draw(WorldPainter painter)
    {
        if (Sprite is not { } sprite) return;
        painter.Place(Flipped(Node.DrawnToWorld), Facing);
        var area = Area;
        if (Tile == Vector2.Zero && TileOffset == Vector2.Zero) Add(painter, sprite, area, new Box(0, 0, 1, 1));
        else if (!area.IsEmpty) DrawTiled(painter, sprite, area);
    }

    private void DrawTiled(WorldPainter painter, Sprite sprite, Box area)
    {
        var tile = new Vector2(Tile.X > 0 ? Tile.X : area.Width, Tile.Y > 0 ? Tile.Y : area.Height);
        var repeats = new Box(Maths.Wrap(TileOffset.X, 1), Maths.Wrap(TileOffset.Y, 1), area.Width / tile.X,
            area.Height / tile.Y);
        if (sprite.Texture.Repeats)
        {
            Add(painter, sprite, area, repeats);
            return;
        }

        // A sprite in an atlas cannot wrap, so each repeat is a patch of its own.
        for (int y = 0; y < MathF.Min(repeats.Max.Y, MostTilesEachWay); y++)
        {
            for (int x = 0; x < MathF.Min(repeats.Max.X, MostTilesEachWay); x++)
            {
                var part = new Box(x, y, 1, 1).Intersect(repeats);
                var place = new Box(area.Min + (part.Min - repeats.Min) * tile, part.Size * tile);
                Add(painter, sprite, place, part with { X = part.X - x, Y = part.Y - y });
            }
        }
    }

    /// <param name="part">The share of the sprite to show, from its bottom left.</param>
    private void Add(WorldPainter painter, Sprite sprite, Box area, Box part)
    {
        var uv = new Box(sprite.Uv.Min + new Vector2(part.X, 1 - part.Max.Y) * sprite.Uv.Size, part.Size * sprite.Uv.Size);
        painter.Add(new Patch(sprite.Texture, uv, area.Min, new Vector2(area.Width, 0), new Vector2(0, area.Height),
            Color.White, Blend));
    }
}
