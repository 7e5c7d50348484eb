namespace Emberway.Game.Tests.Lobby.Dungeon;

using System.Text.Json.Nodes;
using Emberway.Game.Lobby.Dungeon;
using Emberway.Rules.Data.Tables;

// How the dungeons' state in a reply is read.
public sealed partial class DungeonScenarios
{
    /// <summary>
    /// A number that does not read takes its default, which for a dungeon's floors is the count of the game's own tables;
    /// the others are held to their bounds, and a type that is none of the four is passed over.
    /// </summary>
    [Fact]
    public void ASnapshotsUnreadableNumbersTakeTheirDefaultsAndTheRestTheirBounds()
    {
        StartAt(1, 6);
        Game.WaitUntil(() => LobbyDungeonProgress.HasServerData && Game.Link.IsQuiet);
        var snapshot = JsonNode.Parse($$"""
            {"success":true,"revision":{{LobbyDungeonProgress.Revision + 1}},"rewardDeltaProtocol":1,"dungeons":[
              {"type":1,"maxLayer":"many","highestCleared":3,"keyCost":0,"keyCount":-3,"unlocked":"TRUE"},
              {"type":2,"maxLayer":10,"highestCleared":12,"keyCost":"2","keyCount":"5","unlocked":0},
              {"type":5,"maxLayer":1}]}
            """);

        Assert.True(LobbyDungeonProgress.ApplyServerData(snapshot, showGrantedRewards: false, null));
        var lava = LobbyDungeonProgress.Get(LobbyDungeonType.LavaTyrant);
        Assert.Equal((400, 3, 4, 1, 0, true),
            (IceThief.MaxLayer, IceThief.HighestCleared, IceThief.NextLayer, IceThief.KeyCost, IceThief.KeyCount, IceThief.IsUnlocked));
        Assert.Equal((10, 10, 0, 2, 5, false),
            (lava.MaxLayer, lava.HighestCleared, lava.NextLayer, lava.KeyCost, lava.KeyCount, lava.IsUnlocked));
    }
}
