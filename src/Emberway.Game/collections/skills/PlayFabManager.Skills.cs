namespace Emberway.Game.Session.Client;

// TODO(collections/skills): load the skills; until then there is nothing to fetch.
public sealed partial class PlayFabManager
{
    public void Server_GetSkillCollectionData(Action<bool, string>? callback) => callback?.Invoke(true, "");
}
