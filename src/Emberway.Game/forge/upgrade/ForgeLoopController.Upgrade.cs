namespace Emberway.Game.Forge;

using Emberway.Core.Assets;
using Emberway.Game.Collections.Tech;
using Emberway.Game.Data.State;
using Emberway.Game.Presentation;
using Emberway.Game.Publisher.Analytics;
using Emberway.Game.Session.Client;
using Emberway.Game.Session.Sdk;
using Emberway.Game.Store;
using Emberway.Rules.Data;
using Emberway.Rules.Forge;
using Emberway.Rules.Forge.Upgrade;
using Emberway.Rules.Forge.Wire;
using static Emberway.Rules.Forge.ForgeOperationStatus;

// Raising the forge's level. A step is taken here at once, and staged for the coin upload if there is an account; only a
// server that does not take staged steps is asked to carry each out itself, as a barrier.
public sealed partial class ForgeLoopController
{
    /// <summary>The old level stays on show until the player has acknowledged the new one.</summary>
    public int DisplayedForgeIndex =>
        HasForgeUpgradeCompletionPending ? State.forgeUpgradeCompletionPreviousForgeIndex : State.forgeIndex;

    public int DisplayedForgeUpgradeTier => HasForgeUpgradeCompletionPending
        ? State.forgeUpgradeCompletionPreviousTier
        : upgradeStartPreview?.Tier ?? State.forgeUpgradeTier;

    public bool IsForgeUpgradeInProgress => UpgradeFinishUnixSeconds > 0;

    public bool HasForgeUpgradeCompletionPending => State.forgeUpgradeCompletionPending;

    public bool CanOpenForgeUpgradePanel => IsCombatStateReady && (!IsCloudRequestInFlight || SupportsDeferredForgeUpgrades);

    /// <remarks>
    /// A staged step is charged the price that the game paid, and research lowers that price. The research comes with the
    /// pets' first reply, which may follow the forge's: until then a payment would take the full price.
    /// </remarks>
    public bool CanAcceptForgeUpgradeInput => SupportsDeferredForgeUpgrades
        ? b_cloudStateReady && !b_journalRecoveryPending && !Journal.IsGoldReconciliationPending && !IsServerClockGuessed
            && TechTreeProgress.HasServerData
        : CanAcceptInput && !HasForgeUpgradeRequestPending;

    public bool CanAffordNextForgeUpgrade => upgradeStartPreview is null && CheckUpgradeStart(out _, out _) == Success;

    public bool CanAcknowledgeForgeUpgradeCompletion => HasForgeUpgradeCompletionPending && CanAcceptForgeUpgradeInput;

    public bool CanAccelerateForgeUpgrade => GetForgeUpgradeRemainingSeconds() > 0 && !HasForgeUpgradeCompletionPending
        && !MustUpgradeWaitForItems && CanAcceptForgeUpgradeInput && !MustSkipWaitForCurrencyTurn;

    /// <summary>Where skips are paid with ads, the tutorial's is free.</summary>
    public bool IsFreeFirstForgeUpgradeSkip =>
        StoreGiftPackCatalog.IsADGame && SupportsDeferredForgeUpgrades && CanAccelerateForgeUpgrade
        && State is { FollowsTutorial: true, totalForgeCount: > 4, forgeIndex: 0, forgeUpgradeTier: 0 };

    /// <summary>
    /// A skip paid with diamonds waits while another call holds the currency turn. That call may be charging diamonds that
    /// the counts do not show yet (a nest is charged by the server alone), and a skip paid from them would be refused
    /// with its upload and undone.
    /// </summary>
    private bool MustSkipWaitForCurrencyTurn =>
        !StoreGiftPackCatalog.IsADGame && UsesServerAuthority && SaveManager.me.OrNull() is { IsExternalCurrencySyncHeld: true };

    private bool UpgradesLocally => !UsesServerAuthority || SupportsDeferredForgeUpgrades;

    private bool MustUpgradeWaitForItems => !SupportsConcurrentForgeUpgrades && (PendingEquipment is not null || HoldsTickets);

    private long UpgradeFinishUnixSeconds =>
        upgradeStartPreview is { FinishUnixSeconds: > 0 } preview
            ? preview.FinishUnixSeconds
            : State.forgeUpgradeFinishUnixSeconds;

    /// <summary>Null at the highest level.</summary>
    public ForgeUpgradeRule? GetNextForgeUpgradeRule() => Tables.GetUpgradeRule(State.forgeIndex);

    public ForgeUpgradeRule? GetDisplayedForgeUpgradeRule() => Tables.GetUpgradeRule(DisplayedForgeIndex);

    /// <summary>The price of one tier.</summary>
    public long GetForgeUpgradeGoldCost(ForgeUpgradeRule? rule) =>
        ForgeUpgradeSteps.GetGoldCost(rule, TechTreeProgress.Modifiers);

    public long GetForgeUpgradeRemainingSeconds() =>
        IsForgeUpgradeInProgress ? Math.Max(0, UpgradeFinishUnixSeconds - GetAuthoritativeNowSeconds()) : 0;

    public int GetForgeUpgradeDiamondSkipCost() => ForgeFormula.GetForgeUpgradeDiamondCost(GetForgeUpgradeRemainingSeconds());

    /// <summary>Pays one tier; the last one starts the timer.</summary>
    public void RequestStartForgeUpgrade()
    {
        var status = !CanAcceptForgeUpgradeInput ? SyncPending
            : UpgradesLocally ? StartForgeUpgradeLocal()
            : RequestForgeUpgradeStartBarrier();
        if (status != Success) Reject(status);
    }

    public void RequestAccelerateForgeUpgrade()
    {
        if (StoreGiftPackCatalog.IsADGame)
        {
            AccelerateForgeUpgradeWithAd();
            return;
        }
        if (!CanAccelerateForgeUpgrade) return;

        int diamonds = GetForgeUpgradeDiamondSkipCost();
        if (CurrentDiamonds < diamonds) Reject(NotEnoughDiamonds);
        else if (UpgradesLocally) CompleteForgeUpgradeLocal(ForgeActions.UpgradeAccelerate, diamonds);
        else RequestUpgradeBarrier(ForgeActions.UpgradeAccelerate);
    }

    public void RequestAcknowledgeForgeUpgradeCompletion()
    {
        if (!CanAcknowledgeForgeUpgradeCompletion) return;
        if (UpgradesLocally) CommitUpgradeStep(ForgeUpgradeSteps.Acknowledge(State));
        else RequestUpgradeBarrier(ForgeActions.UpgradeAcknowledge);
    }

    private ForgeOperationStatus CheckUpgradeStart(out ForgeUpgradeRule? rule, out long cost)
    {
        rule = GetNextForgeUpgradeRule();
        cost = GetForgeUpgradeGoldCost(rule);
        return ForgeUpgradeSteps.CheckStart(State, rule, cost, CurrentGold);
    }

    private ForgeOperationStatus StartForgeUpgradeLocal()
    {
        var status = CheckUpgradeStart(out var rule, out long cost);
        if (status != Success) return status;

        // One upload cannot carry more than a 32-bit sum; the next payment must wait for it.
        if (UsesServerAuthority && Journal.PendingUpgradeGold + cost > int.MaxValue) return SyncPending;
        CommitUpgradeStep(ForgeUpgradeSteps.Start(State, rule!, cost, GetAuthoritativeNowSeconds()));
        return Success;
    }

    private void UpdateForgeUpgradeTimer()
    {
        if (!IsForgeUpgradeInProgress || GetForgeUpgradeRemainingSeconds() > 0 || MustUpgradeWaitForItems
            || (UpgradesLocally && IsServerClockGuessed))
            return;
        if (UpgradesLocally) CompleteForgeUpgradeLocal(ForgeActions.UpgradeComplete);
        else RequestForgeUpgradeCompletionBarrier();
    }

    private void CompleteForgeUpgradeLocal(string action, int diamonds = 0)
    {
        if (GetNextForgeUpgradeRule() is not { } rule)
        {
            State.forgeUpgradeFinishUnixSeconds = 0;
            CommitState();
            return;
        }

        var outcome = ForgeUpgradeSteps.Complete(State, rule, action, diamonds);
        if (outcome.upgradeApplied && !UsesServerAuthority)
        {
            ZanqorSdkBridge.TrackProjectForgeUpgrade(State.forgeIndex);
            State.ticketEpoch++;
            State.rollTickets.Clear();
        }
        CommitUpgradeStep(outcome);
    }

    /// <summary>Pays for a step that has just been applied to the state, and announces it.</summary>
    private void CommitUpgradeStep(ForgeServerOutcome outcome)
    {
        if (UsesServerAuthority)
        {
            StageDeferredUpgrade((int)-outcome.goldChanged, -outcome.diamondChanged);
        }
        else
        {
            ApplyFrameworkItemDelta(ItemIds.Gold, outcome.goldChanged);
            ApplyFrameworkItemDelta(ItemIds.Diamond, outcome.diamondChanged);
        }
        CommitState();
        RaiseLocalOutcome(outcome);
    }

    private void AccelerateForgeUpgradeWithAd()
    {
        if (IsFreeFirstForgeUpgradeSkip)
        {
            CompleteForgeUpgradeLocal(ForgeActions.UpgradeAccelerate);
            return;
        }
        if (!CanAccelerateForgeUpgrade || !SupportsDeferredForgeUpgrades || ADManager.me.OrNull() is not { } ads)
        {
            Prompts.Term("L_loc_chest_sync");
            return;
        }

        var watchedFor = (PlayFabManager.playfabID, State.forgeIndex, State.forgeUpgradeTier);
        ads.ShowRewardedVideo_Action(() =>
        {
            if (IsDestroyed || !IsForgeUpgradeInProgress
                || watchedFor != (PlayFabManager.playfabID, State.forgeIndex, State.forgeUpgradeTier)) return;
            State.forgeUpgradeFinishUnixSeconds =
                Math.Max(GetAuthoritativeNowSeconds(), State.forgeUpgradeFinishUnixSeconds - ForgeFormula.SecondsPerAd);
            StageDeferredUpgrade(0, 0);
            UpdateForgeUpgradeTimer();
            CommitState();
        });
    }
}
