namespace Emberway.Game.Store;

using Emberway.Game.Store.Pages;

// The price that a pack shows: the plug-in's, in the player's currency, once it has answered.
public static partial class StoreGiftPackCatalog
{
    public const string MissingPrice = "--";

    public static string GetLocalizedPrice(Entry? entry) =>
        entry is null ? MissingPrice : UI_StoreExchangeRate.GetProductPrice(entry.PlayFabID, entry.NeedCount);
}
