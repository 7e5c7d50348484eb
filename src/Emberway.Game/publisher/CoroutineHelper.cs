using System.Globalization;

namespace Emberway.Game.Publisher;

using Emberway.Core.Json;
using Emberway.Engine.App;

/// <summary>
/// Receives the native plug-in's answers: one method name and one text each. Messages wait in a queue until the next frame,
/// so that no answer runs inside the call that caused it.
/// </summary>
public static partial class CoroutineHelper
{
    public const string CallbackObjectName = "CoroutineHelper";
    private const string Tag = "[CoroutineHelper] ";

    /// <summary>A payment that the sheet has not answered is given up after this; an open sheet waits much longer.</summary>
    public const double PayTimeoutSeconds = 15;
    public const double PaymentDialogTimeoutSeconds = 600;
    public const double PayPollSeconds = 0.1;
    public const double PriceTimeoutSeconds = 10;

    /// <summary>
    /// The code of a payment given up for want of the plug-in's answer. It ends as the plug-in's own failures do, but the
    /// plug-in may still have booked an order, which it then answers late.
    /// </summary>
    public const int PayTimedOutCode = -10001;
    public const double VideoAdTimeoutSeconds = 600;

    /// <summary>The success of a rewarded video, and of a payment, runs this long after its answer, never inside it.</summary>
    public const double VideoAdSuccessDelaySeconds = 1, PaySuccessDelaySeconds = 0.01;

    private static readonly Queue<(string Method, string Payload)> messages = new();
    private static readonly List<(double Due, Action Action)> delayedCalls = [];

    /// <summary>The tokens of the purchases handed over since the start: a record that comes again with one is a repeat.</summary>
    private static readonly HashSet<string> handedTokens = new(StringComparer.Ordinal);

    private static Action<string, string, string, string, string>? legacyPaySuccessCallback;
    private static Action<string, string, string, string, string, string>? legacyGoodsPaySuccessCallback;
    private static Action<string, string, string, string, string, string>? paySuccessCallbackV2;
    private static Action? payErrorCallback;
    private static Action<int, string>? payErrorCallbackV2;
    private static PayCallbackMode payCallbackMode = PayCallbackMode.V2;
    private static bool payCallbackCompleted = true;

    /// <summary>The payment's time limit stops, quietly, once this answers true: the payment has ended elsewhere.</summary>
    private static Func<bool>? payIsCallCheck;
    private static double payDeadline = double.PositiveInfinity, payPollInterval, nextPayPoll;
    private static long payTimeoutMilliseconds;

    private static Action<List<ZqSdk.PriceData>>? priceCallback;
    private static Action? priceErrorCallback;
    private static HashSet<string> priceIds = new(StringComparer.Ordinal);
    private static readonly List<ZqSdk.PriceData> prices = [];
    private static double priceDeadline;

    private static Action? videoSuccess, videoError, videoCancelled;
    private static double videoDeadline = double.PositiveInfinity;
    private static string priceFailureReason = "";
    private static int priceCount;

    /// <summary>Each rewarded video gets a number: its time limit ends that one only.</summary>
    public static long VideoAdRequestID { get; private set; }

    /// <summary>Each query of prices gets a number, which its answers carry.</summary>
    public static int PriceRequestID { get; private set; }

    public static bool IsPriceQueryPending => priceCallback is not null;

    /// <summary>What the plug-in sends: delivered at the next <see cref="Pump"/>.</summary>
    public static void SendMessage(string method, string payload) => messages.Enqueue((method, payload ?? ""));

    /// <summary>Delivers the messages that came since the last frame, and ends the waits that ran out.</summary>
    public static void Pump()
    {
        for (int count = messages.Count; count > 0 && messages.TryDequeue(out var message); count--)
        {
            try
            {
                Deliver(message.Method, message.Payload);
            }
            catch (Exception exception)
            {
                Log.Exception(exception);
            }
        }

        RunDueCalls();

        TickPayTimeout();

        if (priceCallback is not null && Clock.RealTime >= priceDeadline)
        {
            Log.Warning(Tag + $"价格回调超时，已收到 {prices.Count}/{priceCount} 个结果");
            CompletePriceQuery();
        }

        if (videoError is not null && Clock.RealTime >= videoDeadline)
        {
            Log.Info(Tag + "激励广告：超时");
            var error = videoError;
            CancelVideoAdRequest(VideoAdRequestID);
            error();
        }
    }

    /// <summary>Runs the action after so many seconds of real time, at the first <see cref="Pump"/> past it.</summary>
    public static void DelayCall(double delay, Action action) => delayedCalls.Add((Clock.RealTime + delay, action));

    private static void RunDueCalls()
    {
        // Pumped every frame, and nearly always nothing is due: looking first spares the two lists that taking them makes.
        if (!delayedCalls.Exists(static call => Clock.RealTime >= call.Due)) return;
        var due = delayedCalls.Where(call => Clock.RealTime >= call.Due).ToList();
        delayedCalls.RemoveAll(call => Clock.RealTime >= call.Due);
        foreach (var call in due) Guard.Run(call.Action);
    }

    /// <summary>How a payment's outcome is handed over: the game's form, or one of the two older ones.</summary>
    public enum PayCallbackMode { Legacy = 0, LegacyGoods = 1, V2 = 2 }

    /// <summary>The oldest form: a success of five texts, without goods id, and an error without code.</summary>
    public static void SetPayCallback(Action<string, string, string, string, string> success, Action error) =>
        RegisterPayment(PayCallbackMode.Legacy, legacy: success, error: error);

    public static void SetGoodsPayCallback(Action<string, string, string, string, string, string> success, Action error) =>
        RegisterPayment(PayCallbackMode.LegacyGoods, goods: success, error: error);

    public static void SetPayCallbackV2(Action<string, string, string, string, string, string> success, Action<int, string> error) =>
        RegisterPayment(PayCallbackMode.V2, successV2: success, errorV2: error);

    private static void RegisterPayment(PayCallbackMode mode, Action<string, string, string, string, string>? legacy = null,
        Action<string, string, string, string, string, string>? goods = null, Action? error = null,
        Action<string, string, string, string, string, string>? successV2 = null, Action<int, string>? errorV2 = null)
    {
        (legacyPaySuccessCallback, legacyGoodsPaySuccessCallback, payErrorCallback) = (legacy, goods, error);
        (paySuccessCallbackV2, payErrorCallbackV2, payCallbackMode, payCallbackCompleted) = (successV2, errorV2, mode, false);
    }

    /// <summary>Ends the running payment with a time-out once so many seconds of real time pass without its answer.</summary>
    /// <param name="isCallCheck">Asked every poll interval: true stops the time limit without ending the payment.</param>
    public static void StartPayTimeout(double timeout, double pollInterval, Func<bool>? isCallCheck)
    {
        payIsCallCheck = isCallCheck;
        (payDeadline, payPollInterval, nextPayPoll) = (Clock.RealTime + timeout, pollInterval, Clock.RealTime);
        payTimeoutMilliseconds = (long)Math.Round(timeout * 1000);
    }

    public static void StopPayTimeout() => payDeadline = double.PositiveInfinity;

    public static void ClearPayCallbacks()
    {
        (legacyPaySuccessCallback, legacyGoodsPaySuccessCallback, paySuccessCallbackV2) = (null, null, null);
        (payErrorCallback, payErrorCallbackV2, payIsCallCheck) = (null, null, null);
    }

    private static void TickPayTimeout()
    {
        if (double.IsPositiveInfinity(payDeadline) || Clock.RealTime < nextPayPoll) return;
        nextPayPoll = Clock.RealTime + payPollInterval;
        if (payIsCallCheck?.Invoke() == true)
        {
            StopPayTimeout();
            return;
        }

        if (Clock.RealTime < payDeadline || payCallbackCompleted) return;
        Log.Info(Tag + "支付：超时");
        NotifyPayError(PayTimedOutCode, $"Payment callback timed out after {payTimeoutMilliseconds.ToString(CultureInfo.InvariantCulture)}ms");
    }

    /// <returns>False for a query with a blank id, or while another is pending.</returns>
    public static bool TrySetPriceCallback(IReadOnlyList<string> ids, Action<List<ZqSdk.PriceData>> callback, Action error)
    {
        if (priceCallback is not null || ids.Count == 0 || ids.Any(id => string.IsNullOrWhiteSpace(id) || id != id.Trim()))
            return false;

        BeginPriceQuery(callback, error, new HashSet<string>(ids, StringComparer.Ordinal));
        return true;
    }

    /// <summary>A new query of prices, with its own number and time limit: the answers of an earlier one no longer count.</summary>
    private static void BeginPriceQuery(Action<List<ZqSdk.PriceData>> callback, Action error, HashSet<string> ids)
    {
        (priceCallback, priceErrorCallback, priceIds) = (callback, error, ids);
        (priceCount, priceFailureReason) = (priceIds.Count, "query_timeout_or_missing_product");
        prices.Clear();
        PriceRequestID++;
        priceDeadline = Clock.RealTime + PriceTimeoutSeconds;
    }

    /// <summary>Ends the running query of prices at once, with what has come, for the reason given.</summary>
    public static void FailPriceRequest(int requestID, string reason)
    {
        if (priceCallback is null || requestID != PriceRequestID) return;
        priceFailureReason = reason;
        CompletePriceQuery();
    }

    /// <summary>A new rewarded video: the callbacks and the time limit of an earlier one are dropped.</summary>
    public static void SetVideoAdCallback(Action success, Action error, Action? cancelled = null)
    {
        (videoSuccess, videoError, videoCancelled, videoDeadline) = (success, error, cancelled, double.PositiveInfinity);
        VideoAdRequestID++;
    }

    /// <summary>Gives the running video up after so many seconds of real time, unless its answer comes first.</summary>
    public static void StartVideoAdTimeout(double seconds) => videoDeadline = Clock.RealTime + seconds;

    /// <summary>Moves the running video's time limit on by a time in which it did not play, as in the background.</summary>
    public static void PostponeVideoAdTimeout(double seconds)
    {
        if (videoError is not null && double.IsFinite(videoDeadline)) videoDeadline += seconds;
    }

    public static void CancelVideoAdRequest(long requestID)
    {
        if (requestID != VideoAdRequestID) return;
        (videoSuccess, videoError, videoCancelled, videoDeadline) = (null, null, null, double.PositiveInfinity);
    }

    internal static void Deliver(string method, string payload)
    {
        switch (method)
        {
            case "PayCallback": PayCallback(payload); break;
            case "GetPriceCallbackV2": GetPriceCallbackV2(payload); break;
            case "ShowVideoAdCallback": ShowVideoAdCallback(payload); break;
            case "rePay": RePay(payload); break;
            case "rePayWithGoods": RePayWithGoods(payload); break;
            default:
                if (!DeliverOther(method, payload)) Log.Warning(Tag + "Unknown message: " + method);
                break;
        }
    }

    private static void PayCallback(string payload)
    {
        if (payload.Trim().Equals("false", StringComparison.OrdinalIgnoreCase))
        {
            if (payCallbackCompleted) return;
            StartPayTimeout(PaymentDialogTimeoutSeconds, payPollInterval, payIsCallCheck);
            Log.Info(Tag + "支付弹窗已打开");
            return;
        }

        if (payCallbackCompleted)
        {
            HandleLatePayment(payload);
            return;
        }

        StopPayTimeout();
        Log.Info(Tag + "收到支付终态回调");
        if (payload.StartsWith("-2,", StringComparison.Ordinal))
        {
            string[] parts = payload.Split(',', 3);
            int code = parts.Length > 1 && int.TryParse(ZqSdk.TrimQuotes(parts[1]), CultureInfo.InvariantCulture, out int read) ? read : -10000;
            string message = parts.Length > 2 ? Uri.UnescapeDataString(ZqSdk.TrimQuotes(parts[2]).Replace('+', ' ')) : "";
            NotifyPayError(code, message);
            return;
        }

        if (ReadPurchaseRecord(payload, out string problem, out int failure) is not { } fields)
        {
            NotifyPayError(failure, problem);
            return;
        }

        try
        {
            ZqSdk.getInstance().ReportGooglePaymentReceived(fields[6], fields[1], fields[5], fields[3]);
        }
        catch (Exception exception) when (exception is not OutOfMemoryException)
        {
            Log.Warning(Tag + "Payment analytics failed: " + exception.GetType().Name);
        }

        // The payment has ended: a repeat of this answer is ignored from now on, and the time limit is over.
        payCallbackCompleted = true;
        StopPayTimeout();
        handedTokens.Add(fields[5]);
        DelayCall(PaySuccessDelaySeconds, () => InvokePaySuccess(fields[6], fields[2], fields[1], fields[5], fields.Length > 7 ? fields[7] : "", fields.Length > 8 ? fields[8] : ""));
    }

    /// <summary>
    /// A purchase record: "true", product, order, price, currency, token, package, and optionally profile and goods id. Null
    /// with the code and text of what is wrong with it.
    /// </summary>
    private static string[]? ReadPurchaseRecord(string payload, out string problem, out int code)
    {
        (problem, code) = ("", -10003);
        string[] fields = payload.Split(',').Select(ZqSdk.TrimQuotes).ToArray();
        if (payload == "") problem = "Payment callback payload is empty";
        else if (!payload.Contains(',', StringComparison.Ordinal)) problem = "Payment callback payload has an invalid format";
        else if (fields.Length < 7) problem = "Payment callback payload is incomplete";
        else if (!fields[0].Equals("true", StringComparison.OrdinalIgnoreCase)) (problem, code) = ("Payment callback failed", -10000);
        else if (!float.TryParse(fields[3], NumberStyles.Float, CultureInfo.InvariantCulture, out float price) || !(price >= 0)
            || fields[1] == "" || fields[5] == "" || fields[6] == "")
            problem = "Payment callback contains invalid purchase proof";
        return problem == "" ? fields : null;
    }

    /// <summary>
    /// A sheet may stay open after the game has given its payment up. Money paid on it then is no repeat: it goes the way of
    /// an order handed over at start-up, and is delivered at once rather than at the next start.
    /// </summary>
    private static void HandleLatePayment(string payload)
    {
        string[] fields = payload.Split(',').Select(ZqSdk.TrimQuotes).ToArray();
        if (fields.Length < 7 || !fields[0].Equals("true", StringComparison.OrdinalIgnoreCase) || fields[1] == "" || fields[5] == ""
            || !handedTokens.Add(fields[5]) || ZqSdk.getInstance().fullRepayCallback is not { } recover)
        {
            Log.Info(Tag + "忽略重复支付回调");
            return;
        }

        Log.Info(Tag + "stage=late_payment product=" + fields[1]);
        recover(fields[6], fields[2], fields[1], fields[5], fields.Length > 7 ? fields[7] : "",
            fields.Length > 8 && fields[8] != "" ? fields[8] : fields[1]);
    }

    /// <summary>Ends the running payment as failed: the game's form hears the code and the text, the older ones only that.</summary>
    public static void NotifyPayError(int code, string message)
    {
        var (errorV2, error) = (payErrorCallbackV2, payErrorCallback);
        EndPayment();
        if (payCallbackMode == PayCallbackMode.V2) errorV2?.Invoke(code, message ?? "");
        else error?.Invoke();
    }

    /// <summary>Hands a paid purchase to the payment's success callback; an empty goods id is the product.</summary>
    public static void InvokePaySuccess(string packageName, string orderID, string productID, string token, string profile, string goodsID)
    {
        var (successV2, goods, legacy) = (paySuccessCallbackV2, legacyGoodsPaySuccessCallback, legacyPaySuccessCallback);
        EndPayment();
        if (goodsID == "") goodsID = productID;
        switch (payCallbackMode)
        {
            case PayCallbackMode.V2: successV2?.Invoke(packageName, orderID, productID, token, profile, goodsID); break;
            case PayCallbackMode.LegacyGoods: goods?.Invoke(packageName, orderID, productID, token, profile, goodsID); break;
            default: legacy?.Invoke(packageName, orderID, productID, token, profile); break;
        }
    }

    /// <summary>The running payment is over, its callbacks taken by the caller: no time limit, no callbacks, the plug-in idle.</summary>
    private static void EndPayment()
    {
        payCallbackCompleted = true;
        StopPayTimeout();
        ZqSdk.getInstance().SetPayIdle();
        ClearPayCallbacks();
    }

    private static void GetPriceCallbackV2(string payload)
    {
        if (Json.TryParse(payload) is not JsonObject answer || priceCallback is null
            || answer["requestID"].ToInt(-1) != PriceRequestID)
            return;

        if (answer["error"].Text() != "")
        {
            priceFailureReason = "native_query_failed_or_product_unavailable";
            return;
        }

        AcceptPrice(answer["priceID"].Text(), answer["type"].Text(), answer["price"].Text());
    }

    /// <summary>The first price of each asked product counts; one for a product not asked, or blank, is ignored.</summary>
    private static void AcceptPrice(string id, string currency, string price)
    {
        if (string.IsNullOrWhiteSpace(id) || id == "a" || string.IsNullOrWhiteSpace(currency) || string.IsNullOrWhiteSpace(price)
            || (priceIds.Count > 0 && !priceIds.Contains(id)) || prices.Exists(known => known.priceID == id))
            return;

        prices.Add(new ZqSdk.PriceData(id, currency, price));
        Log.Info(Tag + $"Google price found. SKU={id}, currency={currency}, price={price}");
        if (prices.Count >= priceCount) CompletePriceQuery();
    }

    /// <summary>A query ends when every product answered, or at its time limit; with no price at all, as an error.</summary>
    private static void CompletePriceQuery()
    {
        var (callback, error) = (priceCallback, priceErrorCallback);
        (priceCallback, priceErrorCallback) = (null, null);
        foreach (string id in priceIds.Where(id => !prices.Exists(price => price.priceID == id)))
            Log.Warning(Tag + $"Google price missing. SKU={id}, reason={priceFailureReason}");
        if (prices.Count == 0)
        {
            Log.Warning(Tag + "价格查询失败，没有取得有效商品价格");
            error?.Invoke();
            return;
        }

        Log.Info(Tag + $"价格查询完成，成功 {prices.Count}/{priceCount} 个商品");
        callback?.Invoke([.. prices]);
    }

    private static void ShowVideoAdCallback(string payload)
    {
        var (success, error, cancelled) = (videoSuccess, videoError, videoCancelled);
        (videoSuccess, videoError, videoCancelled, videoDeadline) = (null, null, null, double.PositiveInfinity);
        if (success is null && error is null) return;
        if (payload == "true")
        {
            Log.Info(Tag + "激励广告：获取奖励成功");
            if (success is not null) DelayCall(VideoAdSuccessDelaySeconds, success);
            return;
        }

        // "false": the video played, but the player closed it before its end; its caller logs that.
        if (payload == "false" && cancelled is not null)
        {
            cancelled();
            return;
        }

        Log.Info(payload == "false" ? Tag + "激励广告：成功播放（未奖励）" : Tag + "激励广告：播放失败");
        error?.Invoke();
    }

    private static void RePay(string payload)
    {
        Log.Info("rePay 触发重新补单");
        if (ReadRepayRecord("rePay", payload, 6) is { } fields)
            ZqSdk.getInstance().rePay(fields[0], fields[1], fields[2], fields[3], fields[4], fields[5],
                fields.Length > 6 ? fields[6] : "", "");
    }

    private static void RePayWithGoods(string payload)
    {
        Log.Info("rePayWithGoods 触发带商品标识的补单");
        if (ReadRepayRecord("rePayWithGoods", payload, 8) is { } fields)
            ZqSdk.getInstance().rePay(fields[0], fields[1], fields[2], fields[3], fields[4], fields[5], fields[6], fields[7]);
    }

    /// <summary>
    /// A pending purchase handed over again: product, order, price, currency, token, package and what its form adds. Null
    /// for a record with fewer fields; a read one's token counts as handed over, so that its record is a repeat hereafter.
    /// </summary>
    private static string[]? ReadRepayRecord(string method, string payload, int fieldCount)
    {
        if (!payload.Contains(',', StringComparison.Ordinal)) return null;
        string[] fields = payload.Split(',').Select(ZqSdk.TrimQuotes).ToArray();
        if (fields.Length < fieldCount)
        {
            Log.Error(Tag + method + " 参数不足");
            return null;
        }

        handedTokens.Add(fields[4]);
        return fields;
    }

    [StartupHook]
    private static void ResetStatics()
    {
        messages.Clear();
        delayedCalls.Clear();
        (payCallbackCompleted, payCallbackMode) = (true, PayCallbackMode.V2);
        StopPayTimeout();
        handedTokens.Clear();
        ResetOtherCallbacks();
        ClearPayCallbacks();
        (priceCallback, priceErrorCallback, videoSuccess, videoError, videoCancelled) = (null, null, null, null, null);
        videoDeadline = double.PositiveInfinity;
        prices.Clear();
    }
}
