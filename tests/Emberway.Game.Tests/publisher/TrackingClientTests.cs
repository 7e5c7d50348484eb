namespace Emberway.Game.Tests.Publisher;

using Emberway.Core.Json;
using Emberway.Engine.App;
using Emberway.Game.Data;
using Emberway.Game.Publisher.Analytics;
using Emberway.Game.Publisher.Tracking;
using Emberway.Game.Session.Client;

public class TrackingClientTests : GameTest
{
    private const string AppKey = "app-key-secret";
    private const string OpenId = "open-id-secret";
    private const string AdId = "ad-id-secret";

    /// <summary>Holds each request until the test answers it.</summary>
    private sealed class HeldPlatform : ZqTrackDataPlatform
    {
        public List<(string Url, string Json, Action<string?> Done)> Posts { get; } = [];

        public void Init(Action<LaunchOptionsParam>? done) => done?.Invoke(new LaunchOptionsParam { mpversion = AdId, scene = "en-US" });

        public void OnShow() { }

        public void OnHide() { }

        public bool GetCanRequest() => true;

        public void GetOpenId(Action<string>? done) => done?.Invoke(OpenId);

        public void HttpPost(string url, string json, Action<string?> done, IReadOnlyDictionary<string, string> headers) => Posts.Add((url, json, done));

        public void setAdid(string advertisingId) { }

        public List<(string Url, string Json, Action<string?> Done)> To(string path) => Posts.FindAll(post => post.Url.EndsWith(path, StringComparison.Ordinal));
    }

    private (ZqTrackdata Client, HeldPlatform Platform) LoggedIn()
    {
        Game.BootEmpty();
        var platform = new HeldPlatform();
        var client = ZqTrackdata.instnace;
        client.init(new ZqTrackDataConfig { appkey = AppKey, showLog = true });
        client.Start(platform, "");
        platform.To("/login").Single().Done("""{"code":0,"data":"token","msg":""}""");
        return (client, platform);
    }

    [Fact]
    public void AnEventQueuedIntoABatchInFlightOutlivesThatBatchsSuccess()
    {
        var (client, platform) = LoggedIn();
        client.trackEvent("a", "userA", "first");
        Game.Run(ZqTrackdata.UploadInterval + 0.5);
        client.trackEvent("b", "userA", "second");
        Game.Run(ZqTrackdata.UploadInterval);
        client.trackEvent("c", "userA", "third"); // into the first batch's buffer, while that batch is still on its way

        platform.To("/trackEvent")[0].Done("""{"code":0,"data":"1","msg":""}""");

        Assert.Equal(["second", "third"], client.Queued.Select(e => e.value).Order());
    }

    [Fact]
    public void AFailedUploadKeepsItsEventsAndTheLogShowsNoAppKeyDeviceOrAdvertisingId()
    {
        var (client, platform) = LoggedIn();
        client.trackEvent("a", "userA", "first");
        Game.Run(ZqTrackdata.UploadInterval + 0.5);
        platform.To("/trackEvent")[0].Done(null);
        Game.Run(ZqTrackdata.UploadInterval * 2);
        var retry = platform.To("/trackEvent")[1]; // sent again though nothing new was queued since
        Assert.Contains("first", retry.Json, StringComparison.Ordinal);
        Assert.Contains(OpenId, retry.Json, StringComparison.Ordinal); // the service needs them; only the log is masked
        retry.Done("""{"code":0,"data":"1","msg":""}""");

        Assert.Empty(client.Queued);
        Assert.Contains(Game.LogLines, line => line.Contains("上传成功", StringComparison.Ordinal));
        Assert.DoesNotContain(Game.LogLines, line => line.Contains(AppKey, StringComparison.Ordinal)
            || line.Contains(OpenId, StringComparison.Ordinal) || line.Contains(AdId, StringComparison.Ordinal));
    }

    /// <summary>
    /// The events that an earlier run kept at its close are kept again by a run closed before it could send them, though it
    /// queued none of its own; one that can never send them, without the device record, leaves them where they are.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void EventsKeptAtAnEarlierCloseOutliveARunThatClosesBeforeSendingThem(bool withDevice)
    {
        Game.BootEmpty();
        Prefs.SetString(ZqTrackdata.HiddenEventsKey, Json.Write(new List<ZqEventData> { new() { key = "probe", value = "earlier", traceId = "t1" } }));
        ZqTrackdata.instnace.init(new ZqTrackDataConfig { appkey = AppKey, ZqgoogleCfg = withDevice ? new AppInfoGoogle { openId = OpenId } : null });
        Game.Quit();

        Assert.True(Json.TryRead(Prefs.GetString(ZqTrackdata.HiddenEventsKey, ""), out List<ZqEventData>? kept));
        Assert.Equal(["earlier"], kept.Select(e => e.value));
    }

    /// <summary>
    /// A client that never reaches the service keeps at each close what it queued after what earlier launches kept: the
    /// store holds the newest events only, so that launches offline do not grow it without end.
    /// </summary>
    [Fact]
    public void LaunchesThatNeverReachTheServiceKeepOnlyTheNewestEvents()
    {
        Game.BootEmpty();
        var earlier = Enumerable.Range(0, ZqTrackdata.LargestKept).Select(i => new ZqEventData { key = "probe", value = "earlier_" + i, traceId = "t" + i });
        Prefs.SetString(ZqTrackdata.HiddenEventsKey, Json.Write(earlier.ToList()));
        var client = ZqTrackdata.instnace;
        client.init(new ZqTrackDataConfig { appkey = AppKey });
        client.Start(new HeldPlatform(), ""); // its login is never answered
        for (int i = 0; i < 3; i++) client.trackEvent("probe", "userA", "this_run_" + i);
        Game.Quit();

        Assert.True(Json.TryRead(Prefs.GetString(ZqTrackdata.HiddenEventsKey, ""), out List<ZqEventData>? kept));
        Assert.Equal(ZqTrackdata.LargestKept, kept.Count);
        Assert.Equal("earlier_3", kept[0].value);
        Assert.Equal(["this_run_0", "this_run_1", "this_run_2"], kept.TakeLast(3).Select(e => e.value));
    }

    /// <summary>
    /// A damaged store of kept events starts the client all the same, and what is whole in it goes out: an entry that is no
    /// event, or one without its key or trace id, which the service refuses a whole batch for, is left out.
    /// </summary>
    [Fact]
    public void ADamagedStoreOfKeptEventsSendsWhatIsWholeInIt()
    {
        Game.BootEmpty();
        Game.AllowError("damaged");
        Prefs.SetString(ZqTrackdata.HiddenEventsKey, """[null,{"key":"probe","value":"hidden","traceId":"h1"},{"value":"no key","traceId":"h2"},{"key":"probe","value":"no trace"}]""");
        Prefs.SetString(ZqTrackdata.KeptEventsKey, """[{"key":"buy","value":"kept","traceId":"k1"},null,{"key":" ","value":"blank key","traceId":"k2"}]""");
        var platform = new HeldPlatform();
        var client = ZqTrackdata.instnace;
        client.init(new ZqTrackDataConfig { appkey = AppKey });
        client.Start(platform, "");
        platform.To("/login").Single().Done("""{"code":0,"data":"token","msg":""}""");
        Game.Run(ZqTrackdata.UploadInterval + 0.5);

        var upload = platform.To("/trackEvent").Single();
        Assert.True(Json.TryRead(upload.Json, out SendEvenData? batch));
        Assert.Equal(["kept", "hidden"], batch.data.Select(e => e.value));
        upload.Done("""{"code":0,"data":"2","msg":""}""");
        Assert.Empty(client.Queued);
        Assert.Equal("", Prefs.GetString(ZqTrackdata.KeptEventsKey, ""));
    }

    /// <summary>
    /// The analytics bridge may start the client first, with its fallback key and no device record; the SDK facade's start
    /// that follows brings the record, and the edition's own key and app id, which the login must carry.
    /// </summary>
    [Fact]
    public void AStartWithTheDeviceRecordAfterTheBridgesFallbackLogsInWithTheEditionsKey()
    {
        Game.BootEmpty();
        var client = ZqTrackdata.instnace;
        client.init(new ZqTrackDataConfig { appkey = "fallback-key", showLog = false });
        client.init(new ZqTrackDataConfig { appkey = AppKey, appId = "com.edition", ZqgoogleCfg = new AppInfoGoogle { openId = OpenId } });

        Assert.Equal(AppKey, client.launparam!.appkey);
        Assert.Equal("com.edition", client.launparam.platformKey);
        Assert.Equal((AppKey, "com.edition"), (TrackUserData.appkey, TrackUserData.appId));
    }

    /// <summary>
    /// On a full disk the client forgets, in memory, the kept events that the service took, and keeps the unsent ones at the
    /// close as well as it can: neither fails, and the store writes them once the disk has room.
    /// </summary>
    [Fact]
    public void AFullDiskFailsNeitherAnAcceptedUploadNorTheClose()
    {
        var (client, platform) = LoggedIn();
        client.trackKeptEvent("buy", "userA", "kept");
        Game.Run(ZqTrackdata.UploadInterval + 0.5);
        Game.Host.Storage.FailWrites = true;
        platform.To("/trackEvent")[0].Done("""{"code":0,"data":"1","msg":""}""");
        client.trackEvent("a", "userA", "unsent");
        Game.AllowError("The settings could not be saved"); // the store's own last save, as the game closes
        Game.Quit();

        Assert.Empty(client.Queued);
        Assert.Contains("unsent", Prefs.GetString(ZqTrackdata.HiddenEventsKey, ""), StringComparison.Ordinal);
        Assert.DoesNotContain("kept", Prefs.GetString(ZqTrackdata.KeptEventsKey, ""), StringComparison.Ordinal);
    }

    /// <summary>
    /// A service that refuses the app is asked nothing more in this process, and the events stay in memory; one that never
    /// answers is asked to log in 101 times in all, 3 s apart at first and then further apart, at most a minute and a
    /// second, and then no more.
    /// </summary>
    [Theory]
    [InlineData("""{"code":-10,"data":"","msg":"not registered"}""", 1)]
    [InlineData(null, 101)]
    public void ARefusedLoginEndsTheReportsAndOneNeverAnsweredEndsAfterAHundredRetries(string? reply, int logins)
    {
        Game.BootEmpty();
        var platform = new HeldPlatform();
        var client = ZqTrackdata.instnace;
        client.init(new ZqTrackDataConfig { appkey = AppKey, showLog = true });
        client.Start(platform, "");
        client.trackEvent("a", "userA", "first");
        var sentAt = new List<double>();
        for (int answered = 0; answered < platform.To("/login").Count; answered++)
        {
            sentAt.Add(Clock.RealTime);
            platform.To("/login")[answered].Done(reply);
            Game.WaitUntil(() => platform.To("/login").Count > answered + 1 || Clock.RealTime > sentAt[^1] + 62, 63);
        }
        Game.Run(ZqTrackdata.OnlineInterval * 2);

        Assert.Equal(logins, platform.To("/login").Count);
        Assert.Empty(platform.To("/trackEvent"));
        Assert.Empty(platform.To("/onLineTime"));
        Assert.Single(client.Queued);
        var gaps = sentAt.Zip(sentAt.Skip(1), (first, next) => next - first).ToList();
        if (gaps.Count > 0) Assert.InRange(gaps[0], 3, 4.2);
        Assert.All(gaps, gap => Assert.InRange(gap, 3, 61.2));
        Assert.Equal(gaps.Count > 10 ? 61 : 0, Math.Round(gaps.LastOrDefault()), 1.5);
    }

    /// <summary>
    /// A client that the service refused sends nothing for the rest of the run: it holds the newest events only, in memory
    /// and in the store of kept ones alike, so that a long run does not gather them without end.
    /// </summary>
    [Fact]
    public void ARefusedClientHoldsOnlyTheNewestEvents()
    {
        Game.BootEmpty();
        var journal = Enumerable.Range(0, ZqTrackdata.LargestKept).Select(i => new ZqEventData { key = "buy", value = "kept_" + i, traceId = "k" + i });
        Prefs.SetString(ZqTrackdata.KeptEventsKey, Json.Write(journal.ToList()));
        var platform = new HeldPlatform();
        var client = ZqTrackdata.instnace;
        client.init(new ZqTrackDataConfig { appkey = AppKey });
        client.Start(platform, "");
        platform.To("/login").Single().Done("""{"code":-10,"data":"","msg":"not registered"}""");
        client.trackKeptEvent("buy", "userA", "kept_new");
        for (int i = 0; i < 3; i++) client.trackEvent("probe", "userA", "new_" + i);

        Assert.Equal(ZqTrackdata.LargestKept, client.Queued.Count());
        Assert.Equal("kept_4", client.Queued.First().value);
        Assert.Equal(["kept_new", "new_0", "new_1", "new_2"], client.Queued.TakeLast(4).Select(e => e.value));
        Assert.True(Json.TryRead(Prefs.GetString(ZqTrackdata.KeptEventsKey, ""), out List<ZqEventData>? kept));
        Assert.Equal(ZqTrackdata.LargestKept, kept.Count);
        Assert.Equal(("kept_1", "kept_new"), (kept[0].value, kept[^1].value));
    }

    /// <summary>
    /// A service that is down or busy is asked less the longer it stays so: each failed upload holds the next ones twice
    /// as long, up to five minutes, and a success sends again at the usual pace.
    /// </summary>
    [Fact]
    public void FailedUploadsComeFurtherApartAndASuccessEndsTheWait()
    {
        var (client, platform) = LoggedIn();
        client.trackEvent("a", "userA", "first");
        int failed = 0;
        for (double outage = Clock.RealTime + 600; Clock.RealTime < outage;)
        {
            Game.Step();
            foreach (var post in platform.To("/trackEvent"))
            {
                platform.Posts.Remove(post);
                failed++;
                post.Done(null);
            }
        }

        // Without the wait, one every 5 s: 120.
        Assert.InRange(failed, 6, 10);
        Game.Run(300);
        var retry = platform.To("/trackEvent").Single();
        retry.Done("""{"code":0,"data":"1","msg":""}""");
        client.trackEvent("b", "userA", "second");
        Game.Run(ZqTrackdata.UploadInterval * 2);
        Assert.Contains("second", platform.To("/trackEvent").Single(post => post.Json != retry.Json).Json, StringComparison.Ordinal);
    }

    [Theory]
    [InlineData("12345", false)]
    [InlineData("123456", true)]
    public void TheAppKeyMustBeLongerThanFiveCharacters(string key, bool accepted)
    {
        Game.BootEmpty();
        Game.AllowError("appkey");
        ZqTrackdata.instnace.init(new ZqTrackDataConfig { appkey = key });
        Assert.Equal(accepted, ZqTrackdata.instnace.isInit);
    }

    [Fact]
    public void OnlineSecondsKeepPaceAtSixtyFramesASecondBeyondThreeDaysOfPlay()
    {
        Game.BootEmpty();
        PlayFabManager.playfabID = "PLAYER";
        Prefs.SetInt("ProjectAnalytics_v2_PLAYER_OnlineSeconds", 300_000);
        for (int frame = 0; frame < 60 * 120; frame++)
            ZanqorSdkBridge.UpdateProjectAnalyticsOnlineTime(1.0 / 60);

        Assert.Equal(300_120.0, ZanqorSdkBridge.OnlineSeconds, 3);
        Assert.InRange(Prefs.GetInt("ProjectAnalytics_v2_PLAYER_OnlineSeconds"), 300_060, 300_120);
    }
}
