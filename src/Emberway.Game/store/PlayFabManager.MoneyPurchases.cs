namespace Emberway.Game.Session.Client;

using Emberway.Core.Assets;
using Emberway.Game.Data.State;
using Emberway.Game.Presentation.Manager;
using Emberway.Game.Store;
using Emberway.Game.Store.Payment;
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
        StorePaymentService.Purchase(request, result =>
        {
            if (!IsStoreSessionCurrent(session, player, save)) return;
            if (!result.Success)
                UIManager.uiManager.OrNull()?.CallPrompt(PaymentTexts.LocalizeError(result.ErrorTerm), UIManager.LongPrompt);
            onCompleted?.Invoke(result);
        });
    }
}
