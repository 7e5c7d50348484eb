using System.Globalization;

namespace Emberway.Backend.Data;

using Emberway.Backend.Frame;
using Emberway.Core.Json;
using Emberway.Rules.Data;
using Emberway.Rules.Data.Tables;
using Emberway.Rules.Progression.Daily;

/// <summary>
/// The daily and weekly tasks. The game counts and pays them itself: their rewards come with the coins, so the server
/// keeps the counts and the claims, and grants nothing here.
/// </summary>
internal static class TaskFunctions
{
    /// <summary>
    /// Counts entries "period|row|amount". A batch that carries an operation id counts once, so a resend after a lost
    /// reply adds nothing; one without (from an older game) counts each time it comes. Entries count on the day and week
    /// at which they arrive, which the answer names, unless the batch names the day ("rc_day") and week ("rc_week") of an
    /// event that this server took earlier, as a box bought before midnight and answered after it: then they count only
    /// while that day, or that week, lasts. A day or week not yet begun, which only a forged batch names, counts nowhere.
    /// </summary>
    [CloudFunction("SaveTaskMain", Housekeeping = true)]
    private static JsonNode SaveTaskMain(Call call) =>
        call.Args.Has("rc_operationId") ? call.Once(call.Args.Id("rc_operationId"), () => Count(call)) : Count(call);

    private static JsonNode Count(Call call)
    {
        var book = TaskBook.Current(call);
        bool sameDay = IsCurrent(call, "rc_day", book.daily.number), sameWeek = IsCurrent(call, "rc_week", book.week.number);
        int dropped = 0, otherDay = 0;
        foreach (string entry in call.Args.List("rc_taskID").Where(entry => entry != ""))
        {
            if (IsOf(entry, TaskCounting.Daily) ? !sameDay : IsOf(entry, TaskCounting.Weekly) && !sameWeek)
                otherDay++;
            else if (!TryCount(call.Tables, book, entry))
                dropped++;
        }

        if (dropped > 0) call.Warn($"dropped {dropped} entries that name no task or no amount");
        if (otherDay > 0) call.Warn($"passed over {otherDay} entries of a day or week that is not the current one");
        return Json.ToTree(new { result = "1", day = book.daily.number, week = book.week.number })!;
    }

    /// <summary>
    /// Marks claimed tasks "period|row" and chests of the daily bar, in the day or week that the game names. The game
    /// claims a task only once it has counted it to its target, and has paid it by then; so a task whose last progress
    /// is still on its way, or was given up, is finished here by its claim, and its row can never be paid again. A chest
    /// is taken only when its points are reached. A claim is taken once; any other is passed over. Resending a batch
    /// changes nothing, so the game may send it until it is answered.
    /// A claim may name its id ("rc_taskClaimID" and "rc_dailyRewardClaimID", in the order of the claims), which the row
    /// or chest keeps: the same claim sent again is taken again, and one of another id, from another device of the account
    /// that claimed it too, is refused by its id ("refusedClaimIDs"), so that its device takes back what it paid.
    /// </summary>
    [CloudFunction("OverTaskMain")]
    private static object OverTaskMain(Call call)
    {
        var book = TaskBook.Current(call);
        bool sameDay = IsCurrent(call, "rc_day", book.daily.number), sameWeek = IsCurrent(call, "rc_week", book.week.number);
        var daily = call.Tables.Get<TaskDataClassObject>(TableNames.TaskDaily);
        var week = call.Tables.Get<TaskDataClassObject>(TableNames.TaskWeek);
        int passed = 0;
        List<string> refused = [];
        HashSet<int> refusedItems = [];
        var (taskClaimIDs, chestClaimIDs) = (ClaimIDs(call, "rc_taskClaimID"), ClaimIDs(call, "rc_dailyRewardClaimID"));
        foreach (var (index, entry) in call.Args.List("rc_taskID").Index())
        {
            if (entry == "") continue;
            string claimID = taskClaimIDs.ElementAtOrDefault(index) ?? "";
            var (period, table) = IsOf(entry, TaskCounting.Daily) ? (sameDay ? book.daily : null, daily)
                : IsOf(entry, TaskCounting.Weekly) ? (sameWeek ? book.week : null, week)
                : (null, daily);
            int line = entry.Split('|') is [_, var row] && int.TryParse(row, CultureInfo.InvariantCulture, out int read) ? read : -1;
            if (Note(period is not null ? Claim(period, table, line, claimID) : Taken.Passed, claimID)
                && DailyTaskRules.TaskReward(table[line]) is var (item, _))
                refusedItems.Add(item);
        }

        var chests = call.Tables.Get<LevelStageRewardDataClassObject>(TableNames.TaskDailyListReward);
        int points = DailyTaskRules.ActivityPoints(daily, book.daily.ClaimedRows);
        foreach (var (index, entry) in call.Args.List("rc_dailyRewardID").Index())
        {
            if (entry == "") continue;
            string claimID = chestClaimIDs.ElementAtOrDefault(index) ?? "";
            bool open = int.TryParse(entry, CultureInfo.InvariantCulture, out int chest) && sameDay
                && chest >= 0 && chest < chests.Count && points >= chests[chest]._needStar;
            if (Note(open ? book.daily.ClaimChest(chest, claimID) : Taken.Passed, claimID))
                refusedItems.UnionWith(DailyTaskRules.ChestRewards(chests[chest]).Select(reward => reward.itemID));
        }

        if (passed > 0) call.Warn($"passed over {passed} claims that were not open");
        if (refused.Count > 0) call.Warn($"refused {refused.Count} claims that another claim had taken");
        // The refused claims' device has paid them, believing them open: it takes them back, and these counts set it right.
        return new { success = true, passed, refusedClaimIDs = refused, itemBalances = call.BalancesOf(refusedItems.Order()) };

        bool Note(Taken taken, string claimID)
        {
            if (taken == Taken.Passed) passed++;
            if (taken != Taken.Refused) return false;
            refused.Add(claimID);
            return true;
        }
    }

    [LoginElement(6)]
    private static object Progress(Call call)
    {
        var book = TaskBook.Current(call);
        return new
        {
            daily = Describe(book.daily), week = Describe(book.week), dailyRewardOverID = book.daily.chests.ToArray(),
            dayNumber = book.daily.number, weekNumber = book.week.number,
        };
    }

    /// <summary>Whether an entry "period|row..." is of the named period.</summary>
    private static bool IsOf(string entry, string period) => entry.StartsWith(period + "|", StringComparison.Ordinal);

    private static bool IsCurrent(Call call, string name, int number) =>
        !call.Args.Has(name) || call.Args.Int(name) == number;

    /// <summary>The ids of the claims, which the rows and chests keep: none may be longer than an id.</summary>
    private static IReadOnlyList<string> ClaimIDs(Call call, string name)
    {
        var ids = call.Args.Has(name) ? call.Args.List(name) : [];
        return ids.Any(id => id.Length > Arguments.LongestId) ? throw ScriptException.BadParameter(name) : ids;
    }

    private static Taken Claim(TaskBook.Period period, TaskDataClassObject table, int row, string claimID)
    {
        if (row < 0 || row >= table.Count) return Taken.Passed;
        period.Count(row, table[row], Math.Max(table[row]._needCoun, 0));
        var line = period.lines[row];
        return TaskBook.Take(line.claimed, line.claimID, claimID, () => (line.claimed, line.claimID) = (true, claimID));
    }

    private static bool TryCount(GameTables tables, TaskBook book, string entry)
    {
        if (entry.Split('|') is not [(TaskCounting.Daily or TaskCounting.Weekly) and var period, var row, var count])
            return false;

        bool isDaily = period == TaskCounting.Daily;
        var table = tables.Get<TaskDataClassObject>(isDaily ? TableNames.TaskDaily : TableNames.TaskWeek);
        if (!int.TryParse(row, CultureInfo.InvariantCulture, out int position) || position < 0 || position >= table.Count)
            return false;
        if (!int.TryParse(count, CultureInfo.InvariantCulture, out int amount) || amount < 0) return false;

        (isDaily ? book.daily : book.week).Count(position, table[position], amount);
        return true;
    }

    // The game takes any line with a status as finished: "1" until it is claimed, "0" after.
    private static Dictionary<int, object> Describe(TaskBook.Period period) => period.lines.ToDictionary(
        line => line.Key,
        object (line) => line.Value.done
            ? new { overCount = line.Value.count, status = line.Value.claimed ? "0" : "1" }
            : new { overCount = line.Value.count });
}
