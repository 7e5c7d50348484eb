using System.Globalization;

namespace Emberway.Rules.Store;

using Emberway.Rules.Data.Tables;
using Emberway.Rules.Lobby;

/// <summary>The first purchases: which stage is offered, and the fixed equipment that each one's claim forges.</summary>
public static class FirstPayRules
{
    public const int ProtocolVersion = 1;

    public readonly record struct EquipmentReward(int EquipmentItemId, int AffixID, double AffixValue);

    /// <summary>The offer opens once chapter 1's ninth stage is cleared.</summary>
    public static bool IsEntryUnlocked(MainlineNode completed) =>
        completed.HasReached(new(1, 9));

    public static bool IsNodeReached(MainlineNode completed, int chapter, int stage) =>
        completed.HasReached(new(chapter, stage));

    /// <summary>"id=affix=value" items apart by "|"; one malformed item empties the whole list.</summary>
    public static List<EquipmentReward> ParseEquipmentRewards(string? text)
    {
        List<EquipmentReward> rewards = [];
        if (string.IsNullOrWhiteSpace(text)) return rewards;
        foreach (string item in text.Split('|'))
        {
            if (item.Split('=') is not [var id, var affix, var value]
                || !int.TryParse(id, NumberStyles.Integer, CultureInfo.InvariantCulture, out int itemID)
                || !int.TryParse(affix, NumberStyles.Integer, CultureInfo.InvariantCulture, out int affixID)
                || !double.TryParse(value, NumberStyles.Float, CultureInfo.InvariantCulture, out double affixValue))
                return [];
            rewards.Add(new EquipmentReward(itemID, affixID, affixValue));
        }

        return rewards;
    }

    /// <summary>The first row, in table order, not yet claimed that is still offered or was bought; -1 for none.</summary>
    public static int GetActiveStageIndex(IReadOnlyList<FirstPayConfigDataClass>? rows, MainlineNode completed,
        IReadOnlyCollection<string> claimed, Func<string, bool>? isPurchased)
    {
        if (rows is null || !IsEntryUnlocked(completed)) return -1;
        for (int i = 0; i < rows.Count; i++)
        {
            var row = rows[i];
            if (claimed.Contains(row.storePlayFabID)) continue;
            if (!IsNodeReached(completed, row.disappearChapter, row.disappearStage) || isPurchased?.Invoke(row.storePlayFabID) == true)
                return i;
        }

        return -1;
    }
}
