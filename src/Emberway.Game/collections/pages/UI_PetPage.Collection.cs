namespace Emberway.Game.Collections.Pages;

using Emberway.Core.Assets;
using Emberway.Engine.Nodes;
using Emberway.Game.Collections.Pets;
using Emberway.Game.Presentation.Manager;

// The collection of eggs and pets. A pet's card ("MP_CollectionDetail"), an egg's card ("MP_PetEggDetail") and a pet's
// feeding ("MP_PetUpgrade") are popups of their own; what their buttons do is decided here.
public sealed partial class UI_PetPage
{
    private void RefreshGrid()
    {
        if (ts_gridContent is null || ts_cellTemplate is null) return;
        list_cellIDs.Clear();
        list_cellIDs.AddRange(PetsInGridOrder());
        list_cellIDs.AddRange(EggsOutsideNests());
        FillGrid(list_items, ts_cellTemplate, ts_gridContent, list_cellIDs, _ => false, OnInventorySelected);
        // Below the stage that opens the pets, the lock says what to do; the empty well would stand under its words.
        obj_empty?.SetActive(list_cellIDs.Count == 0 && PetCollectionCatalog.IsUnlocked);
    }

    /// <summary>Worn pets first, then the rarer, then the higher; twins by their ids.</summary>
    internal static IEnumerable<string> PetsInGridOrder() => PetCollectionProgress.OwnedPets
        .OrderByDescending(pair => PetCollectionProgress.IsEquipped(pair.Key))
        .ThenByDescending(pair => Quality(pair.Value.petID)).ThenByDescending(pair => pair.Value.level)
        .ThenBy(pair => pair.Key, StringComparer.Ordinal).Select(pair => pair.Key);

    /// <summary>The eggs that wait outside the nests, the rarest first.</summary>
    internal static IEnumerable<string> EggsOutsideNests() => PetCollectionProgress.OwnedCans.Where(pair => pair.Value.hatchSlotIndex < 0)
        .OrderByDescending(pair => pair.Value.quality).ThenBy(pair => pair.Key, StringComparer.Ordinal).Select(pair => pair.Key);

    /// <summary>Shows those eggs and pets in a grid whose items are kept and reused: it grows, and hides what it does not need.</summary>
    internal static void FillGrid(List<UI_PetCollectionItem> items, Node template, Node content, List<string> ids,
        Func<string, bool> chosen, Action<string> tap)
    {
        template.SetActive(false);
        while (items.Count < ids.Count && template.Clone(content).Get<UI_PetCollectionItem>() is { } item) items.Add(item);
        for (int i = 0; i < items.Count; i++)
        {
            items[i].Node.SetActive(i < ids.Count);
            if (i >= ids.Count) continue;
            string id = ids[i];
            if (PetCollectionProgress.TryGetCan(id, out _)) items[i].ConfigureCan(id, chosen(id), (selected, _) => tap(selected));
            else items[i].ConfigurePet(id, PetCollectionProgress.IsEquipped(id), chosen(id), (selected, _) => tap(selected));
        }
    }

    private void OnInventorySelected(string id)
    {
        if (RefusedWhileBusyOrReplacing()) return;
        if (PetCollectionProgress.TryGetPet(id, out _)) ShowDetail(id);
        else ShowEggDetail(id);
    }

    private void ShowDetail(string petID) =>
        UIManager.uiManager.OrNull()?.CallOnceUI(UI_CollectionDetail.PanelName, panel =>
        {
            if (panel?.GetBelow<UI_CollectionDetail>() is { } detail && CreatePetDetailData(petID) is { } data) detail.InitMe(data);
            else FailToOpen(UI_CollectionDetail.PanelName, "L_loc_pet_detail_failed");
        }, PopupSibling);

    private void ShowEggDetail(string egg) =>
        UIManager.uiManager.OrNull()?.CallOnceUI(UI_PetEggDetail.PanelName, panel =>
        {
            if (panel?.GetBelow<UI_PetEggDetail>() is { } detail) detail.InitMe(egg, () => b_actionPending, HandleCanPrimaryAction);
            else FailToOpen(UI_PetEggDetail.PanelName, "L_loc_pet_egg_detail_failed");
        }, PopupSibling);

    private void FailToOpen(string panel, string term)
    {
        Report(term, "L_loc_pet_action_failed");
        UIManager.uiManager.OrNull()?.CloseOnceUI(panel);
    }

    /// <summary>The card gives way to the feeding, which comes back to the card when it is done.</summary>
    private void OpenPetUpgrade(string petID)
    {
        if (RefusedWhileBusy()) return;
        var ui = UIManager.uiManager.OrNull();
        ui?.CloseOnceUI(UI_CollectionDetail.PanelName);
        ui?.CallOnceUI(UI_PetUpgrade.PanelName, panel =>
        {
            if (panel?.GetBelow<UI_PetUpgrade>() is { } upgrade) upgrade.InitMe(petID, () => ShowDetail(petID));
            else Report("L_loc_pet_upgrade_page_failed", "L_loc_pet_action_failed");
        }, PopupSibling);
    }

    private static void CloseDetail()
    {
        UIManager.uiManager.OrNull()?.CloseOnceUI(UI_PetUpgrade.PanelName);
        UIManager.uiManager.OrNull()?.CloseOnceUI(UI_CollectionDetail.PanelName);
        UIManager.uiManager.OrNull()?.CloseOnceUI(UI_PetEggDetail.PanelName);
    }

    internal static int Quality(int petID) => PetCollectionCatalog.TryGetPet(petID, out var pet) ? pet.quality : 0;
}
