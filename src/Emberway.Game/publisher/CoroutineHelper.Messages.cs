/*
 * Hands the plug-in's named answers to delegates that game code registered beforehand. A setter
 * stores a delegate in a static field; DeliverOther later picks a handler by method name, and the
 * handler reads the text payload and decides what to invoke. Some delegates are cleared as they
 * are taken, so one registration gets at most one answer, while others stay and serve again until
 * replaced or reset. Registration must therefore come before the request whose answer it awaits.
 * Price answers feed the query begun with BeginPriceQuery, and pending iOS orders go on to ZqSdk.
 */
using System.Globalization;
using System.Text.Json;

namespace Emberway.Game.Publisher;

using Emberway.Core.Json;

// The plug-in's other answers: interstitials, its dialogs, consent, its own login, pending iOS purchases and the older form
// of a price. Each runs the callback that was registered for it, if any; a payload that does not read runs nothing.
public static partial class CoroutineHelper
{
    /// <summary>
    /// Stays registered after an answer, so the same delegate also gets the answers of later ads.
    /// </summary>
    private static Action<int>? insertAdCallback;
    private static Action? resumePaySuccessCallback, resumePayErrorCallback;
    /// <summary>
    /// The first two are the confirm and exit of one dialog and stay registered; the single-button
    /// one is cleared by its answer.
    /// </summary>
    private static Action? openModelCallback, openModelCallback2, openModelSingleCallback;
    private static Action<bool>? privacyOptionsCallback, logoutCallback;
    private static Action<string>? loginCallback;
    /// <summary>
    /// Doubles as the lock of the credential login: while it is not null,
    /// TrySetLoginCredentialCallback refuses another.
    /// </summary>
    private static Action<LoginCredential?>? loginCredentialCallback;

    /// <summary>A login through the plug-in is on its way: from its registration until its answer, which has no time limit.</summary>
    public static bool loginRequestPending { get; private set; }

    /// <summary>What the plug-in's account login answers. The token is never written to a log.</summary>
    public sealed record LoginCredential(int version, string credentialType, string provider, string userId, string firebaseUid,
        string idToken, long expiresAt);

    public static void SetInsertAdCallback(Action<int> callback) => insertAdCallback = callback;

    public static void SetResumePayCallback(Action success, Action error) => (resumePaySuccessCallback, resumePayErrorCallback) = (success, error);

    public static void SetOpenModelCallback(Action confirm, Action exit) => (openModelCallback, openModelCallback2) = (confirm, exit);

    public static void SetOpenModelSingleCallback(Action callback) => openModelSingleCallback = callback;

    public static void SetPrivacyOptionsCallback(Action<bool> callback) => privacyOptionsCallback = callback;

    public static void SetLogoutCallback(Action<bool> callback) => logoutCallback = callback;

    /// <summary>
    /// Replaces a login callback that still waits, without running it; TrySetLoginCallback refuses
    /// instead.
    /// </summary>
    public static void SetLoginCallback(Action<string> callback) => (loginCallback, loginRequestPending) = (callback, true);

    /// <returns>False while another login is pending.</returns>
    public static bool TrySetLoginCallback(Action<string> callback)
    {
        if (loginRequestPending) return false;
        SetLoginCallback(callback);
        return true;
    }

    /// <returns>False while another credential callback is registered.</returns>
    public static bool TrySetLoginCredentialCallback(Action<LoginCredential?> callback)
    {
        if (loginCredentialCallback is not null) return false;
        loginCredentialCallback = callback;
        return true;
    }

    /// <summary>A query of prices in the older form, for so many products, whose answers name no request.</summary>
    public static void SetPriceCallback(int count, Action<List<ZqSdk.PriceData>> callback, Action error)
    {
        // The empty id set marks the older form: GetPriceCallback takes answers only while
        // priceIds is empty.
        BeginPriceQuery(callback, error, new HashSet<string>(StringComparer.Ordinal));
        // Set after BeginPriceQuery, so this count stands whatever that call leaves in the field.
        priceCount = count;
    }

    /// <summary>
    /// False means only that the name is unknown. A known name gives true even when its payload was
    /// dropped or nobody had registered.
    /// </summary>
    private static bool DeliverOther(string method, string payload)
    {
        switch (method)
        {
            case "GetPriceCallback": GetPriceCallback(payload); break;
            case "ShowInsVideoAdCallback": ShowInsVideoAdCallback(payload); break;
            case "IOSRePay": IOSRePay(payload); break;
            // Only the exact text "true" is a success; "True" or an empty payload runs the error
            // callback.
            case "ResumeCall": (payload == "true" ? resumePaySuccessCallback : resumePayErrorCallback)?.Invoke(); break;
            case "OpenModelCallback": OpenModelCallback(payload); break;
            case "OpenModelSingleCallback": Take(ref openModelSingleCallback)?.Invoke(); break;
            case "PrivacyOptionsCallback": PrivacyOptionsCallback(payload); break;
            case "LoginCallback": LoginCallback(payload); break;
            case "LoginCredentialCallback": LoginCredentialCallback(payload); break;
            case "LogoutCallback": LogoutCallback(payload); break;
            case "AndroidCallEngineWithParam": Log.Info(Tag + "AndroidCallEngineWithParam"); break;
            default: return false;
        }

        return true;
    }

    /// <summary>"product,currency,price", taken only by a query that asked for no ids of its own.</summary>
    private static void GetPriceCallback(string payload)
    {
        if (priceCallback is null || priceIds.Count > 0 || !payload.Contains(',', StringComparison.Ordinal)) return;
        // The limit of 3 keeps commas inside the price: "gem1,EUR,1,99" gives "gem1", "EUR" and
        // "1,99". With a single comma there are two parts, and the answer is dropped.
        string[] parts = payload.Split(',', 3).Select(ZqSdk.TrimQuotes).ToArray();
        if (parts.Length == 3) AcceptPrice(parts[0], parts[1], parts[2]);
    }

    private static void ShowInsVideoAdCallback(string payload)
    {
        // " 1 " reads as 1, while "", "1.5" or a number beyond int ends here with no callback and
        // no log.
        if (!int.TryParse(payload.Trim(), NumberStyles.Integer, CultureInfo.InvariantCulture, out int answer)) return;
        Log.Info(Tag + "插屏回调: " + answer.ToString(CultureInfo.InvariantCulture));
        insertAdCallback?.Invoke(answer);
    }

    /// <summary>Product, order, token and package; the package keeps any further commas.</summary>
    private static void IOSRePay(string payload)
    {
        string[] parts = payload.Split(',', 4);
        if (payload == "" || parts.Length != 4)
        {
            // The payload is left out of the log, since it can carry a purchase token.
            Log.Error(Tag + "Invalid iOS pending order payload");
            return;
        }

        // Recorded before the hand-over, so whatever iOSRePay sets off already finds the token in
        // the set. The set holds it without quotes; iOSRePay gets the parts as they came.
        handedTokens.Add(ZqSdk.TrimQuotes(parts[2]));
        ZqSdk.getInstance().iOSRePay(parts[0], parts[1], parts[2], parts[3]);
    }

    private static void OpenModelCallback(string payload)
    {
        // Empty text means confirm and "false" in any case means exit; any other text, "true"
        // included, runs neither.
        string result = ZqSdk.TrimQuotes(payload);
        if (result.Equals("false", StringComparison.OrdinalIgnoreCase))
        {
            Log.Info(Tag + "OpenModelCallback: 退出");
            openModelCallback2?.Invoke();
        }
        else if (result == "")
        {
            Log.Info(Tag + "OpenModelCallback: 确认");
            openModelCallback?.Invoke();
        }
        else Log.Warning(Tag + "未识别的 OpenModel 回调参数: " + payload);
    }

    private static void PrivacyOptionsCallback(string payload)
    {
        // Any text but "true", empty included, is reported as false rather than dropped.
        bool success = payload.Equals("true", StringComparison.OrdinalIgnoreCase);
        Log.Info(Tag + "UMP 隐私选项回调: " + (success ? "True" : "False"));
        Take(ref privacyOptionsCallback)?.Invoke(success);
    }

    private static void LoginCallback(string payload)
    {
        // Callback and flag are both cleared before the call, so a callback that starts another
        // login is not refused, and its new registration is not wiped afterwards.
        var callback = Take(ref loginCallback);
        loginRequestPending = false;
        Log.Info(Tag + "LoginCallback received");
        callback?.Invoke(ZqSdk.TrimQuotes(payload));
    }

    private static void LoginCredentialCallback(string payload)
    {
        // Stays null for an empty payload, broken JSON or a missing token. The callback still runs
        // with that null, so the waiting login learns that it failed.
        LoginCredential? credential = null;
        string text = payload.Trim();
        if (text != "")
        {
            try
            {
                // JSON that is no object, such as [], becomes null in the cast and is refused like
                // a record without a token.
                credential = ReadCredential(Json.Parse(text) as JsonObject);
                if (credential is null) Log.Warning(Tag + "LoginCredentialCallback received invalid credential JSON");
            }
            catch (JsonException exception)
            {
                Log.Warning(Tag + "LoginCredentialCallback JSON parse failed: " + exception.Message);
            }
        }

        var callback = Take(ref loginCredentialCallback);
        Log.Info(Tag + "LoginCredentialCallback parsed=" + (credential is not null ? "True" : "False"));
        callback?.Invoke(credential);
    }

    /// <summary>
    /// Only idToken is required; the other fields are passed on unchecked.
    /// </summary>
    private static LoginCredential? ReadCredential(JsonObject? record) =>
        record is null || record["idToken"].Text() == ""
            ? null
            : new LoginCredential(record["version"].ToInt(), record["credentialType"].Text(), record["provider"].Text(),
                record["userId"].Text(), record["firebaseUid"].Text(), record["idToken"].Text(), record["expiresAt"].ToLong());

    private static void LogoutCallback(string payload)
    {
        bool success = ZqSdk.TrimQuotes(payload).Equals("true", StringComparison.OrdinalIgnoreCase);
        var callback = Take(ref logoutCallback);
        Log.Info(Tag + "LogoutCallback success=" + (success ? "True" : "False"));
        callback?.Invoke(success);
    }

    /// <summary>
    /// Empties the field before the caller invokes the result, so a repeated answer finds null and
    /// does nothing, and a callback may register its successor while it runs.
    /// </summary>
    private static T? Take<T>(ref T? callback) where T : Delegate
    {
        var taken = callback;
        callback = null;
        return taken;
    }

    /// <summary>
    /// Drops the registrations without running them, so a waiting login gets no answer. Lowering
    /// the flag with them lets the next TrySetLoginCallback through.
    /// </summary>
    private static void ResetOtherCallbacks()
    {
        (insertAdCallback, resumePaySuccessCallback, resumePayErrorCallback) = (null, null, null);
        (openModelCallback, openModelCallback2, openModelSingleCallback) = (null, null, null);
        (privacyOptionsCallback, logoutCallback, loginCallback, loginCredentialCallback, loginRequestPending) = (null, null, null, null, false);
    }
}
