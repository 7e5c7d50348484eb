namespace Emberway.Game.Session.Sdk;

using Emberway.Engine.App;
using Emberway.Engine.Platform;
using Emberway.Engine.Routines;
using Emberway.Game.Data;

/// <summary>The provider of builds without a platform: it logs in as a guest and declines everything else at once.</summary>
public sealed class DefaultSdkProvider : ISdkProvider
{
    public const string CustomIdKey = "guestCustomId";

    /// <summary>A guest id that the disk could not take yet: it serves this run's logins, and is written with the next.</summary>
    private static string s_unsavedId = "";

    public string ProviderKey => SdkProviderKeys.Default;

    /// <summary>
    /// The stored guest id; failing that the older device-based one, or a new one. It is a credential: never log it.
    /// </summary>
    public static string GetOrCreateGuestCustomID(Func<string>? legacyIdFactory = null)
    {
        string id = LoadCustomIdWithMigration();
        if (id == "" && legacyIdFactory is not null)
            id = ReadLegacyId(legacyIdFactory);
        if (id == "")
        {
            id = Chance.NewId();
            Say("新游客首次登录，已生成持久化 CustomId");
        }

        SaveGuestCustomID(id);
        return id;
    }

    /// <summary>
    /// The stored guest id, or "". An older game kept it in the settings, in the clear: it moves to the enciphered
    /// credentials, and the settings forget it.
    /// </summary>
    public static string LoadCustomIdWithMigration()
    {
        string id = ReadStoredId();
        if (id == "" && Prefs.GetString(CustomIdKey, "") is { Length: > 0 } kept)
        {
            Say("已将游客凭证迁移到加密凭证存储");
            SaveGuestCustomID(id = kept);
        }

        if (id != "" && BrowserStorage.IsAvailable && BrowserStorage.GetString(CustomIdKey, "") == "")
        {
            Say("已将游客凭证迁移到浏览器存储");
            BrowserStorage.SetString(CustomIdKey, id);
        }

        return id;
    }

    /// <summary>
    /// Keeps the id with the credentials, enciphered, never in the settings, whose file gets copied and looked at. A full
    /// disk does not stop the login: the id stays in memory and is written at the next login, in full, since a write that
    /// failed may have left it in the credentials' memory and not on the disk.
    /// </summary>
    public static void SaveGuestCustomID(string customID)
    {
        try
        {
            if (BrowserStorage.IsAvailable) BrowserStorage.SetString(CustomIdKey, customID);
            bool pending = s_unsavedId != "";
            s_unsavedId = customID;
            if (pending || Credentials.Read(CustomIdKey) != customID) Credentials.Write(CustomIdKey, customID);
            s_unsavedId = "";
            if (!Prefs.HasKey(CustomIdKey)) return;
            Prefs.DeleteKey(CustomIdKey);
            // A save would only mark it deleted, behind the record of the file that still holds it.
            Settings.SaveWhole();
        }
        catch (Exception exception) when (exception is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"[DefaultSdkProvider] The guest id could not be saved: {exception.Message}");
        }
    }

    public IEnumerator<Wait> InitializeAsync(PlatformCach? config, Action<bool, string>? onDone)
    {
        Say("初始化完成（无真实 SDK）");
        onDone?.Invoke(true, "");
        yield break;
    }

    public void Login(Action<LoginResult>? callback)
    {
        string id = GetOrCreateGuestCustomID();
        Say($"游客登录 browserStorage={BrowserStorage.IsAvailable}");
        callback?.Invoke(new LoginResult(true, LoginMethod.Guest, id));
    }

    public string GetCurrentPlatformId() => ReadStoredId() is { Length: > 0 } id ? id : Prefs.GetString(CustomIdKey, "") ?? "";

    public void Logout() => Say("Logout（游客模式，本地凭证保留）");

    public bool IsRewardedAdReady() => false;

    public void ShowRewardedAd(string placementId, Action<AdResult>? callback) => DeclineAd(AdType.Rewarded, callback);

    public void ShowInterstitialAd(string placementId, Action<AdResult>? callback) => DeclineAd(AdType.Interstitial, callback);

    public void Purchase(string productId, Action<PurchaseResult>? callback)
    {
        const string Reason = "当前平台不支持内购";
        Say(Reason);
        callback?.Invoke(new PurchaseResult(false, productId, ErrorMsg: Reason));
    }

    public void RestorePurchases(Action<PurchaseResult>? callback) =>
        callback?.Invoke(new PurchaseResult(false, "", ErrorMsg: "当前平台不支持恢复购买"));

    public void Share(ShareRequest request, Action<SdkResult>? callback)
    {
        const string Reason = "当前平台不支持分享";
        Say(Reason);
        callback?.Invoke(SdkResult.Fail(Reason, -1));
    }

    public void CheckRealName(Action<SdkResult>? callback)
    {
        Say("当前平台无实名要求，直接放行");
        callback?.Invoke(SdkResult.Ok());
    }

    public void TrackEvent(string eventName, IReadOnlyDictionary<string, object>? parameters) => Say($"TrackEvent: {eventName}");

    private static string ReadStoredId() =>
        BrowserStorage.IsAvailable && BrowserStorage.GetString(CustomIdKey, "") is { Length: > 0 } id ? id
            : Credentials.Read(CustomIdKey) is { Length: > 0 } kept ? kept
            : s_unsavedId;

    private static string ReadLegacyId(Func<string> legacyIdFactory)
    {
        try
        {
            string id = legacyIdFactory();
            if (id != "")
                Say("已将旧设备游客 ID 迁移为持久化游客凭证");
            return id;
        }
        catch (Exception exception)
        {
            Log.Warning($"[DefaultSdkProvider] 读取旧游客 ID 失败，将生成新游客凭证: {exception.Message}");
            return "";
        }
    }

    private static void DeclineAd(AdType type, Action<AdResult>? callback)
    {
        const string Reason = "当前平台不支持广告";
        Say(Reason);
        callback?.Invoke(new AdResult(false, type, Rewarded: false, Reason));
    }

    private static void Say(string message) => Log.Info($"[DefaultSdkProvider] {message}");

    /// <summary>A new run reads the disk again, as a new process would.</summary>
    [StartupHook]
    private static void ResetStatics() => s_unsavedId = "";

    [StartupHook(StartupStage.BeforeFirstScene)]
    private static void AutoRegister() => SDKManager.Register(SdkProviderKeys.Default, () => new DefaultSdkProvider());
}
