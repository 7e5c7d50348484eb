using System.Globalization;

namespace Emberway.Game.Progression.Camp;

using Emberway.Core.Assets;
using Emberway.Engine.Localization;
using Emberway.Engine.Nodes;
using Emberway.Engine.Text;
using Emberway.Engine.UI.Controls;
using Emberway.Game.Battle;
using Emberway.Game.Battle.Hero;
using Emberway.Game.Lobby.UI;
using Emberway.Game.Presentation;
using Emberway.Game.Presentation.Audio;
using Emberway.Game.Presentation.Language;
using Emberway.Game.Presentation.Manager;
using Emberway.Game.Session.Client;

/// <summary>The camp page: a view for each room, which opens the room's popup. One upgrade is on the wire at a time.</summary>
public sealed class UI_Camp : Component
{
    public Button? btn_close;
    public Node? loadingRoot;
    public Label? tx_hostageResource, tx_rescueSummary;
    public Sprite? sp_gold, sp_hostage;
    public UI_CampRoomView[] roomViews = [];
    public Node? tx_merchantTimer, tx_merchantReward, im_rewardItem, btn_claim, rewardChoiceRoot;

    private bool _requesting, _subscribed;
    private int _drawnGold;

    /// <summary>
    /// A camp text: a term with its amount after "|", or a term or text of its own, in the player's language where it has
    /// one (the server's texts stand as they are).
    /// </summary>
    public static string Localize(string text) => text.Split('|') is [var term, var amount] && term.StartsWith("L_", StringComparison.Ordinal)
        ? LG.Fill(term, ShortAmount(amount))
        : LG.St(text);

    /// <summary>
    /// A bonus of a thousand or more reads short, as the hero's other stat lines do ("+10K"); a smaller one keeps the
    /// server's figure, whose decimals a percent such as 0.25 needs.
    /// </summary>
    private static string ShortAmount(string amount) =>
        double.TryParse(amount, NumberStyles.Float, CultureInfo.InvariantCulture, out double value) && Math.Abs(value) >= 1000
            ? CombatStatDisplayUtility.Format(value)
            : amount;

    public void InitMe()
    {
        if (roomViews.Length == 0) roomViews = [.. Node.GetAllBelow<UI_CampRoomView>(includeInactive: true)];
        btn_close?.Clicked.Set(CloseMe);
        foreach (var node in (ReadOnlySpan<Node?>)[btn_claim, rewardChoiceRoot, tx_merchantTimer, tx_merchantReward, im_rewardItem])
            node?.SetActive(false);
        if (!_subscribed) CampProgress.Changed += Redraw;
        _subscribed = true;
        Redraw();
        ReadCamp();
    }

    /// <summary>
    /// The rooms' prices were judged against the gold that the server held at its last reply, often the login's; claims and
    /// sales have moved it since, so the page asks again as it opens.
    /// </summary>
    private void ReadCamp()
    {
        if (_requesting || PlayFabManager.me.OrNull() is not { } client) return;
        _requesting = true;
        Redraw();
        client.Server_GetCampData((success, error) =>
        {
            _requesting = false;
            if (!success) Log.Warning("[Camp] " + Localization.InEnglish(error));
            if (this.IsAlive()) Redraw();
        });
    }

    public void CloseMe()
    {
        UIManager.uiManager.OrNull()?.CloseOnceUI("Mp_RoomView");
        if (LobbyManager.me.OrNull() is { } lobby) lobby.CloseCamp();
        else UIManager.uiManager.OrNull()?.CloseOnceUI("M_Camp");
    }

    /// <summary>Sales and claims move the gold while the page is open: the rooms that it now pays for show their mark.</summary>
    protected override void OnFrame()
    {
        if (_subscribed && CampProgress.PlayerGold != _drawnGold && !UIManager.IsClosed(Node)) Redraw();
    }

    protected override void OnDestroy()
    {
        CampProgress.Changed -= Redraw;
        _subscribed = false;
    }

    private void Redraw()
    {
        // The player's gold as the header shows it: the camp's own figure is only as new as its last reply.
        _drawnGold = CampProgress.PlayerGold;
        tx_hostageResource?.Text = _drawnGold.ToString("N0", CultureInfo.InvariantCulture);
        tx_rescueSummary?.Text = LG.Fill("L_camp_upgrades", CampProgress.TotalRescues);
        loadingRoot?.SetActive(_requesting);
        foreach (var view in roomViews) view.Bind(CampProgress.GetRoom(view.roomId), OpenRoom);
    }

    private void OpenRoom(string roomId)
    {
        if (roomId == "" || UIManager.uiManager.OrNull() is not { } ui) return;
        ui.CallOnceUI("Mp_RoomView", panel =>
        {
            if (panel?.Get<UI_CampRoomPopup>() is { } popup) popup.InitMe(roomId, sp_gold, sp_hostage, Upgrade);
            else Log.Error("[UI_Camp] Mp_RoomView could not be opened.");
        }, 99);
    }

    private void Upgrade(string roomId, Action<bool> completion)
    {
        if (_requesting || roomId == "" || PlayFabManager.me.OrNull() is not { } client)
        {
            completion(false);
            return;
        }

        _requesting = true;
        Redraw();
        client.Server_UpgradeCampRoom(roomId, (success, error) =>
        {
            _requesting = false;
            if (success)
            {
                AudioControl.me.OrNull()?.GoGUIAudio("levelUp");
                // The fight on the road takes the new stats at once, not only at its next stage.
                MainRole.me.OrNull()?.RefreshForgeStats();
                CombatPowerManager.TryShowCombatPowerChange();
            }
            else
            {
                ShowError(error);
            }

            if (this.IsAlive()) Redraw();
            completion(success);
        });
    }

    private static void ShowError(string error)
    {
        string text = Localize(string.IsNullOrEmpty(error) ? "营地请求失败，请重试" : error);
        if (UIManager.uiManager.IsAlive()) Prompts.Plain(text);
        else Log.Error("[UI_Camp] " + Localization.InEnglish(text));
    }
}
