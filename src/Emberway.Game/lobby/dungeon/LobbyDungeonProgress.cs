namespace Emberway.Game.Lobby.Dungeon;

// TODO(lobby/dungeon): the dungeons; until then the backend sends no state for them.
public static class LobbyDungeonProgress
{
    public static bool SupportsBackgroundEntry => false;

    /// <summary>The entry keys of the four dungeon types.</summary>
    public static IEnumerable<int> KeyItemIds => [];

    public static void ApplyLoginSnapshot(JsonNode? raw) { }

    public static event Action? Changed { add { } remove { } }

    public static bool HasChallengeableDungeon() => false;

    public static void RefreshIfNeeded() { }
}
