namespace Emberway.Game.Session.Sdk;

using Emberway.Core.Assets;
using Emberway.Engine.App;
using Emberway.Engine.Routines;
using Emberway.Game.Publisher;
using Emberway.Game.Session.Sdk.Native;
using Emberway.Game.Store.Payment;

/// <summary>
/// The provider of the installed game, over the publisher's native plug-in: a guest login, rewarded videos, and the store's
/// real-money purchases, which the game's own backend delivers.
/// </summary>
public sealed partial class GoogleZqSdkProvider : ISdkProvider, IAdSetting, IStorePaymentProvider, IStorePaymentPreparationProvider
{
    private static GoogleZqSdkProvider? instance;

    private bool b_isInitialized, b_rewardedAdPending;
    private string platformID = "";

    public string ProviderKey => SdkProviderKeys.GooglePlay;

    private static ZqSdk Sdk => ZqSdk.getInstance();

    public IEnumerator<Wait> InitializeAsync(PlatformCach? config, Action<bool, string>? onDone)
    {
        if (!b_isInitialized)
        {
            ZqSdk.Bridge ??= new DesktopSdkPlugin();
            Sdk.UsesGameServerDelivery = true;
            Sdk.fullRepayCallback = QueueRecoveredPurchase;
            Sdk.initSdk(new ZqSdk.SdkInitConfig(isDebug: false, Zqappkey: AdConfig.ZanqorKey));
            Sdk.setReportABVersion("A", "1.0.4", AdConfig.RewardedVideoAdUnitId, "NotSet", "NotSet");
            b_isInitialized = ZqSdk.Bridge.CallStatic("IsSdkInitDone") is true;

            // Where the plug-in does not serve this platform, no video can be shown, and none is offered.
            if (ZqSdk.IsAndroid()) ADManager.adSetting = this;
        }

        onDone?.Invoke(b_isInitialized, b_isInitialized ? "" : "Zanqor SDK 尚未就绪，后台继续恢复");
        yield break;
    }

    public void Login(Action<LoginResult>? callback)
    {
        platformID = DefaultSdkProvider.GetOrCreateGuestCustomID();
        callback?.Invoke(new LoginResult(true, LoginMethod.Guest, platformID));
    }

    public string GetCurrentPlatformId() => platformID != "" ? platformID : platformID = DefaultSdkProvider.GetOrCreateGuestCustomID();

    public void Logout()
    {
        FinishPayment(StorePaymentResult.Failed(pendingProductID, "L_loc_network_relogin"));
        ResetPaymentMetadata();
    }

    public bool IsRewardedAdReady() => b_isInitialized && ZqSdk.IsAndroid() && !b_rewardedAdPending;

    public void ShowRewardedAd(string placementId, Action<AdResult>? callback) => TryShowRewardedAd(placementId,
        (completed, _) => callback?.Invoke(new AdResult(completed, AdType.Rewarded, completed, completed ? "" : "用户未完成激励广告")),
        (code, message) => callback?.Invoke(new AdResult(false, AdType.Rewarded, false, message, code)));

    public void ShowInterstitialAd(string placementId, Action<AdResult>? callback) =>
        callback?.Invoke(new AdResult(false, AdType.Interstitial, false, "当前产品未启用插屏广告"));

    public void RestorePurchases(Action<PurchaseResult>? callback)
    {
        Sdk.checkPayData();
        callback?.Invoke(new PurchaseResult(true, ""));
    }

    public void Share(ShareRequest request, Action<SdkResult>? callback) => callback?.Invoke(SdkResult.Fail("当前 Google 分支未配置分享功能", -1));

    public void CheckRealName(Action<SdkResult>? callback) => callback?.Invoke(SdkResult.Ok());

    public void TrackEvent(string eventName, IReadOnlyDictionary<string, object>? parameters)
    {
        if (b_isInitialized && eventName != "") Sdk.FireBaseEvent(eventName);
    }

    public void OnADManagerAwake()
    {
    }

    public bool TryShowRewardedAd(string adUnitId, Action<bool, int> onClose, Action<int, string> onError)
    {
        Log.Info($"[RewardedAd] stage=google_request initialized={b_isInitialized} pending={b_rewardedAdPending}");
        if (!b_isInitialized) onError(-1001, "Zanqor SDK 尚未初始化");
        else if (b_rewardedAdPending) onError(-1002, "已有激励广告正在展示");
        else
        {
            b_rewardedAdPending = true;
            Sdk.showVideoAd(() =>
            {
                b_rewardedAdPending = false;
                Log.Info("[RewardedAd] stage=google_completed; business reward still requires server confirmation");
                onClose(true, 1);
            }, () =>
            {
                b_rewardedAdPending = false;
                Log.Warning("[RewardedAd] stage=google_failed_or_cancelled code=-1003");
                onError(-1003, "激励广告失败、取消或超时");
            });
        }

        return true;
    }

    [StartupHook(StartupStage.BeforeFirstScene)]
    private static void AutoRegister()
    {
        instance = new GoogleZqSdkProvider();
        SDKManager.Register(SdkProviderKeys.GooglePlay, () => instance);
    }
}
