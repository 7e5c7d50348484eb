namespace Emberway.Game.Session.Client;

using Emberway.Core.Assets;
using Emberway.Core.Json;
using Emberway.Engine.App;
using Emberway.Engine.Platform;
using Emberway.Game.Platform;
using Emberway.Rules.Assets;
using Emberway.Rules.Platform;

// The two uses of the backend function "GetEncryptionKey".
public sealed partial class PlayFabManager
{
    /// <summary>
    /// 2, 4, 8, 16 and then every 30 seconds, with up to one more. Like the login, it never stops on a fault of the link:
    /// without the key the game cannot open its bundles, and nothing else would ask again.
    /// </summary>
    private static readonly RetrySchedule KeyRetry = RetrySchedule.Doubling(2, 30, jitterSeconds: 1);

    /// <summary>Failed requests for the general key since the last reply.</summary>
    private static int encryptionKeyRetryCount;

    /// <summary>A request for the general key, or a retry of it, is outstanding.</summary>
    public static bool b_getEncryptionKeyDoing { get; private set; }

    /// <summary>Asks for the general key and the file key, and hands the reply to the key service.</summary>
    public static void LoadServer_GetEncryptionKey()
    {
        b_getEncryptionKeyDoing = true;
        int session = PlayFabClientAPI.SessionNumber;
        RequestKeys("rc_get", "get", reply =>
        {
            encryptionKeyRetryCount = 0;
            if (reply.FunctionResult is not null) DynamicKeyManager.Instance.OrNull()?.SetEncryptionKey(reply.FunctionResult);
            b_getEncryptionKeyDoing = false;
        }, error =>
        {
            // The game has logged in again on the way, and the server refuses the session that asked: the new one asks.
            if (session != PlayFabClientAPI.SessionNumber) LoadServer_GetEncryptionKey();
            else RetryEncryptionKey(error);
        });
    }

    /// <summary>Asks once for the resource keys. The completion gets null for every kind of failure.</summary>
    /// <param name="unanswered">
    /// Told before the completion when the server gave no answer of its own, as while it is down or too busy: the keys were
    /// not refused, and may come when asked for again. It gets the seconds that the server asked to wait first (its
    /// Retry-After), or 0.
    /// </param>
    public static void LoadServer_GetResourceKeys(string[] keyIds, Action<ResourceKeyResponse?> completion,
        Action<double>? unanswered = null)
    {
        if (!PlayFabClientAPI.IsClientLoggedIn())
        {
            completion(null);
            return;
        }

        RequestKeys("rc_keyIds", keyIds, reply => completion(ReadResourceKeys(reply)), error =>
        {
            Log.Warning($"[PlayFab] AssetBundle key request failed: {error.Error}");
            if (IsRetryableError(error)) unanswered?.Invoke(GetRetryAfterSeconds(error));
            completion(null);
        });
    }

    private static void RequestKeys(string name, object value, Action<ExecuteCloudScriptResult> replied,
        Action<PlayFabError> failed) =>
        CallFunction("GetEncryptionKey", CreatePlayFabParam((name, value)), replied, failed, recordEvent: false);

    /// <summary>
    /// The keys of a reply, or null. A tree that holds half of a character pair reads, but cannot be written out to be read
    /// as keys: it is as unreadable as any other bad reply, and must not throw in the client's callback.
    /// </summary>
    internal static ResourceKeyResponse? ReadResourceKeys(ExecuteCloudScriptResult reply)
    {
        if (reply.Error is not null || reply.FunctionResult is null) return null;
        try
        {
            if (Json.TryRead(reply.FunctionResult.Text(), out ResourceKeyResponse? keys)) return keys;
        }
        catch (Exception e) when (IsUnreadable(e))
        {
            // Like a reply that is no set of keys, it is warned of below.
        }
        Log.Warning("[PlayFab] Invalid AssetBundle key response.");
        return null;
    }

    private static void RetryEncryptionKey(PlayFabError error)
    {
        int failures = ++encryptionKeyRetryCount;
        if (KeyRetry.GivesUp(failures, IsRetryableError(error)))
        {
            Log.Error($"[PlayFab] GetEncryptionKey 放弃 http={error.HttpCode} code={error.Error}");
            b_getEncryptionKeyDoing = false;
            return;
        }

        double delay = KeyRetry.SecondsAfter(failures, GetRetryAfterSeconds(error));
        Log.Warning($"[PlayFab] GetEncryptionKey failed, retry {failures} in {delay:F1}s");
        if (me.IsAlive()) me.After(delay, LoadServer_GetEncryptionKey);
        else LoadServer_GetEncryptionKey();
    }

    [StartupHook]
    private static void ResetKeyRequests() => (encryptionKeyRetryCount, b_getEncryptionKeyDoing) = (0, false);
}
