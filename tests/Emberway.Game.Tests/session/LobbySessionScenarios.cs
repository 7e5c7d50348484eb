using Emberway.Backend;
using Emberway.Testing;
using static Emberway.Game.Tests.LoginSteps;

namespace Emberway.Game.Tests;

/// <summary>The ways out of a running lobby, and the lobby that follows in the same process.</summary>
public sealed class LobbySessionScenarios : IDisposable
{
    private readonly Scenario game = new();

    private static ForgeLoopController Forge => ForgeLoopController.me!;

    private static LobbyIdleBattleController Battle => LobbyIdleBattleController.me!;

    public void Dispose() => game.Dispose();

    [Fact]
    public void TheNextPlayerFindsNothingOfTheLastOne()
    {
        static string Describe() => $"gold {Forge.CurrentGold}, level {Battle.CurrentLevelLabel}, "
            + $"forged {Forge.State.totalForgeCount}, worn {Forge.State.equipped.Count}, "
            + $"boost {DiaAttUpProgress.GetLevel(1)}, task {MainLoopTaskProgress.TaskSerial}";

        game.RegisterOnServer();
        game.Arrange(call =>
        {
            call.Account.Items.Set(ItemIds.Gold, 900);
            call.Section<AttributeLevels>().levels[1] = 2;
            call.Section<MainTaskChain>().serial = 4;
            var position = call.Section<MainlineRecord>();
            (position.stage, position.currentLevelID, position.revision) = (3, 2, 1);
        }).EnterLobby();
        game.WaitUntil(() => Forge.CanAcceptInput);
        Forge.RequestForgeOnce();
        Forge.RequestEquipPending();
        game.Run(1);
        Assert.Equal("gold 900, level 1-3, forged 1, worn 1, boost 2, task 4", Describe());

        SignOut();
        game.Tap("btn_email");
        game.LogIn(Email, Password);
        game.Link.FailNext("GetDiaAttUpData", Fault.LoseRequest);
        game.EnterLobby().Run(1);
        Assert.Equal("gold 0, level 1-1, forged 0, worn 0, boost 0, task 1", Describe());

        SignOut();
        LoginCheck.me!.Btn_AnonyMousLogin(); // A remembered address hides the guest buttons.
        game.EnterLobby().Run(1);
        Assert.Equal("gold 900, level 1-3, forged 1, worn 1, boost 2, task 4", Describe());
    }

    [Fact]
    public void SigningOutAtAnyMomentOfTheFightLeavesNothingBehind()
    {
        game.FrameTime = 0.05;
        game.EnterLobby();
        foreach (double seconds in new[] { 0, 0.4, 1.1, 2.3, 4.7, 8.9, 13.1, 21.3, 34.7 })
        {
            game.Run(seconds);
            game.EndSession(signOut: true);
            game.WaitForLoginPanel();
            Assert.Null(SaveManager.me);
            Assert.Distinct(Scenes.Kept.Roots.SelectMany(Widgets.Below).Select(node => node.Name));
            game.Tap("btn_bigAnonymous");
            game.EnterLobby();
        }

        int wave = Battle.CurrentSubStage;
        game.WaitUntil(() => Battle.CurrentSubStage != wave, seconds: 90);
    }

    [Fact]
    public void TheLoadingScreenCoversTheWholeLobbyAndASignOutOutlastsACrash()
    {
        game.EnterLobby().Tap("btn_out_setting");
        game.Tap("btn_signOut");
        UIManager.openWait = true; // Its mask lies above all else in the lobby.
        game.Step(3);
        Assert.True(Widgets.IsReachable(game.Find("MP_Loading")));

        game.Crash();
        game.Boot().WaitForLoginPanel();
    }

    [Theory]
    [InlineData("curfew", "L_curfew")]
    [InlineData("device", "L_tip_samedevicein")]
    [InlineData("service", "L_tip_networker")]
    public void TheThirdMinutesCheckCanEndTheSessionButNothingElseClosesItsPopup(string cause, string text)
    {
        game.EnterLobby().Tap("btn_out_setting");
        game.AllowError("本机ID");
        PlayFabManager client = PlayFabManager.me!;
        client.SetLocalDeviceID(null);
        game.Step(3);
        (client.b_needIDCard, client._userAge) = (true, cause == "curfew" ? 17 : 18);
        game.Server.Options.ServiceState = cause == "service" ? 0 : 1;
        if (cause == "device")
            game.OnServer(call => call.Section<DeviceRecord>().deviceFingerprint = DeviceFingerprint.Of("other-device"));

        game.FrameTime = 0.25;
        game.WaitUntil(() => UI_PopCom.me!.b_iAmOpen, seconds: 190);
        Assert.InRange(Clock.RealTime, 180, 183);
        game.TapAt(new Vector2(20, 300));
        game.Press(Key.Escape);
        game.Run(1);
        Assert.True(game.ShowsText(LG.St(text)));
        Assert.All([Device.Id, DeviceFingerprint.Of(Device.Id), DeviceFingerprint.Of("other-device")],
            id => Assert.False(game.HasLogged(id)));

        game.Tap(UI_PopCom.me!.buttonOK);
        game.WaitForLoginPanel();
        game.Tap("btn_bigAnonymous");
        game.EnterLobby();
    }

    private void SignOut()
    {
        game.Tap("btn_out_setting");
        game.Tap("btn_signOut");
        game.WaitForLoginPanel();
    }
}
