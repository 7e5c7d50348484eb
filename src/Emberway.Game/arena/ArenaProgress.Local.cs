using System.Globalization;

namespace Emberway.Game.Arena;

using Emberway.Core.Assets;
using Emberway.Core.Json;
using Emberway.Engine.App;
using Emberway.Game.Battle;
using Emberway.Game.Data;
using Emberway.Game.Data.State;
using Emberway.Game.Forge;
using Emberway.Game.Presentation.Language;
using Emberway.Game.Session.Client;
using Emberway.Rules.Arena;
using Emberway.Rules.Data.Tables;
using Emberway.Rules.Forge;

/// <summary>
/// The ladder the arena shows before the server has described it: the same season clock, bots and draw as the server's,
/// simulated here and kept in the settings. It is only shown: nothing of it is ever settled or sent.
/// </summary>
public sealed class ArenaProgressData
{
    /// <summary>The layout of the record: 4 is the present one, and a record that names none is taken to be of it.</summary>
    public int version = 4;

    public int seasonKey, divisionID = 1, score, ticketDayKey, tickets, botScoreTick, opponentRefreshSerial;

    /// <summary>The player's power when the season began; a whole number that can pass the reach of an int late in the mainline.</summary>
    public long matchBaseCombatPower;
    public int aiPowerSnapshotVersion;
    public long opponentSnapshotBucket;
    public double matchBaseAttack, matchBaseMaxHP;
    public int[] botScores = [];
    public int[] previousOpponentBotIDs = [];
    public ArenaOpponentSnapshot[]? opponents;
}

// The local ladder, one record for the device, brought to the current UTC+8 season and day whenever it is looked at.
public static partial class ArenaProgress
{
    public const string LocalProgressKey = "ArenaProgress_v1";
    private const int LocalVersion = 4;

    private static ArenaProgressData? data;

    private static int LocalScore => EnsureLoaded().score;

    private static int LocalTickets
    {
        get
        {
            RefreshDailyTickets();
            return TryGetTicketItemCount(out int count) ? count : EnsureLoaded().tickets;
        }
    }

    /// <summary>Before the player's name: the UTC+8 day of the last arena data the server sent her.</summary>
    public const string ServerTicketDayKeyPrefix = "Arena.ServerTicketDay.";

    /// <summary>
    /// Whether a duel can be fought, known before the arena's data has loaded: tickets held at login, or a day on which the
    /// server has not yet sent arena data, whose first call gives the day's tickets. It changes nothing, so the lobby's red
    /// point may ask at any time. Only a day after the one recorded is such a day, as the server holds: a clock set back a
    /// day, or forward again to the day recorded, brings no tickets. Data of the day before, read in a lobby left open
    /// through midnight, counts the spent tickets of that day. The days are the server's, as the game reckons its clock:
    /// a device whose clock is hours off would otherwise call the player in hours before or after the tickets come.
    /// </summary>
    public static bool HasTicketsToSpend =>
        ArenaSimulationRules.GetChinaDayKey(ServerNowSeconds) > Prefs.GetInt(ServerTicketDayKeyPrefix + PlayFabManager.playfabID)
        || (Snapshot is not null ? Tickets > 0 : TryGetTicketItemCount(out int held) && held > 0);

    /// <summary>
    /// The server's clock as the game reckons it: from the last arena data, else from the login; the device's before either.
    /// </summary>
    private static long ServerNowSeconds =>
        Snapshot is { ServerNow: > 0 } snapshot ? (long)EstimatedServerTime(snapshot)
        : SaveManager.me.OrNull()?.TryGetServerNow(out DateTime now) == true ? (long)(now - DateTime.UnixEpoch).TotalSeconds
        : Clock.UnixSeconds;

    /// <summary>Notes that the server has given the player the tickets of the day of its data.</summary>
    private static void RecordServerTicketDay(long serverNow)
    {
        string key = ServerTicketDayKeyPrefix + PlayFabManager.playfabID;
        int today = ArenaSimulationRules.GetChinaDayKey(serverNow > 0 ? serverNow : ServerNowSeconds);
        if (today <= Prefs.GetInt(key)) return;
        Prefs.SetInt(key, today);
        // Met in the middle of applying the server's data, which a full disk must not cut short.
        Prefs.SaveOrKeep("[Arena]");
    }

    private static int LocalDivisionIndex =>
        Math.Clamp(EnsureLoaded().divisionID - 1, 0, Math.Max(0, ArenaDataCatalog.DivisionNames.Count - 1));

    /// <summary>Loads or builds the record and brings it to the current season.</summary>
    public static ArenaProgressData EnsureLoaded()
    {
        if (data is not null)
        {
            EnsureCurrentSeason(false);
            return data;
        }
        long now = Clock.UnixSeconds;
        string stored = Prefs.GetString(LocalProgressKey) ?? "";
        ArenaProgressData? record = null;
        if (!string.IsNullOrWhiteSpace(stored))
        {
            try
            {
                record = Json.Read<ArenaProgressData>(stored);
            }
            catch (System.Text.Json.JsonException exception)
            {
                Log.Warning("[Arena] Local progress is invalid and will be rebuilt. " + exception.Message);
            }
        }
        bool changed = false;
        if (record is null || record.version is < 1 or > LocalVersion)
        {
            record = new()
            {
                version = LocalVersion, seasonKey = ArenaSimulationRules.GetChinaSeasonKey(now), divisionID = 1,
                ticketDayKey = ArenaSimulationRules.GetChinaDayKey(now), tickets = ArenaDataCatalog.DailyTicketCount,
            };
            changed = true;
        }
        else if (record.version < LocalVersion)
        {
            if (record.version == 1) record.divisionID = ResolveLegacyDivisionID(record.score);
            (record.version, record.seasonKey, record.botScoreTick, record.opponents) = (LocalVersion, ArenaSimulationRules.GetChinaSeasonKey(now), 0, null);
            (record.matchBaseCombatPower, record.matchBaseAttack, record.matchBaseMaxHP, record.aiPowerSnapshotVersion) = (0, 0, 0, 0);
            changed = true;
        }
        data = record;
        bool captured = EnsureLocalAiPowerSnapshot();
        changed |= captured | InitializeBotScores(false);

        int most = Math.Max(1, ArenaDataCatalog.DivisionNames.Count);
        if (record.divisionID <= 0 || record.divisionID > most)
        {
            record.divisionID = Math.Clamp(record.divisionID, 1, most);
            changed = true;
        }
        // A damaged record must not stall the page or show a count below nothing: ticks outside the season would be played
        // one by one from wherever they stand, and the scores they belong to are rebuilt with them.
        if (record.botScoreTick is < 0 or > ArenaSimulationRules.ScoreTicksPerSeason) changed |= InitializeBotScores(true);
        if (record.tickets < 0 || record.score < 0)
        {
            (record.tickets, record.score) = (Math.Max(0, record.tickets), Math.Max(0, record.score));
            changed = true;
        }
        if (record.opponents?.Any(opponent => opponent is null) == true)
        {
            record.opponents = null;
            changed = true;
        }
        if (changed) Save();
        EnsureCurrentSeason(captured);
        return record;
    }

    /// <summary>A full disk keeps the record in memory, where the ladder goes on with it, until a save finds room.</summary>
    public static void Save()
    {
        if (data is null) return;
        Prefs.SetString(LocalProgressKey, Json.Write(data));
        Prefs.SaveOrKeep("[Arena]");
    }

    /// <summary>The division of a record from before divisions were kept: the last threshold the score has reached.</summary>
    public static int ResolveLegacyDivisionID(int score)
    {
        var thresholds = ArenaDataCatalog.DivisionScoreThresholds;
        int count = thresholds.Count >= 2 ? thresholds.Count : 1;
        for (int i = 1; i < count; i++)
        {
            if (score < thresholds[i]) return i;
        }
        return count;
    }

    /// <summary>
    /// Once a UTC+8 day: the tickets that the balance holds (the daily tickets while there is no balance), and a new draw at
    /// the next look. Only a later day counts, as on the server: a clock set back a day and forward again is no new day.
    /// </summary>
    public static void RefreshDailyTickets()
    {
        var record = EnsureLoaded();
        int today = ArenaSimulationRules.GetChinaDayKey(Clock.UnixSeconds);
        if (today <= record.ticketDayKey) return;
        record.ticketDayKey = today;
        // The tickets held are the server's, which gives the day's with its first arena data; a new day on the device's
        // clock alone gives nothing, or a device whose clock is ahead would show tickets that no duel can spend.
        record.tickets = TryGetTicketItemCount(out int balance) ? balance : ArenaDataCatalog.DailyTicketCount;
        (record.opponentSnapshotBucket, record.previousOpponentBotIDs, record.opponents) = (0, [], null);
        Save();
    }

    private static ArenaOpponentSnapshot[] GetLocalOpponents(bool b_preserveExisting)
    {
        var record = EnsureLoaded();
        RefreshDailyTickets();
        if (record.opponents is null || record.opponents.Length != ArenaDataCatalog.OpponentCount
            || (record.opponentSnapshotBucket != CurrentOpponentBucket(Clock.UnixSeconds) && !b_preserveExisting))
        {
            GenerateOpponents();
        }
        return [.. record.opponents ?? []];
    }

    /// <summary>One rival of each tier, drawn with a seed of the season, the refresh and the bucket.</summary>
    public static void GenerateOpponents()
    {
        var record = EnsureLoaded();
        var catalog = ArenaDataCatalog;
        EnsureLocalAiPowerSnapshot();
        long now = Clock.UnixSeconds, bucket = CurrentOpponentBucket(now);
        if (catalog.BotCount < catalog.OpponentCount)
        {
            Log.Error("[Arena] DataArenaBot(Cloud) 行数不足，无法生成竞技场对手。");
            return;
        }
        var botIds = BotIds();
        uint seed = ArenaSimulationRules.CreateSeed(record.seasonKey, record.opponentRefreshSerial, unchecked((int)bucket));
        if (!ArenaLadder.TryDrawOpponents(botIds, record.matchBaseCombatPower, seed, record.previousOpponentBotIDs, catalog.OpponentCount,
            out var drawn, out int emptyTier))
        {
            Log.Error(string.Format(CultureInfo.InvariantCulture, "[Arena] 难度档 {0} 没有可用 AI 模板。", emptyTier));
            return;
        }
        var opponents = new ArenaOpponentSnapshot[drawn.Length];
        for (int i = 0; i < drawn.Length; i++)
        {
            int tier = i + 1, botId = drawn[i];
            catalog.TryGetBot(botId, out var bot);
            var (power, attack, maxHP, profileVersion, rareValues) = LocalBotStats(record, bot);
            opponents[i] = new()
            {
                snapshotID = string.Format(CultureInfo.InvariantCulture, "local:{0}:{1}:{2}:{3}", record.seasonKey, record.opponentRefreshSerial, tier, botId),
                playerID = string.Format(CultureInfo.InvariantCulture, "local:arena:{0}:{1}", record.seasonKey, botId),
                difficultyTier = tier, divisionID = record.divisionID, b_isSimulated = true, botID = botId, displayName = bot.displayName,
                score = BotScore(record, botId), combatPower = power, attack = attack, maxHP = maxHP, profileVersion = profileVersion,
                rareValues = rareValues, rewardScore = catalog.OpponentScoreRewards[i], snapshotUnixSeconds = now,
                expiresUnixSeconds = now + catalog.OpponentSnapshotSeconds,
            };
        }
        (record.opponentSnapshotBucket, record.previousOpponentBotIDs, record.opponents) = (bucket, [], opponents);
        Save();
    }

    private static ArenaRankingEntry[] GetLocalRankings()
    {
        var record = EnsureLoaded();
        GetPlayerCombatStats(out _, out _, out long ownPower);
        var entries = new List<ArenaRankingEntry>(ArenaDataCatalog.BotCount + 1);
        foreach (var bot in ArenaDataCatalog.Bots)
        {
            var (power, attack, maxHP, profileVersion, rareValues) = LocalBotStats(record, bot);
            entries.Add(new(0, bot.displayName, BotScore(record, bot.botID), power, false, bot.botID, attack, maxHP, false,
                profileVersion, rareValues, "", 0));
        }
        entries.Add(new(0, LG.St("L_loc_me"), record.score, ownPower, true, 0, 0, 0, false, 0, [], "", 0));
        return [.. entries
            .OrderByDescending(entry => entry.Score).ThenByDescending(entry => entry.CombatPower).ThenBy(entry => entry.BotID)
            .Select((entry, index) => entry with { Rank = index + 1 })];
    }

    /// <summary>A bot's power on the local ladder, and its stats at that power, with the player's at the match base as fallbacks.</summary>
    private static (long Power, double Attack, double MaxHP, int ProfileVersion, double[] RareValues) LocalBotStats(
        ArenaProgressData record, ArenaBotDataClass bot)
    {
        long power = ArenaSimulationRules.GetBotCombatPower(record.matchBaseCombatPower, bot.botID);
        double share = (double)power / Math.Max(1, record.matchBaseCombatPower);
        ResolveBotCombatValues(bot, power, share * record.matchBaseAttack, share * record.matchBaseMaxHP,
            out double attack, out double maxHP, out int profileVersion, out var rareValues);
        return (power, attack, maxHP, profileVersion, rareValues);
    }

    /// <summary>
    /// A bot's stats at a power: its loadout for the division and the weekday, scaled to that power, with the loadout's
    /// version and rare values. A bot without a loadout of some power takes the fallbacks, version 0 and no rare values.
    /// </summary>
    public static void ResolveBotCombatValues(ArenaBotDataClass bot, long targetPower, double fallbackAttack,
        double fallbackMaxHP, out double attack, out double maxHP, out int profileVersion, out double[] rareValues)
    {
        if (ArenaBotProfileCatalog.TryGetProfile(bot.botID, DivisionIndex + 1, GetCurrentBotProfileVariant(), out var profile)
            && profile is { CombatPower: > 0 })
        {
            double scale = Math.Max(0.01, (double)targetPower / profile.CombatPower);
            (attack, maxHP) = (Math.Max(1, scale * profile.Attack), Math.Max(1, scale * profile.MaxHP));
            (profileVersion, rareValues) = (profile.CalculationVersion, [.. profile.RareValues]);
            return;
        }

        (attack, maxHP, profileVersion, rareValues) = (Math.Max(1, fallbackAttack), Math.Max(1, fallbackMaxHP), 0, []);
    }

    public static int GetBotScore(int botId) => BotScore(EnsureLoaded(), botId);

    private static int BotScore(ArenaProgressData record, int botId) =>
        ArenaDataCatalog.TryGetBotIndex(botId, out int index) && index < record.botScores.Length
            ? record.botScores[index]
            : ArenaSimulationRules.GetInitialBotScore(botId);

    /// <summary>
    /// Brings the record to the season of now: a new season settles the old one by the final local rank. Only a later week
    /// is a new season, as on the server: a clock set back over a Monday and forward again settles nothing twice.
    /// </summary>
    public static void EnsureCurrentSeason(bool b_matchBaseCaptured)
    {
        var record = data!;
        int seasonKey = ArenaSimulationRules.GetChinaSeasonKey(Clock.UnixSeconds);
        if (seasonKey <= record.seasonKey)
        {
            if (b_matchBaseCaptured)
            {
                record.opponents = null;
                Save();
            }
            RefreshBotScores();
            return;
        }
        AdvanceBotScores(ArenaSimulationRules.ScoreTicksPerSeason);
        int finalRank = GetLocalPreviewPlayerRank();
        int index = ArenaRankingZoneRules.ResolvePreviewDivisionIndexAfterSeason(record.divisionID - 1, finalRank, ArenaDivisions);
        (record.seasonKey, record.divisionID, record.score, record.botScoreTick) = (seasonKey, index + 1, 0, 0);
        CaptureLocalAiPowerSnapshot();
        InitializeBotScores(true);
        (record.opponentRefreshSerial, record.opponentSnapshotBucket, record.previousOpponentBotIDs, record.opponents) = (0, 0, [], null);
        Save();
    }

    public static void RefreshBotScores()
    {
        var record = data!;
        int target = ArenaSimulationRules.GetCompletedScoreTickCount(Clock.UnixSeconds, record.seasonKey);
        if (record.botScoreTick >= target) return;
        AdvanceBotScores(target);
        Save();
    }

    public static void AdvanceBotScores(int targetTick)
    {
        var record = data!;
        InitializeBotScores(false);
        GetPlayerCombatStats(out _, out _, out long ownPower);
        int tick = record.botScoreTick;
        ArenaLadder.AdvanceBotScores(BotIds(), record.botScores, ref tick, targetTick, record.divisionID, record.seasonKey,
            record.matchBaseCombatPower, record.score, ownPower);
        record.botScoreTick = tick;
    }

    public static bool InitializeBotScores(bool b_force)
    {
        var record = data!;
        if (!b_force && record.botScores.Length == ArenaDataCatalog.BotCount) return false;
        (record.botScores, record.botScoreTick) = (ArenaLadder.InitialScores(BotIds()), 0);
        return true;
    }

    /// <summary>
    /// The scale of a captured season start. Those of version 1 were taken before the fight's numbers grew a hundredfold and
    /// would leave every rival a hundred times weaker, and those of version 2 left out what her affixes add to her fight
    /// (<see cref="ArenaBotStats.DuelBase"/>), so they are taken again.
    /// </summary>
    private const int LocalAiPowerSnapshotVersion = 3;

    public static bool EnsureLocalAiPowerSnapshot()
    {
        var record = data!;
        if (record.matchBaseCombatPower > 0 && record.matchBaseAttack > 0 && record.matchBaseMaxHP > 0
            && record.aiPowerSnapshotVersion >= LocalAiPowerSnapshotVersion)
            return false;
        CaptureLocalAiPowerSnapshot();
        return true;
    }

    public static void CaptureLocalAiPowerSnapshot()
    {
        GetPlayerCombatStats(out double attack, out double maxHP, out long power);
        if (ForgeLoopController.me is { IsCombatStateReady: true } forge)
            (attack, maxHP) = ArenaBotStats.DuelBase(forge.GetPlayerCombatStats());
        (data!.matchBaseCombatPower, data.matchBaseAttack, data.matchBaseMaxHP, data.aiPowerSnapshotVersion) =
            (Math.Max(1, power), Math.Max(1, attack), Math.Max(1, maxHP), LocalAiPowerSnapshotVersion);
    }

    /// <summary>At equal score and power the player ranks ahead of a bot.</summary>
    public static int GetLocalPreviewPlayerRank()
    {
        var record = data!;
        GetPlayerCombatStats(out _, out _, out long ownPower);
        return 1 + BotIds().Count(botId =>
        {
            int score = BotScore(record, botId);
            long power = ArenaSimulationRules.GetBotCombatPower(record.matchBaseCombatPower, botId);
            return score > record.score || (score == record.score && power > ownPower);
        });
    }

    /// <summary>The hero's attack and health from the forge once it is ready, else those of a new hero.</summary>
    public static void GetPlayerCombatStats(out double attack, out double maxHP, out long combatPower)
    {
        (attack, maxHP) = (10, 100);
        if (ForgeLoopController.me is { IsCombatStateReady: true } forge)
        {
            var stats = forge.GetPlayerCombatStats();
            (attack, maxHP) = (Math.Max(1, stats.Attack), Math.Max(1, stats.MaxHp));
        }
        combatPower = CalculateDisplayPower(attack, maxHP);
    }

    public static long CalculateDisplayPower(double attack, double maxHP) =>
        Math.Max(1, ForgeFormula.RoundPower(CombatPowerManager.CalculateCombatPower(attack, maxHP)));

    /// <summary>
    /// Forgets the loaded record, so that the next look reads it again from the settings. A game that starts reads its own:
    /// what another game held in memory, or a game that died before it saved, is not the device's.
    /// </summary>
    [StartupHook]
    internal static void UnloadLocalProgress() => data = null;

    private static int[] BotIds() => [.. ArenaDataCatalog.Bots.Select(bot => bot.botID)];

    private static long CurrentOpponentBucket(long now) =>
        ArenaDataCatalog.OpponentSnapshotSeconds is > 0 and var seconds ? now / seconds : 0;
}
