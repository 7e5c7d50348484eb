namespace Emberway.Game;

// TODO(progression): the camp; until then the backend sends no state for it.
public static partial class CampProgress
{
    public static bool ApplyServerData(JsonNode? raw) => false;
}
