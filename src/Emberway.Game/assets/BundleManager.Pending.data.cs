namespace Emberway.Game;

// TODO(assets): loading the tables into the game state.
public partial class BundleManager : Component
{
    public static BundleManager? me { get; set; }

    public static bool b_getlocalDataOver { get; set; }

    public bool b_lobbyAndDataNotUseBundle => false;

    public void GetLocalData() { }
}
