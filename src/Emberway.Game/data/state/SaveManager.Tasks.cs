namespace Emberway.Game.Data.State;

using Emberway.Core.Assets;
using Emberway.Engine.Routines;
using Emberway.Game.Session.Client;
using Emberway.Rules.Data;
using Emberway.Rules.Data.Tables;
using Emberway.Rules.Session;

// Counts events towards the daily and weekly tasks. A task is known by its line, the row position in its table, and an
// event by a key made of a task type and an id.
public sealed partial class SaveManager
{
    public Dictionary<string, List<int>> dic_taskDailyKey_lines { get; set; } = [];
    public Dictionary<string, List<int>> dic_taskWeekKey_lines { get; set; } = [];

    public Dictionary<int, int> dic_taskDailyLine_overCount { get; set; } = [];
    public Dictionary<int, int> dic_taskWeekLine_overCount { get; set; } = [];

    /// <summary>The finished daily lines: true until the reward is claimed, false afterwards.</summary>
    public Dictionary<int, bool> dic_TaskOverSave_Daily { get; set; } = [];

    /// <summary>The same for the weekly lines.</summary>
    public Dictionary<int, bool> dic_TaskOverSave_Week { get; set; } = [];

    /// <summary>The claimed chests of the daily bar.</summary>
    public List<int> dic_taskDailyListRewardGetOveID { get; set; } = [];

    /// <summary>The server's numbers of the day and the week that the tasks of the login belong to.</summary>
    public int taskDayNumber { get; set; }

    public int taskWeekNumber { get; set; }

    /// <summary>Task progress is on the wire.</summary>
    public bool saveTaskDoing { get; set; }

    /// <summary>A task claim is on the wire.</summary>
    public bool overTaskDoing { get; set; }

    /// <summary>
    /// This login has counted towards the "log in" tasks. The lobby starts anew after every battle scene; a login counts once.
    /// </summary>
    public bool loginTaskCounted { get; set; }

    /// <summary>The account and the server's day of the last login that counted in this run.</summary>
    private static (string Account, int Day) s_countedLogin;

    public void SetTaskToDic()
    {
        dic_taskDailyKey_lines = SettingTaskToDic(dataTaskDailyM, dic_taskDailyKey_lines);
        dic_taskWeekKey_lines = SettingTaskToDic(dataTaskWeekM, dic_taskWeekKey_lines);
    }

    /// <summary>Adds the lines of a table to a map, grouped by key. Without a table the answer is a new empty map.</summary>
    public static Dictionary<string, List<int>> SettingTaskToDic(TaskDataClassObject? table, Dictionary<string, List<int>> map)
    {
        if (table is null) return [];
        for (int line = 0; line < table.Count; line++)
        {
            string key = TaskKey((int)table[line].type, table[line].id);
            if (!map.TryAdd(key, [line])) map[key].Add(line);
        }

        return map;
    }

    /// <summary>
    /// The server starts the daily tasks afresh at its midnight, and the weekly ones on its Monday, but says so only at a
    /// login. Once its day or week has turned, the game turns its own page as the server did: what is counted after
    /// midnight counts towards the new day, as the server counts it, rather than on a line already finished the day before,
    /// and a claim is of the day it is made on. A player still in the game on the new day has logged in on it.
    /// </summary>
    /// <returns>Whether the day turned.</returns>
    private bool TurnTaskPeriods(int day, int week)
    {
        bool newDay = day > taskDayNumber, newWeek = week > taskWeekNumber;
        if (newDay)
        {
            taskDayNumber = day;
            loginTaskCounted = false;
            dic_taskDailyLine_overCount.Clear();
            dic_TaskOverSave_Daily.Clear();
            dic_taskDailyListRewardGetOveID.Clear();
        }
        if (newWeek)
        {
            taskWeekNumber = week;
            dic_taskWeekLine_overCount.Clear();
            dic_TaskOverSave_Week.Clear();
        }
        return newDay;
    }

    /// <summary>
    /// Makes the login just taken count towards its tasks at the lobby's start. The relogin that a change of language makes
    /// goes on with the session, whose login has counted, unless the server's day has turned since.
    /// </summary>
    public void BeginLoginCount(bool continuedSession) =>
        loginTaskCounted = continuedSession && s_countedLogin == (PlayFabManager.playfabID, taskDayNumber);

    /// <summary>Counts the login towards its tasks, the first time the lobby starts after it.</summary>
    public void CountLogin()
    {
        if (loginTaskCounted) return;
        loginTaskCounted = true;
        s_countedLogin = (PlayFabManager.playfabID, taskDayNumber);
        AddTaskMainAndSave((int)TaskType.loginGame, "0", 1);
    }

    /// <summary>Counts an event on every unfinished line of its key, and tells the backend.</summary>
    /// <param name="serverDay">
    /// The server's day on which the server took the event, where a reply of its own said so; 0 for an event that the
    /// server takes with its count. One of a day before the tasks' counts on no daily line, and on the weekly lines only
    /// within its week, as the server counts it.
    /// </param>
    public void AddTaskMainAndSave(int taskType, string id, int addCount, int serverDay = 0)
    {
        TurnServerDay();
        if (serverDay > taskDayNumber) TurnServerDayTo(serverDay, ServerDay.WeekOfDay(serverDay));
        var taskEvent = new TaskEvent(TaskKey(taskType, id), addCount, taskDayNumber, taskWeekNumber, DayFixed: false);
        // The server's day goes with the entries even when it is the game's own: a send that is lost and resent after
        // midnight would otherwise count on the new day.
        if (serverDay > 0 && serverDay <= taskDayNumber)
            taskEvent = taskEvent with { Day = serverDay, Week = ServerDay.WeekOfDay(serverDay), DayFixed = true };
        var entries = CountTaskEvent(taskEvent);
        // An event on lines that the day has finished goes up all the same in the last seconds before the server's midnight,
        // with nothing to count: the server's answer says whether its new day has begun, on whose lines the event counts.
        bool unsure = entries.Count == 0 && !taskEvent.DayFixed && IsNearServerMidnight()
            && (dic_taskDailyKey_lines.ContainsKey(taskEvent.Key) || dic_taskWeekKey_lines.ContainsKey(taskEvent.Key));
        if (entries.Count > 0 || unsure) StartRoutine(SaveTaskLodingIE(entries, taskEvent));
    }

    /// <summary>
    /// The server counted an event on a later day or week than the game did, having taken it after its midnight while the
    /// game's reckoning of its clock was still before: the game's records turn to that day, and the event counts there too.
    /// </summary>
    /// <returns>The entries of lines that the server has not counted it on, finished on the day before: they are sent.</returns>
    public List<string> RecountTaskEvent(TaskEvent taskEvent, IReadOnlyCollection<string> counted, int day, int week)
    {
        if (taskEvent.DayFixed || (day <= taskEvent.Day && week <= taskEvent.Week)) return [];
        TurnServerDayTo(day, week);
        var later = new TaskEvent(taskEvent.Key, taskEvent.Amount, taskDayNumber, taskWeekNumber, DayFixed: true);
        List<string> uncounted = [];
        foreach (string entry in CountTaskEvent(later, daily: taskDayNumber > taskEvent.Day, weekly: taskWeekNumber > taskEvent.Week))
        {
            if (!counted.Contains(entry)) uncounted.Add(entry);
        }

        return uncounted;
    }

    /// <summary>Sends on its own day the entries that a recount found.</summary>
    public void SaveRecountedTaskEntries(List<string> entries)
    {
        if (entries.Count > 0)
            StartRoutine(SaveTaskLodingIE(entries, new TaskEvent("", 0, taskDayNumber, taskWeekNumber, DayFixed: true)));
    }

    /// <summary>Counts an event on the lines of the periods that its day and week are the tasks' own.</summary>
    private List<string> CountTaskEvent(TaskEvent taskEvent, bool daily = true, bool weekly = true) =>
    [
        .. (daily && taskEvent.Day == taskDayNumber
            ? TaskSave(taskEvent.Key, TaskCounting.Daily, dic_taskDailyKey_lines, dic_TaskOverSave_Daily, dataTaskDailyM, taskEvent.Amount)
            : null) ?? [],
        .. (weekly && taskEvent.Week == taskWeekNumber
            ? TaskSave(taskEvent.Key, TaskCounting.Weekly, dic_taskWeekKey_lines, dic_TaskOverSave_Week, dataTaskWeekM, taskEvent.Amount)
            : null) ?? [],
    ];

    /// <summary>Counts an event in one period. Gives an entry "period|line|amount" a line, or null if the key has none.</summary>
    public List<string>? TaskSave(
        string key, string period, Dictionary<string, List<int>> linesByKey, Dictionary<int, bool> done,
        TaskDataClassObject? table, int addCount)
    {
        if (!linesByKey.TryGetValue(key, out var lines)) return null;
        List<string> entries = [];
        foreach (int line in lines.Where(line => !done.ContainsKey(line)))
        {
            if (table is null || line >= table.Count)
            {
                Log.Error($"任务表中没有该Line:{line}");
                continue;
            }

            SaveTaskCount(period, line, addCount);
            entries.Add($"{period}|{line}|{addCount}");
        }

        return entries;
    }

    public void SaveTaskCount(string period, int line, int addCount)
    {
        if (period == TaskCounting.Daily)
            AddTaskCount(dic_TaskOverSave_Daily, dataTaskDailyM!, dic_taskDailyLine_overCount, line, addCount);
        else if (period == TaskCounting.Weekly)
            AddTaskCount(dic_TaskOverSave_Week, dataTaskWeekM!, dic_taskWeekLine_overCount, line, addCount);
    }

    public static void AddTaskCount(
        Dictionary<int, bool> done, TaskDataClassObject table, Dictionary<int, int> progress, int line, int addCount)
    {
        var task = table[line];
        if (TaskCounting.KeepsBest(task)) ReplaceNewTaskCount(progress, line, addCount);
        else AddToTaskOverCount(progress, line, addCount);
        if (progress[line] >= task._needCoun) done.TryAdd(line, true);
    }

    public static Dictionary<int, int> ReplaceNewTaskCount(Dictionary<int, int> progress, int line, int addCount)
    {
        progress[line] = Math.Max(progress.GetValueOrDefault(line, addCount), addCount);
        return progress;
    }

    public static Dictionary<int, int> AddToTaskOverCount(Dictionary<int, int> progress, int line, int addCount)
    {
        progress[line] = TaskCounting.Sum(progress.GetValueOrDefault(line), addCount);
        return progress;
    }

    /// <summary>Sends entries once no other task progress is on the wire.</summary>
    public IEnumerator<Wait> SaveTaskLodingIE(List<string> entries, TaskEvent taskEvent)
    {
        while (saveTaskDoing) yield return Wait.Frame;
        PlayFabManager.me.OrNull()?.SaveToServer_Task(entries, taskEvent);
    }

    private static string TaskKey(int taskType, string id) => $"{taskType}={id}";
}

/// <summary>An event counted towards the tasks, with the server's day and week that the game counted it on.</summary>
/// <param name="DayFixed">The day is the server's word, not the game's reckoning: a reply said so, or a recount made it.</param>
public sealed record TaskEvent(string Key, int Amount, int Day, int Week, bool DayFixed);
