using System.Text;

namespace Emberway.Backend.Tests.Tracking;

using Emberway.Backend.Hosting;
using Emberway.Backend.Tracking;
using Emberway.Core.Json;

public class TrackingServiceTests : BackendTest
{
    private const string OpenId = "device-0123456789";

    [Fact]
    public void EventsAreKeptOncePerTraceIdByAccountAndDay()
    {
        string token = Login(OpenId);
        object Batch(params string[] traces) => new
        {
            info = new { appkey = Options.TrackingAppKey, openId = OpenId, mpversion = "ad-id-secret", brand = "Phone" },
            data = traces.Select((trace, i) => new { key = "dau", grop = "userA", value = $"1.0.4_dau_{i}", time = 1L, time2 = 1L, traceId = trace, ext = "" }),
        };

        Assert.Equal("2", Track("/trackEvent", Batch("t1", "t2"), token)["data"].Text());
        Assert.Equal("1", Track("/trackEvent", Batch("t1", "t2", "t3"), token)["data"].Text());
        Now += TimeSpan.FromDays(1);
        Track("/trackEvent", Batch("t4"), token);

        var today = Server.TrackedEvents("2026-03-02");
        Assert.Equal(["1.0.4_dau_0", "1.0.4_dau_1", "1.0.4_dau_2"], today.Select(e => e.Value));
        Assert.Single(Server.TrackedEvents("2026-03-03"));
        Assert.DoesNotContain(OpenId, today[0].Account, StringComparison.Ordinal);
        Assert.Equal(3, Server.TrackedDays("2026-03-02").Single().Events);
    }

    [Fact]
    public void OnlineTimeAndOpeningsAddUpPerDay()
    {
        string token = Login(OpenId);
        var launch = new { appkey = Options.TrackingAppKey, openId = OpenId };
        Track("/onLineTime", new { data = launch, time = 60 }, token);
        Track("/onLineTime", new { data = launch, time = 60 }, token);
        Assert.Equal(400, Track("/onLineTime", new { data = launch, time = 86_400 }, token)["code"].ToInt(0));
        Track("/openGame", launch, token);

        var day = Server.TrackedDays("2026-03-02").Single();
        Assert.Equal((120L, 1), (day.OnlineSeconds, day.Openings));
    }

    /// <summary>
    /// A day's events and counts are let go of once the day is more than ninety days behind, those of every installation;
    /// the days since stay. An installation that plays for months would otherwise add its rows for ever.
    /// </summary>
    [Fact]
    public void DaysBeyondThoseKeptAreLetGoOf()
    {
        void ReportADay(string openId, string trace)
        {
            string token = Login(openId);
            Track("/trackEvent", new { data = new[] { new { key = "dau", grop = "userA", value = "1.0.4_dau", time = 1L, traceId = trace, ext = "" } } }, token);
            Track("/onLineTime", new { time = 60 }, token);
        }

        ReportADay("another device", "a1");
        ReportADay(OpenId, "t1");
        Now += TimeSpan.FromDays(60);
        ReportADay(OpenId, "t2");
        // Ninety days are kept: the first day is then one too far behind.
        Now += TimeSpan.FromDays(31);
        ReportADay(OpenId, "t3");

        string[] days = ["2026-03-02", "2026-05-01", "2026-06-01"];
        Assert.Equal([0, 1, 1], days.Select(day => Server.TrackedEvents(day).Count));
        Assert.Equal([0, 1, 1], days.Select(day => Server.TrackedDays(day).Count));
    }

    /// <summary>
    /// <c>./dev events</c> prints a day of the backend's folder, and refuses a folder without a database or a text that is
    /// no day, which would otherwise print an empty report as if nothing had been received.
    /// </summary>
    [Fact]
    public void TheEventsChorePrintsADayAndRefusesAMissingDatabaseOrAWrongDay()
    {
        string token = Login(OpenId);
        var batch = new { data = new[] { new { key = "dau", grop = "userA", value = "1.0.4_dau", time = 1L, time2 = 1L, traceId = "t1", ext = "" } } };
        Track("/trackEvent", batch, token);
        Reopen();

        (int, string, string) Run(params string[] args)
        {
            var (output, errors) = (new StringWriter(), new StringWriter());
            return (TrackingReport.Run(args, output, errors), output.ToString(), errors.ToString());
        }

        var (code, printed, _) = Run(Options.DataFolder, "2026-03-02");
        Assert.Equal(0, code);
        Assert.Contains("1.0.4_dau", printed, StringComparison.Ordinal);

        var (missingCode, missingPrinted, missingErrors) = Run(Path.Combine(Options.DataFolder, "missing"), "2026-03-02");
        Assert.Equal((1, ""), (missingCode, missingPrinted));
        Assert.Contains("No backend database", missingErrors, StringComparison.Ordinal);
        string[][] wrong = [[Options.DataFolder, "yesterday"], [Options.DataFolder, "2026-13-02"], [], [Options.DataFolder, "2026-03-02", "more"]];
        foreach (string[] args in wrong)
            Assert.Equal(2, Run(args).Item1);
    }

    /// <summary>
    /// The day that a report falls on, and how long that day has lasted, come from one reading of the clock: a report at
    /// midnight never takes the ending day's time away. Nor does one after the clock went back within the day.
    /// </summary>
    [Fact]
    public void AReportAtMidnightOrAfterTheClockWentBackTakesNoCountedTimeAway()
    {
        var clock = new SteppingClock { Now = new DateTime(2026, 3, 2, 12, 0, 0, DateTimeKind.Utc) };
        Options.Clock = clock;
        string token = Login(OpenId);
        long Counted(string day) => Server.TrackedDays(day).SingleOrDefault()?.OnlineSeconds ?? 0;
        for (int minute = 0; minute < 3; minute++) Track("/onLineTime", new { time = 60 }, token);
        Assert.Equal(180, Counted("2026-03-02"));

        clock.Now = new DateTime(2026, 3, 2, 0, 1, 0, DateTimeKind.Utc);
        Track("/onLineTime", new { time = 60 }, token);
        Assert.Equal(180, Counted("2026-03-02"));

        // Each reading of the clock is a millisecond after the one before, so that some report reads it on both sides.
        DateTime midnight = new(2026, 3, 3, 0, 0, 0, DateTimeKind.Utc);
        for (int early = 30; early >= 1; early--)
        {
            long before = Counted("2026-03-02");
            clock.Now = midnight.AddMilliseconds(-early);
            Track("/onLineTime", new { time = 60 }, token);
            long after = Counted("2026-03-02");
            Assert.True(after >= before, $"{early} ms before midnight: {before} s became {after} s");
        }
        Assert.InRange(Counted("2026-03-02"), 240, 86_400);
        Assert.Equal(0, Counted("2026-03-03"));
    }

    /// <summary>
    /// An installation logs in at every launch and reports with its newest token: the older ones are let go of, so that the
    /// tokens of one installation do not pile up launch after launch. Another installation's tokens are untouched.
    /// </summary>
    [Fact]
    public void ALoginLetsGoOfAllButTheInstallationsNewestTokens()
    {
        string other = Login("another device");
        var tokens = new List<string>();
        for (int launch = 0; launch < 19; launch++)
        {
            tokens.Add(Login(OpenId));
            Now += TimeSpan.FromMinutes(1);
        }

        int[] expected = [401, 401, 401, .. Enumerable.Repeat(0, 16), 0];
        Assert.Equal(expected, tokens.Append(other).Select(token => Track("/openGame", new { }, token)["code"].ToInt(-1)));
    }

    /// <summary>
    /// After the clock went back, the tokens of the launches before outlast a new one: the login's own token still counts,
    /// and the installation keeps no more tokens than before.
    /// </summary>
    [Fact]
    public void ALoginAfterTheClockWentBackKeepsItsOwnToken()
    {
        var tokens = new List<string>();
        for (int launch = 0; launch < 16; launch++)
        {
            tokens.Add(Login(OpenId));
            Now += TimeSpan.FromMinutes(1);
        }

        Now -= TimeSpan.FromHours(1);
        tokens.Add(Login(OpenId));

        int[] expected = [401, .. Enumerable.Repeat(0, 16)];
        Assert.Equal(expected, tokens.Select(token => Track("/openGame", new { }, token)["code"].ToInt(-1)));
    }

    [Theory]
    [InlineData("/trackEvent")]
    [InlineData("/onLineTime")]
    [InlineData("/openGame")]
    public void ReportsNeedAValidAccessToken(string path)
    {
        Login(OpenId);
        Assert.Equal(401, Track(path, new { data = Array.Empty<object>(), time = 60 }, "forged")["code"].ToInt(0));
        Assert.Equal(401, Track(path, new { data = Array.Empty<object>(), time = 60 }, "")["code"].ToInt(0));
        Assert.Empty(Server.TrackedDays("2026-03-02"));
    }

    [Fact]
    public void AnUnknownAppKeyIsRefusedAndTheTimeIsTheServers()
    {
        var refusal = Track("/login", new { appkey = "someone-else", openId = OpenId });
        Assert.Equal(-10, refusal["code"].ToInt(0));
        Assert.Equal("", refusal["data"].Text());

        var time = Track("/getTime", new { });
        Assert.Equal((0, Now.ToFileTimeUtc()), (time["code"].ToInt(-1), time["data"].ToLong(0)));
    }

    /// <summary>
    /// Each login keeps a token and each new trace id a row: one address logs in only as often as it may log in to an
    /// account, and one installation reports only as often as an account may call, and then waits for the next minute.
    /// </summary>
    [Fact]
    public void FloodsOfLoginsAndReportsWaitForTheNextMinute()
    {
        Options.AccountCallsPerMinute = 2;
        Options.FunctionCallsPerMinute = 3;
        string[] tokens = [Login(OpenId), Login("another device")];
        Assert.Equal(429, Status("/login", new { appkey = Options.TrackingAppKey, openId = OpenId }));
        Assert.Equal(200, Status("/login", new { appkey = Options.TrackingAppKey, openId = OpenId }, sender: "elsewhere"));

        object Batch(string trace) => new { data = new[] { new { key = "dau", grop = "", value = "", time = 1L, traceId = trace, ext = "" } } };
        Assert.Equal([200, 200, 200, 429, 200],
            new[] { ("/trackEvent", Batch("t1")), ("/onLineTime", new { time = 60 }), ("/openGame", new { }), ("/trackEvent", Batch("t2")) }
                .Select(report => Status(report.Item1, report.Item2, tokens[0]))
                .Append(Status("/trackEvent", Batch("t2"), tokens[1])));
        Assert.Equal(1, Server.TrackedDays("2026-03-02").Single(day => day.Events > 0 && day.OnlineSeconds == 60).Events);

        Now += TimeSpan.FromMinutes(1);
        Assert.Equal([200, 200], new[] { Status("/trackEvent", Batch("t2"), tokens[0]), Status("/login", new { appkey = Options.TrackingAppKey, openId = OpenId }) });
    }

    /// <summary>A clock that moves on by a millisecond each time it is read.</summary>
    private sealed class SteppingClock : TimeProvider
    {
        public DateTime Now { get; set; }

        public override DateTimeOffset GetUtcNow() => new(Now = Now.AddMilliseconds(1));
    }

    private int Status(string path, object body, string token = "", string sender = "") =>
        Server.Handle(new ServerRequest("POST", "/trackdata" + path, Encoding.UTF8.GetBytes(Json.Write(body)))
        {
            AccessToken = token, Sender = sender,
        }).Status;

    private string Login(string openId) =>
        Track("/login", new { system = "Linux", appkey = Options.TrackingAppKey, openId })["data"].Text();

    private JsonNode Track(string path, object body, string token = "")
    {
        ServerReply reply = Server.Handle(new ServerRequest("POST", "/trackdata" + path, Encoding.UTF8.GetBytes(Json.Write(body)))
        {
            AccessToken = token,
        });
        Assert.Equal(200, reply.Status);
        return Json.Parse(reply.Text)!;
    }
}
