using System.Collections.Concurrent;
using Microsoft.Data.Sqlite;

namespace Emberway.Backend.Tests.Storage;

using Emberway.Backend.Hosting;
using Emberway.Rules.Data;
using Emberway.Rules.Platform;

/// <summary>
/// The writes of many calls at once are committed together, and synced together when the database is durable, each before
/// its call returns, and none is taken after the close.
/// </summary>
public sealed class CommitTests : BackendTest
{
    private const int Accounts = 8, Writes = 400;

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void WritesFromManyThreadsAllLandAndNoneIsTakenAfterTheClose(bool durable)
    {
        Options.Durable = durable;
        string[] accounts = [.. Enumerable.Range(0, Accounts).Select(i => LoginGuest($"guest {i}").PlayFabId)];
        long[] gold = [.. accounts.Select(account => Server.WithAccount(account, call => call.Account.Items.Count(ItemIds.Gold)))];
        ExecuteCloudScriptResult Read() => Execute("GetUserItems", new { itemType = "all" });
        Assert.Null(Read().Error);
        var before = Server.StorageSyncs;

        // Calls that only read, through the whole server, meet the commits of the others before their syncs end.
        Parallel.For(0, Writes, new ParallelOptions { MaxDegreeOfParallelism = 16 }, i =>
        {
            if (i % 4 == 0) Assert.Null(Read().Error);
            Server.WithAccount(accounts[i % Accounts], call => call.Account.Items.Add(ItemIds.Gold, 1));
        });

        var after = Server.StorageSyncs;
        Assert.Equal(Writes, after.Writes - before.Writes);
        Assert.InRange(after.Syncs - before.Syncs, 1, Writes);
        Server.Dispose();
        Assert.Throws<ObjectDisposedException>(
            () => Server.WithAccount(accounts[0], call => call.Account.Items.Add(ItemIds.Gold, 1)));

        using var again = new BackendServer(Options);
        for (int i = 0; i < Accounts; i++)
            Assert.Equal(gold[i] + Writes / Accounts, again.WithAccount(accounts[i], call => call.Account.Items.Count(ItemIds.Gold)));
    }

    /// <summary>
    /// What a crash keeps is the log as a sync found it. Each writer's answers are counted against the syncs ended by then:
    /// the log that the last of those syncs found must hold every one of them, or a write was answered before its sync.
    /// </summary>
    [Fact]
    public void ACrashKeepsEveryWriteThatWasAnsweredAndNoneIsAnsweredBeforeItsSync()
    {
        const int Writers = 16, EachWrites = 20;
        Options.Durable = true;
        string database = Path.Combine(Options.DataFolder, "backend.db");
        int syncsEnded = 0;
        bool picturing = false;
        Options.SyncLog = _ =>
        {
            // Syncs never overlap, so this is the number of the sync that runs.
            int sync = syncsEnded + 1;
            if (Volatile.Read(ref picturing))
            {
                string image = Directory.CreateDirectory(Path.Combine(Options.DataFolder, $"crash {sync}")).FullName;
                foreach (string part in (string[])["", "-wal"])
                    File.Copy(database + part, Path.Combine(image, "backend.db" + part));
            }
            Interlocked.Increment(ref syncsEnded);
        };
        string[] accounts = [.. Enumerable.Range(0, Writers).Select(i => LoginGuest($"guest {i}").PlayFabId)];
        long[] gold = [.. accounts.Select(account => Server.WithAccount(account, call => call.Account.Items.Count(ItemIds.Gold)))];
        byte[] checkpointed = File.ReadAllBytes(database);
        Volatile.Write(ref picturing, true);

        // Each writer has an account of its own, so the gold of an account counts its answered writes.
        var answered = new ConcurrentBag<(int Writer, int Writes, int SyncsEnded)>();
        Parallel.For(0, Writers, new ParallelOptions { MaxDegreeOfParallelism = Writers }, writer =>
        {
            for (int i = 1; i <= EachWrites; i++)
            {
                Server.WithAccount(accounts[writer], call => call.Account.Items.Add(ItemIds.Gold, 1));
                answered.Add((writer, i, Volatile.Read(ref syncsEnded)));
            }
        });
        Volatile.Write(ref picturing, false);
        Assert.Equal(checkpointed, File.ReadAllBytes(database));   // else the pictures would not be of one database
        Server.Dispose();

        string[] images = Directory.GetDirectories(Options.DataFolder, "crash *");
        // A writer's next write is committed after the sync of the last: so many syncs at least.
        Assert.True(images.Length >= EachWrites, $"only {images.Length} syncs for {Writers * EachWrites} writes");
        foreach (string image in images)
        {
            int sync = int.Parse(Path.GetFileName(image)["crash ".Length..]);
            var options = BackendOptions.ForTests(image, Options.Clock);
            options.Tables = Options.Tables;
            using var crashed = new BackendServer(options);
            for (int writer = 0; writer < Writers; writer++)
            {
                int kept = answered.Where(a => a.Writer == writer && a.SyncsEnded <= sync).Select(a => a.Writes).DefaultIfEmpty().Max();
                long found = crashed.WithAccount(accounts[writer], call => call.Account.Items.Count(ItemIds.Gold)) - gold[writer];
                Assert.True(found >= kept, $"after sync {sync}, writer {writer} was answered {kept} times, but {found} were kept");
            }
        }
    }

    /// <summary>
    /// A commit whose sync failed may be on the disk or not. Its call is told to come back later rather than that it failed,
    /// no later write is taken, and after a restart the call sent again is answered by its receipt if its write stood,
    /// so that it counts once.
    /// </summary>
    [Fact]
    public void AFailedSyncStopsTheWritesAndACallSentAgainAfterARestartCountsOnce()
    {
        const int Pebble = 250;
        Options.Durable = true;
        bool failing = false;
        Options.SyncLog = _ =>
        {
            if (Volatile.Read(ref failing)) throw new IOException("Input/output error");
        };
        ServerReply Gather(string id, int amount) => Post("ExecuteCloudScript",
            new { FunctionName = "TestGather", FunctionParameter = new { id, amount } }, Player.SessionTicket);
        Assert.Equal(200, Gather("before", 1).Status);

        Volatile.Write(ref failing, true);
        ExpectRefusal(Gather("first", 5), BackendErrorCode.ServiceUnavailable);
        ExpectRefusal(Gather("second", 7), BackendErrorCode.ServiceUnavailable);
        ExpectRefusal(Post("LoginWithCustomID", new { CustomId = "late guest", CreateAccount = true }), BackendErrorCode.ServiceUnavailable);

        Reopen();
        Volatile.Write(ref failing, false);
        Assert.Equal(6, Balance(Pebble));   // the failed sync's write stood here; the next one was never taken
        for (int again = 0; again < 2; again++)
        {
            Assert.Equal(200, Gather("first", 5).Status);
            Assert.Equal(200, Gather("second", 7).Status);
        }
        Assert.Equal(13, Balance(Pebble));
    }

    /// <summary>
    /// A call reads the document that the last call on its account left, unless a commit of the account failed or another
    /// writer moved it on: the next call then reads it from the disk, and a call refused for the move counts once it is sent
    /// again.
    /// </summary>
    [Fact]
    public void AFailedOrOvertakenCommitLeavesTheNextCallWithWhatTheDiskHolds()
    {
        const int Pebble = 250;
        ServerReply Gather(string id, int amount) => Post("ExecuteCloudScript",
            new { FunctionName = "TestGather", FunctionParameter = new { id, amount } }, Player.SessionTicket);
        void Alter(string sql)
        {
            using var database = new SqliteConnection($"Data Source={Path.Combine(Options.DataFolder, "backend.db")};Pooling=False");
            database.Open();
            new SqliteCommand(sql, database).ExecuteNonQuery();
        }
        Assert.Equal(200, Gather("first", 3).Status);

        Alter("CREATE TRIGGER refused BEFORE UPDATE ON documents BEGIN SELECT RAISE(ABORT, 'refused'); END");
        Assert.NotEqual(200, Gather("failed", 5).Status);
        Alter("DROP TRIGGER refused");
        Assert.Equal(3, Balance(Pebble));

        using (var other = new BackendServer(Options))
            other.WithAccount(Player.PlayFabId, call => call.Account.Items.Add(Pebble, 10));
        ExpectRefusal(Gather("second", 1), BackendErrorCode.ServiceUnavailable);
        Assert.Equal(200, Gather("second", 1).Status);
        Assert.Equal(200, Gather("second", 1).Status);
        Assert.Equal(14, Balance(Pebble));
    }
}
