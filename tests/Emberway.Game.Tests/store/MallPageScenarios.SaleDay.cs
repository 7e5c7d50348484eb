namespace Emberway.Game.Tests.Store;

using Emberway.Core.Json;
using Emberway.Game.Presentation.Manager;
using Emberway.Game.Session.Client;
using Emberway.Game.Session.Sdk.Native;
using Emberway.Game.Store;
using Emberway.Game.Store.Pages;
using Emberway.Game.Store.Payment;
using Emberway.Testing;

// The sale day that a tap on a daily card waits for, when the page does not know it or it may have turned.
public sealed partial class MallPageScenarios
{
    /// <summary>
    /// A daily card tapped while the server tells no sale day asks for it; a snapshot that comes without one says that the
    /// store is still syncing, not that the product is set up wrong, and nothing goes to the sheet.
    /// </summary>
    [Fact]
    public void ADailyCardTappedWithoutASaleDaySaysTheStoreIsSyncing()
    {
        ServeSnapshotsWithoutSaleDay(() => true);
        Game.EnterLobby();
        OpenStore();
        Game.WaitUntil(() => DailyCards.All(card => card.IsVisible && card.tx_title!.Term == "L_mall_syncing"));
        Game.WaitUntil(() => !PlayFabManager.me!.b_storeDataRefreshInFlight);
        int asked = Game.Link.CallsTo("GetStoreData").Count;

        Game.Tap("daily_0/btn_buy");
        Game.WaitUntil(() => Game.Link.CallsTo("GetStoreData").Count > asked && !PlayFabManager.me!.b_storeDataRefreshInFlight);
        Game.Step();
        Assert.True(Game.ShowsText(PaymentTexts.LocalizeError(StoreGiftPackCatalog.SyncFailed).Split('\n')[1]));
        Assert.False(Game.ShowsText(PaymentTexts.LocalizeError(StoreGiftPackCatalog.InvalidProduct).Split('\n')[1]));
        Assert.Null(NativeSheet.Current);
    }

    /// <summary>
    /// Back from a pause the page asks for the day again; a card tapped while that snapshot is on its way waits for it and
    /// goes to the sheet, rather than say that the store is syncing.
    /// </summary>
    [Fact]
    public void ADailyCardTappedWhileTheDaysSnapshotIsOnItsWayWaitsForItAndIsSold()
    {
        Game.EnterLobby();
        OpenStore();
        Game.WaitUntil(() => ShownOffers().Count > 0 && Game.Link.IsQuiet);
        Game.Link.AnswerLate("GetStoreData", 3);

        Emberway.Engine.App.App.SetPaused(true);
        Emberway.Engine.App.App.SetPaused(false);
        Game.WaitUntil(() => PlayFabManager.me!.b_storeDataRefreshInFlight);
        Game.Tap("daily_0/btn_buy");
        Game.Step();
        string syncing = PaymentTexts.LocalizeError(StoreGiftPackCatalog.SyncFailed).Split('\n')[1];
        Assert.False(Game.ShowsText(syncing));
        Game.WaitUntil(() => NativeSheet.Current is not null, seconds: 15);
        Assert.False(Game.ShowsText(syncing));
    }

    /// <summary>
    /// Back from a pause, the ask for the day is turned away: the page asks again by itself, and counts down to the new
    /// offers once more, rather than leave "New offers in" empty.
    /// </summary>
    [Fact]
    public void AReturnWhoseAskForTheDayIsTurnedAwayAsksAgainUntilTheDayIsKnown()
    {
        Game.EnterLobby();
        OpenStore();
        Game.WaitUntil(() => ShownOffers().Count > 0 && Game.Link.IsQuiet);
        var before = ShownOffers();
        int asked = Game.Link.CallsTo("GetStoreData").Count;
        Game.Link.FailNext("GetStoreData", Fault.Unavailable);

        Emberway.Engine.App.App.SetPaused(true);
        Emberway.Engine.App.App.SetPaused(false);
        Game.WaitUntil(() => Game.Link.CallsTo("GetStoreData").Count > asked && Game.Link.IsQuiet);
        Assert.False(StoreGiftPackCatalog.TryGetMallSchedule(out _, out _));
        Game.WaitUntil(() => StoreGiftPackCatalog.MallScheduleSecondsLeft > 0 && Mall.tx_resetTime!.Text.Length > 0, seconds: 45);
        Assert.Equal(before, ShownOffers());
    }

    /// <summary>
    /// A card tapped while the snapshot that the return to the game asked for is on its way, and the server's day turned
    /// meanwhile: the card now sells another offer than the one the player saw, so nothing goes to the sheet and the
    /// player is told the purchase was called off, over the new day's cards.
    /// </summary>
    [Fact]
    public void ADailyCardWhoseOfferTheNewDayChangedIsNotSoldForTheOldOne()
    {
        Game.EnterLobby();
        OpenStore();
        Game.WaitUntil(() => ShownOffers().Count > 0 && Game.Link.IsQuiet);
        var before = ShownOffers();
        Assert.True(StoreGiftPackCatalog.TryGetMallSchedule(out long day, out int weekday));
        var rows = new List<int>();
        Mall.dailyOfferData!.GetOfferRowsForWeekday((weekday + 1) % 7, rows);
        int index = Enumerable.Range(0, Math.Min(before.Count, rows.Count))
            .First(i => Mall.dailyOfferData.GetOffer(rows[i]).offerID != before[i]);

        Game.ServerClock.Now = DateTimeOffset.FromUnixTimeSeconds((day + 1) * 86400 - 8 * 3600 + 5);
        Game.Link.AnswerLate("GetStoreData", 3);
        Emberway.Engine.App.App.SetPaused(true);
        Emberway.Engine.App.App.SetPaused(false);
        Game.WaitUntil(() => PlayFabManager.me!.b_storeDataRefreshInFlight);
        Game.Tap($"daily_{index}/btn_buy");

        string cancelled = PaymentTexts.FormatError(null, "preparation_cancelled").Split('\n')[1];
        Game.WaitUntil(() => Game.ShowsText(cancelled), seconds: 15);
        Assert.True(StoreGiftPackCatalog.TryGetMallSchedule(out long now, out _) && now == day + 1);
        Assert.Equal(TodaysOffers(), ShownOffers());
        Assert.Null(NativeSheet.Current);
    }

    /// <summary>The server's snapshots leave their sale day out while <paramref name="withoutDay"/> says so.</summary>
    private void ServeSnapshotsWithoutSaleDay(Func<bool> withoutDay) => Game.Link.Impostor = call =>
    {
        if (call.Name != "GetStoreData" || !withoutDay()) return null;
        var reply = Json.Read<Emberway.Rules.Platform.ExecuteCloudScriptResult>(Game.Server.Handle(call.Request).Text).FunctionResult!.AsObject();
        reply.Remove("mallSchedule");
        return reply;
    };

    /// <summary>Back from the background, the open page asks for the day at once: it may have turned meanwhile.</summary>
    [Fact]
    public void BackFromAPauseTheOpenPageAsksForTodaysOffersAgain()
    {
        Game.EnterLobby();
        OpenStore();
        Game.WaitUntil(() => ShownOffers().Count > 0 && Game.Link.IsQuiet);
        Game.Run(2);
        int asked = Game.Link.CallsTo("GetStoreData").Count;

        Emberway.Engine.App.App.SetPaused(true);
        Emberway.Engine.App.App.SetPaused(false);
        Game.WaitUntil(() => Game.Link.CallsTo("GetStoreData").Count > asked);
        Game.WaitUntil(() => StoreGiftPackCatalog.TryGetMallSchedule(out _, out _) && ShownOffers().SequenceEqual(TodaysOffers()));
    }

    /// <summary>
    /// A tap that waits for the day's snapshot holds the lobby under the wait while it does; a page closed meanwhile no
    /// longer waits, so the mask comes down with it rather than when the snapshot comes, and nothing is sold.
    /// </summary>
    [Fact]
    public void APageClosedWhileItsTapWaitsForTheDayLowersTheWaitAtOnce()
    {
        Game.EnterLobby();
        OpenStore();
        Game.WaitUntil(() => ShownOffers().Count > 0 && Game.Link.IsQuiet);
        Game.Link.Rule = call => call.Name == "GetStoreData" ? Fault.LoseReply : Fault.None;

        Emberway.Engine.App.App.SetPaused(true);
        Emberway.Engine.App.App.SetPaused(false);
        Game.WaitUntil(() => PlayFabManager.me!.b_storeDataRefreshInFlight);
        Game.Tap("daily_0/btn_buy");
        Game.Step();
        Assert.True(UIManager.openWait);

        UI_Store.me!.CloseMeSet();
        Game.Step();
        Assert.True(PlayFabManager.me!.b_storeDataRefreshInFlight);
        Assert.False(UIManager.openWait);

        Game.Link.Rule = null;
        Game.WaitUntil(() => !PlayFabManager.me!.b_storeDataRefreshInFlight, seconds: 60);
        Game.Run(1);
        Assert.Null(NativeSheet.Current);
    }
}
