/*
 * Holds the numbers behind forging: equipment, the values an age shares, the level roll, the pity
 * rules, affixes, age weights, upgrade prices and the unlocks of automatic batches. The age number
 * ties several of them together: it is part of itemId, a field of the age and level offset rows,
 * and the argument of GetWeight, the only method here. Every row also carries configVersion, but
 * nothing here compares the versions of two tables.
 */
namespace Emberway.Rules.Data.Tables;

using Emberway.Rules.Data.Csv;

/// <summary>
/// ForgeCount is 0, so a default row looks like a forge count condition and cannot be told from one
/// that was set.
/// </summary>
public enum ForgeAutoBatchUnlockCondition { ForgeCount, LevelProgress, Technology }

/// <summary>A piece of equipment; <c>itemId</c> is age * 10000 + slot * 100 + variant.</summary>
public struct ForgeEquipmentDataClass
{
    /// <summary>
    /// The formula gives slot and variant two decimal digits each: age 3, slot 2, variant 5 makes
    /// 30205. Both must stay below 100 to keep ids unique, since age 1, slot 1, variant 100 and age
    /// 1, slot 2, variant 0 both make 10200.
    /// </summary>
    public int configVersion, itemId, age, eraIndex;
    public string eraKey, eraName;
    public int slot;
    public string slotKey, slotName;
    /// <summary>
    /// age, slot and variantId are stored beside the itemId that encodes them, and nothing here
    /// checks that they agree, so change them together.
    /// </summary>
    public int variantId;
    public string configName, appearanceTextureName, weaponAppearanceKey;
    public bool b_3Attack;
    public string skeletonAtkName;
    public double baseAttack, baseHealth;
    /// <summary>
    /// Two independent flags: the type allows both or neither to be true, so testing one does not
    /// settle the other.
    /// </summary>
    public bool b_melee, b_ranged;
    /// <summary>
    /// The attack and health for levels 1 and 98 are stored values; changing baseAttack or
    /// baseHealth does not update them.
    /// </summary>
    public double meleeMultiplier, level1CombatAttack, level98Attack, level98Health;
    public int affixCount;
    public bool b_shieldWeapon;
    public double attackWindupSeconds;
    public bool b_aim;
    public string effect_ready, effect_hit;
    public int projectileId;
}
public sealed class ForgeEquipmentDataClassTable : DataTable<ForgeEquipmentDataClass>;
public sealed class ForgeEquipmentDataClassObject : DataTableObject<ForgeEquipmentDataClassTable, ForgeEquipmentDataClass>;

/// <summary>What the equipment of one age shares.</summary>
public struct ForgeAgeDataClass
{
    public int configVersion, age, eraIndex;
    public string eraKey, eraName;
    public double attackItemBaseAttack, healthItemBaseHealth;
    public double normalRangedSetAttack, normalMeleeSetAttack, setBaseHealth, previousEraMultiplier;
    /// <summary>
    /// ForgeEquipmentDataClass has its own affixCount, and nothing here keeps the two equal.
    /// </summary>
    public int affixCount;
}
public sealed class ForgeAgeDataClassTable : DataTable<ForgeAgeDataClass>;
public sealed class ForgeAgeDataClassObject : DataTableObject<ForgeAgeDataClassTable, ForgeAgeDataClass>;

/// <summary>The bounds of the level roll. The table has one row.</summary>
public struct ForgeLevelSettingsDataClass
{
    public int configVersion, minLevel, maxLevel, defaultHighestLevel;
    /// <summary>
    /// Dividing a double by 0 gives infinity or NaN and does not throw, so a zero here would travel
    /// on into the result.
    /// </summary>
    public double rangeDivisor;
    public int ageOneBoundaryOffset;
    public double ageOneBoundaryWeight;
}
public sealed class ForgeLevelSettingsDataClassTable : DataTable<ForgeLevelSettingsDataClass>;
[SingleRow]
public sealed class ForgeLevelSettingsDataClassObject
    : DataTableObject<ForgeLevelSettingsDataClassTable, ForgeLevelSettingsDataClass>;

/// <summary>A level offset that an age can roll.</summary>
public struct ForgeLevelOffsetDataClass
{
    public int configVersion, age;
    public string eraName;
    public int levelOffset;
    public double baseWeight;
}
public sealed class ForgeLevelOffsetDataClassTable : DataTable<ForgeLevelOffsetDataClass>;
public sealed class ForgeLevelOffsetDataClassObject : DataTableObject<ForgeLevelOffsetDataClassTable, ForgeLevelOffsetDataClass>;

/// <summary>The pity rules. The table has one row, and it must be neutral.</summary>
public struct ForgeGuaranteeDataClass
{
    public int configVersion, higherAgePityThreshold;
    public double highestAgePityBoost;
    public int guaranteedUpgradeInterval;
}
public sealed class ForgeGuaranteeDataClassTable : DataTable<ForgeGuaranteeDataClass>;
[SingleRow]
public sealed class ForgeGuaranteeDataClassObject : DataTableObject<ForgeGuaranteeDataClassTable, ForgeGuaranteeDataClass>;

/// <summary>An affix and the range of its value.</summary>
public struct ForgeAffixDataClass
{
    public int configVersion, affixId;
    public string configKey, chineseName;
    public double minValue, maxValue;
    /// <summary>
    /// The display texts are separate from the numbers, so a change to minValue or maxValue has to
    /// be repeated here.
    /// </summary>
    public string minDisplay, maxDisplay, targetNodes, note;
}
public sealed class ForgeAffixDataClassTable : DataTable<ForgeAffixDataClass>;
public sealed class ForgeAffixDataClassObject : DataTableObject<ForgeAffixDataClassTable, ForgeAffixDataClass>;

/// <summary>The weights of the ten ages at the forge level <c>forgeIndex</c>.</summary>
public struct ForgeProbabilityDataClass
{
    public int configVersion, forgeIndex;
    /// <summary>
    /// One field for each age. An eleventh age needs a field here and an arm in GetWeight, or its
    /// weight reads as 0.
    /// </summary>
    public double age1Weight, age2Weight, age3Weight, age4Weight, age5Weight;
    public double age6Weight, age7Weight, age8Weight, age9Weight, age10Weight;

    /// <summary>
    /// Picks the field for an age, counting from 1. An age outside 1 to 10, such as 0 or 11, gives
    /// 0 instead of an exception, so it adds nothing to a sum of weights, but the caller cannot
    /// tell it from a valid age whose weight is 0.
    /// </summary>
    public readonly double GetWeight(int age) => age switch
    {
        1 => age1Weight,
        2 => age2Weight,
        3 => age3Weight,
        4 => age4Weight,
        5 => age5Weight,
        6 => age6Weight,
        7 => age7Weight,
        8 => age8Weight,
        9 => age9Weight,
        10 => age10Weight,
        _ => 0,
    };
}
public sealed class ForgeProbabilityDataClassTable : DataTable<ForgeProbabilityDataClass>;
public sealed class ForgeProbabilityDataClassObject : DataTableObject<ForgeProbabilityDataClassTable, ForgeProbabilityDataClass>;

/// <summary>The price and duration of the upgrade that reaches <c>forgeLevel</c>.</summary>
public struct ForgeUpgradeDataClass
{
    public int configVersion, forgeLevel, upgradeTimeSeconds, tierCount;
    /// <summary>
    /// The price is for one tier, so the whole upgrade costs this times tierCount: 1,000,000,000
    /// over 3 tiers is 3,000,000,000. That is beyond an int, so keep the product a long.
    /// </summary>
    public long goldCostPerTier;
}
public sealed class ForgeUpgradeDataClassTable : DataTable<ForgeUpgradeDataClass>;
public sealed class ForgeUpgradeDataClassObject : DataTableObject<ForgeUpgradeDataClassTable, ForgeUpgradeDataClass>;

/// <summary>What unlocks a batch size of automatic forging.</summary>
public struct ForgeAutoBatchUnlockDataClass
{
    public int configVersion, batchCount;
    public ForgeAutoBatchUnlockCondition unlockCondition;
    /// <summary>
    /// requiredValue is text whatever the unlockCondition, so a condition that compares numbers has
    /// to parse it first.
    /// </summary>
    public string requiredValue, technologyKey, unlockDescription;
}
public sealed class ForgeAutoBatchUnlockDataClassTable : DataTable<ForgeAutoBatchUnlockDataClass>;
public sealed class ForgeAutoBatchUnlockDataClassObject
    : DataTableObject<ForgeAutoBatchUnlockDataClassTable, ForgeAutoBatchUnlockDataClass>;
