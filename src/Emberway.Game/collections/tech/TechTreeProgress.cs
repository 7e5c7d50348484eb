namespace Emberway.Game.Collections.Tech;

using Emberway.Engine.App;
using Emberway.Rules.Collections.Tech;

/// <summary>The player's researched levels, and the modifiers through which they reach the rest of the game.</summary>
public static class TechTreeProgress
{
    // TODO(collections/tech): raise it whenever the state changes; until then it never does.
    public static event Action? Changed { add { } remove { } }

    private static readonly Dictionary<string, int> dic_key_level = [];
    private static TechModifiers? modifiers;

    // TODO(collections/tech): research and the server's snapshot, which fill the levels; until then there is nothing to fetch.
    public static bool HasServerData => true;

    public static TechModifiers Modifiers
    {
        get
        {
            var catalog = TechTreeCatalog.Current;
            return modifiers?.Catalog == catalog ? modifiers : modifiers = new TechModifiers(catalog, dic_key_level);
        }
    }

    public static int GetLevel(string branchID, int nodeID) => Modifiers.GetLevel(branchID, nodeID);

    public static double GetModifier(string? nodeType) => Modifiers.GetModifier(nodeType);

    public static int GetDiscountedCost(int baseCost, string nodeType) => Modifiers.GetDiscountedCost(baseCost, nodeType);

    public static int GetAcceleratedDurationSeconds(int baseSeconds, string nodeType) =>
        Modifiers.GetAcceleratedDurationSeconds(baseSeconds, nodeType);

    [StartupHook]
    private static void ResetModifiers()
    {
        dic_key_level.Clear();
        modifiers = null;
    }
}
