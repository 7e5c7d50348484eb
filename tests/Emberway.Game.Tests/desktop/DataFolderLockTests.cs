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
}
