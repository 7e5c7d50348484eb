namespace Emberway.Game;

// TODO(progression): online rewards; until then no claim is ever pending.
public static partial class OnlineRewardProgress
{
    public static bool HasPendingClaims => false;

    public static bool HasPendingClaimForItem(int itemID) => false;

    public static int AdjustServerBalanceForPendingClaims(int itemID, int balance) => balance;

    public static void ApplyLoginSnapshot(string playerID, JsonNode? raw) { }
}
