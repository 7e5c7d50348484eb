namespace Emberway.Game.Tests.Playing;

using Emberway.Core.Maths;
using Emberway.Engine.App;
using Emberway.Engine.Input;
using Emberway.Engine.Scenes;
using Emberway.Engine.UI;
using Emberway.Engine.UI.Controls;
using Emberway.Game.Session.Sdk.Native;
using Emberway.Testing.Scenario;

/// <summary>
/// The wheel on every page and popup: turned over the middle of each list that shows, it moves that list when it is
/// longer than its view, and no list that lies behind what is in front of that spot, such as a page's under its popup.
/// </summary>
public sealed partial class WayOutScenarios
{
    /// <summary>In the tallest window, and in the smallest, where more lists are longer than their views.</summary>
    [Theory]
    [InlineData(720, 1280)]
    [InlineData(360, 640)]
    public void TheWheelOverEachListOfEachPageAndPopupScrollsOnlyTheListInFront(int width, int height)
    {
        var faults = new List<string>();
        OpenWithCurrenciesToSpare(null, game =>
        {
            Display.Resize(width, height);
            game.Run(1);
        }, [], null);
        // The forged item's choice holds the forge, and a payment sheet is no list: neither has a wheel of its own.
        foreach (var row in Pages.Concat(Popups).Where(row => row.Name is not ("forged" or "payment_sheet")))
        {
            try
            {
                foreach (string tap in row.Open) Tap(tap);
                if (row.Window is { } shows) Game.WaitUntil(() => Widgets.Named(shows).Any(OnScreen), seconds: 10);
                Game.Run(1);
                faults.AddRange(WheelFaults().Select(fault => $"{row.Name}: {fault}"));
            }
            catch (ScenarioException failure)
            {
                faults.Add($"{row.Name}: could not be played: {failure.Message.Split('\n')[0]}");
            }
            CloseEverything();
        }
        Display.Resize(720, 1280);
        Assert.True(faults.Count == 0, string.Join('\n', faults));
        Assert.True(wheeled.Count > 0, "the sweep met no list longer than its view");
    }

    /// <summary>The lists longer than their views that the sweep turned in front, for a sweep that met none to fail.</summary>
    private readonly List<string> wheeled = [];

    /// <summary>
    /// An offer's price held while the wheel carries it off: let go over the next offer, it opens no payment sheet, for the
    /// price under the pointer was never pressed and the one pressed is no longer there.
    /// </summary>
    [Fact]
    public void APriceHeldWhileTheWheelScrollsItAwayOpensNoPaymentSheet()
    {
        OpenWithCurrenciesToSpare(null, null, ["btn_out_mall"], null);
        var price = Widgets.Named("btn_buy").First(Widgets.IsReachable);
        var spot = Canvases.ScreenCenter(price);
        Input.MovePointer(spot);
        Input.PressPointer();
        Game.Step();
        Game.WheelAt(spot, -2);
        Game.Run(1);
        Assert.NotEqual(spot, Canvases.ScreenCenter(price));
        Input.ReleasePointer();
        Game.Run(1);
        Assert.Null(NativeSheet.Current);
    }

    /// <summary>Turns the wheel down and back up over the middle of each list that shows, and tells what moved that should not.</summary>
    private List<string> WheelFaults()
    {
        var faults = new List<string>();
        var screen = new Box(Vector2.Zero, Display.Size);
        foreach (var view in Shown())
        {
            var spot = Canvases.ScreenCenter(view.Viewport);
            if (!screen.Contains(spot) || !Widgets.IsShown(view.Viewport)) continue;
            var front = Canvases.HitTest(spot);
            // The lists that the spot shows: this one if nothing covers it, and those that hold it.
            var inFront = Shown().Where(each => front is not null && front.IsWithin(each.Node)).ToList();
            var before = Shown().ToDictionary(each => each, each => each.Offset);
            Game.WheelAt(spot, -3);
            Game.Run(1);
            var moved = before.Keys.Where(each => MathF.Abs(each.Offset - before[each]) > 1).ToList();
            string name = $"{view.Node.Path} (under {front?.Path ?? "nothing"})";
            foreach (var wrong in moved.Except(inFront)) faults.Add($"the wheel over {name} moved {wrong.Node.Path}, which lies behind");
            if (inFront.Contains(view) && view.Range > 1) wheeled.Add(name);
            if (inFront.Contains(view) && view.Range > 1 && before[view] < view.Range - 1 && !moved.Contains(view))
                faults.Add($"the wheel does not move {name}, {view.Range:0} longer than its view");
            Game.WheelAt(spot, 30);
            Game.Run(1.5);
            if (inFront.Contains(view) && view.Range > 1 && MathF.Abs(view.Offset - MathF.Min(before[view], 0)) > 1 && before[view] <= 1)
                faults.Add($"the wheel turned back leaves {name} at {view.Offset:0}, not at its start");
        }
        return faults;
    }

    private static IEnumerable<ScrollView> Shown() => Scenes.FindAll<ScrollView>().Where(view => Widgets.IsShown(view.Node));
}
