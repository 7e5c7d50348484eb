namespace Emberway.Game.Tests.Lobby.Dungeon;

using Emberway.Game.Lobby.UI;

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
        StartAt(1, 6);
        OpenFloors();
        Challenge();
        int gold = Gold;
        Game.StopServer();
        WinRun(waitForServer: false);
        Game.WaitUntil(() => !Battle.IsDungeonBusy && Game.Shows("M_OtherChallenge/btn_close"));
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
}
