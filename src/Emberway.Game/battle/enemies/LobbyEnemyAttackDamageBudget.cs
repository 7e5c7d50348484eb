namespace Emberway.Game.Battle.Enemies;

/// <summary>
/// Accrues one attack's damage for each attack interval, and hands what has accrued to the next projectile. So an enemy
/// deals the damage that its table row promises, however long its animations, retreats and walks take.
/// </summary>
public struct LobbyEnemyAttackDamageBudget
{
    /// <summary>The largest double below 2^63.</summary>
    public const double MaximumDamage = 9.223372036854775e18;

    private const double DefaultMaximumPeriods = 2;

    private double pendingDamagePS, pendingDamageMG;

    /// <summary>The fractions that the last grant left over.</summary>
    private double remainderPS, remainderMG;

    /// <summary>Nothing accrues before the first grant.</summary>
    public bool HasAttacked { get; private set; }

    /// <summary>Crowd control disturbed this cycle, so the next grant is a plain attack again.</summary>
    public bool IsControlCycle { get; private set; }

    public bool WasCapped { get; private set; }
    public double AccumulatedPeriods { get; private set; }
    public double EligibleSeconds { get; private set; }

    public static bool IsPositiveFinite(double value) => value > 0 && double.IsFinite(value);

    public static double NonNegativeFinite(double value) => IsPositiveFinite(value) ? Math.Min(value, MaximumDamage) : 0;

    public void Reset() => this = default;

    public void ClearPending()
    {
        pendingDamagePS = pendingDamageMG = AccumulatedPeriods = EligibleSeconds = 0;
        WasCapped = false;
    }

    public void ExcludeControlCycle()
    {
        ClearPending();
        IsControlCycle = true;
    }

    /// <param name="maximumPeriods">The most intervals that may accrue between two grants.</param>
    public void Advance(
        double seconds, double damagePS, double damageMG, double interval, double attackSpeedScale, double maximumPeriods)
    {
        if (!HasAttacked || IsControlCycle) return;
        if (!IsPositiveFinite(seconds) || !IsPositiveFinite(interval) || !IsPositiveFinite(attackSpeedScale)) return;

        double periods = seconds * attackSpeedScale / interval;
        double cap = IsPositiveFinite(maximumPeriods) ? maximumPeriods : DefaultMaximumPeriods;
        double allowed = Math.Min(periods, Math.Max(0, cap - AccumulatedPeriods));
        WasCapped |= periods > allowed + 1e-8;
        if (allowed <= 0) return;

        double physical = NonNegativeFinite(damagePS), both = physical + NonNegativeFinite(damageMG);
        double perAttack = Math.Max(1, Math.Floor(Math.Min(MaximumDamage, both)));
        double added = Math.Min(Math.Max(0, MaximumDamage - pendingDamagePS - pendingDamageMG), allowed * perAttack);
        double share = ShareOf(physical, both);
        pendingDamagePS += share * added;
        pendingDamageMG += (1 - share) * added;
        AccumulatedPeriods += allowed;
        EligibleSeconds += allowed * interval / attackSpeedScale;
    }

    /// <summary>
    /// Replaces an attack's damage by the whole points accrued, which may be none. A cycle's first attack keeps its
    /// own.
    /// </summary>
    public void Snapshot(ref double damagePS, ref double damageMG)
    {
        if (!HasAttacked || IsControlCycle)
        {
            ClearPending();
            (HasAttacked, IsControlCycle) = (true, false);
            if (damagePS + damageMG <= 0) (damagePS, damageMG) = (1, 0);
            return;
        }

        double physical = pendingDamagePS + remainderPS, total = physical + pendingDamageMG + remainderMG;

        // The nudge keeps a sum of many small steps from falling just short of a whole point.
        double granted = Math.Floor(Math.Min(MaximumDamage, total + Math.Min(1e-6, total * 1e-9)));
        double left = total >= MaximumDamage ? 0 : Math.Max(0, total - granted);
        double share = ShareOf(physical, total);
        damagePS = share * granted;
        damageMG = granted - damagePS;
        remainderPS = share * left;
        remainderMG = left - remainderPS;
        ClearPending();
    }

    private static double ShareOf(double part, double total) => total > 0 ? part / total : 1;
}
