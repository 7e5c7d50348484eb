using System.Diagnostics;

namespace Emberway.Bench;

/// <summary>The mean cost of doing something once.</summary>
internal readonly record struct Cost(double Milliseconds, double Bytes);

internal static class Meter
{
    private static readonly TimeSpan WarmUp = TimeSpan.FromSeconds(1.5);

    /// <summary>Repeats the action until the runtime has optimised it, and then measures it on this thread.</summary>
    public static Cost Measure(int times, Action action)
    {
        var watch = Stopwatch.StartNew();
        while (watch.Elapsed < WarmUp) action();

        long allocated = GC.GetAllocatedBytesForCurrentThread();
        watch.Restart();
        for (int i = 0; i < times; i++) action();
        double bytes = GC.GetAllocatedBytesForCurrentThread() - allocated;
        return new Cost(watch.Elapsed.TotalMilliseconds / times, bytes / times);
    }
}
