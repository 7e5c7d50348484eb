/*
 * Resolves a channel to its configuration record through a table that the first Get builds from
 * the fields and keeps for later calls. The fields must be filled before that call, since a record
 * assigned to one afterwards is not seen.
 */
namespace Emberway.Game.Session.Sdk;

using Emberway.Core.Assets;
using Emberway.Game.Assets;

/// <summary>The built-in asset that holds every channel's configuration.</summary>
public sealed class PlatformManager : DataAsset
{
    public const string AssetName = "PlatformManager";

    /// <summary>"google" sets <see cref="BundleManager.b_isGooglePlatform"/>.</summary>
    public string platformName = "";

    /// <summary>
    /// Must be set: Get returns it for a channel whose field is empty or that has no row in the
    /// table, so a null here would reach the caller despite the non-null return type.
    /// </summary>
    public PlatformCach platform_test = null!;
    public PlatformCach? platform_zanqor_DouyinWebGL;
    public PlatformCach? platform_zanqor_DouyinWebGL_GM;
    public PlatformCach? platform_zanqor_WebGL_WaiLian;
    public PlatformCach? platform_zanqor_AndroidIOS_foreign;
    public PlatformCach? platform_morvik_WechatWebGL;
    public PlatformCach? platform_morvik_WechatWebGL_vopra;
    public PlatformCach? platform_morvik_BiliWebGL;

    private Dictionary<E_Platform, PlatformCach?>? _lookup;

    /// <summary>The channel's record, or the test record when it has none.</summary>
    public PlatformCach Get(E_Platform platform) => (_lookup ??= BuildLookup()).GetValueOrDefault(platform) ?? platform_test;

    /// <summary>
    /// A new channel needs a row here besides its field; without one, Get hands out the test record
    /// and logs nothing.
    /// </summary>
    private Dictionary<E_Platform, PlatformCach?> BuildLookup() => new()
    {
        [E_Platform.test] = platform_test,
        [E_Platform.platform_zanqor_DouyinWebGL] = platform_zanqor_DouyinWebGL,
        [E_Platform.platform_zanqor_DouyinWebGL_GM] = platform_zanqor_DouyinWebGL_GM,
        [E_Platform.platform_zanqor_WebGL_WaiLian] = platform_zanqor_WebGL_WaiLian,
        [E_Platform.platform_zanqor_AndroidIOS_foreign] = platform_zanqor_AndroidIOS_foreign,
        [E_Platform.platform_morvik_WechatWebGL] = platform_morvik_WechatWebGL,
        [E_Platform.platform_morvik_WechatWebGL_vopra] = platform_morvik_WechatWebGL_vopra,
        [E_Platform.platform_morvik_BiliWebGL] = platform_morvik_BiliWebGL,
    };
}
