namespace Emberway.Game.Publisher.Analytics;

/// <summary>The steps of the forge's tutorial, as the publisher counts them.</summary>
public enum ProjectForgeGuideAction
{
    OpenChest, Equip, SellReplacedEquipment, ForgeUpgradeStart, ForgeUpgradeSkip, AutoSettingsOpen, AutoForgeStart,
}
