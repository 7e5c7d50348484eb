namespace Emberway.Rules.Collections.Tech;

using Emberway.Rules.Data.Tables;

/// <summary>The research rules that the game and the server both apply. Ceilings are taken in double precision.</summary>
public static class TechRules
{
    public const int SkipDiamondsPerHour = 8;
    public const int AdSpeedUpSeconds = 1800;

    /// <summary>The ad speed-ups that the server grants in a day (UTC+8).</summary>
    public const int AdSpeedUpsPerDay = 6;

    /// <summary>Every prerequisite of the same branch has at least the node's required level.</summary>
    public static bool ArePrerequisitesMet(TechCatalog catalog, TechResearchState state, in TechTreeNodeDataClass node)
    {
        int required = RequiredPrerequisiteLevel(node);
        foreach (int id in catalog.GetPrerequisiteNodeIDs(node))
            if (state.GetLevel(node.branchID, id) < required) return false;
        return true;
    }

    public static int RequiredPrerequisiteLevel(in TechTreeNodeDataClass node) => Math.Max(1, node.minimumPrerequisiteLevel);

    public static int GetPotionCost(TechCatalog catalog, ITechModifiers tech, in TechTreeLevelDataClass level)
    {
        double floor = Math.Max(0.05, catalog.Rule.minimumCostMultiplier);
        double multiplier = Math.Max(floor, 1 - tech.GetModifier("TechNodeUpgradeCost"));
        return (int)Math.Max(1, Math.Min(int.MaxValue, TechFormulas.CeilingOfRounded(multiplier * Math.Max(0, level.potionCost))));
    }

    public static int GetDurationSeconds(ITechModifiers tech, in TechTreeLevelDataClass level) =>
        tech.GetAcceleratedDurationSeconds(level.baseResearchSeconds, "TechResearchTimer");

    /// <summary>One diamond for every 450 seconds begun, at least one.</summary>
    public static int GetSkipDiamondCost(long seconds) =>
        (int)Math.Max(1, Math.Min(int.MaxValue, Math.Ceiling(Math.Max(0, seconds) * (double)SkipDiamondsPerHour / 3600)));

    /// <summary>Why a research of the node's next level cannot start; null when it can.</summary>
    public static string? CheckStart(TechCatalog catalog, TechResearchState state, string branchID, int nodeID,
        out TechTreeNodeDataClass node, out TechTreeLevelDataClass next)
    {
        next = default;
        if (!catalog.TryGetNode(branchID, nodeID, out node)) return Pets.PetErrors.InvalidResearchNode;
        if (state.research is not null) return Pets.PetErrors.InvalidResearchBusy;
        int level = state.GetLevel(branchID, nodeID);
        if (level >= node.maximumLevel || !catalog.TryGetLevel(branchID, nodeID, level + 1, out next))
            return Pets.PetErrors.InvalidResearchLevel;
        if (!catalog.IsTierOpen(node.tier) || !ArePrerequisitesMet(catalog, state, node)) return Pets.PetErrors.InvalidResearchLocked;
        return null;
    }
}
