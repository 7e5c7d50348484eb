using System.Runtime.ExceptionServices;

namespace Emberway.Engine.Platform;

/// <summary>Work spread over the worker threads while the calling thread waits for it.</summary>
public static class Jobs
{
    /// <summary>The indices that a worker takes at a time, unless told otherwise.</summary>
    public const int BatchSize = 16;

    /// <summary>
    /// Runs <paramref name="body"/> once for each index from 0 to <paramref name="count"/> - 1, each batch of consecutive
    /// indices on one worker, and returns once all have run. So that the outcome is the same on any threads, the body
    /// reads only what nobody changes meanwhile and writes only what belongs to its own index. When a body throws, no
    /// further batch begins, and the first failure is thrown again once the running ones have ended.
    /// </summary>
    public static void For(int count, Action<int> body, int batchSize = BatchSize)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(batchSize);
        if (count <= 0) return;
        try
        {
            Parallel.For(0, (count + batchSize - 1) / batchSize, batch =>
            {
                for (int i = batch * batchSize, end = Math.Min(count, i + batchSize); i < end; i++) body(i);
            });
        }
        catch (AggregateException failure)
        {
            ExceptionDispatchInfo.Capture(failure.InnerExceptions[0]).Throw();
        }
    }
}
