namespace Emberway.Game.Session.Sdk;

using Emberway.Core.Assets;
using Emberway.Engine.App;
using Emberway.Engine.Routines;
using Emberway.Game.Publisher;
using Emberway.Game.Publisher.Analytics;
using Emberway.Game.Session.Sdk.Native;

// The plug-in's start. The foreground wait gives up after 9 s, but the start goes on: the lifecycle tick polls the plug-in
// once a second until it is ready, and restarts it at most twice, 30 s apart, when it reports a failure.
public sealed partial class GoogleZqSdkProvider
{
    public const double NativeInitTimeoutSeconds = 9, NativeInitPollSeconds = 1, NativeInitRetrySeconds = 30;
    public const int MaxNativeInitAttempts = 3;
    public const string EventGroup = "A", EventVersion = "1.0.4", DisabledAdPlacementID = "NotSet";

    public const string StateReady = "ready", StatePending = "pending", StateFailed = "native_failed",
        StateUnavailable = "native_state_unavailable";

    private const double ConcurrentInitWaitSeconds = 15;

    private bool b_nativeInitStarted;
    private double nextNativeInitPoll, nextNativeInitRetry;
    private int nativeInitAttempts;
    private string nativeInitState = "";
    private RuntimeConfigEntry? runtimeConfig;

    /// <summary>The last readiness state that the plug-in reported, empty before the first poll of a start.</summary>
    public string NativeInitState => nativeInitState;

    /// <summary>Empty when the plug-in took the start; else why not.</summary>
    private string StartNativeSdk()
    {
        try
        {
            ZqSdk.Bridge ??= new DesktopSdkPlugin();
            Sdk.UsesGameServerDelivery = true;
            Sdk.fullRepayCallback = QueueRecoveredPurchase;
            ZqSdk.Bridge.CallStatic("initSdk", false, null);
            Sdk.initSdk(CreateNativeSdkConfig());
            Sdk.setReportABVersion(EventGroup, EventVersion, runtimeConfig!.RewardId, DisabledAdPlacementID, DisabledAdPlacementID);

            // A game killed while it confirmed a delivery reports that payment's events now, under the group just set.
            Sdk.ReportUnreportedDeliveries();

            // Where the plug-in does not serve this platform, no video can be shown, and none is offered.
            if (ZqSdk.IsAndroid()) ADManager.adSetting = this;
            return "";
        }
        catch (Exception exception) when (exception is not OutOfMemoryException)
        {
            return "启动Zanqor Android SDK 失败：" + exception.Message;
        }
    }

    /// <summary>
    /// The plug-in's start: no debug logs, the tracking key of the runtime configuration, and this provider as the receiver of
    /// pending purchases in every form the plug-in may use. One without goods id is known by its SKU.
    /// </summary>
    private ZqSdk.SdkInitConfig CreateNativeSdkConfig() => new(isDebug: false, Zqappkey: runtimeConfig!.zqTrackAppKey,
        callback: (package, order, sku, token, profile) => QueueRecoveredPurchase(package, order, sku, token, profile, sku),
        goodsRepayCallback: QueueRecoveredPurchase);

    private IEnumerator<Wait> WaitForNativeInitializationIE(Action<bool, string>? onDone)
    {
        double startedAt = Clock.RealTime;
        while (true)
        {
            double now = Clock.RealTime;
            PollNativeInitialization(now);
            if (b_isInitialized)
            {
                onDone?.Invoke(true, "");
                yield break;
            }

            string failure = WaitFailure(now - startedAt);
            if (failure != "")
            {
                b_isInitializing = false;
                onDone?.Invoke(false, failure);
                yield break;
            }

            yield return Wait.Frame;
        }
    }

    /// <summary>Why the foreground wait ends without the plug-in; empty while it goes on. The polling goes on regardless.</summary>
    private string WaitFailure(double waited)
    {
        if (SDKManager.Current != this) return "Zanqor SDK 初始化所属平台已切换";
        if (nativeInitState is StateFailed or StateUnavailable) return "Zanqor SDK 尚未就绪，后台继续恢复";
        if (waited < NativeInitTimeoutSeconds) return "";
        Log.Warning("[GooglePurchase] stage=sdk_init_timeout recovery=background_polling");
        return "Zanqor Android SDK 初始化超时";
    }

    private static string ReadNativeInitializationState()
    {
        try
        {
            var bridge = ZqSdk.Bridge!;
            if (bridge.CallStatic("IsSdkInitDone") is true) return StateReady;
            return bridge.CallStatic("GetSdkInitError") is string { Length: > 0 } ? StateFailed : StatePending;
        }
        catch (Exception exception) when (exception is not OutOfMemoryException)
        {
            return StateUnavailable;
        }
    }

    private void PollNativeInitialization(double now)
    {
        if (!b_nativeInitStarted || b_isInitialized || SDKManager.Current != this || now < nextNativeInitPoll) return;
        nextNativeInitPoll = now + NativeInitPollSeconds;
        string state = ReadNativeInitializationState();
        if (state != nativeInitState)
        {
            nativeInitState = state;
            string line = $"[GooglePurchase] stage=sdk_init_state state={state} attempt={nativeInitAttempts}";
            if (state is StateFailed or StateUnavailable) Log.Warning(line);
            else Log.Info(line);
        }

        if (state == StateReady)
        {
            (b_isInitialized, b_isInitializing, b_nativeInitStarted) = (true, false, false);
            try
            {
                ZanqorSdkBridge.TryInitData(runtimeConfig!.zqTrackAppKey, showLog: false);
            }
            catch (Exception exception) when (exception is not OutOfMemoryException)
            {
                Log.Warning("[GooglePurchase] stage=sdk_tracking_init_failed exception=" + exception.GetType().Name);
            }

            SDKManager.me.OrNull()?.NotifyProviderReady(this);
            Log.Info($"[GooglePurchase] stage=sdk_ready attempt={nativeInitAttempts}");
        }
        else if (state == StateFailed && now >= nextNativeInitRetry && nativeInitAttempts < MaxNativeInitAttempts)
        {
            (nativeInitAttempts, nextNativeInitRetry, nativeInitState) = (nativeInitAttempts + 1, now + NativeInitRetrySeconds, "");
            Log.Info("[GooglePurchase] stage=sdk_init_retry attempt=" + nativeInitAttempts);
            try
            {
                ZqSdk.Bridge!.CallStatic("initSdk", false, null);
            }
            catch (Exception exception) when (exception is not OutOfMemoryException)
            {
                Log.Warning("[GooglePurchase] stage=sdk_init_retry_failed exception=" + exception.GetType().Name);
            }
        }
    }

    /// <summary>Every frame: polls a start that is still going, and tells the manager once it is ready, however late.</summary>
    public void TickNativeInitialization()
    {
        if (SDKManager.Current != this) return;
        if (!b_isInitialized) PollNativeInitialization(Clock.RealTime);
        else SDKManager.me.OrNull()?.NotifyProviderReady(this);
    }
}
