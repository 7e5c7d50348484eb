namespace Emberway.Game.Tests.Lobby.Dungeon;

using Emberway.Backend.Lobby.Dungeon;
using Emberway.Game.Data.State;
using Emberway.Game.Lobby.Dungeon;
using Emberway.Game.Session.Client;
using Emberway.Game.Tests.Progression;
using Emberway.Rules.Data.Tables;
using Emberway.Rules.Lobby.Dungeon;

// One account on two devices: the same floor swept with the day's one key, and a run that the other closes.
public sealed partial class DungeonScenarios
{
    /// <summary>
    /// The other device sweeps with the day's key just before this one's sweep reaches the server, or just after it: the key
    /// pays one sweep, the second is refused as short of keys, and this device ends showing the server's keys and rewards
    /// with its floors free again.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void ASweepThatTheOtherDeviceMadeWithTheSameKeyIsPaidOnce(bool otherFirst)
    {
        const int Ice = (int)LobbyDungeonType.IceThief;
        Game.Arrange(call => call.Section<DungeonState>().highestCleared[Ice] = 1);
        StartAt(1, 6);
        int key = DungeonRules.KeyItemOf(Ice);
        // The day's refill is in, and the other device has spent one of its two keys already.
        Game.WaitUntil(() => LobbyDungeonProgress.HasServerData);
        Game.OnServer(call =>
        {
            call.Account.Items.Set(key, 1);
            return 1;
        });
        OpenFloors();
        var rewards = DungeonRewards.GetStageRewards(Ice, 1);
        var before = rewards.ToDictionary(reward => reward.ItemId, reward => Game.ServerCount(reward.ItemId));

        var other = new OtherDevice(Game);
        bool made = false;
        void SweepThere(Testing.SentCall call)
        {
            if (call.Name != "SweepLobbyDungeon" || made) return;
            made = true;
            _ = other.Repeat(call, "rc_operationId");
        }
        if (otherFirst) Game.Link.Delivering += SweepThere;
        else Game.Link.Delivered += SweepThere;
        Game.AllowError("[LobbyDungeon]");
        bool told = false;
        Game.Tap("StageRow_1/btn_action");
        Game.WaitUntil(() =>
        {
            told |= Game.ShowsText("Not enough keys.");
            return made && Game.Link.IsQuiet && !Game.Shows("maskCanvas") && !Game.Shows("waitPannle")
                && SaveManager.me!.IsCoinUploadIdle() && PlayFabManager.me!.IsLobbyDungeonDataReady;
        }, seconds: 60);
        Game.Photograph($"dungeon_other_device_{(otherFirst ? "first" : "after")}");

        Assert.True(told || !otherFirst, "the refusal was not told");
        Assert.Equal(0, Game.ServerCount(key));
        foreach (var reward in rewards) Assert.Equal(before[reward.ItemId] + reward.Count, Game.ServerCount(reward.ItemId));
        Game.Crash();
        StartAt(1, 6);
        Game.WaitUntil(() => LobbyDungeonProgress.HasServerData);
        Assert.Equal(0, Owned(key));
        foreach (var reward in rewards) Assert.Equal(Game.ServerCount(reward.ItemId), Owned(reward.ItemId));
    }

    /// <summary>
    /// The other device finds this one's run open and closes it as lost, as it does with a run that it takes for abandoned:
    /// the floor won here afterwards says that the run has ended, and shows no victory that pays nothing.
    /// </summary>
    [Fact]
    public void AFloorWonAfterTheOtherDeviceClosedItsRunSaysTheRunHasEnded()
    {
        StartAt(1, 6);
        OpenFloors();
        Challenge();
        Game.WaitUntil(() => Game.Link.IsQuiet && LobbyDungeonProgress.ActiveRunToken != "");
        new OtherDevice(Game).Call("CompleteLobbyDungeon", ("rc_runToken", LobbyDungeonProgress.ActiveRunToken), ("rc_victory", "0"),
            ("rc_completedWaves", "0"), ("rc_killedCount", "0"));

        bool told = false;
        WinRun(waitForServer: false);
        Game.WaitUntil(() =>
        {
            told |= Game.ShowsText("This run has already ended.");
            return !Battle.IsDungeonBusy && Game.Link.IsQuiet && Game.Shows("Dungeon_1/btn_start");
        }, seconds: 10);
        Assert.True(told);
        Assert.False(Game.Shows("MP_VictoryReal/tx_title"));
        Assert.Equal((0, 1), (IceThief.HighestCleared, IceThief.KeyCount));
    }
}
