namespace Emberway.Game.Tests.Lobby.Arena;

using Emberway.Backend.Arena;
using Emberway.Engine.Localization;
using Emberway.Core.Json;
using Emberway.Backend.Progression.LevelUp;
using Emberway.Game.Arena;
using Emberway.Rules.Arena;
using Emberway.Rules.Data.Tables;
using Emberway.Rules.Progression.LevelUp;
using Emberway.Game.Arena.Popups;
using Emberway.Game.Data.State;
using Emberway.Game.Lobby.UI;
using Emberway.Game.Presentation.Language;
using Emberway.Game.Presentation.Manager;
using Emberway.Game.Session.Client;
using Emberway.Testing;
using Emberway.Testing.Player;

/// <summary>A player who comes back after the arena's week has turned over.</summary>
public sealed class ArenaSeasonSettlementScenarios : LobbyArenaScenario
{
    [Fact]
    public void TheSeasonsReportShowsBothBadgesAndClosesOnlyOnceTheServerHasNotedIt()
    {
        ReadTheArenaAWeekOn();
        Assert.True(ArenaProgress.TryGetPendingSeasonSettlement(out var pending));

        LobbyManager.me!.TryShowArenaSeasonSettlement();
        LobbyManager.me.TryShowArenaSeasonSettlement();
        Game.WaitUntil(() => Game.Shows("MP_ArenaSeasonSettlement/tx_result"));
        Assert.Equal(("Last season you were in <color=#A8907AFF>Ember</color>", "You stay in <color=#A8907AFF>Ember</color>", $"Final rank: {pending.FinalRank}"),
            (Game.TextOf("tx_summary"), Game.TextOf("tx_result"), Game.TextOf("tx_finalRank")));
        Assert.True(Game.Shows("im_previousDivision") && Game.Shows("im_currentDivision"));
        Game.Photograph("arena_season_settlement");

        Game.Tap("btn_background");
        Game.Find("MP_ArenaSeasonSettlement").Get<UI_ArenaSeasonSettlement>()!.BtnConfirm();
        Game.WaitUntil(() => !Game.Shows("MP_ArenaSeasonSettlement/tx_result"));
        Assert.Single(Game.Link.CallsTo("AcknowledgeArenaSeasonSettlement"));
        Assert.False(ArenaProgress.TryGetPendingSeasonSettlement(out _));
    }

    /// <summary>
    /// The report names the division left in the summary and the one reached in the outcome, both in the division colour; an
    /// outcome that the game does not know reads as kept. Two quick taps send one acknowledgement.
    /// </summary>
    [Theory]
    [InlineData(2, 3, ArenaSeasonOutcome.Promoted, "Bronze", "Promoted to <color=#A8907AFF>Silver</color>!")]
    [InlineData(4, 3, ArenaSeasonOutcome.Demoted, "Gold", "Moved down to <color=#A8907AFF>Silver</color>")]
    [InlineData(3, 3, (ArenaSeasonOutcome)7, "Silver", "You stay in <color=#A8907AFF>Silver</color>")]
    public void TheReportNamesBothDivisionsByItsOutcome(int previous, int current, ArenaSeasonOutcome outcome, string left, string result)
    {
        ReadTheArenaAWeekOn();
        Assert.True(ArenaProgress.TryGetPendingSeasonSettlement(out var pending));
        UI_ArenaSeasonSettlement? popup = null;
        UIManager.uiManager!.CallOnceUI(UI_ArenaSeasonSettlement.PanelName, panel => popup = panel?.Get<UI_ArenaSeasonSettlement>());
        Game.WaitUntil(() => popup is not null);
        int closed = 0;
        popup!.Initialize(pending with { PreviousDivisionID = previous, CurrentDivisionID = current, FinalRank = 12, Outcome = outcome },
            () => closed++);
        Assert.Equal(($"Last season you were in <color=#A8907AFF>{left}</color>", result, "Final rank: 12"),
            (Game.TextOf("tx_summary"), Game.TextOf("tx_result"), Game.TextOf("tx_finalRank")));

        popup.BtnConfirm();
        popup.BtnConfirm();
        Assert.True(Game.ShowsText(LG.St("L_arena_settlement_sync")));
        Game.WaitUntil(() => closed > 0 && Game.Link.IsQuiet);
        Assert.Equal((1, 1), (closed, Game.Link.CallsTo("AcknowledgeArenaSeasonSettlement").Count));
    }

    /// <summary>
    /// The report holds the screen as a popup does: a finished task's tip waits behind it, rather than stand over its
    /// words, and shows once it has been tapped away.
    /// </summary>
    [Fact]
    public void ATasksTipWaitsUntilTheReportHasGone()
    {
        ReadTheArenaAWeekOn();
        Game.WaitUntil(() => SaveManager.me!.list_tipInUpBillboards.Count == 0 && !Game.Shows("MP_TipBillboard"), seconds: 20);
        LobbyManager.me!.TryShowArenaSeasonSettlement();
        Game.WaitUntil(() => Game.Shows("MP_ArenaSeasonSettlement/tx_result"));
        SaveManager.me!.list_tipInUpBillboards.Add("Task complete");
        LobbyManager.me.CallMP_TipBillboard();
        for (int second = 0; second < 4; second++)
        {
            Game.Run(1);
            Assert.False(Game.Shows("upTip/tx_upContent") && !UIManager.IsClosed(Game.Find("upTip")), "The tip stands over the report");
        }

        Game.Find("MP_ArenaSeasonSettlement").Get<UI_ArenaSeasonSettlement>()!.BtnConfirm();
        Game.WaitUntil(() => !Game.Shows("MP_ArenaSeasonSettlement/tx_result"));
        Game.WaitUntil(() => !UIManager.IsClosed(Game.Find("upTip")) && Game.TextOf("upTip/tx_upContent") == "Task complete", seconds: 5);
    }

    /// <summary>A promotion, the longest of the outcomes, reads in each language and fits each window.</summary>
    [Theory]
    [MemberData(nameof(Languages))]
    public void TheReportSpeaksEachLanguageAndFitsEachWindow(string locale, string language)
    {
        Game.Host = Game.Host with { Machine = Game.Host.Machine with { Locale = locale } };
        ReadTheArenaAWeekOn();
        Assert.Equal(language, Localization.Language);
        Assert.True(ArenaProgress.TryGetPendingSeasonSettlement(out var pending));
        UI_ArenaSeasonSettlement? popup = null;
        UIManager.uiManager!.CallOnceUI(UI_ArenaSeasonSettlement.PanelName, panel => popup = panel?.Get<UI_ArenaSeasonSettlement>());
        Game.WaitUntil(() => popup is not null);
        popup!.Initialize(pending with { PreviousDivisionID = 2, CurrentDivisionID = 3, FinalRank = 100, Outcome = ArenaSeasonOutcome.Promoted },
            () => { });
        AssertTextsFitEachWindow<UI_ArenaSeasonSettlement>("arena_season_report");
    }

    /// <summary>
    /// A division table that names its divisions plainly, as a table written in one language does, still reads in the
    /// player's language in the report, as the arena's page reads it.
    /// </summary>
    [Fact]
    public void AReportOfATableWithPlainNamesNamesTheDivisionsAsThePageDoes()
    {
        ReadTheArenaAWeekOn();
        Assert.True(ArenaProgress.TryGetPendingSeasonSettlement(out var pending));
        var save = Emberway.Game.Data.State.SaveManager.me!;
        var shipped = save.dataArenaDivision!;
        var plain = new ArenaDivisionDataClassObject();
        plain.SetRows(shipped.Table.Rows.Select(row => row with { displayName = "段位" + row.divisionID }));
        save.dataArenaDivision = plain;
        try
        {
            UI_ArenaSeasonSettlement? popup = null;
            UIManager.uiManager!.CallOnceUI(UI_ArenaSeasonSettlement.PanelName, panel => popup = panel?.Get<UI_ArenaSeasonSettlement>());
            Game.WaitUntil(() => popup is not null);
            popup!.Initialize(pending with { PreviousDivisionID = 2, CurrentDivisionID = 3, Outcome = ArenaSeasonOutcome.Promoted }, null);
            Assert.Equal(("Last season you were in <color=#A8907AFF>Bronze</color>", "Promoted to <color=#A8907AFF>Silver</color>!"),
                (Game.TextOf("tx_summary"), Game.TextOf("tx_result")));
            Assert.Equal("Silver", ArenaProgress.GetDivisionDisplayName(3, "段位3"));
        }
        finally
        {
            save.dataArenaDivision = shipped;
        }
    }

    /// <summary>
    /// Every try of the one tap fails and the player taps no more: the report must still go, and lift off the game. So it
    /// must when the last refusal that the arena read, of another call, was of a report that the server no longer holds:
    /// the link's failure is no answer about this one.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("arena_settlement_not_found")]
    public void AnAcknowledgementWhoseTriesAllFailGoesAgainByItselfAndClosesTheReport(string lastRefusal)
    {
        ReadTheArenaAWeekOn();
        LobbyManager.me!.TryShowArenaSeasonSettlement();
        Game.WaitUntil(() => Game.Shows("MP_ArenaSeasonSettlement/tx_result"));
        ArenaProgress.LastServerErrorCode = lastRefusal;

        Game.Link.FailNext("AcknowledgeArenaSeasonSettlement", Fault.Unavailable, times: 3);
        Game.Tap("btn_background");
        Game.WaitUntil(() => Game.Link.CallsTo("AcknowledgeArenaSeasonSettlement").Count == 3);
        Assert.True(Game.Shows("MP_ArenaSeasonSettlement/tx_result"));

        Game.WaitUntil(() => !Game.Shows("MP_ArenaSeasonSettlement/tx_result"), seconds: 60);
        Assert.False(ArenaProgress.TryGetPendingSeasonSettlement(out _));
        Assert.False(UIManager.openWait);
    }

    /// <summary>
    /// The report waited over an absence across another week's end: the server now holds a newer report, and refuses the old
    /// one for good. The popup must not ask again for ever over the game; a newer report not yet seen shows in its place.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void AReportThatAnotherWeekReplacedClosesOnceTheServerRefusesIt(bool newerSeen)
    {
        ReadTheArenaAWeekOn();
        LobbyManager.me!.TryShowArenaSeasonSettlement();
        Game.WaitUntil(() => Game.Shows("MP_ArenaSeasonSettlement/tx_result"));
        string newer = Game.Server.WithAccount(PlayFabManager.playfabID, call =>
        {
            var settlement = call.Section<ArenaAccount>().settlement;
            (settlement.settlementId, settlement.acknowledged) = (settlement.settlementId + "-newer", newerSeen);
            return settlement.settlementId;
        });

        int reads = Game.Link.CallsTo("GetArenaData").Count;
        Game.Tap("btn_background");
        if (!newerSeen)
        {
            Game.WaitUntil(() => Game.Link.CallsTo("GetArenaData").Count > reads && Game.Link.IsQuiet && !PlayFabManager.me!.IsArenaRequestInFlight, 60);
            Game.Run(1);
            Assert.True(Game.Shows("MP_ArenaSeasonSettlement/tx_result"));
            Game.Tap("btn_background");
        }
        Game.WaitUntil(() => !Game.Shows("MP_ArenaSeasonSettlement/tx_result"), seconds: 60);
        var acknowledged = Game.Link.CallsTo("AcknowledgeArenaSeasonSettlement").Select(call => call.Parameters.Get("rc_settlementId")!.Text());
        Assert.Equal(newerSeen ? 1 : 2, acknowledged.Count());
        if (!newerSeen) Assert.Equal(newer, acknowledged.Last());
        Assert.False(ArenaProgress.TryGetPendingSeasonSettlement(out _));
        Assert.False(UIManager.openWait);
    }

    /// <summary>
    /// The report can outlast the arena's page, as when a payment sheet lay over it until the player had left: over the lobby
    /// it covers the forge, and the forge's player, playing on or about to stop, taps it away as its one way out.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void TheForgesPlayerTapsAwayAReportLeftOverTheLobby(bool finishing)
    {
        ReadTheArenaAWeekOn();
        LobbyManager.me!.TryShowArenaSeasonSettlement();
        Game.WaitUntil(() => Game.Shows("MP_ArenaSeasonSettlement/tx_result"));

        var player = new ScriptedPlayer(Game) { IsFinishing = finishing };
        Assert.True(player.PlayUntil(() => !Game.Shows("MP_ArenaSeasonSettlement/tx_result"), seconds: 30));
        Assert.True(Game.OnServer(call => call.Section<ArenaAccount>().settlement.acknowledged));
    }

    /// <summary>
    /// The week ends while the player watches the arena's page: at zero it asks once for the new day, whose countdown starts
    /// again, and shows the season's report without being reopened.
    /// </summary>
    [Fact]
    public void ThePageLeftOpenOverTheSeasonsEndAsksForTheNewDayAndShowsTheReport()
    {
        StartAt(3, 7);
        LoadArena();
        long now = Game.ServerClock.Now.ToUnixTimeSeconds();
        Game.PassTime(TimeSpan.FromSeconds(ArenaSimulationRules.GetNextSeasonSettlementUnixSeconds(now) - now - 6));
        Game.Tap("btn_out_mainRoleEdit");
        Game.WaitUntil(() => Game.Shows("M_Arena/tx_settlementCountdown") && Game.TextOf("M_Arena/tx_settlementCountdown").StartsWith("Day ends in 00:00:0", StringComparison.Ordinal)
            && !Game.Shows("mask_loading"));
        int asked = Game.Link.CallsTo("GetArenaData").Count;
        Assert.False(ArenaProgress.TryGetPendingSeasonSettlement(out _));

        Game.WaitUntil(() => Game.Shows("MP_ArenaSeasonSettlement/tx_result"), seconds: 20);
        Assert.Matches(@"Day ends in 2[34]:\d\d:\d\d", Game.TextOf("M_Arena/tx_settlementCountdown"));
        Game.Photograph("arena_page_new_season");
        Game.Run(3);
        Assert.Equal(asked + 1, Game.Link.CallsTo("GetArenaData").Count);
    }

    /// <summary>
    /// The week ends on the server while a duel is fought, after a week that made her stronger: the duel's end is answered
    /// with the new season's rivals and ladder, and its report shows once the result is in, without the page being opened
    /// again. The page shows the new week's top three from that answer, with no read of its own.
    /// </summary>
    [Fact]
    public void ADuelThatOutlastsTheSeasonShowsTheSeasonsReportAfterItsResult()
    {
        StartAt(1, 6);
        LoadArena();
        StartDuel();
        Game.Server.WithAccount(PlayFabManager.playfabID,
            call => call.Section<HeroLevels>().levels[MainRoleLevelRules.DamageType] += 30);
        Game.ServerClock.Now += ArenaProgress.GetSeasonSettlementRemaining() + TimeSpan.FromMinutes(1);
        int asked = Game.Link.CallsTo("GetArenaData").Count;
        StrikeDownOne();
        Game.WaitUntil(() => Game.Shows("MP_ArenaResult/tx_currentScore") && !PlayFabManager.me!.IsArenaRequestInFlight);
        Assert.True(ArenaProgress.TryGetPendingSeasonSettlement(out _));

        Game.WaitUntil(() => Game.Shows("MP_ArenaSeasonSettlement/tx_result"), seconds: 10);
        Game.Photograph("arena_season_settlement_after_duel");
        Game.WaitUntil(() => ArenaProgress.HasServerRankingData && !PlayFabManager.me!.IsArenaRequestInFlight, seconds: 10);
        Game.Run(3);
        Assert.Equal(asked, Game.Link.CallsTo("GetArenaData").Count);
        Assert.Equal(ArenaProgress.Score, Assert.Single(ArenaProgress.GetRankings(), entry => entry.IsSelf).Score);
        Assert.Equal(4, ArenaProgress.GetOpponents().Length);
        Assert.True(Game.Shows("M_Arena/Ranking_1/tx_name"));
    }

    /// <summary>
    /// A read that goes by itself while a duel is fought, as after a call whose answer was lost, comes back from a new week:
    /// the server has closed the duel's run with the season, and the state it answers holds no run. The duel's end is still
    /// told under the run it was fought for, and shows the result the server kept for it, and then the season's report.
    /// </summary>
    [Fact]
    public void ADuelWhoseRunAReadClosedWithTheSeasonStillShowsItsResult()
    {
        StartAt(1, 6);
        LoadArena();
        StartDuel();
        string run = ArenaProgress.ActiveRunToken;
        Game.ServerClock.Now += ArenaProgress.GetSeasonSettlementRemaining() + TimeSpan.FromMinutes(1);
        bool? read = null;
        PlayFabManager.me!.Server_GetArenaData((success, _) => read = success);
        Game.WaitUntil(() => read is not null);
        Assert.True(Battle.IsArenaActive);
        Assert.Equal("", ArenaProgress.ActiveRunToken);

        StrikeDownOne();
        Game.WaitUntil(() => Game.Shows("MP_ArenaResult/tx_currentScore") && !PlayFabManager.me!.IsArenaRequestInFlight);
        Assert.Equal([run], Game.Link.CallsTo("CompleteArenaChallenge").Select(call => call.Parameters.Get("rc_runToken").Text()));
        Assert.True(Game.Shows("im_title_defeat"));
        Assert.False(Game.ShowsText(LG.St("L_arena_result_token_invalid")));
        Game.WaitUntil(() => Game.Shows("MP_ArenaSeasonSettlement/tx_result"), seconds: 10);
    }

    /// <summary>Reads the arena at stage 1-6 and again once its week has turned over, which leaves a season's report due.</summary>
    private void ReadTheArenaAWeekOn()
    {
        StartAt(1, 6);
        LoadArena();
        Game.PassTime(TimeSpan.FromDays(7));
        LoadArena();
    }
}
