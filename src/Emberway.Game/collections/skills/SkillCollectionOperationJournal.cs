namespace Emberway.Game.Collections.Skills;

using Emberway.Core.Assets;
using Emberway.Core.Json;
using Emberway.Engine.App;
using Emberway.Game.Data;
using Emberway.Rules.Collections.Skills;

/// <summary>The stored journal of the skills, one per account.</summary>
public sealed class SkillCollectionOperationJournalData
{
    public const int CurrentSchemaVersion = 2;

    public int schemaVersion = CurrentSchemaVersion;
    public string playerID = "";
    public long nextOpSeq = 1;
    public List<SkillCollectionPendingOperation> operations = [];
    public SkillCollectionSyncRequestSnapshot? outstandingRequest;
}

/// <summary>The request that is being sent, kept until it is settled, so that every resend is the same request.</summary>
public sealed class SkillCollectionSyncRequestSnapshot
{
    public string operationId = "";
    public long fromOpSeq;
    public string operationsJson = "";
    public int needTicketCount;
    public long lastOpSeq;
}

/// <summary>
/// The write-ahead record of the skills: every action is on disk before its call returns, and stays until the server
/// acknowledges it by sequence number. What cannot be replayed is set aside under a dated key, never lost.
/// </summary>
public sealed class SkillCollectionOperationJournal
{
    public const string KeyPrefix = "SkillCollection.PendingOperations.";

    private readonly JournalStore<SkillCollectionOperationJournalData> store;
    private SkillCollectionOperationJournalData data;

    private SkillCollectionOperationJournal(string? playerID)
    {
        store = new(KeyPrefix, playerID);
        var stored = store.Read("[SkillCollection][Sync] 本地待同步日志损坏，已恢复服务器数据：");
        bool usable = stored is { schemaVersion: SkillCollectionOperationJournalData.CurrentSchemaVersion }
            && string.Equals(stored.playerID, store.PlayerID, StringComparison.Ordinal);
        data = usable ? stored! : new() { playerID = store.PlayerID };
        data.operations ??= [];
    }

    public string PlayerID => store.PlayerID;

    public int PendingCount => data.operations.Count;

    public SkillCollectionSyncRequestSnapshot? OutstandingRequest => data.outstandingRequest;

    public IReadOnlyList<SkillCollectionPendingOperation> Operations => data.operations;

    /// <summary>Reads, repairs and at once rewrites the journal of an account; what the server acknowledged is dropped.</summary>
    public static SkillCollectionOperationJournal Load(string? playerID, long acknowledgedOpSeq)
    {
        var journal = new SkillCollectionOperationJournal(playerID);
        journal.Normalize(acknowledgedOpSeq);
        journal.Save();
        return journal;
    }

    /// <summary>Gives the operation its sequence number and writes it down.</summary>
    /// <exception cref="Exception">The store refused the write; the journal is as it was before.</exception>
    public SkillCollectionPendingOperation Append(SkillCollectionPendingOperation operation)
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

    public List<SkillCollectionPendingOperation> Snapshot(int maximumCount) =>
        data.operations.GetRange(0, Math.Min(Math.Max(0, maximumCount), PendingCount));

    /// <summary>The stored request, or a new one of the oldest operations; null when there is nothing to send.</summary>
    public SkillCollectionSyncRequestSnapshot? CreateOutstandingRequest(int maximumOperationCount, int needTicketCount)
    {
        if (data.outstandingRequest is { } stored) return stored;
        var operations = Snapshot(maximumOperationCount);
        int need = Math.Max(0, needTicketCount);
        if (operations.Count == 0 && need == 0) return null;

        data.outstandingRequest = new()
        {
            operationId = Chance.NewId(),
            fromOpSeq = operations.Count > 0 ? operations[0].opSeq : Math.Max(1, data.nextOpSeq),
            operationsJson = Json.Write(new SkillCollectionOperationList { operations = operations }),
            needTicketCount = need,
            lastOpSeq = operations.Count > 0 ? operations[^1].opSeq : 0,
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
        bool settled = data.outstandingRequest is { lastOpSeq: > 0 } request && acknowledgedOpSeq >= request.lastOpSeq;
        if (settled) data.outstandingRequest = null;
        if (removed > 0 || settled) Save();
    }

    /// <summary>Sets every pending operation aside under a backup key, which the game never reads again.</summary>
    public void Quarantine(string? reason, long acknowledgedOpSeq)
    {
        if (PendingCount == 0 && data.outstandingRequest is null) return;
        string why = string.IsNullOrWhiteSpace(reason) ? "unknown" : reason.Trim();
        string backupKey = store.Quarantine(data);
        Log.Error($"[SkillCollection][Sync] 无法重放的技能操作已隔离。reason={why} backupKey={backupKey}");
        data.operations.Clear();
        data.outstandingRequest = null;
        // The server takes the next batch only where its acknowledged operations end.
        data.nextOpSeq = Math.Max(1, acknowledgedOpSeq + 1);
        Save();
    }

    /// <summary>
    /// The tickets that the pending summons have spent and a balance from the server has not seen yet; a summon that
    /// quoted nothing is priced as it would be today.
    /// </summary>
    public int GetPendingTicketCost(Func<int, int> summonCost) => (int)Math.Min(int.MaxValue,
        data.operations.Where(operation => operation.operationType == SkillCollectionOperationType.Summon)
            .Sum(operation => (long)(operation.quotedCost > 0 ? operation.quotedCost : Math.Max(0, summonCost(operation.drawCount)))));

    public void Save() => store.Write(data);

    private void Normalize(long acknowledgedOpSeq)
    {
        var kept = new List<SkillCollectionPendingOperation>();
        foreach (var operation in data.operations.Where(operation => operation is not null).OrderBy(operation => operation.opSeq))
            if (operation.opSeq > acknowledgedOpSeq && (kept.Count == 0 || operation.opSeq > kept[^1].opSeq)) kept.Add(operation);
        data.operations = kept;
        data.nextOpSeq = Math.Max(Math.Max(Math.Max(1, acknowledgedOpSeq + 1), data.nextOpSeq), kept.Count > 0 ? kept[^1].opSeq + 1 : 1);
        data.schemaVersion = SkillCollectionOperationJournalData.CurrentSchemaVersion;
        if (data.outstandingRequest is { } request && (string.IsNullOrWhiteSpace(request.operationId)
                || request.fromOpSeq < 1 || request.needTicketCount < 0
                || acknowledgedOpSeq >= request.lastOpSeq))
            data.outstandingRequest = null;
    }
}
