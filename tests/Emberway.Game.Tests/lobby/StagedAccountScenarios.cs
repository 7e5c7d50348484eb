namespace Emberway.Game.Tests.Lobby;

using Emberway.Backend.Lobby;
using Emberway.Game.Forge;
using Emberway.Game.Tests.Lobby.Battle;
using Emberway.Rules.Lobby;

public sealed class StagedAccountScenarios : BattleScenario
{
    /// <summary>
    /// An account put at a stage by <c>./dev stage</c> plays like one that got there: it clears the next two levels in a
    /// row, where a bare hero would fall back level by level.
    /// </summary>
    [Theory]
    [InlineData(1, 12)]
    [InlineData(2, 10)]
    [InlineData(5, 10)]
    [InlineData(8, 17)]
    [InlineData(3, 18)]
    public void AStagedAccountHoldsItsStageAndGoesOn(int chapter, int stage)
    {
        Game.FrameTime = 0.1;
        Game.Arrange(call => Assert.Null(StageChore.PutAt(call, new MainlineNode(chapter, stage))));
        EnterFight();
        var (next, afterIt) = (new MainlineNode(chapter, stage + 1), new MainlineNode(chapter, stage + 2));

        Game.WaitUntil(() => LiveForge.CompletedNode == afterIt || Battle.CurrentStage <= stage, seconds: 300);
        Assert.True(LiveForge.CompletedNode == afterIt, $"fell back to {Position} having cleared {LiveForge.CompletedNode}, not {next}");
    }
}
