using System.Globalization;

namespace Emberway.Rules.Store;

using Emberway.Rules.Data.Tables;

public readonly record struct PackReward(int ItemID, int Count);

/// <summary>Reads what a pack grants, as the store's tables write it: "20=100|1=5000".</summary>
public static class PackRewards
{
    /// <summary>A coin blessing grants a state and no items.</summary>
    public const string NoItems = "无";

    /// <summary>
    /// A pair whose item is not a number is skipped; a bad count, or a pair that is not a pair, spoils the whole text.
    /// </summary>
    public static bool TryParse(string? text, GfitPackType type, out List<PackReward> rewards)
    {
        rewards = [];
        if (type == GfitPackType.coinBlessingPack && text?.Trim() == NoItems) return true;
        if (string.IsNullOrWhiteSpace(text)) return false;

        foreach (string pair in text.Split('|'))
        {
            if (pair.Split('=') is not [var itemText, var countText]) return false;
            if (!int.TryParse(itemText, NumberStyles.Integer, CultureInfo.InvariantCulture, out int item)) continue;
            if (!int.TryParse(countText, NumberStyles.Integer, CultureInfo.InvariantCulture, out int count)
                || item <= 0 || count <= 0)
                return false;
            rewards.Add(new PackReward(item, count));
        }

        return rewards.Count > 0;
    }
}
