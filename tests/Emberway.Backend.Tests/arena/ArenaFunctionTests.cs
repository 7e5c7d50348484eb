namespace Emberway.Backend.Tests.Arena;

using Emberway.Backend.Arena;
using Emberway.Backend.Collections.Pets;
using Emberway.Backend.Collections.Skills;
using Emberway.Backend.Progression;
using Emberway.Core.Assets;
using Emberway.Core.Json;
using Emberway.Rules.Arena;
using Emberway.Rules.Collections.Pets;
using Emberway.Rules.Collections.Skills;
using Emberway.Rules.Data;
using Emberway.Rules.Data.Tables;
using Emberway.Rules.Forge.Tables;
using Emberway.Rules.Progression;

public sealed class ArenaFunctionTests : BackendTest
{
    public ArenaFunctionTests() => Options.Tables = GameTables.FromDirectory(ContentPaths.Backend);

    private long NowSeconds => new DateTimeOffset(Now).ToUnixTimeSeconds();

    [Fact]
    public void TheFirstLookOpensASeasonWithFiveTicketsFourRivalsAndALadderOfAHundred()
    {
        var arena = Invoke("GetArenaData", new { rc_get = "all" });

        Assert.Equal(("personal_simulated", 1, 5, 1), (arena.Get("ladderMode").Text(), Int(arena, "arenaDataVersion"), Int(arena, "tickets"), Int(arena, "divisionId")));
        Assert.Equal(5, Balance(ItemIds.ArenaTicket));
        Assert.Equal(ArenaSimulationRules.GetNextDailySettlementUnixSeconds(NowSeconds), Long(arena, "dailySettlementAt"));
        Assert.Equal(ArenaSimulationRules.GetNextSeasonSettlementUnixSeconds(NowSeconds), Long(arena, "seasonSettlementAt"));
        Assert.Null(arena.Get("lastBattleResult"));
        Assert.Null(arena.Get("seasonSettlement"));

        var opponents = Rows(arena, "opponents");
        Assert.Equal([1, 2, 3, 4], opponents.Select(row => Int(row, "difficultyTier")));
        Assert.Equal([4, 3, 2, 1], opponents.Select(row => Int(row, "rewardScore")));
        int matchBase = Int(arena, "matchBaseCombatPower");
        Assert.All(opponents, row => Assert.True(ArenaSimulationRules.IsOpponentPowerInDifficultyTier(matchBase, Int(row, "combatPower"), Int(row, "difficultyTier"))));

        var rankings = Rows(arena, "rankings");
        Assert.Equal(100, rankings.Count);
        Assert.Equal(Enumerable.Range(1, 100), rankings.Select(row => Int(row, "rank")));
        Assert.Equal(Int(arena, "rank"), Int(rankings.Single(row => row.Get("isSelf").ToBool()), "rank"));
        Assert.All(rankings, row => Assert.True(Int(row, "roleId") >= 1));
        var bots = rankings.Where(row => Int(row, "botId") > 0).ToList();
        // No rival wears the player's own head.
        Assert.All(bots, row => Assert.InRange(Int(row, "roleId"), ArenaBotStats.PlayerRoleId + 1, ArenaBotStats.RoleCount));
        Assert.Equal(99, bots.Select(row => Int(row, "botId")).Distinct().Count());
        Assert.All(bots, row => Assert.StartsWith($"arena:{Player.PlayFabId}:", row.Get("playerId").Text()));
        Assert.All(bots, row => Assert.Equal(13, row.Get("rareValues").ToArrayNode()!.Count));
        for (int i = 1; i < rankings.Count; i++)
        {
            var (ahead, behind) = (Standing(rankings[i - 1]), Standing(rankings[i]));
            Assert.True(ahead.IsAheadOf(behind), $"rows {i} and {i + 1} are out of order");
        }
        // Half a day into the week, the bots have already had their ticks, in the first reply as in every later one.
        var again = Rows(Invoke("GetArenaData", new { rc_get = "all" }), "rankings");
        Assert.Equal(rankings.Select(row => Int(row, "score")), again.Select(row => Int(row, "score")));
        Assert.True(bots.Max(row => Int(row, "score")) > Enumerable.Range(1, 99).Max(ArenaSimulationRules.GetInitialBotScore));
        foreach (var opponent in opponents)
        {
            var row = bots.Single(bot => Int(bot, "botId") == Int(opponent, "botId"));
            foreach (string key in new[] { "combatPower", "attack", "maxHp", "roleId", "profileVersion", "score", "playerId" })
                Assert.Equal(row.Get(key).Text(), opponent.Get(key).Text());
        }
    }

    [Fact]
    public void AWinAddsItsRivalsScoreOnceAndBringsFourNewRivals()
    {
        var arena = Invoke("GetArenaData", new { rc_get = "all" });
        var first = Rows(arena, "opponents");
        string token = Begin(first[0], "begin-1").Get("runToken").Text();
        Assert.Equal(4, Balance(ItemIds.ArenaTicket));
        // The open run names the begin that opened it, by which a device whose begin went unanswered knows it for its own.
        Assert.Equal("begin-1", Invoke("GetArenaData", new { rc_get = "all" }).Get("activeRunOperationId").Text());

        Now = Now.AddSeconds(20);
        var done = Invoke("CompleteArenaChallenge", new { rc_runToken = token, rc_endReason = "0" });
        var again = Invoke("CompleteArenaChallenge", new { rc_runToken = token, rc_endReason = "0" });

        foreach (var reply in new[] { done, again })
        {
            Assert.Equal((0, 0, 4), (Int(reply.Get("lastBattleResult"), "endReason"), Int(reply.Get("lastBattleResult"), "previousScore"), Int(reply.Get("lastBattleResult"), "currentScore")));
            Assert.Equal((4, "", ""), (Int(reply, "score"), reply.Get("activeRunToken").Text(), reply.Get("activeRunOperationId").Text()));
        }
        Assert.Empty(Rows(done, "opponents").Select(row => Int(row, "botId")).Intersect(first.Select(row => Int(row, "botId"))));
        Assert.True(Long(done, "revision") > Long(arena, "revision"));
        Assert.Null(Invoke("GetArenaData", new { rc_get = "all" }).Get("lastBattleResult"));
    }

    /// <summary>
    /// The rivals that followed a win lapse, and those drawn anew are the four that the run was fought among, which the game
    /// that lost the answer still holds. A repeat of the end gets the first result with four others, and counts nothing again.
    /// </summary>
    [Fact]
    public void AnEndRepeatedAfterTheRivalsWereDrawnAnewOffersNoneThatItsRunWasFoughtAmong()
    {
        var rivals = Rows(Invoke("GetArenaData", new { rc_get = "all" }), "opponents");
        int[] first = [.. rivals.Select(row => Int(row, "botId"))];
        string token = Begin(rivals[0], "begin-1").Get("runToken").Text();
        Now = Now.AddSeconds(20);
        var done = Invoke("CompleteArenaChallenge", new { rc_runToken = token, rc_endReason = "0" });
        Now = Now.AddHours(6.5);
        Arrange(call => (call.Section<ArenaAccount>().opponentBotIds, call.Section<ArenaAccount>().opponentsAt) = (first, NowSeconds));

        var again = Invoke("CompleteArenaChallenge", new { rc_runToken = token, rc_endReason = "0" });
        var offered = Rows(again, "opponents").Select(row => Int(row, "botId")).ToArray();
        Assert.Empty(offered.Intersect(first));
        Assert.Equal(done.Get("lastBattleResult")!.ToJsonString(), again.Get("lastBattleResult")!.ToJsonString());
        Assert.Equal((4, 4), (Int(again, "score"), Int(Invoke("GetArenaData", new { rc_get = "all" }), "score")));
        Assert.Equal([1, 2, 3, 4], Rows(again, "opponents").Select(row => Int(row, "difficultyTier")));

        // Told once more, it finds none of them offered, and the rivals stay.
        var third = Invoke("CompleteArenaChallenge", new { rc_runToken = token, rc_endReason = "0" });
        Assert.Equal(offered, Rows(third, "opponents").Select(row => Int(row, "botId")));
        Assert.Equal(Long(again, "revision"), Long(third, "revision"));
    }

    /// <summary>
    /// A win told too soon after its begin is a defeat, against a rival stronger than she is. One weaker falls sooner: a rival
    /// of the ladder's last quarter, at under 0.7 of her power, in two seconds, and one that her growth since the season began has
    /// left at a hundredth of it, within the second that the begin was answered in.
    /// </summary>
    [Theory]
    [InlineData(0, 1, ArenaLimits.ShortestVictorySeconds - 1, ArenaBattleEndReason.Defeat)]
    [InlineData(0, 1, ArenaLimits.ShortestVictorySeconds, ArenaBattleEndReason.Victory)]
    [InlineData(3, 1, 0, ArenaBattleEndReason.Defeat)]
    [InlineData(3, 1, 2, ArenaBattleEndReason.Victory)]
    [InlineData(3, 100, 0, ArenaBattleEndReason.Victory)]
    public void AVictoryToldSoonerThanItsRivalCanFallCountsAsADefeat(int tier, int outgrown, int seconds, ArenaBattleEndReason told)
    {
        var opponents = Rows(Invoke("GetArenaData", new { rc_get = "all" }), "opponents");
        Arrange(call => call.Section<ArenaAccount>().matchBaseCombatPower /= outgrown);
        string token = Begin(opponents[tier], "begin-1").Get("runToken").Text();
        Now = Now.AddSeconds(seconds);

        var done = Invoke("CompleteArenaChallenge", new { rc_runToken = token, rc_endReason = "0" });

        int won = told == ArenaBattleEndReason.Victory ? Int(opponents[tier], "rewardScore") : 0;
        Assert.Equal(((int)told, won), (Int(done.Get("lastBattleResult"), "endReason"), Int(done, "score")));
    }

    /// <summary>
    /// A run that the account's other device may be fighting stays open through the duel's length and the grace after it;
    /// then any call but a loadout read closes it as timed out, and a late end of it gets that result. An end told of the
    /// open run itself counts as told, however late, though loadout reads came before it.
    /// </summary>
    [Fact]
    public void ARunLeftOpenLongPastItsDuelIsClosedAsTimedOutUnlessItsOwnEndComes()
    {
        string ActiveRun() => Invoke("GetArenaData", new { rc_get = "all" }).Get("activeRunToken").Text();
        int longest = ArenaCatalog.Fallback.BattleDurationSeconds + ArenaLimits.AbandonedRunGraceSeconds;
        var opponents = Rows(Invoke("GetArenaData", new { rc_get = "all" }), "opponents");
        string token = Begin(opponents[0], "begin-1").Get("runToken").Text();
        Now = Now.AddSeconds(longest - 1);
        Assert.Equal(token, ActiveRun());
        Now = Now.AddSeconds(1);
        Assert.Equal("", ActiveRun());
        var late = Invoke("CompleteArenaChallenge", new { rc_runToken = token, rc_endReason = "1" });
        Assert.Equal(((int)ArenaBattleEndReason.Timeout, 0), (Int(late.Get("lastBattleResult"), "endReason"), Int(late, "score")));

        opponents = Rows(Invoke("GetArenaData", new { rc_get = "all" }), "opponents");
        token = Begin(opponents[0], "begin-2").Get("runToken").Text();
        Now = Now.AddSeconds(longest * 10);
        Assert.True(Invoke("GetArenaPlayerProfile", new { rc_playerid = Player.PlayFabId }).Get("success").ToBool());
        Assert.True(Invoke("GetArenaBotProfile", new
        {
            rc_botId = Int(opponents[1], "botId"), rc_aiPowerSnapshotVersion = ArenaBotStats.ProfileVersion, rc_profileVersion = ArenaBotStats.ProfileVersion,
        }).Get("success").ToBool());
        var told = Invoke("CompleteArenaChallenge", new { rc_runToken = token, rc_endReason = "1" });
        Assert.Equal((int)ArenaBattleEndReason.Defeat, Int(told.Get("lastBattleResult"), "endReason"));
    }

    [Fact]
    public void AHostileClientIsRefusedAndChangesNothing()
    {
        var opponents = Rows(Invoke("GetArenaData", new { rc_get = "all" }), "opponents");
        string token = Begin(opponents[0], "begin-1").Get("runToken").Text();
        Assert.Equal(token, Begin(opponents[0], "begin-1").Get("runToken").Text());
        Assert.Equal("arena_run_active", Refusal(Invoke("BeginArenaChallenge", new { rc_snapshotId = opponents[1].Get("snapshotId").Text(), rc_operationId = "begin-2" })));
        Assert.Equal(4, Balance(ItemIds.ArenaTicket));

        Assert.Equal("arena_run_not_found", Refusal(Invoke("CompleteArenaChallenge", new { rc_runToken = "never-begun", rc_endReason = "0" })));
        Assert.Equal(token, Invoke("GetArenaData", new { rc_get = "all" }).Get("activeRunToken").Text());

        Assert.Equal("arena_profile_forbidden", Refusal(Invoke("GetArenaPlayerProfile", new { rc_playerid = LoginGuest("second guest").PlayFabId })));
        Assert.Equal(Player.PlayFabId, Invoke("GetArenaPlayerProfile", new { rc_playerid = Player.PlayFabId }).Get("playerProfile").Get("playerId").Text());
    }

    [Fact]
    public void ADaysRewardIsPaidOncePerSettlement()
    {
        Invoke("GetArenaData", new { rc_get = "all" });
        Now = Now.AddDays(1);
        var reward = Invoke("GetArenaData", new { rc_get = "all" }).Get("dailyReward");
        Assert.True(reward.Get("canClaim").ToBool());
        string settlementId = reward.Get("settlementId").Text();
        int diamonds = Balance(ItemIds.Diamond);

        var claimed = Invoke("ClaimArenaReward", new { rc_rewardType = "daily", rc_settlementId = settlementId, rc_operationId = "claim-1" });
        var repeated = Invoke("ClaimArenaReward", new { rc_rewardType = "daily", rc_settlementId = settlementId, rc_operationId = "claim-1" });
        int paid = Balance(ItemIds.Diamond) - diamonds;

        Assert.True(paid > 0);
        Assert.Equal(claimed.Get("receiptId").Text(), repeated.Get("receiptId").Text());
        Assert.Equal(2, Rows(claimed, "grantedRewards").Count);
        Assert.Equal("arena_reward_unavailable", Refusal(Invoke("ClaimArenaReward", new { rc_rewardType = "daily", rc_settlementId = settlementId, rc_operationId = "claim-2" })));
        Assert.Equal(paid, Balance(ItemIds.Diamond) - diamonds);
    }

    /// <summary>
    /// A reward tapped just before its day or its season turned reaches the server after the turn, which settles the next one:
    /// the claim still takes the reward that it was tapped for, once, and the next one waits beside it.
    /// </summary>
    [Theory]
    [InlineData("daily", 1)]
    [InlineData("season", 7)]
    public void ARewardClaimedAcrossItsTurnIsPaidOnceAndTheNextOneStillWaits(string type, int days)
    {
        JsonNode? Reward() => Invoke("GetArenaData", new { rc_get = "all" }).Get(type + "Reward");
        object Claim(string settlementId, string operationId) =>
            new { rc_rewardType = type, rc_settlementId = settlementId, rc_operationId = operationId };

        Reward();
        Now = Now.AddDays(days);
        string tapped = Reward().Get("settlementId").Text();
        Now = Now.AddDays(days);
        string next = Reward().Get("settlementId").Text();
        Assert.NotEqual(tapped, next);

        var late = Invoke("ClaimArenaReward", Claim(tapped, "late"));
        Assert.NotEmpty(Rows(late, "grantedRewards"));
        Assert.Equal((next, true), (late.Get(type + "Reward").Get("settlementId").Text(), late.Get(type + "Reward").Get("canClaim").ToBool()));
        Assert.Equal("arena_reward_unavailable", Refusal(Invoke("ClaimArenaReward", Claim(tapped, "late again"))));
        Assert.NotEmpty(Rows(Invoke("ClaimArenaReward", Claim(next, "next")), "grantedRewards"));
    }

    /// <summary>
    /// The game's own server reads the computer's clock, which a player sets back and forward again: neither tops the
    /// tickets up, settles a day or ends the season, and the real next day does as ever.
    /// </summary>
    [Theory]
    [InlineData(1)]
    [InlineData(7)]
    public void AClockSetBackAndForwardAgainBringsNoTicketsRewardOrSeasonEnd(int daysBack)
    {
        Invoke("GetArenaData", new { rc_get = "all" });
        SetBalance(ItemIds.ArenaTicket, 0);
        var today = Now;
        foreach (var now in new[] { today.AddDays(-daysBack), today })
        {
            Now = now;
            var arena = Invoke("GetArenaData", new { rc_get = "all" });
            Assert.Equal((0, false, false), (Balance(ItemIds.ArenaTicket), arena.Get("dailyReward").Get("canClaim").ToBool(), arena.Get("seasonSettlement") is not null));
        }

        Now = today.AddDays(1);
        var next = Invoke("GetArenaData", new { rc_get = "all" });
        Assert.Equal((5, true), (Balance(ItemIds.ArenaTicket), next.Get("dailyReward").Get("canClaim").ToBool()));
    }

    /// <summary>
    /// The login tells the arena as it stands, the day's reward waiting and its tickets spent, and changes none of it: the
    /// bots' tick and the rivals' lapse since the last read wait for the next arena call. A ladder never opened, one that a
    /// later day would first settle and top up, and one with a run open are not told, and the login changes them no more.
    /// </summary>
    [Fact]
    public void TheLoginTellsTheArenaAsItStandsAndChangesNoArenaRecord()
    {
        (string Record, int Tickets) Stored() => (Server.WithAccount(Player.PlayFabId, call => Json.Write(call.Section<ArenaAccount>())), Balance(ItemIds.ArenaTicket));
        JsonNode? Login() => Invoke("GetUserItems", new { itemType = "all" }).At(20);

        var untouched = Stored();
        Assert.Equal("0", Login().Text());
        Assert.Equal(untouched, Stored());

        Invoke("GetArenaData", new { rc_get = "all" });
        Now = Now.AddDays(1);
        var read = Invoke("GetArenaData", new { rc_get = "all" });
        SetBalance(ItemIds.ArenaTicket, 0);
        Now = Now.AddHours(7);
        var before = Stored();

        var told = Json.Parse(Login().Text());
        Assert.Equal(before, Stored());
        Assert.Equal((0, 0, Long(read, "revision")), (Int(told, "tickets"), Int(Rows(told, "itemBalances").Single(), "count"), Long(told, "revision")));
        Assert.Equal(read.Get("dailyReward")!.ToJsonString(), told.Get("dailyReward")!.ToJsonString());
        Assert.True(told.Get("dailyReward").Get("canClaim").ToBool());
        Assert.Equal(ArenaSimulationRules.GetNextDailySettlementUnixSeconds(NowSeconds), Long(told, "dailySettlementAt"));
        Assert.Equal((null, null), (told.Get("opponents"), told.Get("rankings")));
        // The next call catches up what the login left, under a revision that the game cannot take for an older one.
        var next = Invoke("GetArenaData", new { rc_get = "all" });
        Assert.True(Long(next, "revision") > Long(told, "revision"));

        Now = Now.AddDays(1);
        before = Stored();
        Assert.Equal("0", Login().Text());
        Assert.Equal(before, Stored());

        Begin(Rows(Invoke("GetArenaData", new { rc_get = "all" }), "opponents")[0], "begin-1");
        before = Stored();
        Assert.Equal("0", Login().Text());
        Assert.Equal(before, Stored());
    }

    /// <summary>
    /// A bot table that changed since the ladder was stored leaves scores for fewer bots than it holds, or for more, and a
    /// rival whose bot it dropped: the login tells no such ladder, and the next arena call plays the season's ticks again for
    /// the bots there are now and offers four rivals that it holds.
    /// </summary>
    [Theory]
    [InlineData(-9)]
    [InlineData(21)]
    public void ALadderStoredForAnotherBotTableIsPlayedAgainForTheTableNow(int moreBots)
    {
        var first = Invoke("GetArenaData", new { rc_get = "all" });
        int bots = Server.WithAccount(Player.PlayFabId, call => call.Section<ArenaAccount>().botScores.Length);
        int gone = 1 + Rows(first, "rankings").Max(row => Int(row, "botId"));
        Arrange(call =>
        {
            var state = call.Section<ArenaAccount>();
            state.botScores = moreBots < 0 ? state.botScores[..(bots + moreBots)] : [.. state.botScores, .. new int[moreBots]];
            state.opponentBotIds[0] = gone;
        });

        Assert.Equal("0", Invoke("GetUserItems", new { itemType = "all" }).At(20).Text());
        var arena = Invoke("GetArenaData", new { rc_get = "all" });
        Assert.Equal(bots + 1, Rows(arena, "rankings").Count);
        Assert.True(Long(arena, "revision") > Long(first, "revision"));
        Assert.Equal(Rows(first, "rankings").Select(row => Int(row, "score")), Rows(arena, "rankings").Select(row => Int(row, "score")));
        Assert.Equal(bots, Server.WithAccount(Player.PlayFabId, call => call.Section<ArenaAccount>().botScores.Length));
        Assert.DoesNotContain(gone, Rows(arena, "opponents").Select(row => Int(row, "botId")));
    }

    [Theory]
    [InlineData(1, 2)]
    [InlineData(3, 2)]
    public void ASeasonsEndPromotesOneDivisionAndIsShownUntilSeen(int weeks, int expectedDivision)
    {
        Invoke("GetArenaData", new { rc_get = "all" });
        Arrange(call => call.Section<ArenaAccount>().score = 1000);
        Now = Now.AddDays(7 * weeks);

        var first = Invoke("GetArenaData", new { rc_get = "all" });
        var settlement = first.Get("seasonSettlement");
        Assert.Equal((expectedDivision, 1, expectedDivision, "promoted"), (Int(first, "divisionId"), Int(settlement, "previousDivisionId"), Int(settlement, "currentDivisionId"), settlement.Get("outcome").Text()));
        Assert.Equal(first.Get("seasonId").Text(), settlement.Get("seasonId").Text());
        Assert.Equal(1, Int(settlement, "finalRank"));
        Assert.Equal(0, Int(first, "score"));
        Assert.NotNull(Invoke("GetArenaRanking", new { rc_get = "all" }).Get("seasonSettlement"));

        var seen = Invoke("AcknowledgeArenaSeasonSettlement", new { rc_settlementId = settlement.Get("settlementId").Text(), rc_operationId = "ack-1" });
        Assert.True(seen.Get("seasonSettlement").Get("acknowledged").ToBool());
        Assert.Null(Invoke("GetArenaData", new { rc_get = "all" }).Get("seasonSettlement"));
        Assert.True(Invoke("GetArenaData", new { rc_get = "all" }).Get("seasonReward").Get("canClaim").ToBool());
    }

    [Fact]
    public void RefreshesWaitOutTheCooldown()
    {
        var before = Rows(Invoke("GetArenaData", new { rc_get = "all" }), "opponents");
        var refreshed = Invoke("RefreshArenaOpponents", new { rc_operationId = "refresh-1" });
        Assert.Empty(Rows(refreshed, "opponents").Select(row => Int(row, "botId")).Intersect(before.Select(row => Int(row, "botId"))));

        var limited = Invoke("RefreshArenaOpponents", new { rc_operationId = "refresh-2" });
        Assert.Equal(("arena_rate_limited", ArenaLimits.RefreshCooldownSeconds), (Refusal(limited), Int(limited, "retryAfterSeconds")));
        Now = Now.AddSeconds(ArenaLimits.RefreshCooldownSeconds);
        Assert.NotNull(Invoke("RefreshArenaOpponents", new { rc_operationId = "refresh-2" }).Get("opponents"));
    }

    /// <summary>
    /// The clock set back an hour since the last refresh holds the next one back no longer than the cooldown, nor does a
    /// clock set back during a duel turn its win into a defeat; a refresh straight after is still held back.
    /// </summary>
    [Fact]
    public void AClockSetBackHoldsNoRefreshBackAndTurnsNoWinIntoADefeat()
    {
        Invoke("GetArenaData", new { rc_get = "all" });
        Invoke("RefreshArenaOpponents", new { rc_operationId = "refresh-1" });
        Now = Now.AddHours(-1);
        Assert.NotNull(Invoke("RefreshArenaOpponents", new { rc_operationId = "refresh-2" }).Get("opponents"));
        var limited = Invoke("RefreshArenaOpponents", new { rc_operationId = "refresh-3" });
        Assert.Equal(("arena_rate_limited", ArenaLimits.RefreshCooldownSeconds), (Refusal(limited), Int(limited, "retryAfterSeconds")));

        string token = Begin(Rows(Invoke("GetArenaData", new { rc_get = "all" }), "opponents")[3], "begin-1").Get("runToken").Text();
        Now = Now.AddMinutes(-30);
        var done = Invoke("CompleteArenaChallenge", new { rc_runToken = token, rc_endReason = "0" });
        Assert.Equal((0, 1), (Int(done.Get("lastBattleResult"), "endReason"), Int(done, "score")));
    }

    [Fact]
    public void ABotsProfileWearsARealItemInEverySlotAndEchoesItsVersions()
    {
        var opponent = Rows(Invoke("GetArenaData", new { rc_get = "all" }), "opponents")[2];
        var profile = Invoke("GetArenaBotProfile", new { rc_botId = Int(opponent, "botId"), rc_aiPowerSnapshotVersion = ArenaBotStats.ProfileVersion, rc_profileVersion = ArenaBotStats.ProfileVersion }).Get("botProfile");

        Assert.Equal((Int(opponent, "botId"), ArenaBotStats.ProfileVersion, ArenaBotStats.ProfileVersion), (Int(profile, "botId"), Int(profile, "aiPowerSnapshotVersion"), Int(profile, "profileVersion")));
        Assert.Equal(opponent.Get("attack").Text(), profile.Get("attack").Text());
        var forge = new ForgeCatalog(ForgeTableSet.From(Options.Tables!));
        var ids = Rows(profile, "equipmentItemIds");
        var levels = Rows(profile, "equipmentLevels");
        for (int slot = 0; slot < 8; slot++)
        {
            Assert.True(forge.TryGetEquipment(Int(ids[slot]), out var item) && item.slot == slot, $"slot {slot}");
            Assert.True(Int(levels[slot]) >= 1);
        }
        // Its skills and pets are rows of their tables, as many as the first division allows, and the same at every asking.
        var skills = new SkillCatalog(SkillTableSet.From(Options.Tables!));
        var pets = new PetCatalog(PetTableSet.From(Options.Tables!));
        int botId = Int(opponent, "botId");
        var skillIds = Rows(profile, "skillIds").Select(Int).Where(id => id > 0).ToArray();
        Assert.Equal(ArenaBotStats.SkillCount(botId, division: 1), skillIds.Length);
        Assert.All(skillIds, id => Assert.True(skills.TryGetSkill(id, out _)));
        Assert.All(Rows(profile, "skillLevels").Select(Int).Take(skillIds.Length), level => Assert.InRange(level, 1, ArenaBotStats.CollectionLevelCap));
        Assert.All(Rows(profile, "petIds").Select(Int).Where(id => id > 0), id => Assert.True(pets.TryGetPet(id, out _)));
        Assert.Equal(ArenaBotStats.PetCount(botId, division: 1), Rows(profile, "petIds").Count(id => Int(id) > 0));
        var again = Invoke("GetArenaBotProfile", new { rc_botId = botId, rc_aiPowerSnapshotVersion = ArenaBotStats.ProfileVersion, rc_profileVersion = ArenaBotStats.ProfileVersion }).Get("botProfile");
        Assert.Equal(profile.Get("skillIds")!.ToJsonString(), again.Get("skillIds")!.ToJsonString());
        Assert.Equal("arena_profile_version_expired", Refusal(Invoke("GetArenaBotProfile", new { rc_botId = 3, rc_aiPowerSnapshotVersion = 0, rc_profileVersion = ArenaBotStats.ProfileVersion })));
    }

    [Fact]
    public void ThePlayersOwnProfileCarriesTheSkillsAndPetsSheWears()
    {
        Invoke("GetArenaData", new { rc_get = "all" });
        Arrange(call =>
        {
            call.Section<SkillAccount>().state = new SkillCollectionState { skills = { [4] = new SkillRecord { level = 3 } }, equipped = [0, 4, 9] };
            call.Section<PetAccount>().state = new PetCollectionState
            {
                pets = { ["pet_a_0"] = new PetRecord { petID = 6, level = 12 } },
                equipped = ["pet_a_0", "", ""],
            };
        });
        var profile = Invoke("GetArenaPlayerProfile", new { rc_playerid = Player.PlayFabId }).Get("playerProfile");
        // A slot that names a skill she does not own is shown empty, as the game's own parser demands.
        Assert.Equal("[0,4,0] [0,3,0] [6,0,0] [12,0,0]", string.Join(' ', new[] { "skillIds", "skillLevels", "petIds", "petLevels" }
            .Select(key => profile.Get(key)!.ToJsonString())));
    }

    /// <summary>
    /// Her own details list her rare values as her fight counts them: the dodge chance that an attribute gives her raises
    /// its place in the list, which stood at 0 whatever she had, and leaves the other twelve as they were.
    /// </summary>
    [Fact]
    public void ThePlayersOwnProfileCarriesTheDodgeChanceHerAttributesGiveHer()
    {
        var rules = new DiaAttUpRules(Options.Tables!.Find<DiaAttUpDataClassObject>(TableNames.DiaAttUp));
        int dodge = rules.AttributeOf(DiaAttUpAttributeType.DodgeChance);
        double[] RareValues() => [.. Invoke("GetArenaPlayerProfile", new { rc_playerid = Player.PlayFabId })
            .Get("playerProfile").Get("rareValues").ToArrayNode()!.Select(value => (double)value!)];
        Invoke("GetArenaData", new { rc_get = "all" });
        double[] before = RareValues();

        Arrange(call => call.Section<AttributeLevels>().levels[dodge] = 30);
        double[] after = RareValues();
        double gained = rules.ValuePercent(dodge, 30) / 100.0;
        Assert.True(gained > 0, "the dodge attribute gives nothing at level 30");
        Assert.Equal(before[2] + gained, after[2], 6);
        Assert.Equal(before.Where((_, i) => i != 2), after.Where((_, i) => i != 2));
    }

    /// <summary>
    /// A season begun at an older scale, a hundred times too small or with her plain attack and health, is based again on
    /// her fighting strength at the next look: its season and score kept, its rivals drawn again once and then left alone.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    public void ASeasonBegunAtAnOlderScaleIsRebasedOnTheNextLookWithItsScoresKept(int scale)
    {
        var first = Invoke("GetArenaData", new { rc_get = "all" });
        long matchBase = Long(first, "matchBaseCombatPower");
        var player = Invoke("GetArenaPlayerProfile", new { rc_playerid = Player.PlayFabId }).Get("playerProfile");
        double[] affixes = [0, .. player.Get("rareValues").ToArrayNode()!.Select(value => (double)value!)];
        var fighting = ArenaBotStats.DuelBase(new(Double(player, "attack"), Double(player, "maxHp"), affixes));
        Arrange(call =>
        {
            var state = call.Section<ArenaAccount>();
            (state.matchBaseCombatPower, state.matchBaseAttack, state.matchBaseMaxHP, state.matchBaseScale) = scale == 0
                ? (matchBase / 100, state.matchBaseAttack / 100, state.matchBaseMaxHP / 100, 0)
                : (matchBase, Double(player, "attack"), Double(player, "maxHp"), 1);
            state.score = 37;
        });

        var arena = Invoke("GetArenaData", new { rc_get = "all" });
        Assert.Equal((matchBase, 37), (Long(arena, "matchBaseCombatPower"), Int(arena, "score")));
        Assert.Equal(first.Get("seasonId").Text(), arena.Get("seasonId").Text());
        Assert.All(Rows(arena, "opponents"), row => Assert.True(ArenaSimulationRules.IsOpponentPowerInDifficultyTier(
            matchBase, Long(row, "combatPower"), Int(row, "difficultyTier"))));
        Arrange(call =>
        {
            var state = call.Section<ArenaAccount>();
            Assert.Equal(ArenaAccount.CurrentMatchBaseScale, state.matchBaseScale);
            Assert.Equal(fighting, (state.matchBaseAttack, state.matchBaseMaxHP));
        });
        // Once rebased, the base and the rivals offered hold for the rest of the season.
        var again = Invoke("GetArenaData", new { rc_get = "all" });
        Assert.Equal(Rows(arena, "opponents").Select(row => row.Get("snapshotId").Text()),
            Rows(again, "opponents").Select(row => row.Get("snapshotId").Text()));
    }

    private JsonNode? Begin(JsonNode opponent, string operationId)
    {
        var reply = Invoke("BeginArenaChallenge", new { rc_snapshotId = opponent.Get("snapshotId").Text(), rc_operationId = operationId });
        Assert.True(reply.Get("inventoryChanged").ToBool());
        Assert.Equal(Int(reply, "tickets"), Int(Rows(reply, "itemBalances").Single(row => Int(row, "itemId") == ItemIds.ArenaTicket), "count"));
        return reply;
    }

    private static string Refusal(JsonNode? reply)
    {
        Assert.False(reply.Get("success").ToBool(true), reply?.ToJsonString());
        return reply.Get("errorCode").Text();
    }

    private static ArenaStanding Standing(JsonNode row) => new(Int(row, "botId"), Int(row, "score"), Int(row, "combatPower"));

    private static List<JsonNode> Rows(JsonNode? node, string key) => [.. node.Get(key).ToArrayNode()!.Select(row => row!)];

    private static int Int(JsonNode? node, string key) => Int(node.Get(key));

    private static int Int(JsonNode? node) => node.TryInt(out int value) ? value : throw new FormatException(node?.ToJsonString());

    private static double Double(JsonNode? node, string key) => (double)node.Get(key)!;

    private static long Long(JsonNode? node, string key) => node.Get(key).TryLong(out long value) ? value : throw new FormatException(key);
}
