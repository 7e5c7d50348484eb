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
        Console.WriteLine("# delivery_calls_per_s: paid orders delivered over loopback HTTP, each grant and its ledger's receipt "
            + "in one durable commit, the orders made before the clock starts, over SQLite alone writing the documents as they then "
            + "are, their orders in them, in turns with them and grouped as the server grouped them, a ratio.");
        string folder = Directory.CreateTempSubdirectory("emberway-bench-").FullName;
        try
        {
            var (milliseconds, deliveries, bare, bareDeliveries, grouping, document) = MeasureCalls(folder).GetAwaiter().GetResult();
            milliseconds.Sort();
            double calls = milliseconds.Count / Measured.TotalSeconds;
            return
            [
                new("backend_calls_per_s", calls),
                new("backend_p99_ms", milliseconds[milliseconds.Count * 99 / 100]),
                new("backend_writes_per_sync", grouping),
                new("backend_deliveries_per_s", deliveries.Count / Measured.TotalSeconds),
                new("delivery_calls_per_s", deliveries.Count / Measured.TotalSeconds / bareDeliveries),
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
    /// The times of the coin uploads and of the purchases delivered, SQLite's writes a second beside each of them, the
    /// writes that the server put into each sync of the uploads, and the document written.
    /// </returns>
    private static async Task<(List<double> Uploads, List<double> Deliveries, double BareUploads, double BareDeliveries,
        double Grouping, string Document)> MeasureCalls(string folder)
    {
        await using BackendHost host = await BackendHost.StartEmbedded(
            new BackendOptions
            {
                DataFolder = folder, ContentFolder = ContentPaths.Backend, AccountCallsPerMinute = Accounts, NewGuestsPerHour = Accounts,
                // Each account calls far more often than a game does: the limit would otherwise stop a fast server.
                FunctionCallsPerMinute = int.MaxValue,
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
        using var bare = new BareWrites(folder, "bare.db", document);
        var (uploads, bareUploads, grouping) = await InTurns(UploadCoins, Load, host, folder, bare);

        // Deliveries keep their receipts in the document, so SQLite writes the documents as they have grown meanwhile.
        await Load(WarmUp, DeliverPurchases);
        using var bareBeside = new BareWrites(folder, "bare-deliveries.db", ReadDocument(folder));
        var (deliveries, bareDeliveries, _) = await InTurns(DeliverPurchases, Load, host, folder, bareBeside);
        return (uploads, deliveries, bareUploads, bareDeliveries, grouping, document);
    }

    /// <summary>
    /// Runs the calls and SQLite alone in turns, so that whatever else the machine and its disk do slows both alike; SQLite
    /// puts as many writes into each synced commit as the server grouped in the turn just before, of the document as the
    /// calls left it.
    /// </summary>
    /// <returns>The calls' times, SQLite's writes a second, and the writes that the server put into each sync.</returns>
    private static async Task<(List<double> Times, double Bare, double Grouping)> InTurns(
        Func<HttpClient, string[], TimeSpan, Task<List<double>>> work,
        Func<TimeSpan, Func<HttpClient, string[], TimeSpan, Task<List<double>>>, Task<List<double>[]>> load,
        BackendHost host, string folder, BareWrites bare)
    {
        List<double> times = [];
        var (syncs, writes, bareBefore) = (0L, 0L, bare.Writes);
        for (int round = 0; round < Rounds; round++)
        {
            var before = host.Server.StorageSyncs;
            times.AddRange((await load(Slice, work)).SelectMany(share => share));
            var after = host.Server.StorageSyncs;
            (syncs, writes) = (syncs + after.Syncs - before.Syncs, writes + after.Writes - before.Writes);
            bare.Document = ReadDocument(folder);
            bare.Run(Slice, perCommit: (int)Math.Max(1, Math.Round((double)(after.Writes - before.Writes)
                / Math.Max(1, after.Syncs - before.Syncs))));
        }
        return (times, (bare.Writes - bareBefore) / Measured.TotalSeconds, (double)writes / Math.Max(1, syncs));
    }

    /// <summary>
    /// Deliveries of paid orders of a diamond pack, each grant and its receipt in one commit. The orders are made before the
    /// clock starts, as far as the stock goes, so that the calls timed are the deliveries alone: enough for a turn at some
    /// 6000 deliveries a second.
    /// </summary>
    private static async Task<List<double>> DeliverPurchases(HttpClient client, string[] tickets, TimeSpan span)
    {
        const int Stock = 150;
        Queue<(string Ticket, string Token)> paid = [];
        for (int i = 0; i < Stock; i++) paid.Enqueue(await Order(client, tickets[i % tickets.Length]));

        List<double> milliseconds = [];
        for (var clock = Stopwatch.StartNew(); clock.Elapsed < span;)
        {
            TimeSpan sent = clock.Elapsed;
            var (ticket, token) = paid.Count > 0 ? paid.Dequeue() : await Order(client, tickets[milliseconds.Count % tickets.Length]);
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

    private static async Task<(string Ticket, string Token)> Order(HttpClient client, string ticket)
    {
        var order = new { FunctionName = "CreatePaymentOrder", FunctionParameter = new { rc_productID = "18" } };
        return (ticket, Json.Parse(await Post(client, "ExecuteCloudScript", order, ticket)).Get("FunctionResult").Get("token").Text());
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

    internal static async Task<string> Post(HttpClient client, string name, object body, string ticket = "")
    {
        using var request = new HttpRequestMessage(HttpMethod.Post, Wire.CallPath + name);
        request.Content = new StringContent(Json.Write(body), Encoding.UTF8);
        request.Headers.Add(Wire.TicketHeader, ticket);
        using HttpResponseMessage response = await client.SendAsync(request);
        return await response.EnsureSuccessStatusCode().Content.ReadAsStringAsync();
    }

    /// <summary>An account's sections and ledgers as one document, each ledger an object of its entries by key.</summary>
    private static string ReadDocument(string folder)
    {
        using SqliteConnection database = Open(folder, "backend.db");
        const string WholeDocument = """
            SELECT json_group_object(name, json(body)) FROM (
                SELECT name, body FROM sections WHERE account = (SELECT min(account) FROM sections)
                UNION ALL SELECT ledger, json_group_object(key, json(body)) FROM ledgers
                    WHERE account = (SELECT min(account) FROM sections) GROUP BY ledger)
            """;
        return (string)new SqliteCommand(WholeDocument, database).ExecuteScalar()!;
    }

    /// <summary>SQLite with nothing in front of it, writing whole account documents, a given number to each synced commit.</summary>
    private sealed class BareWrites : IDisposable
    {
        private readonly SqliteConnection database;
        private readonly SqliteCommand write;
        private readonly SqliteParameter number, body;

        public BareWrites(string folder, string file, string document)
        {
            database = Open(folder, file);
            new SqliteCommand(
                "PRAGMA journal_mode = WAL; PRAGMA synchronous = FULL; CREATE TABLE documents (id PRIMARY KEY, version, body)",
                database).ExecuteNonQuery();
            write = new SqliteCommand(
                "INSERT INTO documents VALUES ($n % $accounts, $n, $body) ON CONFLICT DO UPDATE SET version = $n, body = $body",
                database);
            write.Parameters.AddWithValue("$accounts", Accounts);
            body = write.Parameters.AddWithValue("$body", document);
            number = write.Parameters.AddWithValue("$n", 0);
        }

        public long Writes { get; private set; }

        public string Document
        {
            set => body.Value = value;
        }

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
