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

    private void Upload(string id, string coins) => Assert.True(Invoke(
        "UpLoadCoins",
        new { rc_coinArr = coins, rc_operationId = id, rc_forgeUpgrade = "", rc_goldReconciliation = 1 }).Get("ok").IsTrue());
}
