/*
 * Checks the numbers behind the store's offers by handing plain values to the rule types and
 * comparing what comes back. No game is started and the class keeps no state, so each case stands
 * alone and the order of the tests does not matter. The first cases build a PopBuyCounter from
 * cost, owned, remain and count, press one button on it and read the new count; the later ones
 * call static rules for the hammer pack, the piggy bank, the coin blessing and the time left on a
 * pack. A remain of -1 stands for no limit, while 0 is a limit already used up.
 */
namespace Emberway.Game.Tests.Store.Offers;

using Emberway.Game.Store;
using Emberway.Game.Store.Offers;
using Emberway.Game.Store.Pages;
using Emberway.Rules.Data.Tables;
using Emberway.Rules.Store;

public sealed class OfferRulesTests
{
    /// <summary>
    /// A refused Add returns the count it was given rather than failing. With cost 10 and 20 owned,
    /// 1 becomes 2 because two cost exactly 20; with 19 owned it stays at 1.
    /// </summary>
    [Theory]
    // cost, owned, remain, count -> count after Add
    [InlineData(10, 1000, 0, 1, 1)]   // the limit is used up: no more, however much is owned
    [InlineData(10, 1000, 3, 3, 3)]   // at the limit
    [InlineData(10, 1000, 3, 2, 3)]
    [InlineData(10, 20, -1, 2, 2)]    // owned pays for the two chosen, not for a third
    [InlineData(10, 30, -1, 2, 3)]
    [InlineData(10, 20, 5, 1, 2)]
    [InlineData(10, 19, 5, 1, 1)]
    [InlineData(1, 1000, -1, 99, 99)] // one purchase buys at most 99, which the server takes, limit or not
    [InlineData(1, 1000, 200, 99, 99)]
    [InlineData(1, 1000, -1, 98, 99)]
    public void AddGoesUpOnlyBelowTheLimitAndWhileTheNextOneCanBePaidFor(int cost, long owned, int remain, int count, int expected) =>
        Assert.Equal(expected, new PopBuyCounter(cost, owned, remain, count).Add().Count);

    /// <summary>
    /// The count starts at 1 where the fourth argument is left out, so ten steps end at 11, not 10.
    /// </summary>
    [Fact]
    public void MaxStopsAtTenStepsAtTheLimitOrWhenTheNextWouldCostTooMuch()
    {
        Assert.Equal(11, new PopBuyCounter(1, 1_000_000, -1).AddThen().Count);
        // The limit of 4 ends the climb after three steps, though 1000 would pay for a hundred.
        Assert.Equal(4, new PopBuyCounter(10, 1_000, 4).AddThen().Count);
        // Two cost 20 of the 25 owned; a third would bring the cost to 30.
        Assert.Equal(2, new PopBuyCounter(10, 25, -1).AddThen().Count);
        Assert.Equal(1, new PopBuyCounter(10, 25, -1, 2).Minus().Count);
        // One is the floor: Minus at 1 leaves the count as it is.
        Assert.Equal(1, new PopBuyCounter(10, 25, -1).Minus().Count);
        // Ten steps from 95 would reach 105, so the cap of 99 for one purchase cuts them to four.
        Assert.Equal(99, new PopBuyCounter(1, 1_000_000, -1, 95).AddThen().Count);
    }

    /// <summary>
    /// Buy needs the whole chosen count to be paid for and within the limit, while minus needs only
    /// a count above 1. Add and max agree in each row, since both depend on whether one more can be
    /// bought.
    /// </summary>
    [Theory]
    // cost, owned, remain, count -> add, max, minus, buy
    [InlineData(10, 5, -1, 1, false, false, false, false)]
    [InlineData(10, 25, -1, 3, false, false, true, false)] // the balance fell below the three chosen: down is the way out
    [InlineData(10, 100, 0, 1, false, false, false, false)]
    [InlineData(10, 100, 1, 1, false, false, false, true)]
    [InlineData(10, 100, 3, 3, false, false, true, true)]
    [InlineData(10, 10, -1, 1, false, false, false, true)]
    [InlineData(10, 20, -1, 2, false, false, true, true)]
    [InlineData(10, 100, -1, 2, true, true, true, true)]
    [InlineData(1, 1000, -1, 99, false, false, true, true)]
    public void TheButtonsGreyWhatCannotBeBought(int cost, long owned, int remain, int count, bool add, bool max, bool minus, bool buy) =>
        Assert.Equal(new PopBuyCounter.Buttons(add, max, minus, buy), new PopBuyCounter(cost, owned, remain, count).States());

    /// <summary>
    /// Manual shortages show the pack whatever their count of 0 here, as long as fewer than three
    /// are bought. Automatic ones need an odd count as well: 1 and 5 show it, 0 and 2 do not, and a
    /// third purchase ends it even at 5.
    /// </summary>
    [Theory]
    [InlineData(HammerShortageSource.Manual, 0, 0, true)]
    [InlineData(HammerShortageSource.Manual, 0, 2, true)]
    [InlineData(HammerShortageSource.Manual, 0, 3, false)]
    [InlineData(HammerShortageSource.Automatic, 0, 0, false)]
    [InlineData(HammerShortageSource.Automatic, 1, 0, true)]
    [InlineData(HammerShortageSource.Automatic, 2, 0, false)]
    [InlineData(HammerShortageSource.Automatic, 5, 2, true)]
    [InlineData(HammerShortageSource.Automatic, 5, 3, false)]
    public void TheHammerPackIsOfferedOnOddShortagesOfContinuousForgingUntilThreeAreBought(
        HammerShortageSource source, int attempts, int bought, bool shown) =>
        Assert.Equal(shown, HammerPopupRules.ShouldShow(source, attempts, bought));

    [Fact]
    public void AShortageCountsOnlyWhileThePopupIsAwayAndSomethingIsLeftToBuy()
    {
        Assert.True(HammerPopupRules.CanRecordShortageAttempt(false, false, false));
        Assert.True(HammerPopupRules.CanRecordShortageAttempt(false, true, true));
        // Differs from the first call in the second flag alone: a false third flag refuses only
        // once the second is true.
        Assert.False(HammerPopupRules.CanRecordShortageAttempt(false, true, false));
        Assert.False(HammerPopupRules.CanRecordShortageAttempt(true, false, true));
    }

    /// <summary>
    /// An id without a readable number gives tier 999, whose target is the same 6000 as tier 2.
    /// </summary>
    [Theory]
    [InlineData("piggy=0", 0, 1000)]
    [InlineData("piggy=1", 1, 3000)]
    [InlineData("piggy=2", 2, 6000)]
    [InlineData("abc", 999, 6000)]
    [InlineData("", 999, 6000)]
    [InlineData("piggy=x", 999, 6000)]
    public void APiggyBanksTierIsTheNumberAfterTheEqualsSign(string linkageID, int tier, int target)
    {
        Assert.Equal(tier, PiggyBankRules.Tier(linkageID));
        // Takes the expected tier, not the result of Tier, so each rule is checked by itself.
        Assert.Equal(target, PiggyBankRules.Target(tier));
    }

    [Fact]
    public void ThePiggyBankFillsByTwentyAVictoryUpToItsTargetAndOnlyPiggyPacksCount()
    {
        // 49 victories times 20 is 980, still short; the fiftieth reaches 1000 exactly, which
        // already counts as full.
        Assert.Equal((980, false), (PiggyBankRules.Filled(49, 1000), PiggyBankRules.IsFull(49, 1000)));
        Assert.Equal((1000, true), (PiggyBankRules.Filled(50, 1000), PiggyBankRules.IsFull(50, 1000)));
        // 400 victories would make 8000, so the amount is cut to the target.
        Assert.Equal(1000, PiggyBankRules.Filled(400, 1000));
        Assert.True(PiggyBankRules.IsPiggyBank(GfitPackType.linkagePack, 0, ""));
        Assert.False(PiggyBankRules.IsPiggyBank(GfitPackType.linkagePack, 3, "supply_02"));
        Assert.False(PiggyBankRules.IsPiggyBank(GfitPackType.dayPack, 0, ""));
    }

    /// <summary>
    /// The chapter is compared before the stage: 3-1 is open despite its low stage, and 1-30 is
    /// locked despite its high one.
    /// </summary>
    [Theory]
    [InlineData(2, 19, false)]
    [InlineData(2, 20, true)]
    [InlineData(3, 1, true)]
    [InlineData(1, 30, false)]
    public void TheCoinBlessingUnlocksAtChapterTwoStageTwenty(int chapter, int stage, bool unlocked) =>
        Assert.Equal(unlocked, UI_CoinBlessing.IsUnlocked(chapter, stage));

    // The server's clock is UTC; its days and weeks turn at midnight UTC+8, so 16:00 UTC is the start of a day there.
    [Theory]
    [InlineData(GfitPackType.dayPack, "2027-01-04 15:59:00", "", "2027-01-04 16:00:00")]
    [InlineData(GfitPackType.dayPack, "2027-01-04 16:00:00", "", "2027-01-05 16:00:00")]
    [InlineData(GfitPackType.weekPack, "2027-01-03 10:00:00", "", "2027-01-03 16:00:00")]  // Sunday there: hours left
    [InlineData(GfitPackType.weekPack, "2027-01-03 16:30:00", "", "2027-01-10 16:00:00")]  // Monday there: a whole week
    [InlineData(GfitPackType.weekPack, "2027-01-09 12:00:00", "", "2027-01-10 16:00:00")]  // Saturday there
    [InlineData(GfitPackType.foreverPack, "2027-01-04 12:00:00", "2027/02/01 00:00:00", "2027-02-01 00:00:00")]
    [InlineData(GfitPackType.foreverPack, "2027-01-04 12:00:00", "", null)]
    public void APacksTimeRunsToTheServersNextDayOrWeekOrItsOwnLastDay(GfitPackType type, string now, string lastDay, string? end) =>
        Assert.Equal(end, UI_TimeTextShow.EndOf(type, DateTime.Parse(now, System.Globalization.CultureInfo.InvariantCulture), lastDay));
}
