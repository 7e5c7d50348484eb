namespace Emberway.Game.Tests.Assets.Downloads;

using static Emberway.Game.Assets.BundleManager;

/// <summary>A download manifest comes over the network: what it says must not break the pass nor reach beyond the server.</summary>
public sealed class ManifestInputScenarios : MiniGameDownloadTest
{
    private string ManifestPath => Path.Combine(served, ManifestFileName);

    [Fact]
    public void AManifestWithAnEmptyPackageEntryStillFetchesTheOthersAndServesTheirBundles()
    {
        var manifest = JsonNode.Parse(File.ReadAllText(ManifestPath))!;
        manifest["packages"]!.AsArray().Insert(0, null);
        File.WriteAllText(ManifestPath, manifest.ToJsonString());

        Game.EnterLobby();
        Assert.Equal(3, ZipsFetched.Count);
        Assert.True(Game.HasLogged("[DownloadAndExtractMiniGameAssets] 所有资源包更新完成"));

        // The saved copy went through the same reader, and a hand-damaged one is read as soundly.
        Game.Quit();
        string saved = Path.Combine(Cache, ManifestFileName);
        var local = JsonNode.Parse(File.ReadAllText(saved))!;
        local["packages"]!.AsArray().Add(null);
        File.WriteAllText(saved, local.ToJsonString());
        Game.EnterLobby();
        Assert.Equal(3, ZipsFetched.Count);
        Assert.NotNull(me!.GetStandalonePackage("pack_mp_setting"));
    }

    [Fact]
    public void APackageAddressOfALocalFileIsNotRead()
    {
        // A zip on this machine that the manifest names by its full address, with its true digest.
        string elsewhere = Directory.CreateTempSubdirectory("emberway-elsewhere-").FullName;
        try
        {
            PublishZip("stray", "stray/a.bin", [1, 2, 3]);
            string archive = Path.Combine(elsewhere, "stray.zip");
            File.Move(Path.Combine(served, "stray.zip"), archive);
            var manifest = JsonNode.Parse(File.ReadAllText(ManifestPath))!;
            var stray = manifest["packages"]!.AsArray().Single(package => (string?)package!["name"] == "stray")!;
            stray["url"] = new Uri(archive).AbsoluteUri;
            File.WriteAllText(ManifestPath, manifest.ToJsonString());

            Game.AllowError("[DownloadAndExtractPackage]");
            Game.EnterLobby();

            Assert.False(Directory.Exists(Path.Combine(Cache, "stray")));
            Assert.False(File.Exists(Path.Combine(Cache, "stray.ok")));
            Assert.True(Game.HasLogged("以下资源包更新失败: stray"));
            Assert.Equal(3, ZipsFetched.Count);
        }
        finally
        {
            Directory.Delete(elsewhere, recursive: true);
        }
    }
}
