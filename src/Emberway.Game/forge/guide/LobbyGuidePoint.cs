/*
 * Carries the forge guide from the frame tick to the pointer. RefreshForgeGuide first makes sure,
 * through Follow, that the current controller and account are the ones watched, then notes auto
 * forge and the first upgrade, and last hands the button from ChooseTarget, or null, to
 * SetGuideTarget. Panels announce themselves with the Bind methods, which do nothing while no
 * guide exists, and leave through UnbindGuideOwner. Between checks the guide remembers only
 * whether auto forge was completed and how far the first upgrade has come.
 */
namespace Emberway.Game.Forge.Guide;

using Emberway.Core.Assets;
using Emberway.Engine.App;
using Emberway.Engine.Nodes;
using Emberway.Engine.UI.Controls;
using Emberway.Game.Forge.Panels;
using Emberway.Game.Lobby.Battle;
using Emberway.Game.Presentation.Manager;
using Emberway.Game.Session.Client;
using Emberway.Game.Store;

/// <summary>
/// The forge's tutorial. It has no steps of its own: ten times a second it works out from the forge and the mainline which
/// one button the player should press next, and points at it. It never blocks input.
/// </summary>
public sealed partial class LobbyGuidePoint : Component
{
    private const double CheckIntervalSeconds = 0.1;

    // The cleared stage from which the first upgrade is taught.
    public int upgradeGuideChapter = 1;
    public int upgradeGuideStage = 5;

    private ForgeLobbyView? forgeView;
    private UI_EquipedComparisonManager? comparisonView;
    private MP_ForgeUpgrade? upgradeView;
    private MP_ForgeAutoSettings? autoSettingsView;
    private ForgeLoopController? guideController;
    private string guideAccountID = "";
    private double nextGuideCheck;
    /// <summary>
    /// Set once an upgrade from forge index 0 has been seen. Without it, an account that loads with
    /// index 1 would be led back to the chest too.
    /// </summary>
    private bool b_observedFirstUpgrade;

    /// <summary>After the first upgrade the player is led back to the chest, until the forge count has passed this.</summary>
    private int? returnForgeCount;

    public static LobbyGuidePoint? me { get; private set; }

    public static void BindForgeView(ForgeLobbyView view) => me?.forgeView = view;

    public static void BindComparisonView(UI_EquipedComparisonManager view) => me?.comparisonView = view;

    public static void BindUpgradeView(MP_ForgeUpgrade view) => me?.upgradeView = view;

    public static void BindAutoSettingsView(MP_ForgeAutoSettings view) => me?.autoSettingsView = view;

    /// <summary>
    /// The pointer leaves first if its button lies inside the owner. A field is cleared only if it
    /// still holds this owner, so a newer panel stays bound.
    /// </summary>
    public static void UnbindGuideOwner(Component owner)
    {
        if (me.OrNull() is not { } guide) return;
        if (guide.GuideTarget?.Node.IsWithin(owner.Node) == true) guide.SetGuideTarget(null);
        if (guide.forgeView == owner) guide.forgeView = null;
        if (guide.comparisonView == owner) guide.comparisonView = null;
        if (guide.upgradeView == owner) guide.upgradeView = null;
        if (guide.autoSettingsView == owner) guide.autoSettingsView = null;
    }

    protected override void OnCreate() => me = this;

    protected override void OnFrame()
    {
        if (Clock.RealTime < nextGuideCheck) return;
        nextGuideCheck = Clock.RealTime + CheckIntervalSeconds;
        RefreshForgeGuide();
    }

    /// <summary>
    /// Saves and unsubscribes. Once enabled again, the next check finds a different controller and
    /// follows it afresh.
    /// </summary>
    protected override void OnDisable() => Follow(null);

    protected override void OnAppPause(bool paused)
    {
        if (paused) SaveAutoGuideProgress();
    }

    protected override void OnDestroy()
    {
        if (me == this) me = null;
    }

    [StartupHook]
    private static void ResetStatics() => me = null;

    /// <summary>
    /// A missing UIManager or battle controller counts as not calm, while a missing black or
    /// maskCanvas counts as covering nothing.
    /// </summary>
    private static bool IsLobbyCalm() => UIManager.uiManager.OrNull() is { } ui && !UIManager.openWait
        && ui.black.OrNull()?.Active != true && ui.maskCanvas.OrNull()?.Active != true
        && LobbyIdleBattleController.me.OrNull()
            is { IsDungeonBusy: false, IsArenaActive: false, IsGuideTransitionActive: false };

    private void RefreshForgeGuide()
    {
        if (guideController != ForgeLoopController.me || guideAccountID != PlayFabManager.playfabID)
            Follow(ForgeLoopController.me);
        if (guideController.OrNull() is not { IsCombatStateReady: true } forge)
        {
            SetGuideTarget(null);
            return;
        }

        var progress = LoadAutoGuideProgress(forge.State);
        if (forge.IsContinuousForgeActive) CompleteAutoGuide();
        // Runs before the test for a calm lobby, so an upgrade that begins or ends while the lobby
        // is busy is noticed too.
        ObserveFirstUpgrade(forge);
        SetGuideTarget(IsLobbyCalm() && !forge.IsContinuousForgeActive && forgeView.OrNull() is { IsGuideBusy: false } view
            ? ChooseTarget(forge, view, progress.IsCompleted)
            : null);
    }

    /// <summary>Starts afresh with another forge or another account.</summary>
    private void Follow(ForgeLoopController? forge)
    {
        // Saving has to come first: the assignment below drops the progress object, and a
        // completion still waiting for its delayed save would be lost with it.
        SaveAutoGuideProgress();
        guideController?.ContinuousForgeChanged -= HandleContinuousForgeChanged;
        forge?.ContinuousForgeChanged += HandleContinuousForgeChanged;
        (guideController, guideAccountID) = (forge, PlayFabManager.playfabID);
        (autoGuideProgress, b_observedFirstUpgrade, returnForgeCount) = (null, false, null);
        SetGuideTarget(null);
    }

    private void ObserveFirstUpgrade(ForgeLoopController forge)
    {
        var state = forge.State;
        b_observedFirstUpgrade |= state.FollowsTutorial && forge.DisplayedForgeIndex == 0
            && (forge.IsForgeUpgradeInProgress || forge.HasForgeUpgradeCompletionPending);
        // If 7 items have been forged when index 1 is reached, returnForgeCount becomes 7, and the
        // check that sees 8 clears it below. A null count compares as false there.
        if (b_observedFirstUpgrade && state is { forgeIndex: 1, forgeUpgradeCompletionPending: false })
            (b_observedFirstUpgrade, returnForgeCount) = (false, state.totalForgeCount);
        if (state.totalForgeCount > returnForgeCount || state.forgeIndex != 1) returnForgeCount = null;
    }

    private Button? ChooseTarget(ForgeLoopController forge, ForgeLobbyView view, bool autoCompleted)
    {
        var equip = ResolveEquipmentGuide(forge.State);
        var auto = ResolveAutoForgeGuide(forge.State.ContinuousForgeUnlocked, autoCompleted, IsShowing(autoSettingsView));
        // While the forge takes no input, only the upgrade can be guided. Otherwise the open auto
        // settings come first, then the waiting item or the chest, then the upgrade, and the auto
        // button last.
        if (!forge.CanAcceptInput) return ChooseUpgradeTarget(forge, view);
        if (auto == ForgeGuideAction.StartAutoForge) return autoSettingsView!.GuideStartButton;
        if (equip != ForgeGuideAction.None) return ChooseEquipmentTarget(equip, forge, view);
        return ChooseUpgradeTarget(forge, view) ?? (auto == ForgeGuideAction.OpenAutoSettings ? view.GuideAutoButton : null);
    }

    private Button? ChooseEquipmentTarget(ForgeGuideAction action, ForgeLoopController forge, ForgeLobbyView view)
    {
        // Without hammers a tap could not forge, so nothing is pointed at.
        if (action == ForgeGuideAction.OpenChest) return forge.CurrentHammers > 0 ? view.GuideForgeButton : null;
        if (!IsShowing(comparisonView)) return view.GuideResultButton;
        if (!comparisonView.IsGuideComparisonReady) return null;
        return action == ForgeGuideAction.Equip ? comparisonView.btn_equip : comparisonView.btn_sell;
    }

    private Button? ChooseUpgradeTarget(ForgeLoopController forge, ForgeLobbyView view)
    {
        bool returning = returnForgeCount is not null;
        var (chapter, stage) = LiveForge.CompletedNode;
        // On the way back the forge index is already 1, which the eligibility rule would refuse,
        // so it is not asked.
        if (!returning && !IsFirstUpgradeGuideEligible(forge.State, chapter, stage, upgradeGuideChapter, upgradeGuideStage))
            return null;
        if (IsShowing(upgradeView)) return upgradeView.GetGuideButton(returning);
        if (returning)
            return forge is { CanAcceptInput: true, CurrentHammers: > 0, HasUnresolvedForgeResults: false }
                ? view.GuideForgeButton
                : null;

        // Where IsADGame is true the diamonds are not compared with the cost, but
        // CanAccelerateForgeUpgrade is still required.
        bool canSkip = forge.CanAccelerateForgeUpgrade
            && (StoreGiftPackCatalog.IsADGame || forge.CurrentDiamonds >= forge.GetForgeUpgradeDiamondSkipCost());
        // The upgrade button is a target only with an affordable upgrade, a pending completion or
        // a possible skip; otherwise the player would be sent to a panel with no step to take.
        bool hasStep = forge.CanAffordNextForgeUpgrade || forge.HasForgeUpgradeCompletionPending || canSkip;
        return forge.CanOpenForgeUpgradePanel && hasStep ? view.GuideUpgradeButton : null;
    }
}
