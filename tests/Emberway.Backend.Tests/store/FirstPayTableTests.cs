/*
 * Runs `FirstPayRules.TryValidate` over the table in the backend's content folder, first as it
 * stands and then with one field of its second row spoiled. `Shipped` loads the rows, and each
 * theory case overwrites one field by reflection and compares the whole error text. Since
 * everything else in the table is valid, the error can only come from that field.
 */
namespace Emberway.Backend.Tests.Store;

using Emberway.Core.Assets;
using Emberway.Rules.Data;
using Emberway.Rules.Data.Tables;
using Emberway.Rules.Store;

/// <summary>The first purchases' table is offered whole or not at all: one bad stage refuses it, naming the row.</summary>
public sealed class FirstPayTableTests
{
    private static FirstPayConfigDataClass[] Shipped() =>
        GameTables.FromDirectory(ContentPaths.Backend).Get<FirstPayConfigDataClassObject>(TableNames.FirstPay).Table.Rows;

    [Fact]
    public void TheShippedTableIsOffered()
    {
        Assert.True(FirstPayRules.TryValidate(Shipped(), out string error), error);
        // The range copies the first two rows into a new array, so the table is refused for its
        // length alone.
        Assert.False(FirstPayRules.TryValidate(Shipped()[..2], out error));
        Assert.Equal("First pay table must contain exactly three rows.", error);
    }

    /// <summary>
    /// The expected text also tells at which step a value fails. A reward with an unreadable or
    /// non-finite number fails as metadata; one that reads well but holds a zero or negative
    /// number, such as `50500=0=0.04`, fails as a fixed reward.
    /// </summary>
    [Theory]
    [InlineData("stageID", "Stage 2", "invalid stage metadata")]
    [InlineData("stageID", "firstpay_1", "invalid stage metadata")]
    [InlineData("storePlayFabID", "0", "invalid stage metadata")]
    [InlineData("headlineLeftTerm", "A headline", "invalid stage metadata")]
    [InlineData("disappearStage", "0", "invalid stage metadata")]
    [InlineData("equipmentRewards", "50500=3", "invalid stage metadata")]
    [InlineData("equipmentRewards", "50500=3=0.04|50300=1=0.06|60000=8=0.2", "invalid stage metadata")]
    // A value that is no finite number is no number of an affix, however the parser reads it.
    [InlineData("equipmentRewards", "50500=3=Infinity", "invalid stage metadata")]
    [InlineData("equipmentRewards", "50500=3=1e400", "invalid stage metadata")]
    [InlineData("equipmentRewards", "50500=3=NaN|50300=1=0.06", "invalid stage metadata")]
    [InlineData("rewardLayout", "equipment0|item0|item1|item2|item3|item4", "invalid stage metadata")]
    [InlineData("equipmentRewards", "50500=0=0.04", "invalid fixed equipment rewards")]
    [InlineData("equipmentRewards", "50500=3=-1", "invalid fixed equipment rewards")]
    [InlineData("primaryEquipmentItemId", "60000", "an invalid primary equipment or reward layout")]
    [InlineData("rewardLayout", "equipment0|equipment2|item0", "an invalid primary equipment or reward layout")]
    [InlineData("rewardLayout", "equipment0|item0|item0", "an invalid primary equipment or reward layout")]
    [InlineData("rewardLayout", "equipment0|gem0|item1", "an invalid primary equipment or reward layout")]
    [InlineData("rewardLayout", "equipment0|item1|item01", "an invalid primary equipment or reward layout")]
    [InlineData("rewardLayout", "equipment0|item1|item +1", "an invalid primary equipment or reward layout")]
    public void OneBadStageRefusesTheTable(string field, string value, string problem)
    {
        var rows = Shipped();
        object row = rows[1];
        // The name must match a public field exactly; otherwise this is null and the next line
        // throws.
        var member = typeof(FirstPayConfigDataClass).GetField(field)!;
        member.SetValue(row, member.FieldType == typeof(int) ? int.Parse(value) : value);
        // Were the row a struct, `SetValue` would have changed only the boxed copy, so it is
        // stored back into the array.
        rows[1] = (FirstPayConfigDataClass)row;

        Assert.False(FirstPayRules.TryValidate(rows, out string error));
        // Rows are numbered from zero in this message: row 1 is the second one, `rows[1]`.
        Assert.Equal($"First pay row 1 has {problem}.", error);
    }
}
