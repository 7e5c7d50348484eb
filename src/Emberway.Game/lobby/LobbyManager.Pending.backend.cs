namespace Emberway.Game;

// TODO(lobby): the return to the login scene through the loading panel.
public partial class LobbyManager
{
    public void LodingToLogin() => Scenes.Load(SceneIds.Login);
}
