namespace Emberway.Game.Tests.Soak;

using Emberway.Backend.Arena;
using Emberway.Backend.Frame;
using Emberway.Core.Assets;
using Emberway.Game.Data.State;
using Emberway.Game.Forge;
using Emberway.Game.Session.Client;
using Emberway.Rules.Arena;
using Emberway.Rules.Data;
using Emberway.Testing;
using Emberway.Testing.Soak;

// The arena's reads and visits, and the tickets that a new day tops up, as the ledger and the audit meet them.
public sealed partial class SoakScenarios
{
    /// <summary>
    /// The day turns, and the first arena call of it is a read of the ranking, not of the arena: opening the ladder tops up the
    /// tickets all the same, and the ledger must book what it moved.
    /// </summary>
    [Fact]
    public void TheLedgerBooksTheTicketsThatAnArenaReadOtherThanTheArenasTopsUp()
    {
        Start(SpendTheArenaTicketsOfToday);

        run.Game.Link.Rule = call => call.Name.Contains("Arena", StringComparison.Ordinal) ? Fault.Unreachable : Fault.None;
        run.Game.PassTime(TimeSpan.FromDays(1));
        run.Play(seconds: 1);
        run.Game.Link.Rule = call => call.Name.Contains("Arena", StringComparison.Ordinal) && call.Name != "GetArenaRanking"
            ? Fault.Unreachable : Fault.None;
        bool? read = ReadTheArenaRanking();
        run.Game.Link.Rule = null;

        Assert.True(read);
        run.Settle();
        Assert.NotEqual(0, run.Game.OnServer(call => call.Account.Items.Count(ItemIds.ArenaTicket)));
    }

    /// <summary>
    /// The link repeats an arena read, and the repeat lands on the next day: the server answers it as before, and opening the
    /// ladder tops up the new day's tickets, which the ledger books rather than count as paid twice. The ranking names the
    /// day in its answer; a player's profile does not.
    /// </summary>
    [Theory]
    [InlineData("GetArenaRanking")]
    [InlineData("GetArenaPlayerProfile")]
    public void ARepeatedArenaCallThatLandsOnTheNextDayBooksTheTicketsThatTheDayTopsUp(string function)
    {
        Start(SpendTheArenaTicketsOfToday);

        run.Game.Link.Rule = call => call.Name.Contains("Arena", StringComparison.Ordinal) ? Fault.Unreachable : Fault.None;
        // The repeat comes within the day that follows, however the seed draws its delay.
        run.Game.Link.LongestDelay = TimeSpan.FromDays(1).TotalSeconds;
        run.Game.Link.FailNext(function, Fault.Repeat);
        bool? read = ReadTheArena(function);
        Assert.Equal(0, run.Game.OnServer(call => call.Account.Items.Count(ItemIds.ArenaTicket)));

        run.Game.PassTime(TimeSpan.FromDays(1));
        run.Game.Link.LongestDelay = 3;
        Assert.Single(run.Game.Link.CallsTo(function));
        Assert.True(run.Game.Link.IsQuiet);
        run.Game.Link.Rule = null;
        read = ReadTheArenaRanking();
        run.Settle();

        Assert.NotEqual(0, run.Game.OnServer(call => call.Account.Items.Count(ItemIds.ArenaTicket)));
    }

    /// <summary>
    /// The first read of a new day tops the tickets up on the server and loses its answer. The player stops in the second
    /// before the read tries again, when the link is quiet and nothing is owed yet: the audit must wait for that try.
    /// </summary>
    [Fact]
    public void TheAuditWaitsForAnArenaReadBetweenItsTries()
    {
        Start(SpendTheArenaTicketsOfToday);
        run.Game.PassTime(TimeSpan.FromDays(1));
        run.Settle();

        run.Game.Link.FailNext("GetArenaData", Fault.LoseReply);
        bool? read = null;
        PlayFabManager.me!.Server_GetArenaData((success, _) => read = success);
        // The fight stands still meanwhile, as when the player stops, so that nothing else keeps the audit waiting.
        run.Game.WaitUntil(
            () => (SaveManager.gamePause = run.Audit.IsFightCalm) && run.Game.HasLogged("[Arena] GetArenaData failed"),
            seconds: 120);
        Assert.Null(read);
        Assert.NotEqual(0, run.Game.OnServer(call => call.Account.Items.Count(ItemIds.ArenaTicket)));

        run.Settle();
        Assert.True(read);
        Assert.Equal(2, run.Game.Link.CallsTo("GetArenaData").Count);
    }

    /// <summary>Between her duels she looks at the ladder and at her own place's and her rivals' details.</summary>
    [Fact]
    public void TheArenasVisitsReadTheLadderAndThePlayersProfile()
    {
        Start();
        string[] reads = ["GetArenaRanking", "GetArenaPlayerProfile"];
        Assert.True(PlayUntil(() => reads.All(read => run.Ledger.Counts.ContainsKey($"activity {read}")), seconds: 1200));

        run.Settle();
    }

    /// <summary>
    /// The device lies on the arena's page until its rivals lapse; back, a tap on a challenge finds them stale and asks for
    /// new ones, which the audit then finds the same on both sides. Rivals that the server drew anew behind a list that the
    /// page would show without asking are a disagreement.
    /// </summary>
    [Fact]
    public void AChallengeTappedOnStaleRivalsBringsNewOnesThatTheAuditCompares()
    {
        Start();
        var rivals = new ArenaRivals(run.Game, run.Features, new Random(1), double.MaxValue);
        for (double waited = 0; waited < 300 && rivals.StaleTaps == 0; waited += run.Game.FrameTime)
        {
            run.Game.Step();
            rivals.Act();
        }
        run.Game.WaitUntil(() =>
        {
            rivals.Act();
            return run.Game.Shows("btn_out_mainRoleEdit") && !run.Game.Shows("M_Arena/btn_close");
        });

        Assert.Equal((1, 1), (rivals.StaleTaps, rivals.Refreshed));
        Assert.Single(run.Game.Link.CallsTo("RefreshArenaOpponents"));
        Assert.Empty(run.Game.Link.CallsTo("BeginArenaChallenge"));
        run.Settle();

        // A fresh read, whose rivals the page would show without asking again.
        bool? read = null;
        PlayFabManager.me!.Server_GetArenaData((success, _) => read = success);
        run.Game.WaitUntil(() => read is not null);
        Assert.True(read);
        run.Game.Arrange(call => call.Section<ArenaAccount>().opponentSerial++);
        Assert.Contains("Disagree: arena rivals ", Failure(seconds: 0.1));
    }

    /// <summary>
    /// The reward of a day that ended waits behind the page's reward button until she takes it there, which she does while
    /// the forge is idle: a claim waits for the auto forge's batch.
    /// </summary>
    [Fact]
    public void TheArenasVisitTakesTheRewardOfADayThatEnded()
    {
        Start();
        Assert.True(PlayUntil(() => run.Game.OnServer(call => call.Section<ArenaAccount>().ticketDayKey) != 0, seconds: 600));
        run.Mishaps.Crash(secondsAway: 86400);
        Assert.True(PlayUntil(() => run.Ledger.Counts.ContainsKey("activity ClaimArenaReward that moved items"),
            () => ForgeLoopController.me.OrNull()?.SetContinuousForge(false), seconds: 600));

        run.Settle();
        Assert.True(run.Game.OnServer(call => call.Section<ArenaAccount>().dailyReward.claimed));
    }

    /// <summary>The day's arena tickets have been topped up and spent, so that only the next day brings more.</summary>
    private static void SpendTheArenaTicketsOfToday(Call call)
    {
        call.Section<ArenaAccount>().ticketDayKey = ArenaSimulationRules.GetChinaDayKey(call.NowSeconds);
        call.Account.Items.Set(ItemIds.ArenaTicket, 0);
    }

    /// <summary>Opens the arena's ladder and plays until it is answered: whether the read succeeded.</summary>
    private bool? ReadTheArenaRanking() => ReadTheArena("GetArenaRanking");

    /// <summary>Opens the arena's ladder, or the player's own profile on it, and plays until it is answered.</summary>
    private bool? ReadTheArena(string function)
    {
        bool? read = null;
        if (function == "GetArenaRanking") PlayFabManager.me!.Server_GetArenaRanking((success, _) => read = success);
        else PlayFabManager.me!.Server_GetArenaPlayerProfile(PlayFabManager.playfabID, (success, _, _) => read = success);
        Assert.True(PlayUntil(() => read is not null));
        return read;
    }
}
