/*
 * Keeps no state: reported kills, completed levels and progress changes are dropped, while the
 * drop count and currency read as zero for any chapter.
 */
namespace Emberway.Game;

// TODO(progression): attribute upgrades and main tasks.
public static partial class DiaAttUpCatalog
{
    public static int CalculateGreenDiamondDropCount(int currentChapter) => 0;
}

public static partial class DiaAttUpProgress
{
    public static int GetCurrencyCount() => 0;

    public static void NotifyMainlineProgressChanged() { }
}

public static partial class MainLoopTaskProgress
{
    public static void RecordMainlineKill() { }

    public static void RecordHighestCompletedLevel(int levelID) { }
}
