namespace Emberway.Game.Forge;

using Emberway.Rules.Forge;
using Emberway.Rules.Forge.Rolls;

// The item that waits for the player is no operation yet, so the journal only notes its ticket. A restart forges it again
// from that ticket, with the same hammer spent, and puts it on again if the player had.
public sealed partial class ForgeLoopController
{
    /// <summary>The first consistent state of this run has yet to get back the item that waited at the last stop.</summary>
    private bool b_waitingItemRestorable;

    /// <summary>Notes in the journal what waits now. Nothing is noted before the last run's item is back.</summary>
    private void KeepWaitingItem()
    {
        if (!UsesServerAuthority || b_waitingItemRestorable || !b_cloudStateReady) return;
        // A reward of the first purchase is shown alone, and waits as a forged item does.
        bool single = pendingRollTicket is { } ticket && PendingEquipment is not null
            && (FindAutoBatchEntry(ticket) is null || IsShowingFirstPayRewards);
        Journal.KeepWaitingItem(single ? pendingRollTicket : null,
            swappedIn: single && PendingEquipment!.instanceId != pendingRollTicket!.instanceId);
    }

    /// <summary>The ticket whose item waited at the last stop, while the item is still to be forged again.</summary>
    private ForgeRollTicket? RestorableWaitingTicket(ForgeSaveData target) =>
        b_waitingItemRestorable && operationJournal?.WaitingItem is { } waiting
            ? target.rollTickets.Find(ticket => ticket.IsAt(waiting.ticketEpoch, waiting.rollSeq))
            : null;

    /// <summary>
    /// The lobby closes while an item waits, as for a fight of the boss: the next lobby forges the item again from the
    /// journal's note and pays its hammer then, as a restart does. The balance, which outlives the lobby, gives the hammer
    /// back now, or it would pay for the one item twice.
    /// </summary>
    private void ReturnWaitingItemHammer()
    {
        if (!UsesServerAuthority || !BalancesOutliveLobby || b_waitingItemRestorable || PendingEquipment is null
            || pendingRollTicket is not { } ticket || operationJournal?.WaitingItem?.Spends(ticket) != true) return;
        ApplyUnconfirmedChange(0, ForgeService.HammerCostOf(ticket));
    }

    /// <summary>Once in a run, on a state that holds everything journaled: forges the item that waited again.</summary>
    private void RestoreWaitingItem()
    {
        if (!b_waitingItemRestorable) return;
        b_waitingItemRestorable = false;
        if (Journal.WaitingItem is { } waiting && PendingEquipment is null && !HasUnresolvedAutoForgeBatch)
        {
            int hammers = CurrentHammers;
            var replay = new ForgeReplay(service, State.Clone(), CurrentGold, hammers);
            var ticket = replay.TakeTicket(waiting);
            var item = ticket is null ? null : replay.Forge(ticket);
            replay.State.pendingEquipment = item;
            bool swappedIn = Journal.WaitingItemSwappedIn;
            if (item is not null && (!swappedIn || service.EquipPending(replay.State, out _) == ForgeOperationStatus.Success))
            {
                (State, pendingRollTicket) = (replay.State, ticket);
                ApplyUnconfirmedChange(0, replay.Hammers - hammers);
                RefreshForgeCurrencyDependency();
                RefreshLivePlayerStats();
                Log.Info($"[Forge] The item of ticket {waiting.ticketEpoch}:{waiting.rollSeq} waits again"
                    + (swappedIn ? ", put on." : "."));
            }
            else
            {
                Log.Warning($"[Forge] The item that waited on ticket {waiting.ticketEpoch}:{waiting.rollSeq} "
                    + $"cannot be forged again ({replay.Error}); its hammer stays unspent.");
            }
        }
        KeepWaitingItem();
    }
}
