namespace Emberway.Game.Session.Client;

using Emberway.Core.Assets;
using Emberway.Core.Json;
using Emberway.Game.Collections.Training;
using Emberway.Game.Data.State;
using Emberway.Game.Session.Sdk;
using Emberway.Game.Store;
using Emberway.Rules.Data;
using Emberway.Rules.Store;
using Emberway.Game.Store.Payment;

// The store's session and its hold on the currencies.
public sealed partial class PlayFabManager
{
    /// <summary>Every reset raises it, which makes the turns and requests from before stale.</summary>
    public int storePurchaseSession { get; private set; }

    /// <summary>A store request was sent and its outcome never confirmed.</summary>
    public bool b_storeGiftPackOutcomeUnknown { get; internal set; }

    /// <summary>
    /// While an outcome is unknown, a real-money purchase may still go ahead when the provider can settle the unconfirmed one
    /// first: the recovery purchase. Everything else stays shut until the next login.
    /// </summary>
    public bool CanPrepareStorePurchaseRecovery =>
        b_storeGiftPackOutcomeUnknown && StorePaymentService.SupportsPurchasePreparation && StorePaymentService.HasRecoverablePurchase;

    public bool b_storeDataRefreshInFlight { get; internal set; }
    internal SaveManager? storePurchaseCurrencyOwner { get; set; }
    internal string? storePurchaseCurrencyToken { get; set; }
    internal string storePurchaseCurrencyPlayerID { get; set; } = "";
    internal int storePurchaseCurrencySession { get; set; }

    public bool IsStoreSessionCurrent(int session, string playerID, SaveManager? save) =>
        this.IsAlive() && me == this && session == storePurchaseSession && playerID != "" && IsSameAccount(save, playerID);

    /// <summary>
    /// Starts a new store session at every login's load: what the old one had in flight is dropped. A currency lock held
    /// across an unknown outcome stays until the new session's snapshot is in.
    /// </summary>
    public void ResetStorePurchaseSession()
    {
        StorePaymentService.ResetSession();
        storePurchaseSession++;
        (storeDataRefreshAttempt, storeDataSnapshotVersion, storeSnapshotRequestRealtime) = (0, 0, -1);
        b_storeGiftPackOutcomeUnknown = b_storeDataRefreshInFlight = b_storeGiftPackRequestInFlight = b_storeLoginLoadPending = false;
        // The old session's purchase and refresh drop their ends unseen, so their flags would never be cleared.
        b_storeGiftPackPurchaseInFlight = b_storeGiftPackPreparationInFlight = b_adPurchasePending = false;
        (storeLoginFailures, b_saleDayKnown, saleDayEndedAtVersion) = (0, false, -1);
        if (SaveManager.me.OrNull() is { } save)
        {
            save.storeDataGetOver = save.b_passNormalActive = save.b_passHighActive = false;
            save.PassRewardSchemaVersion = 0;
            save.overPassCountRewardList.Clear();
            save.dic_GiftPackLimitStoreLine_Remain.Clear();
        }

        StoreGiftPackCatalog.Invalidate();
        StoreGiftPackCatalog.ResetMallSchedule();
        SkillTrainingProgress.ResetServerActivity();

        // The VIP card's freedom from ads is the account's: the next account must earn its own.
        ADManager.me.OrNull()?.b_offADIsActive = false;
    }

    public void ReleaseStorePurchaseCurrencySync(SaveManager? owner, string? token)
    {
        if (token is null || owner != storePurchaseCurrencyOwner || token != storePurchaseCurrencyToken)
            return;

        (storePurchaseCurrencyOwner, storePurchaseCurrencyToken) = (null, null);
        owner.OrNull()?.EndExternalCurrencySync(token);
    }

    /// <summary>The local prices of the products, which the price labels read.</summary>
    public void DownLoadExchangeRate(int attempt) => CallFunction("GetExchangeRate", CreatePlayFabParam(("rc_get", "get")),
        reply => this.OrNull()?.DownLoadExchangeRate_OverSet(reply.FunctionResult), error =>
        {
            Log.Warning($"汇率下载失败 http={error.HttpCode} msg={error.ErrorMessage}");
            BackOff(attempt, error, () => DownLoadExchangeRate(attempt + 1));
        });

    /// <summary>Takes the price points in; a reply that holds no table of them keeps the last, which the prices go on reading.</summary>
    public void DownLoadExchangeRate_OverSet(JsonNode? result)
    {
        if (result.ToTable() is not { } rates || SaveManager.me.OrNull() is not { } save)
        {
            Log.Error("汇率下载失败");
            return;
        }

        save.has_exchangeRate = rates;
        StoreGiftPackCatalog.NotifyChanged();
    }

    /// <summary>The fresh load has settled whatever an older session of this player left unconfirmed.</summary>
    private void CompleteStorePurchaseLogin()
    {
        if (me == this && storePurchaseCurrencyOwner == SaveManager.me && SaveManager.me is { storeDataGetOver: true }
            && storePurchaseCurrencyPlayerID == playfabID && storePurchaseCurrencySession != storePurchaseSession)
            ReleaseStorePurchaseCurrencySync(storePurchaseCurrencyOwner, storePurchaseCurrencyToken);
    }

    /// <summary>Counts what a confirmed purchase cost: real money and diamonds, each in its own counter.</summary>
    public void RecordStorePurchaseSpend(SaveManager? save, int itemID, int count)
    {
        if (count <= 0 || !save.IsAlive()) return;
        if (itemID == ItemIds.Diamond) save.SaveUseLocalCount("useDiamond", count);
        else if (itemID == StoreItems.Money) save.SaveUseLocalCount("useMoney", count);
    }

    private static void TickStore()
    {
        me.OrNull()?.RefreshStoreAtNewSaleDay();
        StoreGiftPackCatalog.RefreshPreviewMode();
        (SDKManager.Current as GoogleZqSdkProvider)?.Tick();
        StorePaymentService.Tick();
    }
}
