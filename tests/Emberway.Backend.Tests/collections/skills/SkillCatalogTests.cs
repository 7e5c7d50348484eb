/*
 * Tests SkillCatalog in two ways: the shipped tables are loaded once into Shipped and checked for
 * completeness and known values, and small tables built inside a test show how slots, upgrade
 * costs and draws behave on unusual data. Shipped is shared and only read here, while the
 * hand-built tables belong to their own test and may be changed freely. The last test also passes
 * a catalog to SkillRules, to show what a fault in the tables does to a draw.
 */
namespace Emberway.Backend.Tests.Collections.Skills;

using Emberway.Core.Assets;
using Emberway.Rules.Collections.Skills;
using Emberway.Rules.Data;
using Emberway.Rules.Data.Tables;
using Emberway.Rules.Lobby;

public sealed class SkillCatalogTests
{
    private static readonly SkillCatalog Shipped = new(SkillTableSet.From(GameTables.FromDirectory(ContentPaths.Backend)));

    [Fact]
    public void TheShippedTablesHoldEighteenSkillsThatCanAllBeDrawnAndUpgradedToTheirCap()
    {
        Assert.Null(Shipped.FindFault());
        Assert.True(Shipped.IsReady);
        // The sequences are compared in order, so the skills must come out sorted by ID as well as
        // run from 1 to 18 without a gap.
        Assert.Equal(Enumerable.Range(1, 18), Shipped.Skills.Select(skill => skill.skillID));
        Assert.Equal(Enum.GetValues<SkillType>().Select(type => (int)type), Shipped.Skills.Select(skill => skill._skillType).Distinct().Order());
        Assert.Equal(Enumerable.Range(0, 6), Shipped.Skills.Select(skill => skill.quality).Distinct().Order());
        Assert.Equal(Enumerable.Range(1, Shipped.SummonLevels.Count), Shipped.SummonLevels.Select(row => row.summonLevel));
        // The last summon level asks for no experience, as there is no level after it.
        Assert.Equal(0, Shipped.SummonLevels[^1].experienceToNext);
        Assert.Equal((40, 200, 83, 1), (Shipped.GetBaseSummonCost(1), Shipped.GetBaseSummonCost(5), Shipped.TicketItemID, Shipped.ConfigVersion));
        foreach (var skill in Shipped.Skills)
        {
            Assert.Equal($"L_skillName_{skill.skillID}", skill.displayName);
            var costs = skill.upgradeCostTable!.Table!.Rows;
            Assert.Equal(skill.maximumLevel, costs.Length);
            Assert.Equal(0, costs[^1].shardCost);
            // There is a cost row for each level, and the last is 0 because nothing follows the
            // cap. The upper bound of 1000 also catches int.MaxValue, which GetUpgradeCost returns
            // for a malformed table.
            Assert.All(Enumerable.Range(1, skill.maximumLevel - 1), level => Assert.InRange(SkillCatalog.GetUpgradeCost(skill, level), 1, 1000));
            Assert.True(skill.duplicateShardCount > 0);
        }
    }

    /// <summary>
    /// The chapter is compared before the stage: 9-1 is past 4-15 although its stage number is
    /// lower. Reaching the unlock stage itself is enough, as 2-15 gives two slots and 2-14 one.
    /// </summary>
    [Theory]
    [InlineData(1, 1, 1)]
    [InlineData(2, 14, 1)]
    [InlineData(2, 15, 2)]
    [InlineData(4, 14, 2)]
    [InlineData(4, 15, 3)]
    [InlineData(9, 1, 3)]
    public void TheSecondAndThirdSlotsOpenAtTwoFifteenAndFourFifteen(int chapter, int stage, int open) =>
        Assert.Equal(open, Shipped.GetOpenSlotCount(new MainlineNode(chapter, stage)));

    /// <summary>
    /// The third slot opens here before the second. At 3-1 the first and third are open and the
    /// second, due in chapter 5, is not, which makes 2; counting up to the first closed slot would
    /// give 1.
    /// </summary>
    [Fact]
    public void SlotsAreCountedEachOnItsOwnAndCappedByTheTable()
    {
        var table = new SkillCollectionDataClassObject { secondSlotUnlockChapter = 5, thirdSlotUnlockChapter = 2, thirdSlotUnlockStage = 1 };
        Assert.Equal(2, new SkillCatalog(new(table, null)).GetOpenSlotCount(new MainlineNode(3, 1)));
        table.maximumEquippedSkills = 1;
        Assert.Equal(1, new SkillCatalog(new(table, null)).GetOpenSlotCount(new MainlineNode(9, 9)));
        // With no tables there is no slot at all, not even the first.
        Assert.Equal(0, new SkillCatalog(default).GetOpenSlotCount(new MainlineNode(9, 9)));
    }

    /// <summary>
    /// The skill has five levels, so a sound table has five rows, positive costs and a closing 0.
    /// The other rows break this with a missing row, a last cost above 0 and a 0 in the middle, and
    /// levels 0 to 4 then cost int.MaxValue. Level 0 does so even in the sound table, and levels 5
    /// and 6 cost 0 in each case.
    /// </summary>
    [Theory]
    [InlineData(new[] { 1, 2, 3, 4, 0 }, new[] { int.MaxValue, 1, 2, 3, 4, 0, 0 })]
    [InlineData(new[] { 1, 2, 3, 0 }, new[] { int.MaxValue, int.MaxValue, int.MaxValue, int.MaxValue, int.MaxValue, 0, 0 })]
    [InlineData(new[] { 1, 2, 3, 4, 5 }, new[] { int.MaxValue, int.MaxValue, int.MaxValue, int.MaxValue, int.MaxValue, 0, 0 })]
    [InlineData(new[] { 1, 0, 3, 4, 0 }, new[] { int.MaxValue, int.MaxValue, int.MaxValue, int.MaxValue, int.MaxValue, 0, 0 })]
    public void AMalformedCostTableMakesEveryLevelUnaffordable(int[] costs, int[] expectedFromLevelZero)
    {
        var table = new SkillUpgradeCostDataClassObject();
        table.SetRows(costs.Select((cost, i) => new SkillUpgradeCostDataClass { level = i + 1, shardCost = cost }));
        var skill = new SkillCollectionDataClass { skillID = 1, maximumLevel = 5, upgradeCostTable = table };
        Assert.Equal(expectedFromLevelZero, Enumerable.Range(0, 7).Select(level => SkillCatalog.GetUpgradeCost(skill, level)));
    }

    /// <summary>
    /// The value is base + (level - 1) * growth, so level 3 gives 10 + 2 * 5 = 20. Level 9 with a
    /// cap of 5 counts as 5 and gives 30, while a cap of 0 means no cap and gives 50. Level 0 gives
    /// 0, and a negative result, 10 - 30, is raised to 0.
    /// </summary>
    [Theory]
    [InlineData(0, 10, 5, 0)]
    [InlineData(1, 10, 5, 10)]
    [InlineData(3, 10, 5, 20)]
    [InlineData(9, 5, 5, 30)]
    [InlineData(9, 0, 5, 50)]
    [InlineData(4, 10, -10, 0)]
    public void GrowthStartsAtTheBaseAndStopsAtTheCap(int level, int maximumLevel, double growth, double expected) =>
        Assert.Equal(expected, SkillCatalog.GetGrowthValue(10, growth, level, maximumLevel), 6);

    [Fact]
    public void AQualityThatCanBeDrawnButHasNoSkillJamsTheDraws()
    {
        // A single free row is a sound cost table for a skill whose maximum level is 1, so the
        // missing quality is the fault left to find.
        var costs = new SkillUpgradeCostDataClassObject();
        costs.SetRows([new SkillUpgradeCostDataClass { level = 1, shardCost = 0 }]);
        var skills = new SkillCollectionDataClassObject();
        skills.SetRows([new SkillCollectionDataClass { skillID = 1, quality = 0, maximumLevel = 1, upgradeCostTable = costs }]);
        var summons = new SkillSummonDataClassObject();
        summons.SetRows([new SkillSummonDataClass { summonLevel = 1, quality0Weight = 1, quality3Weight = 1 }]);
        var catalog = new SkillCatalog(new(skills, summons));

        Assert.Contains("quality 3", catalog.FindFault());
        Assert.False(catalog.IsReady);
        // The two weights of 1 make a total of 2: roll 0 falls on quality 0 and roll 1 on quality
        // 3, which has no skill. The draw then fails instead of falling back to another quality.
        var ticket = new SkillCollectionRollTicket { ticketEpoch = 1, ticketSeq = 1, configVersion = 1, nonce = "n", qualityRoll = 1 };
        Assert.False(SkillRules.TryResolveSkillID(catalog, ticket, 1, 1, out _));
        // The same ticket resolves once its roll falls on quality 0, so a catalog that is not
        // ready can still resolve some draws; callers have to ask IsReady themselves.
        ticket.qualityRoll = 0;
        Assert.True(SkillRules.TryResolveSkillID(catalog, ticket, 1, 1, out int skillID));
        Assert.Equal(1, skillID);
    }
}
