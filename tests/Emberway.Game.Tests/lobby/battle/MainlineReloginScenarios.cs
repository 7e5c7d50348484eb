namespace Emberway.Game.Tests.Lobby.Battle;

using Emberway.Backend.Lobby;
using Emberway.Core.Json;
using Emberway.Engine.Localization;
using Emberway.Game.Data.State;
using Emberway.Game.Lobby.Battle;
using Emberway.Game.Lobby.Battle.Progress;
using Emberway.Game.Platform;
using Emberway.Game.Presentation.Manager;
using Emberway.Game.Presentation.Popups;
using Emberway.Game.Presentation.Settings;
using Emberway.Game.Session.Client;
using Emberway.Game.Tests.Session;
using Emberway.Rules.Lobby;
using Emberway.Testing;

/// <summary>A new language logs the game in again: the stage reached before it is the one fought after it.</summary>
public sealed class MainlineReloginScenarios : BattleScenario
{
    private const string Save = "SaveLobbyMainlineProgress";

    /// <summary>
    /// The level is cleared and the language changed at once, with the position's save still to go out, held up, or lost
    /// on its way or on its way back when the lobby goes.
    /// </summary>
    [Theory]
    [InlineData(Fault.None)]
    [InlineData(Fault.Delay)]
    [InlineData(Fault.LoseRequest)]
    [InlineData(Fault.LoseReply)]
    [InlineData(Fault.Unreachable)]
    public void TheStageReachedIsFoughtAfterTheLanguagesNewLogin(Fault fault)
    {
        StartAt(1, 2);
        WinLevel();
        SaveManager.gamePause = true;
        Game.Link.LongestDelay = 20;
        var gone = Battle;
        Game.Link.Rule = call => call.Name == Save && LobbyIdleBattleController.me == gone ? fault : Fault.None;
        string reached = Position;
        Assert.Equal("1-3/1", reached);

        SwitchLanguageAndLogInAgain(Localization.Korean);
        Assert.Equal(("1-3", 2), (Battle.CurrentLevelLabel, Battle.HighestCompletedStage));

        // Past any late arrival of the gone lobby's request.
        Game.Run(25);
        Assert.Equal((reached, reached), (Position, SavedPosition));
        Assert.Equal(new MainlineNode(1, 2), Game.OnServer(MainlinePosition.Completed));
    }

    /// <summary>
    /// In each edition, with the save gone out or not yet: from the first frame that the new lobby shows a stage, it is the
    /// one reached before the language changed, never the server's older copy until a later save.
    /// </summary>
    [Theory]
    [InlineData("", 0)]
    [InlineData("", 3)]
    [InlineData(GameEdition.MiniGameName, 0)]
    [InlineData(GameEdition.MiniGameName, 3)]
    [InlineData(GameEdition.AdPaidName, 0)]
    [InlineData(GameEdition.AdPaidName, 3)]
    public void EveryFrameAfterTheLanguagesNewLoginShowsTheStageReached(string edition, int secondsBefore)
    {
        if (edition != "") Game.Host = Game.Host with { Edition = edition };
        StartAt(1, 2);
        WinLevel();
        Assert.Equal("1-3", Battle.CurrentLevelLabel);
        Game.Run(secondsBefore);

        var gone = Battle;
        var shown = new List<string>();
        void Look()
        {
            if (LobbyIdleBattleController.me is { } battle && battle != gone && battle.CurrentLevelLabel is { Length: > 0 } label
                && (shown.Count == 0 || shown[^1] != label)) shown.Add(label);
        }
        SwitchLanguageAndLogInAgain(Localization.Korean, paused: false, eachFrame: Look);
        for (int frame = 0; frame < 150; frame++, Game.Step()) Look();
        Assert.Equal(["1-3"], shown.Take(1));
        Assert.DoesNotContain("1-2", shown);
    }

    /// <summary>A sign-out and back into the same account, with the save just sent or lost, goes on from the stage reached.</summary>
    [Theory]
    [InlineData(Fault.None)]
    [InlineData(Fault.LoseRequest)]
    [InlineData(Fault.Delay)]
    public void ASignOutAndBackGoesOnFromTheStageReached(Fault fault)
    {
        StartAt(1, 2);
        WinLevel();
        string player = PlayFabManager.playfabID;
        var gone = Battle;
        Game.Link.Rule = call => call.Name == Save && LobbyIdleBattleController.me == gone ? fault : Fault.None;
        Game.Tap("btn_out_setting");
        Game.Tap("btn_signOut");
        Game.WaitForLoginPanel();
        Game.WaitUntil(() => Game.Shows("btn_bigAnonymous"), seconds: 30);
        Game.Tap("btn_bigAnonymous");
        Game.EnterLobby();
        Game.WaitUntil(() => LobbyIdleBattleController.me is { IsRunning: true } battle && battle != gone, seconds: 60);
        SaveManager.gamePause = true;
        Assert.Equal((player, "1-3"), (PlayFabManager.playfabID, Battle.CurrentLevelLabel));
        Game.Run(25);
        Assert.Equal(("1-3/1", "1-3/1"), (Position, SavedPosition));
    }

    /// <summary>Another device that saved a later position while the request was lost keeps its own.</summary>
    [Fact]
    public void AnotherDevicesLaterSaveWinsOverTheGoneLobbysLostOne()
    {
        StartAt(1, 2);
        WinLevel();
        SaveManager.gamePause = true;
        var gone = Battle;
        Game.Link.Rule = call => call.Name == Save && LobbyIdleBattleController.me == gone ? Fault.LoseRequest : Fault.None;
        Game.Run(2);
        Game.OnServer(call =>
        {
            var record = call.Section<MainlineRecord>();
            (record.stage, record.subStage, record.revision) = (5, 1, 30);
            return record.revision;
        });

        SwitchLanguageAndLogInAgain(Localization.Korean);
        Game.Run(5);
        Assert.Equal(("1-5/1", "1-5/1"), (Position, SavedPosition));
    }

    /// <summary>
    /// A login leaves its mainline record for its lobby's battle, which may never read it, as when the battle's data did not
    /// come in time. The next account signed in on the device does not take that record for its own.
    /// </summary>
    [Fact]
    public void ARecordThatAnotherAccountsLoginLeftUnreadIsNotTheNextAccounts()
    {
        StartAt(3, 5);
        LobbyMainlineProgressCloudCache.StoreLoginEnvelope(Json.Parse("""
            {"success": true, "progress": {"chapter": 3, "stage": 5, "subStage": 2, "highestCompletedChapter": 3,
             "highestCompletedStage": 4, "revision": 7}}
            """));
        string next = Game.RegisterOnServer();
        Game.EndSession(signOut: true);
        Game.WaitForLoginPanel();
        Game.Tap("btn_email");
        Game.LogIn(LoginSteps.Email, LoginSteps.Password);
        EnterFight();

        Assert.Equal((next, "1-1/1", 0), (PlayFabManager.playfabID, Position, Battle.HighestCompletedChapter));
        Game.Run(2);
        Assert.Equal(("1-1/1", default), (SavedPosition, Game.OnServer(MainlinePosition.Completed)));
    }

    /// <summary>As the settings page does it: the language chosen and confirmed, then the popup's button that logs in again.</summary>
    private void SwitchLanguageAndLogInAgain(string language, bool paused = true, Action? eachFrame = null)
    {
        Game.Tap("btn_out_setting");
        var page = Game.WaitFor<UI_Setting>();
        page.CallLenguegePanel();
        page.BtnPageSetMe(language);
        page.BtnGoChangeLanguage();
        Game.WaitUntil(() => UI_PopCom.me!.b_iAmOpen && !UIManager.openWait);
        var before = Battle;
        string player = PlayFabManager.playfabID;
        Game.Tap("MP_PopCom/buttonOK");
        Game.WaitUntil(() => !Game.IsInLobby);
        Game.EnterLobby();
        Game.WaitUntil(() =>
        {
            eachFrame?.Invoke();
            return LobbyIdleBattleController.me is { IsRunning: true } battle && battle != before;
        }, seconds: 60);
        Assert.Equal((language, player), (Localization.Language, PlayFabManager.playfabID));
        SaveManager.gamePause = paused;
    }
}
