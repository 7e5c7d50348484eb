namespace Emberway.Game.Collections.Pages;

using Emberway.Core.Assets;
using Emberway.Core.Maths;
using Emberway.Engine.App;
using Emberway.Engine.Nodes;
using Emberway.Engine.Routines;
using Emberway.Engine.Text;
using Emberway.Engine.UI;
using Emberway.Game.Collections.Pets;
using Emberway.Game.Presentation.Language;
using Emberway.Game.Presentation.Manager;

/// <summary>
/// "MP_PetEggDetail": one egg, its quality and where it stands. Waiting, it offers a nest; hatching, the time left and a
/// skip for diamonds; ready, the opening. What the button does belongs to the page that opened it; the card redraws once
/// a second while the egg hatches, and closes when the egg is gone.
/// </summary>
public sealed class UI_PetEggDetail : Component
{
    public const string PanelName = "MP_PetEggDetail";

    public Image? im_icon, im_quality;
    public Label? tx_quality, tx_state, tx_description, tx_hint, tx_action, tx_cost;
    public Node? obj_cost;

    /// <summary>The button's words sit above the price while there is one, and in the middle when there is none.</summary>
    private static readonly Margins LabelOverPrice = new(22, 12, 22, 72), LabelAlone = new(22, 12, 22, 12);

    /// <summary>
    /// How long after a skip the button, which then offers the opening, takes no tap: one that soon is the same finger's
    /// second tap of the skip, not a choice to open the egg.
    /// </summary>
    public const double SecondTapSeconds = 0.5;

    private string canID = "";
    private double skippedAt = double.NegativeInfinity;
    private Func<bool>? isBusy;
    private Action<string>? onAction;
    private Routine? co_timer;

    public void InitMe(string egg, Func<bool> busy, Action<string> action)
    {
        (canID, isBusy, onAction) = (egg, busy, action);
        Refresh();
    }

    /// <summary>
    /// Nesting closes the card, so that a second tap cannot land on the paid skip that takes the button's place; the nest
    /// then shows the egg rocking and its price. An opening closes it too, as the page then shows the pet; a skip keeps it up
    /// to offer the opening, which takes taps only a moment later.
    /// </summary>
    public void Act()
    {
        if (Clock.RealTime - skippedAt < SecondTapSeconds) return;
        if (canID == "" || onAction is null || !PetCollectionProgress.TryGetCan(canID, out var can))
        {
            UIManager.uiManager.OrNull()?.CallPrompt(LG.St("L_tip_errcaozuopf"));
            return;
        }
        if (isBusy?.Invoke() == true)
        {
            UIManager.uiManager.OrNull()?.CallPrompt(LG.St("L_loc_pet_busy"));
            return;
        }
        var status = PetCollectionProgress.GetCanStatus(can);
        string egg = canID;
        onAction(egg);
        bool nested = status == PetCanStatus.Inventory && PetCollectionProgress.TryGetCan(egg, out var after) && after.hatchSlotIndex >= 0;
        if (status == PetCanStatus.Ready || nested)
        {
            Close();
            return;
        }
        if (status == PetCanStatus.Hatching && PetCollectionProgress.TryGetCan(egg, out var skipped)
            && PetCollectionProgress.GetCanStatus(skipped) == PetCanStatus.Ready)
            skippedAt = Clock.RealTime;
        Refresh();
    }

    public void Close()
    {
        canID = "";
        UIManager.uiManager.OrNull()?.CloseOnceUI(PanelName);
    }

    protected override void OnEnable()
    {
        PetCollectionProgress.Changed += Refresh;
        co_timer = StartRoutine(TimerIE());
    }

    protected override void OnDisable()
    {
        PetCollectionProgress.Changed -= Refresh;
        StopRoutine(ref co_timer);
    }

    private IEnumerator<Wait> TimerIE()
    {
        while (true)
        {
            yield return Wait.RealSeconds(1);
            if (canID != "" && PetCollectionProgress.TryGetCan(canID, out var can) && can.hatchSlotIndex >= 0) Refresh();
        }
    }

    private void Refresh()
    {
        if (canID == "") return;
        if (!PetCollectionProgress.TryGetCan(canID, out var can))
        {
            Close();
            return;
        }
        var status = PetCollectionProgress.GetCanStatus(can);
        int skip = status == PetCanStatus.Hatching ? PetCollectionProgress.GetSkipDiamondCost(canID) : 0;
        int diamonds = PetCollectionProgress.GetDiamondCount();
        bool busy = isBusy?.Invoke() == true;

        im_icon?.Sprite = PetCollectionDisplayUtility.GetCanIcon(can.quality);
        im_quality?.Color = PetCollectionDisplayUtility.GetQualityColor(can.quality);
        tx_quality?.Text = LG.Fill("L_loc_pet_egg_quality", PetCollectionDisplayUtility.GetQualityName(can.quality));
        tx_quality?.Color = PetCollectionDisplayUtility.GetQualityColor(can.quality);
        tx_state?.Text = status switch
        {
            PetCanStatus.Hatching => LG.Fill("L_loc_remaining",
                PetCollectionDisplayUtility.FormatDuration(PetCollectionProgress.GetRemainingHatchSeconds(can))),
            PetCanStatus.Ready => LG.St("L_loc_pet_ready"),
            _ => LG.St("L_loc_pet_not_hatching"),
        };
        // Red counts a hatch down and green says the egg is ready; an egg that waits for a nest is no alarm, and reads in
        // the brown of an empty nest.
        tx_state?.Color = status switch
        {
            PetCanStatus.Hatching => PetCollectionDisplayUtility.TimerColor,
            PetCanStatus.Ready => PetCollectionDisplayUtility.ReadyColor,
            _ => UI_PetHatchSlot.EmptyNestColor,
        };
        tx_description?.Text = LG.St("L_loc_pet_egg_description") + "\n" + (status == PetCanStatus.Hatching
            ? LG.Fill("L_loc_pet_skip_description", skip) : LG.St("L_loc_pet_quality_fixed"));
        tx_action?.Text = status switch
        {
            PetCanStatus.Hatching => LG.St("L_loc_skip"),
            PetCanStatus.Ready => LG.St("L_loc_pet_reveal"),
            _ => LG.St("L_loc_pet_hatch"),
        };
        obj_cost?.SetActive(status == PetCanStatus.Hatching);
        tx_action?.Node.Rect.Stretch(status == PetCanStatus.Hatching ? LabelOverPrice : LabelAlone);
        tx_cost?.Text = $"{skip}";
        tx_cost?.Color = diamonds >= skip ? UIManager.color_white : UIManager.color_red;
        bool freeNest = PetCollectionProgress.FirstEmptyHatchSlot() >= 0;
        tx_hint?.Text = busy ? LG.St("L_loc_pet_busy")
            : status == PetCanStatus.Hatching && diamonds < skip ? LG.St("L_loc_pet_skip_diamond_short")
            : status == PetCanStatus.Inventory && !freeNest ? LG.St("L_loc_pet_no_empty_slot") : "";
    }
}
