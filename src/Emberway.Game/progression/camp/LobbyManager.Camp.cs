namespace Emberway.Game.Lobby.UI;

// The camp's entry. The scene keeps it hidden.
public sealed partial class LobbyManager
{
    // TODO(progression/camp): fill the camp's page.
    public void CallCamp() => CallMainPannel("M_Camp");

    public void CloseCamp() => Close("M_Camp");

    // TODO(progression/camp): ask for the camp's data, and keep its red point current until the lobby is destroyed.
    private void InitCampButton() => BindPage(btn_out_camp, CallCamp);
}
