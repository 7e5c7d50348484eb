namespace Emberway.Backend.Tests.Store;

using System.Globalization;
using Emberway.Rules.Data;
using Emberway.Rules.Data.Tables;
using Emberway.Rules.Store;

/// <summary>A chapter pack's value text tells what its items would cost bought the usual way.</summary>
public sealed class ChapterPackValueTests : StoreTest
{
    private IReadOnlyList<StoreItemDataClass> Rows(string table) => Tables.Find<StoreItemDataClassObject>(table)!.Table.Rows;

    /// <summary>
    /// Diamonds at the largest diamond pack's rate, and each item that the diamond shop sells at its cheapest row there;
    /// gold, whose worth grows with the chapter, counts nothing. The text is the gain over the price, down to a ten, so that
    /// it never claims more than the pack holds.
    /// </summary>
    [Fact]
    public void EachChapterPacksValueTextIsWhatItsItemsCostAtTheStoresRates()
    {
        double diamondsPerDollar = Rows(TableNames.StoreMoney).Max(row => (double)row._count / row._needCount);
        var diamondsPerItem = Rows(TableNames.StoreDiamond).Where(row => row._needItem == ItemIds.Diamond)
            .GroupBy(row => row._line).ToDictionary(group => group.Key, group => group.Min(row => (double)row._needCount / row._count));
        diamondsPerItem[ItemIds.Diamond] = 1;
        var rewards = Tables.Find<PackDataClassObject>(StoreTableNames.Pack)!.Table.Rows;
        var packs = Tables.Find<StoreGiftPackDataClassObject>(StoreTableNames.GiftPack)!.Table.Rows
            .Where(pack => pack.giftPackType == GfitPackType.chapterPack).ToArray();

        Assert.Equal(3, packs.Length);
        foreach (var pack in packs)
        {
            double diamonds = rewards[pack._line].id.Split('|').Select(pair => pair.Split('='))
                .Sum(pair => diamondsPerItem.GetValueOrDefault(int.Parse(pair[0], CultureInfo.InvariantCulture))
                    * int.Parse(pair[1], CultureInfo.InvariantCulture));
            int gain = (int)Math.Floor(((diamonds / diamondsPerDollar / pack._needCount) - 1) * 10) * 10;
            Assert.Equal(string.Create(CultureInfo.InvariantCulture, $"+{gain}%"), pack.linkageID);
            // The struck price is no more than the items' worth either.
            Assert.True(pack._prop <= diamonds / diamondsPerDollar, pack.playfabID);
        }
    }
}
