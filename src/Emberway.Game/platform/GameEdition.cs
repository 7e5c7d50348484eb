namespace Emberway.Game.Platform;

using Emberway.Engine.App;
using Emberway.Game.Session.Sdk;

/// <summary>
/// The distribution channel that the host asks for in place of the one that the login scene names: the desktop runs the
/// mini-game editions this way, with the configuration that their host platform would give them.
/// </summary>
public static class GameEdition
{
    public const string MiniGameName = "minigame";

    /// <summary>The messenger's mini-game whose store takes rewarded videos in place of money; its server must be so too.</summary>
    public const string AdPaidName = "adpaid";

    /// <summary>The channel of the host's edition; null keeps the login scene's own.</summary>
    public static E_Platform? Platform => PlatformOf(App.Host.Edition);

    public static E_Platform? PlatformOf(string edition) => edition switch
    {
        MiniGameName => E_Platform.platform_zanqor_DouyinWebGL,
        AdPaidName => E_Platform.platform_morvik_WechatWebGL_vopra,
        _ => null,
    };
}
