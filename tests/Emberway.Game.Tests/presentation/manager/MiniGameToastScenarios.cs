namespace Emberway.Game.Tests.Presentation.Manager;

using Emberway.Engine.UI;
using Emberway.Game.Data.State;
using Emberway.Game.Presentation.Language;
using Emberway.Rules.Data;
using Emberway.Game.Tests.Assets.Downloads;

/// <summary>Where a toast stands in the mini-game edition, whose popups come once their bundles have been fetched.</summary>
public sealed class MiniGameToastScenarios : MiniGameDownloadTest
{
    /// <summary>
    /// The stamina shop opens with its "not enough", and its bundle comes only after the toast was made: the toast comes in
    /// front of the shop and clear of its window, as in the edition that opens the shop at once, instead of under it.
    /// </summary>
    [Fact]
    public void AToastMadeBeforeAPopupsBundleCameStandsInFrontOfItAndClearOfItsWindow()
    {
        Game.Arrange(call => call.Account.Items.Set(ItemIds.Stamina, 0));
        Game.EnterLobby();
        Assert.False(Game.Shows("MP_BuyTiLi"));

        Assert.False(SaveManager.me!.CheckTicketAndUse(LevelMode.XunHuan));
        Game.WaitUntil(() => Game.Shows("MP_BuyTiLi/window"));
        Game.Run(0.4);
        Game.Photograph("toast_before_downloaded_popup");

        var popup = Game.Find("MP_BuyTiLi");
        var toast = Game.Find("toast");
        while (toast.Parent is { } parent && parent != popup.Parent) toast = parent;
        var (box, window) = (Canvases.ScreenBox(Game.Find("toast")), Canvases.ScreenBox(Game.Find("MP_BuyTiLi/window")));
        Assert.False(box.Overlaps(window), $"toast {box} on window {window}");
        Assert.Same(popup.Parent, toast.Parent);
        Assert.True(toast.SiblingIndex > popup.SiblingIndex, "the toast is under the popup");
        Assert.True(Game.ShowsText(LG.St("L_tip_notili")));
    }
}
