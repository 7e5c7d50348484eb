/*
 * Checks that Jobs.For runs the whole range, split into batches that each stay on one thread, and
 * returns only when the work is done. The counts lie around the batch size, with none, one,
 * exactly one batch and one index more.
 */
namespace Emberway.Engine.Tests.Platform;

using Emberway.Engine.Platform;

public sealed class JobsTests
{
    [Theory]
    [InlineData(0, 16)]
    [InlineData(1, 16)]
    [InlineData(16, 16)]
    [InlineData(17, 16)]
    [InlineData(1000, 16)]
    [InlineData(100, 7)]
    public void EachIndexRunsOnceAndEachBatchOnOneThreadBeforeTheCallReturns(int count, int batchSize)
    {
        int[] runs = new int[count], threads = new int[count];
        Jobs.For(count, i =>
        {
            // Interlocked, so that an index run twice at once on two threads still counts as two.
            Interlocked.Increment(ref runs[i]);
            threads[i] = Environment.CurrentManagedThreadId;
        }, batchSize);

        Assert.All(runs, run => Assert.Equal(1, run));
        // The division rounds down to the first index of the batch: for i = 20 and batches of 16
        // it is 16.
        for (int i = 0; i < count; i++) Assert.Equal(threads[i / batchSize * batchSize], threads[i]);
    }

    [Fact]
    public void TheFirstFailureIsThrownAsItself() =>
        Assert.Equal("40", Assert.Throws<InvalidOperationException>(() => Jobs.For(100, i =>
        {
            if (i == 40) throw new InvalidOperationException("40");
        })).Message);
}
