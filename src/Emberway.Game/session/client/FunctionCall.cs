namespace Emberway.Game.Session.Client;

using Emberway.Engine.App;
using Emberway.Engine.Routines;
using Emberway.Rules.Platform;

/// <summary>
/// A function call for a routine to wait on, with a time limit of its own. An answer after the limit is ignored.
/// <code>var call = FunctionCall.Send(name, parameters, timeLimit: 15); yield return Wait.For(call);</code>
/// </summary>
public sealed class FunctionCall : IOperation
{
    private readonly double timeLimit;
    private readonly long sentInFrame = Clock.Frame;
    private double? deadline;
    private bool expired;

    private FunctionCall(double timeLimit) => this.timeLimit = timeLimit;

    /// <summary>The backend's answer, which may hold a script error.</summary>
    public ExecuteCloudScriptResult? Reply { get; private set; }

    /// <summary>Set when the call failed in transport or was refused.</summary>
    public PlayFabError? Error { get; private set; }

    /// <summary>Time is up once a caller has seen so. Until then, a reply that waited out a minimised window still counts.</summary>
    public bool IsDone => Reply is not null || Error is not null || (expired |= HasRunOut());

    public bool TimedOut => IsDone && Reply is null && Error is null;

    /// <summary>The function ran to its end.</summary>
    public bool Succeeded => Reply is { Error: null };

    public JsonNode? Result => Reply?.FunctionResult;

    /// <summary>Why it did not succeed: the transport's message, the script's, or "request_timeout".</summary>
    public string FailureText => Error?.ErrorMessage ?? Reply?.Error?.Message ?? "request_timeout";

    /// <summary>How long the backend asked us to wait; 0 if it did not.</summary>
    public float RetryAfter => PlayFabManager.GetRetryAfterSeconds(Error);

    /// <summary>The backend wants fewer writes for a while.</summary>
    public bool IsThrottled => Error?.HttpCode == 429 || RetryAfter > 0;

    /// <summary>The backend answered that it is too busy for the call; see <see cref="PlayFabManager.IsServerBusy"/>.</summary>
    public bool IsServerBusy => PlayFabManager.IsServerBusy(Error);

    /// <param name="timeLimit">Seconds of real time.</param>
    public static FunctionCall Send(
        string name, Dictionary<string, object?> parameters, double timeLimit, bool? recordEvent = true)
    {
        var call = new FunctionCall(timeLimit);
        PlayFabManager.CallFunction(
            name, parameters, reply => call.Take(reply, null), error => call.Take(null, error), recordEvent);
        return call;
    }

    /// <summary>
    /// Timed from the first frame after the send, which its waiter sees, as the HTTP client times its calls: a call sent
    /// between frames, as when the window comes back into focus after a minimise, would otherwise count the time away
    /// that the next frame's clock catches up with.
    /// </summary>
    private bool HasRunOut()
    {
        if (Clock.Frame == sentInFrame) return false;
        deadline ??= Clock.RealTime + timeLimit;
        return Clock.RealTime >= deadline;
    }

    /// <summary>
    /// What the player reads of the failure: a script error's message or, without one, its code; the fallback for a failed
    /// link or a refusal of the server, whose own words are in English and for the log.
    /// </summary>
    public string ExplainFailure(string fallback) => Error is not null
        ? fallback
        : Array.Find([Reply?.Error?.Message, Reply?.Error?.Error], text => !string.IsNullOrWhiteSpace(text)) ?? fallback;

    private void Take(ExecuteCloudScriptResult? reply, PlayFabError? error)
    {
        if (!expired && Reply is null && Error is null)
            (Reply, Error) = (reply, error);
    }
}
