namespace Emberway.Backend.Data;

using Emberway.Backend.Frame;
using Emberway.Core.Json;
using Emberway.Rules.Data;
using Emberway.Rules.Data.Tables;

// TODO(progression/daily): claiming finished tasks and the daily chests ("OverTaskMain"), and their state in the login reply.
internal static class TaskFunctions
{
    /// <summary>Counts entries "period|row|amount". There is no operation id, so a resend counts again.</summary>
    [CloudFunction("SaveTaskMain", Housekeeping = true)]
    private static string SaveTaskMain(Call call)
    {
        var book = TaskBook.Current(call);
        int dropped = call.Args.List("rc_taskID").Count(entry => !TryCount(call.Tables, book, entry));
        if (dropped > 0) call.Warn($"dropped {dropped} entries that name no task or no amount");
        return "1";
    }

    [LoginElement(6)]
    private static object Progress(Call call)
    {
        var book = TaskBook.Current(call);
        return new { daily = Describe(book.daily), week = Describe(book.week) };
    }

    private static bool TryCount(GameTables tables, TaskBook book, string entry)
    {
        if (entry.Split('|') is not [(TaskCounting.Daily or TaskCounting.Weekly) and var period, var row, var count])
            return false;

        bool isDaily = period == TaskCounting.Daily;
        var table = tables.Get<TaskDataClassObject>(isDaily ? TableNames.TaskDaily : TableNames.TaskWeek);
        if (!int.TryParse(row, out int position) || position < 0 || position >= table.Count) return false;
        if (!int.TryParse(count, out int amount) || amount < 0) return false;

        (isDaily ? book.daily : book.week).Count(position, table[position], amount);
        return true;
    }

    // The game takes any line with a status as finished, so an open one must have none.
    private static Dictionary<int, object> Describe(TaskBook.Period period) => period.lines.ToDictionary(
        line => line.Key,
        object (line) => line.Value.done
            ? new { overCount = line.Value.count, status = "1" }
            : new { overCount = line.Value.count });
}
