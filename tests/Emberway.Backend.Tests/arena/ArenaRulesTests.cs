/*
 * Checks the arena simulation by feeding it fixed powers, seeds and times and comparing exact
 * results. The clock and bot formulas are tested on their own first, then through ArenaLadder,
 * which turns them into scores, ranks and rival draws; the zones that move a player between
 * divisions come last. The tests pass in each time and seed themselves, so equal inputs must give
 * equal outputs. They share only the bot ids and one fixed timestamp, which no test changes.
 */
namespace Emberway.Backend.Tests.Arena;

using Emberway.Rules.Arena;
using static Emberway.Rules.Arena.ArenaSimulationRules;

public sealed class ArenaRulesTests
{
    private static readonly int[] BotIds = [.. Enumerable.Range(1, 99)];

    // Wednesday 15 November 2023, 06:13 UTC+8.
    private static readonly long Wednesday = new DateTimeOffset(2023, 11, 15, 6, 13, 0, TimeSpan.FromHours(8)).ToUnixTimeSeconds();

    /// <summary>
    /// At 06:13 UTC+8 it is still Tuesday in UTC, so a rule that took the day from UTC would give
    /// weekday 1 here instead of 2; weekdays count from Monday as 0.
    /// </summary>
    [Fact]
    public void TheClockFollowsUtcPlusEight()
    {
        int season = GetChinaSeasonKey(Wednesday);
        Assert.Equal(new DateTimeOffset(2023, 11, 13, 0, 0, 0, TimeSpan.FromHours(8)).ToUnixTimeSeconds(), GetSeasonStartUnixSeconds(season));
        Assert.Equal(new DateTimeOffset(2023, 11, 16, 0, 0, 0, TimeSpan.FromHours(8)).ToUnixTimeSeconds(), GetNextDailySettlementUnixSeconds(Wednesday));
        Assert.Equal(new DateTimeOffset(2023, 11, 20, 0, 0, 0, TimeSpan.FromHours(8)).ToUnixTimeSeconds(), GetNextSeasonSettlementUnixSeconds(Wednesday));
        Assert.Equal(2, GetChinaWeekday(Wednesday));

        long start = GetSeasonStartUnixSeconds(season);
        Assert.Equal(season, GetChinaSeasonKey(start));
        Assert.Equal(season - 1, GetChinaSeasonKey(start - 1));
        // A tick completes after 14400 seconds, so 14399 give 0 and 14400 give 1. A week of 604800
        // seconds holds 42, and a later time stays at 42.
        Assert.Equal([0, 0, 1, 42, 42], new[] { start, start + 14399, start + 14400, start + 604800, start + 999999 }
            .Select(t => GetCompletedScoreTickCount(t, season)));
    }

    /// <summary>
    /// At power 1000 the first tier falls evenly from 1600 at bot 1 to 1200 at bot 25, so bot 13,
    /// halfway, has 1400; the second tier starts one lower, at 1199. Powers 1 and -7 give equal
    /// results, and a bot id outside 1 to 99 gives 0.
    /// </summary>
    [Theory]
    [InlineData(1000, new[] { 1, 13, 25, 26, 50, 51, 75, 76, 99 }, new[] { 1600, 1400, 1200, 1199, 900, 899, 700, 699, 400 })]
    [InlineData(1, new[] { 1, 26, 51, 76 }, new[] { 0, 1, 0, 0 })]
    [InlineData(-7, new[] { 1, 26, 51, 76 }, new[] { 0, 1, 0, 0 })]
    [InlineData(1000, new[] { 0, 100, -5 }, new[] { 0, 0, 0 })]
    public void BotsSpreadOverTheirTiersBands(long power, int[] bots, int[] expected)
    {
        Assert.Equal(expected.Select(value => (long)value), bots.Select(bot => GetBotCombatPower(power, bot)));
        // Bots of power 0 are left out, as they lie in no band. The player's power is raised to at
        // least 1 to match how the formula treats -7.
        foreach (int bot in bots.Where(bot => GetBotCombatPower(power, bot) > 0))
            Assert.True(IsOpponentPowerInDifficultyTier(Math.Max(1, power), GetBotCombatPower(power, bot), GetBotDifficultyTier(bot)));
    }

    [Fact]
    public void TheTiersHoldTheirCountsAndFirstScores()
    {
        Assert.Equal([25, 25, 25, 24], Enumerable.Range(1, 4).Select(tier => BotIds.Count(bot => GetBotDifficultyTier(bot) == tier)));
        Assert.Equal([5, 5, 4, 4, 3, 3, 2, 2, 1, 1, 0, 0, 0], new[] { 1, 14, 15, 32, 33, 52, 53, 73, 74, 91, 92, 99, 100 }.Select(GetInitialBotScore));
        Assert.True(IsOpponentPowerInDifficultyTier(1000, 1200, 1));
        Assert.False(IsOpponentPowerInDifficultyTier(1000, 1200, 2));
    }

    [Theory]
    [InlineData(-3, 3, 3)]
    [InlineData(10, 3, 3)]
    [InlineData(11, 2, 3)]
    [InlineData(75, 0, 3)]
    [InlineData(85, 0, 2)]
    [InlineData(250, 0, 1)]
    public void IncrementsShrinkDownTheLadder(int rank, int min, int max)
    {
        GetScoreIncrementRange(rank, out int low, out int high);
        Assert.Equal((min, max), (low, high));
        // One draw for each tick of a week. The second pass must repeat it, since a draw depends
        // on its arguments and not on earlier calls.
        var drawn = Enumerable.Range(0, 42).Select(tick => GetScoreIncrement(3, 2800, tick, 40, rank)).ToList();
        Assert.All(drawn, value => Assert.InRange(value, min, max));
        Assert.Equal(drawn, Enumerable.Range(0, 42).Select(tick => GetScoreIncrement(3, 2800, tick, 40, rank)));
    }

    [Fact]
    public void AWeekOfTicksIsDeterministicAndStopsAtFortyTwo()
    {
        // AdvanceBotScores changes the score array in place and moves the tick on by reference,
        // but not past 42, so a goal of 100 ends with the same scores as a goal of 42.
        int[] Run(int goal)
        {
            var scores = ArenaLadder.InitialScores(BotIds);
            int tick = 0;
            ArenaLadder.AdvanceBotScores(BotIds, scores, ref tick, goal, 1, 2800, 1000, 0, 1000);
            Assert.Equal(Math.Min(goal, 42), tick);
            return scores;
        }

        var week = Run(100);
        Assert.Equal(week, Run(42));
        Assert.True(week.Max() >= 42 * 3, "the leaders gain 3 a tick");
        var ladder = ArenaLadder.Rank(BotIds, week, 1000, 0, 1000);
        Assert.Equal(100, ladder.Length);
        // With score 0 against 99 bots that have gained for 42 ticks, the player takes place 100.
        // BotId 0 marks the player's own entry in the ladder.
        Assert.Equal(100, ArenaLadder.PlayerRank(BotIds, week, 1000, 0, 1000));
        Assert.Equal(0, ladder[^1].BotId);
    }

    [Fact]
    public void ThePlayerStandsBeforeABotOfEqualScoreAndPower()
    {
        int[] bots = [26, 27];
        // Bot 27's exact power leaves only the tie rule to part it from the player. Bot 26 has the
        // same score but more power, so it stays ahead of both.
        long power = GetBotCombatPower(1000, 27);
        var ladder = ArenaLadder.Rank(bots, [3, 3], 1000, 3, power);
        Assert.Equal([26, 0, 27], ladder.Select(place => place.BotId));
        Assert.Equal(2, ArenaLadder.PlayerRank(bots, [3, 3], 1000, 3, power));
    }

    [Fact]
    public void OneSeedDrawsTheSameFourRivalsOneFromEachTier()
    {
        Assert.True(ArenaLadder.TryDrawOpponents(BotIds, 1000, CreateSeed(2800, 0, 7), [], 4, out var first));
        Assert.True(ArenaLadder.TryDrawOpponents(BotIds, 1000, CreateSeed(2800, 0, 7), [], 4, out var again));
        Assert.Equal(first, again);
        Assert.Equal([1, 2, 3, 4], first.Select(GetBotDifficultyTier));

        // A new seed alone could draw an earlier rival again; passing the first four as excluded
        // rules that out.
        Assert.True(ArenaLadder.TryDrawOpponents(BotIds, 1000, CreateSeed(2800, 1, 7), first, 4, out var next));
        Assert.Empty(next.Intersect(first));
        // Two bots of the first tier fill it, and the draw names the second as the one left empty.
        Assert.False(ArenaLadder.TryDrawOpponents([1, 2], 1000, 1, [], 4, out _, out int emptyTier));
        Assert.Equal(2, emptyTier);
    }

    /// <summary>
    /// At index 0 rank 90 still promotes and 91 does not, while at index 2 rank 90 already demotes.
    /// The ends hold: index 5 stays at 5 on rank 1, and the indexes 9 and -1 still land within 0 to
    /// 5.
    /// </summary>
    [Theory]
    [InlineData(0, 90, 1)]
    [InlineData(0, 91, 0)]
    [InlineData(5, 1, 5)]
    [InlineData(2, 90, 1)]
    [InlineData(2, 89, 2)]
    [InlineData(9, 60, 4)]
    [InlineData(-1, 100, 0)]
    public void ASeasonMovesOneDivisionAtMost(int index, int finalRank, int expected) =>
        Assert.Equal(expected, ArenaRankingZoneRules.ResolvePreviewDivisionIndexAfterSeason(index, finalRank, null));

    [Fact]
    public void ARuleWithNeitherZoneRetainsEveryRank()
    {
        // Ranks run from 1 to 100, so a promotion limit of 0 and a demotion start of 101 match no
        // rank, which is how a zone is switched off.
        var rule = new ArenaRankingZoneRule(0, 101);
        Assert.False(rule.HasPromotionZone || rule.HasDemotionZone);
        Assert.All(Enumerable.Range(1, 100), rank => Assert.Equal(ArenaRankingZone.Retention, rule.GetZone(rank)));
    }
}
