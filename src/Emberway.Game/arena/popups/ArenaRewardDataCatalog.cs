namespace Emberway.Game.Arena.Popups;

using Emberway.Engine.App;
using Emberway.Game.Data.State;
using Emberway.Rules.Arena;
using Emberway.Rules.Data.Tables;

/// <summary>The brackets of the game state's reward table, built once for each table it is given.</summary>
public static class ArenaRewardDataCatalog
{
    private static (object? Table, ArenaRewardCatalog? Catalog) built;

    private static ArenaRewardCatalog? Current
    {
        get
        {
            var table = SaveManager.me?.dataArenaReward;
            if (table is null) return null;
            if (ReferenceEquals(table, built.Table)) return built.Catalog;
            // The divisions that the season's configuration names (six, also while it falls back), so that a faulty division
            // table does not take every reward away with it.
            int divisions = ArenaProgress.ArenaDataCatalog.DivisionNames.Count;
            if (!ArenaRewardCatalog.TryBuild(table, divisions, out var catalog, out string error)) Log.Error("[Arena] 竞技场奖励表加载失败。" + error);
            built = (table, catalog);
            return catalog;
        }
    }

    public static bool TryGetRewards(int divisionID, ArenaRewardType type, out ArenaRewardViewData[] rewards)
    {
        rewards = [];
        return Current?.TryGetRewards(divisionID, type, out rewards) == true;
    }

    public static bool TryGetRewardForRank(int divisionID, ArenaRewardType type, int rank, out ArenaRewardViewData? reward)
    {
        reward = null;
        return Current?.TryGetRewardForRank(divisionID, type, rank, out reward) == true;
    }

    [StartupHook]
    private static void Reset() => built = (null, null);
}
