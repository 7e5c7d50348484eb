/*
 * Holds the tech tree in three tables: its nodes, the effect and price of each node level, and the
 * rules common to the whole tree. A level row finds its node through the shared uniqueKey. The
 * rows are plain data; the one piece of logic is the accessor that hands out the single rule row.
 */
namespace Emberway.Rules.Data.Tables;

using Emberway.Core.Assets;
using Emberway.Rules.Data.Csv;

/// <summary>A node of the tech tree; <c>uniqueKey</c> is "branch:node".</summary>
public struct TechTreeNodeDataClass
{
    public string uniqueKey, branchID, branchName;
    public int nodeID, tier, stage;
    public string tierName;
    public int layer, layoutColumn;
    public string nodeType, displayName, description, prerequisiteNodeIDs, prerequisiteNames;
    public int prerequisiteCount, minimumPrerequisiteLevel;
    public bool b_crossNode;
    public string unlockText;
    public int maximumLevel;
    public string valueNature, effectTarget;
    public bool b_equipmentCapNode;
    public int baseEquipmentCap;
    public bool b_tierOpenByDefault;
    public Sprite? sp_icon;
}
public sealed class TechTreeNodeDataClassTable : DataTable<TechTreeNodeDataClass>;
public sealed class TechTreeNodeDataClassObject : DataTableObject<TechTreeNodeDataClassTable, TechTreeNodeDataClass>;

/// <summary>The effect and price of one level of a node.</summary>
public struct TechTreeLevelDataClass
{
    /// <summary>
    /// uniqueKey repeats the key of the node, so the level rows of node 3 in a branch "a" all carry
    /// "a:3" and differ by targetLevel.
    /// </summary>
    public string levelKey, uniqueKey, branchID;
    public int nodeID;
    public string nodeType, displayName;
    public int tier, targetLevel;
    public double effectValue;
    public string effectUnit, effectDisplay;
    public int potionCost, baseResearchSeconds;
    public string researchTimeDisplay;
    public int equipmentLevelCap;
    public string valueNature, effectTarget;
}
public sealed class TechTreeLevelDataClassTable : DataTable<TechTreeLevelDataClass>;
public sealed class TechTreeLevelDataClassObject : DataTableObject<TechTreeLevelDataClassTable, TechTreeLevelDataClass>;

/// <summary>The rules of the whole tree.</summary>
public struct TechTreeRuleDataClass
{
    public int configVersion, potionItemID, globalResearchQueueCount, prerequisiteLevel;
    public string forgeBranchName, powerBranchName, companionBranchName;
    public int baseEquipmentLevelCap, maximumEquipmentLevelCap;
    public double minimumCostMultiplier;
    /// <summary>
    /// One flag for each tier from 0 to 4, so a further tier needs a field of its own here.
    /// </summary>
    public bool b_tier0Open, b_tier1Open, b_tier2Open, b_tier3Open, b_tier4Open;
    public Sprite? sp_potionIcon;
}
public sealed class TechTreeRuleDataClassTable : DataTable<TechTreeRuleDataClass>;
[SingleRow]
public sealed class TechTreeRuleDataClassObject : DataTableObject<TechTreeRuleDataClassTable, TechTreeRuleDataClass>
{
    /// <summary>
    /// Takes row 0 and ignores later rows. An empty table gives the default struct instead of an
    /// exception: numbers are 0, strings null and flags false, so the tiers read as closed and
    /// minimumCostMultiplier as 0. The result is a copy, so changing it leaves the table as it was.
    /// </summary>
    public TechTreeRuleDataClass Rule => Count > 0 ? this[0] : default;
}
