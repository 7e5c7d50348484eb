namespace Emberway.Game;

// TODO(lobby/skills): the skill buttons and the automatic-release switch.
public sealed class LobbySkillCollectionBattleView : Component
{
    public static void EnsureFor(LobbyManager lobby, LobbyIdleBattleController controller) { }
}
