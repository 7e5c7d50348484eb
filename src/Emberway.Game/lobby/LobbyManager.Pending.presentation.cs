namespace Emberway.Game;

// TODO(lobby): the lobby's panel catalog.
public partial class LobbyManager
{
    public void RemoveMainPannel(Node panel) { }

    public void CallMP_PopRoleDesSet(int line) { }
}
