namespace Emberway.Game.Tests.Store;

using Emberway.Core.Assets;
using Emberway.Core.Json;
using Emberway.Engine.Localization;
using Emberway.Game.Data;
using Emberway.Game.Data.State;
using Emberway.Game.Platform;
using Emberway.Game.Presentation.Language;
using Emberway.Game.Presentation.Manager;
using Emberway.Game.Session.Client;
using Emberway.Game.Session.Sdk;
using Emberway.Game.Session.Sdk.Native;
using Emberway.Game.Store;
using Emberway.Game.Store.Pages;
using Emberway.Game.Store.Payment;
using Emberway.Rules.Data;
using Emberway.Testing;
using Emberway.Testing.Scenario;

public sealed partial class PaymentScenarios : GameTest
{
    private StorePaymentResult? result;

    private static SaveManager Save => SaveManager.me!;

    private int ServerDiamonds => Game.ServerCount(ItemIds.Diamond);

    private int Hammers() => Game.ServerCount(ItemIds.Hammer);

    private void UseMode(NativeSdkMode mode)
    {
        Prefs.SetString(DesktopSdkPlugin.ModeKey, mode.ToString());
        Prefs.Save();
    }

    private void BuyDiamonds()
    {
        result = null;
        PlayFabManager.me!.Server_BuyMoneyDiamond(0, outcome => result = outcome);
    }

    /// <summary>The lobby prepares its store page in the background, which lowers the wait mask as it comes.</summary>
    private void EnterLobbyWithItsStorePrepared()
    {
        Game.EnterLobby();
        Game.WaitUntil(() => UI_Store.me.IsAlive());
    }

    /// <summary>Pays for a diamond pack on the sheet, its delivery's request or answer lost; gives the diamonds before.</summary>
    private int PayForDiamondsLosingTheDelivery(Fault fault = Fault.LoseReply)
    {
        int diamonds = ServerDiamonds;
        Game.Link.FailNext("DeliverPurchase", fault);
        BuyDiamonds();
        Game.PayOnTheSheet();
        return diamonds;
    }

    /// <summary>The plug-in keeps a paid order until the game confirms its delivery.</summary>
    private static bool PluginHoldsAnOrder => Prefs.GetString(DesktopSdkPlugin.OrdersKey, "") != "";

    [Fact]
    public void ADiamondPackIsPaidOnTheSheetAndDeliveredOnceAlsoAfterARelogin()
    {
        Game.EnterLobby();
        int diamonds = Save.GetLocalItemCount(ItemIds.Diamond);

        BuyDiamonds();
        Game.WaitUntil(() => NativeSheet.Current is not null);
        Assert.True(Game.ShowsText("$ 1.99"));
        Game.Photograph("payment-sheet");
        Game.Tap("btn_pay");
        Game.WaitUntil(() => result is not null);

        Assert.True(result!.IsServerDelivered);
        Assert.Equal((diamonds + 120, diamonds + 120), (Save.GetLocalItemCount(ItemIds.Diamond), ServerDiamonds));
        Assert.Single(Game.LogLines, line => line.Contains("payment event=userpay value=vekt.zslb1.199_gp"));
        Assert.Single(Game.LogLines, line => line.Contains("payment event=iapprice value=199"));
        Assert.False(PluginHoldsAnOrder);

        Game.Quit();
        Game.EnterLobby();
        Assert.Equal(diamonds + 120, Save.GetLocalItemCount(ItemIds.Diamond));
        BuyDiamonds();
        Game.PayOnTheSheet();
        Game.WaitUntil(() => result is not null);
        Assert.Equal((diamonds + 240, diamonds + 240), (Save.GetLocalItemCount(ItemIds.Diamond), ServerDiamonds));
    }

    /// <summary>
    /// A delivered pack lets go of the currencies and then asks for the store anew, so that its limits are the server's
    /// again; asked while the delivery still held them, the request would be refused and never sent.
    /// </summary>
    [Fact]
    public void ADeliveredPackLetsGoOfTheCurrenciesAndBringsTheServersLimits()
    {
        Game.EnterLobby();
        Game.WaitUntil(() => Save.storeDataGetOver && !PlayFabManager.me!.b_storeDataRefreshInFlight);
        var client = PlayFabManager.me!;
        var (asked, version) = (Game.Link.CallsTo("GetStoreData").Count, client.storeDataSnapshotVersion);

        StoreGiftPackPurchaseResult? bought = null;
        client.Server_BuyStoreGiftPack("pack_hammer_popup", outcome => bought = outcome);
        Game.PayOnTheSheet();
        Game.WaitUntil(() => bought is not null);
        Assert.True(bought!.Success);
        Game.WaitUntil(() => client.storeDataSnapshotVersion > version);

        Assert.Equal(asked + 1, Game.Link.CallsTo("GetStoreData").Count);
        Assert.False(client.HasStorePurchaseCurrencyLock);
        Assert.True(StoreGiftPackCatalog.TryGet("pack_hammer_popup", out var pack, out _));
        Assert.Equal(1, StoreGiftPackCatalog.GetPurchasedCount(pack));
    }

    /// <summary>
    /// A full disk as the order is booked, or as the delivery's answer comes: what the plug-in and the game keep of the
    /// order cannot reach the disk, and the delivery is still the player's, its diamonds shown, the store let go, the
    /// purchase told that it was delivered. Once the disk takes writes again, the plug-in is told, in the same session.
    /// Its confirmation is tried every 10 s, and the refusals are logged in full once, then once a minute.
    /// </summary>
    [Theory]
    [InlineData("CreatePaymentOrder")]
    [InlineData("DeliverPurchase")]
    public void ADeliveryAnsweredOnAFullDiskStillGivesThePlayerTheGoods(string filledBy)
    {
        EnterLobbyWithItsStorePrepared();
        int diamonds = ServerDiamonds;
        Game.AllowError("No space left");
        Game.Link.Delivered += call => Game.Host.Storage.FailWrites |= call.Name == filledBy;

        BuyDiamonds();
        Game.PayOnTheSheet();
        Game.WaitUntil(() => result is not null);
        Game.Run(2);

        Assert.True(result!.IsServerDelivered);
        Assert.Equal((diamonds + 120, diamonds + 120), (Save.GetLocalItemCount(ItemIds.Diamond), ServerDiamonds));
        Assert.False(PlayFabManager.me!.HasStorePurchaseCurrencyLock);
        Assert.True(Game.HasLogged("stage=mark_unsaved"));
        Game.Run(125);
        Assert.InRange(Game.LogLines.Count(line => line.Contains("[ZqSdk] Delivery confirmation failed")), 2, 4);
        Game.Host.Storage.FailWrites = false;
        Game.WaitUntil(() => Prefs.GetString(DesktopSdkPlugin.OrdersKey, "") == "", seconds: 30);
        Assert.True(Game.HasLogged("[ZqSdk] A delivery was confirmed after"));
    }

    /// <summary>The player's own cancel is no fault: it says so in the player's language, with no code for support.</summary>
    [Fact]
    public void ACancelledPaymentSaysSoWithoutACodeInEachLanguageAndChangesNothing()
    {
        Game.EnterLobby();
        LG.SetLanguage(Localization.TraditionalChinese);
        Localization.Refresh();
        int diamonds = ServerDiamonds;

        BuyDiamonds();
        Game.WaitUntil(() => NativeSheet.Current is not null);
        Game.Tap("btn_cancel");
        Game.WaitUntil(() => result is not null);

        Assert.Equal(StorePaymentStatus.Cancelled, result!.Status);
        Game.WaitUntil(() => Game.ShowsText("支付已取消。"));
        Assert.False(Game.ShowsText("code:") || Game.ShowsText("payment_cancelled"));
        Assert.Equal(diamonds, ServerDiamonds);
        Assert.DoesNotContain(Game.LogLines, line => line.Contains("payment event="));

        (string Language, string Text)[] texts =
        [
            (Localization.English, "Payment cancelled."), (Localization.SimplifiedChinese, "支付已取消。"),
            (Localization.TraditionalChinese, "支付已取消。"), (Localization.Korean, "결제가 취소되었습니다."),
        ];
        foreach (var (language, text) in texts)
        {
            Localization.Language = language;
            Assert.Equal(text, PaymentTexts.LocalizeError(result.ErrorTerm));
        }
        Localization.Language = Localization.English;
    }

    [Fact]
    public void WithoutAPaymentProviderADiamondPackIsLeftToTheServerWhichRefusesIt()
    {
        // The mini-game edition has no payment provider: nothing is paid, and the server grants nothing without a paid order.
        Game.Host = Game.Host with { Edition = GameEdition.MiniGameName };
        Game.EnterLobby();
        Assert.False(StorePaymentService.HasProvider);
        int diamonds = ServerDiamonds;

        BuyDiamonds();
        Game.WaitUntil(() => result is not null);

        var sent = Assert.Single(Game.Link.CallsTo("MoneyBuyDiamond"));
        Assert.Equal(("0", "null", "1"), (sent.Parameters.Get("rc_storeItemLine").Text(),
            sent.Parameters.Get("rc_checkItemArr").Text(), sent.Parameters.Get("rc_buyCount").Text()));
        Assert.False(result!.Success);
        Assert.Null(NativeSheet.Current);
        Assert.True(Game.ShowsText(PaymentTexts.LocalizeError("L_mall_purchase_failed")));
        Assert.Equal((diamonds, diamonds), (Save.GetLocalItemCount(ItemIds.Diamond), ServerDiamonds));
    }

    /// <summary>
    /// The server grants a token once, so a delivery left unanswered goes again by itself: the currencies, which every other
    /// feature needs, are not held until the next login.
    /// </summary>
    [Fact]
    public void ADeliveryThatGetsNoAnswerIsSentAgainByItselfAndTheStoreOpensAgain()
    {
        EnterLobbyWithItsStorePrepared();
        int diamonds = PayForDiamondsLosingTheDelivery();
        Game.WaitUntil(() => Game.Link.CallsTo("DeliverPurchase").Count == 1);
        Game.Run(5);
        Assert.True(UIManager.openWait);
        Game.WaitUntil(() => result is not null, seconds: 40);
        Assert.Equal((StorePaymentStatus.TimedOut, true, false),
            (result!.Status, PlayFabManager.me!.b_storeGiftPackOutcomeUnknown, UIManager.openWait));

        Game.WaitUntil(() => !PluginHoldsAnOrder, seconds: 60);
        Assert.Equal(2, Game.Link.CallsTo("DeliverPurchase").Count);
        Assert.Equal((false, diamonds + 120, diamonds + 120), (PlayFabManager.me.b_storeGiftPackOutcomeUnknown,
            Save.GetLocalItemCount(ItemIds.Diamond), ServerDiamonds));
        Assert.True(SaveManager.me!.TryBeginExternalCurrencySync(out string? token, b_deferQueuedCoins: true)
            && SaveManager.me.EndExternalCurrencySync(token));
    }

    /// <summary>
    /// The test sheet books its payment on the server. While the server answers nothing the spinner turns, and when the
    /// booking gives up the payment fails. A booking that found no server was never made: nothing was charged, so nothing is
    /// delivered once the server is back. One that was sent and never answered may have been booked: the player is told not
    /// to pay again, and once the server answers it is booked under its operation id and delivered once.
    /// </summary>
    [Theory]
    [InlineData(Fault.Unreachable, false)]
    [InlineData(Fault.LoseRequest, true)]
    [InlineData(Fault.LoseReply, true)]
    [InlineData(Fault.BreakAfterRequest, true)]
    public void APaymentThatTheServerDoesNotAnswerKeepsTheSpinnerUntilItFailsAndIsBookedLaterOnlyIfItWasSent(Fault fault,
        bool sent)
    {
        EnterLobbyWithItsStorePrepared();
        int diamonds = ServerDiamonds;
        Game.Link.Rule = _ => fault;
        BuyDiamonds();
        Game.PayOnTheSheet();
        Game.Run(10);
        Assert.Equal((true, null), (UIManager.openWait, result));
        Game.WaitUntil(() => result is not null, seconds: 90);
        Assert.Equal((sent ? StorePaymentStatus.TimedOut : StorePaymentStatus.Failed, false), (result!.Status, UIManager.openWait));
        string told = PaymentTexts.LocalizeError(result.ErrorTerm);
        Game.Link.Rule = null;
        if (!sent)
        {
            // No order was made: the player is told that nothing was charged, not to beware of paying twice.
            Assert.StartsWith("code:-1011 [order_not_created]\n", told, StringComparison.Ordinal);
            Assert.Contains("nothing was charged", told, StringComparison.Ordinal);
            Assert.DoesNotContain("pay again", told, StringComparison.Ordinal);
            Game.Run(30);
            Assert.Empty(Game.Link.CallsTo("DeliverPurchase"));
            Assert.Equal((diamonds, "", ""), (ServerDiamonds, Prefs.GetString(DesktopSdkPlugin.OrdersKey, ""),
                Prefs.GetString(DesktopSdkPlugin.BookingsKey, "")));
            return;
        }

        Assert.StartsWith($"code:{DesktopSdkPlugin.OrderUnanswered} [request_timeout]\n", told, StringComparison.Ordinal);
        Assert.Contains("pay again", told, StringComparison.Ordinal);
        Game.WaitUntil(() => ServerDiamonds == diamonds + 120 && !PluginHoldsAnOrder, 60);
        Game.Run(8);
        Assert.Equal((diamonds + 120, diamonds + 120), (ServerDiamonds, Save.GetLocalItemCount(ItemIds.Diamond)));
        Assert.Single(Game.Link.CallsTo("CreatePaymentOrder").Select(call => call.Parameters.Get("rc_operationId").Text()).Distinct());
        Assert.Single(Game.Link.CallsTo("DeliverPurchase"), call => call.Reply is { Status: 200 });
        Assert.Equal("", Prefs.GetString(DesktopSdkPlugin.BookingsKey, ""));
    }

    /// <summary>The game goes back to the login while a delivery's answer is lost: the next session sends it again.</summary>
    [Fact]
    public void ADeliveryLeftUnansweredWhenTheSessionEndsGoesAgainInTheNext()
    {
        Game.EnterLobby();
        int diamonds = PayForDiamondsLosingTheDelivery();
        Game.WaitUntil(() => result is not null, seconds: 40);
        PlayFabManager.me!.ErrorToRetrun(b_frmSignOut: false);

        Game.WaitUntil(() => !PluginHoldsAnOrder, seconds: 90);
        Assert.Equal((diamonds + 120, diamonds + 120), (Save.GetLocalItemCount(ItemIds.Diamond), ServerDiamonds));
    }

    /// <summary>
    /// The game goes back to the login while a delivery is still on its way, its request or its answer lost: the session's
    /// routines end with it, and the next session sends the order again by itself, with no restart, and it pays once.
    /// </summary>
    [Theory]
    [InlineData(Fault.LoseRequest)]
    [InlineData(Fault.LoseReply)]
    public void ADeliveryStillOnItsWayWhenTheSessionEndsGoesAgainInTheNext(Fault fault)
    {
        Game.EnterLobby();
        int diamonds = PayForDiamondsLosingTheDelivery(fault);
        Game.WaitUntil(() => Game.Link.CallsTo("DeliverPurchase").Count == 1);
        PlayFabManager.me!.ErrorToRetrun(b_frmSignOut: false);

        Game.WaitUntil(() => !PluginHoldsAnOrder, seconds: 60);
        Assert.Equal((diamonds + 120, diamonds + 120), (Save.GetLocalItemCount(ItemIds.Diamond), ServerDiamonds));
    }

    /// <summary>
    /// The server delivers and the answer is lost. Before the game sends the order again, which waits for the store, it
    /// spends some of the diamonds and the spend reaches the server: the repeat's receipt then holds the balance as it is
    /// now, which the game takes in place of its own.
    /// </summary>
    [Fact]
    public void ADeliverySentAgainAfterTheDiamondsWereSpentShowsWhatTheServerHoldsNow()
    {
        Game.EnterLobby();
        int diamonds = PayForDiamondsLosingTheDelivery();
        Game.WaitUntil(() => Game.Link.CallsTo("DeliverPurchase").Count == 1);
        Game.Crash();

        Game.Link.FailNext("GetStoreData", Fault.Unavailable, times: 3);
        Game.EnterLobby();
        Save.SetItemToLocal(ItemIds.Diamond, 5, add: false);
        Save.SaveLocal_ReadyToServerCoins(ItemIds.Diamond, -5);
        Save.ClearAndUpload_ReadyToServerCoins();
        Game.WaitUntil(() => !Save.HasPendingItemUpload(ItemIds.Diamond));
        Assert.Equal((1, diamonds + 115), (Game.Link.CallsTo("DeliverPurchase").Count, ServerDiamonds));

        Game.WaitUntil(() => !PluginHoldsAnOrder, seconds: 60);
        Game.Run(3);
        Assert.Equal((diamonds + 115, diamonds + 115), (Save.GetLocalItemCount(ItemIds.Diamond), ServerDiamonds));
    }

    /// <summary>
    /// The order that a crash left is still on its way when the player buys the same pack again: its delivery is the first
    /// purchase's, and the new one waits for its own payment on the sheet that is open.
    /// </summary>
    [Fact]
    public void AnOrderLeftByACrashDeliveredWhileTheSamePackIsOnTheSheetLeavesThatPurchaseToItsOwnPayment()
    {
        int diamonds = BuyDiamondsAndCrashAfterPay();

        UseMode(NativeSdkMode.Normal);
        Game.Link.LongestDelay = 8;
        Game.Link.FailNext("DeliverPurchase", Fault.Delay);
        Game.EnterLobby();
        Game.WaitUntil(() => Game.Link.CallsTo("DeliverPurchase").Count == 1 && Save.storeDataGetOver, 60);
        BuyDiamonds();
        Game.WaitUntil(() => NativeSheet.Current is not null);
        Game.WaitUntil(() => !PluginHoldsAnOrder, 30);
        Game.Run(1);
        Assert.Null(result);
        Assert.NotNull(NativeSheet.Current);
        Assert.Equal(diamonds + 120, ServerDiamonds);

        Game.Tap("btn_pay");
        Game.WaitUntil(() => result is not null, 30);
        Assert.True(result!.Success);
        Game.WaitUntil(() => !PluginHoldsAnOrder, 30);
        Game.Run(2);
        Assert.Equal((diamonds + 240, diamonds + 240), (ServerDiamonds, Save.GetLocalItemCount(ItemIds.Diamond)));
        Assert.Equal(2, Game.Link.CallsTo("CreatePaymentOrder").Count);
    }

    /// <summary>A paid order that the plug-in hands over at start waits for the store: one that failed at login is asked again.</summary>
    [Fact]
    public void AnOrderPaidBeforeACrashIsDeliveredWhenTheLoginsStoreSnapshotFailedAtFirst()
    {
        int diamonds = BuyDiamondsAndCrashAfterPay();

        UseMode(NativeSdkMode.Normal);
        Game.Link.FailNext("GetStoreData", Fault.Unavailable, times: 2);
        Game.EnterLobby();
        Game.WaitUntil(() => !PluginHoldsAnOrder, seconds: 60);
        Assert.Equal(diamonds + 120, ServerDiamonds);
        Assert.True(Save.storeDataGetOver);
    }

    /// <summary>
    /// The login's snapshot fails, and a page that sells asks for one before the login's retry is due; that one gets no
    /// answer. The retry, due while it runs, is dropped, so the store asks again after it, and the paid order is delivered.
    /// </summary>
    [Fact]
    public void AnOrderPaidBeforeACrashIsDeliveredWhenTheSnapshotThatStoodInForTheLoginsGotNoAnswer()
    {
        int diamonds = BuyDiamondsAndCrashAfterPay();

        UseMode(NativeSdkMode.Normal);
        int asked = Game.Link.CallsTo("GetStoreData").Count;
        Game.Link.FailNext("GetStoreData", Fault.Unavailable);
        Game.EnterLobby();
        Assert.Equal(asked + 1, Game.Link.CallsTo("GetStoreData").Count);
        Game.Link.FailNext("GetStoreData", Fault.LoseReply);
        PlayFabManager.me!.Server_RefreshStoreData();
        Game.WaitUntil(() => !PluginHoldsAnOrder, seconds: 120);

        Assert.Equal(diamonds + 120, ServerDiamonds);
        Assert.True(Save.storeDataGetOver);
    }

    /// <summary>A diamond pack paid on the sheet whose delivery the server makes and whose answer is lost.</summary>
    private int LoseADiamondDelivery()
    {
        Game.EnterLobby();
        Game.WaitUntil(() => Save.storeDataGetOver);
        int diamonds = PayForDiamondsLosingTheDelivery();
        Game.WaitUntil(() => result is not null, 60);
        Assert.Equal(StorePaymentStatus.TimedOut, result!.Status);
        Assert.True(PlayFabManager.me!.b_storeGiftPackOutcomeUnknown);
        Assert.Equal((diamonds, diamonds + 120), (Save.GetLocalItemCount(ItemIds.Diamond), ServerDiamonds));
        Game.Tap("btn_out_mall");
        Game.WaitUntil(() => UI_Store.me is { b_moneyStoreInitialized: true, b_diamondStoreInitialized: true, dataStoreVIPCardM: not null });
        return diamonds;
    }

    [Fact]
    public void AfterALostDeliveryTheSamePackSendsItAgainWithNoSecondPaymentAndTheOtherRowsStayShut()
    {
        int diamonds = LoseADiamondDelivery();
        Assert.True(PlayFabManager.me!.CanPrepareStorePurchaseRecovery);

        // Rows that no provider can settle wait for the order: a VIP card, and a row bought with diamonds.
        Game.Tap("vip_0/btn_buy");
        Game.WaitUntil(() => Game.ShowsText("A previous purchase or reward sync is still in progress. Please wait."));
        UI_Store.me!.Buy(Game.Find("shop_0")!.Get<UI_StoreHead>()!, UI_Store.Diamond);
        Game.Run(1);
        Assert.Null(NativeSheet.Current);
        Assert.Empty(Game.Link.CallsTo("BuyVIPCard"));
        Assert.Empty(Game.Link.CallsTo("BuyDiamondStoreItem"));

        // The same pack again: the paid order is sent again and delivered once; no sheet, no second order.
        Game.Tap("diamond_0/btn_buy");
        Game.WaitUntil(() => !PlayFabManager.me.b_storeGiftPackOutcomeUnknown);
        Game.Run(2);
        Assert.Null(NativeSheet.Current);
        Assert.Equal((2, 1), (Game.Link.CallsTo("DeliverPurchase").Count, Game.Link.CallsTo("CreatePaymentOrder").Count));
        Assert.Equal((diamonds + 120, diamonds + 120), (Save.GetLocalItemCount(ItemIds.Diamond), ServerDiamonds));
        Assert.False(PluginHoldsAnOrder);
        Assert.False(PlayFabManager.me.CanPrepareStorePurchaseRecovery);
        Game.Tap("MP_ItemShow/buttonOK");

        // The store is open again.
        Game.Tap("diamond_1/btn_buy");
        Game.PayOnTheSheet();
        Game.WaitUntil(() => ServerDiamonds > diamonds + 120 && Save.GetLocalItemCount(ItemIds.Diamond) == ServerDiamonds);
    }

    /// <summary>
    /// The tap that sends the held order again ends, by a moment in the background, just as that order is delivered: the
    /// next tap on the same pack is a purchase of its own, paid on the sheet, and not answered by that delivery.
    /// </summary>
    [Fact]
    public void ARecoveryTapThatEndsAsTheHeldOrderIsDeliveredLeavesTheNextTapOfThatPackToBePaid()
    {
        int diamonds = LoseADiamondDelivery();
        Game.Tap("diamond_0/btn_buy");
        Game.WaitUntil(() => !PlayFabManager.me!.b_storeGiftPackOutcomeUnknown);
        Assert.True(StorePaymentService.IsPreparingPurchase);
        Emberway.Engine.App.App.SetPaused(true);
        Emberway.Engine.App.App.SetPaused(false);
        Game.WaitUntil(() => StorePaymentService.PendingRequest is null && Game.Shows("MP_ItemShow"));
        Game.Tap("MP_ItemShow/buttonOK");

        Game.Tap("diamond_0/btn_buy");
        Game.PayOnTheSheet();
        Game.WaitUntil(() => ServerDiamonds == diamonds + 240 && Save.GetLocalItemCount(ItemIds.Diamond) == ServerDiamonds);
        Assert.Equal(2, Game.Link.CallsTo("CreatePaymentOrder").Count);
    }

    [Fact]
    public void AfterALostDeliveryAnotherPackIsSoldOnceTheHeldOrderIsSettled()
    {
        int diamonds = LoseADiamondDelivery();
        int hammers = Hammers();

        StoreGiftPackPurchaseResult? bought = null;
        PlayFabManager.me!.Server_BuyStoreGiftPack("pack_hammer_popup", outcome => bought = outcome);
        Game.WaitUntil(() => NativeSheet.Current is not null);
        Assert.Equal(2, Game.Link.CallsTo("DeliverPurchase").Count);
        Assert.Equal(diamonds + 120, Save.GetLocalItemCount(ItemIds.Diamond));
        Game.Tap("btn_pay");
        Game.WaitUntil(() => bought is not null);
        Assert.True(bought!.Success);
        Assert.Equal(hammers + 500, Hammers());
        // The held order's 120 diamonds, and the 5 of the hammer pack.
        Assert.Equal((diamonds + 125, diamonds + 125), (Save.GetLocalItemCount(ItemIds.Diamond), ServerDiamonds));
    }

    [Fact]
    public void AnUnknownOutcomeThatNoProviderCanSettleShutsEveryRowUntilTheNextLogin()
    {
        Game.EnterLobby();
        Game.Tap("btn_out_mall");
        Game.WaitUntil(() => UI_Store.me is { b_moneyStoreInitialized: true });
        PlayFabManager.me!.b_storeGiftPackOutcomeUnknown = true;
        Assert.False(PlayFabManager.me.CanPrepareStorePurchaseRecovery);
        var ended = new List<(int, bool)>();
        UI_Store.GiftPackPurchaseFinished += (line, success) => ended.Add((line, success));

        Game.Tap("diamond_0/btn_buy");
        Game.WaitUntil(() => Game.ShowsText("The connection was lost. Please log in again."));
        var pack = new UI_StoreHead { _storItLine = 4, typeName = UI_Store.GiftPack };
        UI_Store.me!.Buy(pack, UI_Store.GiftPack);
        Game.Run(1);
        Assert.Null(NativeSheet.Current);
        Assert.Equal([(4, false)], ended);
        Assert.Empty(Game.Link.CallsTo("CreatePaymentOrder"));
    }

    [Fact]
    public void WithoutAPriceTheSpinnerTurnsAMinuteAndNoSheetOpens()
    {
        Game.EnterLobby();
        UseMode(NativeSdkMode.MissingPrice);

        BuyDiamonds();
        Game.Run(58);
        Assert.True(UIManager.openWait);
        Assert.Null(result);
        Game.WaitUntil(() => result is not null, 5);

        Assert.Equal(StorePaymentStatus.TimedOut, result!.Status);
        Assert.Contains("[preparation_timeout]", result.ErrorTerm);
        Assert.True(Game.ShowsText(PaymentTexts.LocalizeError(result.ErrorTerm)));
        Assert.Null(NativeSheet.Current);
        Assert.False(UIManager.openWait);
        Assert.Empty(Game.Link.CallsTo("CreatePaymentOrder"));
    }

    /// <summary>A billing that takes the money and leaves the delivery to the game: the paid order goes with "MoneyBuyPack".</summary>
    private sealed class PayOnlyProvider(string? forgedToken = null) : IStorePaymentProvider
    {
        public string Token { get; private set; } = "";

        public bool IsReady => true;

        public bool TryGetLocalizedPrice(string internalProductID, out string localizedPrice)
        {
            localizedPrice = "$ 0.99";
            return true;
        }

        public void Purchase(Rules.Store.StorePaymentRequest request, Action<StorePaymentResult> onCompleted) =>
            PlayFabManager.CallFunction("CreatePaymentOrder", PlayFabManager.CreatePlayFabParam(("rc_productID", request.InternalProductID)),
                reply =>
                {
                    Token = forgedToken ?? reply.FunctionResult.Get("token").Text();
                    onCompleted(new StorePaymentResult(StorePaymentStatus.Success, request.InternalProductID, Token,
                        reply.FunctionResult.Get("orderID").Text(), "", IsServerDelivered: false));
                }, _ => onCompleted(StorePaymentResult.Failed(request.InternalProductID, "L_mall_purchase_failed")));
    }

    [Fact]
    public void APackPaidOnABillingThatLeavesTheDeliveryToTheGameIsDeliveredOnceByTheBackendAgainstItsPayment()
    {
        Game.EnterLobby();
        Game.WaitUntil(() => Save.storeDataGetOver);
        int hammers = Hammers(), local = Save.GetLocalItemCount(ItemIds.Hammer);
        var provider = new PayOnlyProvider();
        StorePaymentService.RegisterProvider(provider);

        StoreGiftPackPurchaseResult? bought = null;
        PlayFabManager.me!.Server_BuyStoreGiftPack("pack_hammer_popup", outcome => bought = outcome);
        Game.WaitUntil(() => bought is not null);
        Assert.True(bought!.Success);
        Assert.True(Hammers() > hammers);
        Assert.Equal(Hammers() - hammers, Save.GetLocalItemCount(ItemIds.Hammer) - local);
        Assert.True(Assert.Single(Game.Link.CallsTo("MoneyBuyPack")).Body.Get("GeneratePlayStreamEvent").IsTrue());
        Assert.True(Game.ShowsText("Rewards"));

        // The same payment again, and a payment that the ledger never took: refused, nothing granted, the store still open.
        int after = Hammers();
        foreach (string token in new[] { provider.Token, "forged-token" })
        {
            bought = null;
            PlayFabManager.me.Server_BuyStoreGiftPack("pack_hammer_popup", outcome => bought = outcome, token);
            Game.WaitUntil(() => bought is not null);
            Assert.False(bought!.Success);
            Assert.Equal(after, Hammers());
            Assert.False(PlayFabManager.me.b_storeGiftPackOutcomeUnknown);
        }
    }

    [Fact]
    public void DiamondsPaidOnABillingThatLeavesTheDeliveryToTheGameAreDeliveredOnceByTheBackend()
    {
        Game.EnterLobby();
        Game.WaitUntil(() => Save.storeDataGetOver);
        var (server, local) = (ServerDiamonds, Save.GetLocalItemCount(ItemIds.Diamond));
        StorePaymentService.RegisterProvider(new PayOnlyProvider());

        BuyDiamonds();
        Game.WaitUntil(() => result is not null);
        Assert.True(result is { Success: true, IsServerDelivered: true });
        Assert.Equal((server + 120, local + 120), (ServerDiamonds, Save.GetLocalItemCount(ItemIds.Diamond)));
        var sent = Assert.Single(Game.Link.CallsTo("MoneyBuyDiamond"));
        Assert.NotEqual("null", sent.Parameters.Get("rc_checkItemArr").Text());
        Assert.True(sent.Body.Get("GeneratePlayStreamEvent").IsTrue());
        Assert.True(Game.ShowsText("Rewards"));

        // A payment that the ledger never took is refused, says so, and grants nothing.
        StorePaymentService.RegisterProvider(new PayOnlyProvider("forged-token"));
        BuyDiamonds();
        Game.WaitUntil(() => result is not null);
        Assert.False(result!.Success);
        Assert.Equal((server + 120, local + 120), (ServerDiamonds, Save.GetLocalItemCount(ItemIds.Diamond)));
        Assert.False(PlayFabManager.me!.b_storeGiftPackOutcomeUnknown);
    }

    /// <summary>
    /// A delivery that the backend confirmed but that fails to be taken in here leaves its outcome unknown, and says so in
    /// one toast that asks for a new login: the diamonds delivered against a payment, and a pack bought on the store's page.
    /// </summary>
    [Theory]
    [InlineData("MoneyBuyDiamond")]
    [InlineData("MoneyBuyPack")]
    public void AConfirmedDeliveryThatCannotBeTakenInSaysSoInOneToast(string delivery)
    {
        Game.EnterLobby();
        Game.WaitUntil(() => Save.storeDataGetOver && UI_Store.me.IsAlive());
        StorePaymentService.RegisterProvider(new PayOnlyProvider());
        Assert.True(StoreGiftPackCatalog.TryGet("pack_hammer_popup", out var pack, out _));
        static void Fail(bool success)
        {
            if (success) throw new InvalidOperationException("the delivery could not be shown");
        }

        void FailingPack(int line, bool success) => Fail(success);
        UI_Store.GiftPackPurchaseFinished += FailingPack;
        try
        {
            Game.WaitUntil(() => Widgets.ToastTexts().Count == 0);
            if (delivery == "MoneyBuyPack") UI_Store.me!.BuyGiftPackByLine(pack!.StoreItemLine);
            else PlayFabManager.me!.Server_BuyMoneyDiamond(0, outcome => Fail(outcome.Success));
            Game.WaitUntil(() => PlayFabManager.me!.b_storeGiftPackOutcomeUnknown);
            Game.Step();
            Assert.Equal(["The connection was lost. Please log in again."], Widgets.ToastTexts());
            Assert.Single(Game.Link.CallsTo(delivery), call => call.Reply is not null);
        }
        finally
        {
            UI_Store.GiftPackPurchaseFinished -= FailingPack;
        }
    }

    /// <summary>
    /// Diamonds that the backend delivered against a payment come in while a read of the pets is out, which the server
    /// answered before the delivery: the read's count of the diamonds is the older one, and the pack's diamonds stay.
    /// </summary>
    [Fact]
    public void ALateReadOfThePetsLeavesTheDiamondsThatABackendDeliveryPaidMeanwhile()
    {
        Game.EnterLobby();
        Game.WaitUntil(() => Save.storeDataGetOver);
        StorePaymentService.RegisterProvider(new PayOnlyProvider());
        int local = Save.GetLocalItemCount(ItemIds.Diamond);

        var answered = SendAPetsReadAnsweredBeforeWhatFollows();
        BuyDiamonds();
        Game.WaitUntil(() => result is not null);
        Assert.True(result is { Success: true, IsServerDelivered: true });
        Assert.Equal(local + 120, Save.GetLocalItemCount(ItemIds.Diamond));
        Assert.False(answered());

        Game.WaitUntil(answered, 30);
        Game.Run(1);
        Assert.Equal((local + 120, local + 120), (Save.GetLocalItemCount(ItemIds.Diamond), ServerDiamonds));
    }

    /// <summary>
    /// Without a payment provider a diamond pack is left to the server, which here grants it (as a server that takes the
    /// payment itself would) while a read of the pets is out that it answered before the grant: the read's count of the
    /// diamonds is the older one, and the pack's diamonds stay.
    /// </summary>
    [Fact]
    public void ALateReadLeavesTheDiamondsThatTheServerGrantedWithoutAPaymentProvider()
    {
        Game.EnterLobby();
        Game.WaitUntil(() => Save.storeDataGetOver);
        StorePaymentService.UnregisterProvider(SDKManager.Current as IStorePaymentProvider);
        Assert.False(StorePaymentService.HasProvider);
        Game.Link.Impostor = sent =>
        {
            if (sent.Name != "MoneyBuyDiamond") return null;
            Game.Server.WithAccount(PlayFabManager.playfabID, call => call.Account.Items.Add(ItemIds.Diamond, 120));
            return "120";
        };
        int local = Save.GetLocalItemCount(ItemIds.Diamond);

        var answered = SendAPetsReadAnsweredBeforeWhatFollows();
        BuyDiamonds();
        Game.WaitUntil(() => result is not null);
        Assert.True(result!.Success);
        Assert.Null(NativeSheet.Current);
        Assert.Equal(local + 120, Save.GetLocalItemCount(ItemIds.Diamond));
        Assert.False(answered());

        Game.WaitUntil(answered, 30);
        Game.Run(1);
        Assert.Equal((local + 120, local + 120), (Save.GetLocalItemCount(ItemIds.Diamond), ServerDiamonds));
    }
}
