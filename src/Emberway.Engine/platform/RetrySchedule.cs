namespace Emberway.Engine.Platform;

using Emberway.Engine.App;

/// <summary>What the server's own wait (Retry-After, or a deferral that a reply names) does to a step.</summary>
public enum ServerWait
{
    /// <summary>The step is at least the server's wait.</summary>
    AtLeast,

    /// <summary>
    /// The server's wait, kept within the first and the longest step, takes the first step's place, and the others grow by as
    /// much.
    /// </summary>
    Stretches,
}

/// <summary>
/// How long a feature waits before it sends a failed call again. The steps are the feature's own numbers; the rest is the
/// same for all: the n-th failure in a row waits the n-th step (the last one repeats), never less than the server asked,
/// and then a little more, drawn from <see cref="Chance"/>, so that players who lost the server together return apart.
/// </summary>
public sealed record RetrySchedule
{
    /// <summary>Seconds to wait after the first, the second … failure in a row. The last one repeats.</summary>
    public required IReadOnlyList<double> Steps { get; init; }

    /// <summary>Up to this many seconds are added to each wait.</summary>
    public double JitterSeconds { get; init; }

    /// <summary>The failures in a row that are still sent again; 0 for no limit.</summary>
    public int MostRetries { get; init; }

    public ServerWait ServerWait { get; init; } = ServerWait.AtLeast;

    /// <summary>The longest step.</summary>
    public double Longest => Steps[^1];

    /// <summary>Steps that start at <paramref name="first"/> and double until they reach <paramref name="longest"/>.</summary>
    public static RetrySchedule Doubling(double first, double longest, double jitterSeconds = 0, int mostRetries = 0)
    {
        List<double> steps = [];
        for (double step = first; step < longest; step *= 2) steps.Add(step);
        steps.Add(longest);
        return new() { Steps = steps, JitterSeconds = jitterSeconds, MostRetries = mostRetries };
    }

    /// <summary>The same wait after every failure.</summary>
    public static RetrySchedule Fixed(double seconds) => new() { Steps = [seconds] };

    /// <summary>Whether the feature stops after this many failures in a row, or after one that a resend cannot mend.</summary>
    /// <param name="retryable">False for an error that no resend can mend; a 429, for sending too often, is not one.</param>
    public bool GivesUp(int failures, bool retryable = true) => !retryable || (MostRetries > 0 && failures > MostRetries);

    /// <summary>The seconds to wait after this many failures in a row, the first being 1.</summary>
    /// <param name="serverSeconds">What the server asked for; 0 when it named no wait.</param>
    /// <param name="jitter">From 0 up to 1, how much of the jitter is added. Null draws it from <see cref="Chance"/>.</param>
    public double SecondsAfter(int failures, double serverSeconds = 0, double? jitter = null)
    {
        double step = Steps[Math.Clamp(failures, 1, Steps.Count) - 1];
        double wait = ServerWait switch
        {
            ServerWait.Stretches => Math.Min(step * Math.Clamp(serverSeconds / Steps[0], 1, Longest / Steps[0]), Longest),
            _ => Math.Max(step, serverSeconds),
        };
        return JitterSeconds > 0 ? wait + JitterSeconds * (jitter ?? Chance.Value) : wait;
    }
}
