using System.Text.Json;

namespace Emberway.Game.Assets.Legacy;

using Emberway.Core.Assets;
using Emberway.Engine.Assets;
using Emberway.Engine.Audio;
using Emberway.Engine.Nodes;
using Emberway.Engine.Platform;
using Emberway.Engine.Scenes;

/// <summary>A cached bundle, counted by its users.</summary>
public sealed class AssetBundleInfo
{
    public int refCount;
    public Bundle? assetBundle;
    public bool editorModle;
    public string bundle = "";
}

/// <summary>An empty holder of the names of the bundles that something loaded.</summary>
public sealed class AssetBundleLoaderGround
{
    public List<string> _loadedBunlde = [];
}

/// <summary>
/// The legacy bundle manager: a counted cache of bundles by name, and the choice of folder for each file. A file that the
/// update record lists is read from the version-file downloader's folder, any other from the read-only data folder.
/// </summary>
public sealed class JAssetBundleMgr : Component
{
    public const string ManifestBundle = "Android";
    private const int StreamBuffer = 4096;

    private static JAssetBundleMgr? _Instance;

    public bool encrypt_assetBundle;
    public bool decrypt_useStream;
    public Dictionary<string, AssetBundleInfo?> cache_BundleMap = [];
    public VersionFileCfg? updateRecordCfg
    {
        get;
        set
        {
            field = value;
            setAside.Clear();
        }
    }

    /// <summary>Updated files that would not open in this run: the shipped ones stand in until the record changes.</summary>
    private readonly HashSet<string> setAside = [];

    private BundleManifest? _manifest;

    public static JAssetBundleMgr Instance
    {
        get
        {
            if (_Instance.IsAlive()) return _Instance;
            var node = new Node(nameof(JAssetBundleMgr));
            node.KeepAcrossScenes();
            return _Instance = node.Add<JAssetBundleMgr>();
        }
    }

    /// <summary>The updated copy of a file, when there is a manager and its record lists the file; else null.</summary>
    public static string? UpdatedPathOf(string fileName) =>
        _Instance.IsAlive() && !_Instance.Is_StreamingAsset(fileName) ? _Instance.getFilePathFromUpdatePath(fileName) : null;

    public BundleManifest? manifest => _manifest ??= LoadBundleFile(ManifestBundle)?.Load<BundleManifest>(ManifestBundle);

    /// <summary>Whether the file comes from the read-only folder: the update record does not list it, or its update would not open.</summary>
    public bool Is_StreamingAsset(string fileName) => updateRecordCfg?.files.ContainsKey(fileName) != true || setAside.Contains(fileName);

    /// <summary>
    /// Sets aside an updated file that cannot be opened, so that the shipped one is loaded in its place rather than leave its
    /// panel or fight without it. False when the file has no update in use.
    /// </summary>
    public static bool SetAsideUpdate(string fileName)
    {
        if (UpdatedPathOf(fileName) is null) return false;
        _Instance!.setAside.Add(fileName);
        Log.Warning($"[JAssetBundleMgr] The updated {fileName} cannot be opened: the shipped one is loaded in its place.");
        return true;
    }

    public string getFilePathFromStreamingAssetsOrUpdatePath(string fileName) =>
        Is_StreamingAsset(fileName) ? getFilePathFromStreamingAsset(fileName) : getFilePathFromUpdatePath(fileName);

    public static string getFilePathFromStreamingAsset(string fileName) => Path.Combine(Bundles.DataFolder, fileName);

    public string getFilePathFromUpdatePath(string fileName) => Path.Combine(FileUpdateMgr.FileSaveDirectory,
        updateRecordCfg?.files.GetValueOrDefault(fileName)?.RelativePath(fileName) ?? fileName);

    public AssetBundleInfo? LoadBundle(string name, bool dependencies)
    {
        if (cache_BundleMap.TryGetValue(name, out var cached)) return cached;

        // An empty entry marks the load under way.
        cache_BundleMap[name] = null;
        return cache_BundleMap[name] = new AssetBundleInfo { assetBundle = LoadAssetBundle(name, dependencies, false), bundle = name };
    }

    public T? LoadAssetFromBundle<T>(string bundle, string asset) where T : Entity
    {
        AssetBundleInfo? entry = cache_BundleMap.TryGetValue(bundle, out var cached) ? cached : LoadBundle(bundle, true);
        return entry?.assetBundle?.Load<T>(asset);
    }

    public T? LoadAssetFromConfig<T>(string bundle, string asset) where T : Entity => LoadAssetFromBundle<T>(bundle, asset);

    public Template? Load_Template_From_Bundle(string bundle, string asset, bool dependencies = true) =>
        LoadAssetFromConfig<Template>(bundle, asset);

    public Sound? Load_Audio_From_Bundle(string bundle, string asset, bool dependencies = true) =>
        LoadAssetFromConfig<Sound>(bundle, asset);

    public Texture? LoadTextrueFromBundle(string bundle, string asset, bool dependencies = true) =>
        LoadAssetFromConfig<Texture>(bundle, asset);

    public Sprite? LoadSpriteFromBundle(string bundle, string asset, bool dependencies = true) =>
        LoadAssetFromConfig<Sprite>(bundle, asset);

    public Node? Instantiate_Template_From_Bundle(string bundle, string asset, bool dependencies = true) =>
        Load_Template_From_Bundle(bundle, asset)?.Root.Clone();

    public Node? Instantiate_Template_From_Bundle2Parent(string bundle, string asset, Node parent, bool dependencies = true) =>
        Load_Template_From_Bundle(bundle, asset)?.Root.Clone(parent);

    public AssetBundleInfo? Load_Scene_From_Bundle(string bundle, string scene, bool show, bool flag = false)
    {
        bundle = bundle.ToLowerInvariant();
        if (cache_BundleMap.GetValueOrDefault(bundle) is not { assetBundle: not null })
            cache_BundleMap[bundle] = new AssetBundleInfo { assetBundle = LoadAssetBundle(bundle, true, false), bundle = bundle };
        if (show) Scenes.Load(scene);
        return cache_BundleMap[bundle];
    }

    /// <summary>Loads the bundle and, when asked, its uncached dependencies, which are cached with count 0.</summary>
    public Bundle? LoadAssetBundle(string name, bool dependencies, bool logNames)
    {
        name = name.ToLowerInvariant();
        Log.Info("assetBundleName=>" + name);
        if (dependencies)
        {
            foreach (string dependency in manifest?.DependenciesOf(name) ?? [])
            {
                if (cache_BundleMap.ContainsKey(dependency)) continue;
                cache_BundleMap[dependency] = new AssetBundleInfo { assetBundle = LoadBundleFile(dependency), bundle = dependency };
            }
        }

        Bundle? bundle = LoadBundleFile(name);
        if (logNames && bundle is not null) Log.Info("GetAllDependencies :" + JsonSerializer.Serialize(bundle.AssetNames.ToArray()));
        return bundle;
    }

    public Bundle? LoadEncyptBundle(string name)
    {
        if (decrypt_useStream && !Is_StreamingAsset(name))
        {
            Log.Info("fileStream" + name);
            using var stream = new JStream(getFilePathFromUpdatePath(name), FileMode.Open, FileAccess.Read, FileShare.None,
                StreamBuffer, false);
            byte[] bytes = new byte[stream.Length];
            stream.ReadExactly(bytes);
            return Bundle.FromBytes(bytes);
        }
        if (Is_StreamingAsset(name))
        {
            Log.Info("LoadFromMemory StreamingAsset" + name);
            return Decrypt_AndroidStreamingAssetsFile(getFilePathFromStreamingAsset(name)) is { } shipped
                ? Bundle.FromBytes(shipped)
                : null;
        }

        Log.Info("LoadFromMemory UpdatePath" + name);
        byte[] updated = File.ReadAllBytes(getFilePathFromUpdatePath(name));
        EncryptSys.decrypt(updated);
        return Bundle.FromBytes(updated);
    }

    public bool UnLoad(string name, bool unloadObjects)
    {
        if (!cache_BundleMap.Remove(name, out var entry)) return false;
        if (entry?.assetBundle is { } bundle)
        {
            Log.Info("Unload assetBundle=>" + name);
            bundle.Unload(unloadObjects);
        }
        return true;
    }

    public bool HasCach_ab(string name) => cache_BundleMap.ContainsKey(name);

    public void AddAssetBundleloadRef(string name)
    {
        foreach (string dependency in manifest?.DependenciesOf(name.ToLowerInvariant()) ?? []) AddBundleRef(dependency);
    }

    public void AddBundleRef(string name) => cache_BundleMap[name]!.refCount++;

    public void SubBundleRef(string name) => cache_BundleMap[name]!.refCount--;

    /// <summary>Reads the file, whichever its address, and descrambles it.</summary>
    public static byte[]? Decrypt_AndroidStreamingAssetsFile(string path)
    {
        string url = path.Contains("://", StringComparison.Ordinal) ? path : new Uri(Path.GetFullPath(path)).AbsoluteUri;
        var call = Http.Send(new HttpCall("GET", url));
        if (call.Reply is not { IsSuccess: true } reply) return null;
        byte[] bytes = reply.Body;
        EncryptSys.decrypt(bytes);
        return bytes;
    }

    public static byte[]? Decrypt_AndroidFileMemory(string path) => Decrypt_AndroidStreamingAssetsFile(path);

    public static MemoryStream? Decrypt_AndroidMemoryStream(string path) =>
        Decrypt_AndroidStreamingAssetsFile(path) is { } bytes ? new MemoryStream(bytes) : null;

    public static AssetBundleLoaderGround CreateLoaderGround() => new();

    protected override void OnCreate() => _Instance = this;

    private Bundle? LoadBundleFile(string name) => encrypt_assetBundle
        ? LoadEncyptBundle(name)
        : Bundle.FromFile(getFilePathFromStreamingAssetsOrUpdatePath(name));

    [Engine.App.StartupHook]
    private static void Reset() => _Instance = null;
}
