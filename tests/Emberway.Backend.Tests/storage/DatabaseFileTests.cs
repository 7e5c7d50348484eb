namespace Emberway.Backend.Tests.Storage;

using Emberway.Core.Assets;
using Emberway.Testing;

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

    /// <summary>
    /// Files that the server may not write (read-only to their user; to root, which writes them anyway, immutable) are
    /// whole: it must say that it may not write them, not that they are damaged.
    /// </summary>
    [LockableFileTheory]
    [InlineData("")]
    [InlineData("-wal")]
    [InlineData("-shm")]
    [System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
    public void AServerOnFilesThatItMayNotWriteSaysSo(string side)
    {
        _ = Player;
        Server.Dispose();
        string file = DatabasePath + side;
        if (!File.Exists(file)) File.WriteAllBytes(file, []);
        bool immutable = false;
        File.SetUnixFileMode(file, UnixFileMode.UserRead);
        try
        {
            if (Writable(file))
            {
                immutable = Chattr("+i", file);
                Assert.True(immutable && !Writable(file), "The test could not make the file read-only");
            }

            var refusal = Assert.Throws<IOException>(() => new BackendServer(Options).Dispose());
            Assert.Contains($"may not write its database {DatabasePath}", refusal.Message);
        }
        finally
        {
            if (immutable) Chattr("-i", file);
            File.SetUnixFileMode(file, UnixFileMode.UserRead | UnixFileMode.UserWrite);
        }
        using var again = new BackendServer(Options);
    }

    internal static bool Writable(string file)
    {
        try
        {
            using var _ = File.OpenWrite(file);
            return true;
        }
        catch (UnauthorizedAccessException)
        {
            return false;
        }
    }

    internal static bool Chattr(string change, string file)
    {
        using var chattr = System.Diagnostics.Process.Start(new System.Diagnostics.ProcessStartInfo("chattr", [change, file])
        { RedirectStandardError = true })!;
        return chattr.WaitForExit(10_000) && chattr.ExitCode == 0;
    }

    /// <summary>
    /// The server's own process, on a copy of this folder on a small disk of its own that is then filled: it must say that
    /// the disk is full, not send the operator to a backup of a database that is whole. The disk lives in a namespace of
    /// the process alone, so nothing else is filled.
    /// </summary>
    [OwnDiskFact]
    public async Task AServerOnAFullDiskSaysSoAndLeavesTheDatabaseWhole()
    {
        _ = Player;
        Server.Dispose();
        string disk = Directory.CreateTempSubdirectory("emberway-full-").FullName;
        const string Script = """
            mount -t tmpfs -o size=2m none "$1" && cp -R "$2"/. "$1"/ && { cat /dev/zero > "$1/filler" 2>/dev/null; true; } &&
            exec "$3" "$4" --urls=http://127.0.0.1:0 --Backend:DataFolder="$1" --Backend:ContentFolder="$5"
            """;
        try
        {
            using var server = System.Diagnostics.Process.Start(new System.Diagnostics.ProcessStartInfo("unshare",
                ["--map-root-user", "--mount", "sh", "-c", Script, "sh", disk, Options.DataFolder, Environment.ProcessPath!,
                    typeof(BackendServer).Assembly.Location, ContentPaths.Backend])
            { RedirectStandardOutput = true, RedirectStandardError = true })!;
            var errors = server.StandardError.ReadToEndAsync();
            _ = server.StandardOutput.ReadToEndAsync();
            using var patience = new CancellationTokenSource(WaitBudget.Of(TimeSpan.FromMinutes(1)));
            await server.WaitForExitAsync(patience.Token); // A server that started on the full disk never ends.
            string said = await errors;
            Assert.Equal(1, server.ExitCode);
            Assert.Contains($"The disk that holds the server's database {disk}/backend.db is full", said);
            Assert.DoesNotContain("damaged", said);
        }
        finally
        {
            Directory.Delete(disk, recursive: true);
        }

        // The folder that was copied starts as it stood.
        Reopen();
        Assert.True(Server.HasAccount(Player.PlayFabId));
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

/// <summary>
/// Needs a mount namespace of its own (`unshare`, with user namespaces allowed), in which the test mounts a small disk that
/// nothing else sees. Machines and containers that forbid them skip the test.
/// </summary>
public sealed class OwnDiskFactAttribute : FactAttribute
{
    private static readonly Lazy<bool> Possible = new(() =>
    {
        if (!OperatingSystem.IsLinux()) return false;
        try
        {
            using var probe = System.Diagnostics.Process.Start(new System.Diagnostics.ProcessStartInfo("unshare",
                ["--map-root-user", "--mount", "sh", "-c", "mount -t tmpfs -o size=1m none /mnt"])
            { RedirectStandardOutput = true, RedirectStandardError = true })!;
            return probe.WaitForExit(10_000) && probe.ExitCode == 0;
        }
        catch (System.ComponentModel.Win32Exception)
        {
            return false;
        }
    });

    public OwnDiskFactAttribute() => Skip = Possible.Value ? null : "It needs a mount namespace of its own";
}

/// <summary>
/// A theory that needs a file that its process may not write: read-only to any user but root, and to root immutable,
/// which needs `chattr` and a file system that keeps the flag.
/// </summary>
public sealed class LockableFileTheoryAttribute : TheoryAttribute
{
    private static readonly Lazy<bool> Possible = new(() =>
    {
        if (!OperatingSystem.IsLinux()) return false;
        string probe = Path.Combine(Path.GetTempPath(), $"lockable-{Guid.NewGuid():N}");
        File.WriteAllBytes(probe, []);
        bool immutable = false;
        try
        {
            File.SetUnixFileMode(probe, UnixFileMode.UserRead);
            if (!DatabaseFileTests.Writable(probe)) return true;
            immutable = DatabaseFileTests.Chattr("+i", probe);
            return immutable && !DatabaseFileTests.Writable(probe);
        }
        catch (System.ComponentModel.Win32Exception)
        {
            return false;
        }
        finally
        {
            if (immutable) DatabaseFileTests.Chattr("-i", probe);
            File.SetUnixFileMode(probe, UnixFileMode.UserRead | UnixFileMode.UserWrite);
            File.Delete(probe);
        }
    });

    public LockableFileTheoryAttribute() => Skip = Possible.Value ? null : "It needs a file that its process may not write";
}
