/*
 * Follows a first-purchase pack from stage progress through payment to its claim, and on to the
 * spending of its forge tickets. `Clear` sets the progress, `Buy` orders and delivers the pack,
 * and `Claim` asks for the reward; a claim succeeds only after the other two. The granted tickets
 * are then looked for both in the reply and in the account's forge state.
 */
namespace Emberway.Backend.Tests.Store;

using Emberway.Backend.Forge;
using Emberway.Backend.Lobby;
using Emberway.Core.Json;
using Emberway.Rules.Forge.Wire;

public sealed class FirstPayTests : StoreTest
{
    private JsonNode Claim(string productID = "pack_firstpay2") => Invoke("ClaimFirstPayForgeReward", new
    {
        rc_storePlayFabID = productID, rc_storeItemLine = 1, rc_firstPayProtocolVersion = 1, rc_rollRuleVersion = 2,
        rc_forgeConfigVersion = 4,
    })!;

    private void Buy(string productID)
    {
        // The delivery must carry the token of an order made for the same product, so the order
        // comes first.
        string token = Invoke("CreatePaymentOrder", new { rc_productID = productID }).Get("token").Text();
        Invoke("DeliverPurchase", new { rc_productID = productID, rc_token = token, rc_orderID = "" });
    }

    /// <summary>
    /// Writes the progress directly, without playing a stage, and can lower it as well as raise it.
    /// </summary>
    private void Clear(int chapter, int stage) => Arrange(call =>
        (call.Section<MainlineRecord>().highestCompletedChapter, call.Section<MainlineRecord>().highestCompletedStage) = (chapter, stage));

    [Fact]
    public void ABoughtStageIsClaimedOnceAfterStageNineAndItsTicketsWaitInTheForgeToo()
    {
        Clear(1, 8);
        // Nothing is bought yet in either of these two claims, so the differing errors show that
        // the stage is checked before the purchase.
        Assert.Equal("first_pay_stage_locked", Claim()["error"].Text());
        Clear(1, 9);
        Assert.Equal("first_pay_not_purchased", Claim()["error"].Text());
        Buy("pack_firstpay2");

        var claim = Claim();

        Assert.True(claim["ok"].IsTrue(), claim.ToJsonString());
        Assert.Equal(1, claim["firstPayProtocolVersion"].ToInt());
        Assert.Equal(["pack_firstpay2"], claim["claimedFirstPayPackIDs"]!.AsArray().Select(id => id.Text()));
        var tickets = claim["firstPayRewardTickets"]!.AsArray();
        Assert.Equal([50500, 50300], tickets.Select(ticket => ticket.Get("fixedEquipmentItemId").ToInt()));
        // The reply alone could list tickets that were never stored; this reads the account's own
        // queue and expects the same items in the same order.
        var queued = Server.WithAccount(Player.PlayFabId, call => call.Section<ForgeAccount>().state!.rollTickets
            .Where(ticket => ticket.IsFirstPayReward).Select(ticket => ticket.fixedEquipmentItemId).ToList());
        Assert.Equal([50500, 50300], queued);
        Assert.Equal("first_pay_already_claimed", Claim()["error"].Text());
        Assert.Equal(["pack_firstpay2"],
            Invoke("GetFirstPayData", new { rc_firstPayProtocolVersion = 1 }).Get("claimedFirstPayPackIDs").Items().Select(id => id.Text()));
    }

    [Fact]
    public void AStagesTwoRewardsMayBeSpentInEitherOrder()
    {
        Clear(1, 9);
        Buy("pack_firstpay2");
        var rewards = Json.Read<ForgeServerEnvelope>(Claim()).firstPayRewardTickets;
        // `AsEnumerable` selects the LINQ `Reverse`, which yields a new sequence and leaves
        // `rewards` in order. The ticket granted last is therefore sold first.
        var sales = rewards.AsEnumerable().Reverse().Select((ticket, i) =>
        {
            // Sequence numbers follow the reversed order from 1 without a gap, matching
            // `rc_fromOpSeq` below.
            var sale = ForgePendingOperation.For(ticket);
            (sale.opSeq, sale.action, sale.forgeGroupId, sale.confirmHighRarity) = (i + 1, ForgeActions.Sell, $"reward {i}", true);
            return sale;
        }).ToList();
        // Read after the claim, so that the sync names the revision the account has once the
        // tickets are in it.
        long revision = Server.WithAccount(Player.PlayFabId, call => call.Section<ForgeAccount>().state!.serverRevision);

        var reply = Json.Read<ForgeServerEnvelope>(Invoke("ForgeSync", new
        {
            rc_operationId = "rewards", rc_revision = revision, rc_fromOpSeq = 1,
            rc_operations = Json.Write(new ForgeOperationList { operations = sales }), rc_ticketProtocolVersion = 1,
        })!);

        Assert.True(reply.ok, reply.error);
        // Two is the last sequence number sent, so both sales were acknowledged.
        Assert.Equal(2, reply.outcome!.ackedOpSeq);
        Assert.DoesNotContain(reply.state!.rollTickets, ticket => ticket.IsFirstPayReward);
    }
}
