/*
 * Keeps the worn items in the forge tray in step with the forge's state. InitMe finds the slots
 * once and sets the panel into the tray; from then on the controller's StateChanged redraws each
 * bound slot, and the subscription lasts only while the panel is enabled.
 */
namespace Emberway.Game.Forge.Panels;

using Emberway.Engine.Nodes;
using Emberway.Game.Presentation;
using Emberway.Game.Presentation.Manager;
using Emberway.Rules.Forge;

/// <summary>The eight worn items, set into the forge tray. A tap on one shows its card.</summary>
public sealed class MP_ForgeEquipment : Component
{
    private readonly Dictionary<EquipmentSlot, SlotView> dic_slot_slotView = [];
    private ForgeLoopController? controller;

    public void InitMe(ForgeLoopController forge, Node mainPanel)
    {
        // Must come before the field changes: afterwards the former controller could no longer be
        // unsubscribed and would go on calling Refresh.
        OnDisable();
        controller = forge;
        if (dic_slot_slotView.Count == 0) BindSlots();

        UIManager.uiManager?.SetPanelParent(Node, UIManager.GetChild(mainPanel, "EquipmentRoot") ?? mainPanel);
        Node.SiblingIndex = 1;
        Node.SetActive(true);
        // Subscribes and draws even if the node was active already; running twice leaves one
        // subscription, as OnEnable removes the handler first.
        OnEnable();
    }

    public void BtnDrone() => Prompts.Term("L_jingqingqd");

    protected override void OnEnable()
    {
        if (controller is null) return;
        controller.StateChanged -= Refresh;
        controller.StateChanged += Refresh;
        Refresh(controller.State);
    }

    protected override void OnDisable() => controller?.StateChanged -= Refresh;

    private void BindSlots()
    {
        foreach (var slot in Enum.GetValues<EquipmentSlot>())
        {
            string name = slot == EquipmentSlot.Armor ? "Slot_Coat" : $"Slot_{slot}";
            if (UIManager.GetChild(Node, name)?.Get<SlotView>() is { } view) dic_slot_slotView[slot] = view;
            else Log.Error($"[Forge] MP_ForgeEquipment lacks the slot {name}.");
        }
    }

    private void Refresh(ForgeSaveData state)
    {
        foreach (var (slot, view) in dic_slot_slotView) view.Show(state.GetEquipped(slot));
    }
}
