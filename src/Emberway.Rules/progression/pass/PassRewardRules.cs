using System.Globalization;

namespace Emberway.Rules.Progression.Pass;

using Emberway.Rules.Data.Tables;
using Emberway.Rules.Lobby;

/// <summary>
/// The pass: rows that open at a mainline node, each with a free and a high reward group of two items. The high groups
/// need the high pass. A claim names its groups as "row|group".
/// </summary>
public static class PassRewardRules
{
    public const int UnlockChapter = 2, UnlockStage = 4;
    public const int MostRows = 27;
    public const int SchemaVersion = 3;
    public const string Free = "freeRewards", High = "highRewards";

    public static int GetVisibleRewardCount(int tableCount) => Math.Clamp(tableCount, 0, MostRows);

    public static bool IsEntryUnlocked(int completedChapter, int completedStage) =>
        new MainlineNode(completedChapter, completedStage).HasReached(new(UnlockChapter, UnlockStage));

    /// <summary>Once the store's data is in, only its limits tell; before that, the flag kept from the last time.</summary>
    public static bool ResolveHighPassPurchased(bool storeDataReady, bool cachedPurchased, bool hasLimitState, int purchasedCount) =>
        storeDataReady ? hasLimitState && purchasedCount > 0 : cachedPurchased;

    public static bool HasChapterStageUnlock(in PassRewardDataClass row) => row.unlockChapter > 0 && row.unlockStage > 0;

    public static bool IsUnlockConfigurationValid(in PassRewardDataClass row) =>
        HasChapterStageUnlock(row) || (row.unlockChapter == 0 && row.unlockStage == 0);

    /// <param name="legacyProgress">The loop mode's cleared layer, for the old rows that open by it; -1 for none.</param>
    public static bool IsProgressMet(in PassRewardDataClass row, int legacyProgress, int completedChapter, int completedStage)
    {
        if (HasChapterStageUnlock(row))
            return new MainlineNode(completedChapter, completedStage).HasReached(new(row.unlockChapter, row.unlockStage));
        return IsUnlockConfigurationValid(row) && legacyProgress >= row._needStar;
    }

    public static string GetUnlockLabel(in PassRewardDataClass row) =>
        HasChapterStageUnlock(row) ? $"{row.unlockChapter}-{row.unlockStage}"
        : IsUnlockConfigurationValid(row) ? row._needStar.ToString(CultureInfo.InvariantCulture)
        : "--";

    public static bool IsGroup(string? group) => group is Free or High;

    public static bool CanClaim(in PassRewardDataClass row, int legacyProgress, int completedChapter, int completedStage,
        string group, bool highActive, IEnumerable<string>? claimedGroups) =>
        IsGroup(group) && IsProgressMet(row, legacyProgress, completedChapter, completedStage)
        && (group == Free || highActive) && !(claimedGroups ?? []).Contains(group);

    /// <summary>Item, count, item, count: both items in the item table, both counts at least 1.</summary>
    public static bool TryParseRewards(string? text, int itemCount, out int[] rewards)
    {
        rewards = new int[4];
        string[] parts = (text ?? "").Split('|');
        if (parts.Length != 4) return false;
        for (int i = 0; i < 4; i++)
            if (!int.TryParse(parts[i], NumberStyles.Integer, CultureInfo.InvariantCulture, out rewards[i])) return false;
        return rewards[0] >= 0 && rewards[0] < itemCount && rewards[2] >= 0 && rewards[2] < itemCount && rewards[1] >= 1 && rewards[3] >= 1;
    }

    public static string GroupRewards(in PassRewardDataClass row, string group) => group == High ? row.highRewards : row.freeRewards;

    public static bool HasClaimableReward(IReadOnlyList<PassRewardDataClass>? table, int legacyProgress, int completedChapter,
        int completedStage, bool highActive, IReadOnlyDictionary<int, IReadOnlyList<string>> claimed, int itemCount)
    {
        if (table is null || !IsEntryUnlocked(completedChapter, completedStage)) return false;
        for (int line = 0; line < GetVisibleRewardCount(table.Count); line++)
        {
            var row = table[line];
            var groups = claimed.GetValueOrDefault(line);
            if ((CanClaim(row, legacyProgress, completedChapter, completedStage, Free, highActive, groups)
                    || CanClaim(row, legacyProgress, completedChapter, completedStage, High, highActive, groups))
                && TryParseRewards(row.freeRewards, itemCount, out _) && TryParseRewards(row.highRewards, itemCount, out _))
                return true;
        }
        return false;
    }

    public static string BuildClaimParameter(IReadOnlyCollection<string> entries) =>
        entries.Count == 0 ? "[]" : "['" + string.Join("','", entries) + "']";

    /// <summary>Reads "row|group" of a pass with <paramref name="visibleRows"/> rows.</summary>
    public static bool TryParseEntry(string? entry, int visibleRows, out int row, out string group)
    {
        (row, group) = (-1, "");
        if ((entry ?? "").Split('|') is not [var rowText, var groupText] || !IsGroup(groupText)
            || !int.TryParse(rowText, NumberStyles.None, CultureInfo.InvariantCulture, out row) || row >= visibleRows)
            return false;
        group = groupText;
        return true;
    }
}
