namespace Emberway.Game.Tests.Desktop;

using Emberway.Core.Maths;
using Emberway.Engine.App;
using Emberway.Engine.Drawing;
using Emberway.Engine.Nodes;
using Emberway.Engine.UI;
using Emberway.Testing.Pictures;
using Emberway.Testing.Scenario;
using SkiaSharp;

public sealed class BackdropTests
{
    /// <summary>
    /// A frame wider than the stage shows the backdrop at its sides, the same on both and upright: the stage
    /// framed by a lit bevel between two inked lines, a shadow beside the frame, the glow beyond it falling off to one
    /// dark colour. The stage is left as the list draws it.
    /// </summary>
    [LinuxFact]
    public void AFrameWiderThanTheStageFramesItOnABackdropAndLeavesTheStageAsDrawn()
    {
        const int Width = 450, Height = 200;
        var stage = new Box(150, 0, 150, Height);
        using var picture = Photographer.Take(new DrawList { Background = new Rgba(200, 0, 0) }, Width, Height, stage: stage);
        // Shaded, a colour may be rounded apart by a level from one triangle to the next, or from one side to the other.
        static bool Alike(SKColor one, SKColor other) =>
            Math.Abs(one.Red - other.Red) + Math.Abs(one.Green - other.Green) + Math.Abs(one.Blue - other.Blue) <= 3;
        for (int x = 0; x < Width; x++)
        {
            var top = picture.GetPixel(x, 0);
            Assert.True(Alike(top, picture.GetPixel(x, Height - 1)) && Alike(top, picture.GetPixel(Width - 1 - x, Height / 2)),
                $"{x}: {top} against {picture.GetPixel(x, Height - 1)} below and {picture.GetPixel(Width - 1 - x, Height / 2)} across");
            if (x >= stage.X && x < stage.Max.X) Assert.Equal(new SKColor(200, 0, 0), top);
        }

        // Counted from the stage outwards on the left; at this height each line of the frame is a pixel wide.
        int Light(int distance)
        {
            var color = picture.GetPixel((int)stage.X - 1 - distance, 0);
            return color.Red + color.Green + color.Blue;
        }
        Assert.True(Light(1) > Light(0) && Light(1) > Light(2) + 60, "a lit bevel between inked lines");
        Assert.True(Light(3) < Light(12), "the shadow beside the frame, the glow beyond");
        int[] glow = [.. Enumerable.Range(12, 40).Select(Light)];
        Assert.True(glow.Zip(glow[1..]).All(pair => pair.First >= pair.Second) && glow[0] > glow[^1] + 30, string.Join(" ", glow));
        Assert.All(Enumerable.Range(60, 90), distance => Assert.Equal(Light(60), Light(distance)));
    }

    /// <summary>
    /// A popup's dim over the whole screen darkens what the window shows beyond the stage as much as the stage under it,
    /// at its sides in a wide window and above and below it in a tall one, faded as its popup is; the bands of a wide
    /// window had stayed bright beside a dimmed game. A dim over a part of the screen leaves them as they are.
    /// </summary>
    [LinuxFact]
    public void APopupsDimOverTheScreenDimsTheWholeWindow()
    {
        using var game = new Scenario(seed: 1).BootEmpty();
        var canvas = new Node("canvas").Add<Canvas>();
        var ground = new Node("ground", canvas.Node);
        ground.Add<Image>().Color = Color.FromBytes(200, 120, 40);
        var popup = new Node("popup", canvas.Node);
        popup.Add<Fader>().Alpha = 0.5f;
        var dim = new Node("dim", popup);
        dim.Add<Image>().Color = Color.Parse("#1a1329b8");
        dim.Add<PopupBackdrop>();
        int width = Display.Width, height = Display.Height;
        SKBitmap Picture(bool dims, float dimHeight, int across, int down, out Color shade)
        {
            popup.SetActive(dims);
            ground.Rect.Size = new Vector2(width, height) / canvas.Scale * 1.2f;
            dim.Rect.Size = new Vector2(width * 1.2f, height * dimHeight) / canvas.Scale;
            game.Run(1);
            var list = new DrawList();
            App.Draw(list);
            shade = list.Dim;
            var stage = new Box((across - width) / 2, (down - height) / 2, width, height);
            return Photographer.Take(list, across, down, stage: stage);
        }
        static bool Alike(SKColor one, Rgba other) =>
            Math.Abs(one.Red - other.R) + Math.Abs(one.Green - other.G) + Math.Abs(one.Blue - other.B) <= 4;
        static Rgba Under(SKColor color, Color shade) =>
            DrawList.Dimmed(Color.FromBytes(color.Red, color.Green, color.Blue), shade);

        foreach (var (across, down, beyond) in ((int, int, (int X, int Y)[])[])[
            (width * 2, height, [(2, height / 2), (width / 2 - 3, 4), (width / 2 - 40, height - 1), (width * 2 - 2, 9)]),
            (width, height * 2, [(width / 2, 2), (3, height * 2 - 3)])])
        {
            using var plain = Picture(dims: false, 1.2f, across, down, out var none);
            using var dimmed = Picture(dims: true, 1.2f, across, down, out var shade);
            using var part = Picture(dims: true, 0.5f, across, down, out var partShade);
            Assert.Equal((Color.Clear, Color.Clear), (none, partShade));
            Assert.InRange(shade.A, 0.35f, 0.37f); // The dim's own alpha, halved by its popup's fader.

            var middle = (X: across / 2, Y: down / 2);
            foreach (var (x, y) in beyond.Append(middle))
                Assert.True(Alike(dimmed.GetPixel(x, y), Under(plain.GetPixel(x, y), shade)),
                    $"{across}x{down} at {x},{y}: {dimmed.GetPixel(x, y)} dimmed, {plain.GetPixel(x, y)} plain");
            foreach (var (x, y) in beyond) Assert.Equal(plain.GetPixel(x, y), part.GetPixel(x, y));
        }
    }
}
