namespace Emberway.Game.Forge;

using Emberway.Engine.App;
using Emberway.Game.Session.Client;
using Emberway.Rules.Forge;
using Emberway.Rules.Forge.Wire;
using static Emberway.Rules.Forge.ForgeOperationStatus;

// Equipping and selling the item that waits.
public sealed partial class ForgeLoopController
{
    /// <summary>The ticket of the forged item. It stays through swaps, and is settled when nothing waits any more.</summary>
    private ForgeRollTicket? pendingRollTicket;

    /// <summary>
    /// The item that the waiting ticket forged: the one that waits, or, after a swap, the one now worn. Restored after a
    /// restart as it was, so that the popup tells the forged item from the one that a swap displaced.
    /// </summary>
    public string? ForgedInstanceId => pendingRollTicket?.instanceId;

    /// <summary>
    /// The forged item is worn and the one it displaced waits for the player. The server learns of the swap only once
    /// that item is kept or sold, so until then it holds her old gear.
    /// </summary>
    public bool WearsUnsentSwap =>
        UsesServerAuthority && pendingRollTicket is { } ticket && PendingEquipment is { } waiting && waiting.instanceId != ticket.instanceId;

    /// <param name="expectedInstanceId">The item that the player sees; if another waits, nothing happens. May be empty.</param>
    public void RequestEquipPending(string? expectedInstanceId = null)
    {
        if (!UsesServerAuthority) EquipPending();
        else if (MayResolve(ForgeActions.Equip, expectedInstanceId)) EquipFromServerTicket(pendingRollTicket!);
    }

    /// <inheritdoc cref="RequestEquipPending"/>
    public void RequestSellPending(bool confirmHighRarity, string? expectedInstanceId = null)
    {
        if (!UsesServerAuthority) SellPending(confirmHighRarity);
        else if (MayResolve(ForgeActions.Sell, expectedInstanceId)) SellFromServerTicket(pendingRollTicket!, confirmHighRarity);
    }

    public void RequestEquipBest(bool confirmWeaponChange)
    {
        if (!UsesServerAuthority)
        {
            EquipBestLocal(confirmWeaponChange);
        }
        else if (PendingEquipment is not null || pendingRollTicket is not null)
        {
            Reject(PendingEquipmentUnresolved);
        }
        else if (HasPendingForgeBatchSync)
        {
            RequestForgeBatchSync(synced =>
            {
                if (synced) RequestEquipBest(confirmWeaponChange);
            });
        }
        else if (b_cloudStateReady && BeginCloudRequest())
        {
            PlayFabManager.me!.Server_ForgeEquipBest(
                confirmWeaponChange, State.serverRevision, Chance.NewId(), FinishCloudRequest(RaiseOutcome));
        }
    }

    /// <summary>Rejects the request when the answer is no.</summary>
    private bool MayResolve(string action, string? expectedInstanceId)
    {
        var status = !b_cloudStateReady ? ServerUnavailable
            : pendingRollTicket is null ? InvalidRollTicket
            : IsBarrierExclusive ? SyncPending
            : PendingEquipment is null ? NoPendingEquipment
            : !string.IsNullOrEmpty(expectedInstanceId) && expectedInstanceId != PendingEquipment.instanceId ? RevisionConflict
            : Success;
        if (status == Success) return true;

        if (status == ServerUnavailable) Log.Warning($"[Forge] Resolve '{action}' ignored because server state is not ready.");
        if (status == NoPendingEquipment)
        {
            pendingRollTicket = null;
            RefreshForgeCurrencyDependency();
        }
        Reject(status);
        return false;
    }

    private void EquipFromServerTicket(ForgeRollTicket ticket)
    {
        var item = PendingEquipment!;
        double power = GetPlayerCombatStats().CombatPower;
        service.EquipPending(State, out var displaced);
        if (displaced is null)
        {
            SettleTicket(ticket, ForgeActions.Equip, item, goldEarned: 0, power);
            return;
        }
        CommitEquipmentChange(power);
        RaiseLocalOutcome(ForgeActions.EquipSwap, displaced, goldChanged: 0);
    }

    private void SellFromServerTicket(ForgeRollTicket ticket, bool confirmHighRarity)
    {
        var item = PendingEquipment!;
        var status = service.SellPending(State, confirmHighRarity, out long goldEarned);
        string action = item.instanceId == ticket.instanceId ? ForgeActions.Sell : ForgeActions.EquipSell;
        if (status != Success) Reject(status);
        else SettleTicket(ticket, action, item, goldEarned);
    }

    private void SettleTicket(
        ForgeRollTicket ticket, string action, ForgeEquipmentInstance item, long goldEarned, double? previousPower = null)
    {
        AppendResolvedForgeOperation(ticket, action, b_confirmHighRarity: false);
        if (FindAutoBatchEntry(ticket) is null) ApplyUnconfirmedChange(goldEarned, 0);
        else
        {
            ApplyAutoBatchChange(goldEarned, 0);
            if (action != ForgeActions.Equip) autoBatchSold++;
            PresentedAutoForgeBatchChanged?.Invoke();
        }
        pendingRollTicket = null;
        if (action != ForgeActions.Sell) RefreshLivePlayerStats();
        if (previousPower is { } power) NotifyEquipmentCombatPowerChanged(power);
        CommitState();
        RefreshForgeCurrencyDependency();

        // A batch schedules its next forge and its sync when it completes.
        bool inBatch = ContinueAutoForgeBatchAfterResolution(ticket);
        if (!inBatch) ScheduleNextContinuousForge();
        RaiseLocalOutcome(action, item, goldEarned);
        if (!inBatch) QueueForgeBatchSyncAfterLocalOperation();
    }

    private void AppendResolvedForgeOperation(ForgeRollTicket ticket, string action, bool b_confirmHighRarity)
    {
        if (FindAutoBatchEntry(ticket) is not { } entry)
        {
            Journal.Append(ticket, action, b_confirmHighRarity, service.SellBonusPoints);
            return;
        }
        Journal.Append(ticket, action, b_confirmHighRarity, service.SellBonusPoints,
            entry.groupID, entry.groupIndex, entry.groupCount, entry.autoSettings);
        entry.b_resolved = true;
    }

    private void RaiseLocalOutcome(string action, ForgeEquipmentInstance? equipment, long goldChanged)
    {
        var outcome = ForgeServerOutcome.Succeeded(action);
        (outcome.equipment, outcome.goldChanged) = (equipment, goldChanged);
        RaiseLocalOutcome(outcome);
    }

    private void RaiseLocalOutcome(ForgeServerOutcome outcome)
    {
        (outcome.goldCount, outcome.hammerCount, outcome.diamondCount) = (CurrentGold, CurrentHammers, CurrentDiamonds);
        outcome.ticketEpoch = State.ticketEpoch;
        CloudOperationCompleted?.Invoke(outcome);
    }

    private void RaiseOutcome(ForgeServerEnvelope envelope)
    {
        if (envelope.outcome is { } outcome) CloudOperationCompleted?.Invoke(outcome);
    }
}
