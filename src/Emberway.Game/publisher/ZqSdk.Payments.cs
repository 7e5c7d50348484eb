using System.Globalization;
using System.Security.Cryptography;
using System.Text;

namespace Emberway.Game.Publisher;

using Emberway.Core.Json;
using Emberway.Game.Data;
using Emberway.Game.Publisher.Tracking;

// The payment events: one "userpay" and one "iapprice" per purchase, however often it is reported, also across restarts.
// With the game's backend delivering, they go out only when the game confirms a delivery.
public sealed partial class ZqSdk
{
    public const string UserPayEvent = "userpay";
    public const string PriceEvent = "iapprice";
    private const string StateKeyPrefix = "ZQPaymentEventV1_";
    private const string PaymentEventKeysPrefix = "ZQPaymentEvent";
    private const int UserPayBit = 1, PriceBit = 2;

    /// <summary>The deliveries being confirmed whose events may not be kept yet, a list of <see cref="UnreportedDelivery"/>.</summary>
    public const string UnreportedDeliveriesKey = "ZQPaymentEventUnreported";

    private bool b_reportingConfirmedDelivery;

    /// <summary>A full disk refuses the payment's events at each confirmation, tried again every 10 s.</summary>
    private readonly RefusedWriteLog confirmationRefusals =
        new("[ZqSdk] Delivery confirmation failed", "[ZqSdk] A delivery was confirmed", b_error: false);

    /// <summary>
    /// Tells the plug-in that the backend delivered a purchase; its orders are then forgotten. What the payment's events
    /// need is kept on disk first, since the plug-in forgets the order before they are reported: a game killed between
    /// the two reports them at its next start (<see cref="ReportUnreportedDeliveries"/>).
    /// </summary>
    /// <param name="verificationCode">0 when the backend reports the purchase delivered.</param>
    public bool ConfirmGameServerDelivery(string productId, string purchaseToken, float usdPrice, int verificationCode, bool isTest)
    {
        if (!UsesGameServerDelivery || !IsAndroid() || productId == "" || purchaseToken == "" || usdPrice < 0
            || !float.IsFinite(usdPrice) || verificationCode != 0)
            return false;

        try
        {
            // A test purchase moves no money, so it reports no payment.
            UnreportedDelivery? delivery = isTest ? null : KeepUnreported(productId, purchaseToken, usdPrice);
            bool accepted = false;
            try
            {
                accepted = Bridge!.CallStatic("completePayDelivery", productId, purchaseToken, usdPrice, verificationCode, isTest) is true;
            }
            finally
            {
                // Not taken as done: the plug-in keeps the order, and the confirmation that it takes reports it.
                if (!accepted && delivery is not null) ForgetUnreported(delivery.stateKey);
            }

            if (!accepted) return false;
            confirmationRefusals.Taken();
            if (delivery is null) return true;
            b_reportingConfirmedDelivery = true;
            ReportGooglePaymentReceived(delivery.packageName, productId, purchaseToken, delivery.price);
            ForgetUnreported(delivery.stateKey);
            return true;
        }
        catch (Exception exception) when (exception is not OutOfMemoryException)
        {
            confirmationRefusals.Refused(exception.GetType().Name);
            return false;
        }
        finally
        {
            b_reportingConfirmedDelivery = false;
        }
    }

    /// <summary>
    /// Reports the events of each delivery whose confirmation the plug-in may have taken while the game died before they
    /// were kept, once, and forgets it. Events that were kept already are not sent again. Called once the A/B group is
    /// reported, which the events carry.
    /// </summary>
    public void ReportUnreportedDeliveries()
    {
        foreach (UnreportedDelivery delivery in ReadUnreported())
        {
            try
            {
                deBuggerlog("Payment events of a confirmed delivery reported at start: " + delivery.productId);
                ReportPaymentEvents(delivery.packageName, delivery.productId, delivery.stateKey, delivery.stateKey, delivery.price);
                ForgetUnreported(delivery.stateKey);
            }
            catch (Exception exception) when (exception is not OutOfMemoryException)
            {
                // It stays for the next start.
                Log.Warning("[ZqSdk] Payment events of a confirmed delivery could not be reported: " + exception.GetType().Name);
            }
        }
    }

    /// <summary>
    /// Reports one purchase: each of its two events once, under one track id kept with the purchase. A purchase is known by
    /// the fingerprint of its package, product and token, so the token itself never goes out with the events.
    /// </summary>
    /// <param name="price">The US price in dollars, as text.</param>
    public void ReportGooglePaymentReceived(string packageName, string productId, string purchaseToken, string price)
    {
        if (UsesGameServerDelivery && !b_reportingConfirmedDelivery) return;
        string sentToken = purchaseToken;
        (packageName, productId, purchaseToken, price) = (TrimQuotes(packageName), TrimQuotes(productId), TrimQuotes(purchaseToken), TrimQuotes(price));
        if (packageName == "" || productId == "" || purchaseToken == "")
        {
            deBuggerlog("Payment events ignored because the purchase proof is incomplete");
            return;
        }

        string stateKey = BuildPaymentEventStateKey(packageName, productId, purchaseToken);
        TakeTokenMarks(sentToken, stateKey);
        if (sentToken != purchaseToken) TakeTokenMarks(purchaseToken, stateKey);
        ReportPaymentEvents(packageName, productId, stateKey, UsesGameServerDelivery ? stateKey : purchaseToken, price);
    }

    /// <summary>The checked part of a report, from the price on.</summary>
    /// <param name="proof">What the events' ext names the purchase by: the state key, or the token where the plug-in delivers.</param>
    private void ReportPaymentEvents(string packageName, string productId, string stateKey, string proof, string price)
    {
        // A price too large for its cents to be counted is no price either: the report must not throw at the delivery.
        if (!decimal.TryParse(price, NumberStyles.Float, CultureInfo.InvariantCulture, out decimal dollars) || dollars < 0
            || dollars > decimal.MaxValue / 100)
        {
            deBuggerlog("Payment events ignored because the price is invalid");
            return;
        }

        string trackKey = stateKey + "_Track";
        string trackId = Prefs.GetString(trackKey, "") ?? "";
        if (trackId == "")
        {
            if ((trackId = ZqTrackdata.createUUID()) == "")
            {
                deBuggerlog("Payment events ignored because trackID generation failed");
                return;
            }

            // A full disk keeps it in memory with the events' bits, which go out with it in the same save.
            Prefs.SetString(trackKey, trackId);
            Prefs.SaveOrKeep("[ZqSdk]");
        }

        string bitsKey = stateKey + "_Bits";
        int bits = Prefs.GetInt(bitsKey);
        string cents = decimal.Round(dollars * 100, MidpointRounding.AwayFromZero).ToString("0", CultureInfo.InvariantCulture);
        string ext = packageName + "," + productId + "," + proof;
        bits = TryReportPaymentEvent(UserPayEvent, productId, trackId, ext, UserPayBit, bits, bitsKey);
        TryReportPaymentEvent(PriceEvent, cents, trackId, ext, PriceBit, bits, bitsKey);
    }

    /// <summary>
    /// Moves over what an older game kept of a purchase under its token, as it was handed over: "1" once both events had gone,
    /// and their track id beside it. A purchase that the plug-in hands over again after an update is then not reported as a
    /// second payment under a new track id, and the token no longer lies in the settings.
    /// </summary>
    private static void TakeTokenMarks(string purchaseToken, string stateKey)
    {
        string marked = StateKeyPrefix + purchaseToken, track = marked + "_Track";
        if (purchaseToken == "" || (!Prefs.HasKey(marked) && !Prefs.HasKey(track))) return;
        if (Prefs.GetInt(marked) == 1) Prefs.SetInt(stateKey + "_Bits", Prefs.GetInt(stateKey + "_Bits") | UserPayBit | PriceBit);
        if (Prefs.GetString(track, "") is { Length: > 0 } trackId && Prefs.GetString(stateKey + "_Track", "") == "")
            Prefs.SetString(stateKey + "_Track", trackId);
        Prefs.DeleteKey(marked);
        Prefs.DeleteKey(track);
        Prefs.SaveOrKeep("[ZqSdk]");
    }

    /// <summary>
    /// Whether a settings key holds what the payment events keep of a purchase: its track id, the events handed over, a
    /// delivery not reported yet. They stay for the installation's life, also when the device's settings are cleared, so
    /// that a purchase that the plug-in hands over again is neither counted twice nor reported under a new track id.
    /// </summary>
    public static bool IsPaymentEventKey(string key) => key.StartsWith(PaymentEventKeysPrefix, StringComparison.Ordinal);

    /// <summary>"ZQPaymentEventV1_" and the SHA-256 of package, product and token, one to a line.</summary>
    public static string BuildPaymentEventStateKey(string packageName, string productId, string purchaseToken) =>
        StateKeyPrefix + Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(
            TrimQuotes(packageName) + "\n" + TrimQuotes(productId) + "\n" + TrimQuotes(purchaseToken))));

    /// <summary>Sends an event whose bit is still clear, then sets the bit. A failed send leaves it clear for a later report.</summary>
    public int TryReportPaymentEvent(string eventName, string value, string trackId, string ext, int eventBit, int bits, string bitsKey)
    {
        if ((bits & eventBit) != 0) return bits;
        try
        {
            FireBasePayEvent(eventName, value, trackId, ext);
        }
        catch (Exception exception) when (exception is not OutOfMemoryException)
        {
            deBuggerlog("Payment event dispatch failed: " + eventName);
            return bits;
        }

        // The event has gone: a full disk must not keep the next from going, nor fail the delivery that reports them.
        bits |= eventBit;
        Prefs.SetInt(bitsKey, bits);
        Prefs.SaveOrKeep("[ZqSdk]");
        return bits;
    }

    /// <summary>One payment event, to the publisher's tracking service and, through the plug-in, to Firebase.</summary>
    public void FireBasePayEvent(string eventName, string value, string trackId, string ext)
    {
        string versioned = UserVersion + "_" + value;
        deBuggerlog("FireBasePayEvent zq: " + versioned);
        Log.Info($"[Zanqor] payment event={eventName} value={value}");
        ZqTrackdata.instnace.trackPayEvent(eventName, UserAb, versioned, ext, trackId);

        int cut = versioned.IndexOf('_', StringComparison.Ordinal);
        string firebase = (UserAb + "_" + versioned[..cut] + "_" + eventName + "_" + versioned[(cut + 1)..]).Replace('.', '_');
        deBuggerlog("FireBasePayEvent fb: " + firebase);
        if (IsAndroid()) Bridge!.CallStatic("FireBaseEvent", firebase);
    }

    /// <summary>Keeps what the events of the delivery about to be confirmed need, on disk, before the plug-in forgets it.</summary>
    private UnreportedDelivery KeepUnreported(string productId, string purchaseToken, float usdPrice)
    {
        string packageName = TrimQuotes(GetPackageName());
        var delivery = new UnreportedDelivery
        {
            stateKey = BuildPaymentEventStateKey(packageName, productId, purchaseToken), packageName = packageName,
            productId = TrimQuotes(productId), price = usdPrice.ToString(CultureInfo.InvariantCulture),
        };
        WriteUnreported([.. ReadUnreported().Where(kept => kept.stateKey != delivery.stateKey), delivery]);
        return delivery;
    }

    private static void ForgetUnreported(string stateKey)
    {
        var kept = ReadUnreported();
        if (kept.RemoveAll(delivery => delivery.stateKey == stateKey) > 0) WriteUnreported(kept, mustReachDisk: false);
    }

    /// <summary>
    /// The whole entries of the list: one that a damaged store left without its purchase would otherwise fail every
    /// confirmation that keeps its own beside it, and every start that reports them.
    /// </summary>
    private static List<UnreportedDelivery> ReadUnreported() =>
        Json.TryRead(Prefs.GetString(UnreportedDeliveriesKey, ""), out List<UnreportedDelivery?>? kept)
            ? [.. kept.OfType<UnreportedDelivery>().Where(delivery => delivery.stateKey.StartsWith(StateKeyPrefix, StringComparison.Ordinal))]
            : [];

    /// <param name="mustReachDisk">
    /// Throws when the write fails, as a delivery must before the plug-in is told of it. A list that only forgets is kept
    /// in memory on a full disk instead, and goes out with the next save.
    /// </param>
    private static void WriteUnreported(List<UnreportedDelivery> kept, bool mustReachDisk = true)
    {
        if (kept.Count == 0) Prefs.DeleteKey(UnreportedDeliveriesKey);
        else Prefs.SetString(UnreportedDeliveriesKey, Json.Write(kept));
        if (mustReachDisk) Prefs.Save();
        else Prefs.SaveOrKeep("[ZqSdk]");
    }
}

/// <summary>
/// A delivery being confirmed, as its payment events need it: the purchase's state key, package, product and US price in
/// dollars. Never its token: the state key is a fingerprint of it.
/// </summary>
public sealed class UnreportedDelivery
{
    public string stateKey = "";
    public string packageName = "";
    public string productId = "";
    public string price = "";
}
