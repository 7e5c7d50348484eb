/*
 * Checks forge tables row by row while a catalog is being built, and fills the catalog's lookups
 * with the rows that pass. The constructor calls Index, which runs one step per table and joins
 * their verdicts into IsReady. The steps share state: equipment is checked against the ages
 * already indexed, and upgrades against the anchors already indexed, so their order matters. A
 * step compares how many rows it kept with how many it was given, so one rejected or duplicate row
 * fails the whole table while the good rows stay in the lookup.
 */
namespace Emberway.Rules.Forge.Tables;

using Emberway.Rules.Data.Tables;
using Emberway.Rules.Forge.Rolls;

// Each step indexes the good rows of one table, and answers whether the whole table is good.
public sealed partial class ForgeCatalog
{
    /// <summary>
    /// Stats are floating-point numbers, so an item may differ from its age's value by this much; a
    /// difference of 0.01 is already a mismatch.
    /// </summary>
    private const double BaseStatTolerance = 0.000001;
    private const int HighestAnchor = 10_000;

    /// <summary>
    /// Gives an absent value one spelling: null, blanks, "0" and "null" in any letter case become
    /// the empty string, while " Axe " becomes "Axe".
    /// </summary>
    public static string NormalizeOptionalText(string? text) =>
        text?.Trim() is { } trimmed and not "0" && !trimmed.Equals("null", StringComparison.OrdinalIgnoreCase) ? trimmed : "";

    /// <summary>The level steps of an age are fixed: the table must list exactly these.</summary>
    public static IEnumerable<int> GetRequiredLevelOffsets(int age) =>
        Enumerable.Sequence(Math.Max(-3, 3 - age), age >= 4 ? 12 : 11, 1);

    private bool Index(ForgeTableSet tables)
    {
        // A missing equipment or age table ends the work here without a log entry. The other
        // tables, when missing, fail in their own step and so reach the error below.
        if (tables.Equipment?.Table?.Rows is not { } equipment || tables.Age?.Table?.Rows is not { } ages) return false;

        // No short circuit: the lookups are filled as far as they can be. Ages and anchors come before what refers to them.
        bool valid = IndexAges(ages) & IndexEquipment(equipment)
            & tables.LevelSettings?.Table?.Rows is
                [{ configVersion: ConfigVersion, minLevel: 1, maxLevel: 99, defaultHighestLevel: 0 }]
            & IndexLevelOffsets(tables.LevelOffset?.Table?.Rows ?? [])
            & tables.Guarantee?.Table?.Rows is [{ configVersion: ConfigVersion, guaranteedUpgradeInterval: 0 }
                and { higherAgePityThreshold: 0, highestAgePityBoost: 0 }]
            & IndexAffixes(tables.Affix?.Table?.Rows ?? [])
            & IndexAnchors(tables.Probability?.Table?.Rows ?? [])
            & IndexUpgrades(tables.Upgrade?.Table?.Rows ?? [])
            & IndexAutoBatches(tables.AutoBatchUnlock?.Table?.Rows ?? []);
        if (!valid)
        {
            Log.Error("[Forge] Invalid table content/coverage; check equipment IDs, age-slot coverage, level-rule offsets, "
                + "affix IDs and continuous upgrade levels. Extensible table row totals are not fixed.");
        }
        return valid;
    }

    /// <summary>
    /// Equipment checks read these rows, so a rejected age also rejects the items that belong to
    /// it.
    /// </summary>
    private bool IndexAges(ForgeAgeDataClass[] rows)
    {
        foreach (var row in rows)
        {
            if (row is { configVersion: ConfigVersion, age: >= 1 and <= ForgeSaveData.AgeCount, affixCount: >= 0 and <= 2 }
                && row.eraIndex == row.age - 1
                && IsFiniteNonNegative(row.attackItemBaseAttack) && IsFiniteNonNegative(row.healthItemBaseHealth))
                dic_age_ageData.TryAdd(row.age, row);
        }
        // TryAdd keeps the first of two rows with the same age, which leaves the count below
        // rows.Length. Distinct ages within 1 to AgeCount, AgeCount of them, means that no age is
        // missing.
        return rows.Length == ForgeSaveData.AgeCount && dic_age_ageData.Count == rows.Length;
    }

    private bool IndexEquipment(ForgeEquipmentDataClass[] rows)
    {
        foreach (var row in rows)
            if (IsEquipmentValid(row)) dic_item_equipment.TryAdd(row.itemId, NormalizeEquipmentData(row));
        // Grouping starts from the accepted items, so a group is never empty. Sorting by variant
        // makes the item that a roll picks independent of the row order in the table.
        foreach (var variants in dic_item_equipment.Values.GroupBy(row => MakeAgeSlotKey(row.age, (EquipmentSlot)row.slot)))
            dic_ageSlot_equipment[variants.Key] = [.. variants.OrderBy(row => row.variantId)];

        // Accepted rows have a known age and a slot in range, so this number of groups can only be
        // reached when every age has an item for every slot. The items scripted for new players
        // must exist too.
        return dic_item_equipment.Count == rows.Length
            && dic_ageSlot_equipment.Count == ForgeSaveData.AgeCount * ForgeSaveData.EquipmentSlotCount
            && ForgeService.NewPlayerScriptedEquipmentItemIds.All(dic_item_equipment.ContainsKey);
    }

    /// <summary>
    /// Needs the ages to be indexed already, since an item whose age is unknown is refused.
    /// </summary>
    private bool IsEquipmentValid(in ForgeEquipmentDataClass row)
    {
        if (row is not { configVersion: ConfigVersion, slot: >= 0 and < ForgeSaveData.EquipmentSlotCount }
            || row.variantId is < 0 or > 99
            || row.itemId != MakeItemId(row.age, (EquipmentSlot)row.slot, row.variantId)
            || !IsFiniteNonNegative(row.baseAttack) || !IsFiniteNonNegative(row.baseHealth)
            || !IsFiniteNonNegative(row.level1CombatAttack)
            || !TryGetAge(row.age, out var age) || row.affixCount != age.affixCount) return false;

        // Only weapons have stats of their own; the other items repeat their age's.
        var slot = (EquipmentSlot)row.slot;
        // An item is compared on the stat that its slot gives: attack for attack slots, health for
        // the others.
        double difference = ForgeRollConfig.IsAttackSlot(slot)
            ? row.baseAttack - age.attackItemBaseAttack
            : row.baseHealth - age.healthItemBaseHealth;
        return slot == EquipmentSlot.Weapon || Math.Abs(difference) <= BaseStatTolerance;
    }

    private static ForgeEquipmentDataClass NormalizeEquipmentData(ForgeEquipmentDataClass row) => row with
    {
        eraKey = NormalizeOptionalText(row.eraKey),
        eraName = NormalizeOptionalText(row.eraName),
        slotKey = NormalizeOptionalText(row.slotKey),
        slotName = NormalizeOptionalText(row.slotName),
        configName = NormalizeOptionalText(row.configName),
        appearanceTextureName = NormalizeOptionalText(row.appearanceTextureName),
        weaponAppearanceKey = NormalizeOptionalText(row.weaponAppearanceKey),
        skeletonAtkName = NormalizeOptionalText(row.skeletonAtkName),
        effect_ready = NormalizeOptionalText(row.effect_ready),
        effect_hit = NormalizeOptionalText(row.effect_hit),
    };

    /// <summary>
    /// Keeps the first row for each pair of age and offset; a repeated pair makes the count differ
    /// and fails the table.
    /// </summary>
    private bool IndexLevelOffsets(ForgeLevelOffsetDataClass[] rows)
    {
        var good = rows
            .Where(row => row is { configVersion: ConfigVersion, age: >= 1 and <= ForgeSaveData.AgeCount, baseWeight: 1 }
                && !string.IsNullOrWhiteSpace(row.eraName))
            .DistinctBy(row => (row.age, row.levelOffset))
            .ToList();
        foreach (var offsets in good.GroupBy(row => row.age))
            dic_age_levelOffsets[offsets.Key] = [.. offsets.OrderBy(row => row.levelOffset)];
        return good.Count == rows.Length && Enumerable.Range(1, ForgeSaveData.AgeCount).All(ValidateLevelOffsets);
    }

    /// <summary>
    /// Needs the sorted list, as SequenceEqual compares position by position. Age 1 must list 2 to
    /// 11, age 4 must list -1 to 12, and from age 6 on the list starts at -3.
    /// </summary>
    private bool ValidateLevelOffsets(int age) =>
        TryGetLevelOffsets(age, out var offsets)
            && offsets.Select(row => row.levelOffset).SequenceEqual(GetRequiredLevelOffsets(age));

    private bool IndexAffixes(ForgeAffixDataClass[] rows)
    {
        var keys = new HashSet<string>();
        foreach (var row in rows)
        {
            // The key is added last, after the other conditions hold, so a rejected row does not
            // reserve its configKey against a later good one.
            if (row is { configVersion: ConfigVersion, affixId: >= 1 and <= AffixCount, minValue: >= 0 }
                && row.minValue <= row.maxValue && double.IsFinite(row.maxValue)
                && !string.IsNullOrWhiteSpace(row.configKey) && !string.IsNullOrWhiteSpace(row.chineseName)
                && !dic_id_affix.ContainsKey(row.affixId) && keys.Add(row.configKey))
                dic_id_affix.Add(row.affixId, row);
        }
        // Distinct IDs from 1 to AffixCount, as many as AffixCount, leave no gap.
        return rows.Length == AffixCount && dic_id_affix.Count == AffixCount;
    }

    private bool IndexAnchors(ForgeProbabilityDataClass[] rows)
    {
        // A row whose weights are all zero is refused because GetAgeWeights divides by their sum.
        static bool IsValid(ForgeProbabilityDataClass row)
        {
            var weights = Enumerable.Range(1, ForgeSaveData.AgeCount).Select(age => row.GetWeight(age)).ToList();
            return row is { configVersion: ConfigVersion, forgeIndex: >= 0 and <= HighestAnchor }
                && weights.All(IsFiniteNonNegative) && weights.Sum() > 0;
        }

        list_probabilityAnchors.AddRange(rows.Where(IsValid).DistinctBy(row => row.forgeIndex).OrderBy(row => row.forgeIndex));
        // Blending needs a start at 0 and at least one more anchor. The list stays sorted, which
        // MaximumForgeIndex and GetAgeWeights rely on.
        return list_probabilityAnchors.Count == rows.Length && list_probabilityAnchors is [{ forgeIndex: 0 }, _, ..];
    }

    private bool IndexUpgrades(ForgeUpgradeDataClass[] rows)
    {
        // Without anchors the highest level is 0 here, not the fallback of MaximumForgeIndex, so
        // each upgrade row is refused and the table fails.
        int highest = list_probabilityAnchors.Count > 0 ? MaximumForgeIndex : 0;
        foreach (var row in rows)
        {
            if (row is { configVersion: ConfigVersion, forgeLevel: >= 1, goldCostPerTier: >= 1, tierCount: >= 1 and <= 10 }
                && row.upgradeTimeSeconds >= 0 && row.forgeLevel <= highest)
                dic_level_upgrade.TryAdd(row.forgeLevel, row);
        }
        for (int level = 1; level <= highest; level++)
            if (!dic_level_upgrade.ContainsKey(level)) Log.Error($"[Forge] DataForgeUpgrade missing forgeLevel={level}");
        // With a last anchor at 20, the table must hold levels 1 to 20 once each: 19 rows, a
        // repeated level or a level 21 all fail.
        return rows.Length > 0 && dic_level_upgrade.Count == rows.Length && rows.Length == highest;
    }

    private bool IndexAutoBatches(ForgeAutoBatchUnlockDataClass[] rows)
    {
        foreach (var row in rows)
        {
            // The upper bound is the table's own length, so distinct counts must run from 1
            // without a gap: in a table of 8 rows, a batchCount of 9 is refused.
            if (row is { configVersion: ConfigVersion, batchCount: >= 1 } && row.batchCount <= rows.Length
                && Enum.IsDefined(row.unlockCondition) && IsAutoBatchRequirementValid(row))
                dic_batchCount_unlock.TryAdd(row.batchCount, row);
        }
        return rows.Length is >= 8 and <= ForgeSaveData.MaxBatchCount && dic_batchCount_unlock.Count == rows.Length;
    }
}
