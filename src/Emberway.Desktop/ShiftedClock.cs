namespace Emberway.Desktop;

/// <summary>The real clock, run ahead by a fixed span: the game and its own server then agree on a later time.</summary>
internal sealed class ShiftedClock(TimeSpan ahead) : TimeProvider
{
    public static TimeProvider Ahead(TimeSpan ahead) => ahead == TimeSpan.Zero ? System : new ShiftedClock(ahead);

    public override DateTimeOffset GetUtcNow() => System.GetUtcNow() + ahead;
}
