namespace Emberway.Game.Assets;

using Emberway.Core.Assets;
using Emberway.Engine.Assets;
using Emberway.Game.Assets.Legacy;
using Emberway.Engine.Platform;
using Emberway.Engine.Routines;
using Emberway.Game.Data;

// From a file of the read-only data folder to an entry of the cache.
public sealed partial class BundleManager
{
    private const int MAX_CONCURRENT_LOADS = 3;
    private const double BlockingReadSeconds = 30;
    private const double ReadSeconds = 15;

    private readonly Dictionary<string, bool> fileEncryptionCache = [];
    private readonly Dictionary<string, bool> fileExistsCache = [];
    private readonly Queue<Action> loadQueue = [];
    private int currentLoadingCount;

    /// <summary>The legacy edition's updated copy of the file when it has one, else the edition's own bundle folder.</summary>
    public string GetStreamingPath(string fileName) =>
        JAssetBundleMgr.UpdatedPathOf(fileName) ?? Path.Combine(BundleFolder, fileName);

    /// <summary>Reads, deciphers and caches the bundle inside this call.</summary>
    public Bundle? LoadAssetBundleUnified(string bundleName)
    {
        var bundle = LoadEncyptBundle(bundleName);
        if (bundle is null) Log.Error($"[LoadAssetBundleUnified] 加载失败: {bundleName}，尝试的路径: {GetStreamingPath(bundleName)}");
        return bundle;
    }

    /// <summary>The deciphering load; failing that, the file is tried as a plain bundle.</summary>
    public Bundle? LoadEncyptBundle(string bundleName)
    {
        try
        {
            // The platform that really runs, whatever edition the configuration names.
            Log.Info($"[LoadEncyptBundle] {Device.Kind}平台加载: {bundleName}");
            if ((LoadStreamingAssetsBundleWithDecrypt(bundleName) ?? TryLoadPlain(bundleName)) is { } bundle) return bundle;
            if (JAssetBundleMgr.SetAsideUpdate(bundleName)
                && (LoadStreamingAssetsBundleWithDecrypt(bundleName) ?? TryLoadPlain(bundleName)) is { } shipped)
                return shipped;

            Log.Error($"[LoadEncyptBundle] {Device.Kind}平台所有加载方式都失败: {bundleName}");
            if (bundleName is IconBundle or CommonBundle or DataBundle)
                Log.Error("[LoadEncyptBundle] 关键资源加载失败，游戏可能无法正常运行: " + bundleName);
        }
        catch (Exception e)
        {
            Log.Error($"[LoadEncyptBundle] 加载AB包时发生错误 {bundleName}: {e.Message}");
        }
        return null;
    }

    public Bundle? LoadStreamingAssetsBundleWithDecrypt(string bundleName)
    {
        const string Tag = "[LoadStreamingAssetsBundleWithDecrypt]";
        if (Cached(bundleName) is { } cached) return cached;
        try
        {
            string path = GetStreamingPath(bundleName);
            if (Decrypt_AndroidStreamingAssetsFile(path) is not { Length: > 0 } bytes)
                return Fail<Bundle>($"{Tag} 解密数据为空: {bundleName}，路径: {path}");
            if (bytes.Length < BundleFile.Signature.Length) return Fail<Bundle>($"{Tag} 解密后数据太小，不是有效的AssetBundle: {bundleName}");
            if (!bytes.AsSpan().StartsWith(BundleFile.Signature)) Log.Warning($"{Tag} 解密后数据不是标准AssetBundle格式，尝试加载: {bundleName}");
            return Enter(bundleName, Bundle.FromBytes(bytes)) ?? Fail<Bundle>($"{Tag} The load from memory failed: {bundleName}");
        }
        catch (Exception e)
        {
            return Fail<Bundle>($"{Tag} 解密加载异常 {bundleName}: {e.Message}");
        }
    }

    public Bundle? LoadStreamingAssetsBundleWithoutDecrypt(string bundleName) =>
        Cached(bundleName) ?? Enter(bundleName, Bundle.FromFile(GetStreamingPath(bundleName)));

    /// <summary>Reads one file inside this call and deciphers it.</summary>
    public byte[]? Decrypt_AndroidStreamingAssetsFile(string path)
    {
        const string Tag = "[Decrypt_StreamingAssets]";
        try
        {
            // A file is answered inside the send. Anything else would need frames to pass, which this caller holds up.
            var call = StartRead(path, BlockingReadSeconds);
            if (call.Reply is not { } reply)
            {
                call.Abort();
                return Fail<byte[]>($"{Tag} 请求超时: {path}");
            }

            if (!reply.IsSuccess) return Fail<byte[]>($"{Tag} Cannot read {path}: {reply.Error}");
            if (reply.Body.Length == 0)
            {
                Log.Error($"{Tag} 读取的数据为空: {path}");
                MayOpen(path, reply.Body);
                return null;
            }
            if (!MayOpen(path, reply.Body)) return null;
            return EnhancedEncryptSys.DecryptData(reply.Body, Path.GetFileName(path)) ?? RefuseIfDamaged(path, reply.Body);
        }
        catch (Exception e)
        {
            return Fail<byte[]>($"{Tag} Exception loading file {path}: {e}");
        }
    }

    /// <summary>Loads the bundle over two frames. Its only result is the cache entry.</summary>
    public IEnumerator<Wait> LoadBundleFileAsyncIE(string bundleName)
    {
        yield return Wait.For(ReadBundleFileIE(bundleName));

        // As on the synchronous path: an updated file that will not open gives way to the shipped one, else the fonts or
        // a monster that it holds would fail at every launch until the next update.
        if (Cached(bundleName) is null && JAssetBundleMgr.SetAsideUpdate(bundleName))
            yield return Wait.For(ReadBundleFileIE(bundleName));
    }

    /// <summary>Loads the bundle in a later frame; at most three such loads run at a time, and the rest wait in order.</summary>
    public void LoadAssetBundleAsync(string bundleName, Action<Bundle?>? callback)
    {
        if (currentLoadingCount < MAX_CONCURRENT_LOADS) StartRoutine(QueuedLoadIE(bundleName, callback));
        else loadQueue.Enqueue(() => LoadAssetBundleAsync(bundleName, callback));
    }

    /// <summary>Files inside the installed package count as existing untested. Only a yes is remembered.</summary>
    public bool IsFileExists(string path)
    {
        if (fileExistsCache.ContainsKey(path)) return true;
        bool exists = path.Contains("jar:file://") || path.Contains("StreamingAssets") || PersistentFS.FileExists(path);
        if (exists) fileExistsCache[path] = true;
        return exists;
    }

    /// <summary>Always false: the loaders judge by the bytes, not by the path.</summary>
    public bool IsFileEncrypted(string path) => fileEncryptionCache[path] = false;

    public void InvalidateFileCaches(string? path)
    {
        if (string.IsNullOrEmpty(path)) return;
        fileExistsCache.Remove(path);
        fileEncryptionCache.Remove(path);
    }

    public void InvalidateBundleFileCaches(string? bundleName)
    {
        if (!string.IsNullOrEmpty(bundleName)) InvalidateFileCaches(GetStreamingPath(bundleName));
    }

    public void ClearCache()
    {
        fileExistsCache.Clear();
        fileEncryptionCache.Clear();
    }

    private IEnumerator<Wait> ReadBundleFileIE(string bundleName)
    {
        var call = StartRead(GetStreamingPath(bundleName), ReadSeconds);
        yield return Wait.For(call);
        if (call.Reply is not { IsSuccess: true, Body: { Length: > 0 } stored })
        {
            Log.Warning("[BundleManager] Bundle file unavailable: " + bundleName);
            if (call.Reply is { IsSuccess: true } empty) MayOpen(GetStreamingPath(bundleName), empty.Body);
            yield break;
        }
        if (!MayOpen(GetStreamingPath(bundleName), stored)) yield break;

        byte[]? bytes = EnhancedEncryptSys.IsFileEncrypted(stored)
            ? EnhancedEncryptSys.DecryptData(stored, Path.GetFileName(bundleName)) ?? RefuseIfDamaged(GetStreamingPath(bundleName), stored)
            : stored;
        if (bytes is not { Length: > 0 }) yield break;

        yield return Wait.Frame;
        if (Cached(bundleName) is null) Enter(bundleName, Bundle.FromBytes(bytes));
    }

    private IEnumerator<Wait> QueuedLoadIE(string bundleName, Action<Bundle?>? callback)
    {
        currentLoadingCount++;
        try
        {
            yield return Wait.Frame;
            var bundle = LoadAssetBundleUnified(bundleName);
            callback?.Invoke(bundle);
        }
        finally
        {
            currentLoadingCount--;
            if (loadQueue.TryDequeue(out var next)) next();
        }
    }

    private Bundle? TryLoadPlain(string bundleName)
    {
        if (IsDownloaded(GetStreamingPath(bundleName))) return null;
        try
        {
            return LoadStreamingAssetsBundleWithoutDecrypt(bundleName);
        }
        catch (Exception e)
        {
            Log.Warning("[LoadEncyptBundle] 直接加载也失败: " + e.Message);
            return null;
        }
    }

    /// <summary>
    /// A file of the download folder came over the network, and only the authenticated container proves where it came
    /// from: a bare scrambled, plain or empty file there is refused, and deleted so that the next need fetches it anew.
    /// The shipped folder is part of the installed game and keeps every stored form.
    /// </summary>
    private bool MayOpen(string path, byte[] stored)
    {
        if (!IsDownloaded(path) || EnhancedEncryptSys.IsAuthenticatedFormat(stored)) return true;
        Refuse(path, "[BundleManager] A downloaded bundle that is not an authenticated container is refused: ");
        return false;
    }

    /// <summary>
    /// A downloaded container that does not decipher although its key is here was damaged on its way or on the disk. Were
    /// it kept, the file would count as present, and every later need would fail on it without fetching it again. One
    /// whose key has not come yet is left, since the key may still come.
    /// </summary>
    private byte[]? RefuseIfDamaged(string path, byte[] stored)
    {
        if (IsDownloaded(path) && EnhancedEncryptSys.IsAuthenticatedFormat(stored) && HasKeyOrNeedsNone(stored))
            Refuse(path, "[BundleManager] A downloaded bundle that does not decipher with its key is refused: ");
        return null;
    }

    /// <summary>True too for a header so damaged that it names no key.</summary>
    private static bool HasKeyOrNeedsNone(byte[] stored)
    {
        try
        {
            return DynamicKeyManager.Instance.OrNull()?.GetResourceKey(EnhancedEncryptSys.ReadAuthenticatedKeyID(stored)) is not null;
        }
        catch (InvalidDataException)
        {
            return true;
        }
    }

    private void Refuse(string path, string error)
    {
        Log.Error(error + path);
        try
        {
            PersistentFS.DeleteFile(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"[BundleManager] Cannot delete the refused {path}: {e.Message}");
        }
        InvalidateFileCaches(path);
    }

    private static bool IsDownloaded(string path)
    {
        if (!b_miniWebGLMode) return false;
        string folder = Path.GetFullPath(GetMiniGameDownloadPath()).TrimEnd(Path.DirectorySeparatorChar) + Path.DirectorySeparatorChar;
        return Path.GetFullPath(path).StartsWith(folder, StringComparison.Ordinal);
    }

    private Bundle? Enter(string bundleName, Bundle? bundle) => bundle is null ? null : dic_bundle[bundleName] = bundle;

    private static HttpCall StartRead(string path, double timeout)
    {
        string url = path.Contains("://") ? path : new Uri(Path.GetFullPath(path)).AbsoluteUri;
        return Http.Send(new HttpCall("GET", url) { Timeout = timeout });
    }

    private static T? Fail<T>(string error) where T : class
    {
        Log.Error(error);
        return null;
    }
}
