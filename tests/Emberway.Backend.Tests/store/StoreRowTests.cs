namespace Emberway.Backend.Tests.Store;

using Emberway.Core.Json;
using Emberway.Rules.Data;

public sealed class StoreRowTests : StoreTest
{
    [Fact]
    public void ABoxClaimResentWithItsOperationIdGetsTheFirstReplyAndGrantsOnce()
    {
        int gold = Balance(ItemIds.Gold);
        var claim = new { rc_typeID = "ADBox_gold", rc_operationId = "0123456789abcdef0123456789abcdef" };

        var first = Invoke("BuyADBox", claim);
        var resent = Invoke("BuyADBox", claim);

        Assert.Equal(first!.ToJsonString(), resent!.ToJsonString());
        // Two hours of a new account's idle gold, 0.5 a second.
        Assert.Equal((gold + 3600, 5), (Balance(ItemIds.Gold), first["remain"].ToInt()));
    }

    /// <summary>Stamina that the diamonds do not pay for is refused with the diamonds and the boxes left, and costs nothing.</summary>
    [Fact]
    public void StaminaThatTheDiamondsDoNotPayForIsRefusedWithTheDiamondsAndTheBoxesLeft()
    {
        SetBalance(ItemIds.Diamond, 150);
        Invoke("BuyADBox", new { rc_typeID = "ADBox_tiliDiamond", rc_operationId = "first" });

        var refused = Invoke("BuyADBox", new { rc_typeID = "ADBox_tiliDiamond", rc_operationId = "second" });

        Assert.Equal(("false", "balance_too_low", 9), (refused.Get("success").Text(), refused.Get("error").Text(), refused.Get("remain").ToInt()));
        Assert.Equal($$"""[{"itemID":{{ItemIds.Diamond}},"count":50}]""", refused.Get("itemBalances").Text());
        Assert.Equal(50, Balance(ItemIds.Diamond));
    }

    /// <summary>
    /// A game states the price that its box showed, from a count that the account's other device may have lowered since:
    /// a claim that would cost more is refused at no cost with the boxes left, and one at the server's price is bought. Both
    /// name the server's day, whose count the boxes left are.
    /// </summary>
    [Fact]
    public void StaminaDearerThanTheGameShowedIsRefusedAtNoCost()
    {
        SetBalance(ItemIds.Diamond, 1000);
        Invoke("BuyADBox", new { rc_typeID = "ADBox_tiliDiamond", rc_operationId = "elsewhere" });

        var refused = Invoke("BuyADBox", new { rc_typeID = "ADBox_tiliDiamond", rc_operationId = "stale", rc_price = "100" });
        Assert.Equal(("price_changed", 9, 900), (refused.Get("error").Text(), refused.Get("remain").ToInt(), Balance(ItemIds.Diamond)));
        var bought = Invoke("BuyADBox", new { rc_typeID = "ADBox_tiliDiamond", rc_operationId = "current", rc_price = "200" });
        Assert.Equal((true, 8, 700), (bought.Get("success").IsTrue(), bought.Get("remain").ToInt(), Balance(ItemIds.Diamond)));
        Assert.True(refused.Get("day").ToInt() > 0);
        Assert.Equal(bought.Get("day").ToInt(), refused.Get("day").ToInt());
    }

    [Fact]
    public void EachBoxStopsAtItsDailyClaimsAndStaminaForDiamondsCostsMoreEachTime()
    {
        SetBalance(ItemIds.Diamond, 10000);
        var spent = new List<int>();
        for (int i = 0; i < 11; i++)
        {
            int before = Balance(ItemIds.Diamond);
            var reply = Invoke("BuyADBox", new { rc_typeID = "ADBox_tiliDiamond", rc_operationId = $"claim{i}" });
            if (reply is null) break;
            spent.Add(before - Balance(ItemIds.Diamond));
        }

        Assert.Equal([100, 200, 300, 400, 500, 600, 700, 800, 900, 1000], spent);
        // Past the cap stamina goes to waste on the server as it does in the game, which caps what it adds.
        Assert.Equal(Balances.StaminaCap, Balance(ItemIds.Stamina));
        for (int i = 0; i < 5; i++) Invoke("BuyADBox", new { rc_typeID = "ADBox_tiliAD", rc_operationId = $"ad{i}" });
        Assert.Null(Invoke("BuyADBox", new { rc_typeID = "ADBox_tiliAD", rc_operationId = "ad-extra" }));
    }

    /// <summary>
    /// The game's own server reads the computer's clock, which a player sets back a day and forward again: the day's
    /// boxes stay taken until the real next day.
    /// </summary>
    [Fact]
    public void ABoxTakenUpTodayStaysTakenWhenTheClockIsSetBackADayAndForwardAgain()
    {
        var today = Now;
        for (int i = 0; i < 5; i++) Assert.NotNull(Invoke("BuyADBox", new { rc_typeID = "ADBox_tiliAD", rc_operationId = $"ad{i}" }));
        foreach (var now in new[] { today.AddDays(-1), today.AddDays(-8), today })
        {
            Now = now;
            Assert.Null(Invoke("BuyADBox", new { rc_typeID = "ADBox_tiliAD", rc_operationId = $"back{now.Ticks}" }));
        }

        Now = today.AddDays(1);
        Assert.NotNull(Invoke("BuyADBox", new { rc_typeID = "ADBox_tiliAD", rc_operationId = "next-day" }));
    }

    [Fact]
    public void ADiamondRowChecksItsLimitAndTheBalanceAndAnswersWhatItGranted()
    {
        SetBalance(ItemIds.Diamond, 100);
        int hammers = Balance(ItemIds.Hammer);
        JsonNode Buy(int count) => Invoke(
            "BuyDiamondStoreItem", new { rc_storeItemLine = "0", rc_checkItemArr = "null", rc_buyCount = $"{count}" })!;

        var bought = Buy(2);
        Assert.Equal(["2|40"], bought["item"]!.AsArray().Select(item => item.Text()));
        Assert.Equal((20, hammers + 40), (Balance(ItemIds.Diamond), Balance(ItemIds.Hammer)));
        Assert.Equal("balance_too_low", Buy(1)["error"].Text());

        SetBalance(ItemIds.Diamond, 1000);
        Assert.Equal("purchase_limit_reached", Buy(4)["error"].Text());
        Assert.True(Buy(3)["success"].IsTrue());
        Assert.Equal(0, Snapshot()["limitDiamondStoreItem"].Get("0").ToInt());
    }

    [Fact]
    public void TheRandomStoreRefreshesThreeTimesADayForVideosAndThenForDiamonds()
    {
        string lines = Snapshot()["randomStoreItem"]!.ToJsonString();
        SetBalance(ItemIds.Diamond, 60);
        for (int i = 0; i < 3; i++) Assert.True(Invoke("RefreshStore", new { rc_ADRefresh = "True", rc_type = "random" }).Get("success").IsTrue());

        Assert.Null(Invoke("RefreshStore", new { rc_ADRefresh = "True", rc_type = "random" }));
        Assert.NotNull(Invoke("RefreshStore", new { rc_ADRefresh = "False", rc_type = "random" }));
        Assert.Null(Invoke("RefreshStore", new { rc_ADRefresh = "False", rc_type = "random" }));
        Assert.Equal(10, Balance(ItemIds.Diamond));
        string refreshed = Snapshot()["randomStoreItem"]!.ToJsonString();
        Assert.NotEqual(lines, refreshed);

        // The game's own server reads the computer's clock: set back a day and forward again, it keeps the paid rows.
        var today = Now;
        foreach (var now in new[] { today.AddDays(-1), today })
        {
            Now = now;
            Assert.Equal(refreshed, Snapshot()["randomStoreItem"]!.ToJsonString());
            Assert.Null(Invoke("RefreshStore", new { rc_ADRefresh = "True", rc_type = "random" }));
        }
    }
}
