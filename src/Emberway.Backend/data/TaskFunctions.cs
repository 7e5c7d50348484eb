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
            if (entry.StartsWith(TaskCounting.Daily + "|", StringComparison.Ordinal) ? !sameDay
                : entry.StartsWith(TaskCounting.Weekly + "|", StringComparison.Ordinal) && !sameWeek)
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
    /// </summary>
    [CloudFunction("OverTaskMain")]
    private static object OverTaskMain(Call call)
    {
        var book = TaskBook.Current(call);
        bool sameDay = IsCurrent(call, "rc_day", book.daily.number), sameWeek = IsCurrent(call, "rc_week", book.week.number);
        var daily = call.Tables.Get<TaskDataClassObject>(TableNames.TaskDaily);
        var week = call.Tables.Get<TaskDataClassObject>(TableNames.TaskWeek);
        int passed = 0;
        foreach (string entry in call.Args.List("rc_taskID").Where(entry => entry != ""))
        {
            if (!(entry.Split('|') is [var period, var row] && int.TryParse(row, CultureInfo.InvariantCulture, out int line)
                && (period == TaskCounting.Daily ? sameDay && Claim(book.daily, daily, line)
                    : period == TaskCounting.Weekly && sameWeek && Claim(book.week, week, line))))
                passed++;
        }

        var chests = call.Tables.Get<LevelStageRewardDataClassObject>(TableNames.TaskDailyListReward);
        int points = DailyTaskRules.ActivityPoints(daily, book.daily.ClaimedRows);
        foreach (string entry in call.Args.List("rc_dailyRewardID").Where(entry => entry != ""))
        {
            bool taken = sameDay && int.TryParse(entry, CultureInfo.InvariantCulture, out int chest)
                && chest >= 0 && chest < chests.Count && points >= chests[chest]._needStar && book.daily.chests.Add(chest);
            if (!taken) passed++;
        }

        if (passed > 0) call.Warn($"passed over {passed} claims that were not open");
        return new { success = true, passed };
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

    private static bool IsCurrent(Call call, string name, int number) =>
        !call.Args.Has(name) || call.Args.Int(name) == number;

    private static bool Claim(TaskBook.Period period, TaskDataClassObject table, int row)
    {
        if (row < 0 || row >= table.Count) return false;
        period.Count(row, table[row], Math.Max(table[row]._needCoun, 0));
        var line = period.lines[row];
        if (line.claimed) return false;
        return line.claimed = true;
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
