namespace Emberway.Game.Tests.Desktop;

using Emberway.Engine.App;
using Emberway.Engine.Assets;
using Emberway.Engine.Nodes;
using Emberway.Engine.UI;
using Emberway.Testing.Pictures;
using Emberway.Testing.Scenario;
using SkiaSharp;

public sealed class RewardPillPictureTests
{
    /// <summary>
    /// The supply line's reward pill shades smoothly from its top to its bottom. An item cell's picture squeezed to the
    /// pill's height had no room left between its corners for the middle, which holds most of that shading, so its colour
    /// stepped sharply across the pill's middle.
    /// </summary>
    [LinuxFact]
    public void TheSupplyLinesRewardPillShadesWithoutAStep()
    {
        using var game = new Scenario(seed: 1).BootEmpty();
        var canvas = new Node("canvas").Add<Canvas>();
        var authored = Bundles.Search<Node>("SupplyStage")!.FindBelow("slot_1")!;
        var shown = new Node("pill", canvas.Node);
        shown.Add<Image>().Sprite = authored.Require<Image>().Sprite;
        var size = authored.Rect.Size;
        shown.Rect.Size = size;
        game.Run(1);
        using var picture = Photographer.Take();

        // Down the middle, from below the shine to above the outline, each row lies close to the one above it.
        float scale = canvas.Scale;
        int column = Display.Width / 2;
        int Row(float fromTop) => (int)(Display.Height / 2f - (size.Y / 2 - fromTop) * scale);
        var rows = Enumerable.Range(Row(26), Row(size.Y - 10) - Row(26)).Select(y => picture.GetPixel(column, y)).ToList();
        int worst = rows.Zip(rows.Skip(1), Step).Max();
        if (worst > 6) picture.Save("shots/reward-pill.png");
        Assert.True(worst <= 6, $"{shown.Require<Image>().Sprite?.Name} at {size}: a step of {worst} between two rows");
    }

    /// <summary>How far two colours lie apart, in the channel that differs most.</summary>
    private static int Step(SKColor a, SKColor b) =>
        Math.Max(Math.Abs(a.Red - b.Red), Math.Max(Math.Abs(a.Green - b.Green), Math.Abs(a.Blue - b.Blue)));
}
