namespace Emberway.Game.Arena;

/// <summary>What the game expects of a rival's loadout: the stats it was offered with, to check the fetched loadout against.</summary>
public readonly record struct ArenaAttributeInfoProfile(
    string DisplayName, long CombatPower, double Attack, double MaxHP, bool IsServerAuthoritative, int BotID, int Tier, int Variant,
    int ProfileVersion, double[]? RareValues);

/// <summary>A bot's loadout as the server computed it. Equipment runs weapon, gloves, necklace, ring, helmet, armor, belt, shoes.</summary>
public sealed record ArenaBotPreviewProfile(int BotID, int CalculationVersion, long CombatPower, double Attack, double MaxHP, double[] RareValues)
{
    public int[] EquipmentItemIDs { get; init; } = [];
    public int[] EquipmentLevels { get; init; } = [];
    public int[] PetIDs { get; init; } = [];
    public int[] PetLevels { get; init; } = [];
    public int AircraftID { get; init; }
    public int AircraftLevel { get; init; }
    public int[] SkillIDs { get; init; } = [];
    public int[] SkillLevels { get; init; } = [];
}

/// <summary>A real player's arena loadout, for the role details: the logged-in player's own, as the server last told it.</summary>
public sealed record ArenaPlayerProfile(
    string PlayerID, string DisplayName, int RoleID, long CombatPower, double Attack, double MaxHP, int ProfileVersion,
    long ProfileUpdatedUnixSeconds)
{
    public int[] EquipmentItemIDs { get; init; } = [];
    public int[] EquipmentLevels { get; init; } = [];
    public int AircraftID { get; init; }
    public int AircraftLevel { get; init; }
    public int[] SkillIDs { get; init; } = [];
    public int[] SkillLevels { get; init; } = [];
    public int[] PetIDs { get; init; } = [];
    public int[] PetLevels { get; init; } = [];
    public double[] RareValues { get; init; } = [];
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
    Emberway.Rules.Arena.ArenaSeasonOutcome Outcome);
