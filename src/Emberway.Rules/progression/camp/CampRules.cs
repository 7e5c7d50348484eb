namespace Emberway.Rules.Progression.Camp;

using Emberway.Rules.Data.Tables;
using Emberway.Rules.Lobby;

/// <summary>What a camp room's levels cost and give. Gold pays for every level: nothing in the game earns manpower.</summary>
public static class CampRules
{
    public const string Gold = "gold";

    /// <summary>The camp's manpower, which a reply may name as a level's price.</summary>
    public const string Manpower = "hostage";

    /// <summary>Every room stands from the start, at its first level.</summary>
    public const int FirstLevel = 1;

    public static long NextCost(in CampRoomDataClass room, int level) => room.baseCost + ((long)room.costPerLevel * level);

    /// <summary>A room at its first level gives nothing yet: each level above it adds one step.</summary>
    public static float Bonus(in CampRoomDataClass room, int level) => room.bonusPerLevel * Math.Max(level - FirstLevel, 0);

    /// <summary>A room opens once the whole of its chapter is cleared, as its lock says: "Clear chapter 2 to unlock".</summary>
    public static bool IsUnlocked(in CampRoomDataClass room, int clearedChapters) => clearedChapters >= room.unlockChapter;

    /// <summary>
    /// The chapters that are cleared to their last stage, given the highest stage cleared: 2-20 clears chapter 2, 3-1 only
    /// the chapters before 3.
    /// </summary>
    public static int ClearedChapters(MainLevelIndex levels, MainlineNode completed)
    {
        if (!levels.TryGetLevel(completed.Chapter, completed.Stage, out var level)) return Math.Max(0, completed.Chapter - 1);
        bool lastOfItsChapter = !levels.TryGetNextLevel(level, out var next) || next.chapter != level.chapter;
        return Math.Max(0, lastOfItsChapter ? completed.Chapter : completed.Chapter - 1);
    }
}
