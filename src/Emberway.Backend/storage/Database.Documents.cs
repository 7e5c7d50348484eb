namespace Emberway.Backend.Storage;

using Emberway.Backend.Frame;

/// <summary>An account's state as stored, or what has changed of it. Version 0 has never been written.</summary>
/// <param name="Sections">UTF-8 JSON by name; null for a large one that has not been fetched.</param>
internal sealed record StoredDocument(long Version, Dictionary<string, byte[]?> Sections);

/// <summary>The receipts of a function that a commit drops: those up to a version, or none when it is null.</summary>
internal readonly record struct ReceiptsDropped(long? UpToVersion);

/// <summary>A ledger entry as it is to be written.</summary>
/// <param name="KeepAtMost">Set when the entry was added: the ledger then drops its oldest droppable entries beyond it.</param>
internal sealed record LedgerEntry(string Ledger, string Key, byte[] Body, long Age, bool MayBeDropped, int? KeepAtMost);

// A document is a version and a row for each section, so that a call reads and writes little more than it uses.
internal sealed partial class Database
{
    /// <summary>
    /// Counted for each function, so that a busy one never pushes out the receipts of a rare one. A call that leaves
    /// more keeps them all until a later call of the function.
    /// </summary>
    private const int ReceiptsPerFunction = 128;

    private const int LargestPrefetchedSection = 2048;

    /// <summary>What the kept documents may hold: some thousands of busy accounts, at a few kilobytes each.</summary>
    private const long MostCachedBytes = 64L << 20;

    private readonly DocumentCache cachedDocuments = new(MostCachedBytes);

    /// <summary>
    /// The document, with its large sections left to <see cref="LoadSection"/>; kept from the last call when it may be. Not
    /// for two calls on one account at once: their commits keep what each of them wrote.
    /// </summary>
    /// <returns>A document of the caller's own, to change.</returns>
    public StoredDocument LoadDocument(string account)
    {
        ReadFreshOf(account);
        if (cachedDocuments.Find(account) is { } cached) return cached;
        StoredDocument? stored = Read(
            "SELECT version, name, iif(octet_length(body) <= $2, body, NULL) FROM documents JOIN sections USING (account) "
            + "WHERE account = $1", ToDocument, account, LargestPrefetchedSection);
        if (stored is null) return new StoredDocument(0, []);
        cachedDocuments.Put(account, stored);
        return stored;
    }

    public byte[] LoadSection(string account, string name) =>
        Read("SELECT body FROM sections WHERE account = $1 AND name = $2", row => row.GetBytes(0), account, name)!;

    /// <returns>The UTF-8 JSON of a ledger entry, or null when there is none.</returns>
    public byte[]? LoadEntry(string account, string ledger, string key) => Read(
        "SELECT body FROM ledgers WHERE account = $1 AND ledger = $2 AND key = $3",
        row => row.GetBytes(0), account, ledger, key);

    /// <returns>
    /// The receipt, if the function left one for the operation, and what a commit that leaves one receipt of the function
    /// then drops (<see cref="LastDroppedReceipt"/>), read in the same look: a call that looks for a receipt mostly leaves one.
    /// </returns>
    public (Receipt? Receipt, ReceiptsDropped IfOneIsLeft) FindReceipt(string account, string function, string operation) => Read(
        "SELECT found.payload_hash, found.outcome, (SELECT version FROM receipts WHERE account = $1 AND function = $2 "
        + "ORDER BY version DESC LIMIT 1 OFFSET $4) FROM (SELECT 1) LEFT JOIN receipts found "
        + "ON found.account = $1 AND found.function = $2 AND found.operation = $3",
        row => (row.IsDBNull(0) ? null : new Receipt(operation, row.GetString(0), row.GetString(1)),
            new ReceiptsDropped(row.IsDBNull(2) ? null : row.GetInt64(2))),
        account, function, operation, ReceiptsPerFunction - 1);

    /// <summary>
    /// Writes the changed sections and ledger entries of a document's next version, with the receipts of the call that
    /// made it.
    /// </summary>
    /// <returns>False, with nothing written, when the stored document is no longer the version before.</returns>
    /// <param name="droppedByOne">What leaving one receipt drops, when the call has read it already.</param>
    public bool TryCommit(
        string account, StoredDocument next, string function, IReadOnlyList<Receipt> receipts, IEnumerable<LedgerEntry> entries,
        ReceiptsDropped? droppedByOne = null)
    {
        // Found before the commit, on the caller's thread: the commits of all accounts take turns, and this is the costly
        // part of keeping the newest receipts. Nothing else writes the account's receipts in between, or its version.
        long? lastDropped = receipts.Count switch
        {
            0 => null,
            1 when droppedByOne is { } known => known.UpToVersion,
            _ => LastDroppedReceipt(account, function, next.Version, receipts.Count),
        };
        bool committed;
        long number;
        try
        {
            committed = Write(db => WriteCommit(db, account, next, function, receipts, entries, lastDropped), out number);
        }
        catch
        {
            // It may have been written or not (a failed sync): the next call reads what the disk holds.
            cachedDocuments.Forget(account);
            throw;
        }

        NoteCommitOf(account, number);
        if (committed)
            cachedDocuments.Advance(account, next);
        else
            cachedDocuments.Forget(account);   // another writer moved the document on
        return committed;
    }

    private static bool WriteCommit(
        Connection db, string account, StoredDocument next, string function, IReadOnlyList<Receipt> receipts,
        IEnumerable<LedgerEntry> entries, long? lastDropped)
    {
        // An update of the row that a document has from its first write on is one lookup, where an insert that meets it is
        // two and a change.
        int written = next.Version == 1
            ? db.Execute("INSERT OR IGNORE INTO documents VALUES ($1, $2)", account, next.Version)
            : db.Execute("UPDATE documents SET version = $2 WHERE account = $1 AND version = $2 - 1", account, next.Version);
        if (written == 0)
            return false;

        foreach (var (name, body) in next.Sections)
        {
            db.Execute(
                "INSERT INTO sections VALUES ($1, $2, CAST($3 AS TEXT)) ON CONFLICT DO UPDATE SET body = excluded.body",
                account, name, body);
        }

        foreach (LedgerEntry entry in entries)
            WriteEntry(db, account, entry);

        foreach (Receipt receipt in receipts)
        {
            db.Execute("INSERT OR REPLACE INTO receipts VALUES ($1, $2, $3, $4, $5, $6)",
                account, function, receipt.OperationId, next.Version, receipt.PayloadHash, receipt.OutcomeJson);
        }

        if (lastDropped is { } version)
            db.Execute("DELETE FROM receipts WHERE account = $1 AND function = $2 AND version <= $3", account, function, version);
        return true;
    }

    private static void WriteEntry(Connection db, string account, LedgerEntry entry)
    {
        db.Execute(
            "INSERT INTO ledgers VALUES ($1, $2, $3, $4, $5, CAST($6 AS TEXT)) "
            + "ON CONFLICT DO UPDATE SET age = excluded.age, droppable = excluded.droppable, body = excluded.body",
            account, entry.Ledger, entry.Key, entry.Age, entry.MayBeDropped, entry.Body);
        if (entry.KeepAtMost is { } most)
        {
            db.Execute(
                "DELETE FROM ledgers WHERE rowid IN (SELECT rowid FROM ledgers WHERE account = $1 AND ledger = $2 AND droppable "
                + "ORDER BY age, key LIMIT max(0, (SELECT count(*) FROM ledgers WHERE account = $1 AND ledger = $2) - $3))",
                account, entry.Ledger, most);
        }
    }

    /// <summary>
    /// The newest version whose receipts of the function go once a call of <paramref name="version"/> leaves
    /// <paramref name="leaving"/> more; null when all are kept. Never those of this very call, however many it leaves: a
    /// resend of a large batch must find them all.
    /// </summary>
    private long? LastDroppedReceipt(string account, string function, long version, int leaving) =>
        leaving >= ReceiptsPerFunction
            ? version - 1
            : Read(
                "SELECT version FROM receipts WHERE account = $1 AND function = $2 ORDER BY version DESC LIMIT 1 OFFSET $3",
                row => (long?)row.GetInt64(0), account, function, ReceiptsPerFunction - leaving);

    private static StoredDocument ToDocument(Row rows)
    {
        var document = new StoredDocument(rows.GetInt64(0), []);
        do
            document.Sections[rows.GetString(1)] = rows.IsDBNull(2) ? null : rows.GetBytes(2);
        while (rows.Read());
        return document;
    }
}
