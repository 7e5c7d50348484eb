/*
 * Translates the controller's events into status lines, toasts, sounds and icons. Subscribe and
 * Unsubscribe tie the handlers to the controller for as long as the tray is enabled. A forge
 * normally passes through HandleWaitingChanged and then HandleForgeCompleted, or ends in
 * HandleOperationRejected or HandleRequestCancelled, which both abandon the presentation. Most
 * handlers finish with RefreshAll, so they set flags and read the active result before it, because
 * the refresh may present the next item or clear the icons.
 */
namespace Emberway.Game.Forge.Panels;

using Emberway.Core.Maths;
using Emberway.Game.Presentation;
using Emberway.Game.Presentation.Language;
using Emberway.Game.Presentation.Manager;
using Emberway.Game.Store;
using Emberway.Rules.Forge;
using Emberway.Rules.Forge.Rolls;
using Emberway.Rules.Forge.Wire;
using static Emberway.Game.Forge.Panels.ForgePanels;
using static Emberway.Rules.Forge.ForgeOperationStatus;

// What the controller announces, as the player sees and hears it.
public sealed partial class ForgeLobbyView
{
    /// <summary>
    /// Statuses without a line of their own fall to the last arm, so a new one still gives the
    /// player a general message.
    /// </summary>
    private static string TermFor(ForgeOperationStatus status) => status switch
    {
        PendingEquipmentUnresolved => "L_loc_forge_handle_first",
        NotEnoughHammers => "L_loc_key_short",
        NoPendingEquipment => "L_loc_forge_no_pending",
        RareSellConfirmationRequired => "L_loc_forge_rare_confirm",
        ServerRequestPending => "L_loc_server_waiting",
        ServerUnavailable => "L_loc_connection_failed",
        RevisionConflict => "L_loc_forge_refreshed",
        NoRollTicket => "L_loc_forge_preparing",
        InvalidRollTicket => "L_loc_forge_invalid",
        SyncPending => "L_loc_key_data_sync",
        NotEnoughGold => "L_loc_cash_short",
        _ => "L_loc_action_unavailable",
    };

    /// <summary>
    /// The first match wins, so the order counts. A guaranteed upgrade whose main stat rose by 5
    /// takes the second arm; with a rise of 0 it drops to the third, and it reaches neither if the
    /// item was sold automatically.
    /// </summary>
    private static (string Text, Color Color) Describe(ForgeRollOutcome outcome) => outcome switch
    {
        { Status: AutoSold } => (WithGold("L_loc_forge_normal_sold", outcome.GoldChanged), UpgradeColor),
        { GuaranteedUpgradeApplied: true, Comparison.MainStatDelta: > 0 } => (LG.St("L_loc_forge_pity_up"), UpgradeColor),
        { GuaranteedUpgradeApplied: true } => (LG.St("L_loc_forge_pity_max"), UpgradeColor),
        { PityApplied: true } => (LG.St("L_loc_forge_age_pity"), UpgradeColor),
        _ => (LG.St("L_loc_forge_result"), Color.White),
    };

    private static string WithGold(string term, long gold) => LG.Fill(term, UIManager.ToThousand(Maths.Saturate(gold)));

    private void Subscribe()
    {
        // InitMe calls OnEnable itself, so this may run more than once; removing first keeps each
        // handler attached a single time, and removing an absent one does nothing.
        Unsubscribe();
        controller.StateChanged += HandleStateChanged;
        controller.ForgeCompleted += HandleForgeCompleted;
        controller.OperationRejected += HandleOperationRejected;
        controller.ContinuousForgeChanged += HandleContinuousForgeChanged;
        controller.CloudOperationCompleted += HandleCloudOperationCompleted;
        controller.AutoForgeBatchItemsSold += HandleBatchItemsSold;
        controller.ForgeResultWaitingChanged += HandleWaitingChanged;
        controller.ForgeRequestCancelled += HandleRequestCancelled;
    }

    private void Unsubscribe()
    {
        controller.StateChanged -= HandleStateChanged;
        controller.ForgeCompleted -= HandleForgeCompleted;
        controller.OperationRejected -= HandleOperationRejected;
        controller.ContinuousForgeChanged -= HandleContinuousForgeChanged;
        controller.CloudOperationCompleted -= HandleCloudOperationCompleted;
        controller.AutoForgeBatchItemsSold -= HandleBatchItemsSold;
        controller.ForgeResultWaitingChanged -= HandleWaitingChanged;
        controller.ForgeRequestCancelled -= HandleRequestCancelled;
    }

    private void HandleStateChanged(ForgeSaveData state) => RefreshAll();

    private void HandleForgeCompleted(ForgeRollOutcome outcome)
    {
        // Read before the flag is cleared: a result nobody awaited, arriving under auto forge with
        // the stage empty, still gets its strike below.
        bool awaited = b_waitingForgeResult, inBatch = controller.IsAutoForgeBatchPresenting;
        b_waitingForgeResult = false;
        if (!awaited && controller.IsContinuousForgeActive && !b_forgeAnimationPlaying && list_resultItemViews.Count == 0)
            StartForgeWindow();

        // Comes after StartForgeWindow, which hides this marker. A forged item that cost 0 hammers
        // was free.
        if (b_forgeAnimationPlaying && outcome is { IsForged: true, HammersChanged: 0 }) obj_freeForge.SetActive(true);
        // Outside a batch, an item that arrives during the strike gets no icon here; the refresh
        // at the window's end registers it.
        if ((inBatch || !b_forgeAnimationPlaying) && outcome is { Status: Success, Equipment: { } item }) RegisterResult(item);
        // A batch is left silent here because HandleBatchItemsSold plays the sound once for the
        // whole group.
        if (outcome.Status == AutoSold && !inBatch) Play(ForgeSound.Sale);

        var (text, color) = Describe(outcome);
        SetStatus(text, color);
        RefreshAll();
    }

    private void HandleOperationRejected(ForgeOperationStatus status)
    {
        AbandonForgePresentation();
        // The two statuses form one pattern, so the check for a waiting item applies to both.
        if (status is PendingEquipmentUnresolved or RareSellConfirmationRequired && controller.PendingEquipment is not null)
        {
            // Goes first because it can register the item's icon, and ShowNextPendingComparison
            // does nothing while the list is empty.
            RefreshAll();
            ShowNextPendingComparison();
            return;
        }

        // Two toasts at once would lie on top of each other, and the upgrade panel's is the more exact.
        if (!progressionView.UpgradePanelExplains(status))
        {
            string text = LG.St(TermFor(status));
            SetStatus(text, WarningColor);
            // The popup is offered only when auto forge ran dry, and the toast appears only if the
            // popup did not.
            bool offered = status == NotEnoughHammers && controller.IsContinuousForgeActive
                && UI_HammerPopup.TryShowForHammerShortage(HammerShortageSource.Automatic);
            if (!offered) Prompts.Plain(text);
        }
        RefreshAll();
    }

    private void HandleContinuousForgeChanged(bool running)
    {
        ShowAutoMarker(running);
        SetStatus(LG.St(running ? "L_loc_auto_started" : "L_loc_auto_stopped"), Color.White);
        RefreshAll();
        if (running) ShowComparisonForAutoForge();
    }

    private void HandleCloudOperationCompleted(ForgeServerOutcome outcome)
    {
        switch (outcome.action)
        {
            case ForgeActions.Sell or ForgeActions.EquipSell:
                // The burst needs activeResultInstanceID, which RefreshAll below may clear along
                // with the icons. With no such icon, it is skipped.
                FindResult(activeResultInstanceID)?.PlaySellBurst(outcome.goldChanged);
                SetStatus(WithGold("L_loc_forge_sold", outcome.goldChanged), UpgradeColor);
                break;
            case ForgeActions.EquipSwap:
                SetStatus(LG.St("L_loc_forge_swapped"), Color.White);
                break;
            case ForgeActions.Equip:
                SetStatus(LG.St("L_loc_forge_equipped"), UpgradeColor);
                break;
        }
        RefreshAll();
    }

    private void HandleBatchItemsSold(IReadOnlyList<string> instanceIDs)
    {
        if (instanceIDs.Count == 0) return;
        Play(ForgeSound.Sale);
        // Each icon is looked up as the loop reaches it, and the loop walks the IDs rather than
        // the icon list, so removing icons on the way is allowed. An ID without an icon gives
        // null, which both calls pass over.
        foreach (var view in instanceIDs.Select(FindResult))
        {
            view?.PlaySellBurst(controller.GetEquipmentSellPrice(view.equipment));
            RemoveResult(view);
        }
        SetStatus(LG.St("L_loc_forge_filtered_sold"), UpgradeColor);
        RefreshActionArea();
    }

    private void HandleWaitingChanged(bool waiting)
    {
        // After a tap, BtnForge has already begun the presentation and set the flag; this begins
        // it for forges started elsewhere, such as by auto forge.
        if (waiting && !b_waitingForgeResult) BeginForgePresentation();
        RefreshActionArea();
    }

    private void HandleRequestCancelled()
    {
        AbandonForgePresentation();
        RefreshAll();
    }
}
