namespace Emberway.Game.Lobby.Stage;

using Emberway.Engine.Nodes;

// TODO(lobby/stage): a stage fought inside the lobby; until then none is ever expected.
public sealed class LobbyBattleSession : Component
{
    public static bool IsInlineCombatExpected => false;
}
