namespace Emberway.Game.Tests.Store;

using Emberway.Core.Assets;
using Emberway.Core.Json;
using Emberway.Game.Data.State;
using Emberway.Game.Lobby.UI;
using Emberway.Engine.Localization;
using Emberway.Game.Presentation.Language;
using Emberway.Game.Presentation.Manager;
using Emberway.Game.Publisher;
using Emberway.Game.Session.Client;
using Emberway.Game.Session.Sdk;
using Emberway.Game.Session.Sdk.Native;
using Emberway.Game.Store.Pages;
using Emberway.Rules.Data;
using Emberway.Rules.Session;
using Emberway.Rules.Store;
using Emberway.Testing;

public sealed class StoreFaultScenarios : GameTest
{
    private int ServerGold => Game.ServerCount(ItemIds.Gold);

    [Fact]
    public void ABoxClaimWhoseReplyIsLostIsResentWithItsIdAndPaidOnce()
    {
        Game.EnterLobby();
        int gold = ServerGold;
        JsonNode? reply = null;
        Game.Link.FailNext("BuyADBox", Fault.LoseReply);

        PlayFabManager.me!.PlayFab_BuyADBox("ADBox_gold", (result, _) => reply = result ?? "refused");
        Game.WaitUntil(() => reply is not null, 60);

        var calls = Game.Link.CallsTo("BuyADBox");
        Assert.Equal(2, calls.Count);
        Assert.Equal(calls[0].Parameters.Get("rc_operationId").Text(), calls[1].Parameters.Get("rc_operationId").Text());
        Assert.Equal(gold + 3600, ServerGold);
        Assert.Equal(5, reply.Get("remain").ToInt());
    }

    /// <summary>
    /// A box claimed while another request holds the wait mask leaves the mask to that request, through a lost reply and
    /// its resend; a claim that put the mask up itself takes it down.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void ABoxClaimTakesDownOnlyAWaitMaskThatItPutUp(bool heldByAnother)
    {
        Game.EnterLobby();
        Game.WaitUntil(() => !UIManager.openWait);
        UIManager.openWait = heldByAnother;
        JsonNode? reply = null;
        Game.Link.FailNext("BuyADBox", Fault.LoseReply);

        PlayFabManager.me!.PlayFab_BuyADBox("ADBox_gold", (result, _) => reply = result ?? "refused");
        Assert.True(UIManager.openWait);
        Game.WaitUntil(() => reply is not null, 60);

        Assert.Equal(heldByAnother, UIManager.openWait);
        UIManager.openWait = false;
    }

    /// <summary>
    /// The diamond box's first reply is lost, and another reply brings the server's diamonds, the box's among them, in before
    /// the resend is answered, as a forge sync's or a coin upload's does: the replayed grant must not be added to them again.
    /// </summary>
    [Fact]
    public void ABoxWhoseGrantAnotherReplyBroughtInIsNotAddedAgain()
    {
        Game.EnterLobby();
        Game.Tap("btn_out_mall");
        var box = Game.Find("box_diamond")!.Get<UI_TimeBox>()!;
        Game.WaitUntil(() => box.State == "free");
        Game.AllowError("BuyADBox");
        Game.Link.FailNext("BuyADBox", Fault.LoseReply);

        Game.Tap("box_diamond/btn_buy");
        Game.WaitUntil(() => Game.Link.CallsTo("BuyADBox").Count == 1);
        Assert.True(SaveManager.me!.TryApplyServerItemCount(ItemIds.Diamond, Game.ServerCount(ItemIds.Diamond), b_includeQueuedChanges: true));
        Game.WaitUntil(() => box._remain == 5, seconds: 90);

        Game.WaitUntil(() => Game.Link.IsQuiet);
        Assert.Equal(Game.ServerCount(ItemIds.Diamond), SaveManager.me.GetLocalItemCount(ItemIds.Diamond));
        Assert.True(Game.Shows("MP_ItemShow"));
    }

    /// <summary>
    /// The gold box's first reply is lost and the player leaves the store; its page is gone by the time the resend is
    /// answered, and the gold that the server paid must still come into the game, with the day's claim counted off.
    /// </summary>
    [Fact]
    public void ABoxClaimAnsweredAfterTheStoreClosedStillBringsItsGoldIn()
    {
        Game.EnterLobby();
        // The lobby makes the store's page ahead, parked, a few seconds in; a page closed after that is destroyed.
        Game.Run(5);
        Game.Tap("btn_out_mall");
        var box = Game.Find("box_gold")!.Get<UI_TimeBox>()!;
        Game.WaitUntil(() => box.State == "free");
        int gold = ServerGold;
        Game.AllowError("BuyADBox");
        Game.Link.FailNext("BuyADBox", Fault.LoseReply);

        Game.Tap("box_gold/btn_buy");
        Game.WaitUntil(() => Game.Link.CallsTo("BuyADBox").Count == 1);
        // The spinner holds the page's buttons; the player leaves it as a run that starts behind it takes her away.
        UI_Store.me!.CloseMeSet();
        Game.WaitUntil(() => !box.Node.IsAlive(), 30);
        Game.WaitUntil(() => Game.Link.CallsTo("BuyADBox").Count == 2, 90);
        Game.WaitUntil(() => Game.Link.IsQuiet && !UIManager.openWait);

        Assert.True(ServerGold > gold);
        Assert.Equal(ServerGold, SaveManager.me!.GetLocalItemCount(ItemIds.Gold));
        Assert.Equal("5", SaveManager.me.dic_saveTime_data["ADBox_gold_noCDCountRemain"]);
    }

    [Fact]
    public void TheLoginsLoadEndsWithItsStoreSnapshotOrThirtySecondsAfterAskingAndThenAsksAgain()
    {
        Game.Boot();
        Game.WaitUntil(() => PlayFabManager.me is { b_loadingServerOver: true });
        Assert.True(SaveManager.me!.storeDataGetOver);
        Game.Quit();

        int asked = Game.Link.CallsTo("GetStoreData").Count;
        Game.Link.FailNext("GetStoreData", Fault.LoseReply);
        Game.Boot();
        Game.WaitUntil(() => Game.Link.CallsTo("GetStoreData").Count > asked);
        Game.Run(25);
        Assert.False(PlayFabManager.me!.b_loadingServerOver);

        Game.WaitUntil(() => PlayFabManager.me!.b_loadingServerOver, 10);
        Assert.False(SaveManager.me!.storeDataGetOver);
        Game.WaitUntil(() => SaveManager.me!.storeDataGetOver, 15);
        Game.EnterLobby();
    }

    /// <summary>
    /// The login's snapshot request fails as it is sent: the load goes on, the request is not left in flight, and the
    /// snapshot is asked for again and comes.
    /// </summary>
    [Fact]
    public void ASnapshotThatFailsAsItIsSentEndsTheLoginsLoadAndIsAskedAgain()
    {
        bool failed = false;
        Game.Link.Sending += sent =>
        {
            if (sent.Name != "GetStoreData" || failed) return;
            failed = true;
            throw new InvalidOperationException("socket closed");
        };
        Game.Boot();
        Game.WaitUntil(() => PlayFabManager.me is { b_loadingServerOver: true }, 10);

        Assert.True(Game.HasLogged("[Store] Snapshot dispatch failed: InvalidOperationException"));
        Game.WaitUntil(() => SaveManager.me!.storeDataGetOver, 15);
        Assert.False(PlayFabManager.me!.b_storeDataRefreshInFlight);
    }

    /// <summary>
    /// The login's snapshot fails and the player buys a pack before it is asked again: the store is not yet known, which is
    /// no reason to call the pack not on sale. The purchase asks for the snapshot itself and goes on to the sheet.
    /// </summary>
    [Fact]
    public void APackBoughtBeforeAnySnapshotCameAsksForOneAndIsSold()
    {
        Game.Link.FailNext("GetStoreData", Fault.Unavailable);
        Game.EnterLobby();
        Assert.False(SaveManager.me!.storeDataGetOver);

        StoreGiftPackPurchaseResult? result = null;
        PlayFabManager.me!.Server_BuyStoreGiftPack("pack_hammer_popup", outcome => result = outcome);
        Game.WaitUntil(() => result is not null || NativeSheet.Current is not null, 60);
        Assert.Null(result);
        Assert.True(SaveManager.me.storeDataGetOver);
    }

    /// <summary>
    /// A second tap on a pack while the first purchase of it waits for its snapshot, or for its payment on the sheet, is
    /// refused as a purchase under way; a page closed during that wait ends its purchase without an answer or a sheet.
    /// </summary>
    [Fact]
    public void ASecondTapWhileAPackIsPreparedOrPaidIsRefusedAndAClosedPageEndsItsPurchaseUnpaid()
    {
        Game.EnterLobby();
        Game.WaitUntil(() => SaveManager.me!.storeDataGetOver);
        var client = PlayFabManager.me!;
        client.ResetStorePurchaseSession();
        Game.Link.LongestDelay = 5;
        Game.Link.FailNext("GetStoreData", Fault.Delay);
        bool open = true;
        StoreGiftPackPurchaseResult? closed = null, second = null;
        client.Server_BuyStoreGiftPack("pack_hammer_popup", outcome => closed = outcome, func_canContinue: () => open);
        Game.WaitUntil(() => client.b_storeGiftPackPreparationInFlight);
        client.Server_BuyStoreGiftPack("pack_hammer_popup", outcome => second = outcome);
        Assert.Equal("L_guanjiabuying", second?.ErrorTerm);

        open = false;
        Game.WaitUntil(() => !client.b_storeGiftPackPreparationInFlight, 10);
        Game.Run(1);
        Assert.Null(closed);
        Assert.Null(NativeSheet.Current);
        Assert.False(UIManager.openWait);

        StoreGiftPackPurchaseResult? paying = null;
        client.Server_BuyStoreGiftPack("pack_hammer_popup", outcome => paying = outcome);
        Game.WaitUntil(() => NativeSheet.Current is not null, 10);
        second = null;
        client.Server_BuyStoreGiftPack("pack_hammer_popup", outcome => second = outcome);
        Assert.Equal("L_guanjiabuying", second?.ErrorTerm);
        NativeSheet.Current!.BtnCancel();
        Game.WaitUntil(() => paying is not null, 10);
        Assert.False(paying!.Success);
        Assert.False(client.b_storeGiftPackPurchaseInFlight);
    }

    /// <summary>A new store session drops the purchase that waited for a snapshot, and with it the flag that kept others out.</summary>
    [Fact]
    public void AStoreSessionResetWhileAPurchaseWaitsForItsSnapshotLeavesTheNextSessionFreeToBuy()
    {
        Game.EnterLobby();
        var client = PlayFabManager.me!;
        client.ResetStorePurchaseSession();
        Game.Link.FailNext("GetStoreData", Fault.LoseReply);
        StoreGiftPackPurchaseResult? first = null, second = null;
        client.Server_BuyStoreGiftPack("pack_hammer_popup", outcome => first = outcome);
        Game.WaitUntil(() => client.b_storeGiftPackPreparationInFlight && client.b_storeDataRefreshInFlight);

        client.ResetStorePurchaseSession();
        Game.Run(1);
        Assert.Null(first);
        Assert.False(client.b_storeGiftPackPreparationInFlight);
        Assert.False(UIManager.openWait);
        client.Server_BuyStoreGiftPack("pack_hammer_popup", outcome => second = outcome);
        Game.WaitUntil(() => second is not null || NativeSheet.Current is not null);
        Assert.Null(first);
        Assert.NotEqual("L_guanjiabuying", second?.ErrorTerm);
    }

    /// <summary>
    /// A purchase that waits for a new snapshot keeps the wait mask up the whole time, also when the mask was another's as
    /// it began and that one lowered it meanwhile; it lowers it once the snapshot came.
    /// </summary>
    [Fact]
    public void APurchaseWaitingForItsSnapshotKeepsTheMaskUpWhenItsFirstOwnerLowersIt()
    {
        Game.EnterLobby();
        Game.WaitUntil(() => Game.Link.IsQuiet && !UIManager.openWait);
        var client = PlayFabManager.me!;
        client.ResetStorePurchaseSession();
        Game.Link.LongestDelay = 5;
        Game.Link.FailNext("GetStoreData", Fault.Delay);
        UIManager.openWait = true;
        client.Server_BuyStoreGiftPack("pack_hammer_popup", _ => { });
        Game.WaitUntil(() => client.b_storeGiftPackPreparationInFlight && client.b_storeDataRefreshInFlight);

        // The page that had raised it is done and lowers it.
        UIManager.openWait = false;
        Game.Step();
        Assert.True(UIManager.openWait);
        Game.WaitUntil(() => !client.b_storeGiftPackPreparationInFlight, 30);
        Game.WaitUntil(() => NativeSheet.Current is not null);
    }

    [Fact]
    public void TheNextLoginsStoreSessionForgetsTheLastAccountsFreedomFromAds()
    {
        Game.EnterLobby();
        ADManager.me!.b_offADIsActive = true;

        PlayFabManager.me!.ResetStorePurchaseSession();

        Assert.False(ADManager.me.b_offADIsActive);
    }

    [Fact]
    public void TheDeviceRecordIsLoggedWithoutItsKeyOrItsIds()
    {
        var record = new JsonObject
        {
            ["openId"] = "device-7f3a", ["gaid"] = "38400000-8cf0-11bd-b23e-10b96e40000d", ["appkey"] = "k-secret", ["brand"] = "Desktop",
        };

        string line = ZqSdk.MaskForLog(record);

        Assert.DoesNotContain("device-7f3a", line);
        Assert.DoesNotContain("38400000", line);
        Assert.DoesNotContain("k-secret", line);
        Assert.Contains("\"brand\":\"Desktop\"", line);
    }

    /// <summary>
    /// The account's other device has opened two of the day's diamond boxes since this one logged in: the claim made here is
    /// the day's third, and the box and the lobby's red point then count what the server says is left, not one less than the
    /// count that this device had at login.
    /// </summary>
    [Fact]
    public void ABoxCountsWhatTheServerLeavesAfterAnotherDevicesClaims()
    {
        Game.EnterLobby();
        Game.Tap("btn_out_mall");
        var box = Game.Find("box_diamond")!.Get<UI_TimeBox>()!;
        Game.WaitUntil(() => box.State == "free");
        var other = new Progression.OtherDevice(Game);
        for (int i = 0; i < 2; i++)
            other.Call("BuyADBox", ("rc_typeID", UI_TimeBox.Diamond), ("rc_operationId", Guid.NewGuid().ToString("N")));

        Game.Tap("box_diamond/btn_buy");
        Game.WaitUntil(() => Game.Link.CallsTo("BuyADBox").Count == 1 && Game.Link.IsQuiet && !UIManager.openWait);
        Assert.Equal((3, "AD", "3"), (box._remain, box.State,
            SaveManager.me!.dic_saveTime_data[UI_TimeBox.Diamond + SaveManager.DailyBoxCountSuffix]));
    }

    /// <summary>
    /// The other device has bought two of the day's stamina for diamonds since this one logged in, so the box here asks
    /// 100 diamonds where the server now asks 300: the claim is refused at no cost and the box then asks the server's
    /// price, which the next tap pays.
    /// </summary>
    [Fact]
    public void StaminaForDiamondsIsNeverChargedAboveThePriceThatTheBoxShowed()
    {
        var box = StaminaBoxAtTheFirstPriceAfterTwoBoughtElsewhere();

        Game.Tap("box_staminaDiamond/btn_buy");
        Game.WaitUntil(() => Game.Link.CallsTo("BuyADBox").Count == 1 && Game.Link.IsQuiet && !UIManager.openWait);
        Assert.True(Game.ShowsText(LG.Fill("L_mall_box_price_changed", 300)));
        Assert.Equal((8, 300, 700), (box._remain, box._needDiamond, Game.ServerCount(ItemIds.Diamond)));
        // The box opened again asks the server's price too, and is not refused a second time.
        Assert.Equal("8", SaveManager.me!.dic_saveTime_data[UI_TimeBox.StaminaByDiamonds + SaveManager.DailyBoxCountSuffix]);

        Game.Run(3);
        Game.Tap("box_staminaDiamond/btn_buy");
        Game.WaitUntil(() => Game.Link.CallsTo("BuyADBox").Count == 2 && Game.Link.IsQuiet && !UIManager.openWait);
        Assert.Equal((7, 400, 400), (box._remain, box._needDiamond, Game.ServerCount(ItemIds.Diamond)));
        Assert.Equal(400, SaveManager.me!.GetLocalItemCount(ItemIds.Diamond));
    }

    /// <summary>
    /// The stamina box asks 100 diamonds a second before the server's midnight, where the server, after the other device's two
    /// claims, asks 300: the refusal is answered after midnight, and its count of the day before is none of the new day's,
    /// whose boxes start whole at the first price. The toast says that the day has turned, not that another device took
    /// today's boxes.
    /// </summary>
    [Fact]
    public void AStaminaRefusalAnsweredAfterMidnightLeavesTheNewDaysBoxesWhole()
    {
        var midnight = new DateTimeOffset(2026, 3, 2, 16, 0, 0, TimeSpan.Zero);
        Game.ServerClock.Now = Game.DeviceClock.Now = midnight.AddMinutes(-2);
        var box = StaminaBoxAtTheFirstPriceAfterTwoBoughtElsewhere();
        Game.Run((midnight - Game.ServerClock.Now).TotalSeconds - 1);

        Game.Link.AnswerLate("BuyADBox", 3);
        Game.Tap("box_staminaDiamond/btn_buy");
        Game.WaitUntil(() => Game.Link.CallsTo("BuyADBox").Count == 1 && Game.Link.IsQuiet && !UIManager.openWait);
        Game.Link.Rule = null;

        Assert.True(Game.ServerClock.Now > midnight);
        Assert.Equal("price_changed", Game.Link.CallsTo("BuyADBox")[0].Result.Get("error").Text());
        Assert.Equal((10, 100, 700), (box._remain, box._needDiamond, Game.ServerCount(ItemIds.Diamond)));
        Assert.Equal("10", SaveManager.me!.dic_saveTime_data[UI_TimeBox.StaminaByDiamonds + SaveManager.DailyBoxCountSuffix]);
        Assert.True(Game.ShowsText(LG.Fill("L_mall_box_new_day", 100)));
        Assert.False(Game.ShowsText(LG.Fill("L_mall_box_price_changed", 100)));
    }

    /// <summary>
    /// The gold box is claimed a second before midnight by the game's reckoning of the server's clock, which lags the server's
    /// by two: the server counts the claim off the new day, and the game's own turn of the day a moment later keeps that count
    /// rather than opening the new day's boxes whole again.
    /// </summary>
    [Fact]
    public void ABoxClaimCountedOffTheServersNewDayKeepsItsCountThroughTheGamesOwnMidnight()
    {
        var midnight = new DateTimeOffset(2026, 3, 2, 16, 0, 0, TimeSpan.Zero);
        Game.ServerClock.Now = Game.DeviceClock.Now = midnight.AddMinutes(-2);
        Game.EnterLobby();
        Game.Tap("btn_out_mall");
        var box = Game.Find("box_gold")!.Get<UI_TimeBox>()!;
        Game.WaitUntil(() => box.State == "free");
        RunToASecondBeforeWithTheServerASecondPast(midnight);

        ClaimThroughTheGamesMidnight("box_gold/btn_buy");

        var claim = Game.Link.CallsTo("BuyADBox")[0].Result;
        Assert.Equal((ServerDay.Number(midnight.UtcDateTime), 5), (claim.Get("day").ToInt(), claim.Get("remain").ToInt()));
        Assert.Equal(ServerDay.Number(midnight.UtcDateTime), SaveManager.me!.taskDayNumber);
        Assert.Equal("5", SaveManager.me.dic_saveTime_data[UI_TimeBox.Gold + SaveManager.DailyBoxCountSuffix]);
    }

    /// <summary>
    /// The stamina box asks 100 diamonds a second before midnight by the game's reckoning, which lags the server's by two, and
    /// the other device has bought two of the new day's: the refusal's count is the new day's, at 300, and stays so through
    /// the game's own midnight rather than offering the new day's first price once more.
    /// </summary>
    [Fact]
    public void AStaminaRefusalOfTheServersNewDayKeepsItsCountThroughTheGamesOwnMidnight()
    {
        var midnight = new DateTimeOffset(2026, 3, 2, 16, 0, 0, TimeSpan.Zero);
        Game.ServerClock.Now = Game.DeviceClock.Now = midnight.AddMinutes(-2);
        var box = StaminaBoxAtTheFirstPriceAfterTwoBoughtElsewhere();
        RunToASecondBeforeWithTheServerASecondPast(midnight);
        var other = new Progression.OtherDevice(Game);
        for (int i = 0; i < 2; i++)
            other.Call("BuyADBox", ("rc_typeID", UI_TimeBox.StaminaByDiamonds), ("rc_operationId", Guid.NewGuid().ToString("N")));

        ClaimThroughTheGamesMidnight("box_staminaDiamond/btn_buy");

        Assert.Equal("price_changed", Game.Link.CallsTo("BuyADBox")[0].Result.Get("error").Text());
        Assert.Equal((8, 300), (box._remain, box._needDiamond));
        Assert.Equal("8", SaveManager.me!.dic_saveTime_data[UI_TimeBox.StaminaByDiamonds + SaveManager.DailyBoxCountSuffix]);
    }

    /// <summary>
    /// Runs the game to a second before midnight by its reckoning of the server's clock, which the server's then leads by two,
    /// as after a slow reply that told the time.
    /// </summary>
    private void RunToASecondBeforeWithTheServerASecondPast(DateTimeOffset midnight)
    {
        Game.Run((midnight - Game.ServerClock.Now).TotalSeconds - 1);
        Game.ServerClock.Now = midnight.AddSeconds(1);
    }

    /// <summary>Claims a box, waits for its answer, and runs on past the game's own midnight.</summary>
    private void ClaimThroughTheGamesMidnight(string button)
    {
        Game.Tap(button);
        Game.WaitUntil(() => Game.Link.CallsTo("BuyADBox").Count == 1 && Game.Link.IsQuiet && !UIManager.openWait);
        Game.Run(3);
        SaveManager.me!.TurnServerDay();
    }

    /// <summary>
    /// The stamina box, open with 1000 diamonds and no stamina, asks the day's first price, 100, after which the account's
    /// other device buys two of the day's, so that the server asks 300.
    /// </summary>
    private UI_TimeBox StaminaBoxAtTheFirstPriceAfterTwoBoughtElsewhere()
    {
        Game.Arrange(call => call.Account.Items.Set(ItemIds.Stamina, 0));
        Game.Arrange(call => call.Account.Items.Set(ItemIds.Diamond, 1000));
        Game.EnterLobby();
        LobbyManager.me!.CallBuyTiLi();
        Game.WaitUntil(() => Game.Find("box_staminaDiamond")?.Get<UI_TimeBox>() is { State: "Diamond" });
        var box = Game.Find("box_staminaDiamond")!.Get<UI_TimeBox>()!;
        Assert.Equal(100, box._needDiamond);
        var other = new Progression.OtherDevice(Game);
        for (int i = 0; i < 2; i++)
            other.Call("BuyADBox", ("rc_typeID", UI_TimeBox.StaminaByDiamonds), ("rc_operationId", Guid.NewGuid().ToString("N")));
        return box;
    }

    [Fact]
    public void ThePaymentSheetNamesEveryProductByItsTitleNeverByItsId()
    {
        Game.EnterLobby();

        foreach (string product in GooglePurchaseCatalog.Products.Keys)
        {
            string name = DesktopSdkPlugin.ProductName(product);
            Assert.False(name == "" || name.Contains('_', StringComparison.Ordinal) || name == product, $"{product} is shown as \"{name}\"");
        }
    }

    [Fact]
    public void ThePaymentSheetNamesTheFirstPurchaseStageThatIsBought()
    {
        Game.EnterLobby();
        LG.SetLanguage(Localization.TraditionalChinese);
        Localization.Refresh();

        Assert.Equal(("首儲禮包", "二儲禮包", "三儲禮包"), (DesktopSdkPlugin.ProductName("pack_firstpay1"),
            DesktopSdkPlugin.ProductName("pack_firstpay2"), DesktopSdkPlugin.ProductName("pack_firstpay3")));
    }
}
