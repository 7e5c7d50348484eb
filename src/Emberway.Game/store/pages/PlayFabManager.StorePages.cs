namespace Emberway.Game.Session.Client;

using Emberway.Core.Assets;
using Emberway.Core.Json;
using Emberway.Engine.Routines;
using Emberway.Game.Data;
using Emberway.Game.Data.State;
using Emberway.Game.Lobby.UI;
using Emberway.Game.Presentation;
using Emberway.Game.Presentation.Language;
using Emberway.Game.Store.Pages;
using Emberway.Rules.Platform;

// The store page's own requests: a row bought at the server, and a VIP card's daily reward.
public sealed partial class PlayFabManager
{
    private const double StorePurchaseRequestSeconds = 30, StoreRequestTurnSeconds = 8;

    private readonly CurrencyGate vipCardGate = new();

    // The price's item and the row's of the store purchase that has gone out and whose answer is not taken in yet.
    private (int Paid, int Bought)? storePurchaseItemsInFlight;

    /// <summary>
    /// A store purchase that pays with or buys the item has gone out and its answer is not taken in: a count that the backend
    /// states meanwhile may already hold it, and the answer would then add it once more.
    /// </summary>
    public bool HasUnansweredStorePurchaseOf(int itemID) =>
        storePurchaseItemsInFlight is { } items && (items.Paid == itemID || items.Bought == itemID);

    /// <summary>
    /// What a purchase refused for an earlier one's unknown outcome says: only a new login settles that, unless the provider
    /// can send the unconfirmed order again, when the purchase that does so is still at work.
    /// </summary>
    public static string StorePurchaseRecoveryErrorTerm => me is { CanPrepareStorePurchaseRecovery: true }
        ? Store.Payment.PaymentTexts.FormatError("CLIENT_PURCHASE_BUSY", "purchase_in_progress")
        : "L_loc_network_relogin";

    /// <summary>
    /// Buys a store row at the server. Sent once, never resent: a lost answer is a purchase whose outcome is unknown, and
    /// the failure says so. Only a reply that confirms the purchase reaches the page's success, whether or not the page is
    /// still there. Refused for an earlier purchase's unknown outcome, it says so once, through the page's failure, which
    /// names that outcome whenever it is unknown.
    /// </summary>
    public void PlayFab_Store_Buy(UI_Store.Call_BuyAPI_Param? call, UI_Store page)
    {
        if (call is null || b_storeGiftPackOutcomeUnknown)
        {
            page.PlayFab_StoreBuy_Failed(call);
            return;
        }

        if (string.IsNullOrWhiteSpace(call.checkItemArr)) call.checkItemArr = "null";
        var request = new ExecuteCloudScriptRequest
        {
            FunctionName = call.functionNameS,
            FunctionParameter = CreatePlayFabParam(
                ("rc_storeItemLine", call.storItLine.ToString(System.Globalization.CultureInfo.InvariantCulture)),
                ("rc_checkItemArr", call.checkItemArr),
                ("rc_buyCount", call._buyCount.ToString(System.Globalization.CultureInfo.InvariantCulture)),
                // The server answers a repeat of the same operation from its receipt, so that a request that the link
                // delivers twice is bought once.
                ("rc_operationId", Engine.App.Chance.NewId())),
            GeneratePlayStreamEvent = true,
        };
        // A confirmed purchase is paid at the server, so the game takes it in even when the answer outlives its page; an
        // outcome that the request left unknown it has said itself, open page or not.
        StartRoutine(StoreGiftPackRequestIE(request, result => page.PlayFab_StoreBuy_OverSet(result, call), said =>
        {
            if (!said && page.Node.IsAlive()) page.PlayFab_StoreBuy_Failed(call);
        }, StorePurchaseRequestSeconds, call));
    }

    /// <summary>
    /// The one road of a store purchase request to the backend, one at a time. A row paid with an in-game currency first has
    /// that currency's pending uploads go, then the request holds the currencies until its outcome is known. The request is
    /// sent once: an answer that never comes, or that neither confirms nor clearly refuses, leaves the outcome unknown, and
    /// the store shut with the currencies held, until the next login settles what happened. A refusal refreshes the limits.
    /// The outcome that a request leaves unknown is said here, once, whether or not the page that asked is still there.
    /// </summary>
    /// <param name="onSuccess">Gets the reply that confirms the purchase; it applies it.</param>
    /// <param name="onFailed">Gets whether the failure was said already: this request left the outcome unknown.</param>
    /// <param name="call">The buy parameters, whose price item decides whether a currency is spent; none for real money.</param>
    private IEnumerator<Wait> StoreGiftPackRequestIE(ExecuteCloudScriptRequest request, Action<JsonNode?> onSuccess,
        Action<bool> onFailed, double timeoutSeconds, UI_Store.Call_BuyAPI_Param? call)
    {
        if (b_storeGiftPackRequestInFlight || b_storeGiftPackOutcomeUnknown || !SaveManager.me.IsAlive())
        {
            onFailed(false);
            yield break;
        }

        // The store shuts until the next login; the player hears why at once, even when no page waits for the answer.
        void FailUnknown()
        {
            b_storeGiftPackOutcomeUnknown = true;
            Store.Payment.PaymentTexts.Prompt(StorePurchaseRecoveryErrorTerm);
            onFailed(true);
        }

        b_storeGiftPackRequestInFlight = true;
        var (session, player, save) = (storePurchaseSession, playfabID, SaveManager.me.OrNull());
        bool spendsCurrency = call is not null && call.needLine != Rules.Store.StoreItems.Money;
        var turn = new Store.CommerceCurrencyTurn(this, spendsCurrency ? [call!.needLine] : null);
        try
        {
            double turnDeadline = Engine.App.Clock.RealTime + StoreRequestTurnSeconds;
            turn.UpdateWait(true);
            while (!turn.TryEnter())
            {
                if (!turn.IsCurrent) yield break;
                if (b_storeGiftPackOutcomeUnknown || Engine.App.Clock.RealTime >= turnDeadline)
                {
                    turn.EndWait();
                    // A payment taken by the platform that cannot reach the backend is a delivery nobody can vouch for.
                    if (!spendsCurrency && !b_storeGiftPackOutcomeUnknown) FailUnknown();
                    else onFailed(false);
                    yield break;
                }

                turn.UpdateWait(true);
                yield return Wait.Frame;
            }

            turn.MarkDispatched();
            if (call is not null) storePurchaseItemsInFlight = (call.needLine, call.getline);
            FunctionCall? sent = null;
            try
            {
                sent = FunctionCall.Send(request.FunctionName, request.FunctionParameter, timeoutSeconds, request.GeneratePlayStreamEvent);
            }
            catch (Exception exception)
            {
                Log.Warning("[StoreGiftPack] Purchase dispatch failed: " + exception.GetType().Name);
            }

            while (sent is { IsDone: false } && IsStoreSessionCurrent(session, player, save))
            {
                turn.UpdateWait(true);
                yield return Wait.Frame;
            }

            turn.EndWait();
            if (!IsStoreSessionCurrent(session, player, save)) yield break;
            if (sent?.Error is not null) Log.Warning("[StoreGiftPack] Purchase response unavailable; do not resubmit automatically.");

            var reply = sent?.Reply;
            if (reply is { Error: null } && IsConfirmedPurchase(request.FunctionName, reply.FunctionResult))
            {
                try
                {
                    onSuccess(reply.FunctionResult);
                }
                catch (Exception exception)
                {
                    Log.Warning("[StoreGiftPack] Confirmed purchase could not be applied locally: " + exception.GetType().Name
                        + ". Reconcile on login before further economy writes.");
                    FailUnknown();
                    yield break;
                }

                turn.ConfirmOutcome();
                turn.Dispose();
                b_storeGiftPackRequestInFlight = false;
                storePurchaseItemsInFlight = null;
                TakeStatedPriceBalance(call, reply.FunctionResult);
                Server_RefreshStoreData();
                yield break;
            }

            // A server that found no room to save refuses the whole call and changes nothing, as a refusal does.
            bool rejected = (reply is { Error: null } && IsStoreRefusal(reply.FunctionResult)) || sent?.Error?.IsDiskFull() == true;
            if (!rejected)
            {
                Log.Warning("[StoreGiftPack] Purchase not confirmed. Reconcile the account on login before purchasing again.");
                turn.Dispose();
                FailUnknown();
                yield break;
            }

            Log.Warning("[StoreGiftPack] Purchase rejected; refreshing store limits.");
            turn.ConfirmOutcome();
            turn.Dispose();

            // A refusal for the row's limit or price states the paid item's count, which the account's other device may
            // have changed: it is taken in before the failure is said, so that the top bar shows what refused the purchase.
            storePurchaseItemsInFlight = null;
            if (reply is { Error: null }) TakeStatedPriceBalance(call, reply.FunctionResult);
            onFailed(spendsCurrency && TellShortOfPrice(call!, reply?.FunctionResult));
            b_storeGiftPackRequestInFlight = false;
            Server_RefreshStoreData();
        }
        finally
        {
            storePurchaseItemsInFlight = null;
            if (IsStoreSessionCurrent(session, player, save)) b_storeGiftPackRequestInFlight = false;
            turn.Dispose();
        }
    }

    /// <summary>
    /// Today's reward of a VIP card, a held claim (see PlayFabManager.HeldClaims) that takes in the balances after it. The
    /// completion gets whether today's claim is settled, and the server's day (yyyymmdd) that a paid claim was paid on, when
    /// the server names it: a claim sent before its midnight and answered after it is the day before's.
    /// </summary>
    /// <param name="offeredDay">The server's day, yyyymmdd, whose reward the page offered: a claim tapped just before midnight
    /// that reaches the server after it is paid as that day's.</param>
    public void GetVipCardDayReward(int line, int offeredDay, Action<bool, int?> onCompleted) => StartHeldClaim("GetVipCardDayReward",
        CreatePlayFabParam(("rc_boxLine", line.ToString(System.Globalization.CultureInfo.InvariantCulture)), ("rc_withBalance", "1"),
            ("rc_claimDay", offeredDay.ToString(System.Globalization.CultureInfo.InvariantCulture))),
        VipCardRewardItems(line), vipCardGate, result => onCompleted(GetVipCardDayReward_OverSet(result),
            result.Get("paidDay").TryInt(out int paidDay) && paidDay > 0 ? paidDay : null),
        onNoTurn: () =>
        {
            // Nothing was sent, so today's reward is still there to take: say why the tap did nothing.
            Prompts.Term("L_loc_currency_sync");
            onCompleted(false, null);
        });

    /// <returns>
    /// Whether today's claim is settled: the reply granted items, whose balances came with it and which are shown, or the
    /// server refused it, as it does a card's reward already taken today. A refusal is no fault of the data; only a reply
    /// that cannot be read is. No reply at all, when the currencies could not be had or the function failed, settles nothing.
    /// </returns>
    public static bool GetVipCardDayReward_OverSet(JsonNode? result)
    {
        if (result is null) return false;
        if (result is JsonValue && result.Text() == "0")
        {
            Log.Warning("[Store] The VIP card's reward of today was refused: it has been taken already, or the card has ended.");
            // Mostly taken on another device, whose diamonds reach this one's balances with the next login.
            Prompts.Term("奖励已领取");
            return true;
        }

        if (result.Get("item") is not JsonArray rewards)
        {
            Log.Error("失败：领取失败，数据有误");
            return false;
        }

        var shown = new List<string>();
        foreach (var reward in rewards)
        {
            int item = reward.Get("item").ToInt(-1), count = reward.Get("count").ToInt(0);
            if (item >= 0 && count > 0) shown.Add($"{item}|{count}");
        }

        if (shown.Count == 0) return false;
        LobbyManager.me.OrNull()?.CallItemShow(shown, "", LG.St("L_gongxihuode"));
        return true;
    }

    /// <summary>The items of a card's daily reward, as its row names them; every item when the row cannot be found.</summary>
    private static IReadOnlyList<int>? VipCardRewardItems(int line)
    {
        if (UI_Store.me.OrNull()?.dataStoreVIPCardM is not { } cards || line < 0 || line >= cards.Count) return null;
        string[] parts = (cards[line].linkageID ?? "").Split('|');
        List<int> items = [];
        for (int i = 0; i + 1 < parts.Length; i += 2)
            if (int.TryParse(parts[i], System.Globalization.NumberStyles.Integer, System.Globalization.CultureInfo.InvariantCulture, out int item))
                items.Add(item);
        return items.Count == 0 ? null : items;
    }

    private const string ShortOfPriceError = "balance_too_low";

    /// <summary>
    /// A row bought with an item answers that item's count after the purchase, or after a refusal for its limit or price. The
    /// page took the price off this device's count; the server's is taken in its place, which also holds what the account's
    /// other device spent since this one last heard. A count that another change of the item still holds back is left to the
    /// next sync.
    /// </summary>
    private static void TakeStatedPriceBalance(UI_Store.Call_BuyAPI_Param? call, JsonNode? result)
    {
        if (call is null || call.needLine == Rules.Store.StoreItems.Money || SaveManager.me.OrNull() is not { } save
            || ReadStorePurchaseObject(result) is not { } table || !table["balance"].TryInt(out int balance))
            return;
        if (!save.TryApplyServerItemCount(call.needLine, balance, b_includeQueuedChanges: true))
            Log.Warning($"[StoreGiftPack] The balance of item {call.needLine} is changing; the next sync brings it in.");
    }

    /// <summary>
    /// A row refused for its price, as when another device spent the diamonds since the page was drawn: the refusal states
    /// what the server holds, which the game has taken in place of its own figure, and the player hears that she is short.
    /// </summary>
    /// <returns>Whether it said so.</returns>
    private static bool TellShortOfPrice(UI_Store.Call_BuyAPI_Param call, JsonNode? result)
    {
        if (ReadStorePurchaseObject(result) is not { } refusal || refusal["error"].Text() != ShortOfPriceError) return false;
        Store.Offers.UI_PopBuy.RedrawOpen();
        Prompts.Term(UI_Store.ShortOfTerm(call.needLine));
        return true;
    }

    /// <summary>A diamond pack answers its diamonds, a positive number; every other row a table that says success.</summary>
    private static bool IsConfirmedPurchase(string function, JsonNode? result) =>
        function == Rules.Store.GooglePurchaseCatalog.MoneyBuyDiamond
            ? result.ToInt(0) > 0
            : ReadStorePurchaseObject(result) is { } table && table["success"].IsTrue();
}
