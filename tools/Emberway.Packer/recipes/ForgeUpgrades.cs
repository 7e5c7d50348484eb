namespace Emberway.Packer.Recipes;

using Emberway.Rules.Data;
using Emberway.Rules.Data.Tables;
using Emberway.Rules.Forge.Tables;

/// <summary>What each forge level costs in gold and in time. Both grow as powers of the level.</summary>
public sealed class ForgeUpgrades : Recipe
{
    private const int MostTiers = 10;

    /// <summary>The number of upgrades; it must equal the last anchor of the age odds.</summary>
    public int levels;
    public double firstGold;
    public double goldPower;

    /// <summary>A factor for every level, which takes over from the power late in the game.</summary>
    public double goldGrowth = 1;
    public double firstSeconds;
    public double secondsPower;
    public double tierPower;

    public override void Emit(PackOutput output) =>
        output.AddTable(TableNames.ForgeUpgrade, new ForgeUpgradeDataClassObject(), Enumerable.Range(1, levels).Select(MakeRow));

    private ForgeUpgradeDataClass MakeRow(int level)
    {
        int tiers = Math.Min(MostTiers, (int)Math.Ceiling(Math.Pow(level, tierPower)));
        return new ForgeUpgradeDataClass
        {
            configVersion = ForgeCatalog.ConfigVersion,
            forgeLevel = level,
            tierCount = tiers,
            goldCostPerTier = Prices.Round(firstGold * Math.Pow(level, goldPower) * Math.Pow(goldGrowth, level - 1) / tiers),
            upgradeTimeSeconds = (int)Math.Round(firstSeconds * Math.Pow(level, secondsPower) / 30) * 30,
        };
    }
}
