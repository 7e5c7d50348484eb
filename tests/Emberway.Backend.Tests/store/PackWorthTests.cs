namespace Emberway.Backend.Tests.Store;

using Emberway.Rules.Data.Tables;
using Emberway.Rules.Store;

/// <summary>What the packs sold again and again are worth for their price, beside the packs that a player buys once.</summary>
public sealed class PackWorthTests : StoreTest
{
    /// <summary>
    /// Items are worth what the diamond shop asks for them (<see cref="StoreTest.WorthInDiamonds"/>). A daily offer or a
    /// training gift, which come back every day or every cycle, may pay no more for its price than the best chapter pack,
    /// which each player buys once. The forge's refill is left out: it is sold only when the hammers run out, three a day,
    /// and its hammers are what it is for.
    /// </summary>
    [Fact]
    public void NoRepeatedPackPaysMoreForItsPriceThanTheBestChapterPack()
    {
        var packs = GiftPacks;
        double PerPrice(StoreGiftPackDataClass pack) => WorthInDiamonds(pack) / pack._needCount;

        double best = packs.Where(pack => pack.giftPackType == GfitPackType.chapterPack).Max(PerPrice);
        var repeated = packs.Where(pack => pack.giftPackType is GfitPackType.dayPack or GfitPackType.foreverPack
            && pack.des != "hammer_popup").ToArray();

        Assert.Contains(repeated, pack => pack.playfabID == "pack_training_skill_1");
        Assert.Contains(repeated, pack => pack.playfabID == "pack_mall_small_skill");
        foreach (var pack in repeated) Assert.True(PerPrice(pack) <= best, $"{pack.playfabID}: {PerPrice(pack):0.#} > {best:0.#}");
    }
}
