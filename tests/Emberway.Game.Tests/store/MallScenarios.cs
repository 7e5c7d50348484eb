namespace Emberway.Game.Tests.Store;

using Emberway.Core.Assets;
using Emberway.Core.Json;
using Emberway.Game.Lobby.Battle;
using Emberway.Game.Data.State;
using Emberway.Engine.App;
using Emberway.Engine.Platform;
using Emberway.Engine.Localization;
using Emberway.Game.Presentation;
using Emberway.Game.Presentation.Language;
using Emberway.Game.Presentation.Manager;
using Emberway.Game.Store.Pages;
using Emberway.Game.Store.Payment;
using Emberway.Game.Session.Client;
using Emberway.Rules.Data;
using Emberway.Rules.Data.Tables;
using Emberway.Rules.Lobby.Dungeon;
using Emberway.Rules.Platform;
using Emberway.Testing;
using Emberway.Testing.Scenario;

public sealed class MallScenarios : GameTest
{
    private static SaveManager Save => SaveManager.me!;

    private int ServerDiamonds => Game.ServerCount(ItemIds.Diamond);

    [Fact]
    public void TheStoreOpensFromTheLobbyAndItsFirstPackPaysOneHundredAndTwentyDiamondsOnce()
    {
        Game.EnterLobby();
        int diamonds = Save.GetLocalItemCount(ItemIds.Diamond);

        Game.Tap("btn_out_mall");
        Game.WaitUntil(() => UI_Store.me is { b_moneyStoreInitialized: true });
        var heads = UI_Store.me!.diamondShowcaseHeads;
        Assert.Equal(["18", "19", "20", "21"], heads.Select(head => head.cashProductID));
        Game.WaitUntil(() => heads.All(head => head.tx_buy!.Text != UI_StoreExchangeRate.Missing));
        Assert.Equal("$ 1.99", heads[0].tx_buy!.Text);
        Assert.True(Game.ShowsText("Pouch of Diamonds"));
        Game.Photograph("mall");

        Game.Tap("diamond_0/btn_buy");
        Game.PayOnTheSheet();
        Game.WaitUntil(() => Save.GetLocalItemCount(ItemIds.Diamond) != diamonds);
        Game.Run(3);
        Assert.True(Game.ShowsText("Rewards"));
        Assert.Equal((diamonds + 120, diamonds + 120), (Save.GetLocalItemCount(ItemIds.Diamond), ServerDiamonds));
        Game.Photograph("mall-reward");

        // The page speaks the player's language, in that language's font.
        Game.Quit();
        SaveFile.Save(LG.LanguageKey, Localization.Korean);
        Game.EnterLobby().Tap("btn_out_mall");
        Game.WaitUntil(() => Game.ShowsText("다이아 주머니") && Game.ShowsText("$ 1.99"));
        Game.Photograph("mall-ko");
    }

    /// <summary>The lobby makes the store's page once it has settled and keeps it parked; the first tap only shows it.</summary>
    [Fact]
    public void TheLobbyPreparesTheStorePageAndTheFirstTapShowsThatSamePage()
    {
        Game.EnterLobby();
        Game.WaitUntil(() => UI_Store.me is { b_moneyStoreInitialized: true }, seconds: 10);
        var prepared = UI_Store.me!;
        Assert.Same(prepared.Node, UIManager.uiManager!.GetOnceUI("M_Mall"));
        Assert.True(UIManager.uiManager.IsParked(prepared.Node));
        Assert.False(Game.Shows("M_Mall"));

        // The daily offers are bound while the page waits, so the tap has only to show them.
        var dailies = prepared.purchaseController!.products
            .Where(card => card is { kind: UI_MallPurchaseController.ProductKind.DailyOffer, IsVisible: true }).ToList();
        Assert.NotEmpty(dailies);
        Assert.All(dailies, card => Assert.True(card.runtimeOfferRow >= 0 && card.tx_price!.Text != UI_StoreExchangeRate.Missing));
        string[] pricesWhileParked = [.. dailies.Select(card => card.tx_price!.Text)];

        // Longer than a closed page is kept.
        Game.Run(15);
        Assert.Same(prepared, UI_Store.me);
        Assert.False(Game.Shows("M_Mall"));

        Game.Tap("btn_out_mall");
        Assert.Same(prepared, UI_Store.me);
        Assert.True(Game.Shows("M_Mall"));
        Assert.Single(Widgets.Named("M_Mall"));
        Assert.Equal(pricesWhileParked, dailies.Select(card => card.tx_price!.Text));
        Game.Run(1);
        Game.Photograph("mall-prepared");
    }

    /// <summary>Making the page ahead is unseen: a fight paused before it stays paused.</summary>
    [Fact]
    public void ThePagePreparedWhileTheFightIsPausedLeavesItPaused()
    {
        Game.EnterLobby();
        Game.WaitUntil(() => LobbyIdleBattleController.me is { IsRunning: true });
        Clock.Scale = 0;
        Game.WaitUntil(() => UI_Store.me is { b_moneyStoreInitialized: true }, seconds: 10);
        Game.Run(1);
        Assert.Equal(0, Clock.Scale);
    }

    /// <summary>The server learns the country from the device's region and sends it back; prices follow its currency.</summary>
    [Theory]
    [InlineData("de-DE", "DE", "EUR 1.99", "EUR 99.99", "EUR ", "EUR")]
    [InlineData("en-GB", "GB", "EUR 1.99", "EUR 99.99", "EUR ", "EUR")]
    [InlineData("es-MX", "MX", "Mex$ 39", "Mex$ 1,999", "Mex$ ", "MXN")]
    [InlineData("zh-CN", "CN", "¥ 12", "¥ 648", "¥ ", "CNY")]
    [InlineData("ko-KR", "KR", "₩ 2,500", "₩ 129,000", "₩ ", "KRW")]
    [InlineData("ja-JP", "JP", "$ 1.99", "$ 99.99", "HKD ", "USD")]
    [InlineData("en-US", "US", "$ 1.99", "$ 99.99", "$ ", "USD")]
    [InlineData("pt-BR", "BR", "R$ 9.9", "R$ 499.9", "R$ ", "BRL")]
    [InlineData("zh-TW", "TW", "NT$ 60", "NT$ 2,990", "NT$ ", "TWD")]
    public void TheStoresPricesAreInTheCurrencyOfThePlayersCountry(string locale, string country, string first, string last, string struck,
        string currency)
    {
        Game.Host = Game.Host with { Machine = Game.Host.Machine with { Locale = locale } };
        Game.EnterLobby();
        Assert.Equal(country, Game.OnServer(call => call.Section<Emberway.Backend.Store.StoreState>().country));

        Game.Tap("btn_out_mall");
        Game.WaitUntil(() => UI_Store.me is { b_moneyStoreInitialized: true });
        var heads = UI_Store.me!.diamondShowcaseHeads;
        Game.WaitUntil(() => heads[0].tx_buy!.Text == first && heads[3].tx_buy!.Text == last);
        // The payment plug-in names the currency that its price is written in.
        var provider = (Emberway.Game.Session.Sdk.GoogleZqSdkProvider)Emberway.Game.Session.Sdk.SDKManager.Current!;
        Assert.True(provider.TryGetProductPrice(heads[0].cashProductID, out string price, out string code));
        Assert.Equal((first, currency), (price, code));

        // A chapter pack's struck price comes from the server's price points: in the same currency where they have it.
        Assert.StartsWith(struck, Game.Find("chapter_0")!.Get<UI_StoreHead>()!.tx_oldPrice!.Text, StringComparison.Ordinal);

        // The next login brings the country with the account, before any store data.
        Game.Quit();
        Game.EnterLobby();
        Assert.Equal(country, Emberway.Game.Session.Client.PlayFabManager.countryCode);
        Assert.Equal(country, SaveFile.Load("serverCountryCode", ""));
    }

    /// <summary>A hero row among the diamond packs or in the diamond shop is no longer sold: it has no card, the others do.</summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void AHeroRowAmongTheDiamondPacksOrInTheShopHasNoCard(bool inTheShop)
    {
        Game.EnterLobby();
        Assert.False(UI_Store.me.IsAlive());
        var rows = (inTheShop ? Save.dataStoreDiamondM : Save.dataStoreMoneyM)!.Table.Rows;
        rows[1].type = StoreItemType.role;
        try
        {
            Game.Tap("btn_out_mall");
            Game.WaitUntil(() => UI_Store.me is { b_moneyStoreInitialized: true, b_diamondStoreInitialized: true });
            Game.Run(1);
            var heads = inTheShop ? UI_Store.me!.diamondShopHeads : UI_Store.me!.diamondShowcaseHeads;
            Assert.False(heads[1].Node.ActiveInHierarchy);
            Assert.DoesNotContain(heads[1].Node, UI_Store.me.oterHeadList);
            Assert.All([heads[0], heads[2], heads[3]], head => Assert.True(head.Node.ActiveInHierarchy));
        }
        finally
        {
            rows[1].type = StoreItemType.item;
        }
    }

    /// <summary>A diamond row asks how many first; the server sells them at once, within today's limit.</summary>
    [Fact]
    public void TheDiamondShopAsksHowManyAndSellsThemAtOnceWithinTodaysLimit()
    {
        int hammers = OpenTheDiamondShop();
        Assert.Equal("40 diamonds", Game.TextOf("shop_0/btn_buy"));
        Assert.Equal("Left today: 5", Game.TextOf("shop_0/tx_remain"));
        // Rows of one item wear that item's frame, whatever grade the row itself is given.
        string? hammerFrame = UIManager.GetQualityBg(ItemTable.Row(ItemIds.Hammer).quality)?.Name;
        Assert.All(new[] { "shop_0", "shop_1" },
            row => Assert.Equal(hammerFrame, Game.Find(row)!.Get<UI_StoreHead>()!.im_qualityBG!.Sprite?.Name));
        Game.Tap("shop_0/btn_buy");
        Game.WaitUntil(() => Game.Shows("MP_PopBuy"));
        Game.Tap("MP_PopBuy/btn_add");
        Game.Tap("MP_PopBuy/btn_add");
        Assert.Equal(("3", "120/500", "x60"), (Game.TextOf("MP_PopBuy/tx_selectCount"), Game.TextOf("MP_PopBuy/tx_needCount"),
            Game.TextOf("MP_PopBuy/item/tx_count")));
        Game.Photograph("mall-popbuy");
        Game.Tap("MP_PopBuy/btn_buy");

        Game.WaitUntil(() => !Game.Shows("MP_PopBuy") && Game.ServerCount(ItemIds.Diamond) == 380);
        Assert.Equal(hammers + 60, Game.ServerCount(ItemIds.Hammer));
        Assert.Equal(380, Save.GetLocalItemCount(ItemIds.Diamond));
        Assert.Equal("Left today: 2", Game.TextOf("shop_0/tx_remain"));
        // A page made again before the next snapshot reads what is left from it: the three units count, not the one purchase.
        Assert.Equal(2, Save.dic_DiaLimitStoreLine_Remain[0]);

        // Two are left: the popup goes no further than two, and two more sell the row out.
        Game.WaitUntil(() => Game.Shows("MP_ItemShow/buttonOK"));
        Game.Tap("MP_ItemShow/buttonOK");
        Game.WaitUntil(() => !Game.Shows("MP_ItemShow"));
        Game.Photograph("mall-shop");
        Game.Tap("shop_0/btn_buy");
        Game.WaitUntil(() => Game.Shows("MP_PopBuy"));
        Game.Tap("MP_PopBuy/btn_addMax");
        Assert.Equal("2", Game.TextOf("MP_PopBuy/tx_selectCount"));
        Game.Tap("MP_PopBuy/btn_buy");
        Game.WaitUntil(() => !Game.Shows("MP_PopBuy") && Game.ServerCount(ItemIds.Diamond) == 300);
        Assert.True(Game.Shows("shop_0/mask_buyOver"));
    }

    /// <summary>A limited row that the snapshot says was bought past its limit is sold out, not shown as a row without one.</summary>
    [Fact]
    public void ADiamondRowBoughtPastItsLimitIsSoldOut()
    {
        Game.Link.Impostor = call =>
        {
            if (call.Name != "GetStoreData") return null;
            var reply = Json.Read<ExecuteCloudScriptResult>(Game.Server.Handle(call.Request).Text).FunctionResult!.AsObject();
            reply["limitDiamondStoreItem"]!["0"] = -2;
            return reply;
        };
        OpenTheDiamondShop();

        Assert.Equal("Left today: 0", Game.TextOf("shop_0/tx_remain"));
        Assert.True(Game.Shows("shop_0/mask_buyOver"));
    }

    /// <summary>A row without a daily limit counts up to the 99 that the server sells in one purchase, and those 99 are sold.</summary>
    [Fact]
    public void ARowWithoutALimitCountsUpToWhatOnePurchaseSells()
    {
        Game.Arrange(call => call.Account.Items.Set(ItemIds.Diamond, 100_000));
        Game.EnterLobby();
        int hammers = Game.ServerCount(ItemIds.Hammer);
        Game.Tap("btn_out_mall");
        Game.WaitUntil(() => UI_Store.me is { b_diamondStoreInitialized: true } && Game.Shows("shop_1/btn_buy"));
        Game.Tap("shop_1/btn_buy");
        Game.WaitUntil(() => Game.Shows("MP_PopBuy"));
        for (int i = 0; i < 12; i++) Game.Tap("MP_PopBuy/btn_addMax");
        Assert.Equal(("99", "21780/100000"), (Game.TextOf("MP_PopBuy/tx_selectCount"), Game.TextOf("MP_PopBuy/tx_needCount")));

        Game.Tap("MP_PopBuy/btn_buy");
        Game.WaitUntil(() => !Game.Shows("MP_PopBuy") && Game.ServerCount(ItemIds.Diamond) == 100_000 - 21780);
        Assert.Equal(hammers + 99 * 120, Game.ServerCount(ItemIds.Hammer));
    }

    /// <summary>A full stamina bar takes no stamina from the shop, as from the stamina box: the tap says so and costs nothing.</summary>
    [Fact]
    public void StaminaIsNotSoldWhileItsBarIsFull()
    {
        Game.Arrange(call => call.Account.Items.Set(ItemIds.Stamina, Balances.StaminaCap));
        OpenTheDiamondShop();
        Game.Tap("shop_2/btn_buy");
        Game.WaitUntil(() => Game.ShowsText("Your stamina is full."));
        Game.Run(1);
        Assert.False(Game.Shows("MP_PopBuy"));
        Assert.Empty(Game.Link.CallsTo("BuyDiamondStoreItem"));
        Assert.Equal((500, 500), (Save.GetLocalItemCount(ItemIds.Diamond), Game.ServerCount(ItemIds.Diamond)));
    }

    /// <summary>
    /// A slow answer to a diamond shop purchase comes after the player has left the store and its page is gone: the server
    /// sold it, so the game takes the price, the goods and the row's limit in all the same.
    /// </summary>
    [Fact]
    public void ADiamondShopPurchaseAnsweredAfterThePageIsGoneIsStillTakenIn()
    {
        // The lobby makes the store's page ahead, parked, a few seconds in; a page closed after that is destroyed.
        int hammers = OpenTheDiamondShop(settle: 5);
        Game.Tap("shop_0/btn_buy");
        Game.WaitUntil(() => Game.Shows("MP_PopBuy"));
        Game.Link.LongestDelay = 20;
        Game.Link.FailNext("BuyDiamondStoreItem", Fault.Delay);
        Game.Tap("MP_PopBuy/btn_buy");
        Game.WaitUntil(() => Game.Link.CallsTo("BuyDiamondStoreItem").Count == 1);
        var page = UI_Store.me!;
        // The spinner holds the page's buttons; the player leaves it as a run that starts behind it takes her away.
        page.CloseMeSet();
        Game.WaitUntil(() => !page.Node.IsAlive(), 30);
        Assert.Equal(500, Save.GetLocalItemCount(ItemIds.Diamond)); // the answer is still on its way

        Game.WaitUntil(() => Game.Link.IsQuiet && Game.ServerCount(ItemIds.Diamond) == 460, 40);
        Game.WaitUntil(() => Save.GetLocalItemCount(ItemIds.Diamond) == 460);
        Assert.Equal(Game.ServerCount(ItemIds.Hammer), Save.GetLocalItemCount(ItemIds.Hammer));
        Assert.Equal(hammers + 20, Save.GetLocalItemCount(ItemIds.Hammer));
        Assert.Equal(4, Save.dic_DiaLimitStoreLine_Remain[0]);
    }

    /// <summary>
    /// Stamina bought in the diamond shop reaches the server, and its answer is slow; a time read sent meanwhile states the
    /// stamina with the purchase in it. The read leaves it, and the answer adds it once.
    /// </summary>
    [Fact]
    public void ATimeReadDuringASlowStaminaPurchaseLeavesTheStaminaToItsAnswer()
    {
        OpenTheDiamondShop(settle: 5);
        int stamina = Save.GetLocalItemCount(ItemIds.Stamina);
        BuyWithASlowAnswer("shop_2");
        int reads = Game.Link.CallsTo("GetSetTime").Count;
        PlayFabManager.me!.Server_GetAutoData(1);
        Game.WaitUntil(() => Game.Link.CallsTo("GetSetTime").Count > reads && !PlayFabManager.b_getAutoIncomeDoing);
        Assert.Equal(stamina, Save.GetLocalItemCount(ItemIds.Stamina));

        Game.WaitUntil(() => Game.Link.IsQuiet && !Game.Shows("MP_PopBuy"), 40);
        Game.Run(1);
        Assert.True(Game.ServerCount(ItemIds.Stamina) > stamina);
        Assert.Equal(Game.ServerCount(ItemIds.Stamina), Save.GetLocalItemCount(ItemIds.Stamina));
    }

    /// <summary>
    /// Research potions bought in the diamond shop reach the server, and its answer is slow; a read answered meanwhile, as the
    /// pets' and research's are, states the potions and the diamonds with the purchase in them. The game leaves both to the
    /// answer, which moves them once.
    /// </summary>
    [Fact]
    public void ACountStatedDuringASlowPotionPurchaseIsLeftToItsAnswer()
    {
        OpenTheDiamondShop(settle: 5);
        int potions = Save.GetLocalItemCount(DungeonRewards.ResearchPotion);
        BuyWithASlowAnswer("shop_5");
        Assert.Equal((potions + 20, 350), (Game.ServerCount(DungeonRewards.ResearchPotion), ServerDiamonds));
        Assert.False(Save.TryApplyServerItemCount(DungeonRewards.ResearchPotion, potions + 20));
        Assert.False(Save.TryApplyServerItemCount(ItemIds.Diamond, 350));
        Assert.Equal((potions, 500), (Save.GetLocalItemCount(DungeonRewards.ResearchPotion), Save.GetLocalItemCount(ItemIds.Diamond)));

        Game.WaitUntil(() => Game.Link.IsQuiet && !Game.Shows("MP_PopBuy"), 40);
        Game.Run(1);
        Assert.Equal((potions + 20, 350), (Save.GetLocalItemCount(DungeonRewards.ResearchPotion), Save.GetLocalItemCount(ItemIds.Diamond)));
    }

    /// <summary>
    /// A diamond shop purchase reaches the server two seconds before its midnight, and its answer comes after it: the purchase
    /// was the day before's, and once the new day's snapshot is in the row offers the whole of the new day's limit.
    /// </summary>
    [Fact]
    public void ADiamondShopPurchaseAnsweredAfterMidnightLeavesTheNewDaysLimitWhole()
    {
        var midnight = new DateTimeOffset(2026, 3, 2, 16, 0, 0, TimeSpan.Zero);
        Game.ServerClock.Now = Game.DeviceClock.Now = midnight.AddMinutes(-1);
        OpenTheDiamondShop(settle: 5);
        Game.Run((midnight - Game.ServerClock.Now).TotalSeconds - 2);
        Game.Tap("shop_0/btn_buy");
        Game.WaitUntil(() => Game.Shows("MP_PopBuy"));
        Game.Link.AnswerLate("BuyDiamondStoreItem", 20);
        Game.Tap("MP_PopBuy/btn_buy");
        Game.WaitUntil(() => Game.ServerCount(ItemIds.Diamond) == 460);
        Assert.True(Game.ServerClock.Now < midnight);
        Game.WaitUntil(() => Save.GetLocalItemCount(ItemIds.Diamond) == 460, 40);
        Assert.True(Game.ServerClock.Now > midnight);
        Game.Link.Rule = null;
        Game.WaitUntil(() => Game.Link.IsQuiet && !Game.Shows("MP_PopBuy") && Game.TextOf("shop_0/tx_remain") == "Left today: 5", 30);
        Game.Run(1);
        Assert.Equal(("Left today: 5", 5), (Game.TextOf("shop_0/tx_remain"), Save.dic_DiaLimitStoreLine_Remain[0]));
    }

    /// <summary>A purchase that reaches the server twice, repeated on the link, is paid and delivered once.</summary>
    [Fact]
    public void ADiamondShopPurchaseThatTheLinkRepeatsIsBoughtOnce()
    {
        int hammers = OpenTheDiamondShop();
        Game.Tap("shop_0/btn_buy");
        Game.WaitUntil(() => Game.Shows("MP_PopBuy"));
        Game.Link.FailNext("BuyDiamondStoreItem", Fault.Repeat);
        Game.Tap("MP_PopBuy/btn_buy");

        Game.WaitUntil(() => Game.Link.Sent.Count(call => call.Name == "BuyDiamondStoreItem" && call.Reply is not null) == 1
            && !Game.Shows("MP_PopBuy"));
        Game.Run(5);
        Assert.Equal((460, 460, hammers + 20),
            (Save.GetLocalItemCount(ItemIds.Diamond), ServerDiamonds, Game.ServerCount(ItemIds.Hammer)));
        Assert.Equal("Left today: 4", Game.TextOf("shop_0/tx_remain"));
    }

    /// <summary>
    /// The other device buys all that is left of the row's day just before this one's purchase reaches the server, or tries
    /// to just after it: the day's limit holds across both, the purchase that came second is refused at no cost and the
    /// refusal is told, and this device ends showing the server's diamonds and what is left of its day.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void TheDaysLimitOfADiamondRowHoldsAcrossTwoDevices(bool otherFirst)
    {
        int hammers = OpenTheDiamondShop();
        var other = new Progression.OtherDevice(Game);
        JsonNode? answer = null;
        void BuyThere(SentCall call)
        {
            if (call.Name != "BuyDiamondStoreItem" || answer is not null) return;
            answer = other.CallLike(call, ("rc_operationId", "otherDevice1"), ("rc_buyCount", 5));
        }
        if (otherFirst) Game.Link.Delivering += BuyThere;
        else Game.Link.Delivered += BuyThere;
        Game.Tap("shop_0/btn_buy");
        Game.WaitUntil(() => Game.Shows("MP_PopBuy"));
        Game.Tap("MP_PopBuy/btn_buy");
        bool told = false;
        Game.WaitUntil(() =>
        {
            told |= Game.ShowsText("The purchase failed.");
            return answer is not null && Game.Link.IsQuiet && Save.IsCoinUploadIdle();
        }, 40);
        Game.Run(3);

        Assert.Equal(otherFirst, answer.Get("success").ToBool());
        int bought = otherFirst ? 5 : 1;
        Assert.Equal((500 - 40 * bought, hammers + 20 * bought), (ServerDiamonds, Game.ServerCount(ItemIds.Hammer)));
        Assert.True(told || !otherFirst, "the refusal was not told");
        Assert.Equal(otherFirst ? "Left today: 0" : "Left today: 4", Game.TextOf("shop_0/tx_remain"));
        if (otherFirst)
        {
            // What the other device bought reaches this one with its next login.
            Game.Crash();
            Game.EnterLobby();
            Game.Tap("btn_out_mall");
            Game.WaitUntil(() => UI_Store.me is { b_diamondStoreInitialized: true } && Game.Shows("shop_0/btn_buy"));
        }
        Assert.Equal((ServerDiamonds, otherFirst ? "Left today: 0" : "Left today: 4"),
            (Save.GetLocalItemCount(ItemIds.Diamond), Game.TextOf("shop_0/tx_remain")));
    }

    /// <summary>
    /// The other device spent diamonds since this one last heard of them: a purchase in the diamond shop here ends showing
    /// the diamonds that the server holds after it, which its answer states, not this device's count less the price.
    /// </summary>
    [Fact]
    public void ADiamondShopPurchaseEndsShowingTheServersDiamonds()
    {
        int hammers = OpenTheDiamondShop();
        new Progression.OtherDevice(Game).Call("BuyDiamondStoreItem", ("rc_storeItemLine", "0"), ("rc_checkItemArr", "null"),
            ("rc_buyCount", "1"), ("rc_operationId", "otherDevice1"));

        Game.Tap("shop_0/btn_buy");
        Game.WaitUntil(() => Game.Shows("MP_PopBuy"));
        Game.Tap("MP_PopBuy/btn_buy");
        Game.WaitUntil(() => Game.Link.CallsTo("BuyDiamondStoreItem").Count == 1 && Game.Link.IsQuiet && Save.IsCoinUploadIdle(), 40);
        Game.Run(3);

        Assert.Equal((420, hammers + 40), (ServerDiamonds, Game.ServerCount(ItemIds.Hammer)));
        Assert.Equal((420, "Left today: 3"), (Save.GetLocalItemCount(ItemIds.Diamond), Game.TextOf("shop_0/tx_remain")));
    }

    /// <summary>Stamina bought past its cap goes to waste on the server as in the game, which caps what it adds.</summary>
    [Fact]
    public void StaminaBoughtPastItsCapIsCappedOnBothSides()
    {
        Game.Arrange(call => call.Account.Items.Set(ItemIds.Stamina, Balances.StaminaCap - 10));
        OpenTheDiamondShop();
        Game.Tap("shop_2/btn_buy");
        Game.WaitUntil(() => Game.Shows("MP_PopBuy"));
        Game.Tap("MP_PopBuy/btn_add");
        Game.Tap("MP_PopBuy/btn_buy");

        Game.WaitUntil(() => Game.ServerCount(ItemIds.Diamond) == 400 && Save.GetLocalItemCount(ItemIds.Diamond) == 400);
        Assert.Equal((Balances.StaminaCap, Balances.StaminaCap),
            (Save.GetLocalItemCount(ItemIds.Stamina), Game.ServerCount(ItemIds.Stamina)));
    }

    /// <summary>
    /// A diamond row's request is sent once. A lost answer leaves the outcome unknown: the store stays shut, with no second
    /// request, until the next login, whose balances are the server's. A refusal by the server leaves the store open, and
    /// one for want of diamonds brings the server's diamonds in.
    /// </summary>
    [Fact]
    public void ADiamondRowWhoseAnswerIsLostShutsTheStoreUntilTheNextLoginAndARefusalDoesNot()
    {
        Game.Arrange(call => call.Account.Items.Set(ItemIds.Diamond, 500));
        Game.EnterLobby();
        int hammers = Game.ServerCount(ItemIds.Hammer);
        void BuyOne()
        {
            Game.Tap("btn_out_mall");
            Game.WaitUntil(() => UI_Store.me is { b_diamondStoreInitialized: true } && Game.Shows("shop_0/btn_buy"));
            Game.Tap("shop_0/btn_buy");
            Game.WaitUntil(() => Game.Shows("MP_PopBuy"));
            Game.Tap("MP_PopBuy/btn_buy");
        }

        // The server has fewer diamonds than the game believes, as after another device spent them: it refuses and states
        // what it holds, which the game takes, and the next purchase is still sent.
        Game.OnServer(call =>
        {
            call.Account.Items.Set(ItemIds.Diamond, 10);
            return 0;
        });
        BuyOne();
        Game.WaitUntil(() => Game.LogLines.Any(line => line.Contains("[StoreGiftPack] Purchase rejected")));
        // Nothing was charged: the toast says that the diamonds are short, not that a payment is unfinished.
        Game.Step();
        Assert.True(Game.ShowsText(LG.St("L_mall_need_diamonds")));
        Assert.False(Game.ShowsText(PaymentTexts.LocalizeError("L_mall_purchase_failed")));
        Game.Photograph("mall-shop-refused");
        Assert.False(PlayFabManager.me!.b_storeGiftPackOutcomeUnknown);
        Assert.Equal(10, Save.GetLocalItemCount(ItemIds.Diamond));
        // The count popup, still open, weighs its price against those.
        Assert.Equal("40/10", Game.TextOf("MP_PopBuy/tx_needCount"));
        Game.OnServer(call =>
        {
            call.Account.Items.Set(ItemIds.Diamond, 500);
            return 0;
        });

        Game.Quit();
        Game.EnterLobby();
        Game.Link.FailNext("BuyDiamondStoreItem", Fault.LoseReply);
        BuyOne();
        Game.WaitUntil(() => PlayFabManager.me.b_storeGiftPackOutcomeUnknown, 60);
        Game.WaitUntil(() => Game.ShowsText("The connection was lost. Please log in again."));
        Game.Photograph("mall-shop-unknown");
        Assert.Equal(460, Game.ServerCount(ItemIds.Diamond));
        Assert.False(UIManager.openWait);
        Game.Run(3);
        Game.Tap("MP_PopBuy/btn_buy");
        Game.Run(3);
        Assert.Equal(2, Game.Link.CallsTo("BuyDiamondStoreItem").Count);

        Game.Quit();
        Game.EnterLobby();
        Assert.Equal((460, hammers + 20), (Save.GetLocalItemCount(ItemIds.Diamond), Save.GetLocalItemCount(ItemIds.Hammer)));
        BuyOne();
        Game.WaitUntil(() => Game.ServerCount(ItemIds.Diamond) == 420 && Save.GetLocalItemCount(ItemIds.Diamond) == 420);
    }

    /// <summary>
    /// While a diamond row's lost answer leaves the outcome unknown, a purchase is refused with one toast that asks for a new
    /// login, and sends nothing: turned away by the page, or at the server's call, as one that passed the page before the
    /// outcome turned unknown is.
    /// </summary>
    [Fact]
    public void APurchaseRefusedForAnEarlierOnesUnknownOutcomeSaysSoOnce()
    {
        OpenTheDiamondShop();
        Game.Tap("shop_0/btn_buy");
        Game.WaitUntil(() => Game.Shows("MP_PopBuy"));
        Game.Link.FailNext("BuyDiamondStoreItem", Fault.LoseReply);
        Game.Tap("MP_PopBuy/btn_buy");
        Game.WaitUntil(() => PlayFabManager.me!.b_storeGiftPackOutcomeUnknown, 60);

        var head = Game.Find("shop_0").Get<UI_StoreHead>()!;
        foreach (Action buy in new Action[]
        {
            () => Game.Tap("MP_PopBuy/btn_buy"),
            () => UI_Store.me!.Server_Buy(head, UI_Store.Diamond, Save.dataStoreDiamondM![head._storItLine], head._originPrice),
        })
        {
            Game.WaitUntil(() => Widgets.ToastTexts().Count == 0);
            buy();
            Game.Step();
            Assert.Equal(["The connection was lost. Please log in again."], Widgets.ToastTexts());
        }
        Assert.Single(Game.Link.CallsTo("BuyDiamondStoreItem"));
    }

    /// <summary>
    /// While something else holds the currencies, a store request is not sent. After 8 s a diamond row only fails; a pack
    /// whose payment the platform has taken cannot be delivered, and its outcome is unknown.
    /// </summary>
    [Fact]
    public void AStoreRequestThatCannotHaveTheCurrenciesIsNotSentAndOnlyAPaidPackLeavesItsOutcomeUnknown()
    {
        OpenTheDiamondShop();
        string? held = null;
        Game.WaitUntil(() => Save.TryBeginExternalCurrencySync(out held));

        Game.Tap("shop_0/btn_buy");
        Game.WaitUntil(() => Game.Shows("MP_PopBuy"));
        Game.Tap("MP_PopBuy/btn_buy");
        Game.Run(7);
        Assert.True(UIManager.openWait);
        Game.WaitUntil(() => Game.ShowsText("The purchase failed."), 3);
        Assert.False(PlayFabManager.me!.b_storeGiftPackOutcomeUnknown);

        StoreGiftPackPurchaseResult? paid = null;
        PlayFabManager.me.Server_BuyStoreGiftPack("pack_hammer_popup", outcome => paid = outcome, "paid-token");
        Game.WaitUntil(() => paid is not null, 10);
        Assert.Equal(("L_loc_network_relogin", true), (paid!.ErrorTerm, PlayFabManager.me.b_storeGiftPackOutcomeUnknown));
        Assert.Empty(Game.Link.CallsTo("BuyDiamondStoreItem"));
        Assert.Empty(Game.Link.CallsTo("MoneyBuyPack"));
        Save.EndExternalCurrencySync(held!);
    }

    /// <summary>Opens the store with 500 diamonds, once its diamond shop shows: the hammers that the server holds.</summary>
    /// <summary>Buys one of the row; the purchase reaches the server, and its answer is on its way.</summary>
    private void BuyWithASlowAnswer(string row)
    {
        Game.Tap($"{row}/btn_buy");
        Game.WaitUntil(() => Game.Shows("MP_PopBuy"));
        Game.Link.LongestDelay = 20;
        Game.Link.FailNext("BuyDiamondStoreItem", Fault.Delay);
        bool bought = false;
        Game.Link.Delivered += call => bought |= call.Name == "BuyDiamondStoreItem";
        Game.Tap("MP_PopBuy/btn_buy");
        Game.WaitUntil(() => bought);
    }

    private int OpenTheDiamondShop(double settle = 0)
    {
        Game.Arrange(call => call.Account.Items.Set(ItemIds.Diamond, 500));
        Game.EnterLobby();
        Game.Run(settle);
        int hammers = Game.ServerCount(ItemIds.Hammer);
        Game.Tap("btn_out_mall");
        Game.WaitUntil(() => UI_Store.me is { b_diamondStoreInitialized: true } && Game.Shows("shop_0/btn_buy"));
        return hammers;
    }

    [Fact]
    public void ARowThatThePurseCannotPaySaysDiamondsAreShort()
    {
        Game.Arrange(call => call.Account.Items.Set(ItemIds.Diamond, 10));
        Game.EnterLobby();
        Game.Tap("btn_out_mall");
        Game.WaitUntil(() => UI_Store.me is { b_diamondStoreInitialized: true } && Game.Shows("shop_0/btn_buy"));
        Game.Tap("shop_0/btn_buy");
        Game.WaitUntil(() => Game.ShowsText("Not enough diamonds."));
        Assert.False(Game.Shows("MP_PopBuy"));
        Assert.Empty(Game.Link.CallsTo("BuyDiamondStoreItem"));
    }

    /// <summary>The diamond shop and its buy-count popup read in every language and fit every window.</summary>
    [Theory]
    [MemberData(nameof(Languages))]
    public void TheDiamondShopAndItsPopupSpeakEachLanguageAndFitEachWindow(string locale, string language)
    {
        Game.Host = Game.Host with { Machine = Game.Host.Machine with { Locale = locale } };
        Game.Arrange(call => call.Account.Items.Set(ItemIds.Diamond, 500));
        Game.EnterLobby();
        Game.Tap("btn_out_mall");
        Game.WaitUntil(() => UI_Store.me is { b_diamondStoreInitialized: true } && Game.Shows("shop_5/btn_buy"));
        Assert.Equal(language, Localization.Language);
        Game.Tap("shop_3/btn_buy");
        Game.WaitUntil(() => Game.Shows("MP_PopBuy"));
        foreach (var (width, height) in ((int, int)[])[(540, 960), (720, 1400), (900, 960), (360, 640)])
        {
            Engine.App.Display.Resize(width, height);
            Game.Run(1);
            AssertShownTextsFit(node => node.GetAbove<UI_Store>() is not null || node.GetAbove<Emberway.Game.Store.Offers.UI_PopBuy>() is not null);
            Game.Photograph($"mall_shop_{language}_{width}x{height}");
        }
    }

    /// <summary>
    /// Paid on the sheet, the payment is booked with the server, which cannot be reached for a while: its booking is tried
    /// again under the spinner, which says that it tries again instead of a silent 40 s, and the try that gets through
    /// books it once and pays it; also after the player took long on the sheet, whose time the payment's wait does not count
    /// against its booking.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(100)]
    public void APaymentWhoseBookingCannotReachTheServerSaysItTriesAgainAndPaysOnceBooked(double secondsOnTheSheet)
    {
        Game.EnterLobby();
        int diamonds = Save.GetLocalItemCount(ItemIds.Diamond);
        Game.Tap("btn_out_mall");
        Game.WaitUntil(() => UI_Store.me is { b_moneyStoreInitialized: true });
        Game.WaitUntil(() => UI_Store.me!.diamondShowcaseHeads.All(head => head.tx_buy!.Text != UI_StoreExchangeRate.Missing));

        Game.AllowError("CreatePaymentOrder");
        Game.Link.Rule = call => call.Name == "CreatePaymentOrder" ? Fault.Unreachable : Fault.None;
        Game.Tap("diamond_0/btn_buy");
        Game.Run(secondsOnTheSheet);
        Game.PayOnTheSheet();
        Game.WaitUntil(() => Game.ShowsText(LG.St("L_loc_network_retry")), seconds: 5);
        Assert.True(UIManager.openWait);
        Game.WaitUntil(() => Game.Link.CallsTo("CreatePaymentOrder").Count >= 4, seconds: 15);
        Assert.True(Game.ShowsText(LG.St("L_loc_network_retry")));
        Game.Run(15);
        Assert.True(StorePaymentService.PendingRequest is not null, "the payment was given up while its booking is tried again");

        Game.Link.Rule = null;
        Game.WaitUntil(() => Save.GetLocalItemCount(ItemIds.Diamond) == diamonds + 120 && !UIManager.openWait, seconds: 30);
        Assert.Equal(diamonds + 120, ServerDiamonds);
        Assert.Single(Game.Link.CallsTo("CreatePaymentOrder").Select(call => call.Parameters.Get("rc_operationId")?.Text()).Distinct());
    }
}
