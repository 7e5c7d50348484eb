namespace Emberway.Game.Session.Client;

using Emberway.Core.Assets;
using Emberway.Core.Json;
using Emberway.Engine.App;
using Emberway.Game.Data.State;
using Emberway.Game.Lobby.UI;
using Emberway.Game.Presentation.Language;
using Emberway.Game.Presentation.Manager;
using Emberway.Game.Store.Pages;

// The store page's own requests: a row bought at the server, and a VIP card's daily reward.
public sealed partial class PlayFabManager
{
    private const int VipRewardResends = 5;

    /// <summary>
    /// What a purchase refused for an earlier one's unknown outcome says: only a new login settles that, unless the provider
    /// can send the unconfirmed order again, when the purchase that does so is still at work.
    /// </summary>
    public static string StorePurchaseRecoveryErrorTerm => me is { CanPrepareStorePurchaseRecovery: true }
        ? Store.Payment.PaymentTexts.FormatError("CLIENT_PURCHASE_BUSY", "purchase_in_progress")
        : "L_loc_network_relogin";

    /// <summary>
    /// Buys a store row at the server. Sent once, never resent: a lost answer is a purchase whose outcome is unknown, and
    /// the failure says so. Only a reply that confirms the purchase reaches the page's success.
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
            ("rc_buyCount", call._buyCount.ToString(System.Globalization.CultureInfo.InvariantCulture))), reply =>
        {
            if (!IsStoreSessionCurrent(session, player, save) || !page.Node.IsAlive()) return;
            var result = reply.FunctionResult;
            if (reply.Error is null && IsConfirmedPurchase(call.functionNameS, result)) page.PlayFab_StoreBuy_OverSet(result, call);
            else page.PlayFab_StoreBuy_Failed(call);
        }, _ =>
        {
            if (IsStoreSessionCurrent(session, player, save) && page.Node.IsAlive()) page.PlayFab_StoreBuy_Failed(call);
        });
    }

    /// <summary>Today's reward of a VIP card. The completion gets whether today's claim is settled.</summary>
    public void GetVipCardDayReward(int line, Action<bool> onCompleted) =>
        SendVipCardDayReward(line, Chance.NewId(), onCompleted, 0, refusedForRoom: true);

    /// <returns>
    /// Whether today's claim is settled: the reply granted items, which are added and shown, or the server refused it, as it
    /// does a card's reward already taken today. A refusal is no fault of the data; only a reply that cannot be read is.
    /// </returns>
    public static bool GetVipCardDayReward_OverSet(JsonNode? result)
    {
        UIManager.uiManager.OrNull()?.ForceCloseWaitBuy();
        if (result is JsonValue && result.Text() == "0")
        {
            Log.Warning("[Store] The VIP card's reward of today was refused: it has been taken already, or the card has ended.");
            return true;
        }

        if (result is not JsonArray rewards || SaveManager.me.OrNull() is not { } save)
        {
            Log.Error("失败：领取失败，数据有误");
            return false;
        }

        var shown = new List<string>();
        foreach (var reward in rewards)
        {
            int item = reward.Get("item").ToInt(-1), count = reward.Get("count").ToInt(0);
            if (item < 0 || count <= 0) continue;
            save.SetItemToLocalNoTip(item, count, add: true);
            shown.Add($"{item}|{count}");
        }

        if (shown.Count == 0) return false;
        LobbyManager.me.OrNull()?.CallItemShow(shown, "", LG.St("L_gongxihuode"));
        return true;
    }

    /// <param name="operation">The same in every resend: the server answers a claim that it has paid with what it paid.</param>
    /// <param name="refusedForRoom">See <see cref="GiveUpCall"/>.</param>
    private void SendVipCardDayReward(int line, string operation, Action<bool> onCompleted, int resends, bool refusedForRoom)
    {
        if (resends == 0) UIManager.uiManager.OrNull()?.CallWaitBuyPannle(true, LG.St("L_kaisuodoing"));
        CallFunction("GetVipCardDayReward", CreatePlayFabParam(
                ("rc_boxLine", line.ToString(System.Globalization.CultureInfo.InvariantCulture)), ("rc_operationId", operation)),
            reply =>
            {
                _networkReconnectCount = 0;
                onCompleted(GetVipCardDayReward_OverSet(reply.Error is null ? reply.FunctionResult : null));
            }, error =>
            {
                bool refused = refusedForRoom && error.IsDiskFull();
                if (resends >= VipRewardResends)
                {
                    UIManager.uiManager.OrNull()?.ForceCloseWaitBuy();
                    GiveUpCall("GetVipCardDayReward", refused, onStay: () => onCompleted(false));
                }
                else SendVipCardDayReward(line, operation, onCompleted, resends + 1, refused);
            });
    }

    /// <summary>A diamond pack answers its diamonds, a positive number; every other row a table that says success.</summary>
    private static bool IsConfirmedPurchase(string function, JsonNode? result) =>
        function == Rules.Store.GooglePurchaseCatalog.MoneyBuyDiamond
            ? result.ToInt(0) > 0
            : ReadStorePurchaseObject(result) is { } table && table["success"].IsTrue();
}
