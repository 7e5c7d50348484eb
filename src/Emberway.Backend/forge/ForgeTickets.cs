namespace Emberway.Backend.Forge;

using Emberway.Rules.Forge;
using Emberway.Rules.Forge.Tables;
using Emberway.Rules.Forge.Wire;

/// <summary>Issues an account's roll tickets and sees that they are spent in order.</summary>
public static class ForgeTickets
{
    /// <summary>Adds tickets for the current forge level, with the account's research drawn into them.</summary>
    /// <returns>How many there was room for.</returns>
    public static int Issue(Smithy forge, int wanted)
    {
        var state = forge.State;
        if (state.rollTickets.Count + wanted > ForgeProtocol.ServerRollTicketCapacity) DropSuperseded(state.rollTickets);
        int count = Math.Min(wanted, ForgeProtocol.ServerRollTicketCapacity - state.rollTickets.Count);
        if (count <= 0) return 0;

        string batchId = forge.NextId();
        List<int> caps = [.. Enum.GetValues<EquipmentSlot>().Select(forge.Tech.GetEquipmentLevelCap)];
        for (int i = 0; i < count; i++) state.rollTickets.Add(Draw(forge, batchId, caps));
        return count;
    }

    /// <summary>
    /// A player sees the tickets in advance, so picking among them must not pay. The only ones that may be passed over
    /// are rewards, which are spent at any time, and the rest of a lower forge level, which are then void.
    /// </summary>
    /// <returns>The first operation that is out of turn, if any.</returns>
    public static ForgePendingOperation? VoidPassedOver(ForgeSaveData state, List<ForgePendingOperation> operations)
    {
        var queue = state.rollTickets.FindAll(ticket => !ticket.IsFirstPayReward);
        foreach (var operation in operations)
        {
            int place = queue.FindIndex(ticket => ticket.IsAt(operation.ticketEpoch, operation.rollSeq));
            if (place > 0 && queue[place - 1].forgeIndex >= queue[place].forgeIndex) return operation;
            foreach (var passed in queue.Take(place)) state.rollTickets.Remove(passed);
            queue.RemoveRange(0, place + 1);
        }
        return null;
    }

    private static ForgeRollTicket Draw(Smithy forge, string batchId, List<int> caps) => new()
    {
        ticketEpoch = forge.State.ticketEpoch,
        batchId = batchId,
        rollSeq = forge.State.nextRollSeq++,
        forgeIndex = forge.State.forgeIndex,
        configVersion = ForgeCatalog.ConfigVersion,
        rollRuleVersion = ForgeRollTicket.CurrentRuleVersion,
        instanceId = forge.NextId(),
        slotRoll = forge.Next01(),
        ageRoll = forge.Next01(),
        levelRoll = forge.Next01(),
        variantRoll = forge.Next01(),
        affixRollA = forge.Next01(),
        affixRollB = forge.Next01(),
        affixValueRollA = forge.Next01(),
        affixValueRollB = forge.Next01(),
        equipmentLevelCaps = caps,
        hammerCost = forge.Tech.IsFreeForge(forge.Next01()) ? 0 : 1,
    };

    /// <summary>
    /// While an item waits, the game cannot retire its level, though it has long dropped that level's other tickets.
    /// Without room it would ask for the next level's without end. Two batches of the lower levels can still be in use:
    /// the one at the head, which holds the waiting item's ticket, and the first of the highest of them, which a batch
    /// that the game began before it heard of the newest level forges from.
    /// </summary>
    private static void DropSuperseded(List<ForgeRollTicket> queue)
    {
        int newest = queue.Select(ticket => ticket.IsFirstPayReward ? 0 : ticket.forgeIndex).DefaultIfEmpty().Max();
        var lower = queue.FindAll(ticket => !ticket.IsFirstPayReward && ticket.forgeIndex < newest);
        if (lower.Count == 0) return;
        int highestLower = lower.Max(ticket => ticket.forgeIndex);
        var kept = lower.Take(ForgeSaveData.MaxBatchCount)
            .Concat(lower.Where(ticket => ticket.forgeIndex == highestLower).Take(ForgeSaveData.MaxBatchCount))
            .ToHashSet();
        queue.RemoveAll(lower.Where(ticket => !kept.Contains(ticket)).ToHashSet().Contains);
    }
}
