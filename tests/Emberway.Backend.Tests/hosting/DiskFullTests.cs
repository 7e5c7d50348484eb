using Microsoft.Data.Sqlite;

namespace Emberway.Backend.Tests.Hosting;

using Emberway.Backend.Frame;
using Emberway.Rules.Platform;

/// <summary>A server whose disk is full says so, changes nothing, and leaves the client to try again.</summary>
public sealed class DiskFullTests : BackendTest
{
    private const int Pebble = 250;

    /// <summary>Changes the account, and then meets a database with no room left, as a commit on a full disk does.</summary>
    [CloudFunction("TestFillDisk")]
    private static object FillDisk(Call call)
    {
        call.Account.Items.Add(Pebble, 5);
        using var full = new SqliteConnection("Data Source=:memory:");
        full.Open();
        foreach (string sql in (string[])["CREATE TABLE t (x BLOB)", "PRAGMA max_page_count = 2", "INSERT INTO t VALUES (randomblob(100000))"])
        {
            using var command = full.CreateCommand();
            command.CommandText = sql;
            command.ExecuteNonQuery();
        }
        return 0;
    }

    [Fact]
    public void AFullDiskIsToldAsSuchAndTheCallChangesNothing()
    {
        var reply = Post("ExecuteCloudScript", new { FunctionName = "TestFillDisk" }, Player.SessionTicket);

        var error = ExpectRefusal(reply, BackendErrorCode.ServiceUnavailable);
        Assert.Equal(503, error.HttpCode);
        Assert.Contains("disk is full", error.ErrorMessage);
        Assert.Equal(0, Balance(Pebble));
    }
}
