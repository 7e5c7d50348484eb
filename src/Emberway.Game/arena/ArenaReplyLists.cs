/*
 * Turns the opponents and rankings arrays of a server reply into typed rows, checking them against
 * the catalog and the rules of ArenaSimulationRules. Both parsers first demand an exact row count,
 * then check row by row while collecting ids to catch duplicates, and lastly put the rows in
 * order; the out array stays empty unless the whole list passes. The comparison methods then tell
 * whether rivals and ladder agree with each other, and ArenaProgress uses the same margins for
 * fetched loadouts. The class keeps no state.
 */
namespace Emberway.Game.Arena;

using Emberway.Rules.Arena;
using static Emberway.Game.Arena.ArenaReplyValues;

/// <summary>
/// The four rivals and the ladder of 100 of an arena reply, read under the rules of the private ladder: a list that breaks
/// any of them is refused whole, with the first rule it broke.
/// </summary>
internal static class ArenaReplyLists
{
    private const string Mode = "personal_simulated";

    public static bool TryParseOpponents(
        JsonNode? raw, ArenaCatalog catalog, string ownPlayerId, int divisionId, long matchBaseCombatPower,
        out ArenaOpponentSnapshot[] opponents, out string error)
    {
        opponents = [];
        int count = catalog.OpponentCount;
        if (raw is not JsonArray rows || rows.Count != count) return Fail($"opponents 必须是包含 {count} 行的数组", out error);

        var parsed = new List<ArenaOpponentSnapshot>(count);
        foreach (var element in rows)
        {
            if (ReadTable(element) is not { } row) return Fail("opponents 含有无法解析的行", out error);
            // The row reader gives null for any broken field, so one message covers them all.
            if (ReadOpponent(row, catalog, ownPlayerId, divisionId, matchBaseCombatPower) is not { } opponent)
                return Fail("opponents 含有缺失、过期时间、难度档战力区间或格式无效的字段", out error);
            // Compared with the rows accepted so far. As tiers are limited to 1 up to the opponent
            // count, forbidding repeats means that each tier appears exactly once.
            if (parsed.Any(other => other.snapshotID == opponent.snapshotID || other.playerID == opponent.playerID || other.difficultyTier == opponent.difficultyTier))
                return Fail("opponents 的 snapshotId、playerId 和 difficultyTier 不可重复", out error);
            parsed.Add(opponent);
        }
        // With one rival per tier, index 0 is tier 1, index 1 is tier 2 and so on, whatever order
        // the server sent.
        opponents = [.. parsed.OrderBy(opponent => opponent.difficultyTier)];
        error = "";
        return true;
    }

    /// <summary>After a battle all four rivals are new: none carries a player id of the four before.</summary>
    public static bool IsFullyRefreshedOpponentBatch(ArenaOpponentSnapshot[]? previous, ArenaOpponentSnapshot[]? current, int count) =>
        previous is not null && current is not null && previous.Length == count && current.Length == count
            && current.All(opponent => opponent is not null
                && !previous.Any(old => !string.IsNullOrWhiteSpace(old?.playerID) && old.playerID == opponent.playerID));

    public static bool TryParseRankings(
        JsonNode? raw, ArenaCatalog catalog, string ownPlayerId, long matchBaseCombatPower, out ArenaRankingEntry[] entries, out string error)
    {
        entries = [];
        if (raw is not JsonArray rows || rows.Count != ArenaSimulationRules.RankingCount)
            return Fail($"{Mode} rankings 必须正好包含 {ArenaSimulationRules.RankingCount} 行", out error);

        var parsed = new List<ArenaRankingEntry>(rows.Count);
        // Add returns false for a value already held, so these sets find duplicates in the same
        // step that records a value. The bot set also serves as the count of bots at the end.
        var (ranks, playerIds, botIds) = (new HashSet<int>(), new HashSet<string>(StringComparer.Ordinal), new HashSet<int>());
        // Indexed by tier 1 to 4; slot 0 stays unused.
        Span<int> tierCounts = stackalloc int[5];
        foreach (var element in rows)
        {
            var row = ReadTable(element);
            int rank = ReadInt(row, "rank", 0), score = ReadInt(row, "score", -1);
            long power = ReadLong(row, "combatPower", -1);
            string name = ReadString(row, "displayName");
            // The reads above also run for a row that is not a table; the null test here refuses
            // it before the row is used directly.
            if (row is null || rank < 1 || ReadInt(row, "roleId", -1) < 1 || score < 0 || power < 0 || string.IsNullOrWhiteSpace(name))
                return Fail("rankings 含有缺失或格式无效的基础字段", out error);
            string playerId = ReadString(row, "playerId", ReadString(row, "playFabId"));
            if (string.IsNullOrWhiteSpace(playerId) || !ranks.Add(rank) || !playerIds.Add(playerId))
                return Fail("rankings 的 rank/playerId 缺失或重复", out error);

            bool isPlayer = playerId == ownPlayerId;
            int botId = ReadInt(row, "botId", ReadInt(row, "botID", 0));
            const string FlagsError = $"{Mode} rankings 必须包含 99 个唯一 botId 和 1 名当前玩家";
            // Both flags must be present and agree with the id comparison: the player's row is
            // self and not simulated, any other row the reverse. A missing flag is refused rather
            // than taken as false.
            if (!row.ContainsKey("isSelf") || !row.ContainsKey("isSimulated") || ReadBool(row, "isSelf", false) != isPlayer
                || ReadBool(row, "isSimulated", false) == isPlayer)
            {
                return Fail(FlagsError, out error);
            }
            double attack = ReadDouble(row, "attack", -1), maxHp = ReadDouble(row, "maxHp", ReadDouble(row, "maxHP", -1));
            int profileVersion = ReadInt(row, "profileVersion", -1);
            var rare = ReadDoubleArray(row, "rareValues", ArenaBotStats.RareValueCount);
            if (isPlayer)
            {
                // The player's row carries no bot id; its stats are not required, unlike those of
                // a bot.
                if (botId != 0) return Fail(FlagsError, out error);
            }
            else
            {
                if (botId < 1 || !catalog.TryGetBot(botId, out _) || !botIds.Add(botId) || !playerId.StartsWith($"arena:{ownPlayerId}:", StringComparison.Ordinal))
                    return Fail(FlagsError, out error);
                // Written as a negated comparison so that NaN is refused too; attack <= 0 would
                // let it through.
                if (!(attack > 0) || !(maxHp > 0) || profileVersion < 1 || rare is null)
                    return Fail($"{Mode} rankings 的 AI 必须包含有效的攻击、生命、资料版本和 rareValues[13]", out error);
                // The bands are measured from the match base power and not from the player's row,
                // so a base that does not belong to this ladder makes bots fall outside them.
                int tier = GetDifficultyTierForCombatPower(matchBaseCombatPower, power);
                if (tier == 0) return Fail($"{Mode} rankings 含有不属于四档的 AI 战力", out error);
                tierCounts[tier]++;
            }
            // Stats missing from the player's row become 0 here, and GetAttributeInfoProfile takes
            // 0 as the sign to estimate them.
            parsed.Add(new(rank, name, score, power, isPlayer, botId, Math.Max(0, attack), Math.Max(0, maxHp), true,
                Math.Max(0, profileVersion), rare, playerId, ReadInt(row, "roleId", 0)));
        }

        // Skipped when no own id is known; otherwise a ladder without the player is refused.
        if (!string.IsNullOrWhiteSpace(ownPlayerId) && !playerIds.Contains(ownPlayerId)) return Fail("rankings 必须包含当前登录玩家", out error);
        if (botIds.Count != ArenaSimulationRules.BotCount) return Fail($"{Mode} rankings 必须包含 {ArenaSimulationRules.BotCount} 个 AI", out error);
        // The four counts add up to the 99 bots, so a surplus in one tier shows as a shortage in
        // another.
        for (int tier = 1; tier <= 4; tier++)
        {
            if (tierCounts[tier] != ArenaSimulationRules.GetBotCountForDifficultyTier(tier))
                return Fail($"{Mode} rankings 的四档 AI 数量必须为 25/25/25/24", out error);
        }
        // The ranks are already known to be distinct, so finding each number from 1 to the row
        // count proves there is no gap.
        if (Enumerable.Range(1, parsed.Count).Any(rank => !ranks.Contains(rank))) return Fail("rankings 的 rank 必须从 1 开始连续排列", out error);

        var sorted = parsed.OrderBy(entry => entry.Rank).ToArray();
        for (int i = 1; i < sorted.Length; i++)
        {
            // Comparing neighbours is enough once the rows are sorted by rank: a row may not stand
            // ahead of the one placed before it.
            if (Standing(sorted[i]).IsAheadOf(Standing(sorted[i - 1]))) return Fail("rankings 必须按积分降序、战力降序、稳定 ID 升序排列", out error);
        }
        entries = sorted;
        error = "";
        return true;
    }

    /// <summary>
    /// Without an own row the default entry has rank 0, which gives false, as does a null array.
    /// </summary>
    public static bool TryGetSelfRank(ArenaRankingEntry[]? entries, out int rank)
    {
        rank = entries?.FirstOrDefault(entry => entry.IsSelf).Rank ?? 0;
        return rank > 0;
    }

    /// <summary>The first tier whose band holds the power; 0 when none does.</summary>
    public static int GetDifficultyTierForCombatPower(long matchBaseCombatPower, long combatPower)
    {
        // Tries the lowest tier first, so a power that two bands both hold counts for the lower
        // one.
        for (int tier = 1; tier <= 4; tier++)
        {
            if (ArenaSimulationRules.IsOpponentPowerInDifficultyTier(matchBaseCombatPower, combatPower, tier)) return tier;
        }
        return 0;
    }

    /// <summary>Each rival is told alike in the ladder: the same head, power, stats, version and rare values.</summary>
    public static bool AreAiPowerSnapshotsConsistent(ArenaOpponentSnapshot[] opponents, ArenaRankingEntry[] entries) =>
        opponents.All(opponent => entries.FirstOrDefault(entry => !entry.IsPlayer && entry.BotID == opponent.botID) is { PlayerID: not null } row
            && row.RoleID == opponent.roleID && row.CombatPower == opponent.combatPower
            && AreStatValuesConsistent(row.Attack, opponent.attack) && AreStatValuesConsistent(row.MaxHP, opponent.maxHP)
            && row.ProfileVersion == opponent.profileVersion && AreRareValuesConsistent(row.RareValues, opponent.rareValues));

    /// <summary>
    /// The margin is a millionth of the expected value but at least 0.001: an expected 5000 allows
    /// 0.005, an expected 100 allows 0.001. A value of 0 or less never agrees, not even with
    /// itself.
    /// </summary>
    public static bool AreStatValuesConsistent(double value, double expected) =>
        value > 0 && expected > 0 && Math.Abs(value - expected) <= Math.Max(0.001, Math.Abs(expected) * 1e-6);

    /// <summary>
    /// The margin here is fixed and zeros may agree, since a rare value of 0 is allowed. A
    /// difference in length is refused first, because Zip would silently ignore the surplus.
    /// </summary>
    public static bool AreRareValuesConsistent(double[]? values, double[]? expected) =>
        values is not null && expected is not null && values.Length == expected.Length
            && values.Zip(expected).All(pair => Math.Abs(pair.First - pair.Second) <= 1e-6);

    /// <summary>
    /// Fills the rival with fallbacks that mostly lie outside the legal ranges, then judges it in
    /// one expression, so a missing field is refused by its range check.
    /// </summary>
    private static ArenaOpponentSnapshot? ReadOpponent(JsonObject row, ArenaCatalog catalog, string ownPlayerId, int divisionId, long matchBase)
    {
        var opponent = new ArenaOpponentSnapshot
        {
            snapshotID = ReadString(row, "snapshotId", ReadString(row, "snapshotID")),
            playerID = ReadString(row, "playerId", ReadString(row, "playFabId")),
            displayName = ReadString(row, "displayName"),
            botID = ReadInt(row, "botId", 0),
            roleID = ReadInt(row, "roleId", -1),
            divisionID = ReadInt(row, "divisionId", -1),
            difficultyTier = ReadInt(row, "difficultyTier", -1),
            matchExpansionLevel = ReadInt(row, "matchExpansionLevel", -1),
            score = ReadInt(row, "score", -1),
            combatPower = ReadLong(row, "combatPower", -1),
            attack = ReadDouble(row, "attack", -1),
            maxHP = ReadDouble(row, "maxHp", ReadDouble(row, "maxHP", -1)),
            profileVersion = ReadInt(row, "profileVersion", -1),
            rareValues = ReadDoubleArray(row, "rareValues", ArenaBotStats.RareValueCount) ?? [],
            rewardScore = ReadInt(row, "rewardScore", -1),
            snapshotUnixSeconds = ReadLong(row, "snapshotAt", -1),
            expiresUnixSeconds = ReadLong(row, "expiresAt", -1),
            b_isServerAuthoritative = true,
            b_isSimulated = true,
        };
        int tier = opponent.difficultyTier;
        // The order matters: the tier is held to 1 up to the opponent count before tier - 1
        // indexes the score rewards. The promised reward must equal the catalog's for that tier;
        // tier 2 is compared with index 1.
        bool valid = !string.IsNullOrWhiteSpace(opponent.snapshotID) && !string.IsNullOrWhiteSpace(opponent.displayName)
            && opponent.playerID.StartsWith($"arena:{ownPlayerId}:", StringComparison.Ordinal) && ReadBool(row, "isSimulated", false)
            && opponent.botID >= 1 && catalog.TryGetBot(opponent.botID, out _) && opponent.roleID >= 1
            && opponent.divisionID >= 1 && opponent.divisionID == divisionId && tier >= 1 && tier <= catalog.OpponentCount
            && opponent.matchExpansionLevel == 0 && opponent.score >= 0 && opponent.combatPower >= 1
            && ArenaSimulationRules.IsOpponentPowerInDifficultyTier(matchBase, opponent.combatPower, tier)
            && opponent.attack > 0 && opponent.maxHP > 0 && opponent.profileVersion >= 0
            && opponent.rareValues.Length == ArenaBotStats.RareValueCount
            && opponent.rewardScore == catalog.OpponentScoreRewards[tier - 1]
            && opponent.snapshotUnixSeconds >= 1 && opponent.snapshotUnixSeconds < opponent.expiresUnixSeconds;
        return valid ? opponent : null;
    }

    /// <summary>
    /// The id of the standing is the bot id, which is 0 for the player's own row.
    /// </summary>
    private static ArenaStanding Standing(in ArenaRankingEntry entry) => new(entry.BotID, entry.Score, entry.CombatPower);

    private static bool Fail(string message, out string error)
    {
        error = message;
        return false;
    }
}
