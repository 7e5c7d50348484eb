/*
 * Checks on the server's own gold count that a sweep pays the research bonus even when the
 * research was collected a moment earlier. The server is seeded with a finished research, the
 * client collects it locally, and the sweep is requested with no game time run in between. The
 * amount the client computes before the sweep is then compared with what the server's gold rose
 * by.
 */
namespace Emberway.Game.Tests.Lobby.Dungeon;

using Emberway.Backend.Collections.Tech;
using Emberway.Backend.Lobby.Dungeon;
using Emberway.Game.Collections.Pets;
using Emberway.Game.Collections.Tech;
using Emberway.Game.Lobby.Dungeon;
using Emberway.Game.Session.Client;
using Emberway.Rules.Collections.Tech;
using Emberway.Rules.Data;
using Emberway.Rules.Data.Tables;
using Emberway.Rules.Lobby.Dungeon;

// What research adds to a floor's rewards.
public sealed partial class DungeonScenarios
{
    /// <summary>
    /// A research that raises the thief's gold is collected, and the floor swept at once, before the pets' journal that
    /// carries the collection has gone: the floor pays what it showed with the research, not the server's older count.
    /// </summary>
    [Fact]
    public void AFloorSweptJustAfterItsRewardsResearchWasCollectedPaysWhatItShowed()
    {
        string key = "";
        Game.Arrange(call =>
        {
            call.Section<DungeonState>().highestCleared[(int)LobbyDungeonType.IceThief] = 1;
            var node = TechResearch.CatalogOf(call).GetNodesOfType("HammerThiefCoinReward")[0];
            key = node.uniqueKey;
            // The 60-second research began 120 seconds ago and ended 60 seconds ago, so it can be
            // collected without passing any time.
            call.Section<TechResearch>().research = new TechResearchTask
            {
                branchID = node.branchID, nodeID = node.nodeID, targetLevel = 1, potionCost = 1, durationSeconds = 60,
                startUnixSeconds = call.NowSeconds - 120, endUnixSeconds = call.NowSeconds - 60,
            };
        });
        StartAt(1, 6);
        var client = PlayFabManager.me!;
        client.Server_GetPersonalTechTreeData(null);
        Game.WaitUntil(() => client.IsLobbyDungeonDataReady && PetCollectionProgress.SupportsInteractions && TechTreeProgress.HasServerData, 30);
        var research = TechTreeProgress.ResearchTask!;
        (bool, string)? collected = null;
        // The callback has to run inside this call, since the next line reads its result without
        // running the game: the collection is applied locally, ahead of any reply.
        client.Server_CompletePersonalTechResearch(research.branchID, research.nodeID, (ok, error) => collected = (ok, error));
        Assert.Equal((true, ""), collected);
        Assert.Equal(1, TechTreeProgress.State.levels[key]);

        var reward = DungeonRewards.GetStageRewards((int)LobbyDungeonType.IceThief, 1).First(row => row.ItemId == ItemIds.Gold);
        int shown = LobbyDungeonCatalog.GetRewardCountWithTech((int)LobbyDungeonType.IceThief, reward);
        // Without a bonus of at least one gold, the last assertion would also hold for a sweep
        // paid at the old level.
        Assert.True(shown > reward.Count);
        int before = Game.ServerCount(ItemIds.Gold);
        bool? swept = null;
        // Nothing since the collection has advanced the game; a wait before this call could let
        // the journal go first and lose the case under test.
        client.Server_SweepLobbyDungeon((int)LobbyDungeonType.IceThief, 1, (success, _) => swept = success);
        Game.WaitUntil(() => swept is not null && Game.Link.IsQuiet, 60);
        Assert.True(swept);
        Assert.Equal(shown, Game.ServerCount(ItemIds.Gold) - before);
    }
}
