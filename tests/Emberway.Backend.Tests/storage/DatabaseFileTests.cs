namespace Emberway.Backend.Tests.Storage;

/// <summary>A database that is lost or damaged is never silently replaced by an empty one.</summary>
public sealed class DatabaseFileTests : BackendTest
{
    private string DatabasePath => Path.Combine(Options.DataFolder, "backend.db");

    [Theory]
    [InlineData("missing", "is missing or empty")]
    [InlineData("empty", "is missing or empty")]
    [InlineData("garbage", "is damaged")]
    [InlineData("torn", "is damaged")]
    public void AServerRefusesToStartOnALostOrDamagedDatabase(string damage, string reason)
    {
        string account = Player.PlayFabId;
        Server.Dispose();
        switch (damage)
        {
            case "missing": File.Delete(DatabasePath); break;
            case "empty": File.WriteAllBytes(DatabasePath, []); break;
            case "garbage": File.WriteAllBytes(DatabasePath, [.. "SQLite format 3\0"u8, .. new byte[4080]]); break;
            default:
                // The first page, with the schema, is whole; every page behind it is torn.
                byte[] torn = File.ReadAllBytes(DatabasePath);
                int pageSize = (torn[16] << 8) | torn[17];
                Array.Fill(torn, (byte)0x5A, pageSize, torn.Length - pageSize);
                File.WriteAllBytes(DatabasePath, torn);
                break;
        }
        foreach (string side in (string[])["-wal", "-shm"]) File.Delete(DatabasePath + side);

        var refusal = Assert.Throws<InvalidDataException>(() => new BackendServer(Options).Dispose());
        Assert.Contains(reason, refusal.Message);
        Assert.DoesNotContain('\n', refusal.Message);
        Assert.False(string.IsNullOrEmpty(account));
    }

    [Fact]
    public void ANewFolderStartsAndAStartedOneStartsAgain()
    {
        _ = Player;
        Server.Dispose();
        using var again = new BackendServer(Options);
        Assert.True(File.Exists(DatabasePath + ".kept"));
    }
}
