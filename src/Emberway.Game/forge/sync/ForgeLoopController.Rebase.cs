namespace Emberway.Game.Forge;

using Emberway.Game.Progression.Tasks;
using Emberway.Rules.Data;
using Emberway.Rules.Forge;
using Emberway.Rules.Forge.Wire;

// A reply's state lacks whatever the player did while the request was away. That is done again on top of it: the
// journal's operations, then the presented batch or the item that waits.
public sealed partial class ForgeLoopController
{
    /// <returns>False when the local work no longer fits; the server's state is then taken as it came.</returns>
    private bool ApplyBatchServerEnvelope(ForgeServerEnvelope envelope)
    {
        var (serverState, outcome) = (envelope.state!, envelope.outcome!);
        ObserveDeferredUpgrade(envelope);
        serverState.Repair(Tables);

        int hammers = MainLoopTaskProgress.AdjustServerBalanceForPendingClaims(ItemIds.Hammer, outcome.hammerCount);
        var replay = new ForgeReplay(service, serverState.Clone(), outcome.goldCount, hammers);
        bool applied = TryReplayLocalWork(replay, out var rebasedTicket);
        if (applied)
        {
            if (SupportsConcurrentForgeUpgrades) ReconcileUnusedRollTickets(replay.State, serverState.rollTickets);
            (State, pendingRollTicket) = (replay.State, rebasedTicket);
        }
        else
        {
            CancelAutoForgeBatchPresentation();
            (State, pendingRollTicket) = (serverState, null);
        }

        ApplyJournaledChoices();
        pendingForgeGoldDelta = applied ? Math.Max(0, replay.Gold - outcome.goldDebt - outcome.goldCount) : 0;
        pendingForgeHammerDelta = applied ? replay.Hammers - hammers : 0;
        SetServerBalances(outcome);
        RefreshLivePlayerStats();
        RestoreWaitingItem();
        return applied;
    }

    /// <summary>Takes the server's state and balances, and gives up the pending item and the batch.</summary>
    /// <param name="reason">Why the game's own work cannot be laid over the server's state, for the log.</param>
    private void ApplyRejectedForgeSyncEnvelope(ForgeServerEnvelope envelope, bool b_subtractDebt, string reason)
    {
        if (PendingEquipment is not null) LogWaitingItemGivenUp(pendingRollTicket, reason);
        CancelAutoForgeBatchPresentation();
        (pendingForgeGoldDelta, pendingForgeHammerDelta) = (0, 0);
        (State, pendingRollTicket) = (envelope.state!, null);
        State.Repair(Tables);
        ObserveDeferredUpgrade(envelope);
        ApplyJournaledChoices();
        SetContinuousForgeInternal(false);
        SetServerBalances(envelope.outcome, b_subtractDebt);
        RefreshLivePlayerStats();
        RestoreWaitingItem();
    }

    /// <summary>Keeps the upgrade steps and the settings that the server has yet to confirm.</summary>
    private void ApplyJournaledChoices()
    {
        operationJournal?.ApplyUpgradeProgress(State);
        operationJournal?.PendingAutoSettings?.ApplyTo(State);
        KeepUnconfirmedAutoSell();
    }

    private bool TryReplayLocalWork(ForgeReplay replay, out ForgeRollTicket? rebasedTicket)
    {
        rebasedTicket = null;
        var operations = Journal.Snapshot();
        int next = 0;
        while (next < operations.Count && !IsPresentedAutoForgeGroup(operations[next].forgeGroupId))
        {
            if (!ForgeOperationGroups.TryGetCompleteForgeOperationGroup(operations, next, out var group)
                || !replay.ReplayPendingOperationGroup(group))
            {
                var failed = replay.FailedOperation ?? operations[next];
                Log.Warning($"[Forge][Sync] Cannot replay opSeq={failed.opSeq}; "
                    + $"ticket={failed.ticketEpoch}:{failed.rollSeq} is invalid. error={replay.Error}");
                if (PendingEquipment is not null) LogWaitingItemGivenUp(pendingRollTicket, replay.Error);
                b_batchSyncRequested = true;
                SetContinuousForgeInternal(false);
                return false;
            }
            next += group.Count;
        }

        if (HasUnresolvedAutoForgeBatch || next < operations.Count)
            return ReplayPresentedAutoForgeBatch(replay, operations[next..], out rebasedTicket);
        if (PendingEquipment is null) return true;
        if (pendingRollTicket?.ticketEpoch != replay.State.ticketEpoch)
        {
            LogWaitingItemGivenUp(pendingRollTicket, pendingRollTicket is null ? "no_ticket" : ForgeErrors.TicketEpochChanged);
            return true;
        }

        rebasedTicket = replay.TakeTicket(ForgePendingOperation.For(pendingRollTicket));
        if (rebasedTicket is not null && replay.Forge(rebasedTicket) is { } item && TryRestorePendingItem(replay.State, item))
            return true;
        LogWaitingItemGivenUp(pendingRollTicket, replay.Error);
        return false;
    }

    /// <summary>The player has seen the item that waited, so its loss is told, with its ticket and why.</summary>
    private void LogWaitingItemGivenUp(ForgeRollTicket? ticket, string reason) => Log.Warning(
        $"[Forge][Sync] Gave up the waiting item {PendingEquipment?.instanceId} of ticket="
        + $"{(ticket is null ? "none" : $"{ticket.ticketEpoch}:{ticket.rollSeq}")}. "
        + $"reason={(reason == "" ? "swap_not_restorable" : reason)}");

    /// <param name="operations">What the journal holds of the batch: one operation for each resolved entry.</param>
    private bool ReplayPresentedAutoForgeBatch(
        ForgeReplay replay, List<ForgePendingOperation> operations, out ForgeRollTicket? rebasedTicket)
    {
        rebasedTicket = null;
        var rebuilt = new List<(ForgeRollTicket Ticket, ForgeEquipmentInstance Item)>();
        foreach (var entry in list_autoBatchEntries)
        {
            if (replay.TakeTicket(ForgePendingOperation.For(entry.ticket)) is not { } ticket
                || replay.Forge(ticket) is not { } item)
            {
                Log.Warning($"[Forge][Sync] Gave up the shown batch; the reply cannot give back the item "
                    + $"{entry.equipment.instanceId} of ticket={entry.ticket.ticketEpoch}:{entry.ticket.rollSeq}. "
                    + $"reason={replay.Error}");
                return false;
            }
            rebuilt.Add((ticket, item));
        }

        int resolved = list_autoBatchEntries.Count(entry => entry.b_resolved);
        if (operations.Count != resolved) return false;
        foreach (var (operation, (ticket, item)) in operations.Zip(rebuilt))
            if (!operation.Spends(ticket) || !replay.ApplyReplayedForgeResolution(operation, item)) return false;

        // The batch is paused on an item. Without its ticket, that item could be neither equipped nor sold.
        if (pendingRollTicket is not null)
        {
            if (resolved == rebuilt.Count || !rebuilt[resolved].Ticket.IsAt(pendingRollTicket))
            {
                LogWaitingItemGivenUp(pendingRollTicket, ForgeErrors.TicketOrderChanged);
                return false;
            }
            if (!TryRestorePendingItem(replay.State, rebuilt[resolved].Item.Clone()))
            {
                LogWaitingItemGivenUp(pendingRollTicket, "");
                return false;
            }
            rebasedTicket = rebuilt[resolved].Ticket;
        }

        foreach (var (entry, (ticket, item)) in list_autoBatchEntries.Zip(rebuilt))
            (entry.ticket, entry.equipment) = (ticket, item);
        return true;
    }

    /// <summary>Leaves the forged item waiting in the target or, if the player had swapped it in, swaps it in again.</summary>
    private bool TryRestorePendingItem(ForgeSaveData target, ForgeEquipmentInstance forged)
    {
        if (PendingEquipment is not { } waiting) return false;
        target.pendingEquipment = forged;
        return waiting.instanceId == forged.instanceId
            || (State.GetEquipped(waiting.slot)?.instanceId == forged.instanceId
                && target.GetEquipped(waiting.slot)?.instanceId == waiting.instanceId
                && service.EquipPending(target, out _) == ForgeOperationStatus.Success);
    }
}
