namespace Emberway.Desktop;

using Emberway.Backend;
using Emberway.Engine.App;
using Emberway.Game.Session;
using Emberway.Game.Session.Login;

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

    /// <summary>The build settings that a game takes from the server it runs: the identity gateway's secret id and key.</summary>
    public static Dictionary<string, string> SettingsOf(BackendServer server) => new()
    {
        [IDCardVerification.SecretIdSetting] = server.IdentityGatewayKey.secretId,
        [IDCardVerification.SecretKeySetting] = server.IdentityGatewayKey.secretKey,
    };
}
