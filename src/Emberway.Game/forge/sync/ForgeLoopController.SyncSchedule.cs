namespace Emberway.Game.Forge;

using Emberway.Core.Assets;
using Emberway.Engine.App;
using Emberway.Engine.Routines;
using Emberway.Game.Collections.Pets;
using Emberway.Game.Data.State;
using Emberway.Game.Forge.Journal;
using Emberway.Game.Progression.Tasks;
using Emberway.Game.Session.Client;
using Emberway.Rules.Data;
using Emberway.Rules.Forge.Wire;

// When the journal is sent: at its twentieth operation, ten seconds after its first, when tickets run low, or when asked.
public sealed partial class ForgeLoopController
{
    public const string ForgeCurrencyDependencyKey = "Forge.PendingBatch";

    private const double ForgeBatchIntervalSeconds = 10;
    private const int ForgeOperationFlushThreshold = 20;
    private const int ForgeBatchCallbackLimit = 32;

    /// <summary>The longest that new sales wait for a research skip that the pets' journal has not got through.</summary>
    private const double ResearchSkipWaitSeconds = 20;

    private readonly List<Action<bool>> list_actionsAfterForgeBatchSync = [];
    private ForgeOperationJournal? operationJournal;
    private bool b_batchSyncInFlight, b_batchSyncRequested;

    /// <summary>
    /// The journal holds operations that the state does not show. No new one may be made until they are synced.
    /// </summary>
    private bool b_journalRecoveryPending;
    private bool b_progressFlushBarrierInFlight;
    private double nextForgeBatchSyncTime, progressFlushBarrierDeadline, researchSkipWaitEnd;

    /// <summary>The pets' journal's sequence number of the research skip that new sales last waited for.</summary>
    private long researchSkipWaitedFor;

    public bool HasPendingForgeBatchSync =>
        UsesServerAuthority && (b_batchSyncInFlight || b_batchSyncRequested || HasUnsentWork || HoldsTickets);

    private ForgeOperationJournal Journal =>
        operationJournal ??= ForgeOperationJournal.Load(PlayFabManager.playfabID, State.ackedOpSeq);

    /// <summary>
    /// The first operation whose work a task claimed now leaves to the next task: the next to be journaled, or the first of
    /// the batch that is shown, however many of its items have been resolved. A batch counts whole once it is journaled,
    /// and the server counts its group whole too, on the side of a claim where it begins.
    /// </summary>
    public long NextCountedOpSeq => Journal.NextOpSeq - list_autoBatchEntries.Count(entry => entry.b_resolved);

    private bool HasUnsentWork => HasWorkToResend || Journal.HasOutstandingRequest;

    /// <summary>Tickets have been spent on items that are not journaled yet.</summary>
    private bool HoldsTickets => pendingRollTicket is not null || HasUnresolvedAutoForgeBatch;

    /// <summary>
    /// The journal may have spent hammers that the server has yet to grant. A new request waits for them, because its refusal
    /// would cost all of the journal.
    /// </summary>
    private bool IsWaitingForHammers => Journal is { PendingCount: > 0, HasOutstandingRequest: false }
        && !b_forgeCurrencyOutcomeUnknown
        && (MainLoopTaskProgress.HasUnconfirmedReward(ItemIds.Hammer)
            || PlayFabManager.me is { HasPendingAutoIncomeClaim: true });

    /// <summary>
    /// The sync holds back for hammers that a main task's claim has yet to bring, so it cannot go before that claim, which
    /// goes first on the hammers that the server holds. Not while the journal may have spent those of an idle claim that
    /// the server has yet to pay: it does not hold them, and a claim that counts what they forged would be refused as not
    /// done, so it waits for that idle claim.
    /// </summary>
    public bool IsWaitingForTaskHammers => IsWaitingForHammers && MainLoopTaskProgress.HasUnconfirmedReward(ItemIds.Hammer)
        && PlayFabManager.me is not { MayHaveSpentAutoIncomePreview: true };

    /// <summary>Whether the server has applied, or the journal has given up, every operation numbered below this one.</summary>
    public bool HasSyncedJournalBefore(long opSeq) => !UsesServerAuthority || !Journal.HasOperationBefore(opSeq);

    private bool IsForgeWorkConfirmed => !HasUnsentWork && !HoldsTickets && PendingEquipment is null;

    /// <summary>
    /// A sync on its way: its request waits for the currency turn or the disk and leaves in a later frame, or waits for its
    /// answer; or one that was asked for waits only for the forge's other call to be answered. The close waits for it, or
    /// the last operations would lie in the journal until the next login.
    /// </summary>
    private bool IsSyncLeaving => UsesServerAuthority && (b_batchSyncInFlight || (b_batchSyncRequested && IsCloudRequestInFlight));

    [StartupHook]
    private static void HoldCloseForSync() => App.HoldCloseWhile(static () => me is { IsSyncLeaving: true });

    /// <summary>Syncs as soon as possible.</summary>
    /// <param name="onCompleted">Called once: with true when everything is confirmed, with false when the sync gives up.</param>
    public void RequestForgeBatchSync(Action<bool>? onCompleted = null)
    {
        if (!UsesServerAuthority || !b_cloudStateReady || (HasUnresolvedAutoForgeBatch && !SupportsConcurrentForgeUpgrades))
        {
            onCompleted?.Invoke(false);
            return;
        }
        if (onCompleted is not null && list_actionsAfterForgeBatchSync.Count >= ForgeBatchCallbackLimit)
        {
            Log.Warning("[Forge][Sync] Callback queue is full; rejected duplicate wait request.");
            Guard.Run(() => onCompleted(false));
        }
        else if (onCompleted is not null)
        {
            list_actionsAfterForgeBatchSync.Add(onCompleted);
        }
        MarkSyncDue();
        UpdateForgeBatchSync();
    }

    /// <summary>Requests a sync if there is anything to send.</summary>
    public void FlushForgeBatchSync()
    {
        if (UsesServerAuthority && !HasUnresolvedAutoForgeBatch && (HasUnsentWork || CanRefillRollTickets))
            RequestForgeBatchSync();
    }

    /// <summary>
    /// For features whose next call must find all forge work and all ready coins on the server. Meanwhile the forge takes
    /// no input. It answers false at once while an item waits for the player.
    /// </summary>
    public IEnumerator<Wait> FlushForgeProgressAndWaitIE(float timeoutSeconds, Action<bool>? onCompleted)
    {
        if (!UsesServerAuthority || PendingEquipment is not null || HoldsTickets || b_progressFlushBarrierInFlight)
        {
            onCompleted?.Invoke(!UsesServerAuthority);
            yield break;
        }

        b_progressFlushBarrierInFlight = true;
        progressFlushBarrierDeadline = Clock.RealTime + Math.Max(2 * timeoutSeconds + 1, 1);
        SetContinuousForgeInternal(false);

        bool coinsReady = true;
        if (SaveManager.me.OrNull() is { } save)
            yield return Wait.For(save.FlushReadyCoinsAndWaitIE(timeoutSeconds, done => coinsReady = done));
        bool IsFlushed() => IsForgeWorkConfirmed && !b_batchSyncInFlight;
        if (coinsReady && !IsFlushed())
        {
            RequestForgeBatchSync();
            yield return Wait.Until(IsFlushed, Math.Max(timeoutSeconds, 0.1));
        }

        b_progressFlushBarrierInFlight = false;
        onCompleted?.Invoke(coinsReady && IsFlushed());
    }

    /// <summary>
    /// For a read of what the server holds of the player's gear: waits until every operation journaled so far has reached
    /// the server and no other forge call is out. Unlike the flush above it leaves continuous forging and a waiting item
    /// alone, for it changes nothing; it only asks the journal to leave now rather than at its next turn.
    /// </summary>
    /// <param name="onCompleted">Called once: with true when the server has it all, with false when the time ran out.</param>
    public IEnumerator<Wait> SendJournaledWorkAndWaitIE(float timeoutSeconds, Action<bool> onCompleted)
    {
        if (!UsesServerAuthority)
        {
            onCompleted(true);
            yield break;
        }
        long upTo = Journal.NextOpSeq;
        bool IsSent() => HasSyncedJournalBefore(upTo) && !Journal.HasPendingAutoSettings && !b_batchSyncInFlight && !IsCloudRequestInFlight;
        if (!IsSent())
        {
            // Auto forge always has a batch on show, which a requested flush waits out; the journal's own turn does not,
            // and is only brought forward here, as twenty operations do, or the read would wait out its interval.
            if (HasUnresolvedAutoForgeBatch && HasWorkToSend) MarkSyncDue();
            else FlushForgeBatchSync();
            yield return Wait.Until(IsSent, Math.Max(timeoutSeconds, 0.1));
        }
        onCompleted(IsSent());
    }

    /// <summary>Picks up where the last run, or the last visit to the lobby, left off.</summary>
    private void InitializeForgeBatchSync(ForgeServerEnvelope? envelope)
    {
        if (!UsesServerAuthority) return;
        if (envelope?.state is not null) MergeTicketState(envelope);
        ApplyJournaledChoices();

        // The upgrade may have been paid with a task's reward, so that is counted first.
        MainLoopTaskProgress.TryApplyLoginSnapshot();
        ProjectUpgradeSpend(b_recordSkillTrainingProgress: false);
        b_upgradeUploadRequested = b_upgradeWasRestored = Journal.HasPendingUpgrade;
        b_journalRecoveryPending = Journal.PendingCount > 0;

        if (Journal.OutstandingRequest is { HasBarrier: true } request)
        {
            HasForgeUpgradeRequestPending = true;
            if (request.barrierAction == ForgeActions.UpgradeStart && !IsForgeUpgradeBarrierApplied(State, request))
                BeginForgeUpgradeStartPreview();
        }
        RefreshForgeCurrencyDependency();
        nextForgeBatchSyncTime = Clock.RealTime + 0.1;
    }

    private void ScheduleInitialForgeBatchSync()
    {
        if (UsesServerAuthority && b_cloudStateReady && (HasUnsentWork || CanRefillRollTickets || NeedsCurrentLevelTickets))
            (b_batchSyncRequested, nextForgeBatchSyncTime) = (true, Clock.RealTime);
    }

    private void QueueForgeBatchSyncAfterLocalOperation()
    {
        if (Journal.PendingCount >= ForgeOperationFlushThreshold || CanRefillRollTickets) MarkSyncDue();
        else if (Clock.RealTime >= nextForgeBatchSyncTime) nextForgeBatchSyncTime = Clock.RealTime + ForgeBatchIntervalSeconds;
    }

    /// <summary>
    /// A sync that is requested already keeps its time while it waits out a failure. After a success its time is only the
    /// interval, which a sync with something to carry cuts short: asked for while the last was on its way, it would otherwise
    /// hold back the tickets that auto forge runs short of for all of that interval on the real clock, which is most of a
    /// catch-up.
    /// </summary>
    private void MarkSyncDue()
    {
        if (!b_batchSyncInFlight && (!b_batchSyncRequested || (b_lastSyncSucceeded && HasCauseToSync)))
            nextForgeBatchSyncTime = Clock.RealTime;
        b_batchSyncRequested = true;
    }

    /// <summary>What a sync would carry now: work, or a want of tickets, which a closing game no longer has.</summary>
    private bool HasCauseToSync => HasWorkToSend || (!App.IsQuitting && (CanRefillRollTickets || NeedsCurrentLevelTickets));

    private void UpdateForgeBatchSync()
    {
        if (b_progressFlushBarrierInFlight && Clock.RealTime > progressFlushBarrierDeadline)
        {
            b_progressFlushBarrierInFlight = false;
            Log.Warning("[Forge][Sync] Expired an abandoned progress flush barrier.");
        }
        if (!UsesServerAuthority || !b_cloudStateReady || !PlayFabManager.me.IsAlive()
            || b_batchSyncInFlight || IsCloudRequestInFlight || Clock.RealTime < nextForgeBatchSyncTime) return;
        if (!b_batchSyncRequested && !Journal.HasCompleteOperations && !Journal.HasPendingAutoSettings
            && !CanRefillRollTickets && !NeedsCurrentLevelTickets) return;

        if (IsWaitingForHammers || IsWaitingForResearchSkip()) return;
        if (IsActiveAndEnabled) StartRoutine(ForgeBatchSyncIE());
        else SendPartingSync();
    }

    /// <summary>
    /// A research that a skip ended is over on the server only once the skip is in, and the server prices the sales that
    /// reach it before by the research that it holds: while the pets' journal holds a skip, as one that a crash left there,
    /// new sales wait for it, and ask it to go. Only for a while, and once for each skip, since the pets' journal may be
    /// held up for longer: every sync, and each feature that waits for the forge's work to be in, would otherwise wait the
    /// whole while again. And not while a request of ours is unanswered, or holds the currencies that the skip's batch needs.
    /// </summary>
    private bool IsWaitingForResearchSkip()
    {
        if (Journal is not { PendingCount: > 0, HasOutstandingRequest: false } || b_forgeCurrencyOutcomeUnknown) return false;
        long skip = PetCollectionProgress.NewestPendingResearchSkip;
        if (skip == 0) return false;
        if (skip != researchSkipWaitedFor)
        {
            (researchSkipWaitedFor, researchSkipWaitEnd) = (skip, Clock.RealTime + ResearchSkipWaitSeconds);
            PlayFabManager.me.OrNull()?.Server_QueuePetCollectionSync(true);
        }
        return Clock.RealTime < researchSkipWaitEnd;
    }

    /// <summary>Keeps other features from reading the server's balances as final while ours differ from them.</summary>
    private void RefreshForgeCurrencyDependency()
    {
        if (SaveManager.me.OrNull() is not { } save) return;
        bool pending = UsesServerAuthority && (Journal.PendingCount > 0 || HoldsTickets || HasForgeUpgradeRequestPending
            || Journal.OutstandingRequest is { list_operations.Count: > 0 } or { HasBarrier: true });
        save.SetExternalCurrencyPendingDependency(ForgeCurrencyDependencyKey, pending);
    }
}
