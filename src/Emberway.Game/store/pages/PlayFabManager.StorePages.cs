namespace Emberway.Game.Session.Client;

using Emberway.Core.Assets;
using Emberway.Core.Json;
using Emberway.Engine.App;
using Emberway.Game.Data;
using Emberway.Game.Data.State;
using Emberway.Game.Lobby.UI;
using Emberway.Game.Presentation.Language;
using Emberway.Game.Presentation.Manager;
using Emberway.Game.Store.Pages;

// The store page's own requests: a row bought at the server, and a VIP card's daily reward.
public sealed partial class PlayFabManager
{
    private readonly CurrencyGate vipCardGate = new();

    /// <summary>
    /// What a purchase refused for an earlier one's unknown outcome says: only a new login settles that, unless the provider
    /// can send the unconfirmed order again, when the purchase that does so is still at work.
    /// </summary>
    public static string StorePurchaseRecoveryErrorTerm => me is { CanPrepareStorePurchaseRecovery: true }
        ? Store.Payment.PaymentTexts.FormatError("CLIENT_PURCHASE_BUSY", "purchase_in_progress")
        : "L_loc_network_relogin";

    /// <summary>
    /// Buys a store row at the server. Sent once, never resent: a lost answer is a purchase whose outcome is unknown, and
    /// the failure says so. Only a reply that confirms the purchase reaches the page's success. The request names its own
    /// operation, so that the server buys once however often the request reaches it.
    /// </summary>
    public void PlayFab_Store_Buy(UI_Store.Call_BuyAPI_Param? call, UI_Store page)
    {
        if (call is null || b_storeGiftPackOutcomeUnknown)
        {
            if (call is not null) UIManager.uiManager.OrNull()?.CallPrompt(LG.St(StorePurchaseRecoveryErrorTerm));
            page.PlayFab_StoreBuy_Failed(call);
            return;
        }

        if (string.IsNullOrWhiteSpace(call.checkItemArr)) call.checkItemArr = "null";
        var (session, player, save) = (storePurchaseSession, playfabID, SaveManager.me.OrNull());
        CallFunction(call.functionNameS, CreatePlayFabParam(
            ("rc_storeItemLine", call.storItLine.ToString(System.Globalization.CultureInfo.InvariantCulture)),
            ("rc_checkItemArr", call.checkItemArr),
            ("rc_buyCount", call._buyCount.ToString(System.Globalization.CultureInfo.InvariantCulture)),
            ("rc_operationId", Chance.NewId())), reply =>
        {
            if (!IsStoreSessionCurrent(session, player, save) || !page.Node.IsAlive()) return;
            var result = reply.FunctionResult;
            if (reply.Error is null && IsConfirmedPurchase(call.functionNameS, result)) page.PlayFab_StoreBuy_OverSet(result, call);
            else page.PlayFab_StoreBuy_Failed(call);
        }, error =>
        {
            // Without an answer of the server the purchase may have been made there: until the next login of the same
            // account settles it, the outcome is unknown, the page says so, and no other purchase goes ahead of it, even
            // one that another purchase's session has begun meanwhile.
            if (error.HttpCode == 0 && player == playfabID && save == SaveManager.me.OrNull()) b_storeGiftPackOutcomeUnknown = true;
            if (IsStoreSessionCurrent(session, player, save) && page.Node.IsAlive()) page.PlayFab_StoreBuy_Failed(call);
        });
    }

    /// <summary>
    /// Today's reward of a VIP card, a held claim (see PlayFabManager.HeldClaims) that takes in the balances after it. The
    /// completion gets whether today's claim is settled.
    /// </summary>
    public void GetVipCardDayReward(int line, Action<bool> onCompleted) => StartHeldClaim("GetVipCardDayReward",
        CreatePlayFabParam(("rc_boxLine", line.ToString(System.Globalization.CultureInfo.InvariantCulture)), ("rc_withBalance", "1")),
        VipCardRewardItems(line), vipCardGate, result => onCompleted(GetVipCardDayReward_OverSet(result)));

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

    /// <summary>A diamond pack answers its diamonds, a positive number; every other row a table that says success.</summary>
    private static bool IsConfirmedPurchase(string function, JsonNode? result) =>
        function == Rules.Store.GooglePurchaseCatalog.MoneyBuyDiamond
            ? result.ToInt(0) > 0
            : ReadStorePurchaseObject(result) is { } table && table["success"].IsTrue();
}
