namespace Emberway.Game;

// TODO(forge): the pending forge spends.
public partial class ForgeLoopController : Component
{
    public static int AdjustServerBalanceForPendingUpgrades(int itemID, int balance) => balance;
}
