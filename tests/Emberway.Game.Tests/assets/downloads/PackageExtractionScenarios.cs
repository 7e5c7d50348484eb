using System.IO.Compression;

namespace Emberway.Game.Tests.Assets.Downloads;

using Emberway.Core.Json;
using static Emberway.Game.Assets.BundleManager;

/// <summary>What a zip package leaves on disk when its extraction stops part way.</summary>
public sealed class PackageExtractionScenarios : MiniGameDownloadTest
{
    [Fact]
    public void APackageWithoutHashWhoseExtractionFailedIsFetchedAgainRatherThanKeptInPart()
    {
        Game.EnterLobby();
        Game.Quit();

        // A server that gives no digest: only the package's folder tells whether it is there. The second file of the
        // archive is kept from being written by a folder in its place, after the first has been.
        PublishWithoutHash("extra", ("extra/a.bin", [1]), ("blocked", [2]), ("extra/c.bin", [3]));
        Directory.CreateDirectory(Path.Combine(Cache, "blocked", "in-the-way"));
        Game.AllowError("[ExtractZipBytes] 解压失败");
        Game.EnterLobby();
        Assert.Equal(4, ZipsFetched.Count);
        Assert.False(CheckPackageIntegrity(Cache, Published("extra")));
        Game.Quit();

        Directory.Delete(Path.Combine(Cache, "blocked"), recursive: true);
        Game.EnterLobby();
        Assert.Equal(5, ZipsFetched.Count);
        Assert.Equal([3], File.ReadAllBytes(Path.Combine(Cache, "extra", "c.bin")));
        Assert.True(CheckPackageIntegrity(Cache, Published("extra")));
    }

    private void PublishWithoutHash(string name, params (string Entry, byte[] Data)[] files)
    {
        using (var zip = new ZipArchive(File.Create(Path.Combine(served, name + ".zip")), ZipArchiveMode.Create))
        {
            foreach (var (entryName, data) in files)
            {
                using var entry = zip.CreateEntry(entryName).Open();
                entry.Write(data);
            }
        }
        var manifest = Manifest;
        manifest.packages.Add(new AssetPackage
        {
            name = name, filename = name + ".zip", url = name + ".zip", type = "zip", required = true, timestamp = 1,
        });
        File.WriteAllText(Path.Combine(served, ManifestFileName), Json.Write(manifest));
    }
}
