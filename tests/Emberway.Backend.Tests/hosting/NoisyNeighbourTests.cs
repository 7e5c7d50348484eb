using System.Diagnostics;

namespace Emberway.Backend.Tests.Hosting;

using Emberway.Core.Json;
using Xunit.Abstractions;

/// <summary>One client that calls as fast as 64 threads can does not slow down another account's writes.</summary>
public sealed class NoisyNeighbourTests(ITestOutputHelper output) : IDisposable
{
    private const int Writes = 80, NoisyThreads = 64;

    private readonly string folder = Directory.CreateTempSubdirectory("emberway-noise-").FullName;

    public void Dispose() => Directory.Delete(folder, recursive: true);

    /// <summary>
    /// Measured side by side, alone and then beside the noise. A machine that other work keeps busy slows both, and so the
    /// comparison is made up to five times, and the fairest one counts. Each round writes as a new quiet account, so that
    /// its writes (160 a round) stay under an account's limit of calls a minute however many rounds a busy machine needs.
    /// </summary>
    [Fact]
    [Trait("Category", "Timing")]
    public async Task AnotherAccountsWritesStayAsQuickBesideABusyOne()
    {
        using var server = new ServerProcess(folder);
        string noisy = await Login(server, "noisy");
        await MedianWrite(server, await Login(server, "warm"), "warm");

        double best = double.MaxValue;
        for (int round = 0; round < 5 && best > 1; round++)
        {
            string quiet = await Login(server, $"quiet{round}");
            double alone = await MedianWrite(server, quiet, $"alone{round}x");
            double beside = await BesideNoise(server, quiet, noisy, round);
            output.WriteLine($"median write of a quiet account: {alone:0.00} ms alone, {beside:0.00} ms beside {NoisyThreads} busy threads of another");
            best = Math.Min(best, (beside - 1) / (2 * alone));
        }
        Assert.True(best <= 1, "Beside the noise, a quiet account's writes took more than twice as long");
    }

    private static async Task<double> BesideNoise(ServerProcess server, string quiet, string noisy, int round)
    {
        using var stop = new CancellationTokenSource(TimeSpan.FromSeconds(90));
        long noisyCalls = 0;
        var noise = Enumerable.Range(0, NoisyThreads).Select(thread => Task.Run(async () =>
        {
            for (int call = 0; !stop.IsCancellationRequested; call++, Interlocked.Increment(ref noisyCalls))
                await Write(server, noisy, $"noise{round}x{thread}x{call}");
        })).ToList();

        // Past the writes that its limit allows it, into the refusals that are all it gets for the rest of the minute.
        while (Interlocked.Read(ref noisyCalls) < 3000) await Task.Delay(10);
        double beside = await MedianWrite(server, quiet, $"beside{round}x");
        await stop.CancelAsync();
        await Task.WhenAll(noise);
        return beside;
    }

    private static async Task<double> MedianWrite(ServerProcess server, string ticket, string name)
    {
        List<double> times = [];
        for (int write = 0; write < Writes; write++)
        {
            long start = Stopwatch.GetTimestamp();
            Assert.True((await Write(server, ticket, $"{name}{write}")).Get("ok").IsTrue());
            times.Add(Stopwatch.GetElapsedTime(start).TotalMilliseconds);
        }
        return times.Order().ElementAt(times.Count / 2);
    }

    private static async Task<JsonNode?> Write(ServerProcess server, string ticket, string operation) =>
        (await server.Post("ExecuteCloudScript", new
        {
            FunctionName = "UpLoadCoins", FunctionParameter = new { rc_coinArr = "['1|0']", rc_operationId = operation },
        }, ticket)).Get("FunctionResult");

    private static async Task<string> Login(ServerProcess server, string guest) =>
        (await server.Post("LoginWithCustomID", new { CustomId = guest, CreateAccount = true })).Get("SessionTicket").Text();
}
