using System.Diagnostics;

namespace Emberway.Bench;

/// <summary>The mean cost of doing something once.</summary>
internal readonly record struct Cost(double Milliseconds, double Bytes);

/// <summary>Adds up what actions cost on this thread.</summary>
internal sealed class Meter
{
    private static readonly TimeSpan WarmUp = TimeSpan.FromSeconds(1.5);

    private double milliseconds, bytes;
    private int count;

    public Cost Mean => new(milliseconds / count, bytes / count);

    /// <summary>The milliseconds of all actions so far.</summary>
    public double Total => milliseconds;

    /// <summary>Repeats the action until the runtime has optimised it, and then measures it.</summary>
    /// <param name="between">Runs before each repeat, and is not measured.</param>
    public static Cost Measure(int times, Action action, Action? between = null)
    {
        for (var watch = Stopwatch.StartNew(); watch.Elapsed < WarmUp; action()) between?.Invoke();

        var meter = new Meter();
        for (int i = 0; i < times; i++)
        {
            between?.Invoke();
            meter.Add(action);
        }
        return meter.Mean;
    }

    public void Add(Action action)
    {
        long allocated = GC.GetAllocatedBytesForCurrentThread(), start = Stopwatch.GetTimestamp();
        action();
        milliseconds += Stopwatch.GetElapsedTime(start).TotalMilliseconds;
        bytes += GC.GetAllocatedBytesForCurrentThread() - allocated;
        count++;
    }
}
