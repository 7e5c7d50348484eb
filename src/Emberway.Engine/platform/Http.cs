namespace Emberway.Engine.Platform;

using Emberway.Core;
using Emberway.Engine.App;

/// <summary>
/// The HTTP client. A call's callback runs exactly once, on the main thread, at the start of a later frame.
/// A routine can instead yield <c>Wait.For(call)</c>.
/// </summary>
public static class Http
{
    /// <param name="Deadline">Null until the first frame that sees the call, which sets it.</param>
    private readonly record struct Waiting(HttpCall Call, Action<HttpReply>? Done, double? Deadline);

    private static readonly List<Waiting> waiting = [];

    /// <summary>Calls whose callbacks have not run yet.</summary>
    public static int PendingCount => waiting.Count;

    /// <summary>Starts the call. One for a "file:" address is done on return, so it needs no frames to pass.</summary>
    public static HttpCall Send(HttpCall call, Action<HttpReply>? done = null)
    {
        waiting.Add(new Waiting(call, done, call.Timeout > 0 ? null : double.PositiveInfinity));
        if (!Uri.TryCreate(call.Url, UriKind.Absolute, out var address))
            call.Answer(HttpReply.Failed(HttpFailure.Unreachable, "Malformed URL"));
        else if (address.IsFile)
            call.Answer(call.Reply = ReadFile(call, address.LocalPath));
        else if (App.Host.Http is { } transport)
            transport.Send(call);
        else
            call.Answer(HttpReply.Failed(HttpFailure.Unreachable, "No network"));
        return call;
    }

    private static void Update()
    {
        // Calls that a callback starts are beyond this count, and so wait for the next frame.
        int count = waiting.Count;
        for (int i = 0; i < count && i < waiting.Count; i++)
        {
            var (call, done, deadline) = waiting[i];

            // Timed from the frame after the send, not from the send: a call sent between frames, as when the window
            // comes back into focus after being minimised, would otherwise count the time away that the next frame's
            // clock catches up with, and time out at once with the server well and answering.
            if (deadline is null) waiting[i] = waiting[i] with { Deadline = deadline = Clock.RealTime + call.Timeout };
            if (call.Answered is null && Clock.RealTime >= deadline) call.GiveUp(HttpFailure.TimedOut, "Request timeout");
            if (call.Answered is not { } reply) continue;

            waiting.RemoveAt(i--);
            count--;
            call.Reply = reply;
            Guard.Run(done, reply);
        }
    }

    [StartupHook]
    private static void Reset()
    {
        waiting.Clear();
        App.Hook(FramePhase.Input, Update);
    }

    private static HttpReply ReadFile(HttpCall call, string path)
    {
        try
        {
            using var file = File.OpenRead(path);
            var reply = FileReply(call, file);
            call.BytesReceived = reply.Body.Length;
            return reply;
        }
        catch (Exception failure) when (failure is IOException or UnauthorizedAccessException)
        {
            return HttpReply.Failed(HttpFailure.Unreachable, failure.Message);
        }
    }

    /// <summary>
    /// Answers as a server would, with a "Content-Length" always and no body for a "HEAD". A "Range" of "bytes=FIRST-"
    /// or "bytes=FIRST-LAST" gets 206 and that part, up to the end, or 416 when FIRST lies past the end; another
    /// range is ignored, and the whole file sent.
    /// </summary>
    private static HttpReply FileReply(HttpCall call, FileStream file)
    {
        long length = file.Length, first = 0, last = 0;
        bool ranged = call.Headers.TryGetValue("Range", out string? range) && ByteRanges.TryParse(range, out first, out last);
        if (!ranged) (first, last) = (0, length - 1);
        else if (first >= length)
        {
            var refusal = new HttpReply(416, []) { Headers = { ["Content-Length"] = "0" } };
            refusal.Headers["Content-Range"] = Invariant($"bytes */{length}");
            return refusal;
        }

        last = Math.Min(last, length - 1);
        long size = last - first + 1;
        byte[] body = call.Method == "HEAD" ? [] : new byte[size];
        file.Position = first;
        file.ReadExactly(body);
        var reply = new HttpReply(ranged ? 206 : 200, body) { Headers = { ["Content-Length"] = Invariant($"{size}") } };
        if (ranged) reply.Headers["Content-Range"] = Invariant($"bytes {first}-{last}/{length}");
        return reply;
    }

    private static string Invariant(FormattableString text) => FormattableString.Invariant(text);
}
