namespace Emberway.Backend.Forge;

using Emberway.Backend.Frame;
using Emberway.Rules.Data;
using Emberway.Rules.Forge;
using Emberway.Rules.Forge.Upgrade;
using Emberway.Rules.Forge.Wire;

/// <summary>
/// The forge's half of "UpLoadCoins". The game reports only where its upgrade stands after several steps, and what it
/// paid; the server walks there from the confirmed state and checks the gold, the diamonds and the time on the way.
/// </summary>
public static class ForgeUpgradeUpload
{
    /// <summary>A late reply sets the game's clock back, by as long as the game waits for one.</summary>
    private const int ClockLagSeconds = 35;

    /// <summary>It runs ahead only by drift. A step that is earlier still waits for its time.</summary>
    private const int ClockLeadSeconds = 2;

    /// <summary>How long an upgrade may wait for its time, or for rewards that the game has not yet uploaded.</summary>
    private const int LongestDeferralSeconds = 60;
    private const int RetryAfterSeconds = 5;

    /// <summary>The spend is charged from the snapshot alone; the upload's coin list repeats it and must be ignored.</summary>
    public static ForgeUpgradeUploadResult Apply(Call call)
    {
        string operationId = call.Args.Id("rc_operationId");
        var claim = call.Args.Record<ForgeUpgradeSnapshot>("rc_forgeUpgrade");
        var confirmed = call.Section<ForgeAccount>().upgrade;
        string error = !Smithy.IsAvailable(call) ? ForgeErrors.ConfigUnavailable
            : confirmed.operationId == operationId ? (IsConfirmed(confirmed, claim) ? "" : ForgeErrors.ReceiptPayloadMismatch)
            : Settle(new Smithy(call), operationId, claim);
        if (error != "") call.Rollback();

        var stored = call.Section<ForgeAccount>();
        bool early = error is ForgeErrors.NotEnoughGold or ForgeErrors.NotEnoughDiamonds or ForgeErrors.UpgradeNotReady;
        bool deferred = error == ForgeErrors.ConfigUnavailable || (early && MayWait(stored, operationId, call.NowSeconds));
        bool rejected = error != "" && !deferred;
        return new ForgeUpgradeUploadResult
        {
            ok = error == "",
            operationId = operationId,
            error = error,
            upgradeDeferred = deferred,
            upgradeRejected = rejected,
            retryAfterSeconds = deferred ? RetryAfterSeconds : 0,
            forgeUpgrade = stored.upgrade,
            itemBalances = rejected ? [Held(call, ItemIds.Gold), Held(call, ItemIds.Diamond)] : [],
        };
    }

    /// <summary>
    /// Whether a claim under the confirmed upgrade's id is the one that was confirmed, as the game sends it again when the
    /// answer was lost: the same start, the same state reached and the same price. Any other is a reused id.
    /// </summary>
    private static bool IsConfirmed(ForgeUpgradeSnapshot confirmed, ForgeUpgradeSnapshot claim) =>
        (claim.protocolVersion, claim.baseRevision, claim.forgeIndex, claim.tier, claim.finishAt, claim.completionPending,
            claim.goldSpent, claim.diamondsSpent)
        == (ForgeUpgradeSnapshot.CurrentProtocolVersion, confirmed.baseRevision, confirmed.forgeIndex, confirmed.tier,
            confirmed.finishAt, confirmed.completionPending, confirmed.goldSpent, confirmed.diamondsSpent);

    private static ForgeUpgradeUploadResult.ItemCount Held(Call call, int item) =>
        new() { itemID = item, count = call.Account.Items.Count(item) };

    private static bool MayWait(ForgeAccount stored, string operationId, long now)
    {
        if (stored.deferredUpgradeId != operationId) (stored.deferredUpgradeId, stored.deferredUpgradeSince) = (operationId, now);
        return now - stored.deferredUpgradeSince < LongestDeferralSeconds;
    }

    private static string Settle(Smithy forge, string operationId, ForgeUpgradeSnapshot claim)
    {
        if (claim.protocolVersion != ForgeUpgradeSnapshot.CurrentProtocolVersion
            || claim.baseRevision != forge.Stored.upgrade.revision)
            return ForgeErrors.RevisionConflict;

        // A claim of the confirmed state that spends nothing names no step. Confirming it would only move the revision on,
        // and refuse the steps that the game has staged on the one before.
        if (claim is { goldSpent: 0, diamondsSpent: 0 } && IsAt(forge.State, claim)) return ForgeErrors.UpgradeStateChanged;

        // Paying more than the price is in order: research may have lowered it since.
        if (Walk(forge, claim) is not { } route || claim.goldSpent < route.Gold
            || claim.diamondsSpent < 0 || (claim.diamondsSpent > 0 && !route.CompletedTimer))
            return ForgeErrors.UpgradeStateChanged;
        if (AccountForTime(forge, route, claim.diamondsSpent) is not "" and var error) return error;
        if (!forge.Items.TrySpend(ItemIds.Gold, claim.goldSpent)) return ForgeErrors.NotEnoughGold;
        if (!forge.Items.TrySpend(ItemIds.Diamond, claim.diamondsSpent)) return ForgeErrors.NotEnoughDiamonds;

        forge.ConfirmUpgrade(operationId, claim.goldSpent, claim.diamondsSpent);
        return "";
    }

    /// <summary>
    /// Takes steps, each as early as it can be taken, until the state is the claimed one. Null when it never is.
    /// </summary>
    private static Route? Walk(Smithy forge, ForgeUpgradeSnapshot claim)
    {
        var state = forge.State;
        var route = new Route { BusyUntil = forge.Stored.upgradeIdleSince };
        while (!IsAt(state, claim))
        {
            long finish = state.forgeUpgradeFinishUnixSeconds;
            bool timerStillRuns = state.forgeIndex == claim.forgeIndex && claim.finishAt > 0;
            if (state.forgeUpgradeCompletionPending) ForgeUpgradeSteps.Acknowledge(state);
            else if (forge.Tables.GetUpgradeRule(state.forgeIndex) is not { } rule) return null;
            else if (finish == 0) Pay(forge, rule, route, timerStillRuns ? claim.finishAt : 0);
            else if (!timerStillRuns) Complete(state, rule, route);
            else if (forge.Call.Server.Options.AdPaidEdition && claim.finishAt < finish)
                state.forgeUpgradeFinishUnixSeconds = claim.finishAt;
            else return null;
        }
        return route;
    }

    private static bool IsAt(ForgeSaveData state, ForgeUpgradeSnapshot claim) =>
        state.forgeIndex == claim.forgeIndex && state.forgeUpgradeTier == claim.tier
        && state.forgeUpgradeFinishUnixSeconds == claim.finishAt && state.forgeUpgradeCompletionPending == claim.completionPending;

    private static void Pay(Smithy forge, ForgeUpgradeRule rule, Route route, long claimedFinish)
    {
        long cost = ForgeUpgradeSteps.GetGoldCost(rule, forge.Tech);
        route.Gold += cost;
        if (claimedFinish > 0 && rule.IsLastTier(forge.State.forgeUpgradeTier))
            route.StartedAt = claimedFinish - rule.upgradeTimeSeconds;
        ForgeUpgradeSteps.Start(forge.State, rule, cost, route.StartedAt ?? route.BusyUntil);
    }

    private static void Complete(ForgeSaveData state, ForgeUpgradeRule rule, Route route)
    {
        (route.BusyUntil, route.CompletedTimer) = (state.forgeUpgradeFinishUnixSeconds, true);
        ForgeUpgradeSteps.Complete(state, rule, ForgeActions.UpgradeComplete);
    }

    /// <summary>Timers run one after another, and what has not passed on the clock must have been bought.</summary>
    /// <returns>An error code, or an empty text when the time adds up.</returns>
    private static string AccountForTime(Smithy forge, Route route, int diamonds)
    {
        long now = forge.Call.NowSeconds;
        long freeAt = route.BusyUntil - (long)diamonds * ForgeFormula.SecondsPerDiamond;
        long lastStep = route.StartedAt ?? freeAt;
        forge.Stored.upgradeIdleSince = Math.Max(forge.Stored.upgradeIdleSince, Math.Min(lastStep, now));

        // Watched ads leave no proof, so in their edition only a timer that starts in the future can be told.
        if (forge.Call.Server.Options.AdPaidEdition)
            return route.StartedAt > now + ClockLeadSeconds ? ForgeErrors.UpgradeNotReady : "";
        if (lastStep < freeAt - ClockLagSeconds) return ForgeErrors.UpgradeStateChanged;
        return lastStep > now + ClockLeadSeconds ? ForgeErrors.UpgradeNotReady : "";
    }

    private sealed class Route
    {
        public long Gold;
        public bool CompletedTimer;

        /// <summary>When the completed timers would have ended, had none been cut short.</summary>
        public long BusyUntil;

        /// <summary>When the game says that it started the timer that still runs, if it was started on this route.</summary>
        public long? StartedAt;
    }
}
