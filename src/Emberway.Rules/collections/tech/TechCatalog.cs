/*
 * Turns the node, level and rule tables of the tech tree into dictionaries, and refuses the whole
 * configuration at its first fault. The constructor runs the checks in a fixed order, since later
 * ones read the dictionaries that earlier ones fill: nodes, then levels, branches, prerequisites
 * and cycles. IsReady records the outcome, and node, level and branch lookups test it because a
 * failed build can leave those dictionaries partly filled. TechRules and TechOperations look up
 * nodes and levels here, and TechModifiers sums the effects of the nodes of a type.
 */
using System.Globalization;

namespace Emberway.Rules.Collections.Tech;

using Emberway.Rules.Data;
using Emberway.Rules.Data.Tables;
using Emberway.Rules.Forge;

/// <summary>The three tables of the tech tree. Two sets are equal when they hold the very same objects.</summary>
public readonly record struct TechTableSet(
    TechTreeNodeDataClassObject? Nodes, TechTreeLevelDataClassObject? Levels, TechTreeRuleDataClassObject? Rules)
{
    public static TechTableSet From(GameTables tables) => new(
        tables.Find<TechTreeNodeDataClassObject>(TableNames.TechTreeNode),
        tables.Find<TechTreeLevelDataClassObject>(TableNames.TechTreeLevel),
        tables.Find<TechTreeRuleDataClassObject>(TableNames.TechTreeRule));
}

/// <summary>Validated lookups over one set of tech tables; it never changes once built. While invalid it finds nothing.</summary>
public sealed class TechCatalog
{
    /// <summary>
    /// IndexNodes compares these names exactly, case included, and IndexBranches requires at least
    /// one node in each.
    /// </summary>
    private static readonly string[] BranchIDs = ["Forge", "Power", "SkillsPetTech"];

    private readonly Dictionary<(string Branch, int Node), TechTreeNodeDataClass> dic_key_node = [];
    private readonly Dictionary<(string Branch, int Node, int Level), TechTreeLevelDataClass> dic_key_level = [];
    private readonly Dictionary<string, TechTreeNodeDataClass[]> dic_branch_nodes = [];
    private readonly Dictionary<string, TechTreeNodeDataClass[]> dic_type_nodes = [];
    /// <summary>
    /// Filled by CheckLevelsAndPrerequisites as a side effect of validation, and read by
    /// CheckCycles, which must therefore run after it.
    /// </summary>
    private readonly Dictionary<string, int[]> dic_key_prerequisites = [];

    /// <summary>Logs the first fault of tables that are there but invalid.</summary>
    public TechCatalog(TechTableSet tables)
    {
        // Set before the checks because Rule, which CheckRule reads, goes through Source.
        Source = tables;
        // Absent or empty tables leave the catalog unready without a log entry; TechModifiers.None
        // relies on this by passing a default set.
        if (tables is not { Nodes.Count: > 0, Levels.Count: > 0, Rules.Count: 1 }) return;

        TechTreeNodeDataClass[] nodes = tables.Nodes.Table!.Rows!;
        // The chain of ?? stops at the first fault, and FirstOrDefault likewise ends the per-node
        // checks at the first node that fails, so later steps can count on what earlier ones
        // proved.
        string? fault = CheckRule() ?? IndexNodes(nodes) ?? IndexLevels(tables.Levels.Table!.Rows!)
            ?? IndexBranches(nodes) ?? nodes.Select(CheckLevelsAndPrerequisites).FirstOrDefault(found => found is not null)
            ?? CheckCycles(nodes);
        IsReady = fault is null;
        // Built only for a valid catalog, so GetNodesOfType finds nothing in an invalid one
        // without testing IsReady.
        if (IsReady) dic_type_nodes = nodes.GroupBy(node => node.nodeType).ToDictionary(type => type.Key, type => type.ToArray());
        else Log.Error("[TechTree] Configuration invalid: " + fault);
    }

    public TechTableSet Source { get; }

    public bool IsReady { get; }

    /// <summary>
    /// Not gated by IsReady: a rule row that failed validation is still returned, and a default one
    /// when there is no rule table.
    /// </summary>
    public TechTreeRuleDataClass Rule => Source.Rules?.Rule ?? default;

    public static string NodeKey(string branchID, int nodeID) => $"{branchID}:{nodeID}";

    public bool TryGetNode(string branchID, int nodeID, out TechTreeNodeDataClass node)
    {
        node = default;
        return IsReady && dic_key_node.TryGetValue((branchID, nodeID), out node);
    }

    public bool TryGetLevel(string branchID, int nodeID, int targetLevel, out TechTreeLevelDataClass level)
    {
        level = default;
        return IsReady && dic_key_level.TryGetValue((branchID, nodeID, targetLevel), out level);
    }

    /// <summary>In layout order: by layer, then by column.</summary>
    public IReadOnlyList<TechTreeNodeDataClass> GetBranchNodes(string branchID) =>
        IsReady ? dic_branch_nodes.GetValueOrDefault(branchID, []) : [];

    /// <summary>
    /// An unknown type gives a null array, which converts to an empty span, so callers can loop
    /// without a check.
    /// </summary>
    public ReadOnlySpan<TechTreeNodeDataClass> GetNodesOfType(string? nodeType) =>
        dic_type_nodes.GetValueOrDefault(nodeType ?? "");

    /// <summary>
    /// Falls back to parsing the node's own text when nothing is stored under its key; pieces that
    /// are not numbers are dropped there, whereas validation treats them as a fault.
    /// </summary>
    public int[] GetPrerequisiteNodeIDs(in TechTreeNodeDataClass node) =>
        dic_key_prerequisites.GetValueOrDefault(node.uniqueKey ?? "") ?? [.. ParseIds(node.prerequisiteNodeIDs).OfType<int>()];

    public bool IsTierOpen(int tier) => tier switch
    {
        0 => Rule.b_tier0Open,
        1 => Rule.b_tier1Open,
        2 => Rule.b_tier2Open,
        3 => Rule.b_tier3Open,
        4 => Rule.b_tier4Open,
        _ => false,
    };

    /// <summary>Null for a piece that is no number.</summary>
    private static IEnumerable<int?> ParseIds(string? text) => string.IsNullOrWhiteSpace(text) ? [] : text.Split(',')
        .Select(piece => int.TryParse(piece, NumberStyles.Integer, CultureInfo.InvariantCulture, out int id) ? id : (int?)null);

    /// <summary>
    /// Three of the values must match exact numbers, so changing them in the table invalidates the
    /// whole catalog unless this check changes too. The order of the two level caps is compared
    /// separately because a pattern can only test against constants.
    /// </summary>
    private string? CheckRule() =>
        Rule is { configVersion: 1, potionItemID: 84, globalResearchQueueCount: 1, prerequisiteLevel: >= 1 }
            and { baseEquipmentLevelCap: >= 1 }
            and { maximumEquipmentLevelCap: <= ForgeSaveData.MaxEquipmentLevel, minimumCostMultiplier: > 0 and <= 1 }
        && Rule.maximumEquipmentLevelCap >= Rule.baseEquipmentLevelCap ? null : "DataTechTreeRule";

    private string? IndexNodes(TechTreeNodeDataClass[] nodes)
    {
        foreach (var node in nodes)
        {
            string key = NodeKey(node.branchID, node.nodeID);
            // The stored uniqueKey must equal the computed key, such as "Forge:3", because
            // prerequisites and account levels are looked up by that string while nodes are looked
            // up by branch and number.
            bool valid = BranchIDs.Contains(node.branchID)
                && node is { nodeID: >= 0, tier: >= 0 and <= 4, maximumLevel: >= 1 and <= 5 }
                && node.uniqueKey == key && !string.IsNullOrWhiteSpace(node.nodeType);
            // TryAdd fails on a repeated branch and number, so duplicates are a fault too;
            // CheckCycles needs this to compare its count with the number of rows.
            if (!valid || !dic_key_node.TryAdd((node.branchID, node.nodeID), node)) return "DataTechTreeNode:" + key;
        }
        return null;
    }

    private string? IndexLevels(TechTreeLevelDataClass[] levels)
    {
        foreach (var level in levels)
        {
            // A level must belong to a node already indexed and stay within its maximum. An
            // infinite or NaN effect is refused because it would spoil every sum that
            // TechModifiers makes with it.
            bool valid = level is { targetLevel: >= 1, baseResearchSeconds: >= 1, potionCost: >= 0 }
                && double.IsFinite(level.effectValue)
                && dic_key_node.TryGetValue((level.branchID, level.nodeID), out var node)
                && level.targetLevel <= node.maximumLevel && level.nodeType == node.nodeType;
            if (!valid || !dic_key_level.TryAdd((level.branchID, level.nodeID, level.targetLevel), level))
                return $"DataTechTreeLevel:{NodeKey(level.branchID, level.nodeID)}:{level.targetLevel}";
        }
        return null;
    }

    private string? IndexBranches(TechTreeNodeDataClass[] nodes)
    {
        foreach (var branch in nodes.GroupBy(node => node.branchID))
            dic_branch_nodes[branch.Key] = [.. branch.OrderBy(node => node.layer).ThenBy(node => node.layoutColumn)];
        // IndexNodes admits no other branch names, so an equal count means that none is missing.
        // Nodes at the same layer and column keep their table order, as OrderBy is stable.
        return dic_branch_nodes.Count == BranchIDs.Length ? null : "missing_branch";
    }

    private string? CheckLevelsAndPrerequisites(TechTreeNodeDataClass node)
    {
        // With the upper bound in IndexLevels, this leaves exactly one row per level: a node with
        // a maximum of 3 has rows 1, 2 and 3.
        for (int level = 1; level <= node.maximumLevel; level++)
            if (!dic_key_level.ContainsKey((node.branchID, node.nodeID, level))) return $"missing_level:{node.uniqueKey}:{level}";

        int needed = node.minimumPrerequisiteLevel > 0 ? node.minimumPrerequisiteLevel : Rule.prerequisiteLevel;
        // Refuses a piece that is no number, the node itself, a node absent from the same branch,
        // and one whose maximum level is too low ever to meet the requirement.
        bool IsReachable(int? id) => id is { } other && other != node.nodeID
            && dic_key_node.TryGetValue((node.branchID, other), out var prerequisite) && prerequisite.maximumLevel >= needed;

        var ids = ParseIds(node.prerequisiteNodeIDs).ToList();
        if (!ids.All(IsReachable)) return "invalid_prerequisite:" + node.uniqueKey;
        dic_key_prerequisites[node.uniqueKey] = [.. ids.OfType<int>()];
        return null;
    }

    /// <summary>Settles every node whose prerequisites are settled, until none is left or a pass settles nothing.</summary>
    private string? CheckCycles(TechTreeNodeDataClass[] nodes)
    {
        var settled = new HashSet<(string, int)>();
        // Starting at -1 forces a first pass, which settles nodes without prerequisites. If C
        // needs B and B needs A, and the rows run C, B, A, three passes settle A, B and C in turn
        // and a fourth adds nothing and ends the loop. Two nodes that need each other never
        // settle, so the count falls short.
        for (int before = -1; settled.Count > before;)
        {
            before = settled.Count;
            foreach (var node in nodes)
                if (dic_key_prerequisites[node.uniqueKey].All(id => settled.Contains((node.branchID, id))))
                    settled.Add((node.branchID, node.nodeID));
        }
        return settled.Count == nodes.Length ? null : "prerequisite_cycle";
    }
}
