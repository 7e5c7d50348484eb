namespace Emberway.Game.Tests.Assets.Downloads;

using Emberway.Core;
using Emberway.Core.Assets;
using Emberway.Core.Json;
using Emberway.Engine.Platform;
using Emberway.Engine.Scenes;
using Emberway.Engine.UI.Controls;
using Emberway.Game.Arena;
using Emberway.Game.Arena.Page;
using Emberway.Game.Battle.Waves;
using Emberway.Game.Collections.Training;
using Emberway.Game.Forge;
using Emberway.Game.Forge.Panels;
using Emberway.Game.Lobby.Battle;
using Emberway.Game.Lobby.Dungeon;
using Emberway.Game.Lobby.UI;
using Emberway.Game.Presentation.Manager;
using Emberway.Game.Session;
using Emberway.Game.Session.Client;
using Emberway.Game.Tests.Lobby.Battle;
using Emberway.Testing;
using static Emberway.Game.Assets.BundleManager;

/// <summary>The mini-game edition, which ships no bundles and fills its download folder from the backend's files.</summary>
public sealed partial class MiniGameDownloadScenarios : MiniGameDownloadTest
{
    [Fact]
    public void TheFirstLaunchDownloadsThePackagesTheSecondNoneAndAPanelItsBundleOnFirstOpen()
    {
        Game.EnterLobby();
        Assert.Equal(["/downloads/battle.zip", "/downloads/core.zip", "/downloads/fonts.zip"], ZipsFetched);
        // A first launch is no change of resource epoch, and the edition has a provider of its own key.
        Assert.False(Game.HasLogged("资源时代号变化"));
        Assert.False(Game.HasLogged("Provider，回退到 Default"));
        Assert.True(File.Exists(Path.Combine(Cache, "core.ok")));
        Assert.Equal(0, Settings.GetInt(kPPKeyLaunchInProgress));

        Game.Quit();
        Game.EnterLobby();
        Assert.Equal(3, ZipsFetched.Count);

        Assert.False(File.Exists(Path.Combine(Cache, "pack_mp_setting")));
        Game.Tap("btn_out_setting");
        Game.WaitUntil(() => Game.Shows("MP_Setting/btn_close"));
        Assert.Single(Game.Link.Sent, call => call.Request.Path == "/downloads/pack_mp_setting");
        Assert.True(CheckStandalonePackageIntegrity(Cache, me!.GetStandalonePackage("pack_mp_setting")));
    }

    /// <summary>
    /// The lobby's land and forge tray are fetched once its scene is in: the login's loading screen stays over the lobby,
    /// which it would otherwise leave empty for a moment, until both are there, and then goes.
    /// </summary>
    [Fact]
    public void TheFirstLaunchShowsTheLoadingScreenUntilTheLobbysLandAndForgeTrayAreIn()
    {
        static bool Covered() => Scenes.Find<UI_Loading>() is not null;
        static bool Dressed() => LobbyIdleBattleController.me is { HasLand: true } && Scenes.Find<ForgeLobbyView>() is not null;

        Game.Boot();
        Game.WaitUntil(() => Game.IsInLobby);
        Assert.True(Covered() || Dressed());
        Game.WaitUntil(() =>
        {
            Assert.True(Covered() || Dressed(), "the lobby showed without its land or forge tray");
            return !Covered();
        });
        Assert.Null(Scenes.Find<UI_Loading>(includeInactive: true));
    }

    [Theory]
    [InlineData("plain", "is not an authenticated container is refused")]
    [InlineData("scrambled", "is not an authenticated container is refused")]
    [InlineData("empty", "is not an authenticated container is refused")]
    [InlineData("damaged", "does not decipher with its key is refused")]
    [InlineData("cut", "whose header names no key is refused")]
    public void ADownloadedBundleThatIsNotAnAuthenticatedContainerIsRefusedAndFetchedAnew(string form, string refusal)
    {
        // The server, or anyone between, sends the panel's bundle plain, bare-scrambled, as nothing at all, with a byte
        // changed or cut short, and the manifest agrees.
        string real = Path.Combine(served, "pack_mp_setting");
        byte[] genuine = File.ReadAllBytes(real);
        byte[] plain = File.ReadAllBytes(Path.Combine(ContentPaths.Plain, "pack_mp_setting"));
        byte[] forged = form switch
        {
            "scrambled" => [.. plain.Select(b => (byte)(b ^ VoRoro.Security.EnhancedEncryptSys.ScramblerByte))],
            "empty" => [],
            "damaged" => [.. genuine[..^1], (byte)(genuine[^1] ^ 1)],
            "cut" => genuine[..40],
            _ => plain,
        };
        File.WriteAllBytes(real, forged);
        Publish("pack_mp_setting", forged);
        Game.AllowError("[BundleManager] A downloaded bundle that");
        Game.AllowError("[EnhancedEncryptSys] 解密数据失败");
        Game.AllowError("pack_mp_setting");
        Game.EnterLobby();

        Game.Tap("btn_out_setting");
        // The tap that opens nothing says so once the spinner is gone, and asking again is the retry.
        Game.WaitUntil(() => Game.ShowsText("Network error. Please try again."));
        Assert.False(Game.Shows("MP_Setting/btn_close"));
        Assert.True(Game.HasLogged(refusal));
        Assert.False(File.Exists(Path.Combine(Cache, "pack_mp_setting")));

        File.WriteAllBytes(real, genuine);
        Game.Tap("btn_out_setting");
        Game.WaitUntil(() => Game.Shows("MP_Setting/btn_close"));
        Assert.Equal(2, Game.Link.Sent.Count(call => call.Request.Path == "/downloads/pack_mp_setting"));
    }

    /// <summary>
    /// The first wave's monster cannot be fetched: its wave waits, on an empty road, and asks for the bundle again every
    /// five seconds; once the bundle can be had, the wave comes and the fight goes on.
    /// </summary>
    [Fact]
    public void AWaveWhoseMonsterCannotBeFetchedWaitsAndComesOnceItCan()
    {
        static bool IsMonster(SentCall call) => call.Request.Path.StartsWith("/downloads/pack_monster_", StringComparison.Ordinal);
        Game.Link.Rule = call => IsMonster(call) ? Fault.Unreachable : Fault.None;
        Game.AllowError("[DownloadStandaloneAssetBundle] 下载失败");
        Game.EnterLobby();
        Game.WaitUntil(() => Game.Link.Sent.Count(IsMonster) >= 3, seconds: 60);

        Assert.True(Game.HasLogged("[MonsterResource] Not ready"));
        Assert.Empty(EnemysManager.me!.targetRoomAllEnemys);
        Assert.Equal(1, LobbyIdleBattleController.me!.CurrentSubStage);

        Game.Link.Rule = null;
        Game.WaitUntil(() => EnemysManager.me!.targetRoomAllEnemys.Count > 0, seconds: 15);
        Game.WaitUntil(() => LobbyIdleBattleController.me!.CurrentSubStage > 1, seconds: 120);
    }

    /// <summary>A bundle on disk, such as a monster's sounds asked for several times at each wave, says so once.</summary>
    [Fact]
    public void ABundleAskedForAgainAndAgainLogsOnceThatItIsOnDisk()
    {
        const string Present = "资源包已存在且无需更新: ";
        Game.EnterLobby();
        Game.WaitUntil(() => LobbyIdleBattleController.me!.CurrentSubStage > 2, seconds: 120);

        var told = Game.LogLines.Where(line => line.Contains(Present, StringComparison.Ordinal))
            .GroupBy(line => line[(line.IndexOf(Present, StringComparison.Ordinal) + Present.Length)..]).ToList();
        Assert.NotEmpty(told);
        Assert.All(told, bundle => Assert.Single(bundle));
    }

    [Fact]
    public void ABundleThatAPanelRefersToIsDownloadedBeforeThePanel()
    {
        Game.EnterLobby();
        Assert.False(File.Exists(Path.Combine(Cache, "pack_m_task")));
        Game.Tap("btn_out_onlineRewards");
        Game.WaitUntil(() => Game.Shows("MP_OnlineRewards/btn_close"));
        Assert.True(File.Exists(Path.Combine(Cache, "pack_m_task")));
    }

    /// <summary>
    /// A download behind the spinner raises the wait mask and lowers it when it is done; one that starts while another
    /// call's wait is up leaves that wait to its owner, whose answer is still to come.
    /// </summary>
    [Fact]
    public void ADownloadLowersOnlyTheWaitThatItRaised()
    {
        Game.EnterLobby();
        var manager = me!;
        bool Fetch(string bundle)
        {
            bool? present = null;
            manager.StartRoutine(manager.DownloadAndLoadStandaloneAssetBundle(bundle, opened => present = opened is not null));
            Assert.True(UIManager.openWait);
            Game.WaitUntil(() => present is not null);
            Assert.Single(Game.Link.Sent, call => call.Request.Path == "/downloads/" + bundle);
            return present == true;
        }

        Assert.True(Fetch("pack_mp_setting"));
        Assert.False(UIManager.openWait);

        UIManager.openWait = true;
        Assert.True(Fetch("pack_mp_mail"));
        Assert.True(UIManager.openWait, "the download lowered a wait that another call had raised");
        UIManager.openWait = false;
    }

    /// <summary>
    /// A dungeon's entry is tapped twice before its floors' bundle has come, and the second fetch is slow: the floors open
    /// once, and the challenge tapped on them starts the run, which no late opening of the floors undoes.
    /// </summary>
    [Fact]
    public void FloorsTappedOpenTwiceWhileTheirBundleComesOpenOnceAndStartTheChallengeTappedOnThem()
    {
        const string Floors = "/downloads/pack_mp_modeready";
        BattleScenario.Arrange(Game, 1, 6);
        Game.EnterLobby();
        Game.WaitUntil(() => LobbyDungeonProgress.HasServerData && EnemysManager.me!.targetRoomAllEnemys.Count > 0, seconds: 30);
        Game.Tap("btn_out_other");
        Game.WaitUntil(() => Game.Shows("Dungeon_1/btn_start") && Game.TextOf("Dungeon_1/tx_keyCount") != "0/1");
        // Were it fetched twice, the second fetch would be the slow one.
        Game.Link.LongestDelay = 4;
        Game.Link.Rule = call => call.Request.Path == Floors && Game.Link.Sent.Count(sent => sent.Request.Path == Floors) == 2
            ? Fault.Delay : Fault.None;

        // Both taps come before the wait mask that the first one raises.
        var entry = Game.Find("Dungeon_1/btn_start").Require<Button>();
        entry.Clicked.Invoke();
        entry.Clicked.Invoke();
        Game.WaitUntil(() => Game.Shows("StageRow_1/btn_action") && PlayFabManager.me!.IsLobbyDungeonDataReady);
        Game.Tap("StageRow_1/btn_action");
        Game.WaitUntil(() => Game.Link.IsQuiet, seconds: 20);
        Game.Run(1);

        Assert.True(LobbyIdleBattleController.me!.IsDungeonActive);
        Assert.False(Game.Shows("StageRow_1/btn_action"), "the floors opened again over the run");
        Assert.Single(Game.Link.Sent, call => call.Request.Path == Floors);
    }

    /// <summary>
    /// The store is tapped open and, before its bundle has come, the lobby starts making the page ahead: the bundle is
    /// fetched once, and the page that the tap opened stays open once both have it.
    /// </summary>
    [Fact]
    public void TheStoreTappedOpenWhileTheLobbyMakesItAheadIsFetchedOnceAndStaysOpen()
    {
        const string Store = "/downloads/pack_m_mall";
        Game.EnterLobby();
        // Were it fetched twice, the second fetch would be the slow one.
        Game.Link.LongestDelay = 4;
        Game.Link.Rule = call => call.Request.Path == Store && Game.Link.Sent.Count(sent => sent.Request.Path == Store) == 2
            ? Fault.Delay : Fault.None;

        Game.Find("btn_out_mall").Require<Button>().Clicked.Invoke();
        LobbyManager.me!.LoadStoreUI();
        Game.WaitUntil(() => Game.Shows("M_Mall/btn_close"));
        Game.WaitUntil(() => Game.Link.IsQuiet, seconds: 20);
        Game.Run(1);

        Assert.True(Game.Shows("M_Mall/btn_close"), "the page made ahead hid the store that the tap opened");
        Assert.Single(Game.Link.Sent, call => call.Request.Path == Store);
    }

    /// <summary>A download that is given up while its file is on the way, as a land's whose time ran out, lowers its wait.</summary>
    [Fact]
    public void ADownloadStoppedOnItsWayLowersTheWaitThatItRaised()
    {
        const string Setting = "pack_mp_setting";
        Game.EnterLobby();
        Game.Link.LongestDelay = 10;
        Game.Link.FailNext("/downloads/" + Setting, Fault.Delay);

        var download = UIManager.uiManager!.StartRoutine(me!.DownloadStandaloneAssetBundle(Setting, b_showWait: true,
            timeoutSeconds: 60, action_onCompleted: null));
        Game.Run(0.1);
        Assert.True(UIManager.openWait);
        download!.Stop();
        Assert.False(UIManager.openWait, "the wait of a download that will never end stayed up");
    }

    [Fact]
    public void AnItemForgedBeforeTheIconsHaveComeShowsItsPictureOnceTheyHave()
    {
        const string Icons = "pack_mp_forgeequipment";
        Game.EnterLobby();
        Game.Quit();
        // The icons are fetched the first time that a panel needs them, and this time they are slow to come.
        File.Delete(Path.Combine(Cache, Icons));
        Game.Link.LongestDelay = 20;
        Game.Link.FailNext("/downloads/" + Icons, Fault.Delay);
        Game.EnterLobby();
        Assert.False(File.Exists(Path.Combine(Cache, Icons)));

        ForgeLoopController.me!.RequestForgeOnce();
        Game.WaitUntil(() => Scenes.Find<UI_EquipedComparison>() is { im_icon.Node.ActiveInHierarchy: true });
        var comparison = Scenes.Find<UI_EquipedComparison>()!;
        Game.WaitUntil(() => File.Exists(Path.Combine(Cache, Icons)), 60);
        Game.WaitUntil(() => comparison.im_icon is { Enabled: true, Sprite: not null });
    }

    [Fact]
    public void TheTrainingEntryFetchesItsActivitysBundleBeforeItReadsItsTable()
    {
        BattleScenario.Arrange(Game, 1, 6);
        Game.EnterLobby();
        var entry = Game.Find("btn_out_skillTraining").Get<UI_SkillTrainingEntry>()!;

        Game.WaitUntil(() => entry.data is not null, 30);
        Assert.Single(Game.Link.Sent, call => call.Request.Path == "/downloads/" + UI_SkillTrainingEntry.BundleName);
        Assert.True(CheckStandalonePackageIntegrity(Cache, me!.GetStandalonePackage(UI_SkillTrainingEntry.BundleName)));
    }

    [Fact]
    public void AnArenaPageWithoutAnyPortraitFetchesTheAvatarsOnceAShowingAndIsRedrawnWithThem()
    {
        const string Avatars = "/downloads/" + UI_Arena.ArenaAvatarBundleName;
        BattleScenario.Arrange(Game, 3, 7);
        Game.EnterLobby();
        Game.Link.Rule = call => call.Request.Path == Avatars ? Fault.Unreachable : Fault.None;
        Game.AllowError("[DownloadStandaloneAssetBundle]");
        // The page's template names a portrait of the missing bundle, which is looked for as the page opens.
        Game.AllowError(UI_Arena.ArenaAvatarBundleName);
        Game.AllowError("no Sprite is named 'avatar_");
        Game.Tap("btn_out_mainRoleEdit");
        Game.WaitUntil(() => ArenaProgress.HasServerData && !Game.Shows("mask_loading"));
        var page = Game.WaitFor<UI_Arena>();

        // Neither the page's own picture nor a placeholder is left to show.
        Assert.Null(Scenes.Find("HeadRoleLobby"));
        (page.im_playerAvatar!.Sprite, page.sp_placeholderAvatar) = (null, null);
        int Fetches() => Game.Link.Sent.Count(call => call.Request.Path == Avatars);
        int before = Fetches();
        page.Initialize(b_preserveOpponents: true);
        Game.WaitUntil(() => Game.HasLogged("[Arena] Player avatar bundle unavailable"));
        page.Initialize(b_preserveOpponents: true);
        Game.Run(1);
        Assert.Equal(before + 1, Fetches());
        Assert.Null(page.im_playerAvatar.Sprite);
        // The portraits that wait for the bundle open no file, and its absence is said once, not at each of them.
        Assert.Equal(1, Game.LogLines.Count(line => line.Contains(UI_Arena.ArenaAvatarBundleName + " has not been downloaded")));
        Game.LogLines.Clear();
        page.Initialize(b_preserveOpponents: true);
        Game.Run(1);
        Assert.DoesNotContain(Game.LogLines, line => line.Contains(UI_Arena.ArenaAvatarBundleName));

        // Closed and opened again, the page tries once more, and shows avatar 0 when it arrives.
        page.BtnClose();
        Game.Run(0.5);
        Game.Link.Rule = null;
        Game.Tap("btn_out_mainRoleEdit");
        Game.WaitUntil(() => page.im_playerAvatar.Sprite is not null);
        Assert.Equal(before + 2, Fetches());
        Assert.Same(UI_Arena.GetArenaAvatarSprite(0, null), page.im_playerAvatar.Sprite);
    }

    [Fact]
    public void TwoLaunchesKilledInARowEmptyTheCacheAndTheThirdStartsClean()
    {
        Game.EnterLobby();
        Game.Quit();
        for (int killed = 1; killed <= 2; killed++)
        {
            Game.Boot();
            Assert.Equal(1, Settings.GetInt(kPPKeyLaunchInProgress));
            Game.Crash();
        }

        Game.AllowError("[CrashRecovery]");
        Game.EnterLobby();

        Assert.True(Game.HasLogged("[CrashRecovery] 连续 2 次启动失败"));
        Assert.Equal(6, ZipsFetched.Count);
        Assert.Equal((0, 0), (Settings.GetInt(kPPKeyLaunchInProgress), Settings.GetInt(kPPKeyLaunchCrashCount)));
    }

    [Fact]
    public void AFirstLaunchWhoseManifestDoesNotComeSaysSoAndTheNextLaunchGetsIn()
    {
        string manifest = Path.Combine(served, ManifestFileName), aside = manifest + ".aside";
        File.Move(manifest, aside);
        Game.AllowError("[DownloadAndExtractMiniGameAssets] 无法获取远程清单");
        foreach (string line in (string[])["[Decrypt_StreamingAssets]", "[LoadStreamingAssetsBundleWithDecrypt]",
            "[LoadEncyptBundle]", "加载失败", "com_data == null", "[BundleManager] Scene loading failed"])
            Game.AllowError(line);
        Game.Boot();

        // With nothing downloaded there are no tables: the loading screen gives up in words, not at a ring that stops.
        Game.WaitUntil(() => Game.ShowsText("Something went wrong. Please try again later."), seconds: 60);
        Assert.Empty(ZipsFetched);
        Assert.Equal(1, Settings.GetInt(kPPKeyLaunchInProgress));

        Game.Quit();
        File.Move(aside, manifest);
        Game.EnterLobby();
        Assert.Equal(3, ZipsFetched.Count);
        Assert.Equal((0, 0), (Settings.GetInt(kPPKeyLaunchInProgress), Settings.GetInt(kPPKeyLaunchCrashCount)));
    }

    [Fact]
    public void AManifestThatIsNeverAnsweredLetsAReturningPlayerInFromTheCache()
    {
        Game.EnterLobby();
        Game.Quit();

        Game.Link.Rule = call =>
            call.Request.Path.EndsWith(ManifestFileName, StringComparison.Ordinal) ? Fault.LoseReply : Fault.None;
        Game.AllowError("[DownloadAndExtractMiniGameAssets] 无法获取远程清单: Request timeout");
        Game.EnterLobby(seconds: 90);
        Assert.Equal(3, ZipsFetched.Count);
        Assert.Equal(0, Settings.GetInt(kPPKeyLaunchInProgress));
    }

    [Fact]
    public void AZipThatIsNeverAnsweredIsGivenUpSoThePlayerGetsInAndTheNextLaunchFetchesIt()
    {
        Game.EnterLobby();
        Game.Quit();

        byte[] rebuilt = Rezipped(File.ReadAllBytes(Path.Combine(served, "fonts.zip")));
        Publish("fonts", rebuilt);
        File.WriteAllBytes(Path.Combine(served, "fonts.zip"), rebuilt);
        Game.Link.Rule = call => call.Request.Path.EndsWith("fonts.zip", StringComparison.Ordinal) ? Fault.LoseReply : Fault.None;
        Game.AllowError("[DownloadAndExtractPackage] 下载失败: Request aborted");
        Game.EnterLobby(seconds: 90);
        Assert.Equal(4, ZipsFetched.Count);
        Assert.True(Game.HasLogged("以下资源包更新失败: fonts"));
        Assert.False(CheckPackageIntegrity(Cache, Published("fonts")));

        Game.Quit();
        Game.Link.Rule = null;
        Game.EnterLobby();
        Assert.Equal(5, ZipsFetched.Count);
        Assert.True(CheckPackageIntegrity(Cache, Published("fonts")));
    }

    [Fact]
    public void ATamperedZipIsRefusedAndFetchedAgainOnceItIsWhole()
    {
        Game.EnterLobby();
        Game.Quit();

        // A new build of the fonts is published, but what the server sends is not what its manifest describes.
        byte[] rebuilt = Rezipped(File.ReadAllBytes(Path.Combine(served, "fonts.zip")));
        Publish("fonts", rebuilt);
        File.WriteAllBytes(Path.Combine(served, "fonts.zip"), [.. rebuilt, 0]);
        Game.AllowError("[DownloadAndExtractPackage] 哈希验证失败: pkg=fonts");
        Game.LogLines.Clear();
        Game.EnterLobby();
        Assert.Equal(4, ZipsFetched.Count);
        Assert.True(Game.HasLogged("actual.md5=" + CalculateMD5([.. rebuilt, 0])));
        Assert.False(CheckPackageIntegrity(Cache, Published("fonts")));
        Assert.True(Game.HasLogged("以下资源包更新失败: fonts"));
        Assert.False(Game.HasLogged("所有资源包更新完成"));

        Game.Quit();
        File.WriteAllBytes(Path.Combine(served, "fonts.zip"), rebuilt);
        Game.EnterLobby();
        Assert.Equal(5, ZipsFetched.Count);
        Assert.True(CheckPackageIntegrity(Cache, Published("fonts")));
    }

    [Fact]
    public void AFileOfAZipDamagedOrLostSinceItsExtractionFetchesItsPackageAgainAtTheNextLaunch()
    {
        Game.EnterLobby();
        Game.Quit();
        byte[] common = File.ReadAllBytes(Path.Combine(Cache, "com"));

        // The bundle that every launch loads, one byte other; and a fight's bundle gone.
        byte[] damaged = (byte[])common.Clone();
        damaged[damaged.Length / 2] ^= 0xFF;
        File.WriteAllBytes(Path.Combine(Cache, "com"), damaged);
        File.Delete(Path.Combine(Cache, "battle_ui"));
        Game.EnterLobby();

        Assert.Equal(["/downloads/battle.zip", "/downloads/core.zip"], ZipsFetched.Skip(3));
        Assert.True(Game.HasLogged("com of core is missing or damaged"));
        Assert.Equal(common, File.ReadAllBytes(Path.Combine(Cache, "com")));
        Assert.True(File.Exists(Path.Combine(Cache, "battle_ui")));

        // Whole again, and a file that the fonts' single bundle replaces is not the package's to judge.
        Game.Quit();
        File.WriteAllBytes(Path.Combine(Cache, "pack_font_cn"), [1, 2, 3]);
        var manifest = Manifest;
        manifest.packages.Add(new AssetPackage { name = "pack_font_cn", url = "pack_font_cn", type = "standalone", isStandalone = true });
        Assert.True(CheckPackageIntegrity(Cache, Published("fonts"), manifest));
        Assert.False(CheckPackageIntegrity(Cache, Published("fonts")));

        // A package extracted before its files were listed is fetched once more, and so gets its list.
        File.Delete(Path.Combine(Cache, "fonts.files"));
        Game.EnterLobby();
        Assert.Equal("/downloads/fonts.zip", ZipsFetched[^1]);
        Assert.Equal(6, ZipsFetched.Count);
        Assert.Equal(Zip.Read(File.ReadAllBytes(Path.Combine(served, "fonts.zip"))).Single(item => item.Name == "pack_font_cn").Data,
            File.ReadAllBytes(Path.Combine(Cache, "pack_font_cn")));
        Assert.True(CheckPackageIntegrity(Cache, Published("fonts")));
    }

    [Fact]
    public void APackageDamagedAgainAfterEveryFetchIsGivenUpUntilTheManifestNamesAnother()
    {
        Game.EnterLobby();
        Game.AllowError("fonts is damaged again after 3 fetches of the same package");

        // A refetch cut off on the way proves nothing of the package, and is not counted.
        Game.Quit();
        File.Delete(Path.Combine(Cache, "pack_font_ko"));
        Game.Link.Rule = call =>
            call.Request.Path.EndsWith("fonts.zip", StringComparison.Ordinal) ? Fault.BreakAfterRequest : Fault.None;
        Game.AllowError("[DownloadAndExtractPackage] 下载失败");
        Game.EnterLobby();
        Game.Link.Rule = null;

        // Its file goes after every extraction, as a bundle that the server ships in a form the loader refuses does.
        for (int launch = 0; launch <= DamagedRefetchLimit; launch++)
        {
            Game.Quit();
            File.Delete(Path.Combine(Cache, "pack_font_ko"));
            Game.EnterLobby();
            Assert.Equal(4 + Math.Min(launch + 1, DamagedRefetchLimit), ZipsFetched.Count);
        }
        Assert.True(Game.HasLogged("the published package itself is at fault"));

        // Another build of the package is fetched, and once it stays whole a later damage counts afresh.
        Game.Quit();
        byte[] rebuilt = Rezipped(File.ReadAllBytes(Path.Combine(served, "fonts.zip")));
        Publish("fonts", rebuilt);
        File.WriteAllBytes(Path.Combine(served, "fonts.zip"), rebuilt);
        Game.EnterLobby();
        Game.Quit();
        Game.EnterLobby();
        Assert.Equal(8, ZipsFetched.Count);
        Game.Quit();
        File.Delete(Path.Combine(Cache, "pack_font_ko"));
        Game.EnterLobby();
        Assert.Equal(9, ZipsFetched.Count);
        Assert.True(CheckPackageIntegrity(Cache, Published("fonts")));
    }

    [Fact]
    public void AFileThatTwoPackagesShipIsWholeInEitherCopyAndStillFetchedAgainWhenDamaged()
    {
        // Two packages of the manifest both carry "shared.txt", each with bytes of its own; the later extraction wins.
        foreach (string name in (string[])["extra_a", "extra_b"])
            PublishZip(name, "shared.txt", System.Text.Encoding.UTF8.GetBytes("copy of " + name));
        string shared = Path.Combine(Cache, "shared.txt");

        Game.EnterLobby();
        Assert.Equal(5, ZipsFetched.Count);
        Assert.Equal("copy of extra_b", File.ReadAllText(shared));

        // Neither package is fetched again for holding the other's copy, launch after launch.
        for (int launch = 0; launch < 2; launch++)
        {
            Game.Quit();
            Game.EnterLobby();
            Assert.Equal(5, ZipsFetched.Count);
        }

        Game.Quit();
        File.WriteAllText(shared, "damaged");
        Game.EnterLobby();
        Assert.Equal(["/downloads/extra_a.zip", "/downloads/extra_b.zip"], ZipsFetched.Skip(5));
        Assert.Equal("copy of extra_b", File.ReadAllText(shared));
    }

    [Fact]
    public void ASingleBundleThatAPackageWritesOverIsFetchedAgainBeforeItIsRead()
    {
        Game.EnterLobby();
        Game.Tap("btn_out_setting");
        Game.WaitUntil(() => Game.Shows("MP_Setting/btn_close"));
        Game.Quit();

        // A new package ships its own copy of the settings panel's bundle, which the manifest also publishes by itself.
        PublishZip("extra", "pack_mp_setting", [1, 2, 3]);
        Game.EnterLobby();
        Assert.Equal([1, 2, 3], File.ReadAllBytes(Path.Combine(Cache, "pack_mp_setting")));
        Assert.True(IsStandalonePackageNeedUpdate("pack_mp_setting"));

        Game.Tap("btn_out_setting");
        Game.WaitUntil(() => Game.Shows("MP_Setting/btn_close"));
        Assert.Equal(2, Game.Link.Sent.Count(call => call.Request.Path == "/downloads/pack_mp_setting"));
        Assert.True(CheckStandalonePackageIntegrity(Cache, me!.GetStandalonePackage("pack_mp_setting")));

        // The package does not count as damaged for the published copy that replaced its own.
        Game.Quit();
        Game.EnterLobby();
        Assert.Equal(4, ZipsFetched.Count);
    }

    [Fact]
    public void AFontBundlePublishedByItselfIsFetchedBeforeItIsReadWhenTheUpdateListNamesIt()
    {
        Game.EnterLobby();
        Game.Quit();

        // The fonts of the start language leave the zip package and are published on their own.
        byte[] font = Zip.Read(File.ReadAllBytes(Path.Combine(served, "fonts.zip"))).Single(item => item.Name == "pack_font_cn").Data;
        File.WriteAllBytes(Path.Combine(served, "pack_font_cn"), font);
        var manifest = Manifest;
        manifest.packages.Add(new AssetPackage
        {
            name = "pack_font_cn", filename = "pack_font_cn", url = "pack_font_cn", type = "standalone", isStandalone = true,
            hash = CalculateMD5(font), size = font.Length,
        });
        File.WriteAllText(Path.Combine(served, ManifestFileName), Json.Write(manifest));

        Game.EnterLobby();
        Assert.Single(Game.Link.Sent, call => call.Request.Path == "/downloads/pack_font_cn");
        Assert.False(IsStandalonePackageNeedUpdate("pack_font_cn"));
        Assert.True(me!.HasPreparedLanguageFonts("English"));

        Game.Quit();
        Game.EnterLobby();
        Assert.Single(Game.Link.Sent, call => call.Request.Path == "/downloads/pack_font_cn");
    }

    [Theory]
    [InlineData("../victim")]
    [InlineData("/victim")]
    [InlineData("")]
    public void APackageWhoseNameIsNotOnePlainFileNameIsSkippedAndTouchesNothing(string name)
    {
        string victim = Path.Combine(Game.Host.Storage.Folder!, "victim");
        Directory.CreateDirectory(victim);
        File.WriteAllText(Path.Combine(victim, "keep.txt"), "mine");
        if (name.StartsWith('/')) name = victim;
        var manifest = Manifest;
        manifest.packages.Insert(0, new AssetPackage { name = name, filename = "fonts.zip", url = "fonts.zip" });
        File.WriteAllText(Path.Combine(served, ManifestFileName), Json.Write(manifest));

        Game.EnterLobby();

        Assert.True(File.Exists(Path.Combine(victim, "keep.txt")));
        Assert.False(File.Exists(Path.Combine(Game.Host.Storage.Folder!, "victim.ok")));
        Assert.True(Game.HasLogged("包名无效，已跳过"));
        Assert.Equal(3, ZipsFetched.Count);
    }

    [Fact]
    public void AFailedExtractionLeavesNoMarkerThatWouldPassItAsIntact()
    {
        Game.EnterLobby();
        Game.Quit();

        // The saved manifest is lost, so the fonts are fetched again; a folder in a file's place fails their extraction.
        File.Delete(Path.Combine(Cache, ManifestFileName));
        File.Delete(Path.Combine(Cache, "pack_font_ko"));
        Directory.CreateDirectory(Path.Combine(Cache, "pack_font_ko", "in-the-way"));
        Game.AllowError("[ExtractZipBytes] 解压失败");
        Game.EnterLobby();

        Assert.False(File.Exists(Path.Combine(Cache, "fonts.ok")));
        var fonts = me!.GetStandalonePackage("pack_font_ko");
        Assert.Null(fonts);
        Game.Quit();

        Directory.Delete(Path.Combine(Cache, "pack_font_ko"), recursive: true);
        Game.EnterLobby();
        Assert.True(File.Exists(Path.Combine(Cache, "pack_font_ko")));
        Assert.True(File.Exists(Path.Combine(Cache, "fonts.ok")));
    }
}
