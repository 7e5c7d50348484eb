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

    [Fact]
    public void GameTimeFollowsTheScaleAndRealTimeDoesNot()
    {
        Clock.Scale = 2;
        owner.After(1, () => trace.Add($"game {Clock.Frame}"));
        owner.AfterReal(1, () => trace.Add($"real {Clock.Frame}"));
        Run(2);
        Assert.Equal(["game 30", "real 60"], trace);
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
