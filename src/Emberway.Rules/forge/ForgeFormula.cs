namespace Emberway.Rules.Forge;

using Emberway.Core.Maths;

/// <summary>The forge's prices and roundings.</summary>
public static class ForgeFormula
{
    public const int SecondsPerDiamond = 435;
    public const int SecondsPerAd = 1800;

    private const int BasisPoints = 10_000;
    private const int BlessingPoints = 1_000;
    private const double HighestSellBonus = 0.25;
    private const int HighestSellBonusPoints = (int)(HighestSellBonus * BasisPoints);

    public static int GetEquipmentBaseSellPrice(int age, int level) => age > 1 ? 52 : Math.Max(1, level) switch
    {
        >= 95 => 52,
        >= 85 and var l => (l - 85) / 5 * 3 + 46,
        >= 50 and var l => (l - 50) / 5 * 2 + 31,
        var l => l / 5 + 20,
    };

    public static long CalculateEquipmentSellPrice(int age, int level, double sellTechBonus, bool b_hasGoldBlessing) =>
        CalculateEquipmentSellPriceAt(age, level, GetSellBonusPoints(sellTechBonus), b_hasGoldBlessing);

    /// <param name="sellBonusPoints">Research's share of the price, in basis points (<see cref="GetSellBonusPoints"/>).</param>
    public static long CalculateEquipmentSellPriceAt(int age, int level, int sellBonusPoints, bool b_hasGoldBlessing)
    {
        long price = GetEquipmentBaseSellPrice(age, level);
        long points = Math.Clamp(sellBonusPoints, 0, HighestSellBonusPoints) + (b_hasGoldBlessing ? BlessingPoints : 0);
        return price + points * price / BasisPoints;
    }

    /// <summary>Research's share of a sale's price in whole basis points, as the price is reckoned.</summary>
    public static int GetSellBonusPoints(double sellTechBonus)
    {
        double bonus = double.IsFinite(sellTechBonus) ? Math.Clamp(sellTechBonus, 0, HighestSellBonus) : 0;
        return (int)Math.Floor(bonus * BasisPoints + 0.5);
    }

    /// <summary>One diamond for every started <see cref="SecondsPerDiamond"/>.</summary>
    public static int GetForgeUpgradeDiamondCost(long remainingSeconds) =>
        remainingSeconds <= 0 ? 0 : Maths.Saturate((remainingSeconds - 1) / SecondsPerDiamond + 1);

    public static double CalculateCombatPower(double attack, double maxHp) => Math.Max(0, attack) * 24 + Math.Max(0, maxHp) * 3;

    /// <summary>A power as a whole number, the half away from zero, as the arena and the lobby's figure hold it; never past long.</summary>
    public static long RoundPower(double power) =>
        !double.IsFinite(power) || power <= 0 ? (double.IsPositiveInfinity(power) ? long.MaxValue : 0)
        : power >= long.MaxValue ? long.MaxValue : (long)Math.Round(power, MidpointRounding.AwayFromZero);

    /// <summary>How attack, health and combat power are shown.</summary>
    public static long FloorForDisplay(double preciseValue) => FloorNonNegative(preciseValue);

    /// <summary>A heal or a lent health as a whole number: the nearest, an exact half to the even one, then floored.</summary>
    public static long RoundHalfEvenForDisplay(double preciseValue) =>
        FloorForDisplay(Math.Round(preciseValue, MidpointRounding.ToEven));

    public static long FloorNonNegative(double value)
    {
        if (!double.IsFinite(value)) throw new ArgumentOutOfRangeException(nameof(value), "Combat values must be finite.");
        return value >= long.MaxValue ? long.MaxValue : (long)Math.Floor(Math.Max(0, value));
    }
}
