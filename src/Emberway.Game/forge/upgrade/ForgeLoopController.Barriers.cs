namespace Emberway.Game.Forge;

using Emberway.Engine.App;
using Emberway.Game.Forge.Journal;
using Emberway.Rules.Forge;
using Emberway.Rules.Forge.Wire;
using static Emberway.Rules.Forge.ForgeOperationStatus;

// An upgrade step that rides on the next sync and is carried out by the server. One is in flight at a time.
public sealed partial class ForgeLoopController
{
    private const long ForgeUpgradeCompletionClockMarginSeconds = 1;
    private const double ForgeUpgradeClockLogIntervalSeconds = 60;

    private bool b_concurrentForgeUpgradesSupported;

    /// <summary>The barrier that has not been put into a request yet.</summary>
    private UpgradeBarrier? requestedBarrier;

    /// <summary>What a payment is expected to lead to, shown until the server answers.</summary>
    private (int Tier, long FinishUnixSeconds)? upgradeStartPreview;

    /// <summary>The timer that the server found still running, and when to ask again.</summary>
    private (long FinishUnixSeconds, long RetryNotBefore) deferredCompletion;
    private double nextUpgradeClockWarningRealtime;

    /// <summary>A barrier is queued or on its way.</summary>
    public bool HasForgeUpgradeRequestPending { get; private set; }

    /// <summary>Upgrades may go on while items are being forged and resolved.</summary>
    public bool SupportsConcurrentForgeUpgrades =>
        b_concurrentForgeUpgradesSupported
            && operationJournal?.OutstandingRequest is not { HasBarrier: true, ticketProtocolVersion: <= 0 };

    private bool IsBarrierExclusive => HasForgeUpgradeRequestPending && !SupportsConcurrentForgeUpgrades;

    private static bool IsForgeUpgradeBarrierApplied(ForgeSaveData serverState, ForgeSyncRequestSnapshot request)
    {
        int progress = (serverState.forgeIndex, serverState.forgeUpgradeTier)
            .CompareTo((request.expectedForgeIndex, request.expectedForgeUpgradeTier));
        return request.barrierAction switch
        {
            ForgeActions.UpgradeAcknowledge => !serverState.forgeUpgradeCompletionPending,
            ForgeActions.UpgradeStart => progress > 0 || (progress == 0 && serverState.forgeUpgradeFinishUnixSeconds > 0),
            _ => request.HasBarrier && progress > 0,
        };
    }

    private ForgeOperationStatus RequestForgeUpgradeStartBarrier()
    {
        bool itemLacksTicket = PendingEquipment is null != pendingRollTicket is null;
        if (itemLacksTicket || (HasUnresolvedAutoForgeBatch && !SupportsConcurrentForgeUpgrades))
            return PendingEquipmentUnresolved;
        var status = CheckUpgradeStart(out _, out _);
        if (status != Success) return status;

        if (!SupportsConcurrentForgeUpgrades) SetContinuousForgeInternal(false);
        BeginForgeUpgradeStartPreview();
        RequestUpgradeBarrier(ForgeActions.UpgradeStart);
        return Success;
    }

    private void RequestForgeUpgradeCompletionBarrier()
    {
        bool tooSoon = State.forgeUpgradeFinishUnixSeconds == deferredCompletion.FinishUnixSeconds
            && GetAuthoritativeNowSeconds() < deferredCompletion.RetryNotBefore;
        if (b_cloudStateReady && !tooSoon && !HasForgeUpgradeRequestPending) RequestUpgradeBarrier(ForgeActions.UpgradeComplete);
    }

    private void RequestUpgradeBarrier(string action)
    {
        requestedBarrier = new(action, State.forgeIndex, State.forgeUpgradeTier, State.forgeUpgradeFinishUnixSeconds);
        HasForgeUpgradeRequestPending = true;
        RefreshForgeCurrencyDependency();
        RequestForgeBatchSync();
        CommitState();
    }

    /// <summary>Queues the barrier of a dropped request again, for the next one.</summary>
    private void RestoreQueuedBarrier(ForgeSyncRequestSnapshot request)
    {
        if (!request.HasBarrier) return;
        requestedBarrier = UpgradeBarrier.Of(request);
        HasForgeUpgradeRequestPending = true;
    }

    private void BeginForgeUpgradeStartPreview()
    {
        if (GetNextForgeUpgradeRule() is not { } rule) return;
        int tier = State.forgeUpgradeTier;
        upgradeStartPreview = rule.IsLastTier(tier)
            ? (tier, GetAuthoritativeNowSeconds() + rule.upgradeTimeSeconds)
            : (tier + 1, 0);
    }

    /// <summary>
    /// Handles the refusal of a completion that merely came early, because our clock ran ahead of the server's.
    /// </summary>
    private bool TryDeferForgeUpgradeCompletion(
        ForgeSyncRequestSnapshot request, ForgeServerEnvelope envelope, long estimatedServerNow)
    {
        var asked = UpgradeBarrier.Of(request);
        if (asked is not { Action: ForgeActions.UpgradeComplete, FinishUnixSeconds: > 0 and var finish }
            || envelope is not { error: ForgeErrors.UpgradeNotReady, serverNow: > 0 and var serverNow, state: { } serverState }
            || !asked.Expects(serverState) || !asked.Expects(State)) return false;

        long latest = Math.Min(Math.Max(serverNow, finish), long.MaxValue - ForgeUpgradeCompletionClockMarginSeconds);
        deferredCompletion = (finish, latest + ForgeUpgradeCompletionClockMarginSeconds);
        Journal.ClearOutstandingRequest(request.operationId);
        HasForgeUpgradeRequestPending = requestedBarrier is not null;
        if (Clock.RealTime < nextUpgradeClockWarningRealtime) return true;

        nextUpgradeClockWarningRealtime = Clock.RealTime + ForgeUpgradeClockLogIntervalSeconds;
        Log.Warning($"[Forge][Sync] Upgrade completion deferred. operationId={request.operationId}, "
            + $"estimatedServerNow={estimatedServerNow}, serverNow={serverNow}, finishAt={finish}, "
            + $"clockAheadSeconds={estimatedServerNow - serverNow}, retryNotBefore={deferredCompletion.RetryNotBefore}, "
            + $"pendingOperations={Journal.PendingCount}");
        return true;
    }

    /// <summary>A step, and the state in which the server must find the upgrade to take it.</summary>
    private readonly record struct UpgradeBarrier(string Action, int ForgeIndex, int Tier, long FinishUnixSeconds)
    {
        public static UpgradeBarrier Of(ForgeSyncRequestSnapshot request) => new(
            request.barrierAction, request.expectedForgeIndex, request.expectedForgeUpgradeTier,
            request.expectedForgeUpgradeFinishUnixSeconds);

        public bool Expects(ForgeSaveData state) =>
            (state.forgeIndex, state.forgeUpgradeTier) == (ForgeIndex, Tier)
            && state.forgeUpgradeFinishUnixSeconds == FinishUnixSeconds;
    }
}
