namespace Emberway.Game.Session.Sdk;

using Emberway.Core.Assets;

/// <summary>Everything that differs between distribution channels.</summary>
public sealed class PlatformCach : DataAsset
{
    public Sprite? logo;
    public string des = "";

    /// <summary>The backend's title id.</summary>
    public string serverID = "";

    public string sdkProviderKey = SdkProviderKeys.Default;
    public LoginMethod loginType = LoginMethod.Guest;
    public bool b_autoGuestLogin = true;
    public bool b_needRealNameCheck;
    public bool b_useEngineIAP;
    public bool b_closePurchase;
    public bool b_closeAD;
    public bool b_miniWebGLMode;
    public bool b_miniWebGLWaiLianMode;
    public bool b_GMMode;

    /// <summary>The store takes ads in place of money.</summary>
    public bool b_PurchaseCloseToADGame;

    public string channelId = "";

    /// <summary>Where the mini-game editions download their bundles.</summary>
    public string ossBaseUrl = "";

    /// <summary>An https address to use in place of the backend's standard one.</summary>
    public string playFabApiUrlOverride = "";

    public string adPlacementId_Rewarded = "";
    public string adPlacementId_Interstitial = "";
    public int abServerAppIdProd;
    public int abServerAppIdTest;
    public string wechatGameCircleOpenLink = "";
}
