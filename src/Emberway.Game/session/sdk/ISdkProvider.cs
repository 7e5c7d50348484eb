namespace Emberway.Game.Session.Sdk;

using Emberway.Engine.Routines;

/// <summary>The platform that the game runs on. Every callback may be null.</summary>
public interface ISdkProvider
{
    string ProviderKey { get; }

    /// <summary>Calls <paramref name="onDone"/> once, with the success and the error.</summary>
    IEnumerator<Wait> InitializeAsync(PlatformCach? config, Action<bool, string>? onDone);

    void Login(Action<LoginResult>? callback);

    /// <summary>The platform's account id, or "".</summary>
    string GetCurrentPlatformId();

    void Logout();

    bool IsRewardedAdReady();

    void ShowRewardedAd(string placementId, Action<AdResult>? callback);

    void ShowInterstitialAd(string placementId, Action<AdResult>? callback);

    void Purchase(string productId, Action<PurchaseResult>? callback);

    void RestorePurchases(Action<PurchaseResult>? callback);

    void Share(ShareRequest request, Action<SdkResult>? callback);

    void CheckRealName(Action<SdkResult>? callback);

    void TrackEvent(string eventName, IReadOnlyDictionary<string, object>? parameters);
}

public static class SdkProviderKeys
{
    public const string Default = "default";
    public const string DouyinMini = "douyin";
    public const string WechatMini = "wechat";
    public const string BiliMini = "bili";
    public const string GooglePlay = "google";
    public const string AppleSignIn = "apple";
}
