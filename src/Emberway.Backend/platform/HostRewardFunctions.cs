using System.Globalization;

namespace Emberway.Backend.Platform;

using Emberway.Backend.Frame;
using Emberway.Rules.Data;

/// <summary>The server days on which the two rewards of the mini-game's host were last paid.</summary>
[Section("hostRewards")]
public sealed class HostRewards
{
    /// <summary>For launching the game from the host's sidebar.</summary>
    public int sidebarDay;

    /// <summary>For adding the game to the device's desktop.</summary>
    public int desktopDay;
}

/// <summary>
/// Each host reward pays 100 diamonds once a server day. Its flag in the login's save-time record says whether today's is
/// taken, so it starts anew each day without being cleared.
/// </summary>
internal static class HostRewardFunctions
{
    public const string SidebarFlag = "WebGL_dayAddCheBianGetOver";
    public const string DesktopFlag = "WebGL_dayAddZhuoMianGetOver";
    public const int RewardItem = ItemIds.Diamond;
    public const int RewardCount = 100;

    [CloudFunction("OverWebGLAddCheBianReward")]
    private static object SidebarReward(Call call) => Claim(call, sidebar: true);

    [CloudFunction("OverWebGLAddShortcutReward")]
    private static object DesktopReward(Call call) => Claim(call, sidebar: false);

    [LoginElement(0, "dailyPackage.saveTime." + SidebarFlag)]
    private static string SidebarTaken(Call call) => Flag(call, call.Section<HostRewards>().sidebarDay);

    [LoginElement(0, "dailyPackage.saveTime." + DesktopFlag)]
    private static string DesktopTaken(Call call) => Flag(call, call.Section<HostRewards>().desktopDay);

    /// <summary>
    /// "0" once today's is paid. Under an operation id, a send again after a lost answer gets that answer again, with the
    /// diamonds that the account holds now, so that the game learns of what was paid; older games name no operation.
    /// </summary>
    private static object Claim(Call call, bool sidebar)
    {
        if (call.Args.Text("rc_get") != "get") throw ScriptException.BadParameter("rc_get");
        if (call.Args.Text("rc_operationId", "") == "") return Pay(call, sidebar) ? Paid(call, sidebar, null) : "0";

        bool paid = call.Once(call.Args.Id("rc_operationId"), () => Pay(call, sidebar), accepted: paid => paid);
        return paid ? Paid(call, sidebar, call.Account.Items.Count(RewardItem)) : "0";
    }

    /// <remarks>One tapped before midnight that reaches the server just after it is paid as the day before's.</remarks>
    private static bool Pay(Call call, bool sidebar)
    {
        var rewards = call.Section<HostRewards>();
        ref int paidDay = ref sidebar ? ref rewards.sidebarDay : ref rewards.desktopDay;
        int day = call.Today;
        if (paidDay < day - 1 && call.ClaimsTheDayBefore((day - 1).ToString(CultureInfo.InvariantCulture))) day--;
        else if (paidDay >= day) return false;

        paidDay = day;
        call.Account.Items.Add(RewardItem, RewardCount);
        return true;
    }

    /// <remarks>
    /// "paidDay" is the server day of the reward's last payment: a send again answered after midnight names the day before,
    /// and the game leaves the new day's reward on offer.
    /// </remarks>
    private static object Paid(Call call, bool sidebar, int? balance)
    {
        var autoItems = new[] { new { item = RewardItem, count = RewardCount } };
        var rewards = call.Section<HostRewards>();
        int paidDay = sidebar ? rewards.sidebarDay : rewards.desktopDay;
        if (balance is not { } count) return new { autoItems, paidDay };
        return new { autoItems, paidDay, itemBalances = new[] { new { itemID = RewardItem, count } } };
    }

    /// <summary>A day no later than the last paid counts as taken: a clock set back a day and forward again pays nothing more.</summary>
    private static string Flag(Call call, int paidDay) => paidDay >= call.Today ? "1" : "0";
}
