namespace Emberway.Game;

// TODO(forge): the forge's part of the login reply.
public static partial class ForgeCloudCache
{
    public static void StoreLoginEnvelope(JsonNode? raw) { }
}
