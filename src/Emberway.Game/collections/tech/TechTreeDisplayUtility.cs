namespace Emberway.Game.Collections.Tech;

using Emberway.Core.Maths;
using Emberway.Game.Collections.Pets;
using Emberway.Game.Presentation.Language;
using Emberway.Game.Presentation.Manager;
using Emberway.Rules.Data.Tables;

public enum TechTreeNodeStatus { Locked, Researchable, Researching, Upgradable, Maximum, AwaitingConfirmation }

public static class TechTreeDisplayUtility
{
    private const int SecondsPerDay = 86_400;

    /// <summary>
    /// Green that reads on the light cards of the nodes and of the detail popup, where the interface's bright green fades
    /// into the cream: a research to collect, and the next level's effect.
    /// </summary>
    public static readonly Color InkGreen = PetCollectionDisplayUtility.ReadyColor;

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

    /// <summary>
    /// What a node does: its description with the effect of its level in place of "[f1]" and, when there is a next level,
    /// that level's effect in green in place of "[f2]". A blank description is the effects alone.
    /// </summary>
    public static string GetNodeDescription(in TechTreeNodeDataClass node)
    {
        int level = TechTreeProgress.GetLevel(node.branchID, node.nodeID);
        bool hasCurrent = TechTreeCatalog.TryGetLevel(node.branchID, node.nodeID, level, out var current);
        bool hasNext = TechTreeCatalog.TryGetLevel(node.branchID, node.nodeID, level + 1, out var next);
        string unit = hasNext ? next.effectUnit : current.effectUnit;
        string now = level <= 0 || !hasCurrent || string.IsNullOrEmpty(current.effectDisplay)
            ? unit == "%" ? "+0%" : "0"
            : current.effectDisplay;
        string suffix = hasNext ? $" <color=#{InkGreen.ToHex()}>({next.effectDisplay})</color>" : "";
        string term = node.description?.StartsWith("L_", StringComparison.Ordinal) == true
            ? node.description : "L_techDescription_" + node.nodeType;
        string text = LG.St(term);
        return string.IsNullOrWhiteSpace(text) ? now + suffix : text.Replace("[f1]", now).Replace("[f2]", suffix);
    }
}
