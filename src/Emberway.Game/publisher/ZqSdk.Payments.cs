using System.Globalization;

namespace Emberway.Game.Publisher;

using Emberway.Game.Data;
using Emberway.Game.Publisher.Analytics;
using Emberway.Game.Publisher.Tracking;

// The payment events: one "userpay" and one "iapprice" per purchase token, however often its delivery is confirmed, also
// across restarts. With the game's backend delivering, they go out only when the game confirms a delivery.
public sealed partial class ZqSdk
{
    public const string UserPayEvent = "userpay";
    public const string PriceEvent = "iapprice";
    private const string ReportedKeyPrefix = "ZQPaymentEventV1_";

    private bool b_reportingConfirmedDelivery;

    /// <summary>Tells the plug-in that the backend delivered a purchase; its orders are then forgotten.</summary>
    /// <param name="verificationCode">0 when the backend reports the purchase delivered.</param>
    public bool ConfirmGameServerDelivery(string productId, string purchaseToken, float usdPrice, int verificationCode, bool isTest)
    {
        if (!UsesGameServerDelivery || !IsAndroid() || productId == "" || purchaseToken == "" || usdPrice < 0
            || !float.IsFinite(usdPrice) || verificationCode != 0)
            return false;

        try
        {
            if (Bridge!.CallStatic("completePayDelivery", productId, purchaseToken, usdPrice, verificationCode, isTest) is not true)
                return false;

            // A test purchase moves no money, so it reports no payment.
            b_reportingConfirmedDelivery = !isTest;
            if (!isTest) ReportGooglePaymentReceived(GetPackageName(), productId, purchaseToken, usdPrice.ToString(CultureInfo.InvariantCulture));
            return true;
        }
        catch (Exception exception) when (exception is not OutOfMemoryException)
        {
            Log.Warning("[ZqSdk] Delivery confirmation failed: " + exception.GetType().Name);
            return false;
        }
        finally
        {
            b_reportingConfirmedDelivery = false;
        }
    }

    /// <summary>Reports one purchase, once per token.</summary>
    /// <param name="price">The US price in dollars, as text.</param>
    public void ReportGooglePaymentReceived(string packageName, string productId, string purchaseToken, string price)
    {
        if (UsesGameServerDelivery && !b_reportingConfirmedDelivery) return;
        if (purchaseToken == "" || !float.TryParse(price, NumberStyles.Float, CultureInfo.InvariantCulture, out float dollars)) return;

        string key = ReportedKeyPrefix + purchaseToken;
        if (Prefs.GetInt(key) == 1) return;
        Prefs.SetInt(key, 1);
        Prefs.Save();

        // One track id for the purchase, kept with it, so that the service keeps each of its two events once.
        string trackId = Prefs.GetString(key + "_Track", "") is { Length: > 0 } kept ? kept : ZqTrackdata.createUUID();
        Prefs.SetString(key + "_Track", trackId);
        Prefs.Save();

        int cents = (int)MathF.Round(dollars * 100);
        FireBasePayEvent(UserPayEvent, dollars.ToString("0.##", CultureInfo.InvariantCulture), trackId, productId);
        FireBasePayEvent(PriceEvent, cents.ToString(CultureInfo.InvariantCulture), trackId, productId);
    }

    /// <summary>One payment event, to the publisher's analytics and to the plug-in.</summary>
    public void FireBasePayEvent(string eventName, string value, string trackId, string ext)
    {
        Log.Info($"[Zanqor] payment event={eventName} value={value} product={ext}");
        ZqTrackdata.instnace.trackPayEvent(eventName, ZanqorSdkBridge.NormalizeGroup(), ZanqorSdkBridge.GetStickyEventVersion(false) + "_" + value, ext, trackId);
        FireBaseEvent(eventName + "_" + value);
    }
}
