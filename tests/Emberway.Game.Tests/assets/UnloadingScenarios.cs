using System.Runtime.CompilerServices;

namespace Emberway.Game.Tests;

/// <summary>What the whole game still holds once it is done with a panel, a land or a session.</summary>
public sealed class UnloadingScenarios : BattleScenario
{
    private const string PackPrefix = "pack_";

    /// <summary>Every texture and sound that came out of a bundle, as "bundle/name", until the collector takes it.</summary>
    private readonly ConditionalWeakTable<Asset, string> seen = [];

    public UnloadingScenarios()
    {
        Game.FrameTime = 0.1;
        Game.Boot();
        WatchUntil(() => Game.IsInLobby);
    }

    private static string[] OpenBundles => [.. Bundles.Open.Select(bundle => bundle.Name).Order()];

    [Fact]
    public void EveryPanelTakesItsBundlesTexturesAndSoundsWithIt()
    {
        SaveManager.gamePause = true;
        Watch(seconds: 40);
        var (bundles, assets) = (OpenBundles, LivingAssets());
        HashSet<string> whileOpen = [];

        foreach (string panel in Panels())
        {
            UIManager.uiManager!.CallOnceUI(panel);
            Watch(seconds: 1);
            whileOpen.UnionWith(LivingAssets());
            UIManager.uiManager.CloseOnceUI(panel);
            Watch(seconds: 11);
        }

        Assert.NotEmpty(whileOpen.Except(assets));
        Assert.Equal(bundles, OpenBundles);
        Assert.Equal(assets, LivingAssets());
    }

    [Fact]
    public void TheEndOfASessionReleasesEveryLeaseAndTheNextKeepsNothingOfIt()
    {
        Watch(seconds: 10);
        Game.EndSession(signOut: true);
        Watch(seconds: 20);
        Assert.Equal(["pack_font_cn"], OpenBundles.Where(name => name.StartsWith(PackPrefix)));

        Game.Tap("btn_bigAnonymous");
        WatchUntil(() => Game.IsInLobby);
        Watch(seconds: 10);
        Assert.Distinct(LivingAssets());
    }

    /// <summary>A panel is the template that is named like its bundle.</summary>
    private static IEnumerable<string> Panels() =>
        from path in Directory.GetFiles(ContentPaths.Plain, PackPrefix + "*").Order()
        let bundle = BundleFile.Read(File.ReadAllBytes(path))
        from file in bundle.Files
        where file.Extension == XmlKinds.TemplateExtension
            && bundle.Name.Equals(PackPrefix + file.Name, StringComparison.OrdinalIgnoreCase)
        select file.Name;

    private void Watch(double seconds)
    {
        double end = Clock.RealTime + seconds;
        WatchUntil(() => Clock.RealTime >= end);
    }

    private void WatchUntil(Func<bool> condition) => Game.WaitUntil(() =>
    {
        // The built-in resources and the common bundles stay on purpose, with all that was ever asked of them.
        foreach (var bundle in Bundles.Open.Where(bundle => bundle != Bundles.Builtin && !bundle.Name.Contains("com")))
        {
            foreach (var asset in bundle.LoadedAssets.Where(asset => asset is Texture or Sound))
                seen.AddOrUpdate(asset, $"{bundle.Name}/{asset.Name}");
        }
        return condition();
    }, seconds: 1000);

    private List<string> LivingAssets()
    {
        GC.Collect();
        return [.. seen.Where(entry => entry.Key.IsAlive()).Select(entry => entry.Value).Order()];
    }
}
