/*
 * Settles the test group once per start and publishes it through abTestName and b_ABTestReady.
 * GetABTestID sets a provisional "A", then takes the first source that applies: a platform
 * default, a group forced on the login object, the cached group, or the server. Every path ends in
 * ApplyABGroup, which checks the letter, stores it if asked and marks it ready. Only the server
 * path ends later, in a routine, so readers must wait for the flag and not trust the name before
 * it. The cache lives in both Prefs and a text file, and the two must be written and deleted
 * together.
 */
namespace Emberway.Game.Session.Client;

using Emberway.Core.Assets;
using Emberway.Engine.App;
using Emberway.Engine.Platform;
using Emberway.Engine.Routines;
using Emberway.Game.Data;
using Emberway.Game.Platform;
using Emberway.Game.Session.Login;
using Emberway.Game.Session.Sdk;

// Which of the test groups "A" to "D" this installation belongs to. The group selects variant tables.
public sealed partial class PlayFabManager
{
    /// <summary>
    /// A positive number stored under this key replaces the configured app id, both in the request
    /// and in the cache key.
    /// </summary>
    private const string AbAppIdOverrideKey = "ab_appid_override_v1";
    private const string AbCacheKeyPrefix = "ab_group_v1";
    private const string AbDefaultGroup = "A";
    /// <summary>
    /// Also bounds how long a first start holds back whatever waits for b_ABTestReady, since a call
    /// that runs out gives the default group.
    /// </summary>
    private const double AbTimeLimit = 5;
    private const string ShortVideoPlatform = "h5_bytedance";
    private const string MessengerPlatform = "h5_wechat";

    public static string abTestName { get; private set; } = AbDefaultGroup;

    /// <summary>0 for "A" up to 3 for "D".</summary>
    public static int _ABTestID => abTestName[0] - 'A';

    /// <summary>The group is final for this run. The tables wait for it.</summary>
    public static bool b_ABTestReady { get; private set; }

    private static string AbServerBaseUrl => PlayFabClientAPI.StandardAddress;

    public static bool IsValidAbName(string? group) => group is "A" or "B" or "C" or "D";

    public static PlatformCach? GetCurrentPlatformCach() =>
        LoginCheck.me.OrNull()?.currentPlatformCach ?? SDKManager.PlatformConfig;

    /// <summary>
    /// Removes both copies for each platform name, because a file left behind would bring the entry
    /// back at the next read. The group in use now does not change; the next GetABTestID decides
    /// anew. An id of 0 or less does nothing.
    /// </summary>
    public static void ClearAbCacheForAppId(int appId)
    {
        if (appId <= 0)
            return;

        foreach (string platform in new[] { ShortVideoPlatform, MessengerPlatform, "h5_kuaikan" })
        {
            string key = GetAbCacheKey(appId, platform);
            Prefs.DeleteKey(key);
            TryAbCacheFile($"清理持久化分组失败 key={key}", () => PersistentFS.DeleteFile(GetAbCacheFilePath(key)));
        }

        Prefs.Save();
    }

    private void GetABTestID()
    {
        b_ABTestReady = false;
        // Gives _ABTestID a valid letter to work on while the answer is pending, without telling
        // the waiters that it is final.
        ApplyABGroup(AbDefaultGroup, markReady: false);

        LoginCheck? login = LoginCheck.me.OrNull();
        string forced = login?.iAmABtestUser.ToUpperInvariant() ?? "";
        // A valid forced letter takes this platform out of its default. The "B" given here is not
        // cached, so it is chosen again at each start.
        if (!IsValidAbName(forced) && login?.myPlatform == E_Platform.platform_zanqor_WebGL_WaiLian)
        {
            Log.Info("[ABTest] WebGL_WaiLian platform detected, default group=B");
            ApplyABGroup("B");
        }
        else if (forced is "A" or "B" or "D")
        {
            // Saved as well, so the forced group remains the cached one for this app id and
            // platform after the forcing ends.
            ApplyABGroup(forced, saveCache: true);
        }
        else if (GetAbServerAppId() is > 0 and int appId)
        {
            // The pattern both tests the id and names it. 0 stands for no configured id and leads
            // to the last branch, which does not cache its "A".
            UseCachedGroupOrAsk(appId, GetAbPlatform());
        }
        else
        {
            Log.Warning("[ABTest] current PlatformCach.abServerAppIdProd is not configured, fallback group=A");
            ApplyABGroup(AbDefaultGroup);
        }
    }

    private void UseCachedGroupOrAsk(int appId, string platform)
    {
        string key = GetAbCacheKey(appId, platform);
        string cached = ReadAbGroupDurable(key);
        // Only an empty text counts as a miss. Other unexpected text is a hit and becomes "A" in
        // ApplyABGroup, without a request.
        if (cached == "")
        {
            Log.Info($"[ABTest] cache miss, request server. appId={appId} abPlatform={platform} key={key}");
            StartRoutine(RequestABGroupFromServer(appId, platform, key));
            return;
        }

        Log.Info($"[ABTest] cache hit. appId={appId} abPlatform={platform} key={key} group={cached}");
        ApplyABGroup(cached);
    }

    /// <summary>A failure gives "A", which is cached like an answer: an installation never changes its group.</summary>
    private static IEnumerator<Wait> RequestABGroupFromServer(int appId, string platform, string key)
    {
        string address = $"{AbServerBaseUrl}/getPlatformInfo2?appId={appId}&platform={Uri.EscapeDataString(platform)}";
        HttpCall call = Http.Send(new HttpCall("GET", address) { Timeout = AbTimeLimit });
        yield return Wait.For(call);
        string group = call.Reply is { IsSuccess: true } reply ? ReadGroup(reply.Text, platform) : AbDefaultGroup;
        // Passes on the key that was looked up before the wait, so the answer is stored where the
        // next start will look even if the login's platform or the app id has changed meanwhile.
        ApplyABGroup(group, saveCache: true, key);
    }

    private static string ReadGroup(string body, string platform)
    {
        if (!AbServerReply.TryParseAbServerResponse(body, out int code, out int data, out string? msg))
        {
            Log.Warning($"[ABTest] AB server response parse failed. raw={body}");
            return AbDefaultGroup;
        }

        if (!AbServerReply.IsAbSuccessCode(code))
        {
            Log.Warning($"[ABTest] AB server returned error. code={code} msg={msg} raw={body}");
            return AbDefaultGroup;
        }

        Log.Info($"[ABTest] AB server response ok. abPlatform={platform} code={code} data={data} msg={msg} raw={body}");
        // The random roll matters only where the number allows several groups: 3 always gives "B",
        // while 5 gives "A" for rolls below 0.5 and "B" from there up. Caching the result keeps
        // the draw from being repeated.
        return AbServerReply.ConvertAbDataToGroup(data, Chance.Value);
    }

    private static void ApplyABGroup(string group, bool saveCache = false, string? cacheKeyOverride = null, bool markReady = true)
    {
        // After this the name is one of four single letters, which _ABTestID relies on when it
        // reads the first character. The checked letter is also what gets stored.
        abTestName = IsValidAbName(group) ? group : AbDefaultGroup;
        if (saveCache)
            WriteAbGroupDurable(cacheKeyOverride ?? GetAbCacheKey(GetAbServerAppId(), GetAbPlatform()), abTestName);
        // Can only raise the flag. Passing markReady as false leaves it as it was, so GetABTestID
        // clears it itself beforehand.
        b_ABTestReady |= markReady;
        Log.Info($"[ABTest] group={abTestName} _ABTestID={_ABTestID} ready={b_ABTestReady}");
    }

    private static int GetAbServerAppId() =>
        Prefs.GetInt(AbAppIdOverrideKey, 0) is > 0 and int appId ? appId : GetCurrentPlatformCach()?.abServerAppIdProd ?? 0;

    /// <summary>
    /// The known platforms map directly; any other is judged by its SDK key. With no login object
    /// or no configuration the result is the short video name, so the cache key always has a
    /// platform part.
    /// </summary>
    private static string GetAbPlatform() => LoginCheck.me.OrNull()?.myPlatform switch
    {
        null or E_Platform.platform_zanqor_DouyinWebGL or E_Platform.platform_zanqor_DouyinWebGL_GM => ShortVideoPlatform,
        E_Platform.platform_morvik_WechatWebGL or E_Platform.platform_morvik_WechatWebGL_vopra => MessengerPlatform,
        _ => GetCurrentPlatformCach()?.sdkProviderKey.ToLowerInvariant() == SdkProviderKeys.WechatMini
            ? MessengerPlatform
            : ShortVideoPlatform,
    };

    private static string GetAbCacheKey(int appId, string platform) => $"{AbCacheKeyPrefix}_app{appId}_{platform}";

    private static string GetAbCacheFilePath(string cacheKey) => PersistentFS.Combine(PersistentFS.UserRoot, cacheKey + ".txt");

    /// <summary>The file outlives a cleared settings store, and restores its entry.</summary>
    private static string ReadAbGroupDurable(string cacheKey)
    {
        // The file is read only when Prefs has no entry, and its trimmed text is put into Prefs
        // first. The return below then serves both cases, and gives "" when neither copy exists or
        // the file cannot be read.
        if (string.IsNullOrEmpty(Prefs.GetString(cacheKey, "")))
        {
            TryAbCacheFile($"读取持久化分组失败 key={cacheKey}", () =>
            {
                string path = GetAbCacheFilePath(cacheKey);
                if (PersistentFS.FileExists(path) && PersistentFS.ReadAllText(path)?.Trim() is { Length: > 0 } group)
                    Prefs.SetString(cacheKey, group);
            });
        }

        return Prefs.GetString(cacheKey, "") ?? "";
    }

    private static void WriteAbGroupDurable(string cacheKey, string group)
    {
        if (cacheKey == "" || group == "")
            return;

        Prefs.SetString(cacheKey, group);
        // Prefs already holds the group at this point, so a failed save or file write is only
        // logged and the run goes on with it. A failure in Prefs.Save also skips the file.
        TryAbCacheFile($"持久化分组失败 key={cacheKey} group={group}", () =>
        {
            Prefs.Save();
            PersistentFS.WriteAllText(GetAbCacheFilePath(cacheKey), group);
        });
    }

    /// <summary>
    /// Swallows just the kinds of failure listed in the filter, which storage can raise, and logs
    /// them with the caller's text. Any other exception passes through to the caller.
    /// </summary>
    private static void TryAbCacheFile(string failure, Action work)
    {
        try
        {
            work();
        }
        catch (Exception exception) when (exception is IOException or UnauthorizedAccessException or InvalidOperationException)
        {
            Log.Warning($"[ABTest] {failure}: {exception.Message}");
        }
    }
}
