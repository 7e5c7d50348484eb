using System.Diagnostics;
using System.Text;

namespace Emberway.Backend.Tests.Hosting;

using Emberway.Core.Assets;
using Emberway.Core.Json;
using Emberway.Rules.Platform;
using Emberway.Testing;

/// <summary>The server as an operator runs it: a process of its own, reached over HTTP.</summary>
internal sealed class ServerProcess : IDisposable
{
    private const string Announcement = "Listening on ";

    // Bounds every wait, so that a server that is stuck fails a test with a reason instead of stalling it. Each wait is
    // measured as it begins, against the machine's load at the time, so that a busy machine alone does not fail a test.
    private static readonly TimeSpan QuietPatience = TimeSpan.FromMinutes(1);

    private readonly HttpClient client =
        new(new SocketsHttpHandler { UseProxy = false }) { Timeout = Timeout.InfiniteTimeSpan };
    private readonly Process process;
    private readonly Task<string> output;
    private readonly Task<string> errors;
    private readonly Lock gate = new();
    private Task<string>? ending;

    /// <param name="heapLimit">The most that its collected heap may hold, as a host with little memory allows; none for no limit.</param>
    public ServerProcess(string dataFolder, long heapLimit = 0)
    {
        string[] arguments =
        [
            typeof(BackendServer).Assembly.Location, "--urls=http://127.0.0.1:0",
            $"--Backend:DataFolder={dataFolder}", $"--Backend:ContentFolder={ContentPaths.Backend}",
        ];
        var start = new ProcessStartInfo(Environment.ProcessPath!, arguments)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            WorkingDirectory = dataFolder,
        };
        if (heapLimit > 0) start.Environment["DOTNET_GCHeapHardLimit"] = $"0x{heapLimit:x}";
        process = Process.Start(start)!;
        errors = process.StandardError.ReadToEndAsync();

        string line;
        TimeSpan patience = Patience;
        do
        {
            Task<string?> next = process.StandardOutput.ReadLineAsync();
            if (!next.Wait(patience)) throw new TimeoutException("The server did not say where it listens.");
            line = next.Result ?? throw new InvalidOperationException($"The server ended: {errors.Result}");
        }
        while (!line.Contains(Announcement));
        client.BaseAddress = new Uri(line.Split(Announcement)[1]);
        output = process.StandardOutput.ReadToEndAsync();
    }

    private static TimeSpan Patience => WaitBudget.Of(QuietPatience);

    /// <summary>Where it listens.</summary>
    public Uri Address => client.BaseAddress!;

    /// <summary>Whether the process has ended.</summary>
    public bool Ended => process.HasExited;

    /// <summary>How it ended, once it has.</summary>
    public int ExitCode => process.ExitCode;

    /// <summary>The memory that the process holds now.</summary>
    public long Memory()
    {
        process.Refresh();
        return process.WorkingSet64;
    }

    public Task<HttpResponseMessage> Get(string address) => Send(new HttpRequestMessage(HttpMethod.Get, address), address);

    public async Task<JsonNode?> Post(string name, object body, string ticket = "")
    {
        var request = new HttpRequestMessage(HttpMethod.Post, Wire.CallPath + name);
        request.Content = new StringContent(Json.Write(body), Encoding.UTF8);
        request.Headers.Add(Wire.TicketHeader, ticket);
        using HttpResponseMessage response = await Send(request, name);
        return Json.Parse(await response.Content.ReadAsStringAsync());
    }

    /// <summary>Sends it and reads the whole answer, within the patience that the machine's load allows when it begins.</summary>
    private async Task<HttpResponseMessage> Send(HttpRequestMessage request, string what)
    {
        TimeSpan patience = Patience;
        using var stuck = new CancellationTokenSource(patience);
        using (request)
        {
            try
            {
                return await client.SendAsync(request, stuck.Token);
            }
            catch (OperationCanceledException) when (stuck.IsCancellationRequested)
            {
                throw new TimeoutException($"The server did not answer {what} within {patience.TotalSeconds:0} s.");
            }
        }
    }

    /// <summary>Sends SIGKILL, and gives all that the server logged. Callers that race to it share the one ending.</summary>
    public Task<string> Kill()
    {
        // Several waits for the exit of one process, begun as it dies, can miss it and wait for ever: so only one waits.
        lock (gate)
            return ending ??= End();
    }

    private async Task<string> End()
    {
        TimeSpan patience = Patience;
        process.Kill();
        await process.WaitForExitAsync().WaitAsync(patience);
        return await output.WaitAsync(patience) + await errors.WaitAsync(patience);
    }

    public void Dispose()
    {
        process.Kill();
        process.WaitForExit(Patience);
        process.Dispose();
        client.Dispose();
    }
}
