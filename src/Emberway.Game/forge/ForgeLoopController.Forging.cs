namespace Emberway.Game.Forge;

using Emberway.Engine.App;
using Emberway.Rules.Forge;
using Emberway.Rules.Forge.Wire;
using static Emberway.Rules.Forge.ForgeOperationStatus;

// One strike of the hammer. A request that cannot be served yet waits for tickets or for a sync, with the indicator on.
public sealed partial class ForgeLoopController
{
    private const double ForgeResultWaitSeconds = 30;
    private const double PreparationIntervalSeconds = 0.25;
    private const double StateReloadIntervalSeconds = 5;

    private bool b_manualForgeRequested, b_autoForgeWaiting;

    /// <summary>The present wait of auto forge has been told of as a long one.</summary>
    private bool b_autoForgeWaitDelayLogged;
    private bool b_forgePresentationAvailable = true;
    private double forgeResultWaitStartedAt, nextForgePreparationTime;

    /// <summary>A forge that was held back waits until <see cref="forgeSyncGeneration"/> has reached this.</summary>
    private int requiredForgeSyncGeneration;

    public event Action<bool>? ForgeResultWaitingChanged;

    /// <summary>A manual or automatic forge that was waiting has been given up.</summary>
    public event Action? ForgeRequestCancelled;

    public bool IsWaitingForForgeResult { get; private set; }

    private bool IsReadyToForge =>
        CanAcceptInput && !b_forgeBatchBoundaryPending && forgeSyncGeneration >= requiredForgeSyncGeneration;

    private bool IsAutoForgeWaiting => b_autoForgeWaiting && IsContinuousForgeActive;

    private bool CanResumeForgeResultRequest => IsReadyToForge && !HasUnresolvedForgeResults
        && (b_manualForgeRequested || IsAutoForgeWaiting)
        && State.rollTickets.Count >= (b_manualForgeRequested ? 1 : AutoBatchCount);

    /// <summary>
    /// The result arrives as <see cref="ForgeCompleted"/> or <see cref="OperationRejected"/>, at once or after a wait.
    /// </summary>
    public void RequestForgeOnce()
    {
        if (!UsesServerAuthority)
        {
            ForgeOnce();
            return;
        }
        if (b_manualForgeRequested || b_autoForgeWaiting) return;
        if (HasUnresolvedForgeResults)
        {
            Reject(PendingEquipmentUnresolved);
            return;
        }

        // A batch whose last item has just been resolved would end in the next frame, and take this forge's item with it.
        if (IsAutoForgeBatchPresenting) CompleteAutoForgeBatch();
        b_manualForgeRequested = true;
        UpdatePendingForgeRequest();
    }

    public void CancelPendingForgeRequest()
    {
        if (!b_manualForgeRequested && !b_autoForgeWaiting && !IsWaitingForForgeResult) return;
        EndForgeWait();
        ForgeRequestCancelled?.Invoke();
    }

    /// <summary>Nothing is forged while no view is there to show it.</summary>
    public void SetForgePresentationAvailable(bool available)
    {
        b_forgePresentationAvailable = available;
        refusedFirstPayRewardId = "";
        if (available) TryPresentQueuedFirstPayRewardsFromState();
        else CancelPendingForgeRequest();
    }

    private void UpdatePendingForgeRequest()
    {
        if (!b_forgePresentationAvailable) return;
        if (IsWaitingForForgeResult && Clock.RealTime - forgeResultWaitStartedAt >= ForgeResultWaitSeconds
            && !CanResumeForgeResultRequest)
        {
            if (!IsAutoForgeWaiting) GiveUpWaiting();
            else NoteLongAutoForgeWait();
            return;
        }
        if (!b_manualForgeRequested) return;

        if (HasUnresolvedForgeResults)
        {
            CancelPendingForgeRequest();
            CommitState();
        }
        else if (CanResumeForgeResultRequest) ForgeOnceFromServerTicket();
        else WaitForPreparation();
    }

    /// <summary>Auto forge waits on for as long as it runs; a wait this long is told of once, for whoever reads the log.</summary>
    private void NoteLongAutoForgeWait()
    {
        if (b_autoForgeWaitDelayLogged) return;
        b_autoForgeWaitDelayLogged = true;
        Log.Warning($"[Forge] Auto forge has waited {ForgeResultWaitSeconds:0} s for {AutoBatchCount} tickets; "
            + $"queued={State.rollTickets.Count}, ready={IsReadyToForge}, syncInFlight={b_batchSyncInFlight}. It waits on.");
    }

    private void GiveUpWaiting()
    {
        CancelPendingForgeRequest();
        SetContinuousForgeInternal(false);
        Reject(ServerUnavailable);
    }

    private void ForgeOnceFromServerTicket()
    {
        var ticket = TakeNextRollTicket();
        var outcome = service.TryForgeFromTicket(State, CurrentHammers, ticket, IsContinuousForgeActive);
        if (!outcome.IsForged)
        {
            State.rollTickets.Insert(0, ticket);
            SetContinuousForgeInternal(false);
            Reject(outcome.Status);
            return;
        }

        ApplyUnconfirmedChange(outcome.GoldChanged, outcome.HammersChanged);
        RecordContinuousForgeResult();
        pendingRollTicket = outcome.Status == AutoSold ? null : ticket;
        if (outcome.Status == AutoSold)
        {
            // The server may hold older or newer stop rules by the time that it checks this sale.
            Journal.Append(ticket, ForgeActions.AutoSell, b_confirmHighRarity: true, service.SellBonusPoints,
                autoSettings: CaptureAutoSettings());
            ScheduleNextContinuousForge();
        }

        CommitState();
        RefreshForgeCurrencyDependency();
        EndForgeWait();
        ForgeCompleted?.Invoke(outcome);
        QueueForgeBatchSyncAfterLocalOperation();
    }

    /// <returns>Whether a waiting forge takes the rejection as a reason to wait longer.</returns>
    private bool DeferForgeRejection(ForgeOperationStatus status)
    {
        if (!b_manualForgeRequested && !b_autoForgeWaiting) return false;
        if (status is RevisionConflict or InvalidRollTicket) requiredForgeSyncGeneration = forgeSyncGeneration + 1;
        else if (status is not (ServerRequestPending or ServerUnavailable or NoRollTicket or SyncPending)) return false;
        WaitForPreparation();
        return true;
    }

    private void WaitForPreparation()
    {
        SetForgeResultWaiting(true);
        RequestForgePreparation();
    }

    private void EndForgeWait()
    {
        b_manualForgeRequested = b_autoForgeWaiting = false;
        requiredForgeSyncGeneration = 0;
        SetForgeResultWaiting(false);
    }

    private void SetForgeResultWaiting(bool waiting)
    {
        if (IsWaitingForForgeResult == waiting) return;
        IsWaitingForForgeResult = waiting;
        if (waiting) (forgeResultWaitStartedAt, b_autoForgeWaitDelayLogged) = (Clock.RealTime, false);
        ForgeResultWaitingChanged?.Invoke(waiting);
    }

    private void RequestForgePreparation()
    {
        if (Clock.RealTime < nextForgePreparationTime) return;
        nextForgePreparationTime = Clock.RealTime + PreparationIntervalSeconds;
        if (b_cloudStateReady)
        {
            RequestForgeBatchSync();
        }
        else if (!IsCloudRequestInFlight && !b_batchSyncInFlight)
        {
            nextForgePreparationTime = Clock.RealTime + StateReloadIntervalSeconds;
            SyncFromServer();
        }
    }
}
