namespace Emberway.Game.Arena;

/// <summary>What the game expects of a rival's loadout: the stats it was offered with, to check the fetched loadout against.</summary>
public readonly record struct ArenaAttributeInfoProfile(
    string DisplayName, long CombatPower, double Attack, double MaxHP, bool IsServerAuthoritative, int BotID, int Tier, int Variant,
    int ProfileVersion, double[]? RareValues)
{
    public int ProfileVersion { get; init; } = Math.Max(0, ProfileVersion);
}

/// <summary>A bot's loadout as the server computed it. Equipment runs weapon, gloves, necklace, ring, helmet, armor, belt, shoes.</summary>
public sealed record ArenaBotPreviewProfile(int BotID, int CalculationVersion, long CombatPower, double Attack, double MaxHP, double[] RareValues)
{
    public int CalculationVersion { get; init; } = Math.Max(0, CalculationVersion);

    public int[] EquipmentItemIDs { get; init; } = [];
    public int[] EquipmentLevels { get; init; } = [];
    public int[] PetIDs { get; init; } = [];
    public int[] PetLevels { get; init; } = [];
    public int AircraftID { get; init; }
    public int AircraftLevel { get; init; }
    public int[] SkillIDs { get; init; } = [];
    public int[] SkillLevels { get; init; } = [];
}

/// <summary>
/// A real player's arena loadout, for the role details: the logged-in player's own, as the server last told it. Missing
/// texts and lists are kept empty and numbers below 0 as 0, so that no reader meets a null or a negative figure.
/// </summary>
public sealed record ArenaPlayerProfile(
    string PlayerID, string DisplayName, int RoleID, long CombatPower, double Attack, double MaxHP, int ProfileVersion,
    long ProfileUpdatedUnixSeconds)
{
    public string PlayerID { get; init; } = PlayerID ?? "";
    public string DisplayName { get; init; } = DisplayName ?? "";
    public int RoleID { get; init; } = Math.Max(0, RoleID);
    public long CombatPower { get; init; } = Math.Max(0, CombatPower);
    public double Attack { get; init; } = Math.Max(0, Attack);
    public double MaxHP { get; init; } = Math.Max(0, MaxHP);
    public int ProfileVersion { get; init; } = Math.Max(0, ProfileVersion);
    public long ProfileUpdatedUnixSeconds { get; init; } = Math.Max(0, ProfileUpdatedUnixSeconds);
    public int[] EquipmentItemIDs { get; init => field = value ?? []; } = [];
    public int[] EquipmentLevels { get; init => field = value ?? []; } = [];
    public int AircraftID { get; init => field = Math.Max(0, value); }
    public int AircraftLevel { get; init => field = Math.Max(0, value); }
    public int[] SkillIDs { get; init => field = value ?? []; } = [];
    public int[] SkillLevels { get; init => field = value ?? []; } = [];
    public int[] PetIDs { get; init => field = value ?? []; } = [];
    public int[] PetLevels { get; init => field = value ?? []; } = [];
    public double[] RareValues { get; init => field = value ?? []; } = [];
}

/// <summary>A reward state of the ladder: the rank and division it was settled at, and whether it can be or was taken.</summary>
public sealed class ArenaSettlementSnapshot
{
    public int Rank, DivisionID;
    public string SettlementID = "";
    public bool CanClaim, Claimed;

    public ArenaSettlementSnapshot Clone() => (ArenaSettlementSnapshot)MemberwiseClone();
}

/// <summary>The report of the last change of season.</summary>
public sealed class ArenaSeasonSettlementSnapshot
{
    public string SeasonID = "", SettlementID = "";
    public int PreviousDivisionID, CurrentDivisionID, FinalRank;
    public Emberway.Rules.Arena.ArenaSeasonOutcome Outcome;
    public bool Acknowledged;

    public ArenaSeasonSettlementSnapshot Clone() => (ArenaSeasonSettlementSnapshot)MemberwiseClone();
}

/// <summary>A season report the player has not yet confirmed.</summary>
public readonly record struct ArenaSeasonSettlementViewData(
    string SeasonID, string SettlementID, int PreviousDivisionID, int CurrentDivisionID, int FinalRank,
    Emberway.Rules.Arena.ArenaSeasonOutcome Outcome)
{
    public string SeasonID { get; init; } = SeasonID ?? "";

    public string SettlementID { get; init; } = SettlementID ?? "";
}
