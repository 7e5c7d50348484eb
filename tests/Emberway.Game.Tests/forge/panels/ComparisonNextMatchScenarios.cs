namespace Emberway.Game.Tests.Forge.Panels;

using Emberway.Engine.App;
using Emberway.Engine.Input;
using Emberway.Engine.UI;
using Emberway.Testing.Scenario;

/// <summary>Auto forge's popup going on from one settled match to the next, while the player taps on.</summary>
public sealed class ComparisonNextMatchScenarios : ForgePanelScenario
{
    /// <summary>
    /// An equip moves the popup on to the batch's next match a frame later: it never left the screen for the player, so it
    /// comes back at its size, and a tap beside it, meant for the lobby's Store tab, puts it aside at once as before the
    /// equip, rather than being wasted on the guard that keeps a tap meant for the chest from closing a popup that has only
    /// just come up. The popup still stops that tap: the Store does not open under it.
    /// </summary>
    [Theory]
    [InlineData(1)]
    [InlineData(3)]
    [InlineData(10)]
    public void A_tap_beside_the_next_match_puts_it_aside_at_once(int framesAfterEquip)
    {
        Start(hammers: 5, arrange: Veteran);
        Game.FrameTime = 1.0 / 30;
        StartABatchOfThree();

        Game.Tap("btn_equip");
        Game.Step(framesAfterEquip);
        Assert.True(Game.Shows(Comparison), "the next match is not up");
        Assert.Equal(1, Game.Find(Comparison + "/window").LocalScale.X, 3);
        var store = Canvases.ScreenCenter(Game.Find("btn_out_mall"));
        Assert.Equal("BG", Canvases.HitTest(store)?.Name);
        // A click: pressed, and let go a few frames later.
        Input.MovePointer(store);
        Input.PressPointer();
        Game.Step(3);
        Input.ReleasePointer();
        Game.Step(2);

        Assert.False(Game.Shows(Comparison), "the tap beside the popup was lost");
        Assert.False(Game.Shows("M_Mall"));
    }
    /// <summary>
    /// The change of power of an equip plays while the batch's next match comes up: it reads in front of that popup and its
    /// dim, clear of its window and of the balances, on the smallest window and on the 3:4 stages of wide windows.
    /// </summary>
    [Theory]
    [InlineData(360, 640)]
    [InlineData(480, 640)]
    [InlineData(810, 1080)]
    public void The_change_of_power_of_an_equip_reads_over_the_next_match(int width, int height)
    {
        Start(hammers: 5, arrange: Veteran);
        Display.Resize(width, height);
        StartABatchOfThree();

        Game.Tap("btn_equip");
        Game.WaitUntil(() => Game.Shows("tx_combatPowerChange"), 1);
        Game.Run(0.3);
        Assert.True(Game.Shows(Comparison) && Game.Shows("tx_combatPowerChange"),
            "the next match and the change are not both up");
        Game.Photograph($"power_change_over_next_match_{width}x{height}");
        // The plate lets taps by; made to take one for a moment, it tells whether anything lies in front of it.
        var plate = Game.Find("tf_combatPowerUpEf/plate").Require<Image>();
        plate.TakesPointer = true;
        bool reached = Widgets.IsReachable(plate.Node);
        plate.TakesPointer = false;
        Assert.True(reached, "the change of power plays behind the next match");
        var box = Canvases.ScreenBox(plate.Node);
        var window = Canvases.ScreenBox(Game.Find(Comparison + "/window"));
        Assert.False(box.Grown(-1).Overlaps(window), $"the change of power {box} lies on the popup {window}");
        var bar = Canvases.ScreenBox(Game.Find("GoldExp"));
        Assert.False(box.Overlaps(bar), $"the change of power {box} lies on the balances {bar}");
    }

    /// <summary>Auto forge started on a batch of three, until the first settled match shows its popup.</summary>
    private void StartABatchOfThree()
    {
        UnlockAutoForge();
        Game.Tap("btn_continuousForge");
        Game.Tap("btn_BatchNext");
        Game.Tap("btn_BatchNext");
        Game.Tap("btn_Start");
        Game.WaitUntil(() => Game.Shows(Comparison));
        Game.Run(1);
    }
}
