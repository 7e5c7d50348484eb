using System.Globalization;

namespace Emberway.Game.Arena;

using Emberway.Engine.App;
using Emberway.Game.Data.State;
using Emberway.Game.Lobby.UI;
using Emberway.Game.Presentation.Language;
using Emberway.Game.Presentation.Rewards;
using Emberway.Game.Progression;
using Emberway.Game.Progression.Tasks;
using Emberway.Rules.Arena;
using Emberway.Rules.Data;
using static Emberway.Game.Arena.ArenaReplyValues;

// Every arena reply is checked whole against the contract of the private weekly ladder, and either installed as the new
// snapshot or refused with a text and a code; a refusal changes nothing but the error fields.
public static partial class ArenaProgress
{
    private const string ResponseInvalid = "ARENA_RESPONSE_INVALID";
    private const string AiPoolInvalid = "ARENA_AI_POOL_INVALID";
    private const int MostShownReceipts = 256;
    private const string LadderMode = "personal_simulated";

    /// <summary>The layout of the arena's tables that this game reads; a server of another is refused.</summary>
    private const int SupportedDataVersion = 1;

    private static readonly Dictionary<string, string> ErrorTerms = new(StringComparer.Ordinal)
    {
        ["arena_save_failed"] = "L_arena_save_retry",
        ["arena_combat_config_unavailable"] = "L_arena_config_missing",
        ["arena_config_unavailable"] = "L_arena_config_missing",
        ["arena_rewards_pending"] = "L_arena_claim_pending",
        ["arena_run_active"] = "L_arena_result_unconfirmed",
        ["arena_tickets_empty"] = "L_arena_ticket_short",
        ["arena_state_invalid"] = "L_arena_state_invalid",
        ["arena_profile_version_expired"] = "L_arena_opponents_expired",
        ["arena_snapshot_expired"] = "L_arena_opponents_expired",
        ["arena_run_closed"] = "L_arena_state_expired",
        ["arena_run_not_found"] = "L_arena_state_expired",
        ["arena_server_unavailable"] = "L_loc_connection_failed",
        ["arena_reward_unavailable"] = "L_arena_no_reward",
        ["arena_season_settlement_pending"] = "L_arena_confirm_season",
        ["arena_profile_forbidden"] = "L_arena_invalid_player",
        ["arena_bot_not_found"] = "L_loc_ai_profile_failed",
    };

    private static readonly string[] StateMarkers = ["score", "tickets", "divisionId", "opponents", "rankings"];

    /// <summary>Checks a reply and installs the state it carries.</summary>
    /// <param name="raw">A table, or its JSON text.</param>
    /// <param name="functionName">The function that answered; null for the arena part of the login reply.</param>
    /// <param name="balancesAtSend">
    /// The counts that the game had taken when the request was sent: a stated balance, the tickets' included, whose item
    /// another reply has set since may be older than the game's, and is left to the next sync. Null takes them all.
    /// </param>
    /// <returns>True when installed or older than the state held; false when refused, with the error fields set.</returns>
    public static bool ApplyServerData(JsonNode? raw, bool b_showGrantedRewards = false,
        IReadOnlyList<UI_PopShowItem.ItemBackgroundStyle>? list_itemBackgroundStyles = null, string? functionName = null,
        ClaimBalances? balancesAtSend = null)
    {
        EnsureServerPlayer();
        (LastServerErrorCode, LastServerRetryAfterSeconds) = ("", 0);
        if (ReadTable(raw) is not { Count: > 0 } root) return Reject("竞技场数据为空");
        if (root.ContainsKey("success") && !ReadBool(root, "success", false))
        {
            LastServerErrorCode = ReadString(root, "errorCode");
            LastServerRetryAfterSeconds = Math.Max(0, ReadInt(root, "retryAfterSeconds", 0));
            LastServerError = LastServerErrorCode == "arena_rate_limited"
                ? GetRateLimitMessage(LastServerRetryAfterSeconds)
                : ReadString(root, "error", "竞技场请求失败");
            return false;
        }

        var state = ReadTable(root, "arena") ?? ReadTable(root, "state") ?? root;
        if (!ContainsArenaState(state)) return Reject(ReadString(root, "error", "竞技场返回数据无效"));
        if (!ValidateSuccessfulFunctionResponse(root, state, functionName, out string incomplete)) return Reject(incomplete, ResponseInvalid);
        if (ReadInt(state, "score", -1) < 0 || ReadInt(state, "tickets", -1) < 0 || ReadInt(state, "rank", -1) < 0
            || ReadInt(state, "divisionId", -1) < 1 || string.IsNullOrWhiteSpace(ReadString(state, "divisionName")))
        {
            return Reject("竞技场成功回包必须包含有效的 score、tickets、rank、divisionId 和 divisionName", ResponseInvalid);
        }
        if (!state.ContainsKey("revision")) return Reject("竞技场返回数据缺少 revision");
        long revision = ReadLong(state, "revision", -1);
        if (revision < 0) return Reject("竞技场 revision 格式无效");

        var held = serverSnapshot;
        if (held is not null && held.Revision > revision)
        {
            LastServerError = "";
            return true;
        }
        return TryInstall(root, state, held, revision, b_showGrantedRewards, list_itemBackgroundStyles, balancesAtSend);
    }

    public static string GetLocalizedServerError() => LastServerErrorCode == "arena_rate_limited"
        ? GetRateLimitMessage(LastServerRetryAfterSeconds)
        : LG.St(ErrorTerms.GetValueOrDefault(LastServerErrorCode, "L_arena_invalid_response"));

    public static string GetRateLimitMessage(int retryAfterSeconds) => retryAfterSeconds <= 0
        ? LG.St("L_arena_rate_limited")
        : LG.St("L_arena_retry_seconds").Replace("[f1]", retryAfterSeconds.ToString(CultureInfo.InvariantCulture), StringComparison.Ordinal);

    public static bool ContainsArenaState(JsonObject? state) => state is not null && StateMarkers.Any(state.ContainsKey);

    /// <summary>The first item of the id in "itemBalances", not below 0.</summary>
    public static bool TryReadItemBalance(JsonObject? root, int itemId, out int count)
    {
        count = 0;
        if (root?["itemBalances"] is not JsonArray balances) return false;
        foreach (var element in balances)
        {
            var row = ReadTable(element);
            if (ReadInt(row, "itemId", 0) != itemId) continue;
            count = Math.Max(0, ReadInt(row, "count", 0));
            return true;
        }
        return false;
    }

    public static bool HasValidGrantedRewards(JsonObject? root) =>
        root?["grantedRewards"] is JsonArray { Count: > 0 } rewards
            && rewards.All(element => ReadTable(element) is { } row && ReadInt(row, "itemId", 0) > 0 && ReadInt(row, "count", 0) > 0);

    /// <summary>What each function's success must carry besides the state.</summary>
    public static bool ValidateSuccessfulFunctionResponse(JsonObject root, JsonObject state, string? functionName, out string error)
    {
        (bool complete, error) = functionName switch
        {
            "GetArenaData" => (state.ContainsKey("opponents"), "GetArenaData 成功回包必须包含4名对手"),
            "RefreshArenaOpponents" => (state.ContainsKey("opponents"), "RefreshArenaOpponents 成功回包必须包含刷新后的4名对手"),
            "GetArenaRanking" => (state.ContainsKey("rankings"), "GetArenaRanking 成功回包必须包含排行榜"),
            "BeginArenaChallenge" => (!string.IsNullOrWhiteSpace(ReadString(root, "runToken", ReadString(state, "activeRunToken")))
                && ReadBool(root, "inventoryChanged", false) && state.ContainsKey("tickets")
                && TryReadItemBalance(root, ItemIds.ArenaTicket, out int balance) && balance == ReadInt(state, "tickets", -1),
                "BeginArenaChallenge 成功回包必须包含 runToken、inventoryChanged=true，以及与 tickets 一致的80号道具余额"),
            "CompleteArenaChallenge" => (state["lastBattleResult"] is JsonObject && state.ContainsKey("opponents"),
                "CompleteArenaChallenge 成功回包必须包含 lastBattleResult 和刷新后的4名对手"),
            "ClaimArenaReward" => (!string.IsNullOrWhiteSpace(ReadString(root, "receiptId")) && HasValidGrantedRewards(root),
                "ClaimArenaReward 成功回包必须包含 receiptId 和有效的 grantedRewards"),
            "AcknowledgeArenaSeasonSettlement" => (ReadTable(state, "seasonSettlement") is { } report && ReadBool(report, "acknowledged", false),
                "AcknowledgeArenaSeasonSettlement 成功回包必须包含 acknowledged=true 的 seasonSettlement"),
            _ => (true, ""),
        };
        if (complete) error = "";
        return complete;
    }

    public static bool TryParseSeasonSettlement(JsonObject state, string seasonId, int divisionId,
        out ArenaSeasonSettlementSnapshot settlement, out string error)
    {
        settlement = new();
        error = "";
        if (ReadTable(state, "seasonSettlement") is not { } report) return true;
        string[] members = ["seasonId", "settlementId", "previousDivisionId", "currentDivisionId", "finalRank", "outcome", "acknowledged"];
        if (!members.All(report.ContainsKey)) return Fail("seasonSettlement 字段不完整", out error);

        settlement.SeasonID = ReadString(report, "seasonId");
        settlement.SettlementID = ReadString(report, "settlementId");
        settlement.PreviousDivisionID = ReadInt(report, "previousDivisionId", -1);
        settlement.CurrentDivisionID = ReadInt(report, "currentDivisionId", -1);
        settlement.FinalRank = ReadInt(report, "finalRank", -1);
        settlement.Acknowledged = ReadBool(report, "acknowledged", false);
        var (previous, current) = (settlement.PreviousDivisionID, settlement.CurrentDivisionID);
        (ArenaSeasonOutcome Outcome, bool Holds)? outcome = ReadString(report, "outcome") switch
        {
            "promoted" => (ArenaSeasonOutcome.Promoted, current == previous + 1),
            "retained" => (ArenaSeasonOutcome.Retained, current == previous),
            "demoted" => (ArenaSeasonOutcome.Demoted, current == previous - 1),
            _ => null,
        };
        if (outcome is not { } read) return Fail("seasonSettlement.outcome 必须为 promoted、retained 或 demoted", out error);
        settlement.Outcome = read.Outcome;

        int expected = ArenaRankingZoneRules.ResolvePreviewDivisionIndexAfterSeason(previous - 1, settlement.FinalRank, ArenaDivisions);
        bool valid = !string.IsNullOrWhiteSpace(settlement.SeasonID) && !string.IsNullOrWhiteSpace(settlement.SettlementID)
            && settlement.SeasonID == seasonId && previous is >= 1 and <= 6 && current == divisionId && current is >= 1 and <= 6
            && settlement.FinalRank is >= 1 and <= 100 && divisionId == expected + 1 && read.Holds;
        return valid || Fail("seasonSettlement 与当前赛季、DataArenaDivision(Cloud)段位规则或最终排名不一致", out error);
    }

    private static bool TryInstall(JsonObject root, JsonObject state, ArenaServerSnapshot? held, long revision, bool showRewards,
        IReadOnlyList<UI_PopShowItem.ItemBackgroundStyle>? styles, ClaimBalances? balancesAtSend)
    {
        string seasonId = ReadString(state, "seasonId");
        if (string.IsNullOrWhiteSpace(seasonId)) return Reject("竞技场返回数据缺少 seasonId");
        if (ReadString(state, "ladderMode") != LadderMode) return Reject("竞技场后端尚未切换到 personal_simulated 模式");
        int version = ReadInt(state, "arenaDataVersion", ReadInt(root, "arenaDataVersion", -1));
        if (version != SupportedDataVersion)
        {
            return Reject(version < 0 ? "竞技场后端缺少 arenaDataVersion，请等待后端同步"
                : string.Format(CultureInfo.InvariantCulture, "竞技场配置版本不一致，客户端={0}，", SupportedDataVersion)
                    + string.Format(CultureInfo.InvariantCulture, "后端={0}", version), "ARENA_DATA_VERSION_MISMATCH");
        }

        long now = ReadLong(state, "serverNow", ReadLong(root, "serverNow", -1));
        long daily = ReadLong(state, "dailySettlementAt", -1), season = ReadLong(state, "seasonSettlementAt", -1);
        if (now < 1 || daily < 1 || season < 1)
            return Reject("竞技场成功回包必须包含有效的 serverNow、dailySettlementAt 和 seasonSettlementAt", ResponseInvalid);
        if (daily != ArenaSimulationRules.GetNextDailySettlementUnixSeconds(now) || season != ArenaSimulationRules.GetNextSeasonSettlementUnixSeconds(now))
            return Reject("竞技场结算时间必须是北京时间次日00:00和下周一00:00", ResponseInvalid);

        int divisionId = ReadInt(state, "divisionId", -1);
        bool sameSeason = held is not null && held.SeasonID == seasonId;
        int seasonsEnded = held is null || sameSeason ? 0 : SeasonsEndedSince(held, now);
        if (held is not null && !sameSeason && Math.Abs(divisionId - held.DivisionID) > seasonsEnded) return Reject("新赛季 divisionId 每次最多升降一级");
        if (sameSeason && divisionId != held!.DivisionID) return Reject("同一赛季内 divisionId 不得随积分即时变化");
        if (!TryParseSeasonSettlement(state, seasonId, divisionId, out var settlement, out string settlementError))
            return Reject(settlementError, ResponseInvalid);
        if (seasonsEnded == 1 && !string.IsNullOrWhiteSpace(settlement.SettlementID) && settlement.PreviousDivisionID != held!.DivisionID)
            return Reject("seasonSettlement.previousDivisionId 与上赛季段位不一致", ResponseInvalid);

        bool hasOpponents = state.ContainsKey("opponents"), hasRankings = state.ContainsKey("rankings"), hasList = hasOpponents || hasRankings;
        var (matchBase, aiVersion) = (held?.MatchBaseCombatPower ?? 0, held?.AiPowerSnapshotVersion ?? 0);
        if (hasList)
        {
            (matchBase, aiVersion) = (ReadLong(state, "matchBaseCombatPower", -1), ReadInt(state, "aiPowerSnapshotVersion", -1));
            if (matchBase < 1 || aiVersion < 1)
                return Reject("竞技场 AI 数据缺少有效的 matchBaseCombatPower 或 aiPowerSnapshotVersion", AiPoolInvalid);
            if (sameSeason && held!.MatchBaseCombatPower >= 1 && matchBase != held.MatchBaseCombatPower)
                return Reject("同一赛季内 matchBaseCombatPower 不得改变", AiPoolInvalid);
            if (sameSeason && held!.AiPowerSnapshotVersion > 0 && aiVersion < held.AiPowerSnapshotVersion)
                return Reject("aiPowerSnapshotVersion 不得倒退", AiPoolInvalid);
            if (sameSeason && held!.AiPowerSnapshotVersion >= 1 && aiVersion > held.AiPowerSnapshotVersion && !(hasOpponents && hasRankings))
                return Reject("AI 快照版本升级时必须同时返回 opponents 和 rankings", AiPoolInvalid);
        }

        var next = CloneServerSnapshot(held);
        (next.Revision, next.SeasonID, next.ArenaDataVersion, next.b_personalSimulated, next.SeasonSettlement) =
            (revision, seasonId, SupportedDataVersion, true, settlement);
        if (hasList) (next.MatchBaseCombatPower, next.AiPowerSnapshotVersion) = (matchBase, aiVersion);
        if (held is not null && !sameSeason)
        {
            // The lists held are the last season's ladder, drawn from its match base, which her week of play has moved: a
            // reply of the new season that carries one list leaves the other to be read anew, rather than held against it,
            // and one that carries none leaves the new match base unknown until a list brings it.
            if (!hasOpponents) next.Opponents = [];
            if (!hasRankings) (next.Rankings, next.HasRankings) = ([], false);
            if (!hasList) (next.MatchBaseCombatPower, next.AiPowerSnapshotVersion) = (0, 0);
        }

        var result = ReadTable(state, "lastBattleResult");
        (next.ResultEndReason, next.ResultPreviousScore, next.ResultCurrentScore) = result is null ? (-1, 0, 0)
            : (ReadInt(result, "endReason", -1), ReadInt(result, "previousScore", 0), ReadInt(result, "currentScore", 0));
        if (result is not null && next.ResultEndReason is < 0 or > 3) return Reject("lastBattleResult.endReason 必须为 0-3");

        (next.ServerNow, next.AppliedRealtime, next.Score) = (now, Clock.RealTime, ReadInt(state, "score", 0));
        int tickets = ReadInt(state, "tickets", 0);
        if (TryReadItemBalance(root, ItemIds.ArenaTicket, out int ticketBalance) && ticketBalance != tickets)
            return Reject("竞技场 tickets 必须与80号挑战券余额一致");
        next.Tickets = tickets;
        (next.Rank, next.DivisionID, next.DivisionName) = (ReadInt(state, "rank", 0), divisionId, ReadString(state, "divisionName"));
        if (state.ContainsKey("battleDurationSeconds")) next.BattleDurationSeconds = Math.Max(1, ReadInt(state, "battleDurationSeconds", 1));
        (next.DailySettlementUnixSeconds, next.SeasonSettlementUnixSeconds) = (daily, season);

        // A server older than the begin's operation kept with its run tells none: the run's begin is then unknown.
        if (state.ContainsKey("activeRunToken"))
        {
            (next.ActiveRunToken, next.ActiveRunOperationID) = (ReadString(state, "activeRunToken"),
                state.ContainsKey("activeRunOperationId") ? ReadString(state, "activeRunOperationId") : null);
        }
        else if (root.ContainsKey("runToken")) (next.ActiveRunToken, next.ActiveRunOperationID) = (ReadString(root, "runToken"), null);
        if (ReadBool(root, "runClosed", false) || ReadBool(state, "runClosed", false)) (next.ActiveRunToken, next.ActiveRunOperationID) = ("", "");

        var catalog = ArenaDataCatalog;
        // A result closes the run that the held state has open, and four new rivals come with it. The same result told again,
        // as a stored end is once its answer was lost or its clear never reached the disk, closes nothing that is held: the
        // ladder may have moved on since, a tick of the bots' scores or a new day, while the rivals stay as they were. A run
        // that the season's end closed comes with the new season's own draw, which may offer some of the rivals before.
        bool fullRefresh = result is not null && sameSeason && held is { ActiveRunToken.Length: > 0 } && revision > held.Revision
            && ReadString(state, "activeRunToken") != held.ActiveRunToken;
        if (fullRefresh && !hasOpponents) return Reject("CompleteArenaChallenge 必须返回刷新后的 4 名对手");
        if (hasOpponents)
        {
            if (!ArenaReplyLists.TryParseOpponents(state["opponents"], catalog, serverPlayerID, divisionId, matchBase, out var opponents, out string error))
                return Reject(error, AiPoolInvalid);
            if (fullRefresh && !ArenaReplyLists.IsFullyRefreshedOpponentBatch(held!.Opponents, opponents, catalog.OpponentCount))
                return Reject("四种战斗结果结算后都必须更换全部 4 名对手");
            next.Opponents = opponents;
        }
        if (hasRankings)
        {
            if (!ArenaReplyLists.TryParseRankings(state["rankings"], catalog, serverPlayerID, matchBase, out var rankings, out string error))
                return Reject(error, AiPoolInvalid);
            if (next.Rank >= 1 && ArenaReplyLists.TryGetSelfRank(rankings, out int selfRank) && selfRank != next.Rank)
                return Reject("rankings 中当前玩家名次与竞技场状态 rank 不一致");
            (next.Rankings, next.HasRankings) = (rankings, rankings.Length > 0);
        }
        if (hasList && next.Opponents.Length > 0 && next.Rankings.Length > 0
            && !ArenaReplyLists.AreAiPowerSnapshotsConsistent(next.Opponents, next.Rankings))
        {
            return Reject("同一 AI 在 opponents 与 rankings 中的角色、战斗属性或资料版本不一致", AiPoolInvalid);
        }

        if (ReadTable(state, "rankingZone") is { } zone)
        {
            int count = Math.Max(1, ReadInt(zone, "rankingCount", Math.Max(1, next.Rankings.Length)));
            int promotion = Math.Max(0, ReadInt(zone, "promotionMaxRank", 0));
            int demotion = Math.Max(1, ReadInt(zone, "demotionMinRank", count + 1));
            if (promotion > count || demotion > count + 1 || (promotion >= 1 && demotion <= promotion) || (next.Rank >= 1 && next.Rank > count))
                return Reject("rankingZone 范围无效或与当前玩家名次不一致");
            (next.RankingZoneRule, next.HasRankingZoneRule) = (new ArenaRankingZoneRule(promotion, demotion, count), true);
        }
        MergeSettlement(ReadTable(state, "dailyReward"), next.DailyReward);
        MergeSettlement(ReadTable(state, "seasonReward"), next.SeasonReward);

        if (held is null || held.SeasonID != next.SeasonID || held.AiPowerSnapshotVersion != next.AiPowerSnapshotVersion
            || held.DivisionID != next.DivisionID || held.MatchBaseCombatPower != next.MatchBaseCombatPower)
        {
            ClearBotProfileCache();
        }
        serverSnapshot = next;
        RecordServerTicketDay(next.ServerNow);
        if (hasOpponents && hasRankings) overviewCachedRealtime = next.AppliedRealtime;
        LastServerError = "";
        if (hasRankings) ArenaPlayerRuntimeTable.ApplyArenaSnapshot(next.DivisionID, next.Rankings);

        ApplyInventoryBalances(root, balancesAtSend);
        if (balancesAtSend?.IsOvertaken(ItemIds.ArenaTicket) != true) ApplyArenaTicketItemBalance(next.Tickets);
        ShowGrantedRewards(root, showRewards, styles);
        Changed?.Invoke();
        return true;
    }

    /// <summary>
    /// The season ends that the server has passed since the held state, one at least for a reply of another season. More
    /// than one when weeks went by while the ladder was read without this game seeing the state, from another device or by
    /// a profile read: each end moved the division one step at most, and the report tells of the last of them only.
    /// </summary>
    private static int SeasonsEndedSince(ArenaServerSnapshot held, long serverNow) =>
        held.SeasonSettlementUnixSeconds > 0 && serverNow >= held.SeasonSettlementUnixSeconds
            ? 1 + (int)Math.Min(ArenaCatalog.DivisionCount, (serverNow - held.SeasonSettlementUnixSeconds) / ArenaSimulationRules.SeasonSeconds)
            : 1;

    private static void MergeSettlement(JsonObject? source, ArenaSettlementSnapshot target)
    {
        if (source is null) return;
        if (source.ContainsKey("rank")) target.Rank = Math.Max(0, ReadInt(source, "rank", 0));
        if (source.ContainsKey("divisionId")) target.DivisionID = Math.Max(0, ReadInt(source, "divisionId", 0));
        if (source.ContainsKey("settlementId")) target.SettlementID = ReadString(source, "settlementId");
        if (source.ContainsKey("canClaim")) target.CanClaim = ReadBool(source, "canClaim", false);
        if (source.ContainsKey("claimed")) target.Claimed = ReadBool(source, "claimed", false);
    }

    /// <summary>
    /// Takes the server's balances as every claim does, with the changes still on their way to it (coins to upload, forge,
    /// pet and research actions, online rewards): the correction is no spend of the player's, and no training counts it.
    /// </summary>
    private static void ApplyInventoryBalances(JsonObject root, ClaimBalances? balancesAtSend)
    {
        if (!ReadBool(root, "inventoryChanged", false) || root["itemBalances"] is not JsonArray balances || SaveManager.me is not { } save) return;
        foreach (var element in balances)
        {
            var row = ReadTable(element);
            int id = ReadInt(row, "itemId", 0), count = Math.Max(0, ReadInt(row, "count", 0));
            if (id <= 0) continue;
            if (balancesAtSend?.IsOvertaken(id) == true)
                Log.Warning($"[Arena] The balance of item {id} was set by a later reply; the next sync brings it in.");
            else if (!save.TryApplyServerItemCount(id, count, b_includeQueuedChanges: true))
                Log.Warning($"[Arena] The balance of item {id} is changing; the next sync brings it in.");
        }
    }

    private static void ApplyArenaTicketItemBalance(int tickets) =>
        SaveManager.me?.TryApplyServerItemCount(ItemIds.ArenaTicket, Math.Max(0, tickets));

    /// <summary>Shows what a claim granted, once for each receipt; the items themselves arrive with the balances.</summary>
    private static void ShowGrantedRewards(JsonObject root, bool show, IReadOnlyList<UI_PopShowItem.ItemBackgroundStyle>? styles)
    {
        if (!show || SaveManager.me is not { } save) return;
        string receipt = ReadString(root, "receiptId");
        if (string.IsNullOrWhiteSpace(receipt) || !ShownReceipts.Add(receipt) || root["grantedRewards"] is not JsonArray granted) return;
        if (ShownReceipts.Count > MostShownReceipts)
        {
            ShownReceipts.Clear();
            ShownReceipts.Add(receipt);
        }
        var rewards = granted.Select(ReadTable)
            .Select(row => (Id: ReadInt(row, "itemId", 0), Count: ReadInt(row, "count", 0)))
            .Where(reward => reward.Id > 0 && reward.Count > 0).ToList();
        if (rewards.Count == 0)
        {
            Log.Warning("[Arena] 领奖成功但服务端未返回有效 grantedRewards。");
            return;
        }

        // The balances bring the rewards in; their gold still counts for the gold task, once for the receipt.
        foreach (var (id, count) in rewards)
            if (id == ItemIds.Gold) MainLoopTaskProgress.RecordPaidGold(count);
        if (LobbyManager.me is { } lobby)
            lobby.CallItemShow([.. rewards.Select(reward => $"{reward.Id}|{reward.Count}")], LG.St("L_gongxihuode"), null, styles);
        else
            foreach (var (id, count) in rewards) save.CallGetItemTip(id, count);
    }

    private static bool Reject(string message, string code = "")
    {
        (LastServerError, LastServerErrorCode) = (message, code);
        return false;
    }

    private static bool Fail(string message, out string error)
    {
        error = message;
        return false;
    }
}
