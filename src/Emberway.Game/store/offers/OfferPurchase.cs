namespace Emberway.Game.Store.Offers;

using Emberway.Core.Assets;
using Emberway.Engine.Nodes;
using Emberway.Game.Presentation.Manager;
using Emberway.Game.Session.Client;
using Emberway.Game.Store.Payment;

/// <summary>
/// The one purchase that an offer popup may have running: its store line, and a generation that drops the answers of a
/// purchase that the popup has since given up by closing.
/// </summary>
internal sealed class OfferPurchase
{
    public int pendingStoreLine { get; private set; } = -1;
    public bool b_purchasePending { get; private set; }
    public int purchaseGeneration { get; private set; }

    /// <summary>
    /// Whether the popup is in front of the player. A closed popup waits, still active, on the hidden canvas until it is
    /// destroyed, and is not.
    /// </summary>
    public static bool IsShown(Component popup) =>
        popup.IsAlive() && popup.IsActiveAndEnabled && UIManager.uiManager.OrNull()?.IsParked(popup.Node) != true;

    /// <summary>A toast of a term or a failure text, as the payment texts spell it; a blank one is the invalid product.</summary>
    public static void Prompt(string? term) =>
        PaymentTexts.Prompt(string.IsNullOrWhiteSpace(term) ? StoreGiftPackCatalog.InvalidProduct : term);

    /// <summary>Starts the purchase of the entry; <paramref name="onFinished"/> gets the line and whether it was bought.</summary>
    public void Begin(Component owner, PlayFabManager client, StoreGiftPackCatalog.Entry entry, Action<int, bool> onFinished)
    {
        (b_purchasePending, pendingStoreLine) = (true, entry.StoreItemLine);
        int generation = ++purchaseGeneration;
        bool IsCurrent() => IsShown(owner) && b_purchasePending && purchaseGeneration == generation;

        client.Server_BuyStoreGiftPack(entry.PlayFabID, result =>
        {
            if (!IsShown(owner) || purchaseGeneration != generation) return;
            if (result is { Success: false, Said: false })
                Prompt(string.IsNullOrWhiteSpace(result.ErrorTerm) ? "L_mall_purchase_failed" : result.ErrorTerm);
            onFinished(entry.StoreItemLine, result.Success);
        }, null, IsCurrent);
    }

    /// <summary>Whether the end of a purchase is this popup's; it clears the purchase when it is.</summary>
    public bool TryFinish(int storeLine)
    {
        if (!b_purchasePending || storeLine != pendingStoreLine) return false;
        (b_purchasePending, pendingStoreLine) = (false, -1);
        return true;
    }

    /// <summary>A popup that is closed or put away gives up its purchase: late answers are dropped.</summary>
    public void Abandon()
    {
        purchaseGeneration++;
        (b_purchasePending, pendingStoreLine) = (false, -1);
    }
}
