namespace Emberway.Game.Progression.Online;

// TODO(progression/online): online rewards; until then no claim is ever pending.
public static class OnlineRewardProgress
{
    public static bool HasPendingClaims => false;

    public static bool HasPendingClaimForItem(int itemID) => false;

    public static int AdjustServerBalanceForPendingClaims(int itemID, int balance) => balance;

    public static void ApplyLoginSnapshot(string playerID, JsonNode? raw) { }

    public static event Action? Changed { add { } remove { } }

    public static bool HasServerData => false;

    public static bool IsServerDayCurrent => false;

    public static long CurrentOnlineSeconds => 0;

    public static bool HasClaimableReward() => false;

    public static void SetApplicationBackgroundState(bool b_background) { }

    public static void TickFromLobby() { }
}
