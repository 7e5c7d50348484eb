using System.Security.Cryptography;

namespace VoRoro.Security;

using Emberway.Engine.Routines;
using Emberway.Game.Platform;
using Emberway.Game.Session.Client;
using Emberway.Rules.Assets;

public sealed partial class DynamicKeyManager
{
    private const int MaxKeyIds = 64;
    private const int MaxAttempts = 3;
    private const double AttemptSeconds = 15;
    private const double PatienceSeconds = 90;

    /// <summary>
    /// The most that a pause between tries waits for a busy server's Retry-After: a loading screen waits for the keys, and a
    /// server that asks for minutes must not hold it so long without a word.
    /// </summary>
    public const double MostServerWaitSeconds = 30;

    private readonly Dictionary<string, byte[]> dic_resourceKeys = [];
    private bool b_resourceRequestRunning;

    /// <summary>
    /// The last run failed because the server gave its last attempt no answer, as while it is down, not because it refused
    /// the keys or sent wrong ones: asked for again once it is back, they may come.
    /// </summary>
    public bool ResourceKeysUnanswered { get; private set; }

    /// <summary>
    /// How long the server asked the last unanswered attempt to wait before the next (a 429's or a 503's Retry-After),
    /// up to <see cref="MostServerWaitSeconds"/>; 0 when it asked nothing.
    /// </summary>
    public double ResourceKeysServerWait { get; private set; }

    /// <summary>A run is still trying after an attempt that the server gave no answer, as while it is down or too busy.</summary>
    public bool IsWaitingForServer => b_resourceRequestRunning && ResourceKeysUnanswered;

    /// <summary>The 64-byte key of authenticated containers with that key id, if it has been delivered.</summary>
    public byte[]? GetResourceKey(string? keyId) => keyId is null ? null : dic_resourceKeys.GetValueOrDefault(keyId);

    /// <summary>Fetches those of the keys that are missing. One run works at a time; a second waits for the first.</summary>
    public IEnumerator<Wait> EnsureResourceKeysIE(IReadOnlyList<string>? keyIds, Action<bool> completion)
    {
        yield return Wait.Until(() => !b_resourceRequestRunning, PatienceSeconds);
        if (b_resourceRequestRunning || keyIds is not { Count: <= MaxKeyIds } || !keyIds.All(EnhancedEncryptSys.IsValidKeyID))
        {
            completion(false);
            yield break;
        }

        string[] missing = [.. keyIds.Distinct().Where(id => !dic_resourceKeys.ContainsKey(id))];
        (b_resourceRequestRunning, ResourceKeysUnanswered, ResourceKeysServerWait) = (true, false, 0);
        try
        {
            if (missing.Length > 0) yield return Wait.For(FetchIE(missing));
        }
        finally
        {
            b_resourceRequestRunning = false;
        }
        completion(HasAll(missing));
    }

    /// <summary>Stores the keys if the reply has exactly the requested ones, each sound; otherwise none of them.</summary>
    public bool StoreResourceKeys(IReadOnlyList<string> requestedIds, ResourceKeyResponse? reply)
    {
        Dictionary<string, byte[]> staged = [];
        try
        {
            if (reply is not { success: true, schemaVersion: ResourceKeyResponse.CurrentSchema, resourceKeys: { } entries })
                return false;
            if (entries.Count != requestedIds.Count || !entries.All(entry => TryStage(entry, requestedIds, staged))) return false;

            foreach (var (id, key) in staged)
            {
                CryptographicOperations.ZeroMemory(GetResourceKey(id));
                dic_resourceKeys[id] = key;
            }
            staged.Clear();
            return true;
        }
        finally
        {
            Wipe(staged);
            reply?.resourceKeys?.ForEach(entry => entry?.key = null);
        }
    }

    public void ClearResourceKeys() => Wipe(dic_resourceKeys);

    private IEnumerator<Wait> FetchIE(string[] missing)
    {
        yield return Wait.Until(PlayFabClientAPI.IsClientLoggedIn, PatienceSeconds);
        if (!PlayFabClientAPI.IsClientLoggedIn()) yield break;

        foreach (string[] batch in missing.Chunk(ResourceKeyResponse.MaxBatch))
        {
            yield return Wait.For(FetchBatchIE(batch));
            if (HasAll(batch)) continue;

            Log.Error("[DynamicKeyManager] Published AssetBundle keys could not be retrieved.");
            yield break;
        }
    }

    private IEnumerator<Wait> FetchBatchIE(string[] batch)
    {
        for (int attempt = 1; ; attempt++)
        {
            // Each attempt has variables of its own, so a reply that comes too late lands where nobody looks.
            bool answered = false, unreached = false;
            double serverWait = 0;
            ResourceKeyResponse? reply = null;
            PlayFabManager.LoadServer_GetResourceKeys(batch, response => (answered, reply) = (true, response),
                seconds => (unreached, serverWait) = (true, Math.Min(seconds, MostServerWaitSeconds)));
            yield return Wait.Until(() => answered, AttemptSeconds);

            bool stored = StoreResourceKeys(batch, reply);
            ResourceKeysUnanswered = !stored && (!answered || unreached);
            ResourceKeysServerWait = ResourceKeysUnanswered ? serverWait : 0;
            if (stored || attempt == MaxAttempts) yield break;
            // A busy server that said when to come back is not asked sooner.
            yield return Wait.RealSeconds(Math.Max(attempt, ResourceKeysServerWait));
        }
    }

    private bool HasAll(string[] keyIds) => keyIds.All(dic_resourceKeys.ContainsKey);

    private static bool TryStage(ResourceKeyEntry? entry, IReadOnlyList<string> requestedIds, Dictionary<string, byte[]> staged)
    {
        if (entry?.keyId is not { } id || !requestedIds.Contains(id) || staged.ContainsKey(id)) return false;

        byte[] key = staged[id] = new byte[EnhancedEncryptSys.ResourceKeySize];
        return Convert.TryFromBase64String(entry.key ?? "", key, out int length) && length == key.Length;
    }

    private static void Wipe(Dictionary<string, byte[]> keys)
    {
        foreach (byte[] key in keys.Values) CryptographicOperations.ZeroMemory(key);
        keys.Clear();
    }
}
