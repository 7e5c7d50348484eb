/*
 * Gives the research code one catalog built over the node, level and rule tables. A read of
 * Current gathers the tables in force and rebuilds the catalog only when they differ from the
 * cached one's. The lookups go through Current, so they follow a table swap without being told.
 */
namespace Emberway.Game.Collections.Tech;

using Emberway.Core.Assets;
using Emberway.Engine.App;
using Emberway.Engine.Assets;
using Emberway.Game.Data.State;
using Emberway.Rules.Collections.Tech;
using Emberway.Rules.Data;
using Emberway.Rules.Data.Tables;

/// <summary>The game's view of the tech tables. It is validated anew whenever the game state holds other table objects.</summary>
internal static class TechTreeCatalog
{
    private static TechCatalog? cached;

    /// <summary>
    /// Each table falls back to the built-in bundle by itself, so a set can mix the save's tables
    /// with bundled ones.
    /// </summary>
    public static TechTreeNodeDataClassObject? NodeTable =>
        SaveManager.me.OrNull()?.dataTechTreeNode ?? Bundles.Builtin.Load<TechTreeNodeDataClassObject>(TableNames.TechTreeNode);

    public static TechTreeLevelDataClassObject? LevelTable =>
        SaveManager.me.OrNull()?.dataTechTreeLevel
        ?? Bundles.Builtin.Load<TechTreeLevelDataClassObject>(TableNames.TechTreeLevel);

    public static TechTreeRuleDataClassObject? RuleTable =>
        SaveManager.me.OrNull()?.dataTechTreeRule ?? Bundles.Builtin.Load<TechTreeRuleDataClassObject>(TableNames.TechTreeRule);

    public static TechCatalog Current
    {
        get
        {
            // With nothing cached the comparison fails and the first read builds. Returning the
            // same instance otherwise lets TechTreeProgress keep its modifiers, which it rebuilds
            // for another catalog.
            var tables = new TechTableSet(NodeTable, LevelTable, RuleTable);
            return cached?.Source == tables ? cached : cached = new TechCatalog(tables);
        }
    }

    public static TechTreeRuleDataClass Rule => Current.Rule;

    public static bool IsReady => Current.IsReady;

    public static bool TryGetNode(string branchID, int nodeID, out TechTreeNodeDataClass node) =>
        Current.TryGetNode(branchID, nodeID, out node);

    /// <summary>
    /// To price the next step, callers pass the level to reach: from level 3, they ask for 4.
    /// </summary>
    public static bool TryGetLevel(string branchID, int nodeID, int targetLevel, out TechTreeLevelDataClass level) =>
        Current.TryGetLevel(branchID, nodeID, targetLevel, out level);

    public static IReadOnlyList<TechTreeNodeDataClass> GetBranchNodes(string branchID) => Current.GetBranchNodes(branchID);

    public static int[] GetPrerequisiteNodeIDs(in TechTreeNodeDataClass node) => Current.GetPrerequisiteNodeIDs(node);

    public static bool IsTierOpen(int tier) => Current.IsTierOpen(tier);

    [StartupHook]
    private static void ResetStatics() => cached = null;
}
