using System.Reflection;

namespace Emberway.Game.Tests.Lobby.UI;

using Emberway.Backend.Lobby;
using Emberway.Backend.Progression.SignIn;
using Emberway.Backend.Store;
using Emberway.Core.Assets;
using Emberway.Core.Maths;
using Emberway.Engine.App;
using Emberway.Engine.Assets;
using Emberway.Engine.Nodes;
using Emberway.Engine.Text;
using Emberway.Engine.UI;
using Emberway.Engine.UI.Controls;
using Emberway.Game.Arena;
using Emberway.Game.Collections.Pages;
using Emberway.Game.Collections.Pets;
using Emberway.Game.Collections.Skills;
using Emberway.Game.Collections.Tech;
using Emberway.Game.Data.State;
using Emberway.Game.Lobby.Battle.Views;
using Emberway.Game.Lobby.UI;
using Emberway.Game.Platform;
using Emberway.Game.Presentation.Language;
using Emberway.Game.Presentation.Manager;
using Emberway.Game.Progression.Attributes;
using Emberway.Game.Session.Client;
using Emberway.Game.Tests.Lobby.Battle;
using Emberway.Rules.Data;
using Emberway.Rules.Data.Tables;
using Emberway.Rules.Lobby;
using Emberway.Rules.Session;
using Emberway.Testing.Scenario;
using Emberway.Testing;

public sealed class LobbyEntryScenarios : BattleScenario
{
    /// <summary>A midnight of the server's day, which is that of UTC+8.</summary>
    private static readonly DateTimeOffset ServerMidnight = new(2026, 3, 2, 16, 0, 0, TimeSpan.Zero);

    private static LobbyManager Lobby => LobbyManager.me!;

    /// <summary>Her pill explains in a sentence or two, which stays long enough to be read, as a one-second toast does not.</summary>
    [Fact]
    public void TheHerosPillExplainsHerPowerWhereverItIsTapped()
    {
        EnterFight();
        foreach (string part in new[] { "Player/portrait", "Player/CombatPower" })
        {
            Game.Tap(part);
            Game.WaitUntil(() => Game.ShowsText(LG.St("L_lobby_player_tip")), seconds: 1);
            Game.Run(3);
            Assert.True(Game.ShowsText(LG.St("L_lobby_player_tip")), part);
            Game.Run(2);
            Assert.False(Game.ShowsText(LG.St("L_lobby_player_tip")), part);
        }
    }

    [Theory]
    [InlineData("en-US")]
    [InlineData("ko-KR")]
    public void AnEntrysCaptionStaysBelowItsIcon(string locale)
    {
        Game.Host = Game.Host with { Machine = Game.Host.Machine with { Locale = locale } };
        EnterFight();
        foreach (var label in Game.Find("Btn_DiaAttUp").GetAllBelow<Label>().Where(label => label.Node.Name == "Label"))
        {
            Assert.False(Widgets.TextBox(label).Overlaps(Canvases.ScreenBox(label.Node.Parent!.Find("Icon")!)), label.Text);
        }
    }

    /// <summary>
    /// Side by side, in a new player's lobby and in one where everything has opened, no two captions of the entries come
    /// nearer than one and a half times the size of their letters, so that each reads as its own, also in the smallest
    /// window, where the letters are only a few pixels tall: the piggy bank's beside the sign-in's or the boost's, and
    /// training beside supplies. Nor does a caption of an outer column come nearer the window's edge than half that size,
    /// as a four-letter Chinese one would at the edge of a phone's window.
    /// </summary>
    [Theory]
    [InlineData("en-US", 1, 1)]
    [InlineData("en-US", 5, 11)]
    [InlineData("zh-CN", 5, 11)]
    [InlineData("zh-TW", 5, 11)]
    [InlineData("ko-KR", 1, 1)]
    [InlineData("ko-KR", 5, 11)]
    public void NoTwoEntryCaptionsComeCloserThanTheSizeOfTheirLetters(string locale, int chapter, int stage)
    {
        Game.Host = Game.Host with { Machine = Game.Host.Machine with { Locale = locale } };
        if (chapter > 1) Game.Arrange(call => Assert.Null(StageChore.PutAt(call, new MainlineNode(chapter, stage - 1))));
        EnterFight();
        Assert.Equal(chapter > 1, Game.Shows("btn_out_supply"));
        foreach (var (width, height) in ((int, int)[])[(540, 960), (720, 1400), (900, 960), (360, 640)])
        {
            Display.Resize(width, height);
            Game.Run(1);
            var captions = Game.Find("0_Main").GetAllBelow<Label>()
                .Where(label => label.Node.Name == "Label" && label.Node.Parent?.Find("Icon") is not null && Widgets.IsShown(label.Node))
                .Select(label => (label.Text, Box: Widgets.TextBox(label), Em: Em(label),
                    Side: LobbySideEntries.Columns.Contains(label.Node.Parent!.Parent?.Name)))
                .ToList();
            Assert.Contains(captions, caption => caption.Text == LG.St("L_entry_piggy"));
            var touching = captions.SelectMany((one, i) => captions.Skip(i + 1)
                    .Where(other => one.Box.Grown(one.Em * 1.5f).Overlaps(other.Box))
                    .Select(other => $"{one.Text} / {other.Text}"))
                .ToList();
            var atTheEdge = captions.Where(caption => caption.Side)
                .Where(caption => caption.Box.X < caption.Em / 2 || caption.Box.Max.X > width - caption.Em / 2)
                .Select(caption => $"{caption.Text} {caption.Box}");
            Game.Photograph($"entry_captions_{locale}_{chapter}-{stage}_{width}x{height}");
            Assert.True(touching.Count == 0, $"{width}x{height}: " + string.Join(", ", touching));
            Assert.True(!atTheEdge.Any(), $"{width}x{height}, at the window's edge: " + string.Join(", ", atTheEdge));
        }
    }

    /// <summary>
    /// In a phone's window, where the road runs from the foot of one outer column to the other's, the inner columns stand
    /// beside its far end, above where the monsters of a wave stand to fight, and only the outer columns reach down beside
    /// the fight: no inner entry lies over the road where the hero fights. So too in the mini-game host's edition, which
    /// sells no offers and shows its own two rewards instead.
    /// </summary>
    [Theory]
    [InlineData(480, 854, null)]
    [InlineData(360, 640, null)]
    [InlineData(720, 1280, null)]
    [InlineData(480, 854, GameEdition.MiniGameName)]
    [InlineData(360, 640, GameEdition.MiniGameName)]
    public void TheInnerColumnsOfEntriesStandAboveTheFight(int width, int height, string? edition)
    {
        if (edition is not null) Game.Host = Game.Host with { Edition = edition };
        StartAt(5, 11);
        Display.Resize(width, height);
        Game.Run(0.5);
        WaitForWave();
        var camera = UIManager.uiManager!.camera_lobby_battle!;
        var inner = ((string[])["LeftNext", "Offers"]).SelectMany(column => Game.Find(column).Children)
            .Where(Widgets.IsShown).ToList();
        Assert.True(inner.Count >= 4);
        // A screen's y grows upwards: the monster whose feet stand highest is the furthest up the road.
        float feet = Enemies.Where(enemy => enemy.IsCombatEnabled)
            .Max(enemy => camera.WorldToScreen(enemy.Node.Position).Y);
        Game.Photograph($"inner_entries_{edition ?? "standard"}_{width}x{height}");
        foreach (var entry in inner)
        {
            Assert.True(Canvases.ScreenBox(entry.Find("Label")!).Y > feet, $"{entry.Name} reaches down beside the fight");
        }
    }

    /// <summary>
    /// With every entry open, no entry's icon or caption lies on the hero's pill, the currencies, the stage's number and
    /// bar, the hero's health, the main task or a monster that fights, in any language, from a phone's window to a wide one.
    /// A monster stands for the band from its feet up to its health bar, as wide as half that height.
    /// </summary>
    [Theory]
    [InlineData("en-US")]
    [InlineData("zh-CN")]
    [InlineData("zh-TW")]
    [InlineData("ko-KR")]
    public void EveryEntryStandsClearOfTheBarsTheTaskAndTheFight(string locale)
    {
        Game.Host = Game.Host with { Machine = Game.Host.Machine with { Locale = locale } };
        Game.Arrange(call => Assert.Null(StageChore.PutAt(call, new MainlineNode(9, 14))));
        EnterFight();
        foreach (var (width, height) in ((int, int)[])[(360, 640), (720, 1280), (1200, 800)])
        {
            Display.Resize(width, height);
            Game.Run(1);
            WaitForWave();
            var camera = UIManager.uiManager!.camera_lobby_battle!;
            var entries = LobbySideEntries.Columns.SelectMany(column => Game.Find(column).Children).Where(Widgets.IsShown).ToList();
            Assert.Contains(entries, entry => entry.Name == "btn_out_supply");
            var parts = entries.SelectMany(entry => new[]
            {
                (Name: entry.Name, Box: Canvases.ScreenBox(entry.Find("Icon")!)),
                (Name: entry.Find("Label")!.Require<Label>().Text, Box: Widgets.TextBox(entry.Find("Label")!.Require<Label>())),
            });
            var others = ((string[])["Player", "currencyCanvas/GoldExp", "Box_NowLevel", "HPFill_Hero", "MainLoopTask"])
                .Select(name => (Name: name, Box: Canvases.ScreenBox(Game.Find(name))))
                .Concat(Enemies.Where(enemy => enemy.IsCombatEnabled).Select(enemy =>
                {
                    var feet = camera.WorldToScreen(enemy.Node.Position).XY();
                    float tall = camera.WorldToScreen(enemy.Node.Position + enemy.hpSliderPoint!.Position).Y - feet.Y;
                    return (Name: enemy.Node.Name, Box: new Box(feet.X - tall / 4, feet.Y, tall / 2, tall));
                }))
                .ToList();
            Game.Photograph($"entries_clear_{locale}_{width}x{height}");
            var overlaps = parts.SelectMany(part => others.Where(other => part.Box.Overlaps(other.Box))
                .Select(other => $"{part.Name} / {other.Name}"));
            Assert.True(!overlaps.Any(), $"{width}x{height}: " + string.Join(", ", overlaps));
        }
    }

    /// <summary>
    /// A phone's narrow window shows the fight smaller, so that the back rows of a large wave, further up the road, fight
    /// between the inner columns and below them rather than behind their entries; the fight itself stands as it does in
    /// any window.
    /// </summary>
    [Fact]
    public void ALargeWavesBackRowsFightClearOfTheInnerEntriesInAPhonesWindow()
    {
        StartAt(3, 5);
        Display.Resize(360, 640);
        Game.Run(0.5);
        var camera = UIManager.uiManager!.camera_lobby_battle!;
        var inner = ((string[])["LeftNext", "Offers"]).SelectMany(column => Game.Find(column).Children)
            .Where(Widgets.IsShown).Select(Canvases.ScreenBox).ToList();
        int frames = 0, behind = 0;
        for (; frames < 1500; frames++)
        {
            Hero.RestoreLobbyHealthToFull();
            if (frames % 45 == 44) StrikeDownOne();
            Game.Step();
            bool hidden = Enemies.Exists(enemy => enemy.IsCombatEnabled && enemy.Node.Position.Z - Hero.Node.Position.Z > 18
                && camera.WorldToScreen((enemy.Node.Position + enemy.hpSliderPoint!.Position + enemy.addPointY) / 2).XY() is var middle
                && inner.Exists(entry => entry.Contains(middle)));
            if (hidden) behind++;
        }
        Assert.True(behind * 100 < frames, $"in {behind} of {frames} frames a monster of the back rows stood behind an inner entry");
    }

    /// <summary>The size that a label's letters are drawn at, in pixels.</summary>
    private static float Em(Label label) => label.FittedFontSize * Canvases.ScreenBox(label.Node).Width / label.Node.Rect.Width;

    [Fact]
    public void TheCollectionsLoadAgainAfterAFailedFirstTry()
    {
        Game.AllowError(" failed http=");
        Game.Link.FailNext("GetSkillCollectionData", Fault.Unavailable, times: 8);
        Game.Link.FailNext("GetPetCollectionData", Fault.TooManyRequests, times: 8);
        EnterFight();
        Game.WaitUntil(() => SkillCollectionProgress.HasServerData && PetCollectionProgress.HasServerData
            && TechTreeProgress.HasServerData, seconds: 60);
    }

    /// <summary>While the server refuses the skills and pets, the lobby keeps asking for them, at the pace it began with.</summary>
    [Fact]
    public void CollectionsThatKeepFailingAreAskedForAtAnEvenPace()
    {
        Game.AllowError(" failed http=");
        string[] loads = ["GetSkillCollectionData", "GetPetCollectionData"];
        Game.Link.Rule = call => loads.Contains(call.Name) ? Fault.Unavailable : Fault.None;
        EnterFight();
        Game.Run(30);
        int early = Game.Link.CallsTo(loads[0]).Count;

        Game.Run(60);

        // No faster than at the start: the loads that failed together wait for one retry, not one each.
        Assert.InRange(Game.Link.CallsTo(loads[0]).Count - early, 1, early * 2);
    }

    [Fact]
    public void OnePageIsOpenAtATimeAndTheBattleGoesOnBehind()
    {
        EnterFight();
        var skills = AddPage("M_Skill", Lobby.CloseM_Skill);
        var store = AddPage("M_Mall", Lobby.CloseMall);
        skills.Add<UI_Skill>();
        Game.AllowError("M_Skill 节点不完整");
        Lobby.btn_out_skills!.Node.SetActive(true);
        Lobby.btn_out_mall!.Node.SetActive(true);
        Lobby.btn_out_autoIncome!.Node.SetActive(false);
        Lobby.btn_out_setting!.Node.SetActive(false);

        Assert.Equal(["btn_out_mainBattle"], LitNavEntries());
        Game.Tap("btn_out_skills");
        Assert.Equal((true, false), (IsOpen(skills), IsOpen(store)));
        // The bar lights the page that is open, never the battle behind it.
        Assert.Equal(["btn_out_skills"], LitNavEntries());
        Game.Tap("btn_out_mall");
        Assert.Equal((false, true), (IsOpen(skills), IsOpen(store)));
        Assert.Equal(["btn_out_mall"], LitNavEntries());

        float travelled = Game.Find("Level_0").Position.Z;
        Game.WaitUntil(() => Game.Find("Level_0").Position.Z > travelled + 5, seconds: 5);
        Game.Tap("btn_out_mainBattle");
        Assert.Equal((false, false), (IsOpen(skills), IsOpen(store)));
        Assert.Equal(["btn_out_mainBattle"], LitNavEntries());

        // A page closed by its own button gives the light back to the battle.
        Game.Tap("btn_out_mall");
        Lobby.CloseMall();
        Assert.Equal(["btn_out_mainBattle"], LitNavEntries());
    }

    private string[] LitNavEntries() =>
        [.. new[] { "btn_out_other", "btn_out_skills", "btn_out_mainBattle", "btn_out_mainRoleEdit", "btn_out_mall" }
            .Where(entry => Game.Find(entry).Find("Selected")!.Active)];

    [Fact]
    public void APageThatIsOnlyPreparedOrFailsToStartDoesNotStayOpen()
    {
        Game.EnterLobby();
        var store = AddPage("M_Mall", Lobby.CloseMall);
        Lobby.LoadStoreUI();
        Assert.False(IsOpen(store));

        Lobby.CallMall();
        Lobby.LoadStoreUI();
        Assert.True(IsOpen(store));

        Game.AllowError("no shelves");
        Lobby.CallMainPannel("M_Mall", _ => throw new InvalidOperationException("no shelves"));
        Assert.False(IsOpen(store));
    }

    [Fact]
    public void APreparedStorePageWaitsParkedLongerThanAClosedPageAndTheTapShowsThatPage()
    {
        Game.EnterLobby();
        Lobby.LoadStoreUI();
        var page = UIManager.uiManager!.GetOnceUI("M_Mall")!;
        Assert.True(UIManager.uiManager.IsParked(page));

        Game.Run(15);
        Assert.True(!page.IsDestroyed && UIManager.uiManager.IsParked(page));
        Game.Tap("btn_out_mall");
        Assert.Same(page, UIManager.uiManager.GetOnceUI("M_Mall"));
        Assert.True(IsOpen(page));
    }

    [Fact]
    public void ALockedEntryShowsItsRedPointOnlyOnceItIsUnlocked()
    {
        Game.Arrange(call => call.Account.Items.Set(ItemIds.GreenDiamond, 100_000));
        StartAt(1, 10);
        var redPoint = Lobby.redPoint_out_diaAttUp!;
        Lobby.SetMainEntryRedPoint(redPoint, true);
        Assert.False(redPoint.Active);

        WinLevel();
        Game.WaitUntil(() => redPoint.Active, seconds: 5);
        Assert.False(Game.Shows("Btn_DiaAttUp/newgame_Mask"));
    }

    /// <summary>
    /// The sign-in entry opens before the player's eyes while its sign-in has nothing to give: today's pack is taken, or
    /// all seven are. The unlock asks the sign-in, and lights no red point for nothing.
    /// </summary>
    [Theory]
    [InlineData(1, 0)]
    [InlineData(7, -3)]
    public void ASignInThatOpensWithNothingToClaimShowsNoRedPoint(int claimed, int lastClaimDaysAgo)
    {
        Game.Arrange(call =>
        {
            var signIn = call.Section<SignInState>();
            (signIn.count, signIn.lastClaimDay) = (claimed, call.Today + lastClaimDaysAgo);
        });
        StartAt(1, 2);
        Assert.True(Game.Shows("btn_out_7day/newgame_Mask"));

        WinLevel();
        Game.WaitUntil(() => !Game.Shows("btn_out_7day/newgame_Mask"), seconds: 5);
        for (int second = 0; second < 5; second++)
        {
            Assert.False(Game.Shows("btn_out_7day/redPoint"), $"red point {second} s after the unlock");
            Game.Run(1);
        }
    }

    /// <summary>
    /// An account put at a later stage while the game was closed has every attribute at the level limit: from the start,
    /// with the replies coming in any order, the entry shows no red point, and the page says why nothing can be raised.
    /// </summary>
    [Fact]
    public void AStagedAccountAtTheLevelLimitShowsNoAttributeRedPoint()
    {
        Game.Arrange(call => Assert.Null(StageChore.PutAt(call, new MainlineNode(3, 2))));
        Game.Arrange(call => call.Account.Items.Set(ItemIds.GreenDiamond, 100_000));
        Game.Link.Rule = _ => Fault.Delay;
        Game.Boot();
        double settledAt = double.PositiveInfinity;
        Game.WaitUntil(() =>
        {
            Assert.False(Lobby.OrNull()?.redPoint_out_diaAttUp?.Active == true, $"red point at {Clock.RealTime:0.0} s");
            if (DiaAttUpProgress.HasServerData && Battle.OrNull() is { IsRunning: true })
                settledAt = Math.Min(settledAt, Clock.RealTime);
            return Clock.RealTime > settledAt + 5;
        }, seconds: 60);

        Game.Link.Rule = null;
        Game.Tap("Btn_DiaAttUp");
        Game.WaitUntil(() => Game.Shows("Attribute_1/tx_lockedTitle"));
        var rows = DiaAttUpCatalog.GetAttributeIDs().Select((_, index) => $"Attribute_{index + 1}/").ToList();
        Assert.All(rows, row => Assert.False(Game.Shows(row + "KeyCost"), row));
        Assert.Equal(["Level limit", "Locked"], rows.Select(row => Game.TextOf(row + "tx_lockedTitle")).Distinct());
    }

    /// <summary>
    /// Gold that pays for a hero level or for a room lights no red point on their entries until the stage opens them.
    /// </summary>
    [Theory]
    [InlineData("btn_out_hero", 3)]
    [InlineData("btn_out_camp", 5)]
    public void AnEntryThatTheGoldCouldPayForShowsNoRedPointWhileItIsLocked(string entry, int stage)
    {
        Game.Arrange(call => call.Account.Items.Set(ItemIds.Gold, 1_000_000));
        StartAt(1, stage);
        var redPoint = Game.Find(entry + "/redPoint");
        Game.Run(2);
        Assert.True(Game.Shows(entry + "/newgame_Mask"));
        Assert.False(redPoint.Active);

        WinLevel();
        Game.WaitUntil(() => redPoint.Active, seconds: 5);
        Assert.False(Game.Shows(entry + "/newgame_Mask"));
    }

    [Fact]
    public void EveryEntryThatShowsOpensSomething()
    {
        StartAt(2, 5);
        var buttons = typeof(LobbyManager).GetFields().Select(field => field.GetValue(Lobby)).OfType<Button>()
            .Where(button => button.Node.ActiveInHierarchy && button != Lobby.btn_out_mainBattle).ToList();
        Assert.NotEmpty(buttons);
        foreach (var button in buttons)
        {
            Game.Tap(button);
            Game.Tap("btn_close");
        }
    }

    [Fact]
    public void TheIdleIncomeIsMarkedFullWhenItsTimeIsUpUnlessANewerReportCame()
    {
        Game.EnterLobby().WaitUntil(() => Lobby.HasAutoIncomeSnapshotAnchor);
        Lobby.RedPoint_Out_AutoIncome(100, 102);
        Assert.Equal((true, false), (Lobby.redPoint_out_autoIncome!.Active, Game.Shows("im_full")));
        Game.Run(2.1);
        Assert.True(Game.Shows("btn_out_autoIncome/im_full"));
        // It lies on its own entry, clear of the skills' red point beside it.
        var badge = Canvases.ScreenBox(Game.Find("btn_out_autoIncome/im_full"));
        var entry = Canvases.ScreenBox(Game.Find("btn_out_autoIncome"));
        Assert.InRange(badge.Center.X, entry.X, entry.Max.X);
        Assert.False(badge.Overlaps(Canvases.ScreenBox(Game.Find("btn_out_skills/redPoint"))), "the skills' red point");

        Lobby.RedPoint_Out_AutoIncome(100, 102);
        Lobby.RedPoint_Out_AutoIncome(0, 14400);
        Game.Run(2.1);
        Assert.Equal((false, false), (Lobby.redPoint_out_autoIncome.Active, Game.Shows("im_full")));

        // A claim reported nothing left, and the lobby stays open until the income is full: the entry calls again.
        Lobby.RedPoint_Out_AutoIncome(0, 2);
        Assert.Equal((false, false), (Lobby.redPoint_out_autoIncome.Active, Game.Shows("im_full")));
        Game.Run(2.1);
        Assert.Equal((true, true), (Lobby.redPoint_out_autoIncome.Active, Game.Shows("im_full")));
    }

    /// <summary>The entry's red point goes out with the tap that opens the popup, and comes back if the popup closes unclaimed.</summary>
    [Fact]
    public void TheIdleIncomesRedPointComesBackWhenItsPopupClosesUnclaimed()
    {
        Game.EnterLobby().WaitUntil(() => Lobby.HasAutoIncomeSnapshotAnchor);
        Game.PassTime(TimeSpan.FromHours(1));
        Game.WaitUntil(() => Game.Shows("btn_out_autoIncome/redPoint"));

        Game.Tap("btn_out_autoIncome");
        Game.WaitUntil(() => Game.Shows("MP_AutoIncome/btn_close"));
        Assert.False(Lobby.redPoint_out_autoIncome!.Active);
        Game.Tap("MP_AutoIncome/btn_close");
        Game.WaitUntil(() => Game.Shows("btn_out_autoIncome/redPoint"), seconds: 5);

        Game.Tap("btn_out_autoIncome");
        Game.Tap("btn_collect");
        Game.WaitUntil(() => !PlayFabManager.me!.HasPendingAutoIncomeClaim);
        Game.Tap("MP_ItemShow/buttonOK");
        Game.Tap("MP_AutoIncome/btn_close");
        Game.Run(2);
        Assert.False(Lobby.redPoint_out_autoIncome.Active);
    }

    [Fact]
    public void TheSignInRedPointCountsAReturningPlayerOnlyAfterFifteenDays()
    {
        StartAt(1, 3);
        Assert.True(HasRedPoint(new() { [0] = SignIn(canGet: true) }));
        Assert.False(HasRedPoint(new() { [0] = SignIn(canGet: false) }));
        Assert.False(HasRedPoint(new() { [0] = SignIn(canGet: false), [1] = SignIn(canGet: true, minutesAway: 21599) }));
        Assert.True(HasRedPoint(new() { [0] = SignIn(canGet: false), [1] = SignIn(canGet: true, minutesAway: 21600) }));

        static Dictionary<string, string> SignIn(bool canGet, int minutesAway = 0) =>
            new() { ["count"] = "2", ["canGet"] = canGet ? "true" : "false", ["_huiguiMinutes"] = $"{minutesAway}" };

        static bool HasRedPoint(Dictionary<int, Dictionary<string, string>> signIns)
        {
            SaveManager.me!.dic_dailyLine_Status = signIns;
            Lobby.RedPoint_Out_7day();
            return Lobby.redPoint_out_qiandao!.Active;
        }
    }

    /// <summary>
    /// The day's gold and diamond boxes are all taken, the store's page has been opened and closed, and the lobby stays open
    /// through the server's midnight, where the answer to an idle claim turns the day's records before the game's own reckoning
    /// of the server's clock gets there: the store's entry lights all the same for the new day's boxes.
    /// </summary>
    [Fact]
    public void TheStoresRedPointComesBackAtMidnightWhoeverTurnsTheDay()
    {
        var midnight = ServerMidnight;
        Game.ServerClock.Now = Game.DeviceClock.Now = midnight.AddMinutes(-1);
        Game.Arrange(call =>
        {
            foreach (string box in (string[])["ADBox_diamond", "ADBox_gold"])
                (call.Section<StoreState>().bought[box] = new PurchaseCount()).Add(6, call.Today, ServerDay.WeekNumber(call.Now));
        });
        Game.EnterLobby();
        var save = SaveManager.me!;
        Game.WaitUntil(() => save.dic_saveTime_data.ContainsKey("ADBox_gold" + SaveManager.DailyBoxCountSuffix));
        Game.Tap("btn_out_mall");
        Game.WaitUntil(() => Game.Shows("box_gold"));
        Game.Tap("btn_out_mainBattle");
        Assert.False(Lobby.redPoint_out_mall!.Active);

        // The server's clock runs a second or two ahead of the game's reckoning of it: an idle claim is answered as of its new day.
        Game.WaitUntil(() => save.TryGetServerNow(out DateTime now) && now >= midnight.UtcDateTime.AddSeconds(-3), seconds: 90);
        save.AddTaskMainAndSave((int)TaskType.getAutoTimeGold, "0", 1, save.taskDayNumber + 1);
        Game.Run(5);
        Assert.True(Lobby.redPoint_out_mall.Active);
    }

    /// <summary>
    /// The day's arena tickets are spent and the lobby stays open through the server's midnight, on a device whose clock may
    /// be hours off: the new day's tickets, which the arena's first call of the day gives, call the player in before any such
    /// call, at the server's midnight and not the device's.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(-9)]
    [InlineData(9)]
    public void TheArenasRedPointComesBackAtMidnightForTheNewDaysTickets(int deviceHoursOff)
    {
        var midnight = ServerMidnight;
        Game.ServerClock.Now = midnight.AddMinutes(-2);
        Game.DeviceClock.Now = Game.ServerClock.Now.AddHours(deviceHoursOff);
        StartAt(3, 7);
        Game.Tap("btn_out_mainRoleEdit");
        Game.WaitUntil(() => ArenaProgress.HasServerData && !Game.Shows("mask_loading"));
        Game.Tap("M_Arena/btn_close");
        Game.Arrange(call => call.Account.Items.Set(ItemIds.ArenaTicket, 0));
        bool? loaded = null;
        Game.WaitUntil(() => PlayFabManager.me is { IsArenaRequestInFlight: false });
        PlayFabManager.me!.Server_GetArenaData((success, _) => loaded = success);
        Game.WaitUntil(() => loaded == true && ArenaProgress.Tickets == 0);
        Game.Run(1);
        Assert.False(Lobby.redPoint_out_mainRoleEdit!.Active);

        Game.Run((midnight - Game.ServerClock.Now).TotalSeconds + 2);
        Assert.True(Lobby.redPoint_out_mainRoleEdit.Active);
    }

    /// <summary>
    /// A closed page waits parked a while before it goes: the task entry's red point, put out by the tap, comes back as the
    /// page closes with the login's task unclaimed, not only once the page has gone.
    /// </summary>
    [Fact]
    public void TheTaskEntrysRedPointComesBackAsItsPageCloses()
    {
        EnterFight();
        Game.WaitUntil(() => Game.Shows("btn_out_task/redPoint"));
        Game.Tap("btn_out_task");
        Game.WaitUntil(() => Game.Shows("M_Task/btn_close"));
        Assert.False(Lobby.redPoint_out_task!.Active);
        Game.Tap("M_Task/btn_close");
        Game.Run(1);
        Assert.True(Game.Shows("btn_out_task/redPoint"));
    }

    [Fact]
    public void ANameIsJudgedByThePlayersLanguage()
    {
        Game.EnterLobby();
        (string Language, string Name, bool BadCharacter, bool BadLength)[] cases =
        [
            ("English", "Ash Lee", false, false), ("English", "A|", true, true),
            ("Chinese", "阿石", false, false), ("Chinese (Taiwan)", "一二三 四五六七", true, true),
        ];
        Assert.All(cases, name =>
        {
            PlayFabManager.language = name.Language;
            Assert.Equal((name.BadCharacter, name.BadLength), (Lobby.B_InputNameNot(name.Name), Lobby.B_LengthNot(name.Name)));
        });
    }

    private static bool IsOpen(Node page) => !UIManager.IsClosed(page);

    /// <summary>Hands the panel manager an empty page, as if it had loaded that template before.</summary>
    private static Node AddPage(string template, Action close)
    {
        var page = Bundles.Builtin.Load<Node>("Page")!.Clone();
        page.FindBelow("btn_close")!.Require<Button>().Clicked.Add(close);
        UIManager.uiManager!.SetClosePannel(page);

        var cache = typeof(UIManager).GetField("_uiCache", BindingFlags.NonPublic | BindingFlags.Static)!.GetValue(null);
        return ((Dictionary<string, Node>)cache!)[template.ToLowerInvariant()] = page;
    }
}
