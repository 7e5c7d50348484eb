using System.Globalization;

namespace Emberway.Game.Session.Sdk.Native;

using Emberway.Core.Assets;
using Emberway.Core.Json;
using Emberway.Engine.App;
using Emberway.Engine.Platform;
using Emberway.Game.Data;
using Emberway.Game.Presentation;
using Emberway.Game.Presentation.Language;
using Emberway.Game.Presentation.Manager;
using Emberway.Game.Publisher;
using Emberway.Game.Data.State;
using Emberway.Game.Platform;
using Emberway.Game.Session.Client;
using Emberway.Game.Store;
using Emberway.Game.Store.Pages;
using Emberway.Game.Store.Payment;
using Emberway.Rules.Platform;
using Emberway.Rules.Store;

/// <summary>
/// How the desktop plug-in answers: as a player would, or with one scripted fault for tests and the soak. A crash after
/// Pay ends nothing but leaves the order unanswered, as a game killed then would; a crash after the delivery ends the
/// process when the game confirms a delivery that the server made, before the plug-in forgets the order. A late answer after
/// Pay keeps the order and answers only once the game has given its wait for the payment up, in the same session, as a slow
/// platform would. A slow start is ready 20 s after it began; a failing start reports an error after each start.
/// </summary>
public enum NativeSdkMode
{
    Normal, Cancel, Error, Silence, MissingPrice, CrashAfterPay, SlowStart, FailingStart, CrashAfterDelivery, LateAfterPay,
}

/// <summary>
/// The desktop's own plug-in behind the call-by-name bridge. No real money moves: Pay takes a payment token from the
/// backend's order ledger and stores the order before it answers. Orders stay until their delivery is confirmed, and every
/// start-up hands them over again.
/// </summary>
public sealed class DesktopSdkPlugin : INativeSdkBridge
{
    public const string PlatformKey = "NativeSdk.platform";
    public const string ModeKey = "NativeSdk.mode";
    public const string OrdersKey = "NativeSdk.orders";

    /// <summary>
    /// Payments tapped whose order the plug-in does not hold yet: operation id, account, SKU, goods id and profile. Kept
    /// before the order is asked for, so that a game killed before the answer books that payment at its next start, once.
    /// </summary>
    public const string BookingsKey = "NativeSdk.bookings";

    /// <summary>How long a booking left by an earlier run waits between its tries: for its player's login, or a link.</summary>
    public const double RebookSeconds = 5;

    /// <summary>
    /// The pay answer's code when the order could not be asked for, since the server could not be reached: no order was made,
    /// so nothing was charged.
    /// </summary>
    public const int OrderNotCreated = -1011;

    /// <summary>The message of an <see cref="OrderNotCreated"/> whose payment the disk would not keep: no link was at fault.</summary>
    public const string OrderNotKept = "order_not_kept";

    /// <summary>
    /// The pay answer's code when the server answered and opened no order: nothing was charged. The answer's message is the
    /// server's reason, a word such as "purchase_limit_reached".
    /// </summary>
    public const int OrderRefused = -1010;

    /// <summary>
    /// The pay answer's code when no try of the booking was answered and one of them may have reached the server: the
    /// payment may be booked, so it is kept and booked once the server answers, and the player is told not to pay again.
    /// </summary>
    public const int OrderUnanswered = -1012;
    private const string Tag = "[NativeSdk] ";
    public const double SlowStartSeconds = 20;

    /// <summary>How long after the game's wait for a payment has run out a late answer comes.</summary>
    public const double LateAnswerSeconds = 30;

    private double startedAt = double.NaN;

    /// <summary>How often the game asked the plug-in to start.</summary>
    public int Starts { get; private set; }

    /// <summary>The platform that it reports, a setting: "Android" unless the settings say otherwise.</summary>
    public string Platform => Prefs.GetString(PlatformKey, ZqSdk.Android) ?? ZqSdk.Android;

    public static NativeSdkMode Mode =>
        Enum.TryParse(Prefs.GetString(ModeKey, ""), ignoreCase: true, out NativeSdkMode mode) ? mode : NativeSdkMode.Normal;

    public object? CallStatic(string method, params object?[] args)
    {
        string Arg(int i) => i < args.Length ? Convert.ToString(args[i], CultureInfo.InvariantCulture) ?? "" : "";
        switch (method)
        {
            // A start asked for again goes on from the first: a slow start is not put back by a retry.
            case "initSdk": (startedAt, Starts) = (double.IsNaN(startedAt) ? Clock.RealTime : startedAt, Starts + 1); return null;
            case "IsSdkInitDone": return IsStarted;
            case "GetSdkInitError": return Mode == NativeSdkMode.FailingStart && !double.IsNaN(startedAt) ? "init_failed" : "";
            case "GetUuid": return ThisDevice();
            case "GetSystem": return Device.Info.OperatingSystem;
            case "GetBrand": return "Desktop";
            case "setLanguage": return Device.Info.Locale;
            case "GetPackageVersion": return "1.0.0";
            case "GetAdid": return "";
            case "GetPackageName": return GooglePurchaseCatalog.PackageName;
            case "checkPayData": ResendOrders(); return null;
            case "hasPendingGamePayment": return ReadOrders().Count > 0;
            case "completePayDelivery": return Mode != NativeSdkMode.CrashAfterDelivery ? CompleteDelivery(Arg(0), Arg(1)) : Die();
            case "getPriceV2": AnswerPrices(Arg(0), Arg(1)); return null;
            case "purchaseProductV2": OpenPayment(Arg(0), Arg(3), Arg(4)); return null;
            case "showVideoAd": ShowVideo(answer => CoroutineHelper.SendMessage("ShowVideoAdCallback", answer)); return null;
            case "FireBaseEvent": Log.Info(Tag + "analytics " + Arg(0)); return null;
            case "SetABtype": Log.Info(Tag + "A/B " + Arg(0)); return null;
            default: return null;
        }
    }

    private bool IsStarted => Mode switch
    {
        NativeSdkMode.FailingStart => false,
        NativeSdkMode.SlowStart => Clock.RealTime - startedAt >= SlowStartSeconds,
        _ => !double.IsNaN(startedAt),
    };

    private static string ThisDevice()
    {
        string id = Prefs.GetString("NativeSdk.device", "") ?? "";
        if (id != "") return id;
        Prefs.SetString("NativeSdk.device", id = Chance.NewId());
        return id;
    }

    private static void AnswerPrices(string skus, string requestID)
    {
        if (Mode == NativeSdkMode.Silence) return;
        foreach (string sku in skus.Split(','))
        {
            bool known = GooglePurchaseCatalog.TryGetProduct(sku, out var product) && Mode != NativeSdkMode.MissingPrice;
            var (price, currency) = known ? PriceAndCurrency(product!) : ("", "USD");
            var answer = new JsonObject
            {
                ["requestID"] = int.Parse(requestID, CultureInfo.InvariantCulture), ["priceID"] = sku, ["type"] = currency,
                ["price"] = price,
                ["error"] = known ? "" : "product_unavailable",
            };
            CoroutineHelper.SendMessage("GetPriceCallbackV2", answer.ToJsonString());
        }
    }

    private static void OpenPayment(string sku, string profile, string goodsID)
    {
        if (Mode == NativeSdkMode.Silence) return;
        if (Mode == NativeSdkMode.Error)
        {
            CoroutineHelper.SendMessage("PayCallback", "-2,-1009,The payment provider refused the order");
            return;
        }

        GooglePurchaseCatalog.TryGetProduct(sku, out var product);
        string price = product is null ? "--" : LocalPrice(product);
        string productID = goodsID == "" ? sku : goodsID;
        if (NativeSheet.Open(NativeSheet.PaymentTemplate, ProductName(productID), price,
                paid => Answer(paid, sku, goodsID, profile, product), StoreGiftPackCatalog.Picture(productID)) is null)
        {
            CoroutineHelper.SendMessage("PayCallback", "-2,-1008,The payment sheet could not open");
            return;
        }

        CoroutineHelper.SendMessage("PayCallback", "false");
        if (Mode == NativeSdkMode.Cancel) NativeSheet.Current?.BtnCancel();
    }

    /// <summary>
    /// The price as the player's store shows it: in the currency of the player's country, by the price points that the server
    /// sends, else the list price in US dollars.
    /// </summary>
    internal static string LocalPrice(GooglePurchaseCatalog.Product product) => PriceAndCurrency(product).Price;

    /// <summary>The same price with the code of the currency that it is written in, as a store names it beside its price.</summary>
    internal static (string Price, string Currency) PriceAndCurrency(GooglePurchaseCatalog.Product product)
    {
        var table = SaveManager.me.OrNull()?.has_exchangeRate;
        return UI_StoreExchangeRate.TryFindPricePoint(table, product.UsdCents, out float basePrice)
            && UI_StoreExchangeRate.TryFormatPrice(basePrice, PlayFabManager.countryCode, table, out string price)
            && UI_StoreExchangeRate.CurrencyCode(PlayFabManager.countryCode) is { } code
            ? (price, code)
            : ("$ " + (product.UsdCents / 100.0).ToString("0.00", CultureInfo.InvariantCulture), "USD");
    }

    /// <summary>What the sheet calls the product: its diamond row's name, else the title of its offer.</summary>
    internal static string ProductName(string productID)
    {
        var money = SaveManager.me.OrNull()?.dataStoreMoneyM?.Table.Rows.FirstOrDefault(row => row.playfabID == productID);
        if (money is { name: { Length: > 0 } term }) return LG.St(term);
        return LG.StOr(StoreGiftPackCatalog.TitleTerm(productID), "L_mall");
    }

    private static void Answer(bool paid, string sku, string goodsID, string profile, GooglePurchaseCatalog.Product? product)
    {
        if (!paid || product is null)
        {
            CoroutineHelper.SendMessage("PayCallback", "-2,1,Payment cancelled");
            return;
        }

        // Paid, the payment waits for its booking, no longer for the player, who may have taken long on the sheet: the
        // store's wait for it starts again, so that it is answered by the booking and its tries, not given up during them.
        StorePaymentService.RefreshPendingDeadline(goodsID != "" && goodsID != sku ? goodsID : product.InternalID);

        // A platform's sheet shows that it is at work until it has booked the payment; this one has closed, so the spinner
        // turns in its place, for as long as the booking waits for the server.
        bool b_ownsWait = !UIManager.openWait;
        UIManager.openWait = true;
        void EndWait()
        {
            if (b_ownsWait) UIManager.openWait = false;
        }

        // Pay is the payment: it is kept before the server books it, so that a game that dies before the answer still has it
        // booked, once, under the same operation id. A disk that will not keep it makes no order, and charges nothing.
        string[] booking = [Chance.NewId(), PlayFabManager.playfabID, sku, goodsID, profile == "null" ? "" : profile];
        if (!KeepBooking(booking))
        {
            EndWait();
            DropBooking(booking[0]);
            CoroutineHelper.SendMessage("PayCallback", $"-2,{OrderNotCreated},{OrderNotKept}");
            return;
        }
        BookPaid(booking, Clock.RealTime + ResendBookingSeconds, PlayFabClientAPI.SessionNumber, EndWait);
    }

    /// <summary>
    /// How long after Pay a booking that got no answer is sent again under its operation id before the player is told: a
    /// lost answer of a booking that the server made is then answered by the order that it booked.
    /// </summary>
    public const double ResendBookingSeconds = 40;

    /// <summary>The pause before a booking that got no answer is sent again.</summary>
    private const double ResendBookingPause = 2;

    /// <summary>
    /// Books the payment just made and answers it. A booking that got no answer may have been booked: from then on only the
    /// server's answer settles it, so it is sent again under the same operation id, which the server books once, until one
    /// comes or its time is up, and only then is the player told that no order was made. A booking whose player is gone
    /// meanwhile, or whose session has ended, waits for that player's next login, as one of an earlier run.
    /// </summary>
    /// <param name="resent">A try before this one got no answer.</param>
    /// <param name="mayBeBooked">A try before this one was sent and its answer never came: the server may have booked it.</param>
    /// <param name="toldAt">When the player last heard that it is tried again; NaN when never.</param>
    private static void BookPaid(string[] booking, double resendUntil, int session, Action endWait, bool resent = false,
        bool mayBeBooked = false, double toldAt = double.NaN)
    {
        Book(booking, order =>
        {
            endWait();
            if (Mode == NativeSdkMode.CrashAfterPay) return;
            string answer = "true," + string.Join(',', order);
            if (Mode == NativeSdkMode.LateAfterPay) AnswerOnceGivenUp(answer);
            else CoroutineHelper.SendMessage("PayCallback", answer);
        }, reason =>
        {
            endWait();
            Refuse(reason);
        }, error =>
        {
            bool unanswered = resent || error.IsTransportFailure, loggedOut = error.Error == BackendErrorCode.NotAuthenticated;
            bool booked = mayBeBooked || error.MayHaveArrived;
            if (unanswered && !loggedOut && Clock.RealTime + ResendBookingPause < resendUntil)
            {
                double told = SayBookingTriedAgain(toldAt);
                CoroutineHelper.DelayCall(ResendBookingPause, () =>
                {
                    // Sent now, it would go with another login: it waits for its own player's.
                    if (PlayFabClientAPI.SessionNumber != session || PlayFabManager.playfabID != booking[1])
                    {
                        endWait();
                        BookAgain(booking);
                    }
                    else BookPaid(booking, resendUntil, session, endWait, resent: true, booked, told);
                });
                return;
            }

            endWait();
            if (unanswered && loggedOut)
            {
                BookAgain(booking);
                Refuse("login_required");
                return;
            }

            // Only the server's answer settles a booking that it may have made: dropped now, a booked payment would never be
            // delivered. It goes on as one of an earlier run, and the player is warned not to pay for it again.
            if (unanswered && booked)
            {
                BookAgain(booking);
                CoroutineHelper.SendMessage("PayCallback", $"-2,{OrderUnanswered}," + Uri.EscapeDataString(error.ErrorMessage ?? ""));
                return;
            }

            DropBooking(booking[0]);
            if (unanswered)
                CoroutineHelper.SendMessage("PayCallback", $"-2,{OrderNotCreated}," + Uri.EscapeDataString(error.ErrorMessage ?? ""));
            else Refuse(loggedOut ? "login_required" : error.Error.ToString());
        });
    }

    /// <summary>
    /// A booking is tried again for up to 40 s under the spinner, with a pause of 2 s after each failure: the player hears
    /// that the connection is tried again while it lasts, once a toast's length (four seconds), not a toast at each try.
    /// </summary>
    /// <param name="toldAt">When this booking's player last heard so; NaN when never.</param>
    /// <returns>When the player last heard so now.</returns>
    private static double SayBookingTriedAgain(double toldAt)
    {
        if (Clock.RealTime - toldAt is >= 0 and < 4) return toldAt;
        Prompts.TryingAgain();
        return Clock.RealTime;
    }

    /// <summary>
    /// Asks the server's order ledger for the booking's order. Booked, the order is stored in place of the booking and given
    /// to <paramref name="onOrder"/>; refused, the booking goes and <paramref name="onRefused"/> gets the server's reason.
    /// </summary>
    private static void Book(string[] booking, Action<string[]> onOrder, Action<string> onRefused, Action<PlayFabError> onError)
    {
        // The goods id is the game's product; the ledger knows it by that.
        string sku = booking[2], goodsID = booking[3];
        var parameters = PlayFabManager.CreatePlayFabParam(("rc_productID", goodsID), ("rc_operationId", booking[0]));
        PlayFabManager.CallFunction("CreatePaymentOrder", parameters, reply =>
        {
            var order = reply.FunctionResult;
            if (reply.Error is not null || !order.Get("success").IsTrue() || !GooglePurchaseCatalog.TryGetProduct(sku, out var product))
            {
                DropBooking(booking[0]);
                onRefused(reply.Error?.Error ?? order.Get("error").Text());
                return;
            }

            string dollars = (product.UsdCents / 100.0).ToString("0.00", CultureInfo.InvariantCulture);
            string[] fields =
            [
                sku, order.Get("orderID").Text(), dollars, "USD", order.Get("token").Text(), GooglePurchaseCatalog.PackageName,
                booking[4], goodsID,
            ];
            StoreOrder(fields, booking[0]);
            onOrder(fields);
        }, onError);
    }

    /// <summary>
    /// A booking that an earlier run left unanswered is booked once its player is signed in, and its order is handed over
    /// as a held one is. Another account's waits for its own player; a lost link tries again.
    /// </summary>
    private static void BookAgain(string[] booking)
    {
        if (!ReadBookings().Any(kept => kept[0] == booking[0])) return;
        if (!PlayFabClientAPI.IsClientLoggedIn() || PlayFabManager.playfabID != booking[1])
        {
            CoroutineHelper.DelayCall(RebookSeconds, () => BookAgain(booking));
            return;
        }

        Book(booking, order => CoroutineHelper.SendMessage("rePayWithGoods", string.Join(',', order)),
            reason => Log.Info(Tag + "a payment left by an earlier run was not booked: " + reason), error =>
        {
            // A busy server or a full disk booked nothing this time, and the earlier run's try may still have booked it.
            if (error.IsTransportFailure || error.Error == BackendErrorCode.NotAuthenticated || PlayFabManager.IsRetryableError(error))
                CoroutineHelper.DelayCall(RebookSeconds, () => BookAgain(booking));
            else
            {
                Log.Info(Tag + "a payment left by an earlier run was not booked: " + error.Error);
                DropBooking(booking[0]);
            }
        });
    }

    /// <summary>
    /// The server opened no order. Its reason goes with the answer, a word and never the server's English message, so that
    /// the game can tell the player why.
    /// </summary>
    private static void Refuse(string reason)
    {
        Log.Info(Tag + "the server opened no order: " + reason);
        CoroutineHelper.SendMessage("PayCallback", $"-2,{OrderRefused}," + Uri.EscapeDataString(reason));
    }

    /// <summary>
    /// The paid order's answer, held until half a minute after the game has stopped waiting for it. Its wait began before
    /// Pay, so it has run out once that long has passed since the booking, though the game may not have seen so yet in that
    /// frame: the answer then waits a second more. A purchase that the game prepares meanwhile is another tap's, not the one
    /// that this answers.
    /// </summary>
    private static void AnswerOnceGivenUp(string answer)
    {
        CoroutineHelper.DelayCall(StorePaymentService.PaymentSeconds + LateAnswerSeconds, Answer);

        void Answer()
        {
            if (StorePaymentService.PendingRequest is null || StorePaymentService.IsPreparingPurchase)
            {
                Log.Info(Tag + "answers the payment late, as scripted");
                CoroutineHelper.SendMessage("PayCallback", answer);
            }
            else CoroutineHelper.DelayCall(1, Answer);
        }
    }

    /// <summary>
    /// The rewarded video's overlay, for this plug-in and for the other desktop providers: it answers "true" when the video
    /// was watched to its end, "false" when it was not, and "error" when none could be shown, or nothing at all in silence.
    /// </summary>
    public static void ShowVideo(Action<string> answer)
    {
        if (Mode == NativeSdkMode.Silence) return;
        if (Mode is NativeSdkMode.Cancel or NativeSdkMode.Error)
        {
            answer(Mode == NativeSdkMode.Cancel ? "false" : "error");
            return;
        }

        if (NativeSheet.Open(NativeSheet.VideoTemplate, "", "", finished => answer(finished ? "true" : "false")) is null)
            answer("error");
    }

    private static bool Die()
    {
        Log.Warning(Tag + "The game ends here, as scripted, after the server's delivery and before its confirmation");
        App.Host.Kill();
        return false;
    }

    private static void ResendOrders()
    {
        foreach (string[] order in ReadOrders()) CoroutineHelper.SendMessage("rePayWithGoods", string.Join(',', order));
        if (!bookingsResent)
        {
            bookingsResent = true;
            foreach (string[] booking in ReadBookings()) BookAgain(booking);
        }
    }

    /// <summary>The bookings of an earlier run are sent once a run: a second look at the held orders finds them on their way.</summary>
    private static bool bookingsResent;

    [StartupHook]
    private static void ResetStatics() => bookingsResent = false;

    private static bool CompleteDelivery(string sku, string token)
    {
        var orders = ReadOrders();
        int removed = orders.RemoveAll(order => order[0] == sku && order[4] == token);
        WriteOrders(orders);
        return removed > 0;
    }

    /// <summary>Fields may hold no comma: a line is the fields apart by commas. The order takes its booking's place.</summary>
    private static void StoreOrder(string[] fields, string booking)
    {
        if (fields.Any(field => field.Contains(',') || field.Contains('\n'))) throw new FormatException("An order field holds a comma");
        var orders = ReadOrders();
        orders.Add(fields);
        Prefs.SetString(BookingsKey, Lines(ReadBookings().Where(kept => kept[0] != booking)));
        WriteOrders(orders);
    }

    /// <summary>Whether the booking is on the disk.</summary>
    private static bool KeepBooking(string[] booking)
    {
        if (booking.Any(field => field.Contains(',') || field.Contains('\n'))) throw new FormatException("A booking field holds a comma");
        Prefs.SetString(BookingsKey, Lines([.. ReadBookings(), booking]));
        return Prefs.SaveOrKeep("[NativeSdk]");
    }

    private static void DropBooking(string booking)
    {
        Prefs.SetString(BookingsKey, Lines(ReadBookings().Where(kept => kept[0] != booking)));
        Prefs.SaveOrKeep("[NativeSdk]");
    }

    private static List<string[]> ReadBookings() => ReadLines(BookingsKey, 5);

    private static List<string[]> ReadOrders() => ReadLines(OrdersKey, 8);

    private static List<string[]> ReadLines(string key, int fieldCount) =>
    [
        .. (Prefs.GetString(key, "") ?? "").Split('\n', StringSplitOptions.RemoveEmptyEntries)
            .Select(line => line.Split(',')).Where(fields => fields.Length == fieldCount),
    ];

    private static string Lines(IEnumerable<string[]> records) => string.Join('\n', records.Select(record => string.Join(',', record)));

    /// <summary>
    /// A full disk keeps the orders in memory, where they are read as written: the payment is still answered and its
    /// delivery confirmed, and they reach the disk with the next save that has room.
    /// </summary>
    private static void WriteOrders(List<string[]> orders)
    {
        Prefs.SetString(OrdersKey, Lines(orders));
        Prefs.SaveOrKeep("[NativeSdk]");
    }
}
