/*
 * Checks IsStageSession and IsResult together for each listed state, so a change to either
 * grouping fails here; Victory and Defeat must count as both.
 */
namespace Emberway.Game.Tests.Data.State;

using Emberway.Game.Data.State;

public class GameFlowStateTests
{
    /// <summary>
    /// The casts from 6 and -1 require bare numbers to fall in neither group.
    /// </summary>
    [Theory]
    [InlineData(GameFlowState.Boot, false, false)]
    [InlineData(GameFlowState.Home, false, false)]
    [InlineData(GameFlowState.StagePreparing, true, false)]
    [InlineData(GameFlowState.Combat, true, false)]
    [InlineData(GameFlowState.Victory, true, true)]
    [InlineData(GameFlowState.Defeat, true, true)]
    [InlineData((GameFlowState)6, false, false)]
    [InlineData((GameFlowState)(-1), false, false)]
    public void OnlyTheStatesOfAStageAreItsSessionAndOnlyItsEndsAreResults(GameFlowState state, bool session, bool result) =>
        Assert.Equal((session, result), (state.IsStageSession(), state.IsResult()));
}
