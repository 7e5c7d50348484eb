namespace Emberway.Game.Tests.Desktop;

using Emberway.Desktop;

public sealed class LaunchOptionsTests
{
    // 10:20 UTC is 18:20 in UTC+8, the server's day.
    private static readonly DateTime Now = new(2026, 12, 29, 10, 20, 0, DateTimeKind.Utc);

    [Theory]
    [InlineData("23:58", 5 * 60 + 38)]
    [InlineData("18:20", 0)]
    [InlineData("08:00", 13 * 60 + 40)]
    public void TheClockRunsAheadToTheNextSuchTimeOfTheServersDay(string time, int minutes) =>
        Assert.Equal(TimeSpan.FromMinutes(minutes), LaunchOptions.Parse(["--clock", time], Now).ClockAhead);

    [Theory]
    [InlineData("--clock", "25:00")]
    [InlineData("--clock", "midnight")]
    public void AClockThatIsNoTimeOfDayIsRefused(string name, string value) =>
        Assert.Throws<StartFailure>(() => LaunchOptions.Parse([name, value], Now));

    [Fact]
    public void TheClockCannotMoveAServerThatRunsElsewhere()
    {
        var failure = Assert.Throws<StartFailure>(() => LaunchOptions.Parse(["--server", "http://localhost:5000", "--clock", "23:58"], Now));
        Assert.Contains("--server", failure.Message, StringComparison.Ordinal);
    }
}
