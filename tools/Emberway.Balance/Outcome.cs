namespace Emberway.Balance;

using Emberway.Testing.Player;

/// <summary>What one seed's play came to. Times are seconds in the lobby; null is never.</summary>
/// <param name="Lesson">Null for the payer, whose first minutes are not measured.</param>
internal sealed record Outcome(
    int Seed, double? FirstForge, double? FirstClear, double? AutoForge, Lesson? Lesson, Period FirstHours, Period Visits,
    List<Standing> Curve, List<int> LevelsByDay, int LevelsLeft)
{
    /// <summary>The first minutes of a player who taps at a person's pace, not at the scripted player's.</summary>
    public Period? Person { get; init; }

    /// <summary>The same days played by one who buys the first purchase once it is offered.</summary>
    public Outcome? Payer { get; init; }

    public List<FeatureVisit> Features { get; init; } = [];

    public List<Day> Days { get; init; } = [];

    /// <summary>What was left to do as each visit of the days began.</summary>
    public List<VisitStart> VisitStarts { get; init; } = [];

    /// <summary>The rewarded videos watched in the first hours.</summary>
    public int FirstHoursVideos { get; init; }
}

/// <summary>What a visit of the days found left to do as it began, and how many videos it then watched.</summary>
/// <param name="Videos">Rewarded videos still on offer today, within their daily limits.</param>
/// <param name="Keys">Dungeon challenges that the keys held pay for.</param>
/// <param name="Tickets">Arena duels.</param>
/// <param name="Claims">The pages of claims whose entry showed a red point.</param>
internal sealed record VisitStart(
    int Day, int Number, int Videos, int Stamina, int Keys, int Tickets, List<string> Claims, int Watched)
{
    public bool HasNothingToDo => Videos == 0 && Keys == 0 && Tickets == 0 && Claims.Count == 0;
}

/// <summary>Where a player of three visits a day stood at the end of a day.</summary>
/// <param name="Levels">How many levels of the mainline were cleared.</param>
/// <param name="Floors">Dungeon floors cleared, over all the dungeons.</param>
/// <param name="LeastToDo">Of the day's visits, the fewest features beside the forge that paid something in it.</param>
/// <param name="Videos">Rewarded videos watched that day.</param>
internal sealed record Day(int Number, string Cleared, int Levels, int Floors, int ArenaScore, int LeastToDo, int Videos);

/// <summary>How a player fares who ignores the chest at first.</summary>
/// <param name="LevelsCleared">In all the time that it ignored the chest.</param>
/// <param name="Recovery">From its first tap until it has cleared two levels more.</param>
internal sealed record Lesson(double? FirstDefeat, int LevelsCleared, double? Recovery);

/// <param name="WithoutClear">The longest stretch without a newly cleared level.</param>
internal sealed record Period(
    Stretch Lull, Stretch Task, double PercentWithoutHammers, double PercentAttributesCapped, Stretch WithoutClear, int Defeats)
{
    /// <summary>The share of the time in which auto forge stood with an item that it stopped for, waiting for her.</summary>
    public double PercentAutoForgeWaiting { get; init; }

    /// <summary>The last level cleared every few minutes, for the person's run.</summary>
    public List<string> Reached { get; init; } = [];

    /// <summary>Where the person stood at those minutes: her forge, her set and her power, which show what held her.</summary>
    public List<Standing> Standings { get; init; } = [];

    /// <summary>The seconds that the person spent in each page beside the forge, while the forge waited.</summary>
    public Dictionary<string, double> InPages { get; init; } = [];
}

/// <summary>A point of the progress curve.</summary>
/// <param name="Age">The mean age of the worn items.</param>
/// <param name="Attributes">The sum of their levels.</param>
internal sealed record Standing(
    string When, string Cleared, long Power, double Age, double ItemLevel, int ForgeLevel, int Forged, long Task, int Attributes,
    int Defeats, int Hammers, int Gold, int GreenDiamonds, int Diamonds)
{
    /// <summary>What she held unspent as the point was taken; null in runs kept before it was noted.</summary>
    public Hoard? Held { get; init; }

    /// <summary>Her stats as the fight uses them, against the level that she fights; null in runs kept before it was noted.</summary>
    public Fight? Fight { get; init; }

    /// <summary>The day's mainline fight, at a day's end; null elsewhere and in runs kept before it was noted.</summary>
    public Tries? Tried { get; init; }
}

/// <summary>What a player holds that she could still spend on power.</summary>
/// <param name="ResearchSeconds">Left of the research that runs; -1 while none runs.</param>
/// <param name="ResearchCost">The potions that the first node open to research asks, in her order of the branches; 0 when none
/// is open.</param>
/// <param name="AttributeReady">Whether an attribute could rise now.</param>
internal sealed record Hoard(
    int Potions, int SkillTickets, int PetTickets, int Eggs, int Keys, int ArenaTickets, long ResearchSeconds, int ResearchCost,
    bool AttributeReady, int ForgeBranch, int PowerBranch, int CompanionsBranch)
{
    /// <summary>The gold that the next forge level's unpaid tiers still ask: 0 once its timer runs, or at the highest level.</summary>
    public long ForgeGold { get; init; }

    /// <summary>Left of the next forge level's timer; -1 while none runs.</summary>
    public long ForgeSeconds { get; init; } = -1;
}
