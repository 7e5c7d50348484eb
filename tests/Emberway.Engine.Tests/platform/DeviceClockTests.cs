/*
 * Checks Clock against a fixed device clock eight hours east of UTC, which the host hands to the
 * engine, so the results don't depend on the machine's zone or the time of the run.
 */
namespace Emberway.Engine.Tests.Platform;

using Emberway.Engine.App;

/// <summary>The device's clock shows times in its own zone, whatever zone the machine that runs the game is set to.</summary>
public sealed class DeviceClockTests() : EngineTest(new Host { DeviceClock = new EightHoursEast() })
{
    private static readonly DateTime Noon = new(2026, 3, 2, 12, 0, 0, DateTimeKind.Utc);

    [Theory]
    [InlineData(DateTimeKind.Utc, 20)]
    [InlineData(DateTimeKind.Unspecified, 20)]
    [InlineData(DateTimeKind.Local, 12)]
    public void ATimeIsShownInTheZoneOfTheDevicesClock(DateTimeKind kind, int hour)
    {
        // A UTC time and one of unspecified kind both count as UTC and gain the eight hours, 12 +
        // 8 = 20; a time already marked local keeps its hour.
        var shown = Clock.ToLocal(DateTime.SpecifyKind(Noon, kind));

        Assert.Equal((2, hour), (shown.Day, shown.Hour));
        Assert.Equal(new DateTime(2026, 3, 2, 20, 0, 0), Clock.LocalNow);
    }

    private sealed class EightHoursEast : TimeProvider
    {
        public override TimeZoneInfo LocalTimeZone { get; } =
            TimeZoneInfo.CreateCustomTimeZone("East8", TimeSpan.FromHours(8), "East8", "East8");

        public override DateTimeOffset GetUtcNow() => Noon;
    }
}
