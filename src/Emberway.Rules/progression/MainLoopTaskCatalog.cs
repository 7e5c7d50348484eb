using System.Diagnostics.CodeAnalysis;

namespace Emberway.Rules.Progression;

using Emberway.Rules.Data.Tables;

/// <summary>The chain of main tasks: the task table, once all of it has been found valid.</summary>
public sealed class MainLoopTaskCatalog
{
    /// <summary>The version of the task protocol that both sides speak.</summary>
    public const int ConfigVersion = 2;

    private MainLoopTaskDataClassObject? data;

    [MemberNotNullWhen(true, nameof(data))]
    public bool IsReady => data is not null;

    /// <summary>The open tasks are always the first ones.</summary>
    public int EnabledCount { get; private set; }

    /// <summary>A fingerprint of the whole table, by which game and backend know that they count the same tasks.</summary>
    public string ConfigHash { get; private set; } = "";

    /// <summary>FNV-1a, Jenkins one-at-a-time and the length, each as eight hexadecimal digits.</summary>
    public static string StableHash(string text)
    {
        uint fnv = 2166136261, jenkins = 0;
        foreach (char unit in text)
        {
            fnv = (fnv ^ unit) * 16777619;
            jenkins += unit;
            jenkins += jenkins << 10;
            jenkins ^= jenkins >> 6;
        }

        jenkins += jenkins << 3;
        jenkins ^= jenkins >> 11;
        jenkins += jenkins << 15;
        return $"{fnv:x8}{jenkins:x8}{text.Length:x8}";
    }

    /// <summary>
    /// The progress of a task: what was counted, or for a level to clear, whether the mainline has come that far.
    /// </summary>
    public static int ProgressOf(in MainLoopTaskDataClass task, long counted, int highestCompletedLevelID) =>
        task.taskType == (int)MainLoopTaskType.ClearMainline
            ? highestCompletedLevelID >= task.targetLevelID ? 1 : 0
            : (int)Math.Min(counted, task.targetValue);

    /// <summary>Takes the whole table or nothing of it.</summary>
    public bool TryInitialize(MainLoopTaskDataClassObject? source, out string error)
    {
        var rows = source?.Table?.Rows ?? [];
        error = FindFault(rows);
        if (error != "") return false;

        data = source;
        EnabledCount = rows.Count(row => row.b_enabled);
        ConfigHash = StableHash(string.Join(',', rows.Select(CanonicalText)));
        return true;
    }

    /// <summary>Finds closed tasks too.</summary>
    public bool TryGet(long taskID, out MainLoopTaskDataClass row)
    {
        bool exists = IsReady && taskID > 0 && taskID <= data.Count;
        row = exists ? data![(int)taskID - 1] : default;
        return exists;
    }

    public bool TryGetEnabled(long taskID, out MainLoopTaskDataClass row) => TryGet(taskID, out row) && row.b_enabled;

    public bool IsEnabled(long taskID) => TryGetEnabled(taskID, out _);

    public void Clear() => (data, EnabledCount, ConfigHash) = (null, 0, "");

    private static string FindFault(MainLoopTaskDataClass[] rows)
    {
        if (rows.Length == 0) return "任务配置缺失，请检查 DataMainLoopTask";

        for (int number = 1; number <= rows.Length; number++)
        {
            var row = rows[number - 1];
            if (row.taskID != number || !Enum.IsDefined((MainLoopTaskType)row.taskType)
                || string.IsNullOrWhiteSpace(row.description)
                || row is not { targetValue: >= 1, rewardItemID: >= 1, rewardCount: >= 1 })
                return $"任务配置第 {number} 行的 ID、类型、目标或奖励无效";

            bool followsClosed = number > 1 && !rows[number - 2].b_enabled;
            bool lacksLevel = row.taskType == (int)MainLoopTaskType.ClearMainline
                && row is not { targetValue: 1, targetLevelID: >= 0, targetChapter: >= 1, targetStage: >= 1 };
            if (row.b_enabled && (followsClosed || lacksLevel)) return $"任务 {number} 的开放顺序或通关映射无效";
        }

        return rows[0].b_enabled ? "" : "任务配置没有开放的任务";
    }

    private static string CanonicalText(MainLoopTaskDataClass row) => FormattableString.Invariant(
        $"{row.taskID}|{row.taskType}|{row.targetValue}|{row.targetLevelID}|{row.targetChapter}|{row.targetStage}|")
        + FormattableString.Invariant($"{row.rewardItemID}|{row.rewardCount}|{(row.b_enabled ? 1 : 0)}");
}
