using System.Diagnostics;

namespace Emberway.Bench;

using Emberway.Backend;
using Emberway.Backend.Hosting;
using Emberway.Core.Assets;
using Emberway.Core.Json;
using Emberway.Rules.Data;
using Emberway.Rules.Platform;
using Emberway.Testing.Scenario;

/// <summary>
/// The reply that a returning player waits for: "GetUserItems" of an account whose month of play was made by calling the
/// server's functions over loopback HTTP on a clock that the benchmark moves, so that its document holds what a month leaves.
/// </summary>
internal sealed class LoginBenchmark : Benchmark
{
    private const int Days = 30, VisitsADay = 3, UploadsAVisit = 60, Logins = 2000;

    public override IEnumerable<Figure> Run()
    {
        Console.WriteLine($"# login_reply_ms: the 99th percentile of \"GetUserItems\" over loopback HTTP, {Logins} times one "
            + $"after another, for an account played {VisitsADay} times a day for {Days} days: each visit a login, its "
            + $"\"GetUserItems\", {UploadsAVisit} coin uploads, and a diamond pack ordered and delivered. login_document_bytes: "
            + "its document then; login_mean_ms: the mean of the same replies.");
        string folder = Directory.CreateTempSubdirectory("emberway-bench-").FullName;
        try
        {
            var (milliseconds, document) = Measure(folder).GetAwaiter().GetResult();
            milliseconds.Sort();
            return
            [
                new("login_reply_ms", milliseconds[milliseconds.Count * 99 / 100]),
                new("login_mean_ms", milliseconds.Average()),
                new("login_document_bytes", document),
            ];
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    private static async Task<(List<double> Milliseconds, int DocumentBytes)> Measure(string folder)
    {
        var clock = new ManualClock(DateTimeOffset.UtcNow);
        await using BackendHost host = await BackendHost.StartEmbedded(
            new BackendOptions
            {
                DataFolder = folder, ContentFolder = ContentPaths.Backend, Clock = clock, AccountCallsPerMinute = 100_000,
            });
        using var client = new HttpClient(new SocketsHttpHandler { UseProxy = false }) { BaseAddress = new Uri(host.Url) };

        string ticket = "";
        for (int visit = 0; visit < Days * VisitsADay; visit++)
        {
            ticket = await Visit(client, host);
            clock.Now += TimeSpan.FromHours(24.0 / VisitsADay);
        }

        string reply = await GetUserItems(client, ticket);
        List<double> milliseconds = [];
        for (int i = 0; i < Logins; i++)
        {
            // As far apart as a player's logins would be, so that the server's limit on calls a minute lets them through.
            clock.Now += TimeSpan.FromSeconds(2);
            long start = Stopwatch.GetTimestamp();
            await GetUserItems(client, ticket);
            milliseconds.Add(Stopwatch.GetElapsedTime(start).TotalMilliseconds);
        }
        return (milliseconds, reply.Length);
    }

    /// <returns>The session's ticket.</returns>
    private static async Task<string> Visit(HttpClient client, BackendHost host)
    {
        var login = Json.Read<SessionResult>(
            await BackendBenchmark.Post(client, "LoginWithCustomID", new { CustomId = "a month of play", CreateAccount = true }));
        string ticket = login.SessionTicket;
        host.Server.WithAccount(login.PlayFabId, call => call.Account.Items.Set(ItemIds.Gold, 1_000_000));
        await GetUserItems(client, ticket);
        for (int i = 0; i < UploadsAVisit; i++)
        {
            var upload = new
            {
                FunctionName = "UpLoadCoins",
                FunctionParameter = new { rc_coinArr = $"['{ItemIds.Gold}|-5']", rc_operationId = $"{Guid.NewGuid():N}" },
            };
            Require(await BackendBenchmark.Post(client, "ExecuteCloudScript", upload, ticket), "\"ok\":true");
        }

        var order = new { FunctionName = "CreatePaymentOrder", FunctionParameter = new { rc_productID = "18" } };
        string token = Json.Parse(await BackendBenchmark.Post(client, "ExecuteCloudScript", order, ticket))
            .Get("FunctionResult").Get("token").Text();
        var delivery = new
        {
            FunctionName = "DeliverPurchase", FunctionParameter = new { rc_productID = "18", rc_token = token, rc_orderID = "" },
        };
        Require(await BackendBenchmark.Post(client, "ExecuteCloudScript", delivery, ticket), "\"success\":true");
        return ticket;
    }

    private static async Task<string> GetUserItems(HttpClient client, string ticket) => Require(
        await BackendBenchmark.Post(client, "ExecuteCloudScript", new { FunctionName = "GetUserItems" }, ticket), "FunctionResult");

    private static string Require(string reply, string sign) =>
        reply.Contains(sign, StringComparison.Ordinal) ? reply : throw new InvalidOperationException($"A call failed: {reply}");
}
