namespace Emberway.Packer.Recipes;

/// <summary>How often a quality comes up at a level of the draws: the pets' captures and the skills' summons alike.</summary>
public static class DrawWeights
{
    /// <summary>None before the quality's first level; from there its first weight, times its growth for each level since.</summary>
    public static int At(int level, int firstLevel, double weight, double weightGrowth) =>
        level < firstLevel ? 0 : (int)Math.Round(weight * Math.Pow(weightGrowth, level - firstLevel));
}
