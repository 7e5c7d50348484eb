namespace Emberway.Game;

// TODO(collections): load the skills and the pets; until then there is nothing to fetch.
public partial class PlayFabManager
{
    public void Server_GetSkillCollectionData(Action<bool, string>? callback) => callback?.Invoke(true, "");

    public void Server_GetPetCollectionData(Action<bool, string>? callback) => callback?.Invoke(true, "");
}
