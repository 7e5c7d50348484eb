namespace Emberway.Game.Tests.Arena;

using Emberway.Backend.Arena;
using Emberway.Backend.Hosting;
using Emberway.Core.Json;
using Emberway.Engine.Platform;
using Emberway.Game.Arena;
using Emberway.Game.Data;
using Emberway.Game.Presentation.Language;
using Emberway.Game.Session.Client;
using Emberway.Rules.Arena;
using Emberway.Rules.Data;
using Emberway.Rules.Data.Tables;
using Emberway.Rules.Platform;
using Emberway.Testing;

/// <summary>The arena's requests against our own server: one at a time, resent alike, and no result of a run lost.</summary>
public sealed partial class ArenaRequestScenarios : ArenaScenario
{
    private static PlayFabManager Client => PlayFabManager.me!;

    [Fact]
    public void AResultRefusedForABusySlotIsKeptAndTheNextDataRequestSettlesItAsItEnded()
    {
        string token = EnterAndBegin();
        (bool, string)? ranking = null, timeout = null;
        Client.Server_GetArenaRanking((success, error) => ranking = (success, error));
        Client.Server_CompleteArenaChallenge(token, ArenaBattleEndReason.Timeout, (success, error) => timeout = (success, error));
        Assert.Equal((false, LG.St("L_arena_sync_wait")), timeout);
        Client.Server_CompleteArenaChallenge(token, ArenaBattleEndReason.Forfeit, null);
        Assert.Equal((int)ArenaBattleEndReason.Timeout, Client.LoadArenaPendingSettlement()!.endReason);
        Game.WaitUntil(() => ranking is not null);
        Assert.False(Client.CanUseCachedArenaData);

        Assert.Equal((true, ""), Request(Client.Server_GetArenaData));
        var sent = Game.Link.CallsTo("CompleteArenaChallenge");
        Assert.Equal(["2"], sent.Select(call => call.Parameters.Get("rc_endReason").Text()));
        Assert.Equal("2", sent[0].Result.Get("lastBattleResult").Get("endReason").Text());
        Assert.Equal("", ArenaProgress.ActiveRunToken);
        Assert.False(Prefs.HasKey(Client.GetArenaPendingSettlementKey()));
        Assert.True(Client.CanUseCachedArenaData);
    }

    [Fact]
    public void ABrokenConnectionIsRetriedWithTheSameOperationAndARepeatedCompletionSucceeds()
    {
        EnterQuietLobby();
        Assert.Equal((true, ""), Request(Client.Server_GetArenaData));
        int tickets = ArenaProgress.Tickets;
        Game.AllowError("BeginArenaChallenge");
        Game.AllowError("CompleteArenaChallenge");
        Game.Link.FailNext("BeginArenaChallenge", Fault.BreakAfterRequest);
        string token = Begin();
        var begins = Game.Link.CallsTo("BeginArenaChallenge");
        Assert.Equal(2, begins.Count);
        Assert.Equal(begins[0].Parameters.Get("rc_operationId").Text(), begins[1].Parameters.Get("rc_operationId").Text());
        Assert.Equal(tickets - 1, ArenaProgress.Tickets);
        Assert.Equal(tickets - 1, Game.ServerCount(ItemIds.ArenaTicket));

        Game.Link.FailNext("CompleteArenaChallenge", Fault.BreakAfterRequest);
        Assert.Equal((true, ""), Request(callback => Client.Server_CompleteArenaChallenge(token, ArenaBattleEndReason.Defeat, callback)));
        Assert.Equal(2, Game.Link.CallsTo("CompleteArenaChallenge").Count);
        Assert.Equal((int)ArenaBattleEndReason.Defeat, ArenaProgress.CreateServerBattleResult(null, 0, 0).EndReason);
        Assert.Null(Client.LoadArenaPendingSettlement());
    }

    /// <summary>
    /// Each of three tries goes under the first one's operation, 1 s and then 2 s after the one before failed, and the player
    /// reads why the last failed: a server that never answered took too long, one that could not be reached was not reached.
    /// </summary>
    [Theory]
    [InlineData(Fault.LoseReply, "L_loc_server_timeout")]
    [InlineData(Fault.Unreachable, "L_loc_connection_failed")]
    public void ACallWithoutAnAnswerIsTriedThriceUnderOneOperationAndSaysWhy(Fault fault, string term)
    {
        EnterQuietLobby();
        Assert.Equal((true, ""), Request(Client.Server_GetArenaData));
        Game.Link.FailNext("RefreshArenaOpponents", fault, times: 3);

        Assert.Equal((false, LG.St(term)), Request(Client.Server_RefreshArenaOpponents, seconds: 120));

        var sends = Game.Link.CallsTo("RefreshArenaOpponents");
        Assert.Equal(3, sends.Count);
        Assert.Single(sends.Select(call => call.Parameters.Get("rc_operationId").Text()).Distinct());
        double firstGap = sends[1].Time - sends[0].Time, secondGap = sends[2].Time - sends[1].Time;
        Assert.InRange(secondGap - firstGap, 0.9, 1.2);
        // Neither got an HTTP answer, so neither names a status.
        Assert.True(Game.HasLogged("[Arena] RefreshArenaOpponents failed http= message="));
    }

    /// <summary>
    /// The server refuses a refresh too soon after the last one and says how long to wait: until then the game refuses
    /// refreshes itself, counting the seconds down, and sends none; once the wait is over a refresh goes again.
    /// </summary>
    [Fact]
    public void ARefreshTheServerRateLimitedWaitsOutItsSecondsWithoutSending()
    {
        EnterQuietLobby();
        Assert.Equal((true, ""), Request(Client.Server_GetArenaData));
        Assert.Equal((true, ""), Request(Client.Server_RefreshArenaOpponents));
        Game.AllowError("RefreshArenaOpponents");

        var limited = Request(Client.Server_RefreshArenaOpponents);
        int wait = ArenaProgress.LastServerRetryAfterSeconds;
        Assert.InRange(wait, 1, ArenaLimits.RefreshCooldownSeconds);
        Assert.Equal((false, ArenaProgress.GetRateLimitMessage(wait)), limited);
        Assert.Equal(2, Game.Link.CallsTo("RefreshArenaOpponents").Count);

        Game.Run(1.5);
        Assert.Equal((false, ArenaProgress.GetRateLimitMessage(wait - 1)), Request(Client.Server_RefreshArenaOpponents));
        Assert.Equal(2, Game.Link.CallsTo("RefreshArenaOpponents").Count);

        Game.Run(wait);
        Assert.Equal((true, ""), Request(Client.Server_RefreshArenaOpponents));
        Assert.Equal(3, Game.Link.CallsTo("RefreshArenaOpponents").Count);
    }

    /// <summary>
    /// Once a rate limit has been waited out, a refresh that never reached the server is no limit of its own: the next tap
    /// goes to the server, as the refusal before it is long past.
    /// </summary>
    [Fact]
    public void ARefreshThatFindsNoServerAfterAWaitedOutLimitStartsNoWaitOfItsOwn()
    {
        EnterQuietLobby();
        Assert.Equal((true, ""), Request(Client.Server_GetArenaData));
        Assert.Equal((true, ""), Request(Client.Server_RefreshArenaOpponents));
        Game.AllowError("RefreshArenaOpponents");
        Assert.False(Request(Client.Server_RefreshArenaOpponents).Item1);
        Game.Run(ArenaProgress.LastServerRetryAfterSeconds + 0.5);

        Game.Link.FailNext("RefreshArenaOpponents", Fault.Unreachable, times: 3);
        Assert.Equal((false, LG.St("L_loc_connection_failed")), Request(Client.Server_RefreshArenaOpponents, seconds: 60));
        int sent = Game.Link.CallsTo("RefreshArenaOpponents").Count;

        Assert.Equal((true, ""), Request(Client.Server_RefreshArenaOpponents));
        Assert.Equal(sent + 1, Game.Link.CallsTo("RefreshArenaOpponents").Count);
    }

    /// <summary>
    /// The server last refused an end as a run it does not know; then the end of her real duel finds no server, and neither
    /// does its replay. The stored end is kept for the next read, not forgotten and forfeited.
    /// </summary>
    [Fact]
    public void AStoredEndWhoseReplayFindsNoServerIsKeptThoughTheLastRefusalWasOfAnUnknownRun()
    {
        string token = EnterAndBegin();
        Game.AllowError("CompleteArenaChallenge");
        Assert.False(Request(callback => Client.Server_CompleteArenaChallenge("0123", ArenaBattleEndReason.Defeat, callback)).Item1);
        Game.Link.FailNext("CompleteArenaChallenge", Fault.Unreachable, times: 6);
        Assert.False(Request(callback => Client.Server_CompleteArenaChallenge(token, ArenaBattleEndReason.Timeout, callback), seconds: 60).Item1);

        Assert.Equal((false, LG.St("L_loc_connection_failed")), Request(Client.Server_GetArenaData, seconds: 60));
        Assert.Equal(token, Client.LoadArenaPendingSettlement()?.runToken);

        Assert.Equal((true, ""), Request(Client.Server_GetArenaData));
        Assert.Equal("2", Game.Link.CallsTo("CompleteArenaChallenge")[^1].Parameters.Get("rc_endReason").Text());
        Assert.DoesNotContain(Game.Link.CallsTo("CompleteArenaChallenge"), call => call.Parameters.Get("rc_endReason").Text() == "3");
        Assert.Null(Client.LoadArenaPendingSettlement());
    }

    /// <summary>The player never goes back to the arena page: the end of her duel must reach the server all the same.</summary>
    [Fact]
    public void AnEndThatTheServerCouldNotTakeGoesAgainByItself()
    {
        string token = EnterAndBegin();
        Game.AllowError("CompleteArenaChallenge");
        Game.Link.FailNext("CompleteArenaChallenge", Fault.Unavailable, times: 3);
        Client.Server_CompleteArenaChallenge(token, ArenaBattleEndReason.Defeat, null);
        Game.WaitUntil(() => Client.LoadArenaPendingSettlement() is null, seconds: 60);
        Assert.Equal("", ArenaProgress.ActiveRunToken);
    }

    /// <summary>
    /// The day's first read tops the tickets up on the server, and none of its answers comes back. The player leaves the
    /// arena's page: the tickets must come in all the same.
    /// </summary>
    [Fact]
    public void AReadThatNoAnswerReachedGoesAgainByItselfAndBringsTheDaysTickets()
    {
        EnterQuietLobby();
        Assert.Equal(0, Owned(ItemIds.ArenaTicket));
        Game.Link.FailNext("GetArenaData", Fault.BreakAfterRequest, times: 3);
        Assert.False(Request(Client.Server_GetArenaData).Item1);
        int tickets = Game.ServerCount(ItemIds.ArenaTicket);
        Assert.True(tickets > 0);

        Game.WaitUntil(() => Owned(ItemIds.ArenaTicket) == tickets, seconds: 60);
        AssertBalance(ItemIds.ArenaTicket, tickets);
    }

    /// <summary>
    /// A challenge spends its ticket on the server and none of its answers comes back. The player leaves the arena's page:
    /// the game must read the arena again by itself, show the ticket spent and forfeit the run that no duel plays.
    /// </summary>
    [Fact]
    public void AChallengeThatNoAnswerReachedIsReadAgainByItselfAndShowsItsTicketSpent()
    {
        EnterQuietLobby();
        Assert.Equal((true, ""), Request(Client.Server_GetArenaData));
        int tickets = ArenaProgress.Tickets;
        Game.Link.FailNext("BeginArenaChallenge", Fault.BreakAfterRequest, times: 3);
        (bool Success, string Token)? begun = null;
        Client.Server_BeginArenaChallenge(ArenaProgress.GetOpponents()[0].snapshotID, (success, _, token) => begun = (success, token));
        Game.WaitUntil(() => begun is not null);
        Assert.Equal((false, ""), begun);
        Assert.Equal(tickets - 1, Game.ServerCount(ItemIds.ArenaTicket));
        Assert.True(Client.IsArenaCallOwed);

        Game.WaitUntil(() => !Client.IsArenaCallOwed && !Client.IsArenaRequestInFlight, seconds: 60);
        AssertBalance(ItemIds.ArenaTicket, tickets - 1);
        Assert.Equal(["3"], Game.Link.CallsTo("CompleteArenaChallenge").Select(call => call.Parameters.Get("rc_endReason").Text()));
        Assert.Equal("", ArenaProgress.ActiveRunToken);
    }

    /// <summary>
    /// The day turns while the page's rivals are still shown, and a look at one of them is the day's first arena call: it
    /// tops the tickets up on the server, and its answer carries only the rival. The game must read the arena by itself.
    /// </summary>
    [Fact]
    public void ARivalsProfileReadAfterTheDayTurnedBringsTheDaysTickets()
    {
        string token = EnterAndBegin();
        Assert.Equal((true, ""), Request(callback => Client.Server_CompleteArenaChallenge(token, ArenaBattleEndReason.Defeat, callback)));
        int spent = Owned(ItemIds.ArenaTicket);
        var rival = ArenaProgress.GetAttributeInfoProfile(ArenaProgress.GetOpponents()[1]);

        Game.PassTime(TimeSpan.FromDays(1));
        bool? read = null;
        Client.Server_GetArenaBotProfile(rival, (success, _, _) => read = success);
        Game.WaitUntil(() => read is not null);
        Assert.True(read);
        Assert.True(Game.ServerCount(ItemIds.ArenaTicket) > spent);

        Game.WaitUntil(() => !Client.IsArenaCallOwed && !Client.IsArenaRequestInFlight, seconds: 60);
        AssertBalance(ItemIds.ArenaTicket, Game.ServerCount(ItemIds.ArenaTicket));
    }

    /// <summary>The settled end's clear waits for the next save of the settings: a power cut before it costs one repeat.</summary>
    [Fact]
    public void AnEndWhoseClearTheDiskNeverSawIsSentAgainAtTheNextStartAndCountsOnce()
    {
        var disk = new Storage(Game.Host.Storage.Folder, simulatesPowerCuts: true);
        Game.Host = Game.Host with { Storage = disk };
        string token = EnterAndBegin();
        Assert.Equal((true, ""), Request(callback => Client.Server_CompleteArenaChallenge(token, ArenaBattleEndReason.Defeat, (success, error) =>
        {
            disk.CutPower();
            callback(success, error);
        })));
        Game.Crash();

        EnterQuietLobby();
        Game.WaitUntil(() => Client.LoadArenaPendingSettlement() is null, seconds: 60);
        var results = Game.Link.CallsTo("CompleteArenaChallenge").Select(call => call.Result.Get("lastBattleResult")?.ToString()).ToList();
        Assert.Equal(2, results.Count);
        Assert.Equal(results[0], results[1]);
        Assert.Null(Client.LoadArenaPendingSettlement());
        Assert.Equal("", ArenaProgress.ActiveRunToken);
    }

    /// <summary>
    /// The settled end's clear never reached the disk, and the bots' scores tick on before it goes again: the server answers
    /// with the first result and the rivals that followed it, which the game already shows. That is no fault of the reply;
    /// the end is forgotten and the arena reads on, instead of failing every read until the rivals lapse.
    /// </summary>
    [Fact]
    public void AnEndToldAgainAfterTheLadderMovedOnIsTakenAndTheArenaReadsOn()
    {
        string token = EnterAndBegin();
        Assert.Equal((true, ""), Request(callback => Client.Server_CompleteArenaChallenge(token, ArenaBattleEndReason.Defeat, callback)));
        var rivals = ArenaProgress.GetOpponents().Select(opponent => opponent.snapshotID).ToList();
        Client.SaveArenaPendingSettlement(new PlayFabManager.ArenaPendingSettlementRequest
        {
            runToken = token, endReason = (int)ArenaBattleEndReason.Defeat,
        });
        Game.PassTime(TimeSpan.FromHours(4.1));

        Assert.Equal((true, ""), Request(Client.Server_GetArenaData));
        Assert.Null(Client.LoadArenaPendingSettlement());
        Assert.Equal(rivals, ArenaProgress.GetOpponents().Select(opponent => opponent.snapshotID));
        var results = Game.Link.CallsTo("CompleteArenaChallenge").Select(call => call.Result.Get("lastBattleResult")?.ToString()).ToList();
        Assert.Equal(2, results.Count);
        Assert.Equal(results[0], results[1]);
    }

    /// <summary>
    /// The end reaches the server, but none of its answers comes back, and the server stays out of reach while the rivals
    /// that followed it lapse and are drawn anew, as it happens among the four that the game still holds. When the stored
    /// end goes again, its answer must offer none of those: the end is taken, the arena reads on at once, and the duel
    /// counted once.
    /// </summary>
    [Fact]
    public void AnEndToldAgainAfterTheRivalsWereDrawnAnewIsTakenAndCountsOnce()
    {
        string token = EnterAndBegin();
        var held = ArenaProgress.GetOpponents();
        Game.Run(ArenaLimits.ShortestVictorySeconds + 1);
        Game.AllowError("CompleteArenaChallenge");
        Game.Link.FailNext("CompleteArenaChallenge", Fault.LoseReply);
        Game.Link.Rule = call => call.Name.Contains("Arena", StringComparison.Ordinal) ? Fault.Unreachable : Fault.None;
        Assert.False(Request(callback => Client.Server_CompleteArenaChallenge(token, ArenaBattleEndReason.Victory, callback), seconds: 120).Item1);
        int counted = Game.OnServer(call => call.Section<ArenaAccount>().score);
        Assert.Equal(ArenaProgress.Score + held[0].rewardScore, counted);

        Game.PassTime(TimeSpan.FromHours(6.5));
        Game.Server.WithAccount(PlayFabManager.playfabID, call =>
        {
            var state = call.Section<ArenaAccount>();
            (state.opponentBotIds, state.opponentsAt) = ([.. held.Select(opponent => opponent.botID)], call.NowSeconds);
            (state.opponentSerial, state.revision) = (state.opponentSerial + 1, state.revision + 1);
        });
        Game.Link.Rule = null;

        Assert.Equal((true, ""), Request(Client.Server_GetArenaData));
        Assert.Null(Client.LoadArenaPendingSettlement());
        Assert.Equal(counted, ArenaProgress.Score);
        Assert.Equal(counted, Game.OnServer(call => call.Section<ArenaAccount>().score));
        Assert.DoesNotContain(ArenaProgress.GetOpponents(), opponent => held.Any(old => old.playerID == opponent.playerID));
        Assert.Equal((true, ""), Request(Client.Server_GetArenaData));
    }

    /// <summary>
    /// A duel outlasts the season: the server settles the season first, which closes the run, and answers its end with the
    /// new season's rivals, some of whom it offered before, drawn from her strength of the new week, and with its ladder. The
    /// end is taken, and forgotten; the last season's ladder is not held against those rivals.
    /// </summary>
    [Fact]
    public void ADuelThatOutlastsTheSeasonIsSettledByTheNewSeason()
    {
        string token = EnterAndBegin();
        GrowStronger();
        Game.PassTime(ArenaProgress.GetSeasonSettlementRemaining() + TimeSpan.FromMinutes(1));

        Assert.Equal((true, ""), Request(callback => Client.Server_CompleteArenaChallenge(token, ArenaBattleEndReason.Victory, callback)));
        Assert.True(ArenaProgress.TryGetPendingSeasonSettlement(out _));
        Assert.Equal("", ArenaProgress.ActiveRunToken);
        Assert.Null(Client.LoadArenaPendingSettlement());
        Assert.Equal(ArenaSimulationRules.RankingCount, ArenaProgress.GetRankings().Length);
        var own = Assert.Single(ArenaProgress.GetRankings(), entry => entry.IsSelf);
        Assert.Equal((ArenaProgress.Score, ArenaProgress.GetPlayerRank()), (own.Score, own.Rank));
        Assert.Equal((true, ""), Request(Client.Server_GetArenaData));
    }

    /// <summary>
    /// The ladder is read first in a new week: the last season's rivals, drawn from her strength of the week before, are no
    /// rivals of the new ladder, and wait to be read anew.
    /// </summary>
    [Fact]
    public void ALadderReadInANewSeasonLeavesTheLastSeasonsRivalsToBeReadAnew()
    {
        EnterQuietLobby();
        Assert.Equal((true, ""), Request(Client.Server_GetArenaData));
        GrowStronger();
        Game.PassTime(ArenaProgress.GetSeasonSettlementRemaining() + TimeSpan.FromMinutes(1));

        Assert.Equal((true, ""), Request(Client.Server_GetArenaRanking));
        Assert.Equal(ArenaSimulationRules.RankingCount, ArenaProgress.GetRankings().Length);
        Assert.Empty(ArenaProgress.GetOpponents());
        Assert.Equal((true, ""), Request(Client.Server_GetArenaData));
        Assert.All(ArenaProgress.GetOpponents(),
            opponent => Assert.True(ArenaProgress.IsAuthoritativeOpponentReady(opponent, out _)));
        Assert.Equal(4, ArenaProgress.GetOpponents().Length);
    }

    /// <summary>
    /// The end reaches the disk before it leaves, which is a frame later: a power cut between the two keeps it, and the
    /// next start sends it as it ended, once.
    /// </summary>
    [Fact]
    public void AnEndStoredButNeverSentIsSentAsItEndedAtTheNextStartAndCountsOnce()
    {
        var disk = new Storage(Game.Host.Storage.Folder, simulatesPowerCuts: true);
        Game.Host = Game.Host with { Storage = disk };
        string token = EnterAndBegin();
        Client.Server_CompleteArenaChallenge(token, ArenaBattleEndReason.Timeout, null);
        Assert.Empty(Game.Link.CallsTo("CompleteArenaChallenge"));
        disk.CutPower();
        Game.Crash();

        EnterQuietLobby();
        Game.WaitUntil(() => Client.LoadArenaPendingSettlement() is null && !Client.IsArenaRequestInFlight, seconds: 60);
        Assert.Equal(["2"], Game.Link.CallsTo("CompleteArenaChallenge").Select(call => call.Parameters.Get("rc_endReason").Text()));
        Assert.Equal("", ArenaProgress.ActiveRunToken);
        Assert.Equal((true, ""), Request(Client.Server_GetArenaData));
        Assert.Single(Game.Link.CallsTo("CompleteArenaChallenge"));
    }

    /// <summary>
    /// The account's other device begins a duel. This device's reads leave its run alone, since the duel may be on there,
    /// and tell no end of it; once the duel's time is long past, as when that device is gone, the server closes it as
    /// timed out and this device may fight again.
    /// </summary>
    [Fact]
    public void AReadLeavesAnotherDevicesRunOpenUntilItsDuelIsLongPast()
    {
        EnterQuietLobby();
        Assert.Equal((true, ""), Request(Client.Server_GetArenaData));
        var begun = new Progression.OtherDevice(Game).Call("BeginArenaChallenge",
            ("rc_snapshotId", ArenaProgress.GetOpponents()[0].snapshotID), ("rc_operationId", "otherDevice1"));
        string token = begun.Get("runToken").Text();
        string? OpenOnServer() => Game.OnServer(call => call.Section<ArenaAccount>().run?.token);

        Assert.Equal((true, ""), Request(Client.Server_GetArenaData));
        Assert.Equal((token, token), (ArenaProgress.ActiveRunToken, OpenOnServer()));
        Game.PassTime(TimeSpan.FromSeconds(ArenaLimits.AbandonedRunGraceSeconds));
        Assert.Equal((true, ""), Request(Client.Server_GetArenaData));
        Assert.Equal((token, token), (ArenaProgress.ActiveRunToken, OpenOnServer()));
        Assert.Empty(Game.Link.CallsTo("CompleteArenaChallenge"));

        Game.PassTime(TimeSpan.FromSeconds(ArenaCatalog.Fallback.BattleDurationSeconds));
        Assert.Equal((true, ""), Request(Client.Server_GetArenaData));
        Assert.Equal(("", null), (ArenaProgress.ActiveRunToken, OpenOnServer()));
        Assert.Empty(Game.Link.CallsTo("CompleteArenaChallenge"));
        Begin();
    }

    /// <summary>
    /// This device's challenge finds no server, and the account's other device begins a duel meanwhile. The read that the
    /// unanswered begin owes finds that run open, which the server says another begin opened: it must live, with no end
    /// told. A server that tells no begin of its run, as an older one, leaves the run to the unanswered begin as before,
    /// and the read forfeits the run that this device's lost answer opened.
    /// </summary>
    [Theory]
    [InlineData("another device's duel")]
    [InlineData("own run, older server")]
    public void AReadAfterAnUnansweredBeginForfeitsOnlyTheRunOfThatBegin(string open)
    {
        EnterQuietLobby();
        Assert.Equal((true, ""), Request(Client.Server_GetArenaData));
        bool older = open.Contains("older", StringComparison.Ordinal);
        if (older)
        {
            Game.Link.Impostor = sent =>
            {
                if (!sent.Name.Contains("Arena", StringComparison.Ordinal)) return null;
                var result = Json.Read<ExecuteCloudScriptResult>(Game.Server.Handle(sent.Request).Text);
                (result.FunctionResult as JsonObject)?.Remove("activeRunOperationId");
                return result;
            };
        }
        Game.Link.FailNext("BeginArenaChallenge", older ? Fault.BreakAfterRequest : Fault.Unreachable, times: 3);
        (bool Success, string Token)? begun = null;
        Client.Server_BeginArenaChallenge(ArenaProgress.GetOpponents()[0].snapshotID, (success, _, token) => begun = (success, token));
        Game.WaitUntil(() => begun is not null);
        Assert.Equal((false, ""), begun);
        string? OpenOnServer() => Game.OnServer(call => call.Section<ArenaAccount>().run?.token);
        string theirs = older ? OpenOnServer()! : new Progression.OtherDevice(Game).Call("BeginArenaChallenge",
            ("rc_snapshotId", ArenaProgress.GetOpponents()[1].snapshotID), ("rc_operationId", "otherDevice1")).Get("runToken").Text();
        Assert.False(string.IsNullOrEmpty(theirs));

        Game.WaitUntil(() => !Client.IsArenaCallOwed && !Client.IsArenaRequestInFlight, seconds: 60);
        var ends = Game.Link.CallsTo("CompleteArenaChallenge").Select(call => call.Parameters.Get("rc_runToken").Text());
        if (older)
        {
            Assert.Equal([theirs], ends);
            Assert.Equal(("", null), (ArenaProgress.ActiveRunToken, OpenOnServer()));
            return;
        }
        Assert.Empty(ends);
        Assert.Equal((theirs, theirs), (ArenaProgress.ActiveRunToken, OpenOnServer()));
        Assert.Equal((true, ""), Request(Client.Server_GetArenaData));
        Assert.Equal(theirs, OpenOnServer());
    }

    /// <summary>
    /// A duel is won, but its end finds no server, nor does the day's reward claimed as it ended; the link stays out past
    /// the time after which the server closes a run left open as timed out. Once the link is back, whichever arena call
    /// goes first, the claim going again by itself or one that the player taps, the stored end reaches the server before
    /// it: the win counts, and the call is made.
    /// </summary>
    [Theory]
    [InlineData("claim sent again")]
    [InlineData("claim")]
    [InlineData("ranking")]
    [InlineData("refresh")]
    public void AStoredEndReachesTheServerBeforeAnyLaterArenaCallAndItsWinCounts(string first)
    {
        EnterQuietLobby();
        Assert.Equal((true, ""), Request(Client.Server_GetArenaData));
        Game.PassTime(TimeSpan.FromDays(1));
        Assert.Equal((true, ""), Request(Client.Server_GetArenaData));
        Assert.True(ArenaProgress.CanClaimReward(ArenaRewardType.Daily));
        int won = Game.OnServer(call => call.Section<ArenaAccount>().score) + ArenaProgress.GetOpponents()[0].rewardScore;
        string token = Begin();
        Game.Run(ArenaLimits.ShortestVictorySeconds + 1);

        Game.AllowError("CompleteArenaChallenge");
        Game.Link.Rule = call => call.Name.Contains("Arena", StringComparison.Ordinal) ? Fault.Unreachable : Fault.None;
        void Claim(Action<bool, string> callback) =>
            Client.Server_ClaimArenaReward(ArenaRewardType.Daily, ArenaProgress.GetSettlementID(ArenaRewardType.Daily), callback);
        if (first == "claim sent again") Assert.False(Request(Claim, seconds: 60).Item1);
        Assert.False(Request(callback => Client.Server_CompleteArenaChallenge(token, ArenaBattleEndReason.Victory, callback), seconds: 60).Item1);
        Game.PassTime(TimeSpan.FromSeconds(ArenaCatalog.Fallback.BattleDurationSeconds + ArenaLimits.AbandonedRunGraceSeconds));
        Game.WaitUntil(() => !Client.IsArenaRequestInFlight, seconds: 60);
        Game.Link.Rule = null;

        int sent = Game.Link.Sent.Count;
        switch (first)
        {
            case "claim sent again":
                Game.WaitUntil(() => !Client.IsArenaCallOwed && !Client.IsArenaRequestInFlight, seconds: 120);
                break;
            case "claim":
                Assert.Equal((true, ""), Request(Claim));
                break;
            case "ranking":
                Assert.Equal((true, ""), Request(Client.Server_GetArenaRanking));
                break;
            default:
                Assert.Equal((true, ""), Request(Client.Server_RefreshArenaOpponents));
                break;
        }

        var arena = Game.Link.Sent.Skip(sent).Where(call => call.Name.Contains("Arena", StringComparison.Ordinal)).ToList();
        Assert.Equal("CompleteArenaChallenge", arena[0].Name);
        Assert.Equal((int)ArenaBattleEndReason.Victory, arena[0].Result.Get("lastBattleResult").Get("endReason").ToInt());
        Assert.Equal(won, Game.OnServer(call => call.Section<ArenaAccount>().score));
        Assert.Null(Client.LoadArenaPendingSettlement());
        if (first.StartsWith("claim", StringComparison.Ordinal)) Assert.True(ArenaProgress.IsRewardClaimed(ArenaRewardType.Daily));
    }

    [Fact]
    public void ARunTheServerHoldsOpenWithoutADuelIsForfeitedAndACorruptRecordKeepsItsKey()
    {
        EnterAndBegin();
        Prefs.SetString(Client.GetArenaPendingSettlementKey(), "{not json");
        Game.AllowError("Invalid pending settlement");

        Assert.Equal((true, ""), Request(Client.Server_GetArenaData));
        Assert.Equal(["3"], Game.Link.CallsTo("CompleteArenaChallenge").Select(call => call.Parameters.Get("rc_endReason").Text()));
        Assert.Equal("", ArenaProgress.ActiveRunToken);
        Assert.Null(Client.LoadArenaPendingSettlement());
    }

    /// <summary>
    /// A server that lacks one of the arena's functions, as one older than the game does, says so, and the game names the
    /// feature that it cannot do yet rather than calling the answer not understood; it does not ask again. Our server
    /// knows its functions by their exact names, so one asked for in another letter case stands in for a missing one.
    /// </summary>
    [Fact]
    public void AFunctionTheServerLacksIsNamedAndNotAskedForAgain()
    {
        EnterQuietLobby();
        Game.Link.Impostor = sent => sent.Name == "GetArenaRanking"
            ? Json.Read<ExecuteCloudScriptResult>(Game.Server.Handle(Renamed(sent.Request, "getarenaranking")).Text)
            : null;

        var outcome = Request(Client.Server_GetArenaRanking);

        Assert.Equal((false, LG.St("L_arena_function_missing").Replace("[f1]", "GetArenaRanking", StringComparison.Ordinal)), outcome);
        Assert.Single(Game.Link.CallsTo("GetArenaRanking"));
        Assert.True(Game.HasLogged("[Arena] GetArenaRanking 尚未部署"));
        Assert.False(Client.IsArenaRequestInFlight);
    }

    /// <summary>
    /// A read asked for while one is on its way joins it: one read goes, and each asker hears its outcome in the order it
    /// asked. While any other arena request holds the one slot, a read is refused at once and joins nothing.
    /// </summary>
    [Fact]
    public void ReadsAskedWhileOneRunsShareItAndAnyOtherRequestRefusesOne()
    {
        EnterQuietLobby();
        int reads = Game.Link.CallsTo("GetArenaData").Count;
        var heard = new List<string>();
        Client.Server_GetArenaData((success, _) => heard.Add($"first {success}"));
        Client.Server_GetArenaData((success, _) => heard.Add($"second {success}"));
        Game.WaitUntil(() => heard.Count == 2);
        Assert.Equal(["first True", "second True"], heard);
        Assert.Equal(reads + 1, Game.Link.CallsTo("GetArenaData").Count);

        (bool, string)? ranking = null, read = null;
        Client.Server_GetArenaRanking((success, error) => ranking = (success, error));
        Client.Server_GetArenaData((success, error) => read = (success, error));
        Assert.Equal((false, LG.St("L_arena_sync_wait")), read);
        Game.WaitUntil(() => ranking is not null);
        Game.Run(1);
        Assert.Equal(reads + 1, Game.Link.CallsTo("GetArenaData").Count);
    }

    /// <summary>
    /// A server that takes a season's acknowledgement but answers with another season marked seen has not noted this one:
    /// the game says so, as it would of a refusal.
    /// </summary>
    [Fact]
    public void AnAcknowledgementAnsweredWithAnotherSeasonSeenFails()
    {
        EnterQuietLobby();
        Assert.Equal((true, ""), Request(Client.Server_GetArenaData));
        Game.Link.Impostor = sent =>
        {
            if (sent.Name != "AcknowledgeArenaSeasonSettlement") return null;
            var answer = Json.Read<ExecuteCloudScriptResult>(Game.Server.Handle(Renamed(sent.Request, "GetArenaData")).Text)!;
            var state = answer.FunctionResult!.AsObject();
            state["seasonSettlement"] = new JsonObject
            {
                ["seasonId"] = state["seasonId"]!.GetValue<string>(), ["settlementId"] = "another-end",
                ["previousDivisionId"] = 1, ["currentDivisionId"] = 1, ["finalRank"] = 95, ["outcome"] = "retained", ["acknowledged"] = true,
            };
            return answer;
        };

        Assert.Equal((false, LG.St("L_arena_season_batch_mismatch")),
            Request(callback => Client.Server_AcknowledgeArenaSeasonSettlement("this-end", callback)));
        Assert.Single(Game.Link.CallsTo("AcknowledgeArenaSeasonSettlement"));
        Assert.False(Client.IsArenaRequestInFlight);
    }

    /// <summary>
    /// A full disk cuts no arena request short: the day's first read, an end told while the slot is free or held, and the
    /// forfeit that a read makes of a run left open each answer and let the slot go, and each end reaches the server once.
    /// </summary>
    [Theory]
    [InlineData("first read")]
    [InlineData("end")]
    [InlineData("end while busy")]
    [InlineData("forfeit")]
    public void AFullDiskCutsNoArenaRequestShort(string moment)
    {
        string token = "";
        if (moment == "first read") EnterQuietLobby();
        else token = EnterAndBegin();
        Game.AllowError("No space left");
        Game.Host.Storage.FailWrites = true;

        void End(Action<bool, string> callback) => Client.Server_CompleteArenaChallenge(token, ArenaBattleEndReason.Defeat, callback);
        switch (moment)
        {
            case "end":
                Assert.Equal((true, ""), Request(End));
                break;
            case "end while busy":
                (bool, string)? ranking = null;
                Client.Server_GetArenaRanking((success, error) => ranking = (success, error));
                Assert.Equal((false, LG.St("L_arena_sync_wait")), Request(End));
                Game.WaitUntil(() => ranking is not null);
                Assert.Equal((true, ""), Request(Client.Server_GetArenaData));
                break;
            default:
                Assert.Equal((true, ""), Request(Client.Server_GetArenaData));
                break;
        }

        Assert.False(Client.IsArenaRequestInFlight);
        // An end told while the slot is free leaves once its write has failed, and says so.
        Assert.True(Game.HasLogged(moment == "end" ? "[Arena] The end of the duel is sent unstored" : "[Arena] The settings could not be saved yet"));
        Assert.Equal(moment == "first read" ? 0 : 1, Game.Link.CallsTo("CompleteArenaChallenge").Count);
        Assert.Equal("", ArenaProgress.ActiveRunToken);
        Game.Host.Storage.FailWrites = false;
    }

    private static ServerRequest Renamed(ServerRequest request, string function)
    {
        var body = Json.Parse(request.Text)!.AsObject();
        body["FunctionName"] = function;
        return request with { Body = System.Text.Encoding.UTF8.GetBytes(Json.Write(body)) };
    }

    private string EnterAndBegin()
    {
        EnterQuietLobby();
        Assert.Equal((true, ""), Request(Client.Server_GetArenaData));
        return Begin();
    }

    private string Begin()
    {
        (bool Success, string Error, string Token)? begun = null;
        Client.Server_BeginArenaChallenge(ArenaProgress.GetOpponents()[0].snapshotID, (success, error, token) => begun = (success, error, token));
        Game.WaitUntil(() => begun is not null);
        Assert.True(begun!.Value.Success, begun.Value.Error);
        Assert.Equal(ArenaProgress.ActiveRunToken, begun.Value.Token);
        return begun.Value.Token;
    }

    private (bool, string) Request(Action<Action<bool, string>> send, double seconds = 30)
    {
        (bool, string)? outcome = null;
        send((success, error) => outcome = (success, error));
        Game.WaitUntil(() => outcome is not null, seconds);
        return outcome!.Value;
    }
}
