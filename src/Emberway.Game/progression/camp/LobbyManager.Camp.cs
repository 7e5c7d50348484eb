namespace Emberway.Game.Lobby.UI;

using Emberway.Core.Assets;
using Emberway.Game.Progression.Camp;

// The camp's entry: the camp's data is asked for once a lobby, and its red point shows while the merchant has something to
// claim or the gold pays for a room's next level; it follows the gold with the other reward entries.
public sealed partial class LobbyManager
{
    public void CallCamp() => CallMainPannel("M_Camp", panel => panel.Get<UI_Camp>()?.InitMe());

    public void CloseCamp() => Close("M_Camp");

    private void InitCampButton()
    {
        BindPage(btn_out_camp, CallCamp);
        CampProgress.Changed -= RefreshCampRedPoint;
        CampProgress.Changed += RefreshCampRedPoint;
        RefreshCampRedPoint();
        Client?.Server_GetCampData((success, error) =>
        {
            if (!success) Log.Warning($"[Camp] {error}");
        });
    }

    private void RefreshCampRedPoint()
    {
        if (this.IsAlive()) Show(redPoint_out_camp, CampProgress.Merchant.CanClaim || CampProgress.HasUpgradeableRoom);
    }
}
