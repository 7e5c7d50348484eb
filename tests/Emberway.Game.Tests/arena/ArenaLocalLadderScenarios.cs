namespace Emberway.Game.Tests.Arena;

using Emberway.Core.Json;
using Emberway.Engine.App;
using Emberway.Game.Arena;
using Emberway.Game.Data;
using Emberway.Game.Forge;
using Emberway.Game.Tests.Progression;
using Emberway.Rules.Data;
using Emberway.Rules.Arena;

/// <summary>The ladder the arena shows before the server has described it.</summary>
public sealed class ArenaLocalLadderScenarios : ProgressionScenario
{
    [Fact]
    public void WithoutServerDataTheSameSeasonAndBucketDrawTheSameRivalsAndTheLadderHoldsTheBotsAndThePlayer()
    {
        EnterQuietLobby();
        Assert.False(ArenaProgress.HasServerData);
        var opponents = ArenaProgress.GetOpponents();
        Assert.Equal([1, 2, 3, 4], opponents.Select(opponent => opponent.difficultyTier));
        Assert.All(opponents, opponent => Assert.StartsWith("local:", opponent.snapshotID, StringComparison.Ordinal));
        Assert.Equal(opponents.Select(o => o.snapshotID), ArenaProgress.GetOpponents().Select(o => o.snapshotID));
        Assert.False(ArenaProgress.IsAuthoritativeOpponentReady(opponents[0], out _));

        // The record keeps the draw's bucket and serial under their own names.
        var stored = Json.TryParse(Prefs.GetString(ArenaProgress.LocalProgressKey)!) as JsonObject;
        Assert.Equal(Clock.UnixSeconds / ArenaProgress.ArenaDataCatalog.OpponentSnapshotSeconds, stored?["opponentSnapshotBucket"].ToLong());
        Assert.Equal(0, stored?["opponentRefreshSerial"].ToInt(-1));
        ArenaProgress.UnloadLocalProgress();
        Assert.Equal(opponents.Select(o => o.snapshotID), ArenaProgress.GetOpponents().Select(o => o.snapshotID));

        var ladder = ArenaProgress.GetRankings();
        Assert.Equal(ArenaSimulationRules.RankingCount, ladder.Length);
        Assert.Single(ladder, entry => entry.IsPlayer);
        Assert.Equal(Enumerable.Range(1, ladder.Length), ladder.Select(entry => entry.Rank));
        Assert.True(ladder.Zip(ladder.Skip(1)).All(pair => pair.First.Score >= pair.Second.Score));
        Assert.Equal(ladder.Single(entry => entry.IsPlayer).Rank, ArenaProgress.GetPlayerRank());
    }

    /// <summary>
    /// A bot of the local ladder fights with its loadout for the division and the weekday, scaled to its power: its attack and
    /// health, the loadout's version and its rare values, on the rivals offered and on the ladder alike.
    /// </summary>
    [Fact]
    public void ALocalBotTakesItsStatsFromItsLoadoutScaledToItsPower()
    {
        EnterQuietLobby();
        var rival = ArenaProgress.GetOpponents()[0];
        var placed = ArenaProgress.GetRankings().Single(entry => entry.BotID == rival.botID);
        Assert.True(ArenaBotProfileCatalog.TryGetProfile(
            rival.botID, ArenaProgress.DivisionIndex + 1, ArenaProgress.GetCurrentBotProfileVariant(), out var profile));

        double scale = Math.Max(0.01, (double)rival.combatPower / profile!.CombatPower);
        Assert.Equal((profile.CalculationVersion, Math.Max(1, scale * profile.Attack), Math.Max(1, scale * profile.MaxHP)),
            (rival.profileVersion, rival.attack, rival.maxHP));
        Assert.Equal(profile.RareValues, rival.rareValues);
        Assert.Equal((rival.combatPower, rival.attack, rival.maxHP, rival.profileVersion),
            (placed.CombatPower, placed.Attack, placed.MaxHP, placed.ProfileVersion));
        Assert.Equal(profile.RareValues, placed.RareValues);
    }

    [Fact]
    public void ANewDayOnTheDevicesClockAloneGivesNoTickets()
    {
        EnterQuietLobby();
        int held = Owned(ItemIds.ArenaTicket);
        Game.DeviceClock.Now += TimeSpan.FromDays(1);

        Assert.Equal(held, ArenaProgress.Tickets);
        Assert.Equal(held, Owned(ItemIds.ArenaTicket));
        Assert.Equal(held, Game.ServerCount(ItemIds.ArenaTicket));
    }

    /// <summary>
    /// A clock set back over a Monday and forward again is no change of season, as on the server: the local division moves
    /// once, when the real next week comes.
    /// </summary>
    [Fact]
    public void OnlyALaterWeekSettlesTheLocalSeason()
    {
        EnterQuietLobby();
        ArenaProgress.EnsureLoaded().divisionID = 3;
        ArenaProgress.Save();
        var today = Game.DeviceClock.Now;
        foreach (var moment in new[] { today.AddDays(-7), today })
        {
            Game.DeviceClock.Now = moment;
            Assert.Equal(3, ArenaProgress.EnsureLoaded().divisionID);
        }

        // Last of the local ladder, whose score nothing local raises, she goes down one division.
        Game.DeviceClock.Now = today.AddDays(7);
        Assert.Equal(2, ArenaProgress.EnsureLoaded().divisionID);
    }

    /// <summary>
    /// The record that a game held in memory dies with it, as in a process of its own: the next game reads the settings, or a
    /// soak's worker would carry one seed's ladder, and the writes that it makes, into the next.
    /// </summary>
    [Fact]
    public void AGameThatStartsReadsTheLadderFromItsOwnSettingsAndNotFromTheGameBefore()
    {
        EnterQuietLobby();
        var died = ArenaProgress.EnsureLoaded();
        int stored = died.score;
        died.score += 50;
        Game.Crash();

        EnterQuietLobby();
        Assert.NotSame(died, ArenaProgress.EnsureLoaded());
        Assert.Equal(stored, ArenaProgress.EnsureLoaded().score);
    }

    /// <summary>
    /// A season's start captured before the rivals followed her fighting strength is taken again at the next load, its score
    /// kept, and then holds: the loads after it keep it and draw the same rivals.
    /// </summary>
    [Fact]
    public void AnOlderSeasonStartIsTakenAgainOnceWithItsScoreKept()
    {
        EnterQuietLobby();
        var record = ArenaProgress.EnsureLoaded();
        int version = record.aiPowerSnapshotVersion;
        (record.aiPowerSnapshotVersion, record.matchBaseAttack, record.matchBaseMaxHP, record.score) = (version - 1, 1, 1, 9);
        ArenaProgress.Save();
        ArenaProgress.UnloadLocalProgress();

        var upgraded = ArenaProgress.EnsureLoaded();
        var fighting = ArenaBotStats.DuelBase(ForgeLoopController.me!.GetPlayerCombatStats());
        Assert.Equal((version, 9), (upgraded.aiPowerSnapshotVersion, upgraded.score));
        Assert.Equal(fighting, (upgraded.matchBaseAttack, upgraded.matchBaseMaxHP));
        var rivals = ArenaProgress.GetOpponents().Select(o => o.snapshotID).ToArray();

        // A start of the present version stands, however it differs from her strength now.
        upgraded.matchBaseAttack = fighting.Attack * 2;
        ArenaProgress.Save();
        ArenaProgress.UnloadLocalProgress();
        Assert.Equal(fighting.Attack * 2, ArenaProgress.EnsureLoaded().matchBaseAttack);
        Assert.Equal(rivals, ArenaProgress.GetOpponents().Select(o => o.snapshotID));
    }

    [Theory]
    [InlineData("""{"version":1,"score":60}""", 3, 60)]
    [InlineData("""{"version":5,"score":60,"divisionID":4}""", 1, 0)]
    [InlineData("not json", 1, 0)]
    [InlineData("""{"version":4,"divisionID":9,"score":7,"seasonKey":SEASON}""", 6, 7)]
    [InlineData("""{"divisionID":2,"score":7,"seasonKey":SEASON}""", 2, 7)]
    public void AStoredRecordIsMovedOnRebuiltOrClamped(string stored, int division, int score)
    {
        EnterQuietLobby();
        Game.AllowError("Local progress is invalid");
        string season = ArenaSimulationRules.GetChinaSeasonKey(Clock.UnixSeconds).ToString(System.Globalization.CultureInfo.InvariantCulture);
        Prefs.SetString(ArenaProgress.LocalProgressKey, stored.Replace("SEASON", season, StringComparison.Ordinal));
        ArenaProgress.UnloadLocalProgress();

        var record = ArenaProgress.EnsureLoaded();
        Assert.Equal((4, division, score), (record.version, record.divisionID, record.score));
        Assert.Equal(division, Json.Read<ArenaProgressData>(Prefs.GetString(ArenaProgress.LocalProgressKey)!)!.divisionID);
    }

    /// <summary>
    /// A damaged record's numbers are brought back in bounds at load: ticks far before the season would be played one by one
    /// and stall the page, a count below nothing would show as it stands, and a missing rival would leave its row empty.
    /// </summary>
    [Fact]
    public void ADamagedRecordsTicksCountsAndRivalsAreMendedAtLoad()
    {
        EnterQuietLobby();
        var record = ArenaProgress.EnsureLoaded();
        var damaged = Json.Parse(Json.Write(record))!.AsObject();
        (damaged["botScoreTick"], damaged["tickets"], damaged["score"]) = (-1000, -3, -9);
        damaged["opponents"] = new JsonArray(null, null, null, null);
        Prefs.SetString(ArenaProgress.LocalProgressKey, damaged.ToJsonString());
        ArenaProgress.UnloadLocalProgress();

        var mended = ArenaProgress.EnsureLoaded();
        Assert.InRange(mended.botScoreTick, 0, ArenaSimulationRules.ScoreTicksPerSeason);
        var bots = ArenaProgress.ArenaDataCatalog.Bots;
        Assert.All(bots, bot => Assert.InRange(ArenaProgress.GetBotScore(bot.botID), 0,
            ArenaSimulationRules.GetInitialBotScore(bot.botID) + (3 * ArenaSimulationRules.ScoreTicksPerSeason)));
        Assert.Equal((0, 0), (mended.tickets, mended.score));
        Assert.All(ArenaProgress.GetOpponents(), Assert.NotNull);
        var stored = Json.Read<ArenaProgressData>(Prefs.GetString(ArenaProgress.LocalProgressKey)!);
        Assert.Equal((mended.botScoreTick, 0, 0), (stored.botScoreTick, stored.tickets, stored.score));
    }
}
