namespace Emberway.Rules.Bounds;

/// <summary>
/// How much of one measure that only the game can see (kills, green diamonds, cleared levels) an account may still
/// report. It fills with the server's time at the best rate that the tables allow the account, from a small burst at
/// the first report, and holds at most a few minutes' worth, so that waiting, a fresh stream or a fresh id earns nothing
/// beyond what playing would.
/// </summary>
public sealed class ReportBudget
{
    /// <summary>What may still be reported.</summary>
    public double held;

    /// <summary>The server's Unix time in milliseconds when <see cref="held"/> was last filled; 0 before the first report.</summary>
    public long filledAt;

    /// <summary>What could be reported now, without spending it.</summary>
    public double Available(long now, double perSecond, ReportPace pace)
    {
        if (perSecond <= 0) return 0;
        if (filledAt == 0) return perSecond * pace.burstSeconds;

        double elapsed = Math.Max(0, now - filledAt) / 1000.0;
        return Math.Min(held + (perSecond * elapsed), perSecond * Math.Max(pace.keptSeconds, pace.burstSeconds));
    }

    /// <summary>Grants as much of a report as the budget holds, and spends that.</summary>
    /// <returns>The part of <paramref name="wanted"/> that is granted, between 0 and <paramref name="wanted"/>.</returns>
    public long Take(long wanted, long now, double perSecond, ReportPace pace)
    {
        double available = Available(now, perSecond, pace);
        long granted = Math.Clamp(wanted, 0, (long)Math.Min(Math.Floor(available), long.MaxValue));
        // Filled up to now even when the clock reads earlier than the last fill: kept at the later time, a clock set back
        // would hold the budget empty, and every report of real play refused, until it had caught up again. Set forward
        // again, it brings no more than the few minutes that the budget holds.
        (held, filledAt) = (available - granted, now);
        return granted;
    }
}
