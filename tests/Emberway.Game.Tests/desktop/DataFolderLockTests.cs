namespace Emberway.Game.Tests.Desktop;

using Emberway.Desktop;

/// <summary>Two copies of the game on one data folder would overwrite each other's settings and journals.</summary>
public sealed class DataFolderLockTests
{
    [Fact]
    public void ASecondCopyIsTurnedAwayUntilTheFirstLetsGo()
    {
        string folder = Path.Combine(Directory.CreateTempSubdirectory("emberway-lock-").FullName, "data");
        try
        {
            using (DataFolderLock.Take(folder))
            {
                var refused = Assert.Throws<StartFailure>(() => DataFolderLock.Take(folder));
                Assert.Contains("already running", refused.Message);
            }
            DataFolderLock.Take(folder).Dispose();
        }
        finally
        {
            Directory.Delete(Path.GetDirectoryName(folder)!, recursive: true);
        }
    }

    /// <summary>
    /// A folder on a read-only disk refuses the lock file that an earlier run left there, with the error that the system
    /// gives (30 on Linux); only a test as root on a mount of its own could make such a folder.
    /// </summary>
    [Fact]
    public void AFolderOnAReadOnlyDiskIsNotTakenForARunningCopy()
    {
        string folder = Directory.CreateTempSubdirectory("emberway-lock-").FullName;
        try
        {
            DataFolderLock.Take(folder).Dispose();
            var readOnly = new IOException($"Read-only file system : '{folder}/lock'",
                OperatingSystem.IsWindows() ? unchecked((int)0x80070013) : 30);
            Assert.Contains("cannot be written to", DataFolderLock.RefusalFor(folder, readOnly).Message);
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }
}
