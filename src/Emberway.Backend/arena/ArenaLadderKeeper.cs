namespace Emberway.Backend.Arena;

using System.Text;
using Emberway.Backend.Frame;
using Emberway.Backend.Lobby;
using Emberway.Rules.Arena;
using Emberway.Rules.Data;
using Emberway.Rules.Forge;

/// <summary>
/// One account's ladder for the length of a call. Opening it catches up with the time that has passed: the daily
/// settlement and top-up, the season's end with its one step up or down, and the bots' four-hour ticks.
/// </summary>
internal sealed class ArenaLadderKeeper
{
    /// <summary>The newest settled runs that a repeated completion can still find.</summary>
    private const int KeptClosedRuns = 16;

    /// <param name="settlingRunToken">The run whose end the call tells, which it settles as told however late.</param>
    /// <param name="closesAbandonedRun">Whether a run left open long past its duel is closed as timed out.</param>
    public ArenaLadderKeeper(Call call, ArenaTerms terms, string settlingRunToken = "", bool closesAbandonedRun = true)
        : this(call, terms, call.Section<ArenaAccount>())
    {
        if (closesAbandonedRun) CloseAbandonedRun(settlingRunToken);
        CatchUp();
    }

    private ArenaLadderKeeper(Call call, ArenaTerms terms, ArenaAccount state)
    {
        Call = call;
        Terms = terms;
        State = state;
        // All that the game sums into her power, not her gear alone: the ladder must rank her as her own figure reads.
        PlayerStats = MainlineBounds.CombatStats(call);
        PlayerPower = Math.Max(1, ForgeFormula.RoundPower(PlayerStats.CombatPower));
    }

    /// <summary>
    /// The ladder as it is stored, for a look that must change nothing; null unless the next call would keep its tickets,
    /// rewards and season as they stand: a ladder opened before, already caught up with today, and with no run open. A
    /// later day (and so a later season) would first settle and top up, scores kept for another bot table are played again,
    /// and an open run is closed by the game's next read, whose answer must replace rivals that such a look does not carry.
    /// Nothing is drawn or advanced; a call that follows may still move the bots' scores and the rivals, under a higher
    /// revision.
    /// </summary>
    public static ArenaLadderKeeper? AsStored(Call call, ArenaTerms terms)
    {
        var state = call.Section<ArenaAccount>();
        bool current = state.seasonKey > 0 && ArenaSimulationRules.GetChinaSeasonKey(call.NowSeconds) <= state.seasonKey
            && ArenaSimulationRules.GetChinaDayKey(call.NowSeconds) <= state.ticketDayKey && state.botScores.Length == terms.BotIds.Count;
        return current && state.run is null ? new ArenaLadderKeeper(call, terms, state) : null;
    }

    public Call Call { get; }
    public ArenaTerms Terms { get; }
    public ArenaAccount State { get; }
    public ForgePlayerCombatStats PlayerStats { get; }

    /// <summary>The player's power now, as the ladder ranks her.</summary>
    public long PlayerPower { get; }

    public long Now => Call.NowSeconds;

    public int Tickets => Call.Account.Items.Count(ItemIds.ArenaTicket);

    public int Rank => ArenaLadder.PlayerRank(Terms.BotIds, State.botScores, State.matchBaseCombatPower, State.score, PlayerPower);

    public static string SeasonId(int seasonKey) => $"S{seasonKey}";

    public string OpponentPlayerId(int botId) => $"arena:{Call.Account.Id}:bot:{botId}";

    public string SnapshotId(int tier, int botId) => $"{State.seasonKey}:{State.opponentSerial}:{tier}:{botId}";

    public long OpponentsExpireAt => State.opponentsAt + Terms.Catalog.OpponentSnapshotSeconds;

    public void Touch() => State.revision++;

    /// <summary>
    /// Four new rivals, none of them one of the four before, nor one of <paramref name="alsoAvoided"/>; those last above
    /// all, when the table cannot spare both.
    /// </summary>
    public void DrawOpponents(int[]? alsoAvoided = null)
    {
        int[] previous = State.opponentBotIds;
        State.opponentSerial++;
        uint seed = ArenaSimulationRules.CreateSeed(State.seasonKey, State.opponentSerial, AccountSalt());
        int[][] exclusions = alsoAvoided is { Length: > 0 } ? [[.. previous.Union(alsoAvoided)], alsoAvoided, []] : [previous, []];
        int[] drawn = [];
        if (!exclusions.Any(excluded =>
                ArenaLadder.TryDrawOpponents(Terms.BotIds, State.matchBaseCombatPower, seed, excluded, Terms.Catalog.OpponentCount, out drawn)))
        {
            throw new InvalidOperationException("The bot table cannot fill the four tiers.");
        }
        (State.opponentBotIds, State.opponentsAt) = (drawn, Now);
        Touch();
    }

    /// <summary>
    /// Answering an end told again: the game that tells it may still hold the rivals that its run was fought among, and
    /// takes a result only with four others. Rivals drawn anew since the result, when theirs lapsed, may be some of those
    /// again; they are drawn once more, away from them. Nothing else moves, and an open run keeps its rival.
    /// </summary>
    public void OfferNoneFoughtAmong(ArenaClosedRun closed)
    {
        if (State.run is not null || !State.opponentBotIds.Any(closed.opponentBotIds.Contains)) return;
        DrawOpponents(closed.opponentBotIds);
    }

    /// <summary>Settles the open run, keeps its outcome for a repeat, and draws the next rivals.</summary>
    public ArenaClosedRun Close(ArenaRun run, int endReason, int addedScore)
    {
        int previous = State.score;
        State.score = (int)Math.Min(int.MaxValue, (long)State.score + addedScore);
        var closed = new ArenaClosedRun
        {
            token = run.token, endReason = endReason, previousScore = previous, currentScore = State.score, opponentBotIds = State.opponentBotIds,
        };
        State.run = null;
        State.closedRuns.Add(closed);
        if (State.closedRuns.Count > KeptClosedRuns) State.closedRuns.RemoveAt(0);
        DrawOpponents();
        return closed;
    }

    private void CatchUp()
    {
        // Scores stored for a bot table that has changed since belong to no bot of it: the season's ticks are played again,
        // from the bots' first scores, for the bots there are now.
        if (State.seasonKey != 0 && State.botScores.Length != Terms.BotIds.Count)
        {
            (State.botScores, State.botScoreTick) = (ArenaLadder.InitialScores(Terms.BotIds), 0);
            Touch();
        }
        int seasonKey = ArenaSimulationRules.GetChinaSeasonKey(Now);
        // A player who first comes in mid-week finds the bots as far on as the week is, from the first reply on.
        if (State.seasonKey == 0) StartSeason(seasonKey, State.divisionId);
        else
        {
            SettleDay();
            // Only a later week ends the season: a clock set back over its start is the stored season still.
            if (seasonKey > State.seasonKey) EndSeason(seasonKey);
            else if (State.matchBaseScale < ArenaAccount.CurrentMatchBaseScale) Rebase();
        }
        TopUpTickets();
        AdvanceTo(Now);
        // A rival whose bot the table no longer holds has no row to offer: four others are drawn, as when they lapse.
        if ((State.run is null && Now >= OpponentsExpireAt) || State.opponentBotIds.Any(botId => !Terms.Catalog.TryGetBot(botId, out _)))
            DrawOpponents();
    }

    /// <summary>
    /// A run left open long past its duel's length was fought on a device that is gone, which alone could end it: it
    /// counts as timed out. A clock set back since it began measures nothing, and the run stays.
    /// </summary>
    private void CloseAbandonedRun(string settlingRunToken)
    {
        if (State.run is not { } run || run.token == settlingRunToken) return;
        long deadline = run.beganAt + Terms.Catalog.BattleDurationSeconds + ArenaLimits.AbandonedRunGraceSeconds;
        if (Now >= deadline) Close(run, (int)ArenaBattleEndReason.Timeout, 0);
    }

    /// <summary>The reward of the last day that the player held a place, at her rank when it ended.</summary>
    private void SettleDay()
    {
        int today = ArenaSimulationRules.GetChinaDayKey(Now);
        // Only a later day ends the last one: a clock set back a day would settle a day not yet over, and again when it went forward.
        if (State.ticketDayKey == 0 || today <= State.ticketDayKey) return;

        long dayEnd = ((long)State.ticketDayKey * 86400) + 57600;
        AdvanceTo(Math.Min(dayEnd, ArenaSimulationRules.GetNextSeasonSettlementUnixSeconds(ArenaSimulationRules.GetSeasonStartUnixSeconds(State.seasonKey))));
        State.replacedDailyReward = State.dailyReward.CanClaim ? State.dailyReward : null;
        State.dailyReward = new() { settlementId = $"D{State.ticketDayKey}", rank = Rank, divisionId = State.divisionId };
        Touch();
    }

    /// <summary>Finishes the stored season however many weeks ago it was: one step up or down at most.</summary>
    private void EndSeason(int seasonKey)
    {
        PlayTicksTo(ArenaSimulationRules.ScoreTicksPerSeason);

        int finalRank = Rank, previous = State.divisionId;
        int current = ArenaRankingZoneRules.ResolvePreviewDivisionIndexAfterSeason(previous - 1, finalRank, Terms.Divisions) + 1;
        string settlementId = $"{SeasonId(State.seasonKey)}-end";
        State.replacedSeasonReward = State.seasonReward.CanClaim ? State.seasonReward : null;
        State.seasonReward = new() { settlementId = settlementId, rank = finalRank, divisionId = previous };
        State.settlement = new()
        {
            seasonId = SeasonId(seasonKey), settlementId = settlementId, previousDivisionId = previous, currentDivisionId = current,
            finalRank = finalRank, outcome = current > previous ? "promoted" : current < previous ? "demoted" : "retained",
        };
        // The new season's rivals are its own draw, which the game takes with the end of a run of the season before.
        if (State.run is { } run) Close(run, (int)ArenaBattleEndReason.Forfeit, 0).opponentBotIds = [];
        StartSeason(seasonKey, current);
    }

    private void StartSeason(int seasonKey, int divisionId)
    {
        State.seasonKey = seasonKey;
        State.divisionId = Math.Clamp(divisionId, 1, ArenaCatalog.DivisionCount);
        State.score = 0;
        TakeMatchBase();
        State.botScores = ArenaLadder.InitialScores(Terms.BotIds);
        State.botScoreTick = 0;
        State.opponentSerial = 0;
        State.opponentBotIds = [];
        DrawOpponents();
    }

    private void TakeMatchBase()
    {
        (State.matchBaseCombatPower, State.matchBaseScale) = (PlayerPower, ArenaAccount.CurrentMatchBaseScale);
        (State.matchBaseAttack, State.matchBaseMaxHP) = ArenaBotStats.DuelBase(PlayerStats);
    }

    /// <summary>
    /// A season begun at the old scale goes on with the player's present strength as its base, its scores kept. The rivals
    /// offered are drawn again, unless a fight with one of them is open: its rival then stays until it ends.
    /// </summary>
    private void Rebase()
    {
        TakeMatchBase();
        if (State.run is null) DrawOpponents();
        else Touch();
    }

    /// <summary>
    /// Each UTC+8 day the tickets rise to the daily count; more that the player holds are kept. Only a later day tops up: a
    /// clock set back a day and forward again brings no tickets.
    /// </summary>
    private void TopUpTickets()
    {
        int today = ArenaSimulationRules.GetChinaDayKey(Now);
        if (today <= State.ticketDayKey) return;
        State.ticketDayKey = today;
        Call.Account.Items.Set(ItemIds.ArenaTicket, Math.Max(Tickets, Terms.Catalog.DailyTicketCount));
        Touch();
    }

    private void AdvanceTo(long unixSeconds)
    {
        int goal = ArenaSimulationRules.GetCompletedScoreTickCount(unixSeconds, State.seasonKey);
        if (goal <= State.botScoreTick) return;
        PlayTicksTo(goal);
        Touch();
    }

    /// <summary>Moves the bots' scores on through the season's four-hour ticks up to <paramref name="goal"/>.</summary>
    private void PlayTicksTo(int goal)
    {
        int tick = State.botScoreTick;
        ArenaLadder.AdvanceBotScores(Terms.BotIds, State.botScores, ref tick, goal, State.divisionId, State.seasonKey,
            State.matchBaseCombatPower, State.score, PlayerPower);
        State.botScoreTick = tick;
    }

    /// <summary>Makes each account's draws its own.</summary>
    private int AccountSalt() => (int)ArenaSimulationRules.CreateSeed([.. Encoding.UTF8.GetBytes(Call.Account.Id).Select(b => (int)b)]);
}
