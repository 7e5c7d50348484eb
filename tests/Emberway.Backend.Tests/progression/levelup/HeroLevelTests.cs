namespace Emberway.Backend.Tests.Progression.LevelUp;

using Emberway.Backend.Progression.LevelUp;
using Emberway.Backend.Tests.Progression;
using Emberway.Core.Json;
using Emberway.Rules.Data;
using Emberway.Rules.Data.Tables;
using Emberway.Rules.Progression.LevelUp;

public sealed class HeroLevelTests : ProgressionTest
{
    private readonly MyDataClassObject prices = new() { Name = TableNames.MainRoleLevelUp };

    public HeroLevelTests()
    {
        prices.SetRows(new MyDataClass { rankItem1 = "10" }, new MyDataClass { rankItem1 = "20" }, new MyDataClass { rankItem1 = "5" });
        Tables.Add(prices);
    }

    [Theory]
    [InlineData(new[] { 0, 0, 0 }, new[] { 2, 0, 1 }, 35L)]
    [InlineData(new[] { 10, 10, 9 }, new[] { 11, 10, 10 }, 160L)]
    [InlineData(new[] { 0, 0, 0 }, new[] { 11, 0, 0 }, null)]
    [InlineData(new[] { 5, 0, 0 }, new[] { 4, 0, 0 }, null)]
    [InlineData(new[] { 0, 0, 0 }, new[] { 200, 200, 101 }, null)]
    public void TheWayToNewLevelsKeepsToTheStageCaps(int[] from, int[] to, long? gold) =>
        Assert.Equal(gold, MainRoleLevelRules.CostOfWay(prices, from, to));

    [Fact]
    public void TheServerChargesTheWayAndPaysEachTenthLevelOnce()
    {
        SetBalance(ItemIds.Gold, 1000);

        Assert.Equal("0", Invoke("ChangeMainRoleLevels", new { rc_newLevels = "['0=11']" }).Text());
        Assert.Equal("0", Invoke("GetMainRoleLevelReward", new { rc_newLevel = 10 }).Text());
        Assert.Equal("1", Invoke("ChangeMainRoleLevels", new { rc_newLevels = "['0=5','2=5']" }).Text());
        int gold = Balance(ItemIds.Gold);

        var reward = Invoke("GetMainRoleLevelReward", new { rc_newLevel = 10 });

        Assert.Equal(1000 - (150 + 75), gold);
        Assert.Contains("\"item\":1", reward.Text());
        Assert.Equal("0", Invoke("GetMainRoleLevelReward", new { rc_newLevel = 10 }).Text());
        Assert.Equal("""{"0":{"level":5},"1":{"level":0},"2":{"level":5}}""", LoginElement(8));
        Assert.Equal([10], Server.WithAccount(Player.PlayFabId, call => call.Section<HeroLevels>().rewarded.ToList()));

        // A game that asks gets the gold after the save, also when the save was already charged by a send whose answer was lost.
        var again = Invoke("ChangeMainRoleLevels", new { rc_newLevels = "['0=5','2=5']", rc_withBalance = "1" });
        Assert.Equal(("1", $"[{{\"itemID\":1,\"count\":{Balance(ItemIds.Gold)}}}]"),
            (again.Get("result").Text(), again.Get("itemBalances").Text()));
        // A refusal for the gold states it too, which another device may have spent from; one that the stage caps make
        // states none, as no gold would let the levels through.
        var capped = Invoke("ChangeMainRoleLevels", new { rc_newLevels = "['0=400']", rc_withBalance = "1" });
        Assert.Equal("0", capped.Get("result").Text());
        Assert.Null(capped.Get("itemBalances"));
        SetBalance(ItemIds.Gold, 50);
        var refused = Invoke("ChangeMainRoleLevels", new { rc_newLevels = "['1=10']", rc_withBalance = "1" });
        Assert.Equal(("0", $"[{{\"itemID\":1,\"count\":{Balance(ItemIds.Gold)}}}]"),
            (refused.Get("result").Text(), refused.Get("itemBalances").Text()));

        // Another device of the account, at lower levels, raises another attribute: the levels held stay, and only its own
        // step is charged.
        int before = Balance(ItemIds.Gold);
        Assert.Equal("1", Invoke("ChangeMainRoleLevels", new { rc_newLevels = "['0=1','1=1']", rc_withBalance = "1" }).Get("result").Text());
        Assert.Equal("""{"0":{"level":5},"1":{"level":1},"2":{"level":5}}""", LoginElement(8));
        Assert.Equal(before - MainRoleLevelRules.CostOfWay(prices, [5, 0, 5], [5, 1, 5]), Balance(ItemIds.Gold));
    }

    /// <summary>A claim that names its operation and comes again after a lost answer gets that answer, and is paid once.</summary>
    [Fact]
    public void AClaimThatNamesItsOperationIsAnsweredAgainAlikeAndPaidOnce()
    {
        SetBalance(ItemIds.Gold, 1000);
        Assert.Equal("1", Invoke("ChangeMainRoleLevels", new { rc_newLevels = "['0=5','2=5']" }).Text());
        var refused = Invoke("GetMainRoleLevelReward", new { rc_newLevel = 20, rc_operationId = "claim-1" });
        var claim = new { rc_newLevel = 10, rc_operationId = "claim-1" };
        var first = Invoke("GetMainRoleLevelReward", claim);
        int gold = Balance(ItemIds.Gold);

        Assert.Equal("0", refused.Text());
        Assert.Contains("\"item\":1", first.Text());
        Assert.Equal(first.Get("autoItems").Text(), Invoke("GetMainRoleLevelReward", claim).Get("autoItems").Text());
        Assert.Equal(gold, Balance(ItemIds.Gold));
        // The balances are as they are when the answer is given.
        Assert.Equal(gold, first.Get("itemBalances").At(0).Get("count").ToInt());
        SetBalance(ItemIds.Gold, 7);
        Assert.Equal(7, Invoke("GetMainRoleLevelReward", claim).Get("itemBalances").At(0).Get("count").ToInt());
        Assert.Equal("0", Invoke("GetMainRoleLevelReward", new { rc_newLevel = 10, rc_operationId = "claim-2" }).Text());
        Assert.Equal([10], Server.WithAccount(Player.PlayFabId, call => call.Section<HeroLevels>().rewarded.ToList()));
    }
}
