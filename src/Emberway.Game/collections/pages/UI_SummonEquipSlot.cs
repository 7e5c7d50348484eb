namespace Emberway.Game.Collections.Pages;

using Emberway.Core.Assets;
using Emberway.Core.Maths;
using Emberway.Engine.Nodes;
using Emberway.Engine.Text;
using Emberway.Engine.UI;
using Emberway.Engine.UI.Controls;

/// <summary>
/// One equip slot of a collection: empty, worn, or locked until a stage. The pet tab uses it, and the skill tab will.
/// </summary>
public sealed class UI_SummonEquipSlot : Component
{
    public Image? im_quality, im_icon;
    public Label? tx_level, tx_locked;
    public Node? obj_empty, obj_lock;
    public Button? btn_slot;

    public void ShowEmpty()
    {
        Set(icon: null, frame: Color.FromBytes(120, 104, 150), level: "");
        obj_empty?.SetActive(true);
        obj_lock?.SetActive(false);
    }

    public void ShowLocked(string condition)
    {
        ShowEmpty();
        obj_empty?.SetActive(false);
        obj_lock?.SetActive(true);
        tx_locked?.Text = condition;
    }

    public void ShowItem(Sprite? icon, Color frame, string level)
    {
        Set(icon, frame, level);
        obj_empty?.SetActive(false);
        obj_lock?.SetActive(false);
    }

    public void OnTap(Action action)
    {
        if (btn_slot is null) return;
        btn_slot.Clicked.Clear();
        btn_slot.Clicked.Add(action);
    }

    private void Set(Sprite? icon, Color frame, string level)
    {
        im_icon?.Node.SetActive(icon is not null);
        if (im_icon is not null && icon is not null) im_icon.Sprite = icon;
        im_quality?.Color = frame;
        tx_level?.Text = level;
    }
}
