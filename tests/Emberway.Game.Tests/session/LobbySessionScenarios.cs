using System.Text;

namespace Emberway.Game.Tests.Session;

using Emberway.Backend.Hosting;
using Emberway.Backend.Lobby;
using Emberway.Backend.Progression;
using Emberway.Backend.Session;
using Emberway.Engine.App;
using Emberway.Engine.Input;
using Emberway.Engine.Scenes;
using Emberway.Game.Data.State;
using Emberway.Game.Forge;
using Emberway.Game.Lobby.Battle;
using Emberway.Game.Presentation.Language;
using Emberway.Game.Presentation.Manager;
using Emberway.Game.Presentation.Popups;
using Emberway.Game.Progression.Attributes;
using Emberway.Game.Progression.Tasks;
using Emberway.Game.Session.Client;
using Emberway.Game.Session.Login;
using Emberway.Core.Json;
using Emberway.Rules.Data;
using Emberway.Rules.Platform;
using Emberway.Rules.Session;
using Emberway.Testing;
using Emberway.Testing.Scenario;
using static Emberway.Game.Tests.Session.LoginSteps;

/// <summary>The ways out of a running lobby, and the lobby that follows in the same process.</summary>
public sealed class LobbySessionScenarios : GameTest
{
    private static ForgeLoopController Forge => ForgeLoopController.me!;

    private static LobbyIdleBattleController Battle => LobbyIdleBattleController.me!;

    [Fact]
    public void TheNextPlayerFindsNothingOfTheLastOne()
    {
        static string Describe() => $"gold {Forge.CurrentGold}, level {Battle.CurrentLevelLabel}, "
            + $"forged {Forge.State.totalForgeCount}, worn {Forge.State.equipped.Count}, "
            + $"boost {DiaAttUpProgress.GetLevel(1)}, task {MainLoopTaskProgress.TaskSerial}";

        Game.RegisterOnServer();
        Game.Arrange(call =>
        {
            call.Account.Items.Set(ItemIds.Gold, 900);
            call.Section<AttributeLevels>().levels[1] = 2;
            call.Section<MainTaskChain>().serial = 4;
            var position = call.Section<MainlineRecord>();
            (position.stage, position.currentLevelID, position.revision) = (3, 2, 1);
        }).EnterLobby();
        Game.WaitUntil(() => Forge.CanAcceptInput);
        Forge.RequestForgeOnce();
        Forge.RequestEquipPending();
        Game.Run(1);
        Assert.Equal("gold 900, level 1-3, forged 1, worn 1, boost 2, task 4", Describe());

        SignOut();
        Game.Tap("btn_email");
        Game.LogIn(Email, Password);
        Game.Link.FailNext("GetDiaAttUpData", Fault.LoseRequest);
        Game.EnterLobby().Run(1);
        Assert.Equal("gold 0, level 1-1, forged 0, worn 0, boost 0, task 1", Describe());

        SignOut();
        LoginCheck.me!.Btn_AnonyMousLogin(); // A remembered address hides the guest buttons.
        Game.EnterLobby().Run(1);
        Assert.Equal("gold 900, level 1-3, forged 1, worn 1, boost 2, task 4", Describe());
    }

    [Fact]
    public void SigningOutAtAnyMomentOfTheFightLeavesNothingBehind()
    {
        Game.FrameTime = 0.05;
        Game.EnterLobby();
        foreach (double seconds in new[] { 0, 0.4, 1.1, 2.3, 4.7, 8.9, 13.1, 21.3, 34.7 })
        {
            Game.Run(seconds);
            Game.EndSession(signOut: true);
            Game.WaitForLoginPanel();
            Assert.Null(SaveManager.me);
            Assert.Distinct(Scenes.Kept.Roots.SelectMany(Widgets.Below).Select(node => node.Name));
            Game.Tap("btn_bigAnonymous");
            Game.EnterLobby();
        }

        int wave = Battle.CurrentSubStage;
        Game.WaitUntil(() => Battle.CurrentSubStage != wave, seconds: 90);
    }

    /// <summary>The check's server time sets the game's clock of the server, unless it cannot be read; the game goes on.</summary>
    [Theory]
    [InlineData("2024/03/01 12:30:00", "2024-03-01 12:30:00")]
    [InlineData("soon", null)]
    [InlineData("", null)]
    public void TheChecksServerTimeSetsTheServersClockOnlyWhenItCanBeRead(string sent, string? kept)
    {
        Game.EnterLobby();
        var (client, save) = (PlayFabManager.me!, SaveManager.me!);
        string before = save.serverNowTime;
        (client.b_needIDCard, client._userAge) = (true, 17);
        Game.Link.Impostor = call => call.Name == "GetLocalDeviceID" ? new { cloudDeviceID = "", nowTime = sent, severType = 1 } : null;

        client.CheckLocalDeviceID();
        Game.Run(2);

        Assert.Equal(kept ?? before, save.serverNowTime);
        Assert.True(save.TryGetServerNow(out _));
        Assert.False(UI_PopCom.me!.b_iAmOpen);
    }

    [Fact]
    public void TheLoadingScreenCoversTheWholeLobbyAndASignOutOutlastsACrash()
    {
        Game.EnterLobby().Tap("btn_out_setting");
        Game.Tap("btn_signOut");
        UIManager.openWait = true; // Its mask lies above all else in the lobby.
        Game.Step(3);
        Assert.True(Widgets.IsReachable(Game.Find("MP_Loading")));

        Game.Crash();
        Game.Boot().WaitForLoginPanel();
    }

    [Theory]
    [InlineData("curfew", "L_curfew")]
    [InlineData("device", "L_tip_samedevicein")]
    [InlineData("service", "L_tip_networker")]
    public void TheThirdMinutesCheckCanEndTheSessionButNothingElseClosesItsPopup(string cause, string text)
    {
        Game.EnterLobby().Tap("btn_out_setting");
        Game.AllowError("本机ID");
        PlayFabManager client = PlayFabManager.me!;
        client.SetLocalDeviceID(null);
        Game.Step(3);
        (client.b_needIDCard, client._userAge) = (true, cause == "curfew" ? 17 : 18);
        Game.Server.Options.ServiceState = cause == "service" ? 0 : 1;
        if (cause == "device")
            Game.OnServer(call => call.Section<DeviceRecord>().deviceFingerprint = DeviceFingerprint.Of("other-device"));

        Game.FrameTime = 0.25;
        Game.WaitUntil(() => UI_PopCom.me!.b_iAmOpen, seconds: 190);
        Assert.InRange(Clock.RealTime, 180, 183);
        Game.TapAt(new Vector2(20, 300));
        Game.Press(Key.Escape);
        Game.Run(1);
        Assert.True(Game.ShowsText(LG.St(text)));
        Assert.All([Engine.Platform.Device.Id, DeviceFingerprint.Of(Engine.Platform.Device.Id), DeviceFingerprint.Of("other-device")],
            id => Assert.False(Game.HasLogged(id)));

        Game.Tap(UI_PopCom.me!.buttonOK);
        Game.WaitForLoginPanel();
        Game.Tap("btn_bigAnonymous");
        Game.EnterLobby();
    }

    /// <summary>
    /// The session ends under the lobby, taken over by another run, run out of time or lost by a server that no longer
    /// holds it, and the popup says which: only a later login of the account is told as another device.
    /// </summary>
    [Theory]
    [InlineData("another run", "L_tip_samedevicein", "A later login has ended this session")]
    [InlineData("expired", "L_tip_sessionexpired", "This session has expired")]
    [InlineData("lost", "L_tip_sessionexpired", "The server does not hold this session")]
    public void AnEndedSessionEndsThisRunWithThePopupOfItsCauseAndWhatWasForgedWaitsForTheNextLogin(
        string cause, string text, string logged)
    {
        Game.EnterLobby();
        Game.Run(5);
        int hammers = Forge.CurrentHammers;

        Game.AllowError(cause switch
        {
            "expired" => PlayFabError.SessionExpiredMessage,
            "lost" => "The session is missing or has expired",
            _ => PlayFabError.SessionTakenOverMessage,
        });
        if (cause == "expired")
            Game.ServerClock.Now += Game.Server.Options.SessionLifetime;
        else if (cause == "lost")
            Game.StartServer(options => options.DataFolder += "-lost");
        else
            AnotherRunOfThisGuestLogsIn();

        Game.Tap("btn_Forge");
        Game.WaitUntil(() => UI_PopCom.me!.b_iAmOpen, seconds: 30);
        Assert.True(Game.ShowsText(LG.St(text)));
        Assert.False(Game.ShowsText(LG.St(text == "L_tip_sessionexpired" ? "L_tip_samedevicein" : "L_tip_sessionexpired")));
        int afterForge = Forge.CurrentHammers;
        Assert.True(afterForge < hammers);

        // A call that gives up on the same refusal has no lost connection to tell of: the popup keeps its cause.
        bool? saved = null;
        PlayFabManager.me!.PlayFab_Mail_SaveStatsu("1|1", ok => saved = ok);
        Game.Run(20);
        Assert.False(saved);
        Assert.True(Game.ShowsText(LG.St(text)));
        Assert.False(Game.ShowsText(LG.St("L_tip_networker")));
        Assert.Equal(1, Game.LogLines.Count(line => line.Contains(logged, StringComparison.Ordinal)));
        if (cause == "lost") Game.Photograph("session-lost");

        // The server that lost the session comes back with the account.
        if (cause == "lost") Game.StartServer(_ => { });
        Game.Tap(UI_PopCom.me!.buttonOK);
        Game.WaitForLoginPanel();
        Game.Tap("btn_bigAnonymous");
        Game.EnterLobby();
        Assert.Equal(afterForge, Forge.CurrentHammers);
        Assert.NotNull(Forge.PendingEquipment);
    }

    /// <summary>
    /// An account banned while it plays is told so once, in the lobby and at its next login, rather than as a lost network
    /// that another try would mend; what it forged waits in its journal for a login once the ban is lifted.
    /// </summary>
    [Fact]
    public void ABannedAccountIsToldSoInTheLobbyAndAtItsNextLogin()
    {
        Game.EnterLobby();
        Game.Run(5);
        int hammers = Forge.CurrentHammers;
        Game.AllowError("The account is banned");
        Ban(true);

        Game.Tap("btn_Forge");
        Game.WaitUntil(() => UI_PopCom.me!.b_iAmOpen, seconds: 30);
        Assert.True(Game.ShowsText(LG.St(LoginCheck.BannedTerm)));
        int afterForge = Forge.CurrentHammers;
        Assert.True(afterForge < hammers);
        bool? saved = null;
        PlayFabManager.me!.PlayFab_Mail_SaveStatsu("1|1", ok => saved = ok);
        Game.Run(20);
        Assert.False(saved);
        Assert.True(Game.ShowsText(LG.St(LoginCheck.BannedTerm)));
        Assert.False(Game.ShowsText(LG.St("L_tip_networker")));
        Assert.False(UIManager.openWait);
        Assert.Equal(1, Game.LogLines.Count(line => line.Contains("The account has been banned", StringComparison.Ordinal)));

        Game.Tap(UI_PopCom.me!.buttonOK);
        Game.WaitForLoginPanel();
        Game.Tap("btn_bigAnonymous");
        Game.WaitForTerm(LoginCheck.BannedTerm, seconds: 20);
        Assert.False(Game.ShowsText(LG.St("L_er_network")));

        Ban(false);
        Game.Tap("btn_bigAnonymous");
        Game.EnterLobby();
        Assert.Equal(afterForge, Forge.CurrentHammers);
        Assert.NotNull(Forge.PendingEquipment);
    }

    /// <summary>
    /// An account banned between its login and the load of its account goes back to the login, which says why: without a
    /// word the player would only see the login come back, and try again as if nothing had happened.
    /// </summary>
    [Fact]
    public void AnAccountBannedWhileItLoadsIsToldSoAtTheLogin()
    {
        Game.EnterLobby();
        SignOut();
        foreach (string error in (string[])["The account is banned", "GetEncryptionKey 放弃", "返回登录"]) Game.AllowError(error);
        Game.Link.Delivered += call =>
        {
            if (call.Name == "LoginWithCustomID") Ban(true);
        };

        Game.Tap("btn_bigAnonymous");
        Game.WaitForTerm(LoginCheck.BannedTerm, seconds: 30);
        Assert.True(Game.Shows("btn_bigAnonymous"));
        Assert.False(Game.ShowsText(LG.St("L_er_network")));
    }

    /// <summary>
    /// A link of an address refused since the session has ended, or its account is banned, is told by the popup of that end,
    /// as any call's refusal of the session is, rather than as a lost network that another try would mend.
    /// </summary>
    [Theory]
    [InlineData("banned", LoginCheck.BannedTerm)]
    [InlineData("expired", "L_tip_sessionexpired")]
    public void ALinkRefusedForItsSessionIsToldByThePopupOfItsEnd(string cause, string text)
    {
        Game.EnterLobby();
        Game.Tap("btn_out_setting");
        Game.Tap("btn_linkEmail");
        Game.Type("email_regId", "guest@example.com");
        Game.Type("email_regPassword", "secret1");
        Game.AllowError(cause == "banned" ? "The account is banned" : PlayFabError.SessionExpiredMessage);
        if (cause == "banned") Ban(true);
        else Game.ServerClock.Now += Game.Server.Options.SessionLifetime;

        Game.Tap("btn_link");
        Game.WaitUntil(() => Game.Link.CallsTo("AddUsernamePassword").Count == 1 && Game.Link.IsQuiet);
        Game.Run(1);
        Assert.False(Game.ShowsText(LG.St("L_er_network")));
        Assert.True(UI_PopCom.me!.b_iAmOpen);
        Assert.True(Game.ShowsText(LG.St(text)));
        Assert.False(UIManager.openWait);
        Game.Tap(UI_PopCom.me!.buttonOK);
        Game.WaitForLoginPanel();
    }

    /// <summary>
    /// A call of the run that a change of language has ended, held up on the link until the new lobby is up, is refused
    /// there: the new lobby, whose session is sound, says nothing of it, and a real end of its own session is still told.
    /// </summary>
    [Fact]
    public void ALateRefusalOfTheRunThatARelogInEndedLeavesTheNewLobbyAloneAndItsOwnEndIsStillTold()
    {
        Game.AllowError(PlayFabError.SessionTakenOverMessage);
        Game.EnterLobby();
        Game.Link.LongestDelay = 1000;
        Game.Link.FailNext("GetLocalDeviceID", Fault.Delay);
        PlayFabManager.me!.CheckLocalDeviceID();
        Game.LoadLobbyAgain(relogin: true);

        // The gone run's request reaches the server only now, after the new session's calls, and its refusal comes back.
        Game.Link.Pump(1000);
        Game.Link.Pump(1000);
        Assert.Equal(401, Game.Link.CallsTo("GetLocalDeviceID").Single().Reply?.Status);
        Game.Run(3);
        Assert.False(UI_PopCom.me!.b_iAmOpen);
        Assert.False(Game.HasLogged("ended this session"));

        AnotherRunOfThisGuestLogsIn();
        Game.Tap("btn_Forge");
        Game.WaitUntil(() => UI_PopCom.me!.b_iAmOpen, seconds: 30);
        Assert.True(Game.ShowsText(LG.St("L_tip_samedevicein")));
    }

    private string Post(string api, object body, string ticket) => Game.Server.Handle(
        new ServerRequest("POST", Wire.CallPath + api, Encoding.UTF8.GetBytes(Json.Write(body))) { Ticket = ticket }).Text;

    [Fact]
    public void ALostNetworkWithoutItsPopupStillEndsTheSessionAndSaysWhy()
    {
        Game.EnterLobby();
        UI_PopCom.me!.Node.Destroy();
        Game.Step();
        Game.AllowError("message popup is missing");
        PlayFabManager.me!.NetWorkErroPop();

        Game.WaitForLoginPanel();
        Assert.True(Game.HasLogged(LG.St("L_tip_networker")));
        Assert.True(Game.ShowsText(LG.St("L_tip_networker")));
        Game.Tap("btn_bigAnonymous");
        Game.EnterLobby();
    }

    /// <summary>
    /// A forge call is out when the player signs out, and the server is down: its failure comes in the login scene, for a
    /// session that nobody plays any more. It is told to its caller, and is no error of the game.
    /// </summary>
    [Fact]
    public void AForgeCallThatFailsAfterItsSessionEndedIsNoError()
    {
        Game.EnterLobby();
        Game.Link.Rule = call => call.Name == "GetForgeData" ? Fault.Unreachable : Fault.None;
        bool? ok = null;
        PlayFabManager.ExecuteForgeFunction("GetForgeData", PlayFabManager.CreatePlayFabParam(("rc_get", "all")),
            (succeeded, _, _) => ok = succeeded);
        Game.EndSession(signOut: true);

        Game.WaitUntil(() => ok is not null);
        Assert.False(ok);
        Assert.Single(Game.Link.CallsTo("GetForgeData"));
        Assert.True(Game.HasLogged("[Forge] GetForgeData failed after its session ended"));
    }

    /// <summary>
    /// A forge call refused since the session has ended or its account is banned is told to its caller; the popup of that
    /// end tells the player, and the game is at no fault.
    /// </summary>
    [Theory]
    [InlineData("banned")]
    [InlineData("expired")]
    public void AForgeCallRefusedForItsSessionIsNoError(string cause)
    {
        Game.EnterLobby();
        if (cause == "banned") Ban(true);
        else Game.ServerClock.Now += Game.Server.Options.SessionLifetime;
        bool? ok = null;
        PlayFabManager.ExecuteForgeFunction("GetForgeData", PlayFabManager.CreatePlayFabParam(("rc_get", "all")),
            (succeeded, _, _) => ok = succeeded);

        Game.WaitUntil(() => ok is not null);
        Assert.False(ok);
        Assert.True(Game.HasLogged("[Forge] GetForgeData was refused: the session has ended"));
        Game.WaitUntil(() => UI_PopCom.me!.b_iAmOpen);
    }

    /// <summary>
    /// The same for the camp's and the attributes' reads. The camp tells its caller, with a warning; the attributes drop
    /// the failure with their session, since the batches that wait on it went with the client that the sign-out ended.
    /// </summary>
    [Theory]
    [InlineData("GetCampData", true)]
    [InlineData("GetDiaAttUpData", false)]
    public void ACampOrAttributeCallThatFailsAfterItsSessionEndedIsNoError(string function, bool told)
    {
        Game.EnterLobby();
        Game.Link.Rule = call => call.Name == function ? Fault.Unreachable : Fault.None;
        string unanswered = $"[PlayFab] {function} got no answer";
        int failures = Game.LogLines.Count(line => line.StartsWith(unanswered, StringComparison.Ordinal));
        bool? ok = null;
        if (function == "GetCampData") PlayFabManager.me!.Server_GetCampData((succeeded, _) => ok = succeeded);
        else PlayFabManager.me!.Server_GetDiaAttUpData((succeeded, _) => ok = succeeded);
        Game.EndSession(signOut: true);

        Game.WaitUntil(() => Game.LogLines.Count(line => line.StartsWith(unanswered, StringComparison.Ordinal)) > failures);
        Game.Step();
        Assert.Equal(told ? false : null, ok);
        Assert.Equal(told, Game.HasLogged($"[Camp] {function} failed after its session ended"));
    }

    private void SignOut()
    {
        Game.Tap("btn_out_setting");
        Game.Tap("btn_signOut");
        Game.WaitForLoginPanel();
    }

    /// <summary>Another run of this guest logs in and makes a call, which ends every earlier session of the account.</summary>
    private void Ban(bool banned)
    {
        using var connection = new Microsoft.Data.Sqlite.SqliteConnection(
            $"Data Source={Path.Combine(Game.Server.Options.DataFolder, "backend.db")};Pooling=False");
        connection.Open();
        using var command = connection.CreateCommand();
        command.CommandText = $"UPDATE accounts SET banned = {(banned ? 1 : 0)}";
        command.ExecuteNonQuery();
    }

    private void AnotherRunOfThisGuestLogsIn()
    {
        string ticket = Json.Read<SessionResult>(Post("LoginWithCustomID",
            new LoginWithCustomIDRequest { CustomId = Game.Host.Machine.DeviceId!, CreateAccount = true }, "")).SessionTicket;
        Post("ExecuteCloudScript", new ExecuteCloudScriptRequest { FunctionName = "GetLocalDeviceID" }, ticket);
    }
}
