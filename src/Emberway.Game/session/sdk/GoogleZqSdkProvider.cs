namespace Emberway.Game.Session.Sdk;

using Emberway.Engine.App;
using Emberway.Engine.Routines;
using Emberway.Game.Publisher;
using Emberway.Game.Session.Client;
using Emberway.Game.Store.Payment;

/// <summary>
/// The provider of the installed game, over the publisher's native plug-in: a guest login, rewarded videos, and the store's
/// real-money purchases, which the game's own backend delivers.
/// </summary>
public sealed partial class GoogleZqSdkProvider : ISdkProvider, IAdSetting, IStorePaymentProvider, IStorePaymentPreparationProvider
{
    private static GoogleZqSdkProvider? instance;

    private bool b_isInitialized, b_isInitializing, b_rewardedAdPending;
    private string platformID = "";

    public string ProviderKey => SdkProviderKeys.GooglePlay;

    private static ZqSdk Sdk => ZqSdk.getInstance();

    /// <summary>
    /// Reads the runtime configuration, starts the plug-in and waits up to 9 s for it. A plug-in that is slower goes on
    /// being polled every frame afterwards, and the SDK manager turns ready once it is.
    /// </summary>
    public IEnumerator<Wait> InitializeAsync(PlatformCach? config, Action<bool, string>? onDone)
    {
        if (b_isInitialized)
        {
            onDone?.Invoke(true, "");
            yield break;
        }

        if (b_isInitializing)
        {
            double waited = 0;
            while (b_isInitializing && waited < ConcurrentInitWaitSeconds)
            {
                yield return Wait.Frame;
                waited += Clock.RealDelta;
            }

            onDone?.Invoke(b_isInitialized, b_isInitialized ? "" : "Zanqor SDK 初始化未成功");
            yield break;
        }

        // A start stopped part way, as a return to the login stops it, is over too: left marked as running, it would hold
        // every later start in the wait above.
        b_isInitializing = true;
        try
        {
            // The plug-in is started once a process. A start still under way, which a return to the login finds, is waited for
            // again: started anew, it would hand its pending purchases over again and renew its restarts.
            if (b_nativeInitStarted)
            {
                yield return Wait.For(WaitForNativeInitializationIE(onDone));
                yield break;
            }

            (RuntimeConfigEntry? Entry, string Error) loaded = (null, "");
            yield return Wait.For(LoadRuntimeConfigIE((entry, error) => loaded = (entry, error)));
            if (loaded.Entry is not { } entry)
            {
                b_isInitializing = false;
                onDone?.Invoke(false, loaded.Error != "" ? loaded.Error : "Zanqor SDK 配置读取失败");
                yield break;
            }

            // The keys are secrets of the edition: the audit names them by their length only.
            Log.Info($"[GooglePurchase] stage=sdk_config source={RuntimeConfigFileName} appKey=<{entry.appKey.Length} chars> "
                + $"zqTrackAppKey=<{entry.zqTrackAppKey.Length} chars>");
            runtimeConfig = entry;
            string failure = StartNativeSdk();
            if (failure != "")
            {
                b_isInitializing = false;
                Log.Warning("[GooglePurchase] stage=sdk_init_failed reason=dispatch_failed");
                onDone?.Invoke(false, failure);
                yield break;
            }

            double now = Clock.RealTime;
            (nativeInitState, b_nativeInitStarted, nativeInitAttempts) = ("", true, 1);
            (nextNativeInitPoll, nextNativeInitRetry) = (now, now + NativeInitRetrySeconds);
            yield return Wait.For(WaitForNativeInitializationIE(onDone));
        }
        finally
        {
            b_isInitializing = false;
        }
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

    /// <summary>Only the name goes to the plug-in. An event that it cannot take is logged and lost, never the caller's fault.</summary>
    public void TrackEvent(string eventName, IReadOnlyDictionary<string, object>? parameters)
    {
        if (!b_isInitialized || string.IsNullOrEmpty(eventName)) return;
        try
        {
            Sdk.FireBaseEvent(eventName);
        }
        catch (Exception exception) when (exception is not OutOfMemoryException)
        {
            Log.Warning("[GoogleZqSdkProvider] 事件上报失败：" + exception.Message);
        }
    }

    public void OnADManagerAwake()
    {
    }

    /// <summary>Always true: exactly one of the two callbacks follows, the first of the plug-in's answers or its failure.</summary>
    public bool TryShowRewardedAd(string adUnitId, Action<bool, int> onClose, Action<int, string> onError)
    {
        Log.Info($"[RewardedAd] stage=google_request initialized={b_isInitialized} initializing={b_isInitializing} "
            + $"pending={b_rewardedAdPending} gm={PlayFabManager.b_GMMode}");
        if (!b_isInitialized)
        {
            onError(-1001, "Zanqor SDK 尚未初始化");
            return true;
        }

        if (b_rewardedAdPending)
        {
            onError(-1002, "已有激励广告正在展示");
            return true;
        }

        b_rewardedAdPending = true;
        bool delivered = false;
        Log.Info("[RewardedAd] stage=google_native_show");
        try
        {
            Sdk.showVideoAd(() =>
            {
                if (!Deliver()) return;
                Log.Info("[RewardedAd] stage=google_completed; business reward still requires server confirmation");
                onClose(true, 1);
            }, () =>
            {
                if (!Deliver()) return;
                Log.Warning("[RewardedAd] stage=google_failed_or_timed_out code=-1003");
                onError(-1003, "激励广告失败、取消或超时");
            }, () =>
            {
                // The player closed it before its end: the video manager logs that, as no fault.
                if (Deliver()) onClose(false, 0);
            });
        }
        catch (Exception exception) when (!delivered && exception is not OutOfMemoryException)
        {
            Deliver();
            onError(-1004, "激励广告调用异常：" + exception.Message);
        }

        return true;

        // Only the first of the plug-in's answers counts.
        bool Deliver()
        {
            if (delivered) return false;
            (delivered, b_rewardedAdPending) = (true, false);
            return true;
        }
    }

    [StartupHook(StartupStage.BeforeFirstScene)]
    private static void AutoRegister()
    {
        instance = new GoogleZqSdkProvider();
        SDKManager.Register(SdkProviderKeys.GooglePlay, () => instance);
    }
}
