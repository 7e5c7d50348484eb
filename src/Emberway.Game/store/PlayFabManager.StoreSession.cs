namespace Emberway.Game.Session.Client;

using Emberway.Core.Assets;
using Emberway.Game.Data.State;

// The store's session and its hold on the currencies.
public sealed partial class PlayFabManager
{
    /// <summary>Every reset raises it, which makes the turns and requests from before stale.</summary>
    public int storePurchaseSession { get; private set; }

    /// <summary>A store request was sent and its outcome never confirmed.</summary>
    public bool b_storeGiftPackOutcomeUnknown { get; internal set; }

    internal bool b_storeDataRefreshInFlight { get; set; }
    internal SaveManager? storePurchaseCurrencyOwner { get; set; }
    internal string? storePurchaseCurrencyToken { get; set; }
    internal string storePurchaseCurrencyPlayerID { get; set; } = "";
    internal int storePurchaseCurrencySession { get; set; }

    public bool IsStoreSessionCurrent(int session, string playerID, SaveManager? save) =>
        this.IsAlive() && me == this && session == storePurchaseSession && playerID != "" && IsSameAccount(save, playerID);

    // TODO(store): also reset the payment service, the requests in flight, the gift-pack catalog and the store's modules.
    public void ResetStorePurchaseSession()
    {
        storePurchaseSession++;
        b_storeGiftPackOutcomeUnknown = b_storeDataRefreshInFlight = false;
        if (SaveManager.me.OrNull() is not { } save)
            return;

        save.storeDataGetOver = save.b_passNormalActive = save.b_passHighActive = false;
        save.PassRewardSchemaVersion = 0;
        save.overPassCountRewardList.Clear();
        save.dic_GiftPackLimitStoreLine_Remain.Clear();
    }

    public void ReleaseStorePurchaseCurrencySync(SaveManager? owner, string? token)
    {
        if (token is null || owner != storePurchaseCurrencyOwner || token != storePurchaseCurrencyToken)
            return;

        (storePurchaseCurrencyOwner, storePurchaseCurrencyToken) = (null, null);
        owner.OrNull()?.EndExternalCurrencySync(token);
    }

    // TODO(store): the request for the exchange rates.
    public void DownLoadExchangeRate(int attempt)
    {
    }

    /// <summary>The fresh load has settled whatever an older session of this player left unconfirmed.</summary>
    private void CompleteStorePurchaseLogin()
    {
        if (storePurchaseCurrencyPlayerID == playfabID && storePurchaseCurrencySession != storePurchaseSession)
            ReleaseStorePurchaseCurrencySync(storePurchaseCurrencyOwner, storePurchaseCurrencyToken);
    }

    // TODO(store): the request for the store's data. However it ends, it must raise the count, or loading never ends.
    private void GetServer_GetStoreData() => _getServerCount++;

    // TODO(store): refresh the catalog's preview mode and tick the payment service.
    private static void TickStore()
    {
    }
}
