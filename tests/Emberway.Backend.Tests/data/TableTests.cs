namespace Emberway.Backend.Tests.Data;

using Emberway.Core.Assets;
using Emberway.Core.Json;
using Emberway.Rules.Data;
using Emberway.Rules.Data.Csv;
using Emberway.Rules.Data.Tables;
using Emberway.Rules.Store;

public sealed class TableTests
{
    /// <summary>
    /// The resolver in Read gives this instance for a reference of a type other than Sprite, so a
    /// test can check by identity that the cell was resolved and not built anew.
    /// </summary>
    private static readonly SkillUpgradeCostDataClassObject Costs = new() { Name = "Costs" };

    [Fact]
    public void ReadsSettingsColumnsInAnyOrderAndReferences()
    {
        var table = (SkillCollectionDataClassObject)Read(""""
            @table SkillCollectionDataClassObject
            @summonOneCost 7
            # A comment, with a comma.
            displayName,skillID,_duration,upgradeShardCosts,upgradeCostTable,sp_icon

            "a, ""b""", 4 ,1.5,1|2,Costs,flame
            short
            """");

        // The text sets only summonOneCost, so 200 is the class's own default. The comment, the
        // blank line and the header are not counted as rows.
        Assert.Equal((7, 200, 2), (table.summonOneCost, table.summonFiveCost, table.Count));
        // The spaces around 4 are dropped, a doubled quote inside a quoted cell becomes one, and a
        // field without a column, such as effect, reads as empty text.
        Assert.Equal(("a, \"b\"", 4, 1.5f, ""), (table[0].displayName, table[0].skillID, table[0]._duration, table[0].effect));
        Assert.Equal([1, 2], table[0].upgradeShardCosts);
        Assert.Same(Costs, table[0].upgradeCostTable);
        Assert.Equal("flame", table[0].sp_icon?.Name);
        // The row "short" ends after its first cell. Its missing cells give an empty array, not
        // null, and no sprite.
        Assert.Equal((0, null), (table[1].upgradeShardCosts.Length, table[1].sp_icon));
    }

    [Theory]
    [InlineData("id\n1", 1, "@table")]
    [InlineData("@table Nothing", 1, "Nothing")]
    [InlineData("@table ItemDataClassObject\n@Table 1", 2, "no setting")]
    [InlineData("@table ItemDataClassObject\n\nid,colour", 3, "colour")]
    [InlineData("@table ItemDataClassObject\nid,id", 2, "twice")]
    [InlineData("@table SkillCollectionDataClassObject\nskillID,displayName\n1,a\n@summonOneCost 7", 4, "above the header")]
    [InlineData("@table ItemDataClassObject\nid\n1,2", 3, "2 cells")]
    [InlineData("@table ItemDataClassObject\nid,_useWay\n\"a\nb\",1\nc,1.5", 5, "_useWay")]
    [InlineData("@table ItemDataClassObject\nquality\nQ1\n9", 4, "quality")]
    [InlineData("@table ItemDataClassObject\nquality,type\nQ1,gold\n\"Q1,Q2\",exp", 4, "quality")]
    [InlineData("@table ItemDataClassObject\ntype\n\"gold, randomBox\"", 3, "type")]
    [InlineData("@table SkillCollectionDataClassObject\n@summonOneCost 40\n@summonOneCost 4", 3, "twice")]
    [InlineData("@table ItemDataClassObject\nid,name\n1,a 5\" b\n2,c\n3,d", 3, "quote")]
    [InlineData("@table ItemDataClassObject\nid,name\n1,\"a\" b\n2,c", 3, "quote")]
    [InlineData("@table SkillTrainingData\n@activityID a\"b\nround\n1", 2, "one line")]
    [InlineData("@table ItemDataClassObject\nicon\nmissing", 3, "no such picture")]
    [InlineData("@table EnemyDataClassObject\n_hp\n1\n1e39", 4, "_hp")]
    [InlineData("@table EnemyDataClassObject\n_hp\nNaN", 3, "_hp")]
    [InlineData("@table ForgeEquipmentDataClassObject\nbaseAttack\n-Infinity", 3, "baseAttack")]
    [InlineData("@table SkillCollectionDataClassObject\nupgradeShardCosts\n1||2", 3, "blank item")]
    [InlineData("@table SkillCollectionDataClassObject\nupgradeShardCosts\n\"1|2| \"", 3, "blank item")]
    [InlineData("@table MyDataClassObject\ntype,rankItem1\nattack,50\ncrit,fifty", 4, "rankItem1")]
    [InlineData("@table MyDataClassObject\ntype,rankItem1\nhp,\ncrit,80\nattack,1.5", 5, "rankItem1")]
    [InlineData("@table TechTreeRuleDataClassObject\nconfigVersion\n1\n1\n1", 4, "one row")]
    [InlineData("@table TechTreeRuleDataClassObject\n# None yet.\nconfigVersion", 3, "one row")]
    [InlineData("@table ForgeLevelSettingsDataClassObject\nminLevel,maxLevel\n1,99\n1,98", 4, "one row")]
    [InlineData("@table ForgeGuaranteeDataClassObject\nconfigVersion", 2, "one row")]
    [InlineData("@table ArenaConfigDataClassObject\nconfigID\n1\n2", 4, "one row")]
    public void NamesTheFileAndLineOfAMistake(string text, int line, string problem)
    {
        var error = Assert.Throws<TableFormatException>(() => Read(text));
        Assert.StartsWith($"t.csv({line}): ", error.Message);
        Assert.Contains(problem, error.Problem);
    }

    [Fact]
    public void ReadsBackWhatItWrote()
    {
        var written = new LobbyMainWaveDataClassObject();
        // Each text would be misread if written bare: as a comment, as several cells and lines, as
        // a setting, or with its outer blanks trimmed. The two numbers lose digits if they are
        // written too short or pass through a narrower type.
        written.SetRows(new[] { "#1", "a,\"b\"\nc", "@", "", " padded\t" }.Select(text => new LobbyMainWaveDataClass
        {
            name = text, notes = text, singleHP = long.MaxValue, hpMultiplier = 1e20 / 3, b_enabled = true,
        }));
        var read = (LobbyMainWaveDataClassObject)Read(TableCsv.Write(written));
        Assert.Equal(Json.Write(written.Table.Rows), Json.Write(read.Table.Rows));

        var packs = new PackDataClassObject();
        // The row with an empty id must come back in its place, although the reader skips blank
        // lines.
        packs.SetRows(new PackDataClass { id = "20=5" }, new PackDataClass { id = "" }, new PackDataClass { id = "2=1" });
        Assert.Equal(["20=5", "", "2=1"], ((PackDataClassObject)Read(TableCsv.Write(packs))).Table.Rows.Select(row => row.id));

        // Settings must survive even when there are no rows to write.
        var settings = (PetCaptureDataClassObject)Read(TableCsv.Write(new PetCaptureDataClassObject { summonOneCost = 9 }));
        Assert.Equal((9, 0), (settings.summonOneCost, settings.Count));
    }

    [Fact]
    public void ACommentIsFreeTextAndALineOfAQuotedCellIsNone()
    {
        var table = (ItemDataClassObject)Read("""
            @table ItemDataClassObject
            # The hero's "best
            id,name
            a,x
            # 5" long
            b,"y
            # still y"
            # and a lone " again
            c,z
            """);

        Assert.Equal(["a", "b", "c"], table.Table.Rows.Select(row => row.id));
        Assert.Equal("y\n# still y", table[1].name);
        var error = Assert.Throws<TableFormatException>(() => Read("@table ItemDataClassObject\n# \"\nid\n1,2"));
        Assert.StartsWith("t.csv(4): ", error.Message);
    }

    [Fact]
    public void AReadPastTheEndGivesTheSecondRow()
    {
        var table = (ItemDataClassObject)Read("@table ItemDataClassObject\nid\na\nb\nc");
        // Index 7 of three rows gives row 1. A negative index still throws, and so does a table of
        // one row, which has no second row to give.
        Assert.Equal("b", table[7].id);
        Assert.Throws<IndexOutOfRangeException>(() => table[-1]);
        var single = (ItemDataClassObject)Read("@table ItemDataClassObject\nid\na");
        Assert.Throws<IndexOutOfRangeException>(() => single[3]);

        // A missing table counts no rows, and the tech tree's rule is then all zeros.
        var rule = new TechTreeRuleDataClassObject { Table = null! };
        Assert.Equal(
            (0, 0, false, null), (rule.Count, rule.Rule.prerequisiteLevel, rule.Rule.b_tier0Open, rule.Rule.forgeBranchName));
        // Ages 1 and 10 are the ends of the range, and an age on either side of it weighs 0.
        var weights = new ForgeProbabilityDataClass { age1Weight = 1, age10Weight = 10 };
        Assert.Equal([0, 1, 10, 0], new[] { 0, 1, 10, 11 }.Select(weights.GetWeight));
    }

    [Fact]
    public void EveryShippedItemSitsAtTheRowOfItsId()
    {
        var items = GameTables.FromDirectory(ContentPaths.Backend).Get<ItemDataClassObject>(TableNames.Item);
        // Items are looked up with the id as the row index. A gap or a swap in the table would
        // give another item without an error, since an index past the end gives the second row.
        Assert.Equal(Enumerable.Range(0, items.Count).Select(id => $"{id}"), items.Table.Rows.Select(item => item.id));
        Assert.Equal((ItemType.exp, "Arena Ticket"), (items[ItemIds.ArenaTicket].type, items[ItemIds.ArenaTicket].tip));
    }

    [Fact]
    public void TheBGroupIsShownTheHeroLevelPrizesThatTheServerPays()
    {
        var tables = GameTables.FromDirectory(ContentPaths.Backend);
        var paid = tables.Get<LevelStageRewardDataClassObject>(TableNames.MainRoleLevelUpReward);
        var shown = tables.Get<LevelStageRewardDataClassObject>(TableNames.MainRoleLevelUpReward + "_B");
        // Two empty tables would compare as equal, so the paid one must have rows.
        Assert.NotEmpty(paid.Table.Rows);
        Assert.Equal(Json.Write(paid.Table.Rows), Json.Write(shown.Table.Rows));
    }

    /// <summary>
    /// The message of the exception thrown for "missing" is what the mistake test expects to find
    /// in the reported problem.
    /// </summary>
    private static LumoEngine.DataTableObject Read(string text) => TableCsv.Read(text, "t", "t.csv", (type, name) =>
        type != typeof(Sprite) ? Costs
        : name == "missing" ? throw new KeyNotFoundException("no such picture")
        : TableCsv.SpriteReference(name));
}
