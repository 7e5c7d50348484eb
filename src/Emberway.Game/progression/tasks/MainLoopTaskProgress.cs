namespace Emberway.Game.Progression.Tasks;

using Emberway.Engine.App;
using Emberway.Game.Forge;
using Emberway.Game.Presentation.Language;
using Emberway.Game.Publisher.Analytics;
using Emberway.Rules.Data.Tables;
using Emberway.Rules.Forge;
using Emberway.Rules.Forge.Rolls;
using Emberway.Rules.Forge.Wire;
using Emberway.Rules.Lobby;
using Emberway.Rules.Progression;

/// <summary>
/// The game's copy of the main task chain, which the backend owns. Progress and claims take effect here at once and wait
/// in a journal for its acknowledgement. This file holds the current task, and what the game reports to it.
/// </summary>
public static partial class MainLoopTaskProgress
{
    private static ForgeLoopController? forgeController;
    private static int highestCompletedLevelID = -1;
    private static string syncBlockedMessage = "";

    public static event Action? Changed;

    public static MainLoopTaskCatalog SequenceCatalog { get; } = new();

    /// <summary>Until a snapshot has been applied nothing is recorded and nothing can be claimed.</summary>
    public static bool HasServerData { get; private set; }

    public static string LastError { get; private set; } = "";

    /// <summary>Recording, claiming and sending have stopped until the next login.</summary>
    public static bool IsSyncBlocked { get; private set; }

    /// <summary>Counts the logins, so that a request can tell that it has outlived its own.</summary>
    public static int LoginGeneration { get; private set; }

    public static long TaskSerial { get; private set; } = 1;
    public static MainLoopTaskType CurrentTaskType { get; private set; }
    public static int CurrentProgress { get; private set; }
    public static int TargetProgress { get; private set; } = 1;
    public static int RewardItemID { get; private set; }
    public static int RewardCount { get; private set; }

    public static bool HasAvailableTask => SequenceCatalog.IsEnabled(TaskSerial);

    public static bool IsComplete => HasServerData && HasAvailableTask && CurrentProgress >= TargetProgress;

    public static string ConfigHash => SequenceCatalog.ConfigHash;

    /// <summary>
    /// The progress that the bar shows: what is counted, and what the batch on show has done towards the current task as
    /// the player watched it, which counts only once the batch stands in the journal. Should the game give the batch up
    /// instead, the bar falls back to what is counted. Only what is counted completes the task.
    /// </summary>
    public static int DisplayedProgress
    {
        get
        {
            int counted = Math.Min(CurrentProgress, TargetProgress);
            if (IsSyncBlocked || !HasServerData || !HasAvailableTask || forgeController is not { } forge) return counted;

            var batch = forge.PresentedAutoForgeBatchTally;
            long shown = CurrentTaskType switch
            {
                MainLoopTaskType.ForgeEquipment => batch.Forged,
                MainLoopTaskType.SellEquipment => batch.Sold,
                MainLoopTaskType.EarnGold => batch.Gold,
                _ => 0,
            };
            return (int)Math.Clamp(counted + Math.Max(0, shown), counted, TargetProgress);
        }
    }

    public static string CurrentTaskTitle
    {
        get
        {
            if (!SequenceCatalog.TryGetEnabled(TaskSerial, out var task)) return LG.St("L_loc_task_finished");

            var level = new MainlineNode(task.targetChapter, task.targetStage);
            if (task.description.StartsWith("L_", StringComparison.Ordinal)) return MainlineText.Fill(task.description, level);
            return CurrentTaskType switch
            {
                MainLoopTaskType.ForgeEquipment => LG.St("L_loc_task_chest"),
                MainLoopTaskType.SellEquipment => LG.St("L_loc_task_sell"),
                MainLoopTaskType.KillEnemy => LG.St("L_loc_task_kill"),
                MainLoopTaskType.EarnGold => LG.St("L_loc_task_earn"),
                MainLoopTaskType.ClearMainline => MainlineText.Fill("L_loc_task_clear", level),
                _ => LG.St(task.description),
            };
        }
    }

    public static void RecordGoldGained(int count) => TryRecordProgress(MainLoopTaskType.EarnGold, count);

    /// <summary>
    /// Counts the gold of a claim that the server has paid and answered with its balances. Nothing on the way back from a
    /// crash counts that gold again, as the server answers a claim sent again with nothing or takes it under its first
    /// operation, so its progress goes to disk at once: a crash before the journal's next save would lose it for good.
    /// </summary>
    public static void RecordPaidGold(int count)
    {
        if (TryRecordProgress(MainLoopTaskType.EarnGold, count)) FlushJournal();
    }

    public static void RecordMainlineKill() => TryRecordProgress(MainLoopTaskType.KillEnemy, 1);

    /// <summary>A level to clear is never journaled: its progress follows from the mainline, on both sides.</summary>
    public static void RecordHighestCompletedLevel(int levelID)
    {
        highestCompletedLevelID = Math.Max(highestCompletedLevelID, levelID);
        if (!HasServerData || !SequenceCatalog.TryGetEnabled(TaskSerial, out var task)) return;

        int progress = MainLoopTaskCatalog.ProgressOf(task, CurrentProgress, highestCompletedLevelID);
        if (progress != CurrentProgress) Advance(progress);
    }

    /// <returns>False, silently, for anything that the current task does not count.</returns>
    public static bool TryRecordProgress(MainLoopTaskType taskType, int count)
    {
        if (IsSyncBlocked || !HasServerData || !HasAvailableTask || IsComplete) return false;
        if (count <= 0 || taskType != CurrentTaskType || taskType == MainLoopTaskType.ClearMainline) return false;

        count = Math.Min(count, TargetProgress - CurrentProgress);
        AppendOperation(MainLoopTaskPendingOperation.Progress).progressDelta = count;
        b_journalDirty = true;
        Advance(CurrentProgress + count);
        return true;
    }

    public static void BindForgeController(ForgeLoopController controller)
    {
        if (forgeController == controller) return;

        UnbindForgeController(forgeController);
        forgeController = controller;
        controller.ForgeCompleted += OnForgeCompleted;
        controller.CloudOperationCompleted += OnForgeOperationCompleted;
        controller.AutoForgeBatchJournaled += OnBatchJournaled;
        controller.PresentedAutoForgeBatchChanged += OnPresentedBatchChanged;
    }

    public static void UnbindForgeController(ForgeLoopController? controller)
    {
        if (controller is null || controller != forgeController) return;

        controller.ForgeCompleted -= OnForgeCompleted;
        controller.CloudOperationCompleted -= OnForgeOperationCompleted;
        controller.AutoForgeBatchJournaled -= OnBatchJournaled;
        controller.PresentedAutoForgeBatchChanged -= OnPresentedBatchChanged;
        forgeController = null;

        // The bar no longer shows the batch of a forge that goes, which gives it up.
        if (controller.IsAutoForgeBatchPresenting) Changed?.Invoke();
    }

    public static void BlockSynchronization(string message)
    {
        IsSyncBlocked = true;
        LastError = syncBlockedMessage = message;
        RefreshPendingCurrencyDependency();
        Changed?.Invoke();
    }

    private static void OnForgeCompleted(ForgeRollOutcome outcome)
    {
        if (!outcome.IsForged) return;

        // A crash or a lobby loaded again gives back a batch that is not yet journaled whole, so its forges count once it is.
        // The forge has journaled its operation already: its count goes to disk at once too, so that a crash before the next
        // save does not lose it.
        if (forgeController?.HasUnresolvedAutoForgeBatch == true) return;
        ZanqorSdkBridge.TrackProjectResourceConsumption(AnalyticsResourceKind.Box, 1);
        if (TryRecordProgress(MainLoopTaskType.ForgeEquipment, 1)) FlushJournal();
        if (outcome.Status == ForgeOperationStatus.AutoSold) TryRecordProgress(MainLoopTaskType.SellEquipment, 1);
    }

    /// <summary>A sale of a batch's item counts with its batch.</summary>
    private static void OnForgeOperationCompleted(ForgeServerOutcome outcome)
    {
        if (outcome is { status: "success", action: ForgeActions.Sell or ForgeActions.EquipSell }
            && forgeController?.IsAutoForgeBatchPresenting != true)
            TryRecordProgress(MainLoopTaskType.SellEquipment, 1);
    }

    /// <summary>
    /// A batch counts once it stands in the forge's journal: one that the game gives up before then, as a lobby loaded again
    /// does, is forged and sold again from its tickets, and counts then.
    /// </summary>
    private static void OnBatchJournaled(ForgeLoopController.AutoForgeBatchTally tally)
    {
        ZanqorSdkBridge.TrackProjectResourceConsumption(AnalyticsResourceKind.Box, tally.Forged);
        bool recorded = TryRecordProgress(MainLoopTaskType.ForgeEquipment, tally.Forged);
        recorded |= TryRecordProgress(MainLoopTaskType.SellEquipment, tally.Sold);
        recorded |= TryRecordProgress(MainLoopTaskType.EarnGold, (int)Math.Clamp(tally.Gold, 0, int.MaxValue));

        // The batch's operations are on disk already: its counts go at once too, as a single forge's do, or a crash before
        // the next save would lose a whole batch of them.
        if (recorded) FlushJournal();
    }

    private static void OnPresentedBatchChanged() => Changed?.Invoke();

    private static void Advance(int progress)
    {
        CurrentProgress = progress;
        if (IsComplete) ZanqorSdkBridge.TrackProjectTaskCompleted(TaskSerial);
        Changed?.Invoke();
    }

    private static void SetCurrentTask(long taskID, int progress)
    {
        if (!SequenceCatalog.TryGetEnabled(taskID, out var task)) (task, progress) = (new() { targetValue = 1 }, 0);

        TaskSerial = taskID;
        CurrentTaskType = (MainLoopTaskType)task.taskType;
        (TargetProgress, RewardItemID, RewardCount) = (task.targetValue, task.rewardItemID, task.rewardCount);
        CurrentProgress = MainLoopTaskCatalog.ProgressOf(task, progress, highestCompletedLevelID);
    }

    [StartupHook]
    private static void ResetRuntimeState()
    {
        Changed = null;
        UnbindForgeController(forgeController);
        SequenceCatalog.Clear();
        ResetPlayerState();
        LoginGeneration = 0;
    }

    /// <summary>The catalog and the forge's events belong to no player, and stay.</summary>
    private static void ResetPlayerState()
    {
        HasServerData = IsSyncBlocked = b_journalDirty = false;
        (failedSaves, nextSaveTry, goldHold) = (0, 0, (-1, "", 0));
        LastError = syncBlockedMessage = "";
        (TaskSerial, CurrentTaskType, CurrentProgress, TargetProgress, RewardItemID, RewardCount) = (1, default, 0, 1, 0, 0);
        (nextOperationSeq, AckedOperationSeq, lastServerTaskID, lastSequenceServerProgress) = (1, 0, 1, 0);
        highestCompletedLevelID = -1;
        (journal, journalStore, loginSnapshot) = (new JournalData(), null, null);
        RefreshPendingCurrencyDependency();
    }
}
