/*
 * Orders the phases of play so that IsStageSession can test one range, StagePreparing to Defeat; a
 * member inserted between them counts as in-stage.
 */
namespace Emberway.Game.Data.State;

public enum GameFlowState { Boot, Home, StagePreparing, Combat, Victory, Defeat }

internal static class GameFlowStateExtensions
{
    public static bool IsStageSession(this GameFlowState state) =>
        state is >= GameFlowState.StagePreparing and <= GameFlowState.Defeat;

    /// <summary>The stage has ended, won or lost.</summary>
    public static bool IsResult(this GameFlowState state) => state is GameFlowState.Victory or GameFlowState.Defeat;
}
