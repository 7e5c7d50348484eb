namespace Emberway.Rules.Arena;

/// <summary>
/// The clock and the bots of the weekly ladder, as pure functions. Days and seasons are those of UTC+8: a day starts at
/// 00:00 UTC+8 and a season on Monday at 00:00 UTC+8. The server runs them for the true ladder; the game for its
/// fallback display and to check what the server sends.
/// </summary>
public static class ArenaSimulationRules
{
    public const int SeasonSeconds = 604800;
    public const int ScoreTickSeconds = 14400;
    public const int ScoreTicksPerSeason = 42;
    public const int BotCount = 99;
    public const int RankingCount = 100;

    private const int ChinaOffsetSeconds = 28800;
    private const int DaySeconds = 86400;
    private static readonly int[] TierFirstIds = [1, 26, 51, 76];
    private static readonly int[] TierCounts = [25, 25, 25, 24];

    public static int GetChinaDayKey(long unixSeconds) => (int)((unixSeconds + ChinaOffsetSeconds) / DaySeconds);

    public static int GetChinaSeasonKey(long unixSeconds) => (GetChinaDayKey(unixSeconds) + 3) / 7;

    /// <summary>Monday 00:00 UTC+8 of the season.</summary>
    public static long GetSeasonStartUnixSeconds(int seasonKey) => ((long)seasonKey * SeasonSeconds) - 288000;

    /// <summary>The next 00:00 UTC+8 after the moment.</summary>
    public static long GetNextDailySettlementUnixSeconds(long unixSeconds) =>
        ((long)GetChinaDayKey(unixSeconds) * DaySeconds) + 57600;

    /// <summary>The next Monday 00:00 UTC+8 after the moment: the start of the next season.</summary>
    public static long GetNextSeasonSettlementUnixSeconds(long unixSeconds) =>
        ((long)GetChinaSeasonKey(unixSeconds) * SeasonSeconds) + 316800;

    /// <summary>The weekday of UTC+8, from 0 on Monday to 6 on Sunday; it picks a bot's loadout of the day.</summary>
    public static int GetChinaWeekday(long unixSeconds) => (GetChinaDayKey(unixSeconds) + 3) % 7;

    /// <summary>Tiers 1 to 4 by bot id (1-25, 26-50, 51-75, 76-99); 0 for any other id.</summary>
    public static int GetBotDifficultyTier(int botId) => botId switch
    {
        >= 1 and <= 25 => 1,
        >= 26 and <= 50 => 2,
        >= 51 and <= 75 => 3,
        >= 76 and <= 99 => 4,
        _ => 0,
    };

    public static int GetBotCountForDifficultyTier(int tier) => tier is >= 1 and <= 4 ? TierCounts[tier - 1] : 0;

    public static int GetBotLocalIndex(int botId, int tier) => tier is >= 1 and <= 4 ? botId - TierFirstIds[tier - 1] : 0;

    /// <summary>
    /// The combat powers of a tier for a player's power: 1.2-1.6, 0.9-1.2, 0.7-0.9 and 0.4-0.7 of it, touching without
    /// overlap. For a very small power a band can be empty (maximum below minimum).
    /// </summary>
    public static void GetCombatPowerRange(long playerCombatPower, int tier, out long minimum, out long maximum)
    {
        long p = Math.Max(1, playerCombatPower);
        (minimum, maximum) = tier switch
        {
            1 => (CeilTenth(12 * p), 16 * p / 10),
            2 => (CeilTenth(9 * p), CeilTenth(12 * p) - 1),
            3 => (CeilTenth(7 * p), CeilTenth(9 * p) - 1),
            4 => (CeilTenth(4 * p), CeilTenth(7 * p) - 1),
            _ => (0, -1),
        };
    }

    /// <summary>A bot's power: the lowest id of a tier gets the top of its band and the highest id its bottom.</summary>
    public static long GetBotCombatPower(long playerCombatPower, int botId)
    {
        int tier = GetBotDifficultyTier(botId);
        if (tier == 0) return 0;
        long a = GetBotCountForDifficultyTier(tier) - 1;
        long i = GetBotLocalIndex(botId, tier);
        GetCombatPowerRange(playerCombatPower, tier, out long min, out long max);
        if (max < min) return 0;
        return Math.Max(1, min + ((max - min) * (a - i) / a));
    }

    /// <summary>True when an opponent's power lies in a tier's band around the season's match base.</summary>
    public static bool IsOpponentPowerInDifficultyTier(long matchBaseCombatPower, long opponentCombatPower, int tier)
    {
        if (matchBaseCombatPower <= 0 || opponentCombatPower <= 0) return false;
        long b = matchBaseCombatPower, p = 10 * opponentCombatPower;
        return tier switch
        {
            1 => 12 * b <= p && p <= 16 * b,
            2 => 9 * b <= p && p < 12 * b,
            3 => 7 * b <= p && p < 9 * b,
            4 => 4 * b <= p && p < 7 * b,
            _ => false,
        };
    }

    public static int GetInitialBotScore(int botId) => botId switch
    {
        >= 1 and <= 14 => 5,
        >= 15 and <= 32 => 4,
        >= 33 and <= 52 => 3,
        >= 53 and <= 73 => 2,
        >= 74 and <= 91 => 1,
        _ => 0,
    };

    /// <summary>Whole four-hour ticks since the season started, 0 to 42.</summary>
    public static int GetCompletedScoreTickCount(long unixSeconds, int seasonKey)
    {
        long elapsed = unixSeconds - GetSeasonStartUnixSeconds(seasonKey);
        return elapsed <= 0 ? 0 : (int)Math.Min(ScoreTicksPerSeason, elapsed / ScoreTickSeconds);
    }

    /// <summary>How much a bot may gain in a tick at its rank: the leaders always 3, the tail at most 1.</summary>
    public static void GetScoreIncrementRange(int rank, out int minimum, out int maximum) =>
        (minimum, maximum) = Math.Clamp(rank, 1, RankingCount) switch
        {
            <= 10 => (3, 3),
            <= 30 => (2, 3),
            <= 70 => (1, 3),
            <= 80 => (0, 3),
            <= 90 => (0, 2),
            _ => (0, 1),
        };

    public static int GetScoreIncrement(int divisionId, int seasonKey, int tickIndex, int botId, int rank)
    {
        GetScoreIncrementRange(rank, out int min, out int max);
        if (min == max) return min;
        uint state = CreateSeed(divisionId, seasonKey, tickIndex, botId);
        uint r = Next(ref state);
        return min + (int)(r % (uint)(max - min + 1));
    }

    /// <summary>FNV-1a over whole 32-bit words; never 0.</summary>
    public static uint CreateSeed(params ReadOnlySpan<int> words)
    {
        uint h = 2166136261;
        foreach (int word in words) h = unchecked((h ^ (uint)word) * 16777619);
        return h == 0 ? 1 : h;
    }

    /// <summary>One step of the linear congruential generator; the new state is stored and returned.</summary>
    public static uint Next(ref uint state) => state = unchecked((state * 1664525) + 1013904223);

    /// <summary>A number in [0, 1) from the low 24 bits of the next state, in single precision.</summary>
    public static float Next01(ref uint state) => (Next(ref state) & 0xFFFFFF) * (1f / 16777216f);

    private static long CeilTenth(long x) => (x + 9) / 10;
}
