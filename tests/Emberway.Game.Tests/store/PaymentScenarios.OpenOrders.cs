namespace Emberway.Game.Tests.Store;

using Emberway.Backend.Store;
using Emberway.Core.Json;
using Emberway.Game.Presentation.Manager;
using Emberway.Game.Session.Client;
using Emberway.Game.Session.Sdk.Native;
using Emberway.Rules.Data;
using Emberway.Testing;

// A limited pack whose paid order is still open when the player taps it again: the server hands the same order back, and
// the pack is delivered and counted once.
public sealed partial class PaymentScenarios
{
    public enum Loss { OrdersReply, DeliverysReply, CrashAfterPay, CrashAfterPayTappedAsItsDeliveryRuns }

    private const string FirstPurchase = "pack_firstpay1";

    private StoreGiftPackPurchaseResult? bought;

    private void BuyPack(string productID)
    {
        bought = null;
        PlayFabManager.me!.Server_BuyStoreGiftPack(productID, outcome => bought = outcome);
    }

    /// <summary>The tokens of the orders that the server opened or handed back, in turn.</summary>
    private List<string> BookedTokens() =>
    [
        .. Game.Link.CallsTo("CreatePaymentOrder").Where(call => call.Result.Get("success").IsTrue())
            .Select(call => call.Result.Get("token").Text()),
    ];

    private (int Count, long Cents) ServerBought(string productID) =>
        Game.Server.WithAccount(PlayFabManager.playfabID, call =>
            (call.Section<StoreState>().bought.GetValueOrDefault(productID)?.total ?? 0, call.Section<StoreState>().spentCents));

    /// <summary>
    /// A tap on a pack that is sold out, paying on the sheet should one open: it fails, with no order booked and nothing
    /// delivered, and leaves the game's balances the server's and the plug-in holding no order.
    /// </summary>
    private void TapASoldOutPack(string productID)
    {
        int booked = BookedTokens().Count, deliveries = Game.Link.CallsTo("DeliverPurchase").Count;
        BuyPack(productID);
        Game.WaitUntil(() => bought is not null || NativeSheet.Current is not null, 60);
        if (NativeSheet.Current is not null) Game.Tap("btn_pay");
        Game.WaitUntil(() => bought is not null, 60);
        Game.Run(3);
        Assert.False(bought!.Success);
        Assert.Equal((booked, deliveries), (BookedTokens().Count, Game.Link.CallsTo("DeliverPurchase").Count));
        Assert.Equal((ServerDiamonds, Hammers()), (Save.GetLocalItemCount(ItemIds.Diamond), Save.GetLocalItemCount(ItemIds.Hammer)));
        Assert.False(PluginHoldsAnOrder);
    }

    /// <summary>
    /// The first purchase is paid and its order's answer or its delivery's is lost, or the game dies right after Pay. Its
    /// booking sent again, or tapped again in that session and after a restart, it is paid on one sheet at a time, against
    /// the order that the server handed back, delivered once, and then sold out; the balances are the server's and the
    /// plug-in holds no order.
    /// </summary>
    [Theory]
    [InlineData(Loss.OrdersReply)]
    [InlineData(Loss.DeliverysReply)]
    [InlineData(Loss.CrashAfterPay)]
    [InlineData(Loss.CrashAfterPayTappedAsItsDeliveryRuns)]
    public void AOnceOnlyPackWhoseFirstAnswerWasLostIsBoughtAgainAndGrantedOnce(Loss loss)
    {
        EnterLobbyWithItsStorePrepared();
        Game.WaitUntil(() => Save.storeDataGetOver);
        var (diamonds, hammers) = (ServerDiamonds, Hammers());
        if (loss == Loss.OrdersReply) Game.Link.FailNext("CreatePaymentOrder", Fault.LoseReply);
        if (loss == Loss.DeliverysReply) Game.Link.FailNext("DeliverPurchase", Fault.LoseReply);
        if (loss >= Loss.CrashAfterPay) UseMode(NativeSdkMode.CrashAfterPay);

        BuyPack(FirstPurchase);
        Game.PayOnTheSheet();
        Game.WaitUntil(() => Game.Link.CallsTo("CreatePaymentOrder").Count == 1);
        if (loss < Loss.CrashAfterPay)
        {
            Game.WaitUntil(() => bought is not null, 90);
            // A booking whose answer was lost goes again under its operation id and gets the order that the server opened.
            Assert.Equal(loss == Loss.OrdersReply, bought!.Success);
            Assert.Null(NativeSheet.Current);
            if (loss == Loss.DeliverysReply)
            {
                Assert.True(PluginHoldsAnOrder);
                // Tapped again in the same session: the order that the server opened is the one that is delivered.
                Game.WaitUntil(() => !UIManager.openWait, 60);
                BuyPack(FirstPurchase);
            }
            Game.WaitUntil(() => bought is not null && !PluginHoldsAnOrder, 90);
            Assert.Null(NativeSheet.Current);
        }
        else
        {
            Game.WaitUntil(() => PluginHoldsAnOrder);
            Game.Crash();
            UseMode(NativeSdkMode.Normal);
            if (loss == Loss.CrashAfterPayTappedAsItsDeliveryRuns)
            {
                // The held order's delivery is on its way as the player taps the pack again and pays on its sheet.
                Game.Link.LongestDelay = 8;
                Game.Link.FailNext("DeliverPurchase", Fault.Delay);
                Game.EnterLobby();
                Game.WaitUntil(() => Game.Link.CallsTo("DeliverPurchase").Count == 1 && Save.storeDataGetOver, 60);
                BuyPack(FirstPurchase);
                Game.PayOnTheSheet();
                Game.WaitUntil(() => bought is not null, 90);
            }
            else Game.EnterLobby();
            Game.WaitUntil(() => !PluginHoldsAnOrder, 60);
        }

        Game.Run(3);
        // The booking sent again, or the second Pay, got the open order back rather than a second one.
        bool paidTwice = loss is Loss.OrdersReply or Loss.CrashAfterPayTappedAsItsDeliveryRuns;
        Assert.Equal(paidTwice ? 2 : 1, BookedTokens().Count);
        Assert.Single(BookedTokens().Distinct());
        if (paidTwice) Assert.True(bought!.Success);
        Assert.Equal((1, 199L), ServerBought(FirstPurchase));
        Assert.Equal((diamonds + 300, hammers + 60), (ServerDiamonds, Hammers()));

        // After a restart the pack is sold out: no sheet, no order, nothing delivered again.
        Game.Crash();
        Game.EnterLobby();
        Game.WaitUntil(() => Save.storeDataGetOver);
        TapASoldOutPack(FirstPurchase);
        Assert.Equal((1, 199L), ServerBought(FirstPurchase));
        Assert.Equal((diamonds + 300, hammers + 60), (ServerDiamonds, Hammers()));
        Assert.Single(Game.LogLines, line => line.Contains("payment event=userpay"));
    }

    /// <summary>
    /// A pack sold three a day: two are bought, and the third's order answer or delivery answer is lost, so that its open
    /// order fills the day. Its booking sent again, or its pack tapped again, that order is paid or sent again, never a
    /// fourth, and the day is then sold out, also after a restart.
    /// </summary>
    [Theory]
    [InlineData(Loss.OrdersReply)]
    [InlineData(Loss.DeliverysReply)]
    public void ADailyPackBoughtToItsLimitWithOneOrderOpenSellsNoMore(Loss loss)
    {
        const string pack = "pack_hammer_popup";
        EnterLobbyWithItsStorePrepared();
        Game.WaitUntil(() => Save.storeDataGetOver);
        for (int i = 0; i < 2; i++)
        {
            BuyPack(pack);
            Game.PayOnTheSheet();
            Game.WaitUntil(() => bought is not null && !PluginHoldsAnOrder, 60);
            Assert.True(bought!.Success);
        }
        var (count, cents) = ServerBought(pack);
        Assert.Equal(2, count);

        Game.Link.FailNext(loss == Loss.OrdersReply ? "CreatePaymentOrder" : "DeliverPurchase", Fault.LoseReply);
        BuyPack(pack);
        Game.PayOnTheSheet();
        Game.WaitUntil(() => bought is not null, 90);
        // A booking whose answer was lost goes again under its operation id and is paid at once.
        if (loss == Loss.DeliverysReply)
        {
            Assert.False(bought!.Success);
            Game.WaitUntil(() => !UIManager.openWait, 60);
            BuyPack(pack);
        }
        Game.WaitUntil(() => bought is not null && !PluginHoldsAnOrder, 90);
        Assert.True(bought!.Success);
        Assert.Null(NativeSheet.Current);
        Game.Run(3);
        Assert.Equal(3, BookedTokens().Distinct().Count());
        Assert.Equal((3, cents * 3 / 2), ServerBought(pack));

        for (int start = 0; start < 2; start++)
        {
            TapASoldOutPack(pack);
            Assert.Equal((3, cents * 3 / 2), ServerBought(pack));

            Game.Crash();
            Game.EnterLobby();
            Game.WaitUntil(() => Save.storeDataGetOver);
        }
    }
}
