/*
 * Holds the data of collectible skills: what a skill gives, what its upgrades cost, and how likely
 * each quality is at a summon level. The rows are plain structs without logic, each with a table
 * type and an object that wraps the table. A skill row can refer directly to an upgrade cost
 * table, while unlocks and summon prices shared by the whole feature are fields of the
 * collection's object.
 */
namespace Emberway.Rules.Data.Tables;

using Emberway.Core.Assets;

public enum SkillCollectionPassiveType { Attack, Health }

/// <summary>A collectible skill. A value is its base plus its per-level part for each level above 1.</summary>
public struct SkillCollectionDataClass
{
    public int skillID;
    public string displayName;
    public int quality;
    public Sprite? sp_icon;
    public float _duration, _rateTime;
    public int maximumLevel, duplicateShardCount, upgradeShardBase, upgradeShardIncrease;
    /// <summary>
    /// May be null. The row can also state shard costs as an array or as a base with an increase,
    /// and nothing in the struct keeps the three in step.
    /// </summary>
    public SkillUpgradeCostDataClassObject? upgradeCostTable;
    public int passiveType;
    public float passiveValuePerLevel, activePowerBase;
    /// <summary>
    /// With a base of 10 and 2 per level, a value is 10 at level 1 and 16 at level 4, as the first
    /// level adds nothing to the base.
    /// </summary>
    public float passiveAttackBase, passiveAttackPerLevel, passiveHealthBase, passiveHealthPerLevel;
    public float activeHealthBase, activeHealthPerLevel;
    public int[] upgradeShardCosts;
    public float activePowerPerLevel;
    public int recommendationPriority;
    public string effect;
    public int _skillType;
}
public sealed class SkillCollectionDataClassTable : DataTable<SkillCollectionDataClass>;
public sealed class SkillCollectionDataClassObject : DataTableObject<SkillCollectionDataClassTable, SkillCollectionDataClass>
{
    public int systemUnlockChapter = 1, systemUnlockStage = 1;
    public int skillTicketItemID = 83;
    public int summonOneCost = 40, summonFiveCost = 200, summonConfigVersion = 1;
    /// <summary>
    /// Only the second and third slots have unlock fields, so a maximum above 3 would need another
    /// pair.
    /// </summary>
    public int maximumEquippedSkills = 3;
    public int secondSlotUnlockChapter = 2, secondSlotUnlockStage = 15;
    public int thirdSlotUnlockChapter = 4, thirdSlotUnlockStage = 15;
}

/// <summary>The shards that take a skill from <c>level</c> to the next.</summary>
public struct SkillUpgradeCostDataClass
{
    public int level, shardCost;
}
public sealed class SkillUpgradeCostDataClassTable : DataTable<SkillUpgradeCostDataClass>;
public sealed class SkillUpgradeCostDataClassObject : DataTableObject<SkillUpgradeCostDataClassTable, SkillUpgradeCostDataClass>;

/// <summary>The weights of the six qualities at a summon level.</summary>
public struct SkillSummonDataClass
{
    public int summonLevel, experienceToNext, experiencePerDraw;
    public int quality0Weight, quality1Weight, quality2Weight, quality3Weight, quality4Weight, quality5Weight;
}
public sealed class SkillSummonDataClassTable : DataTable<SkillSummonDataClass>;
public sealed class SkillSummonDataClassObject : DataTableObject<SkillSummonDataClassTable, SkillSummonDataClass>;
