/*
 * FindFault walks the enabled rows once, holding each against its level and its enemy through
 * FindRowFault and collecting its level, wave and group as a key. Only when all rows are sound
 * does FindGap use those keys to look for waves without groups and for missing group numbers. The
 * level index must already be built without a fault, since both steps read it.
 */
namespace Emberway.Rules.Lobby;

using Emberway.Rules.Data.Tables;

/// <summary>Holds the wave table of one era against the level table and the enemy table.</summary>
public sealed class WaveTableCheck(MainLevelIndex levels, EnemyDataClassObject enemies, int era)
{
    /// <summary>The tables' raw health and damage are fifty times the battle's.</summary>
    public const double MainlineBattleScale = 0.02;

    private const double CombatValueTolerance = 0.02;

    private readonly string tableName = MainLevelIndex.WaveDataNamePrefix + era;

    /// <returns>The first fault; null for a sound table.</returns>
    public string? FindFault(LobbyMainWaveDataClassObject? table)
    {
        if (table is not { Count: > 0 }) return $"{tableName} 不存在或没有配置行";

        HashSet<WaveGroupKey> groups = [];
        for (int index = 0; index < table.Count; index++)
        {
            var row = table[index];
            // Disabled rows go unchecked and add no key, so a wave that has only such rows is
            // reported by FindGap as empty.
            if (!row.b_enabled) continue;
            if (FindRowFault(row) is { } fault) return $"{tableName} 第 {index} 行 {fault}";
            if (!groups.Add(new(row.levelID, row.waveIndex, row.groupIndex)))
                return $"{tableName} 存在重复组：levelID={row.levelID}, waveIndex={row.waveIndex}, groupIndex={row.groupIndex}";
        }
        return FindGap(groups);
    }

    /// <summary>
    /// NaN fails both comparisons and infinity the upper one, so the products in Agree stay finite.
    /// </summary>
    private static bool IsUsable(double multiplier) => multiplier is > 0 and <= float.MaxValue;

    /// <summary>
    /// The tolerance equals one raw unit after scaling. Raw 500 scales to 10: a base of 4 with
    /// multiplier 2.5 agrees, while 2.51 gives 10.04 and is refused.
    /// </summary>
    private static bool Agree(double multiplier, float baseValue, long raw) =>
        Math.Abs(multiplier * baseValue - raw * MainlineBattleScale) <= CombatValueTolerance;

    private string? FindRowFault(LobbyMainWaveDataClass row)
    {
        if (row.eraIndex != era
            || row is not { waveIndex: >= 0, groupIndex: >= 0, enemyCount: >= 1, singleHP: >= 1, singleDamage: >= 1 })
            return "基础字段无效";
        // Wave indices count from 0, so a level with 3 waves accepts 0 to 2.
        if (!levels.TryGetLevelByID(row.levelID, out var level)
            || (level.eraIndex, level.chapter, level.stage) != (era, row.chapter, row.stage) || row.waveIndex >= level.waveCount)
            return $"与主关卡 levelID={row.levelID} 不一致";
        // This bound must hold before the enemy is read by its line below.
        if (row.enemyLine < 0 || row.enemyLine >= enemies.Count) return $"的 enemyLine={row.enemyLine} 越界";
        if (!IsUsable(row.hpMultiplier) || !IsUsable(row.damageMultiplier)) return "的战斗倍率无效";
        // The products are taken in 128 bits, so large values cannot wrap round and match a wrong
        // total.
        if ((Int128)row.singleHP * row.enemyCount != row.groupTotalHP
            || (Int128)row.singleDamage * row.enemyCount != row.groupDamageSum)
            return "的 Raw 组汇总与单体数值不一致";

        var enemy = enemies[row.enemyLine];
        if (string.IsNullOrWhiteSpace(enemy.template) || enemy is not { _hp: > 0, damagePS: > 0 })
            return $"对应的 DataEnemy[{row.enemyLine}] 基础值无效";
        return Agree(row.hpMultiplier, enemy._hp, row.singleHP) && Agree(row.damageMultiplier, enemy.damagePS, row.singleDamage)
            ? null
            : FormattableString.Invariant($"的倍率与 Raw×{MainlineBattleScale} 公式不一致");
    }

    /// <summary>Every wave of every level needs groups, numbered from 0 without a gap.</summary>
    private string? FindGap(HashSet<WaveGroupKey> groups)
    {
        var sizes = groups.CountBy(key => (key.LevelID, key.WaveIndex)).ToDictionary();
        foreach (var level in levels.Levels.Where(level => level.eraIndex == era))
        {
            for (int wave = 0; wave < level.waveCount; wave++)
            {
                string place = $"关卡 {level.chapter}-{level.stage} 波次 {wave + 1}";
                if (!sizes.TryGetValue((level.levelID, wave), out int size)) return $"{place} 没有有效怪物";
                // The keys are distinct, so a wave with n groups is complete exactly when 0 to n −
                // 1 are all present. Groups 0 and 2 give a size of 2, and 1 is found missing.
                for (int group = 0; group < size; group++)
                    if (!groups.Contains(new(level.levelID, wave, group))) return $"{place} 缺少连续 groupIndex={group}";
            }
        }
        return null;
    }

    private readonly record struct WaveGroupKey(int LevelID, int WaveIndex, int GroupIndex);
}
