namespace Emberway.Game.Tests.Forge.Panels;

using Emberway.Engine.Input;
using Emberway.Engine.UI;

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
        UnlockAutoForge();
        Game.Tap("btn_continuousForge");
        Game.Tap("btn_BatchNext");
        Game.Tap("btn_BatchNext");
        Game.Tap("btn_Start");
        Game.WaitUntil(() => Game.Shows(Comparison));
        Game.Run(1);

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
}
