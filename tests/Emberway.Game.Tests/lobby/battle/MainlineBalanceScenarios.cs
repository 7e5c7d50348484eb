namespace Emberway.Game.Tests;

public sealed class MainlineBalanceScenarios : BattleScenario
{
    /// <summary>Meets every chapter's cast and boss in a real fight. Two levels in a row are what it takes to advance.</summary>
    [Theory]
    [InlineData(1, Axe)]
    [InlineData(2, Shotgun)]
    [InlineData(3, Handgun)]
    [InlineData(4, Axe)]
    [InlineData(5, Shotgun)]
    [InlineData(6, Handgun)]
    [InlineData(7, Axe)]
    [InlineData(8, Shotgun)]
    [InlineData(9, Handgun)]
    [InlineData(10, Axe)]
    public void AFullSetOfTheChaptersAgeBeatsItsMiddleBoss(int chapter, int weapon)
    {
        Game.FrameTime = 0.05;
        ArrangeGear(age: chapter, level: 70, weapon);
        StartAt(chapter, 9);

        Game.WaitUntil(() => Battle.CurrentStage != 9 && Battle.CurrentStage != 10, seconds: 150);
        Assert.Equal(11, Battle.CurrentStage);
    }
}
