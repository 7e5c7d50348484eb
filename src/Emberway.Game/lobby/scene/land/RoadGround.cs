namespace Emberway.Game.Lobby.Scene.Land;

using Emberway.Core.Maths;
using Emberway.Engine.App;
using Emberway.Engine.Nodes;
using Emberway.Engine.Particles;
using Emberway.Engine.World;

/// <summary>The ground of a road group. It draws only the part that is in view, so its length costs nothing.</summary>
public sealed class RoadGround : Visual
{
    /// <summary>The world z at which the near shade has faded out.</summary>
    private const float ShadeEnd = 30;

    private Landscape? land;

    /// <summary>
    /// The world z that it covers now, where its node stands; an empty range when it is out of view. It is drawn where
    /// its node is drawn, between the physics steps in which the road slides.
    /// </summary>
    public Between Shown => ShownAt(Node.Position.Z);

    protected override float Reach => Shown is var (near, far) && far > near ? float.MaxValue : 0;

    protected override void OnCreate() => land = Node.GetAbove<Landscape>();

    protected override void Draw(WorldPainter painter)
    {
        foreach (var ribbon in land!.ribbons)
        {
            DrawBand(painter, land, ribbon, 1);
            if (ribbon.mirrored) DrawBand(painter, land, ribbon, -1);
        }
    }

    /// <summary>The cuts stay in place while the ground slides through them, so that the bent road never wobbles.</summary>
    private static float CutAfter(float z)
    {
        float step = z < 64 ? 4 : z < 160 ? 16 : 80;
        return (MathF.Floor(z / step) + 1) * step;
    }

    private Between ShownAt(float z) => land is null ? default
        : new Between(MathF.Max(z + land.stretch.Min, land.groundRange.Min), MathF.Min(z + land.stretch.Max, land.groundRange.Max));

    private static Color ShadeAt(Landscape land, float z) => Color.Lerp(land.nearShade, Color.White, Maths.Clamp01(z / ShadeEnd));

    private void DrawBand(WorldPainter painter, Landscape land, Landscape.Ribbon ribbon, int side)
    {
        var (left, right) = (ribbon.across.Min * side, ribbon.across.Max * side);
        var tile = new Vector2(ribbon.tileWidth > 0 ? ribbon.tileWidth * side : right - left, land.tileLength);
        var flowed = new Vector2((float)(Clock.Time * ribbon.flow.X % tile.X), (float)(Clock.Time * ribbon.flow.Y % tile.Y));
        float z = Node.DrawnPosition.Z;
        var origin = new Vector2(left, z) + flowed;

        for (var (near, end) = ShownAt(z); near < end;)
        {
            float far = MathF.Min(CutAfter(near), end);
            var area = new Box(left, near, right - left, far - near);
            painter.AddGround(ribbon.texture, area, origin, tile, ShadeAt(land, near), ShadeAt(land, far));
            near = far;
        }
    }
}
