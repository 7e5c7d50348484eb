namespace Emberway.Backend.Store;

using Emberway.Backend.Frame;
using Emberway.Core.Json;
using Emberway.Rules.Data;
using Emberway.Rules.Data.Tables;
using Emberway.Rules.Session;
using Emberway.Rules.Store;

/// <summary>
/// The store's rows. Rows bought with items are checked against the row, its limit and the balance here; rows bought with
/// money are bought only with a paid order, whose token the game passes as the payment items.
/// </summary>
internal static class StoreRowFunctions
{
    private const int AdRefreshesADay = 3;
    private const int RefreshPrice = 50;

    /// <summary>The keys under which the day's refreshes are counted, by what paid for them.</summary>
    private const string VideoRefreshes = "refresh:ad", DiamondRefreshes = "refresh:diamond";

    [CloudFunction("BuyDiamondStoreItem")]
    private static object BuyDiamondStoreItem(Call call) => Once(call, () => BuyItemRow(call, StoreCatalog.Of(call).Diamond, daily: true));

    [CloudFunction("BuyRandomStoreItem")]
    private static object BuyRandomStoreItem(Call call)
    {
        var state = call.Section<StoreState>();
        int line = call.Args.Int("rc_storeItemLine");
        // The rows on offer are those of the last day drawn, which a clock set back a day has not left.
        if (call.Today > state.randomDay || !state.randomLines.TryGetValue(line, out float share))
            return PaymentFunctions.Refuse("product_not_found");

        return Once(call, () => BuyItemRow(call, StoreCatalog.Of(call).Random, daily: true, share: share, onlyOnce: true));
    }

    /// <summary>
    /// A row bought with items, under the operation that the game names: the same request again, repeated on the link, gets
    /// its first answer and buys nothing more. Older games name no operation.
    /// </summary>
    private static object Once(Call call, Func<object> buy) => call.Args.Text("rc_operationId", "") == ""
        ? buy()
        : call.Once(call.Args.Id("rc_operationId"), () => Json.ToTree(buy())!, accepted: reply => reply.Get("success").ToBool());

    // No season or talent-chip store is on sale: their rows are refused, as the game expects of an unknown row.
    [CloudFunction("BuySeasonStoreItem")]
    private static object BuySeasonStoreItem(Call call) => PaymentFunctions.Refuse("product_not_found");

    [CloudFunction("BuyTalentChipStoreItem")]
    private static object BuyTalentChipStoreItem(Call call) => PaymentFunctions.Refuse("product_not_found");

    /// <summary>A diamond pack. The answer is the number of diamonds granted, "0" when refused.</summary>
    [CloudFunction("MoneyBuyDiamond")]
    private static object MoneyBuyDiamond(Call call)
    {
        var catalog = StoreCatalog.Of(call);
        int line = call.Args.Int("rc_storeItemLine");
        if (line < 0 || line >= catalog.Money.Count) return "0";
        return PaidDelivery(call, catalog.Money[line].playfabID)?["success"].IsTrue() == true ? catalog.Money[line]._count.ToString() : "0";
    }

    /// <summary>A gift pack, with its receipt; refused without a paid order for it.</summary>
    [CloudFunction("MoneyBuyPack")]
    private static object MoneyBuyPack(Call call)
    {
        var pack = StoreCatalog.Of(call).PackAt(call.Args.Int("rc_storeItemLine"));
        return (pack is null ? null : PaidDelivery(call, pack.Id)) ?? PaymentFunctions.Refuse("payment_required");
    }

    /// <summary>
    /// "RefreshStore": other rows in the random store. A video pays for three refreshes a day, diamonds for the rest.
    /// </summary>
    [CloudFunction("RefreshStore")]
    private static object? RefreshStore(Call call)
    {
        var state = call.Section<StoreState>();
        // Anything but a yes or a no is refused, and so is a call that says neither: it must not pass for a refresh paid
        // with diamonds.
        bool byVideo = call.Args.Bool("rc_ADRefresh");
        string key = byVideo ? VideoRefreshes : DiamondRefreshes;
        if (byVideo ? state.BoughtToday(key, call.Today) >= AdRefreshesADay : !call.Account.Items.TrySpend(ItemIds.Diamond, RefreshPrice))
            return null;

        state.CountOf(key).Add(1, call.Today, ServerDay.WeekNumber(call.Now));
        int refreshes = state.BoughtToday(VideoRefreshes, call.Today) + state.BoughtToday(DiamondRefreshes, call.Today);
        StoreSnapshot.Redraw(call, StoreCatalog.Of(call), state, refreshes);
        return new { success = true, lastTime = state.randomLastTime, nowTime = ServerDay.TimeText(call.Now) };
    }

    private static JsonNode? PaidDelivery(Call call, string productID)
    {
        string token = call.Args.Text("rc_checkItemArr", "").Trim();
        return token is "" or "null" || call.Args.Int("rc_buyCount", 1) != 1
            ? null
            : PaymentFunctions.Deliver(call, productID, token, replay: false);
    }

    private static object BuyItemRow(
        Call call, IReadOnlyList<StoreItemDataClass> rows, bool daily, float share = 1, bool onlyOnce = false)
    {
        int line = call.Args.Int("rc_storeItemLine"), count = call.Args.Int("rc_buyCount", 1);
        if (line < 0 || line >= rows.Count) return PaymentFunctions.Refuse("product_not_found");
        var row = rows[line];
        if (count < 1 || count > StoreLimits.MostPerPurchase || (onlyOnce && count != 1) || row._needItem == StoreItems.Money
            || row._needCount <= 0 || row._count <= 0)
            return PaymentFunctions.Refuse("invalid_request");

        var state = call.Section<StoreState>();
        var bought = state.bought.GetValueOrDefault(row.playfabID);
        int used = bought is null ? 0 : daily ? bought.Today(call.Today) : bought.total;
        int limit = onlyOnce ? 1 : row._buyLimit;
        if (limit > 0 && used + count > limit) return RefuseStatingBalance(call, row, "purchase_limit_reached");

        long price = StorePrice.Discounted(row._needCount, share) * count;
        if (!call.Account.Items.TrySpend(row._needItem, price)) return RefuseStatingBalance(call, row, "balance_too_low");

        call.Account.Items.Add(row._line, (long)row._count * count);
        state.CountOf(row.playfabID).Add(count, call.Today, ServerDay.WeekNumber(call.Now));
        return new
        {
            success = true,
            item = new[] { $"{row._line}|{row._count * count}" },
            balance = call.Account.Items.Count(row._needItem),
            remaining = limit > 0 ? limit - used - count : -1,
        };
    }

    /// <summary>
    /// A row refused for its limit or its price states the count of the item that it is paid with, as a purchase does: the
    /// account's other device may have spent it or taken the day's last, and the game shows the balance that refused it.
    /// </summary>
    private static object RefuseStatingBalance(Call call, StoreItemDataClass row, string error) =>
        new { success = false, error, balance = call.Account.Items.Count(row._needItem) };
}
