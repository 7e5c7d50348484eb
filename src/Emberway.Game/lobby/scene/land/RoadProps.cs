namespace Emberway.Game.Lobby.Scene.Land;

using Emberway.Core.Assets;
using Emberway.Core.Maths;
using Emberway.Engine.App;
using Emberway.Engine.Drawing;
using Emberway.Engine.Nodes;
using Emberway.Engine.World;

/// <summary>
/// The trees, rocks and ruins of a road group. They are one list in order of depth rather than a node each, so moving the
/// road moves nothing but the group, and drawing needs no sorting.
/// </summary>
public sealed class RoadProps : Visual
{
    /// <summary>A prop is left out once its distance is this many times its height.</summary>
    private const float SightPerHeight = 75;

    /// <summary>The share of that distance over which it fades.</summary>
    private const float FadeShare = 0.25f;

    /// <summary>Props are scattered the same way every time for one seed.</summary>
    public int seed;

    private Landscape? land;
    private Prop[] props = [];

    protected override float Reach => props.Length > 0 ? float.MaxValue : 0;

    protected override void OnCreate()
    {
        if ((land = Node.GetAbove<Landscape>()) is null) return;
        var random = new Random(seed);
        props = [.. land.props.SelectMany(kind => Spread(kind, land, random)).OrderByDescending(prop => prop.Place.Z)];
    }

    protected override void Draw(WorldPainter painter)
    {
        var origin = Node.DrawnPosition;
        float breeze = (float)(Clock.Time * 1.4 % Math.Tau);
        foreach (ref readonly var prop in props.AsSpan())
        {
            var place = origin + prop.Place;
            if (place.Z < land!.propRange.Min) break;
            if (place.Z >= prop.Sight) continue;

            float wave = MathF.Sin(breeze + prop.Place.Z);
            var up = new Vector2(wave * prop.Kind.sway, 1) * prop.Size.Y;
            var right = new Vector2(prop.Size.X, 0);
            var corner = new Vector2(0, wave * prop.Kind.bob) - right * prop.Sprite.Pivot.X - up * prop.Sprite.Pivot.Y;
            var color = Color.White.WithAlpha(MathF.Min(1, (1 - place.Z / prop.Sight) / FadeShare));

            painter.Place(Matrix4x4.CreateTranslation(place), Facing.Camera);
            painter.Add(new Patch(prop.Sprite.Texture, prop.Sprite.Uv, corner, right, up, color, Blend.Alpha));
        }
    }

    private static IEnumerable<Prop> Spread(Landscape.Scatter kind, Landscape land, Random random)
    {
        for (int i = 0; i < kind.count; i++)
        {
            float along = kind.orderly ? i - i % 2 + 1 : i + random.NextSingle() * 1.5f - 0.25f;
            int side = kind.side != 0 ? kind.side : i % 2 * 2 - 1;
            var place = new Vector3(
                side * kind.across.At(random.NextSingle()), 0, land.stretch.At(Maths.Clamp01(along / kind.count)));

            var sprite = kind.sprites[random.Next(kind.sprites.Length)];
            var size = sprite.Size / sprite.PixelsPerUnit * kind.scale.At(random.NextSingle());
            yield return new Prop(kind, sprite, place, size, MathF.Min(size.Y * SightPerHeight, land.propRange.Max));
        }
    }

    /// <param name="Sight">The world z from which it is no longer drawn.</param>
    private readonly record struct Prop(Landscape.Scatter Kind, Sprite Sprite, Vector3 Place, Vector2 Size, float Sight);
}
