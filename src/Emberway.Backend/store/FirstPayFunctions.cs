/*
 * Answers the first purchase's state and turns a bought pack into forge roll tickets, once for
 * each product. The claim reads the pack's purchase count from the store state, checks it against
 * the first-pay table and the rules, then changes the forge state and the claimed list together.
 * Both functions reply through one envelope builder, which reads the claimed list as it stands, so
 * the claim must change its state before it builds its success reply.
 */
namespace Emberway.Backend.Store;

using Emberway.Backend.Forge;
using Emberway.Backend.Frame;
using Emberway.Backend.Lobby;
using Emberway.Rules.Data;
using Emberway.Rules.Data.Tables;
using Emberway.Rules.Forge;
using Emberway.Rules.Forge.Tables;
using Emberway.Rules.Forge.Wire;
using Emberway.Rules.Store;

/// <summary>
/// "GetFirstPayData" and "ClaimFirstPayForgeReward": a bought first purchase entitles its player to one or two fixed pieces of
/// equipment. The claim queues their tickets in the forge's own state as well, so a reply lost on the way still arrives with
/// the next forge envelope.
/// </summary>
internal static class FirstPayFunctions
{
    [CloudFunction("GetFirstPayData", Housekeeping = true)]
    private static ForgeServerEnvelope GetFirstPayData(Call call) =>
        Envelope(call, Smithy.IsAvailable(call) ? "" : ForgeErrors.ConfigUnavailable);

    [CloudFunction("ClaimFirstPayForgeReward")]
    private static ForgeServerEnvelope ClaimFirstPayForgeReward(Call call)
    {
        string productID = call.Args.Text("rc_storePlayFabID");
        if (!Smithy.IsAvailable(call)) return Envelope(call, ForgeErrors.ConfigUnavailable);

        var rows = call.Tables.Find<FirstPayConfigDataClassObject>(TableNames.FirstPay)?.Table.Rows ?? [];
        int index = Array.FindIndex(rows, row => row.storePlayFabID == productID);
        var state = call.Section<StoreState>();
        // The first failing check names the error, so a claimed product answers "already claimed"
        // before its purchase is looked at. The table must have exactly three rows, or every
        // product is refused. The purchase count rises when an order is delivered, so one paid but
        // undelivered is still "not purchased".
        string error = index < 0 || rows.Length != 3 ? "first_pay_invalid_product"
            : call.Args.Int("rc_firstPayProtocolVersion", 0) != FirstPayRules.ProtocolVersion ? "first_pay_config_unavailable"
            : !FirstPayRules.IsEntryUnlocked(MainlinePosition.Completed(call)) ? "first_pay_stage_locked"
            : state.firstPayClaimed.Contains(productID) ? "first_pay_already_claimed"
            : state.bought.GetValueOrDefault(productID)?.total is not > 0 ? "first_pay_not_purchased"
            : "";
        if (error != "") return Envelope(call, error);

        var rewards = FirstPayRules.ParseEquipmentRewards(rows[index].equipmentRewards);
        var forge = new Smithy(call);
        // Every reward is checked before any state changes: one unknown item refuses the whole
        // claim and leaves it open for a later try.
        if (rewards.Count is < 1 or > 2 || rewards.Any(reward => !forge.Tables.TryGetEquipment(reward.EquipmentItemId, out _)))
            return Envelope(call, "first_pay_config_unavailable");

        // The list is built at once because each ticket takes a new id: a lazy query would run
        // again for the reply and give it other ids than the queued tickets have.
        var tickets = rewards.Select((reward, i) => Ticket(forge, productID, i, reward)).ToList();
        forge.State.rollTickets.AddRange(tickets);
        forge.State.serverRevision++;
        state.firstPayClaimed.Add(productID);
        var envelope = Envelope(call, "");
        envelope.firstPayRewardTickets = tickets;
        return envelope;
    }

    private static ForgeServerEnvelope Envelope(Call call, string error)
    {
        // Without an available forge the reply is a bare envelope, with just the error and the
        // first-pay fields set below.
        var envelope = Smithy.IsAvailable(call) ? new Smithy(call).Reply(ForgeServerOutcome.Succeeded(""), error) : new();
        (envelope.ok, envelope.error) = (error == "", error);
        envelope.firstPayProtocolVersion = FirstPayRules.ProtocolVersion;
        envelope.claimedFirstPayPackIDs = [.. call.Section<StoreState>().firstPayClaimed];
        return envelope;
    }

    /// <summary>
    /// The index keeps the grant ids of one pack apart: two rewards of pack "p" get "p:0" and
    /// "p:1".
    /// </summary>
    private static ForgeRollTicket Ticket(Smithy forge, string productID, int i, FirstPayRules.EquipmentReward reward) => new()
    {
        ticketEpoch = forge.State.ticketEpoch,
        forgeIndex = forge.State.forgeIndex,
        configVersion = ForgeCatalog.ConfigVersion,
        rollRuleVersion = ForgeRollTicket.CurrentRuleVersion,
        instanceId = forge.NextId(),
        hammerCost = 0,
        grantSource = ForgeRollTicket.FirstPayGrantSource,
        grantId = $"{productID}:{i}",
        fixedEquipmentItemId = reward.EquipmentItemId,
        fixedAffixId = reward.AffixID,
        fixedAffixValue = reward.AffixValue,
    };
}
