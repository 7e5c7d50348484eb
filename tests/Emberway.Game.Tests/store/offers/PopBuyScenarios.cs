namespace Emberway.Game.Tests.Store.Offers;

using Emberway.Game.Data.State;
using Emberway.Game.Store.Offers;
using Emberway.Rules.Data;

public sealed class PopBuyScenarios : GameTest
{
    /// <summary>
    /// The server states fewer diamonds while the buy-count popup is open, as after the account's other device spent them:
    /// the count chosen is no longer paid for, Buy greys, and the minus brings it down to one that is.
    /// </summary>
    [Fact]
    public void ACountThatTheBalanceNoLongerPaysForIsBroughtDownByTheMinus()
    {
        Game.Arrange(call => call.Account.Items.Set(ItemIds.Diamond, 100_000));
        Game.EnterLobby();
        Game.Tap("btn_out_mall");
        Game.Tap("shop_4/btn_buy");
        Game.WaitUntil(() => UI_PopBuy.me is { } shown && Game.Shows("MP_PopBuy/btn_buy"));
        var popup = UI_PopBuy.me!;
        Game.Tap("MP_PopBuy/btn_addMax");
        int chosen = UI_PopBuy._selectBuyCount;
        Assert.True(chosen >= 2, $"max chose {chosen}");
        int cost = int.Parse(popup.tx_needCount!.Text.Split('/')[0], System.Globalization.CultureInfo.InvariantCulture) / chosen;

        Assert.True(SaveManager.me!.TryApplyServerItemCount(ItemIds.Diamond, cost * (chosen - 1), b_includeQueuedChanges: true));
        UI_PopBuy.RedrawOpen();
        Game.Run(1);
        Game.Photograph("popbuy-balance-fell");
        Assert.Equal((false, true), (popup.btn_buy!.Interactable, popup.btn_minus!.Interactable));

        while (UI_PopBuy._selectBuyCount > chosen - 1) Game.Tap("MP_PopBuy/btn_minus");
        Assert.True(popup.btn_buy.Interactable);
    }
}
