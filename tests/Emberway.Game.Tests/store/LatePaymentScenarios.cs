/*
 * Checks that a diamond pack is credited exactly once when its payment arrives after the purchase
 * gave up, or is reported twice. Both tests start from a helper that leaves the payment sheet open
 * and returns the server's diamond count as the baseline. The purchase callback fills the shared
 * result, and the stored orders text turning empty marks the order as settled.
 */
namespace Emberway.Game.Tests.Store;

using Emberway.Game.Data;
using Emberway.Game.Data.State;
using Emberway.Game.Publisher;
using Emberway.Game.Session.Client;
using Emberway.Game.Session.Sdk.Native;
using Emberway.Game.Store.Payment;
using Emberway.Rules.Data;

public sealed class LatePaymentScenarios : GameTest
{
    /// <summary>
    /// Null until the purchase's callback runs, so a test must wait for it or outlast the timeout
    /// before reading it.
    /// </summary>
    private StorePaymentResult? result;

    /// <summary>Enters the lobby and buys a diamond pack up to the plug-in's open sheet; gives the diamonds before.</summary>
    private int OpenADiamondPacksSheet()
    {
        Game.EnterLobby();
        int diamonds = Game.ServerCount(ItemIds.Diamond);
        PlayFabManager.me!.Server_BuyMoneyDiamond(0, outcome => result = outcome);
        Game.WaitUntil(() => NativeSheet.Current is not null);
        return diamonds;
    }

    [Fact]
    public void MoneyPaidOnASheetThatOutlastedItsPurchaseIsDeliveredAtOnceAndOnce()
    {
        int diamonds = OpenADiamondPacksSheet();

        // The player walks away from the open sheet; the game gives the purchase up.
        Game.FrameTime = 0.5;
        // Half-second frames cover the timeout in fewer steps; the normal frame time returns
        // before the sheet is tapped.
        Game.Run(CoroutineHelper.PaymentDialogTimeoutSeconds + 5);
        Game.FrameTime = 1.0 / 30;
        Assert.False(result!.Success);
        Assert.NotNull(NativeSheet.Current);

        Game.Tap("btn_pay");
        Game.WaitUntil(() => Prefs.GetString(DesktopSdkPlugin.OrdersKey, "") == ""
            && SaveManager.me!.GetLocalItemCount(ItemIds.Diamond) == diamonds + 120);
        // Leaves time for a second delivery to show, which would push the count past +120.
        Game.Run(3);
        Assert.Equal(diamonds + 120, Game.ServerCount(ItemIds.Diamond));
        Assert.Single(Game.LogLines, line => line.Contains("payment event=iapprice value=199"));
    }

    /// <summary>The plug-in's final answer comes twice: the second is a repeat of a purchase already delivered.</summary>
    [Fact]
    public void APurchaseRecordThatComesAgainAfterItsDeliveryIsIgnored()
    {
        int diamonds = OpenADiamondPacksSheet();
        Game.Tap("btn_pay");
        string order = "";
        // The order text must be copied while it is stored, because delivery empties it and the
        // replay below needs it.
        Game.WaitUntil(() => (order = Prefs.GetString(DesktopSdkPlugin.OrdersKey, "") ?? "") != "");
        Game.WaitUntil(() => result is not null && Prefs.GetString(DesktopSdkPlugin.OrdersKey, "") == "");
        Assert.True(result!.Success);

        CoroutineHelper.SendMessage("PayCallback", "true," + order);
        Game.Run(5);

        Assert.Equal(diamonds + 120, Game.ServerCount(ItemIds.Diamond));
        Assert.Equal(diamonds + 120, SaveManager.me!.GetLocalItemCount(ItemIds.Diamond));
        Assert.Single(Game.LogLines, line => line.Contains("stage=delivered", StringComparison.Ordinal));
        Assert.Contains(Game.LogLines, line => line.Contains("忽略重复支付回调", StringComparison.Ordinal));
    }
}
