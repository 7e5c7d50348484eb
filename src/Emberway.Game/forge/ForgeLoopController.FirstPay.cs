namespace Emberway.Game.Forge;

using Emberway.Game.Presentation.Rewards;
using Emberway.Rules.Forge;
using Emberway.Rules.Forge.Rolls;
using Emberway.Rules.Forge.Wire;

// A first purchase grants fixed items as reward tickets. Each is shown like a batch of one that pauses on its item.
public sealed partial class ForgeLoopController
{
    private const int MostFirstPayRewards = 2;
    private const string InvalidClaimTerm = "L_firstpay_claim_invalid";
    private const string HandleForgeFirstTerm = "L_firstpay_handle_forge_first";
    private const string FirstPayGroupPrefix = "firstpay_";

    /// <summary>The reward that could not be shown last, so that it is not tried again every frame.</summary>
    private string refusedFirstPayRewardId = "";

    private bool IsTalkingToServer => IsCloudRequestInFlight || HasPendingForgeBatchSync;

    private bool IsShowingFirstPayRewards =>
        list_autoBatchEntries.Count > 0 && list_autoBatchEntries[0].groupID.StartsWith(FirstPayGroupPrefix, StringComparison.Ordinal);

    /// <summary>Takes the state of a claim's reply, forges its reward tickets and starts to show them.</summary>
    /// <param name="errorTerm">Why not; empty on success.</param>
    private bool TryPresentFirstPayRewardEnvelope(ForgeServerEnvelope? envelope, out string errorTerm)
    {
        errorTerm = envelope is { state: not null, firstPayRewardTickets.Count: >= 1 and <= MostFirstPayRewards }
            ? PresentFirstPayRewards(envelope)
            : InvalidClaimTerm;
        return errorTerm == "";
    }

    private static bool MatchesFirstPayTicket(ForgeRollTicket actual, ForgeRollTicket expected) =>
        actual is { IsFirstPayReward: true, hammerCost: 0 } && ForgePendingOperation.For(expected).Spends(actual)
        && (actual.rollRuleVersion, actual.grantId, actual.fixedEquipmentItemId, actual.fixedAffixId)
            == (expected.rollRuleVersion, expected.grantId, expected.fixedEquipmentItemId, expected.fixedAffixId)
        && Math.Abs(actual.fixedAffixValue - expected.fixedAffixValue) < ForgeService.RewardAffixTolerance;

    private string PresentFirstPayRewards(ForgeServerEnvelope envelope)
    {
        if (HasUnresolvedForgeResults)
        {
            SetContinuousForgeInternal(false);
            return HandleForgeFirstTerm;
        }
        if (IsTalkingToServer) return "L_firstpay_forge_sync";

        var rewards = envelope.firstPayRewardTickets;
        string? grantId = rewards[0]?.grantId;
        if (string.IsNullOrWhiteSpace(grantId)
            || !rewards.TrueForAll(ticket => ticket is { IsFirstPayReward: true } && ticket.grantId == grantId))
            return InvalidClaimTerm;

        SetContinuousForgeInternal(false);
        TakeServerEnvelope(envelope);
        if (PendingEquipment is not null) return HandleForgeFirstTerm;

        var queued = rewards.ConvertAll(reward => State.rollTickets.Find(ticket => MatchesFirstPayTicket(ticket, reward)));
        if (queued.Contains(null) || queued.Distinct().Count() < queued.Count) return InvalidClaimTerm;

        // One at a time, each in a group of its own: what the player does with one is then complete in the journal, and
        // outlives a restart, whatever she has yet to do with the next.
        var first = queued[0]!;
        var status = TryPresentBatch([first], FirstPayGroupPrefix + first.instanceId, settings: null, AutoBatchDisplaySeconds);
        return status == ForgeOperationStatus.Success ? "" : InvalidClaimTerm;
    }

    /// <summary>
    /// Does to the forge's state what the claim did to the server's, as soon as it is answered: its tickets join the end of the
    /// queue and the revision moves on, so that the next sync carries both. The rest of the state is the forge's own, which may
    /// hold work that the server has yet to hear of. The rewards are shown later, from that state.
    /// </summary>
    public void TakeFirstPayClaimState(ForgeServerEnvelope? envelope)
    {
        if (envelope is not { state: { } server, firstPayRewardTickets: { Count: > 0 } granted }) return;
        State.serverRevision = server.serverRevision;
        foreach (var ticket in granted)
            if (!State.rollTickets.Exists(held => held.instanceId == ticket.instanceId)) State.rollTickets.Add(ticket);
        SetContinuousForgeInternal(false);
    }

    /// <summary>
    /// Shows the first purchase's reward tickets that the state holds. None left is no error, for they were shown; nor is a
    /// reward that the forge is showing already, or a sync that it waits for: the rest follow once it is idle.
    /// </summary>
    public bool TryPresentFirstPayRewards(out string errorTerm)
    {
        errorTerm = "";
        return IsShowingFirstPayRewards || IsTalkingToServer || QueuedFirstPayRewards() is not { } envelope
            || TryPresentFirstPayRewardEnvelope(envelope, out errorTerm);
    }

    private ForgeServerEnvelope? QueuedFirstPayRewards()
    {
        if (State.rollTickets.Find(ticket => ticket.IsFirstPayReward) is not { } first) return null;
        var rewards = State.rollTickets.FindAll(ticket => ticket.IsFirstPayReward && ticket.grantId == first.grantId);
        return rewards.Count > MostFirstPayRewards ? null
            : new ForgeServerEnvelope { ok = true, state = State, firstPayRewardTickets = rewards };
    }

    /// <summary>Rewards that were granted earlier, in another run perhaps, wait in the queue until they can be shown.</summary>
    private void TryPresentQueuedFirstPayRewardsFromState()
    {
        if (HasUnresolvedForgeResults || IsTalkingToServer || QueuedFirstPayRewards() is not { } envelope) return;
        if (TryPresentFirstPayRewardEnvelope(envelope, out string errorTerm)) return;
        refusedFirstPayRewardId = envelope.firstPayRewardTickets[0].instanceId;
        Log.Warning($"[FirstPay] Queued reward presentation deferred: {errorTerm}");
    }

    /// <summary>
    /// A reward that waits because the forge was busy when it came, or behind the stage's other reward, is shown as soon as
    /// the forge is idle. One that could not be shown is tried again only when the forge's view comes back. While the reward
    /// popup is up, as it is with the claim's items, the equipment waits for it to close rather than open underneath.
    /// </summary>
    private void UpdateQueuedFirstPayRewards()
    {
        if (!b_forgePresentationAvailable || b_manualForgeRequested || b_autoForgeWaiting || IsWaitingForForgeResult
            || b_waitingItemRestorable
            || State.rollTickets.Count == 0 || !State.rollTickets[^1].IsFirstPayReward
            || State.rollTickets.Find(ticket => ticket.IsFirstPayReward)?.instanceId == refusedFirstPayRewardId
            || UI_PopShowItem.IsShown)
            return;
        TryPresentQueuedFirstPayRewardsFromState();
    }
}
