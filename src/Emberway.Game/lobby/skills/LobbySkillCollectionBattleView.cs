namespace Emberway.Game.Lobby.Skills;

using Emberway.Core.Assets;
using Emberway.Core.Maths;
using Emberway.Engine.Nodes;
using Emberway.Engine.Text;
using Emberway.Engine.UI;
using Emberway.Engine.UI.Controls;
using Emberway.Game.Lobby.Battle;
using Emberway.Game.Lobby.UI;
using Emberway.Game.Presentation.Manager;
using Emberway.Rules.Data.Tables;

/// <summary>
/// The lobby's skill buttons: each equipped skill's quality and icon, its cooldown sweep, a marker while its effect runs,
/// and the switch for automatic release. A slot releases its skill on a tap only while automatic release is off.
/// </summary>
public sealed class LobbySkillCollectionBattleView : Component
{
    public const int SkillSlotCount = 3;

    private readonly Button?[] btn_skillSlots = new Button?[SkillSlotCount];
    private readonly Image?[] im_skillQualityBackgrounds = new Image?[SkillSlotCount];
    private readonly Image?[] im_skillIcons = new Image?[SkillSlotCount];
    private readonly Image?[] im_cooldowns = new Image?[SkillSlotCount];
    private readonly Node?[] obj_skillDoing = new Node?[SkillSlotCount];
    private readonly int[] skillIDs = new int[SkillSlotCount];
    private readonly float[] skillReleaseIntervals = new float[SkillSlotCount];
    private readonly Action[] slotHandlers;

    private LobbyIdleBattleController? controller;
    private Button? btn_autoSkill;
    private Label? tx_autoSkill;
    private Color autoEnabledTextColor = Color.White;
    private bool b_autoEnabledTextColorCached;
    private bool b_hasAutoVisualState, b_lastAutoSkillEnabled;
    private bool b_subscribed;
    private ILobbySkillLoadout? subscribedLoadout;

    /// <summary>Where the template puts the switch: above the row of three, clear of the hero. It never goes further left.</summary>
    private float? autoHomeX;

    public LobbySkillCollectionBattleView() => slotHandlers = [BtnReleaseSkill0, BtnReleaseSkill1, BtnReleaseSkill2];

    /// <summary>Binds the view to the lobby's "btn_autoSkill", or warns once and shows nothing when there is none.</summary>
    public static void EnsureFor(LobbyManager? lobby, LobbyIdleBattleController? controller)
    {
        if (lobby.IsAlive()) EnsureFor(lobby.Node, controller);
    }

    /// <summary>Binds the view to the skill buttons and switch under <paramref name="root"/>: the lobby's, or a fight's HUD.</summary>
    public static void EnsureFor(Node root, LobbyIdleBattleController? controller)
    {
        if (!controller.IsAlive()) return;
        if (FindButton(root, "btn_autoSkill") is not { } toggle)
        {
            Log.Warning("[LobbySkillUI] btn_autoSkill was not found; battle skill UI is disabled.");
            return;
        }
        toggle.Node.GetOrAdd<LobbySkillCollectionBattleView>().Bind(root, controller, toggle);
    }

    public void Bind(Node root, LobbyIdleBattleController battle, Button toggle)
    {
        Unsubscribe();
        RemoveListeners();
        (controller, btn_autoSkill) = (battle, toggle);
        autoHomeX ??= toggle.Node.Rect.AnchoredPosition.X;
        tx_autoSkill = toggle.Node.GetBelow<Label>(includeInactive: true);
        if (!b_autoEnabledTextColorCached && tx_autoSkill is not null)
            (autoEnabledTextColor, b_autoEnabledTextColorCached) = (tx_autoSkill.Color, true);

        bool fromZero = FindButton(root, "btn_skill_0") is not null;
        for (int slot = 0; slot < SkillSlotCount; slot++) BindSlot(root, slot, $"btn_skill_{(fromZero ? slot : slot + 1)}");

        btn_autoSkill.Clicked.Add(BtnToggleAutoSkill);
        for (int slot = 0; slot < SkillSlotCount; slot++) btn_skillSlots[slot]?.Clicked.Add(slotHandlers[slot]);
        b_hasAutoVisualState = false;
        SubscribeAndRedraw();
        Log.Info("[LobbySkillUI] Automatic toggle and skill slots are bound.");
    }

    /// <summary>
    /// Shows the equipped skills; an empty slot's button is hidden, and so is the switch while no skill is equipped. The
    /// switch only shrinks to nothing, because this view lives on its node.
    /// </summary>
    public void RefreshSkillSlots()
    {
        var loadout = LobbySkillLoadout.Current;
        var equipped = loadout.EquippedSkillIDs;
        bool anyShown = false;
        int leftmost = -1;
        for (int slot = 0; slot < SkillSlotCount; slot++)
        {
            int id = slot < equipped.Count ? equipped[slot] : 0;
            SkillCollectionDataClass skill = default;
            bool shown = id > 0 && loadout.TryGetSkill(id, out skill);
            (skillIDs[slot], skillReleaseIntervals[slot]) = shown ? (id, skill._rateTime) : (0, 0);
            anyShown |= shown;
            if (shown) leftmost = slot;

            if (btn_skillSlots[slot] is not { } button) continue;
            button.Node.SetActive(shown);
            if (!shown)
            {
                SetSkillDoingVisible(slot, false);
                if (im_skillIcons[slot] is { } emptyIcon) (emptyIcon.Sprite, emptyIcon.Enabled) = (null, false);
                continue;
            }

            if (im_skillQualityBackgrounds[slot] is { } background
                && UIManager.GetLobbySkillQualityBackgroundSprite(skill.quality) is { } frame)
                (background.Sprite, background.Color) = (frame, Color.White);
            if (im_skillIcons[slot] is { } icon) (icon.Sprite, icon.Enabled) = (skill.sp_icon, skill.sp_icon is not null);
        }
        if (btn_autoSkill.IsAlive()) btn_autoSkill.Node.LocalScale = anyShown ? Vector3.One : Vector3.Zero;
        PlaceAutoSwitch(leftmost);
        RefreshCooldowns();
    }

    /// <summary>
    /// The switch stands over the leftmost skill that shows, so that it never floats over empty road when the slots to the
    /// left are empty; with all three, where the template has it. A switch that stands beside the row, as in the battle
    /// scene's tray, stays where it is.
    /// </summary>
    private void PlaceAutoSwitch(int leftmost)
    {
        if (!btn_autoSkill.IsAlive() || autoHomeX is not { } home || leftmost < 0 || btn_skillSlots[leftmost] is not { } slot) return;
        var rect = btn_autoSkill.Node.Rect;
        if (Math.Abs(rect.AnchoredPosition.Y - slot.Node.Rect.AnchoredPosition.Y) < slot.Node.Rect.Size.Y / 2) return;
        float overSlot = slot.Node.Rect.AnchoredPosition.X + (rect.Size.X - slot.Node.Rect.Size.X) / 2;
        rect.AnchoredPosition = rect.AnchoredPosition with { X = Math.Max(home, overSlot) };
    }

    /// <summary>
    /// Each frame. The sweep is measured against the table's interval, so that a cooldown reduction shows as a sweep that
    /// starts below full.
    /// </summary>
    public void RefreshCooldowns()
    {
        if (!controller.IsAlive()) return;
        bool manual = !controller.AutoSkillEnabled;
        for (int slot = 0; slot < SkillSlotCount; slot++)
        {
            if (btn_skillSlots[slot] is not { } button || skillIDs[slot] <= 0)
            {
                SetSkillDoingVisible(slot, false);
                continue;
            }

            bool known = controller.TryGetSkillCollectionCooldownState(
                skillIDs[slot], skillReleaseIntervals[slot], out float fill, out bool ready, out bool playing);
            SetSkillDoingVisible(slot, known && playing);
            if (im_cooldowns[slot] is { } sweep) sweep.Amount = known ? fill : 0;
            button.Interactable = known && manual && ready;
        }
    }

    /// <summary>On: the green frame; off: the grey one. The label keeps its colour either way.</summary>
    public void RefreshAutoVisual(bool b_force)
    {
        if (!controller.IsAlive() || !btn_autoSkill.IsAlive()) return;
        bool enabled = controller.AutoSkillEnabled;
        if (!b_force && b_hasAutoVisualState && enabled == b_lastAutoSkillEnabled) return;
        (b_hasAutoVisualState, b_lastAutoSkillEnabled) = (true, enabled);

        if (btn_autoSkill.Node.Get<Image>() is { } image
            && UIManager.GetLobbySkillQualityBackgroundSprite(enabled ? 1 : 0) is { } frame)
            image.Sprite = frame;
        tx_autoSkill?.Color = autoEnabledTextColor;
    }

    /// <summary>Switches the marker only when its state changes.</summary>
    public void SetSkillDoingVisible(int slot, bool visible)
    {
        if (obj_skillDoing[slot] is { } marker && marker.Active != visible) marker.SetActive(visible);
    }

    public void BtnToggleAutoSkill()
    {
        if (!controller.IsAlive()) return;
        controller.SetAutoSkillEnabled(!controller.AutoSkillEnabled);
        RefreshAutoVisual(b_force: true);
        RefreshCooldowns();
    }

    public void BtnReleaseSkill0() => controller.OrNull()?.TryReleaseSkillCollectionSlot(0);

    public void BtnReleaseSkill1() => controller.OrNull()?.TryReleaseSkillCollectionSlot(1);

    public void BtnReleaseSkill2() => controller.OrNull()?.TryReleaseSkillCollectionSlot(2);

    protected override void OnEnable()
    {
        if (!controller.IsAlive()) return;
        SubscribeAndRedraw();
    }

    protected override void OnFrame()
    {
        if (!controller.IsAlive()) return;
        RefreshAutoVisual(b_force: false);
        RefreshCooldowns();
    }

    protected override void OnDisable() => Unsubscribe();

    protected override void OnDestroy()
    {
        Unsubscribe();
        RemoveListeners();
    }

    /// <summary>The first button of that name under the root, switched off or not.</summary>
    private static Button? FindButton(Node root, string name) =>
        root.GetAllBelow<Button>(includeInactive: true).Find(button => button.Node.Name == name);

    private void BindSlot(Node root, int slot, string name)
    {
        var button = FindButton(root, name);
        var node = button?.Node;
        btn_skillSlots[slot] = button;
        im_skillQualityBackgrounds[slot] = node?.Get<Image>();
        im_skillIcons[slot] = DirectChild(node, "im_skillIcon")?.Get<Image>();
        im_cooldowns[slot] = DirectChild(node, "cullTime")?.Get<Image>();
        obj_skillDoing[slot] = DirectChild(node, "im_doing");
        if (button is null || im_skillQualityBackgrounds[slot] is null || im_skillIcons[slot] is null
            || im_cooldowns[slot] is null || obj_skillDoing[slot] is null)
            Log.Warning("[LobbySkillUI] " + name + " hierarchy is incomplete.");
    }

    private static Node? DirectChild(Node? parent, string name)
    {
        if (parent is null) return null;
        foreach (var child in parent.Children)
            if (child.Name == name) return child;
        return null;
    }

    /// <summary>Listens to the loadout and draws the slots, the switch and the cooldowns afresh.</summary>
    private void SubscribeAndRedraw()
    {
        Subscribe();
        RefreshSkillSlots();
        RefreshAutoVisual(b_force: true);
        RefreshCooldowns();
    }

    private void Subscribe()
    {
        if (b_subscribed || !controller.IsAlive() || !IsActiveAndEnabled) return;
        subscribedLoadout = LobbySkillLoadout.Current;
        subscribedLoadout.Changed += RefreshSkillSlots;
        b_subscribed = true;
    }

    private void Unsubscribe()
    {
        if (!b_subscribed) return;
        subscribedLoadout?.Changed -= RefreshSkillSlots;
        (b_subscribed, subscribedLoadout) = (false, null);
    }

    private void RemoveListeners()
    {
        btn_autoSkill.OrNull()?.Clicked.Remove(BtnToggleAutoSkill);
        for (int slot = 0; slot < SkillSlotCount; slot++) btn_skillSlots[slot].OrNull()?.Clicked.Remove(slotHandlers[slot]);
    }
}
