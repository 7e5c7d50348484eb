/*
 * Tests the levelling of attributes for green diamonds, against a small table of two attributes
 * that the constructor builds. Some tests ask DiaAttUpRules directly for caps, prices and values;
 * the others send a batch of "attribute|current level" steps to the backend, which takes the steps
 * it can and skips the rest. Both sides use the same table, so the prices worked out for the rules
 * also explain the balances after a batch.
 */
namespace Emberway.Backend.Tests.Progression;

using Emberway.Core.Json;
using Emberway.Rules.Data;
using Emberway.Rules.Data.Tables;
using Emberway.Rules.Progression;

public sealed class AttributeTests : ProgressionTest
{
    private readonly DiaAttUpRules rules;

    public AttributeTests()
    {
        // Attribute 1 costs 10 and 15 for its first two levels, worth 1.5 each. Its second stage
        // runs on to level 12, not for 12 more levels, at 100, 105 and so on, worth 2 each.
        var first = new DiaAttUpDataClass
        {
            attributeID = 1, stageID = 1, unlockChapter = 1, unlockStage = 10, stageMaxLevel = 2,
            upgradeCostBase = 10, upgradeCostIncrease = 5, valuePerLevel = 1.5f,
        };
        var table = new DiaAttUpDataClassObject { Name = TableNames.DiaAttUp };
        // The second stage comes before the first on purpose: the rules must not depend on the
        // order of rows.
        table.SetRows(
            first with { stageID = 2, stageMaxLevel = 12, upgradeCostBase = 100, valuePerLevel = 2 },
            first,
            first with { attributeID = 2, attributeType = 1, unlockChapter = 5 });
        Tables.Add(table);
        rules = new DiaAttUpRules(table);
    }

    /// <summary>
    /// The cap goes up by ten when a chapter's last stage is done, not when the next chapter
    /// begins: 3-19 still gives 20, and 3-20 gives 30.
    /// </summary>
    [Theory]
    [InlineData(1, 9, 0)]
    [InlineData(1, 10, 10)]
    [InlineData(2, 19, 10)]
    [InlineData(3, 19, 20)]
    [InlineData(3, 20, 30)]
    public void TheSharedCapGrowsWithCompletedChapters(int chapter, int stage, int cap) =>
        Assert.Equal(cap, rules.SharedLevelCap(new(chapter, stage)));

    /// <summary>
    /// At level 4 the value is 2 * 1.5 + 2 * 2 = 7 and the next level costs 100 + 2 * 5 = 110.
    /// Level 15 lies past the end and counts as 12: 3 + 10 * 2 = 23.
    /// </summary>
    [Theory]
    [InlineData(0, 10, 0)]
    [InlineData(1, 15, 1.5)]
    [InlineData(2, 100, 3)]
    [InlineData(4, 110, 7)]
    [InlineData(12, 0, 23)]
    [InlineData(15, 0, 23)]
    public void PriceAndValueFollowTheStages(int level, int price, float percent)
    {
        var obstacle = rules.CheckUpgrade(1, level, new(9, 1), out _, out int cost);

        Assert.Equal(price == 0 ? DiaAttUpObstacle.AtHighestLevel : DiaAttUpObstacle.None, obstacle);
        Assert.Equal((price, percent), (cost, rules.ValuePercent(1, level)));
    }

    /// <summary>A cap that an attribute's last level reaches is no longer what stops it: no later chapter would raise it.</summary>
    [Theory]
    [InlineData(12, 1, 10, DiaAttUpObstacle.AtHighestLevel)]
    [InlineData(12, 9, 1, DiaAttUpObstacle.AtHighestLevel)]
    [InlineData(10, 1, 10, DiaAttUpObstacle.AtSharedCap)]
    [InlineData(11, 2, 20, DiaAttUpObstacle.None)]
    public void AnAttributesLastLevelIsItsHighestWhateverTheCap(int level, int chapter, int stage, DiaAttUpObstacle expected) =>
        Assert.Equal(expected, rules.CheckUpgrade(1, level, new(chapter, stage), out _, out _));

    [Fact]
    public void BadEntriesAreSkippedAndARepeatChargesNothing()
    {
        // By index: 0 costs 10; 1 repeats a level already bought; 2 names no attribute; 3 is
        // unreadable; 4 is locked until chapter 5; 5 costs 15; 6 would cost 100 with 5 left.
        const string batch = "1|0,1|0,9|0,x,2|0,1|1,1|2";
        Complete(1, 10);
        SetBalance(ItemIds.GreenDiamond, 30);
        var first = Send(batch, 1, 10);
        // With 505 in hand the last step could now be paid for, so running the batch again would
        // show in the balance.
        SetBalance(ItemIds.GreenDiamond, Balance(ItemIds.GreenDiamond) + 500);

        var reply = Send(batch, 1, 10);

        Assert.True(reply.Get("success").IsTrue());
        Assert.Equal(("""{"1":2}""", 505), (reply.Get("levels").Text(), reply.Get("currencyCount").ToInt()));
        // The repeat names what the first skipped, though its levels would let the rest pass for skipped too.
        Assert.Equal(("[1,2,3,4,6]", "[1,2,3,4,6]"), (first.Get("skipped").Text(), reply.Get("skipped").Text()));
    }

    /// <summary>
    /// Attribute 1 opens at 1-10. From a saved 1-8 the game's word for 1-10 is taken, from 1-2 it
    /// is not. Attribute 2 stays locked even when the game names 9-1, and the reply states the
    /// saved stage.
    /// </summary>
    [Theory]
    [InlineData(8, 1, 10, """{"1":1}""")]
    [InlineData(8, 1, 9, "{}")]
    [InlineData(8, 9, 1, """{"1":1}""")]
    [InlineData(2, 9, 1, "{}")]
    public void TheGamesNodeIsBelievedOnlyALittleAheadOfTheSavedOne(int savedStage, int chapter, int stage, string levels)
    {
        Complete(1, savedStage);
        SetBalance(ItemIds.GreenDiamond, 100);

        var reply = Send("1|0,2|0", chapter, stage);

        Assert.Equal((levels, savedStage), (reply.Get("levels").Text(), reply.Get("highestCompletedStage").ToInt()));
    }

    [Fact]
    public void ACheaterGetsNoLevelPastTheCapOrOutOfTurn()
    {
        Complete(1, 10);
        SetBalance(ItemIds.GreenDiamond, 100_000);
        // Levels -2 to 497 in order, so the valid run from 0 upwards is in there among the bad
        // steps.
        string steps = string.Join(',', Enumerable.Range(-2, 500).Select(level => $"1|{level}"));

        var reply = Send($"1|9,1|{int.MaxValue},-1|0,0|0,{steps}", int.MaxValue, int.MaxValue);

        // Ten levels, the cap at 1-10: 10 + 15, then 100 to 135 in steps of 5, which is 940, make
        // 965.
        Assert.Equal(("""{"1":10}""", 100_000 - 965), (reply.Get("levels").Text(), Balance(ItemIds.GreenDiamond)));
    }

    /// <summary>
    /// The operation id is the same on each call, so a second Send in one test is a resend.
    /// </summary>
    private JsonNode? Send(string batch, int chapter, int stage) => Invoke(
        "UpgradeDiaAttUpBatch",
            new { rc_operations = batch, rc_operationId = "a", rc_completedChapter = chapter, rc_completedStage = stage });
}
