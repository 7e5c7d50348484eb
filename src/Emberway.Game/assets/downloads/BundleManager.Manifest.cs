using System.Globalization;
using System.Text.Json.Serialization;

namespace Emberway.Game.Assets;

using Emberway.Core;
using Emberway.Core.Assets;
using Emberway.Core.Json;
using Emberway.Engine.App;
using Emberway.Engine.Platform;
using Emberway.Engine.Routines;
using Emberway.Game.Assets.Legacy;
using Emberway.Game.Data;
using Emberway.Game.Session.Login;
using Emberway.Game.Session.Sdk;

// The mini-game edition ships no bundles: a manifest on the download server lists zip packages, fetched at launch, and
// single bundles, fetched when a feature first needs them.
public sealed partial class BundleManager
{
    public const string miniGameAssetsFolder = "DownloadedAssets";
    public const string byteGameAssetsFolder = "ByteGameAssets";
    public const string ManifestFileName = "ab_manifest.json";
    private const string MarkerExtension = ".ok";

    /// <summary>Beside a package's marker: each file that its extraction wrote, with that file's MD5.</summary>
    private const string ContentsExtension = ".files";
    private const double ManifestTimeoutSeconds = 30;

    /// <summary>How many times in a row a package found damaged is fetched again while the manifest names the same one.</summary>
    public const int DamagedRefetchLimit = 3;
    private const string DamagedRefetchKeyPrefix = "AB_DamagedRefetches:";

    /// <summary>How long a package download may go without a byte before it counts as broken off.</summary>
    private const float PackageStallSeconds = 30;

    public static bool b_getInUpdateDirectoryFilesOver { get; private set; }

    /// <summary>
    /// The last manifest pass left the launch nothing to load from: it got no manifest and none was saved, or the request
    /// for a package that has no earlier copy here got no archive.
    /// </summary>
    private bool b_passLeftNothingToLoad;

    private const int NothingToLoadTries = 6;
    private const double NothingToLoadPauseSeconds = 2;

    /// <summary>
    /// No try again starts after this: a server that takes the requests and never answers makes each one wait its whole
    /// time-out, which the tries would otherwise add up to minutes of a loading screen that says nothing.
    /// </summary>
    private const double NothingToLoadSeconds = 30;

    /// <summary>How many loads are asking again for what they lack while the server comes back.</summary>
    private int askingServerAgain;

    /// <summary>
    /// A load waits for the server to come back, asking again for what it cannot go on without: also while the key service
    /// waits between its own tries after one that got no answer, which may take up to a minute of them.
    /// </summary>
    public bool IsAskingServerAgain =>
        askingServerAgain > 0 || DynamicKeyManager.Instance.OrNull()?.IsWaitingForServer == true;

    /// <summary>The zip packages whose last request got no archive: the line failed, not the archive.</summary>
    private readonly HashSet<string> packagesNotFetched = new(StringComparer.Ordinal);

    public AssetManifest? standaloneDownloadManifest { get; private set; }
    public List<string> list_inUpdateDirectoryFiles { get; } = [];
    public string updateFilePath { get; private set; } = "";

    /// <summary>Where the manifest, the packages and the single bundles are fetched from, without a trailing '/'.</summary>
    public static string DownloadBaseUrl
    {
        get
        {
            string configured = LoginCheck.me.OrNull()?.currentPlatformCach?.ossBaseUrl is { Length: > 0 } own
                ? own
                : SDKManager.PlatformConfig?.ossBaseUrl ?? "";
            return (configured.Length > 0 ? configured : MyGmaeServerPath.DownloadServer()).TrimEnd('/');
        }
    }

    /// <summary>The download folder, made when it is missing.</summary>
    public static string GetMiniGameDownloadPath()
    {
        try
        {
            string folder = PersistentFS.Combine(PersistentFS.UserRoot, miniGameAssetsFolder);
            PersistentFS.CreateDirectory(folder);
            return folder;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidOperationException)
        {
            Log.Warning("[GetMiniGameDownloadPath] 持久化目录不可用，回退到临时目录: " + e.Message);
            string folder = Path.Combine(Path.GetTempPath(), miniGameAssetsFolder);
            Directory.CreateDirectory(folder);
            return folder;
        }
    }

    /// <summary>The manifest pass: fetches what changed among the zip packages, and notes the single bundles to renew.</summary>
    public IEnumerator<Wait> DownloadAndExtractMiniGameAssets()
    {
        b_getbundlRequestOver = false;
        try
        {
            string folder = GetMiniGameDownloadPath();
            CheckCrashRecoveryAndMarkLaunching(folder);
            EnsureClientResourceEpochConsistent(folder);
            yield return Wait.For(FetchManifestAndPackages(folder));
        }
        finally
        {
            b_getbundlRequestOver = true;
        }
    }

    /// <summary>
    /// Waits for the manifest pass. A pass that left nothing to load from, as a first launch while the server is down or
    /// stopped on its way, runs again, a few times over half a minute, without the launch's checks, which count launches,
    /// so that a login made once the server is back gets in rather than failing on packages that never came.
    /// </summary>
    private IEnumerator<Wait> AwaitManifestPass()
    {
        while (!b_getbundlRequestOver) yield return Wait.Frame;
        if (!b_passLeftNothingToLoad) yield break;

        b_getbundlRequestOver = false;
        try
        {
            // The load fails without it, so it is worth the wait of a server that is still coming back.
            string folder = GetMiniGameDownloadPath();
            yield return Wait.For(AskAgainWhileServerComesBack(
                () => b_passLeftNothingToLoad, () => FetchManifestAndPackages(folder)));
        }
        finally
        {
            b_getbundlRequestOver = true;
        }
    }

    /// <summary>
    /// Asks again, a few times over half a minute, for what a load cannot go on without while the server is still coming
    /// back, until it is no longer lacking. Meanwhile the loading screen says that it waits for the server.
    /// </summary>
    /// <param name="pauseFirst">The failure was just now, not at the launch, so the first try again waits too.</param>
    /// <param name="since">
    /// When the load first asked, if it was a while ago: its own tries count towards the half minute, so that those of a
    /// server that takes the requests and never answers, each waiting its whole time-out, are not made again.
    /// </param>
    /// <param name="serverWait">The seconds that the server asked the last try to wait, which a pause is not shorter than.</param>
    private IEnumerator<Wait> AskAgainWhileServerComesBack(Func<bool> lacking, Func<IEnumerator<Wait>> ask,
        bool pauseFirst = false, double? since = null, Func<double>? serverWait = null)
    {
        double giveUpAt = (since ?? Clock.RealTime) + NothingToLoadSeconds;
        askingServerAgain++;
        try
        {
            for (int attempt = pauseFirst ? 1 : 0; lacking() && attempt < NothingToLoadTries; attempt++)
            {
                if (attempt > 0 && Clock.RealTime >= giveUpAt) break;
                if (attempt > 0) yield return Wait.Seconds(Math.Max(NothingToLoadPauseSeconds * attempt, serverWait?.Invoke() ?? 0));
                yield return Wait.For(ask());
            }
        }
        finally
        {
            askingServerAgain--;
        }
    }

    private IEnumerator<Wait> FetchManifestAndPackages(string folder)
    {
        const string Tag = "[DownloadAndExtractMiniGameAssets]";
        b_passLeftNothingToLoad = false;
        string baseUrl = DownloadBaseUrl;
        Log.Info($"{Tag} 使用的OSS地址: {baseUrl}");
        string url = UpsertUrlQueryParam(baseUrl + "/" + ManifestFileName, "t", Clock.UtcNow.Ticks.ToString(CultureInfo.InvariantCulture));
        string savedPath = PersistentFS.Combine(folder, ManifestFileName);

        // The launch waits for this small file: a server that takes it and never answers must not hold the loading
        // screen for ever, so it counts as a manifest that did not come, and the cache serves as it stands.
        var call = Http.Send(new HttpCall("GET", url) { Timeout = ManifestTimeoutSeconds });
        yield return Wait.For(call);
        if (call.Reply is not { IsSuccess: true } reply)
        {
            Log.Error($"{Tag} 无法获取远程清单: {call.Reply?.Error}");
            b_passLeftNothingToLoad = !PersistentFS.FileExists(savedPath) || LacksAPackage(folder);
            yield break;
        }
        if (!Json.TryRead(reply.Text, out AssetManifest? remote))
        {
            Log.Error($"{Tag} 远程清单无法解析: {url}");
            b_passLeftNothingToLoad = !PersistentFS.FileExists(savedPath) || LacksAPackage(folder);
            yield break;
        }
        remote.WithoutEmptyEntries();
        Log.Info($"{Tag} 远程清单版本: {remote.version}");
        // A package that failed to come and is published no more is not one to wait for.
        packagesNotFetched.RemoveWhere(name => !remote.packages.Any(package => package.name == name && !IsStandalonePackage(package)));

        // A client that the gate holds back keeps its cache as it is, single bundles too: were they listed as outdated,
        // a feature would fetch the newer file that this client must not take, and then refuse it against the saved
        // manifest, which the gate leaves as it was, losing the copy that served.
        var local = ReadLocalManifest(savedPath);
        if (IsHeldByVersionGate(remote, local)) yield break;
        CheckStandalonePackagesUpdateStatus(remote, local);

        var damaged = new HashSet<string>(StringComparer.Ordinal);
        var chosen = remote.packages.Where(package => !IsStandalonePackage(package) && IsFetchable(package))
            .Where(package => MustFetch(folder, package, local, remote, damaged)).ToList();
        var failed = new List<string>();
        foreach (var package in chosen)
        {
            Log.Info($"{Tag} 需要更新包: {package.name} v{package.version}");
            yield return Wait.For(DownloadAndExtractPackage(package, folder));
            if (!CheckPackageIntegrity(folder, package, remote)) failed.Add(package.name);
            else if (damaged.Contains(package.name)) CountDamagedRefetch(package);
        }
        if (chosen.Count > 0) NoteOverwrittenStandalonePackages(folder, remote, chosen);
        TrySaveLocalMiniGameManifest(savedPath, remote);
        // A refused package is fetched again at the next launch, as it has no marker; until then the log says which.
        b_passLeftNothingToLoad = LacksAPackage(folder);
        if (failed.Count > 0) Log.Warning($"{Tag} 以下资源包更新失败: {string.Join(", ", failed)}");
        else if (chosen.Count > 0) Log.Info($"{Tag} 所有资源包更新完成");
    }

    /// <summary>Fetches one zip package, checks it and extracts it into the download folder, then marks it complete.</summary>
    public IEnumerator<Wait> DownloadAndExtractPackage(AssetPackage package, string folder)
    {
        const string Tag = "[DownloadAndExtractPackage]";
        if (!IsFetchable(package)) yield break;

        string packageFolder = PersistentFS.Combine(folder, package.name);
        string version = package.hash.Length > 0 ? package.hash : package.timestamp.ToString(CultureInfo.InvariantCulture);
        if (ResolveDownloadUrl(package.url) is not { } address)
        {
            Log.Error($"{Tag} 下载失败: {package.url} is a file of this device, not of the download server");
            yield break;
        }
        string url = UpsertUrlQueryParam(address, "v", version);
        var call = Http.Send(new HttpCall("GET", url));
        yield return Wait.For(AbortWhenStalled(call, PackageStallSeconds));
        if (call.Reply is not { IsSuccess: true, Body: var body })
        {
            Log.Error($"{Tag} 下载失败: {call.Reply?.Error}");
            packagesNotFetched.Add(package.name);
            yield break;
        }
        packagesNotFetched.Remove(package.name);

        if (package.size > 0 && package.size != body.Length)
            Log.Warning($"{Tag} 文件大小不匹配: 期望 {package.size}, 实际 {body.Length} | pkg={package.name} file={package.filename} url={url}");
        string digest = CalculateMD5(body);
        if (package.hash.Length > 0 && digest != package.hash)
        {
            Log.Error($"{Tag} 哈希验证失败: pkg={package.name} file={package.filename}\n  manifest.hash={package.hash}"
                + $"\n  actual.md5={digest}\n  url(manifest)={package.url}\n  url(request)={url}\n"
                + "  常见原因：一是压缩包已替换，但清单里的 hash 与 size 没有随之更新，或压缩包在清单之后才上传；"
                + "二是缓存在原地址上送出了旧压缩包。解决办法：用最终的压缩包重新生成清单，先上传压缩包再上传清单，清单不要缓存。");
            yield break;
        }

        // The old marker goes with the old folder: were it left, an extraction that fails now would pass as intact later.
        string marker = PersistentFS.Combine(folder, package.name + MarkerExtension);
        string contents = PersistentFS.Combine(folder, package.name + ContentsExtension);
        PersistentFS.DeleteFile(marker);
        PersistentFS.DeleteFile(contents);
        if (PersistentFS.DirectoryExists(packageFolder)) PersistentFS.DeleteDirectory(packageFolder, recursive: true);

        bool[] extracted = [false];
        yield return Wait.For(ExtractZipBytes(body, folder, extracted, package.name));
        if (!extracted[0] && package.hash.Length == 0) RemovePartialExtraction(packageFolder);
        if (!extracted[0] || package.hash.Length == 0) yield break;
        try
        {
            // The list goes first: the marker is what says the extraction is complete.
            var written = new SortedDictionary<string, string>(StringComparer.Ordinal);
            foreach (var item in Zip.Read(body).Where(item => !item.IsFolder)) written[item.Name] = CalculateMD5(item.Data);
            PersistentFS.WriteAllText(contents, Json.Write(written));
            PersistentFS.WriteAllText(marker, package.hash);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            NoteDownloadWrite(package.name, taken: false);
            Log.Warning($"{Tag} 写 .ok 标记失败: {e.Message}");
        }
    }

    /// <summary>
    /// A package without a hash counts as present while its folder holds a file, so the part of it that a failed
    /// extraction wrote would pass as the whole package at every later launch; without its folder it is fetched again.
    /// </summary>
    private static void RemovePartialExtraction(string packageFolder)
    {
        try
        {
            PersistentFS.DeleteDirectory(packageFolder, recursive: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning("[DownloadAndExtractPackage] " + packageFolder + " was partly extracted and could not be removed: " + e.Message);
        }
    }

    /// <summary>
    /// Waits for a call that may rightly take long, as a large package on a slow line does, but gives it up once no byte
    /// has come for <paramref name="stallSeconds"/>: the launch waits for the packages, and a server that takes the
    /// request and then stands still would otherwise hold it for ever. Only real time counts, and each frame at most a
    /// second of it, so that neither the time a minimised window was away nor the frames that play it through afterwards,
    /// which take no real time and in which no byte can come, end a download that was going well; with <paramref
    /// name="countTimeAway"/> the time away counts whole, from the first frame after the send, as the engine's own
    /// time-outs count it.
    /// </summary>
    /// <param name="stalled">
    /// Told when the call is given up for standing still, in the frame that gives it up; the wait then ends at once,
    /// without the aborted reply, which comes a frame later. Without it, the wait ends with that reply.
    /// </param>
    private static IEnumerator<Wait> AbortWhenStalled(HttpCall call, double stallSeconds, bool countTimeAway = false,
        Action? stalled = null)
    {
        long received = call.BytesReceived;
        double still = 0;
        double? seen = null;
        while (!call.IsDone)
        {
            yield return Wait.Frame;
            double passed = seen is { } before ? Clock.RealTime - before : 0;
            seen = Clock.RealTime;
            if (!countTimeAway) passed = Math.Min(passed, 1);
            if (call.BytesReceived != received) (received, still) = (call.BytesReceived, 0);
            else if ((still += passed) >= stallSeconds && !call.IsDone)
            {
                call.Abort();
                if (stalled is not null)
                {
                    stalled();
                    yield break;
                }
                yield return Wait.For(call);
            }
        }
    }

    /// <summary>Writes every entry below the target folder; one that would land outside it fails the whole extraction.</summary>
    /// <param name="writer">
    /// What a refused write is noted under (<see cref="b_downloadWriteRefused"/>), the target by default.
    /// </param>
    public static IEnumerator<Wait> ExtractZipBytes(byte[]? zipData, string target, bool[] result, string? writer = null)
    {
        if (zipData is not { Length: > 0 })
        {
            Log.Error("[ExtractZipBytes] zipData 为空");
            yield break;
        }

        try
        {
            foreach (var item in Zip.Read(zipData))
            {
                string path = Zip.PlaceBelow(target, item.Name)
                    ?? throw new InvalidDataException($"The entry \"{item.Name}\" lies outside {target}");
                PersistentFS.EnsureParentDir(path);
                if (!item.IsFolder) PersistentFS.WriteAllBytes(path, item.Data);
            }
            result[0] = true;
            NoteDownloadWrite(writer ?? target, taken: true);
        }
        catch (Exception e) when (e is IOException or InvalidDataException or UnauthorizedAccessException)
        {
            if (e is not InvalidDataException) NoteDownloadWrite(writer ?? target, taken: false);
            Log.Error("[ExtractZipBytes] 解压失败: " + e.Message);
        }
        yield return Wait.Frame;
    }

    /// <summary>
    /// Whether a zip package that the saved manifest lists is still whole on disk: its marker names the published hash,
    /// and each file that its extraction wrote still has the digest it was written with. A file that <paramref
    /// name="published"/> lists as a single bundle of its own is that entry's to judge, since its download replaces it.
    /// </summary>
    public static bool CheckPackageIntegrity(string folder, AssetPackage package, AssetManifest? published = null)
    {
        if (!IsFetchable(package)) return false;
        string packageFolder = PersistentFS.Combine(folder, package.name);
        if (package.hash.Length == 0)
            return PersistentFS.DirectoryExists(packageFolder)
                && (!package.required || PersistentFS.GetFiles(packageFolder, recursive: true).Length > 0);

        return IsMarkedComplete(folder, package) && ContentsAreWhole(folder, package, published);
    }

    /// <summary>
    /// A package whose last request got no archive has no copy here: no extraction of it, of any version, has ever been
    /// completed, nor begun into its folder.
    /// </summary>
    private bool LacksAPackage(string folder) => packagesNotFetched.Any(name =>
        !PersistentFS.FileExists(PersistentFS.Combine(folder, name + MarkerExtension))
        && !PersistentFS.FileExists(PersistentFS.Combine(folder, name + ContentsExtension))
        && !PersistentFS.DirectoryExists(PersistentFS.Combine(folder, name)));

    /// <summary>Whether the package's marker names its published hash, which its extraction writes once it is complete.</summary>
    private static bool IsMarkedComplete(string folder, AssetPackage package)
    {
        string marker = PersistentFS.Combine(folder, package.name + MarkerExtension);
        if (!PersistentFS.FileExists(marker)) marker = PersistentFS.Combine(PersistentFS.Combine(folder, package.name), MarkerExtension);
        if (!PersistentFS.FileExists(marker)) return false;
        try
        {
            string text = PersistentFS.ReadAllText(marker).Trim();
            return text.Length > 0 && string.Equals(text, package.hash, StringComparison.OrdinalIgnoreCase);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }

    /// <summary>
    /// A file damaged or lost since its package was extracted would fail every launch that loads it, or the fight that
    /// needs it, while the marker still passed the package as intact; such a package is fetched again. So is one
    /// extracted before its contents were listed, once, since nothing else could tell that its files are whole. A file
    /// that two published packages both ship holds the copy of whichever was extracted last: it is whole when it matches
    /// either list, else each launch would fetch the other package again to write its own copy back.
    /// </summary>
    private static bool ContentsAreWhole(string folder, AssetPackage package, AssetManifest? published)
    {
        if (ReadContents(folder, package.name) is not { } contents)
        {
            Log.Info($"[DownloadAndExtractMiniGameAssets] {package.name} has no readable list of its files: it is fetched again");
            return false;
        }
        var others = (published?.packages ?? [])
            .Where(other => other.name != package.name && !IsStandalonePackage(other) && IsPlainFileName(other.name))
            .Select(other => ReadContents(folder, other.name)).OfType<Dictionary<string, string>>().ToList();
        foreach (var (name, digest) in contents)
        {
            if (published?.packages.Any(other => other.name == name && IsStandalonePackage(other)) == true) continue;
            string actual = Zip.PlaceBelow(folder, name) is { } path && PersistentFS.FileExists(path) ? CalculateFileMD5(path) : "";
            if (actual.Length > 0 && (actual == digest || others.Any(list => list.GetValueOrDefault(name) == actual))) continue;
            Log.Warning($"[DownloadAndExtractMiniGameAssets] {name} of {package.name} is missing or damaged: the package is fetched again");
            return false;
        }
        return true;
    }

    /// <summary>
    /// A package extracted now may have written its own copy over a single bundle that the manifest publishes by itself,
    /// after the launch judged that bundle sound; it is put on the update list, so it is fetched again before it is read.
    /// </summary>
    private static void NoteOverwrittenStandalonePackages(string folder, AssetManifest remote, List<AssetPackage> extracted)
    {
        var written = extracted.Select(package => ReadContents(folder, package.name))
            .OfType<Dictionary<string, string>>().ToList();
        var overwritten = remote.packages.Where(package => IsStandalonePackage(package) && IsPlainFileName(package.name)
                && !IsStandalonePackageNeedUpdate(package.name) && written.Any(list => list.ContainsKey(package.name))
                && !CheckStandalonePackageIntegrity(folder, package))
            .Select(package => package.name).ToList();
        if (overwritten.Count > 0) StoreUpdateList([.. UpdateList(), .. overwritten]);
    }

    /// <summary>The files that a package's extraction wrote, with their digests; null when it has no readable list.</summary>
    private static Dictionary<string, string>? ReadContents(string folder, string packageName)
    {
        try
        {
            string list = PersistentFS.Combine(folder, packageName + ContentsExtension);
            return Json.Read<Dictionary<string, string>>(PersistentFS.ReadAllText(list));
        }
        catch (Exception e) when (e is FileNotFoundException or IOException or UnauthorizedAccessException
            or System.Text.Json.JsonException or InvalidDataException)
        {
            return null;
        }
    }

    /// <summary>Dotted versions, part by part; a missing part or one that is not a number counts as 0.</summary>
    public static int CompareSemver(string? a, string? b)
    {
        if (string.IsNullOrEmpty(a) || string.IsNullOrEmpty(b)) return (a ?? "").Length > 0 ? 1 : (b ?? "").Length > 0 ? -1 : 0;
        string[] left = a.Split('.'), right = b.Split('.');
        for (int i = 0; i < Math.Max(left.Length, right.Length); i++)
        {
            int x = Part(left, i), y = Part(right, i);
            if (x != y) return x < y ? -1 : 1;
        }
        return 0;

        static int Part(string[] parts, int i) =>
            i < parts.Length && int.TryParse(parts[i], NumberStyles.Integer, CultureInfo.InvariantCulture, out int n) ? n : 0;
    }

    public static void TrySaveLocalMiniGameManifest(string? path, AssetManifest? manifest)
    {
        if (manifest is null || string.IsNullOrEmpty(path)) return;
        try
        {
            PersistentFS.WriteAllText(path, Json.WriteIndented(manifest));
            NoteDownloadWrite(path, taken: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            NoteDownloadWrite(path, taken: false);
            Log.Warning("[DownloadAndExtractMiniGameAssets] 保存清单文件失败: " + e.Message);
        }
    }

    public static bool IsStandalonePackage(AssetPackage? package) => package is not null
        && (string.Equals(package.type, "standalone", StringComparison.OrdinalIgnoreCase) || package.isStandalone
            || package.name.StartsWith(PackPrefix, StringComparison.OrdinalIgnoreCase));

    /// <summary>Sets one query key, replacing it whatever its case; empty parts of the query fall away.</summary>
    public static string UpsertUrlQueryParam(string? url, string? key, string? value)
    {
        if (string.IsNullOrEmpty(url) || string.IsNullOrEmpty(key) || string.IsNullOrEmpty(value)) return url ?? "";
        string pair = key + "=" + Uri.EscapeDataString(value);
        int question = url.IndexOf('?', StringComparison.Ordinal);
        if (question < 0) return url + "?" + pair;

        bool replaced = false;
        var parts = url[(question + 1)..].Split('&', StringSplitOptions.RemoveEmptyEntries).Select(part =>
        {
            if (!part.StartsWith(key + "=", StringComparison.OrdinalIgnoreCase)) return part;
            replaced = true;
            return pair;
        }).ToList();
        if (!replaced) parts.Add(pair);
        return url[..question] + "?" + string.Join('&', parts);
    }

    public static string CalculateMD5(byte[] bytes) => Digests.Md5Hex(bytes);

    public static bool IsByteGamePlatform() => false;

    public static void FlushPersistentData() { }

    /// <summary>Lists the downloaded files, one folder deep, for the hot-update downloader.</summary>
    public void GetPersistentDataPath_HaveFiles(string folder)
    {
        b_getInUpdateDirectoryFilesOver = false;
        updateFilePath = folder;
        list_inUpdateDirectoryFiles.Clear();
        list_inUpdateDirectoryFiles.AddRange(Directory.GetFiles(folder).Select(Path.GetFileName).OfType<string>());
        foreach (string sub in Directory.GetDirectories(folder))
            list_inUpdateDirectoryFiles.AddRange(Directory.GetFiles(sub).Select(file => Path.GetFileName(sub) + "/" + Path.GetFileName(file)));
        b_getInUpdateDirectoryFilesOver = true;
    }

    /// <summary>
    /// A package's name becomes a folder and a marker in the download folder, and the folder is deleted whole: a name that
    /// is empty, rooted or more than one plain file name would reach elsewhere, so such a package is left out.
    /// </summary>
    private static bool IsFetchable(AssetPackage package)
    {
        if (IsPlainFileName(package.name)) return true;
        Log.Warning($"[DownloadAndExtractMiniGameAssets] 包名无效，已跳过: \"{package.name}\"");
        return false;
    }

    /// <summary>
    /// Whether the pass fetches the package: it is new, changed, cut short, or damaged on disk. A package marked complete
    /// with the published hash whose files are damaged again after <see cref="DamagedRefetchLimit"/> fetches of that same
    /// package is not fetched again until the manifest publishes another: the server's package is then itself at fault,
    /// as when it ships a bundle in a form that the loader refuses and deletes, and each launch would fetch it in vain.
    /// </summary>
    /// <param name="damaged">Gets the name of a package fetched for its damage alone.</param>
    private static bool MustFetch(string folder, AssetPackage package, AssetManifest? local, AssetManifest remote,
        HashSet<string> damaged)
    {
        string key = DamagedRefetchKeyPrefix + package.name;
        bool saved = local?.packages.FirstOrDefault(old => old.name == package.name) is { } previous
            && (previous.hash.Length == 0 || package.hash.Length == 0
                || string.Equals(previous.hash, package.hash, StringComparison.OrdinalIgnoreCase));
        if (saved && CheckPackageIntegrity(folder, package, remote))
        {
            if (Settings.Has(key))
            {
                Settings.Delete(key);
                Prefs.SaveOrKeep("[Bundles]");
            }
            return false;
        }
        if (!saved || package.hash.Length == 0 || !IsMarkedComplete(folder, package)) return true;

        int fetches = DamagedRefetches(package);
        if (fetches >= DamagedRefetchLimit)
        {
            Log.Error($"[DownloadAndExtractMiniGameAssets] {package.name} is damaged again after {fetches} fetches of the same"
                + " package: the published package itself is at fault, and is fetched again once the manifest names another");
            return false;
        }
        damaged.Add(package.name);
        return true;
    }

    /// <summary>How many fetches of the package that the manifest names now arrived whole and were found damaged after.</summary>
    private static int DamagedRefetches(AssetPackage package)
    {
        string[] record = (Settings.GetString(DamagedRefetchKeyPrefix + package.name) ?? "").Split(':');
        return record.Length == 2 && string.Equals(record[0], package.hash, StringComparison.OrdinalIgnoreCase)
            && int.TryParse(record[1], NumberStyles.None, CultureInfo.InvariantCulture, out int count) ? count : 0;
    }

    /// <summary>A fetch that failed on the way proves nothing of the package, so only one that arrived whole counts.</summary>
    private static void CountDamagedRefetch(AssetPackage package)
    {
        string fetches = (DamagedRefetches(package) + 1).ToString(CultureInfo.InvariantCulture);
        Settings.SetString(DamagedRefetchKeyPrefix + package.name, package.hash + ":" + fetches);
        Prefs.SaveOrKeep("[Bundles]");
    }

    private static AssetManifest? ReadLocalManifest(string path)
    {
        if (!PersistentFS.FileExists(path)) return null;
        try
        {
            var local = Json.Read<AssetManifest>(PersistentFS.ReadAllText(path)).WithoutEmptyEntries();
            Log.Info("[DownloadAndExtractMiniGameAssets] 本地清单版本: " + local.version);
            return local;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or System.Text.Json.JsonException or InvalidDataException)
        {
            Log.Warning("[DownloadAndExtractMiniGameAssets] 读取本地清单失败: " + e.Message);
            return null;
        }
    }

    private static bool IsHeldByVersionGate(AssetManifest remote, AssetManifest? local)
    {
        if (remote.minClientVersion.Length == 0 || CompareSemver(AppInfo.Version, remote.minClientVersion) >= 0) return false;
        if (local is { packages.Count: > 0 })
        {
            Log.Warning($"[DownloadAndExtractMiniGameAssets] 灰度闸门生效：远程 manifest.minClientVersion={remote.minClientVersion}"
                + $"，本地版本={AppInfo.Version}，跳过本次 AB 更新，沿用本地缓存。");
            return true;
        }
        Log.Error($"[DownloadAndExtractMiniGameAssets] 灰度闸门触发但本地无缓存：remote.minClientVersion={remote.minClientVersion}"
            + $"，本地版本={AppInfo.Version}。将继续下载，但存在结构错位风险。");
        return false;
    }

    /// <summary>
    /// The packer's manifest names its archives beside itself; a web address is taken as it is. The manifest comes over
    /// the network, so an address of a file on this device is taken only from a download server that is itself a folder
    /// here, and null otherwise: the manifest must not choose which of the player's files the game reads.
    /// </summary>
    private static string? ResolveDownloadUrl(string url)
    {
        string baseUrl = DownloadBaseUrl;
        if (url.StartsWith("file:", StringComparison.OrdinalIgnoreCase))
            return baseUrl.StartsWith("file:", StringComparison.OrdinalIgnoreCase) ? url : null;
        return Uri.TryCreate(url, UriKind.Absolute, out var absolute) && absolute.Scheme is "http" or "https"
            ? url
            : baseUrl + "/" + url.TrimStart('/');
    }

    /// <summary>The download server's record of what it holds.</summary>
    public sealed class AssetManifest
    {
        public string version = "";
        public long timestamp;
        public List<AssetPackage> packages = [];

        /// <summary>Declared by the server's format, but never read or written.</summary>
        [JsonIgnore]
        public Dictionary<string, string> files = [];

        public string updateNotes = "";
        public string minClientVersion = "";

        /// <summary>Drops the entries of the package list that are null in the file: they name no package.</summary>
        internal AssetManifest WithoutEmptyEntries()
        {
            packages.RemoveAll(package => package is null);
            return this;
        }
    }

    /// <summary>A zip package, extracted at launch, or a single bundle, fetched when first needed.</summary>
    public sealed class AssetPackage
    {
        public string name = "";
        public string filename = "";
        public string url = "";
        public string type = "";
        public bool isStandalone;
        public string hash = "";
        public long size;
        public long timestamp;
        public string version = "";
        public bool required;
        public List<string> dependencies = [];
        public string description = "";

        [JsonIgnore]
        public string fileName => filename;
    }
}
