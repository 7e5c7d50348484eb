namespace Emberway.Engine.Tests.Routines;

using Emberway.Engine.App;
using Emberway.Engine.Nodes;
using Emberway.Engine.Routines;

public sealed class RoutineTests : EngineTest
{
    private readonly List<string> trace = [];
    private readonly Owner owner = new Node("owner").Add<Owner>();

    private sealed class Owner : Component;

    [Theory]
    [InlineData("stop")]
    [InlineData("deactivate")]
    [InlineData("destroy")]
    public void EndingARoutineEarlyCleansUpItsWholeStack(string how)
    {
        var routine = owner.StartRoutine(Guarded("outer", Wait.For(Guarded("inner", Wait.Seconds(9)))))!;
        Assert.Equal(["outer began", "inner began"], trace);

        if (how == "stop") routine.Stop();
        else if (how == "deactivate") owner.Node.SetActive(false);
        else owner.Node.DestroyNow();

        Assert.Equal(["outer began", "inner began", "inner cleaned", "outer cleaned"], trace);
        Assert.True(routine.IsDone);
    }

    [Fact]
    public void ARoutineThatEndsInsideItsStartLeavesNoHandle() =>
        Assert.Null(owner.StartRoutine(Guarded("a", Wait.Until(() => true))));

    [Fact]
    public void ARoutineMayStopItself()
    {
        owner.StartRoutine(Steps());
        Step(3);
        Assert.Equal(["a began", "a cleaned"], trace);

        IEnumerator<Wait> Steps()
        {
            yield return Wait.For(Guarded("a", Wait.Frame));
            owner.StopAllRoutines();
            yield return Wait.Frame;
            trace.Add("too far");
        }
    }

    /// <summary>
    /// A loop of waits shorter than a frame, or not a whole number of frames, keeps its pace at any frame rate: each
    /// counts from where the one before it ended, not from the frame that saw it end.
    /// </summary>
    [Theory]
    [InlineData(1 / 60.0)]
    [InlineData(1 / 30.0)]
    [InlineData(1 / 24.0)]
    public void ALoopOfTimedWaitsKeepsItsPaceAtAnyFrameRate(double frameTime)
    {
        int laps = 0;
        var ends = new List<double>();
        owner.StartRoutine(Laps());
        for (int frame = 0; frame < Math.Round(3 / frameTime); frame++) App.Step(frameTime);

        // 0.05 s apart for 3 s, and the last lap at the very end; each one timed where it ended, not at its frame's end.
        Assert.Equal(60, laps);
        Assert.All(ends.Select((end, lap) => end - 0.05 * (lap + 1)), late => Assert.InRange(late, -1e-6, 1e-6));

        IEnumerator<Wait> Laps()
        {
            while (true)
            {
                yield return Wait.Seconds(0.05);
                laps++;
                ends.Add(Clock.StepTime);
            }
        }
    }

    /// <summary>
    /// A wait in physics seconds ends inside the step that reaches it, before the frame's later steps, so that what
    /// follows it sees the world after as many steps at any frame rate, and the next counts from that step.
    /// </summary>
    [Theory]
    [InlineData(1 / 60.0)]
    [InlineData(1 / 30.0)]
    [InlineData(1 / 24.0)]
    public void AWaitInPhysicsSecondsEndsInTheStepThatReachesIt(double frameTime)
    {
        var counter = new Node("steps").Add<StepCounter>();
        var seen = new List<(int Steps, double At)>();
        owner.StartRoutine(Laps());
        for (int frame = 0; frame < Math.Round(2 / frameTime); frame++) App.Step(frameTime);

        // 0.37 s reaches into the 19th step; each lap counts from the step in which the one before it ended.
        Assert.Equal([19, 38, 57, 76, 95], seen.Select(lap => lap.Steps));
        Assert.All(seen, lap => Assert.Equal(lap.Steps * Clock.PhysicsStep, lap.At, 1e-6));

        IEnumerator<Wait> Laps()
        {
            while (true)
            {
                yield return Wait.PhysicsSeconds(0.37);
                seen.Add((counter.Steps, Clock.StepTime));
            }
        }
    }

    private sealed class StepCounter : Component
    {
        public int Steps;

        protected override void OnPhysicsStep() => Steps++;
    }

    [Fact]
    public void GameTimeFollowsTheScaleAndRealTimeDoesNot()
    {
        Clock.Scale = 2;
        owner.After(1, () => trace.Add($"game {Clock.Frame}"));
        owner.AfterReal(1, () => trace.Add($"real {Clock.Frame}"));
        Run(2);
        Assert.Equal(["game 30", "real 60"], trace);
    }

    /// <summary>
    /// Unscaled time passes as real time does whatever the scale, but a time away counts only as the game plays it
    /// through afterwards, as game time does; real time has passed all of it at the first frame back.
    /// </summary>
    [Fact]
    public void UnscaledTimeIgnoresTheScaleAndCountsATimeAwayAsItIsPlayedThrough()
    {
        Clock.Scale = 2;
        owner.AfterUnscaled(1, () => trace.Add($"unscaled {Clock.Frame}"));
        Run(2);
        Assert.Equal(["unscaled 60"], trace);

        Clock.Scale = 1;
        trace.Clear();
        owner.After(10, () => trace.Add($"game {Clock.Frame}"));
        owner.AfterUnscaled(10, () => trace.Add($"unscaled {Clock.Frame}"));
        owner.AfterReal(10, () => trace.Add($"real {Clock.Frame}"));
        App.SetPaused(true);
        App.Post(() => App.SetPaused(false));
        App.Step(60);
        Assert.Equal(["real 121"], trace);
        while (App.CatchUpSeconds > 0) Step();
        Assert.Equal(["real 121", "game 720", "unscaled 720"], trace);
    }

    private IEnumerator<Wait> Guarded(string name, Wait wait)
    {
        try
        {
            trace.Add($"{name} began");
            yield return wait;
        }
        finally
        {
            trace.Add($"{name} cleaned");
        }
    }
}
