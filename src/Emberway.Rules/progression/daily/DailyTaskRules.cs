using System.Globalization;

namespace Emberway.Rules.Progression.Daily;

using Emberway.Rules.Data.Tables;

/// <summary>What a daily or weekly task pays, and how claimed daily tasks fill the activity bar. Both sides run these.</summary>
public static class DailyTaskRules
{
    /// <summary>The activity stars that make one point of the bar. The page counts in stars, as the tasks pay them.</summary>
    public const int StarsPerPoint = 10;

    /// <summary>The reward texts of a row that name something: neither empty nor "0".</summary>
    public static IEnumerable<string> Entries(params string?[] items)
    {
        foreach (string? entry in items)
            if (!string.IsNullOrWhiteSpace(entry) && entry.Trim() != "0")
                yield return entry.Trim();
    }

    /// <summary>Reads "item|count" with a positive count; anything else names no reward.</summary>
    public static bool TryRead(string entry, out int itemID, out int count)
    {
        (itemID, count) = (0, 0);
        return entry.Split('|') is [var item, var amount, ..]
            && int.TryParse(item, NumberStyles.Integer, CultureInfo.InvariantCulture, out itemID) && itemID > 0
            && int.TryParse(amount, NumberStyles.Integer, CultureInfo.InvariantCulture, out count) && count > 0;
    }

    /// <summary>A task pays only its first entry; the others are shown on its row.</summary>
    public static (int itemID, int count)? TaskReward(in TaskDataClass task) =>
        Entries(task.item1, task.item2, task.item3).FirstOrDefault() is { } first && TryRead(first, out int id, out int n)
            ? (id, n)
            : null;

    /// <summary>A chest of the activity bar, or the prize of ten hero levels, pays every one of its five entries.</summary>
    public static List<(int itemID, int count)> ChestRewards(in LevelStageRewardDataClass chest)
    {
        List<(int, int)> rewards = [];
        foreach (string entry in Entries(chest.item1, chest.item2, chest.item3, chest.item4, chest.item5))
            if (TryRead(entry, out int id, out int count)) rewards.Add((id, count));
        return rewards;
    }

    /// <summary>
    /// What a claimed daily task adds to the bar: its first entry's count in whole points, fraction dropped, or 1 when
    /// that entry names no count.
    /// </summary>
    public static int ActivityPoints(in TaskDataClass task) =>
        task.item1?.Split('|') is [_, var amount, ..]
            ? int.TryParse(amount, NumberStyles.Integer, CultureInfo.InvariantCulture, out int count) ? Math.Max(count, 0) / StarsPerPoint : 0
            : 1;

    public static int ActivityPoints(TaskDataClassObject? daily, IEnumerable<int> claimedRows)
    {
        int points = 0;
        foreach (int row in claimedRows)
            if (daily is not null && row >= 0 && row < daily.Count) points += ActivityPoints(daily[row]);
        return points;
    }

    /// <summary>The points that fill the whole bar: the last chest's.</summary>
    public static int FullBar(LevelStageRewardDataClassObject? chests) =>
        chests is { Count: > 0 } ? Math.Max(chests[chests.Count - 1]._needStar, 1) : 1;
}
