namespace Emberway.Game.Session.Client;

public sealed partial class PlayFabManager
{
    // TODO(progression/boxes): open the player's boxes on the server; until then no item is a box.
    public void SaveToServer_OpenBox(int boxItemID) { }
}
