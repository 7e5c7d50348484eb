/*
 * Shares the client and playfabID through static properties; me is null until assigned, so readers
 * must allow for that.
 */
namespace Emberway.Game;

// TODO(session): the backend client.
public partial class PlayFabManager : Component
{
    public static PlayFabManager? me { get; set; }

    public static string playfabID { get; set; } = "";

    public void Server_UPLoadToServerCoins(string coinArrayString, string operationID, int attempt, string forgeProgressJson) { }

    public void Server_CheckTicket(LevelMode levelMode, int attempt) { }
}
