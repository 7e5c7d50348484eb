namespace Emberway.Backend.Hosting;

/// <summary>Another clock's time, moved by a fixed span; timers run at the other clock's pace.</summary>
public sealed class ShiftedClock(TimeProvider clock, TimeSpan shift) : TimeProvider
{
    public override DateTimeOffset GetUtcNow() => clock.GetUtcNow() + shift;

    public override long GetTimestamp() => clock.GetTimestamp();

    public override long TimestampFrequency => clock.TimestampFrequency;
}
