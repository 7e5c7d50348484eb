namespace Emberway.Rules.Arena;

/// <summary>One place of the ladder: the player has bot id 0, so she stands before a bot of equal score and power.</summary>
public readonly record struct ArenaStanding(int BotId, int Score, long CombatPower)
{
    /// <summary>Higher score first, then higher power, then the lower id.</summary>
    public bool IsAheadOf(in ArenaStanding other) =>
        Score != other.Score ? Score > other.Score
        : CombatPower != other.CombatPower ? CombatPower > other.CombatPower
        : BotId < other.BotId;
}

/// <summary>
/// The weekly ladder of the player and the bots, as pure functions of a season's inputs: the bots' scores after any number
/// of four-hour ticks, the ranking, and the draw of one opponent from each tier. The server keeps its results; the game's
/// fallback ladder runs the same steps to show something before the server has answered.
/// </summary>
public static class ArenaLadder
{
    public static int[] InitialScores(IReadOnlyList<int> botIds) => [.. botIds.Select(ArenaSimulationRules.GetInitialBotScore)];

    /// <summary>
    /// Brings the bots' scores from <paramref name="tick"/> up to <paramref name="goal"/> (at most 42). Each tick ranks
    /// everyone first, then adds to each bot the increment of the rank it held.
    /// </summary>
    public static void AdvanceBotScores(
        IReadOnlyList<int> botIds, int[] scores, ref int tick, int goal, int divisionId, int seasonKey, long matchBaseCombatPower,
        int playerScore, long playerCombatPower)
    {
        goal = Math.Max(tick, Math.Min(ArenaSimulationRules.ScoreTicksPerSeason, goal));
        if (botIds.Count == 0) return;

        var standings = new ArenaStanding[botIds.Count];
        var ranks = new int[botIds.Count];
        var player = new ArenaStanding(0, playerScore, playerCombatPower);
        var powers = new long[botIds.Count];
        for (int i = 0; i < powers.Length; i++) powers[i] = ArenaSimulationRules.GetBotCombatPower(matchBaseCombatPower, botIds[i]);
        for (; tick < goal; tick++)
        {
            for (int i = 0; i < standings.Length; i++) standings[i] = new(botIds[i], scores[i], powers[i]);
            for (int i = 0; i < standings.Length; i++)
                ranks[i] = RankAmong(standings[i], standings, player);
            for (int i = 0; i < standings.Length; i++)
                scores[i] += ArenaSimulationRules.GetScoreIncrement(divisionId, seasonKey, tick, botIds[i], ranks[i]);
        }
    }

    /// <summary>The ladder, best first: the player and every bot, each with its place from 1.</summary>
    public static ArenaStanding[] Rank(IReadOnlyList<int> botIds, IReadOnlyList<int> scores, long matchBaseCombatPower, int playerScore, long playerCombatPower)
    {
        var all = new ArenaStanding[botIds.Count + 1];
        all[0] = new(0, playerScore, playerCombatPower);
        for (int i = 0; i < botIds.Count; i++)
            all[i + 1] = new(botIds[i], scores[i], ArenaSimulationRules.GetBotCombatPower(matchBaseCombatPower, botIds[i]));
        Array.Sort(all, (a, b) => a.IsAheadOf(b) ? -1 : b.IsAheadOf(a) ? 1 : 0);
        return all;
    }

    /// <summary>The player's place: 1 and the number of bots ahead of her.</summary>
    public static int PlayerRank(IReadOnlyList<int> botIds, IReadOnlyList<int> scores, long matchBaseCombatPower, int playerScore, long playerCombatPower)
    {
        var player = new ArenaStanding(0, playerScore, playerCombatPower);
        int rank = 1;
        for (int i = 0; i < botIds.Count; i++)
        {
            if (new ArenaStanding(botIds[i], scores[i], ArenaSimulationRules.GetBotCombatPower(matchBaseCombatPower, botIds[i])).IsAheadOf(player))
                rank++;
        }
        return rank;
    }

    /// <summary>
    /// One bot from each of the tiers 1 to <paramref name="count"/>, drawn with one seed so that the same inputs always give
    /// the same rivals. A bot in <paramref name="excluded"/> is not drawn; false when a tier has no bot left.
    /// </summary>
    public static bool TryDrawOpponents(
        IReadOnlyList<int> botIds, long matchBaseCombatPower, uint seed, IReadOnlyCollection<int> excluded, int count, out int[] drawn) =>
        TryDrawOpponents(botIds, matchBaseCombatPower, seed, excluded, count, out drawn, out _);

    /// <inheritdoc cref="TryDrawOpponents(IReadOnlyList{int}, long, uint, IReadOnlyCollection{int}, int, out int[])"/>
    /// <param name="emptyTier">The first tier that had no bot left; 0 when every tier had one.</param>
    public static bool TryDrawOpponents(
        IReadOnlyList<int> botIds, long matchBaseCombatPower, uint seed, IReadOnlyCollection<int> excluded, int count, out int[] drawn,
        out int emptyTier)
    {
        drawn = new int[count];
        emptyTier = 0;
        var taken = new HashSet<int>(excluded);
        var candidates = new List<int>(botIds.Count);
        uint state = seed;
        for (int tier = 1; tier <= count; tier++)
        {
            candidates.Clear();
            foreach (int botId in botIds)
            {
                if (!taken.Contains(botId) && ArenaSimulationRules.IsOpponentPowerInDifficultyTier(
                    matchBaseCombatPower, ArenaSimulationRules.GetBotCombatPower(matchBaseCombatPower, botId), tier))
                {
                    candidates.Add(botId);
                }
            }
            if (candidates.Count == 0)
            {
                (drawn, emptyTier) = ([], tier);
                return false;
            }
            float r = ArenaSimulationRules.Next01(ref state);
            int k = Math.Min(candidates.Count - 1, (int)MathF.Floor(r * candidates.Count));
            drawn[tier - 1] = candidates[k];
            taken.Add(candidates[k]);
        }
        return true;
    }

    private static int RankAmong(in ArenaStanding bot, ArenaStanding[] bots, in ArenaStanding player)
    {
        int rank = player.IsAheadOf(bot) ? 2 : 1;
        foreach (var other in bots)
        {
            if (other.IsAheadOf(bot)) rank++;
        }
        return rank;
    }
}
