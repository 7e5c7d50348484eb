/*
 * Settles what becomes of a forged item: it is worn, sold or measured against the one in its slot.
 * EquipPending and SellPending repair the state, then refill or empty its single waiting place,
 * which must be free before the next forge. EquipBest works on the worn items alone and refuses
 * while something waits. Compare builds the figures that the forge methods return with each new
 * item, and an auto-sale takes its price from CalculateSellPrice.
 */
using System.Diagnostics.CodeAnalysis;

namespace Emberway.Rules.Forge.Rolls;

using Emberway.Rules.Forge.Wire;
using static Emberway.Rules.Forge.ForgeOperationStatus;

public sealed partial class ForgeService
{
    /// <summary>Wears the waiting item. The one that it displaces waits in its place.</summary>
    public ForgeOperationStatus EquipPending(ForgeSaveData? state, out ForgeEquipmentInstance? displaced)
    {
        displaced = null;
        state?.Repair(Tables);
        if (state?.pendingEquipment is not { } item) return NoPendingEquipment;

        // The worn item leaves the list before the new one joins it, so the slot does not end up
        // with both. As the displaced item now waits, a second call swaps them back; an empty slot
        // leaves nothing waiting.
        displaced = state.GetEquipped(item.slot);
        if (displaced is not null) state.equipped.Remove(displaced);
        state.equipped.Add(item);
        state.pendingEquipment = displaced;
        return Success;
    }

    /// <param name="statedSellBonusPoints">The share of the price that a journaled sale states it was priced with.</param>
    public ForgeOperationStatus SellPending(ForgeSaveData? state, bool confirmHighRarity, out long goldEarned,
        int statedSellBonusPoints = ForgePendingOperation.UnstatedSellBonusPoints)
    {
        goldEarned = 0;
        state?.Repair(Tables);
        if (state?.pendingEquipment is not { } item) return NoPendingEquipment;
        // An empty slot gives a null age, which makes the comparison false. So worn age 3 against
        // waiting age 4 needs consent, while 4 against 4 or a bare slot sells.
        if (!confirmHighRarity && state.GetEquipped(item.slot)?.age < item.age) return RareSellConfirmationRequired;

        int points = context.ResolveSellBonusPoints(statedSellBonusPoints, SellBonusPoints);
        goldEarned = ForgeFormula.CalculateEquipmentSellPriceAt(item.age, item.level, points, state.hasGoldBlessing);
        state.pendingEquipment = null;
        return Success;
    }

    /// <summary>Keeps in each slot the worn item with the highest main stat, and describes the result.</summary>
    public static ForgeOperationStatus EquipBest(ForgeSaveData state, bool confirmWeaponChange, out ForgeServerOutcome outcome)
    {
        outcome = new ForgeServerOutcome();
        if (state.pendingEquipment is not null) return PendingEquipmentUnresolved;

        // The sort is stable and MaxBy keeps the first of equals, so a tie goes to the item that
        // stood earlier in the list. The others leave the state without being sold.
        var best = state.equipped
            .OrderBy(item => item.slot)
            .GroupBy(item => item.slot, (_, items) => items.MaxBy(item => item.preciseMainStat)!)
            .ToList();
        // Null means that no weapon is worn; the outcome reports it as -1.
        var from = state.GetEquipped(EquipmentSlot.Weapon)?.weaponArchetype;
        var to = best.Find(item => item.slot == EquipmentSlot.Weapon)?.weaponArchetype;
        // Refused before the list is replaced, so the caller can ask the player and call again.
        if (from != to && !confirmWeaponChange) return WeaponChangeConfirmationRequired;

        state.equipped = best;
        outcome = ForgeServerOutcome.Succeeded(ForgeActions.EquipBest);
        (outcome.equippedCount, outcome.weaponFrom, outcome.weaponTo) = (best.Count, (int?)from ?? -1, (int?)to ?? -1);
        return Success;
    }

    public long CalculateSellPrice(ForgeEquipmentInstance? equipment, bool b_hasGoldBlessing) => equipment is null ? 0
        : ForgeFormula.CalculateEquipmentSellPriceAt(equipment.age, equipment.level, SellBonusPoints, b_hasGoldBlessing);

    /// <summary>Research's share of a sale's price now, in basis points, which a journaled sale states.</summary>
    public int SellBonusPoints => context.Tech.GetSellBonusPoints();

    [return: NotNullIfNotNull(nameof(candidate))]
    public static ForgeEquipmentComparison? Compare(ForgeEquipmentInstance? candidate, ForgeEquipmentInstance? equipped)
    {
        if (candidate is null) return null;
        // A missing list counts as empty, so against a bare slot all the candidate's affixes are
        // gained. Ids 3 and 7 against 7 and 9 give 3 added and 9 removed.
        List<int> gained = candidate.affixIds ?? [], lost = equipped?.affixIds ?? [];
        return new ForgeEquipmentComparison(
            candidate,
            equipped,
            MainStatDelta: candidate.preciseMainStat - (equipped?.preciseMainStat ?? 0),
            TotalPowerDelta: GetEquipmentTotalValue(candidate) - GetEquipmentTotalValue(equipped),
            IsWeaponArchetypeChanged: ResolveRangeChange(candidate, equipped) != WeaponRangeChange.None,
            ResolveRangeChange(candidate, equipped),
            AddedAffixIds: [.. gained.Except(lost).Order()],
            RemovedAffixIds: [.. lost.Except(gained).Order()]);
    }

    /// <summary>
    /// The pattern does not match null, so an empty slot is worth 0.
    /// </summary>
    public static double GetEquipmentTotalValue(ForgeEquipmentInstance? equipment) =>
        equipment?.GetStats() is var (attack, health) ? attack + health : 0;

    public static WeaponRangeChange ResolveRangeChange(ForgeEquipmentInstance candidate, ForgeEquipmentInstance? equipped)
    {
        if (equipped is null || candidate.slot != EquipmentSlot.Weapon) return WeaponRangeChange.None;
        // Ranged against a worn Shield gives 2 - 1 = 1, hence Longer. Archetypes of equal rank
        // give None, and Compare then reports no archetype change.
        int change = GetRangeRank(candidate.weaponArchetype) - GetRangeRank(equipped.weaponArchetype);
        return change > 0 ? WeaponRangeChange.Longer : change < 0 ? WeaponRangeChange.Shorter : WeaponRangeChange.None;
    }

    public static int GetRangeRank(WeaponArchetype archetype) =>
        archetype switch { WeaponArchetype.Ranged => 2, WeaponArchetype.Shield => 1, _ => 0 };
}
