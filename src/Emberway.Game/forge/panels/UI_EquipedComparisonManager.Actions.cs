using System.Globalization;

namespace Emberway.Game.Forge.Panels;

using Emberway.Core.Assets;
using Emberway.Core.Maths;
using Emberway.Engine.App;
using Emberway.Game.Forge.Guide;
using Emberway.Game.Presentation;
using Emberway.Game.Presentation.Language;
using Emberway.Game.Presentation.Popups;
using Emberway.Game.Presentation.Rewards;
using Emberway.Game.Publisher.Analytics;
using Emberway.Rules.Forge;
using Emberway.Rules.Forge.Wire;
using static Emberway.Game.Forge.Panels.ForgePanels;
using static Emberway.Rules.Forge.ForgeOperationStatus;

// Equip and sell, and the controller's answers. One request is out at a time, and every answer ends it.
public sealed partial class UI_EquipedComparisonManager
{
    public void OnEquip()
    {
        if (Clock.RealTime < equipLiveFrom)
        {
            Log.Info($"[Forge][Comparison] Equip ignored: the item just equipped was replaced under the tap, pending={_forgePendingInstanceId}");
            Prompts.Term("L_loc_equipment_busy");
            return;
        }
        if (BeginRequest("Equip") is not { } controller) return;
        TrackGuideStep(controller.State, LobbyGuidePoint.ForgeGuideAction.Equip, ProjectForgeGuideAction.Equip);
        Log.Info($"[Forge][Comparison] Request equip pending={_forgePendingInstanceId}");
        controller.RequestEquipPending(_forgePendingInstanceId);

        // Without an account no answer is announced: it has simply been done.
        if (!controller.UsesServerAuthority && b_forgeActionPending) HandleEquipped();
    }

    public void OnSell() => RequestSell(b_forgeSellConfirmationArmed);

    private void RequestSell(bool confirmHighRarity)
    {
        if (BeginRequest("Sell") is not { } controller) return;
        TrackGuideStep(controller.State, LobbyGuidePoint.ForgeGuideAction.Sell, ProjectForgeGuideAction.SellReplacedEquipment);
        b_forgeSellConfirmationArmed = false;
        Log.Info($"[Forge][Comparison] Request sell pending={_forgePendingInstanceId}, confirmHighRarity={confirmHighRarity}");
        controller.RequestSellPending(confirmHighRarity, _forgePendingInstanceId);
        if (!controller.UsesServerAuthority && b_forgeActionPending) HandleSold(_forgeSellPrice);
    }

    /// <returns>The controller to ask, or null after a refusal.</returns>
    private ForgeLoopController? BeginRequest(string action)
    {
        if (_forgeController is not null && !b_forgeActionPending)
        {
            b_forgeActionPending = true;
            return _forgeController;
        }

        Log.Warning($"[Forge][Comparison] {action} ignored: "
            + $"controller={_forgeController is not null}, actionPending={b_forgeActionPending}");
        Prompts.Term(b_forgeActionPending ? "L_loc_equipment_busy" : "L_loc_forge_refreshed");
        return null;
    }

    private void HandleOperationCompleted(ForgeServerOutcome outcome)
    {
        if (!b_forgeActionPending) return;
        Log.Info($"[Forge][Comparison] Server completed action={outcome.action}, pending={_forgePendingInstanceId}");
        if (outcome.action is ForgeActions.Equip or ForgeActions.EquipSwap) HandleEquipped();
        else if (outcome.action is ForgeActions.Sell or ForgeActions.EquipSell) HandleSold(outcome.goldChanged);
    }

    private void HandleOperationRejected(ForgeOperationStatus status)
    {
        if (!b_forgeActionPending) return;
        Action<string> log = status == RareSellConfirmationRequired ? Log.Info : Log.Warning;
        log($"[Forge][Comparison] Server rejected action: {status}, pending={_forgePendingInstanceId}");
        b_forgeActionPending = false;
        if (status is NoPendingEquipment or RevisionConflict) CloseStaleComparison();
        else if (status == RareSellConfirmationRequired) AskToConfirmSale();
    }

    private void HandleStateChanged(ForgeSaveData state)
    {
        if (b_forgeActionPending || _forgeController is null) return;
        if (state.pendingEquipment is not { } pending) CompleteForgeAction(gold: 0);
        else if (pending.instanceId != _forgePendingInstanceId
            || state.GetEquipped(pending.slot)?.instanceId != forgeEquippedInstanceID)
            RefreshForgeComparisonIfPending();
    }

    private void HandleEquipped()
    {
        Play(ForgeSound.Equip);
        if (RefreshForgeComparisonIfPending()) equipLiveFrom = Clock.RealTime + EquipAgainGuardSeconds;
        else CompleteForgeAction(gold: 0);
    }

    private void HandleSold(long gold)
    {
        Play(ForgeSound.Sale);
        CompleteForgeAction(gold);
    }

    private void AskToConfirmSale()
    {
        b_forgeSellConfirmationArmed = true;
        // A message that must be confirmed, as a failed save's retry or a lost session's, keeps the popup and its button:
        // the question goes to the sale's own price line then, as it does where the scene has no popup.
        if (UI_PopCom.me.OrNull() is not { IsHoldingForced: false } dialog)
        {
            Log.Warning("[Forge] UI_PopCom unavailable or holding a message that must be confirmed. Click sell again to confirm high-rarity sale.");
            tx_sellPrice.Text = LG.Fill("L_loc_sell_tap_again", _forgeSellPrice);
            return;
        }

        string price = _forgeSellPrice.ToString("N0", CultureInfo.InvariantCulture), asked = _forgePendingInstanceId!;
        dialog.CallPopCom(LG.Fill("L_loc_sell_rare_prompt", price), LG.St("L_loc_sell_confirm"));
        dialog.buttonOK.Clicked.Clear();
        dialog.buttonOK.Clicked.Add(() =>
        {
            dialog.BtnCloseSet();
            // The yes holds for the item that was asked about: another that has come to wait meanwhile, which the popup
            // now shows, is not sold on it.
            if (asked == _forgePendingInstanceId) RequestSell(confirmHighRarity: true);
            else Log.Info($"[Forge][Comparison] Sale confirmed for {asked}, but {_forgePendingInstanceId} waits now; nothing sold");
        });
    }

    private void CompleteForgeAction(long gold)
    {
        var onDone = _onDone;
        ResetForgeMode();

        // The coins must set out before the popup is parked off the screen, or they would come from there.
        var coins = gold > 0 && DropAnimationManager.me.OrNull() is { flyTarget_itemGold: not null } drops ? drops : null;
        if (coins is not null)
        {
            b_coinsInFlight = true;
            coins.PlayCoinFlyToGold(UI_EquipNew.im_icon.Node, Maths.Saturate(gold), () =>
            {
                b_coinsInFlight = false;
                onDone?.Invoke();
            });
        }
        ClosePanel();
        settledInFrame = Clock.Frame;
        if (coins is null) onDone?.Invoke();
    }

    private void CloseStaleComparison()
    {
        var controller = _forgeController;
        CompleteForgeAction(gold: 0);
        controller?.SyncFromServer();
    }
}
