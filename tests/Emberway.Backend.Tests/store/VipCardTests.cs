namespace Emberway.Backend.Tests.Store;

using Emberway.Backend.Store;
using Emberway.Core.Json;
using Emberway.Rules.Data;

public sealed class VipCardTests : StoreTest
{
    private JsonNode Buy(string productID)
    {
        string token = Invoke("CreatePaymentOrder", new { rc_productID = productID })!["token"].Text();
        return Invoke("DeliverPurchase", new { rc_productID = productID, rc_token = token, rc_orderID = "" })!;
    }

    private JsonNode? Claim(int line) => Invoke("GetVipCardDayReward", new { rc_boxLine = line.ToString() });

    private VipCard? Card(int line) => Server.WithAccount(Player.PlayFabId, call => call.Section<StoreState>().vipCards.GetValueOrDefault(line));

    [Fact]
    public void ABoughtCardGrantsItsDiamondsRunsThirtyDaysAndPaysItsRewardOnceEachUtc8Day()
    {
        Assert.Equal("0", Claim(0).Text());
        int diamonds = Balance(ItemIds.Diamond);

        Assert.True(Buy("vip_card_0")["success"].IsTrue());
        Assert.Equal(diamonds + 300, Balance(ItemIds.Diamond));
        Assert.Equal("2026-04-01 04:00:00", Card(0)!.endDate);
        Assert.Equal("2026-04-01 04:00:00", Snapshot()["vipCardData"]!["0"]!["endDate"].Text());
        Assert.Equal(3, Snapshot()["DataStoreVIPCard"]!.AsArray().Count);

        var reward = Claim(0)!;
        Assert.Equal([(20, 60), (2, 20)], reward.AsArray().Select(pair => (pair!["item"].ToInt(), pair["count"].ToInt())));
        Assert.Equal(diamonds + 360, Balance(ItemIds.Diamond));
        Assert.Equal(20260302, Card(0)!.lastGetDay);
        Assert.Equal("0", Claim(0).Text());

        Now = Now.AddHours(12); // 16:00 UTC is midnight in UTC+8
        Assert.True(Claim(0) is JsonArray);

        // The game's own server reads the computer's clock: set back two days and forward again, it pays nothing more.
        var paidAt = Now;
        foreach (var now in new[] { paidAt.AddDays(-2), paidAt })
        {
            Now = now;
            Assert.Equal("0", Claim(0).Text());
        }
        Now = paidAt;

        // A second card while the first still runs adds its days to the end.
        Buy("vip_card_0");
        Assert.Equal("2026-05-01 04:00:00", Card(0)!.endDate);

        Now = new DateTime(2026, 5, 2, 0, 0, 0, DateTimeKind.Utc);
        Player = LoginGuest("first guest");
        Assert.Equal("0", Claim(0).Text());
        Assert.False(Snapshot()["vipCardData"]!.AsObject().ContainsKey("0"));
    }

    /// <summary>The reply of a paid claim is lost, and the game sends it again.</summary>
    [Fact]
    public void AClaimThatComesAgainGetsWhatItWasPaidAndPaysOnce()
    {
        Buy("vip_card_0");
        JsonNode? Send(string operation) =>
            Invoke("GetVipCardDayReward", new { rc_boxLine = "0", rc_operationId = operation });
        int diamonds = Balance(ItemIds.Diamond);

        string first = Send("claim-1").Text();
        Assert.Equal(first, Send("claim-1").Text());
        Assert.Equal(diamonds + 60, Balance(ItemIds.Diamond));
        Assert.Equal("0", Send("claim-2").Text());

        // A game that asks gets the list beside the balances as they are when it comes again, which it takes in place of
        // adding the list.
        Now = Now.AddDays(1);
        var next = new { rc_boxLine = "0", rc_operationId = "claim-3", rc_withBalance = "1" };
        Assert.Equal(first, Invoke("GetVipCardDayReward", next).Get("item").Text());
        SetBalance(ItemIds.Diamond, 5);
        var again = Invoke("GetVipCardDayReward", next);
        Assert.Equal(first, again.Get("item").Text());
        Assert.Equal((5, Balance(ItemIds.Hammer)), (again.Get("itemBalances")![0].Get("count").ToInt(), again.Get("itemBalances")![1].Get("count").ToInt()));
    }

    /// <summary>
    /// A claim tapped before midnight reaches the server just after it, naming the day that the game offered: it is paid as
    /// that day's, so the new day's reward still waits. A claim of a day already paid, or long after its midnight, is paid
    /// as the new day's, which the reply names; no day is paid twice.
    /// </summary>
    [Fact]
    public void AClaimOfTheDayBeforeJustAfterMidnightIsPaidAsThatDaysAndTheNewDaysStillWaits()
    {
        Buy("vip_card_0");
        JsonNode? Send(string operation, int day) => Invoke("GetVipCardDayReward",
            new { rc_boxLine = "0", rc_operationId = operation, rc_withBalance = "1", rc_claimDay = day.ToString() });
        int diamonds = Balance(ItemIds.Diamond);

        Now = Now.AddHours(12).AddSeconds(5); // 16:00 UTC is midnight in UTC+8: 3 March has just begun
        Assert.Equal(20260302, Send("late", 20260302).Get("paidDay").ToInt());
        // The other device's claim of that day, late too, takes the new day's, as every claim did before it named its day.
        Assert.Equal(20260303, Send("other device", 20260302).Get("paidDay").ToInt());
        Assert.Equal("0", Send("today", 20260303).Text());
        Assert.Equal(diamonds + 120, Balance(ItemIds.Diamond));

        Now = Now.AddDays(2).AddHours(1);
        Assert.Equal(20260305, Send("stale", 20260304).Get("paidDay").ToInt());
        Assert.Equal("0", Send("stale again", 20260305).Text());
        Assert.Equal(diamonds + 180, Balance(ItemIds.Diamond));
    }

    /// <summary>
    /// Just after midnight, a claim that names no day, a malformed one, today, one two days back or one to come is today's:
    /// only the day before is paid as its own, and no claim pays twice.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData("2026-03-02")]
    [InlineData(" 20260302")]
    [InlineData("20260301")]
    [InlineData("20260303")]
    [InlineData("20260304")]
    public void AClaimJustAfterMidnightNamingAnyOtherDayIsTodays(string? claimDay)
    {
        Buy("vip_card_0");
        Now = Now.AddHours(12).AddSeconds(5); // 3 March has just begun in UTC+8
        int diamonds = Balance(ItemIds.Diamond);
        var claim = new Dictionary<string, string> { ["rc_boxLine"] = "0", ["rc_operationId"] = "claim", ["rc_withBalance"] = "1" };
        if (claimDay is not null) claim["rc_claimDay"] = claimDay;

        Assert.Equal(20260303, Invoke("GetVipCardDayReward", claim).Get("paidDay").ToInt());
        claim["rc_operationId"] = "again";
        Assert.Equal("0", Invoke("GetVipCardDayReward", claim).Text());
        Assert.Equal(diamonds + 60, Balance(ItemIds.Diamond));
    }

    /// <summary>
    /// A claim of the day before, just after midnight, is that day's only for a card that ran at that day's end: the card
    /// that ended at noon that day pays nothing, and the one bought again a moment after midnight pays the new day's alone.
    /// </summary>
    [Theory]
    [InlineData(false, 0)]
    [InlineData(true, 60)]
    public void AClaimOfTheDayBeforeIsPaidOnlyForACardThatRanAtItsEnd(bool boughtAgain, int paid)
    {
        Buy("vip_card_0");
        Assert.Equal("2026-04-01 04:00:00", Card(0)!.endDate);
        Now = new DateTime(2026, 4, 1, 16, 0, 5, DateTimeKind.Utc); // 2 April has just begun in UTC+8
        Player = LoginGuest("first guest");
        if (boughtAgain) Buy("vip_card_0");
        int diamonds = Balance(ItemIds.Diamond);

        var late = Invoke("GetVipCardDayReward", new { rc_boxLine = "0", rc_operationId = "late", rc_withBalance = "1", rc_claimDay = "20260401" });
        Assert.Equal(boughtAgain ? "20260402" : "", late.Get("paidDay").Text());
        Assert.Equal("0", Invoke("GetVipCardDayReward", new { rc_boxLine = "0", rc_operationId = "next", rc_claimDay = "20260402" }).Text());
        Assert.Equal(diamonds + paid, Balance(ItemIds.Diamond));
    }

    [Fact]
    public void TheCardForGoodIsSoldOnceAndACardIsNeverGrantedWithoutAPaidOrder()
    {
        Buy("vip_card_2");
        Assert.True(Card(2)!.endDate.CompareTo("2100") > 0);
        Assert.Equal("already_purchased", Invoke("CreatePaymentOrder", new { rc_productID = "vip_card_2" })!["error"].Text());

        Assert.Equal("0", Invoke("BuyVIPCard", new { rc_storeItemLine = "1", rc_checkItemArr = "null", rc_buyCount = "1" }).Text());
        Assert.Null(Card(1));
    }

    [Fact]
    public void ADailyMallOfferIsSoldOnItsWeekdaysOnly()
    {
        // Monday 2 March 2026, noon in UTC+8: small resource is on its shelf, large resource is a Wednesday's.
        Assert.True(Invoke("CreatePaymentOrder", new { rc_productID = "pack_mall_small_resource" })!["success"].IsTrue());
        Assert.Equal("purchase_not_available",
            Invoke("CreatePaymentOrder", new { rc_productID = "pack_mall_large_resource" })!["error"].Text());

        Now = Now.AddDays(2);
        Assert.True(Invoke("CreatePaymentOrder", new { rc_productID = "pack_mall_large_resource" })!["success"].IsTrue());
        Assert.True(Invoke("CreatePaymentOrder", new { rc_productID = "pack_hammer_popup" })!["success"].IsTrue());
    }
}
