namespace Emberway.Game;

// TODO(progression): the sync of the main tasks.
public partial class PlayFabManager
{
    public void Server_FlushMainLoopTaskOperations(Action<bool>? callback) => callback?.Invoke(true);
}
