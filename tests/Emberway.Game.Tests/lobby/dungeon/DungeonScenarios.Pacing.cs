namespace Emberway.Game.Tests.Lobby.Dungeon;

using Emberway.Game.Lobby.Dungeon;
using Emberway.Testing;

// How often the dungeons are read while the state stays stale or the reads fail.
public sealed partial class DungeonScenarios
{
    [Fact]
    public void AReadThatLeavesTheStateStaleIsPacedRatherThanRepeatedAtOnce()
    {
        StartAt(1, 6);
        Game.WaitUntil(() => LobbyDungeonProgress.HasServerData);
        // A server whose day never turns: every read says that the reset is due now.
        Game.Link.Impostor = sent => sent.Name == "GetLobbyDungeonData"
            ? new { success = true, revision = 50, rewardDeltaProtocol = 1, serverNow = 100, nextResetAt = 100, dungeons = Array.Empty<object>() }
            : null;
        int before = Game.Link.CallsTo("GetLobbyDungeonData").Count;
        Game.PassTime(TimeSpan.FromHours(15));
        Game.Tap("btn_out_other");
        Game.Run(30);
        Assert.InRange(Game.Link.CallsTo("GetLobbyDungeonData").Count - before, 2, 8);
    }

    /// <summary>
    /// A read that the server refuses is tried again every 10 s; one that gets no answer after 3 s, then 6, 9 and so on,
    /// so that a server in trouble is not asked in a loop.
    /// </summary>
    [Theory]
    [InlineData(true, new double[] { 10, 10, 10 })]
    [InlineData(false, new double[] { 3, 6, 9, 12 })]
    public void AReadThatFailsIsTriedAgainAfterAPause(bool refused, double[] pauses)
    {
        StartAt(1, 6);
        Game.WaitUntil(() => LobbyDungeonProgress.HasServerData && Game.Link.IsQuiet);
        if (refused)
            Game.Link.Impostor = sent => sent.Name == "GetLobbyDungeonData" ? new { success = false, error = "L_loc_dungeon_failed" } : null;
        else Game.Link.Rule = sent => sent.Name == "GetLobbyDungeonData" ? Fault.Unreachable : Fault.None;
        int before = Game.Link.CallsTo("GetLobbyDungeonData").Count;
        LobbyDungeonProgress.ReadAgain();
        Game.Tap("btn_out_other");
        Game.WaitUntil(() => Game.Link.CallsTo("GetLobbyDungeonData").Count > before + pauses.Length, seconds: 60);

        var times = Game.Link.CallsTo("GetLobbyDungeonData").Skip(before).Select(sent => sent.Time).ToList();
        for (int pause = 0; pause < pauses.Length; pause++)
            Assert.InRange(times[pause + 1] - times[pause], pauses[pause], pauses[pause] + 1);
    }
}
