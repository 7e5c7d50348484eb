namespace Emberway.Packer.Recipes;

public static class Prices
{
    /// <summary>Two significant digits read as a price rather than as a computed figure.</summary>
    public static long Round(double value)
    {
        double unit = Math.Pow(10, Math.Max(0, Math.Floor(Math.Log10(value)) - 1));
        return (long)(Math.Round(value / unit) * unit);
    }
}
