/*
 * Runs a game session in which a changed diamond table decides what can be bought. Each test
 * enters the lobby, swaps in a table through SaveManager, lets the game run so that the provider
 * can take it up, and then reads prices or starts a purchase. A row listed twice leaves products
 * without a price, and that is also how the tests get a purchase to wait until it times out or is
 * cancelled.
 */
namespace Emberway.Game.Tests.Store;

using Emberway.Game.Data.State;
using Emberway.Game.Session.Sdk;
using Emberway.Game.Store.Payment;
using Emberway.Rules.Data.Tables;
using Emberway.Rules.Store;

/// <summary>The products that the provider puts on sale from the snapshot, and the prices it asks the plug-in for.</summary>
public sealed class ProductPriceScenarios : GameTest
{
    private static GoogleZqSdkProvider Provider => (GoogleZqSdkProvider)SDKManager.Current!;

    private static bool IsPriced(string productID) => Provider.TryGetLocalizedPrice(productID, out _);

    /// <summary>Gives the game state a new diamond table, as a new snapshot would.</summary>
    private static void ReplaceMoneyRows(Func<StoreItemDataClass[], IEnumerable<StoreItemDataClass>> change)
    {
        var table = new StoreItemDataClassObject();
        table.SetRows(change(SaveManager.me!.dataStoreMoneyM!.Table.Rows));
        SaveManager.me.dataStoreMoneyM = table;
    }

    /// <summary>
    /// Null until the purchase callback fires, which is how both tests tell a pending purchase from
    /// a finished one.
    /// </summary>
    private StorePaymentResult? result;

    private static void StartBuyingFirstDiamondRow(Action<StorePaymentResult> callback)
    {
        var row = SaveManager.me!.dataStoreMoneyM!.Table.Rows[0];
        StorePaymentService.Purchase(
            new StorePaymentRequest(row.playfabID, 0, StorePaymentRequest.Money, GooglePurchaseCatalog.MoneyBuyDiamond), callback);
    }

    private StorePaymentResult BuyFirstDiamondRow()
    {
        StartBuyingFirstDiamondRow(outcome => result = outcome);
        Game.WaitUntil(() => result is not null, 90);
        return result!;
    }

    [Fact]
    public void TwoRowsOfOneProductPutNothingOnSaleWhileAnUnknownRowIsOnlyLeftOut()
    {
        Game.EnterLobby();
        Game.WaitUntil(() => IsPriced("18") && IsPriced("pack_firstpay1"), 30);

        ReplaceMoneyRows(rows => rows.Append(rows[0] with { playfabID = "diamonds_unknown" }));
        Game.Run(3);
        Assert.True(IsPriced("18") && IsPriced("pack_firstpay1"));
        Assert.True(Game.HasLogged("Product excluded. internalID=diamonds_unknown"));

        // One doubled row blocks the whole query: the assertions below find 18, 19 and
        // pack_firstpay1 all without a price.
        ReplaceMoneyRows(rows => rows.Append(rows[0]));
        Game.Run(3);
        Assert.False(IsPriced("18") || IsPriced("19") || IsPriced("pack_firstpay1"));
        Assert.True(Game.HasLogged("Product query blocked: duplicate SKU/table route."));
        // Has to come before the purchase, which logs this error when its wait for a price runs
        // out.
        Game.AllowError("preparation_timeout");
        Assert.Equal(StorePaymentStatus.TimedOut, BuyFirstDiamondRow().Status);
    }

    [Fact]
    public void GoingIntoTheBackgroundCancelsAPurchaseThatWaitsForItsPrice()
    {
        Game.EnterLobby();
        ReplaceMoneyRows(rows => rows.Append(rows[0]));
        Game.Run(2);
        StartBuyingFirstDiamondRow(outcome => result = outcome);
        Game.Run(2);
        Assert.Null(result);

        Emberway.Engine.App.App.SetPaused(true);
        Emberway.Engine.App.App.SetPaused(false);

        // Read with no further Run, so the callback must have fired within the pause calls.
        Assert.Equal(StorePaymentStatus.Cancelled, result!.Status);
        Assert.Contains("[preparation_cancelled]", result.ErrorTerm);
    }
}
