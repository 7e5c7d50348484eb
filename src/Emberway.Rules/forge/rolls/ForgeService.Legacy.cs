/*
 * Holds the older draws of slot, age and level, which RollEquipmentFromTicket takes when a ticket
 * carries the legacy rule version. TryForgeFromTicket decides from the state's counters whether
 * pity or a guaranteed upgrade applies. Pity adds weight to the top age; a guaranteed upgrade
 * draws among the worn slots and then lifts the finished item against the worn one.
 */
namespace Emberway.Rules.Forge.Rolls;

// Roll rule version 1, with its pity and its guaranteed upgrade. No longer issued, but such tickets still resolve.
public sealed partial class ForgeService
{
    /// <summary>
    /// Compared before the roll: after 20 forges in a row without a new highest age, the next one
    /// gets pity.
    /// </summary>
    public const int LegacyPityThreshold = 20;
    public const double LegacyPityBoost = 0.25;
    public const int LegacyGuaranteedUpgradeInterval = 10;

    private const int LegacyDefaultLevelCap = 98;
    private const int LegacyMaxLevel = 123;

    /// <summary>The weights of the level offsets −8 to +2, for ages 8 to 10.</summary>
    private static readonly int[][] LegacyHighAgeWeights =
    [
        [4, 5, 6, 8, 10, 12, 14, 14, 15, 9, 3],
        [3, 4, 5, 7, 9, 11, 13, 13, 15, 16, 4],
        [2, 3, 4, 6, 8, 10, 13, 14, 15, 20, 5],
    ];

    public static bool TryRollLegacyEquipmentLevel(
        ForgeSaveData state, EquipmentSlot slot, int age, double roll, int maximumLevel, out int level)
    {
        var candidates = GetLegacyLevelWeights(
            Math.Clamp(state.GetHighestLevel(slot, age), 1, LegacyMaxLevel), age, maximumLevel);
        // At age 1 with highest level 50 and cap 98, level 50 weighs 0.25 and levels 52 to 60
        // weigh 1 each, 9.25 in all. A roll of 0.5 makes the target 4.625, which the running sum
        // first passes at level 56.
        double target = candidates.Sum(candidate => candidate.Weight) * ClampRoll(roll), sum = 0;
        level = 0;
        foreach (var candidate in candidates)
        {
            // Set before the test, so a target that rounding puts past the sum takes the last
            // level. An empty list leaves 0, which fails.
            level = candidate.Level;
            sum += candidate.Weight;
            if (target < sum) break;
        }
        return level > 0;
    }

    /// <summary>Raises the item's level, and failing that its age, until it beats the one that is worn.</summary>
    public void EnsureLegacyUpgradeOverCurrentFromTicket(
        ForgeEquipmentInstance candidate, ForgeEquipmentInstance? current, ForgeSlotRollRule slotRule, ForgeRollTicket ticket)
    {
        if (current is null) return;
        int cap = GetTicketEquipmentLevelCap(ticket, candidate.slot);
        while (candidate.level < cap && candidate.preciseMainStat <= current.preciseMainStat
            && Tables.TryGetEquipment(candidate.itemId, out var row))
        {
            // The level must rise first, because applying the row computes the stats from it.
            candidate.level++;
            ApplyTableEquipmentData(candidate, row, slotRule);
        }

        int nextAge = candidate.age + 1;
        // Only one age is tried, and only if this forge level can roll it. The item keeps its
        // raised level, and its affixes are drawn again because the new row has its own affix
        // count.
        if (candidate.preciseMainStat > current.preciseMainStat || nextAge > ForgeSaveData.AgeCount
            || !(Tables.GetAgeWeights(candidate.forgeIndex)[nextAge - 1] > 0)
            || !Tables.TryResolveEquipment(nextAge, candidate.slot, ticket.variantRoll, out var nextRow)) return;
        ApplyTableEquipmentData(candidate, nextRow, slotRule);
        candidate.SetAffixes(RollStructuredAffixes(nextRow.affixCount, AffixRolls.Of(ticket)));
    }

    private static List<(int Level, double Weight)> GetLegacyLevelWeights(int anchor, int age, int cap)
    {
        var (lowest, highest) = age switch { <= 1 => (0, 10), <= 7 => (-age, Math.Max(2, 10 - age)), _ => (-8, 2) };
        // Within 18 levels of the cap, rises lose weight, the larger ones more. At 9 levels below,
        // headroom is 0.5: the largest offset keeps about 0.71 of its weight and one half as large
        // about 0.84.
        double headroom = Math.Clamp((cap - anchor) / 18.0, 0, 1);
        var weights = new List<(int, double)>();
        for (int offset = lowest; offset <= highest; offset++)
        {
            int level = anchor + offset;
            // At age 1 a rise of one level is left out, except where it lands on the cap and is
            // the only rise left.
            if (level < 1 || level > cap || (age == 1 && offset == 1 && level != cap)) continue;
            double weight = age >= 8 ? LegacyHighAgeWeights[age - 8][offset + 8] : age == 1 && offset == 0 ? 0.25 : 1;
            if (offset > 0) weight *= Math.Pow(Math.Sqrt(headroom), (double)offset / highest);
            if (weight > 0) weights.Add((level, weight));
        }
        return weights;
    }

    /// <summary>A guaranteed upgrade falls on a slot in which something is worn.</summary>
    private static EquipmentSlot RollLegacySlot(ForgeSaveData state, double roll, bool guaranteed) =>
        guaranteed && state.equipped.Count > 0
            ? state.equipped[IndexFromRoll(roll, state.equipped.Count)].slot
            : (EquipmentSlot)IndexFromRoll(roll, ForgeSaveData.EquipmentSlotCount);

    private double[] GetLegacyAgeWeights(int forgeIndex, bool b_applyPity)
    {
        double[] weights = Tables.GetAgeWeights(forgeIndex);
        if (!b_applyPity) return weights;
        double total = weights.Sum() + LegacyPityBoost;
        // The boost goes to the highest age that can be rolled at all, so at least one weight must
        // be positive. If the weights sum to 1 and that age has 0.05, it ends at 0.30 / 1.25 =
        // 0.24.
        weights[Array.FindLastIndex(weights, weight => weight > 0)] += LegacyPityBoost;
        return Array.ConvertAll(weights, weight => weight / total);
    }
}
