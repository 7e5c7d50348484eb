/*
 * Shows one camp room and passes its upgrade to the delegate that the camp page hands to InitMe.
 * InitMe stores the room's id and draws it; from then on CampProgress.Changed, a change of gold
 * seen in OnFrame and the player's own tap all lead to Redraw. Redraw looks the room up in
 * CampProgress again each time, so no copy of its state can go stale here. A tap holds _upgrading
 * until the completion comes back, which keeps the button off in between.
 */
using System.Globalization;

namespace Emberway.Game.Progression.Camp;

using Emberway.Core.Assets;
using Emberway.Engine.Nodes;
using Emberway.Engine.Text;
using Emberway.Engine.UI;
using Emberway.Engine.UI.Controls;
using Emberway.Game.Presentation.Language;
using Emberway.Game.Presentation.Manager;

/// <summary>One room: what it gives now and at the next level, and what that costs. A tap sends one upgrade.</summary>
public sealed class UI_CampRoomPopup : Component
{
    /// <summary>
    /// The position in this list picks the icon: "clinic" is at 1 and takes campTypeSprites[1], so
    /// both must keep the same order.
    /// </summary>
    private static readonly string[] RoomTypes = ["operations", "clinic", "defense", "warehouse", "workshop", "laboratory"];

    public Button? btn_close, btn_upgrade;
    public Node? lockedRoot;
    public Label? tx_roomName, tx_level, tx_unlock, tx_bonus, tx_nextBonus, tx_cost, tx_upgradeTip;
    public Image? im_campType, img_costResource;
    public Sprite?[] campTypeSprites = [];
    public Node[] hostageVisuals = [];

    private string _roomId = "";
    private Sprite? _goldSprite, _hostageSprite;
    private Action<string, Action<bool>>? _onUpgrade;
    private bool _upgrading, _subscribed;
    private int _drawnGold;

    /// <summary>
    /// May run again for another room: _upgrading starts over, and _subscribed keeps Redraw from
    /// being added to Changed twice.
    /// </summary>
    public void InitMe(string roomId, Sprite? gold, Sprite? hostage, Action<string, Action<bool>> onUpgrade)
    {
        (_roomId, _goldSprite, _hostageSprite, _onUpgrade, _upgrading) = (roomId, gold, hostage, onUpgrade, false);
        int type = Array.IndexOf(RoomTypes, roomId);
        // An id outside RoomTypes gives -1, which hides the icon without a warning; a known type
        // with no sprite hides it too, but is logged.
        var sprite = type >= 0 ? campTypeSprites.ElementAtOrDefault(type) : null;
        if (type >= 0 && sprite is null) Log.Warning($"[UI_CampRoomPopup] campTypeSprites[{type}] 未配置，roomId={roomId}");
        if (im_campType is not null) (im_campType.Sprite, im_campType.Enabled) = (sprite, sprite is not null);
        btn_close?.Clicked.Set(CloseMe);
        if (!_subscribed) CampProgress.Changed += Redraw;
        _subscribed = true;
        Redraw();
    }

    public void CloseMe() => UIManager.uiManager.OrNull()?.CloseOnceUI("Mp_RoomView");

    /// <summary>Gold that comes in while the room is open, from a sale or a claim, opens its upgrade there and then.</summary>
    protected override void OnFrame()
    {
        // Redraw stores the gold it drew, so one change of gold costs one redraw, not one a frame.
        if (_subscribed && CampProgress.PlayerGold != _drawnGold && !UIManager.IsClosed(Node)) Redraw();
    }

    protected override void OnDestroy()
    {
        CampProgress.Changed -= Redraw;
        _subscribed = false;
    }

    private void Redraw()
    {
        _drawnGold = CampProgress.PlayerGold;
        var room = CampProgress.GetRoom(_roomId);
        // A room without data counts as locked, so the lock shows for it as well.
        bool unlocked = room is { Unlocked: true };
        lockedRoot?.SetActive(!unlocked);
        if (room is null)
        {
            tx_roomName?.Text = LG.St("L_camp_room_missing");
            tx_level?.Text = "--";
            tx_cost?.Text = "--";
            tx_upgradeTip?.Text = LG.St("L_camp_room_no_data");
            foreach (var label in (ReadOnlySpan<Label?>)[tx_unlock, tx_bonus, tx_nextBonus]) label?.Text = "";
            SetUpgradeButton(false);
            ShowFigures(0);
            return;
        }

        bool max = room.IsMaxLevel, manpower = room.PaysWithManpower;
        tx_roomName?.Text = UI_Camp.Localize(room.DisplayName);
        tx_level?.Text = max ? "Lv.MAX" : $"Lv.{room.Level}";
        tx_unlock?.Text = unlocked ? "" : LG.Fill("L_camp_unlock", room.UnlockChapter);
        tx_bonus?.Text = UI_Camp.Localize(room.BonusDescription);
        tx_nextBonus?.Text = max ? LG.St("L_camp_max_level") : UI_Camp.Localize(room.NextBonusDescription);
        tx_cost?.Text = max ? "MAX" : "x" + room.NextCost.ToString("N0", CultureInfo.InvariantCulture);
        // The lock is told first, then the full level, and only then which resource pays.
        tx_upgradeTip?.Text = !unlocked ? LG.Fill("L_camp_unlock_upgrade", room.UnlockChapter)
            : LG.St(max ? "L_camp_full" : manpower ? "L_camp_cost_manpower" : "L_camp_cost_gold");
        if (img_costResource is not null)
        {
            img_costResource.Sprite = manpower ? _hostageSprite : _goldSprite;
            // Out of the price's row, so that "MAX" stands in the middle of the button.
            img_costResource.Node.SetActive(!max && img_costResource.Sprite is not null);
        }

        btn_upgrade?.Node.SetActive(unlocked);
        if (unlocked && btn_upgrade is not null)
        {
            btn_upgrade.Clicked.Set(OnUpgradeClick);
        }

        SetUpgradeButton(room.CanUpgrade && !_upgrading);
        ShowFigures(unlocked ? room.PeopleDisplay : 0);
    }

    private void SetUpgradeButton(bool on)
    {
        if (btn_upgrade is not null)
        {
            btn_upgrade.Interactable = on;
            UIManager.SetImageGray(btn_upgrade.Node.Get<Image>(), !on);
        }

        // The price is red whenever the button is off, also while an upgrade awaits its answer.
        tx_cost?.Color = on ? UIManager.color_white : UIManager.color_red;
    }

    private void ShowFigures(int count)
    {
        // Clamped to 0 to 5: a count of 3 shows the figures at 0, 1 and 2, a count of 8 shows
        // five, and a negative one none.
        foreach (var (i, figure) in hostageVisuals.Index()) figure.SetActive(i < Math.Min(5, Math.Max(0, count)));
    }

    private void OnUpgradeClick()
    {
        if (_upgrading || _onUpgrade is null || _roomId == "") return;
        // Set before the call, since UI_Camp.Upgrade can complete at once, as when another request
        // is under way; set afterwards, it would stay true and block the button.
        _upgrading = true;
        Redraw();
        _onUpgrade(_roomId, _ =>
        {
            // The answer may come after the popup is gone. Its result is not used here: the new
            // state is read from CampProgress, and UI_Camp shows the error.
            if (!this.IsAlive()) return;
            _upgrading = false;
            Redraw();
        });
    }
}
