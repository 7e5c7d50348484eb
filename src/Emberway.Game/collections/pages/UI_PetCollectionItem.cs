/*
 * Fills one grid cell from the pet journal and hands its taps to whoever configured it last.
 * ConfigurePet and ConfigureCan look the id up, then call Bind, which stores the identity and
 * callback, and Show, which paints the frame, picture, level and marks. The cell does not refresh
 * itself: it keeps what it was given until it is configured again.
 */
namespace Emberway.Game.Collections.Pages;

using Emberway.Core.Assets;
using Emberway.Engine.Nodes;
using Emberway.Engine.Text;
using Emberway.Engine.UI;
using Emberway.Engine.UI.Controls;
using Emberway.Game.Collections.Pets;
using Emberway.Game.Presentation;
using Emberway.Game.Presentation.Effects;
using Emberway.Game.Presentation.Manager;

/// <summary>
/// One egg or pet in a grid: its quality's frame, its picture, its level, and whether it is worn or chosen. The pet
/// page's collection and the feeding panel's materials are made of these; the item is named by its id.
/// </summary>
public sealed class UI_PetCollectionItem : Component
{
    public Button? btn_select;
    public Image? im_quality, im_icon;
    public Node? obj_equipped, obj_selected;
    public Label? tx_level;

    /// <summary>
    /// Called with the id and a flag: true for an egg, false for a pet.
    /// </summary>
    private Action<string, bool>? action_onSelected;
    private bool b_bound;
    /// <summary>
    /// Read from the frame in OnCreate; a Show that ran before it would pass null.
    /// </summary>
    private Sprite? sp_defaultQuality;

    /// <summary>
    /// Empty until a configured id is found in the journal, and again when one is not; OnSelected
    /// then prompts instead of calling back.
    /// </summary>
    public string instanceID { get; private set; } = "";

    public bool b_isCan { get; private set; }

    public void ConfigurePet(string petInstanceID, bool equipped, bool selected, Action<string, bool> onSelected)
    {
        PetCollectionProgress.TryGetPet(petInstanceID, out var pet);
        // An owned pet whose kind the catalog lacks keeps its id and level and can still be
        // chosen, but shows quality 0 and no picture.
        bool known = PetCollectionCatalog.TryGetPet(pet?.petID ?? 0, out var kind);
        Bind(pet is null ? "" : petInstanceID, isCan: false, onSelected);
        Show(known ? kind.quality : 0, known ? PetCollectionDisplayUtility.GetPetIcon(kind) : null,
            pet is null ? "" : $"Lv.{pet.level}", equipped, selected);
    }

    public void ConfigureCan(string canInstanceID, bool selected, Action<string, bool> onSelected)
    {
        bool owned = PetCollectionProgress.TryGetCan(canInstanceID, out var can);
        int quality = owned ? can!.quality : 0;
        Bind(owned ? canInstanceID : "", isCan: true, onSelected);
        Show(quality, PetCollectionDisplayUtility.GetCanIcon(quality), "", equipped: false, selected);
    }

    private void Bind(string id, bool isCan, Action<string, bool> onSelected)
    {
        // An effect belongs to what the item showed: an item that now shows another lets it go.
        if (!string.Equals(id, instanceID, StringComparison.Ordinal) || isCan != b_isCan)
            UIEffectManager.ReleaseCollectionIconEffect(im_quality?.Node);
        (instanceID, b_isCan, action_onSelected) = (id, isCan, onSelected);
        // An emptied cell keeps its last node name, so only instanceID tells what it holds.
        if (id != "") Node.Name = id;
        // Bind runs on every configure, but the button is hooked once, or one tap would report
        // twice. OnSelected reads the current fields, so the newest id and callback apply.
        if (b_bound || btn_select is null) return;
        btn_select.Clicked.Add(OnSelected);
        b_bound = true;
    }

    private void Show(int quality, Sprite? icon, string level, bool equipped, bool selected)
    {
        if (im_quality is not null)
        {
            CollectionCardQuality.Show(im_quality, UIManager.GetSkillQualityBackgroundSprite(quality), sp_defaultQuality,
                PetCollectionDisplayUtility.GetQualityColor(quality));
        }
        if (im_icon is not null)
        {
            im_icon.Sprite = icon;
            im_icon.Node.SetActive(icon is not null);
        }
        tx_level?.Text = level;
        obj_equipped?.SetActive(equipped);
        obj_selected?.SetActive(selected);
    }

    protected override void OnCreate() => sp_defaultQuality = im_quality?.Sprite;

    /// <summary>
    /// Bind releases the effect only when the identity changes, so hiding the cell must do it here.
    /// </summary>
    protected override void OnDisable() => UIEffectManager.ReleaseCollectionIconEffect(im_quality?.Node);

    private void OnSelected()
    {
        if (instanceID != "" && action_onSelected is { } selected) selected(instanceID, b_isCan);
        else Prompts.Term("L_tip_errcaozuopf");
    }
}
