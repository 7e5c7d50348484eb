using System.Globalization;

namespace Emberway.Backend.Store;

using Emberway.Backend.Frame;

/// <summary>"GetExchangeRate": what each price point costs in the currencies that prices are shown in.</summary>
internal static class ExchangeRates
{
    [CloudFunction("GetExchangeRate", Housekeeping = true)]
    private static object GetExchangeRate(Call call) => StoreCatalog.Of(call).PricePoints.ToDictionary(
        point => "HKD" + point.hkd.ToString("0.##", CultureInfo.InvariantCulture),
        point => new Dictionary<string, float>
        {
            ["CNY"] = point.CNY, ["USD"] = point.USD, ["MXN"] = point.MXN, ["BRL"] = point.BRL, ["TWD"] = point.TWD,
            ["EUR"] = point.EUR, ["KRW"] = point.KRW,
        });
}
