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

    /// <summary>The A/B name that payment events carry: "UserC" until the game reports its group.</summary>
    public string UserAb { get; private set; } = "UserC";

    /// <summary>The version that prefixes the value of a payment event.</summary>
    public string UserVersion { get; private set; } = "1.0.0";

    /// <summary>No payment is running.</summary>
    public bool isCall { get; private set; } = true;

    public sealed record SdkInitConfig(bool isDebug, string Zqappkey);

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
        DebuggerLog = config.isDebug;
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

    /// <summary>Exactly one of the two runs: success once the reward is earned, error otherwise.</summary>
    public void showVideoAd(Action success, Action error)
    {
        deBuggerlog("showVideoAd");
        CoroutineHelper.SetVideoAdCallbacks(success, error);
        long requestID = CoroutineHelper.VideoAdRequestID;
        if (!IsAndroid())
        {
            CoroutineHelper.SendMessage("ShowVideoAdCallback", "false");
            return;
        }

        try
        {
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

    /// <summary>Opens the platform's payment for one product. Its outcome comes to one of the two callbacks.</summary>
    public void purchaseProductV2(string PayItemId, int PayType, float Price, string GoodsId, string Profile,
        Action<string, string, string, string, string, string> success, Action<int, string> error)
    {
        deBuggerlog("Starting payment V2 for product: " + PayItemId);
        isCall = false;
        CoroutineHelper.SetPayCallbackV2(success, error);
        if (IsAndroid())
            Bridge!.CallStatic("purchaseProductV2", PayItemId, PayType.ToString(CultureInfo.InvariantCulture),
                Price.ToString(CultureInfo.InvariantCulture), Profile == "" ? "null" : Profile, GoodsId == "" ? PayItemId : GoodsId,
                "CoroutineHelper.PayCallback");
    }

    public void SetPayIdle() => isCall = true;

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
        deBuggerlog("Pending payment recovery received for product: " + productID);
        ReportGooglePaymentReceived(packageName, productID, token, price);
        fullRepayCallback?.Invoke(packageName, orderID, productID, token, profile, goodsID == "" ? productID : goodsID);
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
