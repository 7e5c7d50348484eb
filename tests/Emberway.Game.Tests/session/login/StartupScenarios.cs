/*
 * Follows the game from its start to the lobby, with a sound link, a silent or faulty one, a full
 * disk, a missing backend client or refused keys. Most tests set up the Scenario's server, link or
 * host, boot, and compare the recorded stages and calls with the expected sequence. Several then
 * quit and start again on the same Scenario, whose storage and list of sent calls carry over, to
 * see what was kept. RefusingKeys builds the game for the two tests in which the loading of scenes
 * fails.
 */
namespace Emberway.Game.Tests.Session.Login;

using Emberway.Core.Json;
using Emberway.Engine.App;
using Emberway.Engine.Localization;
using Emberway.Engine.Nodes;
using Emberway.Engine.Platform;
using Emberway.Engine.Scenes;
using Emberway.Engine.UI;
using Emberway.Game.Assets;
using Emberway.Game.Data;
using Emberway.Game.Data.State;
using Emberway.Game.Presentation.Language;
using Emberway.Game.Session;
using Emberway.Game.Session.Client;
using Emberway.Game.Session.Login;
using Emberway.Game.Session.Sdk;
using Emberway.Rules.Data;
using Emberway.Testing;
using Emberway.Testing.Scenario;

public class StartupScenarios
{
    [Fact]
    public void AFreshInstallReachesTheLobbyWithoutATapAndARestartFindsTheSameAccount()
    {
        using var game = new Scenario();
        game.Arrange(call => call.Account.Items.Set(ItemIds.Diamond, 77)).EnterLobby();
        string account = PlayFabManager.playfabID;

        // AUTO_ANON as the first of these stages shows that the guest login began by itself.
        Assert.Equal(
            ["AUTO_ANON", "ANON_BEGIN", "PF_CALL", "PF_OK", "LOGIN_SET"], game.Stages().SkipWhile(stage => stage != "AUTO_ANON"));
        Assert.Equal(77, SaveManager.me!.dic_haveItems[ItemIds.Diamond]);

        // A crash gives the game no orderly quit, so the guest id must already have been stored
        // when the lobby was reached.
        game.Crash();
        game.EnterLobby();
        Assert.Equal(account, PlayFabManager.playfabID);
        // One call over two starts: the second start used the stored answer.
        Assert.Single(game.Link.CallsTo("/getPlatformInfo2"));
        Assert.False(game.HasLogged(Device.Id));
    }

    [Theory]
    [InlineData(PlatformKind.Linux)]
    [InlineData(PlatformKind.Windows)]
    public void TheLogNamesTheEditionAndThePlatformThatRun(PlatformKind platform)
    {
        using var game = new Scenario();
        game.Host = game.Host with { Machine = game.Host.Machine with { Platform = platform } };
        game.EnterLobby();

        Assert.Contains(game.LogLines, line => line.StartsWith($"[Login] Running on {platform} (", StringComparison.Ordinal));
        Assert.Contains($"[LoadEncyptBundle] {platform}平台加载: com_data", game.LogLines);
        Assert.DoesNotContain(game.LogLines, line => line.Contains("Android平台") || line.Contains(" platform=h5_"));
    }

    [Fact]
    public void TheRingHoldsAndTheTipsCycleUntilTheAccountArrives()
    {
        using var game = new Scenario();
        game.Link.Rule = call => call.Name == "GetUserItems" ? Fault.Unreachable : Fault.None;
        game.Boot().WaitUntil(() => game.Shows("tx_load"));

        game.Run(1);
        // The ring is read one second after the screen appears and must stand near 0.4, although
        // the account's items cannot arrive.
        Assert.InRange(game.Find("circle").Require<Image>().Amount, 0.37f, 0.43f);
        List<string> tips = [];
        // Reads the tip first and then runs 4 seconds, so seven readings pass through the five
        // tips and come round to the first two again.
        for (int i = 0; i < 7; i++, game.Run(4))
            tips.Add(game.TextOf("tx_des"));
        Assert.Equal(new[] { 1, 2, 3, 4, 5, 1, 2 }.Select(tip => LG.St($"L_loadingtip_{tip}")), tips);
        Assert.Equal("96%", game.TextOf("tx_load"));
        // Each send fails after half a second, and then the game waits 1, 2, 4, 8 … seconds and up to one more.
        var gaps = game.Gaps("GetUserItems");
        // About 29 seconds have run (1 + 7 × 4). Four gaps take at least 1.5 + 2.5 + 4.5 + 8.5 =
        // 17 seconds, and a fifth of at least 16.5 could not end before 33.5.
        Assert.Equal(4, gaps.Length);
        for (int i = 0; i < gaps.Length; i++) Assert.InRange(gaps[i], 0.499 + (1 << i), 1.6 + (1 << i));

        game.Link.Rule = null;
        game.EnterLobby();
    }

    [Fact]
    public void ASilentServerIsGivenFourTriesAndThenThePlayerIsAsked()
    {
        using var game = new Scenario();
        // The requests vanish without an error, so each try ends by its time limit and not by a
        // reported failure.
        game.Link.Rule = _ => Fault.LoseRequest;
        game.Boot().WaitUntil(() => game.Stages().Contains("PF_RETRY2"), seconds: 25);

        // The game is still trying: the player is told so, and is offered no button that would start over.
        game.Run(2);
        Assert.True(game.ShowsText(LG.St("L_lgn_connecting")));
        Assert.False(game.Shows("btn_bigAnonymous"));
        game.WaitForTerm("L_loc_network_timeout", seconds: 25);

        // Four tries fill these 40 to 42 seconds, which makes about ten seconds for each.
        Assert.InRange(Clock.RealTime, 40, 42);
        Assert.True(game.Shows("btn_bigAnonymous"));
        Assert.False(game.ShowsText(LG.St("L_lgn_connecting")));
        // PF_CALL is filtered out to leave the pattern of time-outs and retries: three retries
        // follow the first try, and the fourth time-out gives up.
        Assert.Equal(
            ["PF_CALL_TO", "PF_RETRY1", "PF_CALL_TO", "PF_RETRY2", "PF_CALL_TO", "PF_RETRY3", "PF_CALL_TO", "PF_RETRY_OUT"],
            game.Stages().SkipWhile(stage => stage != "PF_CALL").Where(stage => stage != "PF_CALL"));
        game.Run(3.5);
        Assert.True(game.ShowsText(LG.St("L_loc_network_timeout")));

        game.Link.Rule = null;
        game.Tap("btn_bigAnonymous");
        game.EnterLobby();
    }

    [Fact]
    public void AGiveUpWhoseOwnTextIsBlankSaysThatTheNetworkFailed()
    {
        using var game = new Scenario();
        game.Link.Rule = _ => Fault.LoseRequest;
        game.Boot();
        // Overrides the give-up term with a blank in the four languages. It is done after the boot
        // so that the loaded text does not stand in its place.
        Localization.Add(TermTable.Parse("term,en,zh,tw,ko\nL_loc_network_timeout, , , , \n", (line, why) => new FormatException(why)));
        game.WaitForTerm("L_er_network", seconds: 45);
        Assert.Contains("PF_RETRY_OUT", game.Stages());
    }

    [Fact]
    public void AProxyThatKeepsFailingIsDroppedOnce()
    {
        using var game = new Scenario();
        game.Link.Rule = _ => Fault.Unreachable;
        game.Boot();
        // The spaces and the closing slash have to be trimmed away, as the log must name the bare
        // host. The login scene is then loaded anew so that it starts with this address.
        LoginCheck.me!.currentPlatformCach.playFabApiUrlOverride = " https://proxy.example/ ";
        Scenes.LoadNow(SceneIds.LoginName);
        game.WaitForTerm("L_loc_network_timeout", seconds: 10);

        // Takes the word after "host=" from each logged request. Four tries go to the proxy and
        // four to the default host, and then the game gives up without turning back to the proxy.
        Assert.Equal(
            [.. Enumerable.Repeat("proxy.example", 4), .. Enumerable.Repeat("localhost", 4)],
            game.LogLines.Where(line => line.Contains("request_begin")).Select(line => line.Split("host=")[1].Split(' ')[0]));
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void AFaultyLinkStillLeadsToTheRightAccount(int seed)
    {
        using var game = new Scenario(seed) { FrameTime = 0.1 };
        game.Arrange(call => call.Account.Items.Set(ItemIds.Diamond, 77));
        (game.Link.FaultRate, game.Link.LongestDelay) = (0.4, 12);
        game.Boot();
        // With 40% faults the game may give up more than once, and each time it shows the guest
        // button again. The loop taps it until the lobby is reached, with up to 300 seconds for
        // each round.
        while (!game.IsInLobby)
        {
            game.WaitUntil(() => game.IsInLobby || game.Shows("btn_bigAnonymous"), seconds: 300);
            if (!game.IsInLobby)
                game.Tap("btn_bigAnonymous");
        }

        // The count of 77 marks the arranged account, so a login that had opened a new one would
        // be noticed here.
        Assert.Equal(77, SaveManager.me!.dic_haveItems[ItemIds.Diamond]);
    }

    [Fact]
    public void ALanguageChangeLogsInAgainByItselfForAsLongAsItTakes()
    {
        using var game = new Scenario { FrameTime = 0.05 }.EnterLobby();
        string account = PlayFabManager.playfabID;
        // Armed once the first login is in, so the fifteen failures all fall on the relogin.
        game.Link.FailNext("LoginWithCustomID", Fault.Unreachable, times: 15);

        LoginCheck.RequestLanguageRelogin();
        game.EndSession(signOut: false);

        // Once its first retries are spent, the wait panel says why it lasts, and the words go when the login is in.
        string retrying = LG.St("L_loc_network_retry");
        game.WaitUntil(() => game.ShowsText(retrying), seconds: 60);
        Assert.True(game.Link.CallsTo("LoginWithCustomID").Count > 4, "the words came before the retries were spent");
        game.EnterLobby(seconds: 300);
        Assert.False(game.ShowsText(retrying), "the words of trying again lie over the lobby");

        // Each failure takes half a second to be reported.
        Assert.Equal(
            Enumerable.Range(1, 15).Select(retry => Math.Min(retry * 1.5, 20)),
            game.Gaps("LoginWithCustomID", skip: 1).Select(gap => Math.Round((gap - 0.5) * 2) / 2));
        Assert.Equal(account, PlayFabManager.playfabID);
    }

    [Fact]
    public void AfterASignOutNothingLogsInByItself()
    {
        using var game = new Scenario().EnterLobby();
        // The relogin is still pending when the player signs out, and the sign-out must win over
        // it, in this session and after a restart.
        LoginCheck.RequestLanguageRelogin();
        game.EndSession(signOut: true);
        game.Run(5);
        game.Quit();
        game.Boot().Run(5);

        Assert.Single(game.Link.CallsTo("LoginWithCustomID"));
        Assert.True(game.Shows("btn_bigAnonymous"));

        // The edition's provider logs in with the same guest id, so it offers no second button to the same account.
        Assert.False(game.Shows("btn_provider"));
    }

    [Fact]
    public void AGuestGetsInOnAFullDisk()
    {
        using var game = new Scenario().EnterLobby();
        string account = PlayFabManager.playfabID;
        game.Quit();

        // The disk fills up after the guest id was stored, so the id can still be read while the
        // new writes fail.
        game.Host.Storage.FailWrites = true;
        game.AllowError("could not be written");
        game.AllowError("Journal save failed");
        game.EnterLobby();
        Assert.Equal(account, PlayFabManager.playfabID);
    }

    [Fact]
    public void ABackendClientThatNeverComesIsGivenUpAfterTenSeconds()
    {
        // An empty boot brings no backend client, so the login component added next waits for one
        // in vain.
        using var game = new Scenario().BootEmpty();
        new Node("login").Add<LoginCheck>();
        game.WaitUntil(() => game.Stages().Contains("WAIT_PF_TO"), seconds: 11);

        // The small margin above 10 allows for the frame in which the limit is noticed.
        Assert.InRange(Clock.RealTime, 10, 10.2);
        Assert.Equal(
            ["WAIT_PF_ENS1", "WAIT_PF_ENS2", "WAIT_PF_TO"], game.Stages().Where(stage => stage.StartsWith("WAIT_PF_")));
    }

    [Fact]
    public void ALobbyThatCannotBeLoadedIsReportedOnTheLoadingScreen()
    {
        using var game = RefusingKeys(_ => true);
        game.Boot().WaitForTerm("L_tip_poserror", seconds: 30);
        Assert.Equal(("SCENE_LOAD_FAILED", false), (game.Stages()[^1], game.Shows("circle")));
        // The screen offers no way on: a new start of the game is the way back in.
        game.Link.Impostor = null;
        game.Quit();
        game.EnterLobby();
    }

    /// <summary>
    /// The tables' keys fail and the lobby's, asked a moment later, arrive: a lobby without its tables would set the player's
    /// journals aside against empty rules, so the loading screen gives up as it does for the lobby's own keys.
    /// </summary>
    [Fact]
    public void TablesWhoseKeysFailedKeepTheLobbyFromLoading()
    {
        // Counts requests for the tables' keys alone, since the test for rc_keyIds comes before
        // the increment. The first three are refused, which uses up one load, and later ones get
        // their real answer.
        int asked = 0;
        // Each load of keys makes three tries.
        using var game = RefusingKeys(call => call.Parameters.Get("rc_keyIds") is not null && ++asked <= 3);
        game.Boot().WaitForTerm("L_tip_poserror", seconds: 30);
        // Gives the lobby's keys time to arrive, after which the lobby must still not have opened.
        game.Step(50);
        Assert.Equal(("SCENE_LOAD_FAILED", false, false), (game.Stages()[^1], game.Shows("circle"), game.IsInLobby));
    }

    /// <summary>A game whose requests for keys get a reply that is no keys, as long as the test says so.</summary>
    private static Scenario RefusingKeys(Func<SentCall, bool> refused)
    {
        var game = new Scenario { FrameTime = 0.1 };
        foreach (string error in new[] { "[DynamicKeyManager]", "Invalid AssetBundle key response", "Scene loading failed" })
            game.AllowError(error);
        // Returning null lets the server's real reply through; "0" is delivered in its place while
        // the test refuses.
        game.Link.Impostor = call => call.Name == "GetEncryptionKey" && refused(call) ? "0" : null;
        return game;
    }

    [Fact]
    public void LikeMachinesGetAccountsOfTheirOwn()
    {
        static string FirstGuestId()
        {
            using var game = new Scenario();
            // Both runs report the same network adapter, so that part of the id is equal and the
            // 32 hex digits before it have to tell the machines apart.
            game.Host = game.Host with { Machine = new Machine { NetworkAdapters = () => [new(true, false, "A1B2C3D4E5F6")] } };
            game.Boot().WaitUntil(() => game.Stages().Contains("PF_OK"));
            // Read while the scenario is still alive, since leaving the method disposes it and the
            // second call starts from a new one.
            return DefaultSdkProvider.LoadCustomIdWithMigration();
        }

        string id = FirstGuestId();
        Assert.Matches("^[0-9a-f]{32}_A1B2C3D4E5F6$", id);
        Assert.NotEqual(id, FirstGuestId());
    }

    [Fact]
    public void AnAppIdSetInTheSettingsAsksAgainAndKeepsItsOwnGroup()
    {
        using var game = new Scenario();
        game.Server.Options.ABTestAssignment = 3;
        game.EnterLobby();
        Prefs.SetInt("ab_appid_override_v1", 42);
        // Saved before the quit so that the next start finds the override.
        Prefs.Save();
        game.Quit();

        game.Server.Options.ABTestAssignment = 4;
        game.EnterLobby();
        // The first start asked for app 1 and the second for app 42. The stored group is kept
        // under a key holding the app id, so "D" from assignment 4 joins the "B" of assignment 3
        // and does not replace it.
        Assert.Equal(["1", "42"], game.Link.CallsTo("/getPlatformInfo2").Select(call => call.Request.Field("appId")));
        Assert.Equal("D", PlayFabManager.abTestName);
        Assert.Equal("D", Prefs.GetString("ab_group_v1_app42_h5_bytedance"));
        Assert.Equal("B", Prefs.GetString("ab_group_v1_app1_h5_bytedance"));
    }

    [Fact]
    public void AnAbOutcomeThatCameOnAFullDiskIsKeptOnceThereIsRoom()
    {
        using var game = new Scenario();
        game.Server.Options.ABTestAssignment = 3;
        game.AllowError("No space left on device");
        // The disk fills at the moment the group's reply is delivered, so the group is known but
        // cannot be stored. The |= keeps it full when other calls arrive.
        game.Link.Delivered += call => game.Host.Storage.FailWrites |= call.Name == "/getPlatformInfo2";
        game.EnterLobby();
        Assert.Equal("B", PlayFabManager.abTestName);
        Assert.True(game.HasLogged("[ABTest] 持久化分组失败"));
        game.Host.Storage.FailWrites = false;
        // With room again, the game gets 5 seconds to write the group before it quits.
        game.Run(5);
        game.Quit();

        game.Server.Options.ABTestAssignment = 4;
        game.EnterLobby();
        Assert.Equal("B", PlayFabManager.abTestName);
        // The server would now assign another group, so "B" with no second request must have come
        // from storage.
        Assert.Single(game.Link.CallsTo("/getPlatformInfo2"));
    }

    [Theory]
    [InlineData(Fault.None, "B")]
    [InlineData(Fault.LoseRequest, "A")]
    public void TheFirstAbOutcomeIsKeptForGood(Fault fault, string group)
    {
        using var game = new Scenario();
        game.Server.Options.ABTestAssignment = 3;
        game.Link.FailNext("/getPlatformInfo2", fault);
        game.EnterLobby();
        Assert.True(BundleManager.b_getlocalDataOver);
        // The group has to outlast the loss of the preferences as well as the server's new
        // assignment. "A", the outcome of a lost request, is kept just as firmly as an assigned
        // "B".
        Prefs.DeleteAll();
        game.Quit();

        game.Server.Options.ABTestAssignment = 4;
        game.EnterLobby();
        Assert.Equal(group, PlayFabManager.abTestName);
    }
}
