namespace Emberway.Game.Tests.Lobby.Battle;

using Emberway.Game.Forge;
using Emberway.Rules.Lobby;

public sealed class MainlineBalanceScenarios : BattleScenario
{
    /// <summary>
    /// Meets every chapter's cast and boss in a real fight, with the attributes that are open by then and no affixes. Two levels
    /// in a row are what it takes to advance. The last chapter has no next age to help.
    /// </summary>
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
    public void NoChapterEndsInAWall(int chapter, int weapon)
    {
        Game.FrameTime = 0.1;
        ArrangeGear(age: Math.Min(10, chapter + 1), level: chapter < 10 ? 60 : 99, weapon);
        ArrangeAttributesAtTheirCap(new(chapter, 18));
        StartAt(chapter, 19);

        Game.WaitUntil(() => Battle.CurrentStage == 18 || LiveForge.CompletedNode == new MainlineNode(chapter, 20), seconds: 200);
        Assert.Equal(new MainlineNode(chapter, 20), LiveForge.CompletedNode);
    }
}
