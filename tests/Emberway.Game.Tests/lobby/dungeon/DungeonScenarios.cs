namespace Emberway.Game.Tests.Lobby.Dungeon;

using Emberway.Backend.Lobby.Dungeon;
using Emberway.Backend.Progression.Online;
using Emberway.Engine.App;
using Emberway.Engine.Localization;
using Emberway.Engine.Platform;
using Emberway.Engine.Text;
using Emberway.Engine.UI;
using Emberway.Engine.UI.Controls;
using Emberway.Game.Data.State;
using Emberway.Game.Forge;
using Emberway.Core.Assets;
using Emberway.Game.Lobby.Battle;
using Emberway.Game.Lobby.Dungeon;
using Emberway.Game.Lobby.Stage;
using Emberway.Game.Presentation.Manager;
using Emberway.Game.Session.Client;
using Emberway.Game.Tests.Lobby.Battle;
using Emberway.Game.Tests.Presentation.Language;
using Emberway.Rules.Data;
using Emberway.Rules.Data.Tables;
using Emberway.Rules.Lobby.Dungeon;
using Emberway.Testing;
using Emberway.Testing.Scenario;

/// <summary>A player who has opened the first dungeon and plays its floors from the lobby.</summary>
public sealed partial class DungeonScenarios : BattleScenario
{
    private static LobbyDungeonModeState IceThief => LobbyDungeonProgress.Get(LobbyDungeonType.IceThief);

    private int Gold => SaveManager.me!.GetLocalItemCount(ItemIds.Gold);

    [Fact]
    public void TheKeysOfAPaidPackShowOnTheDungeonsAndOpenTheirFloorsWithoutARestart()
    {
        StartAt(1, 6);
        Game.Tap("btn_out_other");
        Game.WaitUntil(() => Game.TextOf("Dungeon_1/tx_keyCount") == "2/1");

        bool? paid = null;
        PlayFabManager.me!.Server_BuyStoreGiftPack("pack_mall_small_dungeon", result => paid = result.Success);
        Game.PayOnTheSheet();
        Game.WaitUntil(() => paid is not null);
        Assert.True(paid);

        // The open list asks the server again, and counts the pack's two keys beside the day's two, as the server does.
        Game.WaitUntil(() => Game.TextOf("Dungeon_1/tx_keyCount") == "4/1", seconds: 15);
        Assert.Equal((4, 4), (IceThief.KeyCount, Game.ServerCount(IceThief.KeyItemId)));
    }

    [Fact]
    public void AWonFloorPaysItsRewardsAndOffersTheSweepAndTheNextFloor()
    {
        StartAt(1, 6);
        OpenFloors();
        Assert.Equal(("2/1", "Floor 1", "x60", "x4K", "Challenge"), (Game.TextOf("Dungeon_1/tx_keyCount"),
            Game.TextOf("StageRow_1/tx_layer"), Game.TextOf("StageRow_1/Reward_1/tx_count"),
            Game.TextOf("StageRow_1/Reward_2/tx_count"), Game.TextOf("StageRow_1/tx_label").Trim()));
        // The hammers wear their own quality's frame in the row, as on the run's tray and in the victory.
        var hammerFrame = UIManager.GetQualityBg(SaveManager.me!.dataItemM![ItemIds.Hammer].quality);
        Assert.Equal(hammerFrame, Game.Find("StageRow_1/Reward_1/im_quality").Get<Image>()!.Sprite);
        Game.Photograph("dungeon_floors");

        int gold = Gold;
        Challenge();
        Assert.True(Game.ShowsText("Ice Thief Floor 1: Monsters incoming!"));
        // Nothing flanks it here, so it stands under the floor's name.
        Assert.Equal(Canvases.ScreenBox(Game.Find("tx_nowLevel")).Center.X,
            Canvases.ScreenBox(Game.Find("MP_NewLevelTip/banner")).Center.X, 0.5f);
        Assert.True(Game.Find("SystemsNoBattle").Rect.AnchoredPosition.X > 5000);
        Assert.False(Game.Shows("btn_exiteDungeon"));
        Game.WaitUntil(() => Game.Shows("btn_exiteDungeon"), seconds: 4);
        Assert.Equal(hammerFrame, Game.Find("stake_1/im_quality").Get<Image>()!.Sprite);
        Game.Photograph("dungeon_run");

        WinRun();
        Game.WaitUntil(() => Game.Shows("MP_VictoryReal/tx_title"));
        Assert.Equal((gold + 4000, "x4K"), (Gold, Game.TextOf("cell_2/tx_count")));
        Game.Photograph("dungeon_victory");
        Assert.Equal(("1-6/1", false), (Position, Battle.IsDungeonBusy));

        Game.Tap("MP_VictoryReal/btn_ok");
        // An open dungeon shows its keys; one still locked shows its lock in their place, and what opens it.
        Game.WaitUntil(() => Game.Shows("Dungeon_1/btn_start"));
        Assert.Equal((true, false, false, true, "Clear 2-5 to unlock"), (Game.Shows("Dungeon_1/keys"),
            Game.Shows("Dungeon_1/im_lock"), Game.Shows("Dungeon_2/keys"), Game.Shows("Dungeon_2/im_lock"),
            Game.TextOf("Dungeon_2/tx_label")));
        Game.Tap("Dungeon_1/btn_start");
        Game.WaitUntil(() => Game.Shows("StageRow_2/tx_layer"));
        Assert.Equal(("Sweep", "x61", "x4.1K", "Challenge"), (Game.TextOf("StageRow_1/tx_label"),
            Game.TextOf("StageRow_2/Reward_1/tx_count"), Game.TextOf("StageRow_2/Reward_2/tx_count"),
            Game.TextOf("StageRow_2/tx_label").Trim()));
    }

    /// <summary>
    /// The page's close button would show faintly beside the floors' and the result's own under their dim: it hides while
    /// either shows, and comes back when the floors are closed and when the result gives the page back.
    /// </summary>
    [Fact]
    public void TheDungeonPagesCloseButtonHidesUnderItsFloorsAndARunsResultAndComesBackAfterThem()
    {
        StartAt(1, 6);
        OpenFloors();
        Assert.Equal((false, true), (Game.Shows("M_OtherChallenge/btn_close"), Game.Shows("MP_ModeReady/btn_close")));
        Game.Photograph("dungeon_floors_over_page");

        Game.Tap("MP_ModeReady/btn_close");
        Game.WaitUntil(() => Game.Shows("M_OtherChallenge/btn_close"));
        Game.Tap("Dungeon_1/btn_start");
        Game.WaitUntil(() => Game.Shows("StageRow_1/tx_layer"));
        Assert.False(Game.Shows("M_OtherChallenge/btn_close"));

        Challenge();
        WinRun();
        Game.WaitUntil(() => Game.Shows("MP_VictoryReal/btn_ok"));
        Assert.False(Game.Shows("M_OtherChallenge/btn_close"));
        Game.Tap("MP_VictoryReal/btn_ok");
        Game.WaitUntil(() => Game.Shows("M_OtherChallenge/btn_close"));
        Game.Tap("M_OtherChallenge/btn_close");
        Game.WaitUntil(() => !Game.Shows("Dungeon_1/btn_start"));
    }

    /// <summary>
    /// A dungeon whose every floor is cleared says so after its name: apart by a space, but for the Chinese brackets, which
    /// bring their own gap, and the title still fits its band.
    /// </summary>
    [Theory]
    [InlineData("en-US", Localization.English, "Ice Thief (all cleared)")]
    [InlineData("zh-CN", Localization.SimplifiedChinese, "寒冰盗贼（已全部通关）")]
    [InlineData("zh-TW", Localization.TraditionalChinese, "寒冰盜賊（已全部通關）")]
    [InlineData("ko-KR", Localization.Korean, "얼음 도둑 (모두 클리어)")]
    public void AClearedDungeonSaysSoAfterItsNameInEachLanguage(string locale, string language, string title)
    {
        Game.Host = Game.Host with { Machine = Game.Host.Machine with { Locale = locale } };
        Game.Arrange(call => call.Section<DungeonState>().highestCleared[(int)LobbyDungeonType.IceThief] = DungeonRewards.MaxLayer);
        StartAt(1, 6);
        OpenFloors();
        Game.WaitUntil(() => IceThief.IsComplete && Game.TextOf("MP_ModeReady/tx_dungeonName") == title);
        Game.Run(1);
        Assert.Empty(ScreenLanguage.Faults(language));
        Game.Photograph($"dungeon_cleared.{locale}");
    }

    /// <summary>A floor's waves stand still for the hero, so the bar marks each one as it starts.</summary>
    [Fact]
    public void EachWaveOfAFloorMarksItsOwnCheckpointWhateverTheRoadLeftOnTheBar()
    {
        StartAt(1, 6);
        OpenFloors();
        Challenge();
        // As a road's wave leaves it when the floor is challenged just as that wave comes in.
        Battle.CurrentWaveApproachProgress = 0.4f;
        WinWave();
        WaitForWave();
        Game.Run(0.5);

        var bar = Game.Find("Box_NowLevel/progress");
        Assert.Equal("Floor 1/2", Position);
        Assert.Equal((1f, true, false), (bar.Find("0/slider_vaule")!.Require<Slider>().Value, bar.Find("1/im_box")!.Active,
            bar.Find("1/im_notActive")!.Active));
    }

    /// <summary>
    /// Auto forge's item, forged while the floors were chosen, waits for its comparison under the page and off the fight, and
    /// is shown once both are over.
    /// </summary>
    [Fact]
    public void AnItemForgedBeforeAFloorWaitsOffTheFightAndIsShownAgainAfterIt()
    {
        StartAt(3, 7);
        Game.WaitUntil(() => LobbyDungeonProgress.HasServerData);
        Game.Tap("btn_out_other");
        // Auto forge goes on under the page, and stops at an item whose age it keeps; the page hides the comparison's place.
        var forge = ForgeLoopController.me!;
        forge.RequestStartContinuousForge([.. Enumerable.Range(1, 10)], false, [], 1, (started, refusal) => Assert.True(started, refusal));
        Game.WaitUntil(() => forge.PendingEquipment is not null);
        Game.Run(1);
        Assert.False(Game.HasLogged("[Forge][Comparison] Open"));
        Game.Tap("Dungeon_1/btn_start");
        Game.WaitUntil(() => Game.Shows("StageRow_1/tx_layer") && PlayFabManager.me!.IsLobbyDungeonDataReady);
        // The bare hero falls back on the road now and then, and a floor waits until she stands.
        Game.WaitUntil(() => !Battle.IsChallengeBusy);

        Challenge();
        string item = forge.PendingEquipment!.instanceId;
        Game.WaitUntil(() => Game.Shows("btn_exiteDungeon"), seconds: 4);
        Assert.False(Game.Shows("MP_EquipedComparison"));
        WinRun();
        Game.Tap("MP_VictoryReal/btn_ok");
        Game.Tap("M_OtherChallenge/btn_close");

        Game.WaitUntil(() => Game.Shows("MP_EquipedComparison/btn_equip"));
        Assert.Equal(item, forge.PendingEquipment?.instanceId);
        forge.SetContinuousForge(false);
    }

    [Fact]
    public void NoShotFromTheRoadLandsInTheDungeon()
    {
        StartAt(3, 7);
        Game.WaitUntil(() => LobbyDungeonProgress.HasServerData);
        Game.Tap("btn_out_other");
        Game.WaitUntil(() => Game.Shows("Dungeon_1/btn_start"));
        Game.Run(1);
        Game.Tap("Dungeon_1/btn_start");
        Game.WaitUntil(() => Game.Shows("StageRow_1/tx_layer") && PlayFabManager.me!.IsLobbyDungeonDataReady);
        // The road's archers have shots in the air when the floor is challenged.
        Game.Run(1);
        Game.Tap("StageRow_1/btn_action");
        Game.WaitUntil(() => Battle.IsDungeonActive);
        Assert.Equal(Hero.maxHp, Hero.hp);
        // The first floor's monsters hit for a few points, and the road's for a third of the hero's health.
        Game.WaitUntil(() => Game.Shows("btn_exiteDungeon"), seconds: 4);
        Assert.InRange(Hero.hp, Hero.maxHp * 0.9, Hero.maxHp);
    }

    [Fact]
    public void AWinWhileTheServerIsDownResumesTheRoadAtOnceAndPaysOnceItReturns()
    {
        StartAt(1, 6);
        OpenFloors();
        Challenge();
        int gold = Gold;
        Game.StopServer();
        WinRun(waitForServer: false);
        double ended = Clock.RealTime;
        Game.WaitUntil(() => !Battle.IsDungeonBusy);
        Assert.InRange(Clock.RealTime - ended, 0, 1.1);
        Assert.True(Game.ShowsText("The result is saved and syncing in the background."));

        Game.Run(20);
        Game.StartServer();
        Game.WaitUntil(() => Gold == gold + 4000, seconds: 40);
        Game.Run(40);
        Assert.Equal((gold + 4000, 1), (Gold, Game.OnServer(call => call.Section<DungeonState>().HighestCleared(1))));
        Assert.Single(Game.Link.CallsTo("CompleteLobbyDungeon"), call => call.Reply?.Status == 200);
    }

    [Fact]
    public void AWinAnsweredLateDuringABossFightShowsItsRewardsWithoutOpeningTheDungeons()
    {
        int gold = WinUnanswered(stage: 11);
        Game.Tap("M_OtherChallenge/btn_close");
        Game.WaitUntil(() => !Game.Shows("M_OtherChallenge/btn_close"));
        Game.StartServer();
        EnterBossFight();

        Game.WaitUntil(() => Gold == gold + 4000, seconds: 40);
        Game.Run(1);
        Assert.True(LobbyBossFight.me!.IsFighting);
        Assert.False(Game.Shows("M_OtherChallenge/btn_close") || Game.Shows("MP_VictoryReal/btn_ok"));
        Assert.True(Game.Shows("MP_ItemShow/buttonOK"));
    }

    /// <summary>A fall on the road steps back a level behind the black; a floor tapped meanwhile would cut that short.</summary>
    [Fact]
    public void AFloorTappedWhileTheHeroFallsBackOnTheRoadWaitsForHerAndTheRoadStillStepsBack()
    {
        StartAt(1, 7);
        OpenFloors();
        string before = Position;
        Hero.TakeDamage(1e9, 0);
        Game.WaitUntil(() => Battle.IsChallengeBusy);
        Game.Tap("StageRow_1/btn_action");
        Game.WaitUntil(() => Game.ShowsText("The hero is on her way back. Try again in a moment."));
        Assert.False(Battle.IsDungeonBusy);

        Game.WaitUntil(() => !Battle.IsChallengeBusy, seconds: 10);
        Assert.NotEqual(before, Position);
        Assert.Equal((2, 0), (IceThief.KeyCount, Game.Link.CallsTo("BeginLobbyDungeon").Count));
    }

    [Fact]
    public void AFallOnAFloorShowsTheDefeatKeepsItsKeySpentAndLeavesTheFloorToTryAgain()
    {
        StartAt(1, 6);
        OpenFloors();
        int gold = Gold;
        Challenge();
        Game.WaitUntil(() =>
        {
            if (Battle.IsDungeonActive) Hero.TakeDamage(1e15, 0);
            return Game.Shows("MP_VictoryReal/tx_title");
        }, seconds: 10);
        Game.WaitUntil(() => !Battle.IsDungeonBusy && Game.Link.IsQuiet && !PlayFabManager.me!.IsLobbyDungeonOperationPending);
        Assert.Equal(("Defeated", "No reward this time; the key is spent.", false), (Game.TextOf("MP_VictoryReal/tx_title"),
            Game.TextOf("MP_VictoryReal/tx_hint"), Game.Shows("MP_VictoryReal/cell_1")));
        Assert.Equal((gold, 1, 0, "1-6/1"), (Gold, IceThief.KeyCount, IceThief.HighestCleared, Position));
        Assert.Null(Game.OnServer(call => call.Section<DungeonState>().run));
        Game.Photograph("dungeon_defeat");

        // Nothing is left waiting: the road fights on, and the same floor takes the last key.
        Game.Tap("MP_VictoryReal/btn_ok");
        Game.WaitUntil(() => Game.Shows("Dungeon_1/btn_start") && Game.TextOf("Dungeon_1/tx_keyCount") == "1/1");
        Game.Tap("Dungeon_1/btn_start");
        Game.WaitUntil(() => Game.Shows("StageRow_1/btn_action") && Game.TextOf("StageRow_1/tx_label").Trim() == "Challenge");
        Challenge();
        WinRun();
        Game.WaitUntil(() => Game.Shows("MP_VictoryReal/tx_title") && Game.TextOf("MP_VictoryReal/tx_title") != "Defeated");
        Assert.Equal((0, 1), (IceThief.KeyCount, IceThief.HighestCleared));

        // Without a key the list says so in red, against the floor's cost, and its start button has no red point.
        Game.Tap("MP_VictoryReal/btn_ok");
        Game.WaitUntil(() => Game.Shows("Dungeon_1/btn_start"));
        var keys = Game.Find("Dungeon_1/tx_keyCount").Get<Label>()!;
        Assert.Equal(("0/1", UIManager.color_red, false), (keys.Text, keys.Color, Game.Shows("Dungeon_1/redPoint")));
    }

    /// <summary>
    /// The stage that opens the first dungeon is cleared: its page opens it at the first read that follows, rather than
    /// telling the hero for seconds to clear the stage that she has cleared.
    /// </summary>
    [Fact]
    public void ADungeonOpensOnItsPageAtTheFirstReadAfterItsStageIsCleared()
    {
        StartAt(1, 5);
        Game.WaitUntil(() => LobbyDungeonProgress.HasServerData);
        Game.Tap("btn_out_other");
        Game.WaitUntil(() => Game.TextOf("Dungeon_1/btn_start") == "Clear 1-5 to unlock");
        Game.Tap("M_OtherChallenge/btn_close");
        int reads = Game.Link.CallsTo("GetLobbyDungeonData").Count;
        WinLevel();
        Game.Tap("btn_out_other");
        Game.WaitUntil(() => IceThief.IsUnlocked, seconds: 10);
        Assert.Equal(("Enter", true), (Game.TextOf("Dungeon_1/btn_start"), Game.Shows("Dungeon_1/redPoint")));
        Assert.Equal(1, Game.Link.CallsTo("GetLobbyDungeonData").Count - reads);
    }

    /// <summary>Another device spent the keys: the server refuses the begin, and the list learns the keys that it holds.</summary>
    [Fact]
    public void AFloorWhoseBeginIsRefusedForKeysIsFoughtOutAndTheListThenShowsTheServersKeys()
    {
        StartAt(1, 6);
        OpenFloors();
        Game.OnServer(call =>
        {
            call.Account.Items.Set(IceThief.KeyItemId, 0);
            return 0;
        });
        Challenge();
        WinRun();

        Game.WaitUntil(() => Game.ShowsText("Not enough keys."));
        Game.WaitUntil(() => Game.Shows("Dungeon_1/btn_start") && PlayFabManager.me!.IsLobbyDungeonDataReady, seconds: 10);
        Assert.Equal(("0/1", 0, 0), (Game.TextOf("Dungeon_1/tx_keyCount"), IceThief.HighestCleared,
            SaveManager.me!.GetLocalItemCount(IceThief.KeyItemId)));
        Assert.Empty(Game.Link.CallsTo("CompleteLobbyDungeon"));
    }

    [Fact]
    public void ARunCutShortByACrashClosesAsLostAndARetreatCostsItsKey()
    {
        StartAt(1, 6);
        OpenFloors();
        Challenge();
        Game.Run(1);
        Game.Crash();
        Game.Boot();
        EnterFight();
        Game.WaitUntil(() => Game.OnServer(call => call.Section<DungeonState>().run) is null, seconds: 20);
        Assert.Equal(0, Game.OnServer(call => call.Section<DungeonState>().HighestCleared(1)));

        int gold = Gold;
        OpenFloors();
        Challenge();
        Game.WaitUntil(() => Game.Shows("btn_exiteDungeon"), seconds: 4);
        Game.Tap("btn_exiteDungeon");
        Game.WaitUntil(() => !Battle.IsDungeonBusy && Game.Link.IsQuiet && !PlayFabManager.me!.IsLobbyDungeonOperationPending);
        Assert.Equal((gold, 0, 0), (Gold, IceThief.KeyCount, IceThief.HighestCleared));
    }

    /// <summary>
    /// The game closed in the middle of a floor: the server hears at once that the player has gone, and the next login
    /// still closes the run that was cut short.
    /// </summary>
    [Fact]
    public void AGameClosedOnAFloorReportsThePlayerGoneAndItsRunIsClosedAtTheNextLogin()
    {
        StartAt(1, 6);
        OpenFloors();
        Challenge();
        Game.Quit();
        Assert.False(Game.OnServer(call => call.Section<OnlineRewardRecord>().tracking));

        Game.Boot();
        EnterFight();
        Game.WaitUntil(() => Game.OnServer(call => call.Section<DungeonState>().run) is null, seconds: 20);
    }

    [Fact]
    public void ARetreatThatWasOnlyJournaledWhenTheGameDiedIsSentAfterTheNextLoginUnasked()
    {
        StartAt(1, 6);
        OpenFloors();
        Challenge();
        Game.WaitUntil(() => Game.Shows("btn_exiteDungeon"), seconds: 4);
        Game.Link.Rule = call => call.Name.Contains("LobbyDungeon", StringComparison.Ordinal) ? Fault.LoseRequest : Fault.None;
        Game.Tap("btn_exiteDungeon");
        Game.WaitUntil(() => Game.Link.CallsTo("RetreatLobbyDungeon").Count > 0, seconds: 10);
        Game.Crash();
        Game.Link.Rule = null;
        Game.Boot();
        EnterFight();

        Game.WaitUntil(() => !PlayFabManager.me!.IsLobbyDungeonOperationPending, seconds: 60);
        Assert.Null(Game.OnServer(call => call.Section<DungeonState>().run));
        Assert.Equal(IceThief.KeyCount, Game.ServerCount(IceThief.KeyItemId));
    }

    /// <summary>
    /// A retreat made while the server is down syncs in the background, and the floors opened meanwhile say so. Once it is
    /// in, the floor offers its challenge again, though no new snapshot of the dungeons came with its end.
    /// </summary>
    [Fact]
    public void FloorsOpenedWhileARetreatSyncsOfferTheChallengeOnceItIsIn()
    {
        StartAt(1, 6);
        OpenFloors();
        Challenge();
        Game.WaitUntil(() => Game.Shows("btn_exiteDungeon"), seconds: 4);
        Game.StopServer();
        Game.Tap("btn_exiteDungeon");
        Game.WaitUntil(() => !Battle.IsDungeonBusy && Game.Shows("Dungeon_1/btn_start"));
        Game.Tap("Dungeon_1/btn_start");
        Game.WaitUntil(() => Game.Shows("StageRow_1/tx_label"));
        Assert.Equal("Syncing…", Game.TextOf("StageRow_1/tx_label"));

        Game.StartServer();
        Game.WaitUntil(() => !PlayFabManager.me!.IsLobbyDungeonOperationPending, seconds: 40);
        Game.Run(0.5);
        Assert.Equal(("Challenge", "1/1"), (Game.TextOf("StageRow_1/tx_label").Trim(), Game.TextOf("StageRow_1/tx_keyCost")));
    }

    [Fact]
    public void AnEmptyReplyIsTriedAgainInEveryLanguage()
    {
        StartAt(1, 6);
        OpenFloors();
        int empties = 1;
        Game.Link.Impostor = sent => sent.Name == "CompleteLobbyDungeon" && empties-- > 0 ? new { revision = 99 } : null;
        int gold = Gold;
        Challenge();
        WinRun(waitForServer: false);
        Game.WaitUntil(() => Gold == gold + 4000, seconds: 20);
        Assert.Equal(2, Game.Link.CallsTo("CompleteLobbyDungeon").Count);
    }

    [Fact]
    public void ASettlementRefusedWithoutAReasonIsNotShownAsAVictory()
    {
        StartAt(1, 6);
        OpenFloors();
        Game.Link.Impostor = sent => sent.Name == "CompleteLobbyDungeon" ? new { success = false, error = "" } : null;
        Challenge();
        WinRun();
        Game.WaitUntil(() => Game.ShowsText("The dungeon request failed."));
        Assert.False(Game.Shows("MP_VictoryReal/tx_title"));
    }

    /// <summary>
    /// A reply that comes in as the game goes to the background is read only when it is back, a day later. The reset that
    /// the reply named has passed by then, so the game reads the new day's keys by itself.
    /// </summary>
    [Theory]
    [InlineData("SweepLobbyDungeon")]
    [InlineData("GetUserItems")]
    public void AReplyReadADayLateStillHasTheNewDaysKeysRead(string function)
    {
        Game.Arrange(call => call.Section<DungeonState>().highestCleared[(int)LobbyDungeonType.IceThief] = 1);
        StartAt(1, 6);
        var client = PlayFabManager.me!;
        Game.WaitUntil(() => client.IsLobbyDungeonDataReady);
        bool swept = false;
        client.Server_SweepLobbyDungeon(1, 1, (success, _) => swept = success);
        if (function == "GetUserItems")
        {
            Game.WaitUntil(() => swept && Game.Link.IsQuiet);
            Game.Quit();
            Game.Boot();
        }

        int before = Game.Link.CallsTo(function).Count(call => call.Reply is not null);
        Game.WaitUntil(() => Game.Link.CallsTo(function).Count(call => call.Reply is not null) > before);
        Game.PassTime(TimeSpan.FromHours(25));
        if (function == "GetUserItems") EnterFight();
        Game.WaitUntil(() => IceThief.KeyCount == 2, seconds: 30);
        Assert.Equal(2, Game.ServerCount(IceThief.KeyItemId));
    }

    /// <summary>A sweep made just before the game closes reaches the server within the close's wait.</summary>
    [Fact]
    public void ASweepMadeAsTheGameClosesReachesTheServer()
    {
        Game.Arrange(call => call.Section<DungeonState>().highestCleared[(int)LobbyDungeonType.IceThief] = 1);
        StartAt(1, 6);
        var client = PlayFabManager.me!;
        Game.WaitUntil(() => client.IsLobbyDungeonDataReady && Game.Link.IsQuiet);
        int keys = Game.ServerCount(IceThief.KeyItemId);
        client.Server_SweepLobbyDungeon(1, 1, (_, _) => { });
        Game.Quit();
        Assert.Equal(keys - 1, Game.ServerCount(IceThief.KeyItemId));
    }

    /// <summary>
    /// The first read of a new day finds the keys topped up, but yesterday's count of them, late on its way, is taken while
    /// the read is out. The read leaves its keys out, since which figure is the later cannot be told, and must not pass for
    /// the day's: the game asks again, rather than showing yesterday's key until the next reset.
    /// </summary>
    [Fact]
    public void AReadWhoseKeysAnOlderCountOvertookIsMadeAgain()
    {
        Game.Arrange(call => call.Section<DungeonState>().highestCleared[(int)LobbyDungeonType.IceThief] = 1);
        StartAt(1, 6);
        var client = PlayFabManager.me!;
        Game.WaitUntil(() => client.IsLobbyDungeonDataReady);
        bool swept = false;
        client.Server_SweepLobbyDungeon(1, 1, (success, _) => swept = success);
        Game.WaitUntil(() => swept && Game.Link.IsQuiet);
        Assert.Equal(1, IceThief.KeyCount);

        int key = IceThief.KeyItemId;
        bool overtaken = false;
        Game.Link.Delivering += call =>
        {
            if (call.Name != "GetLobbyDungeonData" || overtaken) return;
            overtaken = true;
            Assert.True(SaveManager.me!.TryApplyServerItemCount(key, 1, true));
        };
        Game.PassTime(TimeSpan.FromHours(25));
        Game.WaitUntil(() => overtaken, seconds: 30);
        Game.WaitUntil(() => IceThief.KeyCount == 2, seconds: 30);
        Assert.Equal((2, 2), (Game.ServerCount(key), SaveManager.me!.GetLocalItemCount(key)));
    }

    [Fact]
    public void ADamagedJournalBlocksTheDungeonsAndIsNeverWrittenOver()
    {
        StartAt(1, 6);
        string key = PlayFabManager.DungeonPendingKeyPrefix + PlayFabManager.playfabID, damaged = "{\"version\":2,\"list_requests\":[]}";
        Game.Crash();
        Settings.SetString(key, damaged);
        Settings.Save();
        Game.AllowError("[LobbyDungeon] Journal load failed");
        Game.Boot();
        EnterFight();

        Assert.False(PlayFabManager.me!.TryStageLobbyDungeonEntry(1, 1, out _, out string error));
        Assert.Equal("副本待同步记录损坏，请联系工作人员", error);

        // The floor's button says what is wrong, rather than that an action is still syncing, which it never finishes.
        Game.Tap("btn_out_other");
        Game.WaitUntil(() => Game.Shows("Dungeon_1/btn_start"));
        Game.Tap("Dungeon_1/btn_start");
        Game.WaitUntil(() => Game.Shows("StageRow_1/btn_action"));
        Game.Tap("StageRow_1/btn_action");
        Game.WaitUntil(() => Game.ShowsText("The dungeons' pending record is damaged. Please contact support."));
        Assert.False(Battle.IsDungeonBusy);
        Game.Run(5);
        Assert.Equal(damaged, Settings.GetString(key));
    }

    /// <summary>
    /// A sign-out leaves the lobby running for a moment under the loading screen. A floor won in that moment ends with
    /// the session: the dungeon page does not open again in a lobby whose state is gone.
    /// </summary>
    [Fact]
    public void AFloorWonAsTheSessionEndsOpensNothingInTheLobbyThatIsLeft()
    {
        StartAt(1, 6);
        OpenFloors();
        Challenge();
        Assert.False(Game.Shows("M_OtherChallenge"));
        Game.WaitUntil(() =>
        {
            var living = Enemies.FindAll(enemy => enemy.IsCombatEnabled);
            if (Field("dungeonWave").GetValue(Battle) is int wave && wave >= Battle.CurrentWaveCount && living.Count == 1) return true;
            StrikeDownOne();
            return false;
        }, seconds: 30);
        var battle = Battle;
        PlayFabManager.me!.ErrorToRetrun(b_frmSignOut: true);
        Game.Run(0.1);
        for (int frame = 0; frame < 6 && battle.IsDungeonActive; frame++)
        {
            Enemies.ForEach(enemy => enemy.TakeDamage(1e15, 0));
            Game.Run(1 / 30.0);
        }
        Assert.False(battle.IsDungeonActive);

        Game.WaitUntil(() => LobbyIdleBattleController.me.OrNull() is not { IsDungeonBusy: true }, seconds: 5);
        Assert.False(Game.Shows("M_OtherChallenge"));
        Assert.False(Game.HasLogged("副本配置尚未就绪"));
    }

    /// <summary>
    /// The lobby's entries down both sides, its forge, its navigation and its level's bar stand over the black of a floor's
    /// entry, which takes them away once whole: they darken with the road, and take no taps, from the first frame of it;
    /// the floor's own bar stands over the black once the floor is in place, and the black's words in the middle of it.
    /// </summary>
    [Fact]
    public void TheLobbysEntriesFadeWithTheBlackOfAFloorsEntryAndTheFloorsBarComesBackWhole()
    {
        StartAt(1, 6);
        OpenFloors();
        string[] pieces = ["btn_out_task", "btn_out_7day", "btn_out_piggyBank", "Box_NowLevel", "btn_out_mall", "MainLoopTask"];
        Game.Tap("StageRow_1/btn_action");
        Game.WaitUntil(() => Game.Shows("BlackShow"), seconds: 20);

        var black = Game.Find("BlackShow").Get<Fader>()!;
        for (int frame = 0; !Battle.IsDungeonActive; frame++, Game.Step())
        {
            Assert.True(frame < 60, "The floor never came behind the black");
            foreach (string piece in pieces)
                Assert.True(Widgets.ShownAlpha(Game.Find(piece)) <= 1 - black.Alpha + 1e-3, $"{piece} stands bright over a black of {black.Alpha}");
            Assert.False(Widgets.IsReachable(Game.Find("btn_out_task")), "the tasks' entry takes a tap while the floor enters");
        }

        Assert.Equal((1f, "Floor 1"), (Widgets.ShownAlpha(Game.Find("Box_NowLevel")), Game.TextOf("tx_nowLevel")));
        // The entries that the floor took away leave the black's words the middle of the screen.
        Assert.Equal(Display.Width / 2f, Widgets.TextBox(Game.Find("BlackShow/tx_title").Get<Label>()!).Center.X, 1f);
        Game.WaitUntil(() => !Game.Shows("BlackShow") && Enemies.Exists(enemy => enemy.IsCombatEnabled), seconds: 10);
        WinRun();
        Game.WaitUntil(() => Game.Shows("MP_VictoryReal/btn_ok"));
        Game.Tap("MP_VictoryReal/btn_ok");
        Game.WaitUntil(() => Game.Shows("M_OtherChallenge/btn_close"));
        Game.Tap("M_OtherChallenge/btn_close");
        Game.WaitUntil(() => pieces.All(piece => Widgets.ShownAlpha(Game.Find(piece)) == 1));
        Game.WaitUntil(() => Widgets.IsReachable(Game.Find("btn_out_task")));
    }

    private void OpenFloors()
    {
        Game.WaitUntil(() => LobbyDungeonProgress.HasServerData);
        Game.Tap("btn_out_other");
        Game.WaitUntil(() => Game.Shows("Dungeon_1/btn_start") && Game.TextOf("Dungeon_1/tx_keyCount") != "0/1");
        Game.Tap("Dungeon_1/btn_start");
        Game.WaitUntil(() => Game.Shows("StageRow_1/tx_layer") && PlayFabManager.me!.IsLobbyDungeonDataReady);
    }

    private void Challenge()
    {
        Game.Tap("StageRow_1/btn_action");
        Game.WaitUntil(() => Battle.IsDungeonActive && Enemies.Exists(enemy => enemy.IsCombatEnabled), seconds: 10);
    }

    /// <summary>
    /// From that stage of the first chapter, a first floor won while the server is down, and the road back with the dungeons'
    /// page open. Gives the gold before the win.
    /// </summary>
    private int WinUnanswered(int stage)
    {
        StartAt(1, stage);
        OpenFloors();
        Challenge();
        int gold = Gold;
        Game.StopServer();
        WinRun(waitForServer: false);
        Game.WaitUntil(() => !Battle.IsDungeonBusy && Game.Shows("M_OtherChallenge/btn_close"));
        return gold;
    }

    private void WinRun(bool waitForServer = true)
    {
        Game.WaitUntil(() =>
        {
            StrikeDownOne();
            return !Battle.IsDungeonActive;
        }, seconds: 30);
        if (waitForServer) Game.WaitUntil(() => !Battle.IsDungeonBusy);
    }
}
