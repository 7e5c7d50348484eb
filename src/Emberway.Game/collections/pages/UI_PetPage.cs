namespace Emberway.Game.Collections.Pages;

using Emberway.Core.Assets;
using Emberway.Core.Maths;
using Emberway.Engine.Nodes;
using Emberway.Engine.Routines;
using Emberway.Engine.Text;
using Emberway.Engine.Tweens;
using Emberway.Engine.UI;
using Emberway.Engine.UI.Controls;
using Emberway.Game.Collections.Pets;
using Emberway.Game.Lobby.UI;
using Emberway.Game.Presentation.Language;
using Emberway.Game.Presentation.Manager;
using Emberway.Game.Session.Client;
using Emberway.Rules.Collections.Pets;

/// <summary>
/// The pet tab: three equip slots, four hatch slots, the capture buttons and the collection of eggs and pets. A tap on
/// an egg nests it, on a hatching egg skips it, on a ready one opens it; a tap on a pet shows it, to wear or to feed.
/// </summary>
public sealed partial class UI_PetPage : Component
{
    public Label? tx_captureCount, tx_captureLevel, tx_draw1Cost, tx_draw5Cost, tx_hint;
    public Button? btn_draw1, btn_draw5, btn_odds;
    public Node? obj_equipSlots, obj_hatchSlots, ts_gridContent, ts_cellTemplate, obj_locked;
    public Label? tx_locked;

    /// <summary>By quality.</summary>
    public Sprite?[] eggSprites = [];

    /// <summary>By pet id, from 1.</summary>
    public Sprite?[] petSprites = [];

    /// <summary>The card and the feeding open over the page and everything beside it.</summary>
    private const int PopupSibling = 99;

    private readonly List<Node> list_cells = [];
    private readonly List<string> list_cellIDs = [];
    private Routine? co_timers;

    /// <summary>A ready egg, a free nest with an egg to put in it, or a free equip slot with a pet to wear.</summary>
    public static bool HasRedPoint()
    {
        if (!PetCollectionProgress.HasServerData || !PetCollectionCatalog.IsUnlocked) return false;
        var cans = PetCollectionProgress.OwnedCans;
        if (cans.Values.Any(can => PetCollectionProgress.GetCanStatus(can) == PetCanStatus.Ready)) return true;
        bool freeNest = PetCollectionProgress.HatchSlotCanInstanceIDs.Take(PetCollectionProgress.OpenHatchSlotCount).Contains("");
        if (freeNest && cans.Values.Any(can => can.hatchSlotIndex < 0)) return true;
        bool freeSlot = PetCollectionProgress.EquippedPetInstanceIDs.Take(PetCollectionCatalog.GetOpenEquipSlotCount()).Contains("");
        return freeSlot && PetCollectionProgress.OwnedPets.Keys.Any(id => !PetCollectionProgress.IsEquipped(id));
    }

    public void Open()
    {
        Bind(btn_draw1, () => Draw(1));
        Bind(btn_draw5, () => Draw(5));
        Bind(btn_odds, () => UIManager.uiManager.OrNull()?.CallSummonProbabilityPop(pet: true));
        CloseDetail();
        RefreshAll();
    }

    public void RefreshAll()
    {
        bool open = PetCollectionCatalog.IsUnlocked;
        obj_locked?.SetActive(!open);
        tx_locked?.Text = LG.Fill("L_loc_pet_unlock_stage", PetCollectionCatalog.Current.UnlockNode.Chapter,
            PetCollectionCatalog.Current.UnlockNode.Stage);
        int captureItems = PetCollectionProgress.GetItemCount(PetCollectionProgress.GetCaptureItemID());
        tx_captureCount?.Text = UIManager.ToThousand(captureItems);
        tx_captureLevel?.Text = LG.Fill("L_loc_pet_capture_level", PetCollectionProgress.CaptureLevel);
        ShowCost(tx_draw1Cost, PetCollectionProgress.GetCraftCost(1), captureItems);
        ShowCost(tx_draw5Cost, PetCollectionProgress.GetCraftCost(5), captureItems);
        RefreshEquipSlots();
        RefreshHatchSlots();
        RefreshGrid();
    }

    protected override void OnEnable()
    {
        PetCollectionProgress.Changed += RefreshAll;
        co_timers = StartRoutine(TimersIE());
    }

    protected override void OnDisable()
    {
        PetCollectionProgress.Changed -= RefreshAll;
        StopRoutine(ref co_timers);
    }

    /// <summary>The hatch timers count down once a second; nothing else redraws meanwhile.</summary>
    private IEnumerator<Wait> TimersIE()
    {
        while (true)
        {
            yield return Wait.RealSeconds(1);
            RefreshHatchSlots();
        }
    }

    private void Draw(int count)
    {
        if (!PetCollectionProgress.TryCraftLocal(count, out var results, out string error))
        {
            Prompt(error);
            return;
        }
        Prompt(LG.Fill("L_loc_pet_drawn", results.Count));
        if (results.Count > 0 && LobbyManager.me.OrNull() is { } lobby)
            lobby.CallItemShow(DrawRewards(results), LG.Fill("L_loc_pet_eggs_received", results.Count), null);
    }

    /// <summary>One reward "pc{quality}|1" for each egg, in the order drawn.</summary>
    public static List<string> DrawRewards(IEnumerable<(string CanInstanceID, int Quality)> eggs) =>
        [.. eggs.Select(egg => FormattableString.Invariant($"pc{Math.Clamp(egg.Quality, 0, 7)}|1"))];

    private void RefreshEquipSlots()
    {
        if (obj_equipSlots is null) return;
        int open = PetCollectionCatalog.GetOpenEquipSlotCount();
        var settings = PetCollectionCatalog.Current.Settings;
        (int Chapter, int Stage)[] opens =
        [
            (settings.systemUnlockChapter, settings.systemUnlockStage),
            (settings.secondEquipSlotUnlockChapter, settings.secondEquipSlotUnlockStage),
            (settings.thirdEquipSlotUnlockChapter, settings.thirdEquipSlotUnlockStage),
        ];
        for (int slot = 0; slot < PetCatalog.EquipSlotCount; slot++)
        {
            if (obj_equipSlots.Find($"Slot{slot}")?.Get<UI_SummonEquipSlot>() is not { } widget) continue;
            string id = PetCollectionProgress.EquippedPetInstanceIDs[slot];
            if (slot >= open) widget.ShowLocked(LG.Fill("L_loc_stage_short", opens[slot].Chapter, opens[slot].Stage));
            else if (PetCollectionProgress.TryGetPet(id, out var pet)) widget.ShowItem(PetIcon(pet.petID), QualityColor(pet.petID), $"Lv.{pet.level}");
            else widget.ShowEmpty();
            widget.OnTap(() => { if (id != "") ShowDetail(id); });
        }
    }

    private void RefreshHatchSlots()
    {
        if (obj_hatchSlots is null) return;
        for (int slot = 0; slot < PetCatalog.HatchSlotCount; slot++)
        {
            if (obj_hatchSlots.Find($"Hatch{slot}") is not { } node) continue;
            bool open = slot < PetCollectionProgress.OpenHatchSlotCount;
            string id = PetCollectionProgress.HatchSlotCanInstanceIDs[slot];
            PetCollectionProgress.TryGetCan(id, out var can);
            var status = open && can is not null ? PetCollectionProgress.GetCanStatus(can) : PetCanStatus.Inventory;

            node.Find("obj_lock")?.SetActive(!open);
            node.Find("im_egg")?.SetActive(can is not null);
            if (can is not null && node.Find("im_egg")?.Get<Image>() is { } egg) egg.Sprite = EggIcon(can.quality);
            RockWhileHatching(node.Find("im_egg"), status == PetCanStatus.Hatching);
            Text(node, "tx_state", !open ? UIManager.ToThousand(SlotPrice(slot))
                : can is null ? LG.St("L_loc_pet_nest_empty")
                : status == PetCanStatus.Ready ? LG.St("L_loc_pet_ready")
                : PetCollectionDisplayUtility.FormatDuration(PetCollectionProgress.GetRemainingHatchSeconds(can)));
            Text(node, "obj_skip/tx_skip", status == PetCanStatus.Hatching ? $"{PetCollectionProgress.GetSkipDiamondCost(id)}" : "");
            node.Find("obj_skip")?.SetActive(status == PetCanStatus.Hatching);
            node.Find("redPoint")?.SetActive(status == PetCanStatus.Ready);

            int index = slot;
            Bind(node.Get<Button>(), () => TapHatchSlot(index));
        }
    }

    /// <summary>A hatching egg rocks in its nest; any other stands upright. A running rock is left to run.</summary>
    private static void RockWhileHatching(Node? egg, bool hatching)
    {
        if (egg?.Get<TweenPlayer>() is not { } rock || rock.Armed == hatching) return;
        rock.SetPlaying(hatching);
        if (!hatching) egg.LocalAngles = Vector3.Zero;
    }

    private void TapHatchSlot(int slot)
    {
        var client = PlayFabManager.me.OrNull();
        if (slot >= PetCollectionProgress.OpenHatchSlotCount)
        {
            if (slot != PetCollectionProgress.OpenHatchSlotCount) Prompt(LG.St("L_loc_pet_slot_in_turn"));
            else client?.Server_UnlockPetHatchSlot(slot, (ok, error) => Prompt(ok ? LG.St("L_loc_pet_slot_bought") : error));
            return;
        }
        string id = PetCollectionProgress.HatchSlotCanInstanceIDs[slot];
        if (!PetCollectionProgress.TryGetCan(id, out var can))
        {
            Prompt(LG.St("L_loc_pet_choose_egg"));
            return;
        }
        if (PetCollectionProgress.GetCanStatus(can) == PetCanStatus.Ready)
            client?.Server_RevealPet(id, (ok, error, pets) =>
            {
                if (!ok) Prompt(error);
                else if (pets.Count > 0) ShowDetail(pets[0]);
            });
        else
            client?.Server_AcceleratePetHatch(id, (ok, error) => { if (!ok) Prompt(error); });
    }

    private static int SlotPrice(int slot) =>
        slot == 2 ? PetCollectionCatalog.Current.Settings.thirdHatchSlotDiamondCost : PetCollectionCatalog.Current.Settings.fourthHatchSlotDiamondCost;

    private Sprite? EggIcon(int quality) =>
        PetCollectionDisplayUtility.GetCanIcon(quality) ?? eggSprites.ElementAtOrDefault(Math.Clamp(quality, 0, 5));

    private Sprite? PetIcon(int petID) =>
        (PetCollectionCatalog.TryGetPet(petID, out var pet) ? PetCollectionDisplayUtility.GetPetIcon(pet) : null)
        ?? petSprites.ElementAtOrDefault(petID - 1);

    private static Color QualityColor(int petID) =>
        PetCollectionDisplayUtility.GetQualityColor(PetCollectionCatalog.TryGetPet(petID, out var pet) ? pet.quality : 0);

    private static void ShowCost(Label? label, int cost, int owned)
    {
        if (label is null) return;
        label.Text = UIManager.ToThousand(cost);
        label.Color = owned >= cost ? UIManager.color_white : UIManager.color_red;
    }

    private static void Text(Node root, string path, string text)
    {
        if (root.Find(path)?.Get<Label>() is { } label) label.Text = text;
    }

    private static void Bind(Button? button, Action action)
    {
        if (button is null) return;
        button.Clicked.Clear();
        button.Clicked.Add(action);
    }

    private static void Prompt(string text) => UIManager.uiManager.OrNull()?.CallPrompt(text);
}
