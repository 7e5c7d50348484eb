namespace Emberway.Game.Forge;

using Emberway.Rules.Forge;
using Emberway.Rules.Forge.Wire;

// The queue of roll tickets lies in the state. Tickets are spent oldest first, and asked for before they run out.
public sealed partial class ForgeLoopController
{
    private bool CanRefillRollTickets => State.rollTickets.Count < ForgeProtocol.RollTicketRefillThreshold;

    /// <summary>The level has risen on the server, and none of the queued tickets has its odds yet.</summary>
    private bool NeedsCurrentLevelTickets => SupportsConcurrentForgeUpgrades && State.rollTickets.Count > 0
        && State.rollTickets.Count + (pendingRollTicket is null ? 0 : 1) < ForgeProtocol.ServerRollTicketCapacity
        && CountCurrentLevelTickets(State, ConfirmedTicketForgeIndex) == 0;

    /// <summary>The level for which the server issues tickets; the state's own may be running ahead of it.</summary>
    private int ConfirmedTicketForgeIndex => operationJournal?.ConfirmedUpgrade?.forgeIndex ?? State.forgeIndex;

    private static int CountCurrentLevelTickets(ForgeSaveData state, int forgeIndex)
    {
        int count = 0;
        foreach (var ticket in state.rollTickets)
            if (ticket.forgeIndex >= forgeIndex) count++;
        return count;
    }

    private ForgeRollTicket TakeNextRollTicket()
    {
        var ticket = State.rollTickets[0];
        State.rollTickets.RemoveAt(0);
        return ticket;
    }

    private int GetNeededTicketCount()
    {
        bool endsLevel = requestedBarrier is { Action: ForgeActions.UpgradeComplete or ForgeActions.UpgradeAccelerate } barrier
            && GetNextForgeUpgradeRule()?.IsLastTier(barrier.Tier) == true;
        int held = endsLevel ? 0 : CountCurrentLevelTickets(State, ConfirmedTicketForgeIndex);
        return Math.Max(0, ForgeProtocol.RollTicketTargetCount - held);
    }

    /// <summary>
    /// The level below which no rolled ticket is in use here: not pending, not in the batch, not in the queue. A reward keeps
    /// the level that it was granted at, but no retirement drops it, so it holds none back: if it did, the server would keep
    /// a passed level's tickets ahead of those in use, and keep those rather than these when its queue is full.
    /// </summary>
    private int GetSafeTicketRetirementIndex(int confirmedForgeIndex) => State.rollTickets
        .Concat(list_autoBatchEntries.Select(entry => entry.ticket))
        .Append(pendingRollTicket)
        .OfType<ForgeRollTicket>()
        .Where(ticket => !ticket.IsFirstPayReward)
        .Select(ticket => ticket.forgeIndex)
        .Append(confirmedForgeIndex)
        .Min();

    /// <summary>Drops the tickets of lower levels, but only once there are better ones to forge with.</summary>
    /// <param name="issued">
    /// The server's queue, if the target has been played on since. A better ticket counts even when it is spent: the server
    /// voids the ones that it passed over, so they must not come back here.
    /// </param>
    private void ReconcileUnusedRollTickets(ForgeSaveData target, List<ForgeRollTicket>? issued = null)
    {
        if (!b_concurrentForgeUpgradesSupported) return;
        int requested = operationJournal?.OutstandingRequest?.retireTicketsBeforeForgeIndex ?? 0;
        int highest = (issued ?? target.rollTickets).Select(ticket => ticket.forgeIndex).DefaultIfEmpty().Max();
        // The item that waited at the last stop is forged again from its ticket once the journal is through: the server
        // keeps that ticket, and so must the game until then.
        int retireBefore = Math.Max(requested, Math.Min(ConfirmedTicketForgeIndex, highest));
        target.RetireTicketsBefore(retireBefore, except: RestorableWaitingTicket(target));
    }

    /// <summary>
    /// Brings the journal and the freshly loaded state together. Operations left over must be synced before any new.
    /// </summary>
    private void MergeTicketState(ForgeServerEnvelope envelope)
    {
        b_concurrentForgeUpgradesSupported = envelope.ticketProtocolVersion > 0;
        ObserveDeferredUpgrade(envelope);
        Journal.ApplyUpgradeProgress(State);
        Journal.RemoveAcknowledged(State.ackedOpSeq);
        Journal.EnsureSequenceAfter(State.ackedOpSeq);
        ReconcileUnusedRollTickets(State);
        b_journalRecoveryPending = Journal.PendingCount > 0;
        RefreshForgeCurrencyDependency();
    }
}
