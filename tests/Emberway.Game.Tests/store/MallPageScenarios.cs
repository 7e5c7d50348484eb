namespace Emberway.Game.Tests.Store;

using Emberway.Backend.Data;
using Emberway.Backend.Store;
using Emberway.Core.Assets;
using Emberway.Core.Maths;
using Emberway.Engine.App;
using Emberway.Engine.Localization;
using Emberway.Engine.Platform;
using Emberway.Engine.Scenes;
using Emberway.Engine.Text;
using Emberway.Engine.UI;
using Emberway.Engine.UI.Controls;
using Emberway.Game.Data.State;
using Emberway.Game.Lobby.UI;
using Emberway.Game.Presentation.Language;
using Emberway.Game.Presentation.Manager;
using Emberway.Game.Session.Sdk.Native;
using Emberway.Game.Store;
using Emberway.Game.Store.Pages;
using Emberway.Game.Tests.Presentation.Language;
using Emberway.Rules.Data;
using Emberway.Rules.Data.Tables;
using Emberway.Rules.Session;
using Emberway.Testing;
using Emberway.Testing.Scenario;

public sealed partial class MallPageScenarios : GameTest
{
    private static SaveManager Save => SaveManager.me!;

    private static UI_MallPurchaseController Mall => UI_Store.me!.purchaseController!;

    private static IEnumerable<UI_MallPurchaseController.Product> DailyCards =>
        Mall.products.Where(card => card.kind == UI_MallPurchaseController.ProductKind.DailyOffer);

    private void OpenStore()
    {
        Game.Tap("btn_out_mall");
        Game.WaitUntil(() => UI_Store.me is { b_moneyStoreInitialized: true, dataStoreVIPCardM: not null });
    }

    /// <summary>The offers that the table sells on the server's sale day, shelf by shelf.</summary>
    private static List<string> TodaysOffers()
    {
        Assert.True(StoreGiftPackCatalog.TryGetMallSchedule(out _, out int weekday));
        var rows = new List<int>();
        Mall.dailyOfferData!.GetOfferRowsForWeekday(weekday, rows);
        return rows.ConvertAll(row => Mall.dailyOfferData.GetOffer(row).offerID);
    }

    private static List<string> ShownOffers() =>
        [.. DailyCards.Where(card => card.IsVisible).Select(card => Mall.dailyOfferData!.GetOffer(card.runtimeOfferRow).offerID)];

    [Fact]
    public void EachRowOfCardsStandsInTheMiddleOfThePageInEachWindow()
    {
        Game.Host = Game.Host with { Machine = Game.Host.Machine with { Locale = "en-US" } };
        Game.EnterLobby();
        OpenStore();
        foreach (var (width, height) in ((int, int)[])[(540, 960), (900, 960), (675, 900)])
        {
            Display.Resize(width, height);
            Game.Run(1);
            foreach (string row in (string[])["dailyOffers", "boxes", "shop", "vips", "diamonds"])
            {
                var page = Canvases.ScreenBox(Game.Find(row));
                var cards = Game.Find(row).Children.Where(card => card.ActiveInHierarchy && card.HasRect).Select(Canvases.ScreenBox).ToList();
                Assert.NotEmpty(cards);
                float left = cards.Min(card => card.X) - page.X, right = page.Max.X - cards.Max(card => card.Max.X);
                Assert.True(MathF.Abs(left - right) < 1.5f, $"{row} at {width}x{height}: {left:0.#} px on the left, {right:0.#} on the right");
            }
        }
    }

    [Fact]
    public void TodaysOffersAreOnSaleABoughtOneIsCoveredAndAtItsLimitATapSaysSo()
    {
        Game.EnterLobby();
        OpenStore();
        Game.WaitUntil(() => DailyCards.Where(card => card.IsVisible).All(card => card.tx_price!.Text != UI_StoreExchangeRate.Missing));
        Assert.Equal(TodaysOffers(), ShownOffers());
        Assert.InRange(ShownOffers().Count, 5, 6);
        Assert.Equal(4, UI_Store.me!.diamondShowcaseHeads.Count(head => head.Node.ActiveInHierarchy));
        Game.Photograph("mall-daily");

        int index = DailyCards.ToList().FindIndex(card => card.IsVisible && Pack(card).BuyLimit == 1);
        var bought = DailyCards.ElementAt(index);
        var pack = Pack(bought);
        Assert.True(bought.obj_discountBadge!.Active || Mall.dailyOfferData!.GetDiscountTerm(bought.runtimeOfferRow) == "");
        int hammers = Save.GetLocalItemCount(ItemIds.Hammer);

        Game.Tap($"daily_{index}/btn_buy");
        Game.PayOnTheSheet();
        Game.WaitUntil(() => bought.obj_buyOver!.Active);
        Assert.False(bought.obj_discountBadge!.Active);
        foreach (var reward in pack.Rewards.Where(reward => reward.ItemID == ItemIds.Hammer))
            Assert.Equal((hammers + reward.Count, hammers + reward.Count), (Save.GetLocalItemCount(ItemIds.Hammer), Game.ServerCount(ItemIds.Hammer)));
        Game.Run(3);
        Game.Tap("MP_ItemShow/buttonOK");
        Game.Run(1);
        Game.Photograph("mall-daily-bought");

        Game.Tap($"daily_{index}/btn_buy");
        Game.WaitUntil(() => Game.ShowsText("This product is already owned or its purchase limit has been reached."));
        Assert.Null(NativeSheet.Current);
    }

    /// <summary>
    /// An offer sold twice a day is covered once bought, but the cover says "Sold out" only when none is left; a tap then
    /// says so, for as long as its three lines take to read.
    /// </summary>
    [Fact]
    public void AnOfferSoldTwiceADayReadsBoughtAfterTheFirstAndSoldOutAfterTheSecond()
    {
        // Noon of a Monday at UTC+8, whose shelves hold offers sold twice a day.
        Game.ServerClock.Now = Game.DeviceClock.Now = new DateTimeOffset(2026, 3, 2, 4, 0, 0, TimeSpan.Zero);
        Game.EnterLobby();
        OpenStore();
        Game.WaitUntil(() => DailyCards.Where(card => card.IsVisible).All(card => card.tx_price!.Text != UI_StoreExchangeRate.Missing));
        int index = DailyCards.ToList().FindIndex(card => card.IsVisible && Pack(card).BuyLimit == 2);
        var card = DailyCards.ElementAt(index);

        foreach (string cover in (string[])["Bought", "Sold out"])
        {
            Game.Tap($"daily_{index}/btn_buy");
            Game.PayOnTheSheet();
            Game.WaitUntil(() => card.obj_buyOver!.Active && card.tx_buyOver!.Text == cover);
            Assert.False(card.obj_discountBadge!.Active);
            Game.Run(3);
            Game.Tap("MP_ItemShow/buttonOK");
            Game.Run(1);
        }

        Game.Photograph("mall-daily-sold-out");
        Game.Tap($"daily_{index}/btn_buy");
        const string Limit = "This product is already owned or its purchase limit has been reached.";
        Game.WaitUntil(() => Game.ShowsText(Limit));
        Game.Run(2.5);
        Assert.True(Game.ShowsText(Limit));
        Assert.Null(NativeSheet.Current);
    }

    [Fact]
    public void AnOfferCancelledOnTheSheetSaysWhyLongEnoughToBeReadAndCanBeBoughtAgain()
    {
        Game.EnterLobby();
        OpenStore();
        Game.WaitUntil(() => Game.TextOf("daily_0/tx_price") != UI_StoreExchangeRate.Missing);
        Game.Tap("daily_0/btn_buy");
        Game.WaitUntil(() => NativeSheet.Current is not null);
        Game.Tap("btn_cancel");
        const string Why = "Payment cancelled.";
        Game.WaitUntil(() => Game.ShowsText(Why));
        Game.Run(2.5);
        Assert.True(Game.ShowsText(Why));

        Game.Tap("daily_0/btn_buy");
        Game.WaitUntil(() => NativeSheet.Current is not null);
        Game.Tap("btn_cancel");
    }

    /// <summary>The payment sheet shows what its card shows: a daily offer's item, a VIP card, a diamond pack's picture.</summary>
    [Fact]
    public void ThePaymentSheetShowsThePictureOfTheCardThatWasTapped()
    {
        Game.EnterLobby();
        OpenStore();
        Game.WaitUntil(() => Game.TextOf("daily_0/tx_price") != UI_StoreExchangeRate.Missing
            && Game.TextOf("vip_1/tx_buy") != UI_StoreExchangeRate.Missing && Game.TextOf("diamond_2/tx_buy") != UI_StoreExchangeRate.Missing);
        (string Card, string Picture)[] cards = [("daily_0", "im_illustration"), ("vip_1", "art"), ("diamond_2", "im_diamondShow")];
        foreach (var (card, picture) in cards)
        {
            Game.Find(card).GetAbove<ScrollView>()!.ScrollTo(Game.Find(card));
            Game.Run(0.5);
            Game.Tap($"{card}/btn_buy");
            Game.WaitUntil(() => NativeSheet.Current is not null);
            var shown = Game.Find($"{card}/{picture}").Get<Image>()!.Sprite;
            Assert.NotNull(shown);
            Assert.Equal(shown.Name, NativeSheet.Current!.im_product!.Sprite?.Name);
            if (card == "vip_1") Game.Photograph("payment-sheet-vip");
            Game.Tap("btn_cancel");
            Game.WaitUntil(() => NativeSheet.Current is null);
            Game.Run(1);
        }
    }

    [Fact]
    public void AtMidnightInUtc8TheCardsTurnToTheNewDaysOffersOnceTheSnapshotIsIn()
    {
        Game.EnterLobby();
        OpenStore();
        Game.WaitUntil(() => ShownOffers().Count > 0);
        var before = ShownOffers();
        Assert.True(StoreGiftPackCatalog.TryGetMallSchedule(out long day, out _));

        long next = (day + 1) * 86400 - 8 * 3600;
        Game.ServerClock.Now = DateTimeOffset.FromUnixTimeSeconds(next + 5);
        Game.PassTime(TimeSpan.FromSeconds(next + 5 - Game.DeviceClock.Now.ToUnixTimeSeconds()));
        Game.WaitUntil(() => StoreGiftPackCatalog.TryGetMallSchedule(out long now, out _) && now == day + 1, 60);
        Game.WaitUntil(() => ShownOffers().SequenceEqual(TodaysOffers()));
        Assert.NotEqual(before, ShownOffers());
    }

    /// <summary>
    /// Without the server's sale day the daily cards wait, the diamond packs still sell, and the day is asked for again
    /// every 30 s rather than every second; the offers come on with the first snapshot that has it.
    /// </summary>
    [Fact]
    public void WithoutASaleDayTheDailyCardsWaitAndTheDayIsAskedForEveryThirtySeconds()
    {
        bool withoutDay = true;
        ServeSnapshotsWithoutSaleDay(() => withoutDay);
        Game.EnterLobby();
        OpenStore();
        Game.WaitUntil(() => DailyCards.All(card => card.IsVisible && card.tx_title!.Term == "L_mall_syncing"));
        Assert.All(DailyCards, card => Assert.Equal(UI_StoreExchangeRate.Missing, card.tx_price!.Text));
        Game.WaitUntil(() => Mall.products.Where(card => card.kind == UI_MallPurchaseController.ProductKind.Diamond)
            .All(card => card.IsVisible && card.tx_price!.Text != UI_StoreExchangeRate.Missing));

        Game.Run(1);
        int asked = Game.Link.CallsTo("GetStoreData").Count;
        Game.Run(20);
        Assert.True(Game.Link.CallsTo("GetStoreData").Count <= asked + 1);

        withoutDay = false;
        Game.Run(31);
        Game.WaitUntil(() => StoreGiftPackCatalog.TryGetMallSchedule(out _, out _) && ShownOffers().SequenceEqual(TodaysOffers()));
        Assert.All(DailyCards.Where(card => card.IsVisible), card => Assert.NotEqual("L_mall_syncing", card.tx_title!.Term));
    }

    /// <summary>
    /// The store's snapshot does not come at the login, so the page opens before there is one: it shows no card that only
    /// the snapshot could fill, priced "--" and buying nothing; the daily cards say that the store is syncing, and the
    /// diamond packs are there. The login's request, sent again, brings it, and the rest of the page comes.
    /// </summary>
    [Fact]
    public void BeforeTheStoresSnapshotThePageShowsNoEmptyCardsAndFillsOnceItComes()
    {
        Game.Link.Rule = call => call.Name == "GetStoreData" ? Fault.Unavailable : Fault.None;
        Game.EnterLobby();
        Game.Tap("btn_out_mall");
        Game.WaitUntil(() => UI_Store.me is { b_moneyStoreInitialized: true });
        Game.Run(2);
        string[] sections = ["head_chapter", "chapters", "head_shop", "shop", "head_vip", "vips"];
        Assert.All(sections, section => Assert.False(Game.Find(section).ActiveInHierarchy, section));
        Assert.All(DailyCards, card => Assert.True(card.IsVisible && card.tx_title!.Term == "L_mall_syncing"));
        Assert.Equal(4, Mall.products.Count(card => card.kind == UI_MallPurchaseController.ProductKind.Diamond && card.IsVisible));
        Game.Photograph("mall-before-snapshot");

        Game.Link.Rule = null;
        Game.WaitUntil(() => Save.storeDataGetOver, seconds: 90);
        Game.WaitUntil(() => sections.All(section => Game.Find(section).ActiveInHierarchy) && ShownOffers().SequenceEqual(TodaysOffers()));
        Game.WaitUntil(() => Game.Find("vip_0")!.Get<UI_StoreHead>()!.b_cardInitOver);
        Assert.Equal("Hammer", Game.TextOf("shop_0/tx_title"));
    }

    /// <summary>A page parked on the hidden canvas is closed: a tap that reaches one of its cards buys nothing.</summary>
    [Fact]
    public void AStorePageParkedOnTheHiddenCanvasSellsNothing()
    {
        Game.EnterLobby();
        OpenStore();
        Game.WaitUntil(() => DailyCards.Where(card => card.IsVisible).All(card => card.tx_price!.Text != UI_StoreExchangeRate.Missing));
        int index = DailyCards.ToList().FindIndex(card => card.IsVisible);

        UIManager.uiManager!.SetActiveGoodFalse(UI_Store.me!.Node);
        Mall.BeginPurchase(index);
        Game.Run(2);
        Assert.Null(NativeSheet.Current);
        Assert.Empty(Game.Link.CallsTo("CreatePaymentOrder"));
    }

    /// <summary>Packs that the page no longer sells are refused at the tap, and an offer popup that asked hears so.</summary>
    [Theory]
    [InlineData(GfitPackType.rolePack, "This feature is no longer available")]
    [InlineData(GfitPackType.passNormalPack, null)]
    [InlineData(GfitPackType.passHighPack, null)]
    public void APackNoLongerSoldIsRefusedAtTheTapAndSaysSoToItsPopup(GfitPackType pack, string? toast)
    {
        Game.EnterLobby();
        OpenStore();
        Save.PassRewardSchemaVersion = 2;
        var ended = new List<(int, bool)>();
        UI_Store.GiftPackPurchaseFinished += (line, success) => ended.Add((line, success));

        UI_Store.me!.Buy(new UI_StoreHead { _storItLine = 3, typeName = UI_Store.GiftPack, gfitPackType = pack }, UI_Store.GiftPack);
        if (toast is not null) Game.WaitUntil(() => Game.ShowsText(toast));
        Game.Run(1);
        Assert.Equal([(3, false)], ended);
        Assert.Null(NativeSheet.Current);
        Assert.Empty(Game.Link.CallsTo("CreatePaymentOrder"));
    }

    [Fact]
    public void TheGoldBoxIsFreeThenFiveVideosThenCovered()
    {
        Game.EnterLobby();
        OpenStore();
        var box = Game.Find("box_gold")!.Get<UI_TimeBox>()!;
        Game.WaitUntil(() => box.State != "");
        int gold = Game.ServerCount(ItemIds.Gold);
        Assert.Equal(("free", 6), (box.State, box._remain));
        // "2 hours of gold": a new account's idle income brings in 0.5 a second, and the box says what it pays.
        Assert.Equal(("2 hours of gold", "x3.6K"), (box.tx_titie!.Text, box.tx_canGetCount!.Text));

        Game.Tap("box_gold/btn_buy");
        Game.WaitUntil(() => box._remain == 5);
        Assert.Equal("AD", box.State);
        Assert.Equal("Free (5) ", box.tx_detail!.Text);
        for (int left = 4; left >= 0; left--)
        {
            Game.Run(3);
            Game.Tap("MP_ItemShow/buttonOK");
            Game.Tap("box_gold/btn_buy");
            Game.WaitUntil(() => NativeSheet.Current is not null);
            Game.Tap("btn_finish");
            Game.WaitUntil(() => box._remain == left);
        }

        Assert.Equal("countTime", box.State);
        Assert.True(box.obj_offMask!.Active);
        Assert.Equal(gold + 6 * 3600, Game.ServerCount(ItemIds.Gold));
        Game.Run(3);
        Game.Tap("MP_ItemShow/buttonOK");
        Game.Run(1);
        Game.Photograph("mall-boxes");
    }

    /// <summary>
    /// The day's gold and diamond boxes are all taken, and three of the diamond shop's first row bought, and the store stays
    /// open through the server's midnight: the boxes open again with the new day's counts, the lobby's entry lights, the
    /// row offers the whole of the new day's limit, and the gold box's free claim pays.
    /// </summary>
    [Fact]
    public void TheDailyBoxesTakenBeforeMidnightOpenAgainOnThePageOpenThroughIt()
    {
        var midnight = new DateTimeOffset(2026, 3, 2, 16, 0, 0, TimeSpan.Zero);
        Game.ServerClock.Now = midnight.AddMinutes(-2);
        Game.DeviceClock.Now = Game.ServerClock.Now.AddHours(-4);
        Game.Arrange(call =>
        {
            var bought = call.Section<StoreState>().bought;
            foreach (string box in (string[])["ADBox_diamond", "ADBox_gold"])
            {
                bought[box] = new PurchaseCount();
                bought[box].Add(6, call.Today, ServerDay.WeekNumber(call.Now));
            }
            bought["d1"] = new PurchaseCount();
            bought["d1"].Add(3, call.Today, ServerDay.WeekNumber(call.Now));
        });
        Game.EnterLobby();
        var redPoint = LobbyManager.me!.redPoint_out_mall!;
        OpenStore();
        var box = Game.Find("box_gold")!.Get<UI_TimeBox>()!;
        Game.WaitUntil(() => box.State == "countTime");
        Assert.False(redPoint.Active);
        Game.WaitUntil(() => UI_Store.me!.b_diamondStoreInitialized);
        Assert.Equal("Left today: 2", Game.TextOf("shop_0/tx_remain"));

        Game.Run((midnight - Game.ServerClock.Now).TotalSeconds + 2);
        Game.WaitUntil(() => box.State == "free" && Game.Find("box_diamond")!.Get<UI_TimeBox>()!.State == "free", seconds: 5);
        Assert.True(redPoint.Active);
        Game.WaitUntil(() => Game.TextOf("shop_0/tx_remain") == "Left today: 5", seconds: 5);
        int gold = Game.ServerCount(ItemIds.Gold);
        Game.Tap("box_gold/btn_buy");
        Game.WaitUntil(() => box._remain == 5);
        Assert.True(Game.ServerCount(ItemIds.Gold) > gold);
    }

    /// <summary>
    /// The gold box is claimed two seconds before the server's midnight and the answer is lost; the resend is answered after
    /// midnight with the first answer, whose claim the server counted off the day before. The new day's box keeps its full
    /// count, as the server does.
    /// </summary>
    [Fact]
    public void ABoxClaimPaidBeforeMidnightAndAnsweredAfterItLeavesTheNewDaysBoxesWhole()
    {
        var midnight = new DateTimeOffset(2026, 3, 2, 16, 0, 0, TimeSpan.Zero);
        Game.ServerClock.Now = Game.DeviceClock.Now = midnight.AddMinutes(-2);
        Game.EnterLobby();
        OpenStore();
        var box = Game.Find("box_gold")!.Get<UI_TimeBox>()!;
        Game.WaitUntil(() => box.State == "free");
        ClaimBeforeMidnightAnsweredAfterIt(midnight, "BuyADBox", "box_gold/btn_buy");
        int LeftToday() => Game.OnServer(call => 6 - (call.Section<StoreState>().bought["ADBox_gold"].Today(call.Today)));
        Assert.Equal(6, LeftToday());
        Assert.Equal(6, box._remain);
    }

    /// <summary>
    /// Taps a claim two seconds before the server's midnight, with every answer of its function lost until midnight has
    /// passed (or, with <see cref="Fault.LoseRequest"/>, every request), and waits for the rewards that its resend shows;
    /// <paramref name="meanwhile"/> runs once it is tapped.
    /// </summary>
    private void ClaimBeforeMidnightAnsweredAfterIt(
        DateTimeOffset midnight, string function, string button, Fault fault = Fault.LoseReply, Action? meanwhile = null)
    {
        Game.Run((midnight - Game.ServerClock.Now).TotalSeconds - 2);
        Game.AllowError(function);
        Game.Link.Rule = call => call.Name == function && Game.ServerClock.Now < midnight ? fault : Fault.None;
        Game.Tap(button);
        meanwhile?.Invoke();
        Game.WaitUntil(() => Game.Shows("MP_ItemShow/buttonOK"), seconds: 60);
        Game.Link.Rule = null;
        Assert.True(Game.Link.CallsTo(function).Count >= 2);
    }

    /// <summary>The lobby's store entry stays lit while a gold or diamond box is left, and goes out with the last claim.</summary>
    [Fact]
    public void TheLastBoxClaimedPutsOutTheStoresRedPoint()
    {
        Game.Arrange(call =>
        {
            var bought = call.Section<StoreState>().bought;
            foreach (var (box, claims) in new[] { ("ADBox_diamond", 6), ("ADBox_gold", 5) })
            {
                bought[box] = new PurchaseCount();
                bought[box].Add(claims, call.Today, ServerDay.WeekNumber(call.Now));
            }
        });
        Game.EnterLobby();
        var redPoint = LobbyManager.me!.redPoint_out_mall!;
        Assert.True(redPoint.Active);
        OpenStore();
        var box = Game.Find("box_gold")!.Get<UI_TimeBox>()!;
        Game.WaitUntil(() => box.State == "AD");

        Game.Tap("box_gold/btn_buy");
        Game.WaitUntil(() => NativeSheet.Current is not null);
        Game.Tap("btn_finish");
        Game.WaitUntil(() => box.State == "countTime");
        Assert.False(redPoint.Active);
    }

    [Fact]
    public void StaminaForDiamondsCostsMoreEachTimeAsksAbove165AndIsRefusedAt180()
    {
        Game.Arrange(call =>
        {
            call.Account.Items.Set(ItemIds.Diamond, 20000);
            call.Account.Items.Set(ItemIds.Stamina, 20);
        });
        Game.EnterLobby();
        var box = OpenTheStaminaBox();
        Game.Photograph("buy-stamina");

        for (int claim = 1; claim <= 5; claim++)
        {
            Assert.Equal(claim * 100, box._needDiamond);
            int diamonds = Save.GetLocalItemCount(ItemIds.Diamond);
            Game.Tap("box_staminaDiamond/btn_buy");
            Game.WaitUntil(() => box._remain == 10 - claim);
            Assert.Equal((diamonds - claim * 100, diamonds - claim * 100), (Save.GetLocalItemCount(ItemIds.Diamond), Game.ServerCount(ItemIds.Diamond)));
            Game.Run(3);
            Game.Tap("MP_ItemShow/buttonOK");
        }

        // 170 stamina: a confirmation first.
        Assert.Equal(170, Save.GetLocalItemCount(ItemIds.Stamina));
        Game.Tap("box_staminaDiamond/btn_buy");
        Game.WaitUntil(() => Game.ShowsText("Your stamina is nearly full: some of it may go to waste. Buy anyway?"));
        Assert.Equal(5, box._remain);
        Game.Tap("buttonOK");
        Game.WaitUntil(() => box._remain == 4);
        Game.Run(3);
        Game.Tap("MP_ItemShow/buttonOK");

        Assert.True(Save.GetLocalItemCount(ItemIds.Stamina) >= 180);
        Game.Tap("box_staminaDiamond/btn_buy");
        Game.WaitUntil(() => Game.ShowsText("Your stamina is full."));
        Game.Run(1);
        Assert.Equal(4, box._remain);
    }

    /// <summary>
    /// A reply that grants nothing and says no more closes the box. One that the server refuses for want of diamonds says so
    /// and keeps the box: that case is among the refused claims of the progression's scenarios.
    /// </summary>
    [Theory]
    [InlineData("0")]
    [InlineData("false")]
    public void ATimeBoxThatTheServerRefusesTakesNoDiamondsAndGrantsNothing(string reply)
    {
        Game.Arrange(call => call.Account.Items.Set(ItemIds.Diamond, 500));
        Game.EnterLobby();
        var box = OpenTheStaminaBox();
        int stamina = Save.GetLocalItemCount(ItemIds.Stamina);
        Game.Link.Impostor = sent => sent.Name == "BuyADBox" ? reply : null;

        Game.Tap("box_staminaDiamond/btn_buy");
        Game.WaitUntil(() => box.State == "countTime");
        Assert.Equal((500, stamina), (Save.GetLocalItemCount(ItemIds.Diamond), Save.GetLocalItemCount(ItemIds.Stamina)));
    }

    /// <summary>
    /// Stamina bought two seconds before the server's midnight was the day before's purchase, whether its own answer is
    /// lost and its resend answered after midnight, or its answer comes in time and the task count's send is what is lost
    /// until after it: it counts on no "buy stamina" task of the new day, on either side.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void StaminaBoughtBeforeMidnightAndAnsweredAfterItCountsOnNoTaskOfTheNewDay(bool countSentLate)
    {
        var midnight = new DateTimeOffset(2026, 3, 2, 16, 0, 0, TimeSpan.Zero);
        Game.ServerClock.Now = Game.DeviceClock.Now = midnight.AddSeconds(-30);
        // The shipped tables hold no such task; both sides get one.
        var buyStamina = new TaskDataClass { name = "L_task_ad", des = "L_task_ad_once", type = TaskType.buyTiLi, id = "0", _needCoun = 1, item1 = "19|20" };
        Game.StartServer(options =>
        {
            options.Tables = GameTables.FromDirectory(ContentPaths.Backend);
            var daily = options.Tables.Get<TaskDataClassObject>(TableNames.TaskDaily);
            daily.SetRows([.. daily.Table.Rows, buyStamina]);
        });
        Game.Arrange(call =>
        {
            call.Account.Items.Set(ItemIds.Diamond, 20000);
            call.Account.Items.Set(ItemIds.Stamina, 20);
        });
        Game.EnterLobby();
        var tasks = Save.dataTaskDailyM!;
        if (!tasks.Table.Rows.Any(task => task.type == TaskType.buyTiLi))
        {
            // A table of its own: the shipped one is shared with the tests that follow.
            tasks = new TaskDataClassObject { Name = TableNames.TaskDaily };
            tasks.SetRows([.. Save.dataTaskDailyM!.Table.Rows, buyStamina]);
            Save.dataTaskDailyM = tasks;
            Save.dic_taskDailyKey_lines = SaveManager.SettingTaskToDic(tasks, []);
        }
        int row = Enumerable.Range(0, tasks.Count).First(line => tasks[line].type == TaskType.buyTiLi);
        OpenTheStaminaBox();
        int yesterday = Save.taskDayNumber;
        Game.Run((midnight - Game.ServerClock.Now).TotalSeconds - 2);

        if (countSentLate)
            Game.Link.Rule = call => call.Name == "SaveTaskMain" && Game.ServerClock.Now < midnight ? Fault.LoseRequest : Fault.None;
        else
            Game.Link.FailNext("BuyADBox", Fault.LoseReply);
        Game.Tap("box_staminaDiamond/btn_buy");
        Game.WaitUntil(() => Game.Shows("MP_ItemShow"), seconds: 60);
        Game.WaitUntil(() => Game.ServerClock.Now > midnight && !Save.saveTaskDoing, seconds: 60);
        Game.Link.Rule = null;

        Assert.True(Game.Link.CallsTo(countSentLate ? "SaveTaskMain" : "BuyADBox").Count >= 2);
        Assert.Equal(yesterday + 1, Save.taskDayNumber);
        Assert.Equal((0, 0), (Save.dic_taskDailyLine_overCount.GetValueOrDefault(row),
            Game.OnServer(call => TaskBook.Current(call).daily.lines.GetValueOrDefault(row)?.count ?? 0)));
    }

    [Fact]
    public void ThePageSpeaksEachLanguage()
    {
        foreach (var (language, title) in new[]
        {
            (Localization.English, "Daily offers"), (Localization.SimplifiedChinese, "每日特惠"),
            (Localization.TraditionalChinese, "每日特惠"), (Localization.Korean, "일일 특가"),
        })
        {
            SaveFile.Save(LG.LanguageKey, language);
            Game.EnterLobby();
            OpenStore();
            Game.WaitUntil(() => Game.ShowsText(title) && ShownOffers().Count > 0);
            Game.Run(1);
            Game.Photograph("mall-" + language);
            AssertScreenIsIn(language, "the store");
            Game.Find("head_vip").GetAbove<ScrollView>()!.ScrollTo(Game.Find("vips"));
            Game.Run(1);
            Game.Photograph("mall-vip-" + language);
            AssertScreenIsIn(language, "the store's VIP cards");
            Game.Tap("btn_close");
            LobbyManagerCallBuyTiLi();
            Game.WaitUntil(() => Game.Shows("box_staminaDiamond"));
            Game.Run(1);
            Game.Photograph("buy-stamina-" + language);
            AssertScreenIsIn(language, "the stamina's purchase");
            Game.Quit();
        }
    }

    [Theory]
    [InlineData(360, 640)]
    [InlineData(600, 1280)]
    [InlineData(1280, 900)]
    public void ThePageFitsOtherWindows(int width, int height)
    {
        Game.Host = Game.Host with { ScreenWidth = width, ScreenHeight = height };
        Game.EnterLobby();
        OpenStore();
        Game.WaitUntil(() => ShownOffers().Count > 0);
        Game.Run(1);
        Game.Photograph($"mall-{width}x{height}");
        AssertThePageFits($"{width}x{height}");
        Game.Tap("box_gold/btn_buy");
        Game.WaitUntil(() => Game.ShowsText("Rewards"));
        Game.Tap("MP_ItemShow/buttonOK");
        Game.Tap("vip_1/btn_buy");
        Game.WaitUntil(() => NativeSheet.Current is not null);
        Game.Tap("btn_cancel");
        Game.Run(1);
        Game.Photograph($"mall-{width}x{height}-vip");
        AssertThePageFits($"{width}x{height}, back from the payment sheet");
    }

    /// <summary>Each text shown on the store fits, and no card of a row runs past the window's sides.</summary>
    private void AssertThePageFits(string where)
    {
        AssertShownTextsFit<UI_Store>();
        var window = new Box(0, 0, Display.Width, Display.Height);
        foreach (string row in (string[])["dailyOffers", "boxes", "shop", "vips", "diamonds"])
        {
            var cards = Game.Find(row).Children.Where(card => card.ActiveInHierarchy && card.HasRect).ToList();
            Assert.NotEmpty(cards);
            foreach (var card in cards)
            {
                var box = Canvases.ScreenBox(card);
                Assert.True(box.X >= window.X - 0.5f && box.Max.X <= window.Max.X + 0.5f, $"{where}: {card.Path} at {box} in {window}");
            }
        }
    }

    /// <summary>Some text is shown, and each text shown reads in the language, in its font, within its rectangle.</summary>
    private static void AssertScreenIsIn(string language, string what)
    {
        Assert.Contains(Scenes.FindAll<Label>(), label => Widgets.IsShown(label.Node));
        var faults = ScreenLanguage.Faults(language);
        Assert.True(faults.Count == 0, $"{what} in {language}:\n{string.Join('\n', faults)}");
    }

    private static StoreGiftPackCatalog.Entry Pack(UI_MallPurchaseController.Product card)
    {
        Assert.True(StoreGiftPackCatalog.TryGetMallOffer(Mall.dailyOfferData!.GetOffer(card.runtimeOfferRow).offerID, out var pack, out _));
        return pack;
    }

    private static void LobbyManagerCallBuyTiLi() => LobbyManager.me!.CallBuyTiLi();

    /// <summary>Opens the stamina purchase and waits for its box of diamonds to know its state.</summary>
    private UI_TimeBox OpenTheStaminaBox()
    {
        LobbyManagerCallBuyTiLi();
        Game.WaitUntil(() => Game.Find("box_staminaDiamond") is not null);
        var box = Game.Find("box_staminaDiamond")!.Get<UI_TimeBox>()!;
        Game.WaitUntil(() => box.State != "");
        return box;
    }
}
