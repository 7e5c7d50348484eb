namespace Emberway.Backend.Tests.Collections.Skills;

using Emberway.Rules.Collections.Skills;
using Emberway.Rules.Collections.Tech;
using Emberway.Rules.Data.Tables;

/// <summary>How a ticket becomes a skill, and how the summon level moves under the draws.</summary>
public sealed class SkillRulesTests
{
    // Skills 1 and 2 are of quality 0, skill 3 of quality 1 with a negative shard count for duplicates. Level 1 draws
    // quality 0 at weight 3 and quality 1 at weight 2 and moves on after two draws; level 2, the last, draws only quality 1.
    private static readonly SkillCatalog Catalog = MakeCatalog();

    private static SkillCatalog MakeCatalog()
    {
        var costs = new SkillUpgradeCostDataClassObject();
        costs.SetRows([new SkillUpgradeCostDataClass { level = 1, shardCost = 0 }]);
        var skills = new SkillCollectionDataClassObject();
        skills.SetRows([
            new SkillCollectionDataClass { skillID = 1, quality = 0, maximumLevel = 1, upgradeCostTable = costs, duplicateShardCount = 4 },
            new SkillCollectionDataClass { skillID = 2, quality = 0, maximumLevel = 1, upgradeCostTable = costs, duplicateShardCount = 4 },
            new SkillCollectionDataClass { skillID = 3, quality = 1, maximumLevel = 1, upgradeCostTable = costs, duplicateShardCount = -3 },
        ]);
        var summons = new SkillSummonDataClassObject();
        summons.SetRows([
            new SkillSummonDataClass { summonLevel = 1, quality0Weight = 3, quality1Weight = 2, experiencePerDraw = 1, experienceToNext = 2 },
            new SkillSummonDataClass { summonLevel = 2, quality1Weight = 1, experiencePerDraw = 0, experienceToNext = 5 },
        ]);
        return new SkillCatalog(new(skills, summons));
    }

    private static SkillCollectionRollTicket Ticket(long seq, int qualityRoll, int skillRoll = 0) =>
        new() { ticketEpoch = 1, ticketSeq = seq, configVersion = 1, nonce = "n" + seq, qualityRoll = qualityRoll, skillRoll = skillRoll };

    [Theory]
    [InlineData(0, 0, 1)]
    [InlineData(2, 0, 1)]
    [InlineData(3, 0, 3)] // the running sum 3 is the end of quality 0: a roll of exactly 3 is quality 1's
    [InlineData(4, 0, 3)]
    [InlineData(5, 0, 1)] // past the sum it starts again
    [InlineData(1, 3, 2)] // the skill roll counts among the quality's skills in table order
    public void AQualityRollOnARunningSumsBoundaryBelongsToTheNextQuality(int qualityRoll, int skillRoll, int skillID)
    {
        Assert.True(SkillRules.TryResolveSkillID(Catalog, Ticket(1, qualityRoll, skillRoll), 1, 1, out int resolved));
        Assert.Equal(skillID, resolved);
    }

    [Fact]
    public void FiveDrawsThatCrossALevelDrawTheLaterOnesAtTheNewLevelAndTheLastLevelKeepsCounting()
    {
        var state = new SkillCollectionState { rollTickets = [.. Enumerable.Range(1, 5).Select(seq => Ticket(seq, 0))] };
        var operation = new SkillCollectionPendingOperation
        {
            operationType = SkillCollectionOperationType.Summon, drawCount = 5, ticketEpoch = 1,
            rollTickets = [.. state.rollTickets.Select(ticket => ticket.Copy())], resultSkillIDs = [1, 1, 3, 3, 3],
        };

        Assert.Null(SkillOperations.Apply(new Context(), state, operation));
        Assert.Equal((2, 3), (state.summonLevel, state.summonExperience));
        Assert.Equal((1, 4), (state.skills[1].level, state.skills[1].shards));
        Assert.Equal((1, 0), (state.skills[3].level, state.skills[3].shards));
        Assert.Empty(state.rollTickets);

        // The same tickets drawn all at the first level would have given skill 1 five times.
        operation.resultSkillIDs = [1, 1, 1, 1, 1];
        var fresh = new SkillCollectionState { rollTickets = [.. operation.rollTickets.Select(ticket => ticket.Copy())] };
        Assert.Equal(SkillErrors.ResultSkillMismatch, SkillOperations.Apply(new Context(), fresh, operation));
        Assert.Equal((1, 0, 5), (fresh.summonLevel, fresh.summonExperience, fresh.rollTickets.Count));
    }

    [Fact]
    public void ADuplicateOfANegativeShardCountAddsNoShards()
    {
        var state = new SkillCollectionState();
        Assert.Equal(new SkillSummonResult(3, 1, true, 0), SkillRules.ApplySummonResult(Catalog, state, 3));
        Assert.Equal(new SkillSummonResult(3, 1, false, 0), SkillRules.ApplySummonResult(Catalog, state, 3));
        Assert.Equal(new SkillSummonResult(1, 0, true, 0), SkillRules.ApplySummonResult(Catalog, state, 1));
        Assert.Equal(new SkillSummonResult(1, 0, false, 4), SkillRules.ApplySummonResult(Catalog, state, 1));
        Assert.Equal((0, 4), (state.skills[3].shards, state.skills[1].shards));
    }

    private sealed class Context : ISkillContext
    {
        public SkillCatalog Skills => Catalog;

        public ITechModifiers Tech => TechModifiers.None;

        public int OpenEquipSlotCount => SkillCatalog.EquipSlotCount;

        public int Count(int itemID) => 1000;

        public bool TrySpend(int itemID, int amount) => true;
    }
}
