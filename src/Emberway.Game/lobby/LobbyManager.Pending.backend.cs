namespace Emberway.Game;

// TODO(lobby): the return to the login scene through the loading panel.
public partial class LobbyManager
{
    public void LodingToLogin() => UIManager.uiManager?.CallOnceUI(
        "MP_Loading", panel => panel?.Require<UI_Loading>().LoadLevel(SceneIds.Login, 0.5f), 99);

    protected override void OnCreate() => me = this;

    [StartupHook]
    private static void ResetStatics() => me = null;
}
