namespace Emberway.Game.Forge;

using Emberway.Engine.App;
using Emberway.Engine.Routines;
using Emberway.Game.Store;
using Emberway.Rules.Forge;
using Emberway.Rules.Forge.Rolls;
using Emberway.Rules.Forge.Wire;
using static Emberway.Rules.Forge.ForgeOperationStatus;

// A batch is forged whole, shown, and then walked: items are sold until one matches the stop rules and waits for the
// player. Its operations are journaled one by one as they are resolved, and sent when the group is complete.
public sealed partial class ForgeLoopController
{
    public const float ForgeBoxResultDelaySeconds = 1.7f;
    public const float AutoBatchDisplaySeconds = 1;

    private const double BusyRetrySeconds = 0.1;

    private readonly List<ForgeAutoBatchEntry> list_autoBatchEntries = [];
    private Routine? co_autoBatchPresentation;

    /// <summary>What the presented batch has moved the balances by: its forges' hammers and its sales' gold.</summary>
    private long autoBatchGoldDelta;
    private int autoBatchHammerDelta;

    /// <summary>The items of the presented batch sold so far, by its stop rules or by the player.</summary>
    private int autoBatchSold;

    /// <summary>The instance ids of the items that a batch has just sold, in its order.</summary>
    public event Action<IReadOnlyList<string>>? AutoForgeBatchItemsSold;

    /// <summary>
    /// The batch's work stands in the journal for good, as the server will count it: what it forged, sold and earned. Until
    /// then a lobby loaded again or a crash may give the whole batch back, to be forged again from its tickets.
    /// </summary>
    public event Action<AutoForgeBatchTally>? AutoForgeBatchJournaled;

    /// <summary>What the presented batch has forged, sold or earned so far has changed, or the batch is gone.</summary>
    public event Action? PresentedAutoForgeBatchChanged;

    public bool IsAutoForgeBatchPresenting => list_autoBatchEntries.Count > 0;

    public bool HasUnresolvedAutoForgeBatch => list_autoBatchEntries.Exists(entry => !entry.b_resolved);

    /// <summary>
    /// What the presented batch has forged, sold and earned so far, as it will count once it stands in the journal; all
    /// zero without a batch. The player sees it happen, so the main task shows it, though it counts only then.
    /// </summary>
    public AutoForgeBatchTally PresentedAutoForgeBatchTally =>
        new(list_autoBatchEntries.Count, autoBatchSold, autoBatchGoldDelta);

    private int AutoBatchCount => Math.Clamp(State.autoForgeBatchCount, 1, ForgeSaveData.MaxBatchCount);

    private void RequestAutoForgeBatch()
    {
        bool busy = b_forgeBatchBoundaryPending || IsCloudRequestInFlight
            || (b_batchSyncInFlight && !SupportsConcurrentForgeUpgrades);
        if (b_cloudStateReady && busy)
        {
            HoldAutoForge(BusyRetrySeconds);
            return;
        }
        if (IsReadyToForge && StoreGiftPackCatalog.IsADGame) ShrinkBatchToUnlockedSize();
        if (!IsReadyToForge || CountRolledTickets() < AutoBatchCount)
        {
            HoldAutoForge(IsReadyToForge ? PreparationIntervalSeconds : 0);
            RequestForgePreparation();
            return;
        }

        // The chest began to open when the wait did.
        double waited = b_autoForgeWaiting ? Clock.RealTime - forgeResultWaitStartedAt : 0;
        double delay = Math.Max(0, ForgeBoxResultDelaySeconds - waited) + AutoBatchDisplaySeconds;
        var status = TryPresentBatch(State.rollTickets.GetRange(0, AutoBatchCount), Chance.NewId(), CaptureAutoSettings(), delay);
        if (status == Success) return;

        b_autoForgeWaiting = true;
        if (DeferForgeRejection(status)) return;
        Reject(status);
        SetContinuousForgeInternal(false);
    }

    /// <summary>
    /// The tickets that a batch may take. A first purchase's reward waits behind them, to be shown alone: in a batch it
    /// would be sold unseen unless the stop rules happened to match it.
    /// </summary>
    private int CountRolledTickets() => State.rollTickets.Count - State.rollTickets.Count(ticket => ticket.IsFirstPayReward);

    private void HoldAutoForge(double retrySeconds)
    {
        b_autoForgeWaiting = true;
        SetForgeResultWaiting(true);
        nextContinuousForgeTime = Clock.UnscaledTime + retrySeconds;
    }

    /// <summary>A batch size that was bought with an ad runs out.</summary>
    private void ShrinkBatchToUnlockedSize()
    {
        int unlocked = Math.Max(1, GetUnlockedAutoBatchCount());
        if (unlocked >= AutoBatchCount) return;
        State.autoForgeBatchCount = unlocked;
        Journal.StageAutoSettings(CaptureAutoSettings());
        RequestForgeBatchSync();
    }

    /// <summary>Forges all of the tickets, or none.</summary>
    /// <param name="settings">Null for a batch that pauses on every item.</param>
    private ForgeOperationStatus TryPresentBatch(
        List<ForgeRollTicket> tickets, string groupID, ForgeAutoSettingsSnapshot? settings, double delay)
    {
        var draft = State.Clone();
        var outcomes = new List<ForgeRollOutcome>(tickets.Count);
        int hammersChanged = 0;
        foreach (var ticket in tickets)
        {
            draft.rollTickets.Remove(ticket);
            var outcome = service.TryForgeFromTicket(draft, CurrentHammers + hammersChanged, ticket);
            if (outcome.Status != Success) return outcome.Status;
            draft.pendingEquipment = null;
            hammersChanged += outcome.HammersChanged;
            outcomes.Add(outcome);
        }

        (State, pendingRollTicket) = (draft, null);
        ForgetAutoBatch();
        ApplyAutoBatchChange(0, hammersChanged);
        for (int i = 0; i < outcomes.Count; i++)
        {
            var equipment = outcomes[i].Equipment!;
            list_autoBatchEntries.Add(new ForgeAutoBatchEntry
            {
                groupID = groupID,
                groupIndex = i,
                groupCount = tickets.Count,
                ticket = tickets[i],
                equipment = equipment.Clone(),
                b_shouldPause = settings is null || draft.ShouldPauseAutoForgeFor(equipment, settings),
                autoSettings = settings,
            });
        }

        CommitState();
        RefreshForgeCurrencyDependency();
        EndForgeWait();
        foreach (var outcome in outcomes) ForgeCompleted?.Invoke(outcome);
        PresentedAutoForgeBatchChanged?.Invoke();
        StartAutoBatchPresentation(delay);
        return Success;
    }

    private void StartAutoBatchPresentation(double delay)
    {
        StopRoutine(ref co_autoBatchPresentation);
        co_autoBatchPresentation = StartRoutine(PresentAutoBatchIE(delay));
    }

    private IEnumerator<Wait> PresentAutoBatchIE(double delay)
    {
        // Shown on the clock of the forges' pace, so that the batches played through after a time away go by as quickly.
        yield return delay > 0 ? Wait.UnscaledSeconds(delay) : Wait.Frame;
        co_autoBatchPresentation = null;
        if (IsAutoForgeBatchPresenting) ProcessAutoBatchUntilPause();
    }

    private void ProcessAutoBatchUntilPause()
    {
        var sold = new List<ForgeAutoBatchEntry>(list_autoBatchEntries.Count);
        foreach (var entry in list_autoBatchEntries)
        {
            if (entry.b_resolved) continue;
            if (entry.b_shouldPause) break;
            sold.Add(entry);
        }
        // The sales reach the disk in one write, before any of their gold is counted.
        using (Journal.HoldWrites())
        {
            foreach (var entry in sold) AppendResolvedForgeOperation(entry.ticket, ForgeActions.AutoSell, b_confirmHighRarity: true);
        }
        foreach (var entry in sold) ApplyAutoBatchChange(GetEquipmentSellPrice(entry.equipment), 0);
        autoBatchSold += sold.Count;
        if (sold.Count > 0)
        {
            AutoForgeBatchItemsSold?.Invoke(sold.ConvertAll(entry => entry.equipment.instanceId));
            PresentedAutoForgeBatchChanged?.Invoke();
        }

        if (list_autoBatchEntries.Find(entry => !entry.b_resolved) is not { } paused)
        {
            CompleteAutoForgeBatch();
            return;
        }
        (State.pendingEquipment, pendingRollTicket) = (paused.equipment.Clone(), paused.ticket);
        CommitState();
        RefreshForgeCurrencyDependency();
    }

    private void CompleteAutoForgeBatch()
    {
        (State.pendingEquipment, pendingRollTicket) = (null, null);
        var tally = new AutoForgeBatchTally(list_autoBatchEntries.Count, autoBatchSold, autoBatchGoldDelta);
        ForgetAutoBatch();
        AutoForgeBatchJournaled?.Invoke(tally);
        CommitState();
        RefreshForgeCurrencyDependency();
        QueueForgeBatchSyncAfterLocalOperation();
        nextAutoForgeDelaySeconds = GetContinuousForgeIntervalSeconds();
        ScheduleNextContinuousForge();
    }

    /// <returns>Whether the ticket belongs to the batch, which then goes on in the next frame.</returns>
    private bool ContinueAutoForgeBatchAfterResolution(ForgeRollTicket ticket)
    {
        if (FindAutoBatchEntry(ticket) is null) return false;
        StartAutoBatchPresentation(0);
        return true;
    }

    private ForgeAutoBatchEntry? FindAutoBatchEntry(ForgeRollTicket ticket) =>
        list_autoBatchEntries.Find(entry => entry.ticket.IsAt(ticket));

    private bool IsPresentedAutoForgeGroup(string groupID) =>
        list_autoBatchEntries is [var first, ..] && first.groupID == groupID;

    /// <summary>The gold of the batch's sales counts as earned only with the batch, which may yet be given back.</summary>
    private void ApplyAutoBatchChange(long goldChanged, int hammersChanged)
    {
        autoBatchGoldDelta += goldChanged;
        autoBatchHammerDelta += hammersChanged;
        ApplyUnconfirmedChange(goldChanged, hammersChanged, b_countGoldEarned: false);
    }

    private void ForgetAutoBatch()
    {
        bool presented = IsAutoForgeBatchPresenting;
        list_autoBatchEntries.Clear();
        (autoBatchGoldDelta, autoBatchHammerDelta, autoBatchSold) = (0, 0, 0);
        if (presented) PresentedAutoForgeBatchChanged?.Invoke();
    }

    /// <summary>Forgets the batch without a word. The server never hears of it, so its tickets and hammers come back.</summary>
    /// <param name="b_givenUp">The closing lobby gives the batch back, rather than a reply refusing it.</param>
    private void CancelAutoForgeBatchPresentation(bool b_givenUp = false)
    {
        StopRoutine(ref co_autoBatchPresentation);
        ForgetAutoBatch();
        operationJournal?.DiscardIncompleteTail(b_givenUp);
    }

    /// <summary>
    /// The lobby closes while a batch is shown or waits, as for a fight of the boss. The balance outlives the lobby, so it
    /// gives back what the batch took and earned: the next lobby has the batch's tickets again, and would otherwise pay for
    /// its items twice.
    /// </summary>
    private void CancelAutoForgeBatchOnClose()
    {
        if (IsAutoForgeBatchPresenting && BalancesOutliveLobby)
            ApplyUnconfirmedChange(-autoBatchGoldDelta, -autoBatchHammerDelta);
        CancelAutoForgeBatchPresentation(b_givenUp: true);
    }

    /// <summary>
    /// The game closes while a batch waits for the player: what she and the stop rules decided is kept, and the item that
    /// waits is noted as one forged alone, so that the next run shows it again. The later tickets come back unspent.
    /// </summary>
    private void CloseAutoForgeBatchBeforeLeaving()
    {
        if (!IsAutoForgeBatchPresenting) return;
        StopRoutine(ref co_autoBatchPresentation);

        // The player resolved the last item in this frame: the batch stands whole in the journal, and only its end was to
        // come in the next.
        if (!HasUnresolvedAutoForgeBatch)
        {
            CompleteAutoForgeBatch();
            return;
        }
        var (sold, gold) = (autoBatchSold, autoBatchGoldDelta);
        ForgetAutoBatch();
        int kept = operationJournal?.CloseIncompleteTail() ?? 0;
        KeepWaitingItem();

        // The forges kept count as those of a batch journaled whole do, and with them the sales among them, which are all
        // that the batch made; the item that waits, once the journal has noted it, counts as a single forge does, since the
        // next run only shows it again.
        var tally = kept > 0 ? new AutoForgeBatchTally(kept, sold, gold) : new AutoForgeBatchTally(0, 0, 0);
        if (pendingRollTicket is { } waiting && operationJournal?.WaitingItem?.Spends(waiting) == true)
            tally = tally with { Forged = tally.Forged + 1 };
        if (tally.Forged > 0) AutoForgeBatchJournaled?.Invoke(tally);
    }

    /// <summary>What a batch that stands in the journal forged and sold, and the gold of its sales.</summary>
    public readonly record struct AutoForgeBatchTally(int Forged, int Sold, long Gold);

    private sealed class ForgeAutoBatchEntry
    {
        public required string groupID;
        public required int groupIndex;
        public required int groupCount;
        public required ForgeRollTicket ticket;
        public required ForgeEquipmentInstance equipment;
        public required bool b_shouldPause;
        public required ForgeAutoSettingsSnapshot? autoSettings;

        /// <summary>Sold or equipped, and journaled.</summary>
        public bool b_resolved;
    }
}
