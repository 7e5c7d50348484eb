namespace Emberway.Game.Session.Client;

using Emberway.Core.Assets;
using Emberway.Core.Json;
using Emberway.Game.Data.State;
using Emberway.Game.Lobby.UI;
using Emberway.Game.Presentation.Language;
using Emberway.Game.Presentation.Manager;

// Boxes are opened by the server, all of an item at once; the game takes them off only when the contents come back.
public sealed partial class PlayFabManager
{
    private const int MostBoxResends = 4;

    public void SaveToServer_OpenBox(int boxItemID) => SendOpenBox(boxItemID, refusedForRoom: true);

    /// <param name="refusedForRoom">See <see cref="GiveUpCall"/>.</param>
    private void SendOpenBox(int boxItemID, bool refusedForRoom)
    {
        UIManager.uiManager.OrNull()?.CallWaitBuyPannle(true, LG.St("L_kaisuodoing"));
        CallFunction("OpenBox", CreatePlayFabParam(("rc_boxLine", boxItemID.ToString(System.Globalization.CultureInfo.InvariantCulture))),
            reply => OpenBox_OverSet(reply.FunctionResult, boxItemID), error =>
            {
                bool refused = refusedForRoom && error.IsDiskFull();
                if (_networkReconnectCount > MostBoxResends)
                {
                    UIManager.uiManager.OrNull()?.ForceCloseWaitBuy();
                    GiveUpCall("OpenBox", refused, onStay: () => _networkReconnectCount = 0);
                    return;
                }

                _networkReconnectCount++;
                SendOpenBox(boxItemID, refused);
            });
    }

    public void OpenBox_OverSet(JsonNode? result, int boxItemID)
    {
        UIManager.uiManager.OrNull()?.ForceCloseWaitBuy();
        _networkReconnectCount = 0;
        if (result is null)
        {
            Log.Error("失败：宝箱obj == null");
            return;
        }

        if (result.Text() == "0" || jsonToArrayList(result) is not { } contents || SaveManager.me.OrNull() is not { } save)
        {
            Log.Error("失败：宝箱数据有误");
            return;
        }

        int boxes = save.GetLocalItemCount(boxItemID);
        if (boxes > 0) save.SetItemToLocal(boxItemID, boxes, add: false);
        List<string> shown = [];
        foreach (var entry in contents)
        {
            if (!entry.Get("item").TryInt(out int item) || !entry.Get("count").TryInt(out int count)) continue;
            save.SetItemToLocalNoTip(item, count, add: true);
            shown.Add($"{item}|{count}");
        }

        LobbyManager.me.OrNull()?.CallItemShow(shown, "", LG.St("L_gongxihuode"));
    }
}
