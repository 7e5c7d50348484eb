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
{
    public const string KeyPrefix = "PetCollection.PendingOperations.";
    public const int LargestRequestBytes = 24_000;

    private readonly JournalStore<PetCollectionOperationJournalData> store;
    private PetCollectionOperationJournalData data;

    private PetCollectionOperationJournal(string? playerID)
    {
        store = new(KeyPrefix, playerID);
        var stored = store.Read("[PetCollection][Sync] 本地待同步日志损坏，已恢复服务器数据：");
        bool usable = stored is { schemaVersion: PetCollectionOperationJournalData.CurrentSchemaVersion }
            && string.Equals(stored.playerID, store.PlayerID, StringComparison.Ordinal);
        data = usable ? stored! : new() { playerID = store.PlayerID };
        data.operations ??= [];
    }

    public string PlayerID => store.PlayerID;

    public int PendingCount => data.operations.Count;

    public PetCollectionSyncRequestSnapshot? OutstandingRequest => data.outstandingRequest;

    public bool HasPendingResearchCompletion =>
        data.operations.Exists(operation => operation.operationType == PetCollectionOperationType.CompleteResearch);

    public string InteractionEpoch => data.interactionEpoch;

    public IReadOnlyList<PetCollectionPendingOperation> Operations => data.operations;

    /// <summary>Reads, repairs and at once rewrites the journal of an account.</summary>
    public static PetCollectionOperationJournal Load(string? playerID, long acknowledgedOpSeq)
    {
        var journal = new PetCollectionOperationJournal(playerID);
        journal.Normalize(acknowledgedOpSeq);
        journal.Save();
        return journal;
    }

    public static void DeleteForPlayer(string? playerID)
    {
        if (string.IsNullOrWhiteSpace(playerID)) return;
        Prefs.DeleteKey(KeyPrefix + playerID.Trim());
        Prefs.Save();
    }

    /// <summary>Gives the operation its sequence number and writes it down.</summary>
    /// <exception cref="Exception">The store refused the write; the journal is as it was before.</exception>
    public PetCollectionPendingOperation Append(PetCollectionPendingOperation operation)
    {
        ArgumentNullException.ThrowIfNull(operation);
        operation.opSeq = data.nextOpSeq++;
        data.operations.Add(operation);
        try
        {
            Save();
        }
        catch
        {
            data.operations.RemoveAt(data.operations.Count - 1);
            data.nextOpSeq = operation.opSeq;
            Guard.Run(() => Prefs.SetString(store.Key, Json.Write(data)));
            throw;
        }
        return operation;
    }

    public List<PetCollectionPendingOperation> Snapshot(int maximumCount) =>
        data.operations.GetRange(0, Math.Min(Math.Max(0, maximumCount), PendingCount));

    /// <summary>The stored request, or a new one of the oldest operations within the size limit; null for nothing to send.</summary>
    public PetCollectionSyncRequestSnapshot? CreateOutstandingRequest(int maximumOperationCount, int needTicketCount, int protocol)
    {
        if (data.outstandingRequest is { } stored) return stored;
        var operations = Snapshot(maximumOperationCount);
        int need = Math.Max(0, needTicketCount);
        if (operations.Count == 0 && need == 0) return null;

        string text = Json.Write(new PetCollectionOperationList { operations = operations });
        while (operations.Count > 1 && Encoding.UTF8.GetByteCount(text) > LargestRequestBytes)
        {
            operations.RemoveAt(operations.Count - 1);
            text = Json.Write(new PetCollectionOperationList { operations = operations });
        }
        data.outstandingRequest = new()
        {
            operationId = Chance.NewId(),
            fromOpSeq = operations.Count > 0 ? operations[0].opSeq : Math.Max(1, data.nextOpSeq),
            operationsJson = text,
            needTicketCount = need,
            lastOpSeq = operations.Count > 0 ? operations[^1].opSeq : 0,
            interactionProtocol = protocol,
            interactionEpoch = data.interactionEpoch,
        };
        Save();
        return data.outstandingRequest;
    }

    public void ClearOutstandingRequest(string? operationId)
    {
        if (data.outstandingRequest is not { } stored) return;
        if (!string.IsNullOrEmpty(operationId) && !string.Equals(operationId, stored.operationId, StringComparison.Ordinal)) return;
        data.outstandingRequest = null;
        Save();
    }

    public void RemoveAcknowledged(long acknowledgedOpSeq)
    {
        if (acknowledgedOpSeq <= 0) return;
        int removed = data.operations.RemoveAll(operation => operation is null || operation.opSeq <= acknowledgedOpSeq);
        data.nextOpSeq = Math.Max(data.nextOpSeq, acknowledgedOpSeq + 1);
        if (data.outstandingRequest is { lastOpSeq: > 0 } request && acknowledgedOpSeq >= request.lastOpSeq)
            data.outstandingRequest = null;
        if (removed > 0 || data.outstandingRequest is null) Save();
    }

    /// <summary>Sets every pending operation aside under a backup key, which the game never reads again.</summary>
    public void Quarantine(string? reason, long acknowledgedOpSeq)
    {
        if (PendingCount == 0 && data.outstandingRequest is null) return;
        string why = string.IsNullOrWhiteSpace(reason) ? "unknown" : reason.Trim();
        string backupKey = store.Quarantine(data);
        Log.Error($"[PetCollection][Sync] 无法重放的随从操作已隔离。reason={why} backupKey={backupKey}");
        data.operations.Clear();
        data.outstandingRequest = null;
        data.nextOpSeq = Math.Max(1, acknowledgedOpSeq + 1);
        Save();
    }

    /// <summary>Operations of another epoch of the server's can no longer be judged, and are set aside.</summary>
    public void BindInteractionEpoch(string? epoch, long acknowledgedOpSeq)
    {
        if (string.IsNullOrEmpty(epoch)) return;
        if (data.interactionEpoch != "" && !string.Equals(data.interactionEpoch, epoch, StringComparison.Ordinal))
        {
            Quarantine("interaction_epoch_changed", acknowledgedOpSeq);
            data.nextOpSeq = Math.Max(1, acknowledgedOpSeq + 1);
        }
        data.interactionEpoch = epoch;
        Save();
    }

    /// <summary>What the pending operations have spent of an item, which a balance from the server has not seen yet.</summary>
    public int GetPendingCurrencyCost(int itemID) => (int)Math.Min(int.MaxValue,
        data.operations.Where(operation => operation.currencyItemID == itemID).Sum(operation => (long)Math.Max(0, operation.quotedCost)));

    public void Save() => store.Write(data);

    private void Normalize(long acknowledgedOpSeq)
    {
        var kept = new List<PetCollectionPendingOperation>();
        foreach (var operation in data.operations.Where(operation => operation is not null).OrderBy(operation => operation.opSeq))
            if (operation.opSeq > acknowledgedOpSeq && (kept.Count == 0 || operation.opSeq > kept[^1].opSeq)) kept.Add(operation);
        data.operations = kept;
        data.nextOpSeq = Math.Max(Math.Max(1, acknowledgedOpSeq + 1), kept.Count > 0 ? kept[^1].opSeq + 1 : 1);
        data.schemaVersion = PetCollectionOperationJournalData.CurrentSchemaVersion;
        if (data.outstandingRequest is { } request && (string.IsNullOrWhiteSpace(request.operationId)
                || string.IsNullOrWhiteSpace(request.operationsJson) || request.fromOpSeq < 1 || request.needTicketCount < 0
                || acknowledgedOpSeq >= request.lastOpSeq))
            data.outstandingRequest = null;
    }
}
