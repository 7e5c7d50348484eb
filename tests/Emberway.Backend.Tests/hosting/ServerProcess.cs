using System.Diagnostics;
using System.Text;

namespace Emberway.Backend.Tests.Hosting;

using Emberway.Core.Assets;
using Emberway.Core.Json;
using Emberway.Rules.Platform;

/// <summary>The server as an operator runs it: a process of its own, reached over HTTP.</summary>
internal sealed class ServerProcess : IDisposable
{
    private const string Announcement = "Listening on ";

    // Bounds every wait, so that a machine too busy for the server fails a test with a reason instead of stalling it.
    private static readonly TimeSpan Patience = TimeSpan.FromMinutes(1);

    private readonly HttpClient client = new(new SocketsHttpHandler { UseProxy = false }) { Timeout = Patience };
    private readonly Process process;
    private readonly Task<string> output;
    private readonly Task<string> errors;
    private readonly Lock gate = new();
    private Task<string>? ending;

    public ServerProcess(string dataFolder)
    {
        string[] arguments =
        [
            typeof(BackendServer).Assembly.Location, "--urls=http://127.0.0.1:0",
            $"--Backend:DataFolder={dataFolder}", $"--Backend:ContentFolder={ContentPaths.Backend}",
        ];
        process = Process.Start(new ProcessStartInfo(Environment.ProcessPath!, arguments)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            WorkingDirectory = dataFolder,
        })!;
        errors = process.StandardError.ReadToEndAsync();

        string line;
        do
        {
            Task<string?> next = process.StandardOutput.ReadLineAsync();
            if (!next.Wait(Patience)) throw new TimeoutException("The server did not say where it listens.");
            line = next.Result ?? throw new InvalidOperationException($"The server ended: {errors.Result}");
        }
        while (!line.Contains(Announcement));
        client.BaseAddress = new Uri(line.Split(Announcement)[1]);
        output = process.StandardOutput.ReadToEndAsync();
    }

    public Task<HttpResponseMessage> Get(string address) => client.GetAsync(address);

    public async Task<JsonNode?> Post(string name, object body, string ticket = "")
    {
        using var request = new HttpRequestMessage(HttpMethod.Post, Wire.CallPath + name);
        request.Content = new StringContent(Json.Write(body), Encoding.UTF8);
        request.Headers.Add(Wire.TicketHeader, ticket);
        using HttpResponseMessage response = await client.SendAsync(request);
        return Json.Parse(await response.Content.ReadAsStringAsync());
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
        process.Kill();
        await process.WaitForExitAsync().WaitAsync(Patience);
        return await output.WaitAsync(Patience) + await errors.WaitAsync(Patience);
    }

    public void Dispose()
    {
        process.Kill();
        process.WaitForExit(Patience);
        process.Dispose();
        client.Dispose();
    }
}
