/*
 * Returns a server balance unchanged and counts no gained gold towards a task.
 */
namespace Emberway.Game;

// TODO(progression): main tasks.
public static partial class MainLoopTaskProgress
{
    public static void RecordGoldGained(int count) { }

    public static int AdjustServerBalanceForPendingClaims(int itemID, int balance) => balance;
}
