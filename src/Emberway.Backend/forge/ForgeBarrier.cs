/*
 * Checks that the forge level and tier the game expects still hold, then starts, completes or
 * acknowledges an upgrade by the action's name. ForgeSync.Apply calls Run only for a non-empty
 * action and after the journaled operations are settled, so gold earned in the same request can
 * pay for a start. Steps change the forge state in place and hand back an outcome; after an error,
 * undoing is left to the caller's rollback.
 */
namespace Emberway.Backend.Forge;

using Emberway.Backend.Frame;
using Emberway.Rules.Data;
using Emberway.Rules.Forge;
using Emberway.Rules.Forge.Upgrade;
using Emberway.Rules.Forge.Wire;

/// <summary>One upgrade step that the server itself carries out, with the state in which the game expects to find it.</summary>
internal sealed class ForgeBarrier
{
    public string action = "";
    public int forgeIndex;
    public int tier;
    /// <summary>
    /// Only completing or accelerating reads it; zero, the default for an absent argument, is
    /// refused there.
    /// </summary>
    public long finishAt;

    /// <returns>An error code, or an empty text on success.</returns>
    public string Run(Smithy forge, out ForgeServerOutcome outcome)
    {
        outcome = new ForgeServerOutcome();
        if (forgeIndex != forge.State.forgeIndex) return ForgeErrors.ForgeIndexChanged;
        if (tier != forge.State.forgeUpgradeTier) return ForgeErrors.UpgradeTierChanged;

        var rule = forge.Tables.GetUpgradeRule(forgeIndex);
        string error = action switch
        {
            ForgeActions.UpgradeStart => Start(forge, rule, ref outcome),
            ForgeActions.UpgradeComplete or ForgeActions.UpgradeAccelerate => Complete(forge, rule, ref outcome),
            ForgeActions.UpgradeAcknowledge => Acknowledge(forge.State, ref outcome),
            _ => throw ScriptException.BadParameter("rc_barrierAction"),
        };
        if (error != "") return error;

        forge.Stored.upgradeIdleSince = forge.Call.NowSeconds;
        // Signs are flipped here: a goldChanged of -500 is passed on as 500.
        forge.ConfirmUpgrade(forge.Call.Args.Id("rc_operationId"), (int)-outcome.goldChanged, -outcome.diamondChanged);
        return "";
    }

    private static string Start(Smithy forge, ForgeUpgradeRule? rule, ref ForgeServerOutcome outcome)
    {
        long cost = ForgeUpgradeSteps.GetGoldCost(rule, forge.Tech);
        // Must also turn away a null rule, since Start below takes the rule as non-null, and a
        // balance short of the cost, since the gold is then deducted without another check.
        var status = ForgeUpgradeSteps.CheckStart(forge.State, rule, cost, forge.Items.Count(ItemIds.Gold));
        if (status != ForgeOperationStatus.Success) return ForgeErrors.CodeOf(status);

        forge.Items.Add(ItemIds.Gold, -cost);
        outcome = ForgeUpgradeSteps.Start(forge.State, rule!, cost, forge.Call.NowSeconds);
        return "";
    }

    private static string Acknowledge(ForgeSaveData state, ref ForgeServerOutcome outcome)
    {
        if (!state.forgeUpgradeCompletionPending) return ForgeErrors.NoUpgradeCompletion;
        outcome = ForgeUpgradeSteps.Acknowledge(state);
        return "";
    }

    private string Complete(Smithy forge, ForgeUpgradeRule? rule, ref ForgeServerOutcome outcome)
    {
        if (rule is null) return ForgeErrors.LevelMax;
        // Ties the request to one running timer, so a request made for another timer cannot finish
        // this one.
        if (finishAt <= 0 || finishAt != forge.State.forgeUpgradeFinishUnixSeconds) return ForgeErrors.UpgradeStateChanged;

        // The price follows the seconds left. If it comes to 3, a plain completion is not ready,
        // while an acceleration spends 3; at 0 both go on without cost.
        int diamonds = ForgeFormula.GetForgeUpgradeDiamondCost(finishAt - forge.Call.NowSeconds);
        if (diamonds > 0 && action == ForgeActions.UpgradeComplete) return ForgeErrors.UpgradeNotReady;
        if (!forge.Items.TrySpend(ItemIds.Diamond, diamonds)) return ForgeErrors.NotEnoughDiamonds;

        outcome = ForgeUpgradeSteps.Complete(forge.State, rule, action, diamonds);
        return "";
    }
}
