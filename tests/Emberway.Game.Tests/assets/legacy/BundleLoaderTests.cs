/*
 * Runs the bundle loader against a small build written to a temporary folder, once through its
 * first frame and once through its async routine. The constructor writes a manifest and bundles
 * there, and the tests then check which bundles are open, what was logged and which nodes were
 * placed. The async test first runs without the booster bundle, then writes it and runs again.
 */
using System.Text;

namespace Emberway.Game.Tests.Assets.Legacy;

using Emberway.Core.Assets;
using Emberway.Engine.Assets;
using Emberway.Engine.Assets.Xml;
using Emberway.Engine.Nodes;
using Emberway.Game.Assets.Legacy;
using Emberway.Testing.Scenario;

/// <summary>The desktop tool that shows one bundle of a local build.</summary>
public sealed class BundleLoaderTests : GameTest
{
    private readonly string root = Directory.CreateTempSubdirectory("bundle-loader").FullName;

    public BundleLoaderTests()
    {
        Game.BootEmpty();
        // The data folder is static and outlives the test, so Dispose has to set it back before
        // the next test reads it.
        Bundles.DataFolder = Directory.CreateDirectory(Path.Combine(root, "data")).FullName;
        Directory.CreateDirectory(BundleLoader.BuildFolder);
        // Each manifest line names a bundle, a tab and the bundle it needs. The booster is listed
        // here but not written, which is what makes the first async run fail.
        Write(BundleLoader.BuildName, File(BundleLoader.BuildName, ".manifest", "model131\tmodel131_parts\nbooster\tbooster_parts\n"));
        Write("model131_parts", File("part", XmlKinds.TemplateExtension, "<Node/>"));
        Write("model131", File("model131", XmlKinds.TemplateExtension, "<Node name='loaded_model'/>"));
        Write("booster_parts", File("part", XmlKinds.TemplateExtension, "<Node/>"));
    }

    public override void Dispose()
    {
        Bundles.DataFolder = ContentPaths.Data;
        base.Dispose();
        Directory.Delete(root, recursive: true);
    }

    [Fact]
    public void ItsFirstFrameLoadsTheBundleWithWhatItNeedsAndPlacesItsTemplate()
    {
        new Node("tool").Add<BundleLoader>();
        Game.Step();

        Assert.NotNull(Bundles.Find("model131_parts"));
        Assert.NotNull(Bundles.Find("model131"));
        Assert.True(Game.HasLogged("GetAllAssetNames"));
        Assert.True(Game.HasLogged("model131.prefab"));
        Assert.Single(Widgets.Named("loaded_model"));
    }

    [Fact]
    public void TheAsyncFormFollowsItsProgressAndStopsWithoutItsBundle()
    {
        Game.AllowError("booster");
        Game.AllowError("Failed to load AssetBundle!");
        var loader = new Node("tool").Add<BundleLoader>();
        Game.Step();
        var routine = loader.StartRoutine(loader.Start_Async());
        Game.WaitUntil(() => routine is not { IsRunning: true });
        // Of the two bundles the routine needs, only booster_parts could be loaded, so progress
        // stays at half; with the booster written below, the second run reaches 1.
        Assert.Equal(0.5f, loader.progress);
        Assert.NotNull(Bundles.Find("booster_parts"));
        Assert.True(Game.HasLogged("Failed to load AssetBundle!"));

        Write("booster", File("booster", XmlKinds.TemplateExtension, "<Node name='loaded_booster'/>"));
        routine = loader.StartRoutine(loader.Start_Async());
        Game.WaitUntil(() => routine is not { IsRunning: true });
        Assert.Equal(1, loader.progress);
        Assert.Single(Widgets.Named("loaded_booster"));
    }

    private static ContentFile File(string name, string extension, string text) =>
        new(name, extension, name + extension, Encoding.UTF8.GetBytes(text));

    /// <summary>
    /// The File helper above hides the system class of that name within this class, hence the full
    /// name here.
    /// </summary>
    private static void Write(string bundle, params ContentFile[] files) =>
        System.IO.File.WriteAllBytes(Path.Combine(BundleLoader.BuildFolder, bundle), new BundleFile(bundle, files, []).Write());
}
