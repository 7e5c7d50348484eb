namespace Emberway.Game.Forge.Panels;

using Emberway.Core.Assets;
using Emberway.Engine.App;
using Emberway.Engine.Nodes;
using Emberway.Engine.UI;
using Emberway.Game.Assets;
using Emberway.Game.Lobby.UI;
using Emberway.Game.Presentation;
using Emberway.Game.Presentation.Language;
using Emberway.Rules.Forge;
using static Emberway.Game.Forge.Panels.ForgePanels;

// The forged items that wait over the open chest, and the comparison that settles them, oldest first.
public sealed partial class ForgeLobbyView
{
    private const string ResultIconBundleName = "com";
    private const string ResultIconTemplateName = "headitemshow";
    private const int MaxForgeResultCount = 10;
    private const float ManualComparisonDelaySeconds = 0.5f;

    /// <summary>The open chest behind the icons.</summary>
    public Node obj_resultStage = null!;

    /// <summary>Marks the icon that holds auto forge up, while its comparison is put aside.</summary>
    public Node obj_resultRedPoint = null!;

    /// <summary>The grid's scale for one icon, for two, and so on: few are shown large. The last holds for more.</summary>
    public float[] gridScales = [1];

    /// <summary>The size on the screen below which no icon's level is drawn, that of the worn slots' levels.</summary>
    public float resultLevelFontSize = 31;

    private readonly List<ForgeResultItemView> list_resultItemViews = [];
    private readonly Queue<ForgeResultItemView> spareResultViews = [];
    private Node? resultIconTemplate;

    /// <summary>The popup, while it is open for this tray or has been dismissed with an item still in it.</summary>
    private UI_EquipedComparisonManager? sharedComparison;
    private string? activeResultInstanceID, delayedComparisonInstanceID;
    private double delayedComparisonDueTime = double.PositiveInfinity;
    private bool b_autoForgeHeldUp, b_comparisonHeld;

    /// <summary>
    /// A fight of the dungeons, the arena or the boss holds the screen, or a page (the store, the pets, research...) hides
    /// the lobby: the forge's tray is off it, and the comparison, which lies under the pages, would open unseen.
    /// </summary>
    private static bool SomethingHoldsScreen => LobbyManager.me.OrNull() is { ShowsFight: true } || ScreenCover.HidesScreen();

    public void BtnOverItemGrid()
    {
        if (!b_uiReady) return;
        if (controller.PendingEquipment is null)
        {
            Prompts.Term("L_loc_forge_no_pending");
            return;
        }
        BringBackComparison();
    }

    /// <summary>Shows the waiting item's comparison again, in the popup that was put aside or in a new one.</summary>
    private void BringBackComparison()
    {
        if (sharedComparison.OrNull()?.TryReopenForgeComparison(controller) == true) return;
        sharedComparison = null;
        ShowNextPendingComparison();
    }

    private bool IsComparisonShown => sharedComparison.OrNull()?.IsShowingForgeComparison(controller) == true;

    /// <summary>
    /// Auto forge waits for the item that waits. When it has just been switched on, the item's comparison comes back, as
    /// each item's does while it runs.
    /// </summary>
    private void ShowComparisonForAutoForge()
    {
        if (!IsForging && controller.PendingEquipment is not null && !IsComparisonShown) BringBackComparison();
    }

    /// <summary>
    /// While auto forge runs and the item that holds it up has its comparison put aside, the tray says why nothing is
    /// forged, once, and marks the item until it is shown again.
    /// </summary>
    private void UpdateAutoForgeHoldUp()
    {
        bool heldUp = controller.IsContinuousForgeActive && !IsForging && controller.PendingEquipment is { } pending
            && !IsComparisonShown && sharedComparison.OrNull()?.IsSettlingForge != true
            && FindResultShowing(pending) is not null;
        if (heldUp && !b_autoForgeHeldUp) SetStatus(LG.St("L_loc_forge_handle_first"), WarningColor);
        b_autoForgeHeldUp = heldUp;
        if (heldUp) obj_resultRedPoint.SetParent(FindResultShowing(controller.PendingEquipment!)!.Root);
        obj_resultRedPoint.SetActive(heldUp);
    }

    private void RefreshActionArea()
    {
        bool showsChest = IsForging
            || (!b_waitingForgeResult && list_resultItemViews.Count == 0 && controller.PendingEquipment is null);
        obj_forgeLoading.SetActive(controller.IsWaitingForForgeResult);
        btn_forge.Node.SetActive(showsChest);
        btn_overItemGrid.Node.SetActive(!showsChest);
        obj_resultStage.SetActive(!showsChest);
        if (showsChest && !IsForging) ResetChest();
    }

    private void RefreshPendingResults()
    {
        if (IsForging)
        {
            RefreshActionArea();
            return;
        }

        b_waitingForgeResult = false;
        var pending = controller.PendingEquipment;
        if (IsIdentified(pending))
        {
            PresentPending(pending!);
            return;
        }
        if (pending is not null) Log.Warning("[Forge] Refused to open comparison for pending equipment without an instanceId.");

        if (sharedComparison.OrNull()?.HasForgeComparison(controller) != true) sharedComparison = null;
        ScheduleComparison(null, double.PositiveInfinity);
        if (!controller.IsAutoForgeBatchPresenting && sharedComparison is null) ClearResults();
        RefreshActionArea();
    }

    private static bool IsIdentified(ForgeEquipmentInstance? item) => !string.IsNullOrWhiteSpace(item?.instanceId);

    private void PresentPending(ForgeEquipmentInstance pending)
    {
        // After a swap, the item that was worn waits in the place of the forged one. A batch's next item has its own icon.
        if (FindResultShowing(pending) is null) FindResult(activeResultInstanceID)?.Show(pending);
        if (sharedComparison is null) RegisterResult(pending);
        RefreshActionArea();
        if (sharedComparison is not null) return;

        if (controller.IsContinuousForgeActive) ShowNextPendingComparison();
        else if (FindResultShowing(pending) is not null && delayedComparisonInstanceID != pending.instanceId)
            ScheduleComparison(pending.instanceId, Clock.RealTime + ManualComparisonDelaySeconds);
    }

    private void ScheduleComparison(string? instanceID, double dueTime) =>
        (delayedComparisonInstanceID, delayedComparisonDueTime) = (instanceID, dueTime);

    private void UpdateDelayedComparison()
    {
        if (b_forgeAnimationPlaying || sharedComparison is not null || controller.IsContinuousForgeActive
            || Clock.RealTime < delayedComparisonDueTime) return;
        delayedComparisonDueTime = double.PositiveInfinity;
        if (controller.PendingEquipment?.instanceId == delayedComparisonInstanceID) ShowNextPendingComparison();
    }

    /// <summary>
    /// The comparison does not come up over a fight, nor behind a page: one open when the fight begins or the page opens is
    /// put aside, and auto forge waits for it. Once neither holds the screen, it comes back.
    /// </summary>
    private void UpdateScreenHold()
    {
        if (SomethingHoldsScreen)
        {
            if (IsComparisonShown) sharedComparison!.BtnDismiss();
            b_comparisonHeld |= controller.PendingEquipment is not null;
            return;
        }
        if (!b_comparisonHeld) return;
        b_comparisonHeld = false;
        if (!IsForging && controller.PendingEquipment is not null && !IsComparisonShown) BringBackComparison();
    }

    private void ShowNextPendingComparison()
    {
        if (SomethingHoldsScreen)
        {
            b_comparisonHeld |= controller.PendingEquipment is not null;
            return;
        }
        if (sharedComparison is not null || list_resultItemViews is not [var oldest, ..]) return;
        if (controller.PendingEquipment is not { } pending || !IsIdentified(pending))
        {
            RefreshPendingResults();
            return;
        }

        sharedComparison = GetComparison();
        if (sharedComparison is null)
        {
            activeResultInstanceID = null;
            SetStatus(LG.St("L_loc_forge_comparison_failed"), WarningColor);
        }
        else
        {
            string resultID = activeResultInstanceID = (FindResultShowing(pending) ?? oldest).sourceInstanceID;
            ScheduleComparison(pending.instanceId, double.PositiveInfinity);
            sharedComparison.ShowForge(pending, controller.State.GetEquipped(pending.slot), controller.GetPendingSellPrice(),
                controller, () => HandleComparisonDone(resultID), controller.ForgedInstanceId);
        }
        RefreshActionArea();
    }

    /// <summary>After a sale this comes only when the coins have landed, and by then the next comparison may be open.</summary>
    private void HandleComparisonDone(string resultID)
    {
        if (IsDestroyed) return;
        if (activeResultInstanceID == resultID) (sharedComparison, activeResultInstanceID) = (null, null);
        RemoveResult(FindResult(resultID));
        RefreshAll();
    }

    private ForgeResultItemView? FindResult(string? sourceInstanceID) =>
        list_resultItemViews.Find(view => view.sourceInstanceID == sourceInstanceID);

    private ForgeResultItemView? FindResultShowing(ForgeEquipmentInstance item) =>
        list_resultItemViews.Find(view => view.equipment.instanceId == item.instanceId);

    private void RegisterResult(ForgeEquipmentInstance item)
    {
        if (!IsIdentified(item) || FindResult(item.instanceId) is not null) return;
        if (list_resultItemViews.Count >= MaxForgeResultCount)
        {
            Log.Error($"[Forge] Result queue exceeded {MaxForgeResultCount} items; ignored instance={item.instanceId}.");
            return;
        }

        resultIconTemplate ??=
            BundleManager.me.OrNull()?.LoadTemplateAB(ResultIconBundleName, ResultIconTemplateName, BundleManager.KeepLoaded);
        if (resultIconTemplate is null)
        {
            Log.Error($"[Forge] Result icon template missing. bundle={ResultIconBundleName}, template={ResultIconTemplateName}");
            SetStatus(LG.St("L_loc_forge_icon_failed"), WarningColor);
            return;
        }
        if (!spareResultViews.TryDequeue(out var view)) view = new(resultIconTemplate.Clone(btn_overItemGrid.Node));
        view.Enter(item);
        list_resultItemViews.Add(view);
        ScaleGrid();
        RefreshActionArea();
    }

    /// <summary>
    /// The grid keeps its extent on the screen, so that it never reaches over the buttons beside it. It grows back as
    /// icons leave: the item that a batch leaves waiting is shown as large as one forged alone.
    /// </summary>
    private void ScaleGrid()
    {
        if (list_resultItemViews.Count == 0) return;
        var grid = btn_overItemGrid.Node;
        float scale = gridScales[Math.Min(list_resultItemViews.Count, gridScales.Length) - 1];
        grid.Rect.Size *= grid.LocalScale.X / scale;
        grid.LocalScale = new Vector3(scale);
        foreach (var view in list_resultItemViews) view.FitLevel(scale, resultLevelFontSize);
    }

    private void RemoveResult(ForgeResultItemView? view)
    {
        if (view is null || !list_resultItemViews.Remove(view)) return;
        Retire(view);
        ScaleGrid();
    }

    private void Retire(ForgeResultItemView view)
    {
        view.Hide();
        spareResultViews.Enqueue(view);
    }

    private void ClearResults()
    {
        foreach (var view in list_resultItemViews) Retire(view);
        list_resultItemViews.Clear();
        activeResultInstanceID = null;
    }
}
