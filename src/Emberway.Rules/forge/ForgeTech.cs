namespace Emberway.Rules.Forge;

using Emberway.Rules.Collections.Tech;

/// <summary>What research does for each equipment slot and for what a sale pays.</summary>
public static class ForgeTech
{
    /// <summary>The research that raises what a sale pays.</summary>
    public const string SellPriceNodeType = "EquipmentSellPrice";

    private static readonly string[] SlotNames = ["Weapon", "Glove", "Necklace", "Ring", "Helmet", "Body", "Belt", "Shoe"];
    private static readonly string[] BonusNodes = Array.ConvertAll(SlotNames, name => name + "Bonus");
    private static readonly string[] LevelNodes = Array.ConvertAll(SlotNames, name => name + "LevelUp");

    /// <summary>The fraction by which the item worn in the slot counts more.</summary>
    public static double GetEquipmentBonus(this ITechModifiers tech, EquipmentSlot slot) => tech.Read(BonusNodes, slot);

    public static int GetEquipmentLevelCap(this ITechModifiers tech, EquipmentSlot slot) => (int)Math.Clamp(
        ForgeSaveData.DefaultEquipmentLevelCap + Math.Truncate(tech.Read(LevelNodes, slot)),
        ForgeSaveData.DefaultEquipmentLevelCap, ForgeSaveData.MaxEquipmentLevel);

    public static bool IsFreeForge(this ITechModifiers tech, double roll) =>
        roll < Math.Clamp(tech.GetModifier("FreeForgeChance"), 0, 1);

    /// <summary>Research's share of a sale's price now, in basis points.</summary>
    public static int GetSellBonusPoints(this ITechModifiers tech) =>
        ForgeFormula.GetSellBonusPoints(tech.GetModifier(SellPriceNodeType));

    /// <summary>
    /// Whether a sale that reaches the server now may have been priced with this share by the account's research: as
    /// held; with the research whose time is up collected, since its completion may still be on its way; or with a level
    /// less of one node of the sale price, since a sale made before that level was collected may arrive after it.
    /// </summary>
    public static bool CouldHavePricedSaleAt(TechCatalog catalog, TechResearchState state, long nowUnixSeconds, int points)
    {
        var levels = new Dictionary<string, int>(state.levels);
        bool Gives() => new TechModifiers(catalog, levels).GetSellBonusPoints() == points;
        bool GivesWith(string key, int level)
        {
            int held = levels.GetValueOrDefault(key);
            levels[key] = level;
            bool gives = Gives();
            levels[key] = held;
            return gives;
        }

        if (Gives()) return true;
        if (state.research is { } running && running.endUnixSeconds <= nowUnixSeconds
            && catalog.TryGetNode(running.branchID, running.nodeID, out var researched)
            && researched.nodeType == SellPriceNodeType && GivesWith(researched.uniqueKey, running.targetLevel))
            return true;
        foreach (ref readonly var node in catalog.GetNodesOfType(SellPriceNodeType))
        {
            if (levels.GetValueOrDefault(node.uniqueKey) is > 0 and var level && GivesWith(node.uniqueKey, level - 1))
                return true;
        }
        return false;
    }

    private static double Read(this ITechModifiers tech, string[] nodeTypes, EquipmentSlot slot) =>
        (uint)slot < nodeTypes.Length ? tech.GetModifier(nodeTypes[(int)slot]) : 0;
}
