namespace Emberway.Game.Collections.Pages;

using Emberway.Core.Assets;
using Emberway.Core.Maths;
using Emberway.Engine.Nodes;
using Emberway.Engine.Routines;
using Emberway.Engine.Text;
using Emberway.Engine.UI;
using Emberway.Engine.UI.Controls;
using Emberway.Game.Collections.Pets;
using Emberway.Game.Collections.Tech;
using Emberway.Game.Lobby.UI;
using Emberway.Game.Presentation.Language;
using Emberway.Game.Presentation.Manager;
using Emberway.Game.Session.Client;
using Emberway.Rules.Collections.Pets;

/// <summary>
/// The pet tab: three equip slots, four hatch slots, the capture buttons and the collection of eggs and pets. A tap on
/// an egg shows it, to nest, skip or open; a tap on a pet shows it, to wear or to feed. While a server action runs the
/// page is busy and refuses the next; while a pet waits for a worn one to give way, the worn ones wiggle.
/// </summary>
public sealed partial class UI_PetPage : Component
{
    public Label? tx_captureCount, tx_captureLevel, tx_draw1Cost, tx_draw5Cost, tx_status, tx_titleCount, tx_totalStats;
    public Button? btn_draw1, btn_draw5, btn_odds;
    public Node? obj_equipSlots, obj_hatchSlots, ts_gridContent, ts_cellTemplate, obj_locked;

    /// <summary>The empty well's picture and hint, while nothing is owned and nothing waits outside the nests.</summary>
    public Node? obj_empty;
    public Label? tx_locked, tx_captureProgress;
    public Slider? slider_captureProgress;

    /// <summary>By quality.</summary>
    public Sprite?[] eggSprites = [];

    /// <summary>By pet id, from 1.</summary>
    public Sprite?[] petSprites = [];

    /// <summary>The card and the feeding open over the page and everything beside it.</summary>
    private const int PopupSibling = 99;

    private readonly List<UI_PetCollectionItem> list_items = [];
    private readonly List<string> list_cellIDs = [];
    private Routine? co_timers;
    private bool b_initialDataRequestPending;

    /// <summary>The status line says that the pets could not be loaded: true no more once they are in.</summary>
    private bool b_loadFailureShown;

    /// <summary>
    /// The syncs that had set actions aside when the status line last heard of one. A page made anew has heard of those
    /// before it, which were said when they came, and it may refresh before it is first enabled.
    /// </summary>
    private int setAsideHeard = PetCollectionProgress.SetAside.Count;

    /// <summary>The nets held when the prices were last drawn.</summary>
    private int lastCaptureItemCount;

    /// <summary>A ready egg, a free nest with an egg to put in it, or a free equip slot with a pet to wear.</summary>
    public static bool HasRedPoint()
    {
        if (!PetCollectionProgress.HasServerData || !PetCollectionCatalog.IsUnlocked) return false;
        var cans = PetCollectionProgress.OwnedCans;
        if (cans.Values.Any(can => PetCollectionProgress.GetCanStatus(can) == PetCanStatus.Ready)) return true;
        if (PetCollectionProgress.FirstEmptyHatchSlot() >= 0 && cans.Values.Any(can => can.hatchSlotIndex < 0)) return true;
        return PetCollectionProgress.FirstEmptyEquipSlot() >= 0 && HasUnwornPet();
    }

    /// <summary>A hatched pet that flies with nobody: a free equip slot could take it along.</summary>
    private static bool HasUnwornPet() => PetCollectionProgress.OwnedPets.Keys.Any(id => !PetCollectionProgress.IsEquipped(id));

    /// <summary>Where pets open, as their locked tab tells it.</summary>
    public static string LockedText => LG.Fill("L_loc_pet_unlock_stage", PetCollectionCatalog.Current.UnlockNode.Chapter,
        PetCollectionCatalog.Current.UnlockNode.Stage);

    /// <summary>Each time the tab is picked or the collection page redraws; the data is asked for once.</summary>
    public void Open()
    {
        btn_draw1?.Clicked.Set(() => Draw(1));
        btn_draw5?.Clicked.Set(() => Draw(5));
        btn_odds?.Clicked.Set(() => UIManager.uiManager.OrNull()?.CallSummonProbabilityPop(pet: true));
        obj_locked?.Get<Button>()?.Clicked.Set(() => Toast(tx_locked?.Text ?? LG.St("L_loc_pet_not_ready")));
        RefreshAll();
        RequestInitialData();
    }

    public void RefreshAll()
    {
        bool open = PetCollectionCatalog.IsUnlocked;
        obj_locked?.SetActive(!open);
        tx_locked?.Text = LockedText;
        // The lobby asks again after a failed load, and the pets may come in behind the open page.
        if (b_loadFailureShown && PetCollectionProgress.HasServerData) SetStatus("");
        // An action that the line said was done, and that the server could not make after all, is said undone there too.
        if (PetCollectionProgress.SetAside is var (count, term) && count != setAsideHeard)
        {
            setAsideHeard = count;
            SetStatus(LG.St(term));
        }
        EndReplacementIfStale();
        RefreshHeader();
        ShowDrawButtons();
        RefreshEquipSlots();
        RefreshHatchSlots();
        RefreshGrid();
    }

    /// <summary>The pets owned, the worn ones' stats, the capture level and the catch prices.</summary>
    private void RefreshHeader()
    {
        // Pets only: an egg counts once it opens.
        tx_titleCount?.Text = $"{PetCollectionProgress.OwnedPets.Count}";
        int need = PetCollectionCatalog.TryGetCaptureLevel(PetCollectionProgress.CaptureLevel, out var capture) ? Math.Max(0, capture.drawsToNext) : 0;
        CollectionLevelBar.Show(tx_captureLevel, tx_captureProgress, slider_captureProgress, PetCollectionProgress.CaptureLevel,
            PetCollectionProgress.CaptureProgress, need);
        tx_totalStats?.Text = LG.Fill("L_loc_pet_total", PetCollectionDisplayUtility.FormatStat(PetCollectionProgress.GetTotalEquippedAttack()),
            PetCollectionDisplayUtility.FormatStat(PetCollectionProgress.GetTotalEquippedHealth()));
        RefreshCosts();
    }

    /// <summary>The nets held and the two catches' prices, red while the nets fall short.</summary>
    private void RefreshCosts()
    {
        int captureItems = lastCaptureItemCount = PetCollectionProgress.GetCaptureItemCount();
        int one = PetCollectionProgress.GetCraftCost(1);
        // The nets held turn red with the single catch's price, when they pay for no catch at all.
        ShowCost(tx_captureCount, captureItems, captureItems, one);
        ShowCost(tx_draw1Cost, one, captureItems);
        ShowCost(tx_draw5Cost, PetCollectionProgress.GetCraftCost(5), captureItems);
    }

    protected override void OnEnable()
    {
        // What was set aside before the page was shown was said then.
        setAsideHeard = PetCollectionProgress.SetAside.Count;
        PetCollectionProgress.Changed += RefreshAll;
        TechTreeProgress.Changed += RefreshAll;
        co_timers = StartRoutine(TimersIE());
    }

    /// <summary>Leaving the tab drops a replacement left waiting and the cards opened from it.</summary>
    protected override void OnDisable()
    {
        EndReplacement();
        CloseDetail();
        PetCollectionProgress.Changed -= RefreshAll;
        TechTreeProgress.Changed -= RefreshAll;
        StopRoutine(ref co_timers);
        SetServerWait(false);
    }

    protected override void OnDestroy() => b_destroyed = true;

    /// <summary>
    /// The hatch timers count down once a second; the prices follow nets that came from elsewhere, a reward or a
    /// purchase, which the pets' own change does not announce.
    /// </summary>
    private IEnumerator<Wait> TimersIE()
    {
        while (true)
        {
            yield return Wait.RealSeconds(1);
            RefreshHatchSlots();
            if (PetCollectionProgress.GetCaptureItemCount() != lastCaptureItemCount) RefreshCosts();
        }
    }

    private void RequestInitialData()
    {
        if (PetCollectionProgress.HasServerData || b_initialDataRequestPending || PlayFabManager.me.OrNull() is not { } client) return;
        b_initialDataRequestPending = true;
        SetStatus(LG.St("L_loc_pet_loading"));
        client.Server_GetPetCollectionData((ok, error) =>
        {
            b_initialDataRequestPending = false;
            if (b_destroyed) return;
            if (ok) SetStatus("");
            else Report(error, "L_loc_pet_load_failed");
            b_loadFailureShown = !ok;
            RefreshAll();
        });
    }

    private void Draw(int count)
    {
        if (RefusedWhileBusyOrReplacing()) return;
        if (PetCollectionProgress.AwaitsUnlockSave) AfterStageSave(() => Catch(count));
        else Catch(count);
    }

    private void Catch(int count)
    {
        if (!PetCollectionProgress.TryCraftLocal(count, out var results, out string error))
        {
            // A refused catch changes nothing, so no change redraws the page: the nets may have gone elsewhere since the
            // prices were drawn, and the header says so at once rather than at its next second.
            RefreshHeader();
            Report(error, "L_loc_pet_make_failed");
            return;
        }
        SetStatus(LG.Fill("L_loc_pet_eggs_received", results.Count));
        if (results.Count > 0 && Node.ActiveInHierarchy && LobbyManager.me.OrNull() is { } lobby)
            lobby.CallItemShow(DrawRewards(results), LG.Fill("L_loc_pet_eggs_received", results.Count), null);
    }

    /// <summary>One reward "pc{quality}|1" for each egg, in the order drawn.</summary>
    public static List<string> DrawRewards(IEnumerable<(string CanInstanceID, int Quality)> eggs) =>
        [.. eggs.Select(egg => FormattableString.Invariant($"pc{Math.Clamp(egg.Quality, 0, 7)}|1"))];

    /// <summary>Busy or choosing a slot, the catch buttons are grey: a tap says why nothing happens.</summary>
    private void ShowDrawButtons()
    {
        bool held = b_actionPending || IsReplacing;
        UIManager.SetImageGray(btn_draw1?.Node.Get<Image>(), held);
        UIManager.SetImageGray(btn_draw5?.Node.Get<Image>(), held);
    }

    private void RefreshEquipSlots()
    {
        if (obj_equipSlots is null) return;
        int open = PetCollectionCatalog.GetOpenEquipSlotCount();
        bool fillable = PetCollectionProgress.HasServerData && HasUnwornPet();
        for (int slot = 0; slot < PetCatalog.EquipSlotCount; slot++)
        {
            if (EquipSlot(slot) is not { } widget) continue;
            string id = PetCollectionProgress.EquippedPetInstanceIDs[slot];
            PetRecord? worn = slot < open && PetCollectionProgress.TryGetPet(id, out var pet) ? pet : null;
            if (slot >= open)
            {
                var (chapter, stage) = EquipSlotOpensAt(slot);
                widget.ShowLocked(LG.Fill("L_loc_stage_short", chapter, stage));
            }
            else if (worn is not null) widget.ShowItem(PetIcon(worn.petID), QualityColor(worn.petID), $"Lv.{worn.level}",
                UIManager.GetSkillQualityBackgroundSprite(Quality(worn.petID)));
            else widget.ShowEmpty(fillable);
            widget.SetReplacementMode(IsReplacing && worn is not null);
            int index = slot;
            widget.OnTap(() => OnEquippedSlotSelected(index, id));
        }
    }

    /// <summary>The stage that opens an equip slot: the first opens with the pets, the other two later.</summary>
    private static (int Chapter, int Stage) EquipSlotOpensAt(int slot)
    {
        var settings = PetCollectionCatalog.Current.Settings;
        return slot switch
        {
            0 => (settings.systemUnlockChapter, settings.systemUnlockStage),
            1 => (settings.secondEquipSlotUnlockChapter, settings.secondEquipSlotUnlockStage),
            _ => (settings.thirdEquipSlotUnlockChapter, settings.thirdEquipSlotUnlockStage),
        };
    }

    /// <summary>What a tap on a closed equip slot says: the stage that opens it.</summary>
    internal static string EquipSlotUnlockText(int slot)
    {
        var (chapter, stage) = EquipSlotOpensAt(slot);
        return LG.Fill("L_loc_unlock_stage", chapter, stage);
    }

    private UI_SummonEquipSlot? EquipSlot(int slot) => obj_equipSlots?.Find($"Slot{slot}")?.Get<UI_SummonEquipSlot>();

    private void RefreshHatchSlots()
    {
        bool available = PetCollectionProgress.HasServerData && EggsOutsideNests().Any();
        for (int slot = 0; slot < PetCatalog.HatchSlotCount; slot++)
        {
            string id = slot < PetCollectionProgress.HatchSlotCanInstanceIDs.Count ? PetCollectionProgress.HatchSlotCanInstanceIDs[slot] : "";
            HatchSlot(slot)?.Configure(slot, PetCollectionProgress.OpenHatchSlotCount, id, available, EggIcon, OnHatchSlotSelected);
        }
    }

    private UI_PetHatchSlot? HatchSlot(int slot) => obj_hatchSlots?.Find($"Hatch{slot}")?.Get<UI_PetHatchSlot>();

    internal static int SlotPrice(int slot) =>
        slot == 2 ? PetCollectionCatalog.Current.Settings.thirdHatchSlotDiamondCost : PetCollectionCatalog.Current.Settings.fourthHatchSlotDiamondCost;

    private Sprite? EggIcon(int quality) =>
        PetCollectionDisplayUtility.GetCanIcon(quality) ?? eggSprites.ElementAtOrDefault(Math.Clamp(quality, 0, 5));

    private Sprite? PetIcon(int petID) =>
        (PetCollectionCatalog.TryGetPet(petID, out var pet) ? PetCollectionDisplayUtility.GetPetIcon(pet) : null)
        ?? petSprites.ElementAtOrDefault(petID - 1);

    private static Color QualityColor(int petID) =>
        PetCollectionDisplayUtility.GetQualityColor(PetCollectionCatalog.TryGetPet(petID, out var pet) ? pet.quality : 0);

    /// <summary>A figure in white while the nets held reach <paramref name="cost"/>, else in red.</summary>
    private static void ShowCost(Label? label, int shown, int owned, int cost)
    {
        if (label is null) return;
        label.Text = UIManager.ToThousand(shown);
        label.Color = owned >= cost ? UIManager.color_white : UIManager.color_red;
    }

    private static void ShowCost(Label? label, int cost, int owned) => ShowCost(label, cost, owned, cost);
}
