/*
 * Forges one item by local chance, then equips or sells the one that waits. Each method lets the
 * service change State first and stops at a refusal. After that the balance or gear change is
 * committed, and the outcome event comes last, so its handlers see the finished change.
 */
namespace Emberway.Game.Forge;

using Emberway.Rules.Data;
using Emberway.Rules.Forge;
using Emberway.Rules.Forge.Rolls;
using Emberway.Rules.Forge.Wire;
using static Emberway.Rules.Forge.ForgeOperationStatus;

// Without an account the state is changed directly; nothing is journaled or sent.
public sealed partial class ForgeLoopController
{
    public ForgeRollOutcome ForgeOnce()
    {
        var outcome = service.TryForge(State, CurrentHammers, IsContinuousForgeActive);
        if (!outcome.IsForged)
        {
            // Raised directly rather than through Reject, so a refusal here neither defers nor
            // cancels a forge request that is waiting.
            OperationRejected?.Invoke(outcome.Status);
            return outcome;
        }
        RecordContinuousForgeResult();
        ApplyFrameworkItemOutcome(outcome.GoldChanged, outcome.HammersChanged);
        CommitState();
        ForgeCompleted?.Invoke(outcome);
        return outcome;
    }

    public ForgeOperationStatus EquipPending()
    {
        // Read before the swap, since afterwards the stats already include the new item and the
        // old power is gone.
        double power = GetPlayerCombatStats().CombatPower;
        var status = service.EquipPending(State, out _);
        if (status != Success) return Reject(status);

        CommitEquipmentChange(power);
        // A displaced item takes the place of the equipped one and waits in turn, so the next
        // forge is scheduled only when the slot was empty.
        if (PendingEquipment is null) ScheduleNextContinuousForge();
        return Success;
    }

    public ForgeOperationStatus SellPending(bool confirmHighRarity) => SellPending(confirmHighRarity, out _);

    public ForgeOperationStatus SellPending(bool confirmHighRarity, out long goldEarned)
    {
        // Held from before the sale, so that the outcome can still carry the sold item.
        var item = PendingEquipment;
        var status = service.SellPending(State, confirmHighRarity, out goldEarned);
        if (status != Success) return Reject(status);

        ApplyFrameworkItemDelta(ItemIds.Gold, goldEarned);
        CommitState();
        ScheduleNextContinuousForge();
        RaiseLocalOutcome(ForgeActions.Sell, item, goldEarned);
        return Success;
    }

    private void EquipBestLocal(bool confirmWeaponChange)
    {
        double power = GetPlayerCombatStats().CombatPower;
        var status = ForgeService.EquipBest(State, confirmWeaponChange, out var outcome);
        if (status != Success)
        {
            Reject(status);
            return;
        }
        CommitEquipmentChange(power);
        RaiseLocalOutcome(outcome);
    }
}
