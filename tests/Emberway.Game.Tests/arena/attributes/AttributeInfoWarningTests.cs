/*
 * Asks for definitions three times with one table object, first invalid and then mended, and
 * counts the warnings afterwards. It needs a booted game, because the warnings are read from the
 * game's log.
 */
namespace Emberway.Game.Tests.Arena.Attributes;

using Emberway.Game.Arena.Attributes;
using static Emberway.Game.Arena.Attributes.AttributeInfoSection;
using static Emberway.Game.Arena.Attributes.AttributeInfoValueFormat;

/// <summary>A table for the attribute list that fails its checks is reported once in a run, with its reason.</summary>
public sealed class AttributeInfoWarningTests : GameTest
{
    /// <summary>
    /// xUnit builds the class anew for each test, so the game is up before the table is first asked
    /// for.
    /// </summary>
    public AttributeInfoWarningTests() => Game.BootEmpty();

    [Fact]
    public void AnInvalidTableIsReportedOnceAndTheBuiltInListServesEveryCall()
    {
        var data = new AttributeInfoData { configVersion = 0 };
        data.SetRows(AttributeInfoRuntimeTable.Create("attack", Basic, Integer, "L_att_damage", 10),
            AttributeInfoRuntimeTable.Create("critical_chance", Rare, Percent, "L_att_crit", 110));
        // Asked twice on purpose: both calls must fall back on the fifteen, while the single
        // warning at the end shows that the second kept silent.
        Assert.Equal(15, AttributeInfoRuntimeTable.GetDefinitions(data).Count);
        Assert.Equal(15, AttributeInfoRuntimeTable.GetDefinitions(data).Count);
        // The failure is not remembered against the object: with a valid version the same table
        // serves its own two rows.
        data.configVersion = 1;
        Assert.Equal(2, AttributeInfoRuntimeTable.GetDefinitions(data).Count);

        string warning = Assert.Single(Game.Warnings, line => line.Contains("[AttributeInfo]", StringComparison.Ordinal));
        Assert.EndsWith("Invalid attribute config; built-in definitions are used. Config version must be greater than zero.", warning);
    }
}
