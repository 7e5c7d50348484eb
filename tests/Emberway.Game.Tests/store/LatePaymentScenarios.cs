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
    [Fact]
    public void MoneyPaidOnASheetThatOutlastedItsPurchaseIsDeliveredAtOnceAndOnce()
    {
        Game.EnterLobby();
        int diamonds = Game.ServerCount(ItemIds.Diamond);
        StorePaymentResult? result = null;
        PlayFabManager.me!.Server_BuyMoneyDiamond(0, outcome => result = outcome);
        Game.WaitUntil(() => NativeSheet.Current is not null);

        // The player walks away from the open sheet; the game gives the purchase up.
        Game.FrameTime = 0.5;
        Game.Run(CoroutineHelper.PaymentDialogTimeoutSeconds + 5);
        Game.FrameTime = 1.0 / 30;
        Assert.False(result!.Success);
        Assert.NotNull(NativeSheet.Current);

        Game.Tap("btn_pay");
        Game.WaitUntil(() => Prefs.GetString(DesktopSdkPlugin.OrdersKey, "") == ""
            && SaveManager.me!.GetLocalItemCount(ItemIds.Diamond) == diamonds + 120);
        Game.Run(3);
        Assert.Equal(diamonds + 120, Game.ServerCount(ItemIds.Diamond));
        Assert.Single(Game.LogLines, line => line.Contains("payment event=iapprice value=199"));
    }
}
