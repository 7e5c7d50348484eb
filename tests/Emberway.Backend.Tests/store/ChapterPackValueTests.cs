namespace Emberway.Backend.Tests.Store;

using System.Globalization;
using Emberway.Rules.Data;
using Emberway.Rules.Data.Tables;

/// <summary>A chapter pack's value text tells what its items would cost bought the usual way.</summary>
public sealed class ChapterPackValueTests : StoreTest
{
    /// <summary>
    /// Diamonds at the largest diamond pack's rate, and each item that the diamond shop sells at its cheapest row there;
    /// gold, whose worth grows with the chapter, counts nothing. The text is the gain over the price, down to a ten, so that
    /// it never claims more than the pack holds.
    /// </summary>
    [Fact]
    public void EachChapterPacksValueTextIsWhatItsItemsCostAtTheStoresRates()
    {
        double diamondsPerDollar = Rows(TableNames.StoreMoney).Max(row => (double)row._count / row._needCount);
        var packs = GiftPacks.Where(pack => pack.giftPackType == GfitPackType.chapterPack).ToArray();

        Assert.Equal(3, packs.Length);
        foreach (var pack in packs)
        {
            double diamonds = WorthInDiamonds(pack);
            int gain = (int)Math.Floor(((diamonds / diamondsPerDollar / pack._needCount) - 1) * 10) * 10;
            Assert.Equal(string.Create(CultureInfo.InvariantCulture, $"+{gain}%"), pack.linkageID);
            // The struck price is no more than the items' worth either.
            Assert.True(pack._prop <= diamonds / diamondsPerDollar, pack.playfabID);
        }
    }
}
