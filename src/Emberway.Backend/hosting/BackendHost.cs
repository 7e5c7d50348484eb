using System.Collections.ObjectModel;
using System.Net;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Configuration;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Primitives;

namespace Emberway.Backend.Hosting;

using Emberway.Core.Assets;
using Emberway.Rules.Platform;

/// <summary>Serves a <see cref="BackendServer"/> over HTTP.</summary>
public sealed class BackendHost : IAsyncDisposable
{
    private const string DefaultUrl = "http://127.0.0.1:5870";
    private const int ReadyThreads = 32;

    /// <summary>The request headers that routes read; the others never reach the server.</summary>
    private static readonly string[] RouteHeaders = ["Range", "Authorization", "X-Date", "X-Source"];

    private readonly WebApplication web;

    private BackendHost(WebApplication web, BackendOptions options)
    {
        this.web = web;
        Server = new BackendServer(options);
        web.Run(Serve);
    }

    public BackendServer Server { get; }

    /// <summary>Where it listens, without a trailing slash.</summary>
    public string Url => web.Urls.First();

    /// <summary>Starts inside another program, on a free loopback port.</summary>
    public static Task<BackendHost> StartEmbedded(BackendOptions options)
    {
        WebApplicationBuilder builder = WebApplication.CreateEmptyBuilder(new WebApplicationOptions());
        builder.WebHost.UseKestrelCore().ConfigureKestrel(kestrel => kestrel.Listen(IPAddress.Loopback, 0));
        builder.Services.AddSingleton<IHostLifetime, GuestLifetime>();
        return Start(builder, options);
    }

    /// <summary>Runs as a program of its own, with the standard ASP.NET Core settings, until it is told to stop.</summary>
    public static async Task RunAlone(string[] args)
    {
        WebApplicationBuilder builder = WebApplication.CreateBuilder(args);

        // The framework's request lines would put the tokens of reset links into the log.
        builder.Logging.AddFilter("Microsoft", Microsoft.Extensions.Logging.LogLevel.Warning);
        if (string.IsNullOrEmpty(builder.Configuration["urls"]))
            builder.WebHost.UseUrls(DefaultUrl);

        var options = new BackendOptions { DataFolder = "server-data", ContentFolder = ContentPaths.Backend };
        builder.Configuration.GetSection("Backend").Bind(options);
        options.UseEdition(builder.Configuration["edition"] ?? "");
        if (options.ClockOffsetHours != 0)
            options.Clock = new ShiftedClock(options.Clock, TimeSpan.FromHours(options.ClockOffsetHours));

        await using BackendHost host = await Start(builder, options);
        Log.Info($"[Backend] Listening on {host.Url}" + (options.AdPaidEdition ? ", for the edition paid with videos" : ""));
        if (options.ClockOffsetHours != 0)
            Log.Info($"[Backend] Its clock reads {host.Server.Now:yyyy-MM-dd HH:mm} UTC, {options.ClockOffsetHours} hours from the real one");
        await host.web.WaitForShutdownAsync();
    }

    public async ValueTask DisposeAsync()
    {
        await web.StopAsync();
        await web.DisposeAsync();
        Server.Dispose();
    }

    private static async Task<BackendHost> Start(WebApplicationBuilder builder, BackendOptions options)
    {
        // A call holds its thread while it waits for the disk. With only one thread a core, few writes would share a sync.
        ThreadPool.GetMinThreads(out int workers, out int completions);
        ThreadPool.SetMinThreads(Math.Max(workers, ReadyThreads), completions);

        var host = new BackendHost(builder.Build(), options);
        await host.web.StartAsync();
        if (options.PublicUrl == "")
            options.PublicUrl = host.Url;
        return host;
    }

    private async Task Serve(HttpContext context)
    {
        HttpRequest request = context.Request;
        byte[] body;
        try
        {
            body = await ReadBody(request);
        }
        catch (BadHttpRequestException refused)
        {
            // The web server's own refusal of a body (too slow, cut short, beyond its limit) is the sender's fault: it is
            // answered as any refusal, and leaves no error with its trace in the log, which a sender could fill with them.
            await Write(context.Response, ServerReply.Refuse(new PlayFabError
            {
                HttpCode = refused.StatusCode, Error = BackendErrorCode.InvalidParams, ErrorMessage = refused.Message,
            }));
            return;
        }
        ServerReply reply = Server.Handle(new ServerRequest(request.Method, request.Path.Value ?? "", body)
        {
            Query = request.QueryString.Value ?? "",
            Ticket = request.Headers[Wire.TicketHeader].ToString(),
            AccessToken = request.Headers["Access-Token"].ToString(),
            Headers = RouteHeadersOf(request.Headers),
            Sender = context.Connection.RemoteIpAddress?.ToString() ?? "",
        });
        await Write(context.Response, reply);
    }

    private static async Task Write(HttpResponse response, ServerReply reply)
    {
        response.StatusCode = reply.Status;
        response.ContentType = reply.ContentType;
        response.ContentLength = reply.AnnouncedLength ?? reply.Body.Length;
        foreach (var (name, value) in reply.Headers)
            response.Headers[name] = value;
        response.Headers.CacheControl = "no-store";
        await response.Body.WriteAsync(reply.Body);
    }

    /// <summary>Those of <see cref="RouteHeaders"/> that the request has: a function call carries none of them.</summary>
    private static IReadOnlyDictionary<string, string> RouteHeadersOf(IHeaderDictionary headers)
    {
        Dictionary<string, string>? found = null;
        foreach (string name in RouteHeaders)
        {
            if (headers.TryGetValue(name, out StringValues value))
                (found ??= new(StringComparer.OrdinalIgnoreCase))[name] = value.ToString();
        }
        return found is null ? ReadOnlyDictionary<string, string>.Empty : found;
    }

    /// <summary>
    /// Reads at most one byte more than is allowed, which is enough for the server to refuse it. The buffer grows as the
    /// bytes come, whether the body was sent in chunks or with its length: a length is only what the sender says, and one who
    /// announced the largest body and sent it a byte at a time would otherwise hold half a megabyte for each connection.
    /// </summary>
    private static async Task<byte[]> ReadBody(HttpRequest request)
    {
        const int Most = BackendServer.LargestBody + 1, FirstStep = 16 * 1024;
        int expected = (int)Math.Min(request.ContentLength ?? Most, Most), length = 0, read;
        byte[] body = new byte[Math.Min(expected, FirstStep)];
        while (length < expected && (read = await request.Body.ReadAsync(body.AsMemory(length))) > 0)
        {
            length += read;
            if (length == body.Length && length < expected)
                Array.Resize(ref body, (int)Math.Min(expected, body.Length * 2L));
        }
        return length == body.Length ? body : body[..length];
    }

    /// <summary>Leaves the process's signals to the program that the server lives in.</summary>
    private sealed class GuestLifetime : IHostLifetime
    {
        public Task WaitForStartAsync(CancellationToken cancellationToken) => Task.CompletedTask;

        public Task StopAsync(CancellationToken cancellationToken) => Task.CompletedTask;
    }
}
