namespace Emberway.Game.Collections.Tech;

using Emberway.Core.Maths;
using Emberway.Engine.UI;
using Emberway.Game.Presentation.Language;
using Emberway.Game.Presentation.Manager;

public enum TechTreeNodeStatus { Locked, Researchable, Researching, Upgradable, Maximum, AwaitingConfirmation }

public static class TechTreeDisplayUtility
{
    private const int SecondsPerDay = 86_400;

    public static Color GetNodeColor(TechTreeNodeStatus status) => status switch
    {
        TechTreeNodeStatus.Locked => Color.FromBytes(150, 150, 150),
        TechTreeNodeStatus.Researching => Color.FromBytes(60, 190, 245),
        TechTreeNodeStatus.Maximum => Color.FromBytes(55, 220, 80),
        _ => Color.FromBytes(245, 175, 45),
    };

    public static string FormatDuration(long seconds)
    {
        var (days, rest) = Math.DivRem(Math.Max(0, seconds), SecondsPerDay);
        string time = UIManager.FormatClock(rest);
        return days == 0 ? time : LG.Fill("L_loc_days_time", days, time);
    }
}
