/*
 * Sets up the tray, takes its taps and keeps its labels current. InitMe must run first: it finds
 * or creates the controller, places the tray and sets b_uiReady, without which the button methods,
 * OnFrame and OnDisable do no work on the controller. From then on OnEnable and OnDisable attach
 * and detach the event handlers, while OnFrame polls the counts and drives the chest, the delayed
 * comparison and the screen hold. Taps go out as controller requests, and their answers come back
 * through the handlers, which end in RefreshAll.
 */
namespace Emberway.Game.Forge.Panels;

using Emberway.Core.Assets;
using Emberway.Core.Maths;
using Emberway.Engine.Nodes;
using Emberway.Engine.Scenes;
using Emberway.Engine.Text;
using Emberway.Engine.Tweens;
using Emberway.Engine.UI;
using Emberway.Engine.UI.Controls;
using Emberway.Game.Assets;
using Emberway.Game.Forge.Guide;
using Emberway.Game.Presentation;
using Emberway.Game.Presentation.Language;
using Emberway.Game.Presentation.Manager;
using Emberway.Game.Publisher.Analytics;
using Emberway.Game.Store;
using Emberway.Rules.Forge.Rolls;
using static Emberway.Game.Forge.Panels.ForgePanels;

/// <summary>
/// The forge tray of the lobby. It turns the controller's events into what the player sees and hears, and taps into
/// requests. It holds no game state, and all its timers run on real time.
/// </summary>
public sealed partial class ForgeLobbyView : Component
{
    private const float StatusHoldSeconds = 2.5f;
    private const float StatusFadeSeconds = 0.4f;

    /// <summary>Real seconds after the forge comes up, while the lobby settles, until the comparison popup is made ahead.</summary>
    private const double ComparisonPreparationDelay = 1;

    private static readonly Color UpgradeColor = new(0.3f, 0.95f, 0.47f);
    private static readonly Color WarningColor = new(1, 0.72f, 0.25f);

    public Label tx_hammers = null!, tx_progress = null!, tx_remainDate = null!, tx_status = null!;
    public Button btn_forge = null!, btn_continuousForge = null!, btn_overItemGrid = null!, btn_upgrade = null!;
    public Fader statusPlate = null!;
    public Node ts_continuousForgeAuto = null!, obj_freeForge = null!, obj_forgeLoading = null!;

    /// <summary>The upgrade button's second line while no timer runs.</summary>
    public Node obj_upgradeCaption = null!;

    /// <summary>
    /// Null until InitMe has run, so code that may be reached earlier checks b_uiReady first.
    /// </summary>
    private ForgeLoopController controller = null!;
    private ForgeProgressionView progressionView = null!;
    /// <summary>
    /// Starts at a value no real count takes, so that the first refresh writes the label even for 0
    /// hammers. The field below does the same for the timer.
    /// </summary>
    private int lastDisplayedHammerCount = -1;
    private long lastDisplayedUpgradeRemainingSeconds = long.MinValue;
    private bool b_uiReady;

    /// <summary>A forge has been started, and its result has not arrived.</summary>
    private bool b_waitingForgeResult;

    public Button GuideForgeButton => btn_forge;

    public Button GuideResultButton => btn_overItemGrid;

    public Button GuideUpgradeButton => btn_upgrade;

    public Button GuideAutoButton => btn_continuousForge;

    /// <summary>
    /// Tests b_uiReady first and never touches the controller, so it may be asked before InitMe.
    /// </summary>
    public bool IsGuideBusy => !b_uiReady || b_waitingForgeResult || b_forgeAnimationPlaying;

    /// <summary>The chest is at work, and results are held back until it has finished.</summary>
    private bool IsForging => b_forgeAnimationPlaying || controller.IsWaitingForForgeResult;

    public void InitMe()
    {
        // Takes the current controller, else one found in the scenes, even inactive, else a new
        // one on its own node, so the field is set whichever way it goes.
        controller = ForgeLoopController.me.OrNull() ?? Scenes.Find<ForgeLoopController>(includeInactive: true)
            ?? new Node(nameof(ForgeLoopController)).Add<ForgeLoopController>();
        // Without the anchor the tray stays unready: b_uiReady remains false and the frame updates
        // keep returning at once.
        if (UIManager.uiManager?.point_equip is not { } point)
        {
            Log.Error("[Forge] UIManager.point_equip is not set; the forge panel has no place.");
            return;
        }

        UIManager.uiManager.SetPanelParent(Node, point);
        Node.MoveToFront();
        b_uiReady = true;
        progressionView = Node.Require<ForgeProgressionView>();
        progressionView.InitMe(controller, Node, btn_upgrade);
        // An OnEnable that came before b_uiReady was set returned without subscribing, so it is
        // repeated here. A tray that is inactive now subscribes when it is next enabled.
        if (IsActiveAndEnabled) OnEnable();
        LobbyGuidePoint.BindForgeView(this);
        AfterReal(ComparisonPreparationDelay, PrepareComparison);
    }

    public void BtnForge()
    {
        if (!b_uiReady)
        {
            Prompts.Term("L_loc_forge_sync");
            return;
        }
        // A second tap while the chest works is dropped, so it cannot send another request.
        if (IsForging) return;

        // A waiting item comes before the hammer count: it can be settled even with 0 hammers, and
        // must be before the next forge.
        if (controller.PendingEquipment is not null) BtnOverItemGrid();
        else if (controller.CurrentHammers <= 0) ReportHammerShortage();
        else
        {
            TrackGuideStep(controller.State, LobbyGuidePoint.ForgeGuideAction.OpenChest, ProjectForgeGuideAction.OpenChest);
            // Precedes the request, so that an answer arriving during the call already finds
            // b_waitingForgeResult set.
            BeginForgePresentation();
            controller.RequestForgeOnce();
        }
    }

    public void BtnContinuousForge()
    {
        if (!b_uiReady) return;
        // Stopping is tested first and needs neither the unlock nor the bundles. Switching on goes
        // by way of the settings panel, not from here.
        if (controller.IsContinuousForgeActive) controller.SetContinuousForge(false);
        else if (!controller.State.ContinuousForgeUnlocked) Prompts.Plain(ForgeService.GetContinuousForgeUnlockDescription());
        else if (!BundleManager.me.IsAlive()) SetStatus(LG.St("L_loc_forge_settings_unready"), WarningColor);
        else OpenAutoSettings();
    }

    protected override void OnEnable()
    {
        _forgeBoxStandElapsedSeconds = 0;
        if (!b_uiReady) return;
        // Handlers are attached before the controller learns that the tray is available, so
        // whatever it announces in reply is heard. OnDisable detaches them before withdrawing it,
        // so nothing is presented on a tray that is going away.
        Subscribe();
        controller.SetForgePresentationAvailable(true);
        RefreshAll();
        ShowAutoMarker(controller.IsContinuousForgeActive);
    }

    protected override void OnFrame()
    {
        if (!b_uiReady) return;
        RefreshHammers();
        RefreshUpgradeTimer();
        UpdateDelayedComparison();
        UpdateChest();
        // Runs before UpdateAutoForgeHoldUp, so a comparison it brings back is already counted
        // when that method decides whether to mark the item.
        UpdateScreenHold();
        UpdateAutoForgeHoldUp();
    }

    protected override void OnDisable()
    {
        if (!b_uiReady) return;
        Unsubscribe();
        controller.SetForgePresentationAvailable(false);
        AbandonForgePresentation();
        StopChest();
        ShowAutoMarker(false);
        // Drops a comparison still counting down; the RefreshAll in OnEnable can schedule it
        // afresh.
        ScheduleComparison(null, double.PositiveInfinity);
    }

    protected override void OnDestroy() => LobbyGuidePoint.UnbindGuideOwner(this);

    private void ReportHammerShortage()
    {
        string text = LG.St("L_loc_key_short");
        SetStatus(text, WarningColor);
        // The toast is only the fallback for when the popup does not open, so the player gets one
        // or the other.
        if (!UI_HammerPopup.TryShowForHammerShortage(HammerShortageSource.Manual)) Prompts.Plain(text);
        RefreshAll();
    }

    private void OpenAutoSettings()
    {
        if (controller.State.FollowsTutorial) TrackGuideStep(controller.State, ProjectForgeGuideAction.AutoSettingsOpen);
        Open<MP_ForgeAutoSettings>(MP_ForgeAutoSettings.PanelName, panel => panel.InitMe(controller));
    }

    private void RefreshAll()
    {
        RefreshHammers();
        // The index counts from zero: index 4 is shown as Lv.5.
        tx_progress.Text = $"Lv.{controller.DisplayedForgeIndex + 1}\n";
        // The highest level has nothing left to raise: the entry says so, rather than offering an upgrade.
        obj_upgradeCaption.Get<Label>()?.Term = controller.GetDisplayedForgeUpgradeRule() is null ? "L_yimanji" : "L_forge_upgrade";
        RefreshUpgradeTimer();
        RefreshPendingResults();
    }

    private void RefreshHammers()
    {
        int hammers = controller.CurrentHammers;
        // OnFrame calls this every frame, so an unchanged count leaves before any text is
        // formatted.
        if (hammers == lastDisplayedHammerCount) return;
        lastDisplayedHammerCount = hammers;
        tx_hammers.Text = UIManager.ToThousand(hammers);
    }

    private void RefreshUpgradeTimer()
    {
        long remaining = controller.GetForgeUpgradeRemainingSeconds();
        if (remaining == lastDisplayedUpgradeRemainingSeconds) return;
        lastDisplayedUpgradeRemainingSeconds = remaining;
        // The timer and the caption share the button's second line, and exactly one is active: at
        // 1 second left the timer shows, at 0 the caption replaces it.
        tx_remainDate.Node.SetActive(remaining > 0);
        obj_upgradeCaption.SetActive(remaining <= 0);
        if (remaining > 0) tx_remainDate.Text = MP_ForgeUpgrade.FormatDuration(remaining);
    }

    private void ShowAutoMarker(bool running)
    {
        UIManager.SetTweenActive(ts_continuousForgeAuto, running);
        ts_continuousForgeAuto.Get<Image>()?.Color = running ? UpgradeColor : Color.White;
    }

    private void SetStatus(string text, Color color)
    {
        (tx_status.Text, tx_status.Color) = (text, color);
        // Ends the fade of the previous message, which would otherwise dim the new one. The plate
        // then holds for 2.5 seconds and fades over 0.4, so it is gone after 2.9.
        Tweens.KillAll(statusPlate);
        statusPlate.Alpha = 1;
        statusPlate.TweenAlpha(0, StatusFadeSeconds).Delayed(StatusHoldSeconds).InRealTime();
    }
}
