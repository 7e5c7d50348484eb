using System.IO.Compression;

namespace Emberway.Game.Tests.Assets.Downloads;

using Emberway.Core;
using Emberway.Core.Json;
using Emberway.Game.Presentation.Language;
using Emberway.Game.Presentation.Popups;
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

    /// <summary>
    /// A first launch whose tables the disk will not take (here a folder stands where each file of their package must go,
    /// as a full disk refuses them) cannot load, and says that the disk is full or cannot be written, not that something
    /// went wrong. Once there is room and the package is written, the disk no longer counts as refusing downloads.
    /// </summary>
    [Fact]
    public void AFirstLaunchThatTheDiskHasNoRoomForSaysSo()
    {
        foreach (string line in (string[])["[ExtractZipBytes]", "[Decrypt_StreamingAssets]", "[LoadStreamingAssetsBundleWithDecrypt]",
            "[LoadEncyptBundle]", "加载失败", "com_data == null", "[BundleManager] Scene loading failed"])
            Game.AllowError(line);
        Game.Boot();

        // Once the launch has emptied the folder, as it does a folder of no resource epoch.
        Assert.Empty(ZipsFetched);
        foreach (var item in Zip.Read(File.ReadAllBytes(Path.Combine(served, "core.zip"))))
            Directory.CreateDirectory(Path.Combine(Cache, item.Name, "in-the-way"));
        Game.WaitUntil(() => Game.ShowsText(LG.St(DiskRefusesDownloadsTerm)), seconds: 60);
        Assert.Equal(3, ZipsFetched.Count);
        // A disk that refuses the files is no lost connection: a try again would meet the same disk.
        Assert.False(UI_PopCom.me is { IsHoldingForced: true });

        foreach (var item in Zip.Read(File.ReadAllBytes(Path.Combine(served, "core.zip"))))
            if (Directory.Exists(Path.Combine(Cache, item.Name))) Directory.Delete(Path.Combine(Cache, item.Name), recursive: true);
        var manager = me!;
        var fetch = manager.StartRoutine(manager.DownloadAndExtractPackage(Published("core"), Cache));
        Game.WaitUntil(() => fetch?.IsDone != false);
        Assert.True(CheckPackageIntegrity(Cache, Published("core")));
        Assert.False(b_downloadWriteRefused);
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
