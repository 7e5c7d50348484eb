/*
 * Tests the income that gathers while the player is away: its rates, its cap, the claim that pays
 * it, and the videos and gold box that pay a span of it at once. The constructor gives a table of
 * two rates, so amounts can be worked out by hand. A test usually reads Snapshot to start the
 * time, moves Now, claims, and compares balances. Claims form a chain, each naming the operation
 * id of the claim before it, and a repeated id gets its earlier payment stated again.
 */
namespace Emberway.Backend.Tests.Progression;

using Emberway.Backend.Collections.Tech;
using Emberway.Core.Json;
using Emberway.Rules.Data;
using Emberway.Rules.Data.Tables;
using Emberway.Rules.Progression;
using Emberway.Rules.Session;

public sealed class IdleIncomeTests : ProgressionTest
{
    public IdleIncomeTests()
    {
        var rates = new IdleIncomeDataClassObject { Name = TableNames.IdleIncome };
        // Rates between two rows are interpolated: 5 cleared levels give 2.5 gold a second and 3
        // hammers a minute. Past the last row its rates stay.
        rates.SetRows(
            new IdleIncomeDataClass { goldPerSecond = 1, hammerPerMinute = 2 },
            new IdleIncomeDataClass { clearedLevels = 10, goldPerSecond = 4, hammerPerMinute = 4 });
        Tables.Add(rates);
    }

    private JsonNode? Snapshot => Invoke("GetSetTime", new { rc_getSetTimeData = "getdiffer" });

    /// <summary>
    /// Row by row: 120 s at 2.5 gold is 300; ten hours are cut to the cap of 14400 s, so 36000; 59
    /// s at 4 hammers a minute is 3.93, rounded down to 3; a clock set back pays nothing.
    /// </summary>
    [Theory]
    [InlineData(5, 120, 300, 6)]
    [InlineData(5, 36000, 36000, 720)]
    [InlineData(20, 59, 236, 3)]
    [InlineData(5, -500, 0, 0)]
    public void AClaimPaysTheServersTimeOnce(int cleared, int seconds, int gold, int hammers)
    {
        // Starts the time. Without it the claim would be the account's first call and find nothing
        // gathered.
        _ = Snapshot;
        // Done after the time began, yet the whole span is paid at the new rate: the rate is that
        // of the moment of the claim.
        Complete(1, cleared);
        SetBalance(ItemIds.Hammer, 0);
        Now += TimeSpan.FromSeconds(seconds);

        Claim("a", "");
        Now += TimeSpan.FromSeconds(7);
        var repeat = Claim("a", "");

        Assert.Equal($$"""[{"item":1,"count":{{gold}}},{"item":2,"count":{{hammers}}}]""", repeat.Get("autoItems").Text());
        Assert.Equal((gold, hammers), (Balance(ItemIds.Gold), Balance(ItemIds.Hammer)));
        // The repeat tells the time since the first claim. After the clock went back it stays 0,
        // for the start of the span does not move back with it.
        Assert.Equal(seconds < 0 ? 0 : 7, repeat.Get("collectedSeconds").ToInt());
    }

    /// <summary>The store's "2 hours of gold" is two hours at the idle rate, which the mainline and research raise.</summary>
    [Theory]
    [InlineData(5, false, 18000)]
    [InlineData(20, false, 28800)]
    [InlineData(20, true, -1)]
    public void TheStoresGoldBoxPaysTwoHoursOfTheIdleGoldRate(int cleared, bool researched, int gold)
    {
        Complete(1, cleared);
        if (researched)
            Arrange(call => call.Section<TechResearch>().levels[
                TechResearch.ModifiersOf(call).Catalog.GetNodesOfType("CoinOfflineReward")[0].uniqueKey] = 1);
        // The researched row has no fixed figure: it takes two hours at the rate that the snapshot
        // states. The next check makes sure that research did raise it above the plain 28800.
        if (gold < 0) gold = IdleIncome.Gold(Snapshot.Get("goldPerSecond").ToFloat(), 7200);
        Assert.True(gold > 28800 || !researched);

        var reply = Invoke("BuyADBox", new { rc_typeID = "ADBox_gold", rc_operationId = "0123456789abcdef0123456789abcdef" });

        Assert.Equal(($"{ItemIds.Gold}|{gold}", gold), (reply!["item"]!.AsArray().Single().Text(), Balance(ItemIds.Gold)));
    }

    [Fact]
    public void AClaimOnAnOldBaseIsRefusedWithTheNewOne()
    {
        // The first claim pays nothing but becomes the base, so the next one should name "a" and
        // not an empty id.
        Claim("a", "");
        Now += TimeSpan.FromSeconds(50);

        var refusal = Claim("b", "");

        Assert.Equal(("auto_income_base_conflict", "b", "a"),
            (refusal.Get("error").Text(), refusal.Get("operationId").Text(), refusal.Get("baseOperationId").Text()));
        Assert.True(refusal.Get("claimNotCommitted").IsTrue());
        // The refusal keeps the 50 seconds, so a claim on the right base can still take them.
        Assert.Equal((0, 50), (Balance(ItemIds.Gold), refusal.Get("collectedSeconds").ToInt()));
    }

    [Fact]
    public void ResearchRaisesBothRatesAndTheCap()
    {
        // One level of each kind of research is set; the bounds below are the unresearched rates
        // of the first row and the plain cap of 14400 s.
        Arrange(call =>
        {
            var catalog = TechResearch.ModifiersOf(call).Catalog;
            foreach (string type in (string[])["CoinOfflineReward", "HammerOfflineReward", "MaxOfflineReward"])
                call.Section<TechResearch>().levels[catalog.GetNodesOfType(type)[0].uniqueKey] = 1;
        });

        Assert.True(Snapshot.Get("goldPerSecond").ToFloat() > 1);
        Assert.True(Snapshot.Get("hammerPerMinute").ToFloat() > 2);
        Assert.True(Snapshot.Get("maxSeconds").ToInt() > 14400);
    }

    [Theory]
    [InlineData(false, 3)]
    [InlineData(true, 10)]
    public void VideosAreLimitedByTheServersEditionAndDay(bool adPaid, int limit)
    {
        (Options.AdPaidEdition, Options.RewardedAds) = (adPaid, true);
        bool Watch(int number) =>
            Invoke("GetAutoItemAD", new { rc_adCompleted = "1", rc_adGame = "1", rc_operationId = $"ad{number}" })
                .Get("ok").IsTrue();

        // Twelve different ids are tried and only as many as the limit are paid. Id 0 again is a
        // resend: it answers ok but adds no gold, as the next line shows. A view pays 1800 s at 1
        // gold a second.
        Assert.Equal(limit, Enumerable.Range(0, 12).Count(Watch));
        Assert.True(Watch(0));
        Assert.Equal(limit * 1800, Balance(ItemIds.Gold));

        // The game's own server reads the computer's clock: set back a day and forward again, it gives no more views.
        var today = Now;
        foreach (var now in new[] { today.AddDays(-1), today })
        {
            Now = now;
            Assert.Equal(0, Snapshot.Get("auto_ADRemainCount").ToInt());
            // The number is past 100, so the id is new and cannot pass for a resend of a paid
            // view.
            Assert.False(Watch(100 + now.Day));
        }

        Now = ServerDay.Start(today).AddDays(1);
        Assert.Equal(limit, Snapshot.Get("auto_ADRemainCount").ToInt());
    }

    [Fact]
    public void AGameWithoutAdsIsNeverPaidForOne()
    {
        // RewardedAds is left as the options have it; the game's own word that an ad was watched
        // is not enough.
        var claim = Invoke("GetAutoItemAD", new { rc_adCompleted = "1", rc_adGame = "1", rc_operationId = "ad" });
        Assert.Equal(("ad_unavailable", true, 0), (claim.Get("error").Text(), claim.Get("claimNotCommitted").IsTrue(), Balance(ItemIds.Gold)));
        Assert.Equal(0, claim.Get("auto_ADRemainCount").ToInt());
    }

    [Fact]
    public void NoClaimThatACheaterCanWordPaysTheSameTimeTwice()
    {
        Options.RewardedAds = true;
        _ = Snapshot;
        Now += TimeSpan.FromSeconds(100);

        // Enough ids to push the first one's receipt out, without a base, and with figures of the cheater's own.
        foreach (int id in Enumerable.Range(0, 140).Append(0))
            Invoke("GetAllAutoItem", new { rc_operationId = $"{id}", collectedSeconds = 14400, goldPerSecond = 999 });
        var unwatched = Invoke("GetAutoItemAD", new { rc_operationId = "ad", rc_adCompleted = "0" });

        // The clock stands still during the loop, so 100 s at 1 gold a second is all there is to
        // pay, whatever figures are sent. The video reported as not completed uses up none of the
        // day's three.
        Assert.Equal((100, 3), (Balance(ItemIds.Gold), unwatched.Get("auto_ADRemainCount").ToInt()));
    }

    private JsonNode? Claim(string id, string previous) =>
        Invoke("GetAllAutoItem", new { rc_operationId = id, rc_previousBaseOperationId = previous });
}
