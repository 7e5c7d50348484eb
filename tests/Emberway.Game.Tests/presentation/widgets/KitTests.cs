/*
 * Boots an empty scenario, clones interface templates from the bundles onto a fresh canvas, and
 * checks a popup's animation and a panel's controls on the live nodes. The scenario is booted
 * before a template is shown, and the clone gets a second of game time before it is touched.
 */
namespace Emberway.Game.Tests.Presentation.Widgets;

using Emberway.Engine.Animation;
using Emberway.Engine.App;
using Emberway.Engine.Assets;
using Emberway.Engine.Input;
using Emberway.Engine.Nodes;
using Emberway.Engine.Text;
using Emberway.Engine.UI;
using Emberway.Testing.Scenario;

public sealed class KitTests
{
    [Fact]
    public void APopupScalesInPastItsSizeWheneverItIsWokenEvenWhileTimeStandsStill()
    {
        using var game = new Scenario(seed: 1).BootEmpty();
        var popup = Show("Popup");
        game.Run(1);
        // The clock stops only once the popup has had its second, so the scales gathered below
        // can't come from scaled time.
        Clock.Scale = 0;

        popup.Require<Animator>().Fire("Awake");
        var scales = new List<float>();
        for (int frame = 0; frame < 15; frame++)
        {
            game.Step();
            scales.Add(popup.Find("window")!.LocalScale.X);
        }

        // The scale starts small, overshoots 1, and rests at exactly 1 by the fifteenth frame.
        Assert.True(scales[0] < 0.9f && scales.Max() > 1.01f && scales[^1] == 1, string.Join(' ', scales));
    }

    [Fact]
    public void TheControlsAreWiredToTheirParts()
    {
        using var game = new Scenario(seed: 1).BootEmpty();
        var panel = Show("KitControls");
        game.Run(1);

        game.Tap("tab2");
        game.Tap("ValueSlider");
        game.Type("mail", "ash@example.org");
        // The pointer is over the list before the wheel turns; task5 is tapped after that scroll.
        Input.MovePointer(Canvases.ScreenCenter(game.Find("tasks")!));
        Input.Scroll(-20);
        game.Run(1);

        Assert.Equal((false, true), (game.Shows("tab0/OnLook"), game.Shows("tab2/OnLook")));
        Assert.Equal(0.5f, game.Find("ValueSlider/Bar")!.Rect.AnchorMax.X, 0.01f);
        Assert.Equal(("ash@example.org", false), (game.TextOf("mail/Label"), game.Shows("mail/Placeholder")));
        game.Tap("task5/claim");
        Assert.DoesNotContain(panel.GetAllBelow<Label>(), label => label.Overflows);
    }

    private static Node Show(string template) => Bundles.Search<Node>(template)!.Clone(new Node("canvas").Add<Canvas>().Node);
}
