/*
 * Checks what NetworkTransport reports for answers, refusals, broken links and large downloads,
 * over real connections to an embedded backend or a bare TCP listener. One test goes through the
 * engine: App.Start is given the transport in its Host, and Post then sends calls and steps the
 * app until they finish. The others await Exchange directly and need no running app.
 */
namespace Emberway.Game.Tests.Desktop;

using Emberway.Backend;
using Emberway.Backend.Hosting;
using Emberway.Core.Assets;
using Emberway.Core.Json;
using Emberway.Desktop;
using Emberway.Engine.App;
using Emberway.Engine.Platform;
using Emberway.Rules.Platform;
using Emberway.Testing;

public sealed class NetworkTransportTests
{
    [Fact]
    public async Task ItCarriesALoginARefusalAndADeadServerToTheEngine()
    {
        var folder = Directory.CreateTempSubdirectory("emberway-");
        var options = new BackendOptions { DataFolder = folder.FullName, ContentFolder = ContentPaths.Backend };
        var backend = await BackendHost.StartEmbedded(options);
        string url = backend.Url + Wire.CallPath;
        using var network = new NetworkTransport();
        App.Start(new Host { Http = network });

        var login = Post(url + "LoginWithCustomID", new { CustomId = Chance.NewId(), CreateAccount = true });
        Assert.Contains("SessionTicket", login.Text);
        Assert.Contains("json", login.Headers["content-type"]);

        // No session ticket goes with this call, so the backend answers 401. The refusal must
        // arrive as an ordinary reply with its body.
        var refusal = Post(url + "ExecuteCloudScript", new { FunctionName = "GetUserItems" });
        Assert.Equal(401, refusal.Status);
        Assert.NotEmpty(refusal.Body);

        // The backend is stopped before the last call, so nothing listens at its address, and
        // before its data folder is deleted.
        await backend.DisposeAsync();
        Assert.Equal(HttpFailure.Unreachable, Post(url + "ExecuteCloudScript", new { }).Failure);
        folder.Delete(recursive: true);
    }

    /// <summary>
    /// A server that takes the request and closes the link unanswered may have acted on it: the engine hears a broken link,
    /// not one that was refused before anything was sent.
    /// </summary>
    [Fact]
    public async Task ALinkThatBreaksOnceTheRequestIsSentIsBrokenNotUnreachable()
    {
        // Port 0 lets the system pick a free port, which can be read back only after Start.
        using var listener = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        listener.Start();
        int port = ((System.Net.IPEndPoint)listener.LocalEndpoint).Port;
        // Receiving before closing ensures that some of the request had already arrived when the
        // link broke.
        var server = Task.Run(async () =>
        {
            using var socket = await listener.AcceptSocketAsync();
            await socket.ReceiveAsync(new byte[4096]);
            socket.Close();
        });
        using var network = new NetworkTransport();
        var reply = await network.Exchange(new HttpCall("POST", $"http://127.0.0.1:{port}/call") { Body = [1, 2, 3] });
        // Awaiting the server's task brings out any exception thrown in it.
        await server;
        Assert.Equal((0, HttpFailure.Broken), (reply.Status, reply.Failure));
    }

    [Fact]
    public async Task ABodyOfManyChunksArrivesWholeAndAsItStreams()
    {
        var folder = Directory.CreateTempSubdirectory("emberway-");
        byte[] file = new byte[100_000];
        // The fixed seed gives the same bytes in every run, and random content shows up a lost or
        // reordered chunk.
        new Random(7).NextBytes(file);
        File.WriteAllBytes(Path.Combine(folder.FullName, "pack_big.bundle"), file);
        var options = new BackendOptions
        {
            DataFolder = Path.Combine(folder.FullName, "data"), ContentFolder = ContentPaths.Backend, DownloadsFolder = folder.FullName,
        };
        // The block ends the backend before the folder that it serves from is deleted.
        await using (var backend = await BackendHost.StartEmbedded(options))
        {
            using var network = new NetworkTransport();
            // The second pass repeats the download over the same transport, which must deliver it
            // whole again.
            for (int i = 0; i < 2; i++)
            {
                var call = new HttpCall("GET", backend.Url + "/downloads/pack_big.bundle") { Streams = true };
                HttpReply reply = await network.Exchange(call);
                Assert.Equal(file, reply.Body);
                // Taken once, after the exchange has ended, the streamed bytes are the whole file,
                // just as the reply's body is.
                Assert.Equal(file, call.TakeReceived());
                Assert.Equal(file.Length, call.BytesReceived);
            }
        }
        folder.Delete(recursive: true);
    }

    /// <summary>
    /// Blocks until the call is done, so App.Start must have run first. The call's own Timeout is
    /// what bounds the wait.
    /// </summary>
    private static HttpReply Post(string url, object body)
    {
        var call = Http.Send(new HttpCall("POST", url)
        {
            Body = System.Text.Encoding.UTF8.GetBytes(Json.Write(body)),
            Headers = { ["Content-Type"] = "application/json" },
            Timeout = WaitBudget.Of(TimeSpan.FromMinutes(1)).TotalSeconds,
        });
        // Each turn sleeps 5 ms and steps the app by 0.005 s, so engine time roughly follows real
        // time.
        while (!call.IsDone)
        {
            Thread.Sleep(5);
            App.Step(0.005);
        }
        return call.Reply!;
    }
}
