/*
 * Build fills one sorted list of enabled levels and two dictionaries that map a level ID and a
 * chapter-stage pair to a position in it. Every look-up turns its argument into such a position
 * and ends in TryGetAt, which checks the bounds. The three collections must therefore change
 * together, and look-ups may be used only after Build has returned null. Of does this for a set of
 * tables and turns a fault into an exception.
 */
namespace Emberway.Rules.Lobby;

using Emberway.Rules.Data;
using Emberway.Rules.Data.Tables;

/// <summary>
/// The enabled mainline levels in play order, which is ascending <c>levelID</c>. A faulty table is refused with its first
/// fault, never repaired. A look-up that fails leaves its result empty.
/// </summary>
public class MainLevelIndex
{
    public const string MainLevelDataName = TableNames.LobbyMainLevel;
    public const string WaveDataNamePrefix = "LevelWave_";
    public const int MaxSupportedWaveCount = 3;

    private readonly List<LobbyMainLevelDataClass> list_enabledLevels = [];
    private readonly Dictionary<int, int> dic_levelID_index = [];
    private readonly Dictionary<long, int> dic_coordinate_index = [];

    public int LevelCount => list_enabledLevels.Count;

    public IReadOnlyList<LobbyMainLevelDataClass> Levels => list_enabledLevels;

    /// <summary>The index of a set of tables. Throws when their level table is faulty.</summary>
    public static MainLevelIndex Of(GameTables tables) => tables.Derived(static source =>
    {
        var index = new MainLevelIndex();
        string? fault = index.Build(source.Find<LobbyMainLevelDataClassObject>(MainLevelDataName));
        return fault is null ? index : throw new InvalidDataException(fault);
    });

    /// <returns>The first fault, after which the index must not be used; null for a sound table.</returns>
    public string? Build(LobbyMainLevelDataClassObject? table)
    {
        Clear();
        if (table is not { Count: > 0 }) return $"{MainLevelDataName} 不存在或没有配置行";

        for (int row = 0; row < table.Count; row++)
            if (table[row].b_enabled && Admit(table[row], row) is { } fault) return $"{MainLevelDataName} {fault}";
        if (LevelCount == 0) return $"{MainLevelDataName} 没有启用的关卡";

        // The distinct eras, in ascending order, must each equal their own position, so they run
        // from 0 without a gap: 0, 1, 3 fails with 2 expected and 3 found.
        foreach (var (expected, era) in list_enabledLevels.Select(level => level.eraIndex).Distinct().Order().Index())
            if (era != expected) return $"{MainLevelDataName} 的时代索引不连续，期望 {expected}，实际 {era}";

        list_enabledLevels.Sort((a, b) => a.levelID.CompareTo(b.levelID));
        // Admit stored positions in row order, so both dictionaries are rewritten after the sort.
        // IDs 30, 10, 20 were admitted at 0, 1, 2 and now stand at 2, 0, 1.
        foreach (var (position, level) in list_enabledLevels.Index())
            dic_levelID_index[level.levelID] = dic_coordinate_index[GetCoordinateKey(level.chapter, level.stage)] = position;
        return null;
    }

    /// <summary>
    /// A missing pair must give -1, because 0, the usual default, is the first level's position.
    /// </summary>
    public bool TryGetLevel(int chapter, int stage, out LobbyMainLevelDataClass level) =>
        TryGetAt(dic_coordinate_index.GetValueOrDefault(GetCoordinateKey(chapter, stage), -1), out level);

    public bool TryGetLevelByID(int levelID, out LobbyMainLevelDataClass level) => TryGetNeighbour(levelID, 0, out level);

    public bool TryGetFirstLevel(out LobbyMainLevelDataClass level) => TryGetAt(0, out level);

    public bool TryGetNextLevel(LobbyMainLevelDataClass currentLevel, out LobbyMainLevelDataClass nextLevel) =>
        TryGetNeighbour(currentLevel.levelID, 1, out nextLevel);

    public bool TryGetPreviousLevel(LobbyMainLevelDataClass currentLevel, out LobbyMainLevelDataClass previousLevel) =>
        TryGetNeighbour(currentLevel.levelID, -1, out previousLevel);

    protected void Clear()
    {
        list_enabledLevels.Clear();
        dic_levelID_index.Clear();
        dic_coordinate_index.Clear();
    }

    /// <summary>
    /// The chapter fills the high 32 bits and the stage the low 32, so no two pairs share a key.
    /// The cast to uint keeps a negative stage from overwriting the chapter's bits.
    /// </summary>
    private static long GetCoordinateKey(int chapter, int stage) => (long)chapter << 32 | (uint)stage;

    private string? Admit(LobbyMainLevelDataClass level, int row)
    {
        if (level is not { levelID: >= 0, assetID: >= 0, eraIndex: >= 0, chapter: >= 1, stage: >= 1 }
            || level.waveCount is < 1 or > MaxSupportedWaveCount) return $"第 {row} 行基础字段无效";
        // LevelCount is the position this level will take, so the list may grow only after both
        // keys are accepted.
        if (!dic_levelID_index.TryAdd(level.levelID, LevelCount)) return $"存在重复 levelID={level.levelID}";
        if (!dic_coordinate_index.TryAdd(GetCoordinateKey(level.chapter, level.stage), LevelCount))
            return $"存在重复关卡 {level.chapter}-{level.stage}";

        list_enabledLevels.Add(level);
        return null;
    }

    /// <summary>
    /// An unknown ID gives -1 without the step; adding 1 to it would pass off the first level as
    /// its successor.
    /// </summary>
    private bool TryGetNeighbour(int levelID, int step, out LobbyMainLevelDataClass level) =>
        TryGetAt(dic_levelID_index.TryGetValue(levelID, out int position) ? position + step : -1, out level);

    private bool TryGetAt(int position, out LobbyMainLevelDataClass level)
    {
        bool exists = position >= 0 && position < LevelCount;
        level = exists ? list_enabledLevels[position] : default;
        return exists;
    }
}
