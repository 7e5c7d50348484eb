namespace Emberway.Game.Tests.Desktop;

using Emberway.Core.Maths;
using Emberway.Engine.App;
using Emberway.Engine.Assets;
using Emberway.Engine.Nodes;
using Emberway.Engine.Text;
using Emberway.Engine.UI;
using Emberway.Game.Presentation.Widgets;
using Emberway.Testing.Pictures;
using Emberway.Testing.Scenario;

public sealed class HeroHealthBarPictureTests
{
    /// <summary>
    /// The hero's health, written over her bar, reads as well over the trail that a big hit leaves as over the bar's own
    /// fill: beside its letters the trail stands at least as far from their face as the fill does. The trail's cream was
    /// as light as the letters, which only their dark rim told apart from it.
    /// </summary>
    [LinuxFact]
    public void TheHerosHealthReadsOverTheTrailOfABigHitAsOverHerFill()
    {
        using var game = new Scenario(seed: 1).BootEmpty();
        Display.Resize(720, 1280);
        var canvas = new Node("canvas").Add<Canvas>();
        var unhurt = Bar(canvas, health: 1, place: 120);
        var hit = Bar(canvas, health: 0.01f, place: -120);
        game.Run(1);
        using var picture = Photographer.Take();

        double overFill = Contrast(picture, unhurt), overTrail = Contrast(picture, hit);
        if (overTrail < overFill) picture.Save("shots/hero-health-bar.png");
        Assert.True(overTrail >= overFill, $"the label contrasts {overTrail:0.00}:1 with the trail, {overFill:0.00}:1 with the fill");
    }

    /// <summary>The hero's bar, showing that share of her health, and behind it the trail of all that she has lost.</summary>
    private static Label Bar(Canvas canvas, float health, float place)
    {
        var bar = Bundles.Search<Node>("HPFill_Hero")!.Clone(canvas.Node);
        bar.Rect.AnchoredPosition = new Vector2(0, place);
        bar.FindBelow("whiteFill")!.Require<UI_FillAmoutWhite>().Enabled = false;
        bar.FindBelow("whiteFill")!.Require<Image>().Amount = 1;
        bar.FindBelow("blood")!.Require<Image>().Amount = health;
        var label = bar.FindBelow("text_heroHp")!.Require<Label>();
        label.Text = "1.4M/139.6M";
        return label;
    }

    /// <summary>How the label's face contrasts with what lies just before its first letter, half way up.</summary>
    private static double Contrast(SkiaSharp.SKBitmap picture, Label label)
    {
        var text = Widgets.TextBox(label);
        var behind = picture.GetPixel((int)text.X - 6, Display.Height - 1 - (int)(text.Y + text.Height / 2));
        double face = Light(label.Color), back = Light(Color.FromBytes(behind.Red, behind.Green, behind.Blue));
        return Math.Max(face, back) / Math.Min(face, back);
    }

    /// <summary>Relative luminance, and the glare that the eye adds to it, as the contrast of a text is reckoned.</summary>
    private static double Light(Color colour)
    {
        var linear = colour.GammaToLinear();
        return 0.05 + (0.2126 * linear.R) + (0.7152 * linear.G) + (0.0722 * linear.B);
    }
}
