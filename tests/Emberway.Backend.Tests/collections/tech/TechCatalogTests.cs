/*
 * Checks how researched levels become discounts and shorter durations, and that a catalog built
 * from faulty tables gives out no node. The tests start from the shipped tables through
 * LoadTables. The rounding test puts SummedEffects in place of researched nodes, so that it
 * controls the exact binary error that reaches the cost and time formulas.
 */
namespace Emberway.Backend.Tests.Collections.Tech;

using Emberway.Core.Assets;
using Emberway.Rules.Collections.Tech;
using Emberway.Rules.Data;
using Emberway.Rules.Data.Tables;

public sealed class TechCatalogTests
{
    private static TechTableSet LoadTables() => TechTableSet.From(GameTables.FromDirectory(ContentPaths.Backend));

    [Fact]
    public void AModifierSumsTheWholeEffectOfEachResearchedNodeOfItsType()
    {
        var catalog = new TechCatalog(LoadTables());
        var nodes = catalog.GetNodesOfType("ForgeUpgradeCost");
        // Levels 5 and 2 of two nodes add up to 0.07, so 101 costs 93.93, charged as 94. A cost of
        // 0 still comes out as 1.
        var tech = new TechModifiers(catalog, new Dictionary<string, int> { [nodes[0].uniqueKey] = 5, [nodes[2].uniqueKey] = 2 });

        Assert.Equal(47, catalog.Source.Nodes!.Table.Rows.DistinctBy(node => node.nodeType).Count());
        Assert.Equal(0.07, tech.GetModifier("ForgeUpgradeCost"), 9);
        Assert.Equal((94, 1), (tech.GetDiscountedCost(101, "ForgeUpgradeCost"), tech.GetDiscountedCost(0, "SkillSummonCost")));
    }

    [Theory]
    // Summed effects carry the sum's binary error: nine levels of 2% come to a hair over 0.18 off, eight of 10% a hair
    // under 0.8 faster or off; neither may cost the player a diamond, a potion or a second more.
    [InlineData(0.02, 9, 410, 3051)]
    [InlineData(0.1, 8, 100, 2000)]
    public void SummedEffectsRoundToWhatTheyAdd(double effect, int levels, long cost, int seconds)
    {
        // Worked through: 500 × 0.82 = 410 and 3600 / 1.18 = 3050.8, given as 3051; 500 × 0.2 =
        // 100 and 3600 / 1.8 = 2000. A ceiling on the raw sum would turn that 100 into 101.
        var tech = new SummedEffects(Enumerable.Repeat(effect, levels).ToArray());
        Assert.Equal((cost, seconds), (tech.Discount(500, "ForgeUpgradeCost"), tech.GetAcceleratedDurationSeconds(3600, "ForgeUpgradeCost")));
        Assert.Equal(cost, TechRules.GetPotionCost(new TechCatalog(LoadTables()), tech, new TechTreeLevelDataClass { potionCost = 500 }));
    }

    private sealed class SummedEffects(double[] effects) : ITechModifiers
    {
        public double GetModifier(string? nodeType)
        {
            // Adding one by one is what builds up the error; 0.1 * 8 in one step gives exactly the
            // double 0.8 and would test nothing.
            double sum = 0;
            foreach (var effect in effects)
                sum += effect;
            return sum;
        }
    }

    [Fact]
    public void OneFaultMakesTheWholeTreeInvalid()
    {
        Action<TechTableSet>[] faults =
        [
            set => set.Rules!.Table.Rows[0].potionItemID = 83,
            set => set.Nodes!.Table.Rows[7].uniqueKey = "forge:7",
            set => set.Levels!.SetRows(set.Levels.Table.Rows[1..]),
            set => set.Nodes!.Table.Rows[4].prerequisiteNodeIDs = "0;2",
            set => set.Nodes!.Table.Rows[0].prerequisiteNodeIDs = "2",
        ];
        Assert.All(faults, fault =>
        {
            // The tables are loaded again for each fault, and the same node is asked for whichever
            // row was changed.
            var set = LoadTables();
            fault(set);
            Assert.False(new TechCatalog(set).TryGetNode("Power", 0, out _));
        });
    }
}
