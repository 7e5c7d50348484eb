namespace Emberway.Game.Tests.Lobby.Dungeon;

using Emberway.Backend.Lobby.Dungeon;
using Emberway.Game.Data.State;
using Emberway.Game.Session.Client;

// A floor's entry given up behind its black, and the road that a run leaves.
public sealed partial class DungeonScenarios
{
    /// <summary>
    /// The battle disabled while a floor's entry fades in, before its begin is written or once the run stands ready behind
    /// the black: no run is left open on the server, a key is spent only on a begin that was sent, the pause that the entry
    /// held is given back with the lobby's own layout, and the road fights again once the battle is back.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void AnEntryCutShortByTheBattlesDisablingLeavesNoRunOpenAndTheRoadFightsOn(bool prepared)
    {
        StartAt(1, 6);
        OpenFloors();
        string before = Position;
        Game.Tap("StageRow_1/btn_action");
        Assert.True(Battle.IsDungeonBusy);
        if (prepared) Game.WaitUntil(() => Battle.IsDungeonActive, seconds: 5);
        Assert.True(Battle.IsDungeonBusy);

        Battle.Node.SetActive(false);
        Game.Run(1);
        Assert.False(Battle.IsDungeonBusy);
        Assert.False(SaveManager.IsUIPauseOpen);
        Battle.Node.SetActive(true);

        Game.WaitUntil(() => Battle.IsRunning && Battle.IsMainline && Enemies.Exists(enemy => enemy.IsCombatEnabled), seconds: 10);
        Game.WaitUntil(() => Game.Link.IsQuiet && !PlayFabManager.me!.IsLobbyDungeonOperationPending, seconds: 20);
        Assert.Null(Game.OnServer(call => call.Section<DungeonState>().run));
        Assert.Equal((prepared ? 1 : 2, before, false), (IceThief.KeyCount, Position, SaveManager.gamePause));
        Assert.Equal(prepared ? 1 : 0, Game.Link.CallsTo("BeginLobbyDungeon").Count);
        Assert.False(Game.Shows("BlackShow"));
        Assert.True(Game.Find("SystemsNoBattle").Rect.AnchoredPosition.X < 5000);
    }

    /// <summary>
    /// The road's level moved on to another land while a floor was fought: the land kept from before the run is not put
    /// back, and the road comes back on the new level's own, under the run's result.
    /// </summary>
    [Fact]
    public void ARoadThatMovedOnDuringARunComesBackOnItsNewLevel()
    {
        StartAt(1, 6);
        OpenFloors();
        Challenge();
        Battle.SetProgress(2, 1, 1, persist: false);
        WinRun();
        Game.WaitUntil(() => Game.Shows("MP_VictoryReal/tx_title"));
        Assert.True(Game.HasLogged("Cached mainline scene is unavailable or outdated"));
        Game.WaitUntil(() => Battle.IsRunning && Battle.IsMainline && Enemies.Exists(enemy => enemy.IsCombatEnabled), seconds: 15);
        Assert.Equal("2-1/1", Position);
        Assert.True(Game.Shows("MP_VictoryReal/tx_title"));
    }
}
