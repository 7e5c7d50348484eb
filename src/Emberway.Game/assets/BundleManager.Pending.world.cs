/*
 * Names the bundle of a role skin and hands out leases that never become ready: preparing one ends
 * at once and no asset is reported as present.
 */
namespace Emberway.Game;

// TODO(assets): lease, load and unload the bundles of the hero's skins.
public sealed class AppearanceBundleLease
{
    public bool IsReady => false;

    public void Release() { }
}

public partial class BundleManager
{
    public const string RoleAppearanceBaseBundle = "battle_ch";

    /// <summary>
    /// Age 1 and below, zero included, share the base bundle; age 3 gives "pack_role_skin_3".
    /// </summary>
    public static string GetRoleSkinBundleName(int age) => age > 1 ? $"pack_role_skin_{age}" : RoleAppearanceBaseBundle;

    public AppearanceBundleLease CreateAppearanceBundleLease(string bundleName) => new();

    public IEnumerator<Wait> PrepareAppearanceBundleIE(AppearanceBundleLease? lease)
    {
        yield break;
    }

    public bool ContainsAppearanceAsset(AppearanceBundleLease? lease, string assetName) => false;

    public IEnumerator<Wait> LoadAppearanceTextureIE(AppearanceBundleLease? lease, string assetName, Action<Texture?> onLoaded)
    {
        // Answers even without a texture, so a caller waiting for the callback is not left
        // hanging.
        onLoaded(null);
        yield break;
    }
}
