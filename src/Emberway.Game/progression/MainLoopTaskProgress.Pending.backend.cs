/*
 * Discards the login record it is given, keeping nothing of it.
 */
namespace Emberway.Game;

// TODO(progression): main tasks.
public static partial class MainLoopTaskProgress
{
    public static void StoreLoginSnapshot(string playerID, JsonNode? raw) { }
}
