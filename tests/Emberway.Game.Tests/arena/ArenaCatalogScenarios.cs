namespace Emberway.Game.Tests.Arena;

using Emberway.Game.Arena;
using Emberway.Game.Arena.Popups;
using Emberway.Game.Tests.Progression;
using Emberway.Rules.Arena;
using Emberway.Rules.Data.Tables;

/// <summary>The arena's tables as the game state holds them: a faulty one is named once and never used in part.</summary>
public sealed class ArenaCatalogScenarios : ProgressionScenario
{
    [Fact]
    public void AFaultyTableIsLoggedOnceWithItsHeadlineAndAFaultyDivisionTableLeavesTheRewards()
    {
        EnterQuietLobby();
        var (config, divisions) = (Save.dataArenaConfig!, Save.dataArenaDivision!);
        Game.AllowError("[Arena]");

        // Five divisions: the badges and zones fall back, but the rewards still cover the six that the configuration names.
        Save.dataArenaDivision = Table<ArenaDivisionDataClassObject>(t => t.SetRows(divisions.Table.Rows.Take(5)));
        Save.dataArenaReward = Table<ArenaRewardDataClassObject>(t => t.SetRows(Save.dataArenaReward!.Table.Rows));
        Assert.Null(ArenaProgress.ArenaDivisions);
        Assert.Null(ArenaProgress.ArenaDivisions);
        Assert.True(ArenaRewardDataCatalog.TryGetRewardForRank(6, ArenaRewardType.Season, 100, out var reward));
        Assert.Equal(4, reward!.ItemIDs.Length);
        Assert.Single(Game.LogLines, line => line.Contains("[Arena] 竞技场段位表加载失败。段位表必须恰好包含 6 行。", StringComparison.Ordinal));
        Assert.DoesNotContain(Game.LogLines, line => line.Contains("竞技场奖励表加载失败", StringComparison.Ordinal));

        // Six rows, but the third without its icon: the game has no badge to fall back on for it, so the table is refused.
        var rows = divisions.Table.Rows.ToArray();
        Assert.All(rows, row => Assert.NotNull(row.sp_icon));
        rows[2] = rows[2] with { sp_icon = null };
        Save.dataArenaDivision = Table<ArenaDivisionDataClassObject>(t => t.SetRows(rows));
        Assert.Null(ArenaProgress.ArenaDivisions);
        Assert.Single(Game.LogLines, line => line.Contains("[Arena] 竞技场段位表加载失败。第 3 行的编号、名称、图标或排名区间无效。", StringComparison.Ordinal));
        Save.dataArenaDivision = divisions;
        Assert.NotNull(ArenaProgress.ArenaDivisions);

        // Score rewards out of order: the fallbacks serve, and the log says so before it names the fault.
        var row = config.Table.Rows[0] with { opponentScoreRewards = "4|3|1|2" };
        Save.dataArenaConfig = Table<ArenaConfigDataClassObject>(t => t.SetRows(row));
        Assert.Same(ArenaCatalog.Fallback, ArenaProgress.ArenaDataCatalog);
        Assert.Same(ArenaCatalog.Fallback, ArenaProgress.ArenaDataCatalog);
        Assert.Single(Game.LogLines, line => line.Contains(
            "[Arena] 竞技场数据表加载失败，将使用兼容性默认规则。DataArenaConfig(Cloud) 四档胜利积分必须依次为 4、3、2、1。", StringComparison.Ordinal));
        Save.dataArenaConfig = config;
    }

    private static T Table<T>(Action<T> fill) where T : new()
    {
        var table = new T();
        fill(table);
        return table;
    }
}
