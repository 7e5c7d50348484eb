using System.Globalization;

namespace Emberway.Backend.Session;

using Emberway.Backend.Frame;

/// <summary>How many UTC+8 days the account has logged in on: the day-level rewards and the sign-in unlock by it.</summary>
[Section("loginDays")]
public sealed class LoginDays
{
    public int count;

    /// <summary>The number of the last UTC+8 day that was counted.</summary>
    public int lastDay;

    /// <summary>The count as of today, counting today if this is its first login.</summary>
    public static int Count(Call call) => Math.Max(call.Section<LoginDays>().count, 1);

    /// <summary>
    /// Counted here, in the account load of a login, so that a session that runs past midnight counts once. Only a day after
    /// the last counted one counts: a clock set back a day and forward again adds none.
    /// </summary>
    [LoginElement(0, "dailyPackage.saveTime.loginDayCN")]
    private static string LoginDayCN(Call call)
    {
        var days = call.Section<LoginDays>();
        if (call.Today > days.lastDay)
            (days.count, days.lastDay) = (days.count + 1, call.Today);
        return days.count.ToString(CultureInfo.InvariantCulture);
    }
}
