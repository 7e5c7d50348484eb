/*
 * Plays the whole game on the packed bundles, intact or with some removed, altered or replaced,
 * and checks what loads, what is logged and whether the lobby is reached. InstallWithout copies
 * the shipped data to a temporary folder and redirects the static Bundles.DataFolder to it, so a
 * scenario calls it before the game boots. AssertLoadingFails drives the boots that must stop at
 * the loading screen. Dispose removes the temporary folder and restores the path.
 */
using VoRoro.Security;

namespace Emberway.Game.Tests.Assets;

using Emberway.Core.Assets;
using Emberway.Core.Json;
using Emberway.Engine.Assets;
using Emberway.Engine.Nodes;
using Emberway.Game.Assets;
using Emberway.Game.Data.State;
using Emberway.Game.Lobby.Battle;
using Emberway.Game.Presentation.Language;
using Emberway.Game.Presentation.Manager;
using Emberway.Game.Session.Client;
using Emberway.Game.Session.Login;
using Emberway.Game.Tests.Progression;
using Emberway.Rules.Assets;
using Emberway.Rules.Data;
using Emberway.Testing.Scenario;

/// <summary>The whole game, from its first scene, on the bundles that the build packed.</summary>
public sealed class ShippedBundleScenarios : IDisposable
{
    private readonly Scenario game = new();

    /// <summary>
    /// Reads each SaveManager property of a DataAsset type by reflection; an unfilled one gives
    /// null, which OfType drops, so the count is that of filled tables. SaveManager.me must be set
    /// by then.
    /// </summary>
    private static List<string> LoadedTables =>
    [
        .. typeof(SaveManager).GetProperties().Where(table => table.PropertyType.IsAssignableTo(typeof(DataAsset)))
            .Select(table => (table.GetValue(SaveManager.me) as DataAsset)?.Name).OfType<string>(),
    ];

    public void Dispose()
    {
        // The temporary folder is known only through this property, so it is deleted before the
        // path is reset; the comparison keeps the shipped folder from being deleted.
        if (Bundles.DataFolder != ContentPaths.Data) Directory.Delete(Bundles.DataFolder, recursive: true);
        Bundles.DataFolder = ContentPaths.Data;
        game.Dispose();
    }

    [Fact]
    public void ALoginBringsTheKeysThatOpenTheTablesAndTheLobby()
    {
        game.EnterLobby();
        game.WaitUntil(() => BundleManager.b_getlocalDataOver);

        // Counts filled DataAsset properties, so a table added to SaveManager changes this number,
        // here and in the local mode scenario.
        Assert.Equal(38, LoadedTables.Count);
        Assert.Single(game.Link.CallsTo("GetEncryptionKey"), call => call.Parameters.Has("rc_keyIds"));
        Assert.StartsWith("RCNE", File.ReadAllText(BundleManager.me!.GetStreamingPath("com_data")));
    }

    [Fact]
    public void GroupBGetsItsOwnLevelUpRewards()
    {
        game.BootEmpty().StartAssets();
        // The group must be set before SaveManager is cloned below, because the tables are chosen
        // while they load. The property is static, hence the null target.
        typeof(PlayFabManager).GetProperty(nameof(PlayFabManager.abTestName))!.SetValue(null, "B");

        var state = Bundles.Builtin.Load<Node>("SaveManager")!.Clone().Require<SaveManager>();
        game.WaitUntil(() => BundleManager.b_getlocalDataOver);

        Assert.Equal(TableNames.MainRoleLevelUpReward + "_B", state.dataMainRoleLevelUpReward!.Name);
    }

    /// <summary>
    /// The supportsC flag governs group D too: with supportsB true in both rows, D gets "Rewards"
    /// without supportsC and "Rewards_D" with it. Group A keeps the plain name even when both flags
    /// are set.
    /// </summary>
    [Theory]
    [InlineData("B", true, false, "Rewards_B")]
    [InlineData("B", false, true, "Rewards")]
    [InlineData("C", true, false, "Rewards")]
    [InlineData("D", true, false, "Rewards")]
    [InlineData("C", false, true, "Rewards_C")]
    [InlineData("D", true, true, "Rewards_D")]
    [InlineData("A", true, true, "Rewards")]
    [InlineData("B", true, true, "")]
    public void AGroupGetsItsOwnVariantOnlyOfATableThatHasOne(string group, bool supportsB, bool supportsC, string expected)
    {
        typeof(PlayFabManager).GetProperty(nameof(PlayFabManager.abTestName))!.SetValue(null, group);

        // The last row uses its empty expectation as the input as well: an empty name stays empty
        // and gains no suffix.
        Assert.Equal(expected, BundleManager.ResolveAbDataName(expected == "" ? "" : "Rewards", supportsB, supportsC));
    }

    [Fact]
    public void RefusedKeysStopAtTheLoadingScreensError()
    {
        // Only the request that carries rc_keyIds gets a response without keys; the null for other
        // calls leaves them alone, so the login still works.
        game.Link.Impostor = call => call.Parameters.Has("rc_keyIds") ? new ResourceKeyResponse() : null;

        AssertLoadingFails("AssetBundle keys are unavailable");
        Assert.False(BundleManager.b_getlocalDataOver);
    }

    [Fact]
    public void AMissingBundleStopsAtTheLoadingScreensError()
    {
        InstallWithout("audio_ani");

        AssertLoadingFails("Required AssetBundle is missing: audio_ani");
    }

    /// <summary>
    /// The first row flips one bit in the panel's own bundle; the second puts the intact bytes of
    /// pack_mp_report under the name pack_mp_setting, which only a check of the name can catch.
    /// </summary>
    [Theory]
    [InlineData("pack_mp_setting", 200, "authentication failed")]
    [InlineData("pack_mp_report", null, "name does not match")]
    public void APanelWhoseBundleWasAlteredOrSwappedStaysShutAndTheGameGoesOn(string source, int? flippedByte, string reason)
    {
        byte[] bytes = File.ReadAllBytes(Path.Combine(ContentPaths.Data, source));
        if (flippedByte is { } offset) bytes[offset] ^= 1;
        // The altered bytes go into the temporary copy, so the shipped bundle stays as it was.
        InstallWithout("pack_mp_setting");
        File.WriteAllBytes(Path.Combine(Bundles.DataFolder, "pack_mp_setting"), bytes);
        game.EnterLobby();
        game.AllowError("mp_setting");
        game.AllowError(reason);
        var panels = UIManager.uiManager!;

        panels.CallOnceUI("MP_Setting");
        panels.CallOnceUI("MP_Report");
        WaitForTheFirstWaveToFall();

        Assert.True(game.HasLogged(reason));
        // MP_Report opening from its own bundle shows that the failure stayed with the one panel.
        Assert.Equal((false, true), (panels.GetOnceUI("MP_Setting") is not null, game.Shows("MP_Report")));
    }

    /// <summary>The camp's page without its bundle opens nothing, and the log says which page and which bundle.</summary>
    [Fact]
    public void ACampPageThatCannotBeLoadedIsLoggedAsTheCampsOwn()
    {
        InstallWithout("pack_m_camp");
        game.Arrange(call => ProgressionScenario.Clear(call, 1, 5));
        // The bundle is named in lower case and the page in capitals, so errors with either
        // spelling are allowed.
        game.AllowError("m_camp");
        game.AllowError("M_Camp");
        game.EnterLobby();

        game.Tap("btn_out_camp");
        game.Run(2);

        Assert.True(game.HasLogged("[LobbyManager] M_Camp 加载失败，请检查 pack_m_camp 资源包/Prefab"));
        Assert.False(game.Shows("M_Camp"));
    }

    [Fact]
    public void TablesThatTheirBundleLacksComeFromTheBuiltInCopies()
    {
        InstallWithout("com_data");
        // An empty but properly enciphered bundle opens without error and merely lacks the tables,
        // unlike a missing file, which would stop the loading.
        byte[] empty = new BundleFile("com_data", [], []).Write();
        var key = BundleKeyFile.ReadFrom(ContentPaths.Backend)!.resourceKeys[0];
        File.WriteAllBytes(Path.Combine(Bundles.DataFolder, "com_data"),
            EnhancedEncryptSys.EncryptAuthenticated(empty, "com_data", key.keyId!, Convert.FromBase64String(key.key!)));
        game.Host = game.Host with { SceneNames = [] };
        game.Boot().StartAssets();

        Bundles.Builtin.Load<Node>("SaveManager")!.Clone();
        game.WaitUntil(() => BundleManager.b_getlocalDataOver);

        // Of the 38 tables, 17 have a built-in copy; the item table is not among them.
        Assert.Equal(17, LoadedTables.Count);
        Assert.DoesNotContain(TableNames.Item, LoadedTables);
    }

    [Fact]
    public void LocalModePlaysWithoutTheBundlesOfTheTablesAndTheScene()
    {
        InstallWithout("com_data", "scene_lobby", "audio_ani");
        game.Boot();
        // LoginCheck.me exists only after the boot, when a BundleManager is already there. That
        // one is destroyed, a step lets it go, and the clone made after the flag is set starts in
        // local mode.
        BundleManager.me!.Node.Destroy();
        game.Step();
        LoginCheck.me!.b_lobbyAndDataNotUseBundle = true;
        Bundles.Builtin.Load<Node>("BundleManager")!.Clone();

        game.EnterLobby();
        WaitForTheFirstWaveToFall();

        Assert.Equal(38, LoadedTables.Count);
    }

    [Fact]
    public void WithoutItsSoundBundleAMonsterFightsInSilence()
    {
        InstallWithout("pack_audio_slime");
        game.AllowError("pack_audio_slime");
        game.EnterLobby().WaitUntil(() => LobbyIdleBattleController.me is { IsRunning: true });

        WaitForTheFirstWaveToFall();

        Assert.True(game.HasLogged("Battle audio not ready: pack_audio_slime"));
        Assert.DoesNotContain(game.SoundsPlayed, sound => sound.StartsWith("slime_"));
        // Another sound must still be heard, or a game that is silent altogether would pass.
        Assert.Contains("fx_impact", game.SoundsPlayed);
    }

    private void WaitForTheFirstWaveToFall() => game.WaitUntil(() => LobbyIdleBattleController.me!.CurrentSubStage > 1);

    /// <summary>
    /// Names must match the files exactly: Except ignores a misspelt one, and the bundle is then
    /// copied after all.
    /// </summary>
    private static void InstallWithout(params string[] missing)
    {
        Bundles.DataFolder = Directory.CreateTempSubdirectory("emberway-data-").FullName;
        foreach (string name in Directory.GetFiles(ContentPaths.Data).Select(path => Path.GetFileName(path)).Except(missing))
            File.Copy(Path.Combine(ContentPaths.Data, name), Path.Combine(Bundles.DataFolder, name));
    }

    private void AssertLoadingFails(string error)
    {
        foreach (string expected in new[] { error, "audio_ani", "could not be retrieved" }) game.AllowError(expected);
        game.Boot();
        game.WaitUntil(() => game.ShowsText(LG.St("L_tip_poserror")), seconds: 60);
        // Running on for a while would expose a game that shows the error and still enters the
        // lobby.
        game.Run(10);

        Assert.StartsWith(error, BundleManager.SceneLoadError);
        Assert.False(game.IsInLobby);
    }
}
