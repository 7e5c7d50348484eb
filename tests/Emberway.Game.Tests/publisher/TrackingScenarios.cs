/*
 * Plays whole sessions against a running test server and judges them by what that server recorded.
 * An event submitted through the bridge waits there, passes to the tracking client's queue and
 * leaves with an upload; what is unsent when the game closes or is minimised goes to the settings
 * store for the next launch. Tests that stop the server first wait for the day's "dau" event,
 * which shows that the client has logged in and can upload. After the expected events arrive, many
 * run on for further upload rounds, so that a duplicate has time to show.
 */
namespace Emberway.Game.Tests.Publisher;

using Emberway.Backend;
using Emberway.Engine.App;
using Emberway.Game.Assets;
using Emberway.Game.Data;
using Emberway.Game.Platform;
using Emberway.Game.Publisher;
using Emberway.Game.Publisher.Analytics;
using Emberway.Game.Publisher.Tracking;
using Emberway.Game.Session.Client;

public class TrackingScenarios : GameTest
{
    /// <summary>
    /// Read afresh at each use from the game's UTC clock; the invariant culture keeps another
    /// calendar or digit set out of the key that the server is asked for.
    /// </summary>
    private string Today => Clock.UtcNow.ToString("yyyy-MM-dd", System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>
    /// Events sent through SubmitProjectEvent carry the version before their value, as in
    /// "probe/1.0.4_down_0"; those given straight to the client do not, as in "probe/backlog_0000".
    /// </summary>
    private List<string> Reported() => [.. Game.Server.TrackedEvents(Today).Select(e => e.Key + "/" + e.Value)];

    [Fact]
    public void EnteringTheLobbyReportsTheDayAndTheRetentionOnceAndOnlineTimeEveryMinute()
    {
        Game.EnterLobby();
        Game.WaitUntil(() => Reported().Contains("dau/1.0.4_dau"), 20);
        Assert.Contains("time/1.0.4_retention_1", Reported());

        Game.Quit();
        Game.Boot();
        Game.WaitUntil(() => Reported().Any(e => e.StartsWith("lv/", StringComparison.Ordinal)), 60);
        // Single fails on none as well as on two: the first launch's report must still be on the
        // server, and the second launch must have added no other.
        Assert.Single(Reported(), e => e == "dau/1.0.4_dau");
        Assert.Single(Reported(), e => e == "time/1.0.4_retention_1");

        Game.WaitUntil(() => Game.Server.TrackedDays(Today).Sum(day => day.OnlineSeconds) >= 60, 100);
        string openId = ZqSdk.getInstance().GetUuid(); // the plug-in's device id, which the client logs in with
        Assert.Equal(openId, ZqTrackdata.instnace.launparam!.openId);
        Assert.DoesNotContain(Game.LogLines, line => line.Contains(openId, StringComparison.Ordinal));
    }

    /// <summary>
    /// Restored after ten minutes away, the game plays five of them through within seconds: none of them is online time that
    /// the service hears of, and the reports go on a minute of play apart.
    /// </summary>
    [Fact]
    public void MinimisedTimeThatTheGamePlaysThroughOnceRestoredIsNotReportedAsOnlineTime()
    {
        Game.Host = Game.Host with { LongestCatchUpSeconds = Emberway.Desktop.GameHost.Basic.LongestCatchUpSeconds };
        Game.EnterLobby();
        long Online() => Game.Server.TrackedDays(Today).Sum(day => day.OnlineSeconds);
        // Starts the measurement just after a report, so that the next one is due a full interval
        // of play later.
        Game.WaitUntil(() => Online() >= ZqTrackdata.OnlineSeconds, 100);
        long before = Online();

        Game.MinimiseFor(TimeSpan.FromMinutes(10));
        // Guards the scenario: with no time owed, the loop below would end at once and the test
        // would pass without any catching up.
        Assert.True(App.CatchUpSeconds > 200, "The time away is owed");
        while (App.CatchUpSeconds > 0) Game.Step();
        // Gives a report wrongly sent during the catch-up time to reach the server before the
        // totals are compared.
        Game.Run(5);
        Assert.Equal(before, Online());

        Game.WaitUntil(() => Online() > before, ZqTrackdata.OnlineInterval + 10);
        Assert.Equal(before + ZqTrackdata.OnlineSeconds, Online());
    }

    /// <summary>
    /// The fight runs at its fast speed, so that a minute of the game's time passes in forty seconds: the service still hears
    /// of online time only a minute of play apart.
    /// </summary>
    [Fact]
    public void AFightAtItsFastSpeedReportsOnlineTimeAMinuteOfPlayApart()
    {
        Game.EnterLobby();
        long Online() => Game.Server.TrackedDays(Today).Sum(day => day.OnlineSeconds);
        Game.WaitUntil(() => Online() >= ZqTrackdata.OnlineSeconds, 100);
        long before = Online();
        Emberway.Game.Battle.Services.GameManager.OnSpeedADWatched();
        // The speed must be applied after it is unlocked; the check on the clock's scale confirms
        // that both calls took effect.
        Emberway.Game.Battle.Services.GameManager.ApplyBattleSpeed();
        Assert.True(Clock.Scale > 1);

        // Stops 5 s before a second report is due by real play. With an interval of 60 s that is
        // 115 s, in which a clock passing a minute in forty seconds counts about 172 s, enough for
        // two reports if the game's time were used.
        Game.Run(ZqTrackdata.OnlineInterval * 2 - 5);
        // Had the fast speed ended on the way, the total below would prove nothing about it.
        Assert.True(Clock.Scale > 1);
        Assert.Equal(before + ZqTrackdata.OnlineSeconds, Online());
    }

    [Fact]
    public void EventsQueuedWhileTheServiceIsDownArriveOnceAndInOrder()
    {
        Game.EnterLobby();
        Game.WaitUntil(() => Reported().Contains("dau/1.0.4_dau"), 20);
        Game.StopServer();
        // Five events 3 s apart span several upload rounds, so some are queued while earlier ones
        // have already failed to go out.
        for (int i = 0; i < 5; i++)
        {
            ZanqorSdkBridge.SubmitProjectEvent("probe", "down_" + i, ProjectEventFrequency.EveryTime);
            Game.Run(3);
        }
        Game.StartServer();
        Game.WaitUntil(() => Reported().Count(e => e.StartsWith("probe/", StringComparison.Ordinal)) == 5, 30);
        // Two more rounds at one upload every 5 s: an event left in the queue after it was
        // accepted would arrive again here.
        Game.Run(11);

        Assert.Equal([.. Enumerable.Range(0, 5).Select(i => $"probe/1.0.4_down_{i}")], Reported().Where(e => e.StartsWith("probe/", StringComparison.Ordinal)));
        Assert.Empty(ZqTrackdata.instnace.Queued);
    }

    [Fact]
    public void ABacklogLargerThanOneRequestMayCarryArrivesWholeInOrder()
    {
        Game.EnterLobby();
        Game.WaitUntil(() => Reported().Contains("dau/1.0.4_dau"), 20);
        Game.StopServer();
        const int Backlog = 4000; // more than the service takes in one request
        for (int i = 0; i < Backlog; i++)
            ZqTrackdata.instnace.trackEvent("probe", "userA", "backlog_" + i.ToString("D4", System.Globalization.CultureInfo.InvariantCulture));
        // Lets an upload of the backlog fail before the server returns, so that splitting and
        // order are tested on events already tried once.
        Game.Run(ZqTrackdata.UploadInterval * 2);
        Game.StartServer();

        Game.WaitUntil(() => Reported().Count(e => e.StartsWith("probe/", StringComparison.Ordinal)) == Backlog, 240);
        Assert.Equal(
            [.. Enumerable.Range(0, Backlog).Select(i => $"probe/backlog_{i:D4}")],
            Reported().Where(e => e.StartsWith("probe/", StringComparison.Ordinal)));
        // The client forgets events only when the reply reaches it, which can be after the server
        // has recorded them, hence a wait and not an immediate check.
        Game.WaitUntil(() => !ZqTrackdata.instnace.Queued.Any(e => e.key == "probe"), 30);
    }

    [Theory]
    [InlineData("", true)]
    [InlineData(GameEdition.AdPaidName, false)] // no device record: its client never logs in, so nothing is worth keeping
    public void EventsUnsentAtTheCloseAreKeptForTheNextLaunchOnlyByAClientThatCanSendThem(string edition, bool kept)
    {
        // Host and server must both be switched to the edition before the game enters the lobby;
        // the empty name leaves the defaults.
        if (edition != "")
        {
            Game.Host = Game.Host with { Edition = edition };
            Game.StartServer(options => options.UseEdition(BackendOptions.AdPaidEditionName));
        }
        Game.EnterLobby();
        // Accepts either state, because a client that never logs in leaves "dau" in its queue,
        // while the other may have sent it already.
        Game.WaitUntil(() => ZqTrackdata.instnace.Queued.Any(e => e.key == "dau") || Reported().Contains("dau/1.0.4_dau"), 20);
        Game.AllowError("下载失败"); // the edition that downloads its bundles misses the server
        Game.StopServer(); // no upload takes them first
        ZanqorSdkBridge.SubmitProjectEvent("probe", "at_close", ProjectEventFrequency.EveryTime);
        ZanqorSdkBridge.TrackEvent("probe", "userA", "kept_at_close", false, b_kept: true);
        // Gives the bridge time to hand its event to the client, whose queue is what the close
        // stores.
        Game.Run(ZqTrackdata.UploadInterval);
        Game.Quit();

        // Ordinary events and those tracked with b_kept go to separate stores, and both must
        // follow the same rule.
        Assert.Equal(kept, Prefs.GetString(ZqTrackdata.HiddenEventsKey, "")!.Contains("at_close", StringComparison.Ordinal));
        Assert.Equal(kept, Prefs.GetString(ZqTrackdata.KeptEventsKey, "")!.Contains("kept_at_close", StringComparison.Ordinal));
    }

    /// <summary>
    /// A game in the background may be ended without a quit: what it had not sent when it went there reaches the service
    /// once it is back, or, ended there, at its next launch.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void EventsUnsentWhenTheGameIsMinimisedArriveThoughItIsEndedThere(bool endedMinimised)
    {
        Game.EnterLobby();
        Game.WaitUntil(() => Reported().Contains("dau/1.0.4_dau"), 20);
        Game.StopServer();
        ZanqorSdkBridge.SubmitProjectEvent("probe", "before_minimise", ProjectEventFrequency.EveryTime);
        Game.Run(ZqTrackdata.UploadInterval + 1); // one upload fails: the event is the tracker's now
        ZanqorSdkBridge.SubmitProjectEvent("probe", "still_queued", ProjectEventFrequency.EveryTime); // the bridge's yet
        // Pausing is the last chance to store unsent events, since the crash below skips whatever
        // a quit would save.
        App.SetPaused(true);
        ZanqorSdkBridge.SubmitProjectEvent("probe", "while_minimised", ProjectEventFrequency.EveryTime); // no frame runs now
        if (endedMinimised)
        {
            Game.Crash();
            Game.Boot();
        }
        else
        {
            // Posted so that the resume happens inside the next step, as part of the game's own
            // loop.
            App.Post(() => App.SetPaused(false));
            Game.Step();
        }

        Game.StartServer();
        string[] probes = ["probe/1.0.4_before_minimise", "probe/1.0.4_still_queued", "probe/1.0.4_while_minimised"];
        Game.WaitUntil(() => Reported().Count(probes.Contains) == probes.Length, 90);
        // The events may now exist both in memory and in the store; two more rounds would show one
        // sent from each.
        Game.Run(2 * ZqTrackdata.UploadInterval + 1);
        Assert.Equal(probes, Reported().Where(e => e.StartsWith("probe/", StringComparison.Ordinal)));
    }

    [Fact]
    public void TheExternalLinkWebBuildQueuesNothingButStillMarksOnceEventsAsSent()
    {
        Game.EnterLobby();
        BundleManager.b_miniWebGLWaiLianMode = true;
        ZanqorSdkBridge.SubmitProjectEvent("probe", "web", ProjectEventFrequency.OnlyOnce);
        Game.Run(1);

        Assert.DoesNotContain(ZqTrackdata.instnace.Queued, e => e.key == "probe");
        // The marker is built from the value with its version, and 1 means sent, so the event
        // counts as done although nothing was queued.
        Assert.Equal(1, Prefs.GetInt(ZanqorSdkBridge.BuildProjectEventMarker("probe", "1.0.4_web", ProjectEventFrequency.OnlyOnce)));
    }

    [Fact]
    public void ADiamondPackPaidOnTheSheetReachesTheServiceAsOnePaymentAndOnePurchase()
    {
        Game.EnterLobby();
        PlayFabManager.me!.Server_BuyMoneyDiamond(0);
        Game.PayOnTheSheet();
        Game.WaitUntil(() => Reported().Contains("iapprice/1.0.4_199"), 30);
        // The price event may arrive ahead of a repeat of the same purchase, so the test runs on
        // before it counts.
        Game.Run(2 * ZqTrackdata.UploadInterval + 1);

        string[] purchase = ["buy/1.0.4_buy_zslb1_199", "iap/1.0.4_payer", "iapprice/1.0.4_199", "userpay/1.0.4_vekt.zslb1.199_gp"];
        // Compares whole names, so it finds a missing or repeated event of these four; the array
        // is written in ordinal order to match the sort.
        Assert.Equal(purchase, Reported().Where(e => purchase.Contains(e)).Order(StringComparer.Ordinal));
    }

    [Fact]
    public void AGiftPackPaidOnTheSheetReachesTheServiceAsOnePaymentAndOnePurchase()
    {
        Game.EnterLobby();
        bool? paid = null;
        PlayFabManager.me!.Server_BuyStoreGiftPack("pack_firstpay1", result => paid = result.Success);
        Game.PayOnTheSheet();
        // The result stays null until the purchase is answered, which tells an answer of failure
        // from no answer yet.
        Game.WaitUntil(() => paid is not null);
        Assert.True(paid);
        Game.WaitUntil(() => Reported().Contains("iapprice/1.0.4_199"), 30);
        Game.Run(2 * ZqTrackdata.UploadInterval + 1);

        // Filters by prefix, so an unexpected event under these keys fails the test too;
        // "time/1.0.4_pay" lets in the payer retention but not the daily "time/1.0.4_retention_1".
        string[] keys = ["iappay/", "buy/", "iap/", "userpay/", "iapprice/", "time/1.0.4_pay"];
        Assert.Equal(
            ["buy/1.0.4_buy_sclb_199", "iap/1.0.4_pay_rate_1", "iap/1.0.4_payer", "iappay/1.0.4_day_sclb_199_1",
             "iappay/1.0.4_lv_sclb_199_1_1", "iapprice/1.0.4_199", "time/1.0.4_payretention_1", "userpay/1.0.4_vekt.sclb.199_gp"],
            Reported().Where(e => keys.Any(key => e.StartsWith(key, StringComparison.Ordinal))).Order(StringComparer.Ordinal));
    }

    [Fact]
    public void APurchaseMadeJustBeforeTheWindowClosesIsReportedAtTheNextLaunchOnce()
    {
        Game.EnterLobby();
        Game.WaitUntil(() => Reported().Contains("dau/1.0.4_dau"), 20);
        PlayFabManager.me!.Server_BuyMoneyDiamond(0);
        Game.PayOnTheSheet();
        // Waits for the price event to be in the client's queue, so that the quit falls between
        // the purchase and its upload.
        Game.WaitUntil(() => ZqTrackdata.instnace.Queued.Any(e => e.key == "iapprice"), 10);
        Game.Quit(); // before the next upload: the events are still in memory
        string[] purchase = ["buy/1.0.4_buy_zslb1_199", "iap/1.0.4_payer", "iapprice/1.0.4_199", "userpay/1.0.4_vekt.zslb1.199_gp"];
        // Makes sure that nothing went out in the first launch; otherwise the second could pass
        // without having sent the stored events.
        Assert.DoesNotContain(Reported(), e => purchase.Contains(e));

        Game.Boot();
        Game.WaitUntil(() => Reported().Count(e => purchase.Contains(e)) == purchase.Length, 30);
        Game.Run(2 * ZqTrackdata.UploadInterval + 1);

        Assert.Equal(purchase, Reported().Where(e => purchase.Contains(e)).Order(StringComparer.Ordinal));
        Assert.DoesNotContain(ZqTrackdata.instnace.Queued, e => e.key is "userpay" or "iapprice");
    }

    [Fact]
    public void ADeliveredPurchaseIsReportedOnceAsUserpayAndOnceAsIapprice()
    {
        Game.EnterLobby();
        ZqSdk.getInstance().UsesGameServerDelivery = false; // the plug-in's own delivery: the report needs no confirmation
        ZqSdk.getInstance().ReportGooglePaymentReceived("com.emberway", "pack_firstpay1", "token-1", "1.99");
        ZqSdk.getInstance().ReportGooglePaymentReceived("com.emberway", "pack_firstpay1", "token-1", "1.99");
        Game.WaitUntil(() => Reported().Contains("iapprice/1.0.4_199"), 20);
        // A crash and not a quit: only what was stored when the payment was reported can stop the
        // same token from counting again after the boot.
        Game.Crash();
        Game.Boot();
        ZqSdk.getInstance().UsesGameServerDelivery = false;
        ZqSdk.getInstance().ReportGooglePaymentReceived("com.emberway", "pack_firstpay1", "token-1", "1.99");
        Game.Run(2 * ZqTrackdata.UploadInterval + 30);

        // The price "1.99" is reported as "199". The "pay/" filter would also catch an "iappay/"
        // event, so the two listed here must be the only ones of their kind despite three reports
        // of one token.
        Assert.Equal(["iapprice/1.0.4_199", "userpay/1.0.4_pack_firstpay1"], Reported().Where(e => e.Contains("pay/", StringComparison.Ordinal) || e.StartsWith("iapprice", StringComparison.Ordinal)).Order());
    }
}
