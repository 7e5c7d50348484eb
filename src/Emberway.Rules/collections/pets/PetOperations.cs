/*
 * Dispatches an operation by type to a handler that recomputes the claimed outcome from the state
 * and tables, and passes research on to TechOperations. Each pet handler finishes its checks
 * before its first write, and where it spends, TrySpend is the last step that can refuse. An egg
 * goes from ticket to can in Craft, into a slot in StartHatch, and becomes pets in Reveal, with
 * SkipHatch optionally ending the wait. An authoritative context decides times by its own tables
 * and clock; otherwise the times in the operation are taken over. A hatching egg and its slot name
 * each other, and both sides must change together.
 */
namespace Emberway.Rules.Collections.Pets;

using Emberway.Rules.Collections.Tech;

/// <summary>
/// Applies one journaled operation to a pet state and research. The server runs it on every operation that it receives,
/// and the game on every operation that it replays over a snapshot. A refusal leaves the state as it was.
/// </summary>
public static class PetOperations
{
    /// <returns>An error code of <see cref="PetErrors"/>, or null when the operation was applied.</returns>
    public static string? Apply(IPetContext context, PetCollectionState state, TechResearchState tech,
        PetCollectionPendingOperation operation) => operation.operationType switch
        {
            PetCollectionOperationType.Craft => Craft(context, state, operation),
            PetCollectionOperationType.Equip => Equip(context, state, operation),
            PetCollectionOperationType.StartHatch => StartHatch(context, state, operation),
            PetCollectionOperationType.Feed => Feed(context, state, operation),
            PetCollectionOperationType.SkipHatch => SkipHatch(context, state, operation),
            PetCollectionOperationType.Reveal => Reveal(context, state, operation),
            _ when operation.IsResearch => TechOperations.Apply(context, tech, operation),
            _ => PetErrors.InvalidOperation,
        };

    /// <summary>
    /// Works in two passes over the same tickets: the first only checks, on local copies of level
    /// and progress, and the second repeats the walk and writes.
    /// </summary>
    private static string? Craft(IPetContext context, PetCollectionState state, PetCollectionPendingOperation operation)
    {
        var catalog = context.Pets;
        int count = operation.drawCount;
        // All three lists must match the draw count, because the loop below indexes them with the
        // same i.
        if (count is not (1 or 5) || operation.rollTickets.Count != count || operation.resultCanInstanceIDs.Count != count
            || operation.resultQualities.Count != count)
            return PetErrors.InvalidDrawCount;
        if (operation.ticketEpoch != state.ticketEpoch) return PetErrors.TicketEpochChanged;
        if (state.rollTickets.Count < count) return PetErrors.TicketOrderChanged;

        // Each draw may raise the level that the next ticket is resolved at. With drawsToNext 3
        // and progress 2, the first draw of five reaches the next level with progress 0, so the
        // second ticket already uses that level's weights.
        var (level, progress) = (state.captureLevel, state.captureProgress);
        for (int i = 0; i < count; i++)
        {
            var ticket = state.rollTickets[i];
            if (!ticket.IsSameAs(operation.rollTickets[i])) return PetErrors.TicketOrderChanged;
            if (!PetRules.TryResolveQuality(catalog, ticket, state.ticketEpoch, level, out int quality)
                || quality != operation.resultQualities[i])
                return PetErrors.ResultQualityMismatch;
            // An id that is already owned is refused, as the write below would overwrite that egg.
            if (ticket.CanInstanceID != operation.resultCanInstanceIDs[i] || state.cans.ContainsKey(ticket.CanInstanceID))
                return PetErrors.ResultCanIdMismatch;
            (level, progress) = PetRules.AdvanceCaptureProgress(catalog, level, progress);
        }

        int cost = PetRules.GetCraftCost(catalog, context.Tech, count);
        // Nothing after the spend may refuse, or the items would be gone without eggs.
        if (!context.TrySpend(catalog.CaptureItemID, cost)) return PetErrors.InsufficientCaptureItems;

        foreach (var ticket in state.rollTickets.GetRange(0, count))
        {
            // The result needs no check: the first pass resolved this ticket at the same epoch and
            // level.
            PetRules.TryResolveQuality(catalog, ticket, state.ticketEpoch, state.captureLevel, out int quality);
            state.cans[ticket.CanInstanceID] = new CanRecord
            {
                quality = quality,
                petRoll = ticket.petRoll,
                revealVersion = ticket.revealVersion,
                bonusRoll = ticket.bonusRoll,
                bonusPetRoll = ticket.bonusPetRoll,
            };
            (state.captureLevel, state.captureProgress) =
                PetRules.AdvanceCaptureProgress(catalog, state.captureLevel, state.captureProgress);
        }
        // Used tickets leave from the front, so the next craft must begin with the ticket that
        // followed them.
        state.rollTickets.RemoveRange(0, count);
        return null;
    }

    private static string? Equip(IPetContext context, PetCollectionState state, PetCollectionPendingOperation operation)
    {
        var slots = operation.equippedPetInstanceIDs;
        // A longer list is accepted, but only the first EquipSlotCount entries are checked and
        // stored.
        if (slots.Count < PetCatalog.EquipSlotCount) return PetErrors.InvalidEquip;

        var seen = new HashSet<string>(StringComparer.Ordinal);
        for (int slot = 0; slot < PetCatalog.EquipSlotCount; slot++)
        {
            string id = slots[slot] ?? "";
            // An empty entry passes in any slot, even a closed one. A filled one must be an owned
            // pet, not named in an earlier slot, and lie below the open count: with two open
            // slots, a pet at index 2 is refused.
            if (id != "" && (!state.pets.ContainsKey(id) || !seen.Add(id) || slot >= context.OpenEquipSlotCount))
                return PetErrors.InvalidEquip;
        }
        state.equipped = [.. slots.Take(PetCatalog.EquipSlotCount).Select(id => id ?? "")];
        return null;
    }

    private static string? StartHatch(IPetContext context, PetCollectionState state, PetCollectionPendingOperation operation)
    {
        // A negative hatchSlotIndex marks an egg that is in no slot.
        if (!state.cans.TryGetValue(operation.canInstanceID, out var can) || can.hatchSlotIndex >= 0) return PetErrors.InvalidHatchCan;
        int slot = operation.hatchSlotIndex;
        if (slot < 0 || slot >= state.openHatchSlotCount || state.hatchSlots[slot] != "") return PetErrors.InvalidHatchSlot;

        if (context.IsAuthoritative)
        {
            int duration = PetRules.GetHatchDurationSeconds(context.Pets, context.Tech, can.quality);
            // The start is the operation's end minus its own duration, passed through StartOf; the
            // length comes from the tables. With end 10000 and duration 3600 the claimed start is
            // 6400; if StartOf returns that and the tables give 3000, the hatch ends at 9400.
            can.hatchEndUnixSeconds = context.StartOf(operation.provisionalEndUnixSeconds - operation.durationSeconds) + duration;
        }
        else
        {
            can.hatchEndUnixSeconds = operation.provisionalEndUnixSeconds;
        }
        // Both directions are set, since TryGetHatching accepts an egg only when its slot names it
        // back.
        can.hatchSlotIndex = slot;
        state.hatchSlots[slot] = operation.canInstanceID;
        return null;
    }

    private static string? Feed(IPetContext context, PetCollectionState state, PetCollectionPendingOperation operation)
    {
        // The expected level and experience tie the feed to the pet as it was when the operation
        // was made; a pet that has changed since is refused.
        if (!state.pets.TryGetValue(operation.targetPetInstanceID, out var target)
            || (target.level, target.experience) != (operation.expectedLevel, operation.expectedExperience))
            return PetErrors.InvalidFeedTarget;
        // The preview refuses the target itself, repeats, equipped or locked pets and eggs in a
        // slot, so the removals below leave no slot naming a missing pet or egg.
        if (!PetRules.TryPreviewUpgrade(context.Pets, state, operation.targetPetInstanceID, operation.materialPetInstanceIDs,
                operation.materialCanInstanceIDs, out var preview, out _))
            return PetErrors.InvalidFeedMaterial;
        // Surplus experience carries over: 30 held plus 90 from materials, at 100 to the next
        // level, must be claimed as one level up with 20 left, if the level after needs more than
        // 20.
        if ((preview.ResultLevel, preview.ResultExperience) != (operation.resultLevel, operation.resultExperience))
            return PetErrors.ResultFeedMismatch;

        foreach (string id in operation.materialPetInstanceIDs) state.pets.Remove(id);
        foreach (string id in operation.materialCanInstanceIDs) state.cans.Remove(id);
        (target.level, target.experience) = (preview.ResultLevel, preview.ResultExperience);
        return null;
    }

    private static string? SkipHatch(IPetContext context, PetCollectionState state, PetCollectionPendingOperation operation)
    {
        if (!TryGetHatching(state, operation.canInstanceID, out var can)) return PetErrors.InvalidHatchCan;
        var catalog = context.Pets;
        if (operation.currencyItemID != catalog.DiamondItemID || operation.quotedCost < 0) return PetErrors.InvalidSkipQuote;
        // The quote itself is charged, even when it is above the recomputed price, unless the time
        // is already up.
        int cost = operation.quotedCost;
        if (context.IsAuthoritative)
        {
            // A quote may be higher than the server's price, never lower: the game prices a hatch that the server has not
            // confirmed at its whole length, and its clock may run a little behind.
            long left = Math.Min(can.hatchEndUnixSeconds - context.Now, PetRules.GetHatchDurationSeconds(catalog, context.Tech, can.quality));
            // At 20 diamonds per hour, 5400 seconds left cost 30, if the minimum is not higher: a
            // quote of 30 passes and 29 is refused. With no time left the price is 0.
            if (operation.quotedCost < PetRules.GetSkipDiamondCost(catalog, left)) return PetErrors.InvalidSkipQuote;
            // An egg whose time is up, as one that another device skipped first, has nothing left to skip.
            if (left <= 0) cost = 0;
        }
        if (!context.TrySpend(catalog.DiamondItemID, cost)) return PetErrors.InsufficientDiamonds;
        // The minimum keeps a finished hatch from moving later: at 1000, an end of 5000 becomes
        // 1000 and an end of 900 stays. Reveal then accepts the egg at once.
        can.hatchEndUnixSeconds = context.IsAuthoritative
            ? Math.Min(can.hatchEndUnixSeconds, context.Now)
            : operation.provisionalEndUnixSeconds;
        return null;
    }

    private static string? Reveal(IPetContext context, PetCollectionState state, PetCollectionPendingOperation operation)
    {
        if (!TryGetHatching(state, operation.canInstanceID, out var can)) return PetErrors.InvalidHatchCan;
        if (can.revealVersion != PetCollectionRollTicket.CurrentRevealVersion) return PetErrors.ResultRevealMismatch;
        // Only the authoritative side checks the clock; a replay goes on without it.
        if (context.IsAuthoritative && can.hatchEndUnixSeconds > context.Now) return PetErrors.NotReady;
        // The outcome is rolled again from the rolls stored in the egg and must match in ids,
        // kinds and order. Ids derive from the egg's: egg "a" gives pet_a_0, and pet_a_1 with a
        // bonus.
        if (!PetRules.TryRollReveal(context.Pets, context.Tech, operation.canInstanceID, can, out var ids, out var kinds)
            || !ids.SequenceEqual(operation.resultPetInstanceIDs, StringComparer.Ordinal) || !kinds.SequenceEqual(operation.resultPetIDs)
            || ids.Any(state.pets.ContainsKey))
            return PetErrors.ResultRevealMismatch;

        return RevealInto(state, operation.canInstanceID, ids, kinds);
    }

    /// <summary>Turns a hatched egg into its pets. The ids must be new.</summary>
    public static string? RevealInto(PetCollectionState state, string canInstanceID, List<string> ids, List<int> kinds)
    {
        // The egg must exist and sit in a slot, and kinds must be as long as ids; none of this is
        // checked here, and a missing egg throws. The record is read first because its slot index
        // is needed to free the slot.
        var can = state.cans[canInstanceID];
        for (int i = 0; i < ids.Count; i++) state.pets[ids[i]] = new PetRecord { petID = kinds[i], level = 1 };
        state.hatchSlots[can.hatchSlotIndex] = "";
        state.cans.Remove(canInstanceID);
        return null;
    }

    /// <summary>An egg that sits in a hatch slot that names it, with a known end.</summary>
    public static bool TryGetHatching(PetCollectionState state, string canInstanceID, out CanRecord can) =>
        state.cans.TryGetValue(canInstanceID ?? "", out can!) && can.hatchSlotIndex is >= 0 and < PetCatalog.HatchSlotCount
        && state.hatchSlots[can.hatchSlotIndex] == canInstanceID && can.hatchEndUnixSeconds > 0;
}
