/*
 * Checks which six-row tables `SupplyLineData` accepts and how a row becomes a stage's rewards.
 * Both tests start from the valid table that `Table` builds out of `Row`. They query it once,
 * change it through the indexer, a property or `SetRows`, and query it again, so a result kept
 * from the first query would fail them.
 */
namespace Emberway.Game.Tests.Progression.Supply;

using Emberway.Core.Assets;
using Emberway.Core.Maths;
using Emberway.Rules.Progression.Supply;

public sealed class SupplyLineDataTests
{
    /// <summary>
    /// The index's parity decides the kind: even rows are free with two rewards, odd rows are paid
    /// with product 100 + i. Rows 1, 3 and 5 thus hold products 101, 103 and 105, which is why
    /// giving row 3 product 101 makes a duplicate.
    /// </summary>
    private static SupplyLineDataClass Row(int i) => i % 2 == 1
        ? new() { stageID = $"pack_{i}", b_paid = true, paymentProductID = 100 + i }
        : new() { stageID = $"free_{i}", rewardItem1 = 3, rewardCount1 = 60, rewardItem2 = 1, rewardCount2 = 8000 };

    private static SupplyLineData Table(int rows = SupplyLineData.Stages)
    {
        var data = new SupplyLineData();
        data.SetRows(Enumerable.Range(0, rows).Select(Row));
        return data;
    }

    /// <summary>
    /// Each label is also the test's input: the one naming a paid stage without its second reward
    /// is matched word for word as the only change that keeps the table valid. Reword it in both
    /// places.
    /// </summary>
    public static TheoryData<string, Action<SupplyLineData>> Mutations => new()
    {
        { "a paid stage without its second reward", data => data[1] = Row(1) with { rewardItem2 = 0 } },
        { "a paid stage at an even place", data => data[2] = Row(2) with { b_paid = true, paymentProductID = 7 } },
        { "two paid stages of one product", data => data[3] = Row(3) with { paymentProductID = 101 } },
        { "a free stage with a product", data => data[4] = Row(4) with { paymentProductID = 3 } },
        { "a free reward of none", data => data[0] = Row(0) with { rewardCount2 = 0, rewardItem2 = 0, rewardCount1 = 0 } },
        { "a second reward of only a picture", data => data[0] = Row(0) with
            {
                rewardItem2 = 0, rewardCount2 = 0, sp_reward2 = new Sprite(Texture.White, new Box(0, 0, 1, 1), new Vector2(8)),
            } },
        { "two stages of one id", data => data[2] = Row(2) with { stageID = "free_0" } },
        { "a blank id", data => data[5] = Row(5) with { stageID = " " } },
        { "a blank activity", data => data.activityID = "" },
        { "a cycle of no time", data => data.previewDurationSeconds = 0 },
        { "seven rows", data => data.SetRows(Enumerable.Range(0, 7).Select(Row)) },
        { "five rows", data => data.SetRows(Enumerable.Range(0, 5).Select(Row)) },
        { "new rows in place of the old", data => data.SetRows(Enumerable.Range(0, 6).Select(i => Row(i) with { stageID = "same" })) },
    };

    /// <summary>Each change is made after a first check, so that it must reach the stages built for that one.</summary>
    [Theory]
    [MemberData(nameof(Mutations))]
    public void OnlyAWholeTableOfSixStagesFreeAndPaidInTurnIsValid(string change, Action<SupplyLineData> mutate)
    {
        var data = Table();
        Assert.True(data.IsValid());
        mutate(data);
        Assert.Equal(change == "a paid stage without its second reward", data.IsValid());
    }

    [Fact]
    public void AStageCarriesASecondRewardOnlyWhenTheRowNamesOne()
    {
        var data = Table();
        Assert.Equal([(3, 60), (1, 8000)], data.GetStage(0).rewards.Select(reward => (reward.itemLine, reward.count)));
        // Row 0 was already read as a stage above, so the replaced row has to reach a stage that
        // was built before.
        data[0] = Row(0) with { rewardItem2 = 0, rewardCount2 = 0 };
        Assert.Single(data.GetStage(0).rewards);
    }
}
