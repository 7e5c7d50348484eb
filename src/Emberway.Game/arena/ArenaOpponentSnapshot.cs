namespace Emberway.Game.Arena;

/// <summary>One rival offered to the player. Its field names are its keys in the stored local ladder.</summary>
public sealed class ArenaOpponentSnapshot
{
    public string snapshotID = "", playerID = "", displayName = "";
    public int roleID, divisionID, difficultyTier, matchExpansionLevel, botID, score, profileVersion, rewardScore;
    public long combatPower;
    public double attack, maxHP;
    public double[] rareValues = [];
    public long snapshotUnixSeconds, expiresUnixSeconds;
    public bool b_isServerAuthoritative, b_isSimulated;
}

/// <summary>One place of the ladder. The player's own row has bot id 0; a version or role below 0 is kept as 0.</summary>
public readonly record struct ArenaRankingEntry(
    int Rank, string DisplayName, int Score, long CombatPower, bool IsPlayer, int BotID, double Attack, double MaxHP,
    bool IsServerAuthoritative, int ProfileVersion, double[]? RareValues, string PlayerID, int RoleID)
{
    public int ProfileVersion { get; init; } = Math.Max(0, ProfileVersion);

    public string PlayerID { get; init; } = PlayerID ?? "";

    public int RoleID { get; init; } = Math.Max(0, RoleID);

    public bool IsSelf => IsPlayer;
}
