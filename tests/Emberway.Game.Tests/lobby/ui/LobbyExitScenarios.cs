namespace Emberway.Game.Tests.Lobby.UI;

using Emberway.Core.Assets;
using Emberway.Engine.Assets;
using Emberway.Game.Lobby.UI;
using Emberway.Game.Tests.Session;

/// <summary>Leaving the lobby for the login, whatever stands in the way of the loading screen.</summary>
public sealed class LobbyExitScenarios : GameTest
{
    public override void Dispose()
    {
        base.Dispose();
        if (Bundles.DataFolder == ContentPaths.Data) return;
        Directory.Delete(Bundles.DataFolder, recursive: true);
        Bundles.DataFolder = ContentPaths.Data;
    }

    /// <summary>
    /// The exit has already let the account go when it asks for the loading screen: a loading screen that cannot be shown
    /// must not leave the player in a lobby with no account behind it.
    /// </summary>
    [Fact]
    public void ASignOutReachesTheLoginWithoutTheLoadingScreensBundle()
    {
        Bundles.DataFolder = Directory.CreateTempSubdirectory("emberway-data-").FullName;
        foreach (string path in Directory.GetFiles(ContentPaths.Data).Where(path => Path.GetFileName(path) != "pack_mp_loading"))
            File.Copy(path, Path.Combine(Bundles.DataFolder, Path.GetFileName(path)));
        Game.AllowError("mp_loading");
        Game.EnterLobby();

        LobbyManager.me!.PointerGoLogin();
        Game.WaitForLoginPanel();
    }
}
