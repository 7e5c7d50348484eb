namespace Emberway.Game;

// TODO(lobby): the inline stage battle.
public partial class LobbyBattleSession : Component
{
    public static bool IsInlineCombatExpected => false;
}
