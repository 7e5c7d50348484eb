/*
 * Gives the forge panels' guide calls fixed answers: whatever the state, null included, no action
 * is asked for and the first upgrade guide is not eligible. The bind and unbind calls keep no
 * reference to the view or owner passed in.
 */
namespace Emberway.Game;

// TODO(forge): the tutorial; until then it asks for nothing.
public sealed partial class LobbyGuidePoint : Component
{
    public enum ForgeGuideAction { None, OpenChest, Equip, Sell, OpenAutoSettings, StartAutoForge }

    public static void BindForgeView(ForgeLobbyView view) { }

    public static void BindComparisonView(UI_EquipedComparisonManager view) { }

    public static void BindUpgradeView(MP_ForgeUpgrade view) { }

    public static void BindAutoSettingsView(MP_ForgeAutoSettings view) { }

    public static void UnbindGuideOwner(Component owner) { }

    public static ForgeGuideAction ResolveEquipmentGuide(ForgeSaveData? state) => ForgeGuideAction.None;

    public static bool IsFirstUpgradeGuideEligible(
        ForgeSaveData? state, int completedChapter, int completedStage, int requiredChapter, int requiredStage) => false;
}
