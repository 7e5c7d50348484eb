/*
 * Runs the arena's table checks against the packed game tables, first as they stand and then with
 * a fault put in. A fault test copies the packed rows, or builds new ones through Reward, wraps
 * them in a new table with Table and hands that to a TryBuild method. Where the cause matters it
 * also looks for a fragment of the error text, so the Chinese wording of those messages is part of
 * what is tested.
 */
namespace Emberway.Backend.Tests.Arena;

using Emberway.Core.Assets;
using Emberway.Rules.Arena;
using Emberway.Rules.Data;
using Emberway.Rules.Data.Tables;

public sealed class ArenaTableTests
{
    /// <summary>
    /// Loaded once and shared by the tests, so a test must copy rows before it edits them; a change
    /// made in place would reach the others.
    /// </summary>
    private static readonly GameTables Packed = GameTables.FromDirectory(ContentPaths.Backend);

    private static ArenaConfigDataClassObject Config => Packed.Get<ArenaConfigDataClassObject>(TableNames.ArenaConfig);

    private static ArenaBotDataClassObject Bots => Packed.Get<ArenaBotDataClassObject>(TableNames.ArenaBot);

    [Fact]
    public void TheShippedTablesPassEveryCheck()
    {
        // The error text doubles as the assertion message, so a bad packed table reports its own
        // reason.
        Assert.True(ArenaCatalog.TryBuild(Config, Bots, out var catalog, out string error), error);
        Assert.Equal((5, 4, 99), (catalog.DailyTicketCount, catalog.OpponentCount, catalog.BotCount));
        Assert.Equal(99, catalog.Bots.Select(bot => bot.displayName).Distinct().Count());
        Assert.True(ArenaDivisionCatalog.TryBuild(Packed.Get<ArenaDivisionDataClassObject>(TableNames.ArenaDivision), false, out var divisions, out error), error);
        // A missing division yields the default rule, which differs from (50, 90), so one
        // assertion covers both the lookup and the zones.
        Assert.Equal(new ArenaRankingZoneRule(50, 90), divisions!.TryGet(3, out var third) ? third.RankingZoneRule : default);
        Assert.True(ArenaRewardCatalog.TryBuild(Packed.Get<ArenaRewardDataClassObject>(TableNames.ArenaReward), 6, out var rewards, out error), error);
        // Rank 100 is the last that a bracket covers; at 101 the lookup returns false rather than
        // falling back to the last bracket.
        Assert.True(rewards!.TryGetRewardForRank(6, ArenaRewardType.Season, 100, out var last));
        Assert.Equal(4, last!.ItemIDs.Length);
        Assert.False(rewards.TryGetRewardForRank(1, ArenaRewardType.Daily, 101, out _));
        Assert.True(ArenaCatalog.TryValidateTicketItem(Packed.Get<ItemDataClassObject>(TableNames.Item), out error), error);
    }

    [Fact]
    public void ConfigurationFaultsAreNamedAndKeepTheFallbacks()
    {
        var row = Config.Table.Rows[0];
        // Spaces around the scores are accepted, but their order is fixed: the same four numbers
        // as 4|3|1|2 are refused.
        Assert.True(ArenaCatalog.TryBuild(Table<ArenaConfigDataClassObject>(t => t.SetRows(row with { opponentScoreRewards = " 4 | 3|2 |1" })), Bots, out _, out _));
        Assert.False(ArenaCatalog.TryBuild(Table<ArenaConfigDataClassObject>(t => t.SetRows(row with { opponentScoreRewards = "4|3|1|2" })), Bots, out var fallback, out string error));
        Assert.Contains("4、3、2、1", error);
        // A failed build still hands out a catalog, the shared Fallback instance, which has its
        // own counts and times but no bots.
        Assert.Same(ArenaCatalog.Fallback, fallback);
        Assert.Equal((5, 4, 21600, 60, 0), (fallback.DailyTicketCount, fallback.OpponentCount, fallback.OpponentSnapshotSeconds, fallback.BattleDurationSeconds, fallback.BotCount));
    }

    /// <summary>
    /// Turning id 99 into 100 leaves 99 missing, so the message names that id. Avatar 11 is refused
    /// at its own row, 5. Giving row 5 the id 7 is noticed only at row 7, where 7 comes up a second
    /// time.
    /// </summary>
    [Theory]
    [InlineData(99, 100, 0, "botID=99")]
    [InlineData(5, 5, 11, "第 5 行")]
    [InlineData(5, 7, 0, "第 7 行")]
    public void ABotTableWithAGapABadAvatarOrARepeatedIdFails(int row, int id, int avatar, string problem)
    {
        var rows = Bots.Table.Rows.ToArray();
        // Row numbers count from 1, as they do in the error messages, hence the step down to the
        // array index.
        rows[row - 1] = rows[row - 1] with { botID = id, avatarID = avatar };
        Assert.False(ArenaCatalog.TryBuild(Config, Table<ArenaBotDataClassObject>(t => t.SetRows(rows)), out _, out string error));
        Assert.Contains(problem, error);
    }

    /// <summary>
    /// The zones may not share a rank: with 50 and 50, rank 50 would both promote and demote. A
    /// promotion of 0 or a demotion of 101 leaves that zone empty, which is valid.
    /// </summary>
    [Theory]
    [InlineData(50, 50, false)]
    [InlineData(0, 60, true)]
    [InlineData(10, 101, true)]
    public void ADivisionsDemotionZoneLiesBelowItsPromotionZone(int promotion, int demotion, bool valid)
    {
        var rows = Packed.Get<ArenaDivisionDataClassObject>(TableNames.ArenaDivision).Table.Rows.ToArray();
        rows[2] = rows[2] with { promotionMaxRank = promotion, demotionMinRank = demotion };
        Assert.Equal(valid, ArenaDivisionCatalog.TryBuild(Table<ArenaDivisionDataClassObject>(t => t.SetRows(rows)), false, out _, out _));
    }

    /// <summary>
    /// The clash falls on 111, which is 100 + 0 + 11 for the daily bracket and 100 + 10 + 1 for the
    /// season one, so uniqueness has to be judged on division, type and bracket separately.
    /// </summary>
    [Fact]
    public void DailyBracketElevenIsNotSeasonBracketOne()
    {
        // Division 1 pays daily in eleven brackets, so its daily bracket 11 and its season bracket 1 share the folded key
        // division × 100 + type × 10 + bracket. The table is valid and must build.
        var rows = new List<ArenaRewardDataClass>();
        for (int division = 1; division <= 6; division++)
        {
            int dailyBrackets = division == 1 ? 11 : 1;
            // In division 1 the first bracket takes ranks 1 to 90 and each later one a single
            // rank: bracket 2 is 91 and bracket 11 is 100. A lone bracket is first and last at
            // once, so it spans 1 to 100.
            for (int k = 1; k <= dailyBrackets; k++)
                rows.Add(Reward(division, ArenaRewardType.Daily, k, k == 1 ? 1 : 89 + k, k == dailyBrackets ? 100 : k == 1 ? 90 : 89 + k));
            rows.Add(Reward(division, ArenaRewardType.Season, 1, 1, 100));
        }
        Assert.True(ArenaRewardCatalog.TryBuild(Table<ArenaRewardDataClassObject>(t => t.SetRows([.. rows])), 6, out var catalog, out string error), error);
        Assert.True(catalog!.TryGetRewards(1, ArenaRewardType.Daily, out var daily));
        Assert.Equal(11, daily.Length);

        // A true repeat of division, type and bracket must still be refused, even though a shared
        // folded key is not.
        rows.Add(Reward(2, ArenaRewardType.Season, 1, 1, 100));
        Assert.False(ArenaRewardCatalog.TryBuild(Table<ArenaRewardDataClassObject>(t => t.SetRows([.. rows])), 6, out _, out error));
        Assert.Contains("档位重复", error);
    }

    /// <summary>
    /// Every bracket pays real items that the player can spend: no medal, which nothing takes, nor a ticket of a summon that
    /// the game no longer has (heroes, talents).
    /// </summary>
    [Fact]
    public void EveryRewardPaysAnItemThatCanBeSpent()
    {
        const int Medal = 21, TalentTicket = 36, HeroTicket = 50;
        var items = Packed.Get<ItemDataClassObject>(TableNames.Item).Table.Rows;
        foreach (var row in Packed.Get<ArenaRewardDataClassObject>(TableNames.ArenaReward).Table.Rows)
        {
            foreach (int id in row.itemIDs.Split('|').Select(int.Parse))
            {
                Assert.DoesNotContain(id, new[] { Medal, TalentTicket, HeroTicket });
                // The id serves as a row index, which is right only while the item table lists its
                // rows by id from 0. The length is tested first so that an id past the end fails
                // with this message and not with an exception.
                Assert.True(id < items.Length && items[id].tip != "X", $"{row.divisionID}/{row.rewardType}/{row.bracketIndex}: item {id}");
            }
        }
    }

    [Theory]
    [InlineData(ArenaRewardType.Daily, "20|1|21|50", "奖励物品")]
    [InlineData(ArenaRewardType.Season, "20|1", "奖励物品")]
    public void ABracketCarriesTheItemsOfItsType(ArenaRewardType type, string items, string problem)
    {
        var rows = Packed.Get<ArenaRewardDataClassObject>(TableNames.ArenaReward).Table.Rows.ToArray();
        int index = Array.FindIndex(rows, row => row.rewardType == (int)type);
        // The counts are rebuilt with one entry per item, so the lists match in length and the
        // number of items is what gets refused: four for a daily bracket, two for a season one.
        rows[index] = rows[index] with { itemIDs = items, itemCounts = string.Join('|', items.Split('|').Select(_ => "1")) };
        Assert.False(ArenaRewardCatalog.TryBuild(Table<ArenaRewardDataClassObject>(t => t.SetRows(rows)), 6, out _, out string error));
        Assert.Contains(problem, error);
    }

    [Fact]
    public void SeasonBracketsWithAGapFail()
    {
        // Only the season rows of division 1 are replaced; the rest stay valid, so the uncovered
        // rank 51 is the one fault.
        var rows = Packed.Get<ArenaRewardDataClassObject>(TableNames.ArenaReward).Table.Rows
            .Where(row => !(row.divisionID == 1 && row.rewardType == 1)).ToList();
        rows.Add(Reward(1, ArenaRewardType.Season, 1, 1, 10));
        rows.Add(Reward(1, ArenaRewardType.Season, 2, 11, 50));
        rows.Add(Reward(1, ArenaRewardType.Season, 3, 52, 100));
        Assert.False(ArenaRewardCatalog.TryBuild(Table<ArenaRewardDataClassObject>(t => t.SetRows([.. rows])), 6, out _, out string error));
        Assert.Contains("不连续", error);
    }

    /// <summary>
    /// Gives a row two items for a daily bracket or four for a season one, with a count for each.
    /// The catalog accepts items 21 and 50 here, so it is EveryRewardPaysAnItemThatCanBeSpent, not
    /// TryBuild, that keeps them out of the packed table.
    /// </summary>
    private static ArenaRewardDataClass Reward(int division, ArenaRewardType type, int bracket, int min, int max) => new()
    {
        divisionID = division, rewardType = (int)type, bracketIndex = bracket, rankMin = min, rankMax = max,
        itemIDs = type == ArenaRewardType.Daily ? "20|1" : "20|1|21|50",
        itemCounts = type == ArenaRewardType.Daily ? "10|100" : "50|500|5|1",
    };

    private static T Table<T>(Action<T> fill) where T : new()
    {
        var table = new T();
        fill(table);
        return table;
    }
}
