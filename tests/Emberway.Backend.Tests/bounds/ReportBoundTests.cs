namespace Emberway.Backend.Tests.Bounds;

using Emberway.Core.Assets;
using Emberway.Rules.Bounds;
using Emberway.Rules.Data;
using Emberway.Rules.Data.Tables;

public sealed class ReportBoundTests : BackendTest
{
    private readonly FightPace pace;

    public ReportBoundTests()
    {
        Options.Tables = GameTables.FromDirectory(ContentPaths.Backend);
        pace = FightPace.Of(Options.Tables);
    }

    [Fact]
    public void FreshIdsEarnOnlyTheBurstAndThenWhatTheTimeAllows()
    {
        // A new account may be on the first level or about to enter the next.
        double perSecond = pace.BestUpTo(FirstLevel, pace.GreenDiamondsPerSecond);
        var budget = pace.Budget;
        for (int batch = 0; batch < 215; batch++) Upload($"['4|10000000']");
        int afterBurst = Balance(ItemIds.GreenDiamond);
        Assert.Equal((long)(perSecond * budget.burstSeconds), afterBurst);

        Now = Now.AddSeconds(10);
        Upload("['4|10000000']");
        Assert.Equal(afterBurst + (long)(perSecond * 10), Balance(ItemIds.GreenDiamond));

        // An hour away banks no more than a few minutes.
        Now = Now.AddHours(1);
        int before = Balance(ItemIds.GreenDiamond);
        Upload("['4|10000000']");
        Assert.Equal((long)(perSecond * budget.keptSeconds), Balance(ItemIds.GreenDiamond) - before);
    }

    [Fact]
    public void AnHonestGainAndASpendPassWhole()
    {
        SetBalance(ItemIds.GreenDiamond, 100);
        Upload("['4|5']");
        Upload("['4|-30']");
        Assert.Equal(75, Balance(ItemIds.GreenDiamond));
    }

    [Theory]
    [InlineData(0, 10, 0)]
    [InlineData(10, 10, 10)]
    [InlineData(20, 10, 10)]
    [InlineData(-5, 10, 0)]
    public void ABudgetGrantsWhatItHolds(long wanted, double perSecond, long granted)
    {
        var budget = new ReportBudget();
        var limits = new ReportPace(1, 1, 3);
        Assert.Equal(granted, budget.Take(wanted, 1_000, perSecond, limits));
        Assert.Equal(Math.Min(10 - granted + 20, 30), budget.Available(3_000, perSecond, limits), 6);
    }

    private int FirstLevel => Rules.Lobby.MainLevelIndex.Of(Options.Tables!).Levels[0].levelID;

    private void Upload(string coins) => Invoke(
        "UpLoadCoins",
        new { rc_coinArr = coins, rc_operationId = Guid.NewGuid().ToString("N"), rc_forgeUpgrade = "", rc_goldReconciliation = 1 });
}
