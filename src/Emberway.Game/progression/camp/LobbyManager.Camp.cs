namespace Emberway.Game.Lobby.UI;

using Emberway.Core.Assets;
using Emberway.Game.Progression.Camp;

// The camp's entry: the camp's data is asked for once a lobby, and its red point shows while the merchant has something to
// claim or the gold pays for a room's next level; it follows the gold with the other reward entries.
public sealed partial class LobbyManager
{
    private bool _campEventSubscribed, _campInitialDataRequested;

    public void CallCamp() => CallMainPannel("M_Camp", panel =>
    {
        if (panel.Get<UI_Camp>() is { } camp) camp.InitMe();
        else Log.Error("[LobbyManager] M_Camp 缺少 UI_Camp 组件");
    }, loadFailure: "[LobbyManager] M_Camp 加载失败，请检查 pack_m_camp 资源包/Prefab");

    public void CloseCamp() => Close("M_Camp");

    private void InitCampButton()
    {
        RequestCampDataAtLobbyOnce();
        BindPage(btn_out_camp, CallCamp);
        if (!_campEventSubscribed)
        {
            CampProgress.Changed += RefreshCampEntry;
            _campEventSubscribed = true;
        }
        RefreshCampEntry();
    }

    /// <summary>A refused read leaves the red point to the camp's state as it stands.</summary>
    private void RequestCampDataAtLobbyOnce()
    {
        if (_campInitialDataRequested || Client is not { } client) return;
        _campInitialDataRequested = true;
        client.Server_GetCampData(Answer("[LobbyManager] 营地初始数据加载失败: ", RefreshCampEntry));
    }

    private void RefreshCampEntry()
    {
        if (this.IsAlive())
            SetMainEntryRedPoint(redPoint_out_camp, CampProgress.Merchant.CanClaim || CampProgress.HasUpgradeableRoom);
    }
}
