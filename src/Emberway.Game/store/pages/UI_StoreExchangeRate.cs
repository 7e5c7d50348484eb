namespace Emberway.Game.Store.Pages;

using Emberway.Game.Store.Payment;

/// <summary>The price a store row shows.</summary>
public static class UI_StoreExchangeRate
{
    public const string Missing = "--";

    /// <summary>The platform's localized price once the plug-in has told it, "--" until then.</summary>
    // TODO(store): the country rule that turns the base price into the player's currency when the platform has no price.
    public static string GetProductPrice(string productID, int basePrice)
    {
        _ = basePrice;
        return StorePaymentService.TryGetLocalizedPrice(productID, out string price) ? price : Missing;
    }
}
