namespace Emberway.Game.Assets;

using Emberway.Core.Assets;
using Emberway.Engine.Assets;
using Emberway.Engine.Audio;
using Emberway.Engine.Nodes;
using Emberway.Engine.Routines;

// Loads by bundle name and asset name. They hold the frame while a bundle is read.
public sealed partial class BundleManager
{
    /// <summary>The unload delay that leaves the bundle open.</summary>
    public const float KeepLoaded = 99;

    /// <summary>The usual unload delay, in seconds.</summary>
    public const float BriefDelay = 0.5f;

    private const string MixerName = "MyAudioMixer";

    private readonly Dictionary<(string Bundle, string Asset), Sprite> _headSpriteCache = [];

    /// <summary>The cached bundle, loaded now if need be. A retained one is handed out only with all its dependencies.</summary>
    public Bundle? GetCheckAB(string bundleName) => GetOrLoad(bundleName, nameof(GetCheckAB), announce: false);

    /// <inheritdoc cref="GetCheckAB"/>
    public Bundle? LoadOneAB(string bundleName) => GetOrLoad(bundleName, nameof(LoadOneAB), announce: true);

    /// <inheritdoc cref="LoadAssetAB"/>
    public Node? LoadTemplateAB(string bundleName, string assetName, float unloadDelay) =>
        LoadAssetAB<Node>(bundleName, assetName, unloadDelay);

    /// <summary>What is loaded stays usable after its bundle has gone.</summary>
    /// <param name="unloadDelay">Seconds until the bundle is let go, or <see cref="KeepLoaded"/>.</param>
    public T? LoadAssetAB<T>(string bundleName, string assetName, float unloadDelay) where T : Entity
    {
        // The asset is taken first, since a delay of zero unloads at once.
        var asset = GetCheckAB(bundleName)?.Load<T>(assetName);
        if (unloadDelay != KeepLoaded) BreakAB_Path(bundleName, unloadDelay);
        return asset;
    }

    /// <summary>A sprite, remembered from then on. A bare texture of that name serves as one.</summary>
    public Sprite? LoadHeadSpriteAB(string? bundleName, string? assetName)
    {
        if (string.IsNullOrEmpty(bundleName) || string.IsNullOrEmpty(assetName)) return null;
        if (_headSpriteCache.GetValueOrDefault((bundleName, assetName)).OrNull() is { } known) return known;
        if (GetCheckAB(bundleName) is not { } bundle) return null;

        var sprite = bundle.Load<Sprite>(assetName)
            ?? (bundle.Load<Texture>(assetName) is { } texture ? Sprite.FromTexture(texture) : null);
        if (sprite is not null) _headSpriteCache[(bundleName, assetName)] = sprite;
        return sprite;
    }

    /// <summary>A sprite that is not remembered, so that it can go with its bundle.</summary>
    public Sprite? LoadHeadSpriteAB_PackingOver(string bundleName, string assetName) =>
        GetCheckAB(bundleName)?.Load<Sprite>(assetName);

    public Texture? LoadHeadTexture2DAB(string bundleName, string assetName) =>
        GetCheckAB(bundleName) is { } bundle
            ? bundle.Load<Texture>(assetName) ?? Fail<Texture>("texture2D == null:" + assetName)
            : null;

    public Mixer? LoadAudioMixer()
    {
        var bundle = GetCheckAB(CommonBundle);
        var mixer = bundle?.Load<Mixer>(MixerName);
        if (bundle is null) Log.Warning("LoadAudioMixer: com AssetBundle is unavailable");
        else if (mixer is null) Log.Warning("LoadAudioMixer: MyAudioMixer is missing from com AssetBundle");
        return mixer;
    }

    private Bundle? GetOrLoad(string bundleName, string caller, bool announce)
    {
        if (IsBundleRetained(bundleName) && !EnsureBundleDependencies(bundleName)) return null;
        if (Cached(bundleName) is { } cached) return cached;
        if (LoadAssetBundleUnified(bundleName) is not { } bundle) return Fail<Bundle>($"[{caller}] 加载失败: {bundleName}");

        if (announce) Log.Info("加载完毕 " + bundleName);
        return bundle;
    }

    /// <summary>
    /// An asset being loaded names another in a bundle that is not open. That bundle is needed only for the moment.
    /// </summary>
    private Bundle? OpenForReference(string bundleName)
    {
        var bundle = GetCheckAB(bundleName);
        if (!IsSparedByGentlePass(bundleName)) BreakAB_Path(bundleName, BriefDelay);
        return bundle;
    }

    /// <summary>Takes an asset in the next frame, so that a series of loads does not hold up one frame.</summary>
    private IEnumerator<Wait> LoadAssetIE<T>(string bundleName, string assetName, Action<T?> loaded) where T : Entity
    {
        yield return Wait.Frame;
        loaded(Cached(bundleName)?.Load<T>(assetName));
    }
}
