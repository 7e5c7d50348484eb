namespace Emberway.Game.Tests.Lobby.Stage;

using Emberway.Backend.Lobby;
using Emberway.Core.Json;
using Emberway.Engine.App;
using Emberway.Engine.Audio;
using Emberway.Engine.Nodes;
using Emberway.Game.Battle;
using Emberway.Game.Battle.Waves;
using Emberway.Engine.Scenes;
using Emberway.Engine.Skeletons;
using Emberway.Engine.UI;
using Emberway.Game.Data.State;
using Emberway.Game.Lobby.Stage;
using Emberway.Game.Lobby.UI;
using Emberway.Game.Presentation;
using Emberway.Game.Presentation.Audio;
using Emberway.Game.Presentation.Manager;
using Emberway.Game.Session;
using Emberway.Game.Session.Client;
using Emberway.Game.Tests.Lobby.Battle;
using Emberway.Rules.Data;
using Emberway.Rules.Data.Tables;
using Emberway.Testing;
using Emberway.Testing.Scenario;

/// <summary>The chapter's boss, fought from the lobby's button on the road, and the road afterwards.</summary>
public sealed class BossFightScenarios : BattleScenario
{
    private static SaveManager Save => SaveManager.me!;

    private static AudioControl Music => AudioControl.me!;

    private static bool IsPlaying(Node? track) => track?.Get<SoundSource>()?.IsPlaying == true;

    /// <summary>What the weekly "log in" tasks have counted: each login once, however often the lobby starts.</summary>
    private static int LoginsCounted() =>
        Save.dic_taskWeekKey_lines[$"{(int)TaskType.loginGame}=0"].Sum(line => Save.dic_taskWeekLine_overCount.GetValueOrDefault(line));

    private static void StrikeAll()
    {
        foreach (var enemy in Enemies) enemy.TakeDamage(1e15, 0);
    }

    /// <summary>Strikes down every enemy in each frame until the path shows, as the boss's waves come.</summary>
    private void StrikeUntilShown(string path, double seconds = 30) => Game.WaitUntil(() =>
    {
        StrikeAll();
        return Game.Shows(path);
    }, seconds);

    [Fact]
    public void TheEntryStaysHiddenUntilTheSecondBossStageIsCleared()
    {
        StartAt(1, 10);
        Game.Step(10);
        Assert.False(Game.Shows("btn_out_bossFight"));
        WinLevel();
        Game.WaitUntil(() => Game.Shows("btn_out_bossFight"));
    }

    [Fact]
    public void ATapOnTheBossWhileTheHeroFallsBackSaysSoAndStartsNothing()
    {
        StartAt(1, 11);
        Game.WaitUntil(() => Game.TextOf("btn_out_bossFight/tx_winsLeft") != "");
        Hero.TakeDamage(1e6, 0);
        Game.WaitUntil(() => Battle.IsChallengeBusy);
        Game.Tap("btn_out_bossFight");
        Game.WaitUntil(() => Game.ShowsText("The hero is on her way back. Try again in a moment."));
        Assert.False(LobbyBossFight.me!.IsFighting || Game.ShowsText("A challenge is already under way."));
    }

    [Fact]
    public void AWonBossFightPaysAndTheRoadComesBackWhereItStood()
    {
        StartBossFight();
        Assert.Equal("3", Game.TextOf("btn_out_bossFight/tx_winsLeft"));
        string position = Position;
        Assert.Equal((GameFlowState.Combat, true), (Save.gameFlowState, LobbyBattleSession.IsInlineCombatExpected));
        Assert.True(Game.Shows("UI_MianBattle/btn_pause"));
        Assert.True(Game.Find("SystemsNoBattle").Rect.AnchoredPosition.X > 5000);
        Assert.False(Game.Shows("btn_out_7day") || Game.Shows("Box_NowLevel"));
        Assert.Equal((false, true), (IsPlaying(Music.musci_lobby), IsPlaying(Music.music_bossComing)));
        Game.Photograph("boss_fight");

        // Her shots land on the boss and its blows on her, though the road's own run stands aside.
        var boss = Enemies[0];
        long bossHp = boss.RemainHp;
        Game.WaitUntil(() => boss.RemainHp < bossHp && Hero.hp < Hero.maxHp, seconds: 10);
        Game.Step();
        Assert.Equal($"{CombatStatDisplayUtility.Format(boss.RemainHp)}/{CombatStatDisplayUtility.Format(boss.Stats.maxHp)}",
            Game.TextOf("hpSlider_Boss/tx_hp"));
        var fill = Game.Find("hpSlider_Boss/im_hpSlider").GetAllBelow<Image>().Single(image => image.Fill != Fill.None);
        Assert.Equal(boss.Stats.GetHpPercentage(), fill.Amount, 0.001f);

        int gold = Save.GetLocalItemCount(ItemIds.Gold);
        StrikeUntilShown("MP_VictoryReal/cell_2");
        Assert.Equal(("x800", "x5"), (Game.TextOf("cell_1/tx_count"), Game.TextOf("cell_2/tx_count")));
        // The gold wears its own quality's frame, as in every other rewards popup, not the slot's.
        Assert.Equal(UIManager.GetQualityBg(Save.dataItemM![ItemIds.Gold].quality),
            Game.Find("MP_VictoryReal/cell_1/im_quality").Get<Image>()!.Sprite);
        Assert.Equal(gold + 800, Save.GetLocalItemCount(ItemIds.Gold));
        Assert.Equal("2", Game.TextOf("btn_out_bossFight/tx_winsLeft"));
        Game.Photograph("boss_victory");

        Game.Tap("MP_VictoryReal/btn_ok");
        Game.WaitUntil(() => !LobbyBattleSession.IsInlineCombatExpected);
        Assert.False(Game.Shows("UI_MianBattle/btn_pause"));
        Assert.True(Game.Shows("btn_out_7day") && Game.Shows("Box_NowLevel"));
        // The road's own tune comes back with it, as it played before the boss.
        Assert.Equal((true, false, false),
            (IsPlaying(Music.musci_lobby), IsPlaying(Music.musci_battle), IsPlaying(Music.music_bossComing)));
        WaitForWave();
        Assert.Equal((position, GameFlowState.Home), (Position, Save.gameFlowState));
    }

    /// <summary>
    /// The boss and its guards are those that the chapter's own waves bring, so that they belong to the land behind them:
    /// the meadow's treant and goblins once stood among the night ruins of chapter 9 too.
    /// </summary>
    [Theory]
    [InlineData(1, 11, "mn_id_15", "mn_id_1 mn_id_2 mn_id_3 mn_id_5")]
    [InlineData(9, 11, "mn_id_18", "mn_id_14 mn_id_11 mn_id_9 mn_id_4")]
    public void TheBossAndItsGuardsAreThoseOfTheChaptersOwnWaves(int chapter, int stage, string boss, string smallOnes)
    {
        StartBossFight(chapter, stage);
        var names = Enemies.Select(enemy => enemy.Node.Name).ToList();
        Assert.Equal(boss, names[0]);
        Assert.All(names.Skip(1), name => Assert.Contains(name, smallOnes.Split(' ')));
    }

    /// <summary>
    /// They wear the chapter's colours, as its waves on the road do: the treant of the pinewood is the grey one of its
    /// fifth stage, and the spider among the night ruins' guards is their pink one.
    /// </summary>
    [Theory]
    [InlineData(2, 11, 0, "treant_cp2")]
    [InlineData(9, 11, 1, "spider_cp9")]
    public void TheBossAndItsGuardsWearTheChaptersColours(int chapter, int stage, int enemy, string skin)
    {
        StartBossFight(chapter, stage);
        var skins = Enemies[enemy].Node.GetAllBelow<SkeletonVisual>(includeInactive: true).Select(visual => visual.Skin?.Name);
        Assert.Contains(skins, name => name?.StartsWith(skin, StringComparison.OrdinalIgnoreCase) == true);
    }

    /// <summary>
    /// The badge counts the wins that still pay today; once none is left it goes, as a red point does, and does not stand
    /// as a red "0" that looks like something to do.
    /// </summary>
    [Fact]
    public void TheWinsBadgeCountsDownAndHidesWhenNoPaidWinIsLeft()
    {
        Arrange(1, 11);
        Game.Arrange(call => (call.Section<BossFightState>().day, call.Section<BossFightState>().wins) = (call.Today, 2));
        StartBossFight();
        Assert.Equal(("1", true), (Game.TextOf("btn_out_bossFight/tx_winsLeft"), Game.Shows("btn_out_bossFight/badge")));

        StrikeUntilShown("MP_VictoryReal/cell_2");
        Game.Tap("MP_VictoryReal/btn_ok");
        Game.WaitUntil(() => !LobbyBattleSession.IsInlineCombatExpected);
        Assert.Equal(("0", false), (Game.TextOf("btn_out_bossFight/tx_winsLeft"), Game.Shows("btn_out_bossFight/badge")));
        Assert.True(Game.Shows("btn_out_bossFight"));
    }

    /// <summary>A lobby that opened while the server could not be reached shows the day's wins once it can be.</summary>
    [Fact]
    public void TheWinsThatALobbyCouldNotReadAtItsStartComeInOnceTheServerAnswers()
    {
        Arrange(1, 11);
        Game.Link.FailNext(PlayFabManager.BossFightGetFunction, Fault.Unreachable);
        EnterFight();
        Game.Run(1);
        // A read like any other call asks for a player event.
        Assert.True(Assert.Single(Game.Link.CallsTo(PlayFabManager.BossFightGetFunction)).Body.Get("GeneratePlayStreamEvent").IsTrue());
        Assert.False(Game.Shows("btn_out_bossFight/badge"));

        Game.WaitUntil(() => Game.TextOf("btn_out_bossFight/tx_winsLeft") == "3", seconds: 60);
        Assert.True(Game.Shows("btn_out_bossFight/badge"));
    }

    /// <summary>
    /// A count whose day turns no later than the server's now, as no sound server sends, names no turn of the day: the lobby
    /// shows it, and does not read it again frame after frame.
    /// </summary>
    [Fact]
    public void AReadWhoseDayTurnsNoLaterThanItsNowIsNotReadAgainAtOnce()
    {
        Arrange(1, 11);
        Game.Link.Impostor = call => call.Name == PlayFabManager.BossFightGetFunction
            ? new JsonObject { ["winsLeft"] = 2, ["serverNow"] = 1_000, ["nextResetAt"] = 1_000 }
            : null;
        EnterFight();
        Game.WaitUntil(() => Game.TextOf("btn_out_bossFight/tx_winsLeft") == "2");
        Game.Run(5);
        Assert.Single(Game.Link.CallsTo(PlayFabManager.BossFightGetFunction));
    }

    /// <summary>
    /// A read answered a second before the server's midnight takes three seconds to come back, so its day has turned on the
    /// way: the new day's count is read at once, not after the wait for a server that named no turn.
    /// </summary>
    [Fact]
    public void AReadWhoseDayTurnsOnItsWayBackIsReadAgainAtOnce()
    {
        Arrange(1, 11);
        Game.Arrange(call => (call.Section<BossFightState>().day, call.Section<BossFightState>().wins) = (call.Today, 3));
        bool answered = false;
        Game.Link.Impostor = call => call.Name == PlayFabManager.BossFightGetFunction && !answered && (answered = true)
            ? new JsonObject { ["winsLeft"] = 0, ["serverNow"] = 1_000, ["nextResetAt"] = 1_001 }
            : null;
        Game.Link.AnswerAfter(PlayFabManager.BossFightGetFunction, 3);
        EnterFight();
        Game.WaitUntil(() => Game.Link.CallsTo(PlayFabManager.BossFightGetFunction).Count == 2, 10);
        Assert.InRange(Game.Link.CallsTo(PlayFabManager.BossFightGetFunction)[1].Time
            - Game.Link.CallsTo(PlayFabManager.BossFightGetFunction)[0].Time, 3, 5);
    }

    /// <summary>The server's midnight (UTC+8) that ends 2 March 2026, which these scenarios reach a little before.</summary>
    private static readonly DateTimeOffset Midnight = new(2026, 3, 2, 16, 0, 0, TimeSpan.Zero);

    /// <summary>
    /// The day's paid wins are spent; the game runs on through the server's midnight, or lies minimised across it, on a
    /// device whose clock is hours off: the count of the new day comes in by itself, at the server's midnight or as the
    /// window comes back, and its badge with it.
    /// </summary>
    [Theory]
    [InlineData(0, false)]
    [InlineData(-5, false)]
    [InlineData(7, false)]
    [InlineData(-5, true)]
    public void AGameThatRunsThroughTheServersMidnightShowsTheNewDaysWins(int deviceHoursOff, bool minimised)
    {
        Game.ServerClock.Now = Midnight.AddMinutes(-2);
        Game.DeviceClock.Now = Game.ServerClock.Now.AddHours(deviceHoursOff);
        Arrange(1, 11);
        Game.Arrange(call => (call.Section<BossFightState>().day, call.Section<BossFightState>().wins) = (call.Today, 3));
        EnterFight();
        Game.WaitUntil(() => Game.TextOf("btn_out_bossFight/tx_winsLeft") != "");
        Assert.Equal(("0", false), (Game.TextOf("btn_out_bossFight/tx_winsLeft"), Game.Shows("btn_out_bossFight/badge")));

        if (minimised) Game.MinimiseFor(Midnight - Game.ServerClock.Now + TimeSpan.FromMinutes(10));
        else
        {
            Game.Run((Midnight - Game.ServerClock.Now).TotalSeconds - 5);
            Assert.Equal("0", Game.TextOf("btn_out_bossFight/tx_winsLeft"));
        }
        Game.WaitUntil(() => Game.TextOf("btn_out_bossFight/tx_winsLeft") == "3", seconds: 15);
        Assert.True(Game.ServerClock.Now >= Midnight);
        Assert.True(Game.Shows("btn_out_bossFight/badge"));
    }

    /// <summary>
    /// A win sent just before midnight whose answer is lost is answered again after it, from its receipt, with the count
    /// of the day it was paid on. That count has lapsed: the game reads the new day's at once, and the next win pays.
    /// </summary>
    [Fact]
    public void AWinPaidBeforeMidnightAndAnsweredAfterItLeavesTheNewDaysWinsShown()
    {
        Game.ServerClock.Now = Game.DeviceClock.Now = Midnight.AddMinutes(-3);
        Arrange(1, 11);
        Game.Arrange(call => (call.Section<BossFightState>().day, call.Section<BossFightState>().wins) = (call.Today, 2));
        EnterFight();
        Game.WaitUntil(() => Game.TextOf("btn_out_bossFight/tx_winsLeft") == "1");
        Game.Run((Midnight - Game.ServerClock.Now).TotalSeconds - 15);
        int gold = Game.ServerCount(ItemIds.Gold);
        Game.AllowError(PlayFabManager.BossFightCompleteFunction);
        Game.Link.FailNext(PlayFabManager.BossFightCompleteFunction, Fault.LoseReply);
        EnterBossFight();
        StrikeAll();
        Game.WaitUntil(() => Game.Link.CallsTo(PlayFabManager.BossFightCompleteFunction).Count == 1);
        Assert.True(Game.ServerClock.Now < Midnight);
        StrikeUntilShown("MP_VictoryReal/cell_2", seconds: 60);
        Assert.True(Game.ServerClock.Now > Midnight);
        Assert.Equal(gold + 800, Game.ServerCount(ItemIds.Gold));
        Assert.Equal("0", Game.TextOf("btn_out_bossFight/tx_winsLeft"));
        Game.Tap("MP_VictoryReal/btn_ok");
        Game.WaitUntil(() => !LobbyBattleSession.IsInlineCombatExpected);
        Game.WaitUntil(() => Game.TextOf("btn_out_bossFight/tx_winsLeft") == "3" && Game.Shows("btn_out_bossFight/badge"));
    }

    /// <summary>
    /// The new day's count is read at the server's midnight, and its answer is slow; the player wins a fight meanwhile, whose
    /// settlement says two wins still pay. The read, answered on the server before the win, comes after it and states three:
    /// the badge keeps the settlement's count.
    /// </summary>
    [Fact]
    public void AReadOfTheDaysWinsAnsweredAfterAWinLeavesTheWinsCount()
    {
        const double ReadAnsweredAfterSeconds = 12;
        Game.ServerClock.Now = Game.DeviceClock.Now = Midnight.AddMinutes(-1);
        Arrange(1, 11);
        Game.Arrange(call => (call.Section<BossFightState>().day, call.Section<BossFightState>().wins) = (call.Today, 3));
        EnterFight();
        Game.WaitUntil(() => Game.TextOf("btn_out_bossFight/tx_winsLeft") == "0");
        int reads = Game.Link.CallsTo(PlayFabManager.BossFightGetFunction).Count;
        Game.Link.AnswerAfter(PlayFabManager.BossFightGetFunction, ReadAnsweredAfterSeconds);
        Game.WaitUntil(() => Game.Link.CallsTo(PlayFabManager.BossFightGetFunction).Count > reads, seconds: 90);
        var read = Game.Link.CallsTo(PlayFabManager.BossFightGetFunction)[^1];

        EnterBossFight();
        StrikeUntilShown("MP_VictoryReal/cell_2");
        Assert.True(Clock.RealTime < read.Time + ReadAnsweredAfterSeconds);
        Assert.Equal("2", Game.TextOf("btn_out_bossFight/tx_winsLeft"));
        Game.Tap("MP_VictoryReal/btn_ok");

        Game.Run(ReadAnsweredAfterSeconds + 1);
        Assert.Equal(("2", true), (Game.TextOf("btn_out_bossFight/tx_winsLeft"), Game.Shows("btn_out_bossFight/badge")));
    }

    /// <summary>
    /// The road's run stops for the boss within the save's merging delay of a won wave: that wave's save still goes out, and
    /// does not wait for the road's next wave, which a player who stops at the boss's result may never fight.
    /// </summary>
    [Fact]
    public void AWaveWonJustBeforeTheBossFightIsStillSaved()
    {
        StartAt(1, 11);
        Game.WaitUntil(() => Game.TextOf("btn_out_bossFight/tx_winsLeft") != "");
        WinWave();
        Game.Tap("btn_out_bossFight");
        Assert.True(LobbyBossFight.me!.IsFighting);

        Game.Run(5);
        Assert.Equal(("1-11/2", "1-11/2"), (Position, SavedPosition));
    }

    /// <summary>
    /// A win whose answers are lost, or whose sends do not get through, is sent again after a longer wait each time under
    /// the same operation: the server pays it once, and the game holds what the server holds, neither short nor paid twice.
    /// </summary>
    [Theory]
    [InlineData(Fault.LoseReply)]
    [InlineData(Fault.Unreachable)]
    [InlineData(Fault.Unavailable)]
    public void AWinWhoseFirstSendsFailIsSentAgainUntilItIsSettledAndPaidOnce(Fault fault)
    {
        StartBossFight();
        int gold = Save.GetLocalItemCount(ItemIds.Gold), hammers = Game.ServerCount(ItemIds.Hammer);
        Game.AllowError(PlayFabManager.BossFightCompleteFunction);
        Game.Link.FailNext(PlayFabManager.BossFightCompleteFunction, fault, times: 3);
        StrikeUntilShown("MP_VictoryReal/cell_2", seconds: 240);
        Assert.Equal("", Game.TextOf("MP_VictoryReal/tx_hint"));
        Assert.Equal((gold + 800, gold + 800, hammers + 5, "2"), (Save.GetLocalItemCount(ItemIds.Gold),
            Game.ServerCount(ItemIds.Gold), Save.GetLocalItemCount(ItemIds.Hammer), Game.TextOf("btn_out_bossFight/tx_winsLeft")));
        var sends = Game.Link.CallsTo(PlayFabManager.BossFightCompleteFunction);
        Assert.Equal(4, sends.Count);
        Assert.Single(sends.Select(send => send.Parameters.Get("rc_operationId").Text()).Distinct());
        Assert.All(sends.Zip(sends.Skip(1), (earlier, later) => later.Time - earlier.Time), gap => Assert.True(gap >= 1.5, $"{gap}"));
    }

    /// <summary>
    /// A win whose every answer is lost gives up as the other claims do, on the lost connection: the player logs in again,
    /// and the login brings what the server paid.
    /// </summary>
    [Fact]
    public void AWinWhoseEveryAnswerIsLostLeadsToANewLoginThatBringsWhatTheServerPaid()
    {
        StartBossFight();
        int gold = Save.GetLocalItemCount(ItemIds.Gold);
        Game.AllowError("重试放弃");
        Game.Link.Rule = call => call.Name == PlayFabManager.BossFightCompleteFunction ? Fault.LoseReply : Fault.None;
        Game.WaitUntil(() =>
        {
            StrikeAll();
            return Game.ShowsText("The connection to the server was lost. Please log in again.");
        }, seconds: 400);
        Assert.Equal(gold + 800, Game.ServerCount(ItemIds.Gold));
        Game.Link.Rule = null;
        Game.Tap("MP_PopCom/buttonOK");
        Game.WaitUntil(() => Scenes.Active.Name == SceneIds.LoginName);
        Game.WaitUntil(() => Game.Shows("btn_bigAnonymous"), seconds: 30);
        Game.Tap("btn_bigAnonymous");
        Game.EnterLobby();
        Assert.Equal((gold + 800, "2"), (Save.GetLocalItemCount(ItemIds.Gold), Game.TextOf("btn_out_bossFight/tx_winsLeft")));
    }

    /// <summary>
    /// A win that the server refuses at every send, since it cannot save, says it was the server, not the connection, and
    /// leaves the player in the game with nothing paid. The next win pays once.
    /// </summary>
    [Fact]
    public void AWinThatAFullDiskRefusesSaysTheServerFailedAndTheNextWinPaysOnce()
    {
        StartBossFight();
        int gold = Save.GetLocalItemCount(ItemIds.Gold);
        Game.AllowError("重试放弃");
        Game.Link.Rule = call => call.Name == PlayFabManager.BossFightCompleteFunction ? Fault.DiskFull : Fault.None;
        StrikeUntilShown("MP_VictoryReal/btn_ok", seconds: 240);
        Game.WaitUntil(() => Game.TextOf("MP_VictoryReal/tx_hint") == "The server could not settle the reward. Try again later.",
            seconds: 240);
        Game.Photograph("boss_unsettled_server");
        Assert.Equal((gold, gold, "3"), (Save.GetLocalItemCount(ItemIds.Gold), Game.ServerCount(ItemIds.Gold),
            Game.TextOf("btn_out_bossFight/tx_winsLeft")));

        Game.Link.Rule = null;
        Game.Tap("MP_VictoryReal/btn_ok");
        Game.WaitUntil(() => !LobbyBattleSession.IsInlineCombatExpected);
        // What the server said waits under the fight's result, and stands in the lobby once that closes.
        Game.Tap("MP_PopCom/buttonOK");
        WaitForWave();
        Game.WaitUntil(() => Game.Shows("btn_out_bossFight"));
        Game.Tap("btn_out_bossFight");
        Game.WaitUntil(() => LobbyBossFight.me!.IsFighting);
        StrikeUntilShown("MP_VictoryReal/cell_2");
        Assert.Equal((gold + 800, "2"), (Save.GetLocalItemCount(ItemIds.Gold), Game.TextOf("btn_out_bossFight/tx_winsLeft")));
    }

    [Fact]
    public void TheEquippedSkillsMoveIntoTheTrayAndGoOffAtTheBossByThemselvesOrAtATap()
    {
        const int EmberBolt = 1;
        Game.Boot();
        TestSkillLoadout.Install().Equip(0, EmberBolt).Change(EmberBolt, row => row with { _rateTime = 2 });
        StartBossFight();
        Assert.True(Game.Shows("UI_MianBattle/btn_skill_0") && Game.Shows("UI_MianBattle/btn_autoSkill"));
        Assert.False(Game.Shows("UI_MianBattle/btn_skill_1") || Game.Shows("BattleSkills/btn_skill_0"));

        bool Playing() => Battle.TryGetSkillCollectionCooldownState(EmberBolt, 2, out _, out _, out bool playing) && playing;
        Game.WaitUntil(Playing, seconds: 5);
        Game.Photograph("boss_skills");
        Game.WaitUntil(() => !Playing());

        Game.Tap("UI_MianBattle/btn_autoSkill");
        Assert.False(Battle.AutoSkillEnabled);
        Game.Run(3);
        Assert.False(Playing(), "it waits for a tap");
        Game.Tap("UI_MianBattle/btn_skill_0");
        Assert.True(Playing());

        // Back on the road, the lobby's own buttons show the skills again.
        StrikeUntilShown("MP_VictoryReal/btn_ok");
        Game.Tap("MP_VictoryReal/btn_ok");
        Game.WaitUntil(() => !LobbyBattleSession.IsInlineCombatExpected);
        Assert.True(Game.Shows("BattleSkills/btn_skill_0"));
    }

    /// <summary>
    /// A hero without skills leaves the skill row empty: the rows of the tray share its band, rather than stand over an
    /// empty stretch above the pause and speed buttons. Embers, which this fight never pays, show only while some are held.
    /// </summary>
    [Theory]
    [InlineData("en-US", "boss_tray_no_skills.en")]
    [InlineData("zh-CN", "boss_tray_no_skills.zh")]
    public void ATrayWithoutSkillsSpacesItsRowsEvenlyAndShowsEmbersOnlyWhenHeld(string locale, string shot)
    {
        Game.Host = Game.Host with { Machine = Game.Host.Machine with { Locale = locale } };
        StartBossFight();
        Game.Step();
        Assert.False(Game.Shows("UI_MianBattle/btn_skill_0") || Game.Shows("UI_MianBattle/tx_haveItem11"));
        Assert.True(Game.Shows("UI_MianBattle/tx_haveItemGold"));
        var rows = new[] { "UI_MianBattle/heading", "hpSlider_Boss", "UI_MianBattle/counters", "UI_MianBattle/btn_pause" }
            .Select(path => Canvases.ScreenBox(Game.Find(path))).ToArray();
        // The screen counts upwards.
        float[] gaps = [.. rows.Zip(rows.Skip(1), (above, below) => above.Y - (below.Y + below.Height))];
        Assert.All(gaps, gap => Assert.True(gap > 0, $"rows overlap: {string.Join(", ", gaps)}"));
        Assert.True(gaps.Max() < 1.5f * gaps.Min(), $"uneven gaps: {string.Join(", ", gaps)}");
        Game.Photograph(shot);

        Save.SetItemType(11, 3, add: true);
        Game.Step();
        Assert.True(Game.Shows("UI_MianBattle/tx_haveItem11"));
        Game.WaitUntil(() => Game.TextOf("UI_MianBattle/tx_haveItem11/Amount") == "3", seconds: 5);
    }

    /// <summary>
    /// The boss is as strong as the level on the road, not as the hero: the bare hero needs a few dozen hits for the boss
    /// of the first chapter, and falls to the boss of the fifth, which would take her thousands.
    /// </summary>
    [Theory]
    [InlineData(1, 11, 10, 100)]
    [InlineData(5, 11, 1000, double.MaxValue)]
    public void TheBossIsAsStrongAsTheLevelOnTheRoad(int chapter, int stage, double fewestHits, double mostHits)
    {
        StartBossFight(chapter, stage);
        double hits = Enemies[0].Stats.maxHp / Hero.GetCurrentPhysicalAttack();
        Assert.InRange(hits, fewestHits, mostHits);
        if (chapter > 1) Game.WaitUntil(() => Game.Shows("MP_Relive/btn_relive"), seconds: 60);
    }

    [Fact]
    public void AFallOffersTheRevivesWhichFightOnWhereSheFellAndGivingUpShowsTheDefeatAndBringsTheRoadBack()
    {
        StartBossFight();
        string position = Position;
        var boss = Enemies[0];
        boss.TakeDamage(boss.Stats.maxHp / 2.0, 0);
        Hero.TakeDamage(1e15, 0);
        Game.WaitUntil(() => Game.Shows("MP_Relive/btn_relive"));
        long bossHealth = boss.Stats.hp;
        Assert.Equal(("Revives left: 3", true), (Game.TextOf("MP_Relive/tx_reliveCount"), SaveManager.gamePause));
        Game.Photograph("boss_relive");

        Game.Tap("MP_Relive/btn_relive");
        Game.WaitUntil(() => Game.Shows("btn_finish"));
        Assert.True(Game.ShowsText("Test video: Finish counts it as watched to the end, Cancel as left early."));
        Game.Tap("btn_finish");
        Game.WaitUntil(() => Save.gameFlowState == GameFlowState.Combat);
        Assert.Equal((1, Hero.maxHp, 0.2f), (EnemysManager._reliveCount, Hero.hp, GlobalBattleBuffs.DamageUpPer));
        // The fight goes on where she fell: the same boss, with the health that she had taken from it, and she strikes on.
        Assert.Equal((3, boss, bossHealth), (Enemies.Count, Enemies[0], boss.Stats.hp));
        Assert.True(bossHealth < boss.Stats.maxHp);
        Game.WaitUntil(() => boss.Stats.hp < bossHealth, seconds: 30);
        // The offer leaves with the revive, not over the fight that has gone on.
        Assert.False(Game.Shows("MP_Relive/tx_reliveCount"));

        Hero.TakeDamage(1e15, 0);
        Game.WaitUntil(() => Game.Shows("MP_Relive/btn_callVictoryPannel")
            && Game.TextOf("MP_Relive/tx_reliveCount") == "Revives left: 2");
        Game.Tap("MP_Relive/btn_callVictoryPannel");
        Game.WaitUntil(() => Game.Shows("MP_VictoryReal/obj_lose"));
        Game.Photograph("boss_defeat");
        Game.Tap("MP_VictoryReal/btn_ok");
        Game.WaitUntil(() => !LobbyBattleSession.IsInlineCombatExpected);
        WaitForWave();
        Assert.Equal((position, false), (Position, SaveManager.gamePause));
        Assert.Equal("3", Game.TextOf("btn_out_bossFight/tx_winsLeft"));
    }

    /// <summary>The boss falls in the frame of the hero's last blow, before it or after: the fight is won, and she stands.</summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void ABossThatFallsInTheFrameOfTheHerosFallIsAWin(bool heroFallsFirst)
    {
        StartBossFight();
        if (heroFallsFirst) Hero.TakeDamage(1e15, 0);
        StrikeAll();
        if (!heroFallsFirst) Hero.TakeDamage(1e15, 0);
        Game.WaitUntil(() => Game.Shows("MP_VictoryReal/btn_ok"));
        Assert.Equal((GameFlowState.Victory, false, 1), (Save.gameFlowState, Game.Shows("MP_Relive/btn_relive"), (int)Hero.hp));
        Assert.Equal("2", Game.TextOf("btn_out_bossFight/tx_winsLeft"));
    }

    /// <summary>
    /// The last monsters fall while she lies, as to a blow already on its way: her revive stands her up to a fight that is
    /// won, not to a wave that waits for a monster that is gone.
    /// </summary>
    [Fact]
    public void ARevivedHeroWhoseLastMonsterFellWhileSheLayWinsTheFight()
    {
        StartBossFight();
        Hero.TakeDamage(1e15, 0);
        Game.WaitUntil(() => Game.Shows("MP_Relive/btn_relive"));
        StrikeAll();
        Game.Step();

        Game.Tap("MP_Relive/btn_relive");
        Game.WaitUntil(() => Game.Shows("btn_finish"));
        Game.Tap("btn_finish");
        Game.WaitUntil(() => Game.Shows("MP_VictoryReal/btn_ok"), seconds: 10);
        Assert.Equal((GameFlowState.Victory, Hero.maxHp), (Save.gameFlowState, Hero.hp));
        Assert.Equal("2", Game.TextOf("btn_out_bossFight/tx_winsLeft"));
    }

    [Fact]
    public void AFightAskedForBeforeTheRoadStandsIsFoughtInTheBattleSceneAndLeadsBackToTheLobby()
    {
        Arrange(1, 11);
        Game.EnterLobby();
        Game.WaitUntil(() => Game.Shows("btn_out_bossFight"));
        Assert.Null(Battle.StageActors);
        int logins = LoginsCounted();
        Game.Tap("btn_out_bossFight");

        Game.WaitUntil(() => Scenes.Active.Name == SceneIds.BattleName);
        Assert.Equal((LevelMode.BossFight, LevelData.BossFightLevelID), (Save.level_mode, Save.level_nowLevelID));
        Game.WaitUntil(() => Enemies.Count == 3 && Enemies.TrueForAll(enemy => enemy.IsCombatEnabled));
        Assert.True(Game.Shows("UI_MianBattle/btn_pause") && LobbyBattleSession.IsInlineCombatExpected);
        Game.Photograph("battle_scene_fight");

        int gold = Save.GetLocalItemCount(ItemIds.Gold);
        StrikeUntilShown("MP_VictoryReal/cell_2");
        Assert.Equal(gold + 800, Save.GetLocalItemCount(ItemIds.Gold));
        Game.Tap("MP_VictoryReal/btn_ok");
        Game.WaitUntil(() => Scenes.Active.Name == SceneIds.LobbyName && Game.Shows("btn_out_bossFight"), seconds: 20);
        Assert.Equal("2", Game.TextOf("btn_out_bossFight/tx_winsLeft"));
        WaitForWave();
        Assert.Equal(("1-11/1", GameFlowState.Home, logins), (Position, Save.gameFlowState, LoginsCounted()));
    }

    /// <summary>The tips that were still to show when the lobby was left go with it, and none comes back after the fight.</summary>
    [Fact]
    public void LeavingTheLobbyForTheBattleSceneWhileItsTaskTipsShowDropsTheRest()
    {
        Arrange(1, 11);
        Game.EnterLobby();
        Game.WaitUntil(() => Game.Shows("btn_out_bossFight"));
        Save.list_tipInUpBillboards.AddRange(["First task", "Second task"]);
        UIManager.ReadyTipBillborad("A feature", guideID: 0);
        LobbyManager.me!.CallMP_NewSystemTips();
        Game.WaitUntil(() => Game.ShowsText("Task complete: Log in"), seconds: 5);
        Game.Tap("btn_out_bossFight");
        Game.WaitUntil(() => Scenes.Active.Name == SceneIds.BattleName);
        Assert.Empty(Save.list_tipInUpBillboards);
        Assert.Empty(Save.dic_tipBillboards_guideID);

        StrikeUntilShown("MP_VictoryReal/cell_2");
        Game.Tap("MP_VictoryReal/btn_ok");
        Game.WaitUntil(() => Scenes.Active.Name == SceneIds.LobbyName && Game.Shows("btn_out_bossFight"), seconds: 20);
        Save.list_tipInUpBillboards.Add("Third task");
        LobbyManager.me.CallMP_TipBillboard();
        bool stale = false, shown = false;
        Game.WaitUntil(() =>
        {
            stale |= Game.ShowsText("First task") || Game.ShowsText("Second task");
            shown |= Game.ShowsText("Third task");
            return shown && !Game.Shows("MP_TipBillboard");
        }, seconds: 15);
        Assert.False(stale, "a tip of the lobby that was left showed again");
    }

    [Fact]
    public void ThePausesLobbyButtonFadesOutAndLoadsTheLobby()
    {
        StartBossFight();
        Game.Tap("UI_MianBattle/btn_pause");
        Game.WaitUntil(() => Game.Shows("MP_Pause/btn_lobby"));
        Game.Tap("MP_Pause/btn_lobby");
        Game.WaitUntil(() => !LobbyBattleSession.IsInlineCombatExpected && Game.Shows("btn_out_bossFight"), seconds: 20);
        WaitForWave();
        Assert.False(SaveManager.gamePause);
    }
}
