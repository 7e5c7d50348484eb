using System.Security.Cryptography;

namespace Emberway.Backend.Store;

using Emberway.Backend.Forge;
using Emberway.Backend.Frame;
using Emberway.Backend.Progression.Supply;
using Emberway.Core.Json;
using Emberway.Rules.Data.Tables;
using Emberway.Rules.Session;
using Emberway.Rules.Store;

/// <summary>
/// Real-money purchases. The payment sheet asks for an order and its token when the player pays; the game then has the
/// purchase delivered with that token. A token is good for its player and product only, and grants once.
/// </summary>
internal static class PaymentFunctions
{
    /// <summary>
    /// "CreatePaymentOrder": the player paid for a product. Refused for a product that may not be bought now. Under an
    /// operation id, a resend gets the order that the first booked: the sheet keeps that id until it holds the order, so a
    /// game that died before the answer books the payment once at its next start. A refusal is kept under its id as well:
    /// the sheet drops a refused booking and tells its player that nothing was bought, so a copy of the request that comes
    /// later, once the limit or the offer has come back, must not book an order that no one holds.
    /// </summary>
    [CloudFunction("CreatePaymentOrder")]
    private static object CreatePaymentOrder(Call call)
    {
        if (!call.Args.Has("rc_operationId")) return Book(call, "");
        string operationId = call.Args.Id("rc_operationId");
        return call.Once(operationId, () => Json.Parse(Json.Write(Booked(call, operationId) ?? Book(call, operationId)))!);
    }

    /// <summary>The order that the operation booked before its receipt made room for newer ones, or null when none.</summary>
    private static object? Booked(Call call, string operationId)
    {
        if (call.Account.Ledger<PaymentBooking>().Find(operationId) is not { } booking
            || call.Account.Ledger<PaymentOrder>().Find(booking.token) is not { } order)
            return null;
        if (order.productID != call.Args.Text("rc_productID")) throw call.ReusedWithOtherParameters(operationId);
        return new { success = true, order.productID, order.orderID, booking.token, order.usdCents };
    }

    private static object Book(Call call, string operationId)
    {
        string productID = call.Args.Text("rc_productID");
        if (CheckSellable(call, productID, out int line) is { } refusal) return Refuse(refusal);
        if (OpenOrderFillingLimit(call, productID) is var (openToken, open))
            return new { success = true, productID, open.orderID, token = openToken, open.usdCents };
        GooglePurchaseCatalog.TryGetProduct(productID, out var product);

        string token = Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(16));
        var order = new PaymentOrder
        {
            orderID = "EW." + Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(8)), productID = productID,
            storeItemLine = line, usdCents = product!.UsdCents, createdAt = call.NowSeconds, operationId = operationId,
        };
        call.Account.Ledger<PaymentOrder>().Add(token, order);
        if (operationId != "")
            call.Account.Ledger<PaymentBooking>().Add(operationId, new PaymentBooking { token = token, createdAt = call.NowSeconds });
        if (IsLimited(StoreCatalog.Of(call), productID)) call.Section<StoreState>().openOrders.Add(token);
        return new { success = true, productID, order.orderID, token, order.usdCents };
    }

    /// <summary>
    /// The newest open order of a limited product when the orders paid and not delivered yet fill what its limit leaves.
    /// Each is bought already, so that order is handed out again in place of a second one: its answer may have been lost on
    /// the way, or another device may hold it, and either way it delivers once.
    /// </summary>
    private static (string Token, PaymentOrder Order)? OpenOrderFillingLimit(Call call, string productID)
    {
        var state = call.Section<StoreState>();
        var ledger = call.Account.Ledger<PaymentOrder>();
        state.openOrders.RemoveAll(token => ledger.Find(token) is not { IsDelivered: false });
        var open = state.openOrders.Select(token => (Token: token, Order: ledger.Find(token)!))
            .Where(entry => entry.Order.productID == productID).ToList();
        if (open.Count == 0) return null;

        // A card that runs for good is the one limited card: one open order of it is all there is to buy.
        if (StoreCatalog.Of(call).FindPack(productID) is not { } pack) return open[^1];
        var count = state.bought.GetValueOrDefault(productID)?.Copy() ?? new PurchaseCount();
        foreach (var (_, order) in open) count.AddPaid(PaidDay(call, order), call.Today, StoreCatalog.SpanDays(pack));
        return StoreCatalog.Remaining(pack, count, call.Now) is 0 ? open[^1] : null;
    }

    /// <summary>Whether a product has a limit that open orders may fill: a pack with a buy limit, or a card that runs for good.</summary>
    private static bool IsLimited(StoreCatalog catalog, string productID) =>
        catalog.FindPack(productID) is { Row._buyLimit: > 0 }
        || (catalog.VipLine(productID) is var line and >= 0 && catalog.VipCards[line]._refreshNeedDay <= 0);

    /// <summary>A purchase counts on the server day that it was paid, when its limit was checked.</summary>
    private static int PaidDay(Call call, PaymentOrder order) =>
        ServerDay.Number(order.createdAt > 0 ? DateTime.UnixEpoch.AddSeconds(order.createdAt) : call.Now);

    /// <summary>
    /// "DeliverPurchase": grants a paid order once, with its receipt; a repeat gets the same receipt, with the balances of its
    /// items as they are now.
    /// </summary>
    [CloudFunction("DeliverPurchase")]
    private static object DeliverPurchase(Call call) =>
        Deliver(call, call.Args.Text("rc_productID"), call.Args.Text("rc_token"), call.Args.Text("rc_orderID", "")) is { } done
            ? done
            : Refuse("order_not_found");

    /// <summary>
    /// The receipt of the order's delivery, or null when the token is no paid order of this product. A refusal, with
    /// "success" false, when the tables no longer hold the product.
    /// </summary>
    /// <param name="replay">Whether an order that was delivered already gets its receipt again, or nothing.</param>
    public static JsonNode? Deliver(Call call, string productID, string token, string orderID = "", bool replay = true)
    {
        if (call.Account.Ledger<PaymentOrder>().Find(token) is not { } order || order.productID != productID
            || (orderID != "" && orderID != order.orderID))
            return null;
        if (order.IsDelivered) return replay ? call.WithBalancesNow(Json.Parse(order.receipt)) : null;
        // The pack was taken out of the tables since it was paid, or a bad row stops every pack: a delivery now would grant
        // nothing and close the order for good. It stays open, and a delivery once the tables hold it again grants it.
        // The coin blessing is the forge's, and a forge whose tables are broken could not take it: delivered now, it would be
        // paid for and sold out with nothing to show. It stays open the same way.
        if (!Holds(StoreCatalog.Of(call), productID) || !CanBless(call, productID))
            return Json.Parse(Json.Write(Refuse("product_config_invalid")));

        var granted = Grant(call, order);
        call.Section<StoreState>().openOrders.Remove(token);
        if (order.operationId != "" && call.Account.Ledger<PaymentBooking>().Find(order.operationId) is { } booking)
            booking.delivered = true;
        var receipt = new
        {
            success = true, productID, order.orderID, order.usdCents, item = granted.Select(pair => $"{pair.ItemID}|{pair.Count}"),
            itemBalances = call.BalancesOf(granted.Select(pair => pair.ItemID)),
        };
        order.receipt = Json.Write(receipt);
        return Json.Parse(order.receipt);
    }

    /// <summary>Whether the tables hold the row that a delivery of the product grants.</summary>
    private static bool Holds(StoreCatalog catalog, string productID) =>
        catalog.MoneyLine(productID) >= 0 || catalog.VipLine(productID) >= 0 || catalog.FindPack(productID) is not null;

    /// <summary>False for a coin blessing while the forge cannot take it.</summary>
    private static bool CanBless(Call call, string productID) =>
        StoreCatalog.Of(call).FindPack(productID)?.Row.giftPackType != GfitPackType.coinBlessingPack || Smithy.IsAvailable(call);

    /// <returns>Why it cannot be sold now, or null.</returns>
    public static string? CheckSellable(Call call, string productID, out int line)
    {
        line = -1;
        if (!GooglePurchaseCatalog.TryGetProduct(productID, out var product) || product.InternalID != productID)
            return "product_not_found";
        // An edition that takes no money has no payment behind an order: one booked there would be goods for nothing, past
        // the daily counts that bound what videos buy. Orders booked before stay good for their delivery.
        if (call.Server.Options.AdPaidEdition || call.Server.Options.PurchasesClosed) return "purchase_not_available";

        var catalog = StoreCatalog.Of(call);
        if (product.Handler == GooglePurchaseCatalog.MoneyBuyDiamond)
        {
            line = catalog.MoneyLine(productID);
            return line < 0 ? "product_not_found" : null;
        }

        if (product.Handler == GooglePurchaseCatalog.BuyVIPCard)
        {
            line = catalog.VipLine(productID);
            if (line < 0) return "product_not_found";
            return VipCardFunctions.HoldsForever(call, line, catalog.VipCards[line]) ? "already_purchased" : null;
        }

        if (catalog.FindPack(productID) is not { } pack) return catalog.Error == "" ? "product_not_found" : "product_config_invalid";
        line = pack.Line;
        if (!CanBless(call, productID)) return "product_config_invalid";
        if (IsSupplyStage(pack) && SupplyLineFunctions.CheckPaidStage(call, pack.Row.des) is { } stage)
            return stage;
        if (!MallOffers.IsOnSale(call, pack)) return "purchase_not_available";
        if (ChapterPacks.CheckOpen(call, pack) is { } locked) return locked;
        return StoreCatalog.Remaining(pack, call.Section<StoreState>(), call.Now) is 0 ? "purchase_limit_reached"
            : PiggyBank.CheckFull(call, pack);
    }

    private static List<PackReward> Grant(Call call, PaymentOrder order)
    {
        var (catalog, state) = (StoreCatalog.Of(call), call.Section<StoreState>());
        List<PackReward> granted;
        if (catalog.MoneyLine(order.productID) is var moneyLine and >= 0)
        {
            var row = catalog.Money[moneyLine];
            granted = [new PackReward(row._line, row._count)];
        }
        else if (catalog.VipLine(order.productID) is var vipLine and >= 0)
        {
            var row = catalog.VipCards[vipLine];
            granted = [new PackReward(row._line, row._count)];
            VipCardFunctions.Extend(call, vipLine, row);
        }
        else
        {
            var pack = catalog.FindPack(order.productID);
            granted = [.. pack?.Rewards ?? []];
            if (pack is not null && IsSupplyStage(pack)) SupplyLineFunctions.CompletePaidStage(call, pack.Row.des);
            PiggyBank.EmptyAfterPurchase(call, pack);
            if (pack?.Row.giftPackType == GfitPackType.coinBlessingPack) BlessForge(call);
        }

        foreach (var reward in granted) call.Account.Items.Add(reward.ItemID, reward.Count);
        // One paid just before midnight and delivered after it takes nothing of the new day's.
        state.CountOf(order.productID).AddPaid(PaidDay(call, order), call.Today, StoreCatalog.SpanDays(catalog.FindPack(order.productID)));
        state.spentCents += order.usdCents;
        return granted;
    }

    /// <summary>The piggy banks are linked packs too, but of no stage of the supply line.</summary>
    private static bool IsSupplyStage(StoreCatalog.Pack pack) =>
        pack.Row.giftPackType == GfitPackType.linkagePack && !PiggyBank.IsPiggyBank(pack);

    /// <summary>The coin blessing grants no items: the forge sells for more from now on.</summary>
    private static void BlessForge(Call call)
    {
        var forge = new Smithy(call);
        forge.State.hasGoldBlessing = true;
        forge.State.serverRevision++;
    }

    public static object Refuse(string error) => new { success = false, error };
}
