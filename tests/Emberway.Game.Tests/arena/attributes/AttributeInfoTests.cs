/*
 * Checks the table behind the role details: its validation, the order of its rows, the values
 * filled in for a rival and the text they are printed as. AttributeInfoRuntimeTable joins a
 * configuration with a snapshot of values in Refresh, and falls back on fifteen built-in
 * definitions when the configuration is null or fails validation. The three shared definitions are
 * varied through "with" copies, so no test changes them for another.
 */
namespace Emberway.Game.Tests.Arena.Attributes;

using Emberway.Game.Arena.Attributes;
using Emberway.Game.Arena.Popups;
using Emberway.Game.Presentation.Language;
using static Emberway.Game.Arena.Attributes.AttributeInfoSection;
using static Emberway.Game.Arena.Attributes.AttributeInfoValueFormat;

/// <summary>Which attributes the role details list, in what order, and with what values.</summary>
public sealed class AttributeInfoTests
{
    /// <summary>
    /// Attack has the higher place number, 10 against 5, so its coming first shows that the section
    /// outranks the number. Crit and Steal share 5, which leaves their order to the id.
    /// </summary>
    private static readonly AttributeInfoDefinition Attack = AttributeInfoRuntimeTable.Create("attack", Basic, Integer, "Power", 10);
    private static readonly AttributeInfoDefinition Crit = AttributeInfoRuntimeTable.Create("critical_chance", Rare, Percent, "L_att_crit", 5);
    private static readonly AttributeInfoDefinition Steal = AttributeInfoRuntimeTable.Create("life_steal", Rare, Percent, "L_loc_stat_leech", 5);

    /// <summary>
    /// Each case breaks one rule and names the message expected for it. Rows are counted from one,
    /// so the repeated Attack at index 2 is reported as row 3.
    /// </summary>
    public static TheoryData<int, AttributeInfoDefinition[], string> Configurations => new()
    {
        { 0, [Attack, Crit], "Config version must be greater than zero." },
        { 1, [], "At least one attribute definition is required." },
        { 1, [Attack, Crit, Attack], "Attribute row 3 requires a unique lowercase ID." },
        { 1, [Attack with { attributeID = "Attack" }, Crit], "Attribute row 1 requires a unique lowercase ID." },
        { 1, [Attack, Crit with { attributeID = "armour" }], "Unsupported attribute ID: armour" },
        { 1, [Attack with { displayName = " " }, Crit], "Attribute attack requires a display name." },
        { 1, [Attack, Crit with { displayOrder = -1 }], "Attribute critical_chance has an invalid display order." },
        { 1, [Attack with { b_enabled = false }, Crit], "Enabled definitions must include both basic and rare attributes." },
    };

    [Theory]
    [MemberData(nameof(Configurations))]
    public void AConfigurationThatFailsACheckIsRefusedWithItsReason(int version, AttributeInfoDefinition[] rows, string error)
    {
        var data = Config(version, rows);
        Assert.False(data.TryValidate(out string reason));
        Assert.Equal(error, reason);
        // A refused table is replaced as a whole; its sound rows are not mixed into the built-in
        // fifteen.
        Assert.Equal(15, AttributeInfoRuntimeTable.GetDefinitions(data).Count);
    }

    [Fact]
    public void AValidConfigurationOrdersBasicFirstThenByPlaceThenByIdAndAcceptsAliases()
    {
        var data = Config(1, [Steal, Attack, Crit, Crit with { attributeID = "block_chance", displayOrder = 1 }]);
        Assert.True(data.TryValidate(out string error), error);
        var snapshot = new AttributeInfoSnapshot();
        // Twelve rare values are one short of the thirteen that a rival has. The short list is not
        // used in part: taken as far as it goes, it could leave no more than one rare attribute at
        // zero, yet both critical_chance and life_steal come out as 0 below.
        AttributeInfoRuntimeTable.FillArenaBotSnapshot(snapshot, 1200, 9000, true, [.. Enumerable.Range(1, 12).Select(i => i / 100.0)]);
        Assert.True(snapshot.TrySetValue("block_chance", 0.25));
        Assert.False(snapshot.TrySetValue("armour", 1));
        // A refused value leaves the earlier one in place, so attack still reads 1200.
        Assert.False(snapshot.TrySetValue("attack", double.NaN));

        var rows = AttributeInfoRuntimeTable.Refresh(data, snapshot);
        Assert.Equal(["attack", "block_chance", "critical_chance", "life_steal"], rows.Select(row => row.Definition.AttributeID));
        Assert.Equal([1200, 0.25, 0, 0], rows.Select(row => row.Value));
        // The row keeps the id it was configured with, block_chance, while its label is the text
        // for dodge chance. Attack likewise gets the damage label, although its displayName is
        // "Power".
        Assert.Equal(LG.St("L_equip_att_DodgeChance"), AttributeInfoRuntimeTable.GetDisplayName(rows[1].Definition));
        Assert.Equal(LG.St("L_att_damage"), AttributeInfoRuntimeTable.GetDisplayName(Attack));
    }

    [Fact]
    public void ARivalListsAllFifteenAttributesWithItsThirteenRareValues()
    {
        var snapshot = new AttributeInfoSnapshot();
        // Fourteen values, 0.1 to 1.4, are one more than is used: the last is ignored. The
        // negative second argument of the fill comes out as 0.
        double[] rare = [.. Enumerable.Range(1, 14).Select(i => i / 10.0)];
        AttributeInfoRuntimeTable.FillArenaBotSnapshot(snapshot, 50, -3, true, rare);
        var rows = AttributeInfoRuntimeTable.Refresh(null, snapshot);
        Assert.Equal(15, rows.Count);
        Assert.Equal((50, 0), (rows[0].Value, rows[1].Value));
        Assert.Equal(rare.Take(13), rows.Skip(2).Select(row => row.Value));
        Assert.True(snapshot.IsServerAuthoritative);
        // Without a table the built-in list serves, but without a snapshot there are no rows at
        // all.
        Assert.Empty(AttributeInfoRuntimeTable.Refresh(null, null));
    }

    /// <summary>
    /// Integers are cut, not rounded, so 999.9 prints as 999. Percentages keep up to two decimals
    /// and may pass 100, and a negative value prints as zero in both formats.
    /// </summary>
    [Theory]
    [InlineData(0.5, AttributeInfoValueFormat.Percent, "50%")]
    [InlineData(1.25, AttributeInfoValueFormat.Percent, "125%")]
    [InlineData(0.1234, AttributeInfoValueFormat.Percent, "12.34%")]
    [InlineData(-0.2, AttributeInfoValueFormat.Percent, "0%")]
    [InlineData(999.9, AttributeInfoValueFormat.Integer, "999")]
    [InlineData(-5, AttributeInfoValueFormat.Integer, "0")]
    public void AValuePrintsInItsFormat(double value, AttributeInfoValueFormat format, string text) =>
        Assert.Equal(text, UI_AttributeInfo.FormatAttributeValue(value, format));

    private static AttributeInfoData Config(int version, AttributeInfoDefinition[] rows)
    {
        var data = new AttributeInfoData { configVersion = version };
        data.SetRows(rows);
        return data;
    }
}
