using System.Diagnostics;
using System.Text;

namespace Emberway.Backend.Tests;

/// <summary>The server as an operator runs it: a process of its own, reached over HTTP.</summary>
internal sealed class ServerProcess : IDisposable
{
    private const string Announcement = "Listening on ";

    private readonly HttpClient client = new(new SocketsHttpHandler { UseProxy = false });
    private readonly Process process;
    private readonly Task<string> output;
    private readonly Task<string> errors;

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
            line = process.StandardOutput.ReadLine() ?? throw new InvalidOperationException($"The server ended: {errors.Result}");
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

    /// <summary>Sends SIGKILL, and gives all that the server logged.</summary>
    public async Task<string> Kill()
    {
        process.Kill();
        await process.WaitForExitAsync();
        return await output + await errors;
    }

    public void Dispose()
    {
        process.Kill();
        process.WaitForExit();
        process.Dispose();
        client.Dispose();
    }
}
