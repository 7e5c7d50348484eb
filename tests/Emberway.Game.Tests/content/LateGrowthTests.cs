namespace Emberway.Game.Tests.Content;

using Emberway.Packer.Recipes;
using Emberway.Rules.Data.Tables;

/// <summary>
/// The later chapters' monsters grow by what the attack and health attributes' later stages add; neither may touch what
/// comes before them, which the first hours are balanced on.
/// </summary>
public sealed class LateGrowthTests
{
    [Theory]
    [InlineData(1, 1.5)]
    [InlineData(5, 1.9)]
    [InlineData(6, 6.0)]
    [InlineData(8, 14.2)]
    public void AnAttributesLaterStagesAddMoreALevelAndTheEarlierOnesAreAsTheyWere(int stage, double percent)
    {
        var line = new AttributeUpgrades.Line { percent = 1.5, percentPerStage = 0.1, lateFrom = 6, percentPerLateStage = 4 };
        Assert.Equal(percent, AttributeUpgrades.ValuePerLevel(line, stage), 3);
        line.percentPerLateStage = 0;
        Assert.Equal(1.5 + (0.1 * (stage - 1)), AttributeUpgrades.ValuePerLevel(line, stage), 3);
    }

    [Theory]
    [InlineData(2, 1, 1)]
    [InlineData(7, 5, 1)]
    [InlineData(8, 15, 1.5)]
    [InlineData(10, 15, 3.375)]
    public void TheMonstersGrowByTheLateFactorAChapterFromWhereItBegins(int chapter, int stage, double factor)
    {
        static Mainline Make(double lateGrowth) => new()
        {
            stages = 20, casts = new string[10], firstGrowth = 2.8, lastGrowth = 3.74, introStages = 12, introEase = 10,
            lateFrom = 6.7, lateGrowth = lateGrowth,
        };
        var (plain, late) = (Make(1), Make(1.5));
        var level = new LobbyMainLevelDataClass
        {
            levelID = ((chapter - 1) * 20) + stage - 1, chapter = chapter, stage = stage, eraIndex = chapter - 1,
        };

        // What the gear adds grows; the bare hero's own strength is the same everywhere.
        Assert.Equal(factor, (late.HeroValue(level, 1000, 8300) - 1000) / (plain.HeroValue(level, 1000, 8300) - 1000), 6);
    }
}
