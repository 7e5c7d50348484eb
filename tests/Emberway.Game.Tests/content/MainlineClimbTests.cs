namespace Emberway.Game.Tests.Content;

using Emberway.Packer.Recipes;
using Emberway.Rules.Data.Tables;

public sealed class MainlineClimbTests
{
    [Theory]
    [InlineData(12, 0, 12)]
    [InlineData(12, 4, 14)]
    [InlineData(12, 6, 15)]
    [InlineData(12, 10, 17)]
    [InlineData(8, 3, 10)]
    public void TheClimbRisesEvenlyThenEasesToTheTopWithoutACorner(int introStages, double introEase, int top)
    {
        var mainline = new Mainline { introStages = introStages, introEase = introEase };
        double[] share = [.. Enumerable.Range(0, top + 3).Select(mainline.ClimbShare)];
        double[] growth = [.. share.Zip(share.Skip(1), (before, after) => after - before)];
        double even = 1.0 / introStages;

        Assert.Equal(0, share[0]);
        Assert.All(share[top..], value => Assert.Equal(1, value, 9));
        Assert.True(share[top - 1] < 1, $"the climb ends at level {top}, not before");
        // Below the ease every level adds an even share; over it each adds less than the one before, and the last step
        // before the top is no steeper than half the climb's, where an abrupt end drops from a full share to nothing.
        int eased = (int)Math.Floor(introStages - (introEase / 2));
        Assert.All(growth[..eased], step => Assert.Equal(even, step, 9));
        for (int level = eased; level < top; level++)
            Assert.True(growth[level] < growth[level - 1], $"level {level + 1} grows no less than the one before it");
        if (introEase > 0) Assert.True(growth[top - 1] <= even / 2, "the climb's last step is as steep as its first");
    }

    [Fact]
    public void OnlyTheLevelsAfterABossWhereTheClimbEasesAreEased()
    {
        var mainline = new Mainline { stages = 20, bossEvery = 5, introStages = 12, introEase = 10 };
        // 1-11 and 1-16 follow the bosses of 1-10 and 1-15 within the ease (1-9 to 1-17); 1-6 comes before it, 2-1 and 2-6
        // follow bosses past the climb's top, and the bosses themselves and the levels beside them are left alone.
        int[] eased = [.. Enumerable.Range(0, 60).Where(mainline.IsEasedAfterBoss)];
        Assert.Equal([10, 15], eased);
    }

    [Theory]
    [InlineData(6, 20, 1.3)]
    [InlineData(7, 15, 1.3)]
    [InlineData(7, 20, 1.95)]
    [InlineData(9, 20, 1.95)]
    [InlineData(10, 20, 1.3)]
    public void OnlyTheLastBossOfTheChaptersFromItsFirstBeforeTheEndStrikesHarder(int chapter, int stage, double damage)
    {
        var mainline = new Mainline { stages = 20, casts = new string[10], bossDamage = 1.3, lastBossDamage = 1.5, lastBossFrom = 7 };
        Assert.Equal(damage, mainline.BossDamage(new LobbyMainLevelDataClass { chapter = chapter, stage = stage }), 9);
    }

    [Fact]
    public void AWideStepIsTakenByTheLevelsBeforeItFromTheFirstShapedChapterAndTheEndStays()
    {
        var mainline = new Mainline { stages = 4, widestStep = 1.5, widestStepFrom = 2 };
        // Chapter 2 rises 5 over its four levels (a mean of 1.25); its second level dips below the first, as a boss's wave
        // does, and its third raises the wave met by 3, past 1.5 times the mean. Chapter 1 steps as widely into chapter 2,
        // but lies before the rule; chapter 3 steps evenly.
        double[] logs = [0, 1, 2, 3, 4, 3.5, 7, 8, 9, 10, 11, 12];
        double[] lifts = mainline.Lifts([.. logs.Select(Math.Exp)]);

        double[] expected = [0, 0, 0, 0, 1.125, 1.125, 0, 0, 0, 0, 0, 0];
        Assert.Equal(expected, lifts, (want, got) => Math.Abs(want - got) < 1e-9);
        Assert.All(new Mainline { stages = 4 }.Lifts([.. logs.Select(Math.Exp)]), lift => Assert.Equal(0, lift));
    }

    [Fact]
    public void TheMainlinesLastLevelsRiseByTheWidestStepAndItsLastBossKeepsItsPlaceBehindTheLevelBefore()
    {
        // The last chapter rises 0.9 (a mean step of 0.225, so the widest of 0.3375) and its steps stay within it, so the walk
        // back lifts nothing; from its second stage each level that raises the wave met is lifted to a widest step over what
        // was reached before it, and its last level, whose boss raises nothing, takes the lift of the one before.
        double[] logs = [0, 1, 2, 3, 4, 5, 6, 7, 7.3, 7.6, 7.9, 7.8];
        var mainline = new Mainline { stages = 4, widestStep = 1.5, widestStepFrom = 2, endFrom = 2 };

        double[] expected = [0, 0, 0, 0, 0, 0, 0, 0, 0, 0.0375, 0.075, 0.075];
        Assert.Equal(expected, mainline.Lifts([.. logs.Select(Math.Exp)]), (want, got) => Math.Abs(want - got) < 1e-9);
        mainline.endFrom = 0;
        Assert.All(mainline.Lifts([.. logs.Select(Math.Exp)]), lift => Assert.Equal(0, lift));
    }
}
