using System.Text;

namespace Emberway.Game.Collections;

using Emberway.Core.Json;
using Emberway.Engine.App;
using Emberway.Game.Data;
using Emberway.Rules.Collections.Pets;

/// <summary>The stored journal of the pets, which also carries research.</summary>
public sealed class PetCollectionOperationJournalData
{
    public const int CurrentSchemaVersion = 1;

    public int schemaVersion = CurrentSchemaVersion;
    public string playerID = "";
    public long nextOpSeq = 1;
    public List<PetCollectionPendingOperation> operations = [];
    public PetCollectionSyncRequestSnapshot? outstandingRequest;
    public string interactionEpoch = "";
}

/// <summary>The request that is being sent, kept until it is acknowledged, so that every resend is the same request.</summary>
public sealed class PetCollectionSyncRequestSnapshot
{
    public string operationId = "";
    public long fromOpSeq;
    public string operationsJson = "";
    public int needTicketCount;
    public long lastOpSeq;
    public int interactionProtocol;
    public string interactionEpoch = "";
}

/// <summary>
/// The write-ahead record of the pets and research: every action is on disk before its call returns, and stays until the
/// server acknowledges it by sequence number. What cannot be replayed is set aside under a dated key, never lost.
/// </summary>
public sealed class PetCollectionOperationJournal
    : CollectionOperationJournal<PetCollectionOperationJournalData, PetCollectionPendingOperation, PetCollectionSyncRequestSnapshot>
{
    public const string KeyPrefix = "PetCollection.PendingOperations.";
    public const int LargestRequestBytes = 24_000;

    /// <summary>
    /// What the stored journal last read held of research, and the text that it was read from. Until the session's first
    /// reply takes the journal up, the forge asks for it every frame while a skip waits; the text changes only with a
    /// write, and only then is it parsed again.
    /// </summary>
    private static StoredResearch? storedResearch;

    private PetCollectionOperationJournal(string? playerID)
        : base(KeyPrefix, playerID, "[PetCollection][Sync] 本地待同步日志损坏，已恢复服务器数据：", "[PetCollection][Sync] 无法重放的随从操作已隔离。",
            (stored, player) => stored is { schemaVersion: PetCollectionOperationJournalData.CurrentSchemaVersion }
                && string.Equals(stored.playerID, player, StringComparison.Ordinal),
            player => new() { playerID = player })
    {
    }

    /// <remarks>A stored journal that is read without a load may still hold missing entries.</remarks>
    public bool HasPendingResearchCompletion =>
        OperationList.Exists(operation => operation?.operationType == PetCollectionOperationType.CompleteResearch);

    /// <summary>A diamond skip or a video's speed-up of a research that the server has not acknowledged.</summary>
    public bool HasPendingResearchSkip => NewestPendingResearchSkip > 0;

    /// <summary>The sequence number of the newest such skip, 0 for none.</summary>
    public long NewestPendingResearchSkip => OperationList
        .Where(operation => operation?.operationType is PetCollectionOperationType.SkipResearch
            or PetCollectionOperationType.AccelerateResearchAD)
        .Select(operation => operation.opSeq).DefaultIfEmpty(0).Max();

    // Operations are numbered from 1 and leave the journal only once acknowledged, or set aside at the acknowledged one.
    private bool HasAcknowledged =>
        OperationList.Where(operation => operation is not null).Select(SequenceOf).DefaultIfEmpty(Data.nextOpSeq).Min() > 1;

    protected override List<PetCollectionPendingOperation> OperationList { get => Data.operations ??= []; set => Data.operations = value; }

    protected override long NextOpSeq { get => Data.nextOpSeq; set => Data.nextOpSeq = value; }

    protected override PetCollectionSyncRequestSnapshot? Request { get => Data.outstandingRequest; set => Data.outstandingRequest = value; }

    /// <summary>Whether the player's stored journal holds operations, read without taking it up.</summary>
    public static bool HasStoredOperations(string? playerID) =>
        !string.IsNullOrWhiteSpace(playerID) && new PetCollectionOperationJournal(playerID).PendingCount > 0;

    /// <summary>
    /// What the stored journal's operations that have not gone out in a request spend of each item, read without taking it
    /// up. Those of the request may have reached the server, and be in the counts that it states.
    /// </summary>
    public static Dictionary<int, long> StoredUnsentSpends(string? playerID)
    {
        if (string.IsNullOrWhiteSpace(playerID)) return [];
        var journal = new PetCollectionOperationJournal(playerID);
        long sentUpTo = journal.OutstandingRequest?.lastOpSeq ?? 0;
        return journal.Operations.Where(operation => operation is { quotedCost: > 0 } && operation.opSeq > sentUpTo)
            .GroupBy(operation => operation.currencyItemID)
            .ToDictionary(group => group.Key, group => group.Sum(operation => (long)operation.quotedCost));
    }

    /// <summary>Reads the stored journal without taking it up, as a later session of the player will.</summary>
    public static bool HasStoredResearchCompletion(string? playerID) => ReadStoredResearch(playerID).HasCompletion;

    /// <inheritdoc cref="HasStoredResearchCompletion"/>
    public static long StoredNewestResearchSkip(string? playerID) => ReadStoredResearch(playerID).NewestSkip;

    /// <summary>Reads, repairs and at once rewrites the journal of an account.</summary>
    /// <param name="save">Writes the repaired journal; by default a refusal of the store throws.</param>
    public static PetCollectionOperationJournal Load(string? playerID, long acknowledgedOpSeq, Action<Action>? save = null)
    {
        var journal = new PetCollectionOperationJournal(playerID);
        journal.Normalize(acknowledgedOpSeq);
        journal.Data.schemaVersion = PetCollectionOperationJournalData.CurrentSchemaVersion;
        (save ?? (write => write()))(journal.Save);
        return journal;
    }

    /// <summary>
    /// Deletes the stored journal of a player whose account the server calls new, if the server has acknowledged any of it:
    /// then it belongs to an account of that id that is gone. An account stays new until a write has reached it, so a
    /// journal of which nothing was acknowledged is its own, and its operations are still to be sent.
    /// </summary>
    public static void DeleteForNewAccount(string? playerID)
    {
        if (string.IsNullOrWhiteSpace(playerID) || !new PetCollectionOperationJournal(playerID).HasAcknowledged) return;
        Prefs.DeleteKey(KeyPrefix + playerID.Trim());
        // A full disk must not stop the login that asks this; the deletion goes out with the next save.
        Prefs.SaveOrKeep("[PetCollection]");
    }

    /// <summary>The stored request, or a new one of the oldest operations within the size limit; null for nothing to send.</summary>
    public PetCollectionSyncRequestSnapshot? CreateOutstandingRequest(int maximumOperationCount, int needTicketCount, int protocol)
    {
        if (Data.outstandingRequest is { } stored) return stored;
        var operations = Snapshot(maximumOperationCount);
        int need = Math.Max(0, needTicketCount);
        if (operations.Count == 0 && need == 0) return null;

        string text = Json.Write(new PetCollectionOperationList { operations = operations });
        while (operations.Count > 1 && Encoding.UTF8.GetByteCount(text) > LargestRequestBytes)
        {
            operations.RemoveAt(operations.Count - 1);
            text = Json.Write(new PetCollectionOperationList { operations = operations });
        }
        Data.outstandingRequest = new()
        {
            operationId = Chance.NewId(),
            fromOpSeq = operations.Count > 0 ? operations[0].opSeq : Math.Max(1, Data.nextOpSeq),
            operationsJson = text,
            needTicketCount = need,
            lastOpSeq = operations.Count > 0 ? operations[^1].opSeq : 0,
            interactionProtocol = protocol,
            interactionEpoch = Data.interactionEpoch,
        };
        Save();
        return Data.outstandingRequest;
    }

    /// <summary>Operations of another epoch of the server's can no longer be judged, and are set aside.</summary>
    public void BindInteractionEpoch(string? epoch, long acknowledgedOpSeq)
    {
        if (string.IsNullOrEmpty(epoch)) return;
        if (Data.interactionEpoch != "" && !string.Equals(Data.interactionEpoch, epoch, StringComparison.Ordinal))
        {
            Quarantine("interaction_epoch_changed", acknowledgedOpSeq);
            Data.nextOpSeq = Math.Max(1, acknowledgedOpSeq + 1);
        }
        Data.interactionEpoch = epoch;
        Save();
    }

    /// <summary>
    /// Numbers the pending operations on from the server's acknowledged one, where they no longer follow on from it: its
    /// record went back, and it takes a batch only without a gap; or another device's operations took their numbers first.
    /// It holds none of them either way. The stored request, of the old numbers, goes.
    /// </summary>
    /// <returns>The new number of each operation that was numbered anew, by its old one.</returns>
    public Dictionary<long, long> NumberOnFrom(long acknowledgedOpSeq)
    {
        var renumbered = new Dictionary<long, long>();
        if (PendingCount == 0 || OperationList[0].opSeq == acknowledgedOpSeq + 1) return renumbered;
        long next = Math.Max(1, acknowledgedOpSeq + 1);
        foreach (var operation in OperationList) renumbered[operation.opSeq] = next++;
        Rebase(acknowledgedOpSeq);
        return renumbered;
    }

    /// <summary>What the pending operations have spent of an item, which a balance from the server has not seen yet.</summary>
    public int GetPendingCurrencyCost(int itemID) => (int)Math.Min(int.MaxValue,
        Data.operations.Where(operation => operation.currencyItemID == itemID).Sum(operation => (long)Math.Max(0, operation.quotedCost)));

    private static StoredResearch ReadStoredResearch(string? playerID)
    {
        var last = storedResearch;
        string key = last is { } same && string.Equals(same.PlayerID, playerID, StringComparison.Ordinal)
            ? same.Key
            : new JournalStore<PetCollectionOperationJournalData>(KeyPrefix, playerID).Key;
        string? text = Prefs.GetString(key);
        if (last is { } kept && kept.Key == key && string.Equals(kept.Text, text, StringComparison.Ordinal)) return kept;

        var journal = new PetCollectionOperationJournal(playerID);
        storedResearch = new StoredResearch(playerID, key, text, journal.HasPendingResearchCompletion,
            journal.NewestPendingResearchSkip);
        return storedResearch.Value;
    }

    [StartupHook]
    private static void ResetStatics() => storedResearch = null;

    protected override long SequenceOf(PetCollectionPendingOperation operation) => operation.opSeq;

    protected override void Number(PetCollectionPendingOperation operation, long opSeq) => operation.opSeq = opSeq;

    protected override string IdOf(PetCollectionSyncRequestSnapshot request) => request.operationId;

    protected override long LastSequenceOf(PetCollectionSyncRequestSnapshot request) => request.lastOpSeq;

    protected override bool IsIncomplete(PetCollectionSyncRequestSnapshot request) => string.IsNullOrWhiteSpace(request.operationId)
        || string.IsNullOrWhiteSpace(request.operationsJson) || request.fromOpSeq < 1 || request.needTicketCount < 0;

    /// <summary>What a stored journal holds of research, by the text of it that was read.</summary>
    private readonly record struct StoredResearch(string? PlayerID, string Key, string? Text, bool HasCompletion, long NewestSkip);
}
