using System.Globalization;

namespace Emberway.Rules.Forge.Tables;

using Emberway.Rules.Data.Tables;
using Emberway.Rules.Lobby;

/// <summary>What opens auto-forge batch sizes.</summary>
/// <param name="TechnologyCapacity">The modifier "AutoForge".</param>
/// <param name="AdBonus">Extra sizes, while a bonus bought with an ad runs.</param>
public readonly record struct AutoBatchProgress(
    int TotalForgeCount, MainlineNode Completed, double TechnologyCapacity, int AdBonus = 0);

public sealed partial class ForgeCatalog
{
    public static bool TryParseAutoBatchRequiredCount(string? value, out int count) =>
        int.TryParse(value?.Trim(), NumberStyles.None, CultureInfo.InvariantCulture, out count);

    public static bool IsAutoBatchMainlineReached(string? requiredValue, MainlineNode completed) =>
        MainlineNode.TryParse(requiredValue, out var required) && completed.HasReached(required);

    public static bool IsAutoBatchRequirementValid(in ForgeAutoBatchUnlockDataClass row) =>
        row.unlockCondition == ForgeAutoBatchUnlockCondition.LevelProgress
            ? MainlineNode.TryParse(row.requiredValue, out _)
            : TryParseAutoBatchRequiredCount(row.requiredValue, out _);

    /// <summary>Research requirements add up: each size needs its own on top of those of the smaller sizes.</summary>
    public long GetAutoBatchTechnologyRequirement(int batchCount) => dic_batchCount_unlock.Values
        .Where(row => row.batchCount <= batchCount && row.unlockCondition == ForgeAutoBatchUnlockCondition.Technology)
        .Sum(row => Math.Max(1L, RequiredCount(row)));

    public bool IsAutoBatchSourceUnlocked(in ForgeAutoBatchUnlockDataClass row, in AutoBatchProgress progress) =>
        row.unlockCondition switch
        {
            ForgeAutoBatchUnlockCondition.ForgeCount => progress.TotalForgeCount >= RequiredCount(row),
            ForgeAutoBatchUnlockCondition.LevelProgress => IsAutoBatchMainlineReached(row.requiredValue, progress.Completed),
            ForgeAutoBatchUnlockCondition.Technology =>
                progress.TechnologyCapacity >= GetAutoBatchTechnologyRequirement(row.batchCount),
            _ => false,
        };

    /// <summary>Every row that is met adds one to the size, in whatever order they are met.</summary>
    public int GetUnlockedAutoBatchCount(AutoBatchProgress progress) => Math.Min(ForgeSaveData.MaxBatchCount,
        dic_batchCount_unlock.Values.Count(row => IsAutoBatchSourceUnlocked(row, progress)) + progress.AdBonus);

    /// <summary>The requirement to show for a locked size: its own, or else the nearest unmet one below it.</summary>
    public ForgeAutoBatchUnlockDataClass? FindUnmetAutoBatchSource(int batchCount, in AutoBatchProgress progress)
    {
        if (batchCount > ForgeSaveData.MaxBatchCount || !dic_batchCount_unlock.ContainsKey(batchCount)) return null;
        for (int size = batchCount; size >= 1; size--)
            if (dic_batchCount_unlock.TryGetValue(size, out var row) && !IsAutoBatchSourceUnlocked(row, progress)) return row;
        return null;
    }

    private static long RequiredCount(in ForgeAutoBatchUnlockDataClass row) =>
        TryParseAutoBatchRequiredCount(row.requiredValue, out int count) ? count : uint.MaxValue;
}
