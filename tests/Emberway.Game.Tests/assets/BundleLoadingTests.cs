/*
 * Drives the BundleManager through scene loads, single loads, retention and clean-up passes, with
 * packed files that a test may delete, move or spoil. Logging in, and in most tests fetching the
 * keys, comes before bundles are opened, and load errors are allowed before they are provoked.
 * Results are read from OpenBundles, dic_bundle, the log and the static state of the scene load.
 * Loads and passes advance with the game's clock, so the tests step or run the game between a
 * request and its check.
 */
namespace Emberway.Game.Tests.Assets;

using Emberway.Core.Assets;
using Emberway.Engine.App;
using Emberway.Engine.Localization;
using Emberway.Engine.Scenes;
using Emberway.Engine.Text;
using Emberway.Engine.UI;
using Emberway.Game.Assets;
using Emberway.Game.Presentation.Language;
using Emberway.Game.Session.Client;
using Emberway.Testing;

public sealed class BundleLoadingTests : BundleTest
{
    [Fact]
    public void TheScenesLoadFromEncipheredBundlesAndThePassesSpareWhatTheyShould()
    {
        PlayFabManager.language = "Korean";
        // The lobby is asked for before the login here, and the load still completes once the
        // login has followed.
        Manager.GoLobby();
        LogIn();
        Game.WaitUntil(() => BundleManager.HasSceneLoadCompleted);
        Game.Run(1);

        Assert.NotNull(Scenes.Find("road"));
        Assert.Equal((false, null, null), (BundleManager.b_loadoing, BundleManager.operation, BundleManager.SceneLoadError));
        // A font is found by a lower-case path as well as by its name, while one of another
        // language's pack is not found.
        Assert.Equal("Font_NoOutLine_KO", LocalizedAssets.Find<Font>("fonts/font_nooutline_ko")?.Name);
        Assert.Null(LocalizedAssets.Find<Font>("Font_Medium_VN"));
        Assert.Equal(["audio_ani", "com", "icon_com", "pack_font_ko"], OpenBundles);

        // The full pass closes audio_ani but spares the common bundles and the fonts of the
        // current language.
        Manager.BreakABALL();
        Assert.Equal(["com", "icon_com", "pack_font_ko"], OpenBundles);
        Manager.GoBattle();
        Game.WaitUntil(() => BundleManager.HasSceneLoadCompleted);
        Assert.NotNull(Scenes.Find("field"));
    }

    [Fact]
    public void ALanguageWithoutFontsLoadsTheLobbyInTheEnglishFonts()
    {
        PlayFabManager.language = "Vietnamese";
        LogIn();

        Manager.GoLobby();
        Game.WaitUntil(() => BundleManager.HasSceneLoadCompleted);

        // Vietnamese has no font pack, so the English fonts stand in. They live in pack_font_cn,
        // which is why the font carries CN in its name and that pack is the one retained.
        Assert.Equal("Font_Medium_CN", Manager.GetLanguageFont(UI_LocalizedFont.Style.Medium)?.Name);
        Assert.True(Manager.HasPreparedLanguageFonts("English") && Manager.IsBundleRetained("pack_font_cn"));
    }

    /// <summary>
    /// The last case removes a side file, not a bundle, and the load still reports the bundle com
    /// as missing.
    /// </summary>
    [Theory]
    [InlineData("audio_ani", "Required AssetBundle is missing: audio_ani")]
    [InlineData("pack_font_cn", "Language fonts are unavailable: English")]
    [InlineData("com_bundle_keys.json", "Required AssetBundle is missing: com")]
    public void AMissingFileEndsTheLobbyLoadWithItsError(string file, string error)
    {
        File.Delete(Content.Packed("data/" + file));
        PlayFabManager.language = "English";
        AllowLoadErrors();
        LogIn();

        Manager.GoLobby();
        Game.WaitUntil(() => !BundleManager.b_loadoing);

        Assert.StartsWith(error, BundleManager.SceneLoadError);
        Assert.Null(BundleManager.operation);
        // A failed load must give back the font pack that it may already have retained, or the
        // pack would stay open with nobody to release it.
        Assert.False(Manager.IsBundleRetained("pack_font_cn"));
    }

    /// <summary>
    /// A server that takes the requests and never answers makes each try wait its whole time-out: the load gives up after
    /// the key service's own three tries, in under a minute, and makes no second round of them, which held the loading
    /// screen for a minute and a half.
    /// </summary>
    [Fact]
    public void KeysThatNeverComeEndTheLobbyLoadAfterTheKeyServicesOwnTries()
    {
        AllowLoadErrors();
        Game.AllowError("could not be retrieved");
        LogIn();
        // The reply is lost for the key function alone, so the login and other calls work and the
        // load gets as far as asking for keys.
        Game.Link.Rule = call => call.Name == KeyFunction ? Fault.LoseReply : Fault.None;

        Manager.GoLobby();
        // Meanwhile the loading screen says that it waits for the server: once the first try went unanswered.
        Game.WaitUntil(() => Manager.IsAskingServerAgain, seconds: 20, "the wait for the server");
        Game.WaitUntil(() => !BundleManager.b_loadoing, seconds: 120);

        Assert.Equal("AssetBundle keys are unavailable. Please retry login.", BundleManager.SceneLoadError);
        Assert.False(Manager.IsAskingServerAgain);
        var calls = Game.Link.CallsTo(KeyFunction);
        // The tries go out at about 0, 16 and 33 seconds. The third waits some 15 seconds more, so
        // the load ends between 48 and 49; a second round would show up as further entries here.
        Assert.Equal([0, 16, 33], calls.Select(call => Math.Round(call.Time - calls[0].Time)));
        Assert.InRange(Clock.RealTime - calls[0].Time, 48, 49);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void AnAlteredOrRenamedBundleGivesNothingAndTheRestGoesOn(bool renamed)
    {
        // Two ways to spoil pack_panel: a sound bundle under the wrong name, or its own bytes with
        // a single bit flipped. The log tells the two apart.
        byte[] bytes = File.ReadAllBytes(Content.Packed(renamed ? "data/pack_audio_a" : "data/pack_panel"));
        if (!renamed) bytes[100] ^= 1;
        File.WriteAllBytes(Content.Packed("data/pack_panel"), bytes);
        LogInAndFetchKeys();
        AllowLoadErrors();

        Assert.Null(Manager.LoadTemplateAB("pack_panel", "panel.prefab", 0.5f));
        Assert.True(Game.HasLogged(renamed ? "name does not match" : "authentication failed"));
        // One bad bundle must not stop the loading of others.
        Assert.NotNull(Manager.LoadHeadSpriteAB("lobby", "frame.png"));
    }

    [Theory]
    [InlineData(0.5f)]
    [InlineData(0)]
    public void APanelOutlivesItsBundleAndItsTextureGoesWithThePanel(float delay)
    {
        LogInAndFetchKeys();
        var texture = OpenAndClosePanel(delay);

        Assert.Empty(OpenBundles);
        // The texture is held through a weak reference, so the collection shows whether anything,
        // such as a cache, still keeps it alive.
        GC.Collect();
        Assert.False(texture.IsAlive);
    }

    [Fact]
    public void ARetainedBundleStaysAndIsHandedOutOnlyWithItsDependencies()
    {
        LogInAndFetchKeys();
        // Retained twice and released once: retention is counted, so one hold remains and neither
        // the half-second delay nor the full pass closes the bundle.
        Manager.RetainBundle("pack_panel");
        Manager.RetainBundle("pack_panel");
        Manager.ReleaseBundle("pack_panel");
        Manager.LoadTemplateAB("pack_panel", "panel", 0.5f);
        Game.Run(1);
        Manager.BreakABALL();
        Assert.Equal(["pack_panel"], OpenBundles);

        // pack_panel depends on lobby. While it is retained it is withheld if that dependency
        // cannot be opened, even though it is open itself; after the last release it is handed out
        // again.
        File.Delete(Content.Packed("data/lobby"));
        AllowLoadErrors();
        Assert.Null(Manager.GetCheckAB("pack_panel"));
        Manager.ReleaseBundle("pack_panel");
        Assert.NotNull(Manager.GetCheckAB("pack_panel"));
    }

    /// <summary>A bare texture serves as a sprite of its whole size, centred, at 100 pixels a unit, and is remembered.</summary>
    [Fact]
    public void ABareTextureServesAsAWholeCentredSpriteThatIsRemembered()
    {
        LogInAndFetchKeys();
        var texture = Manager.GetCheckAB("pack_role_skin_2")!.Load<Texture>("armor.png")!;

        var sprite = Manager.LoadHeadSpriteAB("pack_role_skin_2", "armor.png")!;

        Assert.Equal((texture, new Vector2(texture.Width, texture.Height), new Vector2(0.5f), 100f),
            (sprite.Texture, sprite.Size, sprite.Pivot, sprite.PixelsPerUnit));
        Assert.Same(sprite, Manager.LoadHeadSpriteAB("pack_role_skin_2", "armor.png"));
    }

    [Fact]
    public void ARequiredBundleWhoseCacheEntryWasClosedIsOpenedAgain()
    {
        LogInAndFetchKeys();
        var closed = Manager.GetCheckAB("lobby")!;
        // Closes the bundle behind the manager's back, leaving its entry in dic_bundle. The load
        // must therefore look at whether the entry is still open and not just at whether the key
        // exists.
        closed.Unload(destroyAssets: false);

        Assert.True(Manager.LoadAssetBundleIfNotExists("lobby"));
        Assert.NotSame(closed, Manager.dic_bundle["lobby"]);
        Assert.Equal(["lobby"], OpenBundles);
    }

    [Fact]
    public void ABundleInAFolderIsAuthenticatedByItsBareName()
    {
        Directory.CreateDirectory(Content.Packed("data/folder"));
        File.Move(Content.Packed("data/lobby"), Content.Packed("data/folder/lobby"));
        LogInAndFetchKeys();

        Finish(Manager.LoadBundleFileAsyncIE("folder/lobby"));

        // The cache key keeps the folder, while the name check uses the last part alone; otherwise
        // the moved file would be refused as renamed.
        Assert.Contains("folder/lobby", Manager.dic_bundle.Keys);
    }

    [Fact]
    public void AFontPreparationThatIsCancelledOrThrowsGivesEverythingBack()
    {
        LogInAndFetchKeys();
        int asked = 0;
        // The check answers true twice and false the third time, so the preparation is cancelled
        // after it has begun.
        Assert.False(Outcome(done => Manager.PrepareLanguageFontsIE("Korean", done, () => ++asked < 3)));
        // Throws as soon as a bundle is open, so that the failure comes when there is something to
        // give back.
        Assert.False(Outcome(done => Manager.PrepareLanguageFontsIE("Korean", done,
            () => OpenBundles.Length == 0 ? true : throw new InvalidOperationException("boom"))));

        Assert.True(Game.HasLogged("Incomplete or cancelled") && Game.HasLogged("Preparation failed: Korean, boom"));
        Assert.Empty(OpenBundles);
        Assert.False(Manager.ActivateLanguageFonts("Korean"));
        // Neither failure leaves anything behind that blocks a later preparation of the same
        // language.
        Assert.True(Outcome(done => Manager.PrepareLanguageFontsIE("Korean", done)));
    }

    [Fact]
    public void QueuedLoadsRunThreeAtATimeAndTheRestInTurn()
    {
        LogInAndFetchKeys();
        List<string?> loaded = [];
        string[] names = ["lobby", "pack_panel", "pack_audio_a", "pack_role_skin_2", "pack_monster_7", "pack_monster_8"];
        foreach (string name in names) Manager.LoadAssetBundleAsync(name, bundle => loaded.Add(bundle?.Name));

        // A request does not call back at once, even for a small queue. The first step delivers
        // three and the next step the other three, in the order asked.
        Assert.Empty(loaded);
        Game.Step();
        Assert.Equal(names[..3], loaded);
        Game.Step();
        Assert.Equal(names, loaded);
    }

    [Fact]
    public void AGentlePassAskedForWhileOneRunsDoesNothingEvenAfterAFullPassCutIn()
    {
        LogInAndFetchKeys();
        // Nothing is open yet, so this pair just leaves a gentle pass cut off by a full one. The
        // next gentle pass has to run as if that had not happened.
        Manager.BreakAB();
        Manager.BreakABALL();
        foreach (string name in new[] { "lobby", "pack_panel", "pack_role_skin_2", "pack_monster_7" }) Manager.GetCheckAB(name);
        Manager.BreakAB();
        Game.WaitUntil(() => OpenBundles.Length < 4);

        // The pass that the full pass cut off has ended by now; the one after it still runs.
        Manager.GetCheckAB("pack_monster_8");
        // Ignored, because a pass is still running, and that pass does not take in a bundle opened
        // after it began. If this call started a pass of its own, pack_monster_8 would be gone two
        // seconds later.
        Manager.BreakAB();
        Game.Run(2);

        Assert.Equal(["pack_monster_8"], OpenBundles);
    }

    [Fact]
    public void WithoutTheDependencyManifestEachAttemptWaitsFiveSecondsAndNothingIsEnforced()
    {
        LogInAndFetchKeys();
        File.Delete(Content.Packed("data/" + BundleManager.ManifestBundle));
        AllowLoadErrors();
        // Counts real attempts by their log line, since the method returns false both when it
        // tries and when it is still waiting.
        int Attempts() => Game.LogLines.Count(line => line.Contains("Dependency manifest is not ready"));

        Assert.False(Manager.TryLoadDependencyManifest());
        // With no manifest the dependencies are unknown, and the check passes instead of blocking
        // the bundle.
        Assert.True(Manager.EnsureBundleDependencies("pack_panel"));
        // At 4.5 seconds the wait still holds and no attempt is made; one second more passes the
        // five, and the second is counted.
        Game.Run(4.5);
        Assert.False(Manager.TryLoadDependencyManifest());
        Assert.Equal(1, Attempts());
        Game.Run(1);
        Assert.False(Manager.TryLoadDependencyManifest());
        Assert.Equal(2, Attempts());
    }

    /// <summary>
    /// Kept as a method of its own so that its references to the panel and the texture end with it;
    /// held in the test itself, they could keep the texture alive through the collection. The first
    /// second outlasts the longer delay of 0.5, so the texture is checked after its bundle has had
    /// time to close.
    /// </summary>
    private WeakReference OpenAndClosePanel(float delay)
    {
        var panel = Manager.LoadTemplateAB("pack_panel", "panel.prefab", delay)!.Clone();
        Game.Run(1);
        var texture = panel.Require<Image>().Sprite!.Texture;
        Assert.True(texture.IsAlive());
        panel.Destroy();
        Game.Run(1);
        return new WeakReference(texture);
    }
}
