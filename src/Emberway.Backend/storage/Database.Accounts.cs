using Microsoft.Data.Sqlite;

namespace Emberway.Backend.Storage;

/// <summary>How an account is entered. What it owns is in its document.</summary>
internal sealed record Identity(string Id, string? Email, string? PasswordHash, bool Banned);

internal sealed record EmailLogin(string Email, string Username, string PasswordHash);

internal sealed partial class Database
{
    private const int SessionsPerAccount = 16;
    private const string SelectIdentity = "SELECT id, email, password_hash, banned FROM accounts ";

    public Identity? FindById(string id) => Read(SelectIdentity + "WHERE id = $1", ToIdentity, id);

    public Identity? FindByGuest(string guestHash) => Read(SelectIdentity + "WHERE guest_hash = $1", ToIdentity, guestHash);

    public Identity? FindByEmail(string email) => Read(SelectIdentity + "WHERE email = $1", ToIdentity, email);

    /// <summary>The account whose session was opened last, which is the one that a game on this folder plays.</summary>
    public string? LastSignedIn() =>
        Read("SELECT account FROM sessions ORDER BY expires DESC, rowid DESC LIMIT 1", row => row.GetString(0));

    /// <summary>The account of a live session, and whether the account has sessions that were opened before it.</summary>
    public (Identity Identity, bool HasEarlier)? FindBySession(string ticketHash, DateTime now) => Read(
        "SELECT id, email, password_hash, banned, EXISTS (SELECT 1 FROM sessions earlier "
        + "WHERE earlier.account = id AND earlier.rowid < sessions.rowid) "
        + "FROM accounts JOIN sessions ON account = id WHERE ticket_hash = $1 AND expires > $2",
        row => ((Identity, bool)?)(ToIdentity(row), row.GetBoolean(4)), ticketHash, Seconds(now));

    /// <returns>False when the id, the guest or the e-mail address already has an account.</returns>
    public bool TryCreateAccount(string id, string? guestHash, EmailLogin? login, DateTime now) => Write(db => 1 == db.Execute(
        "INSERT OR IGNORE INTO accounts (id, guest_hash, email, username, password_hash, created) "
        + "VALUES ($1, $2, $3, $4, $5, $6)",
        id, guestHash, login?.Email, login?.Username, login?.PasswordHash, Seconds(now)));

    /// <returns>False when the account has an e-mail address, or another account has this one.</returns>
    public bool TryLinkEmail(string id, EmailLogin login) => Write(db => 1 == db.Execute(
        "UPDATE OR IGNORE accounts SET email = $2, username = $3, password_hash = $4 WHERE id = $1 AND email IS NULL",
        id, login.Email, login.Username, login.PasswordHash));

    public void AddSession(string id, string ticketHash, DateTime expires) => Write(db =>
    {
        db.Execute("INSERT INTO sessions VALUES ($1, $2, $3)", ticketHash, id, Seconds(expires));
        db.Execute(
            "DELETE FROM sessions WHERE rowid IN "
            + "(SELECT rowid FROM sessions WHERE account = $1 ORDER BY rowid DESC LIMIT -1 OFFSET $2)",
            id, SessionsPerAccount);
        return true;
    });

    /// <summary>Ends the account's sessions that were opened before this one.</summary>
    public void EndEarlierSessions(string id, string ticketHash) => Write(db => 0 < db.Execute(
        "DELETE FROM sessions WHERE account = $1 AND rowid < (SELECT rowid FROM sessions WHERE ticket_hash = $2)",
        id, ticketHash));

    /// <summary>Removes the guests made before a time that never played, with all that they hold.</summary>
    /// <returns>How many there were.</returns>
    public int DeleteUnplayedGuests(DateTime before)
    {
        int removed = 0;
        try
        {
            Write(db =>
            {
                db.Execute("CREATE TEMP TABLE IF NOT EXISTS unplayed (id TEXT PRIMARY KEY)");
                db.Execute("DELETE FROM unplayed");
                db.Execute(
                    "INSERT INTO unplayed SELECT id FROM accounts WHERE email IS NULL AND created < $1 AND id NOT IN "
                    + "(SELECT account FROM sections WHERE name = 'profile' AND json_extract(body, '$.played') = 1)",
                    Seconds(before));
                foreach (string table in (string[])["sections", "ledgers", "documents", "receipts", "sessions", "resets"])
                    db.Execute($"DELETE FROM {table} WHERE account IN (SELECT id FROM unplayed)");
                removed = db.Execute("DELETE FROM accounts WHERE id IN (SELECT id FROM unplayed)");
                return true;
            });
        }
        finally
        {
            // Their documents go with them. A rare chore: every account's document is then read anew.
            cachedDocuments.Clear();
        }
        return removed;
    }

    /// <summary>An account has one live reset token: the newest.</summary>
    public void SetResetToken(string id, string tokenHash, DateTime expires) =>
        Write(db => 1 == db.Execute("INSERT OR REPLACE INTO resets VALUES ($1, $2, $3)", id, tokenHash, Seconds(expires)));

    public bool HasResetToken(string tokenHash, DateTime now) =>
        Read("SELECT 1 FROM resets WHERE token_hash = $1 AND expires > $2", _ => true, tokenHash, Seconds(now));

    /// <summary>Uses the token up, sets the password and ends the account's sessions.</summary>
    public bool TryResetPassword(string tokenHash, string passwordHash, DateTime now) => Write(db =>
    {
        string? id = db.First(
            "DELETE FROM resets WHERE token_hash = $1 AND expires > $2 RETURNING account",
            row => row.GetString(0), tokenHash, Seconds(now));
        if (id is null)
            return false;

        db.Execute("UPDATE accounts SET password_hash = $2 WHERE id = $1", id, passwordHash);
        db.Execute("DELETE FROM sessions WHERE account = $1", id);
        return true;
    });

    private static Identity ToIdentity(Row row) =>
        new(row.GetString(0), row[1] as string, row[2] as string, row.GetBoolean(3));
}
