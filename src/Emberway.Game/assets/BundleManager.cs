namespace Emberway.Game.Assets;

using Emberway.Core.Assets;
using Emberway.Engine.App;
using Emberway.Engine.Assets;
using Emberway.Engine.Nodes;
using Emberway.Game.Session.Login;
using Emberway.Game.Session.Sdk;

/// <summary>
/// The game's one asset service: the cache of open bundles, and everything that loads from them or lets them go.
/// It lives across scenes. No load throws; a failure is null and a line in the log.
/// </summary>
public sealed partial class BundleManager : Component
{
    public const string CommonBundle = "com";
    public const string IconBundle = "icon_com";
    public const string DataBundle = "com_data";

    public static BundleManager? me;

    /// <summary>The cache owns its bundles: removing an entry always goes with unloading the bundle.</summary>
    public readonly Dictionary<string, Bundle> dic_bundle = [];

    /// <summary>What local mode adds to the built-in resources, by bundle name. No unload pass knows of these.</summary>
    private readonly Dictionary<string, Bundle> localContent = [];

    /// <summary>Whether bundles may be asked for. A download in progress holds it off.</summary>
    private bool b_getbundlRequestOver;

    /// <summary>The mini-game edition, which downloads its bundles.</summary>
    public static bool b_miniWebGLMode { get; set; }

    public const string DiskRefusesDownloadsTerm = "L_loc_disk_refuses_downloads";

    /// <summary>
    /// A write into the download folder failed, as on a full disk or one that cannot be written, and has not been made
    /// since: a launch that then cannot load says so, rather than that something went wrong. Once each such write is
    /// taken (a package or bundle fetched again, with room back), it no longer does.
    /// </summary>
    public static bool b_downloadWriteRefused => set_downloadWritesRefused.Count > 0;

    /// <summary>What the download folder refused last, by the package, bundle or file that it was for.</summary>
    private static readonly HashSet<string> set_downloadWritesRefused = new(StringComparer.Ordinal);

    private static void NoteDownloadWrite(string what, bool taken)
    {
        if (taken) set_downloadWritesRefused.Remove(what);
        else set_downloadWritesRefused.Add(what);
    }

    /// <summary>The mini-game edition's external-link variant.</summary>
    public static bool b_miniWebGLWaiLianMode { get; set; }

    public bool b_isGooglePlatform { get; set; }
    public bool b_isApplePlatform { get; set; }

    /// <summary>Local mode: the tables and the scenes come from the built-in resources.</summary>
    public bool b_lobbyAndDataNotUseBundle { get; set; }

    protected override void OnCreate()
    {
        me = this;
        Node.KeepAcrossScenes();
        Bundles.Opener = OpenForReference;
        if (LoginCheck.me.OrNull() is { } login) CopyEdition(login);
        if (b_lobbyAndDataNotUseBundle) OpenLocalContent();
        if (Bundles.Builtin.Load<PlatformManager>(PlatformManager.AssetName) is { } platforms)
            (b_isGooglePlatform, b_isApplePlatform) = (platforms.platformName == "google", false);
        b_getbundlRequestOver = true;
        if (b_miniWebGLMode) StartRoutine(DownloadAndExtractMiniGameAssets());
    }

    protected override void OnDestroy()
    {
        DropLanguageFonts();
        foreach (var bundle in localContent.Values) bundle.Unload(destroyAssets: false);
        if (me != this) return;
        me = null;
        Bundles.Opener = null;
    }

    private void CopyEdition(LoginCheck login)
    {
        b_lobbyAndDataNotUseBundle = login.b_lobbyAndDataNotUseBundle;
        b_miniWebGLMode = login.currentPlatformCach?.b_miniWebGLMode ?? false;
        b_miniWebGLWaiLianMode = login.currentPlatformCach?.b_miniWebGLWaiLianMode ?? false;
        if (!b_miniWebGLMode || !b_lobbyAndDataNotUseBundle) return;

        Log.Error("小游戏模式无法使用本地模式，b_lobbyAndDataNotUseBundle已强制关闭");
        b_lobbyAndDataNotUseBundle = false;
    }

    /// <summary>
    /// Building the tables and scenes in would ship them unenciphered, so local mode takes the plain copies that only a
    /// developer's build has.
    /// </summary>
    private void OpenLocalContent()
    {
        foreach (string name in new[] { DataBundle, LobbySceneBundle, BattleSceneBundle })
            if (Bundle.FromFile(Path.Combine(ContentPaths.Plain, name)) is { } bundle) localContent[name] = bundle;
    }

    private Bundle? Cached(string bundleName) => dic_bundle.GetValueOrDefault(bundleName).OrNull();

    [StartupHook]
    private static void ResetStatics()
    {
        me = null;
        (b_miniWebGLMode, b_miniWebGLWaiLianMode, b_getlocalDataOver) = (false, false, false);
        set_downloadWritesRefused.Clear();
        ResetSceneLoadState();
        b_loadoing = false;
    }
}
