/*
 * Holds the forge's tables as lookups and answers what the forge rules ask of them: item rows,
 * main stats, level steps, upgrade rules and the odds of each age. A ForgeTableSet gathers the
 * tables, and the ForgeCatalog constructor indexes and validates them at once. A bad table does
 * not stop construction; it leaves IsReady false and the lookups partly filled, so callers check
 * IsReady first. The static methods work on a row passed in and need no catalog.
 */
using System.Diagnostics.CodeAnalysis;

namespace Emberway.Rules.Forge.Tables;

using Emberway.Rules.Data;
using Emberway.Rules.Data.Tables;
using Emberway.Rules.Forge.Rolls;
using Emberway.Rules.Forge.Upgrade;

/// <summary>The nine tables of the forge. Two sets are equal when they hold the very same objects.</summary>
public readonly record struct ForgeTableSet(
    ForgeEquipmentDataClassObject? Equipment,
    ForgeAgeDataClassObject? Age,
    ForgeLevelSettingsDataClassObject? LevelSettings,
    ForgeLevelOffsetDataClassObject? LevelOffset,
    ForgeGuaranteeDataClassObject? Guarantee,
    ForgeAffixDataClassObject? Affix,
    ForgeProbabilityDataClassObject? Probability,
    ForgeUpgradeDataClassObject? Upgrade,
    ForgeAutoBatchUnlockDataClassObject? AutoBatchUnlock)
{
    public static ForgeTableSet From(GameTables tables) => new(
        tables.Find<ForgeEquipmentDataClassObject>(TableNames.ForgeEquipment),
        tables.Find<ForgeAgeDataClassObject>(TableNames.ForgeAge),
        tables.Find<ForgeLevelSettingsDataClassObject>(TableNames.ForgeLevelSettings),
        tables.Find<ForgeLevelOffsetDataClassObject>(TableNames.ForgeLevelOffset),
        tables.Find<ForgeGuaranteeDataClassObject>(TableNames.ForgeGuarantee),
        tables.Find<ForgeAffixDataClassObject>(TableNames.ForgeAffix),
        tables.Find<ForgeProbabilityDataClassObject>(TableNames.ForgeProbability),
        tables.Find<ForgeUpgradeDataClassObject>(TableNames.ForgeUpgrade),
        tables.Find<ForgeAutoBatchUnlockDataClassObject>(TableNames.ForgeAutoBatchUnlock));
}

/// <summary>
/// Validated lookups over one set of forge tables; it never changes once built. Rows that break a rule are left out, and
/// every forge rule refuses to run unless <see cref="IsReady"/>, so a broken table cannot make items that the server rejects.
/// </summary>
public sealed partial class ForgeCatalog
{
    /// <summary>
    /// A row with another version is rejected by validation, in each of the tables, so this number
    /// and the table data have to change together.
    /// </summary>
    public const int ConfigVersion = 4;
    public const int AffixCount = 13;

    private const int FallbackMaximumForgeIndex = 34;
    private const double GrowthPerLevel = 1.01;

    private readonly Dictionary<int, ForgeEquipmentDataClass> dic_item_equipment = [];
    private readonly Dictionary<int, ForgeAgeDataClass> dic_age_ageData = [];
    private readonly Dictionary<int, List<ForgeLevelOffsetDataClass>> dic_age_levelOffsets = [];
    private readonly SortedList<int, ForgeAffixDataClass> dic_id_affix = [];
    /// <summary>
    /// Keyed by MakeAgeSlotKey, each list in order of variantId.
    /// </summary>
    private readonly Dictionary<int, List<ForgeEquipmentDataClass>> dic_ageSlot_equipment = [];
    /// <summary>
    /// Ascending by forgeIndex; the searches in GetAgeWeights depend on that order.
    /// </summary>
    private readonly List<ForgeProbabilityDataClass> list_probabilityAnchors = [];
    private readonly Dictionary<int, ForgeUpgradeDataClass> dic_level_upgrade = [];
    private readonly Dictionary<int, ForgeAutoBatchUnlockDataClass> dic_batchCount_unlock = [];

    /// <summary>Logs an error when the tables are there but invalid.</summary>
    public ForgeCatalog(ForgeTableSet tables)
    {
        Source = tables;
        IsReady = Index(tables);
    }

    public ForgeTableSet Source { get; }

    public bool IsReady { get; }

    /// <summary>
    /// The anchors are sorted, so the last one is the highest. The fallback answers only while no
    /// anchor is indexed.
    /// </summary>
    public int MaximumForgeIndex => list_probabilityAnchors is [.., var last] ? last.forgeIndex : FallbackMaximumForgeIndex;

    /// <summary>
    /// Age 3 and slot 2 give 302. Slots must stay below 100, or keys of neighbouring ages would
    /// collide.
    /// </summary>
    public static int MakeAgeSlotKey(int age, EquipmentSlot slot) => age * 100 + (int)slot;

    /// <summary>
    /// Age 3, slot 2 and variant 5 give 30205. Validation holds variants to 0 to 99 for the same
    /// reason, and refuses a row whose itemId differs from this.
    /// </summary>
    public static int MakeItemId(int age, EquipmentSlot slot, int variantId) => MakeAgeSlotKey(age, slot) * 100 + variantId;

    /// <summary>
    /// NaN fails the comparison, and positive infinity fails the second test.
    /// </summary>
    public static bool IsFiniteNonNegative(double value) => value >= 0 && double.IsFinite(value);

    /// <summary>
    /// The shield flag wins when a row has both flags set.
    /// </summary>
    public static WeaponArchetype ResolveWeaponArchetype(in ForgeEquipmentDataClass row) =>
        row.b_shieldWeapon ? WeaponArchetype.Shield : row.b_melee ? WeaponArchetype.Melee : WeaponArchetype.Ranged;

    /// <summary>
    /// Table stats are those of level 1, where the exponent is 0 and the growth factor 1. Level 11
    /// gives 1.01 to the power of 10, about 1.105, and level 0 gives about 0.99. A negative slot
    /// multiplier counts as 0.
    /// </summary>
    public static double GetLevelMultiplier(int level, double slotMultiplier) =>
        Math.Pow(GrowthPerLevel, Math.Clamp(level, 0, ForgeSaveData.MaxEquipmentLevel) - 1) * Math.Max(0, slotMultiplier);

    /// <summary>
    /// A positive level1CombatAttack replaces baseAttack; at 0 or below, baseAttack is used.
    /// </summary>
    public static double CalculateAttack(in ForgeEquipmentDataClass row, int level, double slotMultiplier) =>
        Math.Max(0, row.level1CombatAttack > 0 ? row.level1CombatAttack : row.baseAttack)
        * GetLevelMultiplier(level, slotMultiplier);

    public static double CalculateHealth(in ForgeEquipmentDataClass row, int level, double slotMultiplier) =>
        Math.Max(0, row.baseHealth) * GetLevelMultiplier(level, slotMultiplier);

    public static double CalculateMainStat(
        in ForgeEquipmentDataClass row, EquipmentSlot slot, int level, double slotMultiplier) =>
        ForgeRollConfig.IsAttackSlot(slot)
            ? CalculateAttack(row, level, slotMultiplier)
            : CalculateHealth(row, level, slotMultiplier);

    /// <summary>
    /// Also false for an item whose row was rejected by validation.
    /// </summary>
    public bool TryGetEquipment(int itemId, out ForgeEquipmentDataClass row) => dic_item_equipment.TryGetValue(itemId, out row);

    public bool TryGetAge(int age, out ForgeAgeDataClass row) => dic_age_ageData.TryGetValue(age, out row);

    public bool TryGetAffix(int affixId, out ForgeAffixDataClass row) => dic_id_affix.TryGetValue(affixId, out row);

    /// <summary>The row for leaving the level; there is none at the highest.</summary>
    public bool TryGetUpgrade(int currentForgeIndex, out ForgeUpgradeDataClass row) =>
        dic_level_upgrade.TryGetValue(Math.Max(0, currentForgeIndex) + 1, out row);

    /// <summary>
    /// The row for index 0 has forgeLevel 1, so its target is 2: levels count from 1 and indexes
    /// from 0. Null means that there is no row, which ForgeUpgradeSteps.CheckStart reports as the
    /// highest level.
    /// </summary>
    public ForgeUpgradeRule? GetUpgradeRule(int forgeIndex) => !TryGetUpgrade(forgeIndex, out var row) ? null : new()
    {
        targetForgeLevel = row.forgeLevel + 1,
        upgradeTimeSeconds = row.upgradeTimeSeconds,
        tierCount = row.tierCount,
        goldCostPerTier = row.goldCostPerTier,
    };

    /// <summary>The age's level steps, lowest first.</summary>
    public bool TryGetLevelOffsets(int age, [NotNullWhen(true)] out IReadOnlyList<ForgeLevelOffsetDataClass>? offsets) =>
        (offsets = dic_age_levelOffsets.GetValueOrDefault(age)) is not null;

    /// <summary>A new list, in ascending order.</summary>
    public List<int> GetAffixIds() => [.. dic_id_affix.Keys];

    /// <summary>
    /// The roll chooses among the variants of one age and slot. When there are none, the result is
    /// false and the row is default.
    /// </summary>
    public bool TryResolveEquipment(int age, EquipmentSlot slot, double variantRoll, out ForgeEquipmentDataClass row)
    {
        bool found = dic_ageSlot_equipment.TryGetValue(MakeAgeSlotKey(age, slot), out var variants);
        row = found ? variants![ForgeService.IndexFromRoll(variantRoll, variants.Count)] : default;
        return found;
    }

    /// <summary>The odds of the ten ages at a forge level, blended between the two nearest anchors. They sum to 1.</summary>
    public double[] GetAgeWeights(int forgeIndex)
    {
        var weights = new double[ForgeSaveData.AgeCount];
        // Without anchors the first age gets all the weight, so the result still sums to 1.
        if (list_probabilityAnchors.Count == 0)
        {
            weights[0] = 1;
            return weights;
        }

        int x = Math.Clamp(forgeIndex, 0, MaximumForgeIndex);
        // FindLastIndex gives -1 when the first anchor lies above x, which an incomplete table can
        // cause; the first anchor then serves as both ends.
        var lower = list_probabilityAnchors[Math.Max(0, list_probabilityAnchors.FindLastIndex(anchor => anchor.forgeIndex <= x))];
        var upper = list_probabilityAnchors.Find(anchor => anchor.forgeIndex >= x);
        // Equal ends mean that x stands on an anchor, and the test avoids dividing by zero.
        // Between anchors 0 and 10, level 4 gives t = 0.4, so weights of 80 and 60 blend to 72.
        double t = upper.forgeIndex == lower.forgeIndex
            ? 0
            : (double)(x - lower.forgeIndex) / (upper.forgeIndex - lower.forgeIndex);
        for (int age = 1; age <= weights.Length; age++)
            weights[age - 1] = Math.Max(0, lower.GetWeight(age) + t * (upper.GetWeight(age) - lower.GetWeight(age)));

        // Every anchor's weights sum to more than 0, and so does any blend of two.
        double sum = weights.Sum();
        // Table weights need no fixed total: 3 and 1 become 0.75 and 0.25.
        for (int i = 0; i < weights.Length; i++) weights[i] /= sum;
        return weights;
    }

    /// <summary>
    /// The array counts from 0 and ages from 1, hence the added 1. Blending opens an age early: one
    /// with weight at anchor 10 but none at anchor 0 is already available at level 1.
    /// </summary>
    public int GetHighestAvailableAge(int forgeIndex) =>
        Math.Max(1, Array.FindLastIndex(GetAgeWeights(forgeIndex), weight => weight > 0) + 1);
}
