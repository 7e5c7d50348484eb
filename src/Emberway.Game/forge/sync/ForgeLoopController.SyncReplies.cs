/*
 * Turns the answer to a sync request into changes to the journal, the queued barrier and the local
 * state, and into a SyncResult whose FollowUp asks for another sync. HandleSyncReply sorts the
 * answers: one without an envelope leaves the journal alone, a success goes to HandleSyncSuccess,
 * and a refusal goes to HandleSyncRefusal unless it is deferred as an upgrade that is not ready. A
 * refusal can requeue the barrier, drop it, or quarantine the journal under the server's state.
 * While b_journalRecoveryPending is set, the journal holds work that the state does not show.
 */
namespace Emberway.Game.Forge;

using Emberway.Game.Session.Client;
using Emberway.Game.Forge.Journal;
using Emberway.Game.Publisher.Analytics;
using Emberway.Rules.Forge;
using Emberway.Rules.Forge.Wire;
using static Emberway.Rules.Forge.ForgeOperationStatus;

// What each kind of answer means for the request, the journal and the state.
public sealed partial class ForgeLoopController
{
    /// <summary>Operations, settings or an upgrade that a new request would carry.</summary>
    private bool HasWorkToSend => Journal.HasCompleteOperations || Journal.HasPendingAutoSettings || requestedBarrier is not null;

    /// <summary>
    /// Counts every operation still in the journal, not only complete ones, so it can be true while
    /// HasWorkToSend is false.
    /// </summary>
    private bool HasWorkToResend => Journal.PendingCount > 0 || Journal.HasPendingAutoSettings || requestedBarrier is not null;

    /// <summary>
    /// The outcome's number wins; the envelope's own serves a refusal that came without an outcome.
    /// </summary>
    private static long AckedOpSeqOf(ForgeServerEnvelope envelope) => envelope.outcome?.ackedOpSeq ?? envelope.ackedOpSeq;

    private SyncResult HandleSyncReply(ForgeSyncRequestSnapshot request, string error, ForgeServerEnvelope? envelope)
    {
        b_forgeBatchBoundaryPending = true;
        if (envelope is null)
        {
            LogSyncFailure(request, ServerUnavailable, error, null);
            return new(ServerUnavailable, FollowUp: true);
        }

        // Read before the clock is updated from this envelope, so that the deferral below judges
        // by the estimate the game held when the answer came.
        long estimatedServerNow = GetAuthoritativeNowSeconds();
        UpdateServerClock(envelope);
        b_concurrentForgeUpgradesSupported = envelope.ticketProtocolVersion > 0;
        if (envelope.ok) return HandleSyncSuccess(request, envelope, envelope.outcome!);
        if (TryDeferForgeUpgradeCompletion(request, envelope, estimatedServerNow))
            return new(ForgeUpgradeNotReady, FollowUp: HasWorkToResend || CanRefillRollTickets, Expected: true);

        var status = ForgeErrors.MapServerError(error);
        LogSyncFailure(request, status, error, envelope);
        return HandleSyncRefusal(request, status, error, envelope);
    }

    private SyncResult HandleSyncSuccess(
        ForgeSyncRequestSnapshot request, ForgeServerEnvelope envelope, ForgeServerOutcome outcome)
    {
        // One write for the answer, behind the game: a crash before it leaves the request to be sent again, and its
        // receipt answers it.
        using (Journal.HoldWrites(behind: true))
        {
            // The request, its operations and its settings leave the journal within one held
            // write, so the disk does not get a request cleared with its operations still listed.
            Journal.ClearOutstandingRequest(request.operationId);
            Journal.RemoveAcknowledged(outcome.ackedOpSeq);
            Journal.AcknowledgeAutoSettings(outcome.autoSettingsChangeId);
        }
        if (request.barrierAction == ForgeActions.UpgradeStart) upgradeStartPreview = null;

        bool applied = ApplyBatchServerEnvelope(envelope);
        // A barrier queued while this request was out is still to be sent, so the flag stays up
        // for it.
        if (request.HasBarrier) HasForgeUpgradeRequestPending = requestedBarrier is not null;
        // An envelope that could not be applied starts recovery and one that could ends it, but
        // only pending operations keep it going: with PendingCount 0 the flag is false either way.
        b_journalRecoveryPending = (b_journalRecoveryPending || !applied) && Journal.PendingCount > 0;
        if (!applied) return new(InvalidRollTicket, FollowUp: Journal.PendingCount > 0);

        forgeSyncGeneration++;
        if (outcome.upgradeApplied) ZanqorSdkBridge.TrackProjectForgeUpgrade(outcome.forgeIndex);
        if (request.HasBarrier) RaiseOutcome(envelope);
        if (request.HasBarrier && outcome.upgradeApplied && request.ticketProtocolVersion < 1) pendingRollTicket = null;
        // By now the rest of the answer has been applied and stays so; only the settings, whose
        // change id did not come back, make the result a failure.
        if (request.HasAutoSettings && outcome.autoSettingsChangeId != request.autoSettings!.changeId)
        {
            Log.Error("[Forge][Sync] Auto settings were not acknowledged; publish the matching saved.js.");
            return new(ServerUnavailable, FollowUp: true);
        }
        return new(Success, FollowUp: HasWorkToSend || CanRefillRollTickets || NeedsCurrentLevelTickets);
    }

    private SyncResult HandleSyncRefusal(
        ForgeSyncRequestSnapshot request, ForgeOperationStatus status, string error, ForgeServerEnvelope envelope)
    {
        // Zero stands for an answer without an outcome, which names no operation.
        long rejectedAt = envelope.outcome?.rejectedAtOpSeq ?? 0;
        if (error == ForgeErrors.RareSellConfirmation && Journal.TryMarkLocallyValidatedSale(rejectedAt))
        {
            RestoreQueuedBarrier(request);
            Log.Warning(
                $"[Forge][Sync] Recovered locally validated sale opSeq={rejectedAt}; retrying silently with a new operationId.");
            return new(Success, FollowUp: true);
        }

        // Only a request that may not have been looked at is kept; any other is built anew, under a new id.
        if (status == ServerUnavailable) return new(status, FollowUp: true);
        // A sale confirmation condemns the journal only if the request carried operations; with
        // none it is handled further down like other refusals.
        bool unreplayable = ForgeErrors.IsUnreplayableJournalError(error)
            || (error == ForgeErrors.RareSellConfirmation && request.list_operations.Count > 0);
        // Quarantine replaces the local result with the server's state, so without a state the
        // refusal takes the ordinary path below.
        if (unreplayable && envelope.state is not null)
        {
            QuarantineJournal(error, envelope);
            return DropRequest(request, error == ForgeErrors.RareSellConfirmation ? RevisionConflict : status);
        }

        // From here on the request is finished, so the next sync builds a new one from what the
        // journal still holds.
        Journal.ClearOutstandingRequest(request.operationId);
        if (error == ForgeErrors.AutoBatchLocked && request.HasAutoSettings && envelope.state is { } serverState)
        {
            RestoreQueuedBarrier(request);
            RevertAutoSettings(request.autoSettings!, serverState);
            return new(InvalidState, FollowUp: HasWorkToResend);
        }
        if (error == ForgeErrors.ReceiptPayloadMismatch) RestoreQueuedBarrier(request);
        else if (status == RevisionConflict && envelope.state is not null) HandleForgeSyncRevisionConflict(envelope, request);
        else return DropRequest(request, status);
        return new(status, FollowUp: true);
    }

    /// <summary>Gives up the request's barrier. Its operations, if they are still in the journal, go with the next.</summary>
    private SyncResult DropRequest(ForgeSyncRequestSnapshot request, ForgeOperationStatus status)
    {
        if (request.HasBarrier) (upgradeStartPreview, HasForgeUpgradeRequestPending) = (null, false);
        // Without a barrier nothing has been taken off the request, so no follow-up is asked for.
        return new(status, FollowUp: request.HasBarrier && Journal.PendingCount > 0);
    }

    private void QuarantineJournal(string reason, ForgeServerEnvelope envelope)
    {
        // Acknowledged operations go first, so that work the server has already counted is not
        // quarantined with the rest.
        Journal.RemoveAcknowledged(AckedOpSeqOf(envelope));
        Journal.QuarantinePending(reason, AckedOpSeqOf(envelope));
        ApplyRejectedForgeSyncEnvelope(envelope, b_subtractDebt: true, reason);
        b_journalRecoveryPending = false;
    }

    private void RevertAutoSettings(ForgeAutoSettingsSnapshot refused, ForgeSaveData serverState)
    {
        // The refused change must leave the journal first. Settings still pending after that are a
        // newer choice of the player's and win; otherwise the server's are restored.
        Journal.AcknowledgeAutoSettings(refused.changeId);
        serverState.Repair(Tables);
        (Journal.PendingAutoSettings ?? ForgeAutoSettingsSnapshot.Capture(serverState, refused.changeId)).ApplyTo(State);
        SetContinuousForgeInternal(false);
    }

    private void HandleForgeSyncRevisionConflict(ForgeServerEnvelope envelope, ForgeSyncRequestSnapshot request)
    {
        var serverState = envelope.state!;
        // Both comparisons are made before an envelope is applied below, since applying it may
        // change the state they read.
        bool sameEpoch = serverState.ticketEpoch == State.ticketEpoch;
        bool barrierApplied = IsForgeUpgradeBarrierApplied(serverState, request);
        State.serverRevision = serverState.serverRevision;

        // In the same epoch, without concurrent upgrades and with the barrier not applied, neither
        // branch runs: only the revision is taken over, and the journal and barrier go out again.
        if (sameEpoch && SupportsConcurrentForgeUpgrades && envelope.outcome is not null)
        {
            Journal.RemoveAcknowledged(envelope.ackedOpSeq);
            // The apply call stands left of the && so that it runs even when the journal is empty.
            b_journalRecoveryPending = !ApplyBatchServerEnvelope(envelope) && Journal.PendingCount > 0;
        }
        else if (!sameEpoch || barrierApplied)
        {
            // Unlike in a quarantine, the operations stay in the journal, so recovery lasts until
            // they are synced.
            ApplyRejectedForgeSyncEnvelope(envelope, b_subtractDebt: false,
                sameEpoch ? ForgeErrors.ForgeIndexChanged : ForgeErrors.TicketEpochChanged);
            b_journalRecoveryPending = Journal.PendingCount > 0;
        }

        // The server already has this upgrade, so the queued barrier is cleared too; sending it
        // again would ask for an upgrade that is done.
        if (barrierApplied) (upgradeStartPreview, requestedBarrier, HasForgeUpgradeRequestPending) = (null, null, false);
        else RestoreQueuedBarrier(request);
    }

    private static void LogSyncFailure(
        ForgeSyncRequestSnapshot request, ForgeOperationStatus status, string error, ForgeServerEnvelope? envelope)
    {
        string line = $"[Forge][Sync] Batch failed. status={status}, error={error}, operationId={request.operationId}, "
            + $"barrier={request.barrierAction}, protocol={request.ticketProtocolVersion}, "
            + $"requestedTickets={request.needTicketCount}, hasEnvelope={envelope is not null}";
        // With no answer at all the back-off sends the request again, so that is no error either.
        bool unanswered = envelope is null && error is ForgeErrors.NetworkError or RequestTimeout;
        // Throttling and a conflict that brings the server's state are answered by another sync,
        // so they are only warnings.
        if (unanswered || envelope is { rateLimited: true } || envelope is not null && PlayFabManager.IsConflictWithState(envelope))
            Log.Warning(line);
        else Log.Error(line);
    }
}
