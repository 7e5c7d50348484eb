/*
 * Holds one dungeon's floors, keys and unlock stage, which LobbyDungeonProgress fills first from
 * the tables and local items, then from server snapshots.
 */
namespace Emberway.Game.Lobby.Dungeon;

using Emberway.Game.Presentation.Language;
using Emberway.Rules.Data.Tables;

/// <summary>One dungeon as the server last described it.</summary>
public sealed class LobbyDungeonModeState
{
    public LobbyDungeonType Type { get; init; }
    public int HighestCleared { get; set; }
    public int KeyItemId { get; set; }
    /// <summary>
    /// LobbyDungeonProgress keeps this at 1 or more, so holding zero keys never satisfies HasKey.
    /// </summary>
    public int KeyCost { get; set; } = 1;
    public int KeyCount { get; set; }
    public bool IsUnlocked { get; set; }
    public int UnlockChapter { get; set; }
    public int UnlockStage { get; set; }
    public int MaxLayer { get; set; }

    /// <summary>
    /// While no floors are known MaxLayer is 0, and 0 &gt;= 0 alone would read as complete.
    /// </summary>
    public bool IsComplete => MaxLayer > 0 && HighestCleared >= MaxLayer;

    /// <summary>The floor to challenge; 0 when every floor is cleared.</summary>
    public int NextLayer => HighestCleared < MaxLayer || MaxLayer <= 0 ? HighestCleared + 1 : 0;

    public bool HasKey => KeyCount >= KeyCost;

    public string GetUnlockMessage() => LG.Fill("L_loc_dungeon_unlock", UnlockChapter, UnlockStage);
}
