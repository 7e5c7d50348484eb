namespace Emberway.Game.Collections.Pages;

using Emberway.Core.Assets;
using Emberway.Engine.App;
using Emberway.Engine.Nodes;
using Emberway.Engine.Text;
using Emberway.Engine.UI;
using Emberway.Engine.UI.Controls;
using Emberway.Game.Collections.Pets;
using Emberway.Game.Presentation.Language;
using Emberway.Rules.Collections.Pets;

// The collection of eggs and pets, and the card of the pet that was tapped, with its feeding.
public sealed partial class UI_PetPage
{
    public Node? obj_detail;
    public Image? im_detailIcon;
    public Label? tx_detailName, tx_detailLevel, tx_detailStats, tx_feedPreview, tx_equipLabel;
    public Button? btn_equip, btn_feed, btn_confirmFeed, btn_closeDetail;

    /// <summary>The experience bar of the card, which runs through the levels that a feeding would give.</summary>
    public Slider? bar_experience;
    public Label? tx_barLevel;

    private const float SecondsPerLevel = 0.18f;
    private float shownLevel, targetLevel;

    private string detailPetID = "";
    private bool b_feeding;
    private readonly List<string> list_materialPets = [], list_materialCans = [];

    private void RefreshGrid()
    {
        if (ts_gridContent is null || ts_cellTemplate is null) return;
        ts_cellTemplate.SetActive(false);
        list_cellIDs.Clear();
        list_cellIDs.AddRange(PetCollectionProgress.OwnedCans.Where(pair => pair.Value.hatchSlotIndex < 0)
            .OrderByDescending(pair => pair.Value.quality).Select(pair => pair.Key));
        list_cellIDs.AddRange(PetCollectionProgress.OwnedPets
            .Where(pair => !b_feeding || (pair.Key != detailPetID && !PetCollectionProgress.IsEquipped(pair.Key) && !pair.Value.locked))
            .OrderByDescending(pair => PetCollectionProgress.IsEquipped(pair.Key))
            .ThenByDescending(pair => Quality(pair.Value.petID)).ThenByDescending(pair => pair.Value.level).Select(pair => pair.Key));

        // Cells are kept and reused: the grid grows, and hides what it does not need.
        while (list_cells.Count < list_cellIDs.Count) list_cells.Add(ts_cellTemplate.Clone(ts_gridContent));
        for (int i = 0; i < list_cells.Count; i++)
        {
            var cell = list_cells[i];
            cell.SetActive(i < list_cellIDs.Count);
            if (i < list_cellIDs.Count) FillCell(cell, list_cellIDs[i]);
        }
        tx_hint?.Node.SetActive(list_cellIDs.Count == 0);
    }

    private void FillCell(Node cell, string id)
    {
        cell.Name = id;
        bool isEgg = PetCollectionProgress.TryGetCan(id, out var can);
        PetCollectionProgress.TryGetPet(id, out var pet);
        int quality = isEgg ? can!.quality : Quality(pet?.petID ?? 0);
        if (cell.Find("im_quality")?.Get<Image>() is { } frame) frame.Color = PetCollectionDisplayUtility.GetQualityColor(quality);
        if (cell.Find("im_icon")?.Get<Image>() is { } icon) icon.Sprite = isEgg ? EggIcon(quality) : PetIcon(pet?.petID ?? 0);
        Text(cell, "tx_count", isEgg ? "" : $"Lv.{pet?.level}");
        cell.Find("obj_equipped")?.SetActive(!isEgg && PetCollectionProgress.IsEquipped(id));
        bool chosen = list_materialPets.Contains(id) || list_materialCans.Contains(id);
        cell.Find("obj_chosen")?.SetActive(chosen);
        Bind(cell.Get<Button>(), () => TapCell(id));
    }

    private void TapCell(string id)
    {
        if (b_feeding)
        {
            ToggleMaterial(id);
            return;
        }
        if (PetCollectionProgress.TryGetPet(id, out _))
        {
            ShowDetail(id);
            return;
        }
        int slot = PetCollectionProgress.HatchSlotCanInstanceIDs.Take(PetCollectionProgress.OpenHatchSlotCount).ToList().IndexOf("");
        if (slot < 0) Prompt(LG.St("L_loc_pet_slot_unavailable"));
        else if (!PetCollectionProgress.TryStartHatch(id, slot, out string error)) Prompt(error);
    }

    private void ShowDetail(string petID)
    {
        if (PetCollectionProgress.TryGetPet(petID, out var shown)) shownLevel = LevelPoint(shown.petID, shown.level, shown.experience);
        detailPetID = petID;
        b_feeding = false;
        list_materialPets.Clear();
        list_materialCans.Clear();
        obj_detail?.SetActive(true);
        Bind(btn_closeDetail, CloseDetail);
        Bind(btn_equip, ToggleEquip);
        Bind(btn_feed, BeginFeeding);
        Bind(btn_confirmFeed, ConfirmFeeding);
        RefreshDetail();
        RefreshGrid();
    }

    private void CloseDetail()
    {
        (detailPetID, b_feeding) = ("", false);
        list_materialPets.Clear();
        list_materialCans.Clear();
        obj_detail?.SetActive(false);
    }

    private void RefreshDetail()
    {
        if (obj_detail is null || detailPetID == "") return;
        if (!PetCollectionProgress.TryGetPet(detailPetID, out var pet))
        {
            CloseDetail();
            return;
        }
        im_detailIcon?.Sprite = PetIcon(pet.petID);
        tx_detailName?.Text = PetCollectionDisplayUtility.GetPetName(pet.petID);
        tx_detailName?.Color = PetCollectionDisplayUtility.GetQualityColor(Quality(pet.petID));
        tx_detailLevel?.Text = $"{PetCollectionDisplayUtility.GetQualityName(Quality(pet.petID))}  Lv.{pet.level}";
        tx_equipLabel?.Text = LG.St(PetCollectionProgress.IsEquipped(detailPetID) ? "L_loc_pet_unequip" : "L_loc_pet_equip");
        btn_confirmFeed?.Node.SetActive(b_feeding);

        PetUpgradePreview result = default;
        bool preview = b_feeding && PetCollectionProgress.TryPreviewUpgrade(detailPetID, list_materialPets, list_materialCans,
            out result, out _);
        targetLevel = preview ? LevelPoint(pet.petID, result.ResultLevel, result.ResultExperience)
            : LevelPoint(pet.petID, pet.level, pet.experience);
        tx_detailStats?.Text = preview
            ? PetCollectionDisplayUtility.BuildPetUpgradeStats(pet, result.ResultLevel)
            : PetCollectionDisplayUtility.BuildPetStats(pet);
        tx_feedPreview?.Text = !b_feeding ? ""
            : preview ? $"Lv.{pet.level} → Lv.{result.ResultLevel}  <color=#77D976>+{result.MaterialExperience}</color>"
            : LG.St("L_loc_pet_select_material");
    }

    private void ToggleEquip()
    {
        bool ok = PetCollectionProgress.IsEquipped(detailPetID)
            ? PetCollectionProgress.TryUnequip(detailPetID)
            : PetCollectionProgress.TryEquipToFirstEmpty(detailPetID);
        if (!ok) Prompt(LG.St(PetCollectionCatalog.GetOpenEquipSlotCount() == 0 ? "L_loc_pet_not_ready" : "L_loc_pet_slots_full"));
    }

    private void BeginFeeding()
    {
        b_feeding = !b_feeding;
        list_materialPets.Clear();
        list_materialCans.Clear();
        RefreshDetail();
        RefreshGrid();
    }

    /// <summary>Worn and locked pets, and eggs in a nest, are never offered as food.</summary>
    private void ToggleMaterial(string id)
    {
        bool isPet = PetCollectionProgress.TryGetPet(id, out var pet);
        var list = isPet ? list_materialPets : list_materialCans;
        if (!list.Remove(id))
        {
            if (id == detailPetID || (isPet && (PetCollectionProgress.IsEquipped(id) || pet!.locked)))
            {
                Prompt(LG.St("L_loc_pet_material_invalid"));
                return;
            }
            list.Add(id);
        }
        RefreshDetail();
        RefreshGrid();
    }

    private void ConfirmFeeding()
    {
        if (!PetCollectionProgress.TryConsumeUpgradeMaterials(detailPetID, list_materialPets, list_materialCans, out string error))
        {
            Prompt(error);
            return;
        }
        b_feeding = false;
        list_materialPets.Clear();
        list_materialCans.Clear();
        RefreshAll();
    }

    /// <summary>The bar runs a level every 0.18 s towards what is chosen, and back when it is chosen no more.</summary>
    protected override void OnFrame()
    {
        if (detailPetID == "" || bar_experience is null) return;
        float step = Clock.RealDelta / SecondsPerLevel;
        shownLevel = shownLevel < targetLevel ? MathF.Min(targetLevel, shownLevel + step) : MathF.Max(targetLevel, shownLevel - step);
        int level = (int)MathF.Floor(shownLevel);
        (bar_experience.Min, bar_experience.Max) = (0, 1);
        bar_experience.Value = level >= PetCatalog.MaxPetLevel ? 1 : shownLevel - level;
        tx_barLevel?.Text = $"Lv.{level}";
    }

    /// <summary>A level and the share of the way to the next, as one number.</summary>
    private static float LevelPoint(int petID, int level, int experience)
    {
        int quality = Quality(petID);
        return PetCollectionCatalog.TryGetGrowth(quality, level, out var growth) && growth.experienceToNext > 0
            ? level + Math.Clamp((float)experience / growth.experienceToNext, 0, 0.999f) : level;
    }

    private static int Quality(int petID) => PetCollectionCatalog.TryGetPet(petID, out var pet) ? pet.quality : 0;
}
