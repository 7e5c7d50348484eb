/*
 * Calls the bundle manager's static rules directly instead of playing through a download. Two
 * tables pair inputs with outputs for version order and query rewriting. The other two tests boot
 * an empty game first, then call a guard repeatedly, so each step depends on the files or settings
 * that the step before it left.
 */
namespace Emberway.Game.Tests.Assets.Downloads;

using Emberway.Engine.Platform;
using static Emberway.Game.Assets.BundleManager;

/// <summary>The version gate's comparison, the download addresses, and the two guards of the download folder.</summary>
public sealed class ManifestRuleTests : GameTest
{
    /// <summary>
    /// Parts compare as numbers, so 1.9 comes before 1.10 although text order would reverse them. A
    /// missing part counts as zero, a trailing letter is ignored, and an empty version sorts below
    /// 1.0.
    /// </summary>
    [Theory]
    [InlineData("1.2", "1.2.0", 0)]
    [InlineData("1.9", "1.10", -1)]
    [InlineData("2.0a", "2.0", 0)]
    [InlineData("", "1.0", -1)]
    [InlineData("1.0", "", 1)]
    [InlineData("", "", 0)]
    public void VersionsCompareByTheirNumberedParts(string a, string b, int expected) =>
        Assert.Equal(expected, CompareSemver(a, b));

    /// <summary>
    /// An existing key is replaced where it stands, so T=1 becomes t=5 ahead of x=2. Empty segments
    /// are dropped, a space is escaped, and an empty value leaves the address as it was.
    /// </summary>
    [Theory]
    [InlineData("http://h/a", "t", "5", "http://h/a?t=5")]
    [InlineData("http://h/a?T=1&x=2", "t", "5", "http://h/a?t=5&x=2")]
    [InlineData("http://h/a?x=2&&", "v", "a b", "http://h/a?x=2&v=a%20b")]
    [InlineData("http://h/a", "v", "", "http://h/a")]
    public void AQueryKeyIsSetOnceWhateverItsCase(string url, string key, string value, string expected) =>
        Assert.Equal(expected, UpsertUrlQueryParam(url, key, value));

    [Fact]
    public void TheEpochMarkerMustMatchExactlyOrTheFolderIsEmptied()
    {
        Game.BootEmpty();
        string folder = Directory.CreateTempSubdirectory("emberway-epoch-").FullName;
        string stray = Path.Combine(folder, "stray");
        File.WriteAllText(Path.Combine(folder, kClientBuildGuidFile), ClientBuildGuid);
        File.WriteAllText(stray, "");
        EnsureClientResourceEpochConsistent(folder);
        Assert.True(File.Exists(stray));

        // One trailing newline is enough to fail the match: the stray file and the core folder
        // both go, and only a rewritten marker remains.
        File.WriteAllText(Path.Combine(folder, kClientBuildGuidFile), ClientBuildGuid + "\n");
        Directory.CreateDirectory(Path.Combine(folder, "core"));
        EnsureClientResourceEpochConsistent(folder);
        Assert.Equal([kClientBuildGuidFile], Directory.GetFileSystemEntries(folder).Select(Path.GetFileName));
        Assert.Equal(ClientBuildGuid, File.ReadAllText(Path.Combine(folder, kClientBuildGuidFile)));
        Directory.Delete(folder, recursive: true);
    }

    [Fact]
    public void OnlyAnUnfinishedLaunchCountsAndTheClearingResetsTheCountEvenWithNoFolder()
    {
        Game.BootEmpty();
        Settings.SetInt(kPPKeyLaunchInProgress, 2);
        CheckCrashRecoveryAndMarkLaunching(null);
        Assert.Equal(0, Settings.GetInt(kPPKeyLaunchCrashCount));

        Game.AllowError("[CrashRecovery]");
        // Each call finds the launch mark that the previous one left. The count reaches 1, the
        // second failure in a row triggers the clearing and returns it to 0, and the third starts
        // again at 1.
        int[] counts = [.. Enumerable.Range(0, 3).Select(_ =>
        {
            CheckCrashRecoveryAndMarkLaunching("/nonexistent/folder");
            return Settings.GetInt(kPPKeyLaunchCrashCount);
        })];
        Assert.Equal([1, 0, 1], counts);

        ClearLaunchCrashFlag();
        Assert.Equal((0, 0), (Settings.GetInt(kPPKeyLaunchInProgress), Settings.GetInt(kPPKeyLaunchCrashCount)));
    }
}
