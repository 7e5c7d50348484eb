namespace Emberway.Game.Arena.Popups;

using Emberway.Rules.Arena;

/// <summary>How a duel ended for the player, and the score around it.</summary>
public sealed record ArenaBattleResult(ArenaOpponentSnapshot? Opponent, ArenaBattleEndReason EndReason, int PreviousScore, int CurrentScore)
{
    public bool IsVictory => EndReason == ArenaBattleEndReason.Victory;

    public int AddedScore => Math.Max(0, CurrentScore - PreviousScore);
}
