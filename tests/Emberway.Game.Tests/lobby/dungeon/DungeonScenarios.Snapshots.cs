namespace Emberway.Game.Tests.Lobby.Dungeon;

using System.Text.Json.Nodes;
using Emberway.Backend.Lobby.Dungeon;
using Emberway.Game.Lobby.Dungeon;
using Emberway.Game.Session.Client;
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

    /// <summary>
    /// Both of the day's keys are swept away two minutes before the server's midnight, with the dungeons' list open: at
    /// midnight the list shows the new day's keys without a restart, as the server tops them up, whatever the device's clock
    /// says, and a sweep spends one.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(-9)]
    [InlineData(9)]
    public void TheListOpenAtTheServersMidnightShowsTheNewDaysKeys(int deviceHoursOff)
    {
        var midnight = new DateTimeOffset(2026, 3, 2, 16, 0, 0, TimeSpan.Zero);
        Game.ServerClock.Now = midnight.AddMinutes(-2);
        Game.DeviceClock.Now = Game.ServerClock.Now.AddHours(deviceHoursOff);
        Game.Arrange(call => call.Section<DungeonState>().highestCleared[(int)LobbyDungeonType.IceThief] = 1);
        StartAt(1, 6);
        var client = PlayFabManager.me!;
        Game.WaitUntil(() => client.IsLobbyDungeonDataReady);
        for (int key = 0; key < 2; key++)
        {
            bool swept = false;
            client.Server_SweepLobbyDungeon((int)LobbyDungeonType.IceThief, 1, (success, _) => swept = success);
            Game.WaitUntil(() => swept && Game.Shows("MP_ItemShow/buttonOK"));
            Game.Tap("MP_ItemShow/buttonOK");
            Game.WaitUntil(() => !Game.Shows("MP_ItemShow"));
        }
        Game.Tap("btn_out_other");
        Game.WaitUntil(() => Game.TextOf("Dungeon_1/tx_keyCount") == "0/1");

        Game.Run((midnight - Game.ServerClock.Now).TotalSeconds + 1);
        Game.WaitUntil(() => Game.TextOf("Dungeon_1/tx_keyCount") == "2/1", seconds: 15);
        Assert.Equal(2, Game.ServerCount(IceThief.KeyItemId));
        bool sweptAfter = false;
        client.Server_SweepLobbyDungeon((int)LobbyDungeonType.IceThief, 1, (success, _) => sweptAfter = success);
        Game.WaitUntil(() => sweptAfter && Game.Link.IsQuiet);
        Assert.Equal((1, 1), (IceThief.KeyCount, Game.ServerCount(IceThief.KeyItemId)));
    }
}
