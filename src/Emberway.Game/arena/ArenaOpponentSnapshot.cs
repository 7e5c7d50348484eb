namespace Emberway.Game.Arena;

public enum ArenaBattleEndReason { Victory, Defeat, Timeout, Forfeit }

// TODO(arena): the opponent's name, gear, skills and pets.
public sealed class ArenaOpponentSnapshot
{
    public double attack, maxHP;
}
