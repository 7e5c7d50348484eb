namespace Emberway.Game.Arena.Popups;

using Emberway.Core.Assets;
using Emberway.Core.Maths;

// TODO(arena): the role details popup of a bot or of the player; until it is built the arena's portraits take no taps.
public static class UI_AttributeInfoEntry
{
    public static bool IsAvailable => false;

    public static void OpenArenaBot(ArenaAttributeInfoProfile profile, Sprite? avatar, Color avatarColor) { }

    public static void OpenArenaPlayer(string playerId, Sprite? avatar, Color avatarColor) { }
}
