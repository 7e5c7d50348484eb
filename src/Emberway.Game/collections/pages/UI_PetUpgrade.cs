namespace Emberway.Game.Collections.Pages;

using Emberway.Core.Assets;
using Emberway.Engine.App;
using Emberway.Engine.Nodes;
using Emberway.Engine.Text;
using Emberway.Engine.UI;
using Emberway.Engine.UI.Controls;
using Emberway.Game.Collections.Pets;
using Emberway.Game.Presentation.Language;
using Emberway.Game.Presentation.Manager;
using Emberway.Rules.Collections.Pets;

/// <summary>
/// "MP_PetUpgrade": feeding a pet. The eggs outside the nests and the pets that are neither worn nor locked are offered;
/// each one chosen previews the level and statistics that the pet would reach, and the bar runs there a level every 0.18 s,
/// and back when a choice is undone. Confirming spends them and goes back to the pet's card.
/// </summary>
public sealed class UI_PetUpgrade : Component
{
    public const string PanelName = "MP_PetUpgrade";
    private const float SecondsPerLevel = 0.18f;

    public Image? im_icon;
    public Label? tx_name, tx_stats, tx_preview, tx_barLevel;
    public Slider? bar_experience;
    public Node? ts_gridContent, ts_cellTemplate;

    private readonly List<UI_PetCollectionItem> list_items = [];
    private readonly List<string> list_cellIDs = [], list_materialPets = [], list_materialCans = [];
    private string petID = "";
    private Action? onDone;
    private float shownLevel, targetLevel;

    public void InitMe(string pet, Action? done)
    {
        (petID, onDone) = (pet, done);
        list_materialPets.Clear();
        list_materialCans.Clear();
        if (PetCollectionProgress.TryGetPet(pet, out var shown)) shownLevel = LevelPoint(shown.petID, shown.level, shown.experience);
        Refresh();
    }

    public void Confirm()
    {
        if (!PetCollectionProgress.TryConsumeUpgradeMaterials(petID, list_materialPets, list_materialCans, out string error))
        {
            UIManager.uiManager.OrNull()?.CallPrompt(error);
            return;
        }
        var done = onDone;
        Close();
        done?.Invoke();
    }

    public void Close()
    {
        (petID, onDone) = ("", null);
        UIManager.uiManager.OrNull()?.CloseOnceUI(PanelName);
    }

    protected override void OnEnable() => PetCollectionProgress.Changed += Refresh;

    protected override void OnDisable() => PetCollectionProgress.Changed -= Refresh;

    /// <summary>The bar runs a level every 0.18 s towards what is chosen, and back when it is chosen no more.</summary>
    protected override void OnFrame()
    {
        if (petID == "" || bar_experience is null) return;
        float step = Clock.RealDelta / SecondsPerLevel;
        shownLevel = shownLevel < targetLevel ? MathF.Min(targetLevel, shownLevel + step) : MathF.Max(targetLevel, shownLevel - step);
        int level = (int)MathF.Floor(shownLevel);
        (bar_experience.Min, bar_experience.Max) = (0, 1);
        bar_experience.Value = level >= PetCatalog.MaxPetLevel ? 1 : shownLevel - level;
        tx_barLevel?.Text = $"Lv.{level}";
    }

    private void Refresh()
    {
        if (petID == "") return;
        if (!PetCollectionProgress.TryGetPet(petID, out var pet))
        {
            Close();
            return;
        }
        list_materialPets.RemoveAll(id => !PetCollectionProgress.TryGetPet(id, out _));
        list_materialCans.RemoveAll(id => !PetCollectionProgress.TryGetCan(id, out _));
        if (PetCollectionCatalog.TryGetPet(pet.petID, out var kind)) im_icon?.Sprite = PetCollectionDisplayUtility.GetPetIcon(kind);
        tx_name?.Text = $"{PetCollectionDisplayUtility.GetPetName(pet.petID)}  Lv.{pet.level}";

        bool preview = PetCollectionProgress.TryPreviewUpgrade(petID, list_materialPets, list_materialCans, out var result, out _)
            && result.MaterialExperience > 0;
        targetLevel = preview ? LevelPoint(pet.petID, result.ResultLevel, result.ResultExperience)
            : LevelPoint(pet.petID, pet.level, pet.experience);
        tx_stats?.Text = preview
            ? PetCollectionDisplayUtility.BuildPetUpgradeStats(pet, result.ResultLevel)
            : PetCollectionDisplayUtility.BuildPetStats(pet);
        tx_preview?.Text = preview ? $"Lv.{pet.level} → Lv.{result.ResultLevel}  <color=#77D976>+{result.MaterialExperience}</color>" : "";
        RefreshGrid();
    }

    /// <summary>
    /// Worn and locked pets, the pet itself and eggs in a nest are never offered. The pets come first, then the eggs, each
    /// the humblest first, since those are what a pet is fed with; twins by their ids. Cells are kept and reused.
    /// </summary>
    private void RefreshGrid()
    {
        if (ts_gridContent is null || ts_cellTemplate is null) return;
        list_cellIDs.Clear();
        list_cellIDs.AddRange(PetCollectionProgress.OwnedPets
            .Where(pair => pair.Key != petID && !PetCollectionProgress.IsEquipped(pair.Key) && !pair.Value.locked)
            .OrderBy(pair => UI_PetPage.Quality(pair.Value.petID)).ThenBy(pair => pair.Value.level)
            .ThenBy(pair => pair.Key, StringComparer.Ordinal).Select(pair => pair.Key));
        list_cellIDs.AddRange(PetCollectionProgress.OwnedCans.Where(pair => pair.Value.hatchSlotIndex < 0)
            .OrderBy(pair => pair.Value.quality).ThenBy(pair => pair.Key, StringComparer.Ordinal).Select(pair => pair.Key));
        list_materialPets.RemoveAll(id => !list_cellIDs.Contains(id));
        list_materialCans.RemoveAll(id => !list_cellIDs.Contains(id));
        UI_PetPage.FillGrid(list_items, ts_cellTemplate, ts_gridContent, list_cellIDs,
            id => list_materialPets.Contains(id) || list_materialCans.Contains(id), ToggleMaterial);
    }

    private void ToggleMaterial(string id)
    {
        var list = PetCollectionProgress.TryGetPet(id, out _) ? list_materialPets : list_materialCans;
        if (!list.Remove(id)) list.Add(id);
        Refresh();
    }

    /// <summary>A level and the share of the way to the next, as one number.</summary>
    private static float LevelPoint(int petID, int level, int experience)
    {
        int quality = UI_PetPage.Quality(petID);
        return PetCollectionCatalog.TryGetGrowth(quality, level, out var growth) && growth.experienceToNext > 0
            ? level + Math.Clamp((float)experience / growth.experienceToNext, 0, 0.999f) : level;
    }
}
