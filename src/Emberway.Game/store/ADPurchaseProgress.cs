namespace Emberway.Game.Store;

// TODO(store): the offers paid with ads; until then no bonus ever runs.
public static class ADPurchaseProgress
{
    public static int AutoBatchBonus => 0;

    public static long AutoBatchRemainingSeconds => 0;

    public static int GetDailyCount(string offerKey) => 0;

    public static int GetViews(string offerKey) => 0;
}
