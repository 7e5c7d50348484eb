using System.Diagnostics;
using System.Text;
using Microsoft.Data.Sqlite;

namespace Emberway.Bench;

using Emberway.Backend;
using Emberway.Backend.Frame;
using Emberway.Backend.Hosting;
using Emberway.Core.Assets;
using Emberway.Core.Json;
using Emberway.Rules.Data;
using Emberway.Rules.Forge;
using Emberway.Rules.Platform;

/// <summary>
/// Durable writes with receipts over real loopback HTTP, beside what SQLite alone does with the same documents.
/// </summary>
internal sealed class BackendBenchmark : Benchmark
{
    private const int Accounts = 200, CallsInFlight = 20, Rounds = 6;

    private static readonly TimeSpan WarmUp = TimeSpan.FromSeconds(4);
    private static readonly TimeSpan Slice = TimeSpan.FromSeconds(0.5), Measured = Slice * Rounds;

    public override IEnumerable<Figure> Run()
    {
        Console.WriteLine($"# backend_calls_per_s, backend_p99_ms: coin uploads with receipts over loopback HTTP, {CallsInFlight} "
            + $"in flight, over {Measured.TotalSeconds:0} s; the server groups the commits of the calls that meet at the "
            + "disk into one sync, backend_writes_per_sync of them.");
        Console.WriteLine("# sqlite_writes_per_s: SQLite alone writing the same account documents, as many to each synced "
            + $"commit as the server grouped just before, in {Rounds} turns of {Slice.TotalSeconds} s with the calls, each "
            + "after the calls' own; backend_vs_sqlite: backend_calls_per_s over that. backend_document_bytes: a document.");
        string folder = Directory.CreateTempSubdirectory("emberway-bench-").FullName;
        try
        {
            var (milliseconds, deliveries, bare, grouping, document) = MeasureCalls(folder).GetAwaiter().GetResult();
            milliseconds.Sort();
            double calls = milliseconds.Count / Measured.TotalSeconds;
            return
            [
                new("backend_calls_per_s", calls),
                new("backend_p99_ms", milliseconds[milliseconds.Count * 99 / 100]),
                new("backend_writes_per_sync", grouping),
                new("backend_deliveries_per_s", deliveries.Count / Measured.TotalSeconds),
                new("sqlite_writes_per_s", bare),
                new("backend_vs_sqlite", calls / bare),
                new("backend_document_bytes", document.Length),
            ];
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    /// <returns>
    /// The times of the coin uploads and of the purchases delivered, SQLite's writes a second beside the uploads, the
    /// writes that the server put into each sync, and the document written.
    /// </returns>
    private static async Task<(List<double> Uploads, List<double> Deliveries, double Bare, double Grouping, string Document)>
        MeasureCalls(string folder)
    {
        await using BackendHost host = await BackendHost.StartEmbedded(
            new BackendOptions
            {
                DataFolder = folder, ContentFolder = ContentPaths.Backend, AccountCallsPerMinute = Accounts, NewGuestsPerHour = Accounts,
            });
        using var client = new HttpClient(new SocketsHttpHandler { UseProxy = false }) { BaseAddress = new Uri(host.Url) };

        // Loading an account gives it every feature's state, the forge's stock of tickets included.
        List<string> tickets = [];
        for (int i = 0; i < Accounts; i++)
        {
            string login = await Post(client, "LoginWithCustomID", new { CustomId = $"guest {i}", CreateAccount = true });
            var session = Json.Read<SessionResult>(login);
            tickets.Add(session.SessionTicket);
            host.Server.WithAccount(session.PlayFabId, call => call.Account.Items.Set(ItemIds.Gold, 1_000_000));
            await Post(client, "ExecuteCloudScript", new { FunctionName = "GetUserItems" }, tickets[i]);
        }

        Task<List<double>[]> Load(TimeSpan span, Func<HttpClient, string[], TimeSpan, Task<List<double>>> work) =>
            Task.WhenAll(tickets.Chunk(Accounts / CallsInFlight).Select(share => work(client, share, span)));

        await Load(WarmUp, UploadCoins);
        string document = ReadDocument(folder);
        using var bare = new BareWrites(folder, document);

        // In turns, so that whatever else the machine and its disk do slows both alike.
        List<double> uploads = [];
        var (syncs, writes) = (0L, 0L);
        for (int round = 0; round < Rounds; round++)
        {
            var before = host.Server.StorageCommits;
            uploads.AddRange((await Load(Slice, UploadCoins)).SelectMany(times => times));
            var after = host.Server.StorageCommits;
            (syncs, writes) = (syncs + after.Commits - before.Commits, writes + after.Writes - before.Writes);
            bare.Run(Slice, perCommit: (int)Math.Max(1, Math.Round((double)(after.Writes - before.Writes)
                / Math.Max(1, after.Commits - before.Commits))));
        }

        await Load(WarmUp, DeliverPurchases);
        List<double> deliveries = [.. (await Load(Measured, DeliverPurchases)).SelectMany(times => times)];
        return (uploads, deliveries, bare.Writes / Measured.TotalSeconds, (double)writes / Math.Max(1, syncs), document);
    }

    /// <summary>A paid order of a diamond pack, then its delivery: the grant and its receipt in one commit.</summary>
    private static async Task<List<double>> DeliverPurchases(HttpClient client, string[] tickets, TimeSpan span)
    {
        List<double> milliseconds = [];
        for (var clock = Stopwatch.StartNew(); clock.Elapsed < span;)
        {
            string ticket = tickets[milliseconds.Count % tickets.Length];
            var order = new { FunctionName = "CreatePaymentOrder", FunctionParameter = new { rc_productID = "18" } };
            var token = Json.Parse(await Post(client, "ExecuteCloudScript", order, ticket)).Get("FunctionResult").Get("token").Text();
            TimeSpan sent = clock.Elapsed;
            var delivery = new
            {
                FunctionName = "DeliverPurchase", FunctionParameter = new { rc_productID = "18", rc_token = token, rc_orderID = "" },
            };
            string reply = await Post(client, "ExecuteCloudScript", delivery, ticket);
            milliseconds.Add((clock.Elapsed - sent).TotalMilliseconds);
            if (!reply.Contains("\"success\":true"))
                throw new InvalidOperationException($"The delivery failed: {reply}");
        }

        return milliseconds;
    }

    private static async Task<List<double>> UploadCoins(HttpClient client, string[] tickets, TimeSpan span)
    {
        List<double> milliseconds = [];
        for (var clock = Stopwatch.StartNew(); clock.Elapsed < span;)
        {
            TimeSpan sent = clock.Elapsed;
            var request = new
            {
                FunctionName = "UpLoadCoins",
                FunctionParameter = new { rc_coinArr = $"['{ItemIds.Gold}|-5']", rc_operationId = $"{Guid.NewGuid():N}" },
            };
            string reply = await Post(client, "ExecuteCloudScript", request, tickets[milliseconds.Count % tickets.Length]);
            milliseconds.Add((clock.Elapsed - sent).TotalMilliseconds);
            if (!reply.Contains("\"ok\":true"))
                throw new InvalidOperationException($"The upload failed: {reply}");
        }

        return milliseconds;
    }

    private static async Task<string> Post(HttpClient client, string name, object body, string ticket = "")
    {
        using var request = new HttpRequestMessage(HttpMethod.Post, Wire.CallPath + name);
        request.Content = new StringContent(Json.Write(body), Encoding.UTF8);
        request.Headers.Add(Wire.TicketHeader, ticket);
        using HttpResponseMessage response = await client.SendAsync(request);
        return await response.EnsureSuccessStatusCode().Content.ReadAsStringAsync();
    }

    private static string ReadDocument(string folder)
    {
        using SqliteConnection database = Open(folder, "backend.db");
        const string WholeDocument = "SELECT json_group_object(name, json(body)) FROM sections GROUP BY account LIMIT 1";
        return (string)new SqliteCommand(WholeDocument, database).ExecuteScalar()!;
    }

    /// <summary>SQLite with nothing in front of it, writing whole account documents, a given number to each synced commit.</summary>
    private sealed class BareWrites : IDisposable
    {
        private readonly SqliteConnection database;
        private readonly SqliteCommand write;
        private readonly SqliteParameter number;

        public BareWrites(string folder, string document)
        {
            database = Open(folder, "bare.db");
            new SqliteCommand(
                "PRAGMA journal_mode = WAL; PRAGMA synchronous = FULL; CREATE TABLE documents (id PRIMARY KEY, version, body)",
                database).ExecuteNonQuery();
            write = new SqliteCommand(
                "INSERT INTO documents VALUES ($n % $accounts, $n, $body) ON CONFLICT DO UPDATE SET version = $n, body = $body",
                database);
            write.Parameters.AddWithValue("$accounts", Accounts);
            write.Parameters.AddWithValue("$body", document);
            number = write.Parameters.AddWithValue("$n", 0);
        }

        public long Writes { get; private set; }

        public void Run(TimeSpan span, int perCommit)
        {
            for (var clock = Stopwatch.StartNew(); clock.Elapsed < span;)
            {
                using var transaction = database.BeginTransaction();
                write.Transaction = transaction;
                for (int i = 0; i < perCommit; i++)
                {
                    number.Value = Writes++;
                    write.ExecuteNonQuery();
                }
                transaction.Commit();
            }
        }

        public void Dispose()
        {
            write.Dispose();
            database.Dispose();
        }
    }

    private static SqliteConnection Open(string folder, string file)
    {
        var database = new SqliteConnection($"Data Source={Path.Combine(folder, file)};Pooling=False");
        database.Open();
        return database;
    }
}
