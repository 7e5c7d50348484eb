/*
 * Opens and closes lobby panels by name through the shared UI manager; while that is null, these
 * calls do nothing.
 */
namespace Emberway.Game;

// TODO(lobby): the lobby's panel catalog.
public partial class LobbyManager
{
    public void RemoveMainPannel(Node panel) { }

    public void CallMP_PopRoleDesSet(int line) { }

    public static bool userLvUpAniDoing => false;

    /// <summary>
    /// The items reach the panel only if it and its UI_PopShowItem exist; otherwise
    /// action_afterClosed is not passed on, so callers cannot count on it running.
    /// </summary>
    public void CallItemShow(
        List<string> itemList, string? des, string? title, IReadOnlyList<UI_PopShowItem.ItemBackgroundStyle>? styles = null,
        Action? action_afterClosed = null) =>
        UIManager.uiManager?.CallOnceUI("MP_ItemShow", panel => panel?.Get<UI_PopShowItem>()?.CallItemShowCom(itemList, des, title, styles, action_afterClosed));

    public void CloseMP_TipBillboard() => UIManager.uiManager?.CloseOnceUI("MP_TipBillboard");

    public void CloseChEdit() => UIManager.uiManager?.CloseOnceUI("MP_ChEdit");

    public void CloseSkinEdit() => UIManager.uiManager?.CloseOnceUI("MP_SkinEdit");
}
