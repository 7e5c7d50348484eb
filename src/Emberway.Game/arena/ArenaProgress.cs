/*
 * Holds the last arena state the server sent and answers the pages' questions from it, or from the
 * local ladder while there is none. Most answers go through the Snapshot property, which first
 * calls EnsureServerPlayer, so a change of login drops the old player's state before it can be
 * read. Time limits are judged by the server's clock, carried forward with the local realtime
 * since the reply. Beside the snapshot lives a small cache of bot loadouts: a caller notes
 * BotProfileCacheGeneration before its request and hands it back to TryCacheBotProfile, which
 * refuses results from before a clear. The tables behind the rules are built once per table object
 * and reused.
 */
namespace Emberway.Game.Arena;

using Emberway.Engine.App;
using Emberway.Game.Data.State;
using Emberway.Game.Presentation.Language;
using Emberway.Game.Session.Client;
using Emberway.Rules.Arena;
using Emberway.Rules.Data;
using Emberway.Rules.Data.Tables;

/// <summary>
/// The arena as the server last described it to the player who is logged in. Every reply passes through
/// <see cref="ApplyServerData"/>; until one has, the answers come from the local ladder, which is only ever shown.
/// </summary>
public static partial class ArenaProgress
{
    public const int BotProfileCacheCapacity = 10;
    private const double OverviewLifetimeSeconds = 60;

    private static ArenaServerSnapshot? serverSnapshot;
    private static string serverPlayerID = "";
    /// <summary>
    /// Negative infinity makes the age infinite, so the overview counts as stale until a real time
    /// is set.
    /// </summary>
    private static double overviewCachedRealtime = double.NegativeInfinity;
    /// <summary>
    /// The queue holds this dictionary's keys in the order they were added. The two must change
    /// together, or eviction would remove the wrong bot or find the queue empty.
    /// </summary>
    private static readonly Dictionary<int, ArenaBotPreviewProfile> dic_botID_cachedProfile = [];
    private static readonly Queue<int> queue_cachedBotIDs = new();
    /// <summary>
    /// Rises at each clear, which is how a reply to a request begun before the clear is recognised.
    /// </summary>
    private static int botProfileCacheGeneration;
    private static readonly HashSet<string> ShownReceipts = new(StringComparer.Ordinal);
    /// <summary>
    /// The table is the key of this memo and is compared by reference. A failed build is remembered
    /// too, with whatever catalog it gave.
    /// </summary>
    private static (object? Table, ArenaDivisionCatalog? Catalog) builtDivisions;
    private static (object? Config, object? Bots, ArenaCatalog Catalog) builtCatalog = (null, null, ArenaCatalog.Fallback);

    public static event Action? Changed;

    public static string LastServerError { get; set; } = "";

    public static string LastServerErrorCode { get; set; } = "";

    public static int LastServerRetryAfterSeconds { get; set; }

    /// <summary>The arena tables of the game state, or the built-in ones while it has none that pass.</summary>
    public static ArenaCatalog ArenaDataCatalog
    {
        get
        {
            // The pair is compared by reference, so a table edited in place is not read again;
            // only a new table object leads to a rebuild.
            var (config, bots) = (SaveManager.me?.dataArenaConfig, SaveManager.me?.dataArenaBot);
            if (config is null || bots is null) return ArenaCatalog.Fallback;
            if (ReferenceEquals(config, builtCatalog.Config) && ReferenceEquals(bots, builtCatalog.Bots)) return builtCatalog.Catalog;
            if (!ArenaCatalog.TryBuild(config, bots, out var catalog, out string error))
                Log.Error("[Arena] 竞技场数据表加载失败，将使用兼容性默认规则。" + error);
            // Stored after a failure as well, so that a bad pair of tables is built and logged
            // once and not at each read.
            builtCatalog = (config, bots, catalog);
            return catalog;
        }
    }

    /// <summary>The divisions of the game state's table; null while it has none that passes, so the built-in zones count.</summary>
    public static ArenaDivisionCatalog? ArenaDivisions
    {
        get
        {
            var table = SaveManager.me?.dataArenaDivision;
            if (table is null) return null;
            if (ReferenceEquals(table, builtDivisions.Table)) return builtDivisions.Catalog;
            // Said once for each table: the pages ask for the divisions at every redraw. A row needs its icon here, as the
            // badge that shows when the common bundle has none of its own.
            if (!ArenaDivisionCatalog.TryBuild(table, requireIcons: true, out var catalog, out string error))
                Log.Error("[Arena] 竞技场段位表加载失败。" + error);
            builtDivisions = (table, catalog);
            return catalog;
        }
    }

    /// <summary>
    /// Reading this can clear state: a changed login empties the snapshot, the bot cache and the
    /// errors before the value is returned. Code that uses the serverSnapshot field directly must
    /// have made that check itself.
    /// </summary>
    private static ArenaServerSnapshot? Snapshot
    {
        get
        {
            EnsureServerPlayer();
            return serverSnapshot;
        }
    }

    public static bool HasServerData => Snapshot is not null;

    /// <summary>
    /// A snapshot can exist without a ladder, so having server data does not mean having server
    /// rankings.
    /// </summary>
    public static bool HasServerRankingData => Snapshot is { HasRankings: true, Rankings.Length: > 0 };

    public static int AiPowerSnapshotVersion => Snapshot?.AiPowerSnapshotVersion ?? 0;

    public static string ActiveRunToken => Snapshot?.ActiveRunToken ?? "";

    /// <summary>The operation of the begin that opened <see cref="ActiveRunToken"/>; null when the server did not tell it.</summary>
    public static string? ActiveRunOperationID => Snapshot?.ActiveRunOperationID;

    public static int Score => Snapshot?.Score ?? LocalScore;

    /// <summary>
    /// With a snapshot, the ticket item in the player's inventory wins over the count in the reply,
    /// which serves only while the inventory has no such item.
    /// </summary>
    public static int Tickets => Snapshot is { } snapshot ? (TryGetTicketItemCount(out int count) ? count : snapshot.Tickets) : LocalTickets;

    /// <summary>
    /// Counts from 0 where the server's division ids count from 1: id 3 gives 2, and an id of 0 or
    /// less gives 0.
    /// </summary>
    public static int DivisionIndex => Snapshot is { } snapshot ? Math.Max(0, snapshot.DivisionID - 1) : LocalDivisionIndex;

    /// <summary>
    /// A division's name in the player's language: the table's term, else the term of the division's number.
    /// </summary>
    public static string GetDivisionDisplayName(int divisionId, string fallback = "")
    {
        string name = ArenaDivisions is { } divisions && divisions.TryGet(divisionId, out var division) ? division.DisplayName : fallback;
        // A name that begins with "L_" is itself a language term. For ids 1 to 6 any other name is
        // dropped in favour of the numbered term: id 3 with a plain name looks up
        // "L_arena_division_3". Outside that range the name itself is looked up.
        if (name.StartsWith("L_", StringComparison.Ordinal) || divisionId is < 1 or > 6) return LG.St(name);
        return LG.St("L_arena_division_" + divisionId.ToString(System.Globalization.CultureInfo.InvariantCulture));
    }

    /// <summary>The player's division as the pages show it: the server's or the configuration's name, in her language.</summary>
    public static string DivisionName
    {
        get
        {
            var names = ArenaDataCatalog.DivisionNames;
            int index = DivisionIndex;
            // Without a snapshot the index is held to the last configured name, so a short table
            // still gives a name.
            if (Snapshot is not { } snapshot)
                return names.Count == 0 ? LG.St("L_arena_config_missing") : GetDivisionDisplayName(index + 1, names[Math.Min(index, names.Count - 1)]);
            // Only a fallback for GetDivisionDisplayName: a row in the divisions table replaces
            // it, and ids 1 to 6 use their numbered term unless the name is a term already.
            string name = !string.IsNullOrWhiteSpace(snapshot.DivisionName) ? snapshot.DivisionName
                : index < names.Count ? names[index]
                : string.Format(System.Globalization.CultureInfo.InvariantCulture, "段位 {0}", snapshot.DivisionID);
            return GetDivisionDisplayName(index + 1, name);
        }
    }

    public static int BattleDurationSeconds =>
        Snapshot is { BattleDurationSeconds: > 0 } snapshot ? snapshot.BattleDurationSeconds : ArenaDataCatalog.BattleDurationSeconds;

    public static int BotProfileCacheGeneration
    {
        get
        {
            // The login check comes first because it may raise the generation. Read before it, the
            // number would already be outdated and the fetched loadout would be refused.
            EnsureServerPlayer();
            return botProfileCacheGeneration;
        }
    }

    /// <summary>
    /// The array is a copy, but the rivals in it are the snapshot's own objects, so callers may
    /// reorder the array and must not write to its elements. The flag matters only for the local
    /// ladder.
    /// </summary>
    public static ArenaOpponentSnapshot[] GetOpponents(bool b_preserveExisting = false) =>
        Snapshot is { } snapshot ? [.. snapshot.Opponents] : GetLocalOpponents(b_preserveExisting);

    /// <summary>
    /// A snapshot without rankings gives an empty ladder, not the local one, so local rows are
    /// never mixed with server state.
    /// </summary>
    public static ArenaRankingEntry[] GetRankings() =>
        Snapshot is { } snapshot ? (HasServerRankingData ? [.. snapshot.Rankings] : []) : GetLocalRankings();

    public static ArenaRankingEntry[] GetTopRankings() => [.. GetRankings().Take(3)];

    public static int GetPlayerRank()
    {
        // The server's rank comes first, then the player's own row in the ladder, then one place
        // below the last row: 100 rows without her give 101, an empty ladder gives 1.
        if (Snapshot is { Rank: > 0 } snapshot) return snapshot.Rank;
        var rankings = GetRankings();
        return ArenaReplyLists.TryGetSelfRank(rankings, out int rank) ? rank : rankings.Length + 1;
    }

    /// <summary>
    /// Null without server data, which the helpers below turn into rank 0, an empty id, and neither
    /// claimable nor claimed. Any type other than Daily reads the season reward.
    /// </summary>
    public static ArenaSettlementSnapshot? GetSettlement(ArenaRewardType type) =>
        Snapshot is { } snapshot ? (type == ArenaRewardType.Daily ? snapshot.DailyReward : snapshot.SeasonReward) : null;

    public static int GetSettlementRank(ArenaRewardType type) => GetSettlement(type)?.Rank ?? 0;

    public static int GetSettlementDivisionID(ArenaRewardType type) => GetSettlement(type)?.DivisionID ?? 0;

    public static bool CanClaimReward(ArenaRewardType type) => GetSettlement(type) is { CanClaim: true, Claimed: false };

    public static bool IsRewardClaimed(ArenaRewardType type) => GetSettlement(type)?.Claimed == true;

    public static string GetSettlementID(ArenaRewardType type) => GetSettlement(type)?.SettlementID ?? "";

    /// <summary>
    /// True while the season report is not acknowledged and names both its season and its
    /// settlement; without either id there would be nothing to acknowledge it by.
    /// </summary>
    public static bool TryGetPendingSeasonSettlement(out ArenaSeasonSettlementViewData view)
    {
        view = new("", "", 0, 0, 0, default);
        if (Snapshot?.SeasonSettlement is not { Acknowledged: false } report
            || string.IsNullOrWhiteSpace(report.SeasonID) || string.IsNullOrWhiteSpace(report.SettlementID)) return false;
        view = new(report.SeasonID, report.SettlementID, report.PreviousDivisionID, report.CurrentDivisionID, report.FinalRank, report.Outcome);
        return true;
    }

    /// <summary>
    /// The report must be the one asked about: an acknowledged report with another id gives false,
    /// as does an empty id.
    /// </summary>
    public static bool IsSeasonSettlementAcknowledged(string? settlementID) =>
        Snapshot?.SeasonSettlement is { Acknowledged: true } report && !string.IsNullOrWhiteSpace(settlementID)
            && string.Equals(settlementID, report.SettlementID, StringComparison.Ordinal);

    public static bool TryGetServerRankingZoneRule(out ArenaRankingZoneRule rule)
    {
        // Reading Snapshot runs the login check, so the field used on the next line belongs to the
        // current player and cannot be null when found is true.
        bool found = Snapshot is { HasRankingZoneRule: true };
        rule = found ? serverSnapshot!.RankingZoneRule : default;
        return found;
    }

    public static TimeSpan GetDailySettlementRemaining() => GetSettlementRemaining(daily: true);

    /// <summary>
    /// The server's day has turned since its last state came: its next arena call tops the tickets up, and only a reply
    /// that carries the state shows them.
    /// </summary>
    public static bool IsDailySettlementPast =>
        Snapshot is { DailySettlementUnixSeconds: > 0 } snapshot && EstimatedServerTime(snapshot) >= snapshot.DailySettlementUnixSeconds;

    public static TimeSpan GetSeasonSettlementRemaining() => GetSettlementRemaining(daily: false);

    /// <summary>The result the server reported for the last battle, or the one the lobby saw when it reported none.</summary>
    public static (ArenaOpponentSnapshot? Opponent, int EndReason, int PreviousScore, int CurrentScore) CreateServerBattleResult(
        ArenaOpponentSnapshot? opponent, int endReason, int previousScore) =>
        serverSnapshot is { ResultEndReason: >= 0 and <= 3 } snapshot
            ? (opponent, snapshot.ResultEndReason, snapshot.ResultPreviousScore, snapshot.ResultCurrentScore)
            : (opponent, endReason, previousScore, Score);

    public static bool HasFreshOverview => IsOverviewFresh(Clock.RealTime);

    public static void InvalidateOverviewCache() => overviewCachedRealtime = double.NegativeInfinity;

    /// <summary>The day of the week in UTC+8, Monday 0.</summary>
    public static int GetCurrentBotProfileVariant() => ArenaSimulationRules.GetChinaWeekday(Clock.UnixSeconds);

    public static bool AreArenaStatValuesConsistent(double value, double expectedValue) =>
        ArenaReplyLists.AreStatValuesConsistent(value, expectedValue);

    public static bool AreArenaRareValuesConsistent(double[]? values, double[]? expectedValues) =>
        ArenaReplyLists.AreRareValuesConsistent(values, expectedValues);

    /// <summary>
    /// Checks in two stages with a reason for each: first that the rival fits the current snapshot,
    /// player, division and power band, then that it has not expired. On success the reason is
    /// empty.
    /// </summary>
    public static bool IsAuthoritativeOpponentReady(ArenaOpponentSnapshot? opponent, out string reason)
    {
        var snapshot = Snapshot;
        // The null checks must stay in front, since the later conditions read both objects. The id
        // prefix ties the rival to the player logged in now, so one drawn for another login fails.
        bool ready = opponent is { b_isServerAuthoritative: true } && snapshot is not null
            && !string.IsNullOrWhiteSpace(opponent.playerID) && !string.IsNullOrWhiteSpace(opponent.snapshotID)
            && snapshot.b_personalSimulated && opponent.b_isSimulated
            && opponent.botID > 0 && ArenaDataCatalog.TryGetBot(opponent.botID, out _)
            && opponent.playerID.StartsWith("arena:" + PlayFabManager.playfabID + ":", StringComparison.Ordinal)
            && opponent.divisionID > 0 && opponent.divisionID == snapshot.DivisionID
            && opponent.difficultyTier is >= 1 and <= 4 && opponent.matchExpansionLevel == 0
            && ArenaSimulationRules.IsOpponentPowerInDifficultyTier(snapshot.MatchBaseCombatPower, opponent.combatPower, opponent.difficultyTier);
        if (!ready)
        {
            reason = LG.St("L_arena_opponents_unready");
            return false;
        }
        // The server's time plus the whole seconds since its reply, or the local clock when the
        // server told no time. With ServerNow 1000 and 7.9 seconds gone this gives 1007: a rival
        // expiring at 1008 is ready, one expiring at 1007 is not.
        long now = snapshot!.ServerNow > 0
            ? snapshot.ServerNow + (long)Math.Floor(Math.Max(0, Clock.RealTime - snapshot.AppliedRealtime))
            : Clock.UnixSeconds;
        reason = now < opponent!.expiresUnixSeconds ? "" : LG.St("L_arena_opponents_expired");
        return reason.Length == 0;
    }

    /// <summary>The lobby's first check before a challenge: the ticket row, the rival at the index and a ticket to spend.</summary>
    public static bool TryGetOpponent(int opponentIndex, out ArenaOpponentSnapshot? opponent, out string reason)
    {
        opponent = null;
        // Checked before the ticket count, because Tickets prefers the balance of this very item.
        if (!ArenaCatalog.TryValidateTicketItem(SaveManager.me?.dataItemM, out string error))
        {
            Log.Error("[Arena] " + error);
            reason = LG.St("L_arena_ticket_config_unready");
            return false;
        }
        var opponents = GetOpponents(false);
        if (opponentIndex < 0 || opponentIndex >= opponents.Length)
        {
            reason = LG.St("L_arena_opponent_data_invalid");
            return false;
        }
        if (Tickets <= 0)
        {
            reason = LG.St("L_arena_ticket_short");
            return false;
        }
        opponent = opponents[opponentIndex];
        reason = "";
        return opponent is not null;
    }

    /// <summary>
    /// A null rival gives the default profile, which is not server authoritative and is therefore
    /// refused by TryParseBotProfile and by the bot cache.
    /// </summary>
    public static ArenaAttributeInfoProfile GetAttributeInfoProfile(ArenaOpponentSnapshot? opponent) => opponent is null
        ? default
        : new(opponent.displayName, Math.Max(0, opponent.combatPower), Math.Max(0, opponent.attack), Math.Max(0, opponent.maxHP),
            opponent.b_isServerAuthoritative, opponent.botID, DivisionIndex + 1, GetCurrentBotProfileVariant(), opponent.profileVersion,
            opponent.rareValues);

    public static ArenaAttributeInfoProfile GetAttributeInfoProfile(ArenaRankingEntry entry)
    {
        var (attack, maxHP) = (entry.Attack, entry.MaxHP);
        // One missing stat replaces both with an estimate: the player's own stats scaled by the
        // ratio of combat powers. An entry of 12000 against her 10000 gives 1.2, so her attack of
        // 500 becomes 600. When either power is unknown the scale is 1, and a stat never falls
        // below 1.
        if (attack <= 0 || maxHP <= 0)
        {
            GetPlayerCombatStats(out double ownAttack, out double ownMaxHP, out long ownPower);
            double scale = entry.CombatPower > 0 && ownPower > 0 ? (double)entry.CombatPower / ownPower : 1;
            (attack, maxHP) = (Math.Max(1, scale * ownAttack), Math.Max(1, scale * ownMaxHP));
        }
        return new(entry.DisplayName, Math.Max(0, entry.CombatPower), attack, maxHP, entry.IsServerAuthoritative, entry.BotID,
            DivisionIndex + 1, GetCurrentBotProfileVariant(), entry.ProfileVersion, entry.RareValues);
    }

    public static bool TryGetCachedBotProfile(ArenaAttributeInfoProfile expected, out ArenaBotPreviewProfile? profile)
    {
        EnsureServerPlayer();
        profile = null;
        // Holding the bot is not enough: the loadout must still match what the ladder says now.
        // One that no longer matches is a miss and stays until it is replaced, evicted or cleared.
        if (!IsBotProfileCacheScopeValid() || !dic_botID_cachedProfile.TryGetValue(expected.BotID, out var cached)
            || !DoesBotProfileMatch(expected, cached)) return false;
        profile = cached;
        return true;
    }

    /// <summary>Keeps a fetched loadout, unless the cache was cleared since the request that fetched it began.</summary>
    public static bool TryCacheBotProfile(ArenaAttributeInfoProfile expected, ArenaBotPreviewProfile? profile, int requestGeneration)
    {
        // Must run before the generation is compared: if the login changed while the request was
        // under way, this raises the generation and the late result is refused.
        EnsureServerPlayer();
        if (requestGeneration != botProfileCacheGeneration || !IsBotProfileCacheScopeValid() || !DoesBotProfileMatch(expected, profile))
            return false;
        // A bot already held is overwritten without a second place in the queue; a doubled key
        // would break the match between queue and dictionary.
        if (!dic_botID_cachedProfile.ContainsKey(expected.BotID))
        {
            // The oldest insertion goes first. Neither a read nor an overwrite renews a bot's
            // place.
            if (dic_botID_cachedProfile.Count >= BotProfileCacheCapacity) dic_botID_cachedProfile.Remove(queue_cachedBotIDs.Dequeue());
            queue_cachedBotIDs.Enqueue(expected.BotID);
        }
        dic_botID_cachedProfile[expected.BotID] = profile!;
        return true;
    }

    public static void ClearBotProfileCache()
    {
        dic_botID_cachedProfile.Clear();
        queue_cachedBotIDs.Clear();
        // Without this a request still under way could put its old result into the emptied cache.
        botProfileCacheGeneration++;
    }

    /// <summary>Forgets everything the server said; the local ladder stays.</summary>
    [StartupHook]
    public static void ResetServerSnapshot()
    {
        serverSnapshot = null;
        ClearBotProfileCache();
        InvalidateOverviewCache();
        serverPlayerID = "";
        ShownReceipts.Clear();
        (LastServerError, LastServerErrorCode, LastServerRetryAfterSeconds) = ("", "", 0);
        // Drops the subscribers too, so whoever listens must subscribe again after a reset. A mere
        // change of login keeps them.
        Changed = null;
    }

    /// <summary>The item 80 balance of the game state, when it holds one.</summary>
    public static bool TryGetTicketItemCount(out int count)
    {
        // False means the inventory is absent or has no ticket entry, which Tickets answers with
        // the snapshot's count. A balance of 0 is a real answer and gives true.
        count = 0;
        if (SaveManager.me?.dic_haveItems is not { } items || !items.TryGetValue(ItemIds.ArenaTicket, out int balance)) return false;
        count = Math.Max(0, balance);
        return true;
    }

    /// <summary>A snapshot belongs to one player: on a change of player everything the server said is forgotten.</summary>
    private static void EnsureServerPlayer()
    {
        string current = PlayFabManager.playfabID ?? "";
        if (string.Equals(current, serverPlayerID, StringComparison.Ordinal)) return;
        // Writes the field directly, since the Snapshot property calls this method. Changed is not
        // raised here, because this runs inside plain reads.
        serverSnapshot = null;
        serverPlayerID = current;
        ClearBotProfileCache();
        InvalidateOverviewCache();
        ShownReceipts.Clear();
        (LastServerError, LastServerErrorCode, LastServerRetryAfterSeconds) = ("", "", 0);
    }

    /// <summary>
    /// Uses the realtime passed since the reply, so a wrong local date does no harm. The floor of 0
    /// keeps the estimate from falling behind the time the server told.
    /// </summary>
    private static double EstimatedServerTime(ArenaServerSnapshot snapshot) =>
        snapshot.ServerNow + Math.Max(0, Clock.RealTime - snapshot.AppliedRealtime);

    private static TimeSpan GetSettlementRemaining(bool daily)
    {
        if (Snapshot is { } snapshot)
        {
            long target = daily ? snapshot.DailySettlementUnixSeconds : snapshot.SeasonSettlementUnixSeconds;
            // A settlement time the server did not give counts as no time remaining.
            if (target <= 0) return TimeSpan.Zero;
            return TimeSpan.FromMilliseconds(Math.Round(Math.Max(0, target - EstimatedServerTime(snapshot)) * 1000));
        }
        long now = Clock.UnixSeconds;
        // Without a snapshot the day ends at midnight in UTC+8, which the 28800 seconds shift to.
        // At 50000 the shifted time is 78800, leaving 7600 seconds; exactly at midnight a full
        // 86400 remain.
        return TimeSpan.FromSeconds(daily
            ? 86400 - ((now + 28800) % 86400)
            : ArenaSimulationRules.GetNextSeasonSettlementUnixSeconds(now) - now);
    }

    internal static bool IsOverviewFresh(double realtime)
    {
        // A full set of rivals, a ladder and no open run are needed; a run in progress means the
        // state is about to change.
        if (Snapshot is not { } snapshot || string.IsNullOrWhiteSpace(serverPlayerID) || !snapshot.HasRankings
            || snapshot.Opponents.Length != ArenaDataCatalog.OpponentCount || snapshot.ActiveRunToken.Length != 0) return false;
        double age = realtime - overviewCachedRealtime, sinceReply = realtime - snapshot.AppliedRealtime;
        // A negative age means the clock passed in lies before the stored time, so nothing can be
        // said of freshness and the answer is no.
        if (age is < 0 or >= OverviewLifetimeSeconds || sinceReply < 0) return false;
        double now = snapshot.ServerNow + sinceReply;
        // Crossing a score tick also ends freshness, however recent the reply. Were a tick 300
        // seconds, 1000 and 1100 would share tick 3 while 1250 lies in tick 4. A settlement time
        // of 0 fails here as well.
        return now < snapshot.DailySettlementUnixSeconds && now < snapshot.SeasonSettlementUnixSeconds
            && (long)now / ArenaSimulationRules.ScoreTickSeconds == snapshot.ServerNow / ArenaSimulationRules.ScoreTickSeconds
            && snapshot.Opponents.All(opponent => opponent is not null && now < opponent.expiresUnixSeconds);
    }

    /// <summary>
    /// Reads the field without the login check, so callers run EnsureServerPlayer first. Cached
    /// loadouts stop counting once the season's end has passed.
    /// </summary>
    private static bool IsBotProfileCacheScopeValid() =>
        serverSnapshot is { AiPowerSnapshotVersion: > 0 } snapshot && serverPlayerID.Length != 0
            && EstimatedServerTime(snapshot) < snapshot.SeasonSettlementUnixSeconds;

    /// <summary>
    /// Version and power must be equal, the stats only within the rounding margin. A ladder reply
    /// with new numbers for a bot thus turns its cached loadout into a miss.
    /// </summary>
    private static bool DoesBotProfileMatch(ArenaAttributeInfoProfile expected, ArenaBotPreviewProfile? profile) =>
        expected.IsServerAuthoritative && profile is not null && expected.BotID > 0
            && expected.ProfileVersion == profile.CalculationVersion && expected.CombatPower == profile.CombatPower
            && AreArenaStatValuesConsistent(expected.Attack, profile.Attack) && AreArenaStatValuesConsistent(expected.MaxHP, profile.MaxHP)
            && AreArenaRareValuesConsistent(expected.RareValues, profile.RareValues);

    /// <summary>The last state the server sent. Once installed it is never changed: the next reply builds a new one.</summary>
    public sealed class ArenaServerSnapshot
    {
        public long Revision;
        public string SeasonID = "";
        public int ArenaDataVersion;
        /// <summary>
        /// Means something only together with AppliedRealtime: the estimate of the present server
        /// time is built from the two.
        /// </summary>
        public long ServerNow;
        public double AppliedRealtime;
        public int Score, Tickets, Rank, DivisionID;
        public string DivisionName = "";
        public long MatchBaseCombatPower;
        public int AiPowerSnapshotVersion, BattleDurationSeconds;
        public long DailySettlementUnixSeconds, SeasonSettlementUnixSeconds;
        public string ActiveRunToken = "";

        /// <summary>The operation of the begin that opened the open run; null when the server did not tell it.</summary>
        public string? ActiveRunOperationID;

        public bool b_personalSimulated;
        /// <summary>
        /// An end reason of -1 means no battle result was reported; CreateServerBattleResult uses
        /// these three only for reasons 0 to 3.
        /// </summary>
        public int ResultEndReason = -1, ResultPreviousScore, ResultCurrentScore;
        public ArenaOpponentSnapshot[] Opponents = [];
        public ArenaRankingEntry[] Rankings = [];
        public bool HasRankings;
        /// <summary>
        /// Valid only while HasRankingZoneRule is true; otherwise it is just the default value.
        /// </summary>
        public ArenaRankingZoneRule RankingZoneRule;
        public bool HasRankingZoneRule;
        public ArenaSettlementSnapshot DailyReward = new(), SeasonReward = new();
        public ArenaSeasonSettlementSnapshot SeasonSettlement = new();

        internal ArenaServerSnapshot Copy() => (ArenaServerSnapshot)MemberwiseClone();
    }

    /// <summary>
    /// Gives a base on which a new state can be built while the installed one stays as it is. Null
    /// gives an empty snapshot.
    /// </summary>
    public static ArenaServerSnapshot CloneServerSnapshot(ArenaServerSnapshot? source)
    {
        if (source is null) return new();
        var clone = source.Copy();
        // The arrays are shared with the source, so a builder must replace them and never write
        // into them. The three settlement objects are cloned.
        clone.Opponents = source.Opponents ?? [];
        clone.Rankings = source.Rankings ?? [];
        clone.DailyReward = (source.DailyReward ?? new()).Clone();
        clone.SeasonReward = (source.SeasonReward ?? new()).Clone();
        clone.SeasonSettlement = (source.SeasonSettlement ?? new()).Clone();
        return clone;
    }
}
