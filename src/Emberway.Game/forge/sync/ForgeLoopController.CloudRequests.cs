namespace Emberway.Game.Forge;

using Emberway.Core.Assets;
using Emberway.Engine.App;
using Emberway.Game.Session.Client;
using Emberway.Rules.Forge;
using Emberway.Rules.Forge.Wire;
using static Emberway.Rules.Forge.ForgeOperationStatus;

// The calls other than the sync: one at a time, never together with a sync, and with input refused meanwhile.
public sealed partial class ForgeLoopController
{
    private const double DeferredSyncRetrySeconds = 5;

    private bool b_stateReadOwed;
    private double stateReadDueTime;

    public bool IsCloudRequestInFlight { get; private set; }

    /// <summary>A read of the state that must come: it waits for the requests on their way, and is tried again after a failure.</summary>
    public bool IsStateReadOwed => b_stateReadOwed;

    /// <summary>Fetches the state again; while there is anything to sync, by syncing.</summary>
    public void SyncFromServer()
    {
        if (!UsesServerAuthority) return;
        if (b_cloudStateReady && HasPendingForgeBatchSync) RequestForgeBatchSync();
        else if (BeginCloudRequest()) ReadServerState();
    }

    /// <summary>
    /// The server may hold what no reply has brought, as the tickets of a first purchase claim whose answer was lost: its state
    /// is read once the requests on their way are done, and again a while after each read that fails, until one is answered.
    /// </summary>
    public void ReadServerStateUntilAnswered()
    {
        if (UsesServerAuthority) (b_stateReadOwed, stateReadDueTime) = (true, 0);
    }

    /// <summary>Before a state has come, no sync can be sent to wait for: the read goes first.</summary>
    private void UpdateOwedStateRead()
    {
        if (!b_stateReadOwed || IsCloudRequestInFlight || b_batchSyncInFlight
            || (b_cloudStateReady && HasPendingForgeBatchSync) || Clock.RealTime < stateReadDueTime
            || !PlayFabManager.me.IsAlive())
            return;
        stateReadDueTime = Clock.RealTime + DeferredSyncRetrySeconds;

        // An answer that seems to have lain unread tells no fresh time either, so the read is owed still.
        if (BeginCloudRequest()) ReadServerState(() => b_stateReadOwed = IsServerClockGuessed);
    }

    private void ReadServerState(Action? onRead = null) => PlayFabManager.me!.Server_GetForgeData(FinishCloudRequest(envelope =>
    {
        onRead?.Invoke();
        MergeTicketState(envelope);
        ScheduleInitialForgeBatchSync();
    }));

    /// <summary>Rejects the request when it cannot begin.</summary>
    private bool BeginCloudRequest()
    {
        var status = !UsesServerAuthority || !PlayFabManager.me.IsAlive() ? ServerUnavailable
            : IsCloudRequestInFlight ? ServerRequestPending
            : b_batchSyncInFlight ? SyncPending
            : Success;
        if (status != Success)
        {
            Reject(status);
            return false;
        }
        IsCloudRequestInFlight = true;
        CommitState();
        return true;
    }

    /// <summary>
    /// The handler that ends a request begun with <see cref="BeginCloudRequest"/>. Even a refusal's state is taken.
    /// </summary>
    private ForgeReplyHandler FinishCloudRequest(Action<ForgeServerEnvelope> onSuccess) => (ok, error, envelope) =>
    {
        // By now the journal may belong to the next lobby's controller.
        if (IsDestroyed) return;
        IsCloudRequestInFlight = false;
        double power = GetPlayerCombatStats().CombatPower;
        if (envelope?.state is not null) ObserveDeferredUpgrade(envelope);
        if (envelope is not null) TakeServerEnvelope(envelope);

        if (ok && envelope?.state is not null)
        {
            if (envelope.outcome?.action == ForgeActions.EquipBest) NotifyEquipmentCombatPowerChanged(power);
            if (envelope.outcome is { } outcome) ApplyFrameworkItemOutcome(outcome.goldChanged, outcome.hammersChanged);
            onSuccess(envelope);
        }
        else
        {
            FailCloudRequest(envelope is null ? ServerUnavailable : ForgeErrors.MapServerError(error));
        }
        CommitState();
    };

    private void FailCloudRequest(ForgeOperationStatus status)
    {
        if (b_autoSellDirty) PostponeDeferredSync(DeferredSyncRetrySeconds);
        Reject(status);
        if (status is ServerUnavailable or NotEnoughHammers) SetContinuousForgeInternal(false);
    }

    private void TakeServerEnvelope(ForgeServerEnvelope envelope)
    {
        UpdateServerClock(envelope);
        if (envelope.state is not null) ApplyServerState(envelope.state);
    }

    private void ApplyServerState(ForgeSaveData serverState)
    {
        if (serverState.pendingEquipment is { } item && string.IsNullOrWhiteSpace(item.instanceId))
        {
            Log.Warning("[Forge] Ignored server pendingEquipment with an empty instanceId; "
                + "the snapshot is treated as having no pending equipment.");
        }
        serverState.Repair(Tables);
        (State, b_cloudStateReady) = (serverState, true);
        ApplyJournaledChoices();
        RefreshLivePlayerStats();

        // Journaled work that the server has yet to see comes first, with the reply that it brings.
        if (Journal.PendingCount == 0 && !Journal.HasOutstandingRequest) RestoreWaitingItem();
        CommitState();
    }
}
