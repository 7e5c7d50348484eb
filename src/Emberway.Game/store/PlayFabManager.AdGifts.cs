namespace Emberway.Game.Session.Client;

/// <param name="ErrorTerm">Why the purchase failed; empty when it did not.</param>
public sealed record StoreGiftPackPurchaseResult(bool Success, string ErrorTerm);

// TODO(store): products that are paid with ads; until then each is refused.
public sealed partial class PlayFabManager
{
    public void Server_WatchADGift(string productID, Action<StoreGiftPackPurchaseResult> onCompleted) =>
        onCompleted(new StoreGiftPackPurchaseResult(false, "L_loc_action_unavailable"));
}
