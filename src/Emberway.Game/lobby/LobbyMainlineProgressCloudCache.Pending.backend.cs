namespace Emberway.Game;

// TODO(lobby): the mainline progress of the login reply.
public static partial class LobbyMainlineProgressCloudCache
{
    public static void StoreLoginEnvelope(JsonNode? raw) { }
}
