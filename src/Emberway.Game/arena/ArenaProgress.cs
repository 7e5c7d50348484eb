namespace Emberway.Game;

// TODO(arena): the arena; until then the backend sends no state for it.
public static partial class ArenaProgress
{
    public static bool ApplyServerData(JsonNode? raw) => false;
}
