namespace Emberway.Game.Tests.Lobby.Dungeon;

using Emberway.Game.Lobby.Dungeon.Panels;
using Emberway.Rules.Lobby.Dungeon;

public sealed class FloorWindowTests
{
    [Theory]
    [InlineData(12, 10, 6)]
    [InlineData(12, 2, 0)]
    [InlineData(12, 0, 7)] // all cleared: the last five, with the sweep of the top floor
    [InlineData(4, 3, 0)]
    [InlineData(400, 400, 395)]
    public void TheNextFloorSitsInTheFourthRowWheneverTheListAllowsIt(int floors, int next, int start) =>
        Assert.Equal(start, UI_ModeReady.CalculateWindowStartIndex(new LobbyDungeonStage[floors], next));
}
