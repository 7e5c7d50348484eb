namespace Emberway.Rules.Forge.Upgrade;

using Emberway.Rules.Collections.Tech;
using Emberway.Rules.Forge.Wire;
using static Emberway.Rules.Forge.ForgeOperationStatus;

/// <summary>What it takes to leave one forge level: <see cref="tierCount"/> payments, the last of which starts a timer.</summary>
public sealed class ForgeUpgradeRule
{
    public int targetForgeLevel = 2;
    public int upgradeTimeSeconds;
    public int tierCount = 1;

    /// <summary>Before the discount of research.</summary>
    public long goldCostPerTier;

    public bool IsLastTier(int tier) => tier + 1 >= tierCount;
}

/// <summary>
/// The steps by which the forge's level rises: pay, wait, complete, acknowledge. Balances are left to the caller.
/// </summary>
public static class ForgeUpgradeSteps
{
    public static long GetGoldCost(ForgeUpgradeRule? rule, ITechModifiers tech) =>
        rule is null ? 0 : tech.Discount(rule.goldCostPerTier, "ForgeUpgradeCost");

    /// <summary>Whether the next tier can be paid now. <paramref name="rule"/> is null at the highest level.</summary>
    public static ForgeOperationStatus CheckStart(ForgeSaveData state, ForgeUpgradeRule? rule, long cost, long gold) =>
        rule is null ? ForgeLevelMax
        : state.forgeUpgradeFinishUnixSeconds > 0 ? ForgeUpgradeInProgress
        : state.forgeUpgradeCompletionPending ? ForgeUpgradeCompletionPending
        : gold < cost ? NotEnoughGold
        : Success;

    /// <summary>Counts one payment.</summary>
    public static ForgeServerOutcome Start(ForgeSaveData state, ForgeUpgradeRule rule, long cost, long now)
    {
        var outcome = Begin(ForgeActions.UpgradeStart, state, rule);
        if (rule.IsLastTier(state.forgeUpgradeTier)) state.forgeUpgradeFinishUnixSeconds = now + rule.upgradeTimeSeconds;
        else state.forgeUpgradeTier++;
        (outcome.goldCostPerTier, outcome.goldChanged) = (cost, -cost);
        return End(outcome, state);
    }

    /// <summary>Ends the running timer, whether it ran out or was paid off with <paramref name="diamonds"/>.</summary>
    public static ForgeServerOutcome Complete(ForgeSaveData state, ForgeUpgradeRule rule, string action, int diamonds = 0)
    {
        var outcome = Begin(action, state, rule);
        state.forgeUpgradeCompletionPending = true;
        state.forgeUpgradeFinishUnixSeconds = 0;
        state.forgeUpgradeCompletionPreviousForgeIndex = state.forgeIndex;
        state.forgeUpgradeCompletionPreviousTier = state.forgeUpgradeTier;
        outcome.upgradeApplied = rule.IsLastTier(state.forgeUpgradeTier);
        if (outcome.upgradeApplied) (state.forgeIndex, state.forgeUpgradeTier) = (state.forgeIndex + 1, 0);
        else state.forgeUpgradeTier++;
        outcome.diamondChanged = -diamonds;
        return End(outcome, state);
    }

    public static ForgeServerOutcome Acknowledge(ForgeSaveData state)
    {
        state.forgeUpgradeCompletionPending = false;
        state.forgeUpgradeCompletionPreviousForgeIndex = -1;
        state.forgeUpgradeCompletionPreviousTier = -1;
        return End(ForgeServerOutcome.Succeeded(ForgeActions.UpgradeAcknowledge), state);
    }

    private static ForgeServerOutcome Begin(string action, ForgeSaveData state, ForgeUpgradeRule rule)
    {
        var outcome = ForgeServerOutcome.Succeeded(action);
        outcome.previousForgeIndex = state.forgeIndex;
        outcome.previousForgeUpgradeTier = state.forgeUpgradeTier;
        outcome.tierCount = rule.tierCount;
        return outcome;
    }

    private static ForgeServerOutcome End(ForgeServerOutcome outcome, ForgeSaveData state)
    {
        outcome.forgeIndex = state.forgeIndex;
        outcome.forgeUpgradeTier = state.forgeUpgradeTier;
        outcome.forgeUpgradeFinishUnixSeconds = state.forgeUpgradeFinishUnixSeconds;
        outcome.forgeUpgradeCompletionPending = state.forgeUpgradeCompletionPending;
        outcome.ticketEpoch = state.ticketEpoch;
        return outcome;
    }
}
