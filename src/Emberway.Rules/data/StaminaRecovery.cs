namespace Emberway.Rules.Data;

/// <summary>Stamina comes back by itself, a point at a time, while it is below a cap.</summary>
public static class StaminaRecovery
{
    public const int Cap = 45;
    public const int IntervalSeconds = 1200;

    /// <summary>The keys under which the backend reports the timer.</summary>
    public const string RemainKey = "tiliRecoverRemainSec", IntervalKey = "tiliRecoverIntervalSec";

    /// <summary>Grants the points that have come due.</summary>
    /// <param name="secondsLeft">Until the next point; zero or less when it is due, by that much.</param>
    /// <returns>The new count, and the wait for the point after; 0 at the cap.</returns>
    public static (int Count, int SecondsLeft) Settle(int count, long secondsLeft, int interval = IntervalSeconds)
    {
        if (count >= Cap) return (count, 0);
        if (secondsLeft > 0) return (count, (int)secondsLeft);

        long gained = -secondsLeft / interval + 1;
        return count + gained >= Cap ? (Cap, 0) : (count + (int)gained, (int)(secondsLeft + gained * interval));
    }
}
