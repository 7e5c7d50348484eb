namespace Emberway.Rules.Progression;

using Emberway.Core.Maths;
using Emberway.Rules.Data.Tables;
using Emberway.Rules.Lobby;

/// <summary>Why an attribute cannot be raised, whatever the balance.</summary>
public enum DiaAttUpObstacle { None, Unknown, Locked, AtSharedCap, AtHighestLevel }

/// <summary>
/// The formulas of the attributes that green diamonds raise. Without a table everything is locked and worth nothing.
/// </summary>
public sealed class DiaAttUpRules
{
    private const int DefaultCapPerChapter = 10;
    private const int DefaultCompletionStage = 20;

    private readonly Dictionary<int, DiaAttUpDataClass[]> stagesByAttribute;

    public DiaAttUpRules(DiaAttUpDataClassObject? table)
    {
        Table = table;
        stagesByAttribute = Rows.Where(row => row.attributeID > 0).GroupBy(row => row.attributeID)
            .ToDictionary(stages => stages.Key, stages => stages.OrderBy(row => row.stageID).ToArray());
        AttributeIDs = [.. stagesByAttribute.Keys.Order()];
    }

    public DiaAttUpDataClassObject? Table { get; }

    public IReadOnlyList<int> AttributeIDs { get; }

    public int DropBase => Math.Max(0, Table?.greenDiamondBasePerKill ?? 0);

    public int DropPerChapter => Math.Max(0, Table?.greenDiamondPerChapterIncrease ?? 0);

    private DiaAttUpDataClass[] Rows => Table?.Table?.Rows ?? [];

    private int CapPerChapter => Math.Max(1, Table?.sharedLevelCapPerChapter ?? DefaultCapPerChapter);

    private int CompletionStage => Math.Max(1, Table?.normalChapterCompletionStage ?? DefaultCompletionStage);

    /// <summary>The green diamonds for the step up from <paramref name="level"/>. A stage's first step costs its base.</summary>
    public static int UpgradeCost(in DiaAttUpDataClass stage, int level, int previousStageMaxLevel) => Maths.Saturate(
        Math.Max(0, stage.upgradeCostBase)
            + (Math.Max(0, (long)level - previousStageMaxLevel) * Math.Max(0, stage.upgradeCostIncrease)));

    public static MainlineNode UnlockNode(in DiaAttUpDataClass firstRow) => new(firstRow.unlockChapter, firstRow.unlockStage);

    public bool IsSystemUnlocked(MainlineNode completed) =>
        Table is not null
            && completed.HasReached(new(Math.Max(1, Table.systemUnlockChapter), Math.Max(1, Table.systemUnlockStage)));

    /// <summary>
    /// The highest level that any attribute may have. The first chapter counts from the unlock, the others once completed.
    /// </summary>
    public int SharedLevelCap(MainlineNode completed)
    {
        if (!IsSystemUnlocked(completed)) return 0;
        int chapters = completed.Stage < CompletionStage ? completed.Chapter - 1 : completed.Chapter;
        return Maths.Saturate((long)Math.Max(1, chapters) * CapPerChapter);
    }

    public MainlineNode NextCapNode(int levelCap) =>
        new(Math.Max(2, Maths.Saturate((levelCap / CapPerChapter) + 1L)), CompletionStage);

    /// <summary>The first stage gives an attribute its name, icon, type and unlock node.</summary>
    public bool TryGetFirstRow(int attributeID, out DiaAttUpDataClass firstRow)
    {
        var stages = StagesOf(attributeID);
        firstRow = stages.FirstOrDefault();
        return stages.Length > 0;
    }

    /// <summary>The stage that holds the step up from <paramref name="level"/>; false at the attribute's highest level.</summary>
    public bool TryGetUpgradeStage(int attributeID, int level, out DiaAttUpDataClass stage, out int previousStageMaxLevel)
    {
        var stages = StagesOf(attributeID);
        (stage, previousStageMaxLevel) = (default, 0);
        int index = 0;
        while (index < stages.Length && level >= stages[index].stageMaxLevel) index++;
        if (index == stages.Length) return false;

        stage = stages[index];
        foreach (var earlier in stages.AsSpan(0, index))
            if (earlier.stageID < stage.stageID) previousStageMaxLevel = Math.Max(previousStageMaxLevel, earlier.stageMaxLevel);
        return stage.stageMaxLevel > previousStageMaxLevel;
    }

    /// <summary>Whether the step up from <paramref name="level"/> is open at a node, and if so its stage and price.</summary>
    public DiaAttUpObstacle CheckUpgrade(
        int attributeID, int level, MainlineNode completed, out DiaAttUpDataClass stage, out int cost)
    {
        (stage, cost) = (default, 0);
        if (!TryGetFirstRow(attributeID, out var firstRow)) return DiaAttUpObstacle.Unknown;
        if (!completed.HasReached(UnlockNode(firstRow))) return DiaAttUpObstacle.Locked;
        // An attribute at its last level is there for good: no later chapter raises it, and there may be none to clear.
        if (!TryGetUpgradeStage(attributeID, level, out var found, out int previousMax)) return DiaAttUpObstacle.AtHighestLevel;
        if (level >= SharedLevelCap(completed)) return DiaAttUpObstacle.AtSharedCap;

        (stage, cost) = (found, UpgradeCost(found, level, previousMax));
        return DiaAttUpObstacle.None;
    }

    public float ValuePercent(int attributeID, int level)
    {
        int covered = 0;
        double sum = 0;
        foreach (var stage in StagesOf(attributeID))
        {
            if (covered >= level) break;
            sum += Math.Max(0, stage.valuePerLevel) * Math.Max(0, Math.Min(level, stage.stageMaxLevel) - covered);
            covered = Math.Max(covered, stage.stageMaxLevel);
        }

        return (float)Math.Min(sum, float.MaxValue);
    }

    /// <summary>The attribute that feeds a combat stat; 0 for none.</summary>
    public int AttributeOf(DiaAttUpAttributeType type)
    {
        foreach (ref readonly var row in Rows.AsSpan())
            if (row.attributeType == (int)type) return Math.Max(0, row.attributeID);
        return 0;
    }

    private DiaAttUpDataClass[] StagesOf(int attributeID) => stagesByAttribute.GetValueOrDefault(attributeID) ?? [];
}
