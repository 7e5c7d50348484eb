using System.Globalization;

namespace Emberway.Game.Session.Sdk;

using Emberway.Core.Assets;
using Emberway.Core.Json;
using Emberway.Engine.App;
using Emberway.Game.Data.State;
using Emberway.Game.Publisher;
using Emberway.Game.Publisher.Analytics;
using Emberway.Game.Session.Client;
using Emberway.Game.Store;
using Emberway.Game.Store.Payment;
using Emberway.Rules.Store;

// Prices and purchases. The plug-in takes the payment; the backend delivers it once per payment token; the plug-in forgets
// the order only after that. Orders that it hands over again at start-up wait until that player's store snapshot is in.
public sealed partial class GoogleZqSdkProvider
{
    private const double MetadataSeconds = 60, PreparingMetadataSeconds = 5, DeliverySeconds = 30;

    private readonly Dictionary<string, ZqSdk.PriceData> pricesBySku = new(StringComparer.Ordinal);
    private readonly Queue<PaidOrder> paidOrders = new();
    private double nextMetadataQuery, nextPreparingQuery, nextTick;
    private Action<StorePaymentResult>? action_paymentCompleted;
    private string pendingProductID = "";
    private (string? Country, object? Table) pricedFor;
    private int paymentSession = -1;
    private bool b_deliveryInFlight;

    /// <summary>The paid order whose delivery was sent and never answered, in the store session that sent it.</summary>
    private (PaidOrder Order, int Session)? unconfirmedOrder;

    /// <summary>That order, delivered when sent again, and the purchase whose preparation sent it.</summary>
    private (PaidOrder Order, StorePaymentRequest Request)? recoveredOrder;

    /// <summary>An order that the plug-in says is paid, still to be delivered.</summary>
    private sealed record PaidOrder(string ProductID, string Sku, string OrderID, string Token, bool IsRecovered);

    public bool HasRecoverablePurchase =>
        unconfirmedOrder is { } held && PlayFabManager.me.OrNull() is { b_storeGiftPackOutcomeUnknown: true } manager
        && held.Session == manager.storePurchaseSession;

    public bool IsReady =>
        b_isInitialized && ZqSdk.IsAndroid() && Sdk.GetPackageName() == GooglePurchaseCatalog.PackageName
        && PlayFabManager.me.OrNull() is { b_storeGiftPackOutcomeUnknown: false } && SaveManager.me is { storeDataGetOver: true }
        && action_paymentCompleted is null;

    public bool TryGetLocalizedPrice(string internalProductID, out string localizedPrice)
    {
        localizedPrice = "";
        if (!GooglePurchaseCatalog.TryGetProduct(internalProductID, out var product)
            || !pricesBySku.TryGetValue(product.GoogleSKU, out var price))
            return false;
        localizedPrice = price.Price;
        return true;
    }

    /// <summary>
    /// A purchase waits while the paid order that was never confirmed is sent again. The backend delivers a payment once and
    /// answers its receipt to a repeat: a purchase of that same product ends delivered, with no second payment; any other
    /// goes on once the store is open again.
    /// </summary>
    public bool PreparePurchase(StorePaymentRequest request, out StorePaymentResult? failure)
    {
        failure = null;
        if (!GooglePurchaseCatalog.TryResolveRequest(request, out _))
        {
            failure = StorePaymentResult.Failure(request.InternalProductID, "invalid_product", null, StorePaymentStatus.Failed);
            return false;
        }

        if (recoveredOrder is { } recovered && recovered.Request == request)
        {
            recoveredOrder = null;
            if (recovered.Order.ProductID == request.InternalProductID)
            {
                failure = StorePaymentResult.Delivered(recovered.Order.ProductID, recovered.Order.OrderID);
                return false;
            }
        }

        if (!HasRecoverablePurchase) return true;
        var order = unconfirmedOrder!.Value.Order;
        if (!b_deliveryInFlight && !paidOrders.Contains(order))
        {
            Log.Info("[GooglePurchase] stage=recovery_resend product=" + order.ProductID);
            paidOrders.Enqueue(order);
        }

        return false;
    }

    public void Purchase(StorePaymentRequest request, Action<StorePaymentResult> onCompleted)
    {
        if (!GooglePurchaseCatalog.TryResolveRequest(request, out var product) || PlayFabManager.me.OrNull() is not { } manager)
        {
            onCompleted(StorePaymentResult.Failure(request.InternalProductID, "invalid_product", null, StorePaymentStatus.Failed));
            return;
        }

        // A gift pack whose offer went while the purchase waited for its price is not paid for.
        if (product.Handler == GooglePurchaseCatalog.MoneyBuyPack
            && !PlayFabManager.CanContinuePlatformGiftPackPurchase(request.InternalProductID, request.StoreItemLine))
        {
            onCompleted(StorePaymentResult.Failure(request.InternalProductID, "purchase_not_available", null, StorePaymentStatus.Failed));
            return;
        }

        (action_paymentCompleted, pendingProductID, paymentSession) = (onCompleted, request.InternalProductID, manager.storePurchaseSession);
        Log.Info($"[GooglePurchase] stage=purchase_start product={request.InternalProductID} sku={product.GoogleSKU}");
        Sdk.purchaseProductV2(product.GoogleSKU, 0, product.UsdCents / 100f, request.InternalProductID,
            request.StoreItemLine.ToString(CultureInfo.InvariantCulture),
            (_, orderID, sku, token, _, goodsID) =>
            {
                StorePaymentService.RefreshPendingDeadline(goodsID);
                paidOrders.Enqueue(new PaidOrder(goodsID, sku, orderID, token, IsRecovered: false));
            },
            (code, message) => CompletePayment(code == 1
                ? StorePaymentResult.Failure(pendingProductID, "payment_cancelled", code.ToString(CultureInfo.InvariantCulture), StorePaymentStatus.Cancelled)
                : StorePaymentResult.Failure(pendingProductID, "native_purchase_failed", code.ToString(CultureInfo.InvariantCulture), StorePaymentStatus.Failed)));
    }

    /// <summary>Runs every frame: the plug-in's messages, prices once a second at most, and the next paid order.</summary>
    public void Tick()
    {
        CoroutineHelper.Pump();
        double now = Clock.RealTime;
        if (now < nextTick) return;
        nextTick = now + 1;

        if (!CoroutineHelper.IsPriceQueryPending) QueryPaymentMetadata(now);
        if (!b_deliveryInFlight && paidOrders.Count > 0 && PlayFabManager.me.OrNull() is { } manager
            && SaveManager.me is { storeDataGetOver: true } && PlayFabManager.playfabID != "")
            manager.StartRoutine(DeliverIE(manager, paidOrders.Dequeue()));
    }

    /// <summary>Asks for the prices once a minute, and every 5 s while a purchase waits for the price of its product.</summary>
    private void QueryPaymentMetadata(double now)
    {
        if (!b_isInitialized || !ZqSdk.IsAndroid()) return;
        bool waiting = StorePaymentService.PreparingRequest is { } request && !TryGetLocalizedPrice(request.InternalProductID, out _);

        // The store prices in the player's currency: a new country or new price points ask again at once.
        (string?, object?) context = (PlayFabManager.countryCode, SaveManager.me.OrNull()?.has_exchangeRate);
        bool repriced = context != pricedFor;
        if (now < nextMetadataQuery && !(waiting && now >= nextPreparingQuery) && !repriced) return;

        var skus = OfferedSkus();
        if (skus.Count == 0) return;
        (nextMetadataQuery, nextPreparingQuery, pricedFor) = (now + MetadataSeconds, now + PreparingMetadataSeconds, context);
        if (skus.All(pricesBySku.ContainsKey) && !waiting && !repriced) return;

        Sdk.getPrice(string.Join(',', skus), found =>
        {
            foreach (var price in found.Where(price => price.Price != "" && price.type != "")) pricesBySku[price.priceID] = price;
            StoreGiftPackCatalog.NotifyChanged();
        }, () => Log.Warning("[GooglePurchase] stage=metadata_failed"));
    }

    /// <summary>The SKUs of the diamond rows, gift packs and VIP cards on sale: one query covers them all.</summary>
    private static List<string> OfferedSkus()
    {
        var ids = StoreGiftPackCatalog.Entries.Select(entry => entry.PlayFabID);
        if (SaveManager.me.OrNull()?.dataStoreMoneyM is { } money) ids = ids.Concat(money.Table.Rows.Select(row => row.playfabID));
        if (SaveManager.me.OrNull()?.ArrDataStoreVIPCard is { } cards) ids = ids.Concat(cards.Select(card => card.Get("playfabID").Text()));
        return [.. ids.Select(id => GooglePurchaseCatalog.TryGetProduct(id, out var product) ? product.GoogleSKU : "")
            .Where(sku => sku != "").Distinct()];
    }

    private void ResetPriceMetadata()
    {
        pricesBySku.Clear();
        nextMetadataQuery = nextPreparingQuery = 0;
        pricedFor = default;
    }

    /// <summary>A purchase that the plug-in still held at start-up: delivered once the snapshot of its player is in.</summary>
    private void QueueRecoveredPurchase(string packageName, string orderID, string sku, string token, string profile, string goodsID)
    {
        if (paidOrders.Any(order => order.Token == token)) return;
        paidOrders.Enqueue(new PaidOrder(goodsID, sku, orderID, token, IsRecovered: true));
    }

    private void CompletePayment(StorePaymentResult result)
    {
        var completed = action_paymentCompleted;
        (action_paymentCompleted, pendingProductID, paymentSession) = (null, "", -1);
        completed?.Invoke(result);
    }

    private IEnumerator<Engine.Routines.Wait> DeliverIE(PlayFabManager manager, PaidOrder order)
    {
        b_deliveryInFlight = true;
        int session = manager.storePurchaseSession;
        bool resent = unconfirmedOrder?.Order == order;
        using var turn = new CommerceCurrencyTurn(manager, null);
        try
        {
            yield return Engine.Routines.Wait.Until(() => !turn.IsCurrent || (resent ? turn.TryResumeUnconfirmed() : turn.TryEnter()));
            if (!turn.IsCurrent)
            {
                paidOrders.Enqueue(order);
                yield break;
            }

            turn.MarkDispatched();
            var call = FunctionCall.Send("DeliverPurchase", PlayFabManager.CreatePlayFabParam(
                ("rc_productID", order.ProductID), ("rc_orderID", order.OrderID), ("rc_token", order.Token)), DeliverySeconds);
            yield return Engine.Routines.Wait.For(call);
            if (!turn.IsCurrent) yield break;

            var reply = PlayFabManager.ReadStorePurchaseObject(call.Result);
            if (reply is null || !call.Succeeded)
            {
                // Unknown: the store stays locked until the order is sent again, by a recovery purchase or at the next login.
                Log.Warning("[GooglePurchase] stage=delivery_unknown product=" + order.ProductID);
                unconfirmedOrder = (order, session);
                if (!order.IsRecovered)
                    CompletePayment(StorePaymentResult.Failure(order.ProductID, "request_timeout", null, StorePaymentStatus.TimedOut));
                yield break;
            }

            turn.ConfirmOutcome();
            if (resent) unconfirmedOrder = null;
            if (!reply["success"].IsTrue())
            {
                Log.Warning($"[GooglePurchase] stage=delivery_refused product={order.ProductID} error={reply["error"].Text()}");
                if (!order.IsRecovered)
                    CompletePayment(StorePaymentResult.Failure(order.ProductID, "payment_not_purchased", reply["error"].Text(), StorePaymentStatus.Failed));
                yield break;
            }

            ApplyDelivery(manager, order, reply);
            if (resent && StorePaymentService.PreparingRequest is { } waiting) recoveredOrder = (order, waiting);
            float dollars = reply["usdCents"].ToInt() / 100f;
            if (!Sdk.ConfirmGameServerDelivery(order.Sku, order.Token, dollars, 0, isTest: false))
                Log.Warning("[GooglePurchase] stage=confirm_failed product=" + order.ProductID);
            if (!order.IsRecovered || order.ProductID == pendingProductID)
                CompletePayment(StorePaymentResult.Delivered(order.ProductID, order.OrderID));
        }
        finally
        {
            b_deliveryInFlight = false;
        }
    }

    /// <summary>The backend's balances, the rewards on screen, and the counters that a purchase moves.</summary>
    private static void ApplyDelivery(PlayFabManager manager, PaidOrder order, JsonObject reply)
    {
        if (SaveManager.me.OrNull() is not { } save) return;
        var granted = reply["item"].Items().Select(item => item.Text()).ToList();
        foreach (var balance in reply["itemBalances"].Items())
        {
            int item = balance.Get("itemID").ToInt(-1), count = balance.Get("count").ToInt(-1);
            if (!save.TryApplyServerItemCount(item, count, b_includeQueuedChanges: true))
                Log.Warning($"[GooglePurchase] stage=balance_deferred item={item}");
        }

        int price = save.dataStoreMoneyM?.Table.Rows.FirstOrDefault(row => row.playfabID == order.ProductID)._needCount ?? 0;
        if (save.ArrDataStoreVIPCard.FirstOrDefault(card => card.Get("playfabID").Text() == order.ProductID) is { } vipCard)
            price = vipCard.Get("_needCount").ToInt();
        if (StoreGiftPackCatalog.TryGet(order.ProductID, out var entry, out _))
        {
            StoreGiftPackCatalog.ApplyLocalPurchase(entry, 1);
            price = entry.NeedCount;
        }

        manager.RecordStorePurchaseSpend(save, StoreItems.Money, price);
        ReportPurchase(save, order.ProductID);
        // A first purchase shows its items when its equipment is claimed, together with it.
        if (entry?.GiftPackType != Rules.Data.Tables.GfitPackType.firstPayPack)
            Lobby.UI.LobbyManager.me.OrNull()?.CallItemShow(
                Presentation.Rewards.ItemManager.MergeSameItemKey(granted), "", Presentation.Language.LG.St("L_gongxihuode"));
        Log.Info($"[GooglePurchase] stage=delivered product={order.ProductID} order={order.OrderID}");
        manager.Server_RefreshStoreData();
    }

    /// <summary>The publisher's purchase events: a gift pack by its product id, a diamond pack by its line of the money store.</summary>
    private static void ReportPurchase(SaveManager save, string productID)
    {
        if (StoreGiftPackCatalog.TryGet(productID, out var entry, out _))
            ZanqorSdkBridge.TrackProjectPurchase(productID, Store.Pages.UI_Store.GiftPack, entry.StoreItemLine);
        else if (Array.FindIndex(save.dataStoreMoneyM?.Table.Rows ?? [], row => row.playfabID == productID) is >= 0 and var line)
            ZanqorSdkBridge.TrackProjectPurchase(null, Store.Pages.UI_Store.Money, line);
    }
}
