using System.Globalization;

namespace Emberway.Game.Presentation;

/// <summary>Shows combat values of any size briefly: 12.3, 1.5K, 550Qi, and past the last unit 1E+21.</summary>
public static class CombatStatDisplayUtility
{
    private static readonly string[] UnitSuffixes = ["", "K", "M", "B", "T", "Q", "Qi"];

    public static string Format(double value)
    {
        if (!double.IsFinite(value)) return "0";

        // The printed figure decides, so that what would read 1000K reads 1M. It is rounded from the value's decimal
        // digits, which may reach 1000 where the binary value rounded to a tenth stays just below it.
        double scaled = value;
        foreach (string suffix in UnitSuffixes)
        {
            if (Math.Abs(scaled) < 1000)
            {
                string figure = scaled.ToString("0.#", CultureInfo.InvariantCulture);
                if (figure == "-0") return "0";
                if (IntegerDigits(figure) < 4) return figure + suffix;
            }
            scaled /= 1000;
        }
        return value.ToString("0.#E+0", CultureInfo.InvariantCulture);
    }

    private static int IntegerDigits(string figure)
    {
        int point = figure.IndexOf('.', StringComparison.Ordinal);
        return (point < 0 ? figure.Length : point) - (figure.StartsWith('-') ? 1 : 0);
    }

    /// <summary>Compares as a player would: values that read the same are equal.</summary>
    public static int CompareDisplayed(double left, double right) => Format(left) == Format(right) ? 0 : left.CompareTo(right);
}
