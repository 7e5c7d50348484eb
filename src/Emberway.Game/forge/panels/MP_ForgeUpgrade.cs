/*
 * Lets the player pay for a forge upgrade, skip its timer and acknowledge its completion, all
 * through a ForgeLoopController that holds the state. InitMe must come first: it supplies the
 * controller, and Attach subscribes to its events until Detach undoes that on disable, close or
 * another InitMe. A button press passes its guards and asks the controller, whose answer comes
 * back as a state change, a completion or a refusal that can end the wait. OnFrame gives up a wait
 * left unanswered and redraws what has changed.
 */
namespace Emberway.Game.Forge.Panels;

using Emberway.Core.Assets;
using Emberway.Engine.App;
using Emberway.Engine.Nodes;
using Emberway.Engine.UI.Controls;
using Emberway.Game.Forge.Guide;
using Emberway.Game.Presentation;
using Emberway.Game.Presentation.Manager;
using Emberway.Game.Publisher.Analytics;
using Emberway.Game.Store;
using Emberway.Rules.Forge;
using Emberway.Rules.Forge.Wire;
using Emberway.Rules.Lobby;
using static Emberway.Game.Forge.Panels.ForgePanels;
using static Emberway.Rules.Forge.ForgeOperationStatus;

/// <summary>The popup in which the forge's level is paid for, waited or skipped for, and acknowledged.</summary>
public sealed partial class MP_ForgeUpgrade : Component
{
    public const string PanelName = "MP_ForgeUpgrade";

    private const double UpgradeWaitTimeoutSeconds = 90, DoubleClickSeconds = 0.6;

    /// <summary>The node from which the tutorial leads to the first upgrade.</summary>
    private static readonly MainlineNode FirstUpgradeNode = new(1, 5);

    public Button btn_startUpgrade = null!, btn_overUpgrade = null!, btn_diamondUpgrade = null!, btn_close = null!;

    private ForgeLoopController controller = null!;

    /// <summary>The step whose answer is awaited, if any.</summary>
    private string? upgradeWaitAction;
    private double upgradeWaitDeadline;
    /// <summary>
    /// True only if this panel raised the global wait; one that was already up belongs to someone
    /// else and must outlast EndWait.
    /// </summary>
    private bool b_ownsUpgradeWait;
    /// <summary>
    /// Negative infinity makes the elapsed time infinite, so nothing is held back before the first
    /// payment or acknowledgement.
    /// </summary>
    private double paidAt = double.NegativeInfinity, acknowledgedAt = double.NegativeInfinity;

    /// <summary>A closed panel lingers out of sight for a while, and must keep quiet then.</summary>
    public bool IsOpen { get; private set; }

    public bool IsGuideBusy => !IsOpen || IsWaiting || highlight is { IsRunning: true };

    private bool IsWaiting => upgradeWaitAction is not null;

    /// <summary>
    /// The skip takes the place of the button that pays gold: a tap on it this soon after a payment is a click too many there,
    /// and must not spend diamonds.
    /// </summary>
    private bool IsSkipHeldBack => Clock.RealTime - paidAt < DoubleClickSeconds;

    /// <summary>Likewise the payment takes the place of the acknowledgement, and must not spend gold.</summary>
    private bool IsPaymentHeldBack => Clock.RealTime - acknowledgedAt < DoubleClickSeconds;

    /// <summary>
    /// Where IsADGame holds, the diamond count does not matter. The guide and its tracking ask
    /// this; BtnDiamondUpgrade sends its request either way.
    /// </summary>
    private bool CanPayForSkip =>
        StoreGiftPackCatalog.IsADGame || controller.CurrentDiamonds >= controller.GetForgeUpgradeDiamondSkipCost();

    public void InitMe(ForgeLoopController forge)
    {
        // Must run before the field is replaced: Detach unsubscribes from the controller held
        // there, and the old one would otherwise keep calling this panel. It also clears IsOpen,
        // without which Attach would return at once.
        Detach();
        controller = forge;
        Attach();
        LobbyGuidePoint.BindUpgradeView(this);
    }

    /// <param name="backToChest">The tutorial has finished here, and asks for the way out.</param>
    public Button? GetGuideButton(bool backToChest)
    {
        if (IsGuideBusy || !controller.CanAcceptForgeUpgradeInput) return null;
        if (backToChest) return btn_close;
        // A completion still to be acknowledged goes before a running timer, and payment comes
        // last; null means there is nothing to point at yet.
        if (controller.HasForgeUpgradeCompletionPending) return btn_overUpgrade;
        if (controller.IsForgeUpgradeInProgress)
            return controller.CanAccelerateForgeUpgrade && CanPayForSkip && !IsSkipHeldBack ? btn_diamondUpgrade : null;
        return controller.CanAffordNextForgeUpgrade && !IsPaymentHeldBack ? btn_startUpgrade : null;
    }

    public void BtnStartUpgrade()
    {
        // Dropped without a message, as a double click: after an acknowledgement at 100.0, a tap
        // at 100.3 does nothing and one at 101 may pay.
        if (IsPaymentHeldBack) return;
        if (!Allows(controller.CanAcceptForgeUpgradeInput)) return;
        var reached = LiveForge.CompletedNode;
        if (controller.CanAffordNextForgeUpgrade && LobbyGuidePoint.IsFirstUpgradeGuideEligible(
                controller.State, reached.Chapter, reached.Stage, FirstUpgradeNode.Chapter, FirstUpgradeNode.Stage))
            TrackGuideStep(controller.State, ProjectForgeGuideAction.ForgeUpgradeStart);

        // Read before the request, which may change both within the call. Comparing afterwards
        // tells a timer that has started from a tier that rose at once, say 3 to 4; if neither has
        // happened yet, no sound plays here.
        var (timerRan, tier) = (controller.IsForgeUpgradeInProgress, controller.DisplayedForgeUpgradeTier);
        controller.RequestStartForgeUpgrade();
        paidAt = Clock.RealTime;
        if (!timerRan && controller.IsForgeUpgradeInProgress) Play(ForgeSound.TimerStarted);
        else if (controller.DisplayedForgeUpgradeTier > tier) Play(ForgeSound.StepDone);
    }

    public void BtnOverUpgrade()
    {
        if (!Allows(!IsWaiting && controller.CanAcknowledgeForgeUpgradeCompletion)) return;
        // Stamped before the request, so that the payment is already held back if its button
        // appears during the call.
        acknowledgedAt = Clock.RealTime;
        RequestUpgradeWithWait(ForgeActions.UpgradeAcknowledge, controller.RequestAcknowledgeForgeUpgradeCompletion);
    }

    public void BtnDiamondUpgrade()
    {
        if (IsSkipHeldBack) return;
        if (!Allows(!IsWaiting && controller.CanAccelerateForgeUpgrade)) return;
        // Judged and tracked before the request can change the state. A totalForgeCount of 5
        // qualifies, 4 does not.
        if (controller.State is { FollowsTutorial: true, forgeIndex: 0, totalForgeCount: > 4 } state && CanPayForSkip)
            TrackGuideStep(state, ProjectForgeGuideAction.ForgeUpgradeSkip);
        RequestUpgradeWithWait(ForgeActions.UpgradeAccelerate, controller.RequestAccelerateForgeUpgrade);
    }

    public void BtnClose()
    {
        // Detaching first keeps events raised by the flush away from a closing panel, and tells
        // the controller that the panel is shut before it syncs.
        Detach();
        controller.OrNull()?.FlushDeferredSync();
        UIManager.uiManager?.CloseOnceUI(PanelName);
    }

    /// <summary>The panel's words for a refusal; null for one that does not concern it.</summary>
    internal static string? TermFor(ForgeOperationStatus status) => status switch
    {
        PendingEquipmentUnresolved => "L_loc_forge_handle_result",
        ServerUnavailable => "L_loc_connection_failed",
        RevisionConflict => "L_loc_chest_upgrade_refreshed",
        ForgeLevelMax => "L_loc_chest_max",
        SyncPending => "L_loc_chest_sync",
        NotEnoughGold => "L_loc_cash_short",
        ForgeUpgradeInProgress => "L_loc_upgrade_running",
        ForgeUpgradeNotReady => "L_loc_upgrade_not_ready",
        ForgeUpgradeCompletionPending => "L_loc_chest_confirm_upgrade",
        NotEnoughDiamonds => "L_tip_no20",
        _ => null,
    };

    protected override void OnEnable()
    {
        // Restores the subscriptions that OnDisable dropped, but not before InitMe has supplied a
        // controller, nor for a node already closed.
        if (controller.IsAlive() && !UIManager.IsClosed(Node)) Attach();
    }

    protected override void OnFrame()
    {
        if (!IsOpen) return;
        // A wait begun at 10 is given up on the first frame from 100 on, so a lost answer cannot
        // keep the global wait up.
        if (IsWaiting && Clock.RealTime >= upgradeWaitDeadline)
        {
            EndWait();
            Prompts.Term("L_loc_chest_sync");
        }
        if (!controller.IsActiveAndEnabled) EndWait();
        RefreshLoadingLock();
        if (lastDisplayed != Changeables) RefreshProgressAndButtons();
    }

    protected override void OnDisable() => Detach();

    protected override void OnDestroy() => LobbyGuidePoint.UnbindGuideOwner(this);

    private static bool Allows(bool allowed)
    {
        if (!allowed) Prompts.Term("L_loc_chest_sync");
        return allowed;
    }

    private void Attach()
    {
        // InitMe and OnEnable can both lead here; a second subscription would handle each answer
        // twice.
        if (IsOpen) return;
        IsOpen = true;
        controller.SetForgeUpgradePanelOpen(true);
        controller.StateChanged += HandleStateChanged;
        controller.OperationRejected += HandleOperationRejected;
        controller.CloudOperationCompleted += HandleOperationCompleted;
        RefreshAll();
    }

    private void Detach()
    {
        if (!IsOpen) return;
        IsOpen = false;
        controller.StateChanged -= HandleStateChanged;
        controller.OperationRejected -= HandleOperationRejected;
        controller.CloudOperationCompleted -= HandleOperationCompleted;
        controller.SetForgeUpgradePanelOpen(false);
        // Needed here because OnFrame does nothing once IsOpen is false, so the timeout could no
        // longer end the wait.
        EndWait();
        StopHighlight();
    }

    private void RequestUpgradeWithWait(string action, Action request)
    {
        bool concurrent = controller.SupportsConcurrentForgeUpgrades;
        // Begun before the request, since an answer may arrive within the call and would find no
        // wait to end. Concurrent upgrades run in the background and block nothing.
        if (controller.UsesServerAuthority && !concurrent) BeginWait(action);
        try
        {
            request();
        }
        catch (Exception error)
        {
            EndWait();
            Log.Error($"[Forge] Upgrade request failed. action={action}, error={error}");
            Prompts.Term("L_loc_connection_failed");
            return;
        }

        if (concurrent && controller.HasForgeUpgradeRequestPending) Prompts.Term("L_loc_chest_upgrading_background");
        // Input accepted again means that nothing is outstanding, as when the request was settled
        // or turned down within the call.
        if (controller.CanAcceptForgeUpgradeInput) EndWait();
    }

    private void BeginWait(string action)
    {
        (upgradeWaitAction, upgradeWaitDeadline) = (action, Clock.RealTime + UpgradeWaitTimeoutSeconds);
        // Must be read before ShowGlobalWait sets the same flag, or ownership would always come
        // out false.
        b_ownsUpgradeWait = !UIManager.openWait;
        ShowGlobalWait(true);
    }

    private void EndWait()
    {
        if (b_ownsUpgradeWait) ShowGlobalWait(false);
        (upgradeWaitAction, b_ownsUpgradeWait) = (null, false);
    }

    private static void ShowGlobalWait(bool shown)
    {
        UIManager.openWait = shown;
        UIManager.uiManager.OrNull()?.CallWaitPannle(shown);
    }

    private void HandleStateChanged(ForgeSaveData state)
    {
        // An acknowledgement is settled once no completion is pending, a skip once the timer no
        // longer runs. With no wait, EndWait changes nothing.
        bool stillToCome = upgradeWaitAction == ForgeActions.UpgradeAcknowledge
            ? controller.HasForgeUpgradeCompletionPending
            : controller.IsForgeUpgradeInProgress;
        if (!stillToCome) EndWait();
        RefreshAll();
    }

    private void HandleOperationCompleted(ForgeServerOutcome outcome)
    {
        if (outcome.action == upgradeWaitAction) EndWait();
        switch (outcome.action)
        {
            case ForgeActions.UpgradeAcknowledge:
                Play(ForgeSound.LevelGained);
                PlayHighlight();
                break;
            case ForgeActions.UpgradeAccelerate or ForgeActions.UpgradeComplete:
                Play(ForgeSound.StepDone);
                break;
            // A finished start only redraws; actions foreign to the upgrade leave without
            // redrawing.
            case not ForgeActions.UpgradeStart:
                return;
        }
        RefreshAll();
    }

    private void HandleOperationRejected(ForgeOperationStatus status)
    {
        // Ends the wait even for a refusal that TermFor has no words for, which would otherwise
        // hold it until the timeout.
        EndWait();
        if (TermFor(status) is { } term) Prompts.Term(term);
    }
}
