namespace Emberway.Game.Arena;

using Emberway.Rules.Data.Tables;

// TODO(arena): the arena; until then the backend sends no state for it.
public static class ArenaProgress
{
    public static bool ApplyServerData(JsonNode? raw) => false;

    public static event Action? Changed { add { } remove { } }

    public static bool HasServerData => false;

    public static string ActiveRunToken => "";

    public static int Tickets => 0;

    public static bool CanClaimReward(ArenaRewardType type) => false;
}
