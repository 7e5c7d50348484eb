namespace Emberway.Game.Forge;

using Emberway.Core.Assets;
using Emberway.Engine.App;
using Emberway.Game.Collections.Pets;
using Emberway.Engine.Platform;
using Emberway.Game.Data.State;
using Emberway.Game.Publisher.Analytics;
using Emberway.Game.Session.Client;
using Emberway.Rules.Forge;
using Emberway.Rules.Forge.Wire;

// Staged upgrade steps go up with the coins, not with the sync. Until they are confirmed, their price is a projected spend
// and their progress is laid over every server state.
public sealed partial class ForgeLoopController
{
    /// <summary>5, 10, 20, then 30 seconds. A wait that the server names, up to 30, takes the first one's place.</summary>
    private static readonly RetrySchedule UpgradeUploadRetry =
        RetrySchedule.Doubling(5, 30) with { ServerWait = ServerWait.Stretches };

    private bool b_deferredForgeUpgradesSupported, b_upgradePanelOpen, b_upgradeUploadRequested, b_upgradeCoinUploadQueued;

    /// <summary>The steps come from an earlier run, whose gold may have fallen short of their price: it is read again.</summary>
    private bool b_upgradeWasRestored;

    private double nextUpgradeGoldRetryTime;
    private int upgradeGoldRetryAttempt;

    public bool SupportsDeferredForgeUpgrades =>
        b_deferredForgeUpgradesSupported && !HasForgeUpgradeRequestPending
            && operationJournal?.OutstandingRequest is not { HasBarrier: true };

    /// <summary>The level has risen here, but the server does not yet issue tickets with its odds.</summary>
    public bool HasUpgradeOddsAwaitingConfirmation =>
        operationJournal is { HasPendingUpgrade: true } journal && (journal.ConfirmedUpgrade?.forgeIndex ?? 0) < State.forgeIndex;

    /// <summary>While the panel is open its payments gather into one upload, unless a new level waits for its odds.</summary>
    private bool IsGatheringUpgradeSteps => b_upgradePanelOpen && !HasUpgradeOddsAwaitingConfirmation;

    public void SetForgeUpgradePanelOpen(bool open)
    {
        b_upgradePanelOpen = open;
        if (!open && operationJournal is { HasPendingUpgrade: true }) b_upgradeUploadRequested = true;
    }

    private void StageDeferredUpgrade(int goldSpent, int diamondsSpent)
    {
        Journal.StageUpgrade(State, goldSpent, diamondsSpent);
        ProjectUpgradeSpend();
        if (!IsGatheringUpgradeSteps) b_upgradeUploadRequested = true;
    }

    /// <summary>Any envelope may bring the news that an upload, whose own answer was lost, has been applied.</summary>
    private void ObserveDeferredUpgrade(ForgeServerEnvelope envelope)
    {
        b_deferredForgeUpgradesSupported = envelope.deferredUpgradeProtocolVersion > 0;
        var outstanding = Journal.OutstandingUpgrade;
        Journal.ObserveUpgrade(Confirmable(envelope.upgradeProgress));
        if (outstanding is not null && Journal.OutstandingUpgrade is null)
            SaveManager.me.OrNull()?.ConfirmForgeUpgradePendingSpend(outstanding.goldSpent, outstanding.diamondsSpent);
    }

    /// <summary>The server's word on the upgrade, unless it names a level or tier that the tables do not hold.</summary>
    private static ForgeUpgradeSnapshot? Confirmable(ForgeUpgradeSnapshot? snapshot)
    {
        if (snapshot is null || snapshot.FitsTables(Tables)) return snapshot;
        Log.Warning($"[Forge] An upgrade at level {snapshot.forgeIndex}, tier {snapshot.tier} and revision {snapshot.revision} fits no table; it is ignored");
        return null;
    }

    private void UpdateDeferredUpgradeSync()
    {
        if (!b_upgradeUploadRequested || b_upgradeCoinUploadQueued || Clock.RealTime < nextUpgradeGoldRetryTime) return;
        if (!UsesServerAuthority || !SupportsDeferredForgeUpgrades || !CanAcceptInput) return;
        if (IsGatheringUpgradeSteps && !Journal.IsGoldReconciliationPending) return;
        if (SaveManager.me.OrNull() is not { } save || Journal.PrepareUpgradeUpload() is not { } snapshot) return;

        if (Journal.HasPendingUpgradeFunding || Journal.HasOutstandingRequest || b_batchSyncInFlight)
        {
            if (!b_batchSyncInFlight) FlushForgeBatchSync();
            return;
        }

        // Finished research may have lowered the price. Until the server has it, it prices the steps higher and refuses them;
        // the research goes up on its own schedule.
        if (PetCollectionProgress.HasPendingResearchCompletion) return;
        b_upgradeCoinUploadQueued = true;
        if (!save.TryUploadForgeUpgrade(snapshot, HandleUpgradeCoinUpload)) b_upgradeCoinUploadQueued = false;
    }

    private void HandleUpgradeCoinUpload(ForgeUpgradeUploadResult result)
    {
        // The next lobby's controller finds the snapshot in the journal and learns its fate for itself.
        if (IsDestroyed) return;
        b_upgradeCoinUploadQueued = false;
        if (result is { ok: false, upgradeDeferred: true }) RetryUpgradeUploadLater(result.retryAfterSeconds);
        else SettleUpgradeUpload(result);
        CommitState();
    }

    private void RetryUpgradeUploadLater(int retryAfterSeconds)
    {
        Journal.DeferUpgradeForGold();
        b_upgradeUploadRequested = true;
        upgradeGoldRetryAttempt = Math.Min(upgradeGoldRetryAttempt + 1, 4);
        nextUpgradeGoldRetryTime = Clock.RealTime + UpgradeUploadRetry.SecondsAfter(upgradeGoldRetryAttempt, retryAfterSeconds);

        // Either may hold the gold that the server misses.
        if (Journal.PendingCount > 0) FlushForgeBatchSync();
        PlayFabManager.me.OrNull()?.RetryPendingAutoIncomeClaim();
    }

    private void SettleUpgradeUpload(ForgeUpgradeUploadResult result)
    {
        upgradeGoldRetryAttempt = 0;
        if (result.ok)
        {
            ZanqorSdkBridge.TrackProjectForgeUpgrade(result.forgeUpgrade!.forgeIndex);
            Journal.AcknowledgeUpgrade(result.operationId, Confirmable(result.forgeUpgrade));
        }
        else
        {
            Journal.RejectUpgrade(Confirmable(result.forgeUpgrade) ?? Journal.ConfirmedUpgrade);
            Log.Warning($"[Forge] Deferred upgrade rejected: {result.error}");
        }

        // A confirmed spend is in the counts already; a rejected one is given back.
        ProjectUpgradeSpend(b_recordOnly: result.ok);
        Journal.ApplyUpgradeProgress(State);
        ReconcileUnusedRollTickets(State);
        b_upgradeUploadRequested = Journal.HasPendingUpgrade;
        if (!result.ok) Reject(ForgeOperationStatus.RevisionConflict);
        if (!result.ok || NeedsCurrentLevelTickets || result.goldDebt > 0 || b_upgradeWasRestored) RequestForgeBatchSync();
        b_upgradeWasRestored &= Journal.HasPendingUpgrade;
    }
}
