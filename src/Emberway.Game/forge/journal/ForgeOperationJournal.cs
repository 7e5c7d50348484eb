namespace Emberway.Game.Forge.Journal;

using Emberway.Engine.App;
using Emberway.Game.Data;
using Emberway.Rules.Forge;
using Emberway.Rules.Forge.Tables;
using Emberway.Rules.Forge.Wire;

/// <summary>
/// The write-ahead record of the forge: every decision is kept here until the server reports that it has applied it.
/// Each change is on disk before its call returns, so a restart resumes with the same operations and the same request.
/// </summary>
public sealed partial class ForgeOperationJournal
{
    public const string PlayerPrefsKeyPrefix = "Forge.PendingOperations.";

    private readonly JournalStore<ForgeOperationJournalData> store;
    private readonly ForgeOperationJournalData data;
    private int heldWrites;

    /// <summary>The writes that have failed in a row: a disk that stays full is told once, and not at every forge.</summary>
    private static int failedWrites;

    private ForgeOperationJournal(string? playerId)
    {
        store = StoreOf(playerId);
        var stored = store.Read("[Forge][Sync] Pending journal was invalid and has been reset: ");
        bool usable = stored?.schemaVersion == ForgeOperationJournalData.SchemaVersion && stored.playerId == store.PlayerID;
        data = usable ? stored! : new() { playerId = store.PlayerID };
    }

    public int PendingCount => Operations.Count;

    /// <summary>The sequence number that the next operation will take.</summary>
    public long NextOpSeq => data.nextOpSeq;

    public bool HasCompleteOperations => ForgeOperationGroups.GetCompletePrefixCount(Operations, ForgeSaveData.MaxBatchCount) > 0;

    /// <summary>Whether an operation numbered below this one still waits for the server.</summary>
    public bool HasOperationBefore(long opSeq) => Operations is [var oldest, ..] && oldest.opSeq < opSeq;

    public ForgeSyncRequestSnapshot? OutstandingRequest => data.outstandingRequest;

    public bool HasOutstandingRequest => data.outstandingRequest is not null;

    public ForgeAutoSettingsSnapshot? PendingAutoSettings => HasPendingAutoSettings ? data.pendingAutoSettings : null;

    public bool HasPendingAutoSettings => data.pendingAutoSettings is { HasValue: true };

    /// <summary>The ticket whose item waited for the player when the game last stopped; see <see cref="KeepWaitingItem"/>.</summary>
    public ForgePendingOperation? WaitingItem => data.waitingItem;

    public bool WaitingItemSwappedIn => data.waitingItem is not null && data.waitingItemSwappedIn;

    private List<ForgePendingOperation> Operations => data.list_operations;

    /// <summary>Where the account's journal is kept: each operation under a key of its own, so that an action writes only itself.</summary>
    internal static JournalStore<ForgeOperationJournalData> StoreOf(string? playerId) =>
        new JournalStore<ForgeOperationJournalData>(PlayerPrefsKeyPrefix, playerId)
            .WithEntries(data => data.list_operations, (data, operations) => data.list_operations = operations,
                operation => operation.opSeq);

    /// <summary>Reads the account's journal, drops what is acknowledged or unusable, and writes it back.</summary>
    public static ForgeOperationJournal Load(string? playerId, long acknowledgedOpSeq)
    {
        var journal = new ForgeOperationJournal(playerId);
        journal.RepairOperations(acknowledgedOpSeq);
        journal.RepairOutstandingRequest();
        journal.RepairLocalUpgradeSnapshots();
        journal.Save();
        return journal;
    }

    /// <summary>The game has asked the player about these sales itself, so the server need not.</summary>
    public static bool IsLocallyValidatedSaleAction(string action) => action is ForgeActions.Sell or ForgeActions.EquipSell;

    /// <returns>Whether any operation was changed.</returns>
    public static bool MarkLocallyValidatedSales(IEnumerable<ForgePendingOperation?> operations)
    {
        var unmarked = operations
            .Where(sale => sale is { confirmHighRarity: false } && IsLocallyValidatedSaleAction(sale.action))
            .ToList();
        foreach (var sale in unmarked) sale!.confirmHighRarity = true;
        return unmarked.Count > 0;
    }

    /// <summary>Records what became of a ticket's item. Without a group it forms one of its own.</summary>
    /// <param name="sellBonusPoints">Research's share of the price with which a sale was priced, which it states.</param>
    public ForgePendingOperation Append(ForgeRollTicket ticket, string action, bool b_confirmHighRarity, int sellBonusPoints,
        string? forgeGroupID = null, int forgeGroupIndex = 0, int forgeGroupCount = 1,
        ForgeAutoSettingsSnapshot? autoSettings = null)
    {
        ArgumentNullException.ThrowIfNull(ticket);
        var operation = ForgePendingOperation.For(ticket);
        operation.opSeq = data.nextOpSeq++;
        operation.action = action;
        operation.confirmHighRarity = b_confirmHighRarity || IsLocallyValidatedSaleAction(action);
        operation.forgeGroupId = string.IsNullOrWhiteSpace(forgeGroupID)
            ? $"single_{ticket.ticketEpoch}_{ticket.rollSeq}"
            : forgeGroupID;
        operation.forgeGroupIndex = Math.Max(0, forgeGroupIndex);
        operation.forgeGroupCount = Math.Clamp(forgeGroupCount, 1, ForgeSaveData.MaxBatchCount);
        operation.autoSettings = autoSettings;
        if (action is ForgeActions.Sell or ForgeActions.EquipSell or ForgeActions.AutoSell)
            operation.sellBonusPoints = Math.Max(0, sellBonusPoints);
        Operations.Add(operation);
        Save();
        return operation;
    }

    /// <summary>Every operation, oldest first, those of a batch that is still being resolved included.</summary>
    public List<ForgePendingOperation> Snapshot() => [.. Operations];

    /// <summary>The oldest operations that can be sent.</summary>
    public List<ForgePendingOperation> SnapshotCompleteGroups(int maxCount) =>
        Operations.GetRange(0, ForgeOperationGroups.GetCompletePrefixCount(Operations, maxCount));

    public void RemoveAcknowledged(long acknowledgedOpSeq)
    {
        data.nextOpSeq = Math.Max(data.nextOpSeq, acknowledgedOpSeq + 1);
        if (Operations.RemoveAll(operation => operation.opSeq <= acknowledgedOpSeq) > 0) Save();
    }

    /// <summary>An empty journal continues exactly where the server stands, even if that is a step back.</summary>
    public void EnsureSequenceAfter(long acknowledgedOpSeq)
    {
        long next = Math.Max(1, acknowledgedOpSeq + 1);
        if (next == data.nextOpSeq || (next < data.nextOpSeq && PendingCount > 0)) return;
        data.nextOpSeq = next;
        Save();
    }

    /// <summary>
    /// Drops the operations of a batch that will never be finished. They could never be sent, and would block all others.
    /// </summary>
    /// <param name="b_givenUp">A closing lobby gave the batch back on purpose, its balances with it: that is no fault to
    /// warn of, unlike a batch that a crash or a refused reply cut short.</param>
    public void DiscardIncompleteTail(bool b_givenUp = false)
    {
        int complete = ForgeOperationGroups.GetCompletePrefixCount(Operations);
        if (complete == PendingCount) return;
        data.nextOpSeq = Operations[complete].opSeq;
        data.outstandingUpgradeFundingOpSeq = Math.Min(data.outstandingUpgradeFundingOpSeq, data.nextOpSeq - 1);
        Operations.RemoveRange(complete, PendingCount - complete);
        if (b_givenUp)
            Log.Info("[Forge][Sync] The batch that the closing lobby gave back left the journal; its tickets stay unspent.");
        else
            Log.Warning("[Forge][Sync] An interrupted local forge tail was discarded; "
                + "complete commands and their outstanding request are retained.");
        Save();
    }

    /// <summary>
    /// Ends a batch that the game leaves part way through: the operations resolved so far, which are always its first ones,
    /// become a group of their own, and the batch's later tickets stay unspent, as those of a batch never sent would.
    /// A tail of any other shape is dropped.
    /// </summary>
    /// <returns>How many operations the group that it made holds; 0 when it made none.</returns>
    public int CloseIncompleteTail()
    {
        int complete = ForgeOperationGroups.GetCompletePrefixCount(Operations);
        var tail = Operations.GetRange(complete, PendingCount - complete);
        if (tail.Count == 0) return 0;
        if (tail.Where((operation, index) => operation.forgeGroupId != tail[0].forgeGroupId || operation.forgeGroupIndex != index).Any())
        {
            DiscardIncompleteTail();
            return 0;
        }
        foreach (var operation in tail)
        {
            operation.forgeGroupCount = tail.Count;
            store.EntryChanged(operation.opSeq);
        }
        Save();
        return tail.Count;
    }

    /// <summary>Confirms a sale that the server asked about, and drops the request so that the next one carries it.</summary>
    public bool TryMarkLocallyValidatedSale(long operationSequence)
    {
        if (!MarkLocallyValidatedSales(Operations.Where(operation => operation.opSeq == operationSequence))) return false;
        store.EntryChanged(operationSequence);
        data.outstandingRequest = null;
        Save();
        return true;
    }

    /// <summary>
    /// Notes the item that waits for the player, and whether she has put it on. It is no operation, since she has not
    /// decided what becomes of it, but a restart must show it again as she left it, with its hammer spent.
    /// </summary>
    /// <param name="ticket">Null when nothing waits.</param>
    public void KeepWaitingItem(ForgeRollTicket? ticket, bool swappedIn)
    {
        swappedIn &= ticket is not null;
        bool same = ticket is null ? data.waitingItem is null : data.waitingItem?.Spends(ticket) == true;
        if (same && swappedIn == data.waitingItemSwappedIn) return;
        (data.waitingItem, data.waitingItemSwappedIn) = (ticket is null ? null : ForgePendingOperation.For(ticket), swappedIn);
        Save();
    }

    /// <param name="stored">
    /// Null to return once the request is on the disk; else it is called at the start of a later frame, once it is there
    /// or could not be written, and the game's thread does not wait for the disk.
    /// </param>
    public void SetOutstandingRequest(ForgeSyncRequestSnapshot request, Action? stored = null)
    {
        if (string.IsNullOrWhiteSpace(request?.operationId))
            throw new ArgumentException("A persisted Forge sync request requires an operationId.", nameof(request));
        data.outstandingRequest = request;
        if (stored is null)
        {
            Save();
            return;
        }
        store.WriteThen(data, failure =>
        {
            ReportWrite(failure);
            stored();
        });
    }

    /// <param name="operationId">Empty for whichever request is stored.</param>
    public void ClearOutstandingRequest(string? operationId)
    {
        if (data.outstandingRequest is not { } request
            || (!string.IsNullOrEmpty(operationId) && operationId != request.operationId)) return;
        data.outstandingRequest = null;
        Save();
    }

    public void StageAutoSettings(ForgeAutoSettingsSnapshot settings)
    {
        data.pendingAutoSettings = settings;
        Save();
    }

    public void AcknowledgeAutoSettings(string? changeID)
    {
        if (PendingAutoSettings is not { } settings || settings.changeId != changeID) return;
        data.pendingAutoSettings = null;
        Save();
    }

    /// <summary>Sets aside operations that the server can never apply, so that the journal can go on.</summary>
    public void QuarantinePending(string? reason, long acknowledgedOpSeq)
    {
        if (PendingCount == 0 && !HasOutstandingRequest) return;
        string backupKey = store.Quarantine(data);
        Log.Error("[Forge][Sync] Unreplayable pending operations were quarantined. "
            + $"reason={(string.IsNullOrWhiteSpace(reason) ? "unknown" : reason.Trim())} backupKey={backupKey}");
        Operations.Clear();
        data.outstandingRequest = null;
        data.nextOpSeq = Math.Max(1, acknowledgedOpSeq + 1);
        Save();
    }

    /// <summary>
    /// Puts off the writes until the hold ends, and then makes them one: for the sales of an auto forge batch, which are
    /// shown and sent only afterwards, and whose group is dropped as a whole when it is read back cut short, so that a
    /// write each would only wait on the disk once an item.
    /// </summary>
    /// <param name="behind">
    /// Lets the write go behind the game's thread, for one whose loss on a crash costs only a request sent again.
    /// </param>
    public WriteHold HoldWrites(bool behind = false)
    {
        heldWrites++;
        return new WriteHold(this, behind);
    }

    /// <summary>
    /// A full disk must not tear an action in half: the journal in memory stays right, and still reaches the server.
    /// </summary>
    public void Save()
    {
        if (heldWrites > 0) return;
        try
        {
            store.Write(data);
            ReportWrite(null);
        }
        catch (Exception error) when (error is IOException or UnauthorizedAccessException)
        {
            ReportWrite(error);
        }
    }

    /// <summary>Waits until what has been written so far is on the disk. A failure is reported, as that of any write.</summary>
    public static void Flush()
    {
        try
        {
            Prefs.Save();
            ReportWrite(null);
        }
        catch (Exception error) when (error is IOException or UnauthorizedAccessException)
        {
            ReportWrite(error);
        }
    }

    /// <summary>Tells of the first failure of a streak, and of the write that ends it.</summary>
    private static void ReportWrite(Exception? failure)
    {
        if (failure is not null)
        {
            if (failedWrites++ == 0) Log.Error($"[Forge][Sync] The pending journal could not be written: {failure.Message}");
            return;
        }
        if (failedWrites > 0) Log.Info($"[Forge][Sync] The pending journal was written after {failedWrites} failed writes");
        failedWrites = 0;
    }

    [StartupHook]
    private static void ResetStatics() => failedWrites = 0;

    private void RepairOperations(long acknowledgedOpSeq)
    {
        data.list_operations ??= [];
        Operations.RemoveAll(operation => operation is not { configVersion: ForgeCatalog.ConfigVersion }
            || operation is not { forgeGroupCount: <= ForgeSaveData.MaxBatchCount, forgeGroupIndex: >= 0 }
            || operation.opSeq <= acknowledgedOpSeq || operation.forgeGroupIndex >= operation.forgeGroupCount
            || string.IsNullOrWhiteSpace(operation.forgeGroupId));
        Operations.SortKeepingLast(operation => operation.opSeq);
        DiscardIncompleteTail();
        data.nextOpSeq = Math.Max(0, Operations is [.., var last] ? last.opSeq : acknowledgedOpSeq) + 1;
    }

    private void RepairOutstandingRequest()
    {
        // A request that names a step the server does not know is refused by it every time it is sent again, and would
        // hold back every sync after it; its operations go with the next request instead.
        if (data.outstandingRequest is { } request && (string.IsNullOrWhiteSpace(request.operationId) || request.fromOpSeq <= 0
            || (!string.IsNullOrEmpty(request.barrierAction) && !request.HasBarrier)))
            data.outstandingRequest = null;
        data.outstandingRequest?.list_operations ??= [];
        if (!MarkLocallyValidatedSales(Operations.Concat(data.outstandingRequest?.list_operations ?? []))) return;

        // It no longer matches what would be sent under its id.
        data.outstandingRequest = null;
        Log.Info("[Forge][Sync] Pending sale validation metadata was upgraded.");
    }

    public readonly struct WriteHold(ForgeOperationJournal journal, bool behind) : IDisposable
    {
        public void Dispose()
        {
            if (--journal.heldWrites > 0) return;
            if (behind) journal.store.WriteThen(journal.data, ReportWrite);
            else journal.Save();
        }
    }
}
