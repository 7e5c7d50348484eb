using System.Diagnostics;
using Microsoft.Data.Sqlite;

namespace Emberway.Bench;

using Emberway.Backend;
using Emberway.Backend.Hosting;
using Emberway.Core.Assets;
using Emberway.Core.Json;
using Emberway.Engine.Platform;
using Emberway.Rules.Data;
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
        using var client = new GameLink(host.Url);

        // Loading an account gives it every feature's state, the forge's stock of tickets included.
        List<string> tickets = [];
        for (int i = 0; i < Accounts; i++)
        {
            var session = await client.Post<SessionResult>("LoginWithCustomID", new { CustomId = $"guest {i}", CreateAccount = true });
            tickets.Add(session.SessionTicket);
            host.Server.WithAccount(session.PlayFabId, call => call.Account.Items.Set(ItemIds.Gold, 1_000_000));
            await Function(client, "GetUserItems", new(), tickets[i]);
        }

        Task<List<double>[]> Load(TimeSpan span, Func<GameLink, string[], TimeSpan, Task<List<double>>> work) =>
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
        Func<GameLink, string[], TimeSpan, Task<List<double>>> work,
        Func<TimeSpan, Func<GameLink, string[], TimeSpan, Task<List<double>>>, Task<List<double>[]>> load,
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
    private static async Task<List<double>> DeliverPurchases(GameLink client, string[] tickets, TimeSpan span)
    {
        const int Stock = 150;
        Queue<(string Ticket, string Token)> paid = [];
        for (int i = 0; i < Stock; i++) paid.Enqueue(await Order(client, tickets[i % tickets.Length]));

        List<double> milliseconds = [];
        for (var clock = Stopwatch.StartNew(); clock.Elapsed < span;)
        {
            TimeSpan sent = clock.Elapsed;
            var (ticket, token) = paid.Count > 0 ? paid.Dequeue() : await Order(client, tickets[milliseconds.Count % tickets.Length]);
            JsonNode? delivery = await Function(client, "DeliverPurchase",
                new() { ["rc_productID"] = "18", ["rc_token"] = token, ["rc_orderID"] = "" }, ticket);
            milliseconds.Add((clock.Elapsed - sent).TotalMilliseconds);
            if (!delivery.Get("success").ToBool())
                throw new InvalidOperationException($"The delivery failed: {delivery?.ToJsonString()}");
        }

        return milliseconds;
    }

    private static async Task<(string Ticket, string Token)> Order(GameLink client, string ticket) =>
        (ticket, (await Function(client, "CreatePaymentOrder", new() { ["rc_productID"] = "18" }, ticket)).Get("token").Text());

    private static async Task<List<double>> UploadCoins(GameLink client, string[] tickets, TimeSpan span)
    {
        List<double> milliseconds = [];
        for (var clock = Stopwatch.StartNew(); clock.Elapsed < span;)
        {
            TimeSpan sent = clock.Elapsed;
            JsonNode? upload = await Function(client, "UpLoadCoins",
                new() { ["rc_coinArr"] = $"['{ItemIds.Gold}|-5']", ["rc_operationId"] = $"{Guid.NewGuid():N}" },
                tickets[milliseconds.Count % tickets.Length]);
            milliseconds.Add((clock.Elapsed - sent).TotalMilliseconds);
            if (!upload.Get("ok").ToBool())
                throw new InvalidOperationException($"The upload failed: {upload?.ToJsonString()}");
        }

        return milliseconds;
    }

    /// <summary>
    /// Calls the server as the game does: the request record as UTF-8 JSON through the game's own transport, and the reply's
    /// record read back from its bytes.
    /// </summary>
    internal sealed class GameLink(string url) : IDisposable
    {
        private readonly NetworkTransport network = new();

        public async Task<T> Post<T>(string name, object body, string ticket = "") =>
            Json.ReadUtf8<T>((await Send(name, body, ticket)).Body);

        /// <summary>The reply of a call that succeeded.</summary>
        public async Task<HttpReply> Send(string name, object body, string ticket = "")
        {
            var call = new HttpCall("POST", url + Wire.CallPath + name)
            {
                Body = Json.WriteUtf8(body), Headers = { ["Content-Type"] = "application/json", [Wire.TicketHeader] = ticket },
            };
            HttpReply reply = await network.Exchange(call);
            return reply.IsSuccess ? reply : throw new InvalidOperationException($"{name} failed: {reply.Error} {reply.Text}");
        }

        public void Dispose() => network.Dispose();
    }

    /// <summary>What the function answered, as the game reads it.</summary>
    private static async Task<JsonNode?> Function(
        GameLink client, string name, Dictionary<string, object?> parameters, string ticket)
    {
        var request = new ExecuteCloudScriptRequest { FunctionName = name, FunctionParameter = parameters };
        var reply = await client.Post<ExecuteCloudScriptResult>("ExecuteCloudScript", request, ticket);
        return reply.Error is { } error ? throw new InvalidOperationException($"{name} failed: {error.Error} {error.Message}")
            : reply.FunctionResult;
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
