using Microsoft.Data.Sqlite;

namespace Emberway.Backend.Tests.Storage;

using Emberway.Backend.Frame;
using Emberway.Backend.Hosting;
using Emberway.Core.Json;
using Emberway.Rules.Platform;

/// <summary>
/// A request reads in one transaction, begun at its session: a change written into the file since the last request is
/// seen, and so is what another call on an account committed while this one's reads were held.
/// </summary>
public sealed class HeldReadTests : BackendTest
{
    private const int Pebble = 250;

    // This call's reads began before another thread's call on the second account commits; then it reads that account.
    [CloudFunction("TestGatherBeside")]
    private static object GatherBeside(Call call)
    {
        string other = call.Args.Text("other");
        // A thread of its own: a task might run inline, on this thread, whose write would end its reads.
        var beside = new Thread(() => call.Server.WithAccount(other, first => first.Once("beside", () =>
        {
            first.Account.Items.Add(Pebble, 1);
            return true;
        })));
        beside.Start();
        beside.Join();
        return call.Server.WithAccount(other, again => again.Once("beside", () =>
        {
            again.Account.Items.Add(Pebble, 1);
            return false;
        }));
    }

    [CloudFunction("TestGatherHeld")]
    private static object Gather(Call call)
    {
        call.Account.Items.Add(Pebble, 1);
        return new { };
    }

    [Fact]
    public void AReceiptCommittedWhileTheReadsWereHeldIsFound()
    {
        string other = LoginGuest("other guest").PlayFabId;
        Assert.True(Execute("TestGatherBeside", new { other }).FunctionResult!.ToBool());
        Assert.Equal(1, Server.WithAccount(other, call => call.Account.Items.Count(Pebble)));
    }

    [Fact]
    public void ABanOrAnEndOfSessionWrittenIntoTheFileTakesEffectAtTheNextCall()
    {
        ServerReply Gather() => Post("ExecuteCloudScript", new { FunctionName = "TestGatherHeld" }, Player.SessionTicket);
        object? Write(string sql)
        {
            using var database = new SqliteConnection($"Data Source={Path.Combine(Options.DataFolder, "backend.db")};Pooling=False");
            database.Open();
            return new SqliteCommand(sql, database).ExecuteScalar();
        }

        // The server's own accounts and sessions, and the runs that a newer login ends, leave the sessions that it keeps.
        _ = Player.SessionTicket;
        Player = LoginGuest("first guest");
        Assert.Equal(200, Gather().Status);
        Assert.Equal(0L, Write("SELECT made - own FROM identity_changes"));
        Write("UPDATE accounts SET banned = 1");
        ExpectRefusal(Gather(), BackendErrorCode.AccountBanned);
        Write("UPDATE accounts SET banned = 0");
        Assert.Equal(200, Gather().Status);
        Assert.Equal(2, Balance(Pebble));

        // The server knows the session by then; a session cut short or ended in the file ends all the same, and so does a
        // row written anew over the old one, which ends that one without a delete of its own.
        foreach (var (end, refusal) in (ReadOnlySpan<(string, BackendErrorCode)>)[
            ("UPDATE sessions SET expires = 0", BackendErrorCode.NotAuthenticated),
            ("DELETE FROM sessions", BackendErrorCode.NotAuthenticated),
            ("INSERT OR REPLACE INTO sessions SELECT ticket_hash, account, 0 FROM sessions", BackendErrorCode.NotAuthenticated),
            ("REPLACE INTO accounts SELECT id, guest_hash, email, username, password_hash, 1, created FROM accounts",
                BackendErrorCode.AccountBanned),
        ])
        {
            Player = LoginGuest("first guest");
            Assert.Equal([200, 200], new[] { Gather().Status, Gather().Status });
            Write(end);
            ExpectRefusal(Gather(), refusal);
        }
    }
}
