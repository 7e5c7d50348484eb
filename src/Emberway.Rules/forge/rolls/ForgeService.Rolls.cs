/*
 * Turns draws between 0 and 1 into a finished item. RollEquipmentFromTicket reads the draws from a
 * ticket and RollEquipment takes them from the random source. Both choose a table row, from the
 * new player script or by age, slot and variant, then settle a level, and meet in
 * CreateTableEquipment, which sets stats and affixes. Either returns null when a row or level
 * cannot be found, and the caller turns that into a failed status. The state's records must still
 * be as they were before this item, since Deliver updates them afterwards.
 */
namespace Emberway.Rules.Forge.Rolls;

using Emberway.Rules.Data.Tables;
using Emberway.Rules.Forge.Tables;

/// <summary>The four draws that choose an item's two affixes and their values.</summary>
public readonly record struct AffixRolls(double A, double B, double ValueA, double ValueB)
{
    public static AffixRolls Of(ForgeRollTicket ticket) =>
        new(ticket.affixRollA, ticket.affixRollB, ticket.affixValueRollA, ticket.affixValueRollB);
}

public sealed partial class ForgeService
{
    /// <summary>
    /// The largest double below 1, so a clamped roll stays inside the half-open range that the
    /// index and weight draws rely on.
    /// </summary>
    private const double LargestRoll = 0.9999999999999999;

    /// <summary>
    /// NaN fails both comparisons and becomes 0, as a negative roll does.
    /// </summary>
    public static double ClampRoll(double roll) => roll >= 1 ? LargestRoll : roll > 0 ? roll : 0;

    /// <summary>
    /// Splits the range into equal parts: a roll of 0.5 with a count of 7 gives 3.5, so index 3. A
    /// count of 0 also gives 0, so the caller must know that its list has an entry.
    /// </summary>
    public static int IndexFromRoll(double roll, int count) =>
        count < 2 ? 0 : Math.Min(count - 1, (int)Math.Floor(ClampRoll(roll) * count));

    /// <summary>The weapon comes twice as often as each other slot.</summary>
    public static EquipmentSlot ResolveSlotFromRoll(double roll) =>
        (EquipmentSlot)Math.Max(0, IndexFromRoll(roll, ForgeSaveData.EquipmentSlotCount + 1) - 1);

    /// <summary>
    /// Walks the running sum, and the age is the index plus 1: weights 0.7, 0.25, 0.05 with a roll
    /// of 0.8 pass at 0.95, so age 2. A roll that the weights do not reach falls back to age 1, not
    /// to the last age.
    /// </summary>
    public static int RollAgeFromValue(double[] weights, double roll)
    {
        double value = ClampRoll(roll), sum = 0;
        for (int i = 0; i < weights.Length; i++)
        {
            sum += weights[i];
            if (value < sum) return i + 1;
        }
        return 1;
    }

    /// <summary>
    /// Keeps six decimals and rounds halves up, where Math.Round would by default round them to
    /// even. 0.1234567 becomes 0.123457, and a negative value becomes 0.
    /// </summary>
    public static double QuantizeAffixValue(double value) => Math.Floor(Math.Max(0, value) * 1_000_000 + 0.5) / 1_000_000;

    public static int GetTicketEquipmentLevelCap(ForgeRollTicket? ticket, EquipmentSlot slot)
    {
        // A missing ticket gets the legacy limits too, because null does not equal the current
        // version.
        var (floor, ceiling) = ticket?.rollRuleVersion == ForgeRollTicket.CurrentRuleVersion
            ? (DefaultEquipmentLevelCap, MaxEquipmentLevel)
            : (LegacyDefaultLevelCap, LegacyMaxLevel);
        // The cast turns a negative slot into a huge number, so one test covers both ends. With no
        // entry for the slot the floor applies; on a legacy ticket a stated 50 is raised to 98 and
        // 200 is held at 123.
        return ticket?.equipmentLevelCaps is { } caps && (uint)slot < caps.Count
            ? Math.Clamp(caps[(int)slot], floor, ceiling)
            : floor;
    }

    public int GetLocalEquipmentLevelCap(EquipmentSlot slot) => context.Tech.GetEquipmentLevelCap(slot);

    /// <summary>
    /// A level near the highest yet rolled for the slot and age: it climbs fast at first and slowly near the cap.
    /// </summary>
    public bool TryRollEquipmentLevel(
        ForgeSaveData state, EquipmentSlot slot, int age, double roll, int maximumLevel, out int level)
    {
        int highest = state.GetHighestLevel(slot, age);
        // The arms are tried from the top, so each starts where the one before ends. Up to 5 the
        // step is +1 to +8, up to 85 it comes from the age's table, up to 94 it is -2 to +7, and
        // beyond that -2 to +4. Highest level 90 with a roll of 0.5 gives index 5, a step of +3
        // and level 93.
        int? step = highest switch
        {
            <= 5 => IndexFromRoll(roll, 8) + 1,
            <= 85 => Tables.TryGetLevelOffsets(age, out var offsets)
                ? offsets[IndexFromRoll(roll, offsets.Count)].levelOffset
                : null,
            <= 94 => IndexFromRoll(roll, 10) - 2,
            _ => IndexFromRoll(roll, 7) - 2,
        };
        // A maximum below the default cap is raised to it, so research can only widen the range.
        int cap = Math.Clamp(maximumLevel, DefaultEquipmentLevelCap, MaxEquipmentLevel);
        level = step is null ? 0 : Math.Clamp(highest + step.Value, 1, cap);
        return step is not null;
    }

    /// <summary>Draws affixes without repeating one.</summary>
    public List<ForgeEquipmentAffix> RollStructuredAffixes(int count, AffixRolls rolls)
    {
        var affixes = new List<ForgeEquipmentAffix>();
        var pool = Tables.GetAffixIds();
        while (affixes.Count < count && pool.Count > 0)
        {
            // The first affix uses the A draws and later ones the B draws. The choice goes by
            // position, so the pool's order decides which affix a given draw yields.
            var (choice, amount) = affixes.Count == 0 ? (rolls.A, rolls.ValueA) : (rolls.B, rolls.ValueB);
            int id = pool[IndexFromRoll(choice, pool.Count)];
            // Removed before the lookup, so an id without a row is not tried again and the loop
            // ends. The same draw then picks from the smaller pool.
            pool.Remove(id);
            if (!Tables.TryGetAffix(id, out var row)) continue;
            double value = QuantizeAffixValue(row.minValue + (row.maxValue - row.minValue) * ClampRoll(amount));
            affixes.Add(new ForgeEquipmentAffix { affixId = id, preciseValue = value });
        }
        return affixes;
    }

    public ForgeEquipmentInstance CreateTableEquipment(
        string instanceID, int forgeIndex, int level, in ForgeEquipmentDataClass equipmentData, AffixRolls rolls)
    {
        // The level is set here because the stats applied next depend on it.
        var item = new ForgeEquipmentInstance { instanceId = instanceID, forgeIndex = forgeIndex, level = level };
        ApplyTableEquipmentData(item, equipmentData, rollConfig.GetSlotRule((EquipmentSlot)equipmentData.slot));
        item.SetAffixes(RollStructuredAffixes(equipmentData.affixCount, rolls));
        return item;
    }

    /// <summary>Takes the item's identity from a row, and its stats at the level that it has.</summary>
    public static void ApplyTableEquipmentData(
        ForgeEquipmentInstance equipment, in ForgeEquipmentDataClass row, ForgeSlotRollRule slotRule)
    {
        equipment.itemId = row.itemId;
        equipment.age = row.age;
        equipment.rarity = ForgeRollConfig.ResolveRarity(row.age);
        equipment.variantId = row.variantId;
        // Assigned before the archetype and the main stat, which read the slot back from the item.
        equipment.slot = (EquipmentSlot)row.slot;
        equipment.weaponArchetype = equipment.slot == EquipmentSlot.Weapon ? ForgeCatalog.ResolveWeaponArchetype(row) : default;
        equipment.preciseAttack = ForgeCatalog.CalculateAttack(row, equipment.level, slotRule.mainStatMultiplier);
        equipment.preciseHealth = ForgeCatalog.CalculateHealth(row, equipment.level, slotRule.mainStatMultiplier);
        equipment.preciseMainStat =
            ForgeCatalog.CalculateMainStat(row, equipment.slot, equipment.level, slotRule.mainStatMultiplier);
    }

    private ForgeEquipmentInstance? RollEquipmentFromTicket(
        ForgeSaveData state, ForgeRollTicket ticket, bool b_pity, bool b_guaranteedUpgrade)
    {
        bool legacy = ticket.rollRuleVersion == ForgeRollTicket.LegacyRuleVersion;
        ForgeEquipmentDataClass row;
        if (HasNewPlayerScriptedEquipment(state))
        {
            // A scripted item ignores the ticket's slot, age and variant draws. If its row is
            // missing the forge fails, rather than rolling something else, and the script does not
            // advance.
            if (!TryGetNewPlayerScriptedEquipment(state, out row)) return null;
        }
        else
        {
            var rolledSlot = legacy
                ? RollLegacySlot(state, ticket.slotRoll, b_guaranteedUpgrade)
                : ResolveSlotFromRoll(ticket.slotRoll);
            double[] weights = legacy ? GetLegacyAgeWeights(ticket.forgeIndex, b_pity) : Tables.GetAgeWeights(ticket.forgeIndex);
            if (!Tables.TryResolveEquipment(RollAgeFromValue(weights, ticket.ageRoll), rolledSlot, ticket.variantRoll, out row))
                return null;
        }

        var slot = (EquipmentSlot)row.slot;
        int cap = GetTicketEquipmentLevelCap(ticket, slot);
        // A scripted level wins. Otherwise the first call leaves 0 and the ticket's rule version
        // picks the roll, which also serves the older script.
        bool hasLevel = TryGetScriptedLevel(state, out int level) || (legacy
            ? TryRollLegacyEquipmentLevel(state, slot, row.age, ticket.levelRoll, cap, out level)
            : TryRollEquipmentLevel(state, slot, row.age, ticket.levelRoll, cap, out level));
        if (!hasLevel) return null;

        var item = CreateTableEquipment(ticket.instanceId, ticket.forgeIndex, level, row, AffixRolls.Of(ticket));
        if (b_guaranteedUpgrade)
            EnsureLegacyUpgradeOverCurrentFromTicket(item, state.GetEquipped(slot), rollConfig.GetSlotRule(slot), ticket);
        return item;
    }

    private ForgeEquipmentInstance? RollEquipment(ForgeSaveData state)
    {
        double Draw() => randomGenerator.Next01();

        ForgeEquipmentDataClass row;
        // Arguments are evaluated from left to right, so the draws run age, slot, variant, then
        // level, id and the four affix draws. Changing that order changes what a given seed
        // produces.
        bool found = HasNewPlayerScriptedEquipment(state)
            ? TryGetNewPlayerScriptedEquipment(state, out row)
            : Tables.TryResolveEquipment(
                RollAge(Tables.GetAgeWeights(state.forgeIndex)), ResolveSlotFromRoll(Draw()), Draw(), out row);
        if (!found) return null;

        var slot = (EquipmentSlot)row.slot;
        if (!TryGetScriptedLevel(state, out int level)
            && !TryRollEquipmentLevel(state, slot, row.age, Draw(), GetLocalEquipmentLevelCap(slot), out level)) return null;
        return CreateTableEquipment(randomGenerator.NextId(), state.forgeIndex, level, row, new(Draw(), Draw(), Draw(), Draw()));
    }

    private int RollAge(double[] weights) => RollAgeFromValue(weights, randomGenerator.Next01());
}
