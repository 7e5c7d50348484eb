namespace Emberway.Game.Progression;

using Emberway.Game.Store;
using Emberway.Game.Store.Pages;
using Emberway.Game.Store.Payment;

/// <summary>What the activities that sell a store pack show as its price.</summary>
public static class ActivityPacks
{
    /// <summary>The plug-in's price when it has one, else the price of the pack's price point in the player's currency.</summary>
    public static string PriceOf(StoreGiftPackCatalog.Entry entry) =>
        StorePaymentService.TryGetLocalizedPrice(entry.PlayFabID, out string price) ? price
        : UI_StoreExchangeRate.GetProductPrice(entry.PlayFabID, entry.NeedCount);
}
