namespace Emberway.Backend.Storage;

/// <summary>How an account is entered. What it owns is in its document.</summary>
internal sealed record Identity(string Id, string? Email, string? PasswordHash, bool Banned);

internal sealed record EmailLogin(string Email, string Username, string PasswordHash);

internal sealed partial class Database
{
    private const int SessionsPerAccount = 16;
    private const string SelectIdentity = "SELECT id, email, password_hash, banned FROM accounts ";

    private readonly SessionCache knownSessions = new();

    public Identity? FindById(string id) => Read(SelectIdentity + "WHERE id = $1", ToIdentity, id);

    public Identity? FindByGuest(string guestHash) => Read(SelectIdentity + "WHERE guest_hash = $1", ToIdentity, guestHash);

    /// <summary>
    /// As <see cref="FindByGuest"/>, past the reads that the request holds: a login that waited for another's finds the
    /// account that the other made.
    /// </summary>
    public Identity? FindByGuestAnew(string guestHash)
    {
        EndHeldReads();
        return FindByGuest(guestHash);
    }

    public Identity? FindByEmail(string email) => Read(SelectIdentity + "WHERE email = $1", ToIdentity, email);

    /// <summary>The account whose session was opened last, which is the one that a game on this folder plays.</summary>
    public string? LastSignedIn() =>
        Read("SELECT account FROM sessions ORDER BY expires DESC, rowid DESC LIMIT 1", row => row.GetString(0));

    /// <summary>
    /// The account of a live session, and whether the account has sessions that were opened before it. A session that a
    /// call found before is known by the one row of changes to logins and sessions, while that stays as it was.
    /// </summary>
    public (Identity Identity, bool HasEarlier)? FindBySession(string ticketHash, DateTime now)
    {
        long seconds = Seconds(now);
        if (knownSessions.Find(ticketHash, seconds, Read(SelectIdentityChanges, row => row.GetInt64(0))) is { } known)
            return (known, false);

        long before = Volatile.Read(ref visible);
        var found = Read(
            "SELECT id, email, password_hash, banned, EXISTS (SELECT 1 FROM sessions earlier "
            + "WHERE earlier.account = id AND earlier.rowid < sessions.rowid), expires, (" + SelectIdentityChanges + ") "
            + "FROM accounts JOIN sessions ON account = id WHERE ticket_hash = $1 AND expires > $2",
            row => ((Identity Identity, bool HasEarlier, long Expires, long Changes)?)
                (ToIdentity(row), row.GetBoolean(4), row.GetInt64(5), row.GetInt64(6)),
            ticketHash, seconds);
        if (found is not { } session) return null;

        // Kept only once there is nothing to deal with at the next call: a ban refused, earlier sessions ended.
        if (!session.Identity.Banned && !session.HasEarlier)
        {
            long since = held.Of == this && held.Reader is not null ? held.Since : before;
            knownSessions.Keep(ticketHash, session.Identity, session.Expires, session.Changes, since);
        }
        return (session.Identity, session.HasEarlier);
    }

    /// <summary>The first commit that a look at a session begun now may not see.</summary>
    public long NextCommit => Volatile.Read(ref visible);

    /// <summary>
    /// Whether the server may have ended sessions of the account since a look at them that began at
    /// <paramref name="since"/> (<see cref="NextCommit"/>). If so, the reads held since then end, and what is read next is
    /// read anew.
    /// </summary>
    public bool MayHaveEndedSessionsSince(string account, long since)
    {
        if (!knownSessions.EndedSince(account, since)) return false;
        EndHeldReads();
        return true;
    }

    /// <summary>
    /// Whether a ticket that opens no account was once a session that ran out of time. A session that the server ended is
    /// gone from the table, so this tells a lapse apart from a later login that took the account over.
    /// </summary>
    public bool HasSessionLapsed(string ticketHash, DateTime now) => Read(
        "SELECT 1 FROM sessions WHERE ticket_hash = $1 AND expires <= $2", _ => true, ticketHash, Seconds(now));

    /// <summary>
    /// Whether a ticket that opens no account belonged to a session that a later login of its account ended, rather than
    /// to one that the server never held or has lost.
    /// </summary>
    public bool WasSessionTakenOver(string ticketHash, DateTime now) => Read(
        "SELECT 1 FROM ended_sessions WHERE ticket_hash = $1 AND expires > $2", _ => true, ticketHash, Seconds(now));

    /// <summary>
    /// Remembers the sessions that a later login ended, the <see cref="SessionsPerAccount"/> that the account opened last,
    /// and forgets those that would have run out of time by now. An account's logins in a row thus keep a few rows, not one
    /// each.
    /// </summary>
    private static List<string> TakenOver(Connection db, string account, List<EndedSession> ended, DateTime now)
    {
        long seconds = Seconds(now);
        db.Execute("DELETE FROM ended_sessions WHERE expires <= $1", seconds);
        var remembered = ended.Where(session => session.Expires > seconds).ToList();
        foreach (var (ticketHash, expires, opened) in remembered)
            db.Execute("INSERT OR REPLACE INTO ended_sessions (ticket_hash, expires, account, opened) VALUES ($1, $2, $3, $4)",
                ticketHash, expires, account, opened);
        if (remembered.Count > 0)
            db.Execute(
                "DELETE FROM ended_sessions WHERE ticket_hash IN (SELECT ticket_hash FROM ended_sessions WHERE account = $1 "
                + "ORDER BY opened DESC LIMIT -1 OFFSET $2)",
                account, SessionsPerAccount);
        return [.. ended.Select(session => session.TicketHash)];
    }

    /// <summary>What the sessions that the server ends return of themselves.</summary>
    private const string ReturningEnded = " RETURNING ticket_hash, expires, rowid";

    private static EndedSession ToEnded(Row row) => new(row.GetString(0), row.GetInt64(1), row.GetInt64(2));

    private sealed record EndedSession(string TicketHash, long Expires, long Opened);

    /// <summary>The changes to logins and sessions that the server has not dealt with in what it keeps.</summary>
    private const string SelectIdentityChanges = "SELECT made - own FROM identity_changes";

    private const string AddOwnChanges = "UPDATE identity_changes SET own = own + $1";

    /// <summary>
    /// Counts sessions that the server ends as dealt with, and forgets them, in the commit that ends them. The commits that
    /// change logins or end sessions otherwise (a password reset, the removal of guests) leave their count, and every
    /// session is then read again.
    /// </summary>
    private void EndedByTheServer(Connection db, string account, List<string> ticketHashes)
    {
        if (ticketHashes.Count == 0) return;
        db.Execute(AddOwnChanges, ticketHashes.Count);
        // The committer numbers a transaction before it begins it.
        knownSessions.Forget(account, ticketHashes, Volatile.Read(ref visible));
    }

    /// <returns>False when the id, the guest or the e-mail address already has an account.</returns>
    public bool TryCreateAccount(string id, string? guestHash, EmailLogin? login, DateTime now) => Write(db =>
    {
        bool created = 1 == db.Execute(
            "INSERT OR IGNORE INTO accounts (id, guest_hash, email, username, password_hash, created) "
            + "VALUES ($1, $2, $3, $4, $5, $6)",
            id, guestHash, login?.Email, login?.Username, login?.PasswordHash, Seconds(now));
        // A new account replaces none: nothing kept is touched.
        if (created) db.Execute(AddOwnChanges, 1);
        return created;
    });

    /// <returns>False when the account has an e-mail address, or another account has this one.</returns>
    public bool TryLinkEmail(string id, EmailLogin login) => Write(db => 1 == db.Execute(
        "UPDATE OR IGNORE accounts SET email = $2, username = $3, password_hash = $4 WHERE id = $1 AND email IS NULL",
        id, login.Email, login.Username, login.PasswordHash));

    public void AddSession(string id, string ticketHash, DateTime expires, DateTime now) => Write(db =>
    {
        db.Execute("INSERT INTO sessions VALUES ($1, $2, $3)", ticketHash, id, Seconds(expires));
        // A new session replaces none: nothing kept is touched.
        db.Execute(AddOwnChanges, 1);
        EndedByTheServer(db, id, TakenOver(db, id, db.All(
            "DELETE FROM sessions WHERE rowid IN "
            + "(SELECT rowid FROM sessions WHERE account = $1 ORDER BY rowid DESC LIMIT -1 OFFSET $2)" + ReturningEnded,
            ToEnded, id, SessionsPerAccount), now));
        return true;
    });

    /// <summary>Ends the account's sessions that were opened before this one.</summary>
    public void EndEarlierSessions(string id, string ticketHash, DateTime now) => Write(db =>
    {
        List<string> ended = TakenOver(db, id, db.All(
            "DELETE FROM sessions WHERE account = $1 AND rowid < (SELECT rowid FROM sessions WHERE ticket_hash = $2)"
            + ReturningEnded,
            ToEnded, id, ticketHash), now);
        EndedByTheServer(db, id, ended);
        return ended.Count > 0;
    });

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
                foreach (string table in (string[])["sections", "ledgers", "documents", "receipts", "resets"])
                    db.Execute($"DELETE FROM {table} WHERE account IN (SELECT id FROM unplayed)");
                // A call that found one of their sessions live and still waits for its account reads it again, and so
                // leaves nothing of the account behind.
                var ended = db.All(
                    "DELETE FROM sessions WHERE account IN (SELECT id FROM unplayed) RETURNING account, ticket_hash",
                    row => (Account: row.GetString(0), TicketHash: row.GetString(1)));
                foreach (var account in ended.GroupBy(session => session.Account))
                    knownSessions.Forget(account.Key, account.Select(session => session.TicketHash), Volatile.Read(ref visible));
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

    /// <summary>
    /// An account has one live reset token: the newest. Its read and its replacement are one write, so that a link used up
    /// in between is never handed back as the token before.
    /// </summary>
    /// <returns>The token that it replaced as stored, or null for none.</returns>
    public ResetToken? ReplaceResetToken(string id, string tokenHash, DateTime expires)
    {
        ResetToken? before = null;
        Write(db =>
        {
            before = db.First(
                "SELECT token_hash, expires FROM resets WHERE account = $1",
                row => new ResetToken(row.GetString(0), row.GetInt64(1)), id);
            return 1 == db.Execute("INSERT OR REPLACE INTO resets VALUES ($1, $2, $3)", id, tokenHash, Seconds(expires));
        });
        return before;
    }

    /// <summary>
    /// Puts back the token that the account held before <paramref name="tokenHash"/> took its place, or none, unless a newer
    /// one has taken its place since: the mail of the new one was not sent, and the link of the one before still works.
    /// </summary>
    public void PutBackResetToken(string id, string tokenHash, ResetToken? before) => Write(db => before is null
        ? db.Execute("DELETE FROM resets WHERE account = $1 AND token_hash = $2", id, tokenHash) >= 0
        : db.Execute("UPDATE resets SET token_hash = $3, expires = $4 WHERE account = $1 AND token_hash = $2",
            id, tokenHash, before.TokenHash, before.Expires) >= 0);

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
        // Not counted as the server's own, so every kept session is read again; a call that found one of these live and
        // still waits for the account reads it again too.
        List<string> ended = db.All("DELETE FROM sessions WHERE account = $1 RETURNING ticket_hash", row => row.GetString(0), id);
        knownSessions.Forget(id, ended, Volatile.Read(ref visible));
        return true;
    });

    private static Identity ToIdentity(Row row) =>
        new(row.GetString(0), row[1] as string, row[2] as string, row.GetBoolean(3));
}

/// <summary>A reset token as stored: its hash, and the Unix second at which it lapses.</summary>
public sealed record ResetToken(string TokenHash, long Expires);
