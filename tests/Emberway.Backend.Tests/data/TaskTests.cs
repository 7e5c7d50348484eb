namespace Emberway.Backend.Tests.Data;

using Emberway.Backend.Data;
using Emberway.Backend.Tests.Progression;
using Emberway.Core.Json;
using Emberway.Rules.Data;
using Emberway.Rules.Data.Tables;
using Emberway.Rules.Progression.Daily;
using Emberway.Rules.Session;

public sealed class TaskTests : ProgressionTest
{
    public TaskTests()
    {
        var daily = new TaskDataClassObject { Name = TableNames.TaskDaily };
        daily.SetRows(
            new TaskDataClass { type = TaskType.loginGame, id = "0", _needCoun = 1, item1 = "19|20", item2 = "0", item3 = "0" },
            new TaskDataClass { type = TaskType.ADCount, id = "0", _needCoun = 3, item1 = "0", item2 = "2|50", item3 = "20|5" },
            new TaskDataClass { type = TaskType.ADCount, id = "replace", _needCoun = 9, item1 = "4|5" });
        var chests = new LevelStageRewardDataClassObject { Name = TableNames.TaskDailyListReward };
        chests.SetRows(
            new LevelStageRewardDataClass { _needStar = 2 }, new LevelStageRewardDataClass { _needStar = 3 },
            new LevelStageRewardDataClass { _needStar = 4 });
        var week = new TaskDataClassObject { Name = TableNames.TaskWeek };
        week.SetRows(new TaskDataClass { type = TaskType.loginGame, id = "0", _needCoun = 7, item1 = "2|100" });
        Tables.Add(daily);
        Tables.Add(week);
        Tables.Add(chests);
    }

    private int Day => Server.WithAccount(Player.PlayFabId, call => ServerDay.Number(call.Now));

    private TaskBook.Period Daily => Server.WithAccount(Player.PlayFabId, call => TaskBook.Current(call).daily);

    [Fact]
    public void ProgressStopsAtTheTargetAndAReplaceRowKeepsItsBest()
    {
        Invoke("SaveTaskMain", new { rc_taskID = "['daily|1|2','daily|1|5','daily|2|4','daily|2|3','daily|9|1','x','']" });

        Assert.Equal((3, true), (Daily.lines[1].count, Daily.lines[1].done));
        Assert.Equal((4, false), (Daily.lines[2].count, Daily.lines[2].done));
    }

    // A batch resent after its reply was lost counts once; one from an older game, with no id, counts as it comes.
    [Fact]
    public void ABatchWithAnOperationIdCountsOnceAndOneWithoutCountsEachTime()
    {
        Invoke("SaveTaskMain", new { rc_taskID = "['daily|1|1']", rc_operationId = "batch-1" });
        Invoke("SaveTaskMain", new { rc_taskID = "['daily|1|1']", rc_operationId = "batch-1" });
        Assert.Equal(1, Daily.lines[1].count);

        Invoke("SaveTaskMain", new { rc_taskID = "['daily|1|1']" });
        Invoke("SaveTaskMain", new { rc_taskID = "['daily|1|1']" });
        Assert.Equal(3, Daily.lines[1].count);
    }

    // The game pays a task once it has counted it to its target: a claim finishes a task whose progress has not come.
    [Fact]
    public void AClaimFinishesItsTaskAndIsTakenOnceAndAChestOnlyOnceItsPointsAreReached()
    {
        Invoke("SaveTaskMain", new { rc_taskID = "['daily|0|1','daily|1|1']" });
        var claims = new
        {
            rc_taskID = "['daily|0','daily|1','daily|7','daily|-1','week|0','week|1','month|0']",
            rc_dailyRewardID = "['0','1','2','5']", rc_day = Day,
        };

        var reply = Invoke("OverTaskMain", claims);
        var again = Invoke("OverTaskMain", claims);
        Invoke("SaveTaskMain", new { rc_taskID = "['daily|1|1']" });

        Assert.True(reply.Get("success").IsTrue());
        Assert.Equal((6, 11), (reply.Get("passed").ToInt(), again.Get("passed").ToInt()));
        Assert.Equal([0, 1], Daily.ClaimedRows);
        Assert.Equal((3, true), (Daily.lines[1].count, Daily.lines[1].done));
        Assert.Equal([0, 1], Daily.chests);
        Assert.Equal([0], Server.WithAccount(Player.PlayFabId, call => TaskBook.Current(call).week.ClaimedRows.ToList()));
        Assert.Equal(0, Balance(ItemIds.ActivityStar));
        var login = Json.Parse(LoginElement(6));
        Assert.Equal(("0", "0", "[0,1]", Day), (login.Get("daily").Get("0").Get("status").Text(),
            login.Get("daily").Get("1").Get("status").Text(), login.Get("dailyRewardOverID").Text(), login.Get("dayNumber").ToInt()));
    }

    /// <summary>
    /// A claim that names its id takes its row or chest once: sent again it is taken again, another id's claim of the same,
    /// from another device, is refused by its id with the counts of what it would have paid, and an older game's claim that
    /// names none is passed over, as before.
    /// </summary>
    [Fact]
    public void AClaimOfAnotherIdIsRefusedByItAndTheSameClaimIsTakenAgain()
    {
        object Claim(string task, string chest) => new
        {
            rc_taskID = "['daily|0']", rc_dailyRewardID = "['0']", rc_taskClaimID = $"['{task}']", rc_dailyRewardClaimID = $"['{chest}']",
        };
        Invoke("OverTaskMain", Claim("a1", "b1"));
        Server.WithAccount(Player.PlayFabId, call =>
        {
            call.Account.Items.Add(19, 20);
            return 0;
        });

        foreach (var (claim, refused) in (ValueTuple<object, string>[])[
                     (Claim("a1", "b1"), "[]"), (Claim("a2", "b1"), "[\"a2\"]"), (Claim("a1", "b2"), "[\"b2\"]"),
                     (new { rc_taskID = "['daily|0']", rc_dailyRewardID = "['0']" }, "[]")])
        {
            var reply = Invoke("OverTaskMain", claim);
            Assert.Equal(refused, Json.Write(reply.Get("refusedClaimIDs")));
            if (refused.Contains("a2", StringComparison.Ordinal))
                Assert.Equal("[{\"itemID\":19,\"count\":20}]", Json.Write(reply.Get("itemBalances")));
        }

        Assert.Equal([0], Daily.ClaimedRows);
        Assert.Equal([0], Daily.chests);
    }

    /// <summary>
    /// Entries count on the day and week at which they arrive, which the answer names; those of an event that the game
    /// dates to a day or week that has ended count nowhere. A resend is answered with the day that its first send counted on.
    /// </summary>
    [Fact]
    public void EntriesCountOnTheDayTheyArriveAndOnesOfAnEndedDayCountNowhere()
    {
        int week = Server.WithAccount(Player.PlayFabId, call => ServerDay.WeekNumber(call.Now));
        var first = Invoke("SaveTaskMain", new { rc_taskID = "['daily|1|1','week|0|1']", rc_operationId = "a" });
        Assert.Equal((Day, week), (first.Get("day").ToInt(), first.Get("week").ToInt()));

        Invoke("SaveTaskMain", new { rc_taskID = "['daily|1|1','week|0|1']", rc_operationId = "b", rc_day = Day - 1, rc_week = week });
        Assert.Equal(1, Daily.lines[1].count);
        Now += TimeSpan.FromDays(1);
        var again = Invoke("SaveTaskMain", new { rc_taskID = "['daily|1|1','week|0|1']", rc_operationId = "a" });

        Assert.Equal(Day - 1, again.Get("day").ToInt());
        Assert.Empty(Daily.lines);
        Assert.Equal(2, Server.WithAccount(Player.PlayFabId, call => TaskBook.Current(call).week.lines.GetValueOrDefault(0)?.count));
    }

    [Fact]
    public void ClaimsOfAnEarlierDayAndEmptyListsChangeNothing()
    {
        Invoke("SaveTaskMain", new { rc_taskID = "['daily|0|1']" });

        Invoke("OverTaskMain", new { rc_taskID = "['daily|0']", rc_dailyRewardID = "['']", rc_day = Day - 1 });
        Invoke("OverTaskMain", new { rc_taskID = "['']", rc_dailyRewardID = "['']" });
        Assert.Empty(Daily.ClaimedRows);

        Now += TimeSpan.FromDays(1);
        Assert.Empty(Daily.lines);
    }

    [Theory]
    [InlineData("19|25", "0", "0", 2, 19, 25)]
    [InlineData("4|5", "0", "0", 0, 4, 5)]
    [InlineData("0", "2|50", "20|5", 1, 2, 50)]
    [InlineData("", "", "", 1, 0, 0)]
    public void ATaskPaysItsFirstEntryAndATenthOfItsCountInPoints(
        string item1, string item2, string item3, int points, int item, int count)
    {
        var task = new TaskDataClass { item1 = item1, item2 = item2, item3 = item3 };

        Assert.Equal(points, DailyTaskRules.ActivityPoints(task));
        Assert.Equal(item == 0 ? null : (item, count), DailyTaskRules.TaskReward(task));
    }

    [Fact]
    public void AChestPaysEachOfItsFiveEntries()
    {
        var chest = new LevelStageRewardDataClass { item1 = "1|100", item2 = "0", item3 = "", item4 = "2|5", item5 = " 20|3 " };

        Assert.Equal([(1, 100), (2, 5), (20, 3)], DailyTaskRules.ChestRewards(chest));
    }
}
