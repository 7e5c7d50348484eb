using System.Globalization;

namespace Emberway.Game.Presentation;

/// <summary>Shows combat values of any size briefly: 12.3, 1.5K, 550Qi, and past the last unit 1E+21.</summary>
public static class CombatStatDisplayUtility
{
    private static readonly string[] UnitSuffixes = ["", "K", "M", "B", "T", "Q", "Qi"];

    public static string Format(double value)
    {
        if (!double.IsFinite(value)) return "0";

        // The rounded value decides, so that what would read 1000K reads 1M.
        double scaled = value;
        foreach (string suffix in UnitSuffixes)
        {
            if (Math.Round(Math.Abs(scaled), 1, MidpointRounding.AwayFromZero) < 1000)
                return Math.Abs(scaled) < 0.05 ? "0" : scaled.ToString("0.#", CultureInfo.InvariantCulture) + suffix;
            scaled /= 1000;
        }
        return value.ToString("0.#E+0", CultureInfo.InvariantCulture);
    }

    /// <summary>Compares as a player would: values that read the same are equal.</summary>
    public static int CompareDisplayed(double left, double right) => Format(left) == Format(right) ? 0 : left.CompareTo(right);
}
