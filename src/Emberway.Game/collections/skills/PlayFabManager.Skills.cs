namespace Emberway.Game.Session.Client;

// TODO(collections/skills): load the skills and send their journal; until then there is nothing to fetch or send.
public sealed partial class PlayFabManager
{
    public void Server_GetSkillCollectionData(Action<bool, string>? callback) => callback?.Invoke(true, "");

    public void Server_QueueSkillCollectionSync(bool force) => _ = force;

    public bool IsSkillCollectionSyncBusy => false;
}
