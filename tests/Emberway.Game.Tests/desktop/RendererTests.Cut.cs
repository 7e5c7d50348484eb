namespace Emberway.Game.Tests.Desktop;

using Emberway.Core.Maths;
using Emberway.Desktop.Rendering;
using Emberway.Engine.Drawing;

public sealed partial class RendererTests
{
    /// <summary>
    /// The rasteriser shades whole blocks of 4 by 4 along each triangle's edges, so the lines between a cut's bands and runs
    /// lie on the blocks' edges on a quad facing the screen, moved towards the cells left out: every pixel that lies within
    /// a filter's reach of a texel that shows is still drawn, and once only. Seen at a slant, the lines stay where they were.
    /// </summary>
    [Fact]
    public void TheCutsLinesLieOnTheRasterisersBlocksAndKeepWhatShows()
    {
        const int Picture = 256, ScreenSide = 512;
        var pixels = new byte[Picture * Picture * 4];
        foreach (var (x0, y0, x1, y1) in new[] { (37, 21, 90, 60), (150, 100, 230, 110), (60, 170, 75, 250) })
            for (int y = y0; y < y1; y++)
                for (int x = x0; x < x1; x++)
                    pixels[(y * Picture + x) * 4 + 3] = 255;
        var coverage = Coverage.Of(pixels, Picture, Picture)!;
        var screen = new Vector2(ScreenSide);

        foreach (var (place, depth, facing) in new[] { (new Vector2(13.3f, 7.7f), 1f, true), (new Vector2(101.6f, 42.2f), 2f, true),
            (new Vector2(13.3f, 7.7f), 0f, false) })
        {
            // In pixels along x and y, the picture's top row at the first corner; aslant, the far edge lies deeper.
            Vertex Corner(float x, float y)
            {
                var flat = (place + new Vector2(x, y) * Picture * 1.3f) / screen * 2 - Vector2.One;
                float w = facing ? depth : 1 + y;
                return new(new Vector4(flat * (facing ? depth : 1), 0, w), new Vector2(x, y), Rgba.White);
            }
            Vertex[] quad = [Corner(0, 0), Corner(1, 0), Corner(1, 1), Corner(0, 1)];
            var cutter = new QuadCutter();
            Assert.True(cutter.Cut(quad, [0, 1, 2, 0, 2, 3], coverage, screen));
            var pieces = cutter.Corners.ToArray().Chunk(6).Select(six => six.Select(corner => OnScreen(corner)).ToArray()).ToArray();
            var edges = new[] { place.X, place.Y, place.X + Picture * 1.3f, place.Y + Picture * 1.3f };
            var lines = pieces.SelectMany(piece => piece.SelectMany(corner => new[] { corner.X, corner.Y }))
                .Where(line => edges.All(edge => MathF.Abs(line - edge) > 0.01f)).ToArray();
            Assert.NotEmpty(lines);
            Assert.Equal(facing, lines.All(line => MathF.Abs(line / 4 - MathF.Round(line / 4)) < 1e-3f));
            if (!facing) continue;

            // No two pieces overlap, and each pixel within a few texels of one that shows is drawn.
            var boxes = pieces.Select(piece => Box.FromCorners(piece.Aggregate(Vector2.Min), piece.Aggregate(Vector2.Max))).ToArray();
            for (int i = 0; i < boxes.Length; i++)
                for (int j = i + 1; j < boxes.Length; j++)
                    Assert.True(boxes[i].Intersect(boxes[j]) is var both && (both.IsEmpty || both.Width * both.Height < 1e-3f),
                        $"pieces {boxes[i]} and {boxes[j]} overlap");
            for (int y = 0; y < ScreenSide; y++)
            {
                for (int x = 0; x < ScreenSide; x++)
                {
                    var centre = new Vector2(x + 0.5f, y + 0.5f);
                    if (NearShowing(pixels, Picture, (centre - place) / 1.3f, reach: 3))
                        Assert.True(boxes.Any(box => box.Contains(centre)), $"pixel {x},{y} left out");
                }
            }
        }

        Vector2 OnScreen(in Vertex corner) => (corner.Position.AsVector2() / corner.Position.W + Vector2.One) / 2 * screen;
    }

    private static bool NearShowing(byte[] pixels, int side, Vector2 texel, int reach)
    {
        for (int y = (int)texel.Y - reach; y <= (int)texel.Y + reach; y++)
            for (int x = (int)texel.X - reach; x <= (int)texel.X + reach; x++)
                if (x >= 0 && y >= 0 && x < side && y < side && pixels[(y * side + x) * 4 + 3] != 0) return true;
        return false;
    }
}
