namespace Emberway.Game.Forge.Panels;

using Emberway.Core.Assets;
using Emberway.Engine.Animation;
using Emberway.Engine.App;
using Emberway.Engine.Nodes;
using Emberway.Engine.Text;
using Emberway.Engine.Tweens;
using Emberway.Engine.UI.Controls;
using Emberway.Game.Forge.Guide;
using Emberway.Game.Lobby.UI;
using Emberway.Game.Presentation.Manager;
using Emberway.Game.Session.Sdk;
using Emberway.Rules.Forge;

/// <summary>
/// The popup in which a forged item is equipped or sold. It changes nothing itself: it asks the controller, and closes or
/// moves on when that has answered. Dismissed, it keeps its comparison, to be shown again. It also shows a worn item alone.
/// </summary>
public sealed partial class UI_EquipedComparisonManager : Component
{
    private const float FirstTipDelaySeconds = 1.5f;

    /// <summary>
    /// How long the backdrop ignores taps once the popup is placed: the chest lies under it, and a tap that was meant for
    /// the chest, as the second of a quick pair, would otherwise put the popup aside before it has been seen.
    /// </summary>
    private const float BackdropGuardSeconds = 0.5f;

    /// <summary>
    /// How many frames after an item is settled the popup may come back with the next one and count as never having left:
    /// auto forge moves from one match to the next a frame after the last is equipped or sold.
    /// </summary>
    private const int StraightOnFrames = 2;

    /// <summary>
    /// How long the equip button waits once an equip has put the displaced item in its place: the button now offers to
    /// wear that item again, and the second tap of a double tap would otherwise undo the first.
    /// </summary>
    private const float EquipAgainGuardSeconds = 0.5f;

    public UI_EquipedComparison UI_EquipOld = null!, UI_EquipNew = null!;
    public Node obj_newMark = null!, obj_firstTip = null!;

    /// <summary>What only the card of a worn item shown alone has, and what only a forge comparison has.</summary>
    public Node obj_wornMark = null!, obj_actions = null!;
    public Button btn_closeInLobby = null!, btn_equip = null!, btn_sell = null!;
    public Label tx_sellPrice = null!;
    public Animator ani_oldItemCach = null!, ani_newItemCach = null!;

    private Action? _onDone;

    /// <summary>Set while a forge comparison is held.</summary>
    private ForgeLoopController? _forgeController;
    private string? _forgePendingInstanceId, forgeEquippedInstanceID, lastHapticForgeInstanceID;

    /// <summary>The item that was forged. After a swap it is the worn one, and no longer the pending one.</summary>
    private string? _forgeOriginInstanceId;
    private long _forgeSellPrice;
    private bool b_forgeActionPending, b_forgeSellConfirmationArmed, b_panelDismissed, b_coinsInFlight;
    private Tween? firstTipTimer;
    private double backdropLiveFrom, equipLiveFrom;

    /// <summary>The frame in which the last item was settled and the popup closed for it.</summary>
    private long? settledInFrame;

    public bool IsGuideComparisonReady => !b_forgeActionPending && !b_panelDismissed
        && _forgeController?.PendingEquipment is { } pending && pending.instanceId == _forgePendingInstanceId;

    public bool HasForgeComparison(ForgeLoopController? controller) => controller is not null && controller == _forgeController;

    /// <summary>A sale is settled, and the coins are on their way: the tray hears of it when they land.</summary>
    public bool IsSettlingForge => b_coinsInFlight;

    /// <summary>Whether its forge comparison is on the screen, and not put aside.</summary>
    public bool IsShowingForgeComparison(ForgeLoopController? controller) =>
        HasForgeComparison(controller) && !b_panelDismissed && Node.ActiveInHierarchy;

    /// <param name="onDone">Called once when the item is settled, unless the popup is given something else to show first.</param>
    public void ShowForge(
        ForgeEquipmentInstance? newItem, ForgeEquipmentInstance? equipped, long sellPrice, ForgeLoopController? controller,
        Action? onDone, string? originInstanceId = null)
    {
        bool nameless = newItem is not null && string.IsNullOrWhiteSpace(newItem.instanceId);
        if (nameless) Log.Warning("[Forge][Comparison] Ignored equipment without an instanceId.");
        if (newItem is null || nameless || controller is null)
        {
            onDone?.Invoke();
            return;
        }

        ResetForgeMode();
        (_forgeController, _onDone) = (controller, onDone);
        _forgeOriginInstanceId = string.IsNullOrWhiteSpace(originInstanceId) ? newItem.instanceId : originInstanceId;
        controller.CloudOperationCompleted += HandleOperationCompleted;
        controller.OperationRejected += HandleOperationRejected;
        controller.StateChanged += HandleStateChanged;

        DrawForgeContent(newItem, equipped, sellPrice);
        if (Place()) PlayRevealHaptic();
        LobbyGuidePoint.BindComparisonView(this);
        Log.Info($"[Forge][Comparison] Open pending={_forgePendingInstanceId}, parent={Node.Parent?.Name}");
    }

    public void ShowForgeViewOnly(ForgeEquipmentInstance? item)
    {
        if (item is null) return;
        ResetForgeMode();
        UI_EquipNew.ShowForge(item, null);
        UI_EquipNew.combatPowerChild?.SetActive(false);
        UI_EquipOld.ShowForge(null, null);
        obj_newMark.SetActive(false);
        ShowActions(false);
        Place();
    }

    public bool TryReopenForgeComparison(ForgeLoopController? controller)
    {
        if (!HasForgeComparison(controller)) return false;
        b_panelDismissed = false;
        return (b_forgeActionPending || RefreshForgeComparisonIfPending()) && Place();
    }

    /// <summary>A tap beside the window puts the popup aside, unless it has only just come up.</summary>
    public void BtnBackdrop()
    {
        if (Clock.RealTime < backdropLiveFrom) return;
        BtnDismiss();
    }

    public void BtnDismiss()
    {
        b_panelDismissed = true;
        ClosePanel();
    }

    protected override void OnDestroy()
    {
        LobbyGuidePoint.UnbindGuideOwner(this);
        ReleaseController();
    }

    private void ResetForgeMode()
    {
        HideFirstTip();
        ReleaseController();
        (_onDone, _forgePendingInstanceId, forgeEquippedInstanceID, _forgeOriginInstanceId) = (null, null, null, null);
        b_forgeActionPending = b_forgeSellConfirmationArmed = b_panelDismissed = false;
        equipLiveFrom = 0;
    }

    private void ReleaseController()
    {
        _forgeController?.CloudOperationCompleted -= HandleOperationCompleted;
        _forgeController?.OperationRejected -= HandleOperationRejected;
        _forgeController?.StateChanged -= HandleStateChanged;
        _forgeController = null;
    }

    /// <summary>Shows whatever waits now: after an equip, the item that was displaced.</summary>
    private bool RefreshForgeComparisonIfPending()
    {
        if (_forgeController?.PendingEquipment is not { } pending) return false;
        b_forgeActionPending = b_forgeSellConfirmationArmed = false;
        DrawForgeContent(pending, _forgeController.State.GetEquipped(pending.slot), _forgeController.GetPendingSellPrice());
        if (!b_panelDismissed) PlayEntrance();
        return true;
    }

    private void DrawForgeContent(ForgeEquipmentInstance pending, ForgeEquipmentInstance? equipped, long sellPrice)
    {
        (_forgePendingInstanceId, forgeEquippedInstanceID) = (pending.instanceId, equipped?.instanceId);
        _forgeSellPrice = Math.Max(0, sellPrice);
        UI_EquipNew.ShowForge(pending, equipped);
        UI_EquipOld.ShowForge(equipped, pending);
        tx_sellPrice.Text = $"+{_forgeSellPrice}";
        obj_newMark.SetActive(pending.instanceId == _forgeOriginInstanceId);
        ShowActions(true);

        HideFirstTip();
        if (equipped is null && !b_panelDismissed)
            firstTipTimer = Tweens.After(FirstTipDelaySeconds, () => obj_firstTip.SetActive(true)).OwnedBy(this).InRealTime();
    }

    private void ShowActions(bool shown)
    {
        obj_actions.SetActive(shown);
        obj_wornMark.SetActive(!shown);
        btn_closeInLobby.Node.SetActive(!shown);
    }

    private void HideFirstTip()
    {
        firstTipTimer?.Kill();
        obj_firstTip.SetActive(false);
    }

    private bool Place()
    {
        if (LobbyManager.me.OrNull()?.point_equipedComparisonPoint is not { } point || UIManager.uiManager is not { } panels)
        {
            Log.Error("[EquipedComparison] LobbyManager.point_equipedComparisonPoint is not configured.");
            return false;
        }

        // The next match of a batch, a frame after the last was settled, finds the window on the screen as the player saw
        // it: it stays at its size over the dimmed lobby, and a tap beside it puts it aside at once, as before. Opened
        // afresh, it scales in, and its backdrop lets a moment pass first: a tap there may have been meant for the chest.
        bool straightOn = Clock.Frame - settledInFrame <= StraightOnFrames;
        settledInFrame = null;
        b_panelDismissed = false;
        panels.SetOpenPannel_LastSibling(Node);
        panels.SetPanelParent(Node, point);
        Node.MoveToFront();
        if (straightOn) ShowOpened();
        else backdropLiveFrom = Clock.RealTime + BackdropGuardSeconds;
        PlayEntrance();
        return Node.ActiveInHierarchy;
    }

    /// <summary>Ends the window's opening at once, at its full size over the whole dim.</summary>
    private void ShowOpened()
    {
        if (Node.Get<Animator>() is not { IsActiveAndEnabled: true } opening) return;
        opening.Advance(opening.ClipLength);
    }

    private void PlayEntrance()
    {
        foreach (var card in (ReadOnlySpan<Animator>)[ani_oldItemCach, ani_newItemCach])
            if (card.Node.ActiveInHierarchy) UIManager.uiManager?.ShowAniAndAudio(card.Node);
    }

    /// <summary>One tap for each forged item, however often it is shown.</summary>
    private void PlayRevealHaptic()
    {
        if (_forgeOriginInstanceId == lastHapticForgeInstanceID) return;
        lastHapticForgeInstanceID = _forgeOriginInstanceId;
        SDKManager.PlayLightHaptic();
    }

    private void ClosePanel()
    {
        settledInFrame = null;
        HideFirstTip();
        UIManager.uiManager.OrNull()?.SetClosePannel(Node);
    }
}
