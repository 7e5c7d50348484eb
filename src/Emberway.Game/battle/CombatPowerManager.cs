namespace Emberway.Game.Battle;

using Emberway.Core.Assets;
using Emberway.Core.Maths;
using Emberway.Engine.App;
using Emberway.Engine.Nodes;
using Emberway.Engine.Routines;
using Emberway.Engine.Scenes;
using Emberway.Engine.Text;
using Emberway.Engine.Tweens;
using Emberway.Engine.UI;
using Emberway.Game.Collections.Pets;
using Emberway.Game.Collections.Skills;
using Emberway.Game.Collections.Tech;
using Emberway.Game.Forge;
using Emberway.Game.Presentation;
using Emberway.Game.Presentation.Audio;
using Emberway.Game.Presentation.Manager;
using Emberway.Game.Presentation.Rewards;
using Emberway.Game.Progression.Attributes;
using Emberway.Game.Progression.Camp;
using Emberway.Rules.Forge;

/// <summary>
/// Keeps the lobby's combat-power label current, and shows the change when equipment makes one, or a page's upgrade.
/// </summary>
public sealed class CombatPowerManager : Component
{
    private const double ForgeControllerBindTimeoutSeconds = 10;
    private const int PowerUpSound = 5;

    /// <summary>
    /// The order of the panel's canvas while it shows a change that a page made, or plays while a popup is up: over the
    /// pages and their popups, where the player looks, and under the currency bar. A change of equipment with no popup up
    /// keeps the template's order, under the pages.
    /// </summary>
    private const int PageChangeOrder = 1;

    public static CombatPowerManager? me;

    public Node? tf_combatPowerUpEf;
    public Label tx_combatPowerNow = null!, tx_combatPowerChange = null!;
    public Image im_combatPowerUp = null!, im_combatPowerDown = null!;
    public Label? tx_lobbyCombatPower;
    public Color gainColor = Color.White, lossColor = Color.White;

    private long _lastCombatPower;
    private bool _isInitialized;
    private ForgeLoopController? forgeController;
    private Routine? showing, binding;
    private Canvas? canvas;
    private int ownOrder;
    private Vector2? placedAt;
    private bool lifted;

    private bool HasReadyCombatPowerSource =>
        (forgeController.OrNull() ?? ForgeLoopController.me.OrNull()) is { IsCombatStateReady: true };

    public static double CalculateCombatPower(double attack, double maxHp) => ForgeFormula.CalculateCombatPower(attack, maxHp);

    /// <summary>Finds the scene's manager and brings it up to date, also when its own start came too early.</summary>
    public static void EnsureReady()
    {
        me = me.OrNull() ?? Scenes.Find<CombatPowerManager>();
        me?.CacheLobbyLabel();
        me?.TryBindForgeController();
    }

    /// <summary>Shows the change that the page which calls it made, over that page.</summary>
    public static void TryShowCombatPowerChange()
    {
        EnsureReady();
        me?.ShowPageChange();
    }

    /// <summary>
    /// False without a manager, or before the forge has its state: the power is then 0, which is not the player's, so that a
    /// caller keeps what it shows, as the lobby's label does.
    /// </summary>
    public static bool TryGetCombatPower(out long power)
    {
        EnsureReady();
        power = me?.GetCombatPower() ?? 0;
        if (me?.HasReadyCombatPowerSource != true) return false;
        me.ShowInLobby(power);
        return true;
    }

    /// <summary>0 until the forge has its state: the stats of an empty forge are not the player's.</summary>
    public long GetCombatPower() => HasReadyCombatPowerSource && ForgeLoopController.me.OrNull() is { } forge
        ? GetDisplayCombatPower(forge.GetPlayerCombatStats().CombatPower)
        : 0;

    /// <summary>
    /// Shows the way from the last value to the present one. A later change drops <paramref name="onComplete"/>.
    /// </summary>
    public void ShowCombatPowerChange(Action? onComplete) => ShowCombatPowerChange(onComplete, overPages: false);

    private void ShowCombatPowerChange(Action? onComplete, bool overPages)
    {
        if (_isInitialized && HasReadyCombatPowerSource)
        {
            ShowChange(_lastCombatPower, GetCombatPower(), onComplete, overPages);
            return;
        }
        InitCombatPower();
        onComplete?.Invoke();
    }

    protected override void OnCreate()
    {
        me = this;
        canvas = Node.GetAbove<Canvas>();
        ownOrder = canvas?.Order ?? 0;
        DiaAttUpProgress.Changed += InitCombatPower;
        SkillCollectionProgress.Changed += InitCombatPower;
        PetCollectionProgress.Changed += InitCombatPower;
        TechTreeProgress.Changed += InitCombatPower;
        CampProgress.Changed += ShowCampChange;
    }

    protected override void OnStart()
    {
        HidePanel();
        CacheLobbyLabel();
        if (!TryBindForgeController()) binding = StartRoutine(BindIE());
    }

    protected override void OnDestroy()
    {
        DiaAttUpProgress.Changed -= InitCombatPower;
        SkillCollectionProgress.Changed -= InitCombatPower;
        PetCollectionProgress.Changed -= InitCombatPower;
        TechTreeProgress.Changed -= InitCombatPower;
        CampProgress.Changed -= ShowCampChange;
        StopRoutine(ref binding);
        Unbind();
        if (me == this) me = null;
    }

    [StartupHook]
    private static void ResetStatics() => me = null;

    private static long GetDisplayCombatPower(double power) => ForgeFormula.RoundPower(power);

    private void CacheLobbyLabel() =>
        tx_lobbyCombatPower = tx_lobbyCombatPower.OrNull() ?? Scenes.Find("text_combat")?.Get<Label>();

    private bool TryBindForgeController()
    {
        if ((ForgeLoopController.me.OrNull() ?? Scenes.Find<ForgeLoopController>()) is not { } forge) return false;
        if (forge != forgeController)
        {
            Unbind();
            forgeController = forge;
            forge.StateChanged += HandleForgeStateChanged;
            forge.EquipmentCombatPowerChanged += HandleEquipmentCombatPowerChanged;
        }
        if (!_isInitialized) InitCombatPower();
        return true;
    }

    private IEnumerator<Wait> BindIE()
    {
        double deadline = Clock.RealTime + ForgeControllerBindTimeoutSeconds;
        while (IsActiveAndEnabled && Clock.RealTime < deadline)
        {
            if (TryBindForgeController()) yield break;
            yield return Wait.Frame;
        }
        Log.Warning("[CombatPower] ForgeLoopController 未就绪，战力显示将在下次访问时重试绑定。");
    }

    private void Unbind()
    {
        if (forgeController is { } forge)
        {
            forge.StateChanged -= HandleForgeStateChanged;
            forge.EquipmentCombatPowerChanged -= HandleEquipmentCombatPowerChanged;
        }
        (forgeController, _isInitialized) = (null, false);
    }

    /// <summary>Takes the present value without an animation.</summary>
    private void InitCombatPower()
    {
        if (!HasReadyCombatPowerSource) return;
        (_lastCombatPower, _isInitialized) = (GetCombatPower(), true);
        ShowInLobby(_lastCombatPower);
    }

    /// <summary>
    /// A room's upgrade shows its change, also when it comes in with a read after the upgrade's own answer was lost; the
    /// camp's page then finds nothing more to show.
    /// </summary>
    private void ShowCampChange() => ShowPageChange();

    private void ShowPageChange() => ShowCombatPowerChange(null, overPages: true);

    private void HandleForgeStateChanged(ForgeSaveData? state)
    {
        if (state is not null) InitCombatPower();
    }

    private void HandleEquipmentCombatPowerChanged(double previous, double current)
    {
        if (!HasReadyCombatPowerSource) return;
        _isInitialized = true;
        ShowChange(GetDisplayCombatPower(previous), GetDisplayCombatPower(current), null, overPages: false);
    }

    private void ShowInLobby(long power) => tx_lobbyCombatPower.OrNull()?.Text = CombatStatDisplayUtility.Format(power);

    private void ShowChange(long previous, long current, Action? onComplete, bool overPages)
    {
        ShowInLobby(_lastCombatPower = current);
        if (previous == current || !tf_combatPowerUpEf.IsAlive())
        {
            onComplete?.Invoke();
            return;
        }
        StopRoutine(ref showing);
        lifted = false;
        canvas?.Order = ownOrder;
        Place(tf_combatPowerUpEf, clearPopupTitle: false);
        KeepInFront(tf_combatPowerUpEf, overPages);
        showing = StartRoutine(ChangeIE(tf_combatPowerUpEf, previous, current, onComplete, overPages));
    }

    /// <summary>
    /// Lifts the panel over the pages and off the popup in front, once either is called for, and follows that popup as it
    /// comes to rest or grows: the change of an equip plays while the next forged item's popup comes up, whose dim and top
    /// edge would hide it. When the popup closes, the panel stays where it stands, so that it does not jump back.
    /// </summary>
    private void KeepInFront(Node panel, bool overPages)
    {
        if (!PopupBackdrop.AnyShown() && (lifted || !overPages)) return;
        lifted = true;
        canvas?.Order = PageChangeOrder;
        Place(panel, clearPopupTitle: true);
    }

    private IEnumerator<Wait> ChangeIE(Node panel, long previous, long current, Action? onComplete, bool overPages)
    {
        bool rose = current > previous;
        Tweens.KillAll(tx_combatPowerNow);
        UIManager.uiManager.OrNull()?.SetChildOpenPannel(panel);
        ShowCount(previous);
        tx_combatPowerChange.Text = (rose ? "+" : "-") + UIManager.ToThousand(Math.Abs(current - previous));
        tx_combatPowerChange.Color = rose ? gainColor : lossColor;
        ShowDifference(up: rose, down: !rose);
        if (rose) AudioControl.me.OrNull()?.GoGUIAudioFormChild(PowerUpSound);
        for (double end = Clock.RealTime + 1; Clock.RealTime < end;)
        {
            KeepInFront(panel, overPages);
            yield return Wait.Frame;
        }

        ShowDifference(up: false, down: false);
        Tweens.Long(previous, current, 0.4f, ShowCount).Eased(Ease.OutQuad).InRealTime().OwnedBy(tx_combatPowerNow);
        for (double end = Clock.RealTime + 0.63; Clock.RealTime < end;)
        {
            KeepInFront(panel, overPages);
            yield return Wait.Frame;
        }

        showing = null;
        HidePanel();
        onComplete?.Invoke();
    }

    /// <summary>
    /// Where the template puts the panel, unless it plays in front of a popup whose title it would sit on: then it moves
    /// off the title, up above the popup's top edge, where it covers only what lies behind the popup, as long as the
    /// currency bar, whose gold the upgrade spent, stays clear above it; failing that, up off the title alone onto the
    /// popup's band; else the shorter way, up or down under the title, so that the popup's name still reads. Down, it would
    /// lie on the popup's first row, as on the hero's level and its caption. A popup without a title bar is headed by what
    /// stands in its place (see <see cref="PopupTop"/>).
    /// </summary>
    private void Place(Node panel, bool clearPopupTitle)
    {
        if (panel.Parent is not { HasRect: true } place) return;
        var rect = place.Rect;
        placedAt ??= rect.AnchoredPosition;
        rect.AnchoredPosition = placedAt.Value;
        // The popup in front: one parked and shown again, as an item's description over the rewards, kept its place among
        // those that came before it.
        var front = PopupBackdrop.OnScreen().Aggregate((Node?)null,
            (shown, next) => shown is null || Canvases.IsDrawnAfter(next, shown) ? next : shown);
        if (!clearPopupTitle || front?.Parent is not { } popup || PopupTop(popup) is not { } top) return;
        var (window, title) = top;
        // Both as they come to rest, whatever their pose now: the panel, which its plate fills, at the place's origin, and
        // the title and the window's edge in the window, which may still be scaling in.
        var plateBox = panel.Rect.Box;
        Box AtRest(Box inWindow)
        {
            Vector2 Point(Vector2 point)
            {
                var local = place.PointToLocal(window.FromParentSpace(window.LocalPosition + new Vector3(point, 0)));
                return new(local.X, local.Y);
            }
            var (from, to) = (Point(inWindow.Min), Point(inWindow.Max));
            return Box.FromCorners(Vector2.Min(from, to), Vector2.Max(from, to));
        }
        var titleBox = AtRest(title == window ? window.Rect.Box : Canvases.BoxIn(title, window));
        if (!plateBox.Overlaps(titleBox)) return;
        // A ribbon that heads the window stands out above its edge.
        float aboveEdge = Math.Max(AtRest(window.Rect.Box).Max.Y, titleBox.Max.Y) - plateBox.Min.Y;
        float offTitle = titleBox.Max.Y - plateBox.Min.Y, down = plateBox.Max.Y - titleBox.Min.Y;
        float? barBottom = ItemManager.me.OrNull()?.goldExpCom.OrNull()?.Node is { ActiveInHierarchy: true, HasRect: true } bar
            ? Canvases.ExtentIn(bar, place).Y
            : null;
        bool Fits(float lift) => plateBox.Max.Y + lift <= barBottom;
        float shift = Fits(aboveEdge) ? aboveEdge : Fits(offTitle) || offTitle <= down ? offTitle : -down;
        rect.AnchoredPosition = placedAt.Value with { Y = placedAt.Value.Y + shift };
    }

    /// <summary>
    /// A popup's window and what names it at its top: the title on its band; where it has no title bar, the ribbon that
    /// heads it and stands out above it, as the rewards' "Congratulations" does; or else the window itself, a small box as an
    /// item's description, whose first line is its name.
    /// </summary>
    private static (Node Window, Node Top)? PopupTop(Node popup)
    {
        if (popup.Find("window") is not { ActiveInHierarchy: true, HasRect: true } window) return null;
        if (window.Find("Title") is { ActiveInHierarchy: true } title) return (window, title);
        return (window, window.Find("heading") is { ActiveInHierarchy: true, HasRect: true } heading ? heading : window);
    }

    private void ShowCount(long power) => tx_combatPowerNow.Text = UIManager.ToThousand(power);

    private void ShowDifference(bool up, bool down)
    {
        tx_combatPowerChange.Node.SetActive(up || down);
        im_combatPowerUp.Node.SetActive(up);
        im_combatPowerDown.Node.SetActive(down);
    }

    private void HidePanel()
    {
        if (tf_combatPowerUpEf.IsAlive()) UIManager.uiManager.OrNull()?.SetChildClosePannel(tf_combatPowerUpEf);
    }
}
