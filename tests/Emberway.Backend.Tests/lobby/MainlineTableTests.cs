/*
 * Checks the mainline level and wave tables, first as shipped and then as small hand-made ones.
 * MainLevelIndex.Build reads the levels, and WaveTableCheck uses the built index and the enemy
 * table to judge one era's waves; both return null for a sound table and a message for a faulty
 * one. The shared rows First, Second and Group are sound, and the fault cases change copies of
 * them, so the expected message comes from that change.
 */
namespace Emberway.Backend.Tests.Lobby;

using Emberway.Core.Assets;
using Emberway.Rules.Data;
using Emberway.Rules.Data.Tables;
using Emberway.Rules.Lobby;

public sealed class MainlineTableTests
{
    private static readonly LobbyMainLevelDataClass First = new() { chapter = 1, stage = 1, waveCount = 1, b_enabled = true };
    private static readonly LobbyMainLevelDataClass Second = First with { levelID = 5, chapter = 2, eraIndex = 1 };

    /// <summary>
    /// Agrees with enemy row 0 in FindFault (_hp 100, damagePS 10): the totals are 2×500=1000 and
    /// 2×100=200, and the multipliers are 500×0.02/100=0.1 and 100×0.02/10=0.2. Change one number
    /// and the others must follow.
    /// </summary>
    private static readonly LobbyMainWaveDataClass Group = new()
    {
        chapter = 1, stage = 1, enemyCount = 2, singleHP = 500, singleDamage = 100, groupTotalHP = 1000, groupDamageSum = 200,
        hpMultiplier = 0.1, damageMultiplier = 0.2, b_enabled = true,
    };

    [Fact]
    public void TheShippedMainlineIsSoundAndOnlyGetsHarder()
    {
        var tables = GameTables.FromDirectory(ContentPaths.Backend);
        var index = MainLevelIndex.Of(tables);
        List<long> damage = [];
        for (int era = 0; era < 10; era++)
        {
            var waves = tables.Get<LobbyMainWaveDataClassObject>(MainLevelIndex.WaveDataNamePrefix + era);
            // The check needs the index as well as the era, because the waves must match the
            // levels that the index holds for that era.
            Assert.Null(new WaveTableCheck(index, tables.Get<EnemyDataClassObject>(TableNames.Enemy), era).FindFault(waves));
            damage.AddRange(
                waves.Table.Rows.Where(row => row is { waveIndex: 0, groupIndex: 0 }).Select(row => row.singleDamage));
        }
        Assert.Equal(200, damage.Count);
        // Eras are appended in order and rows keep their table order, so this compares neighbours
        // across era borders too. Equal neighbours pass.
        Assert.Equal(damage.Order(), damage);
    }

    [Fact]
    public void LevelsFollowTheirIdsAndSkipDisabledRows()
    {
        var index = new MainLevelIndex();
        // Second comes before First to show that row order does not matter. The disabled copy
        // shares First's levelID 0 and would be a duplicate if it were not skipped.
        Assert.Null(index.Build(Levels(Second, First with { b_enabled = false, waveCount = 9 }, First)));

        Assert.True(index.TryGetNextLevel(First, out var next) && next.chapter == 2);
        Assert.True(index.TryGetPreviousLevel(Second, out var previous) && previous.chapter == 1);
        Assert.False(index.TryGetNextLevel(Second, out _) || index.TryGetPreviousLevel(First, out _));
        // Id 3 lies between the known ids 0 and 5, yet a level that is not in the index has no
        // neighbour.
        Assert.False(index.TryGetNextLevel(First with { levelID = 3 }, out _));
    }

    /// <summary>
    /// Row numbers in the messages count from zero, so "第 1 行" is Second. The last case jumps from
    /// era 0 to era 2, where 1 is expected.
    /// </summary>
    [Fact]
    public void AFaultyLevelTableIsRefused()
    {
        (LobbyMainLevelDataClass[] Rows, string Fault)[] cases =
        [
            ([], "不存在或没有配置行"),
            ([First with { b_enabled = false }], "没有启用的关卡"),
            ([First, Second with { waveCount = 4 }], "第 1 行基础字段无效"),
            ([First, Second with { levelID = 0 }], "存在重复 levelID=0"),
            ([First, Second with { chapter = 1 }], "存在重复关卡 1-1"),
            ([First, Second with { eraIndex = 2 }], "期望 1，实际 2"),
        ];
        Assert.All(cases, test => Assert.EndsWith(test.Fault, new MainLevelIndex().Build(Levels(test.Rows))));
    }

    /// <summary>
    /// The long.MaxValue case has a total of -2 because doubling that value wraps round to -2, so a
    /// plain unchecked product would agree with it.
    /// </summary>
    [Fact]
    public void AFaultyWaveTableIsRefused()
    {
        (LobbyMainWaveDataClass[] Rows, string Fault)[] cases =
        [
            ([Group with { enemyCount = 0 }], "第 0 行 基础字段无效"),
            ([Group with { waveIndex = 1 }], "与主关卡 levelID=0 不一致"),
            ([Group with { enemyLine = 2 }], "的 enemyLine=2 越界"),
            ([Group with { enemyLine = 1 }], "DataEnemy[1] 基础值无效"),
            ([Group with { hpMultiplier = double.NaN }], "的战斗倍率无效"),
            ([Group with { singleHP = long.MaxValue, groupTotalHP = -2 }], "组汇总与单体数值不一致"),
            ([Group with { hpMultiplier = 0.10021 }], "Raw×0.02 公式不一致"),
            ([Group, Group], "存在重复组：levelID=0, waveIndex=0, groupIndex=0"),
            ([Group with { b_enabled = false }], "波次 1 没有有效怪物"),
            ([Group, Group with { groupIndex = 2 }], "缺少连续 groupIndex=1"),
        ];
        // The multiplier may stray a little from 0.1: 0.00019 off is accepted here, 0.00021 off is
        // refused above.
        Assert.Null(FindFault(Group with { hpMultiplier = 0.10019 }));
        Assert.All(cases, test => Assert.EndsWith(test.Fault, FindFault(test.Rows)));
    }

    private static LobbyMainLevelDataClassObject Levels(params LobbyMainLevelDataClass[] rows) =>
        new() { Table = { Rows = rows } };

    private static string? FindFault(params LobbyMainWaveDataClass[] rows)
    {
        var index = new MainLevelIndex();
        index.Build(Levels(First, Second));
        // Row 1 is left blank for the enemyLine=1 case, and with just two rows enemyLine=2 is out
        // of range.
        var enemies = new EnemyDataClassObject
        {
            Table = { Rows = [new() { template = "mn_id_1", _hp = 100, damagePS = 10 }, new()] },
        };
        // Era 0 holds First alone, so a single wave with a single group is a complete table.
        return new WaveTableCheck(index, enemies, 0).FindFault(new() { Table = { Rows = rows } });
    }
}
