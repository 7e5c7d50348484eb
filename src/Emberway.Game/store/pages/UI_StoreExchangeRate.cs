using System.Globalization;

namespace Emberway.Game.Store.Pages;

using Emberway.Core.Assets;
using Emberway.Core.Json;
using Emberway.Game.Data.State;
using Emberway.Game.Session.Client;
using Emberway.Game.Store.Payment;

/// <summary>
/// The price a store row shows. Tables give a real-money price as a base price in Hong Kong dollars; the platform's own price
/// text is shown when it knows one, and the price table that the server sends after login turns a base price into the
/// player's currency where the platform has none to give (the edition paid with videos, the old price of a pack).
/// </summary>
public static class UI_StoreExchangeRate
{
    public const string Missing = "--";

    /// <summary>Every country listed is shown in euros, "GB" too.</summary>
    public static readonly string[] EuroCountryCodes =
    [
        "AT", "BE", "BG", "HR", "CY", "CZ", "DK", "EE", "FI", "FR", "DE", "GR", "HU", "IE", "IT", "LV", "LT", "LU", "MT", "NL", "PL",
        "PT", "RO", "SK", "SI", "ES", "SE", "GB",
    ];

    private static readonly CultureInfo Invariant = CultureInfo.InvariantCulture;

    /// <summary>The platform's localized price once the plug-in has told it, "--" until then.</summary>
    public static string GetProductPrice(string productID, float basePrice)
    {
        if (StoreGiftPackCatalog.IsADGame) return GetPriceStatic(basePrice);
        return StorePaymentService.TryGetLocalizedPrice(productID, out string price) ? price : Missing;
    }

    /// <summary>A base price in the player's currency from the server's price table, such as a chapter pack's old price.</summary>
    public static string GetExchangeRatePrice(float basePrice) => GetPriceStatic(basePrice);

    public static string GetPriceStatic(float basePrice) =>
        FormatPrice(basePrice, PlayFabManager.countryCode, SaveManager.me.OrNull()?.has_exchangeRate);

    /// <summary>The price point's price in the country's currency, or the base price in Hong Kong dollars.</summary>
    /// <param name="table">Per price point ("HKD8"), the price in each currency; prices, not rates.</param>
    public static string FormatPrice(float basePrice, string? countryCode, JsonObject? table) =>
        TryFormatPrice(basePrice, countryCode, table, out string price) ? price : "HKD " + basePrice.ToString("#,##0.##", Invariant);

    /// <summary>The price point's price in the country's currency, when the country has one and the table gives it.</summary>
    public static bool TryFormatPrice(float basePrice, string? countryCode, JsonObject? table, out string price)
    {
        price = "";
        if (table?["HKD" + basePrice.ToString("0.##", Invariant)] is not JsonObject entry || Currency(countryCode) is not { } currency)
            return false;
        // A decimal, not a double: a text such as "Infinity", or a number too large for a price, is no price and falls back.
        if (entry[currency.Key] is not { } value || !decimal.TryParse(value.Text(), NumberStyles.Float, Invariant, out decimal amount)
            || amount <= 0)
            return false;
        // Every currency groups its thousands, as each of the game's languages writes them: "₩ 129,000", "Mex$ 1,999".
        price = currency.Prefix + amount.ToString("#,##0.##", Invariant);
        return true;
    }

    /// <summary>The base price, in Hong Kong dollars, of the price point whose US price is this many cents.</summary>
    public static bool TryFindPricePoint(JsonObject? table, int usdCents, out float basePrice)
    {
        basePrice = 0;
        if (table is null) return false;
        foreach (var (key, value) in table)
        {
            if (value.Get("USD") is { } usd && double.TryParse(usd.Text(), NumberStyles.Float, Invariant, out double dollars)
                && Math.Round(dollars * 100) == usdCents && key.StartsWith("HKD", StringComparison.Ordinal)
                && float.TryParse(key[3..], NumberStyles.Float, Invariant, out basePrice))
                return true;
        }

        return false;
    }

    /// <summary>The code of the currency that the country's prices are shown in ("KRW"), none where they are not.</summary>
    public static string? CurrencyCode(string? countryCode) => Currency(countryCode)?.Key;

    private static (string Key, string Prefix)? Currency(string? countryCode) =>
        countryCode?.Trim().ToUpperInvariant() switch
        {
            "CN" => ("CNY", "¥ "),
            "US" => ("USD", "$ "),
            "MX" => ("MXN", "Mex$ "),
            "BR" => ("BRL", "R$ "),
            "TW" => ("TWD", "NT$ "),
            "KR" => ("KRW", "₩ "),
            { } code when EuroCountryCodes.Contains(code, StringComparer.Ordinal) => ("EUR", "EUR "),
            _ => null,
        };
}
