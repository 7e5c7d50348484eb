using System.Globalization;

namespace Emberway.Game.Tests.Publisher.Analytics;

using Emberway.Backend.Lobby;
using Emberway.Backend.Store;
using Emberway.Engine.App;
using Emberway.Game.Battle.Waves;
using Emberway.Game.Data;
using Emberway.Game.Data.State;
using Emberway.Game.Lobby.Battle;
using Emberway.Game.Publisher.Analytics;
using Emberway.Game.Store;
using Emberway.Game.Store.Pages;
using Emberway.Game.Tests.Session;
using Emberway.Rules.Store;

public class ProjectEventTests : GameTest
{
    /// <summary>Stands in for the tracking client and keeps what reaches it, as "key/value".</summary>
    private sealed class Recorder : IAnalyticsTracker
    {
        public List<string> Sent { get; } = [];

        public List<string> Groups { get; } = [];

        public void Init(string appKey, bool showLog, Action? done) => done?.Invoke();

        public void TrackEvent(string key, string group, string value)
        {
            Sent.Add(key + "/" + value);
            Groups.Add(group);
        }

        public void GetUid(Action<string?> done) => done(DeviceId);
    }

    private const string DeviceId = "device-open-id";

    private Recorder Listen()
    {
        var recorder = new Recorder();
        AnalyticsTrackers.Register(ZanqorSdkBridge.TrackerName, () => recorder);
        return recorder;
    }

    /// <summary>The lobby on login day 3, with the tracker replaced once the start's own events have gone.</summary>
    private (Recorder Recorder, string Label) LobbyOnDayThree()
    {
        Game.EnterLobby();
        Game.Run(1);
        SaveManager.me!.dic_saveTime_data["loginDayCN"] = "3";
        var battle = LobbyIdleBattleController.me!;
        return (Listen(), $"{battle.CurrentChapter}_{battle.CurrentStage}");
    }

    /// <summary>What was sent of these events, once the runner has drained its queue.</summary>
    private List<string> Drained(Recorder recorder, params string[] keys)
    {
        Game.Run(1);
        return [.. recorder.Sent.Where(sent => keys.Contains(sent[..sent.IndexOf('/', StringComparison.Ordinal)]))];
    }

    public static TheoryData<string?, string, int, string[]> Purchases => new()
    {
        // A pack with position events, bought through its product id.
        { "pack_mall_small_resource", "giftPack", 0, ["iappay/1.0.4_lv_zylb1_199_{label}", "iappay/1.0.4_day_zylb1_199_3", "buy/1.0.4_buy_zylb1_199"] },
        // A store SKU resolves to its product; diamond packs have no position events.
        { "vekt.zshd1.99_gp", "giftPack", 0, ["buy/1.0.4_buy_zshd_99"] },
        // The money store's third line is its own product, whatever the product id says.
        { "pack_firstpay1", "money", 2, ["iappay/1.0.4_lv_zslb3_2499_{label}", "iappay/1.0.4_day_zslb3_2499_3", "buy/1.0.4_buy_zslb3_2499"] },
        // A fifth line does not exist: the product id decides, and without one nothing is known.
        { null, "money", 4, [] },
    };

    [Theory]
    [MemberData(nameof(Purchases))]
    public void AFirstPurchaseOnDayThreeMakesAPayerOnceAndEveryPurchaseCountsItsProduct(string? product, string type, int line, string[] each)
    {
        var (recorder, label) = LobbyOnDayThree();
        string[] perPurchase = [.. each.Select(e => e.Replace("{label}", label, StringComparison.Ordinal))];
        string[] firstPayment = each.Length == 0 ? [] : ["iap/1.0.4_payer", "iap/1.0.4_pay_rate_3", "time/1.0.4_payretention_3"];

        ZanqorSdkBridge.TrackProjectPurchase(product, type, line);
        Assert.Equal([.. perPurchase, .. firstPayment], Drained(recorder, "iappay", "buy", "iap", "time"));
        Assert.Equal(each.Length > 0, ZanqorSdkBridge.IsProjectPaidUser());

        recorder.Sent.Clear();
        ZanqorSdkBridge.TrackProjectPurchase(product, type, line);
        ZanqorSdkBridge.TrackProjectSessionStart(); // the day's retention, but the paid one went with the purchase
        Assert.Equal([.. perPurchase, "time/1.0.4_retention_3"], Drained(recorder, "iappay", "buy", "iap", "time"));
    }

    /// <summary>
    /// A piggy bank and a VIP card paid on the sheet are purchases as the gift packs are: the first makes the player a
    /// payer, and each counts its product.
    /// </summary>
    [Fact]
    public void APiggyBankAndAVipCardPaidOnTheSheetCountAsPurchases()
    {
        Game.Arrange(call =>
        {
            (call.Section<MainlineRecord>().highestCompletedChapter, call.Section<MainlineRecord>().highestCompletedStage) = (2, 20);
            call.Section<PiggyBankState>().victories = 50;
        });
        var (recorder, label) = LobbyOnDayThree();
        Game.WaitUntil(() => SaveManager.me!.storeDataGetOver && Game.Shows("btn_out_piggyBank"));

        Game.Tap("btn_out_piggyBank");
        Game.WaitUntil(() => UI_PiggyBank.b_isOpened && Game.TextOf("btn_buy") != UI_StoreExchangeRate.Missing);
        Game.Tap("MP_PiggyBank/btn_buy");
        Game.PayOnTheSheet();
        Game.WaitUntil(() => recorder.Sent.Contains("buy/1.0.4_buy_cqg1_499") && Game.Shows("MP_ItemShow/buttonOK"));
        Game.Tap("MP_ItemShow/buttonOK");

        Game.Tap("btn_out_mall");
        Game.WaitUntil(() => Game.Find("vip_0")?.Get<UI_StoreHead>() is { b_cardInitOver: true } head
            && head.tx_buy!.Text != UI_StoreExchangeRate.Missing);
        var card = Game.Find("vip_0")!.Get<UI_StoreHead>()!;
        Game.Tap("vip_0/btn_buy");
        Game.PayOnTheSheet();
        Game.WaitUntil(() => card.b_cardIsActive);

        Assert.Equal(
            [$"iappay/1.0.4_lv_cqg1_499_{label}", "iappay/1.0.4_day_cqg1_499_3", "buy/1.0.4_buy_cqg1_499",
             "iap/1.0.4_payer", "iap/1.0.4_pay_rate_3",
             $"iappay/1.0.4_lv_yk1_499_{label}", "iappay/1.0.4_day_yk1_499_3", "buy/1.0.4_buy_yk1_499"],
            Drained(recorder, "iappay", "buy", "iap"));
    }

    /// <summary>Every product that the sheet sells, but the money store's diamonds, which go by line, is counted at its own price.</summary>
    [Fact]
    public void EveryProductSoldForMoneyIsCountedAtItsPrice()
    {
        foreach (var product in GooglePurchaseCatalog.Products.Values.Where(p => p.Handler != GooglePurchaseCatalog.MoneyBuyDiamond))
        {
            foreach (string id in (string[])[product.InternalID, product.GoogleSKU])
            {
                Assert.True(ZanqorSdkBridge.TryGetPurchaseAnalyticsDefinition(id, null, -1, out var definition), id);
                Assert.Equal(product.UsdCents, definition!.PriceCents);
            }
        }
    }

    [Fact]
    public void AFirstPurchaseKilledAtOnceIsNotReportedAsAFirstPaymentAgain()
    {
        var (recorder, _) = LobbyOnDayThree();
        ZanqorSdkBridge.TrackProjectPurchase("pack_mall_small_resource", "giftPack", 0);
        Game.Crash(); // before the bridge's debounced save: its kept events are on disk, and so must be their markers

        Game.EnterLobby();
        SaveManager.me!.dic_saveTime_data["loginDayCN"] = "3";
        recorder = Listen();
        ZanqorSdkBridge.TrackProjectSessionStart();
        ZanqorSdkBridge.TrackProjectPurchase("pack_mall_small_resource", "giftPack", 0);
        // The day's plain retention reaches the tracker, and nothing of a payment with it.
        Assert.Equal(["time/1.0.4_retention_3"], Drained(recorder, "iap", "time"));
    }

    [Fact]
    public void SpendingReportsEachBucketItCrossesOnceAndBoxesTheirFirstThresholdsWithTheMinutesPlayed()
    {
        var (recorder, label) = LobbyOnDayThree();
        Prefs.SetInt(ZanqorSdkBridge.ProjectAccountPrefKey("ResourceTotal_box"), 45);
        int minutes = ZanqorSdkBridge.GetProjectAnalyticsOnlineMinutes();

        ZanqorSdkBridge.TrackProjectResourceConsumption(AnalyticsResourceKind.Box, 60);
        Assert.Equal(
            ["use/1.0.4_day_box_3_1", $"use/1.0.4_lv_box_{label}_1", "use/1.0.4_day_box_3_2", $"use/1.0.4_lv_box_{label}_2",
             $"use/1.0.4_min_box_50_{minutes}", $"use/1.0.4_min_box_100_{minutes}"],
            Drained(recorder, "use"));
        Assert.Equal(105, Prefs.GetInt(ZanqorSdkBridge.ProjectAccountPrefKey("ResourceTotal_box")));

        recorder.Sent.Clear();
        Prefs.SetInt(ZanqorSdkBridge.ProjectAccountPrefKey("ResourceTotal_box"), 1500); // the last bucket
        ZanqorSdkBridge.TrackProjectResourceConsumption(AnalyticsResourceKind.Box, 100);
        Prefs.SetInt(ZanqorSdkBridge.ProjectAccountPrefKey("ResourceTotal_skill"), 199);
        ZanqorSdkBridge.TrackProjectResourceConsumption(AnalyticsResourceKind.SkillTicket, 1);
        ZanqorSdkBridge.TrackProjectResourceConsumption(AnalyticsResourceKind.SkillTicket, 199); // 200 to 399: no new bucket
        ZanqorSdkBridge.TrackProjectResourceConsumption(AnalyticsResourceKind.SkillTicket, 1); // 400: bucket 2
        ZanqorSdkBridge.TrackProjectResourceConsumption(AnalyticsResourceKind.Box, 0);
        Assert.Equal(
            ["use/1.0.4_day_skill_3_1", $"use/1.0.4_lv_skill_{label}_1", "use/1.0.4_day_skill_3_2", $"use/1.0.4_lv_skill_{label}_2"],
            Drained(recorder, "use"));

        // Research potions have no total: each spending is sent as it is, every time.
        recorder.Sent.Clear();
        int level = LobbyIdleBattleController.me!.CurrentMainLevelID;
        ZanqorSdkBridge.TrackProjectResourceConsumption(AnalyticsResourceKind.ResearchPotion, 7);
        ZanqorSdkBridge.TrackProjectResourceConsumption(AnalyticsResourceKind.ResearchPotion, 7);
        string[] potions = ["use/1.0.4_day_PR_3_7", $"use/1.0.4_lv_PR_{level}_7"];
        Assert.Equal([.. potions, .. potions], Drained(recorder, "use"));
    }

    /// <summary>
    /// A hero who clears each wave before the next one has come on the road completes those waves one by one: the stage
    /// counts as cleared, and its progress as reached, only with its last wave.
    /// </summary>
    [Fact]
    public void AStageIsReportedClearedOnlyWithItsLastWaveThoughTheEarlierOnesFallAtOnce()
    {
        Game.EnterLobby();
        var recorder = Listen();
        var battle = LobbyIdleBattleController.me!;
        void StrikeUntil(Func<bool> reached) => Game.WaitUntil(() =>
        {
            EnemysManager.me?.targetRoomAllEnemys.Find(enemy => !enemy.IsDead && enemy.IsCombatEnabled)?.TakeDamage(1e15, 0);
            return reached();
        }, 60);

        StrikeUntil(() => (battle.CurrentChapter, battle.CurrentStage, battle.CurrentSubStage) == (1, 1, battle.CurrentWaveCount));
        Assert.True(battle.CurrentWaveCount > 1, "The stage has several waves");
        Assert.Equal(["lv/1.0.4_start_lv_1_1"], Drained(recorder, "lv", "progress"));

        StrikeUntil(() => battle.CurrentStage == 2);
        Assert.Equal(
            ["lv/1.0.4_start_lv_1_1", "lv/1.0.4_success_lv_1_1", "progress/1.0.4_lv_until_1_1_1"],
            Drained(recorder, "lv", "progress").Where(sent => sent.EndsWith("_1_1", StringComparison.Ordinal)));
    }

    [Fact]
    public void TheSubmitRuleVersionsOnceAndCountsDailyEventsByTheUtcDate()
    {
        Game.BootEmpty();
        var recorder = Listen();
        var day = new DateTimeOffset(2026, 5, 4, 23, 59, 59, TimeSpan.Zero);
        Game.DeviceClock.Now = day;
        ZanqorSdkBridge.SubmitProjectEvent("dau", "dau", ProjectEventFrequency.OncePerDay);
        ZanqorSdkBridge.SubmitProjectEvent("dau", "dau", ProjectEventFrequency.OncePerDay);
        Game.DeviceClock.Now = day.AddSeconds(2);
        ZanqorSdkBridge.SubmitProjectEvent("dau", "dau", ProjectEventFrequency.OncePerDay);

        ZanqorSdkBridge.SubmitProjectEvent("time", "1.0.4_retention_3", ProjectEventFrequency.EveryTime);
        ZanqorSdkBridge.SubmitProjectEvent("time", "__lead", ProjectEventFrequency.EveryTime);
        ZanqorSdkBridge.SubmitProjectEvent("time", " ", ProjectEventFrequency.EveryTime);

        // One a frame, in the order queued.
        Game.Step();
        Assert.Single(recorder.Sent);
        Assert.Equal(["dau/1.0.4_dau", "dau/1.0.4_dau", "time/1.0.4_retention_3", "time/1.0.4_lead"], Drained(recorder, "dau", "time"));
        Assert.All(recorder.Groups, group => Assert.Equal("userA", group));

        // Before the login the markers are the "local" account's.
        Assert.Equal(1, Prefs.GetInt("ProjectAnalytics_v2_local_Event_dau_1.0.4_dau_20260505"));
    }

    /// <summary>
    /// A daily marker counts on its own day only: those of days more than a month back go as the next one is set, so that
    /// a year of play leaves a month of them. The nearer days stay, for a device clock set back, and so do other markers;
    /// a clock set a year ahead for one launch takes none of the month's markers, and set right, sends no day twice.
    /// </summary>
    [Fact]
    public void DailyMarkersOfDaysLongAgoGoWhenTheNextIsSet()
    {
        Game.BootEmpty();
        var recorder = Listen();
        var first = new DateTimeOffset(2026, 5, 4, 12, 0, 0, TimeSpan.Zero);
        const string Prefix = "ProjectAnalytics_v2_local_Event_";
        List<string> Kept() => [.. Prefs.ListKeys().Where(key => key.StartsWith(Prefix, StringComparison.Ordinal)).Select(key => key[Prefix.Length..]).Order()];
        string Marker(int day) => "dau_1.0.4_dau_" + first.AddDays(day).ToString("yyyyMMdd", CultureInfo.InvariantCulture);

        ZanqorSdkBridge.SubmitProjectEvent("time", "retention_1", ProjectEventFrequency.OnlyOnce);
        for (int day = 0; day < 40; day++)
        {
            Game.DeviceClock.Now = first.AddDays(day);
            ZanqorSdkBridge.SubmitProjectEvent("dau", "dau", ProjectEventFrequency.OncePerDay);
        }
        // The day a month back is the first kept.
        Assert.Equal([.. Enumerable.Range(8, 32).Select(Marker), "time_1.0.4_retention_1"], Kept());

        Game.DeviceClock.Now = first.AddDays(39 + 365);
        ZanqorSdkBridge.SubmitProjectEvent("dau", "dau", ProjectEventFrequency.OncePerDay);
        Game.DeviceClock.Now = first.AddDays(39);
        ZanqorSdkBridge.SubmitProjectEvent("dau", "dau", ProjectEventFrequency.OncePerDay);

        // One call a frame: a second and more to hand them all on.
        Game.Run(1);
        Assert.Equal(41, Drained(recorder, "dau").Count);
        Assert.Equal([.. Enumerable.Range(10, 30).Select(Marker), Marker(39 + 365), "time_1.0.4_retention_1"], Kept());
    }

    [Fact]
    public void TheBridgesOwnLogNamesTheTrackersUserIdByItsLengthOnly()
    {
        Game.BootEmpty();
        Listen();
        ZanqorSdkBridge.TryInitData("bridge-key", showLog: true);

        Assert.Contains(Game.LogLines, line => line.Contains($"[Zanqor] getUid cb: <{DeviceId.Length} chars>", StringComparison.Ordinal));
        Assert.DoesNotContain(Game.LogLines, line => line.Contains(DeviceId, StringComparison.Ordinal));
    }

    [Fact]
    public void EventsQueuedInOneFrameReachTheTrackerOneAFrameInOrder()
    {
        Game.BootEmpty();
        var recorder = Listen();
        for (int i = 0; i < 10; i++) ZanqorSdkBridge.TrackEvent("guide", "", "step_" + i, showLog: false);

        var sentByFrame = new List<int>();
        for (int frame = 0; frame < 12; frame++)
        {
            Game.Step();
            sentByFrame.Add(recorder.Sent.Count);
        }

        Assert.Equal([1, 2, 3, 4, 5, 6, 7, 8, 9, 10, 10, 10], sentByFrame);
        Assert.Equal(Enumerable.Range(0, 10).Select(i => "guide/step_" + i), recorder.Sent);
    }

    [Fact]
    public void AnOnceEventThatFoundNoTrackerCountsAsSentAndIsNotSentLater()
    {
        Game.BootEmpty();
        AnalyticsTrackers.Register(ZanqorSdkBridge.TrackerName, () => null!);
        ZanqorSdkBridge.TrackProjectTaskCompleted(4);
        Game.Run(1);

        var recorder = Listen();
        ZanqorSdkBridge.TrackProjectTaskCompleted(4);
        ZanqorSdkBridge.TrackProjectTaskCompleted(5);
        Assert.Equal(["guide/1.0.4_success_task_5"], Drained(recorder, "guide"));
    }

    /// <summary>
    /// Restored after ten minutes away, the game plays five of them through in frames that take no real time: the online
    /// time counts only the frames that the player saw, and so do the minutes that the online-minute events name.
    /// </summary>
    [Fact]
    public void MinimisedTimeThatTheGamePlaysThroughOnceRestoredAddsNothingToTheOnlineTime()
    {
        Game.Host = Game.Host with { LongestCatchUpSeconds = Emberway.Desktop.GameHost.Basic.LongestCatchUpSeconds };
        Game.EnterLobby();
        Game.Run(1);
        var recorder = Listen();
        double before = ZanqorSdkBridge.OnlineSeconds;

        Game.MinimiseFor(TimeSpan.FromMinutes(10));
        Assert.True(App.CatchUpSeconds > 200, "The time away is owed");
        int seen = 1;
        for (; App.CatchUpSeconds > 0; seen++) Game.Step();

        Assert.InRange(ZanqorSdkBridge.OnlineSeconds - before, (seen - 1) * Game.FrameTime, (seen + 1) * Game.FrameTime);
        Assert.DoesNotContain(Drained(recorder, "time"), sent => sent.Contains("daytime", StringComparison.Ordinal));

        Game.WaitUntil(() => recorder.Sent.Contains("time/1.0.4_daytime_1_1"), 60);
        Game.Run(1);
        Assert.DoesNotContain(recorder.Sent, sent => sent.Contains("daytime_1_5", StringComparison.Ordinal));
    }

    /// <summary>
    /// The login screen after a sign-out is nobody's online time: the signed-out account's seconds stand still there, and
    /// go on once the player logs in again.
    /// </summary>
    [Fact]
    public void TheLoginScreenAfterASignOutAddsNothingToTheOnlineTime()
    {
        Game.EnterLobby();
        Game.Run(2);
        Game.EndSession(signOut: true);
        Game.WaitForLoginPanel();
        double signedOut = ZanqorSdkBridge.OnlineSeconds;
        Assert.True(signedOut >= 2, $"The lobby's seconds count: {signedOut}");

        Game.Run(30);
        Assert.Equal(signedOut, ZanqorSdkBridge.OnlineSeconds);

        Game.Tap("btn_bigAnonymous");
        Game.EnterLobby();
        Game.Run(2);
        Assert.True(ZanqorSdkBridge.OnlineSeconds >= signedOut + 2, "The same account counts on once back");
    }
}
