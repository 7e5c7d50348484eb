namespace Emberway.Game.Collections;

using Emberway.Core.Json;
using Emberway.Engine.App;
using Emberway.Game.Data;
using Emberway.Rules.Collections;

/// <summary>How a collection writes the journal changes that follow the server rather than the player, and reads what the server applied.</summary>
public static class CollectionJournalWrites
{
    /// <summary>
    /// A journal change that follows the server: made in memory whatever the store says, and written with the next write
    /// that it takes. Only the player's own actions are refused when they cannot be written.
    /// </summary>
    /// <param name="logTag">The collection's tag for the warning.</param>
    public static void Persist(Action change, string logTag)
    {
        try
        {
            change();
        }
        catch (Exception failure) when (failure is IOException or UnauthorizedAccessException or InvalidOperationException)
        {
            Log.Warning(logTag + " Journal save failed: " + failure.Message);
        }
    }

    /// <summary>The digests that a collection's reply names of the operations that the server applied lately, by number.</summary>
    public static Dictionary<long, string> AppliedDigests(JsonNode? reply)
    {
        var digests = new Dictionary<long, string>();
        foreach (var entry in reply.Get("appliedOperations").Items())
            if (entry.Get("opSeq").ToLong() is > 0 and var opSeq && entry.Get("digest").Text() is { Length: > 0 } digest)
                digests[opSeq] = digest;
        return digests;
    }
}

/// <summary>
/// What the journals of the collections share: operations numbered in order, written before the call that made them
/// returns, the one stored request that every resend repeats, and the backup key for what cannot be replayed. A
/// journal of a collection says where its record keeps these.
/// </summary>
public abstract class CollectionOperationJournal<TData, TOperation, TRequest>
    where TData : class where TOperation : class where TRequest : class
{
    private readonly JournalStore<TData> store;
    private readonly string quarantineLog;

    /// <param name="isUsable">Whether a stored record is of this schema and of this player.</param>
    /// <param name="create">An empty record for the player.</param>
    protected CollectionOperationJournal(string keyPrefix, string? playerID, string damagedWarning, string quarantineLog,
        Func<TData, string, bool> isUsable, Func<string, TData> create)
    {
        store = new(keyPrefix, playerID);
        var stored = store.Read(damagedWarning);
        Data = stored is not null && isUsable(stored, store.PlayerID) ? stored : create(store.PlayerID);
        this.quarantineLog = quarantineLog;
    }

    public string PlayerID => store.PlayerID;

    public int PendingCount => OperationList.Count;

    public TRequest? OutstandingRequest => Request;

    public IReadOnlyList<TOperation> Operations => OperationList;

    protected TData Data { get; private set; }

    protected abstract List<TOperation> OperationList { get; set; }

    protected abstract long NextOpSeq { get; set; }

    protected abstract TRequest? Request { get; set; }

    protected abstract long SequenceOf(TOperation operation);

    protected abstract void Number(TOperation operation, long opSeq);

    protected abstract string IdOf(TRequest request);

    protected abstract long LastSequenceOf(TRequest request);

    /// <summary>A stored request that lacks what a resend needs.</summary>
    protected abstract bool IsIncomplete(TRequest request);

    /// <summary>Gives the operation its sequence number and writes it down.</summary>
    /// <exception cref="Exception">The store refused the write; the journal is as it was before.</exception>
    public TOperation Append(TOperation operation)
    {
        ArgumentNullException.ThrowIfNull(operation);
        long opSeq = NextOpSeq++;
        Number(operation, opSeq);
        OperationList.Add(operation);
        try
        {
            Save();
        }
        catch
        {
            OperationList.RemoveAt(OperationList.Count - 1);
            NextOpSeq = opSeq;
            Guard.Run(() => Prefs.SetString(store.Key, Json.Write(Data)));
            throw;
        }
        return operation;
    }

    public List<TOperation> Snapshot(int maximumCount) => OperationList.GetRange(0, Math.Min(Math.Max(0, maximumCount), PendingCount));

    public void ClearOutstandingRequest(string? operationId)
    {
        if (Request is not { } stored) return;
        if (!string.IsNullOrEmpty(operationId) && !string.Equals(operationId, IdOf(stored), StringComparison.Ordinal)) return;
        Request = null;
        Save();
    }

    public void RemoveAcknowledged(long acknowledgedOpSeq)
    {
        if (acknowledgedOpSeq <= 0) return;
        int removed = OperationList.RemoveAll(operation => operation is null || SequenceOf(operation) <= acknowledgedOpSeq);
        NextOpSeq = Math.Max(NextOpSeq, acknowledgedOpSeq + 1);
        if (Request is { } request && LastSequenceOf(request) > 0 && acknowledgedOpSeq >= LastSequenceOf(request)) Request = null;
        if (removed > 0 || Request is null) Save();
    }

    /// <summary>
    /// The number up to which the pending operations that the server counts as applied are this device's own. The server
    /// names the digest of each operation that it applied lately (<paramref name="applied"/>, by number); the first pending
    /// one whose number it applied as another (the account's other device sent its own under it first) was not applied, nor
    /// was any after it. A number that it keeps no digest of passes as applied.
    /// </summary>
    public long OwnAcknowledged(long acknowledgedOpSeq, IReadOnlyDictionary<long, string> applied)
    {
        foreach (var operation in OperationList)
        {
            long opSeq = SequenceOf(operation);
            if (opSeq <= acknowledgedOpSeq && applied.TryGetValue(opSeq, out string? digest) && digest != OperationDigest.Of(operation))
                return opSeq - 1;
        }
        return acknowledgedOpSeq;
    }

    /// <summary>
    /// Numbers the pending operations on from the server's acknowledged one, which another device's operations took first,
    /// so that they go again after those; a stored request of the old numbers is dropped.
    /// </summary>
    public void Rebase(long acknowledgedOpSeq)
    {
        long opSeq = Math.Max(0, acknowledgedOpSeq);
        foreach (var operation in OperationList) Number(operation, ++opSeq);
        NextOpSeq = opSeq + 1;
        Request = null;
        Save();
    }

    /// <summary>Sets every pending operation aside under a backup key, which the game never reads again.</summary>
    public void Quarantine(string? reason, long acknowledgedOpSeq)
    {
        if (PendingCount == 0 && Request is null) return;
        string why = string.IsNullOrWhiteSpace(reason) ? "unknown" : reason.Trim();
        string backupKey = store.Quarantine(Data);
        // A shortage is what a player meets when another device spent the balance first; any other refusal is a fault.
        if (why.StartsWith("insufficient_", StringComparison.Ordinal)) Log.Warning($"{quarantineLog}reason={why} backupKey={backupKey}");
        else Log.Error($"{quarantineLog}reason={why} backupKey={backupKey}");
        OperationList.Clear();
        Request = null;

        // The server takes the next batch only where its acknowledged operations end.
        NextOpSeq = Math.Max(1, acknowledgedOpSeq + 1);
        Save();
    }

    public void Save() => store.Write(Data);

    /// <summary>
    /// Keeps the unacknowledged operations once each, in order, numbers on from the last of them, and drops a stored
    /// request that is incomplete or already acknowledged.
    /// </summary>
    protected void Normalize(long acknowledgedOpSeq)
    {
        var kept = new List<TOperation>();
        foreach (var operation in OperationList.Where(operation => operation is not null).OrderBy(SequenceOf))
            if (SequenceOf(operation) > acknowledgedOpSeq && (kept.Count == 0 || SequenceOf(operation) > SequenceOf(kept[^1]))) kept.Add(operation);
        OperationList = kept;
        NextOpSeq = Math.Max(Math.Max(1, acknowledgedOpSeq + 1), kept.Count > 0 ? SequenceOf(kept[^1]) + 1 : 1);
        if (Request is { } request && (IsIncomplete(request) || acknowledgedOpSeq >= LastSequenceOf(request))) Request = null;
    }
}
