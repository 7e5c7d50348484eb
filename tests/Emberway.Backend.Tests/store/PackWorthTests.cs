namespace Emberway.Backend.Tests.Store;

using System.Globalization;
using Emberway.Rules.Data;
using Emberway.Rules.Data.Tables;
using Emberway.Rules.Store;

/// <summary>What the packs sold again and again are worth for their price, beside the packs that a player buys once.</summary>
public sealed class PackWorthTests : StoreTest
{
    private IReadOnlyList<StoreItemDataClass> Rows(string table) => Tables.Find<StoreItemDataClassObject>(table)!.Table.Rows;

    /// <summary>
    /// Items are worth what the diamond shop asks for them at its cheapest row, diamonds themselves one each; what it does not
    /// sell (gold, keys, green diamonds) counts nothing. A daily offer or a training gift, which come back every day or
    /// every cycle, may pay no more for its price than the best chapter pack, which each player buys once. The forge's
    /// refill is left out: it is sold only when the hammers run out, three a day, and its hammers are what it is for.
    /// </summary>
    [Fact]
    public void NoRepeatedPackPaysMoreForItsPriceThanTheBestChapterPack()
    {
        var worthOf = Rows(TableNames.StoreDiamond).Where(row => row._needItem == ItemIds.Diamond)
            .GroupBy(row => row._line).ToDictionary(group => group.Key, group => group.Min(row => (double)row._needCount / row._count));
        worthOf[ItemIds.Diamond] = 1;
        var rewards = Tables.Find<PackDataClassObject>(StoreTableNames.Pack)!.Table.Rows;
        var packs = Tables.Find<StoreGiftPackDataClassObject>(StoreTableNames.GiftPack)!.Table.Rows;
        double PerPrice(StoreGiftPackDataClass pack) => rewards[pack._line].id.Split('|').Select(pair => pair.Split('='))
            .Sum(pair => worthOf.GetValueOrDefault(int.Parse(pair[0], CultureInfo.InvariantCulture))
                * int.Parse(pair[1], CultureInfo.InvariantCulture)) / pack._needCount;

        double best = packs.Where(pack => pack.giftPackType == GfitPackType.chapterPack).Max(PerPrice);
        var repeated = packs.Where(pack => pack.giftPackType is GfitPackType.dayPack or GfitPackType.foreverPack
            && pack.des != "hammer_popup").ToArray();

        Assert.Contains(repeated, pack => pack.playfabID == "pack_training_skill_1");
        Assert.Contains(repeated, pack => pack.playfabID == "pack_mall_small_skill");
        foreach (var pack in repeated) Assert.True(PerPrice(pack) <= best, $"{pack.playfabID}: {PerPrice(pack):0.#} > {best:0.#}");
    }
}
