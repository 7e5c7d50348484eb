namespace Emberway.Game.Collections.Pages;

using Emberway.Core.Assets;
using Emberway.Engine.Nodes;
using Emberway.Engine.Text;
using Emberway.Engine.UI;
using Emberway.Game.Collections.Pets;
using Emberway.Game.Presentation.Language;
using Emberway.Game.Presentation.Manager;

/// <summary>
/// "MP_CollectionDetail": the card of one pet, its picture, quality, level and statistics, with the buttons to wear it or
/// leave it behind and to feed it. What the buttons do belongs to the page that opened it.
/// </summary>
public sealed class UI_CollectionDetail : Component
{
    public const string PanelName = "MP_CollectionDetail";

    public Image? im_icon;
    public Label? tx_name, tx_level, tx_stats, tx_equipLabel;

    private string petID = "";
    private Action<string>? onEquip, onFeed;

    public string PetID => petID;

    public void InitMe(string pet, Action<string> equip, Action<string> feed)
    {
        (petID, onEquip, onFeed) = (pet, equip, feed);
        Refresh();
    }

    public void Equip() => onEquip?.Invoke(petID);

    public void Feed() => onFeed?.Invoke(petID);

    public void Close()
    {
        petID = "";
        UIManager.uiManager.OrNull()?.CloseOnceUI(PanelName);
    }

    protected override void OnEnable() => PetCollectionProgress.Changed += Refresh;

    protected override void OnDisable() => PetCollectionProgress.Changed -= Refresh;

    /// <summary>A pet that is gone, fed to another or another account's, closes the card.</summary>
    private void Refresh()
    {
        if (petID == "") return;
        if (!PetCollectionProgress.TryGetPet(petID, out var pet) || !PetCollectionCatalog.TryGetPet(pet.petID, out var kind))
        {
            Close();
            return;
        }
        im_icon?.Sprite = PetCollectionDisplayUtility.GetPetIcon(kind);
        tx_name?.Text = LG.St(kind.displayName);
        tx_name?.Color = PetCollectionDisplayUtility.GetQualityColor(kind.quality);
        tx_level?.Text = $"{PetCollectionDisplayUtility.GetQualityName(kind.quality)}  Lv.{pet.level}";
        tx_stats?.Text = PetCollectionDisplayUtility.BuildPetStats(pet);
        tx_equipLabel?.Text = LG.St(PetCollectionProgress.IsEquipped(petID) ? "L_loc_pet_unequip" : "L_loc_pet_equip");
    }
}
