namespace Emberway.Rules.Arena;

/// <summary>How a duel ended; sent to the server as its number.</summary>
public enum ArenaBattleEndReason { Victory, Defeat, Timeout, Forfeit }

public enum ArenaSeasonOutcome { Retained, Promoted, Demoted }
