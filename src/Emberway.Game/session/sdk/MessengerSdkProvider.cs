namespace Emberway.Game.Session.Sdk;

using Emberway.Engine.App;
using Emberway.Engine.Routines;
using Emberway.Game.Session.Sdk.Native;

/// <summary>
/// The messenger mini-game's provider on the desktop. It logs in as a guest, sells nothing for money, and shows rewarded
/// videos on the desktop plug-in's overlay (Finish, Cancel), which the edition paid with videos buys its store with.
/// </summary>
public class MessengerSdkProvider : ISdkProvider, IAdSetting
{
    private const int NoVideo = -1003;

    private readonly DefaultSdkProvider guest = new();

    public virtual string ProviderKey => SdkProviderKeys.WechatMini;

    public IEnumerator<Wait> InitializeAsync(PlatformCach? config, Action<bool, string>? onDone)
    {
        ADManager.adSetting = this;
        onDone?.Invoke(true, "");
        yield break;
    }

    public void Login(Action<LoginResult>? callback) => guest.Login(callback);

    public string GetCurrentPlatformId() => guest.GetCurrentPlatformId();

    public void Logout() => guest.Logout();

    public bool IsRewardedAdReady() => true;

    public void ShowRewardedAd(string placementId, Action<AdResult>? callback) => TryShowRewardedAd(placementId,
        (completed, _) => callback?.Invoke(new AdResult(completed, AdType.Rewarded, completed)),
        (code, message) => callback?.Invoke(new AdResult(false, AdType.Rewarded, false, message, code)));

    public void ShowInterstitialAd(string placementId, Action<AdResult>? callback) => guest.ShowInterstitialAd(placementId, callback);

    public void Purchase(string productId, Action<PurchaseResult>? callback) => guest.Purchase(productId, callback);

    public void RestorePurchases(Action<PurchaseResult>? callback) => guest.RestorePurchases(callback);

    public void Share(ShareRequest request, Action<SdkResult>? callback) => guest.Share(request, callback);

    public void CheckRealName(Action<SdkResult>? callback) => guest.CheckRealName(callback);

    public void TrackEvent(string eventName, IReadOnlyDictionary<string, object>? parameters) =>
        Log.Info("[MessengerSdk] analytics " + eventName);

    public void OnADManagerAwake()
    {
    }

    /// <summary>A scripted plug-in in silence answers nothing; the video manager gives up on it in time.</summary>
    public bool TryShowRewardedAd(string adUnitId, Action<bool, int> onClose, Action<int, string> onError)
    {
        DesktopSdkPlugin.ShowVideo(answer =>
        {
            if (answer == "error") onError(NoVideo, "The video could not be shown");
            else onClose(answer == "true", 1);
        });
        return true;
    }

    [StartupHook(StartupStage.BeforeFirstScene)]
    private static void AutoRegister() => SDKManager.Register(SdkProviderKeys.WechatMini, () => new MessengerSdkProvider());
}

/// <summary>
/// The short-video mini-game's provider on the desktop: a guest login with nothing sold for money, as the messenger's, and
/// its host's rewarded videos on the same overlay, so that the store's daily boxes and the other video offers can be had.
/// </summary>
public sealed class ShortVideoSdkProvider : MessengerSdkProvider
{
    public override string ProviderKey => SdkProviderKeys.DouyinMini;

    [StartupHook(StartupStage.BeforeFirstScene)]
    private static void AutoRegister() => SDKManager.Register(SdkProviderKeys.DouyinMini, () => new ShortVideoSdkProvider());
}
