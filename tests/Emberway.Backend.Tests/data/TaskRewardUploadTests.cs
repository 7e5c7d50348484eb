namespace Emberway.Backend.Tests.Data;

using Emberway.Backend.Tests.Progression;
using Emberway.Core.Json;
using Emberway.Rules.Data;
using Emberway.Rules.Data.Tables;
using Emberway.Rules.Progression.Daily;

/// <summary>The rewards of the daily and weekly tasks and the activity bar's chests, which the game pays and the coins bring up.</summary>
public sealed class TaskRewardUploadTests : ProgressionTest
{
    private const string Stream = "0123456789abcdef0123456789abcdef";

    /// <summary>
    /// Every task and chest of a day and a week, as the shipped tables pay them. The daily and the weekly tasks both start
    /// afresh at Monday's midnight, so a player may take all of one week's just before it and all of the next one's just
    /// after: the coins' bounds must take both.
    /// </summary>
    [Fact]
    public void ThePeriodsRewardsTakenOnBothSidesOfMondaysMidnightAreAllKept()
    {
        Dictionary<int, int> period = [];
        void Add(int item, int count) => period[item] = period.GetValueOrDefault(item) + count;
        foreach (string name in new[] { TableNames.TaskDaily, TableNames.TaskWeek })
            foreach (var task in Tables.Get<TaskDataClassObject>(name).Table.Rows)
                if (DailyTaskRules.TaskReward(task) is var (item, count)) Add(item, count);
        foreach (var chest in Tables.Get<LevelStageRewardDataClassObject>(TableNames.TaskDailyListReward).Table.Rows)
            foreach (var (item, count) in DailyTaskRules.ChestRewards(chest)) Add(item, count);
        var before = period.Keys.ToDictionary(item => item, Balance);
        string coins = "['" + string.Join("','", period.Select(reward => $"{reward.Key}|{reward.Value}")) + "']";

        Upload($"cu_{Stream}_1", coins);
        Now = Now.AddMinutes(10);
        Upload($"cu_{Stream}_2", coins);

        Assert.Equal(period.ToDictionary(reward => reward.Key, reward => before[reward.Key] + (2 * reward.Value)),
            period.Keys.ToDictionary(item => item, Balance));
    }

    /// <summary>
    /// A device that reports every bound whole each day is believed for the bound once and for half of it each day after:
    /// twice a day's and a week's rewards every day would be several times what the tasks pay.
    /// </summary>
    [Fact]
    public void ABoundReportedWholeEveryDayLetsThroughHalfOfItADay()
    {
        var bounds = Tables.Get<CoinGrantDataClassObject>(TableNames.CoinGrant).Table.Rows
            // Diamonds are besides a skill training's reward, which its own allowance bounds.
            .Where(grant => grant.itemID is not ItemIds.GreenDiamond and not ItemIds.Diamond).ToArray();
        var taken = bounds.ToDictionary(grant => grant.itemID, _ => 0);
        string coins = "['" + string.Join("','", bounds.Select(grant => $"{grant.itemID}|{grant.maxGainPerBatch}")) + "']";

        const int Days = 7;
        for (int day = 0; day <= Days; day++)
        {
            var before = bounds.ToDictionary(grant => grant.itemID, grant => Balance(grant.itemID));
            Upload($"cu_{Stream}_{day + 1}", coins);
            foreach (var grant in bounds) taken[grant.itemID] += Balance(grant.itemID) - before[grant.itemID];
            Now = Now.AddDays(1);
        }

        // Each day's half may lose a unit to the budget's rounding down.
        Assert.All(bounds, grant => Assert.InRange(
            taken[grant.itemID],
            grant.maxGainPerBatch + (Days * ((grant.maxGainPerBatch / 2) - 1)), grant.maxGainPerBatch + (Days * grant.maxGainPerBatch / 2)));
    }

    private void Upload(string id, string coins) => Assert.True(Invoke(
        "UpLoadCoins",
        new { rc_coinArr = coins, rc_operationId = id, rc_forgeUpgrade = "", rc_goldReconciliation = 1 }).Get("ok").IsTrue());
}
