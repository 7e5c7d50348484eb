namespace Emberway.Game.Tests.Lobby.Dungeon;

using Emberway.Game.Lobby.UI;
using Emberway.Game.Session.Client;

// The dungeons' page among the lobby's other pages.
public sealed partial class DungeonScenarios
{
    /// <summary>
    /// A win whose settlement is answered after the player went on to another page shows its result on the dungeons'
    /// page, which takes that page's place: it had opened behind it, with the navigation naming the page not shown.
    /// </summary>
    [Fact]
    public void AWinAnsweredLateOnAnotherPageShowsItsResultOnTheDungeonsPageInThatPagesPlace()
    {
        int gold = WinUnanswered(stage: 6);
        Game.Tap("btn_out_skills");
        Game.WaitUntil(() => Game.Shows("M_Skill") && !Game.Shows("M_OtherChallenge"));

        Game.StartServer();
        Game.WaitUntil(() => Game.Shows("MP_VictoryReal/btn_ok"), seconds: 40);
        Assert.Equal(gold + 4000, Gold);
        Game.Tap("MP_VictoryReal/btn_ok");
        Game.WaitUntil(() => Game.Shows("M_OtherChallenge/btn_close"));
        Assert.False(Game.Shows("M_Skill"));
        Assert.True(LobbyManager.me!.IsCurrentPage("M_OtherChallenge"));
        Game.Tap("M_OtherChallenge/btn_close");
        Game.WaitUntil(() => !Game.Shows("M_OtherChallenge"));
        Assert.False(Game.Shows("M_Skill"));
    }

    /// <summary>
    /// A win answered while an arena challenge is being made ready, its rival's run asked of the server, shows only its
    /// rewards: the dungeons' page would come up over the duel on its way in.
    /// </summary>
    [Fact]
    public void AWinAnsweredLateWhileADuelIsMadeReadyShowsOnlyItsRewards()
    {
        StartAt(1, 6);
        OpenFloors();
        Challenge();
        int gold = Gold;
        Game.Link.AnswerAfter("CompleteLobbyDungeon", 4);
        WinRun(waitForServer: false);
        Game.WaitUntil(() => !Battle.IsDungeonBusy && Game.Shows("M_OtherChallenge/btn_close"));
        Game.Tap("M_OtherChallenge/btn_close");
        bool? loaded = null;
        Game.WaitUntil(() => PlayFabManager.me is { IsArenaRequestInFlight: false });
        PlayFabManager.me!.Server_GetArenaData((success, _) => loaded = success);
        Game.WaitUntil(() => loaded is not null);

        Game.Link.AnswerAfter("BeginArenaChallenge", 8);
        LobbyManager.me!.TryStartArenaChallenge(0);
        Game.WaitUntil(() => Gold == gold + 4000, seconds: 10);
        Game.Run(0.5);
        Assert.False(Battle.IsArenaActive);
        Assert.False(Game.Shows("MP_VictoryReal/btn_ok") || Game.Shows("M_OtherChallenge/btn_close"));
        Assert.True(Game.Shows("MP_ItemShow/buttonOK"));
        Game.WaitUntil(() => Battle.IsArenaActive, seconds: 20);
        Assert.False(Game.Shows("MP_VictoryReal/btn_ok") || Game.Shows("M_OtherChallenge/btn_close"));
    }
}
