/*
 * Sends ad product redemptions through `RedeemADGift` and checks the reply together with the
 * balances it leaves. The constructor turns the ad-paid edition on before each test body, and
 * `Redeem` supplies the product and the operation id. The id decides whether a call is a new
 * redemption or a resend, so a test takes a fresh id wherever it wants a new attempt. The tests
 * move the inherited `Now` to cross a day or outlast a bonus.
 */
namespace Emberway.Backend.Tests.Store;

using Emberway.Backend.Lobby;
using Emberway.Core.Json;
using Emberway.Rules.Data;
using Emberway.Rules.Session;

public sealed class AdGiftTests : StoreTest
{
    public AdGiftTests() => Options.AdPaidEdition = true;

    /// <summary>
    /// A refusal comes back as a reply with an `error` field, so callers read that field and need
    /// not catch anything.
    /// </summary>
    private JsonNode Redeem(string productID, string operationID) =>
        Invoke("RedeemADGift", new { rc_productID = productID, rc_operationId = operationID })!;

    [Fact]
    public void ARedemptionIsGrantedOnceWithinItsDailyLimitAndEveryReplyEchoesItsIdAndCount()
    {
        int diamonds = Balance(ItemIds.Diamond);

        var first = Redeem("ad_diamond", "op-1");
        // Spending 5 between the two calls separates a replayed reply from a second grant: one
        // grant of 30 less 5 leaves 25 above the start, whereas granting again would leave 55.
        Server.WithAccount(Player.PlayFabId, call => call.Account.Items.Add(ItemIds.Diamond, -5));
        var resent = Redeem("ad_diamond", "op-1");

        // The first reply again, with the balance as it is now.
        first["itemBalances"]![0]!["count"] = diamonds + 25;
        Assert.Equal(first.ToJsonString(), resent.ToJsonString());
        Assert.Equal(("op-1", 1, diamonds + 25), (first["operationId"].Text(), first["dailyCount"].ToInt(), Balance(ItemIds.Diamond)));
        // Ids op-2 to op-10 bring the day's count to ten. The resend of op-1 has not used up a
        // place, or op-10 would already be refused.
        for (int i = 2; i <= 10; i++) Redeem("ad_diamond", $"op-{i}");
        var refused = Redeem("ad_diamond", "op-11");
        Assert.Equal(("purchase_limit_reached", "op-11", 10), (refused["error"].Text(), refused["operationId"].Text(), refused["dailyCount"].ToInt()));
        // Ten grants of 30 less the 5 spent make 295, so the refused eleventh added nothing.
        Assert.Equal(diamonds + 295, Balance(ItemIds.Diamond));
    }

    [Fact]
    public void ASmallMallOfferGoesTwiceADayAndTheAutoBatchWaitsForItsBonusToEnd()
    {
        int hammers = Balance(ItemIds.Hammer);
        Assert.True(Redeem("pack_mall_small_resource", "a")["success"].IsTrue());
        Assert.Equal(2, Redeem("pack_mall_small_resource", "b")["dailyCount"].ToInt());
        Assert.Equal("purchase_limit_reached", Redeem("pack_mall_small_resource", "b2")["error"].Text());
        // Two grants of 40 hammers each; the refused third adds none.
        Assert.Equal(hammers + 80, Balance(ItemIds.Hammer));
        Assert.Equal(0, Remaining("day", 4));

        Assert.True(Redeem("ad_auto_batch", "c")["granted"].IsTrue());
        var active = Redeem("ad_auto_batch", "d");
        Assert.Equal(("auto_batch_active", 1), (active["error"].Text(), active["autoBatchBonus"].ToInt()));
        // The refusal of "d" came from the running bonus and not from a daily limit: once 31
        // minutes have passed, the same product is granted again.
        Now = Now.AddMinutes(31);
        Assert.True(Redeem("ad_auto_batch", "e")["success"].IsTrue());
    }

    /// <summary>
    /// Every reply names the day that its count is of: a resend after midnight repeats the day before's, the new day counts
    /// afresh, and a clock set back a day still names the later day, whose count it holds.
    /// </summary>
    [Fact]
    public void EachReplyNamesTheDayOfItsCount()
    {
        // One second before midnight, so that the two seconds added below land one second into the
        // next day.
        Now = ServerDay.Start(Now).AddDays(1).AddSeconds(-1);
        int yesterday = ServerDay.Number(Now);
        Assert.Equal((1, yesterday), DayCount(Redeem("ad_diamond", "late")));
        Now = Now.AddSeconds(2);
        Assert.Equal((1, yesterday), DayCount(Redeem("ad_diamond", "late")));
        Assert.Equal((1, yesterday + 1), DayCount(Redeem("ad_diamond", "new")));

        // The clock now stands in `yesterday` again, yet the count goes on from the later day's 1
        // to 2 and does not return to the earlier day's.
        Now = Now.AddDays(-1);
        Assert.Equal((2, yesterday + 1), DayCount(Redeem("ad_diamond", "back")));

        static (int, int) DayCount(JsonNode reply) => (reply["dailyCount"].ToInt(), reply["day"].ToInt());
    }

    /// <summary>
    /// An id that was granted, sent again for another product, is refused in the reply with that product's count, which the
    /// game takes as final; it grants nothing, and the first product's resend still gets its first reply.
    /// </summary>
    [Fact]
    public void AnIdUsedAgainForAnotherProductIsRefusedInTheReply()
    {
        int diamonds = Balance(ItemIds.Diamond);
        var first = Redeem("ad_diamond", "op-1");
        // Gives the auto batch a count of its own, so the mismatch reply below has a 1 to report
        // although op-1 was never granted for that product.
        Redeem("ad_auto_batch", "op-2");

        var reused = Redeem("ad_auto_batch", "op-1");

        Assert.Equal(("request_id_payload_mismatch", false, "op-1", "ad_auto_batch", 1, ServerDay.Number(Now)),
            (reused["error"].Text(), reused["success"].IsTrue(), reused["operationId"].Text(), reused["productID"].Text(),
                reused["dailyCount"].ToInt(), reused["day"].ToInt()));
        // Only op-1's first use paid out its 30 diamonds.
        Assert.Equal(diamonds + 30, Balance(ItemIds.Diamond));
        Assert.Equal(first.ToJsonString(), Redeem("ad_diamond", "op-1").ToJsonString());
    }

    [Fact]
    public void OutsideTheAdPaidEditionNothingIsRedeemed()
    {
        Options.AdPaidEdition = false;
        Assert.Equal("ad_game_disabled", Redeem("ad_diamond", "x")["error"].Text());
        // The server has already answered a call by now, so the option must be read per call for
        // this change to show.
        Options.AdPaidEdition = true;
        Assert.Equal("product_not_found", Redeem("ad_nothing", "y")["error"].Text());
    }

    [Fact]
    public void DungeonKeysAreBoughtOnlyOnceTheDungeonIsOpenAndItsKeysAreSpent()
    {
        Assert.Equal("condition_not_met", Redeem("ad_dungeon_1", "k0")["error"].Text());
        // Opens the dungeon by writing the progress straight into the account; the refused k0
        // leaves the day's purchase unused.
        Arrange(call => (call.Section<MainlineRecord>().highestCompletedChapter, call.Section<MainlineRecord>().highestCompletedStage) = (9, 20));
        SetBalance(7, 1);
        Assert.Equal("dungeon_keys_available", Redeem("ad_dungeon_1", "k1")["error"].Text());

        SetBalance(7, 0);
        var bought = Redeem("ad_dungeon_1", "k2");

        Assert.True(bought["success"].IsTrue(), bought.ToJsonString());
        Assert.Equal(2, Balance(7));
        Assert.NotNull(bought["dungeon"]);
        // The player holds two keys here, yet the reply names the limit and not the keys, so the
        // limit is tested first.
        Assert.Equal("purchase_limit_reached", Redeem("ad_dungeon_1", "k3")["error"].Text());
    }
}
