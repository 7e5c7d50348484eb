namespace Emberway.Game.Session.Client;

// TODO(collections/pets): load the pets; until then there is nothing to fetch.
public sealed partial class PlayFabManager
{
    public void Server_GetPetCollectionData(Action<bool, string>? callback) => callback?.Invoke(true, "");
}
