namespace Emberway.Game.Tests.Store;

using Emberway.Backend.Store;
using Emberway.Core.Json;
using Emberway.Engine.UI.Controls;
using Emberway.Game.Data;
using Emberway.Game.Lobby.UI;
using Emberway.Game.Session.Client;
using Emberway.Game.Session.Sdk;
using Emberway.Game.Session.Sdk.Native;
using Emberway.Game.Store;
using Emberway.Game.Store.Payment;
using Emberway.Game.Store.Pages;
using Emberway.Rules.Data;
using Emberway.Rules.Session;
using Emberway.Testing;

// The VIP cards: bought through the sheet, and the day's reward claimed across the server's midnight and lost answers.
public sealed partial class MallPageScenarios
{
    /// <summary>Gives the account a VIP card of that line that lasts for as long as any test runs.</summary>
    private void ArrangeAHeldVipCard(int line = 0) =>
        Game.Arrange(call => call.Section<StoreState>().vipCards[line] = new VipCard { endDate = "2099-01-01 00:00:00" });

    /// <summary>Opens the store and waits for the first VIP card's head to show the card held.</summary>
    private UI_StoreHead OpenStoreAtTheHeldVipCard()
    {
        OpenStore();
        var card = Game.Find("vip_0")!.Get<UI_StoreHead>()!;
        Game.WaitUntil(() => card.b_cardInitOver && card.b_cardIsActive);
        return card;
    }

    /// <summary>Enters the lobby, opens the store and waits for the first VIP card's head to be on sale at its price.</summary>
    private UI_StoreHead EnterTheStoreAtTheFirstVipCardOnSale()
    {
        Game.EnterLobby();
        OpenStore();
        var card = Game.Find("vip_0")!.Get<UI_StoreHead>()!;
        Game.WaitUntil(() => card.b_cardInitOver && card.tx_buy!.Text != UI_StoreExchangeRate.Missing);
        return card;
    }

    [Fact]
    public void AVipCardIsPaidForThroughTheSheetAndItsDailyRewardIsMarkedOnlyWhenGranted()
    {
        var card = EnterTheStoreAtTheFirstVipCardOnSale();
        Assert.Equal(38, card._originPrice);

        // A card on sale says how long it runs; the permanent one, that it ends the ads.
        Assert.Equal("Runs for 30 days.", card.tx_cardDes!.Text);
        Assert.Equal("Yours for good, and no more ads.", Game.TextOf("vip_2/tx_cardDes"));
        int diamonds = Save.GetLocalItemCount(ItemIds.Diamond);

        Game.Tap("vip_0/btn_buy");
        Game.WaitUntil(() => NativeSheet.Current is not null);
        Assert.Empty(Game.Link.CallsTo("BuyVIPCard"));
        Game.Tap("btn_pay");
        Game.WaitUntil(() => card.b_cardIsActive);
        Assert.Equal((diamonds + 300, diamonds + 300), (Save.GetLocalItemCount(ItemIds.Diamond), Game.ServerCount(ItemIds.Diamond)));
        // Days left are the whole days still to run: a moment after the purchase that is 29, as a new login says too.
        Assert.Equal("29 days left", card.tx_remainCardDay!.Text);
        Assert.False(card.tx_cardDes.Node.Active);
        Game.Run(3);
        Game.Tap("MP_ItemShow/buttonOK");

        // A reply that cannot be read leaves today's reward on offer.
        Game.AllowError("失败：领取失败，数据有误");
        Game.Link.Impostor = sent => sent.Name == "GetVipCardDayReward" ? new { success = true } : null;
        Game.Tap("vip_0/btn_vipCardDayGet");
        Game.WaitUntil(() => Game.Link.CallsTo("GetVipCardDayReward").Count == 1);
        Game.Run(1);
        Assert.True(card.btn_vipCardDayGet!.Node.Active);
        Assert.False(card.B_TodayVipRewardClaimed());

        Game.Link.Impostor = null;
        Game.Tap("vip_0/btn_vipCardDayGet");
        Game.WaitUntil(() => card.ob_todayGetOverMark!.Active);
        Assert.True(card.B_TodayVipRewardClaimed());
        Assert.Equal((diamonds + 360, diamonds + 360), (Save.GetLocalItemCount(ItemIds.Diamond), Game.ServerCount(ItemIds.Diamond)));
        Game.Run(3);
        Game.Tap("MP_ItemShow/buttonOK");
        Game.Run(1);
        Game.Photograph("mall-vip");

        // A page made again in the same session, before any new snapshot, shows the card running and today's reward taken.
        Game.Tap("M_Mall/btn_close");
        Game.WaitUntil(() => card.Node.IsDestroyed);
        OpenStore();
        var again = Game.Find("vip_0")!.Get<UI_StoreHead>()!;
        Game.WaitUntil(() => again.b_cardInitOver);
        Assert.True(again.b_cardIsActive);
        Assert.Equal("29 days left", again.tx_remainCardDay!.Text);
        Assert.False(again.btn_buy!.Node.Active);
        Assert.True(again.ob_todayGetOverMark!.Active);

        // After a new login the server's own end date counts the same.
        Game.Quit();
        Game.EnterLobby();
        OpenStore();
        var relogged = Game.Find("vip_0")!.Get<UI_StoreHead>()!;
        Game.WaitUntil(() => relogged.b_cardInitOver);
        Assert.Equal("29 days left", relogged.tx_remainCardDay!.Text);
    }

    /// <summary>
    /// A card paid on a sheet that outlasted its purchase is delivered at once, with no purchase left to tell its head: the
    /// snapshot after the delivery shows it running, its days and today's reward, on the page that stays open.
    /// </summary>
    [Fact]
    public void AVipCardPaidAfterItsPurchaseGaveUpShowsRunningOnThePageOpen()
    {
        var card = EnterTheStoreAtTheFirstVipCardOnSale();
        int diamonds = Game.ServerCount(ItemIds.Diamond);
        Game.Tap("vip_0/btn_buy");
        Game.WaitUntil(() => NativeSheet.Current is not null);
        Game.FrameTime = 0.5;
        Game.Run(Emberway.Game.Publisher.CoroutineHelper.PaymentDialogTimeoutSeconds + 5);
        Game.FrameTime = 1.0 / 30;
        Assert.False(card.b_cardIsActive);

        Game.Tap("btn_pay");
        Game.WaitUntil(() => Prefs.GetString(DesktopSdkPlugin.OrdersKey, "") == "");
        Game.Run(3);
        Assert.Equal(diamonds + 300, Game.ServerCount(ItemIds.Diamond));
        Assert.True(card.b_cardIsActive);
        Assert.False(card.btn_buy!.Node.Active);
        // The server's end date, a month from the delivery, read against its clock of the snapshot that came just after.
        Assert.True(card.ob_remainBox!.Active);
        Assert.Contains(card.tx_remainCardDay!.Text, new[] { "29 days left", "30 days left" });
        Assert.True(card.btn_vipCardDayGet!.Node.Active);
    }

    /// <summary>
    /// The card's reward is taken a little before the server's midnight, on a device whose clock is hours ahead, and the
    /// page stays open through it: the new day's reward is offered again once the server's day has turned, and pays.
    /// </summary>
    [Fact]
    public void AVipCardRewardTakenBeforeMidnightIsOfferedAgainOnThePageOpenThroughIt()
    {
        var midnight = new DateTimeOffset(2026, 3, 2, 16, 0, 0, TimeSpan.Zero);
        Game.ServerClock.Now = midnight.AddMinutes(-2);
        Game.DeviceClock.Now = Game.ServerClock.Now.AddHours(5);
        ArrangeAHeldVipCard();
        Game.EnterLobby();
        var card = OpenStoreAtTheHeldVipCard();
        Game.Tap("vip_0/btn_vipCardDayGet");
        Game.WaitUntil(() => card.ob_todayGetOverMark!.Active);
        int diamonds = Game.ServerCount(ItemIds.Diamond);
        Game.Run(3);
        Game.Tap("MP_ItemShow/buttonOK");

        Game.Run((midnight - Game.ServerClock.Now).TotalSeconds + 2);
        Game.WaitUntil(() => card.btn_vipCardDayGet!.Node.Active && !card.ob_todayGetOverMark!.Active, seconds: 60);
        Game.Tap("vip_0/btn_vipCardDayGet");
        Game.WaitUntil(() => card.ob_todayGetOverMark!.Active);
        Assert.Equal(diamonds + 60, Game.ServerCount(ItemIds.Diamond));
    }

    /// <summary>
    /// The card's reward is claimed two seconds before the server's midnight and the answer is lost; the resend is answered
    /// after midnight with what the first send paid, which was the day before's. Or the request itself is lost, and its
    /// resend reaches the server after midnight, naming the day that the page offered, and is paid as that day's. Either
    /// way the new day's reward is offered, and pays; also when a snapshot, answered on the server before the claim, comes
    /// after the claim's answer: the claim kept over it is of the day that it was paid for, not of the new day.
    /// </summary>
    [Theory]
    [InlineData(Fault.LoseReply, false)]
    [InlineData(Fault.LoseRequest, false)]
    [InlineData(Fault.LoseRequest, true)]
    public void AVipCardRewardTappedBeforeMidnightAndAnsweredAfterItLeavesTheNewDaysRewardOnOffer(Fault fault, bool snapshotOnItsWay)
    {
        var midnight = new DateTimeOffset(2026, 3, 2, 16, 0, 0, TimeSpan.Zero);
        Game.ServerClock.Now = Game.DeviceClock.Now = midnight.AddMinutes(-2);
        ArrangeAHeldVipCard();
        Game.EnterLobby();
        var card = OpenStoreAtTheHeldVipCard();
        int diamonds = Game.ServerCount(ItemIds.Diamond);
        var client = PlayFabManager.me!;
        // The snapshot is asked a moment before the claim's send again reaches the server, and answered after it.
        Action? meanwhile = snapshotOnItsWay
            ? () =>
            {
                Game.Run(27);
                Game.Link.AnswerAfter("GetStoreData", 20);
                client.Server_RefreshStoreData();
            }
        : null;
        ClaimBeforeMidnightAnsweredAfterIt(midnight, "GetVipCardDayReward", "vip_0/btn_vipCardDayGet", fault, meanwhile);
        Assert.Equal(diamonds + 60, Game.ServerCount(ItemIds.Diamond));
        Assert.Equal(snapshotOnItsWay, client.b_storeDataRefreshInFlight);
        Game.Run(1);
        Game.Tap("MP_ItemShow/buttonOK");
        Game.WaitUntil(() => !client.b_storeDataRefreshInFlight, seconds: 30);
        // A page made again reads the card's record as the claim, and the snapshot after it, left it.
        Game.Tap("M_Mall/btn_close");
        Game.WaitUntil(() => card.Node.IsDestroyed);
        card = OpenStoreAtTheHeldVipCard();

        Game.WaitUntil(() => card.btn_vipCardDayGet!.Node.Active && !card.ob_todayGetOverMark!.Active, seconds: 60);
        Game.Tap("vip_0/btn_vipCardDayGet");
        Game.WaitUntil(() => card.ob_todayGetOverMark!.Active);
        Assert.Equal((diamonds + 120, diamonds + 120), (Save.GetLocalItemCount(ItemIds.Diamond), Game.ServerCount(ItemIds.Diamond)));
    }

    /// <summary>
    /// A card that ends a minute before the server's midnight, on a page that stays open through it: the new day's snapshot
    /// no longer holds it, so its head offers no reward of the new day, which the server would refuse, and sells it again.
    /// </summary>
    [Fact]
    public void AVipCardThatRanOutOnAnOpenPageIsOnSaleAfterMidnightAndOffersNoReward()
    {
        var midnight = new DateTimeOffset(2026, 3, 2, 16, 0, 0, TimeSpan.Zero);
        Game.ServerClock.Now = Game.DeviceClock.Now = midnight.AddMinutes(-3);
        Game.Arrange(call => call.Section<StoreState>().vipCards[0] =
            new VipCard { endDate = ServerDay.TimeText(midnight.UtcDateTime.AddMinutes(-1)) });
        Game.EnterLobby();
        var card = OpenStoreAtTheHeldVipCard();
        Game.Tap("vip_0/btn_vipCardDayGet");
        Game.WaitUntil(() => card.ob_todayGetOverMark!.Active);
        Game.Run(3);
        Game.Tap("MP_ItemShow/buttonOK");

        Game.Run((midnight - Game.ServerClock.Now).TotalSeconds + 2);
        Game.WaitUntil(() => !card.b_cardIsActive, seconds: 60);
        Assert.False(card.btn_vipCardDayGet!.Node.Active);
        Assert.False(card.ob_todayGetOverMark!.Active);
        Assert.False(card.ob_remainBox!.Active);
        Assert.True(card.btn_buy!.Node.Active && card.btn_buy.Interactable);
        Game.Photograph("mall-vip-ran-out");
        Game.Tap("vip_0/btn_buy");
        Game.WaitUntil(() => NativeSheet.Current is not null);
    }

    /// <summary>
    /// A card bought on a page that stays open until it has run out, and bought again there, counts the days of the second
    /// purchase once: those of the first are in the end date that the first recorded, which the snapshots then replace.
    /// Its end is brought forward on the server to just before midnight, for the thirty days that it would otherwise run.
    /// </summary>
    [Fact]
    public void AVipCardBoughtAgainOnThePageOpenThroughItsEndCountsItsDaysOnce()
    {
        var midnight = new DateTimeOffset(2026, 3, 2, 16, 0, 0, TimeSpan.Zero);
        Game.ServerClock.Now = Game.DeviceClock.Now = midnight.AddMinutes(-3);
        var card = EnterTheStoreAtTheFirstVipCardOnSale();
        BuyTheFirstVipCard(card);
        Assert.Equal("29 days left", card.tx_remainCardDay!.Text);

        Game.OnServer(call =>
        {
            call.Section<StoreState>().vipCards[0].endDate = ServerDay.TimeText(midnight.UtcDateTime.AddMinutes(-1));
            return true;
        });
        Game.Run((midnight - Game.ServerClock.Now).TotalSeconds + 2);
        Game.WaitUntil(() => !card.b_cardIsActive, seconds: 60);
        BuyTheFirstVipCard(card);
        Assert.Equal("29 days left", card.tx_remainCardDay.Text);
        Game.Photograph("mall-vip-bought-again");
    }

    private void BuyTheFirstVipCard(UI_StoreHead card)
    {
        Game.Tap("vip_0/btn_buy");
        Game.WaitUntil(() => NativeSheet.Current is not null);
        Game.Tap("btn_pay");
        Game.WaitUntil(() => card.b_cardIsActive);
        Game.Run(3);
        Game.Tap("MP_ItemShow/buttonOK");
        Game.WaitUntil(() => !Game.Shows("MP_ItemShow"));
    }

    /// <summary>
    /// A snapshot of the store, answered on the server before today's reward was claimed, comes after the claim's answer:
    /// the reward stays taken, on the open page and on one made again, which offers no claim that the server would refuse.
    /// </summary>
    [Fact]
    public void ASnapshotAnsweredBeforeTheDaysVipRewardKeepsItTaken()
    {
        ArrangeAHeldVipCard();
        Game.EnterLobby();
        var card = OpenStoreAtTheHeldVipCard();
        var client = PlayFabManager.me!;
        Game.Link.AnswerAfter("GetStoreData", 10);
        client.Server_RefreshStoreData();
        Game.WaitUntil(() => Game.Link.CallsTo("GetStoreData")[^1].Reply is not null);

        Game.Tap("vip_0/btn_vipCardDayGet");
        Game.WaitUntil(() => card.ob_todayGetOverMark!.Active);
        Assert.True(client.b_storeDataRefreshInFlight);
        Game.Run(3);
        Game.Tap("MP_ItemShow/buttonOK");
        Game.WaitUntil(() => !client.b_storeDataRefreshInFlight, seconds: 20);
        Assert.True(card.B_TodayVipRewardClaimed());

        Game.Tap("M_Mall/btn_close");
        Game.WaitUntil(() => card.Node.IsDestroyed);
        OpenStore();
        var again = Game.Find("vip_0")!.Get<UI_StoreHead>()!;
        Game.WaitUntil(() => again.b_cardInitOver);
        Assert.Equal((false, true), (again.btn_vipCardDayGet!.Node.Active, again.ob_todayGetOverMark!.Active));
    }

    /// <summary>
    /// The day's reward, taken on another device, is claimed here too a few seconds before the server's midnight; the
    /// refusal comes after it, and the new day's snapshot after that, answered before the refusal: the refusal was the day
    /// before's, and the new day's reward stays on offer, on the open page and on one made again, and pays.
    /// </summary>
    [Fact]
    public void AVipCardClaimRefusedBeforeMidnightAndAnsweredAfterItLeavesTheNewDaysRewardOnOffer()
    {
        var midnight = new DateTimeOffset(2026, 3, 2, 16, 0, 0, TimeSpan.Zero);
        Game.ServerClock.Now = Game.DeviceClock.Now = midnight.AddMinutes(-2);
        ArrangeAHeldVipCard();
        Game.EnterLobby();
        var card = OpenStoreAtTheHeldVipCard();
        Game.Run((midnight - Game.ServerClock.Now).TotalSeconds - 3);
        Game.Arrange(call => call.Section<StoreState>().vipCards[0].lastGetDay = 20260302);
        Game.Link.AnswerAfter("GetVipCardDayReward", 5);
        Game.Link.AnswerAfter("GetStoreData", 10);
        int diamonds = Game.ServerCount(ItemIds.Diamond);
        Game.Tap("vip_0/btn_vipCardDayGet");
        Game.WaitUntil(() => Game.HasLogged("The VIP card's reward of today was refused"), seconds: 10);
        Assert.True(Game.ServerClock.Now > midnight);

        Game.WaitUntil(() => Game.Link.CallsTo("GetStoreData")[^1].Time > Game.Link.CallsTo("GetVipCardDayReward")[^1].Time
            && !PlayFabManager.me!.b_storeDataRefreshInFlight, seconds: 30);
        Assert.Equal((true, false), (card.btn_vipCardDayGet!.Node.Active, card.ob_todayGetOverMark!.Active));
        Game.Tap("M_Mall/btn_close");
        Game.WaitUntil(() => card.Node.IsDestroyed);
        card = OpenStoreAtTheHeldVipCard();
        Assert.True(card.btn_vipCardDayGet!.Node.Active);
        Game.Tap("vip_0/btn_vipCardDayGet");
        Game.WaitUntil(() => card.ob_todayGetOverMark!.Active);
        Assert.Equal(diamonds + 60, Game.ServerCount(ItemIds.Diamond));
    }

    /// <summary>A claim that the server refuses, as it does a reward taken already, is no fault: today counts as claimed.</summary>
    [Fact]
    public void AVipCardRewardThatTheServerRefusesCountsAsClaimedToday()
    {
        ArrangeAHeldVipCard();
        Game.EnterLobby();
        var card = OpenStoreAtTheHeldVipCard();
        int diamonds = Save.GetLocalItemCount(ItemIds.Diamond);

        Game.Link.Impostor = sent => sent.Name == "GetVipCardDayReward" ? "0" : null;
        Game.Tap("vip_0/btn_vipCardDayGet");
        Game.WaitUntil(() => card.ob_todayGetOverMark!.Active);
        Assert.False(card.btn_vipCardDayGet!.Node.Active);
        Assert.True(card.B_TodayVipRewardClaimed());
        Assert.True(Game.HasLogged("The VIP card's reward of today was refused"));
        Assert.Equal(diamonds, Save.GetLocalItemCount(ItemIds.Diamond));
    }

    /// <summary>
    /// The page, closed, can be made again while a claim is on its way, its first request lost: once the resend is paid,
    /// the new page's head no longer offers the reward, also when the player had closed that page meanwhile and opens it again.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void AVipCardRewardPaidWhileThePageWasMadeAgainIsNotOfferedTwice(bool closedWhenPaid)
    {
        ArrangeAHeldVipCard();
        Game.EnterLobby();
        Game.WaitUntil(() => UI_Store.b_InitCreatOver);
        var first = OpenStoreAtTheHeldVipCard();
        int diamonds = Game.ServerCount(ItemIds.Diamond);

        Game.Link.FailNext("GetVipCardDayReward", Fault.LoseRequest);
        Game.Tap("vip_0/btn_vipCardDayGet");
        LobbyManager.me!.CloseMall();
        Game.WaitUntil(() => first.Node.IsDestroyed);
        LobbyManager.me.CallMall();
        Game.WaitUntil(() => Game.Find("vip_0").Get<UI_StoreHead>() is { b_cardInitOver: true } head && head != first);
        var again = Game.Find("vip_0")!.Get<UI_StoreHead>()!;
        Assert.True(again.btn_vipCardDayGet!.Node.Active);

        bool closing = closedWhenPaid;
        Game.Link.Delivering += sent =>
        {
            if (!closing || sent.Name != "GetVipCardDayReward") return;
            closing = false;
            UI_Store.me!.CloseMeSet();
        };
        Game.WaitUntil(() => Game.ServerCount(ItemIds.Diamond) == diamonds + 60);
        Game.Run(1);
        if (closedWhenPaid) LobbyManager.me.CallMall();
        Game.Run(1);
        Assert.Same(again, Game.Find("vip_0").Get<UI_StoreHead>());
        Assert.False(again.btn_vipCardDayGet.Node.Active);
        Assert.True(again.ob_todayGetOverMark!.Active);
        Assert.Equal(2, Game.Link.CallsTo("GetVipCardDayReward").Count);
    }

    /// <summary>
    /// The server pays the day's reward and its answer is lost; another reply brings the paid diamonds in before the resend
    /// is answered. The resend's answer must not add them a second time.
    /// </summary>
    [Fact]
    public void AVipCardRewardThatAnotherReplyBroughtInIsNotAddedAgainByTheResend()
    {
        ArrangeAHeldVipCard();
        Game.EnterLobby();
        var card = OpenStoreAtTheHeldVipCard();
        int diamonds = Game.ServerCount(ItemIds.Diamond);

        Game.Link.FailNext("GetVipCardDayReward", Fault.LoseReply);
        Game.Link.Delivered += sent =>
        {
            if (sent.Name == "GetVipCardDayReward" && sent.Fault == Fault.LoseReply)
                Save.TryApplyServerItemCount(ItemIds.Diamond, Game.ServerCount(ItemIds.Diamond));
        };
        Game.Tap("vip_0/btn_vipCardDayGet");
        Game.WaitUntil(() => card.ob_todayGetOverMark!.Active, seconds: 60);

        Assert.Equal(2, Game.Link.CallsTo("GetVipCardDayReward").Count);
        Assert.Equal((diamonds + 60, diamonds + 60), (Save.GetLocalItemCount(ItemIds.Diamond), Game.ServerCount(ItemIds.Diamond)));
    }

    /// <summary>The card's day is the server's: a device whose clock is a day behind is still offered today's reward.</summary>
    [Fact]
    public void AVipCardClaimedYesterdayOffersTodaysRewardOnADeviceADayBehind()
    {
        var yesterday = Game.ServerClock.Now.UtcDateTime.AddDays(-1) + ServerDay.Offset;
        Game.Arrange(call => call.Section<StoreState>().vipCards[0] = new VipCard
        {
            endDate = "2099-01-01 00:00:00", lastGetDay = yesterday.Year * 10000 + yesterday.Month * 100 + yesterday.Day,
        });
        Game.DeviceClock.Now = Game.ServerClock.Now.AddDays(-1);
        Game.EnterLobby();
        var card = OpenStoreAtTheHeldVipCard();
        int diamonds = Game.ServerCount(ItemIds.Diamond);

        Assert.False(card.B_TodayVipRewardClaimed());
        Game.Tap("vip_0/btn_vipCardDayGet");
        Game.WaitUntil(() => card.ob_todayGetOverMark!.Active);
        Assert.Equal(diamonds + 60, Game.ServerCount(ItemIds.Diamond));
    }

    /// <summary>
    /// A card's days are whole days left, cut down, down to none in its last day; one whose end has passed is on sale again.
    /// </summary>
    [Theory]
    [InlineData((2 * 1440 + 23 * 60) * 60, true, "2 days left")]
    [InlineData(90, true, "0 days left")]
    [InlineData(-100, false, "")]
    public void AVipCardCountsWholeDaysLeftAndOneThatRanOutIsOnSale(int secondsLeft, bool running, string shown)
    {
        var end = Game.ServerClock.Now.UtcDateTime.AddSeconds(secondsLeft);
        Game.Arrange(call => call.Section<StoreState>().vipCards[0] = new VipCard { endDate = ServerDay.TimeText(end) });
        Game.EnterLobby();
        OpenStore();
        var card = Game.Find("vip_0")!.Get<UI_StoreHead>()!;
        Game.WaitUntil(() => card.b_cardInitOver);

        Assert.Equal((running, !running), (card.b_cardIsActive, card.btn_buy!.Node.Active));
        if (running) Assert.Equal(shown, card.tx_remainCardDay!.Text);
    }

    /// <summary>The permanent card's freedom from ads holds from the login on; the store page need not be opened for it.</summary>
    [Theory]
    [InlineData(2, true)]
    [InlineData(0, false)]
    public void ThePermanentCardSkipsAdsFromTheLoginOn(int line, bool adFree)
    {
        ArrangeAHeldVipCard(line);
        Game.EnterLobby();
        Game.WaitUntil(() => Save.storeDataGetOver);

        Assert.False(Game.Shows("M_Mall"));
        Assert.Equal(adFree, ADManager.me!.b_offADIsActive);
    }

    [Fact]
    public void WithoutAPaymentProviderAVipCardIsLeftToTheServerWhichRefusesIt()
    {
        Game.EnterLobby();
        StorePaymentService.UnregisterProvider(SDKManager.Current as IStorePaymentProvider);
        OpenStore();
        var card = Game.Find("vip_0")!.Get<UI_StoreHead>()!;
        Game.WaitUntil(() => card.b_cardInitOver);
        int diamonds = Game.ServerCount(ItemIds.Diamond);

        Game.Tap("vip_0/btn_buy");
        Game.WaitUntil(() => Game.ShowsText(PaymentTexts.LocalizeError("L_mall_purchase_failed")));
        var sent = Assert.Single(Game.Link.CallsTo("BuyVIPCard"));
        Assert.Equal(("0", "null", "1"), (sent.Parameters.Get("rc_storeItemLine").Text(),
            sent.Parameters.Get("rc_checkItemArr").Text(), sent.Parameters.Get("rc_buyCount").Text()));
        Assert.Null(NativeSheet.Current);
        Assert.False(card.b_cardIsActive);
        Assert.Equal((diamonds, diamonds), (Save.GetLocalItemCount(ItemIds.Diamond), Game.ServerCount(ItemIds.Diamond)));
    }

    /// <summary>
    /// A card that runs out while its page is open goes on sale at once, and stays so through its first minute past the end:
    /// a change of the store's offers then, with the ended card still in the day's records, does not show it running again.
    /// </summary>
    [Fact]
    public void AVipCardThatRanOutOnAnOpenPageStaysOnSaleThroughTheMinuteAfter()
    {
        Game.Arrange(call => call.Section<StoreState>().vipCards[0] = new VipCard { endDate = ServerDay.TimeText(call.Now.AddSeconds(10)) });
        Game.EnterLobby();
        var card = OpenStoreAtTheHeldVipCard();

        Game.WaitUntil(() => !card.b_cardIsActive, seconds: 20);
        Game.Run(5);
        Assert.True(card.B_VipCardTimeEnd());
        StoreGiftPackCatalog.NotifyChanged();
        Assert.False(card.b_cardIsActive);
        Assert.True(card.btn_buy!.Node.Active);
        Assert.False(card.btn_vipCardDayGet!.Node.Active);
    }

    /// <summary>
    /// An entry of the snapshot's cards that is no card keeps its place: the cards after it sell under their own heads, and
    /// its own head is hidden rather than left to take taps that buy nothing.
    /// </summary>
    [Fact]
    public void ADamagedVipCardOfTheSnapshotHidesItsHeadAndTheOthersSellOnTheirOwnLines()
    {
        Game.EnterLobby();
        Game.WaitUntil(() => Save.storeDataGetOver);
        Save.ArrDataStoreVIPCard[0] = System.Text.Json.Nodes.JsonValue.Create("damaged");
        OpenStore();
        var card = Game.Find("vip_1")!.Get<UI_StoreHead>()!;
        Game.WaitUntil(() => card.b_cardInitOver && card.tx_buy!.Text != UI_StoreExchangeRate.Missing);
        Assert.False(Game.Find("vip_0")!.Active);
        Assert.Equal((1, "vip_card_1", 156), (card._storItLine, card.cashProductID, card._originPrice));
        Game.Find("head_vip").GetAbove<ScrollView>()!.ScrollTo(Game.Find("vip_1"));
        Game.Run(1);
        Game.Photograph("mall-vip-damaged");

        int diamonds = Game.ServerCount(ItemIds.Diamond);
        Game.Tap("vip_1/btn_buy");
        Game.WaitUntil(() => NativeSheet.Current is not null);
        Game.Tap("btn_pay");
        Game.WaitUntil(() => card.b_cardIsActive);
        Assert.Equal(diamonds + 980, Game.ServerCount(ItemIds.Diamond));
    }
}
