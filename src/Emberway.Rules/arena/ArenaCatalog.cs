/*
 * Holds the arena's season settings and its bot roster, and validates the tables they come from.
 * TryBuild checks the config row, then its delimited lists through ArenaLists, then the bots, and
 * only then calls the private constructor, so a catalog comes either from passed checks or from
 * Fallback. The constructor indexes the bots by id, and the lookups answer from that index or from
 * the array position. TryValidateTicketItem is a separate check of the item table and touches no
 * catalog.
 */
namespace Emberway.Rules.Arena;

using Emberway.Rules.Data.Tables;

/// <summary>
/// The season's rules and the 99 bots, checked whole: a table that fails any check is never used in part, and the
/// caller keeps the fixed defaults meanwhile.
/// </summary>
public sealed class ArenaCatalog
{
    public const int DivisionCount = 6;

    /// <summary>What the arena assumes before its tables are known.</summary>
    public static readonly ArenaCatalog Fallback = new(
        new ArenaConfigDataClass { dailyTicketCount = 5, opponentCount = 4, opponentSnapshotSeconds = 21600, battleDurationSeconds = 60 },
        [], [1.4, 1.05, 0.8, 0.55], [4, 3, 2, 1], ["新手段位", "青铜段位", "白银段位", "黄金段位", "铂金段位", "钻石段位"],
        [0, 20, 50, 100, 160, 240]);

    /// <summary>
    /// Static fields are initialised in textual order, so this is still null while Fallback is
    /// being constructed; the constructor must not read it.
    /// </summary>
    private static readonly int[] RequiredScoreRewards = [4, 3, 2, 1];

    private readonly ArenaBotDataClass[] bots;
    /// <summary>
    /// Maps a botID to its position in bots. The constructor would let a repeated id overwrite the
    /// earlier one, so it relies on TryBuild having refused duplicates.
    /// </summary>
    private readonly Dictionary<int, int> indexById;

    private ArenaCatalog(
        ArenaConfigDataClass config, ArenaBotDataClass[] bots, double[] powerRatios, int[] scoreRewards, string[] divisionNames,
        int[] thresholds)
    {
        Config = config;
        this.bots = bots;
        indexById = [];
        for (int i = 0; i < bots.Length; i++) indexById[bots[i].botID] = i;
        OpponentPowerRatios = powerRatios;
        OpponentScoreRewards = scoreRewards;
        DivisionNames = divisionNames;
        DivisionScoreThresholds = thresholds;
    }

    public ArenaConfigDataClass Config { get; }

    public int DailyTicketCount => Config.dailyTicketCount;

    public int OpponentCount => Config.opponentCount;

    public int OpponentSnapshotSeconds => Config.opponentSnapshotSeconds;

    public int BattleDurationSeconds => Config.battleDurationSeconds;

    public IReadOnlyList<double> OpponentPowerRatios { get; }

    public IReadOnlyList<int> OpponentScoreRewards { get; }

    public IReadOnlyList<string> DivisionNames { get; }

    public IReadOnlyList<int> DivisionScoreThresholds { get; }

    public int BotCount => bots.Length;

    public IReadOnlyList<ArenaBotDataClass> Bots => bots;

    public bool TryGetBotAt(int index, out ArenaBotDataClass bot)
    {
        // The unsigned casts cover both bounds with one comparison: -1 becomes 4294967295, which
        // is never below the length.
        bool found = (uint)index < (uint)bots.Length;
        bot = found ? bots[index] : default;
        return found;
    }

    /// <summary>
    /// A missing id leaves index at 0, which is also the position of the first bot, so callers must
    /// test the result before using it.
    /// </summary>
    public bool TryGetBotIndex(int botId, out int index) => indexById.TryGetValue(botId, out index);

    public bool TryGetBot(int botId, out ArenaBotDataClass bot)
    {
        bool found = indexById.TryGetValue(botId, out int index);
        bot = found ? bots[index] : default;
        return found;
    }

    /// <summary>Checks both tables in a fixed order; the first failure gives its error text and no catalog.</summary>
    public static bool TryBuild(
        ArenaConfigDataClassObject? configTable, ArenaBotDataClassObject? botTable, out ArenaCatalog catalog, out string error)
    {
        // Assigned before the first check, so each failing return below hands out Fallback rather
        // than null.
        catalog = Fallback;
        if (configTable?.Table?.Rows is not { Length: 1 } configRows)
            return Fail("DataArenaConfig(Cloud) 不存在，或配置行数不是 1。", out error);
        if (botTable?.Table?.Rows is not { Length: > 0 } botRows) return Fail("DataArenaBot(Cloud) 不存在或没有 Rows。", out error);

        var config = configRows[0];
        // The conditions are stated positively and negated as a whole, so one that does not hold
        // is enough to refuse the row. From here on opponentCount is known to be 4, which the list
        // checks rely on.
        if (!(config.powerJitterMax >= config.powerJitterMin && config.configID == 1 && config.dailyTicketCount == 5
            && config.opponentCount == 4 && config.opponentSnapshotSeconds >= 1 && config.seasonSeconds == ArenaSimulationRules.SeasonSeconds
            && config.battleDurationSeconds == 60 && config.powerJitterMin > 0))
        {
            return Fail("DataArenaConfig(Cloud).configID 必须为 1，并配置每日 5 张券、4 名对手、7 天赛季和 60 秒战斗，且快照时间及战力浮动范围有效。", out error);
        }
        // Ratios and rewards need one element per opponent, and thresholds one per division name.
        // The ratio test is written as !(ratio > 0) because NaN parses as a double and would slip
        // past ratio <= 0.
        if (!ArenaLists.TryParseDoubles(config.opponentPowerRatios, out var ratios) || ratios.Length != config.opponentCount
            || ratios.Any(ratio => !(ratio > 0))
            || !ArenaLists.TryParseInts(config.opponentScoreRewards, out var rewards) || rewards.Length != config.opponentCount
            || !ArenaLists.TryParseNames(config.divisionNames, out var names)
            || !ArenaLists.TryParseInts(config.divisionScoreThresholds, out var thresholds) || thresholds.Length != names.Length)
        {
            return Fail("DataArenaConfig(Cloud) 的分隔列表格式无效或数量不匹配。", out error);
        }
        // The thresholds were already matched to the names in number, so this fixes both lists at
        // six.
        if (names.Length != DivisionCount) return Fail($"DataArenaConfig(Cloud) 必须配置 {DivisionCount} 个段位。", out error);
        // Order counts as well as content: "3|4|2|1" is refused.
        if (!rewards.SequenceEqual(RequiredScoreRewards)) return Fail("DataArenaConfig(Cloud) 四档胜利积分必须依次为 4、3、2、1。", out error);
        if (botRows.Length != ArenaSimulationRules.BotCount)
            return Fail($"DataArenaBot(Cloud) 必须正好包含 {ArenaSimulationRules.BotCount} 名 AI。", out error);

        var seen = new HashSet<int>();
        // n counts from 1 so that the error text names the row as a person would count it.
        for (int n = 1; n <= botRows.Length; n++)
        {
            var bot = botRows[n - 1];
            // seen.Add comes last and does two jobs: it refuses a repeated botID and collects the
            // ids for the gap check below.
            if (bot.botID < 1 || bot.avatarID is < 0 or > 10 || string.IsNullOrWhiteSpace(bot.displayName)
                || !(bot.rankingPowerRatio > 0) || bot.rankingScoreVariation < 1 || bot.rankingBaseScore < 0 || !seen.Add(bot.botID))
            {
                return Fail($"DataArenaBot(Cloud) 第 {n} 行无效，或 botID 重复。", out error);
            }
        }
        // There are 99 distinct ids, each at least 1, so finding 1 to 99 among them proves that no
        // other id exists. An id of 100 would show up here as a gap.
        for (int id = 1; id <= ArenaSimulationRules.BotCount; id++)
        {
            if (!seen.Contains(id)) return Fail($"DataArenaBot(Cloud) 缺少连续 botID={id}。", out error);
        }
        // Equal neighbours fail too: 0, 20, 20 is refused at the third element.
        for (int i = 1; i < thresholds.Length; i++)
        {
            if (thresholds[i] <= thresholds[i - 1]) return Fail("DataArenaConfig(Cloud) 的段位分数门槛必须严格递增。", out error);
        }

        // The spread makes a new array, so replacing an element of the table's Rows later does not
        // reach the catalog.
        catalog = new ArenaCatalog(config, [.. botRows], ratios, rewards, names, thresholds);
        error = "";
        return true;
    }

    /// <summary>The ticket row is valid when its id is "80", its type the first one and its tip a real one.</summary>
    public static bool TryValidateTicketItem(ItemDataClassObject? items, out string error)
    {
        // The ticket is read by its position, not searched for by id, so the table must be longer
        // than that index.
        if (items?.Table?.Rows is not { } rows || rows.Length <= Data.ItemIds.ArenaTicket)
            return Fail("DataItem(Cloud) 缺少 index=80 的竞技场挑战券配置", out error);
        var row = rows[Data.ItemIds.ArenaTicket];
        if (row.id != "80" || (int)row.type != 0 || string.IsNullOrWhiteSpace(row.tip) || row.tip == "X")
            return Fail("DataItem(Cloud) 的 index=80 未正确配置为竞技场挑战券", out error);
        error = "";
        return true;
    }

    /// <summary>
    /// Returns false in each case, so a check can set its error and leave in one statement.
    /// </summary>
    private static bool Fail(string text, out string error)
    {
        error = text;
        return false;
    }
}
