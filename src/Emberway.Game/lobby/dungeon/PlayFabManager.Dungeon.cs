namespace Emberway.Game.Session.Client;

public sealed partial class PlayFabManager
{
    // TODO(lobby/dungeon): journal the settlement, send it, and hand the rewards to the callback. Until then no run exists.
    public void Server_CompleteLobbyDungeon(
        string runToken, bool victory, Action<bool, string>? callback, int completedWaves, int killedCount, bool b_retreat) =>
        callback?.Invoke(false, "");
}
