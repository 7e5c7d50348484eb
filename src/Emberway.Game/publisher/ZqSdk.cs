using System.Globalization;

namespace Emberway.Game.Publisher;

using Emberway.Core.Json;
using Emberway.Engine.App;
using Emberway.Game.Publisher.Tracking;

/// <summary>
/// The game's one door to the publisher's native plug-in: start-up, pending purchases, prices, purchases, delivery
/// confirmations, rewarded videos and analytics events. Nothing here waits: the plug-in answers through
/// <see cref="CoroutineHelper"/>.
/// </summary>
public sealed partial class ZqSdk
{
    public const string Android = "Android";
    public const string version = "5.1.36";

    private static ZqSdk? instance;

    /// <summary>The plug-in of this build; none where the platform has no such plug-in.</summary>
    public static INativeSdkBridge? Bridge { get; set; }

    public bool DebuggerLog { get; private set; } = true;

    /// <summary>Purchases are delivered by the game's own backend, which the game then confirms.</summary>
    public bool UsesGameServerDelivery { get; set; }

    /// <summary>Receives each purchase that the plug-in hands over again: package, order, product, token, profile, goods.</summary>
    public Action<string, string, string, string, string, string>? fullRepayCallback { get; set; }

    /// <summary>The older receivers of those purchases, from the start-up's record: without goods id, and with it.</summary>
    public Action<string, string, string, string, string>? repayCallBack { get; private set; }

    public Action<string, string, string, string, string, string>? goodsRepayCallBack { get; private set; }

    /// <summary>The purchases of a debug start are the store's test purchases.</summary>
    public bool isSandbox { get; private set; }

    /// <summary>The A/B name that payment events carry: "UserC" until the game reports its group.</summary>
    public string UserAb { get; private set; } = "UserC";

    /// <summary>The version that prefixes the value of a payment event.</summary>
    public string UserVersion { get; private set; } = "1.0.0";

    /// <summary>No payment is running.</summary>
    public bool isCall { get; private set; } = true;

    /// <param name="callback">Receives pending purchases without goods id: package, order, product, token, profile.</param>
    /// <param name="goodsRepayCallback">Receives pending purchases with their goods id.</param>
    /// <param name="Zqappkey">The tracking client's app key; empty for no tracking client.</param>
    public sealed record SdkInitConfig(bool isDebug, string Zqappkey,
        Action<string, string, string, string, string>? callback = null,
        Action<string, string, string, string, string, string>? goodsRepayCallback = null);

    /// <param name="priceID">The store's product id, the SKU.</param>
    /// <param name="type">The currency.</param>
    /// <param name="Price">The price as the store writes it.</param>
    public sealed record PriceData(string priceID, string type, string Price);

    public static ZqSdk getInstance() => instance ??= new ZqSdk();

    public static bool IsAndroid() => Bridge?.Platform == Android;

    /// <summary>Trims blanks and one pair of enclosing double quotes.</summary>
    public static string TrimQuotes(string? text)
    {
        if (string.IsNullOrEmpty(text)) return text ?? "";
        string trimmed = text.Trim();
        return trimmed.Length >= 2 && trimmed[0] == '"' && trimmed[^1] == '"' ? trimmed[1..^1] : trimmed;
    }

    /// <summary>Starts the plug-in's side and hands over the purchases that it still holds.</summary>
    public void initSdk(SdkInitConfig config)
    {
        deBuggerlog("Zq init SDK=====>is native: " + (Bridge?.Platform ?? "none"));
        deBuggerlog("Zq init SDK Ver=====> " + version);
        (DebuggerLog, isSandbox) = (config.isDebug, config.isDebug);
        (repayCallBack, goodsRepayCallBack) = (config.callback, config.goodsRepayCallback);
        checkPayData();
        AppInfoGoogle device = ReadDeviceRecord();
        deBuggerlog("Zq init googleConfig Ver=====> " + MaskForLog(JsonNode.Parse(Json.Write(device))));
        if (config.Zqappkey != "") StartTracking(config, device);
    }

    public void checkPayData()
    {
        deBuggerlog("ZqSDK ============>checkPayData");
        if (IsAndroid()) Bridge!.CallStatic("checkPayData", "CoroutineHelper.rePay", "CoroutineHelper.check", "CoroutineHelper.rePayWithGoods");
    }

    public string GetUuid() => Device("GetUuid");

    public string GetAdid() => Device("GetAdid");

    public string GetPackageName() => Call<string>("GetPackageName") ?? "";

    /// <summary>
    /// Exactly one of them runs: success once the reward is earned; cancelled, when given, as the player closes the video
    /// before its end; error otherwise.
    /// </summary>
    public void showVideoAd(Action success, Action error, Action? cancelled = null)
    {
        deBuggerlog("showVideoAd");
        CoroutineHelper.SetVideoAdCallback(success, error, cancelled);
        long requestID = CoroutineHelper.VideoAdRequestID;
        if (!IsAndroid())
        {
            // No plug-in to show it: the error runs before this returns.
            CoroutineHelper.Deliver("ShowVideoAdCallback", "error");
            return;
        }

        try
        {
            CoroutineHelper.StartVideoAdTimeout(CoroutineHelper.VideoAdTimeoutSeconds);
            Bridge!.CallStatic("showVideoAd", "CoroutineHelper.ShowVideoAdCallback");
        }
        catch
        {
            CoroutineHelper.CancelVideoAdRequest(requestID);
            throw;
        }
    }

    /// <summary>One query of prices, by SKUs apart by commas. Error runs when not one price came.</summary>
    public void getPrice(string text, Action<List<PriceData>> callback, Action error)
    {
        string[] ids = text?.Split(',') ?? [];
        if (!CoroutineHelper.TrySetPriceCallback(ids, callback, error))
        {
            Log.Warning("[ZqSdk] Price query rejected: invalid products or another query is pending.");
            error();
            return;
        }

        int requestID = CoroutineHelper.PriceRequestID;
        if (!IsAndroid())
        {
            CoroutineHelper.FailPriceRequest(requestID, "android_device_required");
            return;
        }

        try
        {
            Bridge!.CallStatic("getPriceV2", text, requestID.ToString(CultureInfo.InvariantCulture), "CoroutineHelper.GetPriceCallbackV2");
        }
        catch (Exception exception) when (exception is not OutOfMemoryException)
        {
            Log.Warning("[ZqSdk] Price query failed: " + exception.GetType().Name);
            CoroutineHelper.FailPriceRequest(requestID, "native_invocation_failed");
        }
    }

    /// <summary><see cref="StartPaymentV2"/>, with the goods id before the profile; an empty goods id is the product.</summary>
    public void purchaseProductV2(string PayItemId, int PayType, float Price, string GoodsId, string Profile,
        Action<string, string, string, string, string, string> success, Action<int, string> error) =>
        StartPaymentV2(PayItemId, PayType, Price, Profile, GoodsId == "" ? PayItemId : GoodsId, success, error);

    /// <summary>
    /// Opens the platform's payment for one product. Its outcome comes to one of the two callbacks: the purchase, or a code
    /// and a text. One payment at a time: a second start replaces the first's callbacks and time limit.
    /// </summary>
    public void StartPaymentV2(string PayItemId, int PayType, float Price, string Profile, string GoodsId,
        Action<string, string, string, string, string, string> success, Action<int, string> error)
    {
        deBuggerlog("Starting payment V2 for product: " + PayItemId);
        isCall = false;
        CoroutineHelper.SetPayCallbackV2(success, error);
        CoroutineHelper.StartPayTimeout(CoroutineHelper.PayTimeoutSeconds, CoroutineHelper.PayPollSeconds, () => isCall);
        if (IsAndroid())
            Bridge!.CallStatic("purchaseProductV2", PayItemId, PayType.ToString(CultureInfo.InvariantCulture),
                Price.ToString(CultureInfo.InvariantCulture), Profile == "" ? "null" : Profile, GoodsId == "" ? PayItemId : GoodsId,
                "CoroutineHelper.PayCallback");
    }

    public void SetPayIdle() => isCall = true;

    public void setRepayCallback(Action<string, string, string, string, string, string> callback) => fullRepayCallback = callback;

    /// <summary>Whether the plug-in still holds a purchase that the game has not confirmed.</summary>
    public bool HasPendingGamePayment() => !IsAndroid() || Call<bool?>("hasPendingGamePayment") == true;

    /// <summary>One Firebase event, named by parts apart by "_"; a text with fewer than two parts is not sent.</summary>
    public void FireBaseEvent(string eventText)
    {
        deBuggerlog("FireBaseEvent zq: " + eventText);
        if (string.IsNullOrEmpty(eventText) || !eventText.Contains('_', StringComparison.Ordinal)) return;
        string sent = eventText.Replace('.', '_');
        deBuggerlog("FireBaseEvent fb: " + sent);
        if (IsAndroid()) Bridge!.CallStatic("FireBaseEvent", sent);
    }

    /// <summary>Reports the player's A/B group: payment events then carry "user" + the group and this version.</summary>
    public void setReportABVersion(string abtype, string version, string RewardId, string InsertId, string BannerId)
    {
        deBuggerlog("setReportABVersion" + version);
        (UserAb, UserVersion) = ("user" + abtype, version);
        string text = abtype + version + "_";
        deBuggerlog("FCM abVersion" + text);
        if (IsAndroid()) Bridge!.CallStatic("SetABtype", text, RewardId, InsertId, BannerId);
    }

    /// <summary>A purchase that the plug-in hands over again, as it was paid.</summary>
    public void rePay(string productID, string orderID, string price, string currency, string token, string packageName,
        string profile, string goodsID)
    {
        (price, productID, orderID, token, packageName) =
            (TrimQuotes(price), TrimQuotes(productID), TrimQuotes(orderID), TrimQuotes(token), TrimQuotes(packageName));
        deBuggerlog("Pending payment recovery received for product: " + productID);
        ReportGooglePaymentReceived(packageName, productID, token, price);
        InvokeRepayCallback(packageName, orderID, productID, token, profile, goodsID, isIOS: false);
    }

    /// <summary>A pending iOS purchase, which has neither profile nor goods id.</summary>
    public void iOSRePay(string productID, string orderID, string token, string packageName)
    {
        (productID, orderID, token, packageName) = (TrimQuotes(productID), TrimQuotes(orderID), TrimQuotes(token), TrimQuotes(packageName));
        deBuggerlog("Pending iOS payment recovery received for product: " + productID + ", order: " + orderID);
        InvokeRepayCallback(packageName, orderID, productID, token, "", "", isIOS: true);
    }

    /// <summary>
    /// Hands a pending purchase to the first receiver set: the full one, else the one with goods id when there is a goods id,
    /// else the oldest, without it. With none set the purchase is dropped.
    /// </summary>
    public void InvokeRepayCallback(string packageName, string orderID, string productID, string token, string profile, string goodsID,
        bool isIOS)
    {
        if (fullRepayCallback is { } full) full(packageName, orderID, productID, token, profile, goodsID == "" ? productID : goodsID);
        else if (goodsID != "" && goodsRepayCallBack is { } goods) goods(packageName, orderID, productID, token, profile, goodsID);
        else if (isIOS) repayCallBack?.Invoke(productID, orderID, packageName, token, "");
        else repayCallBack?.Invoke(packageName, orderID, productID, token, profile);
    }

    /// <summary>Purchase revenue to the attribution service; not while the game's backend delivers, which reports its own.</summary>
    public void CallAdjustPurse(string ProductId, float price, string currencyCode, string purchaseToken)
    {
        if (!UsesGameServerDelivery && IsAndroid()) Bridge!.CallStatic("AdjustPurse", ProductId, price, currencyCode, purchaseToken);
    }

    /// <inheritdoc cref="CallAdjustPurse"/>
    public void CallAdjustPurse2(string ProductId, float price, string currencyCode, string purchaseToken, int orderCode)
    {
        if (!UsesGameServerDelivery && IsAndroid())
            Bridge!.CallStatic("AdjustPurse2", ProductId, price, currencyCode, purchaseToken, orderCode, isSandbox);
    }

    private static T? Call<T>(string method)
    {
        if (!IsAndroid()) return default;
        return Bridge!.CallStatic(method) is T answer ? answer : default;
    }

    private void deBuggerlog(string text)
    {
        if (DebuggerLog) Log.Info($"[ZQNativeSDK {version}] {text}");
    }

    [StartupHook]
    private static void ResetStatics() => (instance, Bridge) = (null, null);
}
