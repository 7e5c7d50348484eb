namespace Emberway.Game.Forge.Panels;

using Emberway.Core.Assets;
using Emberway.Engine.Nodes;
using Emberway.Engine.UI.Controls;
using Emberway.Game.Presentation;
using Emberway.Game.Presentation.Manager;
using Emberway.Rules.Forge;

/// <summary>The forge tray's way to the upgrade panel, with its red point. It also brings in the worn equipment.</summary>
public sealed class ForgeProgressionView : Component
{
    private const string EquipmentPanelName = "MP_ForgeEquipment";

    private ForgeLoopController? controller;
    private MP_ForgeEquipment? equipmentPanel;
    private Node? obj_upgradeRedPoint;
    private (int Gold, long Price) lastDisplayed = (int.MinValue, 0);

    public void InitMe(ForgeLoopController forge, Node mainPanel, Button upgradeEntry)
    {
        OnDisable();
        controller = forge;
        obj_upgradeRedPoint = UIManager.GetChild(upgradeEntry.Node, "redPoint");
        upgradeEntry.Rebind(BtnOpenUpgrade);
        if (!equipmentPanel.IsAlive())
            ForgePanels.Open<MP_ForgeEquipment>(EquipmentPanelName, panel => (equipmentPanel = panel).InitMe(forge, mainPanel));
        OnEnable();
    }

    public void BtnOpenUpgrade()
    {
        if (controller is { CanOpenForgeUpgradePanel: true })
            ForgePanels.Open<MP_ForgeUpgrade>(MP_ForgeUpgrade.PanelName, panel => panel.InitMe(controller));
        else
            Prompts.Term("L_loc_chest_sync");
    }

    /// <summary>Whether the upgrade panel is open, and has its own words for this refusal.</summary>
    internal bool UpgradePanelExplains(ForgeOperationStatus status) =>
        UIManager.uiManager.OrNull()?.GetOnceUI(MP_ForgeUpgrade.PanelName)?.Get<MP_ForgeUpgrade>() is { IsOpen: true }
        && MP_ForgeUpgrade.TermFor(status) is not null;

    protected override void OnEnable()
    {
        if (controller is null) return;
        controller.StateChanged -= RefreshUpgradeEntry;
        controller.StateChanged += RefreshUpgradeEntry;
        RefreshUpgradeEntry(controller.State);
    }

    // Gold also comes from elsewhere, without a word from the forge, and research that lowers the price with the pets'
    // replies, the first of which may come after the forge's.
    protected override void OnFrame()
    {
        if (controller is not null && (controller.CurrentGold, NextPrice) != lastDisplayed) RefreshUpgradeEntry(controller.State);
    }

    protected override void OnDisable() => controller?.StateChanged -= RefreshUpgradeEntry;

    private long NextPrice => controller!.GetForgeUpgradeGoldCost(controller.GetDisplayedForgeUpgradeRule());

    private void RefreshUpgradeEntry(ForgeSaveData state)
    {
        lastDisplayed = (controller!.CurrentGold, NextPrice);
        obj_upgradeRedPoint?.SetActive(controller.HasForgeUpgradeCompletionPending || controller.CanAffordNextForgeUpgrade);
    }
}
