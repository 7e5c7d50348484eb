using System.Buffers;
using System.Net;

namespace Emberway.Desktop;

using Emberway.Engine.Platform;

/// <summary>Carries the game's HTTP calls over the real network, off the main thread.</summary>
public sealed class NetworkTransport : IHttpTransport, IDisposable
{
    private const int ChunkBytes = 16 * 1024, LargestPresized = 1024 * 1024;

    private readonly HttpClient client = new(new SocketsHttpHandler { Proxy = new ProxyExceptLoopback() })
    {
        Timeout = Timeout.InfiniteTimeSpan, // Time-outs are the engine's business.
    };

    public void Send(HttpCall call) => Task.Run(async () => call.Answer(await Exchange(call)));

    public void Dispose() => client.Dispose();

    /// <summary>The whole exchange; a failure is a reply too. What <see cref="Send"/> answers the call with.</summary>
    public async Task<HttpReply> Exchange(HttpCall call)
    {
        try
        {
            using var request = ToRequest(call);
            using var response = await client.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, call.Abandoned);
            var reply = new HttpReply((int)response.StatusCode, await ReadBody(response.Content, call));
            foreach (var (name, values) in response.Headers.Concat(response.Content.Headers))
                reply.Headers[name] = string.Join(", ", values);
            return reply;
        }
        catch (HttpRequestException failure) when (failure.HttpRequestError is HttpRequestError.NameResolutionError
                                                       or HttpRequestError.ConnectionError or HttpRequestError.ProxyTunnelError
                                                       or HttpRequestError.SecureConnectionError)
        {
            return HttpReply.Failed(HttpFailure.Unreachable, failure.Message);
        }
        catch (Exception failure)
        {
            // The link broke on the way: the request may have reached the server, which may have acted on it.
            return HttpReply.Failed(HttpFailure.Broken, failure.Message);
        }
    }

    private static HttpRequestMessage ToRequest(HttpCall call)
    {
        var request = new HttpRequestMessage(HttpMethod.Parse(call.Method), call.Url);
        if (call.Body is not null) request.Content = new ByteArrayContent(call.Body);
        foreach (var (name, value) in call.Headers)
        {
            if (name.StartsWith("Content-", StringComparison.OrdinalIgnoreCase)) request.Content?.Headers.Add(name, value);
            else request.Headers.Add(name, value);
        }
        return request;
    }

    private static async Task<byte[]> ReadBody(HttpContent content, HttpCall call)
    {
        await using var stream = await content.ReadAsStreamAsync(call.Abandoned);
        // Sized for the body that the server announces, up to a limit, so that a call's reply is not copied as it grows. A
        // reply to HEAD announces the length of a body that it leaves out.
        long announced = call.Method == "HEAD" ? 0 : content.Headers.ContentLength ?? 0;
        using var body = new MemoryStream((int)Math.Clamp(announced, 0, LargestPresized));
        // Every call of the game reads through one of these: taken from the pool, it costs no garbage of its own.
        byte[] chunk = ArrayPool<byte>.Shared.Rent(ChunkBytes);
        try
        {
            while (await stream.ReadAsync(chunk.AsMemory(0, ChunkBytes), call.Abandoned) is > 0 and int count)
            {
                body.Write(chunk, 0, count);
                if (call.Streams) call.Receive(chunk.AsSpan(0, count));
                call.BytesReceived = body.Length;
            }
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(chunk);
        }
        return body.ToArray();
    }

    /// <summary>The system's proxy, which could never reach the backend inside this process.</summary>
    private sealed class ProxyExceptLoopback : IWebProxy
    {
        public ICredentials? Credentials { get; set; } = HttpClient.DefaultProxy.Credentials;

        public Uri? GetProxy(Uri destination) => HttpClient.DefaultProxy.GetProxy(destination);

        public bool IsBypassed(Uri host) => host.IsLoopback || HttpClient.DefaultProxy.IsBypassed(host);
    }
}
