namespace Emberway.Testing.Soak;

using Emberway.Core.Assets;
using Emberway.Core.Json;
using Emberway.Engine.App;
using Emberway.Engine.Platform;
using Emberway.Game.Data.State;
using Emberway.Game.Publisher;
using Emberway.Game.Session.Client;
using Emberway.Game.Session.Sdk.Native;
using Emberway.Game.Store;
using Emberway.Game.Store.Payment;
using Emberway.Rules.Data.Tables;
using Emberway.Rules.Store;
using Emberway.Testing.Scenario;

public enum PurchaseEnd { Normal, CrashAfterPay, CrashAfterDelivery, AnsweredLate }

public enum Product { DiamondPack, GiftPack, VipCard, FirstPurchase }

/// <summary>
/// A diamond pack, a gift pack or a VIP card bought now and then during a storm, as its page buys it: the payment sheet
/// opens, Pay is tapped, and the server delivers. Some purchases end with the game killed right after Pay, or right after
/// the server delivered and before the game heard so; the order must then be delivered once at the next start. Some are
/// answered by the plug-in only after the game gave their payment up, in the same session: the late answer must be
/// delivered once, and the player may tap the pack again meanwhile. The first purchase is bought from its own popup
/// (<see cref="FirstPurchase"/>), with the same endings.
/// </summary>
public sealed class Store
{
    private const double MeanSecondsApart = 45;
    private const string DeliverPurchase = "DeliverPurchase", SheetPutAway = "sheet of another's tap, put away";

    /// <summary>
    /// How long a purchase answered late is followed after the game gave it up: past the plug-in's late answer and the
    /// delivery's retries. What is still owed then is the audit's to find.
    /// </summary>
    private const double LateFollowSeconds = 300;

    /// <summary>The reasons of the failures with which the plug-in answers a booking that made no order.</summary>
    private static readonly string[] NoOrderReasons = ["order_not_created", "order_not_kept", "native_purchase_failed"];

    private readonly Scenario game;
    private readonly Mishaps mishaps;
    private readonly Random dice, lateDice;
    private PlayFabManager? buyer;
    private Host? buyersRun;
    private PurchaseEnd? ending;
    private bool isPaid, isDelivered, isGivenUp;

    /// <summary>A purchase answered late: what it buys again, the orders held before its Pay, and its own once held.</summary>
    private Action<Action<string>>? buysAgain;
    private HashSet<string> tokensBefore = [];
    private string? lateToken;
    private double givenUpAt, tapsAgainAfter;
    private int tapsAgain;

    /// <param name="lateDice">Chance of its own for the purchases answered late, so that the other draws stay as they were.</param>
    public Store(Scenario game, Mishaps mishaps, Random dice, Random? lateDice = null)
    {
        (this.game, this.mishaps, this.dice, this.lateDice) = (game, mishaps, dice, lateDice ?? new Random(0));
        game.Link.Delivered += call => isDelivered |= call.Name == DeliverPurchase && ending == PurchaseEnd.CrashAfterDelivery;
    }

    /// <summary>How many purchases of each product and ending were begun, and how many sheets of others' taps were put away.</summary>
    public SortedDictionary<string, int> Counts { get; } = [];

    /// <summary>Whether the player taps a pack again after the game gave a purchase answered late up; null draws it.</summary>
    public bool? TapsAgainWhenLate { get; set; }

    /// <summary>A purchase is on its way, from its sheet to its delivery.</summary>
    public bool IsBuying => buyer is not null;

    /// <summary>The orders that the plug-in holds, paid and not yet confirmed as delivered.</summary>
    public static string HeldOrders => Settings.GetString(DesktopSdkPlugin.OrdersKey, "") ?? "";

    /// <summary>Call it after every frame of a storm.</summary>
    public void Act()
    {
        // A purchase paid to end with the game killed is killed even when the game went back to the login first, in the
        // same run: the plug-in's silence stands for the death, and a game that lives on would never hear of the order it
        // holds. One whose game has died since in another way has had its death, and its order goes at that start.
        if (buyer is not null && buyer != PlayFabManager.me.OrNull()
            && !(isPaid && ending == PurchaseEnd.CrashAfterPay && ReferenceEquals(buyersRun, App.Host)))
            Forget();
        if (buyer is not null) FollowPurchase();
        else if (!PutAwayOthersSheet() && game.IsInLobby && dice.NextDouble() < game.FrameTime / MeanSecondsApart) Buy();
    }

    /// <summary>A purchase that the storm left on the sheet is paid for, as a player would before she stops.</summary>
    public void Finish()
    {
        if (buyer is not null) FollowPurchase();
        else PutAwayOthersSheet();
    }

    /// <summary>What is still to be delivered, or keeps the store from selling.</summary>
    public static IEnumerable<string> Leftovers()
    {
        if (HeldOrders != "") yield return "Not drained: paid orders";
        if (UnbookedPayments.Any(booking => booking[1] == PlayFabManager.playfabID)) yield return "Not drained: payments not booked";
        if (PlayFabManager.me.OrNull() is { b_storeGiftPackOutcomeUnknown: true }) yield return "Not drained: the store is locked";
        if (StorePaymentService.PendingRequest is not null) yield return "Not drained: a payment waits";
    }

    /// <summary>The payments that the plug-in keeps until the server has booked them: operation id, account and the rest.</summary>
    private static IEnumerable<string[]> UnbookedPayments =>
        (Settings.GetString(DesktopSdkPlugin.BookingsKey, "") ?? "").Split('\n', StringSplitOptions.RemoveEmptyEntries)
            .Select(line => line.Split(',')).Where(booking => booking.Length > 1);

    /// <summary>The payment tokens of the orders that the plug-in holds.</summary>
    private static HashSet<string> HeldTokens =>
        [.. HeldOrders.Split('\n', StringSplitOptions.RemoveEmptyEntries).Select(line => line.Split(','))
            .Where(order => order.Length > 4).Select(order => order[4])];

    /// <summary>The VIP cards on sale, by their product, with the diamonds that each pays at once.</summary>
    public static IEnumerable<(string Product, int Item, int Count)> VipCards =>
        (SaveManager.me?.ArrDataStoreVIPCard ?? []).OfType<JsonObject>()
            .Select(row => (row["playfabID"].Text(), row["_line"].ToInt(), row["_count"].ToInt()));

    private void Buy()
    {
        if (PlayFabManager.me.OrNull() is not { } client || SaveManager.me?.dataStoreMoneyM?.Table.Rows is not [_, ..]) return;
        var product = (Product)dice.Next(3);
        // The server prices a sale by the coin blessing that it has when the sale reaches it, not when it was made, so the
        // ledger could not price the sales about its delivery. The first purchase's stages are sold in their order, as their
        // popup offers them.
        var packs = StoreGiftPackCatalog.Entries.Where(entry => entry.GiftPackType is not (GfitPackType.coinBlessingPack
                or GfitPackType.firstPayPack)
            && PlayFabManager.CanContinuePlatformGiftPackPurchase(entry.PlayFabID, entry.StoreItemLine)).ToList();
        var cards = VipCards.ToList();
        if (product == Product.GiftPack && packs.Count == 0 || product == Product.VipCard && cards.Count == 0) return;

        switch (product)
        {
            case Product.DiamondPack:
                Begin(product, answered => client.Server_BuyMoneyDiamond(0, result => answered(result.ErrorTerm)));
                break;
            case Product.GiftPack:
                Begin(product, answered => client.Server_BuyStoreGiftPack(packs[dice.Next(packs.Count)].PlayFabID,
                    result => answered(result.ErrorTerm)));
                break;
            case Product.VipCard:
                Begin(product, answered =>
                {
                    int line = dice.Next(cards.Count);
                    StorePaymentService.Purchase(new StorePaymentRequest(cards[line].Product, line, StorePaymentRequest.VipCard,
                        GooglePurchaseCatalog.BuyVIPCard), result => answered(result.ErrorTerm));
                });
                break;
        }
    }

    /// <summary>
    /// Draws the purchase's ending and makes it, by <paramref name="buy"/>, which opens the payment sheet and calls its argument
    /// once the game has its answer, with the failure's text that the player reads (empty when it succeeded). The purchase is
    /// then followed to its end: Pay is tapped, and the game dies if the ending says so.
    /// </summary>
    /// <param name="end">The ending; null draws it.</param>
    public void Begin(Product product, Action<Action<string>> buy, PurchaseEnd? end = null)
    {
        if (PlayFabManager.me.OrNull() is not { } client) return;
        ending = end ?? dice.Next(4) switch { 0 => PurchaseEnd.CrashAfterPay, 1 => PurchaseEnd.CrashAfterDelivery, _ => PurchaseEnd.Normal };
        if (end is null && ending == PurchaseEnd.Normal && lateDice.Next(3) == 0) ending = PurchaseEnd.AnsweredLate;
        UseMode(ending switch
        {
            PurchaseEnd.CrashAfterPay => NativeSdkMode.CrashAfterPay,
            PurchaseEnd.AnsweredLate => NativeSdkMode.LateAfterPay,
            _ => NativeSdkMode.Normal,
        });
        if (ending == PurchaseEnd.AnsweredLate) (buysAgain, tokensBefore) = (buy, HeldTokens);
        if (ending == PurchaseEnd.CrashAfterDelivery) mishaps.LoseNextReply(DeliverPurchase);
        (buyer, buyersRun) = (client, App.Host);
        // Named before the call: a purchase refused at once is answered, and forgotten with its ending, inside it.
        string kind = $"{product} {ending}";
        buy(GiveUp);
        Count(kind);
    }

    private void FollowPurchase()
    {
        // Pay closed the purchase's own sheet, so one that shows since is another's. A purchase that is to end with the game
        // killed waits for an order that a failed booking never makes, until some other death forgets it: meanwhile a sheet
        // of a gift's tap would hold the currencies for ever.
        if (isPaid) PutAwayOthersSheet();
        if (!isPaid && NativeSheet.Current is not null && game.Shows("btn_pay"))
        {
            isPaid = true;
            game.Tap("btn_pay");
        }
        if (ending == PurchaseEnd.AnsweredLate && isPaid)
        {
            FollowLateAnswer();
            return;
        }
        bool dies = ending switch
        {
            PurchaseEnd.CrashAfterPay => isPaid && HeldOrders != "",
            PurchaseEnd.CrashAfterDelivery => isDelivered,
            _ => false,
        };
        if (!dies)
        {
            if (isGivenUp && (isPaid ? ending == PurchaseEnd.Normal : NativeSheet.Current is null)) Forget();
            return;
        }
        UseMode(NativeSdkMode.Normal);
        Forget();
        mishaps.Crash();
    }

    /// <summary>
    /// The game gave up waiting for the payment and said so; the plug-in answers later. The player goes on: now and then she
    /// taps the pack again a little later, as one who paid and saw nothing come would, and puts away the sheet that this opens
    /// once the late order has come. The purchase is over once its order has left the plug-in, delivered, and the tap again
    /// is answered.
    /// </summary>
    private void FollowLateAnswer()
    {
        lateToken ??= HeldTokens.Except(tokensBefore).FirstOrDefault();
        if (!isGivenUp) return;
        double waited = Clock.RealTime - givenUpAt;
        bool delivered = lateToken is not null && !HeldTokens.Contains(lateToken);
        if (delivered && tapsAgain <= 0 || waited > LateFollowSeconds)
        {
            Count(delivered ? "AnsweredLate, delivered in the same session" : "AnsweredLate, not delivered while followed");
            Forget();
            return;
        }
        if (tapsAgain == 0 && waited >= tapsAgainAfter && game.IsInLobby && buysAgain is { } buy && !StorePaymentService.IsPreparingPurchase
            && StorePaymentService.PendingRequest is null)
        {
            tapsAgain = 1;
            Count("AnsweredLate, tapped again");
            var again = buy;
            buy(_ =>
            {
                if (buysAgain == again) tapsAgain = -1;
            });
        }
    }

    /// <summary>
    /// The game has its answer. It may have given the payment up while its sheet stays open, as after a long absence: the
    /// player still answers the sheet, and what she pays then is delivered as a late payment. Once Pay is tapped, a purchase
    /// that ends with the game killed then is followed until its order is held, however long the booking takes: in that
    /// ending the plug-in answers nothing, as a killed game would hear nothing, so the order waits for the next start. The
    /// plug-in does answer when it made no order, as the booking's call did not get through or the server refused it: no
    /// order will be held, so no death comes, and the purchase is over.
    /// </summary>
    private void GiveUp(string failure)
    {
        if (isPaid && ending is (PurchaseEnd.CrashAfterPay or PurchaseEnd.AnsweredLate) && MadeNoOrder(failure))
        {
            UseMode(NativeSdkMode.Normal);
            Forget();
        }
        else if (ending == PurchaseEnd.AnsweredLate && !isGivenUp && (isPaid || NativeSheet.Current is not null))
        {
            // Given up on its open sheet, as after an absence, the purchase is paid there still and answered late all the same.
            (isGivenUp, givenUpAt) = (true, Clock.RealTime);
            Count(isPaid ? "AnsweredLate, given up after Pay" : "AnsweredLate, given up before Pay");
            // Half of the players tap again soon, before the late answer comes.
            tapsAgainAfter = (TapsAgainWhenLate ?? lateDice.Next(2) == 0)
                ? 2 + 10 * lateDice.NextDouble()
                : double.PositiveInfinity;
        }
        else if ((!isPaid && NativeSheet.Current is not null) || (isPaid && ending == PurchaseEnd.CrashAfterPay))
            isGivenUp = true;
        else Forget();
    }

    /// <summary>
    /// The failure's code is the plug-in's for an order that the server refused, or its text is the plug-in's own, which it
    /// sends only after a booking that held no order. The game's other failures after Pay, a wait that ran out or a session
    /// that ended, may still see the order held; so may its wait for the plug-in's answer, which an absence longer than the
    /// sheet's wait ends under the plug-in's reason, with a code of its own.
    /// </summary>
    private static bool MadeNoOrder(string failure) =>
        failure.StartsWith($"code:{DesktopSdkPlugin.OrderRefused} ", StringComparison.Ordinal)
        || (!failure.Contains($"code:{CoroutineHelper.PayTimedOutCode} ", StringComparison.Ordinal)
            && NoOrderReasons.Any(reason => failure.Contains($"[{reason}]", StringComparison.Ordinal)));

    /// <summary>
    /// A payment sheet that no purchase of the soak opened came from a tap on a gift sold for money, such as training's paid
    /// gifts, which the feature player takes for a claim. Its sheet may open long after the tap, once the store's snapshot has
    /// come back through the storm; a player who did not mean to buy puts it away, whenever it shows.
    /// </summary>
    private bool PutAwayOthersSheet()
    {
        if (NativeSheet.Current is null || !game.Shows("btn_pay") || !game.Shows("btn_cancel")) return false;
        game.Tap("btn_cancel");
        Count(SheetPutAway);
        return true;
    }

    private void Count(string what) => Counts[what] = Counts.GetValueOrDefault(what) + 1;

    private void Forget()
    {
        if (ending == PurchaseEnd.AnsweredLate) UseMode(NativeSdkMode.Normal);
        (buyer, buyersRun, ending, isPaid, isDelivered, isGivenUp) = (null, null, null, false, false, false);
        (buysAgain, tokensBefore, lateToken, tapsAgain, givenUpAt, tapsAgainAfter) = (null, [], null, 0, 0, 0);
    }

    /// <summary>Tells the plug-in how to answer, through a setting that a full disk must not refuse: it is the soak's own.</summary>
    private void UseMode(NativeSdkMode mode)
    {
        Settings.SetString(DesktopSdkPlugin.ModeKey, mode.ToString());
        mishaps.WithRoom(Settings.Save);
    }
}
