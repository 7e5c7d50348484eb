namespace Emberway.Game.Session.Client;

using System.Globalization;
using Emberway.Core.Assets;
using Emberway.Core.Json;
using Emberway.Game.Data.State;
using Emberway.Game.Lobby.UI;
using Emberway.Game.Presentation;
using Emberway.Game.Presentation.Language;
using Emberway.Game.Publisher.Analytics;
using Emberway.Game.Store.Pages;
using Emberway.Game.Store.Payment;
using Emberway.Rules.Data;
using Emberway.Rules.Platform;
using Emberway.Rules.Store;

// A real-money purchase started from a page: the payment service finds a ready provider and a price, the plug-in takes
// the payment, and the provider has the backend deliver it. A failure shows its two-line text.
public sealed partial class PlayFabManager
{
    /// <summary>Buys a diamond pack by its row of the money table.</summary>
    public void Server_BuyMoneyDiamond(int storeItemLine, Action<StorePaymentResult>? onCompleted = null)
    {
        var rows = SaveManager.me.OrNull()?.dataStoreMoneyM?.Table.Rows ?? [];
        var request = storeItemLine >= 0 && storeItemLine < rows.Length
            ? new StorePaymentRequest(rows[storeItemLine].playfabID, storeItemLine, StorePaymentRequest.Money, GooglePurchaseCatalog.MoneyBuyDiamond)
            : null;
        Server_BuyWithMoney(request, onCompleted);
    }

    private void Server_BuyWithMoney(StorePaymentRequest? request, Action<StorePaymentResult>? onCompleted)
    {
        var (session, player, save) = (storePurchaseSession, playfabID, SaveManager.me.OrNull());
        if (request is not null && !StorePaymentService.HasProvider && !b_useEngineIAP)
        {
            BuyWithoutProvider(request, onCompleted);
            return;
        }

        StorePaymentService.Purchase(request, result =>
        {
            if (!IsStoreSessionCurrent(session, player, save)) return;
            if (!result.Success)
                Prompts.Long(PaymentTexts.LocalizeError(result.ErrorTerm));
            // A billing that takes the money and leaves the delivery to the game hands over the payment: the backend
            // delivers it here, or the diamonds would be paid for and never given.
            if (result.Success && !result.IsServerDelivered) BuyPaidDiamondsFromBackend(request!, result, onCompleted);
            else onCompleted?.Invoke(result);
        });
    }

    /// <summary>
    /// Diamonds that the platform was paid for, delivered by the backend ("MoneyBuyDiamond") against that payment. Sent once
    /// and never resent: an answer that confirms nothing leaves the outcome unknown, and the store shut, until the next login.
    /// </summary>
    private void BuyPaidDiamondsFromBackend(StorePaymentRequest request, StorePaymentResult paid, Action<StorePaymentResult>? onCompleted)
    {
        var (session, player, save) = (storePurchaseSession, playfabID, SaveManager.me.OrNull());
        var call = new ExecuteCloudScriptRequest
        {
            FunctionName = request.PurchaseFunction,
            FunctionParameter = CreatePlayFabParam(("rc_storeItemLine", request.StoreItemLine.ToString(CultureInfo.InvariantCulture)),
                ("rc_checkItemArr", paid.VerifiedPaymentItems), ("rc_buyCount", "1")),
            GeneratePlayStreamEvent = true,
        };

        StartRoutine(StoreGiftPackRequestIE(call, reply =>
        {
            int diamonds = reply.ToInt(0);
            var rows = save?.dataStoreMoneyM?.Table.Rows ?? [];
            if (request.StoreItemLine < rows.Length) RecordStorePurchaseSpend(save, StoreItems.Money, rows[request.StoreItemLine]._needCount);
            save?.AddServerGrant(ItemIds.Diamond, diamonds);
            LobbyManager.me.OrNull()?.CallItemShow([$"{ItemIds.Diamond}|{diamonds}"], "", LG.St("L_gongxihuode"));
            ZanqorSdkBridge.TrackProjectPurchase(null, UI_Store.Money, request.StoreItemLine);
            onCompleted?.Invoke(StorePaymentResult.Delivered(request.InternalProductID, paid.TransactionID));
        }, said =>
        {
            if (!IsStoreSessionCurrent(session, player, save)) return;
            string term = b_storeGiftPackOutcomeUnknown ? "L_loc_network_relogin" : "L_mall_purchase_failed";
            if (!said) Prompts.Long(PaymentTexts.LocalizeError(term));
            onCompleted?.Invoke(StorePaymentResult.Failed(request.InternalProductID, term));
        }, StorePurchaseRequestSeconds, call: null));
    }

    /// <summary>
    /// With no payment provider nothing can be paid here, so the row goes to its backend function with no payment items
    /// and the server's answer decides: it grants only against a paid order, and answers "0" otherwise.
    /// </summary>
    private void BuyWithoutProvider(StorePaymentRequest request, Action<StorePaymentResult>? onCompleted)
    {
        var (session, player, save) = (storePurchaseSession, playfabID, SaveManager.me.OrNull());
        Log.Info("[StorePayment] stage=purchase_without_provider function=" + request.PurchaseFunction);
        void Refused()
        {
            if (!IsStoreSessionCurrent(session, player, save)) return;
            Prompts.Long(PaymentTexts.LocalizeError("L_mall_purchase_failed"));
            onCompleted?.Invoke(StorePaymentResult.Failed(request.InternalProductID, "L_mall_purchase_failed"));
        }

        CallFunction(request.PurchaseFunction, CreatePlayFabParam(
            ("rc_storeItemLine", request.StoreItemLine.ToString(CultureInfo.InvariantCulture)),
            ("rc_checkItemArr", "null"),
            ("rc_buyCount", "1")), reply =>
        {
            int diamonds = reply.Error is null ? reply.FunctionResult.ToInt(0) : 0;
            if (diamonds <= 0)
            {
                Refused();
                return;
            }

            if (!IsStoreSessionCurrent(session, player, save)) return;
            save?.AddServerGrant(ItemIds.Diamond, diamonds);
            LobbyManager.me.OrNull()?.CallItemShow([$"{ItemIds.Diamond}|{diamonds}"], "", LG.St("L_queding"));
            onCompleted?.Invoke(StorePaymentResult.Delivered(request.InternalProductID, ""));
        }, _ => Refused());
    }
}
