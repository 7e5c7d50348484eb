/*
 * Looks up the reward items for a division, reward type and rank. TryBuild works in two passes:
 * the first checks each row alone and groups the rows by key, the second sorts each group and
 * checks that its brackets join up. The lookups rely on those checks, since a rank then falls in
 * exactly one bracket. GetKey serves both building and lookup, so the two always agree.
 */
namespace Emberway.Rules.Arena;

using Emberway.Rules.Data.Tables;

/// <summary>The items of a bracket of ranks.</summary>
public sealed record ArenaRewardViewData(int BracketIndex, int RankMin, int RankMax, int[] ItemIDs, int[] ItemCounts)
{
    public bool Contains(int rank) => RankMin <= rank && rank <= RankMax;

    public string RankLabel => RankMin == RankMax ? $"{RankMin}" : $"{RankMin}-{RankMax}";
}

/// <summary>
/// The daily and season rewards of every division, checked whole: each division and type has brackets numbered 1, 2, …
/// that cover the ranks 1 to 100 without gaps.
/// </summary>
public sealed class ArenaRewardCatalog
{
    private readonly Dictionary<int, ArenaRewardViewData[]> brackets;

    private ArenaRewardCatalog(Dictionary<int, ArenaRewardViewData[]> brackets) => this.brackets = brackets;

    /// <summary>
    /// Division 2 with type value 1 gives 21. Keys stay distinct only while type values are single
    /// digits from 0 to 9.
    /// </summary>
    public static int GetKey(int divisionId, ArenaRewardType type) => (divisionId * 10) + (int)type;

    /// <summary>
    /// TryBuild refuses a row whose item list has any other length, so changing these numbers also
    /// changes which tables are valid.
    /// </summary>
    public static int GetExpectedItemCount(ArenaRewardType type) => type == ArenaRewardType.Season ? 4 : 2;

    /// <summary>
    /// A missing key gives an empty array, never null. A found one is the stored array itself, so
    /// callers must not alter it.
    /// </summary>
    public bool TryGetRewards(int divisionId, ArenaRewardType type, out ArenaRewardViewData[] rewards)
    {
        bool found = brackets.TryGetValue(GetKey(divisionId, type), out var list);
        rewards = list ?? [];
        return found;
    }

    /// <summary>
    /// Returns false with a null reward for an unknown division or type, and for a rank outside 1
    /// to 100, such as 0.
    /// </summary>
    public bool TryGetRewardForRank(int divisionId, ArenaRewardType type, int rank, out ArenaRewardViewData? reward)
    {
        reward = null;
        if (!TryGetRewards(divisionId, type, out var list)) return false;
        reward = Array.Find(list, bracket => bracket.Contains(rank));
        return reward is not null;
    }

    public static bool TryBuild(ArenaRewardDataClassObject? table, int divisionCount, out ArenaRewardCatalog? catalog, out string error)
    {
        catalog = null;
        if (table?.Table?.Rows is not { Length: > 0 } rows)
        {
            error = "DataArenaReward(Cloud) 不存在或没有 Rows。";
            return false;
        }
        var lists = new Dictionary<int, List<ArenaRewardViewData>>();
        // Keyed on the whole triple: a key that folds the bracket into the type's digit would make daily bracket 11
        // the same as season bracket 1, and refuse a valid table.
        var seen = new HashSet<(int Division, int Type, int Bracket)>();
        for (int n = 1; n <= rows.Length; n++)
        {
            var row = rows[n - 1];
            var type = (ArenaRewardType)row.rewardType;
            // The cast to the enum accepts any number, so Enum.IsDefined is what refuses an
            // unknown type.
            if (row.divisionID < 1 || row.divisionID > divisionCount || !Enum.IsDefined(type) || row.bracketIndex < 1
                || row.rankMin < 1 || row.rankMax < row.rankMin || row.rankMax > ArenaSimulationRules.RankingCount)
            {
                error = $"第 {n} 行的段位、类型、档位或排名范围无效。";
                return false;
            }
            // ids and counts are paired by position, hence the equal lengths, and every id and
            // count must be at least 1.
            if (!seen.Add((row.divisionID, row.rewardType, row.bracketIndex))
                || !ArenaLists.TryParseInts(row.itemIDs, out var ids) || !ArenaLists.TryParseInts(row.itemCounts, out var counts)
                || ids.Any(id => id < 1) || counts.Any(count => count < 1) || ids.Length != counts.Length
                || ids.Length != GetExpectedItemCount(type))
            {
                error = $"第 {n} 行的奖励物品格式无效或档位重复。";
                return false;
            }
            int key = GetKey(row.divisionID, type);
            if (!lists.TryGetValue(key, out var list)) lists[key] = list = [];
            list.Add(new(row.bracketIndex, row.rankMin, row.rankMax, ids, counts));
        }

        var built = new Dictionary<int, ArenaRewardViewData[]>();
        // Walks the expected divisions and types rather than the groups found, so that a
        // combination with no rows at all is noticed.
        for (int division = 1; division <= divisionCount; division++)
        {
            foreach (var type in Enum.GetValues<ArenaRewardType>())
            {
                if (!lists.TryGetValue(GetKey(division, type), out var list) || list.Count == 0)
                {
                    error = $"段位 {division}、奖励类型 {type} 没有奖励档位。";
                    return false;
                }
                // Rows may come in any order within the table; the neighbour checks below need
                // them by bracket number.
                var sorted = list.OrderBy(bracket => bracket.BracketIndex).ToArray();
                for (int k = 0; k < sorted.Length; k++)
                {
                    // The first bracket must start at rank 1 and each later one right after its
                    // predecessor. After 2-10 the next must start at 11: 10 would overlap and 12
                    // would leave a gap.
                    if (sorted[k].BracketIndex != k + 1 || sorted[k].RankMin != (k == 0 ? 1 : sorted[k - 1].RankMax + 1))
                    {
                        error = $"段位 {division}、奖励类型 {type} 的档位或排名区间不连续。";
                        return false;
                    }
                }
                // With the start and the joins proven, the last bracket's end is all that remains
                // to show full coverage.
                if (sorted[^1].RankMax != ArenaSimulationRules.RankingCount)
                {
                    error = $"段位 {division}、奖励类型 {type} 必须完整覆盖 1-{ArenaSimulationRules.RankingCount} 名。";
                    return false;
                }
                built[GetKey(division, type)] = sorted;
            }
        }
        catalog = new(built);
        error = "";
        return true;
    }
}
