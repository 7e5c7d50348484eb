namespace Emberway.Game.Session.Client;

using Emberway.Rules.Arena;

public sealed partial class PlayFabManager
{
    // TODO(arena): store the settlement and send it. Until then no challenge exists.
    public void Server_CompleteArenaChallenge(string runToken, ArenaBattleEndReason reason, Action<bool, string>? callback) =>
        callback?.Invoke(false, "");
}
