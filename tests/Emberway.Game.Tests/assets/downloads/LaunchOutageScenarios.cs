namespace Emberway.Game.Tests.Assets.Downloads;

using Emberway.Core.Json;
using Emberway.Engine.App;
using Emberway.Engine.Platform;
using Emberway.Game.Lobby.Battle;
using Emberway.Game.Presentation.Language;
using Emberway.Game.Presentation.Popups;
using Emberway.Game.Tests.Session;
using Emberway.Testing;
using static Emberway.Game.Assets.BundleManager;

/// <summary>A first launch of the mini-game edition while its server is down or stops on its way, and what follows its return.</summary>
public sealed class LaunchOutageScenarios : MiniGameDownloadTest
{
    private const string Waiting = "L_loc_server_waiting";

    [Fact]
    public void AFirstLaunchWhileTheServerIsDownGetsInByATapOnceItIsBack()
    {
        Game.Link.Rule = _ => Fault.Unreachable;
        Game.AllowError("[DownloadAndExtractMiniGameAssets] 无法获取远程清单");
        Game.Boot();
        Game.WaitForTerm("L_loc_network_timeout", seconds: 30);
        Assert.Empty(ZipsFetched);

        Game.Link.Rule = null;
        Game.Tap("btn_bigAnonymous");
        Game.EnterLobby();
        Assert.Equal(3, ZipsFetched.Count);
        // The second try is the same launch: it counts as none that failed.
        Assert.Equal((0, 0), (Settings.GetInt(kPPKeyLaunchInProgress), Settings.GetInt(kPPKeyLaunchCrashCount)));
    }

    /// <summary>
    /// The download server is down for longer than the first load asks again: the loading screen's failure offers to try
    /// again, and its button, once the server is back, fetches the packages and gets in without a new start.
    /// </summary>
    [Fact]
    public void AFirstLoadThatGaveUpOnTheDownloadsGetsInFromItsPopupOnceTheServerIsBack()
    {
        Game.Link.Rule = call => call.Request.Path.StartsWith("/downloads/", StringComparison.Ordinal) && Clock.RealTime < 60
            ? Fault.Unreachable : Fault.None;
        foreach (string line in (string[])["[DownloadAndExtractMiniGameAssets] 无法获取远程清单", "[Decrypt_StreamingAssets]",
            "[LoadStreamingAssetsBundleWithDecrypt]", "[LoadEncyptBundle]", "加载失败", "com_data == null", "[BundleManager] Scene loading failed"])
            Game.AllowError(line);
        Game.Boot();
        Game.WaitUntil(() => UI_PopCom.me is { IsHoldingForced: true }, 60, "the popup that offers to try again");
        Assert.True(Game.ShowsText(LG.St("L_tip_poserror")) && Clock.RealTime < 60);

        Game.WaitUntil(() => Clock.RealTime > 60, 30, "the server's return");
        Game.Tap("buttonOK");
        Game.EnterLobby();
        Assert.Equal(3, ZipsFetched.Count);
    }

    [Fact]
    public void ADownloadServerThatTakesTheManifestAndNeverAnswersHoldsTheFirstLoadAboutHalfAMinuteMore()
    {
        Game.Link.Rule = call => call.Request.Path == "/downloads/" + ManifestFileName ? Fault.LoseRequest : Fault.None;
        foreach (string line in (string[])["[DownloadAndExtractMiniGameAssets] 无法获取远程清单", "[Decrypt_StreamingAssets]",
            "[LoadStreamingAssetsBundleWithDecrypt]", "[LoadEncyptBundle]", "加载失败", "com_data == null", "[BundleManager] Scene loading failed"])
            Game.AllowError(line);
        Game.Boot();
        // The launch's own request waits its half minute; asking again waits another, not one for each try.
        Game.WaitUntil(() => !string.IsNullOrEmpty(SceneLoadError), 90, "the table load's failure");
        Assert.Equal(2, Game.Link.Sent.Count(call => call.Request.Path == "/downloads/" + ManifestFileName));
    }

    [Fact]
    public void APackageThatAFirstLaunchCouldNotFetchIsAskedForUntilItComesBeforeTheLobbyLoads()
    {
        // The server stops after the first package, and is still down at the first try again.
        var sent = new Dictionary<string, int>();
        Game.Link.Rule = call =>
        {
            int count = sent[call.Request.Path] = sent.GetValueOrDefault(call.Request.Path) + 1;
            return (call.Request.Path, count) is ("/downloads/fonts.zip", 1) or ("/downloads/" + ManifestFileName, 2)
                ? Fault.Unreachable : Fault.None;
        };
        Game.AllowError("[DownloadAndExtractPackage] 下载失败");
        Game.AllowError("[DownloadAndExtractMiniGameAssets] 无法获取远程清单");
        Game.EnterLobby();
        Assert.Equal((3, 2), (sent["/downloads/" + ManifestFileName], sent["/downloads/fonts.zip"]));
        Assert.True(CheckPackageIntegrity(Cache, Published("fonts")));
    }

    [Fact]
    public void APackageThatFailedAndIsNoLongerPublishedIsNotAskedForAgain()
    {
        // The package fails to come, and the next manifest no longer lists it.
        PublishZip("extra", "extra/a.bin", [1, 2, 3]);
        Game.Link.Rule = call =>
        {
            if (call.Request.Path != "/downloads/extra.zip") return Fault.None;
            var manifest = Manifest;
            manifest.packages.RemoveAll(package => package.name == "extra");
            File.WriteAllText(Path.Combine(served, ManifestFileName), Json.Write(manifest));
            return Fault.Unreachable;
        };
        Game.AllowError("[DownloadAndExtractPackage] 下载失败");
        Game.EnterLobby();
        Assert.Equal(2, Game.Link.Sent.Count(call => call.Request.Path == "/downloads/" + ManifestFileName));
    }

    [Fact]
    public void KeysAskedForWhileTheServerIsDownAreAskedForAgainOnceItIsBack()
    {
        // The server stops as the keys are asked for, longer than the key service's own three tries, and comes back.
        double? stopped = null;
        Game.Link.Rule = call =>
        {
            if (call.Name != "GetEncryptionKey" || !call.Parameters.Has("rc_keyIds")) return Fault.None;
            stopped ??= Clock.RealTime;
            return Clock.RealTime < stopped + 8 ? Fault.Unreachable : Fault.None;
        };
        Game.AllowError("[DynamicKeyManager] Published AssetBundle keys could not be retrieved");
        Game.Boot().WaitForTerm(Waiting, seconds: 30);
        Game.EnterLobby();
        Assert.True(Game.Link.CallsTo("GetEncryptionKey").Count(call => call.Parameters.Has("rc_keyIds")) > 3);
    }

    [Fact]
    public void WhileTheDownloadServerIsDownTheLoadingScreenSaysItWaitsAndTheMissedPackagesComeOnceItAnswers()
    {
        // The download server stops right after the first package, for several seconds, while the login goes through.
        double? stopped = null;
        Game.Link.Rule = call =>
        {
            bool download = call.Request.Path.StartsWith("/downloads/", StringComparison.Ordinal);
            if (download && stopped is { } since && Clock.RealTime < since + 8) return Fault.Unreachable;
            if (stopped is null && call.Request.Path == "/downloads/battle.zip") stopped = Clock.RealTime;
            return Fault.None;
        };
        Game.AllowError("[DownloadAndExtractMiniGameAssets] 无法获取远程清单");
        Game.AllowError("[DownloadAndExtractPackage] 下载失败");
        Game.Boot().WaitForTerm(Waiting, seconds: 30);
        // The line goes as soon as the packages are in, while the screen still stands.
        Game.WaitUntil(() => !Game.ShowsText(LG.St(Waiting)), 30, "the line's end");
        Assert.True(Game.Shows("circle") && CheckPackageIntegrity(Cache, Published("fonts")));
        Game.EnterLobby();
        Assert.True(CheckPackageIntegrity(Cache, Published("core")));
    }

    /// <summary>
    /// A page whose bundle cannot be fetched while the server is down opens nothing and says so: the navigation bar lights
    /// the battle that still shows, not the page's entry, and a tap once the server is back opens the page.
    /// </summary>
    [Fact]
    public void APageWhoseBundleCannotBeFetchedLeavesTheBattleLitAndOpensOnceTheServerIsBack()
    {
        static bool IsSkillBundle(SentCall call) => call.Request.Path == "/downloads/pack_m_skill";
        string[] Lit() =>
            [.. new[] { "btn_out_skills", "btn_out_mainBattle" }.Where(entry => Game.Find(entry).Find("Selected")!.Active)];
        Game.AllowError("[DownloadStandaloneAssetBundle] 下载失败");
        Game.AllowError("pack_m_skill");
        Game.EnterLobby();
        Game.Link.Rule = call => IsSkillBundle(call) ? Fault.Unreachable : Fault.None;

        Game.Tap("btn_out_skills");
        Game.WaitUntil(() => Game.ShowsText("Network error. Please try again."));
        Assert.False(Game.Shows("M_Skill/btn_close"));
        Assert.Equal(["btn_out_mainBattle"], Lit());

        Game.Link.Rule = null;
        Game.Tap("btn_out_skills");
        Game.WaitUntil(() => Game.Shows("M_Skill/btn_close"));
        Assert.Equal(["btn_out_skills"], Lit());
    }

    /// <summary>
    /// The banner of a new level, which the fight shows of its own accord, is left out while its bundle cannot be fetched,
    /// without a word of the network to a player who asked for nothing; once the server is back, a level brings it.
    /// </summary>
    [Fact]
    public void ALevelsBannerThatCannotBeFetchedIsLeftOutWithoutAWordAndComesOnceTheServerIsBack()
    {
        const string Missed = "MP_NewLevelTip failed to load";
        static bool IsBannerBundle(SentCall call) => call.Request.Path == "/downloads/pack_mp_newleveltip";
        Game.AllowError("[DownloadStandaloneAssetBundle] 下载失败");
        Game.AllowError("pack_mp_newleveltip");
        Game.Link.Rule = call => IsBannerBundle(call) ? Fault.Unreachable : Fault.None;
        Game.EnterLobby();

        bool told = false;
        Game.WaitUntil(() =>
        {
            told |= Game.ShowsText("Network error. Please try again.");
            return Game.HasLogged(Missed);
        }, seconds: 120);
        Game.Run(3);
        Assert.False(told || Game.ShowsText("Network error. Please try again."), "the player was told of the network");

        Game.Link.Rule = null;
        Game.WaitUntil(() => LobbyIdleBattleController.me!.ShowsNewLevelTip, seconds: 120);
    }
}
