namespace Emberway.Desktop;

using Emberway.Engine.App;
using Emberway.Game.Session;

/// <summary>What makes the engine run this game, whether in a window, a tool or a test.</summary>
public static class GameHost
{
    public const string Title = "Emberway";

    public static Host Basic => new()
    {
        Assemblies = [typeof(SceneIds).Assembly],
        SceneNames = [SceneIds.LoginName, SceneIds.LobbyName, SceneIds.BattleName],
        AppId = "org.emberway.game",
    };
}
