using System.Globalization;
using System.Text;

namespace Emberway.Engine.Platform;

using Emberway.Engine.Routines;

/// <summary>Carries calls to a server. The host hands it in.</summary>
public interface IHttpTransport
{
    /// <summary>Starts the call and, unless it is lost, gives it its <see cref="HttpCall.Answer"/>.</summary>
    void Send(HttpCall call);
}

/// <summary>
/// Why a call has no HTTP status. <see cref="Unreachable"/> sent nothing; <see cref="Broken"/> lost its link once the request
/// may have gone out, so the server may have acted on it, as on one that <see cref="TimedOut"/>.
/// </summary>
public enum HttpFailure { None, Unreachable, TimedOut, Aborted, Broken }

/// <summary>How a call ended. The body is readable whatever the status; a failure has status 0.</summary>
public sealed record HttpReply(int Status, byte[] Body)
{
    /// <summary>By name, ignoring case.</summary>
    public Dictionary<string, string> Headers { get; init; } = new(StringComparer.OrdinalIgnoreCase);

    public HttpFailure Failure { get; private init; }

    /// <summary>What went wrong, for the log; empty after a success.</summary>
    public string Error { get => field ?? (IsSuccess ? "" : $"HTTP {Status}"); private init; }

    public bool IsSuccess => Status is >= 200 and < 300;

    public string Text => Encoding.UTF8.GetString(Body);

    public static HttpReply Failed(HttpFailure failure, string error) => new(0, []) { Failure = failure, Error = error };

    /// <summary>The three forms of an HTTP date: the one to send, and the two older ones that a reader still meets.</summary>
    private static readonly string[] HttpDateForms = ["r", "dddd, dd'-'MMM'-'yy HH:mm:ss 'GMT'", "ddd MMM d HH:mm:ss yyyy"];

    /// <summary>
    /// The seconds that "Retry-After" asks to wait, given as seconds or as an HTTP date. A date counts from the reply's own
    /// "Date", the server's clock, so that a device clock that is off does not stretch or shorten it; from
    /// <paramref name="now"/> when there is none. A date gone by asks for 0; null when there is no such header, or none
    /// that reads.
    /// </summary>
    public uint? RetryAfterSeconds(DateTime now)
    {
        string? value = Headers.GetValueOrDefault("Retry-After")?.Trim();
        if (string.IsNullOrEmpty(value)) return null;
        if (ulong.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out ulong seconds))
            return (uint)Math.Min(seconds, uint.MaxValue);
        if (ReadHttpDate(value) is not { } until) return null;

        DateTime from = ReadHttpDate(Headers.GetValueOrDefault("Date")) ?? now.ToUniversalTime();
        return (uint)Math.Clamp(Math.Ceiling((until - from).TotalSeconds), 0, uint.MaxValue);
    }

    private static DateTime? ReadHttpDate(string? text) =>
        DateTime.TryParseExact(text?.Trim(), HttpDateForms, CultureInfo.InvariantCulture,
            DateTimeStyles.AllowInnerWhite | DateTimeStyles.AdjustToUniversal | DateTimeStyles.AssumeUniversal, out var date)
            ? date
            : null;
}

/// <summary>One request and, in time, its reply. Start it with <see cref="Http.Send"/>.</summary>
[System.Diagnostics.CodeAnalysis.SuppressMessage("Design", "CA1001",
    Justification = "Neither the source, which has no timer, nor the memory stream holds anything that needs releasing.")]
public sealed class HttpCall(string method, string url) : IOperation
{
    private readonly CancellationTokenSource ended = new();
    private readonly MemoryStream arrived = new();
    private HttpReply? answer;

    public string Method { get; } = method;
    public string Url { get; } = url;
    public Dictionary<string, string> Headers { get; } = new(StringComparer.OrdinalIgnoreCase);
    public byte[]? Body { get; init; }

    /// <summary>Seconds of the engine's real time after which the call fails; 0 for no limit.</summary>
    public double Timeout { get; init; }

    /// <summary>Null until the call is done.</summary>
    public HttpReply? Reply { get; internal set; }

    public bool IsDone => Reply is not null;

    /// <summary>How much of the reply's body has arrived so far. The transport keeps it up to date.</summary>
    public long BytesReceived { get; set; }

    /// <summary>Whether the transport hands over the body's bytes as they arrive, for <see cref="TakeReceived"/>.</summary>
    public bool Streams { get; init; }

    /// <summary>Tells the transport that nobody waits for this call any more.</summary>
    public CancellationToken Abandoned => ended.Token;

    internal HttpReply? Answered => Volatile.Read(ref answer);

    /// <summary>For the transport, on any thread, when the call <see cref="Streams"/>: the next bytes of the body.</summary>
    public void Receive(ReadOnlySpan<byte> bytes)
    {
        lock (arrived) arrived.Write(bytes);
    }

    /// <summary>
    /// The bytes of the body that arrived since the last take, also after a failure. A transport that does not stream
    /// gives none, and the whole body comes with the reply.
    /// </summary>
    public byte[] TakeReceived()
    {
        lock (arrived)
        {
            byte[] bytes = arrived.ToArray();
            arrived.SetLength(0);
            return bytes;
        }
    }

    /// <summary>For the transport, on any thread. Only the first answer counts; the game sees it in a later frame.</summary>
    public void Answer(HttpReply reply) => Interlocked.CompareExchange(ref answer, reply, null);

    /// <summary>Gives the call up. Its callback still runs, in a later frame.</summary>
    public void Abort() => GiveUp(HttpFailure.Aborted, "Request aborted");

    internal void GiveUp(HttpFailure failure, string error)
    {
        Answer(HttpReply.Failed(failure, error));
        ended.Cancel();
    }
}
