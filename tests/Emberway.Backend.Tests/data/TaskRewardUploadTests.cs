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
        var period = Rewards(chests: true, TableNames.TaskDaily, TableNames.TaskWeek);
        var before = period.Keys.ToDictionary(item => item, Balance);
        string coins = Coins(period);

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

    /// <summary>
    /// A player who takes each day's rewards late in the day, and a week's both just before a Monday's midnight and just
    /// after it every other week, has every report believed whole: between those Mondays the bounds fill again faster than
    /// a day's rewards spend them, for a player whose budget has long stopped being full as well as for a new one.
    /// </summary>
    [Fact]
    public void ASteadyPlayersRewardsAreAllKeptAcrossMondaysBursts()
    {
        var day = Rewards(chests: true, TableNames.TaskDaily);
        var both = Rewards(chests: true, TableNames.TaskDaily, TableNames.TaskWeek);
        var start = Now;
        for (int n = 0; n <= 28; n++)
        {
            // Day 0 of each fortnight is a Monday, taken a minute after midnight; every other day a minute before its end.
            bool monday = n % 14 == 0, sunday = n % 14 == 13;
            Now = start.AddDays(n) + (monday ? TimeSpan.FromMinutes(1) : TimeSpan.FromDays(1) - TimeSpan.FromMinutes(1));
            var taken = monday || sunday ? both : day;
            var before = taken.Keys.ToDictionary(item => item, Balance);
            Upload($"cu_{Stream}_{n + 1}", Coins(taken));
            Assert.Equal(taken.ToDictionary(reward => reward.Key, reward => before[reward.Key] + reward.Value),
                taken.Keys.ToDictionary(item => item, Balance));
        }
    }

    /// <summary>What the named task tables pay, and the activity bar's chests if asked, as the shipped tables have them.</summary>
    private Dictionary<int, int> Rewards(bool chests, params string[] tables)
    {
        Dictionary<int, int> rewards = [];
        void Add(int item, int count) => rewards[item] = rewards.GetValueOrDefault(item) + count;
        foreach (string name in tables)
        {
            int paying = 0;
            foreach (var task in Tables.Get<TaskDataClassObject>(name).Table.Rows)
            {
                if (DailyTaskRules.TaskReward(task) is not var (item, count)) continue;
                Add(item, count);
                paying++;
            }
            // A table read as paying nothing would leave the uploads nothing to keep.
            Assert.True(paying > 0, $"no task of {name} pays");
        }
        if (chests)
        {
            var paid = Tables.Get<LevelStageRewardDataClassObject>(TableNames.TaskDailyListReward).Table.Rows
                .SelectMany(chest => DailyTaskRules.ChestRewards(chest)).ToList();
            Assert.NotEmpty(paid);
            foreach (var (item, count) in paid) Add(item, count);
        }
        return rewards;
    }

    private static string Coins(Dictionary<int, int> rewards) =>
        "['" + string.Join("','", rewards.Select(reward => $"{reward.Key}|{reward.Value}")) + "']";

    private void Upload(string id, string coins) => Assert.True(Invoke(
        "UpLoadCoins",
        new { rc_coinArr = coins, rc_operationId = id, rc_forgeUpgrade = "", rc_goldReconciliation = 1 }).Get("ok").IsTrue());
}
