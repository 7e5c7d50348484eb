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

    /// <summary>"id=affix=value" items apart by "|", the value a finite number; one malformed item empties the whole list.</summary>
    public static List<EquipmentReward> ParseEquipmentRewards(string? text)
    {
        List<EquipmentReward> rewards = [];
        if (string.IsNullOrWhiteSpace(text)) return rewards;
        foreach (string item in text.Split('|'))
        {
            if (item.Split('=') is not [var id, var affix, var value]
                || !int.TryParse(id, NumberStyles.Integer, CultureInfo.InvariantCulture, out int itemID)
                || !int.TryParse(affix, NumberStyles.Integer, CultureInfo.InvariantCulture, out int affixID)
                || !double.TryParse(value, NumberStyles.Float, CultureInfo.InvariantCulture, out double affixValue)
                // The parser also reads "NaN", "Infinity" and a number too large for a double, none of them an affix's.
                || !double.IsFinite(affixValue))
                return [];
            rewards.Add(new EquipmentReward(itemID, affixID, affixValue));
        }

        return rewards;
    }

    /// <summary>The slots in which the panel lays out a stage's rewards.</summary>
    public const int RewardSlotCount = 5;

    private const int StageCount = 3;

    /// <summary>
    /// Whether the table can be offered: three stages with distinct ids and products, terms for their headlines, one or two
    /// fixed equipment rewards of positive numbers, the main one among them, a node to disappear at, and up to
    /// <see cref="RewardSlotCount"/> distinct layout slots, each an item of the pack or one of the stage's equipment.
    /// The error is for the log and names the first bad row.
    /// </summary>
    public static bool TryValidate(IReadOnlyList<FirstPayConfigDataClass>? rows, out string error)
    {
        error = "";
        if (rows is not { Count: StageCount })
        {
            error = "First pay table must contain exactly three rows.";
            return false;
        }

        HashSet<string> stages = new(StringComparer.Ordinal), products = new(StringComparer.Ordinal);
        for (int i = 0; i < rows.Count; i++)
        {
            var row = rows[i];
            var rewards = ParseEquipmentRewards(row.equipmentRewards);
            string[] layout = string.IsNullOrWhiteSpace(row.rewardLayout) ? [] : row.rewardLayout.Split('|');
            if (!StoreTableTexts.IsIdentifier(row.stageID) || !stages.Add(row.stageID) || !IsProductID(row.storePlayFabID)
                || !products.Add(row.storePlayFabID) || !StoreTableTexts.IsTerm(row.headlineLeftTerm)
                || !StoreTableTexts.IsTerm(row.headlineRightTerm)
                || row is not { primaryEquipmentItemId: > 0, disappearChapter: > 0, disappearStage: > 0 }
                || rewards.Count is < 1 or > 2 || layout.Length is < 1 or > RewardSlotCount)
                error = $"First pay row {i} has invalid stage metadata.";
            else if (rewards.Any(reward => reward is not { EquipmentItemId: > 0, AffixID: > 0, AffixValue: > 0 }))
                error = $"First pay row {i} has invalid fixed equipment rewards.";
            else if (rewards.All(reward => reward.EquipmentItemId != row.primaryEquipmentItemId)
                     || layout.Distinct(StringComparer.Ordinal).Count() != layout.Length
                     || !layout.All(token => IsLayoutSlot(token, rewards.Count)))
                error = $"First pay row {i} has an invalid primary equipment or reward layout.";
            if (error != "") return false;
        }

        return true;
    }

    private static bool IsProductID(string? text) =>
        text is { Length: >= 1 and <= 256 } and not "0"
        && text.All(c => char.IsAsciiLetterOrDigit(c) || c is '.' or '_' or '-');

    /// <summary>"item" and the position of one of the pack's items, or "equipment" and one of the row's equipment rewards.</summary>
    private static bool IsLayoutSlot(string token, int equipmentCount) =>
        (token.StartsWith("item", StringComparison.Ordinal) && Slot(token["item".Length..]) >= 0)
        || (token.StartsWith("equipment", StringComparison.Ordinal) && Slot(token["equipment".Length..]) is int slot
            && slot >= 0 && slot < equipmentCount);

    /// <summary>
    /// The slot's number, written plainly: "item01" or "item+1" would pass as a token of its own beside "item1" and show the
    /// same reward twice.
    /// </summary>
    private static int? Slot(string digits) =>
        int.TryParse(digits, NumberStyles.None, CultureInfo.InvariantCulture, out int slot)
        && slot.ToString(CultureInfo.InvariantCulture) == digits ? slot : null;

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
