namespace Emberway.Game;

// TODO(lobby): the lobby controller.
public partial class LobbyManager : Component
{
    public static LobbyManager? me { get; set; }

    public void CallBuyTiLi() { }
}
