namespace Emberway.Game.Tests.Store;

using Emberway.Game.Platform;
using Emberway.Game.Store;
using Emberway.Game.Store.Pages;

public sealed class ClosedPurchaseScenarios : GameTest
{
    private static UI_MallPurchaseController Mall => UI_Store.me!.purchaseController!;

    [Fact]
    public void TheShortVideoEditionShowsNoOfferThatCostsMoneyAndKeepsTheDiamondShop()
    {
        Game.Host = Game.Host with { Edition = GameEdition.MiniGameName };
        Game.EnterLobby();
        Assert.True(StoreGiftPackCatalog.PurchasesClosed);
        // Out of hammers, the forge says so itself: the hammer pack's popup would sell for money.
        Assert.False(UI_HammerPopup.TryShowForHammerShortage(HammerShortageSource.Automatic));

        Game.Tap("btn_out_mall");
        Game.WaitUntil(() => UI_Store.me is { b_moneyStoreInitialized: true, dataStoreVIPCardM: not null });
        Game.Run(10);
        Game.Photograph("mall-purchases-closed");

        Assert.DoesNotContain(Mall.products, card => card.IsVisible);
        Assert.NotEmpty(UI_Store.me!.moneySections);
        Assert.DoesNotContain(UI_Store.me.moneySections, section => section.ActiveInHierarchy);
        var shown = UI_Store.me!.oterHeadList.Where(node => node.ActiveInHierarchy).Select(node => node.Get<UI_StoreHead>()!).ToList();
        Assert.NotEmpty(shown);
        Assert.All(shown, head => Assert.Equal(UI_Store.Diamond, head.typeName));
        Assert.DoesNotContain(UI_Store.me.diamondShowcaseHeads, head => head.Node.ActiveInHierarchy);
    }
}
