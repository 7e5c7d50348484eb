namespace Emberway.Game.Tests.Progression.Attributes;

using Emberway.Backend.Progression;
using Emberway.Backend.Progression.Online;
using Emberway.Core.Assets;
using Emberway.Core.Json;
using Emberway.Engine.App;
using Emberway.Engine.Text;
using Emberway.Engine.UI;
using Emberway.Game.Battle;
using Emberway.Game.Data.State;
using Emberway.Game.Forge;
using Emberway.Game.Lobby.Battle;
using Emberway.Game.Presentation.Language;
using Emberway.Game.Presentation.Manager;
using Emberway.Game.Progression.Attributes;
using Emberway.Game.Progression.Online;
using Emberway.Game.Progression.Tasks;
using Emberway.Game.Session.Client;
using Emberway.Game.Tests.Session;
using Emberway.Rules.Data;
using Emberway.Rules.Data.Tables;
using Emberway.Rules.Platform;
using Emberway.Rules.Progression.Online;
using Emberway.Testing;
using Emberway.Testing.Scenario;

public sealed partial class AttributeScenarios : ProgressionScenario
{
    private const string Batch = "UpgradeDiaAttUpBatch";
    private const string Attack = "Attribute_1/";

    private int ServerLevel => Game.OnServer(call => call.Section<AttributeLevels>().levels.GetValueOrDefault(1));

    [Fact]
    public void ATapRaisesThePowerAtOnceUntilTheCapAndTheLevelsSurviveARelogin()
    {
        OpenWith(greenDiamonds: 1000);
        long power = CombatPowerManager.me!.GetCombatPower();
        int cost = int.Parse(Game.TextOf(Attack + "tx_keyCost"));
        string next = Game.TextOf(Attack + "tx_next");

        Game.Tap(Attack + "btn_claim");
        Assert.Equal(("Lv.1", next), (Game.TextOf(Attack + "tx_count"), Game.TextOf(Attack + "tx_current")));
        // However long a value grows, its arrow and the next value keep their distance after it.
        Game.Find(Attack + "tx_current").Require<Label>().Text = "188.88%";
        Canvases.Settle();
        var (current, arrow) = (Canvases.ScreenBox(Game.Find(Attack + "tx_current")), Canvases.ScreenBox(Game.Find(Attack + "im_arrow")));
        Assert.True(arrow.X - current.Max.X > 4, $"{current} against {arrow}");
        Assert.True(Canvases.ScreenBox(Game.Find(Attack + "tx_next")).X - arrow.Max.X > 4);
        Assert.False(Game.Find(Attack + "tx_current").Require<Label>().Overflows);
        Assert.Equal(1000 - cost, Owned(ItemIds.GreenDiamond));
        Assert.True(CombatPowerManager.me.GetCombatPower() > power);
        Assert.Contains("sfx_upgrade", Game.SoundsPlayed);

        for (int i = 0; i < 10; i++) Game.Tap(Attack + "btn_claim");
        WaitForText("Clear 2-20 to raise the level limit");
        Assert.Equal(("Lv.10", "Needs stage 2-20"),
            (Game.TextOf(Attack + "tx_count"), Game.TextOf(Attack + "tx_unlockCondition")));
        Assert.Equal("Locked", Game.TextOf("Attribute_4/tx_lockedTitle"));
        Assert.Empty(Game.Link.CallsTo(Batch));

        int left = Owned(ItemIds.GreenDiamond);
        Close();
        WaitUntilSettled();
        Game.Crash();
        EnterQuietLobby();
        Assert.Equal(10, DiaAttUpProgress.GetLevel(1));
        AssertBalance(ItemIds.GreenDiamond, left);
    }

    /// <summary>
    /// At the end of the mainline the last chapter's cap is an attribute's last level: one there says so, and sends the
    /// player to no stage past the last, which would never raise it.
    /// </summary>
    [Fact]
    public void AnAttributeAtItsLastLevelSaysSoAndNamesNoStageToClear()
    {
        ArrangeCleared(10, 20);
        Game.Arrange(call => (call.Section<AttributeLevels>().levels[1], call.Section<AttributeLevels>().levels[2]) = (100, 99));
        Game.Arrange(call => call.Account.Items.Set(ItemIds.GreenDiamond, 1_000_000));
        EnterQuietLobby();
        Game.Tap("Btn_DiaAttUp");
        Game.WaitFor<UI_DiaAttUp>();

        Assert.True(Game.ShowsText(LG.St("L_loc_attribute_max_title")));
        Assert.Equal((false, false, true),
            (Game.Shows(Attack + "KeyCost"), Game.Shows(Attack + "LockedContent"), Game.Shows(Attack + "MaxContent")));
        Game.Tap(Attack + "btn_claim");
        Game.WaitForTerm("L_loc_highest_level");

        // One level short, the last is bought, and then the attribute says the same.
        Game.Tap("Attribute_2/btn_claim");
        Assert.Equal(("Lv.100", true), (Game.TextOf("Attribute_2/tx_count"), Game.Shows("Attribute_2/MaxContent")));
    }

    [Fact]
    public void TooFewShowARedCostAndFreshDropsReachTheBackendBeforeTheCharge()
    {
        OpenWith(greenDiamonds: 0);
        var cost = Game.Find(Attack + "tx_keyCost").Require<Label>();
        Assert.Equal(UIManager.color_red, cost.Color);
        Game.Tap(Attack + "btn_claim");
        Game.WaitForTerm("L_loc_green_diamond_short");

        Clock.Scale = 1;
        Game.WaitUntil(() =>
        {
            StrikeDownOne();
            return cost.Color == UIManager.color_white;
        }, seconds: 58);
        Clock.Scale = 0;
        Assert.True(Game.Shows("redPoint_out_diaAttUp"));
        Game.Tap(Attack + "btn_claim");
        Close();
        WaitUntilSettled();

        Assert.Equal(1, ServerLevel);
        AssertBalance(ItemIds.GreenDiamond, 0);
    }

    /// <summary>Claims one attack level whose batch breaks after its request, three times in a row, and waits for the failure.</summary>
    private void ClaimAnAttackBatchThatFails()
    {
        OpenWith(greenDiamonds: 1000);
        Game.AllowError("UpgradeDiaAttUpBatch failed");
        Game.Link.FailNext(Batch, Fault.BreakAfterRequest, times: 3);
        Game.Tap(Attack + "btn_claim");
        Close();
        Game.WaitUntil(() => Game.HasLogged("UpgradeDiaAttUpBatch failed"));
    }

    [Fact]
    public void AFailedBatchIsSentAgainUnchangedAndLaterUpgradesFollowIt()
    {
        ClaimAnAttackBatchThatFails();
        int reads = Game.Link.CallsTo("GetDiaAttUpData").Count;
        Assert.True(DiaAttUpProgress.TryUpgradeLocally(1, out _));
        int left = Owned(ItemIds.GreenDiamond);

        Assert.InRange(SecondsUntil(() => !SaveManager.b_upCoinDoing, seconds: 40), 29, 32);

        Assert.Equal(["1|0", "1|0", "1|0", "1|0", "1|1"],
            Game.Link.CallsTo(Batch).Select(call => call.Parameters.Get("rc_operations").Text()));
        // Upgrades of this session need no levels read before their resend.
        Assert.Equal(reads, Game.Link.CallsTo("GetDiaAttUpData").Count);
        Assert.Equal((2, 2), (DiaAttUpProgress.GetLevel(1), ServerLevel));
        AssertBalance(ItemIds.GreenDiamond, left);
    }

    /// <summary>A stage cleared between a batch and its resend must not change what the resend says.</summary>
    [Fact]
    public void ABatchThatFailedIsResentWithItsFirstParametersAfterAStageIsCleared()
    {
        ClaimAnAttackBatchThatFails();
        ArrangeCleared(1, 11);
        LobbyIdleBattleController.me!.RecordHighestCompletedNode(1, 11);

        Game.WaitUntil(() => !DiaAttUpProgress.HasPendingOperations, 60);
        var sent = Game.Link.CallsTo(Batch).Select(call => Json.Write(call.Parameters)).Distinct();
        Assert.Single(sent);
        Assert.Equal((1, 1), (DiaAttUpProgress.GetLevel(1), ServerLevel));
    }

    [Theory]
    [InlineData("""{"levels":{"1":1},"currencyCount":500}""", 500)]
    [InlineData("""{"levels":{"1":1}}""", null)]
    public void AReplyReplaysWhatStillFitsAndKeepsTheRest(string reply, int? stated)
    {
        OpenWith(greenDiamonds: 1000);
        Game.Tap(Attack + "btn_claim");
        int afterFirst = Owned(ItemIds.GreenDiamond);
        Game.Tap(Attack + "btn_claim");
        int secondPrice = afterFirst - Owned(ItemIds.GreenDiamond);

        Assert.True(DiaAttUpProgress.ApplyServerData(Json.Parse(reply)));

        Assert.Equal((2, 2), (DiaAttUpProgress.GetLevel(1), DiaAttUpProgress.GetPendingOperations(9).Count));
        Assert.Equal((stated ?? afterFirst) - secondPrice, Owned(ItemIds.GreenDiamond));
        Assert.True(Game.HasLogged("expectedLevel=0 actualLevel=1"));
    }

    [Fact]
    public void LevelsThatFailedToLoadAreAskedForAgainWithoutThePage()
    {
        Game.Arrange(call => call.Section<AttributeLevels>().levels[1] = 3);
        Game.AllowError("GetDiaAttUpData failed");
        Game.Link.FailNext("GetDiaAttUpData", Fault.Unavailable, times: 3);

        Game.EnterLobby().WaitUntil(() => DiaAttUpProgress.GetLevel(1) == 3, seconds: 45);
    }

    [Fact]
    public void ASlowLoadDoesNotTakeBackWhatWasUploadedMeanwhile()
    {
        EnterQuietLobby();
        Game.Link.LongestDelay = 10;
        Game.Link.FailNext("GetDiaAttUpData", Fault.Delay);
        bool loaded = false;
        PlayFabManager.me!.Server_GetDiaAttUpData((_, _) => loaded = true);
        Game.WaitUntil(() => Game.Link.CallsTo("GetDiaAttUpData")[^1].Reply is not null);

        Save.SetItemToLocal(ItemIds.GreenDiamond, 19, add: true);
        Save.SaveLocal_ReadyToServerCoins(ItemIds.GreenDiamond, 19);
        Save.ClearAndUpload_ReadyToServerCoins();
        Game.WaitUntil(() => loaded);

        AssertBalance(ItemIds.GreenDiamond, 19);
    }

    [Fact]
    public void APageWhoseDataFailedSaysSoAndLoadsWhenReopened()
    {
        ArrangeCleared(1, 10);
        Game.AllowError("GetDiaAttUpData failed");
        // The lobby's read, and the page's: a busy server's refusal is not sent again at once.
        Game.Link.FailNext("GetDiaAttUpData", Fault.Unavailable, times: 2);
        Game.EnterLobby().Tap("Btn_DiaAttUp");
        Game.WaitForTerm("L_loc_reopen");

        Game.Tap("MP_DiaAttUp/btn_close");
        Game.Tap("Btn_DiaAttUp");

        Game.WaitUntil(() => Game.Shows(Attack + "KeyCost"));
    }

    /// <summary>
    /// A server that refuses the load, or whose function fails, is named in the player's words: its own are English or a
    /// code name, for the log.
    /// </summary>
    [Theory]
    [InlineData(false, "ServiceUnavailable", "L_loc_connection_failed")]
    [InlineData(true, "The function GetDiaAttUpData failed", "L_loc_attribute_request_failed")]
    public void APageWhoseDataTheServerRefusedSaysSoInThePlayersWords(bool scriptError, string said, string term)
    {
        ArrangeCleared(1, 10);
        Game.AllowError("GetDiaAttUpData");
        if (scriptError)
        {
            var failure = new ExecuteCloudScriptResult { Error = new ScriptError { Error = "ScriptFailure", Message = said } };
            Game.Link.Impostor = sent => sent.Name == "GetDiaAttUpData" ? failure : null;
        }
        else Game.Link.Rule = call => call.Name == "GetDiaAttUpData" ? Fault.Unavailable : Fault.None;
        Game.EnterLobby().Tap("Btn_DiaAttUp");

        Game.WaitUntil(() => Game.ShowsText(LG.St(term)));
        Assert.False(Game.ShowsText(said));
    }

    [Fact]
    public void ClosingTheWindowOverTheOpenPageSendsTheLastDropsAndThenTheUpgrades()
    {
        OpenWith(greenDiamonds: 1000);
        Clock.Scale = 1;
        Game.WaitUntil(() =>
        {
            StrikeDownOne();
            return Owned(ItemIds.GreenDiamond) > 1000;
        });
        Game.Tap(Attack + "btn_claim");

        Game.Quit();
        Assert.Equal(1, ServerLevel);

        EnterQuietLobby();
        Assert.Equal(1, DiaAttUpProgress.GetLevel(1));
    }

    [Fact]
    public void UpgradesThatOutliveTheirSessionAreSentAfterTheNextLogin()
    {
        OpenWith(greenDiamonds: 1000);
        Game.Tap(Attack + "btn_claim");

        Clock.Scale = 1;
        Game.EndSession(signOut: false);
        EnterQuietLobby();

        Game.WaitUntil(() => ServerLevel == 1 && !SaveManager.b_upCoinDoing, seconds: 60);
        Assert.Equal(1, DiaAttUpProgress.GetLevel(1));
        AssertBalance(ItemIds.GreenDiamond, Owned(ItemIds.GreenDiamond));
    }

    /// <summary>
    /// An upgrade waits while its batch and the uploads cannot get through, and the player logs in again. The login reads
    /// the balance from the backend, which has not charged the upgrade, and the levels come while green diamonds are still
    /// on their way up, so their balance cannot be taken: the kept upgrade must still be paid once, as the backend charges it.
    /// </summary>
    [Fact]
    public void AnUpgradeKeptOverALoginIsPaidFromTheBalanceThatTheLoginRead()
    {
        OpenWith(greenDiamonds: 1000);
        Game.AllowError("");
        int readsBefore = int.MaxValue;
        bool Answered() => Game.Link.CallsTo("GetDiaAttUpData").Count(call => call.Reply is not null) > readsBefore;
        Game.Link.Rule = call => call.Name is Batch or "UpLoadCoins" && !Answered() ? Fault.Unavailable : Fault.None;
        Game.Tap(Attack + "btn_claim");
        int cost = 1000 - Owned(ItemIds.GreenDiamond);
        Save.SetItemToLocal(ItemIds.GreenDiamond, 19, add: true);
        Save.SaveLocal_ReadyToServerCoins(ItemIds.GreenDiamond, 19);
        Save.ClearAndUpload_ReadyToServerCoins();
        Close();
        Game.Run(2);

        Clock.Scale = 1;
        readsBefore = Game.Link.CallsTo("GetDiaAttUpData").Count(call => call.Reply is not null);
        Game.EndSession(signOut: false);
        EnterQuietLobby();
        Game.WaitUntil(Answered, 60);
        Assert.Equal(1000 + 19 - cost, Owned(ItemIds.GreenDiamond));

        Game.WaitUntil(() => ServerLevel == 1 && !DiaAttUpProgress.HasPendingOperations && !SaveManager.b_upCoinDoing, 90);
        Assert.Equal(1, DiaAttUpProgress.GetLevel(1));
        AssertBalance(ItemIds.GreenDiamond, 1000 + 19 - cost);
    }

    /// <summary>
    /// An upgrade is kept over a relogin, and the levels then fail to load for a while; the player buys another meanwhile.
    /// Both go up once the levels come, each charged once, and the device ends on the backend's balance.
    /// </summary>
    [Fact]
    public void AnUpgradeTakenWhileTheKeptOnesWaitForTheLevelsGoesUpWithThem()
    {
        OpenWith(greenDiamonds: 1000);
        Game.AllowError("");
        string failing = Batch;
        Game.Link.Rule = call => call.Name == failing ? Fault.Unavailable : Fault.None;
        Game.Tap(Attack + "btn_claim");
        int first = 1000 - Owned(ItemIds.GreenDiamond);
        Close();
        Game.Run(2);

        Clock.Scale = 1;
        failing = "GetDiaAttUpData";
        Game.EndSession(signOut: false);
        EnterQuietLobby();
        Game.WaitUntil(() => Game.Link.CallsTo("GetDiaAttUpData").Count(call => call.Reply is null) >= 3, 90);
        Assert.True(DiaAttUpProgress.HasUnpaidOperations);
        Game.Tap("Btn_DiaAttUp");
        Game.WaitFor<UI_DiaAttUp>();
        int before = Owned(ItemIds.GreenDiamond);
        Game.Tap(Attack + "btn_claim");
        int second = before - Owned(ItemIds.GreenDiamond);
        Assert.Equal(2, DiaAttUpProgress.GetLevel(1));
        Close();
        // The levels are asked for again, one try each while the server answers that it is busy, and nothing is charged
        // meanwhile.
        int reads = Game.Link.CallsTo("GetDiaAttUpData").Count;
        Game.Run(120);
        Assert.InRange(Game.Link.CallsTo("GetDiaAttUpData").Count - reads, 3, 15);
        Assert.DoesNotContain(Game.Link.CallsTo(Batch), call => call.Reply is not null);

        failing = "";
        Game.WaitUntil(() => ServerLevel == 2 && !DiaAttUpProgress.HasPendingOperations && !SaveManager.b_upCoinDoing, 120);
        Assert.Equal(2, DiaAttUpProgress.GetLevel(1));
        AssertBalance(ItemIds.GreenDiamond, 1000 - first - second);
    }

    /// <summary>
    /// The player spent all her green diamonds on upgrades that a relogin kept, and the levels then fail to load: the balance
    /// that the login read has not paid them, so neither the red point nor a tap may spend it again.
    /// </summary>
    [Fact]
    public void WhatTheKeptUpgradesWillBeChargedIsNotSpentAgainWhileTheLevelsFail()
    {
        OpenWith(greenDiamonds: 1000);
        Game.AllowError("");
        string failing = Batch;
        Game.Link.Rule = call => call.Name == failing ? Fault.Unavailable : Fault.None;
        while (DiaAttUpProgress.TryUpgradeLocally(1, out _) || DiaAttUpProgress.TryUpgradeLocally(2, out _)) { }
        var levels = (DiaAttUpProgress.GetLevel(1), DiaAttUpProgress.GetLevel(2));
        int left = Owned(ItemIds.GreenDiamond);
        Close();
        Game.Run(2);

        Clock.Scale = 1;
        failing = "GetDiaAttUpData";
        Game.EndSession(signOut: false);
        EnterQuietLobby();
        Game.WaitUntil(() => Game.Link.CallsTo("GetDiaAttUpData").Count(call => call.Reply is null) >= 3, 90);
        Assert.True(DiaAttUpProgress.HasUnpaidOperations);
        Assert.False(DiaAttUpProgress.HasUpgradeableAttribute());
        Assert.False(DiaAttUpProgress.TryUpgradeLocally(2, out string error));
        Assert.Equal(LG.St("L_loc_green_diamond_short"), error);

        failing = "";
        Game.WaitUntil(() => !DiaAttUpProgress.HasUnpaidOperations && !DiaAttUpProgress.HasPendingOperations
            && !SaveManager.b_upCoinDoing, 120);
        Assert.Equal(levels, (DiaAttUpProgress.GetLevel(1), DiaAttUpProgress.GetLevel(2)));
        AssertBalance(ItemIds.GreenDiamond, left);
    }

    /// <summary>
    /// A game that ends on the open page, before its batch goes up or before its answer comes back, keeps what was bought:
    /// the next session sends it, and the backend charges each upgrade once.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void UpgradesBoughtJustBeforeACrashSurviveIt(bool answerLost)
    {
        OpenWith(greenDiamonds: 1000);
        Game.Tap(Attack + "btn_claim");
        Game.Tap(Attack + "btn_claim");
        Game.Tap("Attribute_2/btn_claim");
        int left = Owned(ItemIds.GreenDiamond);
        if (answerLost)
        {
            Game.Link.FailNext(Batch, Fault.LoseReply);
            PlayFabManager.me!.Server_FlushDiaAttUpgrades();
            Game.WaitUntil(() => Game.Link.CallsTo(Batch).Count == 1 && ServerLevel == 2);
        }

        Game.Crash();
        EnterQuietLobby();

        // The backend had carried out what a lost answer left unconfirmed: nothing was taken back, and nothing says so.
        var said = new HashSet<string>();
        Game.WaitUntil(() =>
        {
            said.UnionWith(Widgets.ToastTexts());
            return !DiaAttUpProgress.HasPendingOperations && !SaveManager.b_upCoinDoing;
        }, seconds: 60);
        Game.Run(1);
        Assert.DoesNotContain(LG.St("L_loc_attribute_upgrade_undone"), said);
        Assert.Equal((2, 1), (DiaAttUpProgress.GetLevel(1), DiaAttUpProgress.GetLevel(2)));
        Assert.Equal((2, 1), (ServerLevel, Game.OnServer(call => call.Section<AttributeLevels>().levels.GetValueOrDefault(2))));
        Assert.Equal(left, Owned(ItemIds.GreenDiamond));
        AssertBalance(ItemIds.GreenDiamond, left);
    }

    /// <summary>
    /// The backend carries a batch out and its answer is lost; the game crashes. After the next login the levels fail to
    /// load, and green diamonds go up while the batch is sent again, so its answer cannot state the balance. The login's
    /// balance had paid for the upgrades already, and they are not paid a second time on the device.
    /// </summary>
    [Fact]
    public void UpgradesThatTheBackendChargedBeforeALoginWhoseLevelsFailedAreNotPaidAgain()
    {
        OpenWith(greenDiamonds: 1000);
        Game.Tap(Attack + "btn_claim");
        Game.Tap(Attack + "btn_claim");
        int left = Owned(ItemIds.GreenDiamond);
        Game.Link.FailNext(Batch, Fault.LoseReply);
        PlayFabManager.me!.Server_FlushDiaAttUpgrades();
        Game.WaitUntil(() => Game.Link.CallsTo(Batch).Count == 1 && ServerLevel == 2);
        Game.Crash();

        Game.AllowError("GetDiaAttUpData failed");
        Game.Link.FailNext("GetDiaAttUpData", Fault.Unavailable, times: 3);
        // Kills drop green diamonds while the batch is on its way.
        void Drop(SentCall call)
        {
            if (call.Name != Batch) return;
            Save.SetItemToLocal(ItemIds.GreenDiamond, 19, add: true);
            Save.SaveLocal_ReadyToServerCoins(ItemIds.GreenDiamond, 19);
        }
        Game.Link.Delivering += Drop;
        EnterQuietLobby();
        Game.WaitUntil(() => Game.Link.CallsTo(Batch).Count == 2, seconds: 90);
        Game.Link.Delivering -= Drop;
        Save.ClearAndUpload_ReadyToServerCoins();

        Game.WaitUntil(() => !DiaAttUpProgress.HasPendingOperations && !SaveManager.b_upCoinDoing, seconds: 60);
        Assert.Equal(2, DiaAttUpProgress.GetLevel(1));
        Assert.Equal(left + 19, Owned(ItemIds.GreenDiamond));
        AssertBalance(ItemIds.GreenDiamond, left + 19);
    }

    /// <summary>
    /// The drops of the last kills are in the balance, and only the next checkpoint would write them. An upgrade that they
    /// pay for, bought just before a crash, must not outlive them on disk: the backend would have too little to charge it.
    /// </summary>
    [Fact]
    public void AnUpgradePaidWithFreshDropsSurvivesACrashWithThem()
    {
        OpenWith(greenDiamonds: 0);
        int cost = int.Parse(Game.TextOf(Attack + "tx_keyCost"));
        Save.SetItemToLocal(ItemIds.GreenDiamond, cost, add: true);
        Save.SaveLocal_ReadyToServerCoins(ItemIds.GreenDiamond, cost);
        Game.Tap(Attack + "btn_claim");
        Assert.Equal((1, 0), (DiaAttUpProgress.GetLevel(1), Owned(ItemIds.GreenDiamond)));

        Game.Crash();
        EnterQuietLobby();

        Game.WaitUntil(() => !DiaAttUpProgress.HasPendingOperations && !SaveManager.b_upCoinDoing, seconds: 60);
        Assert.Equal((1, 1), (DiaAttUpProgress.GetLevel(1), ServerLevel));
        AssertBalance(ItemIds.GreenDiamond, 0);
    }

    /// <summary>
    /// The stage that opens the attributes is cleared on the device and its save is slow. An upgrade journaled on it
    /// would be refused by the backend for good if a crash lost the stage, so the journal takes none until the save is in,
    /// and the page's tap waits for it instead.
    /// </summary>
    [Fact]
    public void AnUpgradeThatOnlyAStageNotYetSavedOpensWaitsForThatSave()
    {
        ArrangeCleared(1, 9);
        Game.Arrange(call => call.Account.Items.Set(ItemIds.GreenDiamond, 1000));
        EnterQuietLobby();
        Game.Link.LongestDelay = 4;
        Game.Link.Rule = call => call.Name == "SaveLobbyMainlineProgress" ? Fault.Delay : Fault.None;
        Assert.True(LobbyIdleBattleController.me!.TryRestoreCompletedNode(new(1, 10)));

        Assert.True(DiaAttUpProgress.CanUpgrade(1, out _, out _, out _));
        Assert.False(DiaAttUpProgress.TryUpgradeLocally(1, out string error));
        Assert.Equal((LG.St("L_loc_sync_pending"), false), (error, DiaAttUpProgress.HasPendingOperations));

        Game.Tap("Btn_DiaAttUp");
        Game.WaitFor<UI_DiaAttUp>();
        Assert.False(DiaAttUpCatalog.IsReachedOnServer(new(1, 10)));
        Game.Tap(Attack + "btn_claim");
        Assert.Equal(0, DiaAttUpProgress.GetLevel(1));
        Game.WaitUntil(() => DiaAttUpProgress.GetLevel(1) == 1, seconds: 30);
        Assert.True(DiaAttUpCatalog.IsReachedOnServer(new(1, 10)));
        Close();
        WaitUntilSettled();
        Assert.Equal(1, ServerLevel);
    }

    /// <summary>
    /// The tap that waits for the stage's save, and the page closed before the save is in, whose next try goes through
    /// while the page is parked, still alive: the page's closing has sent what it had, so the upgrade taken then goes up
    /// at once instead of holding the currencies until some later page sends it. A busy server's refusal is tried again
    /// only after the parked page is gone: the tap is taken all the same.
    /// </summary>
    [Theory]
    [InlineData(Fault.Unreachable)]
    [InlineData(Fault.Unavailable)]
    public void AnUpgradeTakenWhileThePageIsParkedGoesUpAndHoldsNothing(Fault refusal)
    {
        ArrangeCleared(1, 9);
        Game.Arrange(call => call.Account.Items.Set(ItemIds.GreenDiamond, 1000));
        EnterQuietLobby();
        // The stage's save fails until the page has closed, and goes through at its next try.
        bool closed = false;
        Game.Link.Rule = call => call.Name == "SaveLobbyMainlineProgress" && !closed ? refusal : Fault.None;
        Assert.True(LobbyIdleBattleController.me!.TryRestoreCompletedNode(new(1, 10)));

        Game.Tap("Btn_DiaAttUp");
        var page = Game.WaitFor<UI_DiaAttUp>();
        Game.Tap(Attack + "btn_claim");
        Close();
        closed = true;
        Game.WaitUntil(() => DiaAttUpCatalog.IsReachedOnServer(new(1, 10)), seconds: 60);
        Assert.Equal(refusal == Fault.Unreachable, page.IsAlive());
        Game.WaitUntil(() => !DiaAttUpProgress.HasPendingOperations && !SaveManager.b_upCoinDoing, seconds: 60);
        Assert.Equal((1, 1), (DiaAttUpProgress.GetLevel(1), ServerLevel));
    }

    /// <summary>
    /// A tap that waits for the stage's save outlives its page, but not its session: one who signs out meanwhile leaves it
    /// to nobody, and the next account's levels stay as they are.
    /// </summary>
    [Fact]
    public void AnUpgradeThatWaitedForTheStageSaveIsNotTakenForTheNextAccount()
    {
        string other = Game.RegisterOnServer();
        ArrangeCleared(other, 1, 10);
        Game.Server.WithAccount(other, call => call.Account.Items.Set(ItemIds.GreenDiamond, 1000));
        ArrangeCleared(1, 9);
        Game.Arrange(call => call.Account.Items.Set(ItemIds.GreenDiamond, 1000));
        EnterQuietLobby();
        Game.Link.Rule = call => call.Name == "SaveLobbyMainlineProgress" ? Fault.Unavailable : Fault.None;
        Assert.True(LobbyIdleBattleController.me!.TryRestoreCompletedNode(new(1, 10)));
        Game.Tap("Btn_DiaAttUp");
        Game.WaitFor<UI_DiaAttUp>();
        Game.Tap(Attack + "btn_claim");

        SignInTheNextAccount(_ => Fault.None);
        Game.WaitUntil(() => DiaAttUpProgress.HasServerData);
        Game.Run(PlayFabManager.StageSaveWaitSeconds + 5);

        Assert.Equal((0, 0, false), (DiaAttUpProgress.GetLevel(1), ServerLevel, DiaAttUpProgress.HasPendingOperations));
        Assert.DoesNotContain(Game.Link.CallsTo(Batch), call => call.Reply is not null);
    }

    /// <summary>The page is closed while its tap waits for the stage's save: the upgrade taken after it still goes up.</summary>
    [Fact]
    public void AnUpgradeThatWaitedForTheStageSaveGoesUpWhenThePageClosedMeanwhile()
    {
        ArrangeCleared(1, 9);
        Game.Arrange(call => call.Account.Items.Set(ItemIds.GreenDiamond, 1000));
        EnterQuietLobby();
        Game.Link.LongestDelay = 4;
        Game.Link.Rule = call => call.Name == "SaveLobbyMainlineProgress" ? Fault.Delay : Fault.None;
        Assert.True(LobbyIdleBattleController.me!.TryRestoreCompletedNode(new(1, 10)));
        Game.Tap("Btn_DiaAttUp");
        Game.WaitFor<UI_DiaAttUp>();

        Game.Tap(Attack + "btn_claim");
        Close();
        Game.WaitUntil(() => DiaAttUpProgress.GetLevel(1) == 1, seconds: 30);
        Game.WaitUntil(() => !DiaAttUpProgress.HasPendingOperations, seconds: 60);
        Assert.Equal(1, ServerLevel);
    }

    /// <summary>
    /// An online reward of green diamonds is claimed while an upgrade is paid for but not yet sent, or sent with its answer
    /// lost: the balance in the claim's answer has not been charged for it, or may have been, and neither gives the
    /// upgrade's diamonds back to spend a second time.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void AClaimAnsweredBeforeAnUpgradeIsConfirmedDoesNotGiveItsDiamondsBack(bool batchAnswerLost)
    {
        ArrangeCleared(1, 10);
        Game.Arrange(call =>
        {
            call.Account.Items.Set(ItemIds.GreenDiamond, 100);
            var record = call.Section<OnlineRewardRecord>();
            (record.dayStamp, record.onlineSeconds, record.tracking) = (OnlineRewardRules.DayStamp(call.Now), 1900, true);
            record.countedUntil = call.NowSeconds;
        });
        EnterQuietLobby();
        Game.WaitUntil(() => OnlineRewardProgress.HasServerData && DiaAttUpProgress.HasServerData);
        Assert.True(DiaAttUpProgress.TryUpgradeLocally(1, out _));
        int paid = Owned(ItemIds.GreenDiamond);
        Assert.True(paid < 100);
        if (batchAnswerLost)
        {
            Game.AllowError("UpgradeDiaAttUpBatch failed");
            Game.Link.FailNext(Batch, Fault.BreakAfterRequest);
            Game.Link.FailNext(Batch, Fault.Unreachable, times: 2);
            PlayFabManager.me!.Server_FlushDiaAttUpgrades();
            Game.WaitUntil(() => Game.HasLogged("UpgradeDiaAttUpBatch failed"));
            Assert.Equal(1, ServerLevel);
        }

        // The half hour online pays 60 green diamonds.
        Game.Tap("btn_out_onlineRewards");
        Game.WaitUntil(() => Game.Shows("Reward_8"));
        Game.Tap("Reward_4/btn_claim");
        CloseRewards();
        Game.Tap("MP_OnlineRewards/btn_close");
        Game.WaitUntil(() => !OnlineRewardProgress.HasPendingClaims, seconds: 20);
        Assert.Equal(paid + 60, Owned(ItemIds.GreenDiamond));
        Assert.True(DiaAttUpProgress.HasPendingOperations);

        PlayFabManager.me!.Server_FlushDiaAttUpgrades();
        Game.WaitUntil(() => !DiaAttUpProgress.HasPendingOperations && !SaveManager.b_upCoinDoing, seconds: 60);
        Assert.Equal((1, 1), (DiaAttUpProgress.GetLevel(1), ServerLevel));
        AssertBalance(ItemIds.GreenDiamond, paid + 60);
    }

    [Fact]
    public void NothingOfOneAccountReachesTheNext()
    {
        string other = Game.RegisterOnServer();
        Game.Server.WithAccount(other, call => call.Account.Items.Set(ItemIds.GreenDiamond, 500));
        ArrangeTask(MainLoopTaskType.KillEnemy);
        OpenWith(greenDiamonds: 1000);
        Game.Link.Rule = call => call.Name is Batch or "SyncMainLoopTaskBatch" ? Fault.LoseRequest : Fault.None;
        Game.Tap(Attack + "btn_claim");
        MainLoopTaskProgress.RecordMainlineKill();
        ForgeLoopController.me!.RequestForgeOnce();
        Game.Run(1);

        Clock.Scale = 1;
        Game.EndSession(signOut: true);
        Game.Link.Rule = null;
        Game.Link.Sent.Clear();
        Game.Tap("btn_email");
        Game.LogIn(LoginSteps.Email, LoginSteps.Password);
        Game.WaitUntil(() => PlayFabManager.playfabID == other && SaveManager.me.IsAlive());
        Assert.False(DiaAttUpProgress.HasServerData);
        EnterQuietLobby();
        PlayFabManager.me!.Server_FlushDiaAttUpgrades();
        Game.Run(40);

        Assert.Equal((0, default), (DiaAttUpProgress.GetLevel(1), DiaAttUpCatalog.EffectiveCompletedNode));
        Assert.Equal((1, 0), (MainLoopTaskProgress.TaskSerial, MainLoopTaskProgress.CurrentProgress));
        Assert.Equal(0, ForgeLoopController.me!.State.totalForgeCount);
        Assert.True(Game.Shows("Btn_DiaAttUp/newgame_Mask"));
        Assert.DoesNotContain(Game.Link.Sent, call => call.Name is Batch or "SyncMainLoopTaskBatch");
        AssertBalance(ItemIds.GreenDiamond, 500);
    }

    private void OpenWith(int greenDiamonds)
    {
        ArrangeCleared(1, 10);
        Game.Arrange(call => call.Account.Items.Set(ItemIds.GreenDiamond, greenDiamonds));
        EnterQuietLobby();
        Game.Tap("Btn_DiaAttUp");
        Game.WaitFor<UI_DiaAttUp>();
    }

    /// <summary>Closing a panel lets the fight run again, and its drops would move the balance.</summary>
    private void Close()
    {
        Game.Tap("MP_DiaAttUp/btn_close");
        Clock.Scale = 0;
    }
}
