using System.Globalization;

namespace Emberway.Backend.Storage;

/// <summary>One event as the tracking service keeps it: its account only as a hash, and no device detail.</summary>
public sealed record TrackedEvent(string Account, string Key, string Group, string Value, long Time, string Ext);

/// <summary>What one account did on one day, as the tracking service counts it.</summary>
public sealed record TrackedDay(string Account, int Events, long OnlineSeconds, int Openings);

internal sealed partial class Database
{
    /// <summary>
    /// How many tokens of one installation stay valid, as many as the sessions of an account: it logs in at every launch
    /// and reports with the newest, so the older ones only filled the table, which no other step empties.
    /// </summary>
    public const int TrackingTokensPerAccount = 16;

    /// <summary>
    /// How many UTC days back the events and the days' counts are kept. Each report adds rows that nothing else empties, and
    /// the service is read a day at a time: a playing installation adds some forty events a day, for as long as it plays.
    /// </summary>
    public const int TrackedDaysKept = 90;

    /// <summary>
    /// The most rows of each table that one report lets go of: the days that pass out of reach leave their rows a few at a
    /// time, with the reports that follow, and no single commit holds up the others with a whole day of every account.
    /// </summary>
    private const int MostForgottenAtOnce = 500;

    /// <summary>
    /// Keeps a new token, and lets go of the account's expired ones and of all but its newest few. The new one is kept
    /// whatever the older ones' expiry: after the clock went back, those outlast it, and the login would answer a token
    /// that no longer counts.
    /// </summary>
    public void AddTrackingToken(string tokenHash, string account, DateTime expires, DateTime now) => Write(db =>
    {
        db.Execute("INSERT OR REPLACE INTO tracking_tokens VALUES ($1, $2, $3)", tokenHash, account, Seconds(expires));
        db.Execute(
            "DELETE FROM tracking_tokens WHERE account = $1 AND (expires <= $2 OR token_hash NOT IN "
            + "(SELECT token_hash FROM tracking_tokens WHERE account = $1 "
            + "ORDER BY token_hash = $4 DESC, expires DESC, token_hash LIMIT $3))",
            account, Seconds(now), TrackingTokensPerAccount, tokenHash);
        return true;
    });

    public string? FindTrackingAccount(string tokenHash, DateTime now) => Read(
        "SELECT account FROM tracking_tokens WHERE token_hash = $1 AND expires > $2", row => row.GetString(0),
        tokenHash, Seconds(now));

    /// <returns>How many of the events were new; one whose trace id and key the account already sent is skipped.</returns>
    public int AddTrackedEvents(string account, string day, IReadOnlyList<(string TraceId, TrackedEvent Event)> events, DateTime now) =>
        events.Count == 0 ? 0 : WriteCount(db =>
        {
            int added = 0;
            foreach (var (traceId, e) in events)
            {
                added += db.Execute(
                    "INSERT OR IGNORE INTO tracking_events VALUES ($1, $2, $3, $4, $5, $6, $7, $8, $9)",
                    account, day, traceId, e.Key, e.Group, e.Value, e.Time, e.Ext, Seconds(now));
            }
            ForgetOldDays(db, now);
            return added;
        });

    /// <param name="lasted">
    /// How long the day has lasted, in seconds: what is added never makes the online time more. What was counted stays,
    /// should the clock have gone back since.
    /// </param>
    public void AddTrackedDay(string account, string day, int onlineSeconds, int openings, long lasted) => Write(db =>
    {
        db.Execute(
            "INSERT INTO tracking_days VALUES ($1, $2, max(min($3, $5), 0), $4) ON CONFLICT (account, day) DO UPDATE SET "
            + "online_seconds = max(online_seconds, min(online_seconds + $3, $5)), openings = openings + $4",
            account, day, onlineSeconds, openings, lasted);
        return true;
    });

    /// <summary>The day's events in the order they were queued on the device; a batch that failed once comes later.</summary>
    public List<TrackedEvent> TrackedEventsOf(string day) => ReadAll(
        "SELECT account, key, grp, value, time, ext FROM tracking_events WHERE day = $1 ORDER BY time, rowid",
        row => new TrackedEvent(row.GetString(0), row.GetString(1), row.GetString(2), row.GetString(3), row.GetInt64(4), row.GetString(5)),
        day);

    public List<TrackedDay> TrackedDaysOf(string day) => ReadAll(
        "SELECT account, (SELECT count(*) FROM tracking_events e WHERE e.day = $1 AND e.account = a.account), "
        + "coalesce((SELECT online_seconds FROM tracking_days d WHERE d.day = $1 AND d.account = a.account), 0), "
        + "coalesce((SELECT openings FROM tracking_days d WHERE d.day = $1 AND d.account = a.account), 0) "
        + "FROM (SELECT account FROM tracking_events WHERE day = $1 UNION SELECT account FROM tracking_days WHERE day = $1) a "
        + "ORDER BY account",
        row => new TrackedDay(row.GetString(0), row.GetInt32(1), row.GetInt64(2), row.GetInt32(3)),
        day);

    /// <summary>Lets go of some of the events and days' counts from before the days kept, found by their day.</summary>
    private static void ForgetOldDays(Connection db, DateTime now)
    {
        string firstKept = (now.Date - TimeSpan.FromDays(TrackedDaysKept)).ToString("yyyy-MM-dd", CultureInfo.InvariantCulture);
        db.Execute(
            "DELETE FROM tracking_events WHERE rowid IN (SELECT rowid FROM tracking_events WHERE day < $1 LIMIT $2)",
            firstKept, MostForgottenAtOnce);
        db.Execute(
            "DELETE FROM tracking_days WHERE (account, day) IN (SELECT account, day FROM tracking_days WHERE day < $1 LIMIT $2)",
            firstKept, MostForgottenAtOnce);
    }

    private int WriteCount(Func<Connection, int> work)
    {
        int count = 0;
        Write(db =>
        {
            count = work(db);
            return true;
        });
        return count;
    }
}
