namespace Emberway.Game.Tests.Arena;

using Emberway.Core.Maths;
using Emberway.Engine.App;
using Emberway.Engine.Localization;
using Emberway.Engine.Text;
using Emberway.Engine.UI;
using Emberway.Game.Arena;
using Emberway.Game.Arena.Page;
using Emberway.Game.Arena.Popups;
using Emberway.Game.Data.State;
using Emberway.Game.Lobby.Battle.Views;
using Emberway.Game.Lobby.UI;
using Emberway.Game.Presentation;
using Emberway.Game.Presentation.Language;
using Emberway.Game.Presentation.Manager;
using Emberway.Game.Presentation.Rewards;
using Emberway.Game.Tests.Lobby.Battle;
using Emberway.Rules.Arena;
using Emberway.Rules.Data;
using Emberway.Testing;
using Emberway.Testing.Scenario;

/// <summary>The arena page as a player opens it from the lobby's navigation.</summary>
public sealed class ArenaPageScenarios : BattleScenario
{
    [Fact]
    public void ThePageWaitsWithDashesThenShowsTheTicketsTheTopThreeAndFourRivalsWorthFourToOne()
    {
        StartAt(3, 7);
        Game.Link.LongestDelay = 2;
        Game.Link.Rule = call => call.Name == "GetArenaData" ? Fault.Delay : Fault.None;
        Game.Tap("btn_out_mainRoleEdit");
        Game.WaitUntil(() => Game.Shows("M_Arena/tx_ticketCount"));
        Assert.Equal(("--", "--", "--", LG.St("L_loc_loading"), LG.St("L_arena_sync")), (Game.TextOf("tx_ticketCount"),
            Game.TextOf("tx_playerRank"), Game.TextOf("tx_playerScore"), Game.TextOf("tx_division"),
            Game.TextOf("tx_settlementCountdown")));
        Assert.False(Game.Shows("Opponent_1") || Game.Shows("Ranking_1"));
        Assert.True(Game.Shows("mask_loading"));

        Game.WaitUntil(() => ArenaProgress.HasServerData && !Game.Shows("mask_loading"));
        Game.Link.Rule = null;
        Game.Run(0.5);
        var page = Game.WaitFor<UI_Arena>();
        Assert.Equal(5, Game.ServerCount(ItemIds.ArenaTicket));
        Assert.Equal(("5", "Ember"), (Game.TextOf("tx_ticketCount"), Game.TextOf("tx_division")));
        Assert.All((string[])["Ranking_1", "Ranking_2", "Ranking_3"], card => Assert.True(Game.Shows(card + "/tx_name")));
        Assert.Equal(["+4", "+3", "+2", "+1"], page.OpponentRows.Select(row => row.tx_scoreReward!.Text));
        Assert.Equal(["Opponent_1", "Opponent_2", "Opponent_3", "Opponent_4"], page.OpponentRows.Select(row => row.Node.Name));
        Assert.All(page.OpponentRows, row => Assert.True(Widgets.IsShown(row.Node)));

        // The server's clock stands at 10:00 in UTC+8, fourteen hours before the day's settlement.
        Assert.Matches(@"Day ends in 1[34]:\d\d:\d\d", Game.TextOf("tx_settlementCountdown"));
        string before = Game.TextOf("tx_settlementCountdown");
        Game.Run(1.2);
        Assert.NotEqual(before, Game.TextOf("tx_settlementCountdown"));

        // Rows are stacked without overlapping, inside their list.
        var list = Game.Find("OpponentList");
        var boxes = page.OpponentRows.Select(row => Canvases.BoxIn(row.Node, list)).ToList();
        for (int i = 1; i < boxes.Count; i++) Assert.True(boxes[i].Max.Y <= boxes[i - 1].Min.Y + 0.5f, $"row {i + 1} overlaps");
        Assert.True(boxes[^1].Min.Y >= list.Rect.Box.Min.Y - 0.5f, "the last row leaves its list");
        Game.Photograph("arena_page");

        // The ladder's, the rewards' and the role details' popups hide the page's own close button, which shows again once
        // they are closed.
        foreach (var (button, popup) in ((string, string)[])[("btn_ranking", "MP_ArenaRanking"), ("btn_reward", "MP_ArenaReward"),
            ("Opponent_1/avatar", "MP_AttributeInfo"), ("playeravatar", "MP_AttributeInfo")])
        {
            Assert.True(Game.Shows("M_Arena/btn_close"));
            Game.Tap(button);
            Game.WaitUntil(() => Game.Shows(popup + "/btn_close"));
            Game.Run(0.5);
            Assert.False(Game.Shows("M_Arena/btn_close"), popup);
            if (button == "btn_ranking") Game.Photograph("arena_ranking_over_page");
            Game.Tap(popup + "/btn_close");
            Game.WaitUntil(() => Game.Shows("M_Arena/btn_close"));
        }

        // The rival's fight button starts the duel on the lobby's road, once the hero, too weak for this stage, is not
        // falling back on it.
        Game.WaitUntil(() => !Battle.IsChallengeBusy);
        Game.Tap("Opponent_1/btn_challenge");
        Game.WaitUntil(() => Emberway.Game.Lobby.Battle.LobbyIdleBattleController.me is { IsArenaActive: true }, seconds: 20);
    }

    [Fact]
    public void TheHerosBarBadgeAndSkillsWaitOutTheBlackOfTheDuelsEntryAndShowWithTheDuel()
    {
        Arrange(3, 7);
        Game.Boot();
        TestSkillLoadout.Install().Equip(0, 1);
        EnterFight();
        string[] heroPieces = ["HPFill_Hero", "Player", "btn_skill_0", "btn_autoSkill"];
        Game.Tap("btn_out_mainRoleEdit");
        Game.WaitUntil(() => ArenaProgress.HasServerData && !Game.Shows("mask_loading"));
        Assert.All(heroPieces, piece => Assert.True(Game.Shows(piece), piece));
        var (badge, autoSwitch) = (Canvases.ScreenCenter(Game.Find("Player")), Canvases.ScreenCenter(Game.Find("btn_autoSkill")));
        bool automatic = Battle.AutoSkillEnabled;
        Game.Tap("Opponent_1/btn_challenge");
        Game.WaitUntil(() => Game.Shows("BlackShow"), seconds: 20);

        // Taps where the unseen badge and switch stand answer nothing: no toast of the hero's power, no switch turned.
        Game.TapAt(badge);
        Game.TapAt(autoSwitch);
        Assert.Equal((false, automatic), (Widgets.ToastTexts().Contains(LG.St("L_lobby_player_tip")), Battle.AutoSkillEnabled));
        string? shownOverBlack = null;
        Game.WaitUntil(() => (shownOverBlack ??= heroPieces.FirstOrDefault(Game.Shows)) is not null
            || !Game.Shows("BlackShow"), seconds: 20);
        Assert.Null(shownOverBlack);
        Assert.True(Battle.IsArenaActive);
        // The bar and the skills come with the duel; the pill stays away, for the duel's own bar shows her power.
        Game.WaitUntil(() => heroPieces.Where(piece => piece != "Player").All(Game.Shows), seconds: 5);
        Assert.False(Game.Shows("Player"));
    }

    /// <summary>
    /// The lobby's entries down both sides, its forge, its navigation and its level's bar stand over the black of the duel's
    /// entry, which takes them away once whole: they darken with the road, and take no taps, from the first frame of it.
    /// </summary>
    [Fact]
    public void TheLobbysEntriesFadeWithTheBlackOfTheDuelsEntryAndComeBackWhole()
    {
        StartAt(3, 7);
        string[] pieces = ["btn_out_task", "btn_out_7day", "btn_out_piggyBank", "Box_NowLevel", "btn_out_mall", "MainLoopTask"];
        Game.Tap("btn_out_mainRoleEdit");
        Game.WaitUntil(() => ArenaProgress.HasServerData && !Game.Shows("mask_loading"));
        Game.Tap("Opponent_1/btn_challenge");
        Game.WaitUntil(() => Game.Shows("BlackShow"), seconds: 20);

        var black = Game.Find("BlackShow").Get<Fader>()!;
        for (int frame = 0; black.Alpha < 1; frame++, Game.Step())
        {
            Assert.True(frame < 30, "The black never came down whole");
            foreach (string piece in pieces)
                Assert.True(Widgets.ShownAlpha(Game.Find(piece)) <= 1 - black.Alpha + 1e-3, $"{piece} stands bright over a black of {black.Alpha}");
            Assert.False(Widgets.IsReachable(Game.Find("btn_out_task")), "the tasks' entry takes a tap while the duel enters");
        }

        Game.WaitUntil(() => Battle.IsArenaActive && !Game.Shows("BlackShow"), seconds: 20);
        Game.WaitUntil(() => pieces.All(piece => Widgets.ShownAlpha(Game.Find(piece)) == 1), seconds: 1);
    }

    /// <summary>
    /// A task done as the duel begins, whose tip falls due while the black of the duel's entry holds the screen: the tip
    /// waits until the black has lifted from the duel, rather than stand over the black and its title.
    /// </summary>
    [Fact]
    public void ATasksTipDueDuringTheBlackOfTheDuelsEntryWaitsUntilTheDuelShows()
    {
        StartAt(3, 7);
        Game.WaitUntil(() => !Game.Shows("MP_TipBillboard"), seconds: 20);
        // A black held longer than its default, so that the tip's own second of delay ends inside it.
        Game.Find("BlackShow").Get<LobbyIdleBattleDefeatTransitionView>()!.nextStageHoldDuration = 3;
        Game.Tap("btn_out_mainRoleEdit");
        Game.WaitUntil(() => ArenaProgress.HasServerData && !Game.Shows("mask_loading"));
        Game.Tap("Opponent_1/btn_challenge");
        Game.WaitUntil(() => Game.Shows("BlackShow"), seconds: 20);

        const string Tip = "Task complete: Challenge the arena";
        SaveManager.me!.list_tipInUpBillboards.Add(Tip);
        LobbyManager.me!.CallMP_TipBillboard();
        while (Game.Shows("BlackShow"))
        {
            Assert.False(OnScreen(Tip), "The task's tip stands over the black");
            Game.Step();
        }
        Game.WaitUntil(() => OnScreen(Tip), seconds: 2);
        Assert.True(Battle.IsArenaActive);
    }

    /// <summary>
    /// A task's tip already up in the lobby when the black of the next level comes down: the black puts it away, and it
    /// comes back whole once the black has lifted.
    /// </summary>
    [Fact]
    public void ATasksTipShowingWhenTheBlackComesDownGoesAwayAndComesBackAfterIt()
    {
        StartAt(3, 7);
        Game.WaitUntil(() => !Game.Shows("MP_TipBillboard"), seconds: 20);
        const string Tip = "Task complete: Forge 3 items";
        SaveManager.me!.list_tipInUpBillboards.Add(Tip);
        LobbyManager.me!.CallMP_TipBillboard();
        Game.WaitUntil(() => OnScreen(Tip), seconds: 5);

        var black = Game.Find("BlackShow").Get<LobbyIdleBattleDefeatTransitionView>()!;
        LobbyManager.me.StartRoutine(black.PlayNextStage(() => "3-8", onFullyBlack: null));
        Game.WaitUntil(() => Game.Shows("BlackShow"), seconds: 2);
        // The board sees the black from the frame after it came, while the black is still all but clear.
        Game.Step();
        while (Game.Shows("BlackShow"))
        {
            Assert.False(OnScreen(Tip), "The task's tip stands over the black");
            Game.Step();
        }
        Game.WaitUntil(() => OnScreen(Tip), seconds: 2);

        // The next level's banner that follows the black: the board hangs under it, clear of the balances too.
        Game.WaitUntil(() => Battle.ShowsNewLevelTip, seconds: 5);
        Game.Run(0.5);
        var board = Canvases.ScreenBox(Game.Find("upTip/board"));
        Assert.False(board.Overlaps(Canvases.ScreenBox(Battle.NewLevelTipPlace!)), "The task's tip stands over the level's banner");
        Assert.False(board.Overlaps(Canvases.ScreenBox(Game.Find("GoldExp"))), "The task's tip stands over the balances");
        Game.Photograph("task_tip_under_level_banner");
    }

    /// <summary>Whether a label with that text is shown within the screen, not parked off it.</summary>
    private static bool OnScreen(string text) => Emberway.Engine.Scenes.Scenes.FindAll<Label>().Exists(label =>
        label.Text == text && Widgets.IsShown(label.Node)
        && Canvases.ScreenBox(label.Node).Overlaps(new Box(0, 0, Display.Width, Display.Height)));


    [Fact]
    public void TheLobbysArenaEntryIsLockedUntilStage1To8AndThenShowsItsRedPointForTicketsBeforeTheFirstVisit()
    {
        StartAt(1, 3);
        Assert.Equal((true, false), (Game.Shows("btn_out_mainRoleEdit/newgame_Mask"), Game.Shows("btn_out_mainRoleEdit/redPoint")));
        Game.Photograph("arena_entry_locked");

        Game.Quit();
        StartAt(3, 7);
        Assert.False(Game.Shows("btn_out_mainRoleEdit/newgame_Mask"));
        // Before the first visit, with no arena data yet, the day's tickets already call the player in.
        Assert.False(ArenaProgress.HasServerData);
        Assert.True(Game.Shows("btn_out_mainRoleEdit/redPoint"));
        Game.Tap("btn_out_mainRoleEdit");
        Game.WaitUntil(() => ArenaProgress.HasServerData && !Game.Shows("mask_loading"));
        Game.Tap("M_Arena/btn_close");
        Game.WaitUntil(() => !Game.Shows("M_Arena/tx_ticketCount"));
        Assert.True(Game.Shows("btn_out_mainRoleEdit/redPoint"));
        Game.Photograph("arena_entry_open");
    }

    /// <summary>
    /// The day's tickets are spent; the game's own server reads the computer's clock, which the player sets back a day and
    /// then forward again, a visit each. Neither day gives tickets, so the entry's red point stays dark on what the login
    /// brought, before the arena is read, and the arena gives none when it is.
    /// </summary>
    [Fact]
    public void AClockSetBackADayAndForwardAgainCallsNoPlayerInForTickets()
    {
        StartAt(3, 7);
        Game.Tap("btn_out_mainRoleEdit");
        Game.WaitUntil(() => ArenaProgress.HasServerData && !Game.Shows("mask_loading"));
        Game.Arrange(call => call.Account.Items.Set(ItemIds.ArenaTicket, 0));

        foreach (var shift in new[] { TimeSpan.FromDays(-1), TimeSpan.FromDays(1) })
        {
            Game.Crash();
            Game.ServerClock.Now += shift;
            Game.DeviceClock.Now += shift;
            int reads = Game.Link.CallsTo("GetArenaData").Count;
            EnterFight();
            Assert.Equal((true, 0, reads), (ArenaProgress.HasServerData, ArenaProgress.Tickets, Game.Link.CallsTo("GetArenaData").Count));
            Assert.False(Game.Shows("btn_out_mainRoleEdit/redPoint"));

            Game.Tap("btn_out_mainRoleEdit");
            Game.WaitUntil(() => ArenaProgress.HasServerData && !Game.Shows("mask_loading"));
            Assert.Equal((0, 0), (ArenaProgress.Tickets, Game.ServerCount(ItemIds.ArenaTicket)));
        }
    }

    [Fact]
    public void TheDuelsDisplayNamesBothFightersAndItsLeaveButtonSaysWhenNoDuelRuns()
    {
        StartAt(3, 7);
        Game.Tap("btn_out_mainRoleEdit");
        Game.WaitUntil(() => ArenaProgress.HasServerData && !Game.Shows("mask_loading"));
        var opponent = ArenaProgress.GetOpponents()[0];
        var display = UIManager.uiManager!.CallBattleUI(MP_ArenaBattle.TemplateName, 99)!.Require<MP_ArenaBattle>();
        display.Initialize(opponent, Battle);
        Game.Run(0.5);
        Assert.Equal((LG.St("L_loc_me"), opponent.displayName), (Game.TextOf("tx_playerName"), Game.TextOf("tx_opponentName")));
        Assert.Equal(CombatStatDisplayUtility.Format(opponent.combatPower), Game.TextOf("tx_opponentCombatPower"));
        Assert.NotNull(display.im_opponentAvatar!.Sprite);
        // Below the road, where the forge stands outside a duel, the tray says what a win is worth.
        Assert.Equal("+4", Game.TextOf("tx_stakeScore"));
        Assert.True(Game.Shows("tx_duelGoal"));
        Game.Photograph("arena_duel_display");

        Game.Tap("btn_leave");
        Assert.True(Game.ShowsText(LG.St("L_arena_battle_ended")));
        display.Hide();
        Game.Run(0.5);
        Assert.False(Game.Shows("btn_leave"));
    }

    [Theory]
    [InlineData(899, 0)]
    [InlineData(900, 1)]
    [InlineData(1100, 1)]
    [InlineData(1101, 2)]
    public void AgainstAPowerOf1000ARivalIsGreenBelow900BeigeTo1100AndRedOrangeAbove(int opponent, int band)
    {
        Color[] bands = [UI_ArenaOpponent.LowerPowerColor, UI_ArenaOpponent.ComparablePowerColor, UI_ArenaOpponent.HigherPowerColor];
        Assert.Equal(bands[band], UI_ArenaOpponent.GetCombatPowerColor(opponent, 1000));
        Assert.Equal(UI_ArenaOpponent.ComparablePowerColor, UI_ArenaOpponent.GetCombatPowerColor(opponent, 0));
    }

    [Fact]
    public void WithTheServerStoppedThePageShowsTheLocalLadderAndTheServersStateReplacesItWhenItIsBack()
    {
        StartAt(3, 7);
        Game.StopServer();
        Game.AllowError("[Arena]");
        Game.Tap("btn_out_mainRoleEdit");
        var page = Game.WaitFor<UI_Arena>();
        Game.WaitUntil(() => !Game.Shows("mask_loading") && Game.Shows("Opponent_1/tx_name"), seconds: 60);
        Assert.False(ArenaProgress.HasServerData);
        Assert.Equal(4, page.OpponentRows.Count(row => Widgets.IsShown(row.Node)));
        Assert.Equal(ArenaProgress.Tickets.ToString(System.Globalization.CultureInfo.InvariantCulture), Game.TextOf("tx_ticketCount"));
        Assert.Equal("+4", Game.TextOf("Opponent_1/tx_scoreReward"));
        // Each rival wears its own bot's face, as on the server's ladder, and not the placeholder they all once shared.
        Assert.All(page.OpponentRows.Zip(ArenaProgress.GetOpponents()), pair =>
            Assert.Same(UI_Arena.GetBotAvatarSprite(pair.Second.botID, null), pair.First.im_avatar!.Sprite));
        Assert.True(page.OpponentRows.Select(row => row.im_avatar!.Sprite).Distinct().Count() > 1);
        Game.Photograph("arena_page_local");

        Game.StartServer();
        Game.Tap("M_Arena/btn_close");
        Game.Run(0.5);
        Game.Tap("btn_out_mainRoleEdit");
        Game.WaitUntil(() => ArenaProgress.HasServerData && !Game.Shows("mask_loading"), seconds: 60);
        Game.Run(0.5);
        int onServer = Game.ServerCount(ItemIds.ArenaTicket);
        Assert.Equal((5, "5"), (onServer, Game.TextOf("tx_ticketCount")));
        Assert.Equal(ArenaProgress.GetOpponents()[0].displayName, Game.TextOf("Opponent_1/tx_name"));
    }

    [Theory]
    [MemberData(nameof(Languages))]
    public void ThePageSpeaksEachLanguageAndFitsEachWindow(string locale, string language)
    {
        Game.Host = Game.Host with { Machine = Game.Host.Machine with { Locale = locale } };
        StartAt(3, 7);
        Game.Tap("btn_out_mainRoleEdit");
        Game.WaitUntil(() => ArenaProgress.HasServerData && Game.Shows("Opponent_4/tx_name"));
        Assert.Equal(language, Localization.Language);
        foreach (var (width, height) in ((int, int)[])[(360, 640), (540, 960), (720, 1400), (900, 960)])
        {
            Display.Resize(width, height);
            Game.Run(1);
            AssertShownTextsFit<UI_Arena>();

            // A wide window widens the list, and each rival's row with it, as the player's own card above.
            var list = Canvases.ScreenBox(Game.Find("OpponentList"));
            var row = Canvases.ScreenBox(Game.Find("Opponent_4"));
            Assert.True(Math.Abs(row.Width - list.Width) < 1, $"{width}x{height}: a row {row.Width} wide in a list {list.Width}");

            // The page hides the currency bar: its window rises over the bar's strip, which would be left empty and dark.
            var window = Canvases.ScreenBox(Game.Find("M_Arena/window"));
            var bar = Canvases.ScreenBox(ItemManager.me!.goldExpCom.Node);
            Assert.False(ItemManager.me.goldExpCom.Node.ActiveInHierarchy);
            Assert.True(window.Max.Y > bar.Y, $"{width}x{height}: the window's top at {window.Max.Y}, below the bar's strip at {bar.Y}");
            Game.Photograph($"arena_page_{language}_{width}x{height}");
        }

        // The popups that open from it speak the language too.
        Display.Resize(720, 1400);
        Game.Tap("btn_reward");
        Game.WaitUntil(() => Game.Shows("MP_ArenaReward/tx_claim"));
        Game.Tap("btn_seasonReward");
        Game.Run(0.5);
        AssertShownTextsFit<UI_ArenaReward>();
        Game.Photograph($"arena_rewards_{language}");
        Game.Tap("MP_ArenaReward/btn_close");
        Game.Tap("Opponent_1/avatar");
        Game.WaitUntil(() => Game.Shows("MP_AttributeInfo/tx_roleName") && !Game.Shows("LoaidngMask"), seconds: 20);
        AssertShownTextsFit<UI_AttributeInfo>();
        Game.Photograph($"role_details_{language}");
        Game.Tap("MP_AttributeInfo/btn_close");

        var display = UIManager.uiManager!.CallBattleUI(MP_ArenaBattle.TemplateName, 99)!.Require<MP_ArenaBattle>();
        display.Initialize(ArenaProgress.GetOpponents()[0], Battle);
        Game.Run(0.5);
        AssertShownTextsFit<MP_ArenaBattle>();
        Game.Photograph($"arena_duel_display_{language}");
        display.Hide();

        Game.Tap("btn_ranking");
        Game.WaitUntil(() => Game.Shows("MP_ArenaRanking/tx_countdown") && Game.Link.IsQuiet);
        Game.Run(0.5);
        AssertShownTextsFit<UI_ArenaRanking>();
        Game.Photograph($"arena_ladder_{language}");
        Game.Tap("MP_ArenaRanking/btn_close");

        // A result still on its way to the server shows the syncing text in place of the points.
        var result = UIManager.uiManager.CallBattleUI(UI_ArenaResult.PanelName, UIManager.LastSibling)!.Require<UI_ArenaResult>();
        result.Initialize(new ArenaBattleResult(ArenaProgress.GetOpponents()[0], ArenaBattleEndReason.Victory, 12, 12), "run",
            b_settlementPending: true);
        Game.Run(1.2);
        AssertShownTextsFit<UI_ArenaResult>();
        Game.Photograph($"arena_result_{language}");
        result.BtnConfirm();

        UI_ArenaSeasonSettlement? report = null;
        UIManager.uiManager.CallOnceUI(UI_ArenaSeasonSettlement.PanelName, panel => report = panel?.Get<UI_ArenaSeasonSettlement>());
        Game.WaitUntil(() => report is not null);
        report!.Initialize(new ArenaSeasonSettlementViewData("season", "settlement", 5, 4, 100, ArenaSeasonOutcome.Demoted), null);
        Game.Run(0.5);
        AssertShownTextsFit<UI_ArenaSeasonSettlement>();
        Game.Photograph($"arena_season_settlement_{language}");
    }
}
