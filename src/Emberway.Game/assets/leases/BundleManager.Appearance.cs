namespace Emberway.Game.Assets;

using Emberway.Core.Assets;
using Emberway.Engine.Routines;
using Emberway.Game.Assets.Leases;

// The textures that the hero wears: the base bundle, and one skin bundle for each later equipment age.
public sealed partial class BundleManager
{
    public const string RoleAppearanceBaseBundle = "battle_ch";
    public const string RoleSkinBundlePrefix = "pack_role_skin_";

    private const string PictureExtension = ".png";
    private const double AppearancePatienceSeconds = 45;

    private readonly HashSet<string> set_preparingAppearanceBundles = [];

    /// <summary>Bundles whose last load failed, which a download must then fetch anew.</summary>
    private readonly HashSet<string> set_failedAppearanceFiles = [];

    private LeasedBundleKind AppearanceFetch => new(set_failedAppearanceFiles,
        "[RoleAppearance] Skin bundle is not published in the manifest: ", "[RoleAppearance] Skin bundle hash/size mismatch: ");

    public static string GetRoleSkinBundleName(int age) => age > 1 ? RoleSkinBundlePrefix + age : RoleAppearanceBaseBundle;

    /// <summary>A lease that pins nothing until it is prepared.</summary>
    public AppearanceBundleLease CreateAppearanceBundleLease(string? bundleName) =>
        bundleName is not null && (bundleName == RoleAppearanceBaseBundle || IsSkinBundle(bundleName))
            ? new AppearanceBundleLease(this, bundleName)
            : throw new ArgumentException("Not a role appearance bundle: " + bundleName);

    /// <summary>Pins and loads the bundle. If the lease is not ready afterwards, it has given its pin back.</summary>
    public IEnumerator<Wait> PrepareAppearanceBundleIE(AppearanceBundleLease? lease)
    {
        if (lease is null || lease.Manager != this || lease.b_retained) yield break;

        string name = lease.BundleName;
        RetainBundle(name);
        lease.b_retained = true;
        bool isLoader = false;
        try
        {
            yield return Wait.Until(() => !set_preparingAppearanceBundles.Contains(name), AppearancePatienceSeconds);
            if (!(isLoader = set_preparingAppearanceBundles.Add(name))) yield break;

            if (Cached(name) is null)
            {
                bool fetched = false;
                yield return Wait.For(FetchPublishedBundleIE(name, AppearanceFetch, ok => fetched = ok));
                if (!fetched) yield break;
            }

            if (Cached(name) is null) yield return Wait.For(LoadBundleFileAsyncIE(name));
            lease.IsReady = VerifyAppearanceBundle(name) && lease.b_retained;
        }
        finally
        {
            if (isLoader) set_preparingAppearanceBundles.Remove(name);

            // A lease released during the load had nothing to unload then, so the bundle goes now.
            if (!lease.b_retained && isLoader) UnloadUnlessRetained(name, IsSkinBundle(name));
            if (!lease.IsReady) lease.Release();
        }
    }

    public bool ContainsAppearanceAsset(AppearanceBundleLease? lease, string? assetName) =>
        lease is { IsReady: true } && !string.IsNullOrEmpty(assetName) && Cached(lease.BundleName)?.Contains(assetName) == true;

    /// <summary>Calls back exactly once, with null when the lease has no such texture.</summary>
    public IEnumerator<Wait> LoadAppearanceTextureIE(AppearanceBundleLease? lease, string? assetName, Action<Texture?> callback)
    {
        if (ContainsAppearanceAsset(lease, assetName))
            yield return Wait.For(LoadAssetIE(lease!.BundleName, assetName!, callback));
        else callback(null);
    }

    private bool VerifyAppearanceBundle(string name)
    {
        if (Cached(name) is not { } bundle)
        {
            set_failedAppearanceFiles.Add(name);
            return false;
        }
        if (IsSkinBundle(name)
            && !bundle.AssetNames.All(asset => asset.EndsWith(PictureExtension, StringComparison.OrdinalIgnoreCase)))
        {
            Log.Error("[RoleAppearance] Skin bundle must contain PNGs only: " + name);
            return false;
        }

        set_failedAppearanceFiles.Remove(name);
        return true;
    }

    /// <summary>A skin's textures are destroyed with its last lease; those of the base bundle stay usable.</summary>
    private void ReleaseAppearanceBundle(string bundleName) =>
        ReleaseAndUnload(bundleName, destroyAssets: IsSkinBundle(bundleName));

    private static bool IsSkinBundle(string name) => name.StartsWith(RoleSkinBundlePrefix, StringComparison.Ordinal);

    /// <summary>Keeps one appearance bundle loaded while its textures are worn.</summary>
    public sealed class AppearanceBundleLease(BundleManager manager, string bundleName) : BundleLease(manager, bundleName)
    {
        protected override void Unpin() => Manager.ReleaseAppearanceBundle(BundleName);
    }
}
