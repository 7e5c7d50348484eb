using System.Diagnostics;
using System.Text;
using System.Text.RegularExpressions;
using Microsoft.Data.Sqlite;

namespace Emberway.Backend.Tests.Accounts;

using Emberway.Backend.Hosting;
using Emberway.Rules.Platform;
using Xunit.Abstractions;

/// <summary>What a session leaves behind once it has ended: its ticket speaks for no one, and costs its account nothing.</summary>
public class SessionEndTests(ITestOutputHelper output) : BackendTest
{
    private const string Email = "ash@example.com", Password = "open sesame";

    private ServerReply LoadWith(string ticket) => Post("ExecuteCloudScript", new { FunctionName = "GetUserItems" }, ticket);

    private string LoginByMail() =>
        Expect<SessionResult>(Post("LoginWithEmailAddress", new { Email, Password })).SessionTicket;

    /// <summary>
    /// A ticket that called while it was live, and then was ended by a later run or ran out of time, is refused for what it
    /// is however often it is sent, and the account's live session keeps every call of its minute.
    /// </summary>
    [Theory]
    [InlineData("ended", PlayFabError.SessionTakenOverMessage)]
    [InlineData("expired", PlayFabError.SessionExpiredMessage)]
    public void AStaleTicketSpendsNoneOfItsAccountsCalls(string how, string said)
    {
        const int Limit = 10;
        Options.FunctionCallsPerMinute = Limit;
        // A guest's later run ends the earlier; an account with an address keeps its devices until they run out.
        string stale = how == "ended" ? LoginGuest("one device").SessionTicket
            : Expect<SessionResult>(Post("RegisterPlayFabUser", new { Email, Password, Username = "QPabcdef1234" })).SessionTicket;
        Assert.Equal(200, LoadWith(stale).Status);
        if (how == "expired") Now += Options.SessionLifetime;
        string live = how == "ended" ? LoginGuest("one device").SessionTicket : LoginByMail();
        Assert.Equal(200, LoadWith(live).Status);

        foreach (int _ in Enumerable.Range(0, 3 * Limit))
            Assert.Equal(said, ExpectRefusal(LoadWith(stale), BackendErrorCode.NotAuthenticated).ErrorMessage);
        // What the minute holds less the live call, and the stale ticket's while it was live when the minute is the same.
        int left = Limit - (how == "ended" ? 2 : 1);
        Assert.All(Enumerable.Range(0, left), _ => Assert.Equal(200, LoadWith(live).Status));
        Assert.Equal(429, LoadWith(live).Status);
    }

    /// <summary>
    /// An account's logins in a row leave only its newest ended sessions behind, each of which is still told as ended, and
    /// a login among many accounts' ended sessions reads none of them that it does not need.
    /// </summary>
    [Fact]
    public void LoginsInARowRememberOnlyTheNewestEndedSessionsAndStayQuickAmongMany()
    {
        const int Kept = 16;
        List<string> tickets =
        [
            Expect<SessionResult>(Post("RegisterPlayFabUser", new { Email, Password, Username = "QPabcdef1234" })).SessionTicket,
            .. Enumerable.Range(0, 3 * Kept).Select(_ => LoginByMail()),
        ];
        Assert.Equal(Kept, Rows("SELECT count(*) FROM ended_sessions"));
        string[] said = [.. tickets.Select(ticket => Json(LoadWith(ticket)))];
        // The live sessions, the ended ones remembered, and those beyond them, which read as any ticket the server lost.
        Assert.All(said[^Kept..], text => Assert.Equal("ok", text));
        Assert.All(said[^(2 * Kept)..^Kept], text => Assert.Equal(PlayFabError.SessionTakenOverMessage, text));
        Assert.All(said[..^(2 * Kept)], text => Assert.Equal("The session is missing or has expired", text));

        // Ten thousand ended sessions of other accounts, some to run out at once.
        Reopen();
        Write(command =>
        {
            using var insert = command("INSERT INTO ended_sessions VALUES ($hash, $expires, $account, $session)");
            for (int session = 0; session < 10_000; session++)
            {
                insert.Parameters.Clear();
                insert.Parameters.AddWithValue("$hash", $"{session:X64}");
                insert.Parameters.AddWithValue("$expires", new DateTimeOffset(Now.AddDays(session % 2 == 0 ? 1 : 20)).ToUnixTimeSeconds());
                insert.Parameters.AddWithValue("$account", $"account {session % 625}");
                insert.Parameters.AddWithValue("$session", session);
                insert.ExecuteNonQuery();
            }
        });
        LoginByMail();
        double among = MedianLogin();
        Now += TimeSpan.FromDays(2);
        var watch = Stopwatch.StartNew();
        LoginByMail();
        double pruning = watch.Elapsed.TotalMilliseconds;
        Assert.Equal(5000 + Kept, Rows("SELECT count(*) FROM ended_sessions"));
        output.WriteLine($"a login among 10,000 ended sessions: {among:0.00} ms (median of 21); one that forgets 5,000: {pruning:0.00} ms");
        Assert.InRange(among, 0, 50);

        foreach (string sql in (string[])[
            "DELETE FROM ended_sessions WHERE expires <= 0",
            "DELETE FROM ended_sessions WHERE ticket_hash IN (SELECT ticket_hash FROM ended_sessions WHERE account = 'a' ORDER BY opened DESC LIMIT -1 OFFSET 16)",
            "SELECT 1 FROM ended_sessions WHERE ticket_hash = 'a' AND expires > 0"])
            Assert.DoesNotContain(Plan(sql), step => step.StartsWith("SCAN", StringComparison.Ordinal) || step.Contains("TEMP B-TREE", StringComparison.Ordinal));
    }

    /// <summary>
    /// On a database of a server that kept ended sessions by ticket alone, the run that it remembered is told as ended through
    /// the account's later logins in a row, however many they end, until it would have run out.
    /// </summary>
    [Fact]
    public void AnOlderServersEndedSessionIsToldAsEndedUntilItRunsOut()
    {
        string ended = LoginGuest("one device").SessionTicket;
        Assert.Equal(200, LoadWith(LoginGuest("one device").SessionTicket).Status);
        Reopen();
        // As that server kept them: by ticket alone.
        Write(command =>
        {
            foreach (string sql in (string[])[
                "CREATE TABLE kept AS SELECT ticket_hash, expires FROM ended_sessions", "DROP TABLE ended_sessions",
                "CREATE TABLE ended_sessions (ticket_hash TEXT PRIMARY KEY, expires INTEGER NOT NULL) WITHOUT ROWID",
                "CREATE INDEX ended_sessions_by_expiry ON ended_sessions (expires)",
                "INSERT INTO ended_sessions SELECT ticket_hash, expires FROM kept", "DROP TABLE kept", "DROP INDEX tracking_days_by_day",
                "PRAGMA user_version = 9"])
            {
                using var step = command(sql);
                step.ExecuteNonQuery();
            }
        });

        foreach (int _ in Enumerable.Range(0, 20))
            Assert.Equal(200, LoadWith(LoginGuest("one device").SessionTicket).Status);
        // The sixteen newest that the account ended, and the one that belongs to no account.
        Assert.Equal(16 + 1, Rows("SELECT count(*) FROM ended_sessions"));
        Assert.Equal(PlayFabError.SessionTakenOverMessage, Json(LoadWith(ended)));
        Now += Options.SessionLifetime;
        LoginGuest("another device");
        Assert.Equal("The session is missing or has expired", Json(LoadWith(ended)));
    }

    /// <summary>
    /// A call of a guest's earlier run that had passed its ticket's check and waited for its account behind another call,
    /// while the next run's first call ended that run, is refused as taken over when its turn comes: it changes nothing
    /// behind the new run's back, whichever of the two waiting calls goes first.
    /// </summary>
    [Fact]
    public void ACallOfAnEndedRunThatWaitedForItsAccountChangesNothing()
    {
        SessionResult earlier = LoginGuest("one device");
        Assert.Equal(200, LoadWith(earlier.SessionTicket).Status);
        string later = LoginGuest("one device").SessionTicket;
        ServerReply? fresh = null;
        var next = new Thread(() => fresh = SaveVersion(later, "later"));
        ServerReply stale = SaveVersionWhileHeld(earlier, () =>
        {
            // Its check ends the earlier run; then it waits for the account too.
            next.Start();
            WaitUntil(() => Rows("SELECT count(*) FROM ended_sessions") == 1);
        });
        next.Join();

        Assert.Equal("ok", Json(fresh!));
        Assert.Equal(PlayFabError.SessionTakenOverMessage, Json(stale));
        Assert.Equal("later", VersionOf(earlier.PlayFabId));
    }

    /// <summary>
    /// A call that had passed its ticket's check and waited for its account while a password reset ended the account's
    /// sessions is refused when its turn comes, as every later call of that session is, and changes nothing.
    /// </summary>
    [Fact]
    public void ACallThatWaitedForItsAccountThroughAPasswordResetChangesNothing()
    {
        var owner = Expect<SessionResult>(Post("RegisterPlayFabUser", new { Email, Password, Username = "QPabcdef1234" }));
        Expect<EmptyResult>(Post("SendAccountRecoveryEmail", new { Email }));
        string mail = File.ReadAllText(Directory.GetFiles(Path.Combine(Options.DataFolder, "outbox")).Single());
        string token = Regex.Match(mail, @"/reset-password\?token=(\w+)").Groups[1].Value;
        string? before = VersionOf(owner.PlayFabId);

        ServerReply stale = SaveVersionWhileHeld(owner, () => Assert.Equal(200, Server.Handle(new ServerRequest("POST",
            "/reset-password", Encoding.UTF8.GetBytes($"token={token}&password=a new secret"))).Status));

        Assert.Equal("The session is missing or has expired", Json(stale));
        Assert.Equal(before, VersionOf(owner.PlayFabId));
    }

    /// <summary>
    /// A call of a guest that never played, which had passed its ticket's check and waited for its account while the
    /// removal of such guests took the account away, is refused as the account's later calls are, and leaves no rows of a
    /// document behind for an account that is gone.
    /// </summary>
    [Fact]
    public void ACallThatWaitedForItsAccountThroughTheRemovalOfItsGuestLeavesNothingBehind()
    {
        SessionResult idle = LoginGuest("idle");
        Assert.Equal("ok", Json(SaveVersion(idle.SessionTicket, "first")));

        ServerReply stale = SaveVersionWhileHeld(idle, () =>
        {
            Now += TimeSpan.FromDays(Options.UnplayedGuestDays + 1);
            LoginGuest("newcomer");
        });

        Assert.Equal("The session is missing or has expired", Json(stale));
        Assert.Equal(0, Rows($"SELECT (SELECT count(*) FROM documents WHERE account = '{idle.PlayFabId}') "
            + $"+ (SELECT count(*) FROM sections WHERE account = '{idle.PlayFabId}')"));
    }

    private ServerReply SaveVersion(string ticket, string version) => Post("ExecuteCloudScript",
        new { FunctionName = "SetLocalVersion", FunctionParameter = new { rc_version = version } }, ticket);

    private string? VersionOf(string account) =>
        Server.WithAccount(account, call => call.Section<Backend.Session.DeviceRecord>().version);

    /// <summary>
    /// Saves a version with the session while another call holds its account: the save passes its ticket's check and waits
    /// for the account, <paramref name="meanwhile"/> runs, and then the account is let go.
    /// </summary>
    private ServerReply SaveVersionWhileHeld(SessionResult session, Action meanwhile)
    {
        using var holding = new ManualResetEventSlim();
        using var release = new ManualResetEventSlim();
        var holder = new Thread(() => Server.WithAccount(session.PlayFabId, _ =>
        {
            holding.Set();
            release.Wait();
        }));
        holder.Start();
        holding.Wait();
        ServerReply? reply = null;
        var onItsWay = new Thread(() => reply = SaveVersion(session.SessionTicket, "on its way"));
        onItsWay.Start();
        WaitUntil(() => onItsWay.ThreadState.HasFlag(System.Threading.ThreadState.WaitSleepJoin));
        try
        {
            meanwhile();
        }
        finally
        {
            release.Set();
            holder.Join();
            onItsWay.Join();
        }
        return reply!;
    }

    /// <summary>Waits for what another thread does, for as long as a loaded machine may take.</summary>
    private static void WaitUntil(Func<bool> done)
    {
        var watch = Stopwatch.StartNew();
        while (!done())
        {
            Assert.True(watch.Elapsed < TimeSpan.FromSeconds(30), "waited 30 s in vain");
            Thread.Sleep(1);
        }
    }

    private double MedianLogin()
    {
        var times = new List<double>();
        for (int login = 0; login < 21; login++)
        {
            var watch = Stopwatch.StartNew();
            LoginByMail();
            times.Add(watch.Elapsed.TotalMilliseconds);
        }
        return times.Order().ElementAt(times.Count / 2);
    }

    /// <summary>"ok" for a ticket that opens its account, else the refusal's text.</summary>
    private static string Json(ServerReply reply) =>
        reply.Status == 200 ? "ok" : Core.Json.Json.Read<PlayFabError>(reply.Text).ErrorMessage;

    private long Rows(string sql)
    {
        long count = 0;
        Write(command =>
        {
            using var select = command(sql);
            count = (long)select.ExecuteScalar()!;
        });
        return count;
    }

    private List<string> Plan(string sql)
    {
        List<string> steps = [];
        Write(command =>
        {
            using var explain = command("EXPLAIN QUERY PLAN " + sql);
            using var reader = explain.ExecuteReader();
            while (reader.Read()) steps.Add(reader.GetString(3));
        });
        return steps;
    }

    /// <summary>Works on the database file itself, while no call is under way.</summary>
    private void Write(Action<Func<string, SqliteCommand>> work)
    {
        using var database = new SqliteConnection($"Data Source={Path.Combine(Options.DataFolder, "backend.db")};Pooling=False");
        database.Open();
        using var transaction = database.BeginTransaction();
        work(sql => new SqliteCommand(sql, database, transaction));
        transaction.Commit();
    }
}
