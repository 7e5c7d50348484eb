namespace Emberway.Backend;

/// <summary>An account's state as stored, in UTF-8 JSON. Version 0 has never been written.</summary>
internal sealed record StoredDocument(long Version, byte[] Body);

internal sealed partial class Database
{
    /// <summary>Counted for each function, so that a busy one never pushes out the receipts of a rare one.</summary>
    private const int ReceiptsPerFunction = 128;

    public StoredDocument LoadDocument(string account) =>
        Read("SELECT version, body FROM documents WHERE account = $1",
            row => new StoredDocument(row.GetInt64(0), row.GetFieldValue<byte[]>(1)), account)
        ?? new StoredDocument(0, "{}"u8.ToArray());

    public Receipt? FindReceipt(string account, string function, string operation) => Read(
        "SELECT payload_hash, outcome FROM receipts WHERE account = $1 AND function = $2 AND operation = $3",
        row => new Receipt(operation, row.GetString(0), row.GetString(1)), account, function, operation);

    /// <summary>Writes the next version of a document together with the receipts of the call that made it.</summary>
    /// <returns>False, with nothing written, when the stored document is no longer the version before.</returns>
    public bool TryCommit(string account, StoredDocument next, string function, IReadOnlyList<Receipt> receipts) => Write(db =>
    {
        int written = db.Execute(
            "INSERT INTO documents VALUES ($1, $2, CAST($3 AS TEXT)) "
            + "ON CONFLICT (account) DO UPDATE SET version = $2, body = excluded.body WHERE version = $2 - 1",
            account, next.Version, next.Body);
        if (written == 0)
            return false;

        foreach (Receipt receipt in receipts)
        {
            db.Execute("INSERT OR REPLACE INTO receipts VALUES ($1, $2, $3, $4, $5, $6)",
                account, function, receipt.OperationId, next.Version, receipt.PayloadHash, receipt.OutcomeJson);
            db.Execute(
                "DELETE FROM receipts WHERE account = $1 AND function = $2 AND version <= "
                + "(SELECT version FROM receipts WHERE account = $1 AND function = $2 ORDER BY version DESC LIMIT 1 OFFSET $3)",
                account, function, ReceiptsPerFunction);
        }

        return true;
    });
}
