namespace Emberway.Game.Collections.Pages;

using Emberway.Core.Assets;
using Emberway.Core.Maths;
using Emberway.Engine.Nodes;
using Emberway.Engine.Text;
using Emberway.Engine.Tweens;
using Emberway.Engine.UI;
using Emberway.Engine.UI.Controls;
using Emberway.Game.Collections.Pets;
using Emberway.Game.Presentation.Language;
using Emberway.Game.Presentation.Manager;

/// <summary>
/// One nest of the pet page: locked with its price, empty, or holding an egg that rocks while it hatches, with the time
/// left and the skip's price, until it is ready to open. A tap goes to the page, which decides what it means.
/// </summary>
public sealed class UI_PetHatchSlot : Component
{
    public Button? btn_slot;

    /// <summary>The egg in the nest; its tween rocks it while it hatches.</summary>
    public Image? im_egg;

    public Node? obj_locked, obj_redPoint, obj_skip;
    public Label? tx_status, tx_unlockCost, tx_skip;

    /// <summary>The word on an empty nest: a dark brown that reads on the light card.</summary>
    public static readonly Color EmptyNestColor = Color.FromBytes(128, 92, 48);

    private Action<int>? action_onSelected;
    private bool b_bound;

    public int slotIndex { get; private set; }

    public string canInstanceID { get; private set; } = "";

    /// <param name="available">Whether an egg waits outside the nests, to be put into an empty one.</param>
    /// <param name="eggSprite">The picture of the egg's quality, when there is one.</param>
    public void Configure(int slot, int openCount, string canID, bool available, Func<int, Sprite?> eggSprite, Action<int> onSelected)
    {
        (slotIndex, action_onSelected) = (slot, onSelected);
        bool locked = slot >= openCount;
        PetCollectionProgress.TryGetCan(canID, out var can);
        canInstanceID = can is null ? "" : canID;
        var status = !locked && can is not null ? PetCollectionProgress.GetCanStatus(can) : PetCanStatus.Inventory;

        obj_locked?.SetActive(locked);
        im_egg?.Node.SetActive(can is not null);
        if (can is not null) im_egg?.Sprite = eggSprite(can.quality);
        RockWhileHatching(status == PetCanStatus.Hatching);
        tx_status?.Text = locked ? ""
            : can is null ? LG.St("L_loc_pet_nest_empty")
            : status == PetCanStatus.Ready ? LG.St("L_loc_pet_ready_label")
            : PetCollectionDisplayUtility.FormatDuration(PetCollectionProgress.GetRemainingHatchSeconds(can));
        // Red counts a hatch down and green says an egg is ready; an empty nest is no alarm, and reads in the nest's brown.
        tx_status?.Color = can is null ? EmptyNestColor
            : status == PetCanStatus.Ready ? PetCollectionDisplayUtility.ReadyColor : PetCollectionDisplayUtility.TimerColor;

        int price = UI_PetPage.SlotPrice(slot), diamonds = PetCollectionProgress.GetDiamondCount();
        tx_unlockCost?.Text = locked ? UIManager.ToThousand(price) : "";
        tx_unlockCost?.Color = diamonds >= price ? UIManager.color_white : UIManager.color_red;
        bool hatching = status == PetCanStatus.Hatching;
        int skip = hatching ? PetCollectionProgress.GetSkipDiamondCost(canID) : 0;
        tx_skip?.Text = hatching ? $"{skip}" : "";
        // The skip's price turns red while the diamonds fall short of it, as the egg's card and the nest's price do.
        tx_skip?.Color = diamonds >= skip ? UIManager.color_white : UIManager.color_red;
        obj_skip?.SetActive(hatching);
        obj_redPoint?.SetActive(!locked && (status == PetCanStatus.Ready || (can is null && available)));

        if (b_bound || btn_slot is null) return;
        btn_slot.Clicked.Add(() => action_onSelected?.Invoke(slotIndex));
        b_bound = true;
    }

    protected override void OnDisable() => RockWhileHatching(false);

    /// <summary>A hatching egg rocks in its nest; any other stands upright. A running rock is left to run.</summary>
    private void RockWhileHatching(bool hatching)
    {
        if (im_egg?.Node.Get<TweenPlayer>() is not { } rock || rock.Armed == hatching) return;
        rock.SetPlaying(hatching);
        if (!hatching) im_egg.Node.LocalAngles = Vector3.Zero;
    }
}
