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
}
