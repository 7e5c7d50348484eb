namespace Emberway.Rules.Progression.Camp;

using Emberway.Rules.Data.Tables;

/// <summary>What a camp room's levels cost and give. Gold pays for every level: nothing in the game earns manpower.</summary>
public static class CampRules
{
    public const string Gold = "gold";

    /// <summary>Every room stands from the start, at its first level.</summary>
    public const int FirstLevel = 1;

    public static long NextCost(in CampRoomDataClass room, int level) => room.baseCost + ((long)room.costPerLevel * level);

    /// <summary>A room at its first level gives nothing yet: each level above it adds one step.</summary>
    public static float Bonus(in CampRoomDataClass room, int level) => room.bonusPerLevel * Math.Max(level - FirstLevel, 0);

    public static bool IsUnlocked(in CampRoomDataClass room, int completedChapter) => completedChapter >= room.unlockChapter;
}
