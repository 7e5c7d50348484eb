namespace Emberway.Game.Session.Client;

// TODO(collections/tech): the research functions; until then there is nothing to fetch.
public sealed partial class PlayFabManager
{
    public bool IsTechTreeRequestInFlight => false;

    public void Server_GetPersonalTechTreeData(Action<bool, string>? callback) => callback?.Invoke(true, "");
}
