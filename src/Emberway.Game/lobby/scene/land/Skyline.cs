namespace Emberway.Game.Lobby.Scene.Land;

using Emberway.Core.Maths;
using Emberway.Engine.App;
using Emberway.Engine.Drawing;
using Emberway.Engine.Nodes;
using Emberway.Engine.World;

/// <summary>A far background: the sky and the layers of its <see cref="Landscape"/>, in design units round its node.</summary>
public sealed class Skyline : Visual
{
    /// <summary>Enough for a window twice as wide as it is tall.</summary>
    private const float HalfWidth = 2400;

    /// <summary>
    /// The sky's colours are spread up to here, and the last one goes on far past the top of any window, so that the
    /// sky and the ground leave nothing to clear.
    /// </summary>
    private const float GradientHeight = 480, SkyHeight = 24000;

    /// <summary>How far the first colour reaches below the horizon, behind the far end of the ground as it fades.</summary>
    private const float SkyDepth = 120;

    private const float FlashSeconds = 0.3f;

    private static readonly int[] bandTriangles = [0, 1, 2, 1, 2, 3];

    /// <summary>Shows the land mirrored, under its second sky and with its other landmarks.</summary>
    public bool second;

    private Landscape? land;

    protected override float Reach => land is null ? 0 : HalfWidth;

    protected override void OnCreate() => land = Node.GetAbove<Landscape>();

    protected override void Draw(WorldPainter painter)
    {
        painter.Place(Matrix4x4.CreateScale(second ? -1 : 1, 1, 1) * Node.DrawnToWorld, Facing.Camera);

        // Above the horizon the sky, and below it the ground up to the fog, leave nothing of the screen to clear.
        painter.CoverScreenFirst();
        DrawSky(painter, second ? land!.secondSky : land!.sky);
        foreach (var layer in land.layers)
        {
            if (layer.only == (second ? 0 : 1)) continue;
            if (layer.flashEvery > 0 && Clock.Time % layer.flashEvery > FlashSeconds) continue;
            if (layer.tiled) DrawTiled(painter, layer);
            else DrawCopy(painter, layer, layer.at.X, mirrored: false);
        }
    }

    private static void DrawSky(WorldPainter painter, ReadOnlySpan<Color> colors)
    {
        float step = GradientHeight / Math.Max(1, colors.Length - 1);
        for (int i = 0; i < colors.Length; i++)
        {
            bool last = i == colors.Length - 1;
            var (low, high, above) = (i * step, last ? SkyHeight : (i + 1) * step, colors[last ? i : i + 1]);
            AddBand(painter, low, high, colors[i], above);
        }
        if (colors.Length > 0) AddBand(painter, -SkyDepth, 0, colors[0], colors[0]);
    }

    private static void AddBand(WorldPainter painter, float low, float high, Color below, Color above)
    {
        painter.Add(Blend.Alpha,
            [new(-HalfWidth, low, 0), new(HalfWidth, low, 0), new(-HalfWidth, high, 0), new(HalfWidth, high, 0)],
            [below, below, above], bandTriangles);
    }

    private static void DrawTiled(WorldPainter painter, Landscape.Layer layer)
    {
        float width = layer.sprite.Size.X;
        float shift = layer.at.X + (float)(Clock.Time * layer.drift % (2 * width));
        for (int i = Maths.RoundToInt((-HalfWidth - shift) / width); (i - 0.5f) * width + shift < HalfWidth; i++)
            DrawCopy(painter, layer, i * width + shift, mirrored: i % 2 != 0);
    }

    private static void DrawCopy(WorldPainter painter, Landscape.Layer layer, float x, bool mirrored)
    {
        var (sprite, uv) = (layer.sprite, layer.sprite.Uv);

        // The outermost texels blend with the empty margin of the sheet, which would show as a line between two copies.
        float inset = layer.tiled ? uv.Width * 4 / sprite.Size.X : 0;
        var right = new Vector2(mirrored ? -sprite.Size.X : sprite.Size.X, 0);
        var up = new Vector2(0, sprite.Size.Y);
        var corner = new Vector2(x, layer.at.Y) - right * sprite.Pivot.X - up * sprite.Pivot.Y;
        uv = uv with { X = uv.X + inset, Width = uv.Width - 2 * inset };
        painter.Add(new Patch(sprite.Texture, uv, corner, right, up, Color.White, Blend.Alpha));
    }
}
