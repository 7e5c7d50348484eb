namespace Emberway.Engine.Tests.Platform;

using Emberway.Engine.Platform;

/// <summary>Saves that a worker writes: called back once on the disk, in their order among the saves, and none lost when one fails.</summary>
public sealed class WriteBehindTests() : PowerCutTest(writesBehind: true)
{
    /// <summary>Steps until the call has come, which it must within seconds however busy the machine.</summary>
    private static void StepUntil(Func<bool> called)
    {
        for (int frame = 0; !called(); frame++)
        {
            Assert.True(frame < 3000, "The write behind never called back");
            Step();
            SpinWait.SpinUntil(() => false, TimeSpan.FromMilliseconds(5));
        }
    }

    [Fact]
    public void AWriteIsOnTheDiskWhenItCallsBackAndASaveWaitsForTheWritesBeforeIt()
    {
        var calls = new List<(string, Exception?)>();
        Settings.SetString("first", "1");
        Settings.SaveThen(failure => calls.Add(("first", failure)));
        Settings.SetString("lost", "x");
        Settings.SaveSoon();
        Settings.SaveThen(failure => calls.Add(("nothing new", failure)));
        Assert.Empty(calls);
        StepUntil(() => calls.Count == 2);
        Assert.Equal([("first", null), ("nothing new", null)], calls);
        CutPowerAndStart();
        Assert.Equal(("1", "x"), (Settings.GetString("first"), Settings.GetString("lost")));

        // Many writes behind, then one that waits: it returns with all of them on the disk, and the last value stands.
        for (int i = 1; i <= 300; i++)
        {
            Settings.SetInt("count", i);
            Settings.SetString("text", i + new string('x', 2000));
            if (i % 3 == 0) Settings.SaveThen(_ => { });
            else Settings.SaveSoon();
        }
        Settings.SetString("last", "waited for");
        Settings.Save();
        CutPowerAndStart();
        Assert.Equal((300, "waited for"), (Settings.GetInt("count"), Settings.GetString("last")));
        Assert.StartsWith("300x", Settings.GetString("text"), StringComparison.Ordinal);
    }

    [Fact]
    public void AFailedWriteBehindIsReportedAndItsChangesGoOutWithTheNextSave()
    {
        Settings.SetString("kept", "before");
        Settings.Save();
        Disk.FailWrites = true;
        var failures = new List<Exception?>();
        Settings.SetString("kept", "after");
        Settings.SetString("new", "value");
        Settings.SaveThen(failures.Add);
        Settings.SetString("later", "too");
        Settings.SaveThen(failures.Add);
        StepUntil(() => failures.Count == 2);
        Assert.All(failures, failure => Assert.IsType<IOException>(failure));

        Disk.FailWrites = false;
        Settings.SaveThen(failures.Add);
        StepUntil(() => failures.Count == 3);
        Assert.Null(failures[2]);
        CutPowerAndStart();
        Assert.Equal(("after", "value", "too"), (Settings.GetString("kept"), Settings.GetString("new"), Settings.GetString("later")));
    }

    /// <summary>
    /// A starved machine leaves the pool's threads without a core, with work queued behind them: a save that waits for the
    /// writes behind, as the close's do, waits for those writes alone.
    /// </summary>
    [Fact]
    public void ASaveThatWaitsForAWriteBehindDoesNotWaitForThePoolsOtherWork()
    {
        using var release = new ManualResetEventSlim();
        int busy = Environment.ProcessorCount * 4 + 64;
        for (int i = 0; i < busy; i++) ThreadPool.UnsafeQueueUserWorkItem(_ => release.Wait(TimeSpan.FromSeconds(20)), null);
        // The pool is let go after a while all the same, so that a write queued behind its work fails the test, not the run.
        var letGo = new Thread(() =>
        {
            Thread.Sleep(TimeSpan.FromSeconds(4));
            release.Set();
        })
        { IsBackground = true };
        letGo.Start();
        try
        {
            Settings.SetString("behind", "1");
            Settings.SaveSoon();
            Settings.SetString("waited", "2");
            var watch = System.Diagnostics.Stopwatch.StartNew();
            Settings.Save();
            Assert.True(watch.Elapsed < TimeSpan.FromSeconds(2), $"The save waited {watch.Elapsed.TotalSeconds:0.0} s for the pool");
        }
        finally
        {
            release.Set();
        }
        CutPowerAndStart();
        Assert.Equal(("1", "2"), (Settings.GetString("behind"), Settings.GetString("waited")));
    }
}
