/*
 * Drives the job scheduler of LifeCoroutineUtils through game frames and checks when jobs run,
 * finish and are cancelled. Each test boots an empty game, schedules methods of Runs counters,
 * advances the game and then compares the noted times or counts. Two delegates are equal when
 * their target and method are, so separate Runs objects stand for separate jobs although they
 * share one function.
 */
namespace Emberway.Game.Tests.Publisher.Jobs;

using Emberway.Engine.App;
using Emberway.Game.Publisher.Jobs;

public sealed class JobSchedulerTests : GameTest
{
    /// <summary>Notes the game time of each run, so that two counters give two targets of one function.</summary>
    private sealed class Runs
    {
        public List<double> At { get; } = [];

        public void Run() => At.Add(Math.Round(Clock.Time, 1));
    }

    /// <summary>
    /// Read anew at each use, so after a scheduler is destroyed this gives its successor.
    /// </summary>
    private static LifeCoroutineUtils Jobs => LifeCoroutineUtils.instance;

    [Fact]
    public void ARepeatingJobRunsItsCountAtItsIntervalsThenItsFinishOneFrameLaterAndIsForgotten()
    {
        Game.BootEmpty();
        var (runs, finished) = (new Runs(), new List<long>());
        double start = Clock.Time;
        long lastRunFrame = 0;
        Jobs.schedule(() => { runs.Run(); lastRunFrame = Clock.Frame; }, 1, 3, () => finished.Add(Clock.Frame));
        var endless = new Runs();
        // A count of 0 sets no end: this job runs five times in 5.5 seconds, and its finish would
        // show as -1 in the list compared below.
        Jobs.schedule(endless.Run, 1, 0, () => finished.Add(-1));

        Game.Run(5.5);
        Assert.Equal([1, 2, 3], runs.At.Select(at => Math.Round(at - start)));
        Assert.Equal([lastRunFrame + 1], finished);
        Assert.Equal(5, endless.At.Count);

        // A finished job is forgotten: scheduled again, it starts anew.
        Jobs.schedule(runs.Run, 1, 1);
        Game.Run(1.5);
        Assert.Equal(4, runs.At.Count);
        Jobs.unSchedule(endless.Run);
        // Cancelling a job that was never scheduled must do no harm.
        Jobs.unSchedule(new Runs().Run);
        int endlessRuns = endless.At.Count;
        Game.Run(2);
        Assert.Equal(endlessRuns, endless.At.Count);
    }

    /// <summary>A job that its own finish, or its own run, schedules again goes on: the entry that ends is the old one.</summary>
    [Fact]
    public void AJobScheduledAgainFromItsFinishOrItsRunGoesOn()
    {
        Game.BootEmpty();
        var (rounds, once) = (new Runs(), new Runs());
        void Round()
        {
            // Each schedule gives two runs, so the finish schedules again at 2 and 4 runs and
            // stops at 6.
            if (rounds.At.Count < 6) Jobs.schedule(rounds.Run, 1, 2, Round);
        }

        Round();
        void Again()
        {
            once.Run();
            if (once.At.Count < 3) Jobs.scheduleOnce(Again, 1);
        }

        Jobs.scheduleOnce(Again, 1);
        Game.Run(8);
        Assert.Equal((6, 3), (rounds.At.Count, once.At.Count));
    }

    [Fact]
    public void AOneShotJobScheduledTwiceRunsOnceAtTheFirstDelay()
    {
        Game.BootEmpty();
        var runs = new Runs();
        double start = Clock.Time;
        Jobs.scheduleOnce(runs.Run, 1);
        Jobs.scheduleOnce(runs.Run, 5);

        // Long enough for the second delay to show, had it replaced the first or added a run.
        Game.Run(7);
        Assert.Equal([1.0], runs.At.Select(at => Math.Round(at - start)));
    }

    [Fact]
    public void JobsAreCancelledByTheirTargetAloneAndOnlyRealTimeJobsRunWhileTheGameStandsStill()
    {
        Game.BootEmpty();
        var (mine, theirs, scaled, unscaled) = (new Runs(), new Runs(), new Runs(), new Runs());
        Jobs.scheduleOnce(mine.Run, 1);
        Jobs.schedule(mine.Run, 1);
        Jobs.scheduleOnce(theirs.Run, 1);
        // Takes the counter itself, and so drops both its one-shot and its repeating job.
        Jobs.unScheduleAllByTarget(mine);
        Game.Run(2.5);
        Assert.Equal((0, 1), (mine.At.Count, theirs.At.Count));

        Clock.Scale = 0;
        try
        {
            Jobs.scheduleOnce(scaled.Run, 1);
            Jobs.scheduleOnceUnscaleTime(unscaled.Run, 1);
            Game.Run(3);
            Assert.Equal((0, 1), (scaled.At.Count, unscaled.At.Count));
        }
        finally
        {
            // The scale is static, so it is put back even when an assertion fails.
            Clock.Scale = 1;
        }

        // The stopped time did not use up the scaled job's delay; it runs once the clock moves
        // again.
        Game.Run(1.5);
        Assert.Single(scaled.At);
        Jobs.unScheduleAll();
    }

    [Fact]
    public void ADestroyedSchedulerEndsItsJobsAndTheNextOneStartsEmpty()
    {
        Game.BootEmpty();
        var runs = new Runs();
        var first = Jobs;
        Jobs.schedule(runs.Run, 1);
        Game.Run(1.5);
        first.Node.Destroy();
        Game.Run(3);

        Assert.Single(runs.At);
        Assert.NotSame(first, Jobs);
        // A caller may still hold the destroyed scheduler, so cancelling on it must not throw.
        first.unSchedule(runs.Run);
    }
}
