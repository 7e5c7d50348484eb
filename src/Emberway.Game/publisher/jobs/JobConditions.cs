namespace Emberway.Game.Publisher.Jobs;

using Emberway.Engine.App;

// The conditions that the scheduler's routines wait on. The engine asks each once a frame; each answers whether to keep
// waiting, and runs its jobs as it goes.

/// <summary>
/// Runs an action every so many seconds, so many times (or without end when the count is 0 or less), and then the finishing
/// job, a frame after the last run. Each interval counts from the frame of the run before, so they drift by up to a frame.
/// </summary>
public sealed class RepeatJobPerTimespan(Action action, Action? overAction, int count, double timeSpan, bool unscaled = false)
{
    private double startedTime = Now(unscaled);

    public int repeatCount { get; private set; }

    public bool KeepWaiting()
    {
        if (count > 0 && repeatCount >= count)
        {
            Guard.Run(overAction);
            return false;
        }

        double now = Now(unscaled);
        if (now - startedTime < timeSpan) return true;
        startedTime = now;
        if (count > 0) repeatCount++;
        Guard.Run(action);
        return true;
    }

    internal static double Now(bool unscaled) => unscaled ? Clock.RealTime : Clock.Time;
}

/// <summary>Runs an action every interval of game time for a span, the first an interval after the start, with no final run.</summary>
public sealed class RepeatJobInCertainTimespan(Action action, double interval, double timeSpan)
{
    private readonly double startTime = Clock.Time;
    private double lastJobTime = Clock.Time;

    public bool KeepWaiting()
    {
        double now = Clock.Time;
        if (now - startTime > timeSpan) return false;
        if (now - lastJobTime >= interval)
        {
            lastJobTime = now;
            Guard.Run(action);
        }

        return true;
    }
}

/// <summary>Waits until a condition holds, or for a span of game time at most.</summary>
public sealed class WaitUntilInCertaiTime(Func<bool> function, double timeSpan)
{
    private readonly double startTime = Clock.Time;

    public bool KeepWaiting() => !function() && Clock.Time - startTime <= timeSpan;
}
