namespace Emberway.Game.Tests.Store;

using Emberway.Backend;
using Emberway.Backend.Frame;
using Emberway.Backend.Store;
using Emberway.Core.Json;
using Emberway.Engine.Scenes;
using Emberway.Engine.UI;
using Emberway.Game.Platform;
using Emberway.Game.Data;
using Emberway.Game.Data.State;
using Emberway.Game.Presentation.Manager;
using Emberway.Game.Session;
using Emberway.Game.Session.Client;
using Emberway.Game.Session.Sdk;
using Emberway.Game.Session.Sdk.Native;
using Emberway.Game.Tests.Progression;
using Emberway.Game.Store;
using Emberway.Game.Store.Pages;
using Emberway.Rules.Data;
using Emberway.Rules.Session;
using Emberway.Rules.Store;
using Emberway.Testing;
using Emberway.Testing.Scenario;

public sealed class AdPurchaseScenarios : GameTest
{
    private StoreGiftPackPurchaseResult? result;

    /// <summary>The edition as the desktop starts it: the messenger's platform, its provider's videos, a server that sells for them.</summary>
    /// <param name="arrange">How the account stands on the server before the login.</param>
    private void EnterAdPaidLobby(Action<Call>? arrange = null)
    {
        Game.Host = Game.Host with { Edition = GameEdition.AdPaidName };
        Game.StartServer(options => options.UseEdition(BackendOptions.AdPaidEditionName));
        if (arrange is not null) Game.Arrange(arrange);
        Game.EnterLobby();
        Assert.True(StoreGiftPackCatalog.IsADGame);
        Assert.IsType<MessengerSdkProvider>(SDKManager.Current);
        // The messenger's app draws its test group from the server, as the messenger edition does.
        Assert.True(Game.HasLogged("[ABTest] AB server response ok"));
    }

    /// <param name="seconds">How long the purchase may take, its sends' time limits included.</param>
    private void Watch(string productID, string button, double seconds = 30)
    {
        result = null;
        PlayFabManager.me!.Server_WatchADGift(productID, outcome => result = outcome);
        Game.WaitUntil(() => NativeSheet.Current is not null);
        Game.Tap(button);
        Game.WaitUntil(() => result is not null, seconds);
    }

    /// <summary>
    /// On a full disk a video still counts and the redemption that it completes is sent, answered and paid: the store is not
    /// left waiting on a step that a failed save cut short, and the next video is offered.
    /// </summary>
    [Fact]
    public void VideosWatchedOnAFullDiskStillCountAndTheirRedemptionIsPaid()
    {
        EnterAdPaidLobby();
        Assert.True(StoreGiftPackCatalog.TryGetMallOffer("small_resource", out var entry, out _));
        Assert.True(StoreGiftPackCatalog.TryGetADOffer(entry, out var offer));
        int hammers = Game.ServerCount(ItemIds.Hammer);
        Game.AllowError("No space left");
        Game.Host.Storage.FailWrites = true;

        Watch(entry.PlayFabID, "btn_finish");
        Assert.Equal((true, 1), (result!.ProgressOnly, ADPurchaseProgress.GetViews(offer.key)));
        Watch(entry.PlayFabID, "btn_finish");
        Assert.Equal((true, false), (result!.Success, result.ProgressOnly));
        Assert.Equal((1, null), (ADPurchaseProgress.GetDailyCount(offer.key), ADPurchaseProgress.GetPending()));
        Assert.Equal(hammers + 40, Game.ServerCount(ItemIds.Hammer));
        Assert.True(Game.HasLogged("[ADPurchase] The settings could not be saved yet"));

        Watch(entry.PlayFabID, "btn_finish");
        Assert.Equal((true, 1), (result!.ProgressOnly, ADPurchaseProgress.GetViews(offer.key)));
        Game.Host.Storage.FailWrites = false;
    }

    [Fact]
    public void ASmallOfferTakesTwoVideosTwiceADayAndACancelledVideoChangesNothing()
    {
        EnterAdPaidLobby();
        Assert.True(StoreGiftPackCatalog.TryGetMallOffer("small_resource", out var entry, out _));
        Assert.True(StoreGiftPackCatalog.TryGetADOffer(entry, out var offer));
        Assert.Equal(("pack_small_resource", 2, 2), (offer.key, offer.requiredViews, offer.dailyLimit));
        string Badge() => $"{ADPurchaseProgress.GetViews(offer.key)}/{offer.requiredViews}";
        int hammers = SaveManager.me!.GetLocalItemCount(ItemIds.Hammer);

        Assert.Equal("0/2", Badge());
        Watch(entry.PlayFabID, "btn_cancel");
        Assert.True(result!.ProgressOnly);
        Assert.Equal("0/2", Badge());

        Watch(entry.PlayFabID, "btn_finish");
        Assert.Equal(("1/2", true), (Badge(), result!.ProgressOnly));
        Watch(entry.PlayFabID, "btn_finish");
        Assert.Equal((true, false), (result!.Success, result.ProgressOnly));
        Assert.Equal(("0/2", 1), (Badge(), ADPurchaseProgress.GetDailyCount(offer.key)));
        Assert.Equal(hammers + 40, SaveManager.me.GetLocalItemCount(ItemIds.Hammer));
        Assert.Equal(hammers + 40, Game.ServerCount(ItemIds.Hammer));

        Watch(entry.PlayFabID, "btn_finish");
        Watch(entry.PlayFabID, "btn_finish");
        Assert.Equal(2, ADPurchaseProgress.GetDailyCount(offer.key));
        result = null;
        PlayFabManager.me!.Server_WatchADGift(entry.PlayFabID, outcome => result = outcome);
        Assert.Equal(PlayFabManager.SoldOutTerm, result!.ErrorTerm);
        Assert.Null(NativeSheet.Current);

        // The game's own server reads the computer's clock, which the player sets back a day and forward again, a visit
        // each: the offer stays sold out, as the server holds it.
        foreach (var shift in new[] { TimeSpan.FromDays(-1), TimeSpan.FromDays(1) })
        {
            Game.Crash();
            (Game.ServerClock.Now, Game.DeviceClock.Now) = (Game.ServerClock.Now + shift, Game.DeviceClock.Now + shift);
            Game.EnterLobby();
            Assert.Equal((2, false), (ADPurchaseProgress.GetDailyCount(offer.key), StoreGiftPackCatalog.HasRemaining(entry)));
        }
        Assert.Equal(hammers + 80, Game.ServerCount(ItemIds.Hammer));
    }

    /// <summary>
    /// The device's clock runs 15 hours ahead, so that its midnight comes 9 hours after the server's: the day's purchases
    /// are counted by the server's day, and the offer opens again when the server's day turns.
    /// </summary>
    [Fact]
    public void AnOfferSoldOutForTheDayOpensAgainAtTheServersMidnightWhateverTheDevicesClockSays()
    {
        Game.DeviceClock.Now += TimeSpan.FromHours(15);
        EnterAdPaidLobby();
        Assert.True(StoreGiftPackCatalog.TryGetMallOffer("small_resource", out var entry, out _));
        Assert.True(StoreGiftPackCatalog.TryGetADOffer(entry, out var offer));
        for (int video = 0; video < offer.requiredViews * offer.dailyLimit; video++) Watch(entry.PlayFabID, "btn_finish");
        Assert.Equal((offer.dailyLimit, false), (ADPurchaseProgress.GetDailyCount(offer.key), StoreGiftPackCatalog.HasRemaining(entry)));

        var serverNow = Game.ServerClock.Now.UtcDateTime;
        Game.PassTime(ServerDay.Start(serverNow).AddDays(1) - serverNow + TimeSpan.FromMinutes(1));
        Assert.Equal((0, true), (ADPurchaseProgress.GetDailyCount(offer.key), StoreGiftPackCatalog.HasRemaining(entry)));
        Watch(entry.PlayFabID, "btn_finish");
        Watch(entry.PlayFabID, "btn_finish");
        Assert.Equal((true, 1), (result!.Success, ADPurchaseProgress.GetDailyCount(offer.key)));
    }

    /// <summary>
    /// The device's clock set back or forward alone after a video opened the automatic batch's extra size: the size lasts
    /// as long as the server gives it, neither longer nor shorter.
    /// </summary>
    [Theory]
    [InlineData(-1)]
    [InlineData(-24)]
    [InlineData(24)]
    public void TheAutomaticBatchsExtraSizeLastsAsTheServerGivesItWhateverTheDevicesClockSays(int hours)
    {
        EnterAdPaidLobby();
        Watch(StoreAdProducts.AutoBatch, "btn_finish");
        long until = Game.OnServer(call => call.Section<StoreState>().autoBatchUntil);
        Game.DeviceClock.Now += TimeSpan.FromHours(hours);
        Game.Step();
        Assert.Equal(StoreAdProducts.AutoBatchBonusSize, ADPurchaseProgress.AutoBatchBonus);
        Assert.InRange(ADPurchaseProgress.AutoBatchRemainingSeconds, 1, until - Game.ServerClock.Now.ToUnixTimeSeconds() + 1);

        Game.PassTime(TimeSpan.FromSeconds(until - Game.ServerClock.Now.ToUnixTimeSeconds() + 1));
        Assert.Equal((0, false), (ADPurchaseProgress.AutoBatchBonus, Game.OnServer(call => call.Section<StoreState>().autoBatchUntil > call.NowSeconds)));
    }

    /// <summary>
    /// The account's other device has the automatic batch's extra size running, which this one has not heard of: its video
    /// is refused as still running, and that refusal brings the size in, its end as the server holds it, so the next tap
    /// offers no video.
    /// </summary>
    [Fact]
    public void ABatchBonusRunningFromAnotherDeviceIsTakenInFromTheRefusalOfAVideo()
    {
        long until = 0;
        EnterAdPaidLobby(call =>
        {
            var state = call.Section<StoreState>();
            (state.autoBatchBonus, state.autoBatchUntil) = (StoreAdProducts.AutoBatchBonusSize, until = call.NowSeconds + 600);
        });
        Assert.Equal(0, ADPurchaseProgress.AutoBatchBonus);

        Watch(StoreAdProducts.AutoBatch, "btn_finish");
        Assert.Equal((false, "L_pleasidle"), (result!.Success, result.ErrorTerm));
        Assert.Equal((StoreAdProducts.AutoBatchBonusSize, 0, null), (ADPurchaseProgress.AutoBatchBonus,
            ADPurchaseProgress.GetViews(StoreAdProducts.AutoBatch), ADPurchaseProgress.GetPending()));
        Assert.InRange(ADPurchaseProgress.AutoBatchRemainingSeconds, 1, until - Game.ServerClock.Now.ToUnixTimeSeconds());

        result = null;
        PlayFabManager.me!.Server_WatchADGift(StoreAdProducts.AutoBatch, outcome => result = outcome);
        Assert.Equal(("L_pleasidle", null), (result!.ErrorTerm, NativeSheet.Current));
    }

    /// <summary>
    /// The day's last diamond video is redeemed two seconds before the server's midnight, and every answer is lost until
    /// midnight has passed: the resend's answer is the first one, whose count is the day before's. The new day's videos
    /// are all offered, and the next is paid.
    /// </summary>
    [Fact]
    public void TheLastVideoOfTheDayAnsweredAfterMidnightLeavesTheNewDaysVideosWhole()
    {
        const string Diamond = StoreGiftPackCatalog.AdDiamond;
        var midnight = new DateTimeOffset(2026, 3, 2, 16, 0, 0, TimeSpan.Zero);
        Game.ServerClock.Now = Game.DeviceClock.Now = midnight.AddMinutes(-2);
        EnterAdPaidLobby(call =>
        {
            var count = call.Section<StoreState>().bought["ad:" + Diamond] = new PurchaseCount();
            // Nine of the day's ten.
            count.Add(9, call.Today, ServerDay.WeekNumber(call.Now));
        });
        Game.Run((midnight - Game.ServerClock.Now).TotalSeconds - 2);
        Game.AllowError("RedeemADGift");
        Game.Link.Rule = call => call.Name == "RedeemADGift" && Game.ServerClock.Now < midnight ? Fault.LoseReply : Fault.None;
        Watch(Diamond, "btn_finish", seconds: 90);
        Game.Link.Rule = null;
        Assert.True(result!.Success && Game.Link.CallsTo("RedeemADGift").Count >= 2);

        Assert.Equal((0, false), (ADPurchaseProgress.GetDailyCount(Diamond), StoreGiftPackCatalog.IsADProductSoldOut(Diamond)));
        Watch(Diamond, "btn_finish");
        Assert.Equal((true, 1), (result!.Success, ADPurchaseProgress.GetDailyCount(Diamond)));
    }

    /// <summary>
    /// A kept redemption that the settings hold damaged, short of its product or its offer, cannot be sent again: it is no
    /// redemption, and the next video of any product is offered and counted rather than every step failing for good.
    /// </summary>
    [Theory]
    [InlineData("{\"operationID\":\"0123456789abcdef0123456789abcdef\"}")]
    [InlineData("{\"operationID\":\"0123456789abcdef0123456789abcdef\",\"productID\":\"ad_diamond\",\"key\":\" \"}")]
    [InlineData("{\"operationID\":\"0123456789abcdef0123456789abcdef\",\"productID\":\"\",\"key\":\"ad_diamond\"}")]
    public void ADamagedKeptRedemptionLeavesTheVideosOnOffer(string stored)
    {
        EnterAdPaidLobby();
        Prefs.SetString(ADPurchaseProgress.Key("pending"), stored);
        Assert.Null(ADPurchaseProgress.GetPending());

        Watch(StoreGiftPackCatalog.AdDiamond, "btn_finish");
        Assert.Equal((true, false), (result!.Success, result.ProgressOnly));
        Assert.Equal((1, null), (ADPurchaseProgress.GetDailyCount(StoreGiftPackCatalog.AdDiamond), ADPurchaseProgress.GetPending()));
    }

    /// <summary>
    /// A redemption whose answers were all lost leaves the store shut until the next login, and its record kept. A product
    /// once granted may never be offered again (a first purchase's stage, a supply stage, dungeon keys held), so a step of
    /// another product sends the kept one again first: it is paid once and settled, and the next step goes on as any does.
    /// </summary>
    [Fact]
    public void ARedemptionLeftUnsettledIsSentAgainByTheNextStepOfAnotherProductAfterTheLogin()
    {
        EnterAdPaidLobby();
        int diamonds = Game.ServerCount(ItemIds.Diamond);
        Game.Link.FailNext("RedeemADGift", Fault.LoseReply, times: 2);
        Watch(StoreGiftPackCatalog.AdDiamond, "btn_finish", seconds: 90);
        Assert.False(result!.Success);
        Assert.NotNull(ADPurchaseProgress.GetPending());
        Assert.Equal(diamonds + StoreAdProducts.DiamondCount, Game.ServerCount(ItemIds.Diamond));

        Game.Crash();
        Game.EnterLobby();
        Assert.True(StoreGiftPackCatalog.TryGetMallOffer("small_resource", out var entry, out _));
        result = null;
        PlayFabManager.me!.Server_WatchADGift(entry.PlayFabID, outcome => result = outcome);
        Game.WaitUntil(() => result is not null);
        Assert.Null(NativeSheet.Current);
        Assert.Equal((true, true), (result!.Success, result.ProgressOnly));
        Assert.Null(ADPurchaseProgress.GetPending());
        Assert.Equal(3, Game.Link.CallsTo("RedeemADGift").Count);
        Assert.Equal(diamonds + StoreAdProducts.DiamondCount, Game.ServerCount(ItemIds.Diamond));
        Assert.Equal(Game.ServerCount(ItemIds.Diamond), SaveManager.me!.GetLocalItemCount(ItemIds.Diamond));
        Game.Run(3);
        Game.Tap("MP_ItemShow/buttonOK");

        Watch(entry.PlayFabID, "btn_finish");
        Assert.Equal((true, true), (result!.Success, result.ProgressOnly));
    }

    /// <summary>
    /// A kept redemption of a pack that the store no longer sells, taken out since it was sent: the next step of another
    /// product sends it all the same, the server settles it, and the step after that offers its video.
    /// </summary>
    [Fact]
    public void ARedemptionKeptForAPackTakenOutOfTheStoreIsSettledRatherThanShuttingTheVideosOut()
    {
        EnterAdPaidLobby();
        var kept = new ADPurchaseProgress.PendingPurchase("0123456789abcdef0123456789abcdef", "pack_taken_out", "pack_taken_out");
        Prefs.SetString(ADPurchaseProgress.Key("pending"), Json.Write(kept));
        Assert.True(StoreGiftPackCatalog.TryGetMallOffer("small_resource", out var entry, out _));

        result = null;
        PlayFabManager.me!.Server_WatchADGift(entry.PlayFabID, outcome => result = outcome);
        Game.WaitUntil(() => result is not null);
        Assert.Equal((true, true, null), (result!.Success, result.ProgressOnly, ADPurchaseProgress.GetPending()));
        Assert.Equal([kept.operationID], Game.Link.CallsTo("RedeemADGift").Select(call => call.Parameters.Get("rc_operationId").Text()));

        Watch(entry.PlayFabID, "btn_finish");
        Assert.Equal((true, 1), (result!.ProgressOnly, ADPurchaseProgress.GetViews("pack_small_resource")));
    }

    /// <summary>
    /// A claim whose reply states the balances after it, a small offer's redemption or a supply stage's, is answered while
    /// the claim of a video of the idle income is on its way, its requests lost. The gold and hammers that the reply states
    /// may or may not hold that claim, so they wait; once it is answered the claim states them again, and the game holds what
    /// the server holds, with no later sync to bring them in.
    /// </summary>
    [Theory]
    [InlineData("RedeemADGift")]
    [InlineData("ClaimSupplyLineFreeStage")]
    public void AClaimAnsweredWhileAVideosIdleIncomeIsUnansweredTakesItsCountsOnceThatSettles(string function)
    {
        EnterAdPaidLobby(call => ProgressionScenario.Clear(call, 5, 10));
        Game.WaitUntil(() => SaveManager.me!.autoIncomeData is not null && SaveManager.me.storeDataGetOver);
        Assert.True(StoreGiftPackCatalog.TryGetMallOffer("small_resource", out var entry, out _));
        if (function == "RedeemADGift")
        {
            Watch(entry.PlayFabID, "btn_finish");
            Assert.True(result!.ProgressOnly);
        }

        bool videoAnswered = false;
        Game.Link.Rule = call => call.Name == "GetAutoItemAD" && !videoAnswered ? Fault.LoseRequest : Fault.None;
        Game.Tap("btn_out_autoIncome");
        Game.WaitUntil(() => Game.Shows("btn_adReward") && !PlayFabManager.b_getAutoIncomeDoing);
        Game.Tap("btn_adReward");
        Game.WaitUntil(() => NativeSheet.Current is not null);
        Game.Tap("btn_finish");
        Game.WaitUntil(() => Game.Link.CallsTo("GetAutoItemAD").Count == 1, seconds: 30);
        // The popup, once gone, gives the currencies back while the claim goes on.
        Game.Tap("MP_AutoIncome/btn_close");
        Game.WaitUntil(() => !Widgets.Named("MP_AutoIncome").Any(), seconds: 30);

        var client = PlayFabManager.me!;
        if (function == "RedeemADGift")
        {
            Watch(entry.PlayFabID, "btn_finish");
            Assert.Equal((true, false, ""), (result!.Success, result.ProgressOnly, result.ErrorTerm));
        }
        else
        {
            Game.Tap("btn_out_supply");
            Game.WaitUntil(() => Game.Shows("stage_01/btn_claim"));
            Game.Tap("stage_01/btn_claim");
            Game.WaitUntil(() => Game.Shows("MP_ItemShow"), seconds: 30);
        }
        Assert.Contains(Game.Link.CallsTo(function), call => call.Reply is not null);
        Assert.True(client.HasUnsettledAutoIncomeGrantOf(ItemIds.Gold));
        int claimSends = Game.Link.CallsTo(function).Count;

        videoAnswered = true;
        Game.WaitUntil(() => !client.HasUnsettledAutoIncomeGrantOf(ItemIds.Gold), seconds: 90);
        Game.WaitUntil(() => Game.Link.IsQuiet && !UIManager.openWait);
        Game.Run(1);
        Assert.Equal((Game.ServerCount(ItemIds.Hammer), Game.ServerCount(ItemIds.Gold)),
            (SaveManager.me!.GetLocalItemCount(ItemIds.Hammer), SaveManager.me.GetLocalItemCount(ItemIds.Gold)));
        // The counts were asked for once more, not again and again.
        Game.Run(5);
        Assert.Equal(claimSends + 1, Game.Link.CallsTo(function).Count);
    }

    /// <summary>
    /// A redemption whose answers are all lost leaves the store shut until the next login, and says so once: the page that
    /// asked adds no "try again in a moment", which another try could not make come true.
    /// </summary>
    [Theory]
    [InlineData("diamond_0/btn_buy")]
    [InlineData("daily_0/btn_buy")]
    public void ARedemptionLeftUnsettledOnTheStorePageAsksOnlyForANewLogin(string button)
    {
        EnterAdPaidLobby();
        Game.Tap("btn_out_mall");
        Game.WaitUntil(() => UI_Store.me is { b_moneyStoreInitialized: true } && Game.Shows(button));
        if (button.StartsWith("daily", StringComparison.Ordinal))
        {
            Game.Tap(button);
            Game.WaitUntil(() => NativeSheet.Current is not null);
            Game.Tap("btn_finish");
            Game.WaitUntil(() => NativeSheet.Current is null);
            Game.Run(2);
        }

        Game.Link.FailNext("RedeemADGift", Fault.LoseReply, times: 2);
        Game.Tap(button);
        Game.WaitUntil(() => NativeSheet.Current is not null);
        Game.Tap("btn_finish");
        Game.WaitUntil(() => PlayFabManager.me!.b_storeGiftPackOutcomeUnknown, 90);
        Game.Step();
        Assert.True(Game.ShowsText("The connection was lost. Please log in again."));
        // Neither the page's own words for it nor the payment's form of them, with its code.
        Assert.False(Game.ShowsText("still syncing") || Game.ShowsText("store_sync_failed"));
        Assert.NotNull(ADPurchaseProgress.GetPending());
    }

    [Fact]
    public void TheLobbyAndTheStoreShowNothingThatCannotBeHadForVideos()
    {
        EnterAdPaidLobby();
        // The piggy bank is broken for money alone; its entry would lead to a payment that this edition cannot take.
        Game.Run(2);
        Assert.False(Game.Find("btn_out_piggyBank").ActiveInHierarchy);
        // The sidebar and the desktop shortcut are the short-video host's; the messenger's host offers neither.
        Assert.False(Game.Find("btn_out_webAddCeBian").ActiveInHierarchy);
        Assert.False(Game.Find("btn_out_webAddZhuoMian").ActiveInHierarchy);

        Game.Tap("btn_out_mall");
        Game.WaitUntil(() => UI_Store.me is { b_moneyStoreInitialized: true, dataStoreVIPCardM: not null, dataStoreGiftPackM: not null });
        Game.Run(2);

        // Chapter packs have no price in videos and VIP cards are not sold here: neither shows a heading over nothing or a "--".
        Assert.Equal(4, UI_Store.me!.adUnsoldSections.Length);
        Assert.DoesNotContain(UI_Store.me.adUnsoldSections, section => section.ActiveInHierarchy);
        Assert.All(new[] { "head_daily", "dailyOffers", "head_boxes", "boxes", "head_shop", "shop", "head_diamonds", "diamonds" },
            section => Assert.True(Game.Find(section).ActiveInHierarchy, section));
        Assert.DoesNotContain(UI_Store.me.Node.GetAllBelow<Emberway.Engine.Text.Label>(), label => label.Text == UI_StoreExchangeRate.Missing);

        // A video badge stands inside the button that it prices, and spills over no reward or card around it.
        var badges = Widgets.Named(StoreGiftPackCatalog.AdBadgeName).Where(Widgets.IsShown).ToList();
        Assert.NotEmpty(badges);
        Assert.All(badges, badge =>
        {
            var (own, room) = (Canvases.ScreenBox(badge), Canvases.ScreenBox(badge.Parent!));
            Assert.True(own.X >= room.X && own.Y >= room.Y && own.Max.X <= room.Max.X && own.Max.Y <= room.Max.Y,
                $"{badge.Parent!.Name}: {own} outside {room}");
        });
    }

    /// <summary>
    /// The diamonds sold for a video may be had ten times a day: the page that stands open covers the pack once the tenth
    /// is granted, and a tap through the cover says that it is sold out rather than play a video.
    /// </summary>
    [Fact]
    public void TheDiamondPackIsCoveredOnceTheDaysVideosAreUsedUp()
    {
        EnterAdPaidLobby();
        Game.Tap("btn_out_mall");
        Game.WaitUntil(() => UI_Store.me is { b_moneyStoreInitialized: true });
        Game.Run(2);
        bool Covered() => Game.Find("diamond_0").FindBelow("mask_buyOver")!.ActiveInHierarchy;
        int diamonds = Game.ServerCount(ItemIds.Diamond);

        for (int video = 1; video <= 10; video++)
        {
            Assert.False(Covered(), $"covered before video {video}");
            Watch(StoreGiftPackCatalog.AdDiamond, "btn_finish");
            Assert.True(result!.Success);
        }

        Game.Run(1);
        Assert.True(Covered());
        Assert.Equal(diamonds + 10 * StoreAdProducts.DiamondCount, Game.ServerCount(ItemIds.Diamond));
        // Each grant showed its rewards; they are closed as a player would, one after another.
        bool RewardsUp() => Game.Shows("MP_ItemShow");
        while (RewardsUp())
        {
            Game.WaitUntil(() => !RewardsUp() || Widgets.IsReachable(Game.Find("MP_ItemShow/buttonOK")));
            if (RewardsUp()) Game.Tap("MP_ItemShow/buttonOK");
        }
        Game.Tap(Game.Find("diamond_0").FindBelow("btn_buy")!);
        Assert.Null(NativeSheet.Current);
        Assert.Contains("Sold out", Widgets.ToastTexts());
    }

    /// <summary>
    /// Here every shortage of hammers is counted as continuous forging's are, and a video that brings no pack leaves the
    /// popup up for the next one.
    /// </summary>
    [Fact]
    public void TheHammerPackIsOfferedOnOddShortagesAndStaysUpUntilAVideoBuysIt()
    {
        EnterAdPaidLobby();
        Game.WaitUntil(() => SaveManager.me!.storeDataGetOver);
        List<bool> shown = [];
        for (int i = 0; i < 3; i++)
        {
            shown.Add(UI_HammerPopup.TryShowForHammerShortage(HammerShortageSource.Manual));
            Game.WaitUntil(() => !UI_HammerPopup.b_openRequestInFlight);
            if (i < 2) UI_HammerPopup.me?.Close();
            Game.WaitUntil(() => i == 2 || UI_HammerPopup.me is null);
        }

        Assert.Equal([true, false, true], shown);
        int hammers = SaveManager.me!.GetLocalItemCount(ItemIds.Hammer);
        Game.Tap("MP_HammerPopup/btn_purchase");
        Game.WaitUntil(() => NativeSheet.Current is not null);
        Game.Tap("btn_cancel");
        Game.WaitUntil(() => NativeSheet.Current is null && !UI_HammerPopup.me!.b_purchasePending);
        // A video left before its end buys nothing: the popup stays up for the next one.
        Game.Run(2);
        Assert.True(Game.Shows("MP_HammerPopup/btn_purchase"));

        Game.Tap("MP_HammerPopup/btn_purchase");
        Game.WaitUntil(() => NativeSheet.Current is not null);
        Game.Tap("btn_finish");
        Game.WaitUntil(() => UI_HammerPopup.me is null && SaveManager.me.GetLocalItemCount(ItemIds.Hammer) == hammers + 500);
    }

    /// <summary>
    /// The game goes back to the login while the hammer pack's popup is still being fetched: that download ends with the
    /// lobby that asked for it, and the next lobby's shortages are counted and offer the pack as any day's do.
    /// </summary>
    [Fact]
    public void AReturnToTheLoginWhileTheHammerPopupIsFetchedLeavesTheNextLobbysShortagesOfferingIt()
    {
        EnterAdPaidLobby();
        Game.WaitUntil(() => SaveManager.me!.storeDataGetOver);
        static bool IsPopupsBundle(SentCall call) => call.Request.Path.Contains("mp_hammerpopup", StringComparison.Ordinal);
        Game.Link.Rule = call => IsPopupsBundle(call) ? Fault.LoseRequest : Fault.None;
        Assert.True(UI_HammerPopup.TryShowForHammerShortage(HammerShortageSource.Manual));
        Game.WaitUntil(() => Game.Link.Sent.Any(IsPopupsBundle));
        Assert.True(UI_HammerPopup.b_openRequestInFlight);

        Game.Link.Rule = _ => Fault.None;
        PlayFabManager.me!.ErrorToRetrun(b_frmSignOut: false);
        Game.WaitUntil(() => Scenes.Active.Name == SceneIds.LoginName);
        Game.EnterLobby();
        Game.WaitUntil(() => SaveManager.me!.storeDataGetOver);

        // The day's second shortage offers nothing, and the forge says so itself; the third opens the popup.
        Assert.False(UI_HammerPopup.TryShowForHammerShortage(HammerShortageSource.Manual));
        Assert.True(UI_HammerPopup.TryShowForHammerShortage(HammerShortageSource.Manual));
        Game.WaitUntil(() => Game.Shows("MP_HammerPopup/btn_purchase"));
    }
}
