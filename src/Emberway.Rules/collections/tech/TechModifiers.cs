namespace Emberway.Rules.Collections.Tech;

using Emberway.Core.Maths;

/// <summary>How one account's research changes the rest of the game.</summary>
public interface ITechModifiers
{
    /// <summary>
    /// The summed effect of the researched nodes of a type: a fraction, or a count for batch sizes and level caps.
    /// </summary>
    double GetModifier(string? nodeType);
}

/// <summary>The modifiers that follow from a catalog and the levels of one account, by node key.</summary>
public sealed class TechModifiers(TechCatalog catalog, IReadOnlyDictionary<string, int> levels) : ITechModifiers
{
    /// <summary>An account that has researched nothing.</summary>
    public static TechModifiers None { get; } = new(new TechCatalog(default), new Dictionary<string, int>());

    public TechCatalog Catalog => catalog;

    public int GetLevel(string branchID, int nodeID) =>
        Math.Max(0, levels.GetValueOrDefault(TechCatalog.NodeKey(branchID, nodeID)));

    public double GetModifier(string? nodeType)
    {
        double sum = 0;
        foreach (ref readonly var node in catalog.GetNodesOfType(nodeType))
        {
            // A level's row holds the node's whole effect, not an increment.
            if (catalog.TryGetLevel(node.branchID, node.nodeID, levels.GetValueOrDefault(node.uniqueKey), out var level))
                sum += level.effectValue;
        }
        return sum;
    }
}

/// <summary>
/// The discount and the speed-up that every feature shares. Ceilings are taken in double precision on both sides, of
/// the product rounded to a millionth first: summed effects such as eighteen levels of 1% carry the sum's binary error,
/// and 500 at 18% off is 410.00000000000006 before rounding, which a bare ceiling would make 411.
/// </summary>
public static class TechFormulas
{
    private const double LowestCostMultiplier = 0.05;

    public static long Discount(this ITechModifiers tech, long baseCost, string nodeType) =>
        Math.Max(1, (long)CeilingOfRounded(Math.Max(LowestCostMultiplier, 1 - tech.GetModifier(nodeType)) * Math.Max(0, baseCost)));

    public static int GetDiscountedCost(this ITechModifiers tech, int baseCost, string nodeType) =>
        Maths.Saturate(tech.Discount(baseCost, nodeType));

    public static int GetAcceleratedDurationSeconds(this ITechModifiers tech, int baseSeconds, string nodeType) =>
        Math.Max(1, (int)CeilingOfRounded(Math.Max(1, baseSeconds) / (1 + Math.Max(0, tech.GetModifier(nodeType)))));

    /// <summary>The ceiling of a price or a time that a summed effect made, taken of it rounded to a millionth.</summary>
    internal static double CeilingOfRounded(double value) => Math.Ceiling(Math.Round(value, 6));
}
