/*
 * Draws one room's entry on the camp page from the state that UI_Camp passes to Bind on each
 * redraw, and hands the room's id back through the callback when tapped. It listens to no event
 * itself, so it is only as fresh as the last Bind.
 */
namespace Emberway.Game.Progression.Camp;

using Emberway.Engine.Nodes;
using Emberway.Engine.Text;
using Emberway.Engine.UI.Controls;

/// <summary>A room on the camp page: its level and what it gives, its lock, and a mark while it can be upgraded.</summary>
public sealed class UI_CampRoomView : Component
{
    public string roomId = "";
    public Node? lockedRoot, mark_upgrade;
    public Label? tx_level, tx_name, tx_bonus;

    private Button? _selfButton;
    private bool _buttonSought;
    private Action<string>? _onOpenRoom;

    public void Bind(CampRoomState? state, Action<string> onOpenRoom)
    {
        _onOpenRoom = onOpenRoom;
        // Looked up once, even when nothing is found; without a button, each Bind logs the error
        // and draws nothing.
        if (!_buttonSought) (_selfButton, _buttonSought) = (Node.Get<Button>(), true);
        if (_selfButton is null)
        {
            Log.Error($"[UI_CampRoomView] {Node.Name} 缺少 Button 组件");
            return;
        }

        _selfButton.Rebind(OnClickSelf);
        lockedRoot?.SetActive(state is not { Unlocked: true });
        mark_upgrade?.SetActive(state is { CanUpgrade: true });
        if (state is null)
        {
            tx_level?.Text = "--";
            tx_bonus?.Text = "";
            // Without a state the entry can't be tapped, and its name keeps the text it had.
            _selfButton.Interactable = false;
            return;
        }

        roomId = state.Id;
        tx_level?.Text = state.IsMaxLevel ? "Lv.MAX" : $"Lv.{state.Level}";
        tx_name?.Text = UI_Camp.Localize(state.DisplayName);
        tx_bonus?.Text = UI_Camp.Localize(state.BonusDescription);
        _selfButton.Interactable = roomId != "";
    }

    private void OnClickSelf()
    {
        if (roomId != "") _onOpenRoom?.Invoke(roomId);
    }
}
