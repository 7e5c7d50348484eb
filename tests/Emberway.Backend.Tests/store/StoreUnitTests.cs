namespace Emberway.Backend.Tests.Store;

using Emberway.Core.Json;
using Emberway.Rules.Data;
using Emberway.Rules.Data.Tables;
using Emberway.Rules.Store;

/// <summary>
/// Nets, summon tickets and research potions are spent in units: a catch takes 100 nets, a summon 40 tickets and the
/// cheapest research 20 potions. A store row of them counts units too, so that it holds what its price is worth.
/// </summary>
public sealed class StoreUnitTests : StoreTest
{
    private Dictionary<int, int> UnitOfItem() => new()
    {
        [82] = Tables.Find<PetCaptureDataClassObject>(TableNames.PetCapture)!.summonOneCost,
        [83] = Tables.Find<SkillCollectionDataClassObject>(TableNames.SkillCollection)!.summonOneCost,
        [84] = Tables.Find<TechTreeLevelDataClassObject>(TableNames.TechTreeLevel)!.Table.Rows.Min(level => level.potionCost),
    };

    [Theory]
    [InlineData(TableNames.Store)]
    [InlineData(TableNames.StoreDiamond)]
    public void EachRowOfNetsTicketsOrPotionsHoldsWholeCatchesSummonsOrResearches(string table)
    {
        var unit = UnitOfItem();
        Assert.Equal([100, 40, 20], unit.Values);
        var rows = Rows(table).Where(row => unit.ContainsKey(row._line)).ToArray();

        Assert.Equal([82, 83, 84], rows.Select(row => row._line).Order());
        // One of each, at the price of one of the others: a row that counted one net per catch would sell a hundredth.
        Assert.All(rows, row => Assert.Equal(unit[row._line], row._count));
    }

    /// <summary>The random store grants the row's count as units, at its share of the price.</summary>
    [Fact]
    public void TheRandomStoreGrantsARowsUnitsForItsSharedPrice()
    {
        var unit = UnitOfItem();
        var rows = Rows(TableNames.Store);
        SetBalance(ItemIds.Gold, 1_000_000);
        SetBalance(ItemIds.Diamond, 1000);
        int line = -1;
        // Each day offers six of the ten rows; a refresh draws others until one of these is on offer.
        for (int refresh = 0; line < 0 && refresh < 8; refresh++)
        {
            line = Snapshot()["randomStoreItem"]!.AsObject().Select(pair => int.Parse(pair.Key))
                .Where(at => unit.ContainsKey(rows[at]._line)).DefaultIfEmpty(-1).First();
            if (line < 0) Invoke("RefreshStore", new { rc_ADRefresh = refresh < 3 ? "True" : "False", rc_type = "random" });
        }
        Assert.True(line >= 0);
        var row = rows[line];
        int held = Balance(row._line), gold = Balance(ItemIds.Gold);

        var bought = Invoke("BuyRandomStoreItem", new { rc_storeItemLine = $"{line}", rc_buyCount = "1" })!;

        Assert.True(bought["success"].IsTrue());
        Assert.Equal([$"{row._line}|{unit[row._line]}"], bought["item"]!.AsArray().Select(item => item.Text()));
        Assert.Equal(held + unit[row._line], Balance(row._line));
        Assert.Equal(gold - StorePrice.Discounted(row._needCount, row._prop), Balance(ItemIds.Gold));
    }
}
