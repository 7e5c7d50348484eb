namespace Emberway.Game;

public enum ArenaBattleEndReason { Victory, Defeat, Timeout, Forfeit }

// TODO(arena): who the opponent is.
public sealed class ArenaOpponentSnapshot
{
    public double attack, maxHP;
}
