using System.Globalization;

namespace Emberway.Backend.Tracking;

using Emberway.Backend.Accounts;
using Emberway.Backend.Hosting;
using Emberway.Backend.Storage;
using Emberway.Core;
using Emberway.Core.Json;

/// <summary>
/// Receives what the game's tracking client reports: POSTs under <see cref="BasePath"/>. An installation logs in with
/// its app key and open id and gets an access token; its events are kept once per trace id and key (a purchase sends
/// two under one id), by account and UTC day. The account is a hash of app key and open id, and nothing of the device
/// is stored.
/// </summary>
internal sealed class TrackingService(BackendServer server, Database database)
{
    public const string BasePath = "/trackdata";

    /// <summary>The login code that tells the client its app is not accepted; it stops reporting for the session.</summary>
    public const int Refused = -10;

    private const int NoAccess = 401;
    private const int Malformed = 400;
    private const int LargestBatch = 5000;
    private static readonly TimeSpan TokenLifetime = TimeSpan.FromDays(30);

    // Each login keeps a token, and each new trace id a row, so that a flood of either would fill the disk: one network
    // address logs in as often as it may log in to an account, and an installation reports as often as an account calls.
    private readonly Throttle logins = new(server.Options.Clock, server.Options.AccountCallsPerMinute, TimeSpan.FromMinutes(1));
    private readonly Throttle reports = new(server.Options.Clock, server.Options.FunctionCallsPerMinute, TimeSpan.FromMinutes(1),
        account => Log.Warning($"{Frame.Call.BoundsTag} tracking account {account} reports too often; it waits for the next minute"));

    public static bool Serves(ServerRequest request) =>
        request.Method == "POST" && request.Path.StartsWith(BasePath + "/", StringComparison.Ordinal);

    public ServerReply Handle(ServerRequest request) => ServerReply.Ok(request.Path[BasePath.Length..] switch
    {
        "/getTime" => new { code = 0, data = server.Now.ToFileTimeUtc() },
        "/login" => Login(request),
        "/trackEvent" => WithAccount(request, account => TrackEvents(account, request)),
        "/onLineTime" => WithAccount(request, account => CountOnlineTime(account, request)),
        "/openGame" => WithAccount(request, account => CountOpening(account)),
        _ => Reply(404, "no such route"),
    });

    private static object Reply(int code, string msg, string data = "") => new { code, data, msg };

    private object Login(ServerRequest request)
    {
        logins.Demand(request.Sender);
        if (!Json.TryReadSent(request.StrictText, out Launch? launch))
            return Reply(Malformed, "the body is not a launch record");
        if (launch.appkey != server.Options.TrackingAppKey)
            return Reply(Refused, "This app is not registered for tracking.");
        if (launch.openId.Length <= 2)
            return Reply(Malformed, "openId is required");

        string token = Secrets.NewToken();
        DateTime now = server.Now;
        database.AddTrackingToken(Secrets.Hash(token), AccountOf(launch.appkey, launch.openId), now + TokenLifetime, now);
        return Reply(0, "ok", token);
    }

    private object WithAccount(ServerRequest request, Func<string, object> work)
    {
        if (request.AccessToken == "" || database.FindTrackingAccount(Secrets.Hash(request.AccessToken), server.Now) is not { } account)
            return Reply(NoAccess, "the access token is missing or expired");
        reports.Demand(account);
        return work(account);
    }

    private object TrackEvents(string account, ServerRequest request)
    {
        if (!Json.TryReadSent(request.StrictText, out Batch? batch) || batch.data.Count > LargestBatch
            || batch.data.Any(e => e is null || string.IsNullOrWhiteSpace(e.key) || string.IsNullOrWhiteSpace(e.traceId)))
            return Reply(Malformed, "the body is not a batch of events");

        var events = batch.data.Select(e => (e.traceId, new TrackedEvent(account, e.key, e.grop ?? "", e.value ?? "", e.time, e.ext ?? "")));
        // The day and the time of receipt from one reading of the clock, as for the day's counts below.
        DateTime now = server.Now;
        int added = database.AddTrackedEvents(account, Day(now), [.. events], now);
        return Reply(0, "ok", added.ToString(CultureInfo.InvariantCulture));
    }

    private object CountOnlineTime(string account, ServerRequest request)
    {
        // A client reports a minute at a time; more in one report would be a fault or a forgery, and so would more reports
        // than the day has had minutes, which the day's total is held to.
        if (!Json.TryReadSent(request.StrictText, out OnlineTime? online) || online.time is <= 0 or > 60)
            return Reply(Malformed, "time must be 1 to 60 seconds");
        AddToToday(account, online.time, 0);
        return Reply(0, "ok");
    }

    private object CountOpening(string account)
    {
        AddToToday(account, 0, 1);
        return Reply(0, "ok");
    }

    /// <summary>
    /// Adds to the UTC day, with how long it has lasted, both of one reading of the clock: read apart, a report at midnight
    /// could fall on the day that ends with the next day's few seconds as its length.
    /// </summary>
    private void AddToToday(string account, int onlineSeconds, int openings)
    {
        DateTime now = server.Now;
        database.AddTrackedDay(account, Day(now), onlineSeconds, openings, (long)(now - now.Date).TotalSeconds);
    }

    private static string Day(DateTime now) => now.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture);

    internal static string AccountOf(string appKey, string openId) => Secrets.Hash(appKey + "\n" + openId)[..32];

    // The parts of the client's records that the service reads; the rest of the launch record is not kept.
    private sealed class Launch
    {
        public string appkey = "";
        public string openId = "";
    }

    private sealed class Batch
    {
        public List<Event> data = [];
    }

    private sealed class Event
    {
        public string key = "";
        public string grop = "";
        public string value = "";
        public long time = 0;
        public string traceId = "";
        public string ext = "";
    }

    private sealed class OnlineTime
    {
        public int time = 0;
    }
}
