using System.Globalization;

namespace Emberway.Game.Store.Pages;

using Emberway.Core.Assets;
using Emberway.Engine.App;
using Emberway.Engine.Nodes;
using Emberway.Engine.Text;
using Emberway.Game.Data.State;
using Emberway.Game.Presentation.Language;
using Emberway.Rules.Data.Tables;
using Emberway.Rules.Session;

/// <summary>
/// The time left on a daily or weekly gift pack, in days and hours, or hours and minutes within its last day. The server's
/// limits turn with its day and week, which begin at midnight UTC+8 (a week on Monday); a pack of another kind ends on the
/// date it is given.
/// </summary>
public sealed class UI_TimeTextShow : Component
{
    private const string DateFormat = "yyyy-MM-dd HH:mm:ss";
    private const int MinutesPerDay = 1440;

    public Label? tx_time;

    /// <summary>A term that the time is written into as its "[f1]"; the time alone without one.</summary>
    public string format = "";

    // What the text counts down to, drawn again each second while it shows, so that its minutes run.
    private (GfitPackType Type, string LastDay)? shown;
    private double nextDraw;

    /// <param name="lastDay">The end of a pack that is neither daily nor weekly, as a server date text.</param>
    public void AwakeSet(GfitPackType type, string lastDay)
    {
        (shown, nextDraw) = ((type, lastDay), Clock.RealTime + 1);
        if (SaveManager.me.OrNull() is not { } save || !save.TryGetServerNow(out var now)
            || EndOf(type, now, lastDay) is not { } end)
            return;

        if (!tx_time.IsAlive()) return;
        // A pack that has already ended shows nothing, rather than the time since as if it were left; its last minute,
        // whose whole minutes are none, still reads as a minute left.
        string nowText = now.ToString(DateFormat, CultureInfo.InvariantCulture);
        bool ended = string.CompareOrdinal(end, nowText) <= 0; // the date texts sort as their times do
        string left = Left(save.TwoDifferTimeMinutes(nowText, end));
        tx_time.Text = ended ? "" : string.IsNullOrEmpty(format) ? left : LG.Fill(format, left);
    }

    protected override void OnFrame()
    {
        if (shown is { } pack && Clock.RealTime >= nextDraw) AwakeSet(pack.Type, pack.LastDay);
    }

    /// <summary>
    /// Days and hours; under a day hours and minutes, as the store's daily offers count down, and under an hour the minutes,
    /// so that the last hours do not read as "0d 0h", as if nothing were left.
    /// </summary>
    public static string Left(int minutes)
    {
        int days = minutes / MinutesPerDay, hours = minutes % MinutesPerDay / 60;
        string text = days > 0 ? Count(days, "L_tian") + Count(hours, "L_xiaoshi")
            : hours > 0 ? Count(hours, "L_xiaoshi") + Count(minutes % 60, "L_fenzhong")
            : Count(Math.Max(1, minutes), "L_fenzhong");
        return text.Trim();
    }

    private static string Count(int value, string unitTerm) => value.ToString(CultureInfo.InvariantCulture) + LG.St(unitTerm);

    /// <summary>
    /// When a pack's purchases turn, as a server date text: the next midnight of the server's day for a daily pack, of its
    /// Monday for a weekly one, else <paramref name="lastDay"/>; null when that is no date.
    /// </summary>
    /// <param name="serverNow">The server's clock, in UTC as its replies give it.</param>
    public static string? EndOf(GfitPackType type, DateTime serverNow, string? lastDay)
    {
        DateTime start = ServerDay.Start(serverNow);
        DateTime? end = type switch
        {
            GfitPackType.dayPack => start.AddDays(1),
            GfitPackType.weekPack => start.AddDays(DaysToMonday(ServerDay.Weekday(serverNow))),
            _ => DateTime.TryParse(lastDay?.Replace('/', '-'), CultureInfo.InvariantCulture, DateTimeStyles.None, out var last)
                ? last
                : null,
        };
        return end?.ToString(DateFormat, CultureInfo.InvariantCulture);
    }

    /// <summary>Days from the start of this day to the start of the next Monday: 7 on a Monday, 1 on a Sunday.</summary>
    private static int DaysToMonday(DayOfWeek today) => 7 - ((int)today + 6) % 7;
}
