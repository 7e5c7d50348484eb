using System.Text.Json.Serialization;

namespace Emberway.Rules.Forge;

using Emberway.Rules.Forge.Rolls;
using Emberway.Rules.Forge.Tables;

public sealed partial class ForgeSaveData : IJsonOnDeserialized
{
    /// <summary>
    /// A state stored before the fight's numbers grew is grown as it is read, so that whatever weighs the gear (the
    /// arena's ladder, the mainline's bounds, the hero) counts it as today's, and not only once a forge has repaired it.
    /// </summary>
    void IJsonOnDeserialized.OnDeserialized() => GrowStatsOfOldSchema();
    /// <summary>Holds every field to its range and drops what cannot be used. It never fails.</summary>
    public void Repair(ForgeCatalog tables)
    {
        GrowStatsOfOldSchema();
        schemaVersion = SchemaVersion;
        serverRevision = Math.Max(0, serverRevision);
        RepairTickets();
        RepairItems(tables);
        RepairUpgrade(tables);
        RepairNewPlayerScript();
        totalForgeCount = Math.Max(0, totalForgeCount);
        noHigherAgeStreak = Math.Max(0, noHigherAgeStreak);
        RepairHighestLevels();
        RepairAutoForgeSettings(tables);
    }

    /// <summary>Keeps the affixes that the table allows, each id once, and as many as the item's rarity may have.</summary>
    public static void RepairAffixes(ForgeEquipmentInstance equipment, ForgeCatalog tables)
    {
        // Every forge repairs all the gear, so the usual case of nothing to mend makes no garbage.
        if (!HasSoundAffixes(equipment, tables)) equipment.SetAffixes(MendAffixes(equipment, tables));
    }

    private static List<ForgeEquipmentAffix> MendAffixes(ForgeEquipmentInstance equipment, ForgeCatalog tables) =>
    [
        .. (equipment.affixes ?? []).Where(affix => IsUsable(affix, tables))
            .GroupBy(affix => affix.affixId, (_, same) => same.Last()).Take(ForgeRollConfig.GetAffixCount(equipment.rarity)),
    ];

    private static bool HasSoundAffixes(ForgeEquipmentInstance equipment, ForgeCatalog tables)
    {
        if (equipment is not { affixes: { } affixes, affixIds: { } ids } || affixes.Count != ids.Count) return false;
        for (int i = 0; i < affixes.Count; i++)
            if (!IsUsable(affixes[i], tables) || ids.IndexOf(affixes[i].affixId) != i) return false;
        return affixes.Count <= ForgeRollConfig.GetAffixCount(equipment.rarity);
    }

    private static bool IsUsable(ForgeEquipmentAffix? affix, ForgeCatalog tables) => affix is not null && (!tables.IsReady
        || (tables.TryGetAffix(affix.affixId, out var row) && affix.preciseValue >= row.minValue
            && affix.preciseValue <= row.maxValue));

    public void RepairHighestLevels()
    {
        const int count = EquipmentSlotCount * AgeCount;
        highestLevels ??= [];
        if (highestLevels.Count > count) highestLevels.RemoveRange(count, highestLevels.Count - count);
        while (highestLevels.Count < count) highestLevels.Add(DefaultHighestLevel);
        for (int i = 0; i < count; i++) highestLevels[i] = ClampRecord(highestLevels[i]);
    }

    /// <summary>
    /// A missing list gets its default: the best age on offer, and every affix. An empty one is the player's choice.
    /// </summary>
    public void RepairAutoForgeSettings(ForgeCatalog tables)
    {
        autoForgeStopAges ??= [tables.IsReady ? tables.GetHighestAvailableAge(forgeIndex) : 1];
        KeepSortedDistinct(autoForgeStopAges, age => age is >= 1 and <= AgeCount);
        autoForgeStopAffixIds ??= tables.IsReady ? tables.GetAffixIds() : [];
        KeepSortedDistinct(autoForgeStopAffixIds, id => !tables.IsReady || tables.TryGetAffix(id, out _));
        autoForgeBatchCount = Math.Clamp(autoForgeBatchCount, 1, MaxBatchCount);
        autoSellNormal = false;
    }

    private static void KeepSortedDistinct(List<int> values, Predicate<int> isValid)
    {
        values.Sort();
        for (int i = values.Count - 1; i >= 0; i--)
            if (!isValid(values[i]) || (i > 0 && values[i] == values[i - 1])) values.RemoveAt(i);
    }

    private void RepairTickets()
    {
        ticketEpoch = Math.Max(1, ticketEpoch);
        nextRollSeq = Math.Max(1, nextRollSeq);
        ackedOpSeq = Math.Max(0, ackedOpSeq);
        rollTickets ??= [];
        rollTickets.RemoveAll(ticket => string.IsNullOrWhiteSpace(ticket?.instanceId)
            || ticket.ticketEpoch != ticketEpoch || ticket.configVersion != ForgeCatalog.ConfigVersion);
        if (!rollTickets.Exists(ticket => ticket.IsFirstPayReward))
        {
            rollTickets.SortKeepingLast(ticket => ticket.rollSeq);
            return;
        }

        // Rewards stand outside the roll sequence, all at place 0: ordering them by it would keep only the last of them, and
        // put that one first, to be spent by the next forge. Each is kept once, after the rolled tickets, in the order granted.
        var rewards = rollTickets.Where(ticket => ticket.IsFirstPayReward).DistinctBy(ticket => ticket.instanceId).ToList();
        rollTickets.RemoveAll(ticket => ticket.IsFirstPayReward);
        rollTickets.SortKeepingLast(ticket => ticket.rollSeq);
        rollTickets.AddRange(rewards);
    }

    private void RepairItems(ForgeCatalog tables)
    {
        equipped ??= [];
        equipped.RemoveAll(item => item?.configVersion != ForgeCatalog.ConfigVersion);
        equipped.SortKeepingLast(item => (long)item.slot);
        if (string.IsNullOrWhiteSpace(pendingEquipment?.instanceId)
            || pendingEquipment.configVersion != ForgeCatalog.ConfigVersion)
            pendingEquipment = null;

        highestForgedAge = Math.Max(0, highestForgedAge);
        foreach (var item in equipped) RepairItem(item, tables);
        if (pendingEquipment is not null) RepairItem(pendingEquipment, tables);
    }

    /// <summary>Once: the version then says that the stats are today's.</summary>
    private void GrowStatsOfOldSchema()
    {
        if (schemaVersion >= 13) return;
        ScaleItemStats(StatScaleSinceSchema13);
        schemaVersion = SchemaVersion;
    }

    private void ScaleItemStats(double factor)
    {
        foreach (var item in (equipped ?? []).Append(pendingEquipment))
        {
            if (item is null) continue;
            item.preciseMainStat *= factor;
            item.preciseAttack *= factor;
            item.preciseHealth *= factor;
        }
    }

    private void RepairItem(ForgeEquipmentInstance item, ForgeCatalog tables)
    {
        item.age = Math.Clamp(item.age, 1, AgeCount);
        item.rarity = ForgeRollConfig.ResolveRarity(item.age);
        item.level = Math.Clamp(item.level, 1, MaxEquipmentLevel);
        RepairAffixes(item, tables);
        // A figure that is not a number would make every sum of the gear one too, and no fight could start with it.
        (item.preciseMainStat, item.preciseAttack, item.preciseHealth) =
            (FiniteOrZero(item.preciseMainStat), FiniteOrZero(item.preciseAttack), FiniteOrZero(item.preciseHealth));
        if (item.preciseAttack <= 0 && item.preciseHealth <= 0 && item.preciseMainStat > 0)
            (item.preciseAttack, item.preciseHealth) = item.GetStats();
        highestForgedAge = Math.Max(highestForgedAge, item.age);
    }

    private static double FiniteOrZero(double value) => double.IsFinite(value) ? value : 0;

    private void RepairUpgrade(ForgeCatalog tables)
    {
        forgeIndex = Math.Clamp(forgeIndex, 0, tables.MaximumForgeIndex);
        bool hasNextLevel = tables.TryGetUpgrade(forgeIndex, out var upgrade);
        forgeUpgradeTier = hasNextLevel ? Math.Clamp(forgeUpgradeTier, 0, upgrade.tierCount - 1) : 0;
        forgeUpgradeFinishUnixSeconds = hasNextLevel ? Math.Max(0, forgeUpgradeFinishUnixSeconds) : 0;

        bool pending = forgeUpgradeCompletionPending;
        forgeUpgradeCompletionPreviousForgeIndex =
            pending ? Math.Clamp(forgeUpgradeCompletionPreviousForgeIndex, 0, tables.MaximumForgeIndex) : -1;
        forgeUpgradeCompletionPreviousTier = pending ? Math.Max(0, forgeUpgradeCompletionPreviousTier) : -1;
    }

    private void RepairNewPlayerScript()
    {
        if (newPlayerForgeScriptVersion != CurrentScriptVersion) newPlayerForgeScriptVersion = 1;
        int length = ForgeService.GetNewPlayerScriptLength(this);
        newPlayerForgeScriptStep = newPlayerForgeScriptActive ? Math.Clamp(newPlayerForgeScriptStep, 0, length) : length;
        newPlayerForgeScriptActive = newPlayerForgeScriptStep < length;
    }
}
