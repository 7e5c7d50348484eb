/*
 * Checks the waits that a RetrySchedule gives between resends and when it gives up. SecondsAfter
 * takes the step for the count of failures, works in the wait the server asked for and adds the
 * jitter last. The two shared schedules differ in how they treat the server's wait: Doubling takes
 * the larger of the two, Stretching lets it replace the first step.
 */
namespace Emberway.Engine.Tests.Platform;

using Emberway.Engine.Platform;

public sealed class RetryScheduleTests : EngineTest
{
    private static readonly RetrySchedule Doubling = RetrySchedule.Doubling(5, 60);
    private static readonly RetrySchedule Stretching = RetrySchedule.Doubling(5, 30) with { ServerWait = ServerWait.Stretches };

    [Fact]
    public void DoublingStopsAtTheLongestStepWhichThenRepeats()
    {
        Assert.Equal([5, 10, 20, 40, 60], Doubling.Steps);
        // Counts past the last step stay at 60, and a count of 0 is taken as the first failure.
        Assert.Equal([5, 10, 20, 40, 60, 60, 60, 5], [.. new[] { 1, 2, 3, 4, 5, 6, 1000, 0 }.Select(n => Doubling.SecondsAfter(n))]);
        Assert.Equal([1, 2, 4, 8, 16, 30], RetrySchedule.Doubling(1, 30).Steps);
    }

    [Theory]
    [InlineData(1, 0, 5)]
    [InlineData(2, 0, 10)]
    [InlineData(1, 7, 7)]
    [InlineData(2, 7, 10)]
    [InlineData(5, 90, 90)]
    public void TheServersWaitIsTheLeastThatIsWaited(int failures, double serverSeconds, double expected) =>
        Assert.Equal(expected, Doubling.SecondsAfter(failures, serverSeconds));

    [Theory]
    [InlineData(1, 0, 5)]
    [InlineData(3, 0, 20)]
    [InlineData(1, 8, 8)]
    [InlineData(2, 8, 16)]
    [InlineData(3, 8, 30)]
    [InlineData(1, 45, 30)]
    [InlineData(1, 2, 5)]
    public void AStretchingServerWaitTakesTheFirstStepsPlace(int failures, double serverSeconds, double expected) =>
        Assert.Equal(expected, Stretching.SecondsAfter(failures, serverSeconds));

    [Fact]
    public void JitterIsAddedAfterTheServersWaitAndDrawnFromChanceUnlessGiven()
    {
        var schedule = RetrySchedule.Doubling(2, 60, jitterSeconds: 1.5);
        // The jitter argument is a share of jitterSeconds: 0.5 * 1.5 = 0.75.
        Assert.Equal(2 + 0.75, schedule.SecondsAfter(1, jitter: 0.5));
        Assert.Equal(9 + 1.5, schedule.SecondsAfter(1, serverSeconds: 9, jitter: 1));
        // No share is given here, so one is drawn, and the second step of 4 may grow to at most
        // 5.5.
        Assert.All([schedule.SecondsAfter(2), schedule.SecondsAfter(2)], wait => Assert.InRange(wait, 4, 5.5));
    }

    [Theory]
    [InlineData(0, 1, true, false)]
    [InlineData(6, 6, true, false)]
    [InlineData(6, 7, true, true)]
    [InlineData(6, 1, false, true)]
    [InlineData(0, 1000, true, false)]
    public void ItGivesUpPastItsRetriesOrOnAnErrorThatNoResendMends(int mostRetries, int failures, bool retryable, bool expected) =>
        Assert.Equal(expected, (RetrySchedule.Fixed(1) with { MostRetries = mostRetries }).GivesUp(failures, retryable));
}
