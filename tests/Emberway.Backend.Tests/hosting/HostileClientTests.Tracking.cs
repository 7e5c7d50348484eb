using System.Diagnostics;
using System.Globalization;
using System.Net.Http.Headers;
using System.Text;

namespace Emberway.Backend.Tests.Hosting;

using Emberway.Core.Json;

// The tracking service as a hostile client speaks to it: what is no launch, batch or minute online is refused with a code
// and a word, and keeps nothing; a token that no login gave reports nothing; and no installation is online longer than
// the day has lasted.
public sealed partial class HostileClientTests
{
    private const string Device = "hostile-device-0123", OthersDevice = "other-device-0123";

    /// <summary>Values of a report's fields that no tracking client sends.</summary>
    private static readonly string[] TrackingValues =
    [
        "null", "-1", "0", "-0", "61", "60.5", "1e308", "-1e308", "9223372036854775807", "18446744073709551616", "\"NaN\"",
        "\"Infinity\"", "\"-0\"", "\"\"", "true", "[]", "[60]", "{}", "{\"time\":60}", Json.Write(new string('9', 5000)),
        Json.Write("'; DROP TABLE tracking_events; --"), Json.Write("../../backend.db"), @"""\ud800""", @"""a\udc00b""",
        Json.Write("\0"), Json.Write(new string('é', 100_000)),
    ];

    /// <summary>
    /// Every field of a launch, a batch of events and a minute online, with each value that no client sends, and bodies that
    /// are no record of the kind: each is answered with a code and a word, and one that is refused keeps no row. What is taken
    /// lands on the sender's own installation alone, and a token that no login gave, or the other's with a change, reports
    /// nothing.
    /// </summary>
    [Fact]
    public void TrackingReportsThatNoClientSendsKeepNothing()
    {
        string Launch(string openId) => Json.Write(new { appkey = Options.TrackingAppKey, openId });
        var (token, mine) = TrackingToken(Launch(Device));
        var (othersToken, theirs) = TrackingToken(Launch(OthersDevice));
        string Event(string field, string value)
        {
            var record = Fragments(new { key = "dau", grop = "userA", value = "1.0.4_dau", time = 1L, traceId = "t1", ext = "" });
            record[field] = value;
            return $"{{\"data\":[{ObjectOf(record)}]}}";
        }

        List<(string Route, string Body, string Token, string Trick)> reports = [];
        foreach (string value in TrackingValues)
        {
            reports.Add(("/login", $"{{\"appkey\":{Json.Write(Options.TrackingAppKey)},\"openId\":{value}}}", "", $"openId={value}"));
            reports.Add(("/login", $"{{\"appkey\":{value},\"openId\":{Json.Write(Device)}}}", "", $"appkey={value}"));
            reports.Add(("/onLineTime", $"{{\"time\":{value}}}", token, $"time={value}"));
            reports.Add(("/trackEvent", $"{{\"data\":{value}}}", token, $"data={value}"));
            foreach (string field in (string[])["key", "grop", "value", "time", "traceId", "ext"])
                reports.Add(("/trackEvent", Event(field, value), token, $"an event's {field}={value}"));
        }
        string[] bodies =
        [
            "", "null", "[]", "[{\"time\":60}]", "{\"time\":60,\"time\":60}", "{\"time\":60,\"ti\\u006de\":60}", "{\"time\":NaN}",
            "{\"time\":Infinity}", "{", "{\"time\":60}}", new string('[', 100_000), $"{{\"data\":[{new string('[', 60)}{new string(']', 60)}]}}",
            "{\"data\":[null]}", $"{{\"data\":[{string.Join(',', Enumerable.Repeat(Event("key", "\"k\"")[9..^2], 5001))}]}}",
        ];
        foreach (string route in (string[])["/login", "/onLineTime", "/trackEvent", "/openGame"])
        {
            foreach (string body in bodies) reports.Add((route, body, token, $"the body {Shorten(body, 40)}"));
            foreach (string forged in (string[])[.. Tickets, othersToken + "x", othersToken[..^1], Player.SessionTicket])
                reports.Add((route == "/login" ? "/openGame" : route, route == "/onLineTime" ? "{\"time\":60}" : Event("key", "\"k\""),
                    forged, $"the token {Shorten(forged, 40)}"));
        }
        reports.Add(("/../accounts", "{}", token, "a route out of the service"));
        reports.Add(("/login/../trackEvent", Event("key", "\"k\""), token, "a route through another"));

        List<string> faults = [];
        string others = TrackingRows(theirs);
        foreach (var (route, body, sent, trick) in reports)
        {
            string before = TrackingRows(mine), tokens = TrackingTokens();
            var (status, text) = Track(route, body, sent);
            var reply = Json.TryParse(text);
            bool taken = status == 200 && reply.Get("code").Text() == "0";
            if (status is >= 500 or < 200) faults.Add($"{route} with {trick}: status {status} {Shorten(text)}");
            else if (reply is null) faults.Add($"{route} with {trick}: answered what is not JSON: {Shorten(text)}");
            else if (!taken && string.IsNullOrWhiteSpace(reply.Get("msg").Text() + reply.Get("ErrorMessage").Text()))
                faults.Add($"{route} with {trick}: refused without a word: {Shorten(text)}");
            else if (!taken && (TrackingRows(mine) != before || TrackingTokens() != tokens))
                faults.Add($"{route} with {trick}: refused, yet kept rows: {Shorten(text)}");
            else if (taken && route != "/login" && sent != token)
                faults.Add($"{route} with {trick}: a token that no login gave was taken: {Shorten(text)}");
        }

        // Reports that would be taken but for bytes that are no UTF-8 in a text (an overlong "/", half of a pair, a stray
        // byte) or a key twice: each is refused, not kept with the bytes replaced, nor read as the last of its values. Each
        // report is well formed, with the bytes put at the end of its last text.
        static byte[] Spliced(string report, int after, byte[] bytes) =>
            [.. Encoding.UTF8.GetBytes(report[..^after]), .. bytes, .. Encoding.UTF8.GetBytes(report[^after..])];
        string launch = Launch(Device), minute = "{\"time\":60,\"x\":\"\"}", batch = Event("ext", "\"\"");
        List<(string Route, byte[] Body, string Trick)> refused =
        [
            ("/login", Encoding.UTF8.GetBytes($"{launch[..^1]},\"openId\":{Json.Write(OthersDevice)}}}"), "a launch with its open id twice"),
            ("/onLineTime", "{\"time\":30,\"time\":60}"u8.ToArray(), "a minute with its time twice"),
            ("/trackEvent", Encoding.UTF8.GetBytes($"{batch[..^1]},\"data\":[]}}"), "a batch with its events twice"),
        ];
        foreach (byte[] bytes in (byte[][])[[0xC0, 0xAF], [0xED, 0xA0, 0x80], [0xFF]])
        {
            string said = $"the bytes {Convert.ToHexString(bytes)}";
            refused.AddRange([("/login", Spliced(launch, 2, bytes), $"a launch's open id with {said}"),
                ("/onLineTime", Spliced(minute, 2, bytes), $"a minute with {said}"), ("/trackEvent", Spliced(batch, 4, bytes), $"an event with {said}")]);
        }
        foreach (var (route, body, trick) in refused)
        {
            string before = TrackingRows(mine), tokens = TrackingTokens();
            var (status, text) = Track(route, body, route == "/login" ? "" : token);
            if (status != 200 || Json.TryParse(text).Get("code").Text() is "0" or "" || Json.TryParse(text).Get("msg").Text() == "")
                faults.Add($"{route} with {trick}: {status} {Shorten(text)}");
            if (TrackingRows(mine) != before || TrackingTokens() != tokens) faults.Add($"{route} with {trick}: kept rows");
        }
        faults.AddRange(seenFaults);
        Assert.True(faults.Count == 0, string.Join('\n', faults.Distinct()));
        Assert.Equal(others, TrackingRows(theirs));
    }

    /// <summary>
    /// An installation reports a minute at a time, as fast as it may: however many such reports come, the day's online time
    /// is no longer than the day has lasted, and the next day counts again.
    /// </summary>
    [Fact]
    public void NoInstallationIsOnlineLongerThanTheDayHasLasted()
    {
        var (token, account) = TrackingToken(Json.Write(new { appkey = Options.TrackingAppKey, openId = Device }));
        long Seconds(DateTime day) => host!.Server.TrackedDays(day.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture))
            .SingleOrDefault(tracked => tracked.Account == account)?.OnlineSeconds ?? 0;
        long lasted = (long)(Now - Now.Date).TotalSeconds;
        for (int report = 0; report < lasted / 60 + 20; report++) Track("/onLineTime", "{\"time\":60}", token);
        Assert.Equal(lasted, Seconds(Now));

        // An honest day counts whole: a minute a minute.
        Now = Now.Date.AddDays(1).AddMinutes(3);
        for (int minute = 0; minute < 3; minute++) Track("/onLineTime", "{\"time\":60}", token);
        Assert.Equal(180, Seconds(Now));
    }

    /// <summary>Logs an installation in: its token, and the account that the service keeps it under.</summary>
    private (string Token, string Account) TrackingToken(string launch)
    {
        var before = TrackingAccounts();
        var (status, text) = Track("/login", launch, "");
        Assert.True(status == 200 && Json.Parse(text).Get("code").Text() == "0", $"{status} {text}");
        return (Json.Parse(text).Get("data").Text(), TrackingAccounts().Except(before).Single());
    }

    private List<string> TrackingAccounts()
    {
        using var connection = Open();
        using var command = connection.CreateCommand();
        command.CommandText = "SELECT DISTINCT account FROM tracking_tokens";
        using var reader = command.ExecuteReader();
        List<string> accounts = [];
        while (reader.Read()) accounts.Add(reader.GetString(0));
        return accounts;
    }

    private (int Status, string Text) Track(string route, string body, string token) => Track(route, Encoding.UTF8.GetBytes(body), token);

    private (int Status, string Text) Track(string route, byte[] body, string token)
    {
        using var request = new HttpRequestMessage(HttpMethod.Post, "/trackdata" + route) { Content = new ByteArrayContent(body) };
        request.Content.Headers.ContentType = new MediaTypeHeaderValue("application/json");
        if (token != "") request.Headers.Add("Access-Token", token);
        var watch = Stopwatch.StartNew();
        using var response = client.Send(request);
        using var reader = new StreamReader(response.Content.ReadAsStream());
        string text = reader.ReadToEnd();
        if (watch.Elapsed > Slowest) seenFaults.Enqueue($"{route} took {watch.Elapsed.TotalSeconds:0.0} s for {Shorten(Encoding.UTF8.GetString(body), 200)}");
        return ((int)response.StatusCode, text);
    }

    /// <summary>Every row that the tracking service keeps of an installation's account.</summary>
    private string TrackingRows(string account)
    {
        using var connection = Open();
        using var command = connection.CreateCommand();
        command.CommandText = "SELECT json_array(day, trace_id, key, grp, value, time, ext) FROM tracking_events WHERE account = $a "
            + "UNION ALL SELECT json_array(day, online_seconds, openings) FROM tracking_days WHERE account = $a ORDER BY 1";
        command.Parameters.AddWithValue("$a", account);
        using var reader = command.ExecuteReader();
        List<string> rows = [];
        while (reader.Read()) rows.Add(reader.GetString(0));
        return string.Join('\n', rows);
    }

    private string TrackingTokens()
    {
        using var connection = Open();
        using var command = connection.CreateCommand();
        command.CommandText = "SELECT count(*) FROM tracking_tokens";
        return $"{command.ExecuteScalar()}";
    }
}
