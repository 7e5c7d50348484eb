using System.Globalization;

namespace Emberway.Game.Data.State;

using Emberway.Engine.App;
using Emberway.Game.Presentation.Language;
using Emberway.Rules.Session;

// Dates travel as the text "yyyy-MM-dd HH:mm:ss". One that does not parse throws, and distances drop their remainder.
public sealed partial class SaveManager
{
    private const int UnknownJetLag = -99;
    private const int MinutesPerDay = 1440;

    /// <summary>The server's now as its last reply gave it; <see cref="TryGetServerNow"/> moves it on by the time since.</summary>
    public string serverNowTime
    {
        get;
        set
        {
            field = value;
            serverNowRealtime = Clock.RealTime;
        }
    } = "";

    private double serverNowRealtime;

    public int serverWeek { get; set; }

    /// <summary>The minutes between the device's clock and the server's at login, in either direction.</summary>
    public int jetLagMinutes { get; set; } = UnknownJetLag;

    public string GetLocalNowTime() => Clock.LocalNow.ToString("yyyy-MM-dd HH:mm:ss", CultureInfo.InvariantCulture);

    /// <summary>Makes a date text of one that the backend wrote with slashes.</summary>
    public string JSTimeFixToCsharpTime(string dateString) => dateString.Replace('/', '-');

    /// <summary>The minutes between two dates, never negative.</summary>
    public int GetTowDateDifferMinutes(string startDate, string endDate) => Math.Abs(TwoDifferTimeMinutes(startDate, endDate));

    /// <summary>The minutes from one date to another, negative if the start is the later.</summary>
    public int TwoDifferTimeMinutes(string startTime, string endTime) =>
        (int)(ParseDate(endTime) - ParseDate(startTime)).TotalMinutes;

    public int GetDifferTimeMinutes(string? saveTimeString) =>
        string.IsNullOrEmpty(saveTimeString) ? 0 : (int)DistanceFromNow(saveTimeString).TotalMinutes;

    public int GetDifferTimeSecond(string? inputTimeString)
    {
        if (!string.IsNullOrEmpty(inputTimeString)) return (int)DistanceFromNow(inputTimeString).TotalSeconds;
        Log.Error("inputTimeString的内容是null或者空");
        return 0;
    }

    /// <summary>Days and hours, in the player's language.</summary>
    public string MinutesReturnDateNoMin(int minutes) =>
        $"{minutes / MinutesPerDay}{LG.St("L_tian")}{minutes % MinutesPerDay / 60}{LG.St("L_xiaoshi")}";

    /// <summary>Days, hours and minutes, in the player's language.</summary>
    public string MinutesReturnDate(int minutes) => $"{MinutesReturnDateNoMin(minutes)}{minutes % 60}{LG.St("L_fenzhong")}";

    public string GetDifferTimeStringNotMinutes(string start, string end) =>
        MinutesReturnDateNoMin(GetTowDateDifferMinutes(start, end));

    /// <summary>
    /// The server's clock now: its last reply's now plus the real time that has passed here since, so that a countdown
    /// read later in the session runs on, as it does after a new login.
    /// </summary>
    public bool TryGetServerNow(out DateTime now)
    {
        now = default;
        if (!DateTime.TryParse(serverNowTime.Replace('/', '-'), CultureInfo.InvariantCulture, DateTimeStyles.None, out var heard))
            return false;
        now = heard.AddSeconds(Math.Max(0, Clock.RealTime - serverNowRealtime));
        return true;
    }

    /// <summary>
    /// The login brings the day's records of the server's day on which it was answered, which are the day of the daily tasks
    /// that it brings. Once the server's day or week has turned since, by the game's reckoning of its clock, as in a game
    /// that runs through midnight, those records turn as the server's have: the tasks start a new page, and the store's
    /// daily boxes their full counts, which the next login corrects should the server hold otherwise.
    /// </summary>
    /// <returns>True when something turned.</returns>
    public bool TurnServerDay() =>
        taskDayNumber > 0 && TryGetServerNow(out DateTime now) && TurnServerDayTo(ServerDay.Number(now), ServerDay.WeekNumber(now));

    /// <summary>
    /// Turns the day's records to a day and week that a reply named, which the game's reckoning of the server's clock may
    /// not have reached yet, as in the second after midnight. Nothing turns back.
    /// </summary>
    /// <returns>True when something turned.</returns>
    public bool TurnServerDayTo(int day, int week)
    {
        if (taskDayNumber <= 0) return false;
        int lastWeek = taskWeekNumber;
        bool newDay = TurnTaskPeriods(day, week);
        if (!newDay && lastWeek == taskWeekNumber) return false;
        if (newDay)
        {
            foreach (string key in dic_saveTime_data.Keys.Where(key => key.EndsWith(DailyBoxCountSuffix, StringComparison.Ordinal)).ToList())
                dic_saveTime_data.Remove(key);
            // The host's rewards of the new day are not taken yet, as the server's next login says too.
            foreach (string flag in (string[])[SidebarRewardTaken, DesktopRewardTaken])
                if (dic_saveTime_data.ContainsKey(flag)) dic_saveTime_data[flag] = "0";
        }
        ServerDayTurned?.Invoke();
        if (newDay) CountLogin();
        return true;
    }

    /// <summary>
    /// The game's reckoning of the server's clock lies this close before the server's midnight, or past it with the day not
    /// yet turned: the reckoning may be a second or so behind the server's own.
    /// </summary>
    public bool IsNearServerMidnight() => taskDayNumber > 0 && TryGetServerNow(out DateTime now)
        && ServerDay.EndUnixSeconds(taskDayNumber) - (now - DateTime.UnixEpoch).TotalSeconds < NearMidnightSeconds;

    private const int NearMidnightSeconds = 5;

    /// <summary>The saved-time flags of the mini-game host's two daily rewards: "1" once today's is taken.</summary>
    public const string SidebarRewardTaken = "WebGL_dayAddCheBianGetOver", DesktopRewardTaken = "WebGL_dayAddZhuoMianGetOver";

    /// <summary>The end of the saved-time keys that hold what is left of a store's daily box today.</summary>
    public const string DailyBoxCountSuffix = "_noCDCountRemain";

    /// <summary>The day's records that the login brought have turned with the server's day or week.</summary>
    public static event Action? ServerDayTurned;

    private static DateTime ParseDate(string text) => DateTime.Parse(text, CultureInfo.InvariantCulture);

    private static TimeSpan DistanceFromNow(string date) => (Clock.LocalNow - ParseDate(date)).Duration();
}
