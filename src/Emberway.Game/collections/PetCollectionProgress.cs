namespace Emberway.Game;

// TODO(collections): pets; until then no interaction is ever pending.
public static partial class PetCollectionProgress
{
    public static bool b_applyingInteractionSnapshot => false;

    public static int AdjustServerBalanceForPendingInteractions(int itemID, int balance) => balance;
}
