namespace Emberway.Rules.Arena;

public enum ArenaRankingZone { Promotion, Retention, Demotion }

/// <summary>Which ranks of a division go up or down when its season ends.</summary>
public readonly record struct ArenaRankingZoneRule
{
    public ArenaRankingZoneRule(int promotionMaxRank, int demotionMinRank, int rankingCount = ArenaSimulationRules.RankingCount)
    {
        PromotionMaxRank = promotionMaxRank;
        DemotionMinRank = demotionMinRank;
        RankingCount = Math.Max(1, rankingCount);
    }

    /// <summary>Ranks 1 to this are promoted; 0 or less means no promotion zone.</summary>
    public int PromotionMaxRank { get; }

    /// <summary>Ranks from this on are demoted; above the ranking count means no demotion zone.</summary>
    public int DemotionMinRank { get; }

    public int RankingCount { get; }

    public bool HasPromotionZone => PromotionMaxRank > 0;

    public bool HasDemotionZone => RankingCount >= DemotionMinRank;

    public ArenaRankingZone GetZone(int rank) =>
        HasPromotionZone && rank <= PromotionMaxRank ? ArenaRankingZone.Promotion
        : HasDemotionZone && rank >= DemotionMinRank ? ArenaRankingZone.Demotion
        : ArenaRankingZone.Retention;
}

/// <summary>The zones of the six divisions, from the division table when it is valid, else the fixed ones.</summary>
public static class ArenaRankingZoneRules
{
    public static readonly IReadOnlyList<ArenaRankingZoneRule> FallbackRules =
        [new(90, 101), new(80, 101), new(50, 90), new(20, 80), new(10, 70), new(0, 60)];

    /// <summary>The rule of a division index (division id - 1), clamped to the six divisions.</summary>
    public static ArenaRankingZoneRule GetPreviewRule(int divisionIndex, ArenaDivisionCatalog? divisions)
    {
        int index = Math.Clamp(divisionIndex, 0, FallbackRules.Count - 1);
        return divisions is not null && divisions.TryGet(index + 1, out var division)
            ? division.RankingZoneRule
            : FallbackRules[index];
    }

    /// <summary>The division index after a season that ended at a rank: one step at most, within the six.</summary>
    public static int ResolvePreviewDivisionIndexAfterSeason(int divisionIndex, int finalRank, ArenaDivisionCatalog? divisions)
    {
        int index = Math.Clamp(divisionIndex, 0, FallbackRules.Count - 1);
        return GetPreviewRule(index, divisions).GetZone(finalRank) switch
        {
            ArenaRankingZone.Promotion => Math.Min(FallbackRules.Count - 1, index + 1),
            ArenaRankingZone.Demotion => Math.Max(0, index - 1),
            _ => index,
        };
    }
}
