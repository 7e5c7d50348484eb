using System.Diagnostics;

namespace Emberway.Backend.Tests.Hosting;

using Emberway.Core.Json;
using Emberway.Testing;
using Xunit.Abstractions;

/// <summary>One client that calls as fast as 64 threads can does not slow down another account's writes.</summary>
[Collection(TimedAlone.Name)]
public sealed class NoisyNeighbourTests(ITestOutputHelper output) : IDisposable
{
    private const int Writes = 80, NoisyThreads = 64, NoisyCalls = 3000;

    private readonly string folder = Directory.CreateTempSubdirectory("emberway-noise-").FullName;
    private readonly string neighbourFolder = Directory.CreateTempSubdirectory("emberway-noise-").FullName;

    public void Dispose()
    {
        Directory.Delete(folder, recursive: true);
        Directory.Delete(neighbourFolder, recursive: true);
    }

    /// <summary>
    /// A quiet account's writes are measured beside the same noise twice: sent to a neighbouring server on this machine, and
    /// then to its own. A flood costs the machine its processor time and its network wherever it goes, and on a busy machine
    /// that alone slows every write; so only what the noise costs more in the same server counts. A machine that other work
    /// keeps busy varies from moment to moment, and so the comparison is made up to five times, and the fairest one
    /// counts. Each round writes as a new quiet account, so that its writes (160 a round) stay under an account's limit of
    /// calls a minute however many rounds a busy machine needs.
    /// </summary>
    [Fact]
    [Trait("Category", "Timing")]
    public async Task AnotherAccountsWritesStayAsQuickBesideABusyOne()
    {
        using var server = new ServerProcess(folder);
        using var neighbour = new ServerProcess(neighbourFolder);
        string noisy = await Login(server, "noisy"), noisyNeighbour = await Login(neighbour, "noisy");
        await MedianWrite(server, await Login(server, "warm"), "warm");

        double best = double.MaxValue;
        for (int round = 0; round < 5 && best > 1; round++)
        {
            string quiet = await Login(server, $"quiet{round}");
            double apart = await BesideNoise(server, quiet, $"apart{round}x", neighbour, noisyNeighbour);
            double beside = await BesideNoise(server, quiet, $"beside{round}x", server, noisy);
            output.WriteLine($"median write of a quiet account beside {NoisyThreads} busy threads of another: "
                + $"{apart:0.00} ms with them on a neighbouring server, {beside:0.00} ms with them on its own");
            best = Math.Min(best, (beside - 1) / (2 * apart));
        }
        Assert.True(best <= 1, "Beside the noise, a quiet account's writes took more than twice as long as beside the neighbour's");
    }

    /// <summary>The median write of the quiet account while the noisy one calls <paramref name="noisyServer"/>.</summary>
    private static async Task<double> BesideNoise(
        ServerProcess server, string quiet, string name, ServerProcess noisyServer, string noisy)
    {
        using var stop = new CancellationTokenSource();
        long noisyCalls = 0;
        var noise = Enumerable.Range(0, NoisyThreads).Select(thread => Task.Run(async () =>
        {
            for (int call = 0; !stop.IsCancellationRequested; call++, Interlocked.Increment(ref noisyCalls))
                await Write(noisyServer, noisy, $"noise{name}{thread}x{call}");
        })).ToList();

        try
        {
            // Past the writes that its limit allows it, into the refusals that are all it gets for the rest of the minute.
            // A noisy thread that fails ends the wait with its fault.
            TimeSpan patience = WaitBudget.Of(TimeSpan.FromMinutes(1));
            var waited = Stopwatch.StartNew();
            while (Interlocked.Read(ref noisyCalls) < NoisyCalls)
            {
                if (noise.FirstOrDefault(thread => thread.IsFaulted) is { } failed) await failed;
                if (waited.Elapsed > patience)
                    throw new TimeoutException($"The noise made {Interlocked.Read(ref noisyCalls)} calls in {patience.TotalSeconds:0} s.");
                await Task.Delay(10);
            }
            return await MedianWrite(server, quiet, name);
        }
        finally
        {
            await stop.CancelAsync();
            await Task.WhenAll(noise);
        }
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
