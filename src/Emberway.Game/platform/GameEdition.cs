namespace Emberway.Game.Platform;

using Emberway.Engine.App;
using Emberway.Game.Session.Sdk;

/// <summary>
/// The distribution channel that the host asks for in place of the one that the login scene names: the desktop runs the
/// mini-game edition this way, with the configuration that its host platform would give it.
/// </summary>
public static class GameEdition
{
    public const string MiniGameName = "minigame";

    /// <summary>The channel of the host's edition; null keeps the login scene's own.</summary>
    public static E_Platform? Platform => App.Host.Edition switch
    {
        MiniGameName => E_Platform.platform_zanqor_DouyinWebGL,
        _ => null,
    };
}
