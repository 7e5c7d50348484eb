namespace Emberway.Rules.Lobby.Dungeon;

using Emberway.Rules.Data.Tables;

/// <summary>What the list and floor tables leave to the rules: unlocks, the daily keys and how long a run stays open.</summary>
public static class DungeonRules
{
    /// <summary>Each UTC+8 day the keys of every dungeon are topped up to this many; keys above it are kept.</summary>
    public const int DailyKeys = 2;

    /// <summary>A run not settled within this long is closed as lost: no fight lasts an hour.</summary>
    public static readonly TimeSpan RunLifetime = TimeSpan.FromHours(1);

    /// <summary>A dungeon's key is its type + 6: items 7 to 10.</summary>
    public static int KeyItemOf(int dungeonType) => dungeonType + 6;

    /// <summary>The mainline stage whose completion opens a dungeon: the fifth stage of the chapter of its number.</summary>
    public static MainlineNode UnlockNodeOf(int dungeonType) => new(dungeonType, 5);

    public static bool IsValidType(int dungeonType) => dungeonType is >= (int)LobbyDungeonType.IceThief and <= (int)LobbyDungeonType.SeaTreasure;
}
