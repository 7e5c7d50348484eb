namespace Emberway.Game.Tests.Progression.Camp;

using Emberway.Backend.Progression.Camp;
using Emberway.Core.Json;
using Emberway.Core.Maths;
using Emberway.Game.Battle;
using Emberway.Game.Battle.Hero;
using Emberway.Game.Forge;
using Emberway.Game.Lobby.UI;
using Emberway.Game.Presentation.Manager;
using Emberway.Game.Presentation.Language;
using Emberway.Game.Progression.Camp;
using Emberway.Game.Session.Client;
using Emberway.Game.Session.Sdk;
using Emberway.Game.Tests.Session;
using Emberway.Game.Tests.Session.Sdk;
using Emberway.Engine.Localization;
using Emberway.Engine.UI;
using Emberway.Engine.UI.Controls;
using Emberway.Rules.Data;
using Emberway.Testing;

public sealed partial class CampScenarios : ProgressionScenario
{
    private const string Operations = "room_operations/";

    /// <summary>What the first room's first level costs: within a new player's gold when the camp opens.</summary>
    private const int OperationsFirstLevel = 100;

    /// <summary>What a level of the defence room adds to each of the hero's two defences.</summary>
    private const float DefensePerLevel = 10;

    [Fact]
    public void AnUpgradeSpendsGoldRaisesThePowerAndTheRoomsBonusAndADoubleTapSendsOneRequest()
    {
        Open(gold: 10_000);
        Assert.Equal("Lv.1", Game.TextOf(Operations + "tx_level"));
        Game.Photograph("camp");
        long power = CombatPowerManager.me!.GetCombatPower();
        Game.Tap(Operations.TrimEnd('/'));
        Game.WaitFor<UI_CampRoomPopup>();
        Game.Photograph("camp-room");
        AssertTheUpgradeButtonReads();
        Assert.Equal(Game.TextOf("Mp_RoomView/tx_bonus"), Game.TextOf(Operations + "tx_bonus"));
        string next = Game.TextOf("Mp_RoomView/tx_nextBonus");

        Game.Link.LongestDelay = 1;
        Game.Link.FailNext("UpgradeCampRoom", Fault.Delay);
        Game.SoundsPlayed.Clear();
        Game.Tap("btn_upgrade");
        Game.Find("btn_upgrade").Require<Button>().Clicked.Invoke();
        Game.WaitUntil(() => Game.TextOf("Mp_RoomView/tx_level") == "Lv.2");
        Game.Run(2);

        Assert.Single(Game.Link.CallsTo("UpgradeCampRoom"));
        Assert.Single(Game.SoundsPlayed, sound => sound.Contains("level_up"));
        Assert.Equal(("Lv.2", next), (Game.TextOf(Operations + "tx_level"), Game.TextOf(Operations + "tx_bonus")));
        Assert.True(CombatPowerManager.me.GetCombatPower() > power);
        // The hero on the road fights with the room's attack at once.
        Assert.Equal(ForgeLoopController.me!.GetPlayerCombatStats().Attack, MainRole.me!.GetCurrentPhysicalAttack());
        AssertBalance(ItemIds.Gold, 10_000 - OperationsFirstLevel);
    }

    /// <summary>
    /// The same room upgraded on the other device just before this one's upgrade reaches the server, or just after: each tap
    /// is a level of its own, each paid at the price of the level that it raised, and this device ends showing the server's
    /// level and gold with the upgrade's reply, or with its next login for an upgrade made after its own.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void ARoomUpgradedOnBothDevicesRisesOnceForEachAndShowsTheServersLevel(bool otherFirst)
    {
        Open(gold: 10_000);
        Game.Tap(Operations.TrimEnd('/'));
        Game.WaitFor<UI_CampRoomPopup>();
        var other = new OtherDevice(Game);
        bool made = false;
        void UpgradeThere(SentCall call)
        {
            if (call.Name != "UpgradeCampRoom" || made) return;
            made = true;
            Assert.True(other.Repeat(call, "rc_operationId").FunctionResult.Get("success").ToBool());
        }
        if (otherFirst) Game.Link.Delivering += UpgradeThere;
        else Game.Link.Delivered += UpgradeThere;

        Game.Tap("btn_upgrade");
        Game.WaitUntil(() => made && Game.Link.IsQuiet && Save.IsCoinUploadIdle());
        var (level, gold) = Game.OnServer(call => (call.Section<CampRecord>().levels["operations"], call.Account.Items.Count(ItemIds.Gold)));
        Assert.Equal(3, level);
        Assert.True(gold < 10_000 - 2 * OperationsFirstLevel);
        if (!otherFirst)
        {
            // The upgrade that came after reaches this device with its next login.
            Game.Crash();
            EnterQuietLobby();
            Game.WaitUntil(() => CampProgress.HasServerData);
            Game.Tap("btn_out_camp");
            Game.WaitFor<UI_Camp>();
        }
        Assert.Equal("Lv.3", Game.TextOf(Operations + "tx_level"));
        AssertBalance(ItemIds.Gold, gold);
    }

    /// <summary>The forge's stats carry no defence, so the camp's is kept apart and follows a room that grows mid-stage.</summary>
    [Fact]
    public void TheDefenceRoomReachesTheHeroFightingOnTheRoadOnce()
    {
        Open(gold: 10_000, clearedChapter: 2, clearedStage: 1);
        var hero = MainRole.me!;
        float before = hero.mainRoleDataGet._defenPS;
        UpgradeRoom("room_defense");

        Assert.Equal(
            (before + DefensePerLevel, before + DefensePerLevel), (hero.mainRoleDataGet._defenPS, hero.mainRoleDataGet._defenMG));
        hero.RefreshForgeStats();
        Assert.Equal(before + DefensePerLevel, hero.mainRoleDataGet._defenPS);
    }

    [Fact]
    public void ALockedRoomTellsWhereItOpensAndWhereItCanBeUpgradedAndOffersNoUpgrade()
    {
        Open(gold: 10_000);
        Assert.True(Game.Shows("room_warehouse/lockedRoot"));
        // The lock leaves the room's name readable, and the mark of a room that can grow stays inside its card.
        var (locked, open) = (Game.Find("room_warehouse"), Game.Find("room_operations"));
        Assert.False(Canvases.BoxIn(Game.Find("room_warehouse/lockedRoot/lock"), locked)
            .Overlaps(Canvases.BoxIn(Game.Find("room_warehouse/tx_name"), locked)));
        Assert.True(Game.Shows(Operations + "mark_upgrade"));
        var mark = Canvases.BoxIn(Game.Find(Operations + "mark_upgrade"), open);
        Assert.Equal(mark, open.Rect.Box.Intersect(mark));
        Game.Tap("room_warehouse");
        Game.WaitFor<UI_CampRoomPopup>();

        Assert.Equal(("Clear chapter 1 to unlock", "Clear chapter 1 to upgrade"),
            (Game.TextOf("Mp_RoomView/tx_unlock"), Game.TextOf("Mp_RoomView/tx_upgradeTip")));
        Assert.False(Game.Shows("Mp_RoomView/btn_upgrade"));
    }

    [Fact]
    public void ARoomThatTheCampDoesNotHoldSaysSoInThePlayersLanguage()
    {
        Open(gold: 10_000);
        Game.Tap(Operations.TrimEnd('/'));
        var popup = Game.WaitFor<UI_CampRoomPopup>();
        LG.SetLanguage(Localization.TraditionalChinese);
        Localization.Refresh();

        popup.InitMe("nowhere", null, null, (_, done) => done(false));
        Game.Step();

        Assert.Equal(("未配置房間", "房間資料不存在", "--"),
            (Game.TextOf("Mp_RoomView/tx_roomName"), Game.TextOf("Mp_RoomView/tx_upgradeTip"), Game.TextOf("Mp_RoomView/tx_level")));
        Assert.False(Game.Find("Mp_RoomView/btn_upgrade").Require<Button>().Interactable);
    }

    /// <summary>A template whose icons stop short of the room's type shows no icon rather than another's, and says which is missing.</summary>
    [Fact]
    public void ARoomWhoseTypeHasNoIconShowsNoneAndNamesTheMissingEntry()
    {
        Open(gold: 10_000);
        Game.Tap(Operations.TrimEnd('/'));
        var popup = Game.WaitFor<UI_CampRoomPopup>();
        popup.campTypeSprites = popup.campTypeSprites[..3];

        popup.InitMe("warehouse", null, null, (_, done) => done(false));
        Game.Step();

        Assert.False(Game.Find("Mp_RoomView/im_campType").Require<Image>().Enabled);
        Assert.True(Game.HasLogged("[UI_CampRoomPopup] campTypeSprites[3] 未配置，roomId=warehouse"));
    }

    /// <summary>
    /// With the server away, an upgrade says in the player's language that the server could not be reached; what the link
    /// said, in English with the server's address, is only in the log.
    /// </summary>
    [Fact]
    public void AnUpgradeThatCannotReachTheServerSaysSoInThePlayersLanguage()
    {
        OpenOperationsInKorean();
        Game.AllowError("[Camp] UpgradeCampRoom failed");
        Game.Link.FailNext("UpgradeCampRoom", Fault.Unreachable);

        Game.Tap("btn_upgrade");
        Game.WaitUntil(() => Game.ShowsText("서버에 연결하지 못했습니다. 다시 시도해 주세요."));

        Assert.False(Game.ShowsText("Cannot connect to destination host"));
        Assert.True(Game.HasLogged("Cannot connect to destination host"));
    }

    /// <summary>
    /// A refusal of the server itself, busy, down or with its disk full, reads as a connection that failed: its own words are
    /// English or a code name, for the log only.
    /// </summary>
    [Theory]
    [InlineData(Fault.Unavailable, "ServiceUnavailable")]
    [InlineData(Fault.TooManyRequests, "APIRequestLimitExceeded")]
    [InlineData(Fault.DiskFull, "disk is full")]
    public void AnUpgradeThatTheServerRefusesSaysSoInThePlayersLanguage(Fault fault, string said)
    {
        OpenOperationsInKorean();
        Game.AllowError("[Camp] UpgradeCampRoom failed");
        Game.Link.Rule = call => call.Name == "UpgradeCampRoom" ? fault : Fault.None;
        Game.SoundsPlayed.Clear();

        Game.Tap("btn_upgrade");
        Game.WaitUntil(() => Game.ShowsText("서버에 연결하지 못했습니다. 다시 시도해 주세요."));

        Assert.DoesNotContain(Game.SoundsPlayed, sound => sound.Contains("level_up"));
        Assert.False(Game.ShowsText(said));
        Assert.True(Game.HasLogged(said));
        Assert.Equal("Lv.1", Game.TextOf("Mp_RoomView/tx_level"));
    }

    /// <summary>A refusal that names no reason, and a reply that holds no camp, read in the player's language too.</summary>
    [Theory]
    [InlineData(false, "캠프가 요청을 거절했습니다.")]
    [InlineData(true, "서버가 캠프 정보를 보내지 않았습니다. 다시 시도해 주세요.")]
    public void AnUpgradeAnsweredWithoutACampSaysSoInThePlayersLanguage(bool empty, string shown)
    {
        OpenOperationsInKorean();
        Game.Link.Impostor = sent => sent.Name != "UpgradeCampRoom" ? null : empty ? new { } : new { success = false };

        Game.Tap("btn_upgrade");
        Game.WaitUntil(() => Game.ShowsText(shown));

        Assert.Equal("Lv.1", Game.TextOf("Mp_RoomView/tx_level"));
        AssertBalance(ItemIds.Gold, 10_000);
    }

    private void OpenOperationsInKorean()
    {
        Open(gold: 10_000);
        Game.Tap(Operations.TrimEnd('/'));
        Game.WaitFor<UI_CampRoomPopup>();
        LG.SetLanguage(Localization.Korean);
        Localization.Refresh();
    }

    /// <summary>A flat bonus of thousands reads short as the hero's other stats do; a percent keeps its decimals.</summary>
    [Fact]
    public void ALargeBonusReadsShortAndASmallPercentKeepsItsDecimals()
    {
        Game.Arrange(call => (call.Section<CampRecord>().levels["clinic"], call.Section<CampRecord>().levels["laboratory"]) = (5, 4));
        Open(gold: 10_000, clearedChapter: 4, clearedStage: 1);
        Assert.Equal(("Health +10K", "Critical chance +0.75%"),
            (Game.TextOf("room_clinic/tx_bonus"), Game.TextOf("room_laboratory/tx_bonus")));
        Game.Tap("room_clinic");
        Game.WaitFor<UI_CampRoomPopup>();
        Assert.Equal(("Health +10K", "Health +12.5K"), (Game.TextOf("Mp_RoomView/tx_bonus"), Game.TextOf("Mp_RoomView/tx_nextBonus")));
        Game.Photograph("camp-room-short-bonus");
        Assert.Equal("Attack +300", UI_Camp.Localize("L_camp_bonus_attackFlat|300"));
    }

    [Fact]
    public void TheTopLevelReadsMaxAndACampReplyKeepsTheGoldThatIsStillQueued()
    {
        Game.Arrange(call => call.Section<CampRecord>().levels["operations"] = 19);
        Open(gold: 10_000);
        Save.SetItemToLocal(ItemIds.Gold, 500, add: true);
        Save.SaveLocal_ReadyToServerCoins(ItemIds.Gold, 500);
        int cost = CampProgress.GetRoom("operations")!.NextCost;

        UpgradeRoom(Operations, "Lv.MAX");

        Assert.Equal(("MAX", "Lv.MAX"), (Game.TextOf("tx_cost"), Game.TextOf(Operations + "tx_level")));
        Game.Run(0.5);
        AssertTheUpgradeButtonReads();
        Assert.Equal(10_000 + 500 - cost, Owned(ItemIds.Gold));
    }

    /// <summary>Opens the room's popup and upgrades it once, until the popup shows the level reached.</summary>
    private void UpgradeRoom(string room, string reached = "Lv.2")
    {
        Game.Tap(room.TrimEnd('/'));
        Game.WaitFor<UI_CampRoomPopup>();
        Game.Tap("btn_upgrade");
        Game.WaitUntil(() => Game.TextOf("Mp_RoomView/tx_level") == reached);
    }

    // The step's name and its price stand apart, clear of the button's shine above and its lip below, and the price, with
    // its icon or without, lies in the middle of its plate and of the button.
    private void AssertTheUpgradeButtonReads()
    {
        var button = Game.Find("Mp_RoomView/btn_upgrade");
        var face = button.Rect.Box;
        var (label, plate) = (Canvases.BoxIn(Game.Find("btn_upgrade/Label"), button), Canvases.BoxIn(Game.Find("btn_upgrade/plate"), button));
        var parts = Game.Find("btn_upgrade/cost").Children
            .Where(part => part.Active && part.Get<Image>() is not { Enabled: false }).Select(part => Canvases.BoxIn(part, button)).ToList();
        var price = Box.FromCorners(
            new(parts.Min(part => part.Min.X), parts.Min(part => part.Min.Y)), new(parts.Max(part => part.Max.X), parts.Max(part => part.Max.Y)));

        Assert.False(label.Overlaps(plate));
        Assert.True(label.Max.Y <= face.Max.Y - 12 && plate.Min.Y >= face.Min.Y + 24, $"{label} and {plate} in {face}");
        Assert.Equal(price, plate.Intersect(price));
        Assert.InRange(price.Center.X - face.Center.X, -4, 4);
    }

    [Fact]
    public void AReadOfTheCampThatAnswersAfterANewerGoldFigureLeavesThatFigureBe()
    {
        Open(gold: 10_000);
        Game.Link.LongestDelay = 1;
        Game.Link.FailNext("GetCampData", Fault.Delay);
        bool answered = false;
        PlayFabManager.me!.Server_GetCampData((_, _) => answered = true);

        // Another reply, such as a forge sync that paid for sales, brings a later figure first.
        Assert.True(Save.TryApplyServerItemCount(ItemIds.Gold, 10_253, b_includeQueuedChanges: true));
        Game.WaitUntil(() => answered);

        Assert.Equal(10_253, Owned(ItemIds.Gold));
    }

    [Fact]
    public void AnUpgradeThatAnswersAfterANewerGoldFigureKeepsTheSalesThatItDidNotSee()
    {
        Open(gold: 10_000);
        int cost = CampProgress.GetRoom("operations")!.NextCost;
        Game.Link.LongestDelay = 1;
        Game.Link.FailNext("UpgradeCampRoom", Fault.Delay);
        bool answered = false;
        PlayFabManager.me!.Server_UpgradeCampRoom("operations", (_, _) => answered = true);
        Game.WaitUntil(() => Game.ServerCount(ItemIds.Gold) == 10_000 - cost);

        // A forge sync that the server handled after the upgrade pays for sales, and its reply comes first.
        Game.OnServer(call =>
        {
            call.Account.Items.Add(ItemIds.Gold, 253);
            return true;
        });
        Assert.True(Save.TryApplyServerItemCount(ItemIds.Gold, 10_253 - cost, b_includeQueuedChanges: true));
        int reads = Game.Link.CallsTo("GetCampData").Count;
        Game.WaitUntil(() => answered);
        Game.WaitUntil(() => Game.Link.CallsTo("GetCampData").Count > reads && Owned(ItemIds.Gold) == 10_253 - cost);
        Game.Run(1);

        AssertBalance(ItemIds.Gold, 10_253 - cost);
    }

    /// <summary>
    /// A video's claim of the idle income is out, unanswered, when an upgrade is answered: the upgrade's gold may or may not
    /// hold the video's grant, so the game cannot take it, and until the camp is read back once that grant has settled, the
    /// gold shown still holds the room's price.
    /// </summary>
    [Fact]
    public void AnUpgradeAnsweredWhileAVideosGrantIsOutIsReadBackWithItsGold()
    {
        Game.StartServer(options =>
        {
            Testing.Scenario.Scenario.BelieveTheGame(options);
            options.RewardedAds = true;
        });
        var videos = new TestVideos();
        bool videoAnswered = false;
        Game.Link.Rule = call => call.Name == "GetAutoItemAD" && !videoAnswered ? Fault.LoseReply : Fault.None;
        Open(gold: 10_000, beforeCamp: () =>
        {
            ADManager.adSetting = videos;
            Game.Tap("btn_out_autoIncome");
            Game.WaitUntil(() => Game.Shows("btn_adReward") && !PlayFabManager.b_getAutoIncomeDoing);
            Game.Tap("btn_adReward");
            videos.End(watched: true);
            Game.WaitUntil(() => Game.Link.CallsTo("GetAutoItemAD").Count == 1);
            Game.Tap("MP_AutoIncome/btn_close");
        });
        var client = PlayFabManager.me!;

        UpgradeRoom(Operations);
        Assert.True(client.HasUnsettledAutoIncomeGrantOf(ItemIds.Gold));
        Assert.True(client.IsCampReadOwed);
        videoAnswered = true;
        Game.WaitUntil(() => !client.HasUnsettledAutoIncomeGrantOf(ItemIds.Gold), 90);
        Game.WaitUntil(() => !client.IsCampReadOwed && Game.Link.IsQuiet && !UIManager.openWait, 60);
        Game.Run(1);

        Assert.Equal(2, CampProgress.GetRoom("operations")!.Level);
        Assert.Equal(Game.ServerCount(ItemIds.Gold), Owned(ItemIds.Gold));
    }

    /// <summary>
    /// A read of the camp is answered before an upgrade reaches the server, and its reply comes in after the upgrade's:
    /// its rooms and gold are from before the charge.
    /// </summary>
    [Fact]
    public void ALateReadLeavesTheRoomAndTheGoldOfAnUpgradeAnsweredMeanwhile()
    {
        Open(gold: 10_000);
        var room = CampProgress.GetRoom("operations")!;
        (int level, int cost) = (room.Level, room.NextCost);
        Game.Link.LongestDelay = 12;
        Game.Link.FailNext("GetCampData", Fault.Delay);
        bool delivered = false, answered = false, upgraded = false;
        Game.Link.Delivered += call => delivered |= call.Name == "GetCampData";
        PlayFabManager.me!.Server_GetCampData((_, _) => answered = true);
        Game.WaitUntil(() => delivered);
        PlayFabManager.me.Server_UpgradeCampRoom("operations", (success, _) => upgraded = success);
        Game.WaitUntil(() => upgraded);
        Assert.Equal(level + 1, CampProgress.GetRoom("operations")!.Level);
        Assert.False(answered);

        Game.WaitUntil(() => answered, 30);
        Game.Run(1);
        Assert.Equal(level + 1, CampProgress.GetRoom("operations")!.Level);
        AssertBalance(ItemIds.Gold, 10_000 - cost);
    }

    /// <summary>
    /// A read or an upgrade is answered only after its player has signed out and another has come in: its camp is the last
    /// account's, and the next one keeps its own rooms and bonuses.
    /// </summary>
    [Theory]
    [InlineData("GetCampData")]
    [InlineData("UpgradeCampRoom")]
    public void ACampReplyThatComesAfterAnotherAccountSignedInLeavesThatAccountsCamp(string function)
    {
        Game.RegisterOnServer();
        Game.Arrange(call => call.Section<CampRecord>().levels["operations"] = 7);
        Open(gold: 10_000);
        Game.Link.LongestDelay = 0.01;
        Game.Link.FailNext(function, Fault.Delay);
        bool delivered = false;
        Game.Link.Delivered += call =>
        {
            if (call.Name != function || delivered) return;
            delivered = true;
            Game.Link.LongestDelay = 1000;
        };
        if (function == "GetCampData") PlayFabManager.me!.Server_GetCampData(null);
        else PlayFabManager.me!.Server_UpgradeCampRoom("operations", null);
        Game.WaitUntil(() => delivered);

        SignInTheNextAccount(_ => Fault.None);
        Game.WaitUntil(() => CampProgress.GetRoom("operations")?.Level == 1);
        float attack = CampProgress.AttackFlat;
        Assert.False(Game.Link.IsQuiet);
        Game.Link.Pump(1000);
        Game.Run(1);
        Assert.True(Game.HasLogged($"[Camp] {function} answered after its account signed out"));
        Assert.Equal((1, attack), (CampProgress.GetRoom("operations")!.Level, CampProgress.AttackFlat));
    }

    /// <summary>
    /// An upgrade whose answer is lost was paid on the server: the camp is read again, once the link lets it, however many
    /// reads the link has failed before.
    /// </summary>
    [Theory]
    [InlineData(1)]
    [InlineData(9)]
    public void AnUpgradeWhoseAnswerIsLostIsReadBackWithItsGold(int failedReads)
    {
        Open(gold: 10_000);
        int cost = CampProgress.GetRoom("operations")!.NextCost;
        Game.AllowError("UpgradeCampRoom failed");
        Game.AllowError("GetCampData failed");
        Game.Link.FailNext("UpgradeCampRoom", Fault.LoseReply);
        // The first reads after it fail too, every send of them.
        bool readFailed = false;
        Game.Link.Rule = call =>
        {
            if (call.Name != "GetCampData" || Game.Link.CallsTo("UpgradeCampRoom").Count == 0) return Fault.None;
            int failed = Game.LogLines.Count(line => line.Contains("[Camp] GetCampData failed", StringComparison.Ordinal));
            if (failed >= failedReads) return Fault.None;
            readFailed |= failed == failedReads - 1;
            return Fault.Unreachable;
        };
        bool? upgraded = null;
        PlayFabManager.me!.Server_UpgradeCampRoom("operations", (success, _) => upgraded = success);
        Game.WaitUntil(() => upgraded is not null, 60);
        Assert.False(upgraded);
        // Until a read is answered the gold shown is not the server's, which a careful caller must be able to tell.
        Game.WaitUntil(() => readFailed, 600);
        Game.Run(1);
        Assert.True(PlayFabManager.me.IsCampReadOwed);

        Game.WaitUntil(() => Owned(ItemIds.Gold) == 10_000 - cost, 150);
        Assert.False(PlayFabManager.me.IsCampReadOwed);
        Assert.Equal(2, CampProgress.GetRoom("operations")!.Level);
        AssertBalance(ItemIds.Gold, 10_000 - cost);
    }

    /// <summary>
    /// The read after an upgrade without an answer may come back while another change of the gold is on its way, and the
    /// game then leaves its gold be: the camp is read again until its gold is taken in, with the price that was charged,
    /// even when that change stays on its way for longer than the reads that fail on the link are tried.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(60)]
    public void AReadBackWhoseGoldCouldNotBeTakenIsReadAgain(double uploadUnansweredSeconds)
    {
        Open(gold: 10_000);
        int cost = CampProgress.GetRoom("operations")!.NextCost;
        Game.AllowError("UpgradeCampRoom failed");
        Game.AllowError("UpLoadCoins");
        Game.Link.FailNext("UpgradeCampRoom", Fault.LoseReply);
        bool uploading = false;
        Game.Link.Rule = call =>
        {
            if (call.Name == "UpLoadCoins") return Fault.LoseReply;
            if (call.Name != "GetCampData" || Game.Link.CallsTo("UpgradeCampRoom").Count == 0 || uploading) return Fault.None;
            // Earned gold goes up as the read is sent, and its answer is lost: the upload is still out when the read answers.
            uploading = true;
            Save.SetItemToLocal(ItemIds.Gold, 100, add: true);
            Save.SaveLocal_ReadyToServerCoins(ItemIds.Gold, 100);
            Save.ClearAndUpload_ReadyToServerCoins();
            return Fault.None;
        };
        bool? upgraded = null;
        PlayFabManager.me!.Server_UpgradeCampRoom("operations", (success, _) => upgraded = success);
        Game.WaitUntil(() => upgraded is not null, 60);
        Game.WaitUntil(() => uploading, 10);
        Game.WaitUntil(() => Game.Link.CallsTo("UpLoadCoins").Count > 0, 10);
        Game.Run(uploadUnansweredSeconds);
        Game.Link.Rule = null;

        Game.WaitUntil(() => !PlayFabManager.me.IsCampReadOwed, 120);
        Game.Run(1);
        Assert.Equal(2, CampProgress.GetRoom("operations")!.Level);
        AssertBalance(ItemIds.Gold, 10_100 - cost);
    }

    /// <summary>The camp is read once a lobby: gold earned since must still open its rooms, or her first visits find nothing.</summary>
    [Fact]
    public void GoldEarnedAfterTheCampWasReadLightsItsEntryAndOpensARoom()
    {
        EnterWithHalfTheFirstLevelsGold();
        Game.Run(1);
        Assert.False(Game.Shows("btn_out_camp/redPoint"));

        EarnGold(400);
        Game.WaitUntil(() => Game.Shows("btn_out_camp/redPoint"));
        Game.Tap("btn_out_camp");
        Game.WaitFor<UI_Camp>();
        Assert.True(Game.Shows(Operations + "mark_upgrade"));
        UpgradeRoom(Operations);

        AssertBalance(ItemIds.Gold, (OperationsFirstLevel / 2) + 400 - OperationsFirstLevel);
    }

    /// <summary>A sale or a claim that pays while a room is open opens its upgrade there, and the page behind shows it too.</summary>
    [Fact]
    public void GoldEarnedWhileARoomIsOpenOpensItsUpgradeThere()
    {
        EnterWithHalfTheFirstLevelsGold();
        Game.Tap("btn_out_camp");
        Game.WaitFor<UI_Camp>();
        Game.Tap(Operations.TrimEnd('/'));
        Game.WaitFor<UI_CampRoomPopup>();
        Game.Run(1);
        Assert.False(Game.Find("btn_upgrade").Require<Button>().Interactable);
        Assert.False(Game.Shows(Operations + "mark_upgrade"));

        EarnGold(400);
        Game.Run(1);

        Assert.True(Game.Find("btn_upgrade").Require<Button>().Interactable);
        Assert.True(Game.Shows(Operations + "mark_upgrade"));
        Assert.Equal("450", Game.TextOf("M_Camp/tx_hostageResource"));
        Game.Tap("btn_upgrade");
        Game.WaitUntil(() => Game.TextOf("Mp_RoomView/tx_level") == "Lv.2");
        AssertBalance(ItemIds.Gold, (OperationsFirstLevel / 2) + 400 - OperationsFirstLevel);
    }

    [Fact]
    public void GoldPaidAfterTheLoginOpensAnUpgradeOnceTheCampIsOpened()
    {
        ArrangeCleared(1, 5);
        Game.Arrange(call => call.Account.Items.Set(ItemIds.Gold, 0));
        EnterQuietLobby();
        Game.WaitUntil(() => CampProgress.HasServerData);

        // A claim that the server pays, as a mail's or the pass's, brings the gold after the login's read of the camp.
        Game.OnServer(call =>
        {
            call.Account.Items.Set(ItemIds.Gold, 10_000);
            return true;
        });
        Assert.True(Save.TryApplyServerItemCount(ItemIds.Gold, 10_000, b_includeQueuedChanges: true));
        Game.Tap("btn_out_camp");
        Game.WaitFor<UI_Camp>();
        Game.Tap(Operations.TrimEnd('/'));
        Game.WaitFor<UI_CampRoomPopup>();
        Game.WaitUntil(() => Game.Find("btn_upgrade").Require<Button>().Interactable);
        Game.Tap("btn_upgrade");
        Game.WaitUntil(() => Game.TextOf("Mp_RoomView/tx_level") == "Lv.2");

        AssertBalance(ItemIds.Gold, 10_000 - OperationsFirstLevel);
    }

    /// <summary>
    /// The lobby reads the camp once. When that read fails, the entry follows the camp that came with the login, and binding
    /// the entries again does not read it again.
    /// </summary>
    [Fact]
    public void TheLobbyReadsTheCampOnceAndAFailedReadLeavesTheLoginsCamp()
    {
        ArrangeCleared(1, 5);
        Game.Arrange(call => call.Account.Items.Set(ItemIds.Gold, 10_000));
        Game.AllowError(" failed http=");
        Game.Link.FailNext("GetCampData", Fault.Unavailable, times: 8);
        EnterQuietLobby();
        Game.WaitUntil(() => Game.HasLogged("[LobbyManager] 营地初始数据加载失败: "), seconds: 60);
        Game.Run(1);
        Assert.True(Game.Shows("btn_out_camp/redPoint"));

        int reads = Game.Link.CallsTo("GetCampData").Count;
        LobbyManager.me!.InitOutButton();
        Game.Run(2);
        Assert.Equal(reads, Game.Link.CallsTo("GetCampData").Count);
    }

    /// <summary>
    /// A sale that the forge has yet to sync brings the gold for the next level: the room opens, and its upgrade must find that
    /// gold on the server, which would otherwise refuse it for want of gold that the player sees.
    /// </summary>
    [Fact]
    public void GoldOfASaleThatTheForgeHasYetToSyncPaysForAnUpgrade()
    {
        const int Cost = OperationsFirstLevel;
        Open(gold: Cost - 1, beforeCamp: () =>
        {
            Game.Tap("btn_Forge");
            Game.WaitUntil(() => ForgeLoopController.me!.PendingEquipment is not null);
            ForgeLoopController.me!.RequestSellPending(confirmHighRarity: true);
            Game.WaitUntil(() => Owned(ItemIds.Gold) >= Cost && Game.Shows("btn_out_camp/redPoint"));
        });
        int gold = Owned(ItemIds.Gold);
        Assert.Equal(Cost - 1, Game.ServerCount(ItemIds.Gold));

        UpgradeRoom(Operations);

        AssertBalance(ItemIds.Gold, gold - Cost);
    }

    /// <summary>
    /// The game holds no balance of the camp's manpower, so a level priced in it is offered as the server says; a level whose
    /// currency the reply leaves out is priced in gold, and offered while the gold pays for it.
    /// </summary>
    [Theory]
    [InlineData("hostage", true, 1_000_000, true)]
    [InlineData("hostage", false, 0, false)]
    [InlineData("", false, 10, true)]
    [InlineData("", true, 1_000_000, false)]
    public void ALevelPricedInManpowerOrInNoNamedCurrencyIsOfferedAsItsPriceAllows(
        string currency, bool serverSaysPayable, int cost, bool offered)
    {
        EnterWithHalfTheFirstLevelsGold();
        Game.Run(3);
        string flag = serverSaysPayable ? "true" : "false";
        Assert.True(CampProgress.ApplyServerData(JsonNode.Parse($$"""
            {"rooms":[{"id":"operations","unlocked":true,"nextCurrency":"{{currency}}","nextCost":{{cost}},"canUpgrade":{{flag}}}]}
            """)));
        Game.Run(1);

        Assert.Equal((offered, offered), (CampProgress.GetRoom("operations")!.CanUpgrade, Game.Shows("btn_out_camp/redPoint")));
    }

    [Fact]
    public void ANewPlayerFindsTheCampAndTheHeroLockedUntilTheirStages()
    {
        EnterQuietLobby();
        Game.Photograph("lobby-locks");

        Assert.True(Game.Shows("btn_out_camp/newgame_Mask") && Game.Shows("btn_out_hero/newgame_Mask"));
        Assert.False(Game.Shows("btn_out_task/newgame_Mask") || Game.Shows("btn_out_mail/newgame_Mask"));
    }

    private void EnterWithHalfTheFirstLevelsGold()
    {
        ArrangeCleared(1, 5);
        Game.Arrange(call => call.Account.Items.Set(ItemIds.Gold, OperationsFirstLevel / 2));
        EnterQuietLobby();
        Game.WaitUntil(() => CampProgress.HasServerData);
    }

    /// <summary>Gold that the game has earned, as a sale's, on its way to the server.</summary>
    private static void EarnGold(int gold)
    {
        Save.SetItemToLocal(ItemIds.Gold, gold, add: true);
        Save.SaveLocal_ReadyToServerCoins(ItemIds.Gold, gold);
    }

    /// <param name="beforeCamp">What the player does in the lobby once the camp has been read.</param>
    private void Open(int gold, Action? beforeCamp = null, int clearedChapter = 1, int clearedStage = 5)
    {
        ArrangeCleared(clearedChapter, clearedStage);
        Game.Arrange(call => call.Account.Items.Set(ItemIds.Gold, gold));
        EnterQuietLobby();
        Game.WaitUntil(() => CampProgress.HasServerData);
        beforeCamp?.Invoke();
        Assert.True(Game.Shows("btn_out_camp/redPoint"));
        Game.Tap("btn_out_camp");
        Game.WaitFor<UI_Camp>();
    }
}
