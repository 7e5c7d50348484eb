namespace Emberway.Rules.Forge;

using Emberway.Rules.Forge.Rolls;
using Emberway.Rules.Forge.Wire;

/// <summary>
/// Runs journaled operations on a state, carrying the balances along. The server settles a batch with it, and the game
/// lays its unconfirmed work over a server state. After a failure the state is half changed: give it a copy.
/// </summary>
public sealed class ForgeReplay(ForgeService service, ForgeSaveData state, long gold, int hammers)
{
    public ForgeSaveData State => state;
    public long Gold { get; private set; } = gold;
    public int Hammers { get; private set; } = hammers;

    /// <summary>How many items the replay has sold.</summary>
    public int Sold { get; private set; }

    /// <summary>Why the replay failed, as one of <see cref="ForgeErrors"/>.</summary>
    public string Error { get; private set; } = "";

    /// <summary>The operation on which <see cref="ReplayPendingOperationGroup"/> failed.</summary>
    public ForgePendingOperation? FailedOperation { get; private set; }

    /// <summary>All of a group's items are forged before the first is resolved, as they were when the batch was made.</summary>
    public bool ReplayPendingOperationGroup(IReadOnlyList<ForgePendingOperation> group)
    {
        var items = new List<ForgeEquipmentInstance>(group.Count);
        foreach (var operation in group)
        {
            FailedOperation = operation;
            if (TakeTicket(operation) is not { } ticket || Forge(ticket) is not { } item) return false;
            items.Add(item);
        }
        foreach (var (operation, item) in group.Zip(items))
        {
            FailedOperation = operation;
            if (!ApplyReplayedForgeResolution(operation, item)) return false;
        }
        FailedOperation = null;
        return true;
    }

    /// <summary>
    /// Takes the operation's ticket out of the queue, if it is there and is the one that the operation describes.
    /// </summary>
    public ForgeRollTicket? TakeTicket(ForgePendingOperation operation)
    {
        var ticket = state.FindAndRemoveTicket(operation.ticketEpoch, operation.rollSeq, operation.expectedInstanceId);
        Error = operation.ticketEpoch != state.ticketEpoch ? ForgeErrors.TicketEpochChanged
            : ticket is null ? state.rollTickets.Count == 0 ? ForgeErrors.TicketQueueEmpty : ForgeErrors.TicketOrderChanged
            : ticket.configVersion != operation.configVersion ? ForgeErrors.TicketConfigChanged
            : !operation.Spends(ticket) ? ForgeErrors.TicketInstanceChanged
            : "";
        return Error == "" ? ticket : null;
    }

    /// <summary>Pays for a ticket and gives its item, which is not left waiting in the state.</summary>
    public ForgeEquipmentInstance? Forge(ForgeRollTicket ticket)
    {
        var outcome = service.TryForgeFromTicket(state, Hammers, ticket);
        if (outcome.Status != ForgeOperationStatus.Success)
        {
            Fail(outcome.Status == ForgeOperationStatus.NotEnoughHammers
                ? ForgeErrors.NotEnoughHammers
                : ForgeErrors.TicketConfigChanged);
            return null;
        }
        Hammers += outcome.HammersChanged;
        state.pendingEquipment = null;
        return outcome.Equipment;
    }

    /// <summary>Does with a copy of the item what the operation says.</summary>
    public bool ApplyReplayedForgeResolution(ForgePendingOperation operation, ForgeEquipmentInstance item)
    {
        state.pendingEquipment = item.Clone();
        return operation.action switch
        {
            ForgeActions.Equip => Equip() is null || Fail(ForgeErrors.UnexpectedDisplacedEquipment),
            ForgeActions.EquipSell =>
                Equip() is null ? Fail(ForgeErrors.NoDisplacedEquipment) : Sell(operation, operation.confirmHighRarity),
            ForgeActions.Sell => Sell(operation, operation.confirmHighRarity),
            ForgeActions.AutoSell => state.ShouldPauseAutoForgeFor(item, operation.autoSettings)
                ? Fail(ForgeErrors.AutoSellNotAllowed)
                : Sell(operation, confirmed: true),
            _ => Fail(ForgeErrors.OperationConfigInvalid),
        };
    }

    private ForgeEquipmentInstance? Equip()
    {
        service.EquipPending(state, out var displaced);
        return displaced;
    }

    private bool Sell(ForgePendingOperation operation, bool confirmed)
    {
        if (service.SellPending(state, confirmed, out long earned, operation.sellBonusPoints) != ForgeOperationStatus.Success)
            return Fail(ForgeErrors.RareSellConfirmation);
        Gold += earned;
        Sold++;
        return true;
    }

    private bool Fail(string error)
    {
        Error = error;
        return false;
    }
}
