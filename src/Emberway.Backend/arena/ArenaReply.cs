/*
 * Turns an opened ladder into the JSON of the arena's replies, and builds the short form for a
 * refusal. State puts the common fields together and adds the rival and ranking lists on request;
 * both lists take their bot rows from BotRow and then add what is their own. Nothing here changes
 * the ladder, so whatever a call settles, draws or spends must be done before its reply is built.
 * The bots' figures are derived from the match base stored with the season, while the player's own
 * row shows her present power.
 */
namespace Emberway.Backend.Arena;

using Emberway.Core.Json;
using Emberway.Rules.Arena;
using Emberway.Rules.Data;

/// <summary>
/// Every arena reply carries the whole state, in the form that the game checks strictly: the season's clock, the
/// division, the tickets as the item 80 balance, and, when asked, the four rivals and the ladder of 100.
/// </summary>
internal static class ArenaReply
{
    public const string LadderMode = "personal_simulated";
    /// <summary>
    /// ArenaProfiles.Bot sends this number too, so a change reaches the state reply and the bot
    /// profiles together.
    /// </summary>
    public const int DataVersion = 1;

    /// <summary>
    /// Expects a ladder whose terms are ready. The two flags only add fields; the common part is
    /// the same whichever are set.
    /// </summary>
    public static JsonObject State(ArenaLadderKeeper ladder, bool opponents, bool rankings)
    {
        var state = ladder.State;
        long now = ladder.Now;
        // Stored divisions count from 1 and the zone rules from 0, so division 1 asks for rule 0.
        var rule = ArenaRankingZoneRules.GetPreviewRule(state.divisionId - 1, ladder.Terms.Divisions);
        var reply = new JsonObject
        {
            ["success"] = true,
            ["ladderMode"] = LadderMode,
            ["arenaDataVersion"] = DataVersion,
            ["revision"] = state.revision,
            ["seasonId"] = ArenaLadderKeeper.SeasonId(state.seasonKey),
            ["serverNow"] = now,
            ["dailySettlementAt"] = ArenaSimulationRules.GetNextDailySettlementUnixSeconds(now),
            ["seasonSettlementAt"] = ArenaSimulationRules.GetNextSeasonSettlementUnixSeconds(now),
            ["score"] = state.score,
            ["tickets"] = ladder.Tickets,
            ["rank"] = ladder.Rank,
            ["divisionId"] = state.divisionId,
            ["divisionName"] = ladder.Terms.DivisionName(state.divisionId),
            ["battleDurationSeconds"] = ladder.Terms.Catalog.BattleDurationSeconds,
            ["activeRunToken"] = state.run?.token ?? "",
            ["activeRunOperationId"] = state.run?.operationId ?? "",
            ["rankingZone"] = new JsonObject
            {
                ["rankingCount"] = rule.RankingCount,
                ["promotionMaxRank"] = rule.PromotionMaxRank,
                ["demotionMinRank"] = rule.DemotionMinRank,
            },
            ["dailyReward"] = Reward(state.dailyReward),
            ["seasonReward"] = Reward(state.seasonReward),
            ["itemBalances"] = Balances(ladder, []),
        };
        // An empty season id means that no season has ended for this account yet. Once there is a
        // result, it goes out with each state reply until it is acknowledged, so a lost answer
        // does not lose it.
        if (state.settlement.seasonId.Length > 0 && !state.settlement.acknowledged) reply["seasonSettlement"] = Settlement(state.settlement);
        if (opponents || rankings)
        {
            // Sent along with either list, because the power of each bot in them is derived from
            // this base.
            reply["matchBaseCombatPower"] = state.matchBaseCombatPower;
            reply["aiPowerSnapshotVersion"] = ArenaBotStats.ProfileVersion;
        }
        if (opponents) reply["opponents"] = Opponents(ladder);
        if (rankings) reply["rankings"] = Rankings(ladder);
        return reply;
    }

    public static JsonObject Settlement(ArenaSettlementRecord settlement) => new()
    {
        ["seasonId"] = settlement.seasonId,
        ["settlementId"] = settlement.settlementId,
        ["previousDivisionId"] = settlement.previousDivisionId,
        ["currentDivisionId"] = settlement.currentDivisionId,
        ["finalRank"] = settlement.finalRank,
        ["outcome"] = settlement.outcome,
        ["acknowledged"] = settlement.acknowledged,
    };

    /// <summary>The balances of item 80 and of any other items that the reply changed.</summary>
    public static JsonArray Balances(ArenaLadderKeeper ladder, IEnumerable<int> items) =>
        Json.ToTree(new[] { ItemIds.ArenaTicket }.Concat(items).Distinct()
            .Select(item => new { itemId = item, count = ladder.Call.Account.Items.Count(item) })).ToArrayNode()!;

    /// <summary>
    /// Carries none of the ladder's state, so it can be built without a keeper, even when the
    /// tables are unusable.
    /// </summary>
    public static JsonObject Failure(string code, string message, int retryAfterSeconds = 0) => new()
    {
        ["success"] = false,
        ["errorCode"] = code,
        ["error"] = message,
        ["retryAfterSeconds"] = retryAfterSeconds,
    };

    /// <summary>
    /// Whether a reward can be claimed is asked of the record itself and not taken as the opposite
    /// of claimed.
    /// </summary>
    private static JsonObject Reward(ArenaRewardRecord reward) => new()
    {
        ["rank"] = reward.rank,
        ["divisionId"] = reward.divisionId,
        ["settlementId"] = reward.settlementId,
        ["canClaim"] = reward.CanClaim,
        ["claimed"] = reward.claimed,
    };

    /// <summary>
    /// The order of the stored ids carries meaning: the place of a rival is its tier, which is
    /// stored nowhere else. All rows share one draw time and one expiry, since the rivals are drawn
    /// together.
    /// </summary>
    private static JsonArray Opponents(ArenaLadderKeeper ladder)
    {
        var state = ladder.State;
        var rows = new JsonArray();
        for (int i = 0; i < state.opponentBotIds.Length; i++)
        {
            // The third id, at i = 2, is tier 3: its snapshot id holds a 3, and its points are
            // read from index 2 of the score rewards. Sorting the ids would change both.
            int botId = state.opponentBotIds[i], tier = i + 1;
            var bot = BotRow(ladder, botId);
            bot["snapshotId"] = ladder.SnapshotId(tier, botId);
            bot["difficultyTier"] = tier;
            bot["matchExpansionLevel"] = 0;
            bot["divisionId"] = state.divisionId;
            bot["rewardScore"] = ladder.Terms.Catalog.OpponentScoreRewards[tier - 1];
            bot["snapshotAt"] = state.opponentsAt;
            bot["expiresAt"] = ladder.OpponentsExpireAt;
            rows.Add(bot);
        }
        return rows;
    }

    private static JsonArray Rankings(ArenaLadderKeeper ladder)
    {
        var state = ladder.State;
        var rows = new JsonArray();
        // Takes the same scores, base and power as the keeper's Rank, so the list and the rank
        // field of the reply rest on the same figures.
        var places = ArenaLadder.Rank(ladder.Terms.BotIds, state.botScores, state.matchBaseCombatPower, state.score, ladder.PlayerPower);
        for (int i = 0; i < places.Length; i++)
        {
            // Bot id 0 marks the player's own place, so no bot of the table may use it.
            JsonObject row = places[i].BotId == 0
                ? new JsonObject
                {
                    ["playerId"] = ladder.Call.Account.Id, ["displayName"] = "L_loc_me", ["botId"] = 0,
                    ["roleId"] = ArenaBotStats.PlayerRoleId,
                    ["score"] = state.score, ["combatPower"] = ladder.PlayerPower, ["isSimulated"] = false,
                }
                : BotRow(ladder, places[i].BotId);
            // The rank is the place in the sorted list, counted from 1. It is set here for both
            // kinds of row, as BotRow knows nothing of places.
            row["rank"] = i + 1;
            row["isSelf"] = places[i].BotId == 0;
            rows.Add(row);
        }
        return rows;
    }

    /// <summary>What a rival row and a ladder row say alike of a bot.</summary>
    public static JsonObject BotRow(ArenaLadderKeeper ladder, int botId)
    {
        var state = ladder.State;
        // The bot id must be in the present table, as neither lookup's result is checked. For
        // stored rivals the keeper sees to this when it catches up, drawing four others if one of
        // them is gone.
        ladder.Terms.Catalog.TryGetBot(botId, out var bot);
        // The scores are stored by the bot's position in the table and not by its id, so the index
        // is needed to read them.
        ladder.Terms.Catalog.TryGetBotIndex(botId, out int index);
        // The base is the one taken for the season, so a player who grows stronger during the week
        // does not make her bots stronger.
        long power = ArenaSimulationRules.GetBotCombatPower(state.matchBaseCombatPower, botId);
        var (attack, maxHp) = ArenaBotStats.Stats(power, state.matchBaseCombatPower, state.matchBaseAttack, state.matchBaseMaxHP);
        return new JsonObject
        {
            ["playerId"] = ladder.OpponentPlayerId(botId),
            ["displayName"] = bot.displayName,
            ["botId"] = botId,
            ["avatarId"] = bot.avatarID,
            ["roleId"] = ArenaBotStats.RoleId(botId),
            ["score"] = state.botScores[index],
            ["combatPower"] = power,
            ["attack"] = attack,
            ["maxHp"] = maxHp,
            ["profileVersion"] = ArenaBotStats.ProfileVersion,
            ["rareValues"] = Json.ToTree(ArenaBotStats.RareValues(botId)),
            ["isSimulated"] = true,
        };
    }
}
