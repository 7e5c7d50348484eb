namespace Emberway.Game.Lobby.Skills;

using Emberway.Engine.Nodes;
using Emberway.Game.Lobby.Battle;
using Emberway.Game.Lobby.UI;

// TODO(lobby/skills): the skill buttons and the automatic-release switch.
public sealed class LobbySkillCollectionBattleView : Component
{
    public static void EnsureFor(LobbyManager lobby, LobbyIdleBattleController controller) { }
}
