/*
 * Draws one worn item or an empty slot, and opens the item's view-only card on a tap. Show keeps
 * the last item, so that the next call can tell what to redraw and whether to play the arrival.
 */
namespace Emberway.Game.Forge.Panels;

using Emberway.Core.Assets;
using Emberway.Engine.Nodes;
using Emberway.Engine.Particles;
using Emberway.Engine.Text;
using Emberway.Engine.Tweens;
using Emberway.Engine.UI;
using Emberway.Rules.Forge;

/// <summary>One slot of the worn equipment.</summary>
public sealed class SlotView : Component
{
    private const float ArrivalScale = 1.5f;
    private const float ArrivalSeconds = 0.3f;

    public Image im_bg = null!, im_icon = null!;
    public Label tx_value = null!;
    public Node obj_empty = null!;
    public Sprite sp_emptyBackground = null!;
    public Particles sparkles = null!;

    private ForgeEquipmentInstance? item;
    private bool b_drawn;

    /// <param name="worn">Null for an empty slot.</param>
    public void Show(ForgeEquipmentInstance? worn)
    {
        // The first draw never counts as new, so items already worn appear quietly; filling a slot
        // drawn empty does count.
        bool isNew = b_drawn && worn is not null && worn.instanceId != item?.instanceId;
        if (worn is null) im_bg.Sprite = sp_emptyBackground;
        else if (worn.itemId != item?.itemId) ForgePanels.DrawItem(worn, im_icon, im_bg);

        (item, b_drawn) = (worn, true);
        obj_empty.SetActive(worn is null);
        im_icon.Node.SetActive(worn is not null);
        // Levels below 1 read as 1.
        tx_value.Text = worn is null ? "" : $"Lv. {Math.Max(1, worn.level)}";
        if (isNew) PlayArrival();
    }

    public void BtnShowItem()
    {
        if (item is not null) ForgePanels.GetComparison()?.ShowForgeViewOnly(item);
    }

    private void PlayArrival()
    {
        // Stops an arrival still running, which would fight the new one over the scale.
        Tweens.KillAll(im_icon.Node);
        im_icon.Node.LocalScale = new Vector3(ArrivalScale);
        im_icon.Node.TweenScale(1, ArrivalSeconds).Eased(Ease.OutBack).InRealTime();
        sparkles.Play();
    }
}
