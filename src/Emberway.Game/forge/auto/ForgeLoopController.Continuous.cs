namespace Emberway.Game.Forge;

using Emberway.Engine.App;
using Emberway.Game.Collections.Pets;
using Emberway.Game.Collections.Tech;
using Emberway.Game.Presentation;
using Emberway.Game.Presentation.Language;
using Emberway.Game.Progression.Attributes;
using Emberway.Rules.Collections.Tech;
using Emberway.Rules.Forge;
using Emberway.Rules.Forge.Rolls;
using Emberway.Rules.Forge.Wire;
using Emberway.Rules.Lobby;
using static Emberway.Rules.Forge.ForgeOperationStatus;

// Auto forge: the switch, its settings and its pace.
public sealed partial class ForgeLoopController
{
    /// <summary>Without an account a batch is a run of single forges, this far apart.</summary>
    private const double SingleForgeGapSeconds = 0.08;

    /// <summary>
    /// When the next forge is due, on the clock that plays a time away through after it: a game back from the background
    /// has forged as many items as one that never left, rather than one for the whole time away.
    /// </summary>
    private double nextContinuousForgeTime;

    private double nextAutoForgeDelaySeconds;
    private int autoForgeItemsRemaining;

    public event Action<bool>? ContinuousForgeChanged;

    public bool IsContinuousForgeActive { get; private set; }

    public ForgeOperationStatus SetContinuousForge(bool enabled)
    {
        if (!enabled)
        {
            SetContinuousForgeInternal(false);
            return Success;
        }
        if (!IsCombatStateReady) return Reject(ServerUnavailable);
        if (IsCloudRequestInFlight) return Reject(ServerRequestPending);
        if (!State.ContinuousForgeUnlocked)
        {
            Prompts.Plain(ForgeService.GetContinuousForgeUnlockDescription());
            return InvalidState;
        }
        if (!UsesServerAuthority && CurrentHammers <= 0) return Reject(NotEnoughHammers);

        (autoForgeItemsRemaining, nextAutoForgeDelaySeconds, nextContinuousForgeTime) = (AutoBatchCount, 0, Clock.UnscaledTime);
        SetContinuousForgeInternal(true);
        return Success;
    }

    /// <summary>Stores the settings and switches auto forge on.</summary>
    /// <param name="onCompleted">Called at once: with true, or with false and a text for the player.</param>
    public void RequestStartContinuousForge(
        IEnumerable<int>? stopAges, bool affixFilterEnabled, IEnumerable<int>? stopAffixIds, int batchCount,
        Action<bool, string>? onCompleted)
    {
        if (DescribeStartRefusal(batchCount) is { } refusal)
        {
            onCompleted?.Invoke(false, refusal);
            return;
        }

        ApplyAutoForgeSettings(stopAges, affixFilterEnabled, stopAffixIds, batchCount);
        if (UsesServerAuthority)
        {
            Journal.StageAutoSettings(CaptureAutoSettings());
            b_batchSyncRequested = true;
            if (!b_batchSyncInFlight && forgeBatchRetryCount == 0)
                nextForgeBatchSyncTime = Clock.RealTime + DeferredSyncDelaySeconds;
        }
        bool started = SetContinuousForge(true) == Success;
        onCompleted?.Invoke(started, started ? "" : LG.St("L_loc_auto_cannot_start"));
    }

    public double GetContinuousForgeIntervalSeconds() => Math.Max(ForgeRollConfig.ShortestForgeIntervalSeconds,
        ActiveConfig.continuousForgeIntervalSeconds / (1 + Math.Max(0, TechTreeProgress.GetModifier("ForgeTimerSpeed"))));

    private string? DescribeStartRefusal(int batchCount) =>
        !IsCombatStateReady ? LG.St("L_loc_forge_not_ready")
        : !CanAcceptInput ? LG.St("L_loc_forge_sync_retry")
        : !State.ContinuousForgeUnlocked ? ForgeService.GetContinuousForgeUnlockDescription()
        : batchCount < 1 || batchCount > GetUnlockedAutoBatchCount() ? LG.St("L_loc_auto_quantity_locked")
        // The server judges the size by the stages and the research that it holds: one that a stage just cleared or a
        // research just collected opens would be refused there, and auto forge stopped, until that save or the pets'
        // journal has gone through.
        : UsesServerAuthority
            && batchCount > GetUnlockedAutoBatchCount(DiaAttUpCatalog.ServerHeldCompletedNode, ServerHeldAutoForgeResearch())
            ? LG.St("L_loc_forge_sync_retry")
        : null;

    /// <param name="completed">The highest cleared stage to judge by; the battle's when none is given.</param>
    /// <param name="research">The research modifier to judge by; the player's when none is given.</param>
    private int GetUnlockedAutoBatchCount(MainlineNode? completed = null, double? research = null)
    {
        var (chapter, stage) = completed ?? LiveForge.CompletedNode;
        return ForgeDataTables.GetUnlockedAutoBatchCount(State.totalForgeCount, chapter, stage, research);
    }

    /// <summary>The research that opens batch sizes, without the levels that completions in the pets' journal collected.</summary>
    private static double ServerHeldAutoForgeResearch()
    {
        var levels = new Dictionary<string, int>(TechTreeProgress.State.levels, StringComparer.Ordinal);
        foreach (var completion in PetCollectionProgress.PendingResearchCompletions)
        {
            // Of several levels of one node that wait, the server holds the one below the first.
            if (TechTreeCatalog.TryGetNode(completion.branchID, completion.nodeID, out var node))
                levels[node.uniqueKey] = Math.Min(levels.GetValueOrDefault(node.uniqueKey), completion.expectedLevel);
        }
        return new TechModifiers(TechTreeCatalog.Current, levels).GetModifier(ForgeDataTables.AutoForgeResearch);
    }

    private ForgeAutoSettingsSnapshot CaptureAutoSettings() => ForgeAutoSettingsSnapshot.Capture(State, Chance.NewId());

    private void ApplyAutoForgeSettings(
        IEnumerable<int>? stopAges, bool affixFilterEnabled, IEnumerable<int>? stopAffixIds, int batchCount)
    {
        State.autoForgeStopAges = [.. stopAges ?? []];
        State.autoForgeAffixFilterEnabled = affixFilterEnabled;
        State.autoForgeStopAffixIds = [.. stopAffixIds ?? []];
        State.autoForgeBatchCount = batchCount;
        State.Repair(Tables);
        CommitState();
    }

    private void SetContinuousForgeInternal(bool active)
    {
        if (IsContinuousForgeActive == active) return;
        IsContinuousForgeActive = active;
        if (!active)
        {
            if (b_autoForgeWaiting) CancelPendingForgeRequest();
            (autoForgeItemsRemaining, nextAutoForgeDelaySeconds) = (0, 0);
        }
        ContinuousForgeChanged?.Invoke(active);
        CommitState();
    }

    private void UpdateContinuousForge()
    {
        // The frames after a close only let the last sends leave: a batch forged in them would never be shown or sent.
        if (App.IsQuitting || !IsContinuousForgeActive || !b_forgePresentationAvailable || b_manualForgeRequested
            || PendingEquipment is not null || IsAutoForgeBatchPresenting || Clock.UnscaledTime < nextContinuousForgeTime) return;
        if (UsesServerAuthority)
        {
            RequestAutoForgeBatch();
            return;
        }

        var status = ForgeOnce().Status;
        if (status == AutoSold) ScheduleNextContinuousForge();
        else if (status != Success) SetContinuousForgeInternal(false);
    }

    private void ScheduleNextContinuousForge()
    {
        if (!IsContinuousForgeActive) return;
        nextContinuousForgeTime = Clock.UnscaledTime + nextAutoForgeDelaySeconds;
        nextAutoForgeDelaySeconds = GetContinuousForgeIntervalSeconds();
    }

    private void RecordContinuousForgeResult()
    {
        if (!IsContinuousForgeActive) return;
        bool runGoesOn = --autoForgeItemsRemaining > 0;
        nextAutoForgeDelaySeconds = runGoesOn ? SingleForgeGapSeconds : GetContinuousForgeIntervalSeconds();
        if (!runGoesOn) autoForgeItemsRemaining = AutoBatchCount;
    }
}
