namespace Emberway.Rules.Store;

/// <summary>The daily mall's sale day, which turns at midnight UTC+8. Weekdays count from Monday, 0.</summary>
public readonly record struct MallSchedule(long Day, int Weekday, long ServerNow, long NextResetAt)
{
    public const int Version = 1;
    private const long DaySeconds = 86400;
    private const long Offset = 8 * 3600;

    public static MallSchedule At(long unixSeconds)
    {
        long day = Math.DivRem(unixSeconds + Offset, DaySeconds).Quotient;
        return new MallSchedule(day, (int)((day + 3) % 7), unixSeconds, day * DaySeconds + (DaySeconds - Offset));
    }

    /// <summary>Whether the four figures agree with each other as <see cref="At"/> makes them.</summary>
    public bool IsConsistent =>
        Day >= 0 && Weekday == (Day + 3) % 7 && NextResetAt == Day * DaySeconds + (DaySeconds - Offset)
        && ServerNow >= 0 && ServerNow < NextResetAt && ServerNow >= NextResetAt - DaySeconds;
}
