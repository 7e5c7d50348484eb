/*
 * Turns the division table into a lookup by division id, from which callers get the display data
 * and the ranking zone rule. TryBuild accepts the table only if every row passes, and the private
 * constructor makes it the only way to get an instance.
 */
namespace Emberway.Rules.Arena;

using Emberway.Core.Assets;
using Emberway.Rules.Data.Tables;

/// <summary>A division as the pages show it.</summary>
public sealed record ArenaDivisionViewData(int DivisionID, string DisplayName, Sprite? Icon, int PromotionMaxRank, int DemotionMinRank)
{
    /// <summary>
    /// Leaves out the ranking count, so the rule uses its default of 100 ranks.
    /// </summary>
    public ArenaRankingZoneRule RankingZoneRule => new(PromotionMaxRank, DemotionMinRank);
}

/// <summary>The six divisions, checked whole. The game also asks each for its badge; the server has no pictures.</summary>
public sealed class ArenaDivisionCatalog
{
    private readonly Dictionary<int, ArenaDivisionViewData> divisions;

    private ArenaDivisionCatalog(Dictionary<int, ArenaDivisionViewData> divisions) => this.divisions = divisions;

    /// <summary>
    /// On false, division is null although its type does not say so.
    /// </summary>
    public bool TryGet(int divisionId, out ArenaDivisionViewData division) =>
        divisions.TryGetValue(divisionId, out division!);

    public static bool TryBuild(
        ArenaDivisionDataClassObject? table, bool requireIcons, out ArenaDivisionCatalog? catalog, out string error)
    {
        catalog = null;
        if (table?.Table?.Rows is not { Length: > 0 } rows)
        {
            error = "DataArenaDivision(Cloud) 不存在或没有 Rows。";
            return false;
        }
        if (rows.Length != ArenaCatalog.DivisionCount)
        {
            error = $"段位表必须恰好包含 {ArenaCatalog.DivisionCount} 行。";
            return false;
        }
        var built = new Dictionary<int, ArenaDivisionViewData>(ArenaCatalog.DivisionCount);
        for (int i = 1; i <= rows.Length; i++)
        {
            var row = rows[i - 1];
            // Rows must stand in id order, the first being division 1. Promotion 0 and demotion
            // 101 are allowed because they mean no such zone. The zones may touch but not overlap:
            // promotion up to 90 accepts demotion from 91, not from 90.
            if (row.divisionID != i || string.IsNullOrWhiteSpace(row.displayName) || (requireIcons && row.sp_icon is null)
                || row.demotionMinRank is < 1 or > 101 || row.promotionMaxRank is < 0 or > 100
                || (row.promotionMaxRank >= 1 && row.demotionMinRank <= row.promotionMaxRank))
            {
                error = $"第 {i} 行的编号、名称、图标或排名区间无效。";
                return false;
            }
            built[i] = new(i, row.displayName, row.sp_icon, row.promotionMaxRank, row.demotionMinRank);
        }
        catalog = new(built);
        error = "";
        return true;
    }
}
