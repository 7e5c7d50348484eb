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
    private static object SidebarReward(Call call) => Pay(call, ref call.Section<HostRewards>().sidebarDay);

    [CloudFunction("OverWebGLAddShortcutReward")]
    private static object DesktopReward(Call call) => Pay(call, ref call.Section<HostRewards>().desktopDay);

    [LoginElement(0, "dailyPackage.saveTime." + SidebarFlag)]
    private static string SidebarTaken(Call call) => Flag(call, call.Section<HostRewards>().sidebarDay);

    [LoginElement(0, "dailyPackage.saveTime." + DesktopFlag)]
    private static string DesktopTaken(Call call) => Flag(call, call.Section<HostRewards>().desktopDay);

    private static object Pay(Call call, ref int paidDay)
    {
        if (call.Args.Text("rc_get") != "get") throw ScriptException.BadParameter("rc_get");
        if (paidDay >= call.Today) return "0";

        paidDay = call.Today;
        call.Account.Items.Add(RewardItem, RewardCount);
        return new { autoItems = new[] { new { item = RewardItem, count = RewardCount } } };
    }

    /// <summary>A day no later than the last paid counts as taken: a clock set back a day and forward again pays nothing more.</summary>
    private static string Flag(Call call, int paidDay) => paidDay >= call.Today ? "1" : "0";
}
