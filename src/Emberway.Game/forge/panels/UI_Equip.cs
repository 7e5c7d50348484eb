namespace Emberway.Game.Forge.Panels;

using Emberway.Engine.Nodes;
using Emberway.Engine.Text;
using Emberway.Engine.UI;

/// <summary>The slots of an equipment sheet, for a template to fill in.</summary>
internal sealed class UI_Equip : Component
{
    public UI_EquipedItem? weaponSlot, accessorySlot, hatSlot, clothesSlot, glovesSlot, shoesSlot;
    public Node? ef_equipedLight;
}

/// <summary>The widgets of one slot of a <see cref="UI_Equip"/>.</summary>
internal sealed class UI_EquipedItem : Component
{
    public Image? im_icon, im_quality;
    public Label? tx_level;
    public Node? obj_empty;
}
