using System.Globalization;

namespace Emberway.Rules.Session;

/// <summary>The game's calendar: days turn at midnight UTC+8, weeks on Monday. Every argument is a UTC time.</summary>
public static class ServerDay
{
    public static readonly TimeSpan Offset = TimeSpan.FromHours(8);

    /// <summary>Days since 1 January 1970.</summary>
    public static int Number(DateTime utc) => (utc + Offset - DateTime.UnixEpoch).Days;

    /// <summary>Weeks since the Monday before 1 January 1970, which was a Thursday.</summary>
    public static int WeekNumber(DateTime utc) => WeekOfDay(Number(utc));

    /// <summary>The number of the week that the day of that number lies in.</summary>
    public static int WeekOfDay(int day) => (day + 3) / 7;

    public static DayOfWeek Weekday(DateTime utc) => (utc + Offset).DayOfWeek;

    /// <summary>The Unix seconds at which the day of that number ends, and the next begins.</summary>
    public static long EndUnixSeconds(int day) => (day + 1L) * 86400 - (long)Offset.TotalSeconds;

    /// <summary>The UTC time at which the day began.</summary>
    public static DateTime Start(DateTime utc) => (utc + Offset).Date - Offset;

    /// <summary>A time as replies carry it.</summary>
    public static string TimeText(DateTime utc) => utc.ToString("yyyy-MM-dd HH:mm:ss", CultureInfo.InvariantCulture);
}
