namespace Emberway.Rules.Progression.Supply;

using Emberway.Core.Assets;
using Emberway.Rules.Lobby;
using LumoEngine;

/// <summary>A stage of the supply line. A paid stage's id is also the key of its linked gift pack in the store.</summary>
public struct SupplyLineDataClass
{
    public string stageID;
    public bool b_paid;
    public int paymentProductID;
    public int rewardItem1, rewardCount1;
    public Sprite? sp_reward1;
    public int rewardItem2, rewardCount2;
    public Sprite? sp_reward2;
}
public sealed class SupplyLineDataClassTable : DataTable<SupplyLineDataClass>;

/// <summary>
/// The six stages of the supply line, free and paid in turn, taken in order within one cycle of the server. The game and
/// the server read the same table.
/// </summary>
public sealed class SupplyLineData : DataTableObject<SupplyLineDataClassTable, SupplyLineDataClass>
{
    public const int Stages = 6;
    public const string TableName = "DataSupplyLine";

    public string activityID = "supply_line";
    public int previewDurationSeconds = 259200;

    private Stage[]? runtimeStages;

    /// <summary>The rows that <see cref="runtimeStages"/> was built from: new rows, as a reload brings, build it again.</summary>
    private SupplyLineDataClass[]? runtimeRows;

    public sealed record Reward(int itemLine, int count, Sprite? sp_icon);

    public sealed record Stage(string stageID, bool b_paid, int paymentProductID, Reward[] rewards);

    public int ActivityDurationSeconds => previewDurationSeconds;

    public int PreviewDurationSeconds => previewDurationSeconds;

    public int StageCount => Count;

    /// <summary>A row; writing one drops the stages built from the rows before it.</summary>
    public new SupplyLineDataClass this[int index]
    {
        get => base[index];
        set
        {
            base[index] = value;
            runtimeStages = null;
        }
    }

    public Stage GetStage(int index)
    {
        if (runtimeStages is null || runtimeStages.Length != StageCount || !ReferenceEquals(runtimeRows, Table.Rows))
        {
            runtimeRows = Table.Rows;
            runtimeStages = [.. Table.Rows.Select(row => new Stage(row.stageID ?? "", row.b_paid, row.paymentProductID,
                row.rewardItem2 > 0 || row.rewardCount2 > 0 || row.sp_reward2 is not null
                    ? [new(row.rewardItem1, row.rewardCount1, row.sp_reward1), new(row.rewardItem2, row.rewardCount2, row.sp_reward2)]
                    : [new(row.rewardItem1, row.rewardCount1, row.sp_reward1)]))];
        }

        return runtimeStages[index];
    }

    public bool IsValid()
    {
        if (string.IsNullOrWhiteSpace(activityID) || previewDurationSeconds < 1 || StageCount != Stages) return false;
        HashSet<int> products = [];
        HashSet<string> ids = new(StringComparer.Ordinal);
        for (int i = 0; i < Stages; i++)
        {
            var stage = GetStage(i);
            if (string.IsNullOrWhiteSpace(stage.stageID) || stage.b_paid != (i % 2 == 1)) return false;
            if (stage.b_paid ? stage.paymentProductID < 1 || !products.Add(stage.paymentProductID)
                    : stage.paymentProductID != 0 || stage.rewards.Length is < 1 or > 2)
                return false;
            if (!ids.Add(stage.stageID)) return false;
            if (!stage.b_paid && stage.rewards.Any(reward => reward.itemLine < 1 || reward.count < 1)) return false;
        }
        return true;
    }
}

/// <summary>The supply line's cycles, which all accounts share, and its unlock.</summary>
public static class SupplyLineRules
{
    public const int UnlockChapter = 5, UnlockStage = 10;

    /// <summary>Cycles start at midnight in UTC+8.</summary>
    private const long DayOffsetSeconds = 8 * 3600;

    public static long CycleNumber(long nowSeconds, int durationSeconds) => (nowSeconds + DayOffsetSeconds) / durationSeconds;

    public static long CycleEndsAt(long cycle, int durationSeconds) => ((cycle + 1) * durationSeconds) - DayOffsetSeconds;

    public static string CycleID(long cycle) => "cycle_" + cycle.ToString(System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>
    /// The stage that the account takes next: the first one not completed, or, where paid stages are not sold, the first
    /// free one from there, since a stage that cannot be had must not hold back those after it. The stage count when none
    /// is left.
    /// </summary>
    public static int NextStage(SupplyLineData data, int completedCount, bool paidStagesSold)
    {
        int next = Math.Clamp(completedCount, 0, data.StageCount);
        while (!paidStagesSold && next < data.StageCount && data.GetStage(next).b_paid) next++;
        return next;
    }

    public static bool IsUnlocked(int completedChapter, int completedStage) =>
        new MainlineNode(completedChapter, completedStage).HasReached(new(UnlockChapter, UnlockStage));
}
