namespace Emberway.Backend.Arena;

/// <summary>What the arena allows one player, whatever her client says.</summary>
public static class ArenaLimits
{
    /// <summary>How long the player waits between two opponent refreshes of her own.</summary>
    public const int RefreshCooldownSeconds = 10;

    /// <summary>
    /// The fight is the game's word. A claimed victory counts only when the run lasted this long at least (against a rival
    /// weaker than the player, that share of it), and the rival was not stronger than <see cref="StrongestBeatenRatio"/>
    /// times the player's present power; otherwise it is a defeat. Each ticket is one run, so a run can gain at most its
    /// rival's 4 points, whatever a client claims.
    /// </summary>
    public const int ShortestVictorySeconds = 3;

    public const double StrongestBeatenRatio = 2.0;

    /// <summary>
    /// How long past its duel's length a run may stay open before the server takes its device for gone and closes it as
    /// timed out. Another device of the account leaves the run alone, so without this the account could never fight
    /// again; the wait outlasts the resends of an end whose answers were lost.
    /// </summary>
    public const int AbandonedRunGraceSeconds = 300;
}
