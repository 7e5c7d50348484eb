/*
 * Checks the dungeon rules without a running server: the rewards of a floor, the research bonus,
 * the parsing of monster names and the loading of tables. DungeonFloors.Build takes the list of
 * dungeons and a function that finds a floor table by name, which lets the tests feed it hand-made
 * tables and read the fault it returns. DungeonCatalog is tested on the shipped tables instead.
 */
namespace Emberway.Backend.Tests.Lobby.Dungeon;

using Emberway.Core.Assets;
using Emberway.Rules.Collections.Tech;
using Emberway.Rules.Data;
using Emberway.Rules.Data.Tables;
using Emberway.Rules.Lobby.Dungeon;

public sealed class DungeonRulesTests
{
    /// <summary>
    /// Rewards read as item|count. Dungeon 1 adds 1 and 100 per floor, so floor 400 gives
    /// 60+399=459 and 4000+39900=43900. Dungeon 3 grows by less than one per floor and is rounded
    /// down: 200 on floor 2, 201 on floor 3. Floor 401 and dungeon 5 do not exist and give nothing.
    /// </summary>
    [Theory]
    [InlineData(1, 1, "2|60 1|4000")]
    [InlineData(1, 400, "2|459 1|43900")]
    [InlineData(2, 1, "83|200")]
    [InlineData(3, 2, "82|200")]
    [InlineData(3, 3, "82|201")]
    [InlineData(3, 100, "82|264")]
    [InlineData(4, 400, "84|499")]
    [InlineData(4, 401, "")]
    [InlineData(5, 1, "")]
    public void EachDungeonRewardsItsFloorsByItsRule(int type, int layer, string rewards) =>
        Assert.Equal(rewards, string.Join(' ', DungeonRewards.GetStageRewards(type, layer)));

    /// <summary>
    /// A fraction of 0.25 makes 4000 into 4000×1.25=5000. NaN counts as no bonus, and a result too
    /// large for an int stops at int.MaxValue.
    /// </summary>
    [Theory]
    [InlineData(0.25, 4000, 5000)]
    [InlineData(0, 4000, 4000)]
    [InlineData(double.NaN, 4000, 4000)]
    [InlineData(1e9, 4000, int.MaxValue)]
    public void ResearchRaisesTheCountByItsFraction(double modifier, int count, int shown) =>
        Assert.Equal(shown, DungeonRewards.GetRewardCountWithTech(1, new(ItemIds.Gold, count), new FixedTech(modifier)));

    [Fact]
    public void ThePackedTablesGiveFourDungeonsOfFourHundredFloors()
    {
        var catalog = DungeonCatalog.Of(GameTables.FromDirectory(ContentPaths.Backend));
        for (int type = 1; type <= 4; type++)
        {
            Assert.Null(catalog.FaultOf(type));
            Assert.Equal(400, catalog.GetStages(type).Count);
            // The list counts from zero, so index 399 is floor 400, while TryGetStage takes the
            // floor number itself and refuses 0.
            Assert.True(catalog.GetStages(type)[399].Stage.singleHP > catalog.GetStages(type)[0].Stage.singleHP);
        }
        Assert.False(catalog.TryGetStage(1, 0, out _));
    }

    /// <summary>
    /// Layers must run 1, 2, 3 without a gap or repeat. The fault names the zero-based row where
    /// that breaks: the second 2 is row 2, the 3 after 1 is row 1.
    /// </summary>
    [Theory]
    [InlineData("1 2 2", "row=2")]
    [InlineData("1 3", "row=1")]
    public void AFloorTableWithARepeatedOrMissingLayerIsRefused(string layers, string fault)
    {
        var floors = new DungeonStageDataClassObject();
        floors.SetRows(layers.Split(' ').Select(layer => new DungeonStageDataClass
        {
            layer = int.Parse(layer), singleHP = 1, singleDamage = 1, wave1Count = 1, template = "mn_id_1",
        }));
        Assert.Contains(fault, DungeonFloors.Build(List(), _ => floors, 1, out _));
    }

    /// <summary>
    /// Names are put in lower case and repeats dropped in order. One empty or malformed part
    /// refuses the whole value, not just that part.
    /// </summary>
    [Theory]
    [InlineData("mn_id_7|mn_id_7|MN_ID_8", "mn_id_7 mn_id_8")]
    [InlineData("mn_id_7||mn_id_8", null)]
    [InlineData("mn_id_7.prefab", null)]
    [InlineData("", null)]
    public void MonsterTemplatesAreNormalizedOrRefusedWhole(string value, string? names) =>
        Assert.Equal(names, LobbyDungeonStage.TryParsePrefabNames(value, out var parsed) ? string.Join(' ', parsed) : null);

    [Fact]
    public void TablesThatDifferOnlyInCaseOrHaveThreeRowsAreRefused()
    {
        var list = List();
        var rows = list.Table.Rows.ToArray();
        rows[1].stageTableName = rows[0].stageTableName.ToUpperInvariant();
        var cased = new LobbyDungeonStageDataClassObject();
        cased.SetRows(rows);
        // The lookup returns null because the list is refused before a floor table matters.
        Assert.Equal("副本总表配置无效：row=1, type=2", DungeonFloors.Build(cased, _ => null, 1, out _));

        var short_ = new LobbyDungeonStageDataClassObject();
        short_.SetRows(rows[..3]);
        // The clashing name is still in these rows, so this also shows that the number of rows is
        // judged before their contents.
        Assert.StartsWith("副本配置尚未就绪", DungeonFloors.Build(short_, _ => null, 1, out _));
    }

    /// <summary>
    /// A sound list of four dungeons whose key items are 7 to 10; a new one is built per call, so a
    /// test may change its rows.
    /// </summary>
    private static LobbyDungeonStageDataClassObject List()
    {
        var list = new LobbyDungeonStageDataClassObject();
        list.SetRows(Enumerable.Range(1, 4).Select(type => new LobbyDungeonStageDataClass
        {
            dungeonType = type, keyItemId = type + 6, keyCost = 1, stageTableName = $"floors_{type}",
        }));
        return list;
    }

    private sealed class FixedTech(double modifier) : ITechModifiers
    {
        public double GetModifier(string? nodeType) => modifier;
    }
}
