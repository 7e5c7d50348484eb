using System.Globalization;

namespace Emberway.Game.Publisher;

using Emberway.Core.Json;
using Emberway.Engine.App;

/// <summary>
/// Receives the native plug-in's answers: one method name and one text each. Messages wait in a queue until the next frame,
/// so that no answer runs inside the call that caused it.
/// </summary>
public static class CoroutineHelper
{
    public const string Name = "CoroutineHelper";
    private const string Tag = "[CoroutineHelper] ";

    /// <summary>A payment that the sheet has not answered is given up after this; an open sheet waits much longer.</summary>
    public const double PayTimeoutSeconds = 15;
    public const double PaymentDialogTimeoutSeconds = 600;
    public const double PriceTimeoutSeconds = 10;

    private static readonly Queue<(string Method, string Payload)> messages = new();

    private static Action<string, string, string, string, string, string>? paySuccessCallbackV2;
    private static Action<int, string>? payErrorCallbackV2;
    private static bool payCallbackCompleted = true;
    private static double payDeadline;

    private static Action<List<ZqSdk.PriceData>>? priceCallback;
    private static Action? priceErrorCallback;
    private static HashSet<string> priceIds = new(StringComparer.Ordinal);
    private static readonly List<ZqSdk.PriceData> prices = [];
    private static double priceDeadline;

    private static Action? videoSuccess, videoError;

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

        if (!payCallbackCompleted && Clock.RealTime >= payDeadline) NotifyPayError(-10001, "Payment timed out");
        if (priceCallback is not null && Clock.RealTime >= priceDeadline) CompletePriceQuery();
    }

    public static void SetPayCallbackV2(Action<string, string, string, string, string, string> success, Action<int, string> error)
    {
        (paySuccessCallbackV2, payErrorCallbackV2, payCallbackCompleted) = (success, error, false);
        payDeadline = Clock.RealTime + PayTimeoutSeconds;
    }

    /// <returns>False for a query with a blank id, or while another is pending.</returns>
    public static bool TrySetPriceCallback(IReadOnlyList<string> ids, Action<List<ZqSdk.PriceData>> callback, Action error)
    {
        if (priceCallback is not null || ids.Count == 0 || ids.Any(id => string.IsNullOrWhiteSpace(id) || id != id.Trim()))
            return false;

        (priceCallback, priceErrorCallback, priceIds) = (callback, error, new HashSet<string>(ids, StringComparer.Ordinal));
        prices.Clear();
        PriceRequestID++;
        priceDeadline = Clock.RealTime + PriceTimeoutSeconds;
        return true;
    }

    public static void SetVideoAdCallbacks(Action success, Action error) => (videoSuccess, videoError) = (success, error);

    private static void Deliver(string method, string payload)
    {
        switch (method)
        {
            case "PayCallback": PayCallback(payload); break;
            case "GetPriceCallbackV2": GetPriceCallbackV2(payload); break;
            case "ShowVideoAdCallback": ShowVideoAdCallback(payload); break;
            case "rePayWithGoods": RePayWithGoods(payload); break;
            default: Log.Warning(Tag + "Unknown message: " + method); break;
        }
    }

    private static void PayCallback(string payload)
    {
        if (payload.Trim().Equals("false", StringComparison.OrdinalIgnoreCase))
        {
            if (payCallbackCompleted) return;
            payDeadline = Clock.RealTime + PaymentDialogTimeoutSeconds;
            Log.Info(Tag + "支付弹窗已打开");
            return;
        }

        if (payCallbackCompleted)
        {
            HandleLatePayment(payload);
            return;
        }

        Log.Info(Tag + "收到支付终态回调");
        if (payload.StartsWith("-2,", StringComparison.Ordinal))
        {
            string[] parts = payload.Split(',', 3);
            int code = parts.Length > 1 && int.TryParse(ZqSdk.TrimQuotes(parts[1]), CultureInfo.InvariantCulture, out int read) ? read : -10000;
            string message = parts.Length > 2 ? Uri.UnescapeDataString(ZqSdk.TrimQuotes(parts[2]).Replace('+', ' ')) : "";
            NotifyPayError(code, message);
            return;
        }

        string[] fields = payload.Split(',').Select(ZqSdk.TrimQuotes).ToArray();
        if (fields.Length < 7 || !fields[0].Equals("true", StringComparison.OrdinalIgnoreCase) || fields[1] == "" || fields[5] == "")
        {
            NotifyPayError(-10003, "Payment callback payload is malformed");
            return;
        }

        string goodsID = fields.Length > 8 && fields[8] != "" ? fields[8] : fields[1];
        InvokePaySuccess(fields[6], fields[2], fields[1], fields[5], fields.Length > 7 ? fields[7] : "", goodsID);
    }

    /// <summary>
    /// A sheet may stay open after the game has given its payment up. Money paid on it then is no repeat: it goes the way of
    /// an order handed over at start-up, and is delivered at once rather than at the next start.
    /// </summary>
    private static void HandleLatePayment(string payload)
    {
        string[] fields = payload.Split(',').Select(ZqSdk.TrimQuotes).ToArray();
        if (fields.Length < 7 || !fields[0].Equals("true", StringComparison.OrdinalIgnoreCase) || fields[1] == "" || fields[5] == ""
            || ZqSdk.getInstance().fullRepayCallback is not { } recover)
        {
            Log.Info(Tag + "忽略重复支付回调");
            return;
        }

        Log.Info(Tag + "stage=late_payment product=" + fields[1]);
        recover(fields[6], fields[2], fields[1], fields[5], fields.Length > 7 ? fields[7] : "",
            fields.Length > 8 && fields[8] != "" ? fields[8] : fields[1]);
    }

    private static void NotifyPayError(int code, string message)
    {
        var error = payErrorCallbackV2;
        ClearPayCallbacks();
        ZqSdk.getInstance().SetPayIdle();
        error?.Invoke(code, message);
    }

    private static void InvokePaySuccess(string packageName, string orderID, string productID, string token, string profile, string goodsID)
    {
        var success = paySuccessCallbackV2;
        ClearPayCallbacks();
        ZqSdk.getInstance().SetPayIdle();
        success?.Invoke(packageName, orderID, productID, token, profile, goodsID);
    }

    private static void ClearPayCallbacks() => (paySuccessCallbackV2, payErrorCallbackV2, payCallbackCompleted) = (null, null, true);

    private static void GetPriceCallbackV2(string payload)
    {
        if (Json.TryParse(payload) is not JsonObject answer || priceCallback is null
            || answer["requestID"].ToInt(-1) != PriceRequestID)
            return;

        if (answer["error"].Text() == "" && priceIds.Contains(answer["productID"].Text()))
            prices.Add(new ZqSdk.PriceData(answer["productID"].Text(), answer["currency"].Text(), answer["price"].Text()));
        if (!priceIds.Remove(answer["productID"].Text())) return;
        if (priceIds.Count == 0) CompletePriceQuery();
    }

    /// <summary>A query ends when every product answered, or at its time limit; with no price at all, as an error.</summary>
    private static void CompletePriceQuery()
    {
        var (callback, error) = (priceCallback, priceErrorCallback);
        (priceCallback, priceErrorCallback) = (null, null);
        if (prices.Count > 0) callback?.Invoke([.. prices]);
        else error?.Invoke();
    }

    private static void ShowVideoAdCallback(string payload)
    {
        var (success, error) = (videoSuccess, videoError);
        (videoSuccess, videoError) = (null, null);
        if (payload == "true")
        {
            success?.Invoke();
            return;
        }

        Log.Info(payload == "false" ? Tag + "激励广告：成功播放（未奖励）" : Tag + "激励广告：播放失败");
        error?.Invoke();
    }

    private static void RePayWithGoods(string payload)
    {
        Log.Info("rePayWithGoods 触发带商品标识的补单");
        string[] fields = payload.Split(',').Select(ZqSdk.TrimQuotes).ToArray();
        if (fields.Length < 8)
        {
            Log.Error(Tag + "rePayWithGoods 参数不足");
            return;
        }

        ZqSdk.getInstance().rePay(fields[0], fields[1], fields[2], fields[3], fields[4], fields[5], fields[6], fields[7]);
    }

    [StartupHook]
    private static void ResetStatics()
    {
        messages.Clear();
        ClearPayCallbacks();
        (priceCallback, priceErrorCallback, videoSuccess, videoError) = (null, null, null, null);
        prices.Clear();
    }
}
