namespace Emberway.Game.Tests.Lobby.Arena;

using System.Globalization;
using Emberway.Core.Json;
using Emberway.Game.Arena;
using Emberway.Game.Data.State;
using Emberway.Game.Lobby.Battle;
using Emberway.Game.Presentation.Language;
using Emberway.Game.Presentation.Manager;
using Emberway.Game.Session.Client;
using Emberway.Rules.Data;
using Emberway.Testing;

/// <summary>
/// A challenge that falls through between the tap and the first blow costs nothing before the server's start, a ticket
/// spent after it is settled as a forfeit, and the lobby is never left paused behind its wait mask. Then the rival's own
/// skills, once it stands in the duel.
/// </summary>
public sealed class ArenaChallengePreparationScenarios : LobbyArenaScenario
{
    [Fact]
    public void ARivalsLoadoutThatNeverComesCostsNothingAndLeavesThePageOpenAndTheRoadRunning()
    {
        StartAt(1, 6);
        LoadArena();
        OpenArenaPage();
        int tickets = Tickets;
        Game.Link.Rule = call => call.Name == "GetArenaBotProfile" ? Fault.LoseRequest : Fault.None;

        Lobby.TryStartArenaChallenge(0);
        Game.Run(1);
        Assert.Equal((true, 1), (SaveManager.gamePause, Game.Link.CallsTo("GetArenaBotProfile").Count));
        Game.Run(58);
        Assert.True(SaveManager.gamePause);
        Game.WaitUntil(() => !SaveManager.gamePause, seconds: 5);
        Assert.False(UIManager.openWait);

        Assert.Empty(Game.Link.CallsTo("BeginArenaChallenge"));
        Assert.Equal(tickets, Tickets);
        Assert.False(Battle.IsArenaActive);
        Assert.True(Game.Shows("M_Arena/tx_ticketCount"));
        Game.WaitUntil(() => Battle.IsRunning && Enemies.Exists(enemy => enemy.IsCombatEnabled));

        // The next tap starts a preparation of its own.
        Game.Link.Rule = null;
        Lobby.TryStartArenaChallenge(0);
        Game.WaitUntil(() => Battle.IsArenaActive, seconds: 20);
        Assert.Single(Game.Link.CallsTo("BeginArenaChallenge"));
    }

    [Fact]
    public void AStartThatArrivesAfterTheBattleLetThePreparationGoIsForfeitedAtOnce()
    {
        StartAt(1, 6);
        LoadArena();
        int tickets = Tickets;
        // The battle goes away while the server spends the ticket, before its answer is read.
        Game.Link.Delivered += call =>
        {
            if (call.Name == "BeginArenaChallenge") Battle.Enabled = false;
        };

        Lobby.TryStartArenaChallenge(0);
        Game.WaitUntil(() => Game.Link.CallsTo("CompleteArenaChallenge").Count > 0 && Game.Link.IsQuiet, seconds: 20);

        var begin = Assert.Single(Game.Link.CallsTo("BeginArenaChallenge"));
        var forfeit = Assert.Single(Game.Link.CallsTo("CompleteArenaChallenge"));
        Assert.Equal("3", forfeit.Parameters.Get("rc_endReason").Text());
        Assert.Equal(begin.Result.Get("runToken").Text(), forfeit.Parameters.Get("rc_runToken").Text());
        Assert.Equal(tickets - 1, Tickets);
        Assert.False(UIManager.openWait || SaveManager.gamePause || Battle.IsArenaActive);

        Battle.Enabled = true;
        Game.WaitUntil(() => Battle.IsRunning && ArenaProgress.ActiveRunToken == "" && !PlayFabManager.me!.IsArenaRequestInFlight);
        Assert.Null(Game.OnServer(call => call.Section<Emberway.Backend.Arena.ArenaAccount>().run));
    }

    /// <summary>
    /// The server has spent the ticket, and then the black that leads into the duel cannot play: the run is forfeited, the
    /// page comes back with what the server said of the forfeit, and the player is told why the duel did not start, not
    /// asked to wait for a sync that the forfeit itself held up.
    /// </summary>
    [Fact]
    public void AnEntryThatFailsAfterTheServersStartForfeitsTheRunAndShowsThePageAgain()
    {
        StartAt(1, 6);
        LoadArena();
        OpenArenaPage();
        int tickets = Tickets;
        Game.Link.Delivered += call =>
        {
            if (call.Name == "BeginArenaChallenge") Game.Find("BlackShow").FindBelow("tx_title")!.Destroy();
        };

        Lobby.TryStartArenaChallenge(0);
        Game.WaitUntil(() => Game.Link.CallsTo("CompleteArenaChallenge").Count > 0 && Game.Link.IsQuiet
            && !PlayFabManager.me!.IsArenaRequestInFlight, seconds: 20);

        var begin = Assert.Single(Game.Link.CallsTo("BeginArenaChallenge"));
        var forfeit = Assert.Single(Game.Link.CallsTo("CompleteArenaChallenge"));
        Assert.Equal(("3", begin.Result.Get("runToken").Text()),
            (forfeit.Parameters.Get("rc_endReason").Text(), forfeit.Parameters.Get("rc_runToken").Text()));
        Assert.Equal(tickets - 1, Tickets);
        Assert.False(UIManager.openWait || SaveManager.gamePause || Battle.IsArenaActive);
        Assert.True(Game.ShowsText(LG.St("L_arena_battle_unready")));
        Assert.False(Game.ShowsText(LG.St("L_arena_sync_wait")), "the reopened page was refused its read by the forfeit");
        Game.WaitUntil(() => Game.Shows("M_Arena/tx_ticketCount") && Game.TextOf("M_Arena/tx_ticketCount") == $"{ArenaProgress.Tickets}");
        Assert.Equal("", ArenaProgress.ActiveRunToken);
    }

    /// <summary>
    /// A win whose end the server has not taken yet leaves its run open: a tap on a rival then spends nothing and reads the
    /// arena instead, which tells the stored win first, and the tap after it fights.
    /// </summary>
    [Fact]
    public void AChallengeWhileTheLastRunIsUnsettledReadsTheArenaAndTheNextTapFights()
    {
        int score = WinWhileTheServerIsDown();
        Game.WaitUntil(() => !Battle.IsArenaActive && PlayFabManager.me!.LoadArenaPendingSettlement() is not null
            && !PlayFabManager.me.IsArenaRequestInFlight, seconds: 200);
        Assert.NotEqual("", ArenaProgress.ActiveRunToken);
        Game.StartServer();
        int tickets = Tickets, begins = Game.Link.CallsTo("BeginArenaChallenge").Count;

        Lobby.TryStartArenaChallenge(0);
        Assert.True(Game.ShowsText(LG.St("L_arena_result_unconfirmed")));
        Game.WaitUntil(() => ArenaProgress.ActiveRunToken == "" && !PlayFabManager.me!.IsArenaRequestInFlight, seconds: 30);
        Assert.Equal((begins, tickets, false), (Game.Link.CallsTo("BeginArenaChallenge").Count, Tickets, SaveManager.gamePause));
        Assert.Equal(score + 4, ArenaProgress.Score);

        StartDuel();
        Assert.Equal(begins + 1, Game.Link.CallsTo("BeginArenaChallenge").Count);
    }

    /// <summary>
    /// The duel is won while a read of the arena, whose first answer was lost, holds the request slot: the read's second try
    /// finds the run still open with no duel playing it, and tells the win that was stored for it rather than a forfeit.
    /// </summary>
    [Fact]
    public void AWinToldWhileAReadHeldTheSlotIsSentAsAWinAndNotForfeited()
    {
        StartAt(1, 6);
        LoadArena();
        int score = ArenaProgress.Score;
        StartDuel();
        // Long enough for the server to believe a win.
        Game.Run(4);

        var client = PlayFabManager.me!;
        Game.Link.FailNext("GetArenaData", Fault.LoseReply);
        client.Server_GetArenaData(null);
        StrikeDownOne();
        Game.WaitUntil(() => !Battle.IsArenaActive && client.LoadArenaPendingSettlement() is not null, seconds: 20);
        Assert.Empty(Game.Link.CallsTo("CompleteArenaChallenge"));
        Game.WaitUntil(() => Game.Link.CallsTo("CompleteArenaChallenge").Count > 0 && Game.Link.IsQuiet
            && !client.IsArenaRequestInFlight && client.LoadArenaPendingSettlement() is null, seconds: 120);

        Assert.All(Game.Link.CallsTo("CompleteArenaChallenge"), call => Assert.Equal("0", call.Parameters.Get("rc_endReason").Text()));
        Assert.True(ArenaProgress.Score > score);
    }

    /// <summary>
    /// A read of the arena that goes out once the server has opened the run, while the duel is still on its way in, finds the
    /// run open and no duel fighting it yet: the run is the one being prepared, and must be fought, not forfeited.
    /// </summary>
    [Fact]
    public void AReadAnsweredWhileTheDuelIsOnItsWayInLeavesItsRunOpen()
    {
        StartAt(1, 6);
        LoadArena();
        var client = PlayFabManager.me!;
        Lobby.TryStartArenaChallenge(0);
        Game.WaitUntil(() => ArenaProgress.ActiveRunToken != "" && !client.IsArenaRequestInFlight, seconds: 20);
        Assert.False(Battle.IsArenaActive);
        string token = ArenaProgress.ActiveRunToken;

        bool? read = null;
        client.Server_GetArenaData((success, _) => read = success);
        Game.WaitUntil(() => read is not null);
        Assert.True(read);
        Game.WaitUntil(() => Battle.IsArenaActive && Enemies.Exists(enemy => enemy.IsCombatEnabled), seconds: 20);

        Assert.Empty(Game.Link.CallsTo("CompleteArenaChallenge"));
        Assert.Equal(token, ArenaProgress.ActiveRunToken);
        Assert.Equal(token, Game.OnServer(call => call.Section<Emberway.Backend.Arena.ArenaAccount>().run?.token));
    }

    /// <summary>
    /// The device's count of time since the rivals came runs behind the server's, as over a sleep that it did not count: the
    /// game still offers the rivals that the server has let lapse, and the server refuses the challenge. The list is read
    /// anew, so that the next tap challenges a rival that the server offers, rather than being refused for good.
    /// </summary>
    [Fact]
    public void AChallengeRefusedForLapsedRivalsBringsNewOnesAndTheNextTapFights()
    {
        StartAt(1, 6);
        LoadArena();
        int tickets = Tickets;
        string lapsed = ArenaProgress.GetOpponents()[0].snapshotID;
        Game.ServerClock.Now += TimeSpan.FromSeconds(ArenaProgress.ArenaDataCatalog.OpponentSnapshotSeconds + 60);

        Lobby.TryStartArenaChallenge(0);
        Game.WaitUntil(() => Game.Link.CallsTo("BeginArenaChallenge").Count == 1, seconds: 20);
        Game.WaitUntil(() => ArenaProgress.GetOpponents()[0].snapshotID != lapsed && !PlayFabManager.me!.IsArenaRequestInFlight, seconds: 20);
        Assert.False(SaveManager.gamePause || UIManager.openWait);
        var refused = Assert.Single(Game.Link.CallsTo("BeginArenaChallenge"));
        Assert.Equal("arena_snapshot_expired", refused.Result.Get("errorCode").Text());

        StartDuel();
        Assert.Equal(Game.ServerCount(ItemIds.ArenaTicket), Tickets);
        Assert.True(Tickets <= tickets);
    }

    /// <summary>
    /// A ticket is topped up on the server after the challenge spent one, and another reply takes that count in first: the
    /// challenge's answer, older, leaves the tickets as that reply set them.
    /// </summary>
    [Fact]
    public void AStartsTicketCountThatAnotherReplyOvertookIsLeftAsThatReplySetIt()
    {
        StartAt(1, 6);
        LoadArena();
        OvertakeOnFirstAnswer("BeginArenaChallenge", ItemIds.ArenaTicket, 1);
        Lobby.TryStartArenaChallenge(0);
        Game.WaitUntil(() => Battle.IsArenaActive, seconds: 20);
        Assert.Equal(Game.ServerCount(ItemIds.ArenaTicket), Tickets);
    }

    [Fact]
    public void AStunnedRivalCastsNothingAndCastsAgainOnceTheStunEnds()
    {
        StartAt(1, 6);
        LoadArena();
        var opponent = ArenaProgress.GetOpponents()[0];
        StartDuel();
        Assert.True(ArenaProgress.TryGetCachedBotProfile(ArenaProgress.GetAttributeInfoProfile(opponent), out var loadout));
        string[] effects = [.. loadout!.SkillIDs.Where(id => id > 0).Select(id => "EF_skill_" + id.ToString(CultureInfo.InvariantCulture))];
        var shown = effects.ToDictionary(name => name, Game.Shows);
        int casts = 0;
        void Watch(double seconds)
        {
            for (double end = Engine.App.Clock.RealTime + seconds; Engine.App.Clock.RealTime < end;)
            {
                Game.Run(0.05);
                foreach (string name in effects)
                {
                    bool now = Game.Shows(name);
                    if (now && !shown[name]) casts++;
                    shown[name] = now;
                }
            }
        }

        Enemies[0].Stun(8);
        Watch(7.5);
        Assert.Equal(0, casts);
        Watch(8);
        Assert.NotEqual(0, casts);
    }

    [Theory]
    [InlineData(1f, 0, 2f)]
    [InlineData(10f, 0.5, 5f)]
    [InlineData(10f, 2, 2f)]
    [InlineData(10f, -1, 10f)]
    [InlineData(0f, 0, 0f)]
    public void ARivalsSkillWaitsItsCooldownLessItsReductionAndNeverUnderTwoSeconds(float rateTime, double reduction, float expected) =>
        Assert.Equal(expected, LobbyIdleBattleController.GetArenaSkillInterval(rateTime, reduction), 4);
}
