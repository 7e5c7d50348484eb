namespace Emberway.Game.Tests.Collections;

using Emberway.Backend.Collections.Tech;
using Emberway.Game.Collections.Pets;
using Emberway.Game.Collections.Tech;
using Emberway.Game.Forge;
using Emberway.Game.Session.Client;
using Emberway.Rules.Collections.Tech;

/// <summary>
/// The forge branch's fourth and fifth tiers once sold one more auto forge size each, past the ten that can be played;
/// their nodes keep their ids and now lower the forge upgrade's price. An account that researched them keeps its levels,
/// its running research and all ten sizes.
/// </summary>
public sealed class ResearchLaterTierScenarios : PetScenario
{
    private const int FourthTierNode = 35, FifthTierNode = 45;

    [Fact]
    public void AnAccountThatResearchedTheLaterTiersAutoForgeKeepsTenSizesAndItsResearchCountsAndGoesOn()
    {
        Game.Arrange(call =>
        {
            var tech = call.Section<TechResearch>();
            // The column that leads to the fourth tier's node, itself included, as its research had to climb it.
            foreach (var node in TechResearch.CatalogOf(call).GetBranchNodes("Forge")
                .Where(node => node.layoutColumn == 1 && node.nodeID <= FourthTierNode))
                tech.levels[node.uniqueKey] = 1;
            long now = call.NowSeconds;
            tech.research = new TechResearchTask
            {
                branchID = "Forge", nodeID = FifthTierNode, targetLevel = 1, potionCost = 1620, durationSeconds = 60,
                startUnixSeconds = now - 120, endUnixSeconds = now - 60,
            };
            call.Account.Items.Set(TechTreeProgress.GetPotionItemID(), 1000);
        });
        Enter();
        Game.WaitUntil(() => TechTreeProgress.HasServerData, 30);

        Assert.All(new[] { FourthTierNode, FifthTierNode }, id =>
        {
            Assert.True(TechTreeCatalog.TryGetNode("Forge", id, out var node));
            Assert.Equal("ForgeUpgradeCost", node.nodeType);
        });
        Assert.Equal(3, TechTreeProgress.GetModifier("AutoForge"));
        Assert.Equal(10, ForgeDataTables.GetUnlockedAutoBatchCount(5000, 7, 1));
        double discount = TechTreeProgress.GetModifier("ForgeUpgradeCost");

        var answers = new List<(bool, string)>();
        PlayFabManager.me!.Server_CompletePersonalTechResearch("Forge", FifthTierNode, (ok, error) => answers.Add((ok, error)));
        Game.WaitUntil(() => answers.Count > 0, 30);
        Assert.Equal([(true, "")], answers);
        Assert.Null(TechTreeProgress.ResearchTask);
        Assert.Equal(discount + 0.01, TechTreeProgress.GetModifier("ForgeUpgradeCost"), 6);

        PlayFabManager.me!.Server_StartPersonalTechResearch("Forge", FourthTierNode, (ok, error) => answers.Add((ok, error)));
        Game.WaitUntil(() => answers.Count > 1, 30);
        Assert.Equal((true, ""), answers[1]);
        Game.WaitUntil(() => !PetCollectionProgress.HasPendingOperations, 30);
        Assert.Equal((FourthTierNode, 2, 3.0), Game.OnServer(call =>
        {
            var tech = call.Section<TechResearch>();
            return (tech.research!.nodeID, tech.research.targetLevel, TechResearch.ModifiersOf(call).GetModifier("AutoForge"));
        }));
        Assert.Equal(10, ForgeDataTables.GetUnlockedAutoBatchCount(5000, 7, 1));

        Game.Crash();
        Enter();
        Game.WaitUntil(() => TechTreeProgress.HasServerData, 30);
        Assert.Equal((FourthTierNode, 2), (TechTreeProgress.ResearchTask?.nodeID, TechTreeProgress.ResearchTask?.targetLevel));
        Assert.Equal((1, 1), (TechTreeProgress.GetLevel("Forge", FourthTierNode), TechTreeProgress.GetLevel("Forge", FifthTierNode)));
        Assert.Equal(10, ForgeDataTables.GetUnlockedAutoBatchCount(5000, 7, 1));
    }
}
