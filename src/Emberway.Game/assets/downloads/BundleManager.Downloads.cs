namespace Emberway.Game.Assets;

using Emberway.Core;
using Emberway.Core.Assets;
using Emberway.Core.Json;
using Emberway.Engine.Assets;
using Emberway.Engine.Platform;
using Emberway.Engine.Routines;
using Emberway.Game.Data;
using Emberway.Game.Presentation.Manager;

// The single "pack_" bundles of the mini-game edition: downloaded the first time a feature needs them, and again when the
// manifest pass found them outdated. Outside that edition every operation here fails or does nothing.
public sealed partial class BundleManager
{
    public const string StandaloneUpdateKey = "standalonePackagesToUpdate";

    private const string PackPrefix = "pack_";
    private const int PanelDownloadSeconds = 60;
    public const int FeatureDownloadSeconds = 15;

    // How many of its limits a single bundle's download may take in all, however its bytes come.
    private const int WholeDownloadLimits = 10;

    // The bundles already told to be on disk: a monster's sounds are asked for several times at every wave, and the log
    // would fill with the same line.
    private readonly HashSet<string> presentBundlesLogged = new(StringComparer.Ordinal);

    /// <summary>The single bundle of that name in the saved manifest, or null while it publishes none.</summary>
    public AssetPackage? GetStandalonePackage(string bundleName)
    {
        string path = PersistentFS.Combine(GetMiniGameDownloadPath(), ManifestFileName);
        if (standaloneDownloadManifest is null && PersistentFS.FileExists(path))
        {
            try
            {
                standaloneDownloadManifest = Json.Read<AssetManifest>(PersistentFS.ReadAllText(path)).WithoutEmptyEntries();
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or System.Text.Json.JsonException)
            {
                Log.Warning("[BundleManager] Cannot read existing download manifest: " + e.Message);
            }
        }
        return standaloneDownloadManifest?.packages.FirstOrDefault(package => package.name == bundleName && IsStandalonePackage(package));
    }

    /// <summary>Notes which single bundles the new manifest changed, or that are damaged on disk.</summary>
    public static void CheckStandalonePackagesUpdateStatus(AssetManifest? remote, AssetManifest? local)
    {
        if (remote is null || !b_miniWebGLMode) return;
        string folder = GetMiniGameDownloadPath();
        var outdated = remote.packages.Where(IsStandalonePackage).Where(package =>
            local?.packages.FirstOrDefault(old => old.name == package.name) is not { } previous
            || (previous.hash.Length > 0 && package.hash.Length > 0
                && !string.Equals(previous.hash, package.hash, StringComparison.OrdinalIgnoreCase))
            || !CheckStandalonePackageIntegrity(folder, package)).Select(package => package.name);
        StoreUpdateList([.. outdated]);
    }

    public static bool IsStandalonePackageNeedUpdate(string bundleName) =>
        b_miniWebGLMode && UpdateList().Contains(bundleName, StringComparer.Ordinal);

    public static void MarkStandalonePackageUpdated(string bundleName)
    {
        if (!b_miniWebGLMode || UpdateList() is not { Length: > 0 } list) return;
        StoreUpdateList([.. list.Where(name => name != bundleName)]);
    }

    /// <summary>Whether the downloaded file has the size and digest that the manifest gives.</summary>
    public static bool CheckStandalonePackageIntegrity(string folder, AssetPackage? package)
    {
        if (package is not { name.Length: > 0 }) return false;
        try
        {
            string path = PersistentFS.Combine(folder, package.name);
            if (!PersistentFS.FileExists(path)) return false;
            if (package.size > 0 && PersistentFS.GetFileSize(path) is var size and not -1 && size != package.size) return false;
            if (package.hash.Length == 0) return true;
            return CalculateFileMD5(path) is { Length: > 0 } digest
                && string.Equals(digest, package.hash, StringComparison.OrdinalIgnoreCase);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            Log.Warning($"[CheckStandalonePackageIntegrity] 检查失败: {package.name} err={e.Message}");
            return false;
        }
    }

    public static string CalculateFileMD5(string path)
    {
        try
        {
            using var file = PersistentFS.OpenRead(path);
            return Digests.Md5Hex(file);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            Log.Warning($"[CalculateFileMD5] 计算失败: {path} err={e.Message}");
            return "";
        }
    }

    /// <summary>Makes the bundle's file present, fetching it when it is missing, outdated or forced, and its key ready.</summary>
    public IEnumerator<Wait> DownloadStandaloneAssetBundle(string bundleName, bool b_showWait, int timeoutSeconds,
        Action<bool>? action_onCompleted, bool b_forceDownload = false, string? versionHash = null)
    {
        const string Tag = "[DownloadStandaloneAssetBundle]";
        if (!b_miniWebGLMode || !IsPlainFileName(bundleName))
        {
            action_onCompleted?.Invoke(false);
            yield break;
        }

        string path = PersistentFS.Combine(GetMiniGameDownloadPath(), bundleName);
        bool listed = IsStandalonePackageNeedUpdate(bundleName);
        if (PersistentFS.FileExists(path) && !listed && !b_forceDownload)
        {
            if (presentBundlesLogged.Add(bundleName)) Log.Info($"{Tag} 资源包已存在且无需更新: {bundleName}");
        }
        else
        {
            // A wait that is up already belongs to another call, whose answer lowers it: this download leaves it alone.
            bool b_ownsWait = b_showWait && UIManager.uiManager.IsAlive() && !UIManager.openWait;
            if (b_ownsWait) UIManager.openWait = true;
            string url = UpsertUrlQueryParam(DownloadBaseUrl + "/" + bundleName, "v", versionHash);
            Log.Info($"{Tag} 开始下载独立资源包: {bundleName}");
            // The limit is on the time without a byte, not on the whole: a bundle larger than the line brings in that time
            // would otherwise be cut at every try and never arrive, however steadily it came. The whole still has a ceiling,
            // so that a server that trickles a byte now and then, or streams without end, cannot hold it and its wait for ever.
            int limit = Math.Clamp(timeoutSeconds, 1, 60);
            var call = Http.Send(new HttpCall("GET", url) { Timeout = limit * WholeDownloadLimits });
            bool timedOut = false;
            try
            {
                yield return Wait.For(AbortWhenStalled(call, limit, countTimeAway: true, stalled: () => timedOut = true));
            }
            finally
            {
                // Also when the download is given up on its way, as a land's whose time has run out: nothing else lowers it,
                // and nothing else would end the call before its ceiling.
                if (b_ownsWait) UIManager.openWait = false;
                if (!call.IsDone) call.Abort();
            }
            bool saved = call.Reply is { IsSuccess: true } reply && Save(path, bundleName, reply.Body, listed);
            if (timedOut) Log.Error($"{Tag} 下载失败: Request timeout");
            else if (call.Reply is { IsSuccess: false } failed) Log.Error($"{Tag} 下载失败: {failed.Error}");
            if (!saved)
            {
                action_onCompleted?.Invoke(false);
                yield break;
            }
        }

        bool ready = false;
        yield return Wait.For(PrepareDownloadedBundleKeyIE(bundleName, answer => ready = answer));
        action_onCompleted?.Invoke(ready);
    }

    /// <summary>
    /// Downloads the bundle behind the spinner when it must be, then opens it. The single bundles that its content refers
    /// to come first, since a reference opens its bundle from the disk at once.
    /// </summary>
    /// <param name="showWait">False for a bundle that the player is not waiting for, which downloads behind the play.</param>
    public IEnumerator<Wait> DownloadAndLoadStandaloneAssetBundle(string bundleName, Action<Bundle?>? onComplete,
        bool showWait = true)
    {
        if (!b_miniWebGLMode)
        {
            onComplete?.Invoke(null);
            yield break;
        }

        string[] dependencies = TryLoadDependencyManifest() ? GetBundleDependencies(bundleName) : [];
        foreach (string dependency in dependencies.Where(MustBeDownloaded))
            yield return Wait.For(DownloadStandaloneAssetBundle(dependency, showWait, PanelDownloadSeconds, action_onCompleted: null));

        bool present = false;
        yield return Wait.For(DownloadStandaloneAssetBundle(bundleName, showWait, PanelDownloadSeconds, answer => present = answer));
        onComplete?.Invoke(present ? LoadEncyptBundle(bundleName) : null);
    }

    /// <summary>
    /// Fetches a bundle that a feature reads without a panel to open it, such as a lobby entry's table, before it is
    /// loaded; it answers true at once in the editions that ship it.
    /// </summary>
    public IEnumerator<Wait> FetchFeatureBundle(string name, Action<bool> completion) =>
        FetchPublishedBundleIE(name, kind: null, completion);

    /// <summary>
    /// Fetches a bundle before it is loaded, in the mini-game edition; the other editions have it already. A leased bundle
    /// must be published with its digest and arrive as published: a file of another size or digest is not loaded, and its
    /// kind remembers it so that the next fetch does not trust the copy on disk.
    /// </summary>
    /// <param name="kind">Null for a feature's bundle, which is loaded as the download leaves it.</param>
    private IEnumerator<Wait> FetchPublishedBundleIE(string name, LeasedBundleKind? kind, Action<bool> completion)
    {
        if (!MustBeDownloaded(name))
        {
            completion(true);
            yield break;
        }
        if (GetStandalonePackage(name) is not { } package || (kind is not null && package.hash.Length == 0))
        {
            Log.Warning((kind?.UnpublishedWarning ?? "[BundleManager] Bundle not published in ab_manifest.json: ") + name);
            completion(false);
            yield break;
        }

        bool fetched = false;
        bool force = kind?.FailedFiles.Contains(name) == true;
        yield return Wait.For(DownloadStandaloneAssetBundle(
            name, b_showWait: false, FeatureDownloadSeconds, ok => fetched = ok, force, package.hash));
        if (kind is null || !fetched || IsStandalonePackageNeedUpdate(name))
        {
            completion(fetched && kind is null);
            yield break;
        }
        if (CheckStandalonePackageIntegrity(GetMiniGameDownloadPath(), package))
        {
            completion(true);
            yield break;
        }

        kind.FailedFiles.Add(name);
        if (kind.MismatchWarning is { } warning) Log.Warning(warning + name);
        completion(false);
    }

    /// <summary>What a kind of leased bundle logs when its fetch fails, and where it marks the files to fetch anew.</summary>
    private sealed record LeasedBundleKind(HashSet<string> FailedFiles, string UnpublishedWarning, string? MismatchWarning);

    private bool Save(string path, string bundleName, byte[] body, bool listed)
    {
        try
        {
            PersistentFS.EnsureParentDir(path);
            PersistentFS.WriteAllBytes(path, body);
            NoteDownloadWrite(bundleName, taken: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            NoteDownloadWrite(bundleName, taken: false);
            Log.Error("[DownloadStandaloneAssetBundle] 保存文件失败: " + e.Message);
            return false;
        }

        InvalidateFileCaches(GetStreamingPath(bundleName));
        Log.Info($"[DownloadStandaloneAssetBundle] 成功下载并保存: {bundleName} ({body.Length} bytes)");
        if (listed)
        {
            MarkStandalonePackageUpdated(bundleName);
            Log.Info("[DownloadStandaloneAssetBundle] 资源包已更新: " + bundleName);
        }
        return true;
    }

    private static string[] UpdateList() =>
        (Settings.GetString(StandaloneUpdateKey) ?? "").Split(',', StringSplitOptions.RemoveEmptyEntries);

    private static void StoreUpdateList(string[] names)
    {
        if (names.Length > 0) Settings.SetString(StandaloneUpdateKey, string.Join(',', names));
        else Settings.Delete(StandaloneUpdateKey);
        // A full disk must not cut a download or an update pass short; the list goes out with the next save.
        Prefs.SaveOrKeep("[Bundles]");
    }

    /// <summary>A bundle's name becomes a file of the download folder, so it must not reach outside.</summary>
    private static bool IsPlainFileName(string name) =>
        name.Length > 0 && name is not ("." or "..") && name.IndexOfAny(['/', '\\', ':']) < 0
        && name.IndexOfAny(Path.GetInvalidFileNameChars()) < 0;

    /// <summary>
    /// A bundle of the downloading edition whose file has not come yet, so that opening it now could only fail; false in
    /// the editions that ship their bundles.
    /// </summary>
    public static bool IsStillToDownload(string bundleName) =>
        MustBeDownloaded(bundleName) && !PersistentFS.FileExists(PersistentFS.Combine(GetMiniGameDownloadPath(), bundleName));

    private static bool MustBeDownloaded(string bundleName) =>
        b_miniWebGLMode && bundleName.StartsWith(PackPrefix, StringComparison.Ordinal);

    /// <summary>Where the bundles are read from: the shipped data folder, or in the mini-game edition the downloads.</summary>
    private static string BundleFolder => b_miniWebGLMode ? GetMiniGameDownloadPath() : Bundles.DataFolder;
}
