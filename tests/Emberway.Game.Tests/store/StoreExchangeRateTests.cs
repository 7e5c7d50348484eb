/*
 * Checks how FormatPrice turns a Hong Kong dollar base price and a country code into shown text,
 * using one fixed table for the theory's cases. The base price picks the row and the country's
 * currency the amount; when either gives nothing usable, the base price itself is shown.
 */
namespace Emberway.Game.Tests.Store;

using Emberway.Core.Json;
using Emberway.Game.Store.Pages;

public sealed class StoreExchangeRateTests
{
    /// <summary>
    /// Amounts stand both as numbers and as text, and both must be read: "1e1" shows as 10. Zero,
    /// negative, non-numeric and non-finite amounts must count as no price.
    /// </summary>
    private static readonly JsonObject Prices = Json.Parse(
        """
        {"HKD8":{"USD":"0.99","EUR":1.1,"CNY":0,"MXN":-3,"BRL":"lots","TWD":"1e1","KRW":"1200"},"HKD7.8":{"USD":0.95},
         "HKD9":{"USD":"Infinity","EUR":"1e400","CNY":"NaN","KRW":"-0"},
         "HKD778":{"CNY":648,"USD":99.99,"MXN":1999,"BRL":499.9,"TWD":2990,"EUR":99.99,"KRW":129000}}
        """)!.AsObject();

    /// <summary>
    /// Case and outer spaces in the country code must not matter. 388 has no row, so even US falls
    /// back to HKD.
    /// </summary>
    [Theory]
    [InlineData(8, " us ", "$ 0.99")]
    [InlineData(8, "GB", "EUR 1.1")]
    [InlineData(8, "de", "EUR 1.1")]
    [InlineData(8, "TW", "NT$ 10")]
    [InlineData(8, "kr", "₩ 1,200")]
    [InlineData(8, "HK", "HKD 8")]
    [InlineData(8, "CN", "HKD 8")]
    [InlineData(8, "MX", "HKD 8")]
    [InlineData(8, "BR", "HKD 8")]
    [InlineData(8, null, "HKD 8")]
    [InlineData(9, "US", "HKD 9")]
    [InlineData(9, "FR", "HKD 9")]
    [InlineData(9, "CN", "HKD 9")]
    [InlineData(9, "KR", "HKD 9")]
    [InlineData(7.8f, "US", "$ 0.95")]
    [InlineData(388, "US", "HKD 388")]
    [InlineData(778, "KR", "₩ 129,000")]
    [InlineData(778, "MX", "Mex$ 1,999")]
    [InlineData(778, "TW", "NT$ 2,990")]
    [InlineData(778, "CN", "¥ 648")]
    [InlineData(778, "BR", "R$ 499.9")]
    [InlineData(778, "US", "$ 99.99")]
    [InlineData(778, "FR", "EUR 99.99")]
    public void APricePointShowsInTheCountrysCurrencyOrInHongKongDollars(float basePrice, string? country, string expected) =>
        Assert.Equal(expected, UI_StoreExchangeRate.FormatPrice(basePrice, country, Prices));

    [Fact]
    public void WithoutAPriceTableThePriceIsTheBase() => Assert.Equal("HKD 8", UI_StoreExchangeRate.FormatPrice(8, "US", null));
}
