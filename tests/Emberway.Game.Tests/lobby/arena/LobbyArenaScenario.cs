namespace Emberway.Game.Tests.Lobby.Arena;

using Emberway.Game.Session.Client;
using Emberway.Game.Tests.Lobby.Battle;

/// <summary>A player watching the lobby's battle who can have the arena's data read from the server.</summary>
public abstract class LobbyArenaScenario : BattleScenario
{
    /// <summary>Reads the arena's data, once no other arena request is on the wire, and sees it answered.</summary>
    protected void LoadArena()
    {
        bool? loaded = null;
        Game.WaitUntil(() => PlayFabManager.me is { IsArenaRequestInFlight: false });
        PlayFabManager.me!.Server_GetArenaData((success, _) => loaded = success);
        Game.WaitUntil(() => loaded is not null);
        Assert.True(loaded);
    }
}
