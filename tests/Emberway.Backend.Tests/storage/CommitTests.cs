using System.Collections.Concurrent;

namespace Emberway.Backend.Tests.Storage;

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
}
