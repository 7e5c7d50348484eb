namespace Emberway.Game.Tests.Store;

using System.Globalization;
using Emberway.Core.Json;
using Emberway.Engine.App;
using Emberway.Game.Data;
using Emberway.Game.Presentation.Language;
using Emberway.Game.Presentation.Popups;
using Emberway.Game.Publisher;
using Emberway.Game.Publisher.Tracking;
using Emberway.Game.Session.Sdk.Native;
using Emberway.Game.Store.Payment;
using Emberway.Rules.Data;
using Emberway.Rules.Platform;
using Emberway.Testing;
using static Emberway.Game.Tests.Session.LoginSteps;

// A game that dies around a payment: the sheet, the order, its delivery and its events come through once.
public sealed partial class PaymentScenarios
{
    /// <summary>
    /// The game dies with the sheet open, before Pay: the sheet goes with it. The next start shows none, and a purchase there
    /// is paid on a sheet of its own, once.
    /// </summary>
    [Fact]
    public void ASheetOpenWhenTheGameDiesGoesWithIt()
    {
        Game.EnterLobby();
        BuyDiamonds();
        Game.WaitUntil(() => NativeSheet.Current is not null);
        Game.Crash();

        Game.EnterLobby();
        Assert.Null(NativeSheet.Current);
        int diamonds = ServerDiamonds;
        BuyDiamonds();
        Game.PayOnTheSheet();
        Game.WaitUntil(() => result is not null);
        Assert.True(result!.IsServerDelivered);
        Assert.Equal(diamonds + 120, ServerDiamonds);
    }

    /// <summary>Pays for a diamond pack and kills the game once the plug-in holds the order; gives the diamonds before.</summary>
    private int BuyDiamondsAndCrashAfterPay()
    {
        int diamonds = PayForDiamondsThatThePluginHoldsUnanswered();
        Game.Crash();
        return diamonds;
    }

    /// <summary>Pays for a diamond pack, which the plug-in holds and does not answer; gives the diamonds before.</summary>
    private int PayForDiamondsThatThePluginHoldsUnanswered()
    {
        Game.EnterLobby();
        int diamonds = ServerDiamonds;
        UseMode(NativeSdkMode.CrashAfterPay);
        BuyDiamonds();
        Game.PayOnTheSheet();
        Game.WaitUntil(() => PluginHoldsAnOrder);
        return diamonds;
    }

    /// <summary>
    /// A full disk will not keep the payment before it is booked: a game that then died would forget an order that the server
    /// booked. So no order is made and the player is told that nothing was charged; once there is room, a purchase goes.
    /// </summary>
    [Fact]
    public void APaymentThatTheDiskWillNotKeepMakesNoOrder()
    {
        EnterLobbyWithItsStorePrepared();
        int diamonds = ServerDiamonds;
        Game.AllowError("No space left");
        BuyDiamonds();
        Game.WaitUntil(() => NativeSheet.Current is not null);
        Game.Host.Storage.FailWrites = true;
        Game.PayOnTheSheet();
        Game.WaitUntil(() => result is not null);
        Game.Host.Storage.FailWrites = false;

        Assert.False(result!.IsServerDelivered);
        Assert.Contains("[order_not_kept]", result.ErrorTerm, StringComparison.Ordinal);
        Assert.EndsWith(LG.St("L_payment_order_not_kept"), PaymentTexts.LocalizeError(result.ErrorTerm), StringComparison.Ordinal);
        Assert.Empty(Game.Link.CallsTo("CreatePaymentOrder"));
        Game.Crash();
        Game.EnterLobby();
        result = null;
        BuyDiamonds();
        Game.PayOnTheSheet();
        Game.WaitUntil(() => result is not null);
        Assert.True(result!.IsServerDelivered, result.ErrorTerm);
        Assert.Equal(diamonds + 120, ServerDiamonds);
    }

    [Fact]
    public void AGameKilledAfterPayGetsTheGoodsOnceAtTheNextLogin()
    {
        int diamonds = BuyDiamondsAndCrashAfterPay();

        UseMode(NativeSdkMode.Normal);
        Game.EnterLobby();
        Game.WaitUntil(() => ServerDiamonds == diamonds + 120 && !PluginHoldsAnOrder);
        Game.Run(3);
        Assert.Equal(diamonds + 120, Save.GetLocalItemCount(ItemIds.Diamond));
        Assert.Single(Game.LogLines, line => line.Contains("payment event=iapprice value=199"));
    }

    /// <summary>
    /// The game dies after Pay while the order's booking is on its way, before the plug-in holds the order: whether the server
    /// booked it or never heard of it, the next start books it once, under the same operation, and delivers it once.
    /// </summary>
    [Theory]
    [InlineData(Fault.LoseReply, Fault.None)]
    [InlineData(Fault.LoseRequest, Fault.None)]
    [InlineData(Fault.LoseReply, Fault.TooManyRequests)]
    [InlineData(Fault.LoseReply, Fault.DiskFull)]
    public void AGameKilledWhileItsPaymentIsBookedGetsTheGoodsOnceAtTheNextLogin(Fault fault, Fault atRestart)
    {
        Game.EnterLobby();
        int diamonds = ServerDiamonds;
        Game.Link.FailNext("CreatePaymentOrder", fault);
        BuyDiamonds();
        Game.PayOnTheSheet();
        Game.WaitUntil(() => Game.Link.CallsTo("CreatePaymentOrder").Count == 1);
        Game.Crash();

        // A busy server, or one whose disk is full, books nothing at the first try of the next start: the payment is kept.
        if (atRestart != Fault.None) Game.Link.FailNext("CreatePaymentOrder", atRestart);
        Game.EnterLobby();
        Game.WaitUntil(() => ServerDiamonds == diamonds + 120 && !PluginHoldsAnOrder, 60);
        Game.Run(8);
        Assert.Equal((diamonds + 120, diamonds + 120), (ServerDiamonds, Save.GetLocalItemCount(ItemIds.Diamond)));
        Assert.Equal("", Prefs.GetString(DesktopSdkPlugin.BookingsKey, ""));
        Assert.Single(Game.LogLines, line => line.Contains("payment event=iapprice value=199"));
    }

    /// <summary>
    /// The answer of a booking that the server made is lost while the game runs: the booking goes again under its operation
    /// id, gets the order that the server booked, and the player gets the goods once and is told of no failure. A busy
    /// server's refusal of a try sent again does not end it: an earlier try may have booked it.
    /// </summary>
    [Theory]
    [InlineData(Fault.LoseReply, Fault.None)]
    [InlineData(Fault.BreakAfterRequest, Fault.None)]
    [InlineData(Fault.LoseReply, Fault.Unavailable)]
    [InlineData(Fault.LoseReply, Fault.TooManyRequests)]
    public void ABookingWhoseAnswerIsLostIsSentAgainAndDeliveredOnce(Fault fault, Fault resent)
    {
        EnterLobbyWithItsStorePrepared();
        int diamonds = ServerDiamonds;
        Game.Link.FailNext("CreatePaymentOrder", fault);
        if (resent != Fault.None) Game.Link.FailNext("CreatePaymentOrder", resent);
        BuyDiamonds();
        Game.PayOnTheSheet();
        Game.WaitUntil(() => result is not null, seconds: 90);
        Game.Run(5);

        Assert.True(result!.IsServerDelivered, result.ErrorTerm);
        Assert.Equal((diamonds + 120, diamonds + 120), (ServerDiamonds, Save.GetLocalItemCount(ItemIds.Diamond)));
        var bookings = Game.Link.CallsTo("CreatePaymentOrder");
        Assert.Equal(resent == Fault.None ? 2 : 3, bookings.Count);
        Assert.Single(bookings.Select(call => call.Parameters.Get("rc_operationId").Text()).Distinct());
        Assert.Single(Game.Link.CallsTo("DeliverPurchase"), call => call.Reply is not null);
        Assert.Equal(("", ""), (Prefs.GetString(DesktopSdkPlugin.BookingsKey, ""), Prefs.GetString(DesktopSdkPlugin.OrdersKey, "")));
    }

    /// <summary>
    /// The booking's answer is lost and its session ends before it goes again: the resend is refused for its login, so the
    /// payment waits for its player, and once he has signed in again it gets the order that the server booked, delivered once.
    /// </summary>
    [Fact]
    public void ABookingWhoseSessionEndedAfterItsAnswerWasLostIsDeliveredOnceAtTheNextLogin()
    {
        EnterLobbyWithItsStorePrepared();
        int diamonds = ServerDiamonds;
        Game.AllowError(PlayFabError.SessionExpiredMessage);
        Game.Link.FailNext("CreatePaymentOrder", Fault.LoseReply);
        BuyDiamonds();
        Game.PayOnTheSheet();
        Game.WaitUntil(() => Game.Link.CallsTo("CreatePaymentOrder").Count == 1);
        Game.ServerClock.Now += Game.Server.Options.SessionLifetime;
        Game.WaitUntil(() => Game.Link.CallsTo("CreatePaymentOrder") is [_, { Reply.Status: 401 }], 90);
        Assert.NotEqual("", Prefs.GetString(DesktopSdkPlugin.BookingsKey, ""));

        Game.WaitUntil(() => UI_PopCom.me is { b_iAmOpen: true }, 60);
        Game.Tap(UI_PopCom.me!.buttonOK);
        Game.WaitForLoginPanel();
        Game.Tap("btn_bigAnonymous");
        Game.EnterLobby();
        Game.WaitUntil(() => ServerDiamonds == diamonds + 120 && !PluginHoldsAnOrder, 60);
        Game.Run(8);
        Assert.Equal((diamonds + 120, diamonds + 120), (ServerDiamonds, Save.GetLocalItemCount(ItemIds.Diamond)));
        Assert.Single(Game.Link.CallsTo("CreatePaymentOrder").Select(call => call.Parameters.Get("rc_operationId").Text()).Distinct());
        Assert.Equal("", Prefs.GetString(DesktopSdkPlugin.BookingsKey, ""));
    }

    /// <summary>
    /// A plug-in may name a paid order by its SKU alone: a purchase record of seven fields, or a pending order kept without
    /// its goods id. The order is still the game's product, and is delivered once.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void AnOrderNamedByItsSkuAloneIsStillDelivered(bool answeredLive)
    {
        int diamonds = PayForDiamondsThatThePluginHoldsUnanswered();
        string[] order = Prefs.GetString(DesktopSdkPlugin.OrdersKey, "")!.Split(',');
        UseMode(NativeSdkMode.Normal);

        if (answeredLive)
        {
            CoroutineHelper.SendMessage("PayCallback", string.Join(',', "true", order[0], order[1], order[2], order[3], order[4], order[5]));
            Game.WaitUntil(() => result is not null);
            Assert.True(result!.IsServerDelivered);
        }
        else
        {
            order[7] = "";
            Prefs.SetString(DesktopSdkPlugin.OrdersKey, string.Join(',', order));
            Prefs.Save();
            Game.Crash();
            Game.EnterLobby();
        }

        Game.WaitUntil(() => ServerDiamonds == diamonds + 120 && !PluginHoldsAnOrder);
        Game.Run(3);
        Assert.Equal(diamonds + 120, Save.GetLocalItemCount(ItemIds.Diamond));
    }

    /// <summary>
    /// The server delivers, and the game dies before it hears so, or once it has applied the delivery and is about to
    /// confirm it, as the plug-in's scripted crash ends it: either way the plug-in keeps its order.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void AGameKilledAfterTheDeliveryButBeforeItsConfirmationIsNotPaidTwice(bool heardTheDelivery)
    {
        bool killed = false;
        Game.Host = Game.Host with { Kill = () => killed = true };
        Game.EnterLobby();
        int diamonds = ServerDiamonds;

        if (heardTheDelivery) UseMode(NativeSdkMode.CrashAfterDelivery);
        else Game.Link.FailNext("DeliverPurchase", Fault.LoseReply);
        BuyDiamonds();
        Game.PayOnTheSheet();
        Game.WaitUntil(() => heardTheDelivery ? killed : Game.Link.CallsTo("DeliverPurchase").Count == 1);
        Assert.Equal(heardTheDelivery ? diamonds + 120 : diamonds, Save.GetLocalItemCount(ItemIds.Diamond));
        Game.Crash();
        Assert.Equal(diamonds + 120, ServerDiamonds);
        Assert.True(PluginHoldsAnOrder);
        Assert.DoesNotContain(Game.LogLines, line => line.Contains("payment event="));

        UseMode(NativeSdkMode.Normal);
        Game.EnterLobby();
        Game.WaitUntil(() => !PluginHoldsAnOrder);
        Game.Run(3);
        Assert.Equal(diamonds + 120, ServerDiamonds);
        Assert.Equal(diamonds + 120, Save.GetLocalItemCount(ItemIds.Diamond));

        // The payment events go out once the plug-in has forgotten the order, and never again at a later start.
        Game.Quit();
        Game.EnterLobby();
        Game.Run(3);
        Assert.Single(Game.LogLines, line => line.Contains("payment event=userpay value=vekt.zslb1.199_gp"));
        Assert.Single(Game.LogLines, line => line.Contains("payment event=iapprice value=199"));
    }

    /// <summary>
    /// A delivery marks what it has counted and shown for as long as the plug-in may hand its order over again; once the
    /// plug-in has forgotten the order the mark goes, also when the rewards are closed after that. Purchase after purchase,
    /// the settings gain only the two keys of each payment's events, which are never sent twice.
    /// </summary>
    [Fact]
    public void PurchaseAfterPurchaseTheSettingsKeepNoMarkOfADeliveryThePluginHasForgotten()
    {
        Game.EnterLobby();
        void BuyAndCloseTheRewards()
        {
            BuyDiamonds();
            Game.PayOnTheSheet();
            Game.WaitUntil(() => result is not null && Game.Shows("MP_ItemShow/buttonOK"));
            Assert.True(result!.IsServerDelivered);
            Game.Tap("MP_ItemShow/buttonOK");
            Game.WaitUntil(() => !Game.Shows("MP_ItemShow/buttonOK"));
            Game.Run(1);
        }

        BuyAndCloseTheRewards();
        var before = Prefs.ListKeys().ToHashSet(StringComparer.Ordinal);
        for (int purchase = 0; purchase < 4; purchase++) BuyAndCloseTheRewards();

        var added = Prefs.ListKeys().Where(key => !before.Contains(key)).ToList();
        Assert.Equal(8, added.Count);
        Assert.All(added, key => Assert.Matches("^ZQPaymentEventV1_[0-9a-f]{64}_(Track|Bits)$", key));
        Assert.DoesNotContain(Prefs.ListKeys(), key => key.EndsWith("_Delivery", StringComparison.Ordinal));
        // The file holds deleted values behind the records that held them only until it is next written whole.
        Emberway.Engine.Platform.Settings.SaveWhole();
        Assert.DoesNotContain("_Delivery", System.Text.Encoding.UTF8.GetString(Game.Host.Storage.Read("settings")!), StringComparison.Ordinal);
    }

    /// <summary>
    /// The plug-in forgets a delivered order as it takes its confirmation, before the game has kept the payment's events. A
    /// game that dies right there reports them at its next start; one that lived on sends them no more at later starts.
    /// Either way the tracking service has each once.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void APaymentsEventsGoOutOnceThoughTheGameDiesAsThePluginForgetsTheOrder(bool diesThere)
    {
        Game.EnterLobby();
        byte[]? diskAtDeath = null;
        bool held = false;
        Game.Host.Storage.Written += file =>
        {
            if (file != "settings" || !diesThere || diskAtDeath is not null) return;
            if (PluginHoldsAnOrder) held = true;
            else if (held) diskAtDeath = Game.Host.Storage.Read(file);
        };

        // What the game does once it has died never reaches the wire.
        Game.Link.Rule = _ => diskAtDeath is not null ? Fault.LoseRequest : Fault.None;
        BuyDiamonds();
        Game.PayOnTheSheet();
        Game.WaitUntil(() => diskAtDeath is not null || result is not null);
        if (diesThere)
        {
            Game.Crash();
            Game.Host.Storage.Replace("settings", diskAtDeath);
            Game.Link.Rule = null;
        }
        else
        {
            Game.WaitUntil(() => PaymentEvents().Count == 2, 2 * ZqTrackdata.UploadInterval + 1);
            Game.Crash();
        }

        for (int start = 0; start < 2; start++)
        {
            Game.EnterLobby();
            Game.Run(2 * ZqTrackdata.UploadInterval + 1);
            Assert.False(PluginHoldsAnOrder);
            Assert.False(Prefs.HasKey(ZqSdk.UnreportedDeliveriesKey));
            Assert.Equal(["iapprice/1.0.4_199", "userpay/1.0.4_vekt.zslb1.199_gp"], PaymentEvents());
            Game.Crash();
        }
    }

    /// <summary>
    /// The game lives on for a while after a delivery that the plug-in did not take as done, as it does while a platform is
    /// still finishing the purchase, and is then killed: its purchase events have gone out, and the player may have closed
    /// the rewards. The order handed over again at the next start takes the server's balances and counts nothing again; the
    /// rewards show again only if they were never closed.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void AnOrderHandedOverAgainAfterItsDeliveryCountsNothingTwice(bool closedTheRewards)
    {
        bool killed = false;
        Game.Host = Game.Host with { Kill = () => killed = true };
        Game.EnterLobby();
        int diamonds = ServerDiamonds;
        UseMode(NativeSdkMode.CrashAfterDelivery);
        BuyDiamonds();
        Game.PayOnTheSheet();
        Game.WaitUntil(() => killed);
        Game.WaitUntil(() => Game.Shows("MP_ItemShow/buttonOK"));
        if (closedTheRewards)
        {
            Game.Tap("MP_ItemShow/buttonOK");
            Game.WaitUntil(() => !Game.Shows("MP_ItemShow/buttonOK"));
        }

        Game.WaitUntil(() => PurchaseEvents().Contains("buy/1.0.4_buy_zslb1_199"), 2 * ZqTrackdata.UploadInterval + 1);
        Game.Crash();
        Assert.True(PluginHoldsAnOrder);

        UseMode(NativeSdkMode.Normal);
        Game.EnterLobby();
        Game.WaitUntil(() => !PluginHoldsAnOrder);
        Game.Run(2 * ZqTrackdata.UploadInterval + 1);

        Assert.Equal((diamonds + 120, diamonds + 120), (ServerDiamonds, Save.GetLocalItemCount(ItemIds.Diamond)));
        Assert.Equal(0, Save.GetUseLocalCount("useMoney"));
        Assert.Equal(!closedTheRewards, Game.Shows("MP_ItemShow/buttonOK"));
        Assert.Equal(["buy/1.0.4_buy_zslb1_199", "iapprice/1.0.4_199", "userpay/1.0.4_vekt.zslb1.199_gp"],
            PurchaseEvents().Order(StringComparer.Ordinal));
    }

    /// <summary>
    /// The events that a purchase causes are queued for an upload every few seconds, and each is marked as sent once it is
    /// queued. A game killed before that upload, or just after it, sends each of them at its next start, and the service
    /// has each once, though the payment's two events share their trace id.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void APurchasesEventsReachTheServiceOnceThoughTheGameIsKilledAroundTheirUpload(bool afterTheUpload)
    {
        Game.EnterLobby();
        BuyDiamonds();
        Game.PayOnTheSheet();
        Game.WaitUntil(() => result is not null);
        Assert.True(result!.IsServerDelivered);
        Game.WaitUntil(() => ZqTrackdata.instnace.Queued.Any(e => e.key == ZqSdk.PriceEvent), 10);
        if (afterTheUpload) Game.WaitUntil(() => PaidEvents().Count == Caused.Length, 2 * ZqTrackdata.UploadInterval + 1);
        else Assert.DoesNotContain(PaidEvents(), e => e.StartsWith(ZqSdk.PriceEvent, StringComparison.Ordinal));

        // Killed, the game starts again and uploads: the service has each event once, and a further start sends none again.
        void RestartAndUpload()
        {
            Game.Crash();
            Game.EnterLobby();
            Game.Run(2 * ZqTrackdata.UploadInterval + 1);
            Assert.Equal(Caused, PaidEvents());
        }
        RestartAndUpload();
        RestartAndUpload();
    }

    /// <summary>What a first diamond pack bought on the first day causes, "event/value" in order.</summary>
    private static readonly string[] Caused =
    [
        "buy/1.0.4_buy_zslb1_199", "iap/1.0.4_pay_rate_1", "iap/1.0.4_payer", "iappay/1.0.4_day_zslb1_199_1",
        "iappay/1.0.4_lv_zslb1_199_1_1", "iapprice/1.0.4_199", "time/1.0.4_payretention_1", "userpay/1.0.4_vekt.zslb1.199_gp",
    ];

    /// <summary>The events of a payment that the tracking service has received today, "event/value" in order.</summary>
    private List<string> PaidEvents() =>
    [
        .. Game.Server.TrackedEvents(Clock.UtcNow.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture))
            .Select(e => e.Key + "/" + e.Value)
            .Where(e => e.Split('/')[0] is "buy" or "userpay" or "iapprice" or "iap" or "iappay" || e.Contains("_payretention_", StringComparison.Ordinal))
            .Order(StringComparer.Ordinal),
    ];

    /// <summary>The payment's own events that the tracking service has received today, "event/value" in order.</summary>
    private List<string> PaymentEvents() =>
        [.. PurchaseEvents().Where(e => e.Split('/')[0] is ZqSdk.UserPayEvent or ZqSdk.PriceEvent).Order(StringComparer.Ordinal)];

    /// <summary>The purchase events that the tracking service has received today, "event/value".</summary>
    private List<string> PurchaseEvents() =>
    [
        .. Game.Server.TrackedEvents(Clock.UtcNow.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture))
            .Select(e => e.Key + "/" + e.Value).Where(e => e.Split('/')[0] is "buy" or "userpay" or "iapprice"),
    ];
}
