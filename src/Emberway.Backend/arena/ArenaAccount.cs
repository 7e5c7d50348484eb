namespace Emberway.Backend.Arena;

using Emberway.Backend.Frame;

/// <summary>The player's private ladder: her season, her score, the bots' scores and what waits to be claimed.</summary>
[Section("arena")]
public sealed class ArenaAccount
{
    /// <summary>0 until the arena is first asked for.</summary>
    public int seasonKey;
    public int divisionId = 1;
    public int score;

    /// <summary>Rises with every change that a reply shows, so that the game can drop a late reply.</summary>
    public long revision;

    /// <summary>The player's strength when the season began; the bots' powers follow from it all season.</summary>
    public long matchBaseCombatPower;
    public double matchBaseAttack, matchBaseMaxHP;

    /// <summary>The present <see cref="matchBaseScale"/>; a match base of an older one is taken again.</summary>
    public const int CurrentMatchBaseScale = 2;

    /// <summary>
    /// The scale the match base was taken at: 0 for one stored before the fight's numbers grew a hundredfold, 1 for one whose
    /// attack and health left out what the player's affixes add to her fight.
    /// </summary>
    public int matchBaseScale;

    public int botScoreTick;

    /// <summary>One per bot, in the order of the bot table.</summary>
    public int[] botScores = [];

    /// <summary>The UTC+8 day of the last daily top-up of tickets.</summary>
    public int ticketDayKey;

    public int opponentSerial;
    public int[] opponentBotIds = [];
    public long opponentsAt;
    public long lastRefreshAt;

    public ArenaRun? run;

    /// <summary>
    /// The time that her own profile was last sent with. The game keeps the newest profile it was sent and refuses an
    /// older one, so a clock set back must not date a later read before an earlier one.
    /// </summary>
    public long profileSentAt;

    /// <summary>The newest runs that were settled, so that a repeated completion gets its first answer.</summary>
    public List<ArenaClosedRun> closedRuns = [];

    public ArenaSettlementRecord settlement = new();
    public ArenaRewardRecord dailyReward = new(), seasonReward = new();

    /// <summary>
    /// The rewards that the last settlements replaced while they were still unclaimed: a claim tapped before the day or the
    /// season turned, which reaches the server after the turn, still takes the reward that it was tapped for.
    /// </summary>
    public ArenaRewardRecord? replacedDailyReward, replacedSeasonReward;
}

/// <summary>A challenge that has begun: its ticket is spent.</summary>
public sealed class ArenaRun
{
    public string token = "";
    public string snapshotId = "";
    public int botId, tier, rewardScore;
    public long opponentPower;
    public long beganAt;

    /// <summary>
    /// The operation of the begin that opened it, told with the run: a device whose begin went unanswered knows by it
    /// whether the open run is of that begin or of the account's other device. Empty for a run stored before it was kept.
    /// </summary>
    public string operationId = "";
}

public sealed class ArenaClosedRun
{
    public string token = "";
    public int endReason, previousScore, currentScore;

    /// <summary>The four rivals offered when the run was fought, whom a repeated answer must not offer again.</summary>
    public int[] opponentBotIds = [];
}

/// <summary>How the last season ended. Shown in every reply until the player has seen it.</summary>
public sealed class ArenaSettlementRecord
{
    /// <summary>The season that the settlement opened; empty when there is none.</summary>
    public string seasonId = "";
    public string settlementId = "";
    public int previousDivisionId, currentDivisionId, finalRank;
    public string outcome = "";
    public bool acknowledged;
}

/// <summary>The reward of the last daily or season settlement.</summary>
public sealed class ArenaRewardRecord
{
    public string settlementId = "";
    public int rank, divisionId;
    public bool claimed;

    public bool CanClaim => settlementId.Length > 0 && !claimed;
}
