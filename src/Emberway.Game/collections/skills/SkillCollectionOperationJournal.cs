namespace Emberway.Game.Collections.Skills;

using Emberway.Core.Json;
using Emberway.Engine.App;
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
    : CollectionOperationJournal<SkillCollectionOperationJournalData, SkillCollectionPendingOperation, SkillCollectionSyncRequestSnapshot>
{
    public const string KeyPrefix = "SkillCollection.PendingOperations.";

    private SkillCollectionOperationJournal(string? playerID)
        : base(KeyPrefix, playerID, "[SkillCollection][Sync] 本地待同步日志损坏，已恢复服务器数据：", "[SkillCollection][Sync] 无法重放的技能操作已隔离。",
            (stored, player) => stored is { schemaVersion: SkillCollectionOperationJournalData.CurrentSchemaVersion }
                && string.Equals(stored.playerID, player, StringComparison.Ordinal),
            player => new() { playerID = player })
    {
    }

    protected override List<SkillCollectionPendingOperation> OperationList { get => Data.operations ??= []; set => Data.operations = value; }

    protected override long NextOpSeq { get => Data.nextOpSeq; set => Data.nextOpSeq = value; }

    protected override SkillCollectionSyncRequestSnapshot? Request { get => Data.outstandingRequest; set => Data.outstandingRequest = value; }

    /// <summary>Whether the player's stored journal holds operations, read without taking it up.</summary>
    public static bool HasStoredOperations(string? playerID) =>
        !string.IsNullOrWhiteSpace(playerID) && new SkillCollectionOperationJournal(playerID).PendingCount > 0;

    /// <summary>
    /// The tickets that the stored journal's summons spend that have not gone out in a request, read without taking it up.
    /// Those of the request may have reached the server, and be in the count that it states.
    /// </summary>
    public static long StoredUnsentTicketCost(string? playerID, Func<int, int> summonCost)
    {
        if (string.IsNullOrWhiteSpace(playerID)) return 0;
        var journal = new SkillCollectionOperationJournal(playerID);
        long sentUpTo = journal.OutstandingRequest?.lastOpSeq ?? 0;
        return journal.Operations.Where(operation => operation is { operationType: SkillCollectionOperationType.Summon }
                && operation.opSeq > sentUpTo)
            .Sum(operation => (long)(operation.quotedCost > 0 ? operation.quotedCost : Math.Max(0, summonCost(operation.drawCount))));
    }

    /// <summary>Reads, repairs and at once rewrites the journal of an account; what the server acknowledged is dropped.</summary>
    /// <param name="save">Writes the repaired journal; a refusal of the store leaves it to the next write.</param>
    public static SkillCollectionOperationJournal Load(string? playerID, long acknowledgedOpSeq, Action<Action> save)
    {
        var journal = new SkillCollectionOperationJournal(playerID);
        journal.Normalize(acknowledgedOpSeq);
        journal.Data.schemaVersion = SkillCollectionOperationJournalData.CurrentSchemaVersion;
        save(journal.Save);
        return journal;
    }

    /// <summary>The stored request, or a new one of the oldest operations; null when there is nothing to send.</summary>
    public SkillCollectionSyncRequestSnapshot? CreateOutstandingRequest(int maximumOperationCount, int needTicketCount)
    {
        if (Data.outstandingRequest is { } stored) return stored;
        var operations = Snapshot(maximumOperationCount);
        int need = Math.Max(0, needTicketCount);
        if (operations.Count == 0 && need == 0) return null;

        Data.outstandingRequest = new()
        {
            operationId = Chance.NewId(),
            fromOpSeq = operations.Count > 0 ? operations[0].opSeq : Math.Max(1, Data.nextOpSeq),
            operationsJson = Json.Write(new SkillCollectionOperationList { operations = operations }),
            needTicketCount = need,
            lastOpSeq = operations.Count > 0 ? operations[^1].opSeq : 0,
        };
        Save();
        return Data.outstandingRequest;
    }

    /// <summary>
    /// The tickets that the pending summons have spent and a balance from the server has not seen yet; a summon that
    /// quoted nothing is priced as it would be today.
    /// </summary>
    public int GetPendingTicketCost(Func<int, int> summonCost) => (int)Math.Min(int.MaxValue,
        Data.operations.Where(operation => operation.operationType == SkillCollectionOperationType.Summon)
            .Sum(operation => (long)(operation.quotedCost > 0 ? operation.quotedCost : Math.Max(0, summonCost(operation.drawCount)))));

    protected override long SequenceOf(SkillCollectionPendingOperation operation) => operation.opSeq;

    protected override void Number(SkillCollectionPendingOperation operation, long opSeq) => operation.opSeq = opSeq;

    protected override string IdOf(SkillCollectionSyncRequestSnapshot request) => request.operationId;

    protected override long LastSequenceOf(SkillCollectionSyncRequestSnapshot request) => request.lastOpSeq;

    protected override bool IsIncomplete(SkillCollectionSyncRequestSnapshot request) => string.IsNullOrWhiteSpace(request.operationId)
        || string.IsNullOrWhiteSpace(request.operationsJson) || request.fromOpSeq < 1 || request.needTicketCount < 0;
}
