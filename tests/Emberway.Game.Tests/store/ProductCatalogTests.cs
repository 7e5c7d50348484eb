/*
 * Checks the purchase catalog by itself, with no game or server started: first the lookup of a
 * product by its SKU, then the resolving of a whole payment request. Both tests go through static
 * calls and keep nothing between them, so they can run in any order.
 */
namespace Emberway.Game.Tests.Store;

using Emberway.Rules.Store;

public sealed class ProductCatalogTests
{
    private const string Pack = StorePaymentRequest.GiftPack, Money = StorePaymentRequest.Money;
    private const string BuyPack = GooglePurchaseCatalog.MoneyBuyPack, BuyDiamond = GooglePurchaseCatalog.MoneyBuyDiamond;

    [Fact]
    public void ASkuResolvesAsAProductOfItsOwn()
    {
        Assert.True(GooglePurchaseCatalog.TryGetProduct("vekt.zslb3.2499_gp", out var product));
        Assert.Equal(new GooglePurchaseCatalog.Product("vekt.zslb3.2499_gp", "vekt.zslb3.2499_gp", 2499, BuyDiamond), product);
        // The lookup is case-sensitive: the SKU found above is unknown once it is in capitals.
        Assert.False(GooglePurchaseCatalog.TryGetProduct("VEKT.ZSLB3.2499_GP", out _));
        Assert.False(GooglePurchaseCatalog.TryGetProduct(null, out _));
    }

    /// <summary>A platform purchase starts only for a request that names one product whole, with its own function and kind.</summary>
    [Theory]
    [InlineData("18", 0, Money, BuyDiamond, 1, true)]
    [InlineData("vekt.zslb1.199_gp", 0, Money, BuyDiamond, 1, true)]
    [InlineData("pack_coin_blessing", 3, Pack, BuyPack, 1, true)]
    [InlineData("18", 0, Pack, BuyDiamond, 1, false)]
    [InlineData("pack_coin_blessing", 3, Pack, BuyDiamond, 1, false)]
    [InlineData("pack_coin_blessing", 3, Money, BuyPack, 1, false)]
    [InlineData("pack_coin_blessing", 3, Pack, BuyPack, 2, false)]
    [InlineData("pack_coin_blessing", -1, Pack, BuyPack, 1, false)]
    [InlineData("pack_not_sold", 3, Pack, BuyPack, 1, false)]
    public void OnlyAWholeAndConsistentRequestResolves(string id, int line, string kind, string function, int count, bool resolves)
    {
        var request = new StorePaymentRequest(id, line, kind, function, count);
        // Each refused row changes one field of an accepted one, so a failing row points to the
        // check that broke; a count of 2 is refused though the rest matches.
        Assert.Equal(resolves, GooglePurchaseCatalog.TryResolveRequest(request, out var product));
        Assert.Equal(resolves, product is not null);
    }
}
