namespace Emberway.Rules.Progression;

/// <summary>What the game's preview of the idle income and the backend's grant have to agree on.</summary>
public static class IdleIncome
{
    public const int DefaultCapSeconds = 14400;
    public const int DefaultAdRewardSeconds = 1800;

    /// <summary>Somebody else has claimed since the game got its snapshot.</summary>
    public const string BaseConflict = "auto_income_base_conflict";

    /// <summary>The store's daily gold box pays this much of the idle gold rate: "2 hours of gold".</summary>
    public const int GoldBoxSeconds = 2 * 3600;

    public static int AdDailyLimit(bool adPaidEdition) => adPaidEdition ? 10 : 3;

    /// <summary>The whole items that a rate brings in. Single precision on both sides, so that they round alike.</summary>
    /// <param name="periodSeconds">The time that the rate is given for.</param>
    public static int Amount(float rate, int seconds, float periodSeconds) =>
        (int)Math.Clamp((double)MathF.Floor(rate * seconds / periodSeconds), 0, int.MaxValue);

    public static int Gold(float goldPerSecond, int seconds) => Amount(goldPerSecond, seconds, 1);

    public static int Hammers(float hammerPerMinute, int seconds) => Amount(hammerPerMinute, seconds, 60);
}
