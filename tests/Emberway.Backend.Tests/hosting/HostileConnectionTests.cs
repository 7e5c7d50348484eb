using System.Diagnostics;
using System.Globalization;
using System.Net.Sockets;
using System.Text;
using Microsoft.Data.Sqlite;

namespace Emberway.Backend.Tests.Hosting;

using Emberway.Core.Json;
using Emberway.Rules.Platform;
using Emberway.Testing;
using Xunit.Abstractions;

/// <summary>
/// A hostile client that attacks the server's connections rather than its calls: it holds many of them open, says that
/// bodies are as large as the server takes and sends them a byte at a time, drips its headers, sends headers of a
/// megabyte, bodies of fifty, and bodies that are not the JSON that their content type says. The server, a process of its
/// own, refuses each in bounded time, holds memory for what was sent rather than for what was announced, changes nothing,
/// and goes on serving a healthy client meanwhile.
/// </summary>
public sealed class HostileConnectionTests(ITestOutputHelper output) : IDisposable
{
    /// <summary>Connections opened and left without a byte.</summary>
    private const int Idle = 1000;

    /// <summary>Connections that announce the largest body that the server takes, and then send it a byte a second.</summary>
    private const int Announced = 400;

    /// <summary>How many times those connections are made again, once the server has cut them off.</summary>
    private const int Waves = 3;

    /// <summary>Threads that send calls under tickets that no login gave, one after another.</summary>
    private const int Forgers = 4;

    /// <summary>Connections that send their headers a byte a second.</summary>
    private const int Dripping = 20;

    /// <summary>
    /// The server's heap is held to less than one wave of the bodies announced would take, as on a host with little memory:
    /// a server that set aside what a length announced, before its bytes came, would fail there.
    /// </summary>
    private const long HeapLimit = 160L << 20;

    /// <summary>What the server may grow by while the attack runs: far less than the bodies announced would take.</summary>
    private const long MostGrowth = 96L << 20;

    /// <summary>
    /// The longest that a sender who never finishes may hold a connection with its headers: the web server's own limit for
    /// them, 30 s, with a margin.
    /// </summary>
    private static readonly TimeSpan LongestHeld = TimeSpan.FromSeconds(45);

    private readonly string folder = Directory.CreateTempSubdirectory("emberway-connections-").FullName;

    public void Dispose() => Directory.Delete(folder, recursive: true);

    [Fact]
    public async Task AnAttackOnTheConnectionsIsRefusedInBoundedTimeAndMemoryAndOthersAreServed()
    {
        using var server = new ServerProcess(folder, HeapLimit);
        var (healthy, _) = await Login(server, "healthy");
        var (attacker, attackerId) = await Login(server, "attacker");
        await Call(server, attacker, "GetUserItems");
        var before = await Healthy(server, healthy, TimeSpan.FromSeconds(3));
        string document = Document(attackerId);
        long memory = server.Memory();

        var url = server.Address;
        using var stop = new CancellationTokenSource();
        List<TcpClient> idle = [];
        for (int connection = 0; connection < Idle; connection++)
        {
            var client = new TcpClient();
            await client.ConnectAsync(url.Host, url.Port);
            idle.Add(client);
        }
        string call = Json.Write(new { FunctionName = "UpgradeCampRoom", FunctionParameter = new { rc_roomId = "operations", rc_operationId = "x" } });
        string head = $"POST {Wire.CallPath}ExecuteCloudScript HTTP/1.1\r\nHost: x\r\n{Wire.TicketHeader}: {attacker}\r\n";
        var slow = Enumerable.Range(0, Dripping).Select(_ => Drip(url, "", head + "X-Slow: " + new string('a', 200), stop.Token)).ToList();
        // In waves, as each is cut off, so that the memory that one wave's bodies took is taken again by the next.
        for (int wave = 0; wave < Waves; wave++)
        {
            var bodies = Enumerable.Range(0, Announced)
                .Select(_ => Drip(url, $"{head}Content-Length: {BackendServer.LargestBody}\r\n\r\n", call, stop.Token)).ToList();
            slow.AddRange(bodies);
            if (wave < Waves - 1) await Task.WhenAll(bodies);
            if (server.Ended)
                Assert.Fail($"The server ended under {wave + 1} waves of bodies announced, with {server.ExitCode}: {Tail(await server.Kill())}");
        }

        // Tickets that no login gave, as fast as some threads can send them: each is refused, and none counts against an account.
        long forged = 0;
        var forging = Enumerable.Range(0, Forgers).Select(_ => Task.Run(async () =>
        {
            while (!stop.IsCancellationRequested)
            {
                var reply = await server.Post("ExecuteCloudScript", new { FunctionName = "GetUserItems", FunctionParameter = new { } },
                    Convert.ToHexString(Guid.NewGuid().ToByteArray()));
                Assert.Equal(401, reply.Get("HttpCode").ToInt());
                Interlocked.Increment(ref forged);
            }
        })).ToList();

        // While they hold on, the refusals that come at once, and a healthy client's calls.
        await Task.Delay(TimeSpan.FromSeconds(1));
        List<string> faults = [.. await Refusals(url, head)];
        long peak = 0;
        var during = Stopwatch.StartNew();
        List<double> times = [];
        while (slow.Any(sender => !sender.IsCompleted) && during.Elapsed < WaitBudget.Of(LongestHeld))
        {
            times.AddRange(await Healthy(server, healthy, TimeSpan.FromSeconds(1)));
            peak = Math.Max(peak, server.Memory());
        }
        await stop.CancelAsync();
        var held = await Task.WhenAll(slow);
        await Task.WhenAll(forging);

        output.WriteLine($"server memory {memory >> 20} MB before, {peak >> 20} MB at most under {Idle} idle connections, "
            + $"{Announced} bodies of {BackendServer.LargestBody >> 10} KB announced and {Dripping} headers dripped");
        output.WriteLine($"{forged} forged tickets were refused, {forged / during.Elapsed.TotalSeconds:0} a second");
        output.WriteLine($"a healthy call took {Summary(before)} before, and {Summary(times)} during the attack");
        output.WriteLine($"the slow senders were cut after {Summary([.. held.Select(span => span.TotalMilliseconds)])}");
        if (peak - memory > MostGrowth) faults.Add($"the server grew by {(peak - memory) >> 20} MB");
        if (held.Any(span => span >= WaitBudget.Of(LongestHeld))) faults.Add("a slow sender held its connection on");
        foreach (var client in idle) client.Dispose();
        Assert.True(faults.Count == 0, string.Join('\n', faults));
        Assert.Equal(document, Document(attackerId));
        Assert.NotEmpty(await Healthy(server, healthy, TimeSpan.FromSeconds(1)));
        // A refusal is no fault of the server's: none leaves an error with its trace, which a sender could fill the log with.
        string log = await server.Kill();
        Assert.False(log.Contains("Exception", StringComparison.Ordinal), Tail(log));
    }

    /// <summary>
    /// Requests that the server must refuse as soon as it has read enough of them: each is answered with a client's error,
    /// in words where our server answers, within a few seconds.
    /// </summary>
    private static async Task<List<string>> Refusals(Uri url, string head)
    {
        const int Fifty = 50 << 20;
        string form = "FunctionName=UpgradeCampRoom&FunctionParameter=%7B%7D";
        string multipart = "--b\r\nContent-Disposition: form-data; name=\"FunctionName\"\r\n\r\nUpgradeCampRoom\r\n--b--\r\n";
        // Bodies that are not the JSON of a call, under the content types of other kinds of requests.
        (string Said, string Type, string Body)[] typed =
        [
            ("a form", "application/x-www-form-urlencoded", form), ("a multipart form", "multipart/form-data; boundary=b", multipart),
            ("plain text", "text/plain", "UpgradeCampRoom"), ("JSON that is not", "application/json", "{\"FunctionName\":"),
            ("no content type", "", "\u00ff"),
        ];
        (string Request, string Headers, byte[] Body, bool Worded)[] requests =
        [
            ("headers of a megabyte", $"X-Large: {new string('a', 1 << 20)}\r\nContent-Length: 2\r\n", "{}"u8.ToArray(), false),
            ("a body of 50 MB with its length", $"Content-Length: {Fifty}\r\n", new byte[Fifty], false),
            ("a body of 50 MB in chunks", "Transfer-Encoding: chunked\r\n",
                (byte[])[.. Encoding.ASCII.GetBytes($"{Fifty:x}\r\n"), .. new byte[Fifty], .. "\r\n0\r\n\r\n"u8], false),
            .. typed.Select(sent => ($"{sent.Said} as {(sent.Type == "" ? "nothing" : sent.Type)}",
                (sent.Type == "" ? "" : $"Content-Type: {sent.Type}\r\n") + $"Content-Length: {Encoding.UTF8.GetByteCount(sent.Body)}\r\n",
                Encoding.UTF8.GetBytes(sent.Body), true)),
        ];
        List<string> faults = [];
        foreach (var (request, headers, body, worded) in requests)
        {
            var watch = Stopwatch.StartNew();
            var (status, text) = await Send(url, head + headers + "\r\n", body);
            if (status is not (>= 400 and < 500)) faults.Add($"{request}: answered {status}");
            else if (worded && Json.TryParse(text).Get("ErrorMessage").Text() == "") faults.Add($"{request}: refused without a word: {text}");
            if (watch.Elapsed > WaitBudget.Of(TimeSpan.FromSeconds(5))) faults.Add($"{request}: took {watch.Elapsed.TotalSeconds:0.0} s");
        }
        return faults;
    }

    /// <summary>
    /// Sends the head at once and then the rest a byte a second, until the server closes the connection or the attack
    /// ends: how long the server let it hold on.
    /// </summary>
    private static async Task<TimeSpan> Drip(Uri url, string head, string rest, CancellationToken stop)
    {
        using var client = new TcpClient();
        try
        {
            await client.ConnectAsync(url.Host, url.Port, stop);
        }
        catch (SocketException)
        {
            return TimeSpan.Zero;   // a server that has ended, which the test tells
        }
        var stream = client.GetStream();
        var held = Stopwatch.StartNew();
        var closed = Task.Run(async () =>
        {
            byte[] buffer = new byte[4096];
            try
            {
                while (await stream.ReadAsync(buffer, stop) > 0) { }
            }
            catch (Exception error) when (error is IOException or OperationCanceledException) { }
        }, CancellationToken.None);
        try
        {
            await stream.WriteAsync(Encoding.ASCII.GetBytes(head), stop);
            foreach (byte next in Encoding.ASCII.GetBytes(rest))
            {
                if (await Task.WhenAny(closed, Task.Delay(1000, stop)) == closed) break;
                await stream.WriteAsync(new[] { next }, stop);
            }
        }
        catch (Exception error) when (error is IOException or OperationCanceledException) { }
        await closed;
        return held.Elapsed;
    }

    /// <summary>One request on a connection of its own: the status, and the body of an answer that says how long it is.</summary>
    private static async Task<(int Status, string Text)> Send(Uri url, string head, byte[] body)
    {
        using var client = new TcpClient();
        await client.ConnectAsync(url.Host, url.Port);
        var stream = client.GetStream();
        var reading = ReadAnswer(stream);
        try
        {
            await stream.WriteAsync(Encoding.ASCII.GetBytes(head));
            await stream.WriteAsync(body);
        }
        catch (IOException) { }   // a server that refused early may close before the rest is sent
        return await reading;
    }

    private static async Task<(int Status, string Text)> ReadAnswer(NetworkStream stream)
    {
        using var patience = new CancellationTokenSource(WaitBudget.Of(TimeSpan.FromSeconds(10)));
        var received = new List<byte>();
        byte[] buffer = new byte[8192];
        try
        {
            int read;
            while ((read = await stream.ReadAsync(buffer, patience.Token)) > 0)
            {
                received.AddRange(buffer[..read]);
                string text = Encoding.Latin1.GetString([.. received]);
                int end = text.IndexOf("\r\n\r\n", StringComparison.Ordinal);
                if (end < 0) continue;
                var length = System.Text.RegularExpressions.Regex.Match(text[..end], @"(?im)^content-length:\s*(\d+)");
                int size = length.Success ? int.Parse(length.Groups[1].Value, CultureInfo.InvariantCulture) : 0;
                if (received.Count >= end + 4 + size)
                    return (int.Parse(text.Split(' ')[1], CultureInfo.InvariantCulture), Encoding.UTF8.GetString([.. received[(end + 4)..(end + 4 + size)]]));
            }
        }
        catch (Exception error) when (error is IOException or OperationCanceledException) { }
        return (0, "");
    }

    /// <summary>A healthy client's writes, one after another, for the time given: how long each took.</summary>
    private static async Task<List<double>> Healthy(ServerProcess server, string ticket, TimeSpan lasting)
    {
        List<double> times = [];
        var watch = Stopwatch.StartNew();
        while (watch.Elapsed < lasting)
        {
            long start = Stopwatch.GetTimestamp();
            var reply = await server.Post("ExecuteCloudScript", new
            {
                FunctionName = "UpLoadCoins", FunctionParameter = new { rc_coinArr = "['1|1']", rc_operationId = Guid.NewGuid().ToString("N") },
            }, ticket);
            Assert.True(reply.Get("FunctionResult").Get("ok").IsTrue(), Json.Write(reply));
            times.Add(Stopwatch.GetElapsedTime(start).TotalMilliseconds);
            await Task.Delay(200);   // within an account's calls a minute
        }
        return times;
    }

    private static string Tail(string log) => log.Length > 2000 ? log[^2000..] : log;

    private static string Summary(List<double> times)
    {
        var sorted = times.Order().ToList();
        double At(double share) => sorted[(int)Math.Min(sorted.Count - 1, share * sorted.Count)];
        return $"{At(0.5):0.0} ms median, {At(0.99):0.0} ms p99, {sorted[^1]:0.0} ms at most over {sorted.Count}";
    }

    private static Task<JsonNode?> Call(ServerProcess server, string ticket, string function) =>
        server.Post("ExecuteCloudScript", new { FunctionName = function, FunctionParameter = new { } }, ticket);

    private static async Task<(string Ticket, string Id)> Login(ServerProcess server, string guest)
    {
        var session = await server.Post("LoginWithCustomID", new { CustomId = guest, CreateAccount = true });
        return (session.Get("SessionTicket").Text(), session.Get("PlayFabId").Text());
    }

    /// <summary>An account's stored sections and ledger entries.</summary>
    private string Document(string account)
    {
        using var connection = new SqliteConnection($"Data Source={Path.Combine(folder, "backend.db")};Mode=ReadOnly");
        connection.Open();
        using var command = connection.CreateCommand();
        command.CommandText = "SELECT group_concat(name || body, char(10)) FROM (SELECT name, body FROM sections WHERE account = $a "
            + "UNION ALL SELECT ledger || key, body FROM ledgers WHERE account = $a ORDER BY 1)";
        command.Parameters.AddWithValue("$a", account);
        return command.ExecuteScalar() as string ?? "";
    }
}
