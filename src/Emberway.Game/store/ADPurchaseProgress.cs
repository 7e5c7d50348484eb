namespace Emberway.Game;

// TODO(store): the offers paid with ads; until then no bonus ever runs.
public static partial class ADPurchaseProgress
{
    public static int AutoBatchBonus => 0;
}
