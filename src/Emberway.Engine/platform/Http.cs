namespace Emberway.Engine;

/// <summary>
/// The HTTP client. A call's callback runs exactly once, on the main thread, at the start of a later frame.
/// A routine can instead yield <c>Wait.For(call)</c>.
/// </summary>
public static class Http
{
    private readonly record struct Waiting(HttpCall Call, Action<HttpReply>? Done, double Deadline);

    private static readonly List<Waiting> waiting = [];

    /// <summary>Calls whose callbacks have not run yet.</summary>
    public static int PendingCount => waiting.Count;

    /// <summary>Starts the call. One for a "file:" address is done on return, so it needs no frames to pass.</summary>
    public static HttpCall Send(HttpCall call, Action<HttpReply>? done = null)
    {
        waiting.Add(new Waiting(call, done, call.Timeout > 0 ? Clock.RealTime + call.Timeout : double.PositiveInfinity));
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
            byte[] bytes = File.ReadAllBytes(path);
            call.BytesReceived = bytes.Length;
            return new HttpReply(200, bytes);
        }
        catch (Exception failure) when (failure is IOException or UnauthorizedAccessException)
        {
            return HttpReply.Failed(HttpFailure.Unreachable, failure.Message);
        }
    }
}
