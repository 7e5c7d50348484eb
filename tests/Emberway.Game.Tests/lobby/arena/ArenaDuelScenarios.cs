namespace Emberway.Game.Tests.Lobby.Arena;

using System.Globalization;
using System.Numerics;
using Emberway.Backend.Arena;
using Emberway.Backend.Collections.Pets;
using Emberway.Core.Json;
using Emberway.Core.Maths;
using Emberway.Engine.Localization;
using Emberway.Engine.Nodes;
using Emberway.Engine.Particles;
using Emberway.Engine.Scenes;
using Emberway.Engine.Skeletons;
using Emberway.Engine.UI;
using Emberway.Game.Arena;
using Emberway.Game.Arena.Popups;
using Emberway.Game.Battle.Enemies;
using Emberway.Game.Battle.Feedback;
using Emberway.Game.Battle.Hero;
using Emberway.Game.Battle.Services;
using Emberway.Game.Collections.Pets;
using Emberway.Game.Data.State;
using Emberway.Game.Lobby.Battle.Views;
using Emberway.Game.Lobby.Scene.Land;
using Emberway.Game.Lobby.Skills;
using Emberway.Game.Presentation.Language;
using Emberway.Game.Presentation.Manager;
using Emberway.Game.Session.Client;
using Emberway.Game.Tests.Collections;
using Emberway.Rules.Arena;
using Emberway.Rules.Collections.Pets;
using Emberway.Testing.Scenario;

/// <summary>A player who challenges the first rival of the ladder from the lobby and fights the duel on the road.</summary>
public sealed class ArenaDuelScenarios : LobbyArenaScenario
{
    [Fact]
    public void ADoubleTapStartsOneDuelTwentyAheadAndAWinComesBackToTheRoadAndIsCreditedOnce()
    {
        StartAt(1, 6);
        LoadArena();
        int tickets = Tickets, score = ArenaProgress.Score;
        string road = Position;

        Lobby.TryStartArenaChallenge(0);
        Lobby.TryStartArenaChallenge(0);
        Assert.True(UIManagerWait());
        Game.WaitUntil(() => Battle.IsArenaActive && Enemies.Exists(enemy => enemy.IsCombatEnabled), seconds: 20);
        Assert.Single(Game.Link.CallsTo("BeginArenaChallenge"));
        Assert.Equal(tickets - 1, Tickets);
        Assert.False(UIManagerWait());
        Assert.False(SaveManager.gamePause);
        Assert.True(Game.Find("SystemsNoBattle").Rect.AnchoredPosition.X > 5000);
        // The right-hand entries slide away with it, so that the leave button and the clock stand alone.
        Assert.True(Game.Find("RightUp").Rect.AnchoredPosition.X > 5000);
        Assert.Equal(Vector3.Zero, Game.Find("Box_NowLevel").LocalScale);
        // The duel's bar names her power beside the rival's: the lobby's pill would show it a second time.
        Assert.Equal(Vector3.Zero, Game.Find("Player").LocalScale);
        Assert.InRange(Battle.ArenaRemainingSeconds, 55, 60);
        var rival = Assert.Single(Enemies);
        Assert.InRange(Vector3.Distance(rival.Node.Position, Hero.Node.Position), 19, 21.5);
        // In the first division even the strongest rival carries a single skill, and it casts as soon as the rival can act.
        var opponent = ArenaProgress.GetOpponents()[0];
        Assert.True(ArenaProgress.TryGetCachedBotProfile(ArenaProgress.GetAttributeInfoProfile(opponent), out var loadout));
        Assert.Equal(1, loadout!.SkillIDs.Count(id => id > 0));
        Game.WaitUntil(() => loadout.SkillIDs.Any(id => Game.Shows("EF_skill_" + id.ToString(CultureInfo.InvariantCulture))), seconds: 10);
        Game.Photograph("arena_duel");
        var portrait = Emberway.Game.Arena.Page.UI_Arena.GetBotAvatarSprite(opponent.botID, null);
        Assert.NotNull(portrait);
        Assert.Same(portrait, Game.Find("MP_ArenaBattle").Get<Emberway.Game.Arena.Page.MP_ArenaBattle>()!.im_opponentAvatar!.Sprite);
        AssertHitNumbersKeepBelowTheDuelsBar();
        // Once hit, the rival carries its bar as an enemy of the road does, filled to what the hits have left it.
        var rivalBar = rival.Node.Require<HpSliderController>();
        Game.WaitUntil(() => rivalBar.hpObject is { Active: true } && rival.Stats.hp < rival.Stats.maxHp);
        Assert.Equal((float)rival.Stats.hp / rival.Stats.maxHp, rivalBar.hpObject!.Require<UI_HpSlider>().blood!.Amount, 3);
        StrikeDownOne();
        Game.WaitUntil(() => Game.Shows("MP_ArenaResult/tx_addedScore"));
        Assert.Equal((score.ToString(CultureInfo.InvariantCulture), LG.St("L_arena_sync")),
            (Game.TextOf("MP_ArenaResult/tx_currentScore"), Game.TextOf("MP_ArenaResult/tx_addedScore")));
        Game.WaitUntil(() => !Battle.IsArenaActive && ArenaProgress.ActiveRunToken == "" && !PlayFabManager.me!.IsArenaRequestInFlight);
        Assert.Single(Game.Link.CallsTo("CompleteArenaChallenge"));
        Assert.Equal("0", Game.Link.CallsTo("CompleteArenaChallenge")[0].Parameters.Get("rc_endReason").Text());
        Assert.Equal(score + 4, ArenaProgress.Score);
        Assert.Equal(("+4", 1f), (Game.TextOf("MP_ArenaResult/tx_addedScore"), Game.Find("rt_playerCard").LocalScale.X));
        Assert.True(Game.Shows("im_title_victory"));
        // The rival's card wears the portrait of its row on the arena's page, not the player's.
        var result = Game.Find("MP_ArenaResult").Get<Emberway.Game.Arena.Popups.UI_ArenaResult>()!;
        Assert.Same(portrait, result.im_opponentAvatar!.Sprite);
        Assert.NotSame(result.im_playerAvatar!.Sprite, result.im_opponentAvatar.Sprite);
        // Until the player chooses a name the account's id stands in for it, and an id is no name to show.
        Assert.Equal("Me", Game.TextOf("MP_ArenaResult/tx_playerName"));
        // The player's power as the lobby shows it, rounded alike.
        Assert.Equal(Game.Find("text_combat").Get<Engine.Text.Label>()!.Text, Game.TextOf("MP_ArenaResult/tx_playerCombatPower"));
        Game.Run(1.2);
        Assert.Equal((1.05f, 0.95f, true), (Game.Find("rt_playerCard").LocalScale.X, Game.Find("rt_opponentCard").LocalScale.X,
            Game.Shows("obj_playerBgLight")), TupleTolerance);
        // The score is the player's alone: the rival's portrait, name and power stand in the middle of its card, no gap below.
        var rivalCard = Canvases.ScreenBox(Game.Find("rt_opponentCard"));
        var (portraitBox, powerBox) = (Canvases.ScreenBox(Game.Find("im_opponentAvatar")), Canvases.ScreenBox(Game.Find("rt_opponentCard/power")));
        var rivalRows = Box.FromCorners(Vector2.Min(portraitBox.Min, powerBox.Min), Vector2.Max(portraitBox.Max, powerBox.Max));
        Assert.Equal(rivalCard.Center.Y, rivalRows.Center.Y, 2);
        Game.Photograph("arena_result");
        Game.Tap("MP_ArenaResult/btn_confirm");
        Assert.False(Game.Shows("MP_ArenaResult/tx_addedScore"));
        Game.WaitUntil(() => Battle.IsRunning && Enemies.Exists(enemy => enemy.IsCombatEnabled));
        Assert.Equal(road, Position);
        Assert.NotEqual(Vector3.Zero, Game.Find("Box_NowLevel").LocalScale);
        Assert.Equal(Vector3.One, Game.Find("Player").LocalScale);
        Assert.False(Game.Find("SystemsNoBattle").Rect.AnchoredPosition.X > 5000);
        Assert.False(Game.Find("RightUp").Rect.AnchoredPosition.X > 5000);
    }

    /// <summary>
    /// The rival stands just under the bar of both fighters. Its hit numbers reach up to the bar, and no further: behind it
    /// they would show through as a faded figure beside the clock.
    /// </summary>
    private void AssertHitNumbersKeepBelowTheDuelsBar()
    {
        var numbers = OptimizedTextBloodManager.me!;
        float barBottom = Canvases.BoxIn(Game.Find("MP_ArenaBattle/banner"), numbers.textAniBox!).Y, highest = float.MinValue;
        for (double seconds = 0; seconds < 2; seconds += Game.FrameTime, Game.Step())
            foreach (var number in numbers.Shown)
                highest = Math.Max(highest, number.Node.Rect.AnchoredPosition.Y + number.Extent.Y / 2);
        Assert.InRange(highest, barBottom - 120, barBottom + 0.01f);
    }

    /// <summary>
    /// The road's scene waits, switched off, through a duel and comes back itself, and the result popup is parked and shown
    /// again: neither is made anew for each duel, and neither is left over twice.
    /// </summary>
    [Fact]
    public void DuelAfterDuelTheRoadsSceneAndTheResultPopupComeBackAndTheSecondResultIsItsOwn()
    {
        StartAt(1, 6);
        LoadArena();
        var road = Game.Find("BattleSence/Level_0");
        var (position, score) = (Position, ArenaProgress.Score);
        Node? popup = null;
        for (int duel = 1; duel <= 2; duel++)
        {
            StartDuel();
            Assert.NotNull(popup ??= Game.Find("MP_ArenaResult"));
            Assert.False(road.ActiveInHierarchy);
            Assert.Equal(2, Widgets.Named("BattleSence/Level_0").Count());
            Game.Run(2);
            StrikeDownOne();
            Game.WaitUntil(() => Game.Shows("MP_ArenaResult/tx_addedScore"));
            Game.WaitUntil(() => !Battle.IsArenaActive && ArenaProgress.ActiveRunToken == "" && !PlayFabManager.me!.IsArenaRequestInFlight);
            Assert.Equal(("+4", score + 4 * duel), (Game.TextOf("MP_ArenaResult/tx_addedScore"), ArenaProgress.Score));
            Assert.Same(popup, Assert.Single(Widgets.Named("MP_ArenaResult")));
            if (duel == 2) Game.Photograph("arena_result_again");
            Game.Tap("MP_ArenaResult/btn_confirm");
            Game.WaitUntil(() => Battle.IsRunning && Enemies.Exists(enemy => enemy.IsCombatEnabled));
            Assert.Same(road, Assert.Single(Widgets.Named("BattleSence/Level_0")));
            Assert.True(road.ActiveInHierarchy);
            Assert.Equal(position, Position);
            LoadArena();
        }
    }

    /// <summary>The road's scene comes back from a duel laid out under the hero, however far she had walked before it.</summary>
    [Fact]
    public void AfterALongWalkTheRoadComesBackFromADuelWithoutAGap()
    {
        StartAt(1, 6);
        LoadArena();
        var road = Game.Find("BattleSence/Level_0");
        // Far enough that the road's groups have taken turns to lie ahead a few times.
        Battle.sceneTravelSpeed = 701 / (float)Game.FrameTime;
        Game.WaitUntil(() =>
        {
            Hero.RestoreLobbyHealthToFull();
            return road.LocalPosition.Z > 2000;
        });
        Battle.sceneTravelSpeed = 5;

        StartDuel();
        StrikeDownOne();
        Game.WaitUntil(() => Game.Shows("MP_ArenaResult/btn_confirm") && !Battle.IsArenaActive);
        Game.Tap("MP_ArenaResult/btn_confirm");
        Game.WaitUntil(() => Battle.IsRunning && road.ActiveInHierarchy);

        var shown = road.GetAllBelow<RoadGround>().Select(ground => ground.Shown).Where(part => part.Max > part.Min)
            .OrderBy(part => part.Min).ToList();
        Assert.NotEmpty(shown);
        Assert.Equal(road.Require<Landscape>().groundRange, new Between(shown[0].Min, shown[^1].Max));
        var far = UIManager.uiManager!.camera_lobby_battle!.Far;
        Assert.InRange(road.GetBelow<Skyline>()!.Node.Position.Z, 473, far - 20);
    }

    [Fact]
    public void AWinWhileTheServerIsDownReadsUnconfirmedAndIsCreditedOnceItReturns()
    {
        int score = WinWhileTheServerIsDown();
        Game.WaitUntil(() => Game.Shows("MP_ArenaResult/tx_addedScore") && Game.TextOf("MP_ArenaResult/tx_addedScore") == "--", seconds: 200);
        Assert.True(Game.ShowsText("The last duel's result is not confirmed yet"));
        Assert.Equal(score, ArenaProgress.Score);

        Game.StartServer();
        LoadArena();
        Assert.Equal(score + 4, ArenaProgress.Score);
        Assert.Equal("", ArenaProgress.ActiveRunToken);
        LoadArena();
        Assert.Equal(score + 4, ArenaProgress.Score);
    }

    /// <summary>
    /// While the server settles the duel, the syncing text stands in the points' place on one line, at a size that reads,
    /// clear of the score beside it, in every language; the settled points then stand there as clear of it. A score of ten
    /// digits, the most that the ladder holds, fits its room too.
    /// </summary>
    [Theory]
    [InlineData(Localization.English, 1250)]
    [InlineData(Localization.SimplifiedChinese, 1250)]
    [InlineData(Localization.TraditionalChinese, 1250)]
    [InlineData(Localization.Korean, 1250)]
    [InlineData(Localization.English, int.MaxValue - 4)]
    [InlineData(Localization.Korean, int.MaxValue - 4)]
    public void TheSyncingTextFitsOneLineBesideTheScore(string language, int score)
    {
        StartAt(1, 6);
        LG.SetLanguage(language);
        Localization.Refresh();
        var popup = UIManager.uiManager!.CallBattleUI(UI_ArenaResult.PanelName, UIManager.LastSibling)!.Get<UI_ArenaResult>()!;
        popup.Initialize(new ArenaBattleResult(new ArenaOpponentSnapshot(), ArenaBattleEndReason.Victory, score, score), "run-1", b_settlementPending: true);
        Game.Run(1);
        Assert.Equal(LG.St("L_arena_sync"), popup.tx_addedScore.Text);
        AssertScoreLineFits(popup, minimumPointsSize: 32);
        string name = $"arena_result_syncing_{language.Replace(' ', '_').Replace("(", "").Replace(")", "")}_{score}";
        Game.Photograph(name);

        popup.ApplyConfirmedSettlement("run-1", new ArenaBattleResult(new ArenaOpponentSnapshot(), ArenaBattleEndReason.Victory, score, score + 4));
        Game.Run(1);
        Assert.Equal(("+4", score.ToString(CultureInfo.InvariantCulture)), (popup.tx_addedScore.Text, popup.tx_currentScore.Text));
        AssertScoreLineFits(popup, minimumPointsSize: 32);
        Game.Photograph(name.Replace("syncing", "settled", StringComparison.Ordinal));
        LG.SetLanguage(Localization.English);
    }

    /// <summary>
    /// The popup opens before the server has settled the run and is told later, by the run's token, what it kept: a defeat in
    /// place of a provisional victory turns the title and lights the other card. An answer for another run, or for a run whose
    /// popup the manager has closed, changes nothing.
    /// </summary>
    [Fact]
    public void TheResultTakesTheServersOutcomeForItsOwnRunOnly()
    {
        StartAt(1, 6);
        var rival = new ArenaOpponentSnapshot { combatPower = 1500 };
        var popup = UIManager.uiManager!.CallBattleUI(UI_ArenaResult.PanelName, UIManager.LastSibling)!.Get<UI_ArenaResult>()!;
        popup.Initialize(new ArenaBattleResult(rival, ArenaBattleEndReason.Victory, 30, 30), "run-1", b_settlementPending: true);
        Assert.Equal(("30", LG.St("L_arena_sync"), true, LG.St("L_arena_opponent"), true),
            (popup.tx_currentScore.Text, popup.tx_addedScore.Text, popup.tx_addedScore.Node.Active, popup.tx_opponentName.Text,
                popup.im_title_victory.Active));

        popup.ApplyConfirmedSettlement("run-2", new ArenaBattleResult(rival, ArenaBattleEndReason.Defeat, 30, 30));
        Assert.Equal((LG.St("L_arena_sync"), true), (popup.tx_addedScore.Text, popup.im_title_victory.Active));
        popup.ApplyConfirmedSettlement("run-1", new ArenaBattleResult(rival, ArenaBattleEndReason.Defeat, 30, 30));
        Assert.Equal((false, true, false), (popup.im_title_victory.Active, popup.im_title_defeat.Active, popup.tx_addedScore.Node.Active));
        Game.Run(1.2);
        Assert.Equal((0.95f, 1.05f, true), (popup.rt_playerCard.LocalScale.X, popup.rt_opponentCard.LocalScale.X,
            popup.obj_opponentBgLight.Active && !popup.obj_playerBgLight.Active), TupleTolerance);
        // After a defeat the points stay hidden, whatever they read.
        popup.MarkSettlementUnconfirmed("run-1");
        Assert.Equal(("--", false), (popup.tx_addedScore.Text, popup.tx_addedScore.Node.Active));

        popup.Initialize(new ArenaBattleResult(rival, ArenaBattleEndReason.Victory, 30, 34), "run-3", b_settlementPending: false);
        Assert.Equal(("30", "+4", true), (popup.tx_currentScore.Text, popup.tx_addedScore.Text, popup.tx_addedScore.Node.Active));
        // Closed by the manager, as any panel is, rather than by its own button: it stays active on the hidden canvas.
        UIManager.uiManager.SetClosePannel(popup.Node);
        popup.ApplyConfirmedSettlement("run-3", new ArenaBattleResult(rival, ArenaBattleEndReason.Defeat, 30, 30));
        popup.MarkSettlementUnconfirmed("run-3");
        Assert.Equal(("+4", true, 1f), (popup.tx_addedScore.Text, popup.im_title_victory.Active, popup.rt_playerCard.LocalScale.X));
    }

    [Theory]
    [InlineData(false, "2")]
    [InlineData(true, "3")]
    public void ATimeoutOrALeaveEndsTheDuelAsItEnded(bool leave, string endReason)
    {
        StartAt(1, 6);
        LoadArena();
        var rivals = ArenaProgress.GetOpponents().Select(rival => rival.botID).ToArray();
        OpenArenaPage();
        var page = Game.Find("M_Arena");
        Lobby.TryStartArenaChallenge(0);
        Game.WaitUntil(() => Battle.IsArenaActive && Game.Shows("btn_leave"), seconds: 20);
        if (leave) Game.Tap("btn_leave");
        else
        {
            // Neither falls: both are mended every frame until the clock runs out.
            Game.WaitUntil(() =>
            {
                Hero.RestoreLobbyHealthToFull();
                Enemies.ForEach(rival => rival.HealArenaSkill(long.MaxValue / 4));
                return !Battle.IsArenaActive;
            }, seconds: 70);
        }
        // The end leaves once it is on the disk, a frame after the duel's last.
        Game.WaitUntil(() => !Battle.IsArenaActive && Game.Link.CallsTo("CompleteArenaChallenge").Count > 0 && Game.Link.IsQuiet,
            seconds: 20);
        Assert.Equal([endReason], Game.Link.CallsTo("CompleteArenaChallenge").Select(call => call.Parameters.Get("rc_endReason").Text()));
        Assert.False(Game.Shows("btn_leave"));
        // Whatever the end, the server draws four new rivals.
        Game.WaitUntil(() => ArenaProgress.ActiveRunToken == "" && !PlayFabManager.me!.IsArenaRequestInFlight);
        Assert.Empty(ArenaProgress.GetOpponents().Select(rival => rival.botID).Intersect(rivals));
        // The page waited parked through the duel, however long it lasted, and shows what the duel changed.
        Assert.Same(page, Assert.Single(Widgets.Named("M_Arena")));
        Game.WaitUntil(() => Game.TextOf("M_Arena/tx_ticketCount") == $"{ArenaProgress.Tickets}");
    }

    /// <summary>
    /// A feature that opened while the arena's page was up is announced in the lobby, where its entry is: not over the
    /// duel that the page leads to, nor over its result or the page it comes back to.
    /// </summary>
    [Fact]
    public void AFeatureOpenedBeforeADuelIsAnnouncedOnlyOnceThePlayerIsBackInTheLobby()
    {
        StartAt(1, 6);
        LoadArena();
        OpenArenaPage();
        UIManager.ReadyTipBillborad("Boost", 0);
        Lobby.CallMP_NewSystemTips();
        Lobby.TryStartArenaChallenge(0);
        Game.WaitUntil(() => Battle.IsArenaActive && Game.Shows("btn_leave"), seconds: 20);

        Game.WaitUntil(() => FeatureTipShows() || Battle.ArenaRemainingSeconds < 50, seconds: 20);
        Assert.False(FeatureTipShows(), "the tip would stand over the duel");
        Game.Tap("btn_leave");
        Game.WaitUntil(() => Game.Shows("MP_ArenaResult/btn_confirm") && !Battle.IsArenaActive, seconds: 20);
        Assert.False(FeatureTipShows());
        Game.Tap("MP_ArenaResult/btn_confirm");
        Game.WaitUntil(() => Game.Shows("M_Arena/btn_close"), seconds: 20);
        Game.Run(1);
        Assert.False(FeatureTipShows());
        Assert.Equal(["Boost"], SaveManager.me!.dic_tipBillboards_guideID.Keys);

        Game.Tap("M_Arena/btn_close");
        Game.WaitUntil(FeatureTipShows, seconds: 5);
        Assert.Equal("Boost", Game.TextOf("middleTip/tx_miContent"));
    }

    private bool FeatureTipShows() => Game.Shows("middleTip/tx_miContent") && !UIManager.IsClosed(Game.Find("middleTip"));

    /// <summary>A fall on the road steps back a level behind the black; a duel started meanwhile would cut that short.</summary>
    [Fact]
    public void AChallengeTappedWhileTheHeroFallsBackOnTheRoadWaitsForHerAndSpendsNoTicket()
    {
        StartAt(1, 7);
        LoadArena();
        OpenArenaPage();
        int tickets = Tickets;
        string before = Position;
        Hero.TakeDamage(1e9, 0);
        Game.WaitUntil(() => Battle.IsChallengeBusy);
        Game.Tap("Opponent_1/btn_challenge");
        Game.WaitUntil(() => Game.ShowsText("The hero is on her way back. Try again in a moment."));
        Assert.False(Battle.IsArenaActive);
        Game.Photograph("arena_challenge_during_fall");

        Game.WaitUntil(() => !Battle.IsChallengeBusy, seconds: 10);
        Assert.NotEqual(before, Position);
        Assert.Equal((tickets, 0), (Tickets, Game.Link.CallsTo("BeginArenaChallenge").Count));
        Assert.True(Game.Shows("M_Arena/tx_ticketCount"));

        // Once she is back, the same tap starts the duel.
        Game.Tap("Opponent_1/btn_challenge");
        Game.WaitUntil(() => Battle.IsArenaActive, seconds: 20);
        Assert.Equal(tickets - 1, Tickets);
    }

    /// <summary>
    /// A duel minimised with its rival near its fall is played through, once back, as the road is: its clock counts the time
    /// away as the fight plays it, so the rival falls and the duel is a win, not a timeout counted before the fight could
    /// play that time.
    /// </summary>
    [Fact]
    public void ADuelMinimisedIsPlayedThroughOnceBackAndEndsAsIfTheGameNeverLeft()
    {
        Game.Host = Game.Host with { LongestCatchUpSeconds = Emberway.Desktop.GameHost.Basic.LongestCatchUpSeconds };
        StartAt(1, 6);
        LoadArena();
        // Left alone, the weakest rival falls some 18 s into the duel.
        StartDuel(3);
        Game.Run(10);
        float left = Battle.ArenaRemainingSeconds;
        Game.MinimiseFor(TimeSpan.FromSeconds(100));
        Assert.True(Battle.IsArenaActive);
        Assert.InRange(Battle.ArenaRemainingSeconds, left - 1, left);
        Game.WaitUntil(() => !Battle.IsArenaActive && Game.Link.CallsTo("CompleteArenaChallenge").Count > 0, seconds: 20);
        Assert.Equal(["0"], Game.Link.CallsTo("CompleteArenaChallenge").Select(call => call.Parameters.Get("rc_endReason").Text()));
    }

    /// <summary>
    /// A popup that pauses the game while a duel runs, by its pause or by stopping the game's time, stops the fight, not the
    /// duel's clock: the duel still runs out in real time and is told as a timeout.
    /// </summary>
    [Fact]
    public void ADuelWhoseGameAPopupPausedStillEndsInRealTime()
    {
        StartAt(1, 6);
        LoadArena();
        StartDuel();
        Game.WaitUntil(() =>
        {
            (SaveManager.gamePause, Emberway.Engine.App.Clock.Scale) = (true, 0);
            return !Battle.IsArenaActive;
        }, seconds: ArenaProgress.BattleDurationSeconds + 3);
        (SaveManager.gamePause, Emberway.Engine.App.Clock.Scale) = (false, 1);
        Game.WaitUntil(() => Game.Link.CallsTo("CompleteArenaChallenge").Count > 0, seconds: 10);
        Assert.Equal(["2"], Game.Link.CallsTo("CompleteArenaChallenge").Select(call => call.Parameters.Get("rc_endReason").Text()));
    }

    /// <summary>A leave asked for while the black of the entry holds the screen is refused: the duel starts and is fought.</summary>
    [Fact]
    public void ALeaveDuringTheEntrysBlackIsRefusedAndTheDuelStarts()
    {
        StartAt(1, 6);
        LoadArena();
        Game.Find("BlackShow").Get<LobbyIdleBattleDefeatTransitionView>()!.nextStageHoldDuration = 2;
        Lobby.TryStartArenaChallenge(0);
        Game.WaitUntil(() => Battle.IsArenaActive, seconds: 20);
        Assert.True(Game.Shows("BlackShow"));

        Battle.ForfeitArenaBattle();
        Assert.True(Game.ShowsText(LG.St("L_arena_sync_wait")));
        Game.WaitUntil(() => Enemies.Exists(enemy => enemy.IsCombatEnabled), seconds: 10);
        Assert.True(Battle.IsArenaActive);
        Assert.InRange(Battle.ArenaRemainingSeconds, 55, 60);
        Assert.Empty(Game.Link.CallsTo("CompleteArenaChallenge"));
    }

    /// <summary>A rival whose numbers cannot be fought is refused before anything is spent, and the road runs on.</summary>
    [Theory]
    [InlineData(0, 100)]
    [InlineData(50, -1)]
    [InlineData(double.PositiveInfinity, 100)]
    [InlineData(50, double.NaN)]
    public void ARivalWithoutAttackOrLifeCannotBeFought(double attack, double maxHP)
    {
        StartAt(1, 6);
        LoadArena();
        var rival = ArenaProgress.GetOpponents()[0];
        (rival.attack, rival.maxHP) = (attack, maxHP);
        int tickets = Tickets;

        Assert.False(Battle.CanStartArenaBattle(rival, out string reason));
        Assert.Equal("竞技场对手数据无效", reason);
        Lobby.TryStartArenaChallenge(0);
        Assert.True(Game.ShowsText(LG.St("竞技场对手数据无效")));
        Game.Run(2);
        Assert.Equal((tickets, false, false), (Tickets, Battle.IsArenaActive, SaveManager.gamePause));
        Assert.Empty(Game.Link.CallsTo("BeginArenaChallenge"));
    }

    [Fact]
    public void ADuelCutShortByACrashIsForfeitedAndNeverCredited()
    {
        StartAt(1, 6);
        LoadArena();
        int score = ArenaProgress.Score;
        Lobby.TryStartArenaChallenge(0);
        Game.WaitUntil(() => Battle.IsArenaActive, seconds: 20);
        Game.Run(4);
        Game.Crash();
        Game.Boot();
        EnterFight();
        LoadArena();
        Assert.Equal("", ArenaProgress.ActiveRunToken);
        Assert.Null(Game.OnServer(call => call.Section<ArenaAccount>().run));
        Assert.True(ArenaProgress.Score <= score);
    }

    [Fact]
    public void TheRivalFliesAPetOfTheSameQualityForEachThePlayerWears()
    {
        var rival = StartDuelWearingAPet();
        ArenaBotProfileCatalog.ResolvePetPresentation(ArenaProgress.GetOpponents()[0].botID, out int[] pets, out int[] levels);
        Assert.True(PetCollectionCatalog.TryGetPet(pets[0], out var shown));
        Assert.True(PetCollectionCatalog.TryGetPet(6, out var worn));
        Assert.Equal((worn.quality, 7, 0, 0), (shown.quality, levels[0], pets[1], pets[2]));
        Game.Run(1);
        Assert.Empty(rival.Node.FindBelow("petPoint_1")!.Children);
        // Its first anchor sits above the split: the pet flies behind the rival's body, on the body's layer.
        var pet = Assert.Single(rival.Node.FindBelow("petPoint_0")!.GetAllBelow<SkeletonVisual>());
        Assert.True(rival.Node.FindBelow("petPoint_0")!.LocalPosition.Y >= MainRole.PetSortingSplitLocalY);
        var body = rival.Node.GetAllBelow<SkeletonVisual>(includeInactive: true).Where(part => part != pet);
        Assert.True(PetFlightScenarios.Rank(pet) < body.Min(PetFlightScenarios.Rank), "the rival's pet flies behind it");
        Game.Photograph("arena_duel_pet");
        Game.Tap("btn_leave");
        Game.WaitUntil(() => !Battle.IsArenaActive && Game.Link.IsQuiet, seconds: 20);
        Assert.Empty(rival.Node.FindBelow("petPoint_0")!.Children);
    }

    /// <summary>
    /// The rival's body, taken back by the pool while it casts, takes its skill and its pet with it in the same frame, and
    /// casts nothing more: the effect goes back to the pool too, and the hero is left alone with the clock.
    /// </summary>
    [Fact]
    public void ARivalTakenBackByThePoolMidCastTakesItsSkillAndItsPetWithIt()
    {
        var rival = StartDuelWearingAPet();
        var anchor = rival.Node.FindBelow("petPoint_0")!;
        // An effect is out while the pool has lent it: a rival's heal or buff rides on its body, and goes dark with it.
        static bool Casting() => Scenes.FindAll<LobbySkillCollectionEffect>(includeInactive: true)
            .Exists(effect => GameManager.SharedPool!.IsSpawned(effect.Node));
        Game.WaitUntil(() => Casting() && anchor.Children.Count > 0, seconds: 10);

        GameManager.SharedPool!.Despawn(rival.Node);
        Game.Step();
        Assert.False(Casting());
        Assert.Empty(anchor.Children);
        Game.Run(8);
        Assert.True(Battle.IsArenaActive);
        Assert.False(Casting());
    }

    /// <summary>From 3-2, wearing one pet of kind 6 in the first slot, challenges the first rival; gives the rival's body.</summary>
    private EnemyBody StartDuelWearingAPet()
    {
        Arrange(3, 2);
        Game.Arrange(call => call.Section<PetAccount>().state = new PetCollectionState
        {
            pets = { ["pet_a_0"] = new PetRecord { petID = 6, level = 7 } },
            equipped = ["pet_a_0", "", ""],
        });
        EnterFight();
        Game.WaitUntil(() => PetCollectionProgress.HasServerData, seconds: 30);
        LoadArena();
        StartDuel();
        return Assert.Single(Enemies);
    }

    private static readonly IEqualityComparer<(float, float, bool)> TupleTolerance = EqualityComparer<(float, float, bool)>.Create(
        (a, b) => Math.Abs(a.Item1 - b.Item1) < 0.001f && Math.Abs(a.Item2 - b.Item2) < 0.001f && a.Item3 == b.Item3, value => 0);

    /// <summary>
    /// Duels fought to their end, left alone: how each ended, when, and with what health on either side. A change that
    /// makes a duel cheaper to step must leave every one of them as it stands. They moved when the fight came to time its
    /// bursts, shots and their damage from the moment each was due, not from the frame that saw it, and two lasted a few
    /// frames otherwise, with the same ends and health, when the handgun's plan came to be seeded alike in every run. With
    /// the figures' animations moving in the physics steps, their hits fell at their steps: each duel ended alike, one a
    /// frame later, with a few hundred points of health otherwise on one side. They moved again when a bot's blows came to be
    /// paced to a hero's and her power came to count her levels and camp: the same ends, the falls later; and when the first
    /// division's rivals came to carry one skill each: the same ends, the strongest rivals' wins later and closer; and when
    /// the match base came to take her attack and health as her affixes make them: the same ends, the rivals a little stronger;
    /// and when a rival's attack timer came to be full at its rate time, not a physics step after: the same ends, the
    /// rivals' blows a little more frequent.
    /// </summary>
    [Theory]
    [InlineData(1, 6, 0, false, "1 380 20 11396")]
    [InlineData(1, 6, 3, false, "0 536 4921 7")]
    [InlineData(3, 4, 1, false, "1 684 80 988")]
    [InlineData(3, 4, 2, true, "0 183 14585 220")]
    public void ADuelLeftAloneEndsAsItAlwaysHas(int chapter, int stage, int rival, bool skills, string expected)
    {
        Arrange(chapter, stage);
        Game.Boot();
        // A strike, a heal and a buff.
        if (skills) TestSkillLoadout.Install().Equip(0, 1).Equip(1, 2).Equip(2, 5);
        EnterFight();
        LoadArena();
        StartDuel(rival);
        var (frames, heroHp, rivalHp) = (0, 0L, 0L);
        Game.WaitUntil(() =>
        {
            if (!Battle.IsArenaActive) return true;
            (frames, heroHp, rivalHp) = (frames + 1, Hero.CurrentHp, Enemies.Sum(enemy => enemy.RemainHp));
            return false;
        }, seconds: 70);
        Game.WaitUntil(() => Game.Link.CallsTo("CompleteArenaChallenge").Count > 0, seconds: 20);
        string reason = Game.Link.CallsTo("CompleteArenaChallenge")[0].Parameters.Get("rc_endReason").Text();
        Assert.Equal(expected, FormattableString.Invariant($"{reason} {frames} {heroHp} {rivalHp}"));
    }

    /// <summary>
    /// The week's best, who wins again: the page that the duel comes back to shows her new score on her own row and on her
    /// card among the top three alike, and the ladder opened from it lists her so before its own read has answered.
    /// </summary>
    [Fact]
    public void AfterAWinTheTopCardsAndTheLadderShowTheNewScoreAsThePlayersOwnRowDoes()
    {
        StartAt(1, 6);
        LoadArena();
        Game.Server.WithAccount(PlayFabManager.playfabID, call => call.Section<ArenaAccount>().score = 1000);
        LoadArena();
        StartDuel(rival: 3);
        Game.Run(4);
        StrikeDownOne();
        Game.WaitUntil(() => Game.Shows("MP_ArenaResult/btn_confirm") && !Battle.IsArenaActive
            && ArenaProgress.ActiveRunToken == "" && !PlayFabManager.me!.IsArenaRequestInFlight);
        Assert.Equal(1001, ArenaProgress.Score);
        Game.Tap("MP_ArenaResult/btn_confirm");
        Game.WaitUntil(() => Game.Shows("M_Arena/Ranking_1/tx_name"));
        Game.Run(1);

        Assert.Equal(("1001", "1"), (Game.TextOf("M_Arena/tx_playerScore"), Game.TextOf("M_Arena/tx_playerRank")));
        var own = Assert.Single(ArenaProgress.GetRankings(), entry => entry.IsSelf);
        Assert.Equal((1, 1001), (own.Rank, own.Score));
        Assert.Equal("1001", Game.TextOf("M_Arena/Ranking_1/tx_score"));
    }

    /// <summary>The score and the points beside it each keep to their line, apart, and the score reads.</summary>
    private static void AssertScoreLineFits(UI_ArenaResult popup, float minimumPointsSize)
    {
        var (points, score) = (popup.tx_addedScore, popup.tx_currentScore);
        Assert.False(points.Wrap || points.Overflows || score.Overflows, $"\"{points.Text}\" or \"{score.Text}\" leaves its line");
        Assert.True(points.FittedFontSize >= minimumPointsSize, $"\"{points.Text}\" shrinks to {points.FittedFontSize}");
        Assert.True(score.FittedFontSize >= 28, $"\"{score.Text}\" shrinks to {score.FittedFontSize}");
        Assert.False(Canvases.ScreenBox(score.Node).Overlaps(Canvases.ScreenBox(points.Node)), "the points run into the score");
        // The star and the points keep an eighth of the well's height off its rim, or they sit on it.
        var well = Canvases.ScreenBox(score.Node.Parent!);
        var (star, pointsBox) = (Canvases.ScreenBox(score.Node.Parent!.Find("icon")!), Canvases.ScreenBox(points.Node));
        Assert.True(star.X - well.X >= well.Height / 8, $"the star stands {star.X - well.X} from the well's left rim");
        Assert.True(well.Max.X - pointsBox.Max.X >= well.Height / 8, $"the points stand {well.Max.X - pointsBox.Max.X} from the well's right rim");
    }

    private static bool UIManagerWait() => Emberway.Game.Presentation.Manager.UIManager.openWait;
}
