using System.Collections.Immutable;
using System.Globalization;

namespace Emberway.Game.Session.Sdk;

using Emberway.Core.Assets;
using Emberway.Core.Json;
using Emberway.Engine.App;
using Emberway.Engine.Platform;
using Emberway.Game.Data.State;
using Emberway.Game.Progression;
using Emberway.Game.Publisher;
using Emberway.Game.Session.Client;
using Emberway.Game.Store;
using Emberway.Game.Store.Payment;
using Emberway.Rules.Store;

// Prices and purchases. The plug-in takes the payment; the backend delivers it once per payment token; the plug-in forgets
// the order only after that. Orders that it hands over again at start-up wait until that player's store snapshot is in.
// The products on sale, and their prices, belong to one player, store session and snapshot: a new one of either is seen
// by the next tick, which rebuilds them.
public sealed partial class GoogleZqSdkProvider
{
    private const string DeliverFunction = "DeliverPurchase", OrderNotFound = "order_not_found";
    private const double MetadataRetrySeconds = 60, PreparingMetadataSeconds = 5, MetadataQuerySeconds = 15, DeliverySeconds = 30;
    private const int MostMetadataQueries = 3;

    /// <summary>
    /// A delivery without an answer goes again after 30 s, and then every minute, each with up to a second more.
    /// </summary>
    private static readonly RetrySchedule DeliveryRetry = RetrySchedule.Doubling(30, 60, jitterSeconds: 1);

    private readonly Dictionary<string, StorePaymentRequest> dic_activeProducts = new(StringComparer.Ordinal);
    private readonly Dictionary<string, ZqSdk.PriceData> dic_skuPrices = new(StringComparer.Ordinal);
    private readonly Queue<PaidOrder> paidOrders = new();
    private readonly Queue<(string Key, string Player, List<string> Items)> rewardsToShow = new();

    /// <summary>Delivered packs that no purchase heard of, whose lobby and forge are still to learn of them.</summary>
    private readonly Queue<(StoreGiftPackCatalog.Entry Entry, string Player)> packsToComplete = new();
    private SaveManager? metadataSave;
    private string metadataPlayerID = "";
    private int metadataSession = -1, metadataGeneration, metadataAttempts;
    private object? metadataGiftRows, metadataPackRows, metadataMoneyRows, metadataCardRows;
    private (string? Country, object? Table) metadataPricedFor;
    private double nextMetadataPoll, nextMetadataQuery, metadataQueryDeadline, nextDeliveryPoll;
    private bool b_metadataQueryPending;
    private StorePaymentRequest? metadataPreparationRequest;
    private string lastReadinessReason = "";

    private Action<StorePaymentResult>? action_paymentCompleted;
    private string pendingProductID = "";
    private int paymentSession = -1;

    /// <summary>How many paid orders have come to the provider, and the number of the first since the running payment began.</summary>
    private int ordersCome, firstOrderOfPayment;
    private bool b_deliveryInFlight;

    /// <summary>A purchase waits for the unanswered delivery, which then goes again at once.</summary>
    private bool b_resendAsked;

    /// <summary>The paid order whose delivery was sent and never answered, in the store session that sent it.</summary>
    private (PaidOrder Order, int Session)? unconfirmedOrder;

    /// <summary>That order, delivered when sent again, and the purchase whose preparation sent it.</summary>
    private (PaidOrder Order, StorePaymentRequest Request)? recoveredOrder;

    /// <summary>An order that the plug-in says is paid, still to be delivered.</summary>
    /// <param name="Number">In the order in which the orders came to the provider.</param>
    /// <param name="Account">The account whose session paid for it; empty for one that the plug-in handed over at start-up.</param>
    /// <param name="NotOf">The accounts whose server said that such an order, of an unknown account, is not theirs.</param>
    private sealed record PaidOrder(string ProductID, string Sku, string OrderID, string Token, bool IsRecovered, int Number,
        string Account = "", ImmutableHashSet<string>? NotOf = null)
    {
        public bool IsFor(string account) => Account == "" ? NotOf?.Contains(account) != true : Account == account;
    }

    public bool HasRecoverablePurchase =>
        unconfirmedOrder is { } held && PlayFabManager.me.OrNull() is { b_storeGiftPackOutcomeUnknown: true } manager
        && held.Session == manager.storePurchaseSession;

    public bool IsReady
    {
        get
        {
            string reason = ReadinessReason();
            if (reason != lastReadinessReason)
            {
                lastReadinessReason = reason;
                Log.Info("[GooglePurchase] stage=provider_readiness reason=" + reason);
            }

            return reason == "ready";
        }
    }

    /// <summary>Why no purchase can start now, the first that applies; "ready" when one can.</summary>
    private string ReadinessReason()
    {
        if (!b_isInitialized) return "sdk_not_initialized";
        if (!ZqSdk.IsAndroid()) return "unsupported_platform";
        if (Sdk.GetPackageName() != GooglePurchaseCatalog.PackageName) return "package_mismatch";
        if (PlayFabManager.me.OrNull() is not { } manager) return "playfab_not_ready";
        if (!IsMetadataSessionCurrent()) return "metadata_session_not_current";
        if (!IsMetadataSnapshotCurrent()) return "metadata_snapshot_not_current";
        if (metadataSave is not { storeDataGetOver: true }) return "store_data_not_ready";
        if (manager.b_storeGiftPackOutcomeUnknown) return "unconfirmed_order";
        // The plug-in's sheet may outlive the service's wait: its answer belongs to that purchase, not to a new one.
        return action_paymentCompleted is null ? "ready" : "payment_in_progress";
    }

    private bool IsMetadataSessionCurrent() =>
        SDKManager.Current == this && metadataSave is not null && metadataSave == SaveManager.me.OrNull()
        && metadataPlayerID != "" && metadataPlayerID == PlayFabManager.playfabID
        && metadataSession == (PlayFabManager.me.OrNull()?.storePurchaseSession ?? -1);

    private bool IsMetadataSnapshotCurrent() => IsMetadataSessionCurrent() && IsBuiltFrom(metadataSave!);

    /// <summary>The products on sale were put there from the tables that the save holds now.</summary>
    private bool IsBuiltFrom(SaveManager save) =>
        metadataGiftRows == save.ArrDataStoreGiftPack && metadataPackRows == save.ArrDataPack
        && metadataMoneyRows == save.dataStoreMoneyM && metadataCardRows == save.ArrDataStoreVIPCard;

    public bool TryGetLocalizedPrice(string internalProductID, out string localizedPrice) =>
        TryGetProductPrice(internalProductID, out localizedPrice, out _);

    /// <summary>The plug-in's price of a product on sale now, with its currency code.</summary>
    public bool TryGetProductPrice(string? internalProductID, out string localizedPrice, out string currency)
    {
        (localizedPrice, currency) = ("", "");
        if (string.IsNullOrEmpty(internalProductID) || !IsMetadataSessionCurrent()
            || !dic_activeProducts.TryGetValue(internalProductID, out var request) || !IsPriceCurrent(request)
            || !GooglePurchaseCatalog.TryGetProduct(internalProductID, out var product)
            || !dic_skuPrices.TryGetValue(product.GoogleSKU, out var price))
            return false;
        (localizedPrice, currency) = (price.Price, price.type);
        return true;
    }

    /// <summary>The row that the product was put on sale from is still that product, and still sold for money.</summary>
    private bool IsPriceCurrent(StorePaymentRequest request)
    {
        switch (request.PurchaseFunction)
        {
            case GooglePurchaseCatalog.MoneyBuyPack:
                return StoreGiftPackCatalog.TryGet(request.InternalProductID, out var entry, out _)
                    && entry.StoreItemLine == request.StoreItemLine && entry.NeedItem == StoreItems.Money && entry.NeedCount > 0;
            case GooglePurchaseCatalog.MoneyBuyDiamond:
                var rows = metadataSave?.dataStoreMoneyM?.Table.Rows;
                return rows is not null && request.StoreItemLine < rows.Length && rows[request.StoreItemLine] is var row
                    && row.playfabID == request.InternalProductID && row._needItem == StoreItems.Money && row._needCount > 0;
            case GooglePurchaseCatalog.BuyVIPCard:
                var cards = metadataSave?.ArrDataStoreVIPCard;
                return cards is not null && request.StoreItemLine < cards.Count && cards[request.StoreItemLine] is JsonObject card
                    && card["playfabID"].Text() == request.InternalProductID && IsSoldForMoney(card);
            default:
                return false;
        }
    }

    private static bool IsSoldForMoney(JsonObject row) => row["_needItem"].ToInt() == StoreItems.Money && row["_needCount"].ToInt() > 0;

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

        // Only the very purchase whose preparation sent the order again hears of its delivery. One preparation runs at a
        // time, so any other has ended since, and a later tap on the same product, an equal request, pays for its own.
        if (recoveredOrder is { } recovered)
        {
            recoveredOrder = null;
            if (ReferenceEquals(recovered.Request, request) && recovered.Order.ProductID == request.InternalProductID)
            {
                failure = StorePaymentResult.Delivered(recovered.Order.ProductID, recovered.Order.OrderID);
                return false;
            }
        }

        if (!HasRecoverablePurchase) return true;
        var order = unconfirmedOrder!.Value.Order;
        b_resendAsked = b_deliveryInFlight;
        if (!b_deliveryInFlight && !paidOrders.Contains(order))
        {
            Log.Info("[GooglePurchase] stage=recovery_resend product=" + order.ProductID);
            paidOrders.Enqueue(order);
        }

        return false;
    }

    public void Purchase(StorePaymentRequest request, Action<StorePaymentResult> onCompleted)
    {
        if (!GooglePurchaseCatalog.TryResolveRequest(request, out var product) || !IsMetadataSnapshotCurrent()
            || !dic_activeProducts.TryGetValue(request.InternalProductID, out var active) || active.StoreItemLine != request.StoreItemLine
            || active.PurchaseFunction != request.PurchaseFunction || active.ProductType != request.ProductType
            || PlayFabManager.me.OrNull() is not { } manager)
        {
            onCompleted(StorePaymentResult.Failure(request?.InternalProductID, "invalid_product", null, StorePaymentStatus.Failed));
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
        firstOrderOfPayment = ordersCome + 1;
        string account = PlayFabManager.playfabID;
        Log.Info($"[GooglePurchase] stage=purchase_start product={request.InternalProductID} sku={product.GoogleSKU}");
        Sdk.purchaseProductV2(product.GoogleSKU, 0, product.UsdCents / 100f, request.InternalProductID,
            request.StoreItemLine.ToString(CultureInfo.InvariantCulture),
            (_, orderID, sku, token, _, goodsID) =>
            {
                string productID = ProductOf(sku, goodsID);
                StorePaymentService.RefreshPendingDeadline(productID);
                paidOrders.Enqueue(new PaidOrder(productID, sku, orderID, token, IsRecovered: false, ++ordersCome, account));
            },
            (code, message) => FinishPayment(code switch
            {
                1 => StorePaymentResult.CancelledByPlayer(pendingProductID),
                // No order was made: the player is told why the server refused one, or that nothing was charged, and not
                // to beware of paying twice.
                Native.DesktopSdkPlugin.OrderNotCreated or Native.DesktopSdkPlugin.OrderRefused => StorePaymentResult.Failure(
                    pendingProductID, code == Native.DesktopSdkPlugin.OrderRefused ? PaymentTexts.RefusalReason(message)
                        : message == Native.DesktopSdkPlugin.OrderNotKept ? message : "order_not_created", code.ToString(CultureInfo.InvariantCulture),
                    StorePaymentStatus.Failed),
                // The server may have booked it: the plug-in books it once the server answers, so the player must not pay again.
                Native.DesktopSdkPlugin.OrderUnanswered => StorePaymentResult.Failure(pendingProductID, "request_timeout",
                    code.ToString(CultureInfo.InvariantCulture), StorePaymentStatus.TimedOut),
                _ => StorePaymentResult.Failure(pendingProductID, "native_purchase_failed", code.ToString(CultureInfo.InvariantCulture), StorePaymentStatus.Failed),
            }));
    }

    /// <summary>A product on sale, bought through the payment service; any other fails at once.</summary>
    public void Purchase(string productId, Action<PurchaseResult>? callback)
    {
        if (dic_activeProducts.TryGetValue(productId ?? "", out var request))
            StorePaymentService.Purchase(request, result => callback?.Invoke(
                new PurchaseResult(result.Success, productId!, result.TransactionID, ErrorMsg: result.ErrorTerm)));
        else callback?.Invoke(new PurchaseResult(false, productId ?? "", ErrorMsg: StoreGiftPackCatalog.InvalidProduct, ErrorCode: -2001));
    }

    /// <summary>Runs every frame: the plug-in's messages, the products and prices once a second, and the next paid order.</summary>
    public void Tick()
    {
        CoroutineHelper.Pump();
        TickPaymentMetadata();
        ResendOrderOfEndedSession();
        ShowDeliveredRewards();
        CompleteDeliveredPacks();
        ConfirmHeldDeliveries();
        if (!b_deliveryInFlight && paidOrders.Count > 0 && Clock.RealTime >= nextDeliveryPoll && PlayFabManager.me.OrNull() is { } manager
            && SaveManager.me is { storeDataGetOver: true } && PlayFabManager.playfabID != "")
        {
            nextDeliveryPoll = Clock.RealTime + 1;
            if (NextOrderOfThisAccount() is { } order) manager.StartRoutine(DeliverIE(manager, order));
        }
    }

    /// <summary>
    /// The next order that the account signed in now may take. The server delivers an order only to the account that booked
    /// it, so one paid in another account's session, which a switch of account left undelivered, waits for that account's
    /// return rather than be refused here and forgotten until the next start. The payment that it belongs to, if it still
    /// runs, ends as one whose outcome is unknown: this account may buy on a sheet of its own.
    /// </summary>
    private PaidOrder? NextOrderOfThisAccount()
    {
        for (int left = paidOrders.Count; left > 0; left--)
        {
            var order = paidOrders.Dequeue();
            if (order.IsFor(PlayFabManager.playfabID)) return order;
            paidOrders.Enqueue(order);
            if (IsRunningPaymentsOwn(order))
                FinishPayment(StorePaymentResult.Failure(order.ProductID, "request_timeout", null, StorePaymentStatus.TimedOut));
        }
        return null;
    }

    /// <summary>
    /// A delivery that went unanswered in a session that has ended, by a return to the login, goes again in the new one, as
    /// the plug-in's orders go at the next start: the server answers a token that it granted with its receipt.
    /// </summary>
    private void ResendOrderOfEndedSession()
    {
        if (b_deliveryInFlight || unconfirmedOrder is not { } held || PlayFabManager.me.OrNull() is not { } manager
            || held.Session == manager.storePurchaseSession)
            return;
        unconfirmedOrder = null;
        KeepForNextSession(held.Order);
    }

    public void ResetPaymentMetadata()
    {
        (metadataSave, metadataPlayerID, metadataPreparationRequest) = (null, "", null);
        (metadataGiftRows, metadataPackRows, metadataMoneyRows, metadataCardRows, metadataPricedFor) = (null, null, null, null, default);
        (nextMetadataQuery, metadataAttempts, metadataSession, b_metadataQueryPending) = (0, 0, -1, false);
        metadataGeneration++;
        dic_activeProducts.Clear();
        dic_skuPrices.Clear();
    }

    private void TickPaymentMetadata()
    {
        double now = Clock.RealTime;
        if (!b_isInitialized || SDKManager.Current != this || now < nextMetadataPoll) return;
        nextMetadataPoll = now + 1;

        if (!IsMetadataSessionCurrent())
        {
            ResetPaymentMetadata();
            (metadataSave, metadataPlayerID) = (SaveManager.me.OrNull(), PlayFabManager.playfabID);
            metadataSession = PlayFabManager.me.OrNull()?.storePurchaseSession ?? -1;
        }

        if (metadataSave is not { } save || metadataPlayerID == "") return;
        if (!IsBuiltFrom(save)) RebuildPaymentMetadata(save);

        // The plug-in prices in the player's currency: a new country or new price points are a new set to price.
        (string?, object?) pricedFor = (PlayFabManager.countryCode, save.has_exchangeRate);
        if (pricedFor != metadataPricedFor) (metadataPricedFor, nextMetadataQuery, metadataAttempts) = (pricedFor, 0, 0);

        if (StorePaymentService.PreparingRequest is { } preparing)
        {
            if (preparing != metadataPreparationRequest)
            {
                (metadataPreparationRequest, nextMetadataQuery, metadataAttempts) = (preparing, 0, 0);
                if (!save.storeDataGetOver) PlayFabManager.me.OrNull()?.Server_RefreshStoreData();
            }
        }
        else metadataPreparationRequest = null;

        if (b_metadataQueryPending && now >= metadataQueryDeadline) CompleteMetadataQuery(metadataGeneration, null);
        if (b_metadataQueryPending) return;
        if (dic_activeProducts.Count > 0 && metadataAttempts < MostMetadataQueries && now >= nextMetadataQuery) QueryPaymentMetadata(now);
    }

    /// <summary>
    /// The products on sale: every gift pack of the catalog, every diamond row and VIP card sold for money. Two rows that come
    /// to one product or SKU put nothing on sale: the tables route a payment ambiguously.
    /// </summary>
    private void RebuildPaymentMetadata(SaveManager save)
    {
        (nextMetadataQuery, metadataAttempts, b_metadataQueryPending) = (0, 0, false);
        metadataGeneration++;
        dic_activeProducts.Clear();
        (metadataGiftRows, metadataPackRows, metadataMoneyRows, metadataCardRows) =
            (save.ArrDataStoreGiftPack, save.ArrDataPack, save.dataStoreMoneyM, save.ArrDataStoreVIPCard);

        bool valid = true;
        var seen = new HashSet<string>(StringComparer.Ordinal);
        for (int i = 0; i < save.ArrDataStoreGiftPack.Count; i++)
            if (StoreGiftPackCatalog.TryGet(i, out var entry, out _))
                valid &= AddMetadataProduct(new(entry.PlayFabID, i, StorePaymentRequest.GiftPack, GooglePurchaseCatalog.MoneyBuyPack), seen);

        var money = save.dataStoreMoneyM?.Table.Rows ?? [];
        for (int i = 0; i < money.Length; i++)
            if (money[i]._needItem == StoreItems.Money && money[i]._needCount > 0)
                valid &= AddMetadataProduct(new(money[i].playfabID, i, StorePaymentRequest.Money, GooglePurchaseCatalog.MoneyBuyDiamond), seen);

        for (int i = 0; i < save.ArrDataStoreVIPCard.Count; i++)
            if (save.ArrDataStoreVIPCard[i] is JsonObject card && IsSoldForMoney(card))
                valid &= AddMetadataProduct(
                    new(card["playfabID"].Text(), i, StorePaymentRequest.VipCard, GooglePurchaseCatalog.BuyVIPCard), seen);

        if (valid)
        {
            foreach (string sku in dic_skuPrices.Keys.Where(sku => !seen.Contains(sku)).ToList()) dic_skuPrices.Remove(sku);
        }
        else
        {
            dic_activeProducts.Clear();
            dic_skuPrices.Clear();
            Log.Warning("[GoogleZqSdkProvider] Product query blocked: duplicate SKU/table route.");
        }

        Log.Info($"[GooglePurchase] stage=metadata_rebuilt products={dic_activeProducts.Count} valid={(valid ? "True" : "False")}");
    }

    /// <returns>False when the product or its SKU is on sale already.</returns>
    private bool AddMetadataProduct(StorePaymentRequest request, HashSet<string> seen)
    {
        if (!GooglePurchaseCatalog.TryResolveRequest(request, out var product))
        {
            Log.Warning($"[GoogleZqSdkProvider] Product excluded. internalID={request.InternalProductID}, row={request.StoreItemLine}, "
                + "reason=unapproved_mapping_or_route");
            return true;
        }

        if (!seen.Add(product.GoogleSKU) || !dic_activeProducts.TryAdd(request.InternalProductID, request)) return false;
        return true;
    }

    /// <summary>One query for all products on sale; at most three for a set, 60 s apart, or 5 s while a purchase waits.</summary>
    private void QueryPaymentMetadata(double now)
    {
        if (b_metadataQueryPending || CoroutineHelper.IsPriceQueryPending) return;
        var skus = dic_activeProducts.Keys
            .Select(id => GooglePurchaseCatalog.TryGetProduct(id, out var product) ? product.GoogleSKU : "").ToList();
        int generation = ++metadataGeneration;
        metadataAttempts++;
        (b_metadataQueryPending, metadataQueryDeadline) = (true, now + MetadataQuerySeconds);
        nextMetadataQuery = now + (StorePaymentService.IsPreparingPurchase ? PreparingMetadataSeconds : MetadataRetrySeconds);
        Log.Info($"[GooglePurchase] stage=price_query_begin products={skus.Count} attempt={metadataAttempts}");
        try
        {
            Sdk.getPrice(string.Join(',', skus), values => CompleteMetadataQuery(generation, values),
                () => CompleteMetadataQuery(generation, null));
        }
        catch (Exception exception)
        {
            Log.Warning("[GoogleZqSdkProvider] Product query exception: " + exception.GetType().Name);
            CompleteMetadataQuery(generation, null);
        }
    }

    private void CompleteMetadataQuery(int generation, List<ZqSdk.PriceData>? values)
    {
        if (generation != metadataGeneration || !b_metadataQueryPending || !IsMetadataSnapshotCurrent()) return;
        b_metadataQueryPending = false;
        int received = 0;
        foreach (string id in dic_activeProducts.Keys)
        {
            if (!GooglePurchaseCatalog.TryGetProduct(id, out var product)) continue;
            string sku = product.GoogleSKU;
            if (values?.FirstOrDefault(price => price.priceID == sku && !string.IsNullOrWhiteSpace(price.Price)
                    && !string.IsNullOrWhiteSpace(price.type)) is { } found)
            {
                dic_skuPrices[sku] = new ZqSdk.PriceData(sku, found.type, found.Price);
                received++;
                Log.Info($"[GoogleZqSdkProvider] Product ready. SKU={sku}, currency={found.type}");
            }
            else
            {
                Log.Warning($"[GoogleZqSdkProvider] Product missing. SKU={sku}, reason="
                    + (values is null ? "query_failed_or_timeout" : "not_returned_or_invalid_metadata"));
            }
        }

        if (received == dic_activeProducts.Count) metadataAttempts = MostMetadataQueries;
        Log.Info($"[GooglePurchase] stage=price_query_completed products={dic_activeProducts.Count} prices={dic_skuPrices.Count} "
            + $"receivedPrices={received} responseReceived={(values is null ? "False" : "True")}");
        StoreGiftPackCatalog.NotifyChanged();
    }

    /// <summary>A purchase that the plug-in still held at start-up: delivered once the snapshot of its player is in.</summary>
    private void QueueRecoveredPurchase(string packageName, string orderID, string sku, string token, string profile, string goodsID)
    {
        if (paidOrders.Any(order => order.Token == token)) return;
        paidOrders.Enqueue(new PaidOrder(ProductOf(sku, goodsID), sku, orderID, token, IsRecovered: true, ++ordersCome));
    }

    /// <summary>
    /// The game's product of a paid order: its goods id, which the game gives the plug-in as the product. An order that
    /// comes without one, in a short purchase record or an older form of a pending order, has its SKU there instead, and is
    /// the product sold under that SKU.
    /// </summary>
    private static string ProductOf(string sku, string goodsID)
    {
        if (goodsID != "" && goodsID != sku) return goodsID;
        return GooglePurchaseCatalog.Products.Values.FirstOrDefault(product => product.GoogleSKU == sku)?.InternalID ?? goodsID;
    }

    /// <returns>Whether a payment was waiting for it.</returns>
    public bool FinishPayment(StorePaymentResult result)
    {
        var completed = action_paymentCompleted;
        (action_paymentCompleted, pendingProductID, paymentSession) = (null, "", -1);
        completed?.Invoke(result);
        return completed is not null;
    }

    private IEnumerator<Engine.Routines.Wait> DeliverIE(PlayFabManager manager, PaidOrder order)
    {
        b_deliveryInFlight = true;
        bool settled = false;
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

            // The player who has just paid waits under the spinner for the first answer, as for any store request; the
            // sends that follow a lost one go on behind her back.
            turn.UpdateWait(!order.IsRecovered);
            JsonObject? reply = null;
            var parameters = PlayFabManager.CreatePlayFabParam(
                ("rc_productID", order.ProductID), ("rc_orderID", order.OrderID), ("rc_token", order.Token));
            ClaimBalances? balances = null;
            for (int failures = 0; ; failures++)
            {
                if (failures > 0)
                    yield return Engine.Routines.Wait.Until(() => b_resendAsked, DeliveryRetry.SecondsAfter(failures));
                b_resendAsked = false;
                if (!turn.IsCurrent) yield break;
                balances ??= new ClaimBalances();
                var call = FunctionCall.Send(DeliverFunction, parameters, DeliverySeconds);
                yield return Engine.Routines.Wait.For(call);
                if (!turn.IsCurrent) yield break;
                reply = PlayFabManager.ReadStorePurchaseObject(call.Result);
                if (reply is not null && call.Succeeded) break;

                // Unknown: the store stays locked, holding the currencies, and the same delivery goes again until it is
                // answered, for the server grants a token once and answers a repeat with its receipt. Should the session end
                // first, a recovery purchase or the next login sends it again.
                Log.Warning($"[GooglePurchase] stage=delivery_unknown product={order.ProductID} attempt={failures + 1}");
                if (failures > 0) continue;
                turn.EndWait();
                (unconfirmedOrder, manager.b_storeGiftPackOutcomeUnknown) = ((order, session), true);
                if (!order.IsRecovered)
                    FinishPayment(StorePaymentResult.Failure(order.ProductID, "request_timeout", null, StorePaymentStatus.TimedOut));
            }

            turn.EndWait();
            turn.ConfirmOutcome();
            settled = true;
            resent |= unconfirmedOrder?.Order == order;
            if (resent) unconfirmedOrder = null;
            if (!reply["success"].IsTrue())
            {
                Log.Warning($"[GooglePurchase] stage=delivery_refused product={order.ProductID} error={reply["error"].Text()}");
                // The plug-in hands its orders over at the start without the account that paid them, and the account that
                // signs in first may be another of the device's: such an order waits for the next account, not the next start.
                if (order.Account == "" && reply["error"].Text() == OrderNotFound)
                    paidOrders.Enqueue(order with { NotOf = (order.NotOf ?? []).Add(PlayFabManager.playfabID) });
                // The running payment's own order, kept from a session that ended under it, ends that payment here too.
                if (!order.IsRecovered || IsRunningPaymentsOwn(order))
                    FinishPayment(StorePaymentResult.DeliveryRefused(order.ProductID, reply["error"].Text()));
                yield break;
            }

            ApplyDelivery(manager, order, reply, parameters, balances!);
            // The balances are in: the hold on the currencies goes, or the store's new limits could not be asked for.
            turn.Dispose();
            manager.Server_RefreshStoreData();
            if (resent && StorePaymentService.PreparingRequest is { } waiting) recoveredOrder = (order, waiting);
            ConfirmDelivery(order, reply["usdCents"].ToInt() / 100f);
            // A payment that the service gave up waiting for is answered here, and its answer is dropped there: no purchase
            // hears of the delivery, so what follows it is done here, as for an order handed over at the start.
            bool awaited = StorePaymentService.IsAwaitingPayment(order.ProductID);
            bool heard = (!order.IsRecovered || IsRunningPaymentsOwn(order))
                && FinishPayment(StorePaymentResult.Delivered(order.ProductID, order.OrderID)) && awaited;
            if (!heard && StoreGiftPackCatalog.TryGet(order.ProductID, out var pack, out _))
            {
                packsToComplete.Enqueue((pack, PlayFabManager.playfabID));
                CompleteDeliveredPacks();
            }
        }
        finally
        {
            b_deliveryInFlight = false;
            if (!settled) KeepForNextSession(order);
        }
    }

    /// <summary>
    /// A recovered order may be the payment that runs, handed over again before its own answer came. One of the same product
    /// that came before that payment began is an earlier purchase's: its delivery does not answer the sheet that is open now.
    /// </summary>
    private bool IsRunningPaymentsOwn(PaidOrder order) => order.ProductID == pendingProductID && order.Number >= firstOrderOfPayment;

    /// <summary>
    /// A delivery whose session ended before its answer, by a return to the login that stopped its routine, goes again in
    /// the next session, as the plug-in's orders go at the next start: the server answers a token that it granted with its
    /// receipt. One left unconfirmed after a first failure is already that session's to resend.
    /// </summary>
    private void KeepForNextSession(PaidOrder order)
    {
        if (unconfirmedOrder?.Order.Token == order.Token || paidOrders.Any(queued => queued.Token == order.Token)) return;
        Log.Info("[GooglePurchase] stage=delivery_kept product=" + order.ProductID);
        paidOrders.Enqueue(order with { IsRecovered = true });
    }
}
