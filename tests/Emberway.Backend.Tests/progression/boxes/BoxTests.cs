using System.Diagnostics;

namespace Emberway.Backend.Tests.Progression.Boxes;

using Emberway.Backend.Tests.Progression;
using Emberway.Core.Json;
using Emberway.Rules.Data;
using Emberway.Testing;

public sealed class BoxTests : ProgressionTest
{
    private const int GoldChest = 30;

    [Fact]
    public void AllBoxesOfAnItemOpenAtOnceAndAnythingElseAnswersZero()
    {
        SetBalance(GoldChest, 3);
        int gold = Balance(ItemIds.Gold);

        var contents = Invoke("OpenBox", new { rc_boxLine = $"{GoldChest}" });

        var paid = contents.Items().ToDictionary(entry => entry.Get("item").ToInt(), entry => entry.Get("count").ToInt());
        Assert.Equal(0, Balance(GoldChest));
        Assert.InRange(paid[ItemIds.Gold], 6000, 15000);
        Assert.Equal(gold + paid[ItemIds.Gold], Balance(ItemIds.Gold));
        Assert.Equal(("0", "0", "0"), (Invoke("OpenBox", new { rc_boxLine = $"{GoldChest}" }).Text(),
            Invoke("OpenBox", new { rc_boxLine = "1" }).Text(), Invoke("OpenBox", new { rc_boxLine = "x" }).Text()));
    }

    /// <summary>A resend after a lost reply must bring the first draw back, not open nothing and leave the game without it.</summary>
    [Fact]
    public void AnOpeningThatNamesItsOperationIsDoneOnceItsResendGetsTheSameContentsWithTheBalancesNowAndARefusalTheBoxCount()
    {
        SetBalance(GoldChest, 2);
        int gold = Balance(ItemIds.Gold);

        var first = Invoke("OpenBox", new { rc_boxLine = $"{GoldChest}", rc_operationId = "open-1" });
        int paid = first.Get("item").Items().Single(entry => entry.Get("item").ToInt() == ItemIds.Gold).Get("count").ToInt();
        SetBalance(ItemIds.Gold, gold + paid + 7);
        var again = Invoke("OpenBox", new { rc_boxLine = $"{GoldChest}", rc_operationId = "open-1" });

        Assert.Equal(first.Get("item").Text(), again.Get("item").Text());
        Assert.Contains($$"""{"itemID":{{GoldChest}},"count":0}""", again.Get("itemBalances").Text());
        Assert.Contains($$"""{"itemID":1,"count":{{gold + paid}}}""", first.Get("itemBalances").Text());
        Assert.Contains($$"""{"itemID":1,"count":{{gold + paid + 7}}}""", again.Get("itemBalances").Text());
        Assert.Equal(gold + paid + 7, Balance(ItemIds.Gold));
        var refused = Invoke("OpenBox", new { rc_boxLine = $"{GoldChest}", rc_operationId = "open-2", rc_withBalance = "1" });
        Assert.Equal(("[]", $$"""[{"itemID":{{GoldChest}},"count":0}]"""), (refused.Get("item").Text(), refused.Get("itemBalances").Text()));
    }

    /// <summary>
    /// A game that names its operation but does not ask for balances was made before a refusal stated them: it would take
    /// the empty contents for an opening of nothing and show an empty reward window. It gets the "0" that it reads as failure.
    /// </summary>
    [Fact]
    public void ARefusalToAGameThatDoesNotAskForBalancesIsZero()
    {
        SetBalance(GoldChest, 1);
        Invoke("OpenBox", new { rc_boxLine = $"{GoldChest}", rc_operationId = "open-1" });

        Assert.Equal("0", Invoke("OpenBox", new { rc_boxLine = $"{GoldChest}", rc_operationId = "open-2" }).Text());
        Assert.Equal(0, Balance(GoldChest));
    }

    /// <summary>
    /// As many boxes as a balance holds open as quickly as a few: what they hold is drawn as their sum, not box by box, which
    /// kept the account's calls waiting for most of a minute. Their gold fills the balance to its bound, and the chests are
    /// gone; fewer of them hold about what so many hold.
    /// </summary>
    [Fact]
    public void TheLargestCountOfBoxesOpensAtOnce()
    {
        SetBalance(GoldChest, int.MaxValue);
        SetBalance(ItemIds.Hammer, 0);
        var watch = Stopwatch.StartNew();

        var contents = Invoke("OpenBox", new { rc_boxLine = $"{GoldChest}" });

        Assert.InRange(watch.Elapsed, TimeSpan.Zero, WaitBudget.Of(TimeSpan.FromSeconds(1)));
        var paid = contents.Items().ToDictionary(entry => entry.Get("item").ToInt(), entry => entry.Get("count").ToInt());
        Assert.Equal((int.MaxValue, int.MaxValue), (paid[ItemIds.Gold], paid[ItemIds.Hammer]));
        Assert.Equal((0, int.MaxValue, int.MaxValue), (Balance(GoldChest), Balance(ItemIds.Gold), Balance(ItemIds.Hammer)));

        // A million chests hold 5 to 12 hammers each: 8.5 million, give or take a few thousand.
        SetBalance(GoldChest, 1_000_000);
        SetBalance(ItemIds.Hammer, 0);
        Invoke("OpenBox", new { rc_boxLine = $"{GoldChest}" });
        Assert.InRange(Balance(ItemIds.Hammer), 8_490_000, 8_510_000);
    }

    /// <summary>
    /// Boxes just past the count drawn one by one hold, opening after opening, what as many drawn one by one hold: the same
    /// mean and the same spread. Each chest holds 5 to 12 hammers, so 10,000 of them hold 85,000, give or take 229.
    /// </summary>
    [Fact]
    public void BoxesPastTheCountDrawnOneByOneHoldTheSameMeanAndSpread()
    {
        foreach (int boxes in (int[])[10_000, 10_001])
        {
            var hammers = new List<double>();
            for (int opening = 0; opening < 200; opening++)
            {
                SetBalance(GoldChest, boxes);
                SetBalance(ItemIds.Hammer, 0);
                Invoke("OpenBox", new { rc_boxLine = $"{GoldChest}" });
                hammers.Add(Balance(ItemIds.Hammer) * 10_000.0 / boxes);
            }

            double mean = hammers.Average(), spread = Math.Sqrt(hammers.Sum(count => (count - mean) * (count - mean)) / (hammers.Count - 1));
            Assert.InRange(mean, 85_000 - 100, 85_000 + 100);
            Assert.InRange(spread, 229 * 0.8, 229 * 1.2);
        }
    }
}
