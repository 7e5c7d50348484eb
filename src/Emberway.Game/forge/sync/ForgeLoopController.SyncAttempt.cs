namespace Emberway.Game.Forge;

using Emberway.Core.Assets;
using Emberway.Core.Maths;
using Emberway.Engine.App;
using Emberway.Engine.Platform;
using Emberway.Engine.Routines;
using Emberway.Game.Data;
using Emberway.Game.Data.State;
using Emberway.Game.Forge.Journal;
using Emberway.Game.Progression;
using Emberway.Game.Session.Client;
using Emberway.Rules.Data;
using Emberway.Rules.Forge;
using Emberway.Rules.Forge.Wire;
using static Emberway.Rules.Forge.ForgeOperationStatus;

// One attempt to sync: take the currencies, store and send the request, wait for the reply, and decide what comes next.
public sealed partial class ForgeLoopController
{
    private const float CurrencyGateTimeoutSeconds = 20;
    private const double ForgeBatchRequestTimeoutSeconds = 30;
    private const double FollowUpSeconds = 0.05;
    private const double PauseAfterRefusalSeconds = 30;

    /// <summary>The error of a request whose answer did not come in time.</summary>
    private const string RequestTimeout = "request_timeout";

    /// <summary>5, 10, 20, 40, then 60 seconds, and up to 1.5 more, for as long as the server stays away.</summary>
    private static readonly RetrySchedule ForgeBatchRetry = RetrySchedule.Doubling(5, 60, jitterSeconds: 1.5);

    private readonly CurrencyGate currencyGate = new();

    /// <summary>A request may have changed the server's balances unseen, so the gate stays held into the next attempt.</summary>
    private bool b_forgeCurrencyOutcomeUnknown;

    /// <summary>A reply is being applied; an event handler must not start a forge on the half-changed state.</summary>
    private bool b_forgeBatchBoundaryPending;
    private int forgeBatchRetryCount;

    /// <summary>The last attempt was answered with success, or none has been made: no failure is being waited out.</summary>
    private bool b_lastSyncSucceeded = true;

    /// <summary>How many replies have been applied.</summary>
    private int forgeSyncGeneration;

    private IEnumerator<Wait> ForgeBatchSyncIE()
    {
        (b_batchSyncInFlight, b_batchSyncRequested) = (true, false);
        yield return Wait.For(currencyGate.AcquireIE(CurrencyGateTimeoutSeconds));
        if (!currencyGate.IsOpen || PlayFabManager.me.OrNull() is not { } client)
        {
            FinishForgeBatchAttempt(new(ServerUnavailable, FollowUp: true));
            yield break;
        }

        if (IsWaitingForHammers)
        {
            FinishForgeBatchAttempt(new(SyncPending, FollowUp: true, Expected: true));
            yield break;
        }

        // Minimised, the game steps no frame until it is back, so a request written behind it would not leave until then:
        // it is written here, and leaves at once.
        bool paused = App.IsPaused, stored = paused;
        var request = paused ? TakeSyncRequest() : TakeSyncRequest(() => stored = true);
        if (!stored) yield return Wait.Until(() => stored);
        bool earlierOutcomeUnknown = b_forgeCurrencyOutcomeUnknown;
        b_forgeCurrencyOutcomeUnknown = true;
        SyncReply? arrived = null;
        syncBalancesAtSend = new ClaimBalances([ItemIds.Gold, ItemIds.Hammer, ItemIds.Diamond]);
        SendSyncRequest(client, request, reply => arrived ??= reply);
        yield return Wait.Until(() => arrived is not null, ForgeBatchRequestTimeoutSeconds);

        var (error, envelope) = arrived ?? new(RequestTimeout, null);
        if (envelope?.state is not null || (envelope is { ok: false } && !earlierOutcomeUnknown))
            b_forgeCurrencyOutcomeUnknown = false;

        // Whatever a listener throws, the attempt must end, or the forge would never sync again.
        var result = new SyncResult(ServerUnavailable, FollowUp: true);
        Guard.Run(() => result = HandleSyncReply(request, error, envelope));
        syncBalancesAtSend = null;
        FinishForgeBatchAttempt(result);
    }

    /// <summary>The controller is going away and cannot wait. The next one finds the request in the journal.</summary>
    private void SendPartingSync()
    {
        if (!currencyGate.IsOpen && !currencyGate.TryTake()) return;
        b_batchSyncInFlight = true;

        // A request that an attempt stored may still be on its way to the disk, and must reach it before it leaves. A full
        // disk must not keep it here, nor the going controller from letting go of the currencies.
        ForgeOperationJournal.Flush();
        SendSyncRequest(PlayFabManager.me!, TakeSyncRequest(), _ => { });
    }

    private static void SendSyncRequest(PlayFabManager client, ForgeSyncRequestSnapshot request, Action<SyncReply> onReply)
    {
        try
        {
            client.Server_ForgeSync(request, (ok, error, envelope) =>
            {
                bool incomplete = ok && (envelope?.state is null || envelope.outcome is null);
                onReply(incomplete ? new(ForgeErrors.InvalidServerResponse, null) : new(error, envelope));
            });
        }
        catch (Exception error)
        {
            Log.Exception(error);
            onReply(new(error.Message, null));
        }
    }

    /// <summary>The request that is still unanswered, or else a new one, which is on disk before it leaves.</summary>
    /// <param name="stored">
    /// Called, at once for a request that was stored before, once the request is on the disk; null to wait for the disk here.
    /// </param>
    private ForgeSyncRequestSnapshot TakeSyncRequest(Action? stored = null)
    {
        if (Journal.OutstandingRequest is not { } request)
        {
            Journal.SetOutstandingRequest(request = CreateForgeSyncRequestSnapshot(), stored);
            requestedBarrier = null;
        }
        else stored?.Invoke();
        if (request.HasBarrier) HasForgeUpgradeRequestPending = true;
        return request;
    }

    private ForgeSyncRequestSnapshot CreateForgeSyncRequestSnapshot()
    {
        var operations = Journal.SnapshotCompleteGroups(ForgeProtocol.ForgeOperationMaxBatchCount);
        bool concurrent = SupportsConcurrentForgeUpgrades;
        return new ForgeSyncRequestSnapshot
        {
            operationId = Chance.NewId(),
            ticketProtocolVersion = concurrent ? ForgeProtocol.TicketProtocolVersion : 0,
            retireTicketsBeforeForgeIndex = concurrent ? GetSafeTicketRetirementIndex(ConfirmedTicketForgeIndex) : 0,
            revision = State.serverRevision,
            fromOpSeq = operations is [var first, ..] ? first.opSeq : State.ackedOpSeq + 1,
            list_operations = operations,
            needTicketCount = GetNeededTicketCount(),
            barrierAction = requestedBarrier?.Action ?? "",
            expectedForgeIndex = requestedBarrier?.ForgeIndex ?? -1,
            expectedForgeUpgradeTier = requestedBarrier?.Tier ?? -1,
            expectedForgeUpgradeFinishUnixSeconds = requestedBarrier?.FinishUnixSeconds ?? 0,
            autoSettings = Journal.PendingAutoSettings,
        };
    }

    private void FinishForgeBatchAttempt(SyncResult result)
    {
        RefreshForgeCurrencyDependency();
        if (!b_forgeCurrencyOutcomeUnknown) currencyGate.Release();
        b_forgeBatchBoundaryPending = b_batchSyncInFlight = false;
        ScheduleNextAttempt(result);

        // What only needs another try is not the player's concern, as long as the forge stays usable meanwhile.
        bool succeeded = result.Status == Success;
        bool retriesQuietly = result.FollowUp && SupportsConcurrentForgeUpgrades
            && result.Status is ServerUnavailable or RevisionConflict;
        if (!succeeded && !retriesQuietly && !result.Expected) Reject(result.Status);

        if (succeeded ? IsForgeWorkConfirmed : !result.FollowUp)
        {
            Action<bool>[] waiting = [.. list_actionsAfterForgeBatchSync];
            list_actionsAfterForgeBatchSync.Clear();
            foreach (var callback in waiting) Guard.Run(() => callback(succeeded));
        }
        CommitState();

        // A close steps on only while a sync is on its way: the next one, for what was done while this one was out,
        // leaves now rather than in a later frame, or it would lie in the journal until the next login. Tickets alone are
        // not worth it: no more forges will spend them.
        if (succeeded && b_batchSyncRequested && App.IsQuitting && HasWorkToSend)
        {
            nextForgeBatchSyncTime = Clock.RealTime;
            UpdateForgeBatchSync();
        }
    }

    private void ScheduleNextAttempt(SyncResult result)
    {
        bool backsOff = result is { Status: not Success, FollowUp: true, Expected: false };
        forgeBatchRetryCount = backsOff ? Math.Min(forgeBatchRetryCount + 1, 30) : 0;
        b_lastSyncSucceeded = result.Status == Success;
        b_batchSyncRequested |= result.FollowUp;
        nextForgeBatchSyncTime = Clock.RealTime + result switch
        {
            _ when backsOff => GetRetryDelaySeconds(),
            { Status: Success } => result.FollowUp ? FollowUpSeconds : ForgeBatchIntervalSeconds,
            _ => result.FollowUp ? BusyRetrySeconds : PauseAfterRefusalSeconds,
        };
    }

    /// <summary>Not sooner than the server lets currencies be written. Each player's jitter is the same on every wait.</summary>
    private double GetRetryDelaySeconds() => ForgeBatchRetry.SecondsAfter(forgeBatchRetryCount,
        SaveManager.me.OrNull()?.InternalDataWriteRetrySeconds ?? 0,
        jitter: Math.Abs(StableHash.Of(PlayFabManager.playfabID) % 1000) / 1000.0);

    private sealed record SyncReply(string Error, ForgeServerEnvelope? Envelope);

    /// <param name="FollowUp">There is more to send, or the same again.</param>
    /// <param name="Expected">A refusal that is part of the normal course: it is not reported, and causes no back-off.</param>
    private readonly record struct SyncResult(ForgeOperationStatus Status, bool FollowUp, bool Expected = false);
}
