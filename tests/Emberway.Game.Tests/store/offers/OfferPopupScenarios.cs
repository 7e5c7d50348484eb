using System.Globalization;

namespace Emberway.Game.Tests.Store.Offers;

using Emberway.Backend.Lobby;
using Emberway.Backend.Store;
using Emberway.Engine.Localization;
using Emberway.Engine.Scenes;
using Emberway.Engine.UI;
using Emberway.Game.Data;
using Emberway.Game.Data.State;
using Emberway.Game.Forge;
using Emberway.Game.Lobby.UI;
using Emberway.Game.Presentation;
using Emberway.Game.Presentation.Descriptions;
using Emberway.Game.Presentation.Language;
using Emberway.Game.Presentation.Manager;
using Emberway.Game.Session.Client;
using Emberway.Game.Session.Sdk.Native;
using Emberway.Game.Store;
using Emberway.Game.Store.FirstPay;
using Emberway.Game.Store.Offers;
using Emberway.Game.Store.Pages;
using Emberway.Game.Store.Payment;
using Emberway.Rules.Data;
using Emberway.Rules.Data.Tables;
using Emberway.Rules.Session;
using Emberway.Rules.Store;
using Emberway.Testing;
using Emberway.Testing.Scenario;

public sealed class OfferPopupScenarios : GameTest
{
    private void EnterAt(int chapter, int stage, int hammers = 100, Action<Backend.Frame.Call>? arrange = null)
    {
        Game.Arrange(call =>
        {
            var mainline = call.Section<MainlineRecord>();
            (mainline.highestCompletedChapter, mainline.highestCompletedStage) = (chapter, stage);
            call.Account.Items.Set(ItemIds.Hammer, hammers);
            arrange?.Invoke(call);
        });
        Game.EnterLobby();
        Game.WaitUntil(() => SaveManager.me!.storeDataGetOver);
        Game.Step(2);
    }

    [Fact]
    public void AManualShortageOffersTheHammerPackEveryTimeUntilThreeWereBoughtThatDay()
    {
        EnterAt(1, 3, hammers: 0);
        for (int i = 0; i < 2; i++)
        {
            Game.Tap("btn_Forge");
            Game.WaitUntil(() => UI_HammerPopup.me is not null && Game.ShowsText("x500") && Game.ShowsText("x5"));
            Game.WaitUntil(() => Game.TextOf("MP_HammerPopup/btn_purchase") == "$ 0.99");
            if (i == 0)
            {
                Game.Photograph("hammer-popup");
                AssertTheDaysCratesTurnAtTheServersMidnight();
                // The crate's goods wear their own qualities' frames, as the rewards popup after the purchase shows them.
                foreach (var (cell, item) in new[] { ("hammers", ItemIds.Hammer), ("diamonds", ItemIds.Diamond) })
                    Assert.Equal(UIManager.GetQualityBg(ItemTable.Row(item).quality),
                        Game.Find($"MP_HammerPopup/{cell}/im_quality").Get<Image>()!.Sprite);
            }
            Game.Tap("MP_HammerPopup/btn_close");
            // The next tap comes at once, while the closed popup still waits to be destroyed.
            Game.WaitUntil(() => !Game.Shows("MP_HammerPopup/btn_purchase"));
        }

        Game.Tap("btn_Forge");
        Game.WaitUntil(() => UI_HammerPopup.me is not null);
        int hammers = SaveManager.me!.GetLocalItemCount(ItemIds.Hammer), diamonds = SaveManager.me.GetLocalItemCount(ItemIds.Diamond);
        Game.Tap("MP_HammerPopup/btn_purchase");
        // The sheet names the pack, not the shortage that the popup is titled by.
        Game.WaitUntil(() => NativeSheet.Current is not null);
        Assert.Equal("Crate of Hammers", NativeSheet.Current!.tx_product!.Text);
        Game.PayOnTheSheet();
        // The pack grants what the popup shows.
        Game.WaitUntil(() => UI_HammerPopup.me is null && SaveManager.me.GetLocalItemCount(ItemIds.Hammer) == hammers + 500);
        Assert.Equal(diamonds + 5, SaveManager.me.GetLocalItemCount(ItemIds.Diamond));

        Game.Quit();
        Game.Arrange(call => call.Section<StoreState>().bought["pack_hammer_popup"].Add(2, call.Today, ServerDay.WeekNumber(call.Now)));
        Game.EnterLobby();
        Game.WaitUntil(() => SaveManager.me!.storeDataGetOver);
        Forge.RequestSellPending(confirmHighRarity: true);
        Game.Arrange(call => call.Account.Items.Set(ItemIds.Hammer, 0));
        Assert.False(UI_HammerPopup.TryShowForHammerShortage(HammerShortageSource.Manual));

        // The server's sale day turns while the game runs: the pack is sold again without a visit to the store.
        Game.PassTime(TimeSpan.FromSeconds(StoreGiftPackCatalog.MallScheduleSecondsLeft + 1));
        Game.WaitUntil(() => UI_HammerPopup.TryShowForHammerShortage(HammerShortageSource.Manual), seconds: 5);
    }

    /// <summary>
    /// A crate whose payment came only after its purchase had given up, while its popup stayed open, is bought all the same:
    /// the rewards popup shows the hammers and the crate's popup closes, as a purchase answered in time closes it.
    /// </summary>
    [Fact]
    public void ACratePaidAfterItsPurchaseGaveUpClosesItsOpenPopup()
    {
        EnterAt(1, 3, hammers: 0);
        Prefs.SetString(DesktopSdkPlugin.ModeKey, nameof(NativeSdkMode.LateAfterPay));
        Prefs.Save();
        Game.Tap("btn_Forge");
        Game.WaitUntil(() => Game.TextOf("MP_HammerPopup/btn_purchase") == "$ 0.99");
        int hammers = SaveManager.me!.GetLocalItemCount(ItemIds.Hammer);
        Game.Tap("MP_HammerPopup/btn_purchase");
        Game.PayOnTheSheet();

        Game.WaitUntil(() => SaveManager.me.GetLocalItemCount(ItemIds.Hammer) == hammers + 500,
            seconds: 30 + StorePaymentService.PaymentSeconds + DesktopSdkPlugin.LateAnswerSeconds);
        Game.Run(2);
        Game.Photograph("hammer-crate-late-delivery");
        Assert.True(Game.ShowsText(LG.St("L_gongxihuode")));
        Assert.False(Game.Shows("MP_HammerPopup/btn_purchase"));
    }

    private static ForgeLoopController Forge => ForgeLoopController.me!;

    private void AssertTheDaysCratesTurnAtTheServersMidnight()
    {
        var save = SaveManager.me!;
        Assert.True(save.TryGetServerNow(out var now));
        // The popup was drawn a few frames ago, to the second.
        int minutes = (int)Math.Round((ServerDay.Start(now).AddDays(1) - now).TotalMinutes);
        string expected = LG.Fill("L_hammer_offer_resets", UI_TimeTextShow.Left(minutes));
        Assert.Equal(expected, Game.TextOf("MP_HammerPopup/tx_resets"));

        // A pack that has ended shows no time, not the time since it ended; under a day no days are named but the minutes
        // are, so that the last hours do not read as no time at all.
        var time = UI_HammerPopup.me!.Node.Get<UI_TimeTextShow>()!;
        foreach (var (left, text) in new[] { (TimeSpan.FromDays(-3), ""), (TimeSpan.FromMinutes(2 * 1440 + 330), "2d 5h"),
                     (TimeSpan.FromHours(13.5), "13h 30m"), (TimeSpan.FromMinutes(40.5), "40m") })
        {
            time.AwakeSet(GfitPackType.foreverPack, now.Add(left).ToString("yyyy-MM-dd HH:mm:ss", CultureInfo.InvariantCulture));
            Assert.Equal(text == "" ? "" : LG.Fill("L_hammer_offer_resets", text), Game.TextOf("MP_HammerPopup/tx_resets"));
        }

        // The minutes run while the popup stays open.
        Game.Run(61);
        Assert.Equal(LG.Fill("L_hammer_offer_resets", "39m"), Game.TextOf("MP_HammerPopup/tx_resets"));
        UI_HammerPopup.me.RefreshView();
    }

    [Fact]
    public void InContinuousForgingTheFirstThirdAndFifthShortageOfTheDayOfferThePack()
    {
        EnterAt(1, 3, hammers: 0);
        List<bool> shown = [];
        for (int i = 0; i < 5; i++)
        {
            shown.Add(UI_HammerPopup.TryShowForHammerShortage(HammerShortageSource.Automatic));
            Game.WaitUntil(() => !UI_HammerPopup.b_openRequestInFlight);
            UI_HammerPopup.me?.Close();
            Game.WaitUntil(() => UI_HammerPopup.me is null);
        }

        Assert.Equal([true, false, true, false, true], shown);

        // A new day counts from one again.
        Game.PassTime(TimeSpan.FromDays(1));
        Assert.True(UI_HammerPopup.TryShowForHammerShortage(HammerShortageSource.Automatic));
    }

    [Fact]
    public void TheCoinBlessingAppearsAtTwoTwentyAndVanishesOnceBought()
    {
        EnterAt(2, 19);
        Assert.False(Game.Shows("btn_out_coinBlessing"));

        Game.Quit();
        EnterAt(2, 20);
        Game.WaitUntil(() => Game.Shows("btn_out_coinBlessing") && LobbyManager.me!.btn_out_coinBlessing!.Node.Find("redPoint")!.Active);
        Game.Tap("btn_out_coinBlessing");
        Game.WaitUntil(() => Game.Shows("MP_CoinBlessing") && Game.TextOf("MP_CoinBlessing/btn_purchase") == "$ 5.99");
        Assert.False(LobbyManager.me!.btn_out_coinBlessing!.Node.Find("redPoint")!.Active);
        Game.Photograph("coin-blessing");
        Game.Tap("MP_CoinBlessing/btn_purchase");
        // The sheet shows the blessing's own picture, and its purchase is confirmed, as no reward popup does.
        Game.WaitUntil(() => NativeSheet.Current is not null);
        Assert.Equal("coin_blessing", NativeSheet.Current!.im_product!.Sprite?.Name);
        Game.PayOnTheSheet();

        Game.WaitUntil(() => !Game.Shows("MP_CoinBlessing") && !Game.Shows("btn_out_coinBlessing"));
        Assert.True(Game.ShowsText("The blessing is yours: gear now sells for 10% more gold."));
        Game.WaitUntil(() => Forge.State.hasGoldBlessing);
        Assert.True(Game.OnServer(call => new Backend.Forge.Smithy(call).State.hasGoldBlessing));
    }

    /// <summary>
    /// A blessing whose delivery no purchase hears of, since the game died after Pay, the delivery's first answer was lost
    /// or the plug-in answered Pay only after the game had given the payment up, still blesses the forge once it is
    /// delivered: at the next start, when the delivery goes again, or when the late answer comes; a popup left open closes.
    /// </summary>
    [Theory]
    [InlineData(NativeSdkMode.CrashAfterPay)]
    [InlineData(NativeSdkMode.Normal)]
    [InlineData(NativeSdkMode.LateAfterPay)]
    public void ACoinBlessingDeliveredAfterItsPurchaseEndedStillBlessesTheForge(NativeSdkMode mode)
    {
        EnterAt(2, 20);
        bool crashAfterPay = mode == NativeSdkMode.CrashAfterPay;
        if (mode == NativeSdkMode.Normal) Game.Link.FailNext("DeliverPurchase", Fault.LoseReply);
        Prefs.SetString(DesktopSdkPlugin.ModeKey, mode.ToString());
        Prefs.Save();

        Game.Tap("btn_out_coinBlessing");
        Game.WaitUntil(() => Game.Shows("MP_CoinBlessing/btn_purchase"));
        Game.Tap("MP_CoinBlessing/btn_purchase");
        Game.PayOnTheSheet();
        if (crashAfterPay)
        {
            Game.WaitUntil(() => Prefs.GetString(DesktopSdkPlugin.OrdersKey, "") != "");
            Game.Crash();
            Prefs.SetString(DesktopSdkPlugin.ModeKey, nameof(NativeSdkMode.Normal));
            Prefs.Save();
            Game.EnterLobby();
        }

        Game.WaitUntil(() => Prefs.GetString(DesktopSdkPlugin.OrdersKey, "") == ""
            && Game.OnServer(call => new Backend.Forge.Smithy(call).State.hasGoldBlessing),
            seconds: 90 + StorePaymentService.PaymentSeconds + DesktopSdkPlugin.LateAnswerSeconds);
        Game.WaitUntil(() => Forge.State.hasGoldBlessing && !Game.Shows("btn_out_coinBlessing"));
        // A popup that stood open through it no longer offers what is bought.
        Game.Run(1);
        Assert.False(Game.Shows("MP_CoinBlessing/btn_purchase"));
    }

    /// <summary>
    /// An offer's failed payment says why, with its code and whether to pay again, for as long as it takes to read; the
    /// player's own cancel says only that, for a moment.
    /// </summary>
    [Fact]
    public void AnOffersFailedPaymentStaysLongEnoughToReadAndACancelOnlyAMoment()
    {
        EnterAt(2, 20);
        Game.Tap("btn_out_coinBlessing");
        Game.WaitUntil(() => Game.Shows("MP_CoinBlessing/btn_purchase"));
        Game.Tap("MP_CoinBlessing/btn_purchase");
        Game.WaitUntil(() => NativeSheet.Current is not null);
        Game.Tap("btn_cancel");
        string cancelled = LG.St(PaymentTexts.PlayerCancelTerm);
        Game.WaitUntil(() => Game.ShowsText(cancelled));
        Game.Run(1.5);
        Assert.False(Game.ShowsText(cancelled));

        Game.Link.FailNext("DeliverPurchase", Fault.BreakAfterRequest);
        Game.Tap("MP_CoinBlessing/btn_purchase");
        Game.PayOnTheSheet();
        string failure = PaymentTexts.LocalizeError(
            StorePaymentResult.Failure("pack_coin_blessing", "request_timeout", null, StorePaymentStatus.TimedOut).ErrorTerm);
        Game.WaitUntil(() => Game.ShowsText(failure));
        Game.Run(3);
        Assert.True(Game.ShowsText(failure));
    }

    /// <summary>Opens the coin blessing's popup at its price and taps it: the plug-in's sheet is open.</summary>
    private UI_CoinBlessing OpenTheBlessingsSheet()
    {
        EnterAt(2, 20);
        Game.Tap("btn_out_coinBlessing");
        Game.WaitUntil(() => Game.Shows("MP_CoinBlessing") && Game.TextOf("MP_CoinBlessing/btn_purchase") == "$ 5.99");
        var popup = Game.Find("MP_CoinBlessing").Get<UI_CoinBlessing>()!;
        Game.Tap("MP_CoinBlessing/btn_purchase");
        Game.WaitUntil(() => NativeSheet.Current is not null);
        return popup;
    }

    /// <summary>An offer popup learns from the store page how a purchase of its own pack ended there.</summary>
    [Fact]
    public void AnOfferPopupHearsTheStorePageEndAPurchaseOfItsPackAndOnlyOfItsPack()
    {
        var popup = OpenTheBlessingsSheet();
        Assert.True(StoreGiftPackCatalog.TryGetUniqueByType(Rules.Data.Tables.GfitPackType.coinBlessingPack, out var pack, out _));

        LobbyManager.me!.LoadStoreUI();
        Game.WaitUntil(() => UI_Store.me is not null);
        Assert.True(popup.b_purchasePending);

        // The page refuses a line that it does not sell, and then the pack itself while its payment is open.
        UI_Store.me!.BuyGiftPackByLine(9999);
        Assert.True(popup.b_purchasePending);
        UI_Store.me.BuyGiftPackByLine(pack!.StoreItemLine);
        Game.WaitUntil(() => !popup.b_purchasePending);
        Assert.True(Game.Shows("MP_CoinBlessing"));
        NativeSheet.Current?.BtnCancel();
    }

    /// <summary>
    /// A closed popup waits parked, still active, until it is destroyed: it has given up its purchase all the same, and the
    /// answer changes nothing in it. Opened again, it sells afresh.
    /// </summary>
    [Fact]
    public void AnOfferPopupClosedWhileItsSheetIsOpenHearsNothingOfThatPurchase()
    {
        var popup = OpenTheBlessingsSheet();

        popup.Close();
        Assert.True(popup.Node.ActiveInHierarchy && UIManager.uiManager!.IsParked(popup.Node));
        Assert.False(popup.b_purchasePending);
        NativeSheet.Current!.BtnCancel();
        Game.Run(1);
        Assert.False(Game.ShowsText("Payment cancelled."));

        Game.Tap("btn_out_coinBlessing");
        Game.WaitUntil(() => Game.Shows("MP_CoinBlessing"));
        Assert.Same(popup, Game.Find("MP_CoinBlessing").Get<UI_CoinBlessing>());
        Game.Tap("MP_CoinBlessing/btn_purchase");
        Game.WaitUntil(() => NativeSheet.Current is not null && popup.b_purchasePending);
        NativeSheet.Current!.BtnCancel();
        Game.WaitUntil(() => !popup.b_purchasePending && Game.ShowsText("Payment cancelled."));
        Assert.True(Game.Shows("MP_CoinBlessing"));
    }

    /// <summary>
    /// The platform fails a payment whose sheet outlived its popup: the player hears of it once, wherever she is, as she
    /// does while the popup is still open.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void AnOffersPaymentThatFailsSaysSoOnceWhetherOrNotItsPopupIsStillOpen(bool b_closedFirst)
    {
        var popup = OpenTheBlessingsSheet();
        if (b_closedFirst) popup.Close();

        Game.Link.Impostor = call => call.Name == "CreatePaymentOrder" ? new { success = false, error = "declined" } : null;
        NativeSheet.Current!.BtnConfirm();
        string failure = PaymentTexts.LocalizeError(StorePaymentResult.Failure(
            "pack_coin_blessing", "purchase_not_available", "-1010", StorePaymentStatus.Failed).ErrorTerm);
        Game.WaitUntil(() => Widgets.ToastTexts().Count > 0);
        Game.Step();
        Assert.Equal([failure], Widgets.ToastTexts());
        Assert.Equal(!b_closedFirst, OfferPurchase.IsShown(popup));
    }

    [Fact]
    public void TheFirstPurchaseOpensAfterOneNineIsBoughtThenClaimedAndTheForgeHoldsItsEquipment()
    {
        EnterAt(1, 8);
        Assert.False(Game.Shows("btn_out_firstPay"));

        Game.Quit();
        EnterAt(1, 9);
        Game.WaitUntil(() => Game.Shows("btn_out_firstPay"));
        Game.Tap("btn_out_firstPay");
        Game.WaitUntil(() => Game.Shows("MP_FirstPay") && Game.TextOf("MP_FirstPay/btn_purchase") == "$ 1.99");
        Assert.False(Game.Shows("MP_FirstPay/btn_purchase/redPoint"));
        Game.Photograph("firstpay-1");
        Game.Tap("MP_FirstPay/btn_purchase");
        Game.PayOnTheSheet();

        Game.WaitUntil(() => Game.TextOf("MP_FirstPay/btn_purchase") == "Claim");
        Assert.True(Game.Shows("MP_FirstPay/btn_purchase/redPoint"));
        Assert.False(Game.Shows("MP_ItemShow"));
        Game.Photograph("firstpay-claim");
        Game.Tap("MP_FirstPay/btn_purchase");

        Game.WaitUntil(() => !Game.Shows("MP_FirstPay") && Game.Shows("MP_ItemShow"));
        // The forge is idle, but its equipment waits for the items' popup to close rather than open underneath it.
        Game.Run(2);
        Assert.False(Forge.IsAutoForgeBatchPresenting);
        Assert.False(Game.Shows("MP_EquipedComparison"));
        // A sync while the items are shown carries the revision of the claim, which granted the equipment's tickets.
        Forge.RequestForgeBatchSync();
        Game.WaitUntil(() => !Forge.HasPendingForgeBatchSync);
        Game.Tap("MP_ItemShow/buttonOK");
        Game.WaitUntil(() => Forge.PendingEquipment is { itemId: 40000 });
        // The pack's items were shown once, at the claim: neither the purchase nor the equipment shows them again.
        Assert.False(Game.Shows("MP_ItemShow"));
        Assert.True(Game.OnServer(call => call.Section<StoreState>().firstPayClaimed.Contains("pack_firstpay1")));
    }

    public static TheoryData<string, string, int> FirstPayStages => new()
    {
        { "en-US", Localization.English, 1 },
        { "en-US", Localization.English, 2 },
        { "en-US", Localization.English, 3 },
        { "zh-CN", Localization.SimplifiedChinese, 3 },
        { "zh-TW", Localization.TraditionalChinese, 3 },
        { "ko-KR", Localization.Korean, 3 },
    };

    /// <summary>Each stage's popup shows every reward that its claim grants: its equipment and all of its pack's items.</summary>
    [Theory]
    [MemberData(nameof(FirstPayStages))]
    public void TheFirstPurchaseShowsEveryRewardOfItsStage(string locale, string language, int stage)
    {
        Game.Host = Game.Host with { Machine = Game.Host.Machine with { Locale = locale } };
        EnterAt(2, 1, arrange: call =>
        {
            for (int earlier = 1; earlier < stage; earlier++)
            {
                call.Section<StoreState>().bought[$"pack_firstpay{earlier}"] = new PurchaseCount { total = 1 };
                call.Section<StoreState>().firstPayClaimed.Add($"pack_firstpay{earlier}");
            }
        });
        Game.Tap("btn_out_firstPay");
        Game.WaitUntil(() => Game.Shows("MP_FirstPay") && Game.TextOf("MP_FirstPay/btn_purchase") != UI_StoreExchangeRate.Missing);

        var row = PlayFabManager.FirstPayRows![stage - 1];
        Assert.True(StoreGiftPackCatalog.TryGet(row.storePlayFabID, out var entry, out _));
        int granted = FirstPayRules.ParseEquipmentRewards(row.equipmentRewards).Count + entry.Rewards.Count;
        var popup = Scenes.FindAll<UI_FirstPay>().Single();
        var shown = popup.rewardIcons.Where(icon => Widgets.IsShown(icon.Node)).ToList();
        Assert.Equal(granted, shown.Count);
        Assert.All(shown, icon => Assert.NotNull(icon.Sprite));
        Assert.Equal(language, Localization.Language);
        AssertTextsFitEachWindow<UI_FirstPay>($"firstpay{stage}");
    }

    [Fact]
    public void TheWhereToGetBoxOfDiamondsOpensTheStore()
    {
        Game.EnterLobby();
        UI_GetWay.me!.CallSetMe(ItemIds.Diamond);
        Game.Tap("diamondBox/store");
        Game.WaitUntil(() => UI_Store.me is { b_moneyStoreInitialized: true } && Game.Shows("M_Mall"));
        Assert.False(Game.Shows("MP_GetWay/ways"));
    }

    [Fact]
    public void TheBuyCountPopupGreysWhatTheRowsLimitOrThePurseForbids()
    {
        Game.Arrange(call => call.Account.Items.Set(ItemIds.Diamond, 250));
        Game.EnterLobby();
        UI_PopBuy? popup = null;
        UIManager.uiManager!.CallOnceUI(UI_PopBuy.PageName, panel => popup = panel!.Get<UI_PopBuy>());
        Game.WaitUntil(() => popup is not null);
        bool[] Interactable() => [.. new[] { popup!.btn_add, popup.btn_addMax, popup.btn_minus, popup.btn_buy }.Select(b => b!.Interactable)];

        popup!.CallPopBuy(ItemIds.Diamond, 100, "L_mall_diamonds", 5, 3, 1, null, null);
        Assert.Equal([false, false, false, true], Interactable());

        popup.CallPopBuy(ItemIds.Diamond, 100, "L_item_2", 5, 0, 0, UIManager.GetQualityBgFrID(3), ItemTable.Row(ItemIds.Hammer).icon);
        Game.Tap("btn_add");
        Assert.Equal((2, "200/250", "x10"), (UI_PopBuy._selectBuyCount, Game.TextOf("tx_needCount"), Game.TextOf("item/tx_count")));
        Assert.Equal([false, false, true, true], Interactable());
        Game.Photograph("popbuy");
        Game.Tap("MP_PopBuy/btn_close");
        Assert.Equal(1, UI_PopBuy._selectBuyCount);
    }
}
