namespace Emberway.Game.Lobby.Battle;

using Emberway.Core.Assets;
using Emberway.Game.Assets;
using Emberway.Rules.Data.Tables;
using Emberway.Rules.Lobby;

/// <summary>The mainline's levels, with the checked wave table of one era at a time. Errors are for developers.</summary>
public sealed class LobbyMainLevelCatalog : MainLevelIndex
{
    private BundleManager? bundleManager;
    private EnemyDataClassObject? enemyData;
    private LobbyMainWaveDataClassObject? cachedWaveData;
    private int cachedEraIndex = -1;

    public bool TryInitialize(BundleManager? sourceBundleManager, EnemyDataClassObject? sourceEnemyData, out string error)
    {
        Clear();
        ClearWaveCache();
        (bundleManager, enemyData) = (null, null);
        if (!sourceBundleManager.IsAlive()) return Outcome("BundleManager 未就绪", out error);
        if (sourceEnemyData is not { Count: > 0 }) return Outcome("DataEnemy 未加载或没有有效行", out error);

        (bundleManager, enemyData) = (sourceBundleManager, sourceEnemyData);
        string? fault = Load(MainLevelDataName, bundleManager.GetOneData<LobbyMainLevelDataClassObject>, out var table);
        return Outcome(fault ?? Build(table), out error);
    }

    /// <summary>Makes sure that the level is known and that the waves of its era are loaded and sound.</summary>
    public bool TryPrepareLevel(LobbyMainLevelDataClass level, out string error) => Outcome(
        level.b_enabled && TryGetLevelByID(level.levelID, out _)
            ? CacheWaves(level.eraIndex)
            : $"主线 levelID={level.levelID} 未启用或不存在",
        out error);

    /// <summary>Fills the list with the enemy groups of a wave (counted from 0), in their order.</summary>
    public bool TryGetWaveGroups(
        LobbyMainLevelDataClass level, int waveIndex, List<LobbyMainWaveDataClass>? waveGroups, out string error)
    {
        if (waveGroups is null) return Outcome("波次输出容器为空", out error);
        waveGroups.Clear();
        if (waveIndex < 0 || !level.b_enabled || waveIndex >= level.waveCount)
            return Outcome($"关卡 {level.chapter}-{level.stage} 的波次 {waveIndex} 无效", out error);
        if (CacheWaves(level.eraIndex) is { } fault) return Outcome(fault, out error);

        foreach (var row in cachedWaveData!.Table.Rows)
            if (row.b_enabled && row.levelID == level.levelID && row.waveIndex == waveIndex) waveGroups.Add(row);
        waveGroups.Sort(static (a, b) => a.groupIndex.CompareTo(b.groupIndex));
        return Outcome(waveGroups.Count > 0 ? null : $"关卡 {level.chapter}-{level.stage} 波次 {waveIndex + 1} 没有启用的怪物组", out error);
    }

    /// <summary>
    /// The enemy lines of the waves of a level's chapter, each once: those of the level itself first, then the chapter's
    /// others, each in the order that the waves bring them. Empty when the level's era cannot be loaded.
    /// </summary>
    public List<int> GetChapterEnemyLines(LobbyMainLevelDataClass level)
    {
        var lines = new List<int>();
        if (!level.b_enabled || CacheWaves(level.eraIndex) is not null) return lines;
        var rows = cachedWaveData!.Table.Rows.Where(row => row.b_enabled && row.chapter == level.chapter)
            .OrderBy(row => row.levelID != level.levelID).ThenBy(row => row.stage).ThenBy(row => row.waveIndex)
            .ThenBy(row => row.groupIndex);
        foreach (var row in rows)
            if (!lines.Contains(row.enemyLine)) lines.Add(row.enemyLine);
        return lines;
    }

    public void ClearWaveCache() => (cachedWaveData, cachedEraIndex) = (null, -1);

    private static bool Outcome(string? fault, out string error)
    {
        error = fault ?? "";
        return fault is null;
    }

    private static string? Load<T>(string name, Func<string, T?> load, out T? table) where T : class
    {
        try
        {
            table = load(name);
            return null;
        }
        catch (Exception exception)
        {
            table = null;
            return $"加载 {name} 异常：{exception.Message}";
        }
    }

    private string? CacheWaves(int era)
    {
        if (cachedWaveData is not null && cachedEraIndex == era) return null;
        ClearWaveCache();
        if (bundleManager is null || enemyData is null) return "BundleManager 未就绪";

        string? fault = Load(WaveDataNamePrefix + era,
            bundleManager.GetWaveChildData<LobbyMainWaveDataClassObject>, out var table)
            ?? new WaveTableCheck(this, enemyData, era).FindFault(table);
        if (fault is null) (cachedWaveData, cachedEraIndex) = (table, era);
        return fault;
    }
}
