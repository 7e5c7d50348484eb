using System.Globalization;

namespace Emberway.Game.Publisher.Tracking;

using Emberway.Core.Json;
using Emberway.Engine.App;
using Emberway.Engine.Platform;

/// <summary>
/// The tracking client: it asks the tracking service for its time, logs in with the device's open id for an access token,
/// then uploads the queued events every 5 s and reports a minute of online time every minute. Events are kept in two
/// buffers, so that new ones are queued while a batch is in flight; a batch that the service accepted is removed from its
/// buffer event by event, and one that it did not stays for a later upload. Everything runs on the main thread.
/// </summary>
public sealed partial class ZqTrackdata
{
    public const string HiddenEventsKey = "ZQEVENT";

    /// <summary>The kept events that the service has not accepted yet, written as each is queued.</summary>
    public const string KeptEventsKey = "ZQEVENT_KEPT";
    public const double UploadInterval = 5;
    public const double OnlineInterval = 60;
    public const int OnlineSeconds = 60;
    public const int LoginRetries = 100;
    public const double TimeRetryDelay = 60;

    /// <summary>
    /// The most events that one upload carries. The service refuses a larger request, so a backlog sent whole, such as one
    /// kept while the service could not be reached, would fail at every tick and never arrive; the rest goes at later ticks.
    /// </summary>
    public const int LargestBatch = 500;

    /// <summary>
    /// The most events kept in the settings store between launches, the newest. A client that cannot reach the service, or
    /// that it refuses, keeps what it queued at every close, on top of what earlier launches kept: without a limit the
    /// store, read and written whole at each launch and close, would grow for as long as the player stays offline.
    /// </summary>
    public const int LargestKept = 10 * LargestBatch;

    /// <summary>
    /// A login or opening that failed goes again after 3, 6, 12 … 60 seconds; an upload that failed holds the next ones for
    /// 5, 10, 20 … 300 seconds. A service that is down or busy is not asked more the longer it stays so, and the events wait
    /// in the queue meanwhile.
    /// </summary>
    private static readonly RetrySchedule ServiceRetry = RetrySchedule.Doubling(3, 60, jitterSeconds: 1);
    private static readonly RetrySchedule UploadRetry = RetrySchedule.Doubling(UploadInterval, 300, jitterSeconds: 2);

    /// <summary>The openings that the service could not take in a row, up to this many.</summary>
    private const int MostOpeningRetries = 10;

    private static ZqTrackdata? current;

    private bool isPause;
    private bool logined;
    private string openId = "";
    private int platformId = 4;
    private List<ZqEventData> trackEvenArr = [];
    private List<ZqEventData> trackEvenArr2 = [];
    private bool curIdx0 = true;

    /// <summary>The service refused the app at login: nothing more is sent in this process.</summary>
    private bool enable;

    /// <summary>A login has gone through.</summary>
    private bool isEnable;
    private int lct;
    private long curTime = -1;
    private int uploadsInFlight;
    private int uploadFailures, openingFailures;
    private double uploadsHeldUntil;

    // Set once the queue has begun to drop its oldest events, so that the log says so once until an upload goes through.
    private bool droppingOldest;

    public static ZqTrackdata instnace => current ??= new ZqTrackdata();

    public bool isInit { get; private set; }

    public string appkey { get; private set; } = "";

    public ZqTrackDataPlatform? platform { get; private set; }

    public LaunchOptionsParam? launparam { get; private set; }

    /// <summary>The events not yet accepted by the service, oldest first.</summary>
    public IEnumerable<ZqEventData> Queued => (curIdx0 ? trackEvenArr2 : trackEvenArr).Concat(curIdx0 ? trackEvenArr : trackEvenArr2);

    private static long DeviceClock => Clock.UtcNow.ToFileTimeUtc();

    public void init(ZqTrackDataConfig? config)
    {
        if (config is null)
        {
            ZqTrackLog.error("配置不能为空");
            return;
        }
        if (config.appkey is not { Length: > 5 })
        {
            ZqTrackLog.error("appkey 格式不正确");
            return;
        }
        if (isInit)
        {
            // A start without a device record (the analytics bridge's, when the SDK facade has not started yet) leaves the
            // client queueing only; the facade's start with the record then gives it its platform layer, and its own key and
            // app id, the edition's: the bridge's key is only a fallback, which the service may not know.
            if (platform is null && config.ZqgoogleCfg is { } late)
            {
                TakeConfig(config);
                Start(new PlatfromGoogle(onShow, onHide, late, config.isIOS), config.appId);
            }
            return;
        }

        getTime();
        isInit = true;
        TakeConfig(config);
        if (config.ZqgoogleCfg is { } device) Start(new PlatfromGoogle(onShow, onHide, device, config.isIOS), config.appId);
        schedule(sendtoevent, UploadInterval);
    }

    private void TakeConfig(ZqTrackDataConfig config)
    {
        appkey = TrackUserData.appkey = config.appkey;
        TrackUserData.appId = config.appId;
        ZqTrackLog.setDebug(config.showLog);
        platformId = config.isIOS ? 5 : 4;
    }

    /// <summary>
    /// Takes the platform layer, queues what earlier runs kept, has the layer build the launch record, and logs in. Only a
    /// client that can send the kept events takes them, and it keeps them again when it closes, though it queued none of its
    /// own: one without a platform layer leaves them on disk for a later run.
    /// </summary>
    internal void Start(ZqTrackDataPlatform layer, string appId)
    {
        platform = layer;
        TakeKept(older: true);
        TakeJournal();
        EnsureKeeper();
        platform.Init(record =>
        {
            launparam = record;
            record.appkey = appkey;
            if (appId != "") record.platformKey = appId;
            login();
        });
    }

    public void trackEvent(string key, string group, string value) => Queue(key, group, value, "", createUUID(), "加入队列：");

    /// <summary>
    /// Queues an event and writes it to disk at once, before any upload: a game killed before the service has accepted it
    /// sends it again at its next launch, under the same trace id, by which the service keeps it once. A client without a
    /// platform layer, which can never send it, keeps it in memory alone.
    /// </summary>
    public void trackKeptEvent(string key, string group, string value) =>
        Journal(Queue(key, group, value, "", createUUID(), "加入队列："));

    /// <summary>
    /// A payment's event, under the purchase's own trace id, which its two events share. The caller marks it as sent once
    /// this returns, so it is kept on disk at once, as <see cref="trackKeptEvent"/> keeps its event.
    /// </summary>
    public void trackPayEvent(string key, string group, string value, string ext, string traceId) =>
        Journal(Queue(key, group, value, ext, traceId, "支付事件加入队列："));

    public void getUid(Action<string?> done) => getOpenId(done);

    public void getOpenId(Action<string?> done)
    {
        if (platform is null) done(null);
        else platform.GetOpenId(done);
    }

    /// <summary>The device clock in decimal, then 17 random letters and digits, then "ud".</summary>
    public static string createUUID() =>
        DeviceClock.ToString(CultureInfo.InvariantCulture) + RandomStringGenerator.GetRandomStr(10) + RandomStringGenerator.GetRandomStr(7) + "ud";

    public void OnShow(object? data = null) => platform?.OnShow();

    public void OnHide(object? data = null) => platform?.OnHide();

    public void setAdid(string advertisingId) => platform?.setAdid(advertisingId);

    private ZqEventData Queue(string key, string group, string value, string ext, string traceId, string logText)
    {
        long now = DeviceClock;
        var queued = new ZqEventData
        {
            key = key, grop = group, value = value, time = now, time2 = curTime == -1 ? now : curTime, traceId = traceId, ext = ext,
        };
        (curIdx0 ? trackEvenArr : trackEvenArr2).Add(queued);
        ZqTrackLog.info(logText + key + "_" + group + "_" + value);
        if (App.IsQuitting || App.IsPaused) Keep(); // no upload is left to send it, or none may come before the game is ended
        DropOldestBeyondLimit();
        return queued;
    }

    private void getTime() =>
        HttpMgr.instance.httpPost(ZqTrackCnf.baseui + "/getTime", getParam([]), reply =>
        {
            if (string.IsNullOrEmpty(reply))
            {
                ZqTrackLog.error("获取时间失败:");
                return;
            }
            if (Json.TryRead(reply, out TimeData? time) && time.code == 0) curTime = time.data;
            else scheduleOnce(getTime, TimeRetryDelay);
        }, JsonHeaders(), null);

    private void login()
    {
        if (launparam is null)
        {
            ZqTrackLog.error("不是对应平台");
            return;
        }
        if (logined || enable || platform is null) return;

        platform.GetOpenId(id =>
        {
            if (id is not { Length: > 2 })
            {
                ZqTrackLog.error("没有openid");
                return;
            }
            openId = id;
            launparam.openId = id;
            launparam.appkey = TrackUserData.appkey;
            platform.HttpPost(ZqTrackCnf.baseui + "/login", Json.Write(launparam), OnLoginReply, JsonHeaders());
        });
    }

    private void OnLoginReply(string? reply)
    {
        if (reply is null || !Json.TryRead(reply, out ResposeData? answer))
        {
            scheduleOnce(() =>
            {
                if (lct <= LoginRetries) login();
            }, ServiceRetry.SecondsAfter(++lct));
            return;
        }

        lct = 0;
        if (answer.code == -10)
        {
            // The service does not accept this app: nothing more is sent in this process, and events stay in memory.
            enable = true;
            ZqTrackLog.modal(platformId, answer.msg);
            ZqTrackLog.error(answer.msg);
            return;
        }
        isEnable = true;
        TrackUserData.token = answer.data;
        logined = true;
        sendOnLineTime();
    }

    private void sendOnLineTime()
    {
        if (enable) return;
        if (launparam is null)
        {
            ZqTrackLog.error("不是对应平台");
            return;
        }
        if (isPause) return;
        if (!isEnable) ZqTrackLog.info("游戏未激活");
        if (launparam.scene == "990001")
        {
            ZqTrackLog.info("开发工具不需要发送");
            return;
        }
        scheduleSeen(sendontime, OnlineInterval);
    }

    private void sendontime()
    {
        if (!logined || launparam is null) return;
        FillIdentity(launparam);
        string body = Json.Write(new SendOnLineData { data = launparam, time = OnlineSeconds });
        ZqTrackLog.debug("onlinetime: " + body);
        platform!.HttpPost(ZqTrackCnf.baseui + "/onLineTime", body, _ => { }, TokenHeaders());
    }

    private void sendtoevent()
    {
        if (platform is null) return;
        if (!platform.GetCanRequest())
        {
            ZqTrackLog.error("当前网络不可用，无法发送数据");
            return;
        }
        if (!logined || launparam is null || Clock.RealTime < uploadsHeldUntil) return;

        FillIdentity(launparam);
        List<ZqEventData> buffer = curIdx0 ? trackEvenArr : trackEvenArr2;
        if (buffer.Count > 0)
        {
            curIdx0 = !curIdx0;
        }
        else
        {
            // The other buffer holds what a failed upload left, or the rest of a backlog: it goes once no upload is on its
            // way (one may still empty it), while new events keep going to the empty one.
            buffer = curIdx0 ? trackEvenArr2 : trackEvenArr;
            if (buffer.Count == 0 || uploadsInFlight > 0) return;
        }

        launparam.date = Clock.LocalNow.ToString("yyyy_MM_dd", CultureInfo.InvariantCulture);
        ZqEventData[] sent = [.. buffer.Take(LargestBatch)];
        string body = Json.Write(new SendEvenData { info = launparam, data = [.. sent] });
        uploadsInFlight++;
        platform.HttpPost(ZqTrackCnf.baseui + "/trackEvent", body, reply =>
        {
            uploadsInFlight--;
            if (reply is not null && Json.TryRead(reply, out ResposeData? answer) && answer.code == 0)
            {
                // Only what went out: a failed batch may have become the active buffer again meanwhile and taken new events.
                var gone = new HashSet<ZqEventData>(sent, ReferenceEqualityComparer.Instance);
                buffer.RemoveAll(gone.Contains);
                ForgetAccepted(sent);
                (uploadFailures, uploadsHeldUntil, droppingOldest) = (0, 0, false);
                ZqTrackLog.info("上传成功" + body);
            }
            else
            {
                uploadsHeldUntil = Clock.RealTime + UploadRetry.SecondsAfter(++uploadFailures);
                ZqTrackLog.error("上传失败", reply);
            }
        }, TokenHeaders());
    }

    private void openGame()
    {
        if (enable) return;
        if (launparam is null)
        {
            ZqTrackLog.error("不是对应平台");
            return;
        }
        if (!isEnable) ZqTrackLog.info("游戏未激活");
        if (!logined) return;

        launparam.appkey = TrackUserData.appkey;
        platform!.HttpPost(ZqTrackCnf.baseui + "/openGame", Json.Write(launparam), reply =>
        {
            if (reply is not null) openingFailures = 0;
            else if (++openingFailures <= MostOpeningRetries) scheduleOnce(openGame, ServiceRetry.SecondsAfter(openingFailures));
        }, TokenHeaders());
    }

    private void onHide()
    {
        isPause = true;
        Keep();
    }

    private void onShow(LaunchOptionsParam record, bool needSend)
    {
        isPause = false;
        if (needSend)
        {
            openingFailures = 0;
            openGame();
        }
        TakeKept(older: false);
    }

    /// <summary>
    /// Moves the unsent events into the settings store, after any kept there already, when the game is hidden or quits:
    /// the next show or launch queues them again. Events of a batch in flight go too, as that batch may never be answered;
    /// the service keeps an event once, by its trace id.
    /// </summary>
    private void Keep()
    {
        // A client without a platform layer never logs in (an edition with no device record): what it kept would pile up
        // over the launches and never go, so its events stay in memory alone.
        if (platform is null || (trackEvenArr.Count == 0 && trackEvenArr2.Count == 0)) return;
        List<ZqEventData> all = ReadStored(HiddenEventsKey);
        all.AddRange(trackEvenArr);
        all.AddRange(trackEvenArr2);
        if (trackEvenArr.Count > 0) trackEvenArr = [];
        if (trackEvenArr2.Count > 0) trackEvenArr2 = [];
        if (all.Count > LargestKept)
        {
            // The kept events of a purchase stay in their own store until the service has them, so none of them is lost.
            ZqTrackLog.error("Too many events kept unsent; dropped the oldest:", all.Count - LargestKept);
            all.RemoveRange(0, all.Count - LargestKept);
        }
        CacheMgr.getInstance().saveData(HiddenEventsKey, Json.Write(all));
    }

    /// <summary>
    /// Holds the queue to the newest <see cref="LargestKept"/> events, as the store holds what it keeps: a client that cannot
    /// reach the service, or that it refused, would otherwise gather events in memory for as long as the game runs. The
    /// kept events of a purchase that go stay in their own store, and come again at the next launch.
    /// </summary>
    private void DropOldestBeyondLimit()
    {
        int over = trackEvenArr.Count + trackEvenArr2.Count - LargestKept;
        if (over <= 0) return;
        if (!droppingOldest) ZqTrackLog.error("Too many events unsent; dropping the oldest");
        droppingOldest = true;
        List<ZqEventData> older = curIdx0 ? trackEvenArr2 : trackEvenArr, newer = curIdx0 ? trackEvenArr : trackEvenArr2;
        int fromOlder = Math.Min(over, older.Count);
        older.RemoveRange(0, fromOlder);
        newer.RemoveRange(0, over - fromOlder);
    }

    /// <summary>Queues the kept events again: ahead of the others at a launch, as they are older, and after them at a show.</summary>
    private void TakeKept(bool older)
    {
        if (CacheMgr.getInstance().getData(HiddenEventsKey) == "") return;
        List<ZqEventData> events = ReadStored(HiddenEventsKey);
        CacheMgr.getInstance().removeItem(HiddenEventsKey);
        List<ZqEventData> active = curIdx0 ? trackEvenArr : trackEvenArr2;
        if (older) active.InsertRange(0, events);
        else active.AddRange(events);
    }

    /// <summary>
    /// Queues the kept events of an earlier run ahead of the others, unless a copy kept at a hide or quit is queued already.
    /// They stay on disk until the service has them: this run may be killed before it sends them.
    /// </summary>
    private void TakeJournal()
    {
        var queued = Queued.Select(Identity).ToHashSet();
        List<ZqEventData> active = curIdx0 ? trackEvenArr : trackEvenArr2;
        active.InsertRange(0, ReadJournal().Where(e => !queued.Contains(Identity(e))));
    }

    /// <summary>What the service knows an event by: a payment's two events share their trace id.</summary>
    private static (string TraceId, string Key) Identity(ZqEventData e) => (e.traceId, e.key);

    private void Journal(ZqEventData queued)
    {
        if (platform is not null) WriteJournal([.. ReadJournal(), queued]);
    }

    private static List<ZqEventData> ReadJournal() => ReadStored(KeptEventsKey);

    /// <summary>
    /// The events kept under a key, without the entries of a damaged store that are no whole event: one without its key or
    /// trace id would have the service refuse every batch that carries it, and so hold back all the events behind it.
    /// </summary>
    private static List<ZqEventData> ReadStored(string key)
    {
        string stored = CacheMgr.getInstance().getData(key);
        if (stored == "") return [];
        if (!Json.TryRead(stored, out List<ZqEventData?>? kept))
        {
            ZqTrackLog.error("Kept events damaged; none could be read:", key);
            return [];
        }
        List<ZqEventData> whole = [.. kept.OfType<ZqEventData>().Where(e => !string.IsNullOrWhiteSpace(e.key) && !string.IsNullOrWhiteSpace(e.traceId))];
        if (whole.Count < kept.Count) ZqTrackLog.error("Kept events damaged; left out:", key, kept.Count - whole.Count);
        return whole;
    }

    /// <summary>Writes the newest <see cref="LargestKept"/> kept events: a service never reached must not grow the store without end.</summary>
    private static void WriteJournal(List<ZqEventData> kept)
    {
        if (kept.Count > LargestKept) kept.RemoveRange(0, kept.Count - LargestKept);
        if (kept.Count == 0) CacheMgr.getInstance().removeItem(KeptEventsKey);
        else CacheMgr.getInstance().saveData(KeptEventsKey, Json.Write(kept));
    }

    private static void ForgetAccepted(ZqEventData[] sent)
    {
        var kept = ReadJournal();
        var accepted = sent.Select(Identity).ToHashSet();
        if (kept.RemoveAll(e => accepted.Contains(Identity(e))) > 0) WriteJournal(kept);
    }

    private void FillIdentity(LaunchOptionsParam record)
    {
        if (record.appkey == "") record.appkey = TrackUserData.appkey;
        if (record.openId == "") record.openId = openId;
    }

    private static string getParam(IReadOnlyList<KeyValuePair<string, string>> values) =>
        Json.Write(values.ToDictionary(pair => pair.Key, pair => pair.Value));

    private static Dictionary<string, string> JsonHeaders() => new() { ["Content-Type"] = "application/json;charset=utf-8" };

    private static Dictionary<string, string> TokenHeaders()
    {
        var headers = JsonHeaders();
        headers["Access-Token"] = TrackUserData.token;
        return headers;
    }
}
