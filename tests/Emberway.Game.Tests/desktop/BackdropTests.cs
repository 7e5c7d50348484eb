namespace Emberway.Game.Tests.Desktop;

using Emberway.Core.Maths;
using Emberway.Engine.Drawing;
using Emberway.Testing.Pictures;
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
}
