namespace Emberway.Backend.Arena;

using Emberway.Backend.Frame;
using Emberway.Core.Json;
using Emberway.Rules.Arena;
using Emberway.Rules.Data;
using Emberway.Rules.Data.Tables;

/// <summary>
/// The arena's nine functions. Each answers with the whole state, or with a failure whose lower-case code the game knows;
/// a refused operation changes nothing and leaves no receipt.
/// </summary>
internal static class ArenaFunctions
{
    [CloudFunction("GetArenaData")]
    private static object GetArenaData(Call call) => Run(call, ladder => ArenaReply.State(ladder, opponents: true, rankings: true));

    [CloudFunction("GetArenaRanking")]
    private static object GetArenaRanking(Call call) => Run(call, ladder => ArenaReply.State(ladder, opponents: false, rankings: true));

    [CloudFunction("RefreshArenaOpponents")]
    private static object RefreshArenaOpponents(Call call) => Run(call, ladder => Operate(call, ladder, () =>
    {
        var state = ladder.State;
        if (state.run is not null) return Outcome.Refused("arena_run_active");
        // A wait longer than the cooldown itself is a clock set back since the last refresh, not a refresh too soon:
        // counted as it stands, it would hold the player back for as long as the clock went back.
        long wait = state.lastRefreshAt + ArenaLimits.RefreshCooldownSeconds - ladder.Now;
        if (state.lastRefreshAt > 0 && wait is > 0 and <= ArenaLimits.RefreshCooldownSeconds)
            return Outcome.Refused("arena_rate_limited", (int)wait);
        state.lastRefreshAt = ladder.Now;
        ladder.DrawOpponents();
        return new Outcome();
    }));

    /// <summary>Spends one ticket for one of the offered rivals and opens a run; a repeated operation spends nothing.</summary>
    [CloudFunction("BeginArenaChallenge")]
    private static object BeginArenaChallenge(Call call) => Run(call, ladder =>
    {
        string snapshotId = call.Args.Text("rc_snapshotId", ""), operationId = call.Args.Id("rc_operationId");
        return Operate(call, ladder, () => Begin(call, ladder, snapshotId, operationId), (reply, outcome, _) =>
        {
            reply["runToken"] = outcome.runToken;
            reply["inventoryChanged"] = true;
        });
    });

    /// <summary>
    /// Settles a run. The game resends a completion until it is answered, so a repeat gets the first result, with the arena
    /// as it stands now, and only an unknown run is refused ("arena_run_not_found"), which tells the game to forget it.
    /// </summary>
    [CloudFunction("CompleteArenaChallenge")]
    private static object CompleteArenaChallenge(Call call)
    {
        string token = call.Args.Text("rc_runToken", "");
        return Run(call, settlingRunToken: token, body: ladder => Complete(call, ladder, token));
    }

    /// <summary>Grants a settlement's reward once; a repeated operation gets the same receipt and grants nothing.</summary>
    [CloudFunction("ClaimArenaReward")]
    private static object ClaimArenaReward(Call call) => Run(call, ladder =>
    {
        var type = call.Args.Text("rc_rewardType", "") == "daily" ? ArenaRewardType.Daily : ArenaRewardType.Season;
        string settlementId = call.Args.Text("rc_settlementId", "");
        return Operate(call, ladder, () => Claim(call, ladder, type, settlementId), (reply, outcome, ladder) =>
        {
            reply["receiptId"] = outcome.receiptId;
            reply["grantedRewards"] = Json.ToTree(outcome.itemIds.Zip(outcome.itemCounts, (itemId, count) => new { itemId, count }));
            reply["inventoryChanged"] = true;
            reply["itemBalances"] = ArenaReply.Balances(ladder, outcome.itemIds);
        });
    });

    /// <summary>Marks how the last season ended as seen. Once seen, asking again for the same settlement succeeds.</summary>
    [CloudFunction("AcknowledgeArenaSeasonSettlement")]
    private static object AcknowledgeArenaSeasonSettlement(Call call) => Run(call, ladder =>
    {
        string settlementId = call.Args.Text("rc_settlementId", "");
        return Operate(call, ladder, () =>
        {
            var settlement = ladder.State.settlement;
            if (settlement.settlementId.Length == 0 || settlement.settlementId != settlementId)
                return Outcome.Refused("arena_settlement_not_found");
            if (!settlement.acknowledged) (settlement.acknowledged, ladder.State.revision) = (true, ladder.State.revision + 1);
            return new Outcome();
        }, (reply, _, ladder) => reply["seasonSettlement"] = ArenaReply.Settlement(ladder.State.settlement));
    });

    /// <summary>The caller's own profile only: nobody may read another player's loadout through it.</summary>
    [CloudFunction("GetArenaPlayerProfile")]
    private static object GetArenaPlayerProfile(Call call) => Run(call, closesAbandonedRun: false, body: ladder =>
        call.Args.Text("rc_playerid", "") == call.Account.Id
            ? new JsonObject { ["success"] = true, ["playerProfile"] = ArenaProfiles.Player(ladder) }
            : ArenaReply.Failure("arena_profile_forbidden", "Only the player's own profile can be read"));

    /// <summary>A rival's loadout, for the versions that the game was shown; older ones are refused as expired.</summary>
    [CloudFunction("GetArenaBotProfile")]
    private static object GetArenaBotProfile(Call call) => Run(call, closesAbandonedRun: false, body: ladder =>
    {
        int botId = call.Args.Int("rc_botId", 0);
        if (!ladder.Terms.Catalog.TryGetBot(botId, out _)) return ArenaReply.Failure("arena_bot_not_found", "There is no such bot");
        if (call.Args.Int("rc_aiPowerSnapshotVersion", 0) != ArenaBotStats.ProfileVersion
            || call.Args.Int("rc_profileVersion", 0) != ArenaBotStats.ProfileVersion)
        {
            return ArenaReply.Failure("arena_profile_version_expired", "The bot's profile has changed");
        }
        return new JsonObject
        {
            ["success"] = true,
            ["arenaDataVersion"] = ArenaReply.DataVersion,
            ["botProfile"] = ArenaProfiles.Bot(ladder, botId),
        };
    });

    /// <summary>
    /// The arena as the login hands it to the game, so that the lobby shows a reward waiting before the arena is opened. It
    /// is read as stored and never caught up: the login tops up no tickets, settles nothing and draws no rivals, which the
    /// game's first arena call does. A ladder that such a call would first change is not told at all.
    /// </summary>
    [LoginElement(20)]
    private static object? Login(Call call)
    {
        var terms = ArenaTerms.Of(call);
        return terms.IsReady && ArenaLadderKeeper.AsStored(call, terms) is { } ladder
            ? ArenaReply.State(ladder, opponents: false, rankings: false)
            : null;
    }

    /// <param name="closesAbandonedRun">
    /// False for a loadout read, which the game sends beside its other arena calls rather than after them: it may reach the
    /// server before the end of a duel that the game still holds, and must not close that run as timed out first.
    /// </param>
    private static JsonObject Run(Call call, Func<ArenaLadderKeeper, JsonObject> body, string settlingRunToken = "", bool closesAbandonedRun = true)
    {
        var terms = ArenaTerms.Of(call);
        if (terms.IsReady) return body(new ArenaLadderKeeper(call, terms, settlingRunToken, closesAbandonedRun));

        call.Warn($"the arena's tables are not usable: {terms.Error}");
        return ArenaReply.Failure("arena_config_unavailable", "The arena's tables are not usable");
    }

    /// <summary>
    /// Runs an operation once under the game's operation id: a resend gets the first outcome and changes nothing more, and a
    /// refusal leaves no receipt. A success answers with the whole arena, the ladder and the rivals with it: the bots' ticks,
    /// her power and her other device's duels move her place between reads, and the page shows that place on its header and
    /// on her own row of the ladder alike; the game checks the rivals it holds, which may be of a season that has ended
    /// since, against that same ladder. <paramref name="complete"/> adds the operation's own fields to that answer.
    /// </summary>
    private static JsonObject Operate(Call call, ArenaLadderKeeper ladder, Func<Outcome> operation,
        Action<JsonObject, Outcome, ArenaLadderKeeper>? complete = null)
    {
        var outcome = call.Once(call.Args.Id("rc_operationId"), operation, accepted: outcome => outcome.Succeeded);
        if (!outcome.Succeeded) return outcome.Failure();
        ladder = Reopen(call, ladder);
        var reply = ArenaReply.State(ladder, opponents: true, rankings: true);
        complete?.Invoke(reply, outcome, ladder);
        return reply;
    }

    /// <summary>After <see cref="Call.Once"/> the sections must be asked for anew; catching up again changes nothing.</summary>
    private static ArenaLadderKeeper Reopen(Call call, ArenaLadderKeeper ladder) =>
        ReferenceEquals(call.Section<ArenaAccount>(), ladder.State) ? ladder : new ArenaLadderKeeper(call, ladder.Terms);

    private static Outcome Begin(Call call, ArenaLadderKeeper ladder, string snapshotId, string operationId)
    {
        var state = ladder.State;
        if (state.run is not null) return Outcome.Refused("arena_run_active");
        int tier = 0;
        for (int i = 0; i < state.opponentBotIds.Length; i++)
        {
            if (ladder.SnapshotId(i + 1, state.opponentBotIds[i]) == snapshotId) tier = i + 1;
        }
        if (tier == 0 || ladder.Now >= ladder.OpponentsExpireAt) return Outcome.Refused("arena_snapshot_expired");
        if (!call.Account.Items.TrySpend(ItemIds.ArenaTicket, 1)) return Outcome.Refused("arena_tickets_empty");

        int botId = state.opponentBotIds[tier - 1];
        state.run = new ArenaRun
        {
            token = call.Random.GetHexString(32, lowercase: true),
            snapshotId = snapshotId,
            botId = botId,
            tier = tier,
            rewardScore = ladder.Terms.Catalog.OpponentScoreRewards[tier - 1],
            opponentPower = ArenaSimulationRules.GetBotCombatPower(state.matchBaseCombatPower, botId),
            beganAt = ladder.Now,
            operationId = operationId,
        };
        ladder.Touch();
        return new Outcome { runToken = state.run.token };
    }

    private static Outcome Claim(Call call, ArenaLadderKeeper ladder, ArenaRewardType type, string settlementId)
    {
        var (record, replaced) = type == ArenaRewardType.Daily
            ? (ladder.State.dailyReward, ladder.State.replacedDailyReward)
            : (ladder.State.seasonReward, ladder.State.replacedSeasonReward);
        // One tapped before its day or season turned names the reward that the turn replaced.
        if (replaced is not null && replaced.settlementId == settlementId) record = replaced;
        if (!record.CanClaim || record.settlementId != settlementId
            || ladder.Terms.Rewards?.TryGetRewardForRank(record.divisionId, type, record.rank, out var bracket) != true)
        {
            return Outcome.Refused("arena_reward_unavailable");
        }
        for (int i = 0; i < bracket!.ItemIDs.Length; i++) call.Account.Items.Add(bracket.ItemIDs[i], bracket.ItemCounts[i]);
        record.claimed = true;
        ladder.Touch();
        return new Outcome { receiptId = $"{settlementId}:{type}", itemIds = bracket.ItemIDs, itemCounts = bracket.ItemCounts };
    }

    private static JsonObject Complete(Call call, ArenaLadderKeeper ladder, string token)
    {
        var reason = int.TryParse(call.Args.Text("rc_endReason", "3"), out int sent) && Enum.IsDefined((ArenaBattleEndReason)sent)
            ? (ArenaBattleEndReason)sent
            : ArenaBattleEndReason.Forfeit;

        var state = ladder.State;
        ArenaClosedRun? closed = state.closedRuns.Find(run => run.token == token);
        if (closed is null && token.Length > 0 && state.run is { } run && run.token == token)
        {
            if (reason == ArenaBattleEndReason.Victory && !IsBelievableVictory(ladder, run))
            {
                call.Warn("a victory beyond its bound counts as a defeat");
                reason = ArenaBattleEndReason.Defeat;
            }
            closed = ladder.Close(run, (int)reason, reason == ArenaBattleEndReason.Victory ? run.rewardScore : 0);
        }
        else if (closed is not null) ladder.OfferNoneFoughtAmong(closed);
        if (closed is null) return ArenaReply.Failure("arena_run_not_found", "The run is not known");

        // The ladder comes with it: the score that the run moved moves the player's place, and the page that the duel
        // returns to shows her place on her own row and among the week's best alike.
        var reply = ArenaReply.State(ladder, opponents: true, rankings: true);
        reply["lastBattleResult"] = new JsonObject
        {
            ["endReason"] = closed.endReason,
            ["previousScore"] = closed.previousScore,
            ["currentScore"] = closed.currentScore,
        };
        reply["runClosed"] = true;
        return reply;
    }

    /// <summary>
    /// A clock set back since the run began measures no length for it, and an honest win must not turn into a defeat for
    /// that: the rival's power still bounds it. A rival weaker than she is now falls sooner, the more so the weaker it is
    /// (its match base is the season's, which her week of play may have left far behind), so the shortest believable win
    /// shrinks with the rival's share of her power. The clock counts whole seconds, so a win of a second's fraction measures
    /// 0 and one of a second and a half measures 1 or 2: the bound is the whole seconds of that shortest win.
    /// </summary>
    private static bool IsBelievableVictory(ArenaLadderKeeper ladder, ArenaRun run)
    {
        long lasted = ladder.Now - run.beganAt;
        double share = Math.Min(1, (double)run.opponentPower / ladder.PlayerPower);
        return (lasted < 0 || lasted >= Math.Floor(ArenaLimits.ShortestVictorySeconds * share))
            && run.opponentPower <= ArenaLimits.StrongestBeatenRatio * ladder.PlayerPower;
    }

    /// <summary>What an operation came to, kept in its receipt.</summary>
    private sealed class Outcome
    {
        public string error = "";
        public int retryAfterSeconds;
        public string runToken = "", receiptId = "";
        public int[] itemIds = [], itemCounts = [];

        public bool Succeeded => error.Length == 0;

        public static Outcome Refused(string code, int retryAfterSeconds = 0) => new() { error = code, retryAfterSeconds = retryAfterSeconds };

        public JsonObject Failure() => ArenaReply.Failure(error, error, retryAfterSeconds);
    }
}
