namespace Emberway.Game.Tests.Progression.LevelUp;

using Emberway.Backend.Progression.LevelUp;
using Emberway.Core.Json;
using Emberway.Engine.Text;
using Emberway.Engine.UI.Controls;
using Emberway.Game.Battle;
using Emberway.Game.Battle.Hero;
using Emberway.Game.Data;
using Emberway.Game.Data.State;
using Emberway.Game.Forge;
using Emberway.Game.Presentation;
using Emberway.Game.Presentation.Language;
using Emberway.Game.Presentation.Manager;
using Emberway.Game.Presentation.Popups;
using Emberway.Game.Progression.LevelUp;
using Emberway.Game.Progression.Tasks;
using Emberway.Game.Session.Client;
using Emberway.Rules.Data;
using Emberway.Rules.Data.Tables;
using Emberway.Rules.Progression.LevelUp;
using Emberway.Testing;

public sealed partial class HeroLevelScenarios : ProgressionScenario
{
    private const string Damage = "btn_upgrade_damage/", Crit = "btn_upgrade_crit/", Health = "btn_upgrade_hp/";

    [Fact]
    public void AStageLocksEachAttributeAtTenAndTheTenthLevelPays()
    {
        Open(gold: 1_000_000);
        // The tenth level's gold reads as every other count does.
        Assert.Equal(" x1K", Game.TextOf("MP_MainRoleEdit/stageReward_item/tx_title"));
        // The bar shows the way to the next ten levels: empty at level 0, a tenth or so at level 1.
        var bar = Game.Find("MP_MainRoleEdit/slider_level").Require<Slider>();
        Assert.Equal(0, bar.Share);
        long power = CombatPowerManager.me!.GetCombatPower();
        Game.Tap(Damage.TrimEnd('/'));
        Assert.Equal("1/10", Game.TextOf(Damage + "tx_level"));
        Game.Run(0.5);
        Assert.InRange(bar.Share, 0.09f, 0.12f);
        Assert.True(CombatPowerManager.me.GetCombatPower() > power);

        for (int i = 1; i < 10; i++) Game.Tap(Damage.TrimEnd('/'));
        Game.WaitUntil(() => Game.Shows("MP_ItemShow"));
        Assert.Equal(("10/10", true), (Game.TextOf(Damage + "tx_level"), Game.Shows(Damage + "lockBox")));
        CloseRewards();
        Game.WaitUntil(() => !Game.Shows("MP_ItemShow"));

        // Ten quick taps punch the portrait ten times; it ends at its own size.
        Assert.Equal(1f, Game.Find("MP_MainRoleEdit/hero").LocalScale.X, 3);
        Game.Photograph("hero-levels");

        for (int i = 0; i < 10; i++) Game.Tap(Crit.TrimEnd('/'));
        CloseRewards();
        for (int i = 0; i < 9; i++) Game.Tap(Health.TrimEnd('/'));

        // The thirtieth level fills the bar to its end before it starts the next stage's.
        float before = bar.Value;
        Game.Tap(Health.TrimEnd('/'));
        Game.Run(0.1);
        Assert.True(bar.Value > before, $"{bar.Value} after {before}");
        Game.Run(0.5);
        Assert.Equal(3 / 9.5f, bar.Value, 3);
        CloseRewards();
        Assert.Equal(["0/10", "0/10", "0/10"], [Game.TextOf(Damage + "tx_level"), Game.TextOf(Crit + "tx_level"),
            Game.TextOf(Health + "tx_level")]);
        Assert.False(Game.Shows(Damage + "lockBox"));

        Game.Tap("MP_MainRoleEdit/btn_close");
        WaitUntilSettled();
        Game.WaitUntil(() => !PlayFabManager.me!.b_mainRole_LevelIsEditChge);
        Assert.Equal([10, 10, 10], Game.OnServer(call => call.Section<HeroLevels>().levels));
        Assert.Equal([10, 20, 30], Game.OnServer(call => call.Section<HeroLevels>().rewarded));
        AssertBalance(ItemIds.Gold, Owned(ItemIds.Gold));
    }

    /// <summary>
    /// The first level of damage and of health cost the same: once the gold has paid for one, the other's price turns red
    /// and its red point goes, so that the page no longer beckons to a level that the gold cannot pay for. Gold that comes
    /// in while the page is open, as a sale's, lights them again.
    /// </summary>
    [Fact]
    public void ALevelThatSpendsTheLastGoldGreysTheOtherPricesUntilGoldComesIn()
    {
        const int Price = 50;
        Open(gold: Price);
        Assert.Equal([Price, Price], [MainRoleLevelRules.Cost(Save.dataMainRoleLevelUp, 0, 1), MainRoleLevelRules.Cost(Save.dataMainRoleLevelUp, 2, 1)]);
        Assert.True(Game.Shows(Health + "redPoint"));

        Game.Tap(Damage.TrimEnd('/'));
        Assert.Equal("1/10", Game.TextOf(Damage + "tx_level"));
        Assert.Equal(0, Owned(ItemIds.Gold));
        Assert.False(Game.Shows(Health + "redPoint"));
        Assert.Equal(UIManager.color_red, Game.Find(Health + "tx_need").Require<Label>().Color);

        Save.SetItemToLocal(ItemIds.Gold, Price, add: true);
        Save.SaveLocal_ReadyToServerCoins(ItemIds.Gold, Price);
        Game.Run(0.5);
        Assert.True(Game.Shows(Health + "redPoint"));
        Assert.Equal(UIManager.color_white, Game.Find(Health + "tx_need").Require<Label>().Color);
    }

    /// <summary>
    /// A refused save asks for no reward; the save that carries its levels later does, for it is what makes it due. The
    /// refusal's gold, short of their price, is owed by the next gain, which sends them again.
    /// </summary>
    [Fact]
    public void ARefusedSaveKeepsTheLevelsForTheNextOneAndItsRewardForTheSaveThatGoesThrough()
    {
        Open(gold: 1_000_000);
        Game.Server.WithAccount(PlayFabManager.playfabID, call => call.Account.Items.Set(ItemIds.Gold, 0));

        for (int i = 0; i < 10; i++) Game.Tap(Damage.TrimEnd('/'));
        Game.WaitUntil(() => Game.Link.CallsTo("ChangeMainRoleLevels").Count == 1 && !UIManager.openWait);
        Game.Run(1);

        Assert.Empty(Game.Link.CallsTo("GetMainRoleLevelReward"));
        Assert.True(PlayFabManager.me!.b_mainRole_LevelIsEditChge);
        // The card moves on to the next tenth level all the same, as the bar above it does.
        Assert.Equal($"{LG.St("L_level")} 20", Game.TextOf("MP_MainRoleEdit/stageReward_item/tx_level"));
        Assert.Equal(0, Owned(ItemIds.Gold));
        Assert.True(Save.GetSpendShortfall(ItemIds.Gold) > 0);
        Save.SetItemToLocal(ItemIds.Gold, 1_000_000, add: true);
        Save.SaveLocal_ReadyToServerCoins(ItemIds.Gold, 1_000_000);
        Game.Tap("MP_MainRoleEdit/btn_close");
        Game.WaitUntil(() => !PlayFabManager.me.b_mainRole_LevelIsEditChge, seconds: 60);
        Assert.Equal("['0=10']", Game.Link.CallsTo("ChangeMainRoleLevels")[^1].Parameters.Get("rc_newLevels").Text());
        Assert.Equal(10, Game.OnServer(call => call.Section<HeroLevels>().levels[0]));
        CloseRewards();
        Assert.Equal([10], Game.OnServer(call => call.Section<HeroLevels>().rewarded));
        Assert.Single(Game.Link.CallsTo("GetMainRoleLevelReward"));
    }

    /// <summary>
    /// The server confirms the tenth level's save, and the game ends before the reward's claim reaches it, or after the
    /// claim gave up: the reward waits on disk with the levels, and the next login claims it, once.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void ATenthLevelsRewardWhoseClaimNeverReachedTheServerIsClaimedAtTheNextLogin(bool claimGaveUp)
    {
        Open(gold: 1_000_000);
        Game.AllowError("重试放弃");
        Game.Link.Rule = call => call.Name == "GetMainRoleLevelReward" ? Fault.Unreachable : Fault.None;
        for (int i = 0; i < 10; i++) Game.Tap(Damage.TrimEnd('/'));
        if (claimGaveUp) Game.WaitUntil(() => Game.ShowsText("Check your network and try again."), seconds: 240);
        else Game.WaitUntil(() => Game.Link.CallsTo("GetMainRoleLevelReward").Count == 1);
        Assert.Equal(10, Game.OnServer(call => call.Section<HeroLevels>().levels[0]));
        Assert.Empty(Game.OnServer(call => call.Section<HeroLevels>().rewarded));
        int gold = Owned(ItemIds.Gold);

        Game.Crash();
        Game.Link.Rule = null;
        EnterQuietLobby();
        CloseRewards();
        WaitUntilSettled();
        Game.WaitUntil(() => !UIManager.openWait, seconds: 60);
        Assert.Equal([10], Game.OnServer(call => call.Section<HeroLevels>().rewarded));
        AssertBalance(ItemIds.Gold, gold + 1000);
        var store = new JournalStore<PlayFabManager.MainRoleLevelJournal>("MainRole.PendingLevels.", PlayFabManager.playfabID);
        Game.WaitUntil(() => store.Read("") is null, seconds: 30);

        // Claimed, it is no longer owed: a later login asks for nothing.
        int claims = Game.Link.CallsTo("GetMainRoleLevelReward").Count;
        Game.Crash();
        EnterQuietLobby();
        WaitUntilSettled();
        Assert.Equal(claims, Game.Link.CallsTo("GetMainRoleLevelReward").Count);
    }

    /// <summary>
    /// A save that the server refuses at every send, since its disk is full, keeps the player in the game and the levels for
    /// the next save, which charges them once there is room and claims the tenth level's reward.
    /// </summary>
    [Fact]
    public void ASaveThatAFullDiskRefusesAtEverySendKeepsThePlayerInTheGameAndTheLevelsForTheNextSave()
    {
        Open(gold: 1_000_000);
        Game.AllowError("重试放弃");
        Game.Link.Rule = call => call.Name == "ChangeMainRoleLevels" ? Fault.DiskFull : Fault.None;

        for (int i = 0; i < 10; i++) Game.Tap(Damage.TrimEnd('/'));
        Game.WaitUntil(() => Game.ShowsText("The server could not save this, so nothing changed."), seconds: 240);
        Assert.Equal(7, Game.Link.CallsTo("ChangeMainRoleLevels").Count);
        Assert.Empty(Game.Link.CallsTo("GetMainRoleLevelReward"));
        Assert.True(PlayFabManager.me!.b_mainRole_LevelIsEditChge);
        Assert.Equal(0, Game.OnServer(call => call.Section<HeroLevels>().levels[0]));

        Game.Tap("MP_PopCom/buttonOK");
        Game.Link.Rule = null;
        Game.Tap("MP_MainRoleEdit/btn_close");
        Game.WaitUntil(() => !PlayFabManager.me.b_mainRole_LevelIsEditChge && !UIManager.openWait, seconds: 60);
        CloseRewards();
        WaitUntilSettled();
        Assert.True(Game.IsInLobby);
        Assert.Equal(10, Game.OnServer(call => call.Section<HeroLevels>().levels[0]));
        Assert.Equal([10], Game.OnServer(call => call.Section<HeroLevels>().rewarded));
        AssertBalance(ItemIds.Gold, Owned(ItemIds.Gold));
    }

    /// <summary>A tenth level's reward that a full disk refused says so, and its retry pays once there is room.</summary>
    [Fact]
    public void ATenthLevelsRewardThatAFullDiskRefusedSaysSoAndPaysAtTheRetry()
    {
        Open(gold: 1_000_000);
        Game.AllowError("重试放弃");
        Game.Link.Rule = call => call.Name == "GetMainRoleLevelReward" ? Fault.DiskFull : Fault.None;

        for (int i = 0; i < 10; i++) Game.Tap(Damage.TrimEnd('/'));
        Game.WaitUntil(() => Game.ShowsText("The server could not save this, so nothing changed."), seconds: 240);
        Assert.False(Game.ShowsText("The connection was lost"));
        Assert.Equal(7, Game.Link.CallsTo("GetMainRoleLevelReward").Count);

        Game.Link.Rule = null;
        Game.Tap("MP_PopCom/buttonOK");
        Game.WaitUntil(() => Game.Shows("MP_ItemShow"));
        Assert.Equal([10], Game.OnServer(call => call.Section<HeroLevels>().rewarded));
    }

    /// <summary>
    /// A camp upgrade that had no answer may have been charged: until the camp is read back the gold shown may be more than
    /// she has, and a level bought with it would be refused. The tap waits for the read, and the level then saves.
    /// </summary>
    [Fact]
    public void ALevelWaitsForTheCampReadAfterAnUpgradeWithoutAnAnswer()
    {
        Open(gold: 10_000);
        Game.AllowError("UpgradeCampRoom failed");
        Game.AllowError("GetCampData failed");
        Game.Link.FailNext("UpgradeCampRoom", Fault.LoseReply);
        Game.Link.Rule = call => call.Name == "GetCampData" ? Fault.Unreachable : Fault.None;
        bool? upgraded = null;
        PlayFabManager.me!.Server_UpgradeCampRoom("operations", (success, _) => upgraded = success);
        Game.WaitUntil(() => upgraded is not null, 60);
        Assert.True(PlayFabManager.me.IsCampReadOwed);

        long gold = Owned(ItemIds.Gold);
        Game.Tap(Damage.TrimEnd('/'));
        Assert.Equal(("0/10", gold), (Game.TextOf(Damage + "tx_level"), Owned(ItemIds.Gold)));
        Assert.True(Game.ShowsText("Items are still syncing; try again"));

        Game.Link.Rule = null;
        Game.WaitUntil(() => !PlayFabManager.me.IsCampReadOwed, 60);
        Game.Tap(Damage.TrimEnd('/'));
        Assert.Equal("1/10", Game.TextOf(Damage + "tx_level"));
        Game.Tap("MP_MainRoleEdit/btn_close");
        Game.WaitUntil(() => !PlayFabManager.me.b_mainRole_LevelIsEditChge);
        WaitUntilSettled();
        Assert.Equal(1, Game.OnServer(call => call.Section<HeroLevels>().levels[0]));
        AssertBalance(ItemIds.Gold, Owned(ItemIds.Gold));
    }

    [Fact]
    public void GoldEarnedButNotYetUploadedPaysForTheLevels()
    {
        Open(gold: 0);
        // Gold from kills: on the screen and in the journal, but not yet on the server.
        Save.SetItemToLocal(ItemIds.Gold, 5_000, add: true);
        Save.SaveLocal_ReadyToServerCoins(ItemIds.Gold, 5_000);

        for (int i = 0; i < 10; i++) Game.Tap(Damage.TrimEnd('/'));
        Game.WaitUntil(() => Game.Shows("MP_ItemShow"));
        CloseRewards();
        Game.Tap("MP_MainRoleEdit/btn_close");
        WaitUntilSettled();

        Assert.False(PlayFabManager.me!.b_mainRole_LevelIsEditChge);
        Assert.Equal(10, Game.OnServer(call => call.Section<HeroLevels>().levels[0]));
        Assert.Equal([10], Game.OnServer(call => call.Section<HeroLevels>().rewarded));
        AssertBalance(ItemIds.Gold, Owned(ItemIds.Gold));
    }

    [Fact]
    public void ABalanceThatArrivesBeforeTheSaveGivesNoGoldBackToSpendTwice()
    {
        Open(gold: 10_000);
        for (int i = 0; i < 3; i++) Game.Tap(Damage.TrimEnd('/'));
        int left = Owned(ItemIds.Gold);
        Assert.True(left < 10_000);

        // Another feature's reply brings the server's gold, which the unsent levels have not yet touched.
        Assert.True(Save.TryApplyServerItemCount(ItemIds.Gold, Game.ServerCount(ItemIds.Gold)));
        Assert.Equal(left, Owned(ItemIds.Gold));

        Game.Tap("MP_MainRoleEdit/btn_close");
        WaitUntilSettled();
        Assert.False(PlayFabManager.me!.b_mainRole_LevelIsEditChge);
        Assert.Equal(3, Game.OnServer(call => call.Section<HeroLevels>().levels[0]));
        AssertBalance(ItemIds.Gold, left);

        // Once accepted, the levels cost the server's balance nothing more.
        Assert.True(Save.TryApplyServerItemCount(ItemIds.Gold, Game.ServerCount(ItemIds.Gold)));
        Assert.Equal(left, Owned(ItemIds.Gold));
    }

    /// <summary>
    /// A count of the gold stated while a save's answer is lost is set aside, as the server may have charged the levels.
    /// Taken, with their price off it again, it would leave the player short, and where she held little more than the
    /// price, owing gold that a still fight never brings, the save that goes again would wait for it.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void AGoldCountStatedAfterASaveLostItsAnswerWaitsForTheSaveThatGoesThrough(bool shortOnceTakenTwice)
    {
        var table = Game.Server.Tables.Find<MyDataClassObject>(TableNames.MainRoleLevelUp);
        long price = MainRoleLevelRules.CostOfWay(table, [0, 0, 0], [3, 0, 0])!.Value;
        Open(shortOnceTakenTwice ? (int)(price * 3 / 2) : 10_000);
        SaveManager.gamePause = true;
        Game.Link.FailNext("ChangeMainRoleLevels", Fault.LoseReply);
        for (int i = 0; i < 3; i++) Game.Tap(Damage.TrimEnd('/'));
        Game.Tap("MP_MainRoleEdit/btn_close");
        Game.WaitUntil(() => Game.Link.CallsTo("ChangeMainRoleLevels").Count == 1);
        int left = Owned(ItemIds.Gold);

        // The server charged the levels, which the game cannot tell: taken now, with their price off it again, the gold
        // would show short of it.
        Assert.False(Save.TryApplyServerItemCount(ItemIds.Gold, Game.ServerCount(ItemIds.Gold)));
        Assert.Equal(left, Owned(ItemIds.Gold));

        Game.WaitUntil(() => Game.Link.CallsTo("ChangeMainRoleLevels").Count == 2, seconds: 60);
        WaitUntilSettled();
        Assert.Equal(3, Game.OnServer(call => call.Section<HeroLevels>().levels[0]));
        AssertBalance(ItemIds.Gold, left);
    }

    /// <summary>
    /// A count of the gold that another reply states while a save of the levels is on its way is left, as the save may have
    /// been charged already. A read of the camp sent after it overtakes it on the link: answered before the charge, it
    /// comes in after the save, whose own figure it must not undo.
    /// </summary>
    [Fact]
    public void AReadThatOvertakesASaveOfLevelsOnTheLinkLeavesThemPaid()
    {
        Open(gold: 10_000);
        Game.Link.LongestDelay = 4;
        Game.Link.FailNext("ChangeMainRoleLevels", Fault.Delay);
        for (int i = 0; i < 3; i++) Game.Tap(Damage.TrimEnd('/'));
        Game.Tap("MP_MainRoleEdit/btn_close");
        Game.WaitUntil(() => Game.Link.CallsTo("ChangeMainRoleLevels").Count == 1);
        int left = Owned(ItemIds.Gold);
        Assert.False(Save.TryApplyServerItemCount(ItemIds.Gold, Game.ServerCount(ItemIds.Gold)));
        Assert.Equal(left, Owned(ItemIds.Gold));

        Game.Link.LongestDelay = 1;
        Game.Link.FailNext("GetCampData", Fault.Delay);
        bool read = false, saved = false, answered = false;
        Game.Link.Delivered += call =>
        {
            (read, saved) = (read || call.Name == "GetCampData", saved || call.Name == "ChangeMainRoleLevels");
            // The read's reply takes long, the save's is quick.
            Game.Link.LongestDelay = call.Name == "GetCampData" ? 25 : 0.1;
        };
        PlayFabManager.me!.Server_GetCampData((_, _) => answered = true);
        Game.WaitUntil(() => read);
        Assert.False(saved);
        Game.WaitUntil(() => Save.dic_MainRoleType_ConfirmedLevel.GetValueOrDefault(0) == 3, 30);
        Assert.Equal(3, Game.OnServer(call => call.Section<HeroLevels>().levels[0]));
        Assert.False(answered);

        Game.WaitUntil(() => answered, 30);
        Game.Run(1);
        AssertBalance(ItemIds.Gold, left);
    }

    [Fact]
    public void AnItemThatWaitsForThePlayerDoesNotHoldTheTenthLevelsReward()
    {
        Open(gold: 1_000_000, forgeFirst: true);
        Assert.NotNull(ForgeLoopController.me!.PendingEquipment);

        for (int i = 0; i < 10; i++) Game.Tap(Damage.TrimEnd('/'));
        Game.WaitUntil(() => Game.Shows("MP_ItemShow"));
        CloseRewards();
        Assert.False(UIManager.openWait);
        Assert.Equal([10], Game.OnServer(call => call.Section<HeroLevels>().rewarded));
    }

    [Fact]
    public void ATenthLevelReachedWhileASaveIsOnTheWireStillPays()
    {
        Open(gold: 1_000_000);
        Game.Link.FailNext("ChangeMainRoleLevels", Fault.LoseReply);
        for (int i = 0; i < 10; i++) Game.Tap(Crit.TrimEnd('/'));
        Game.WaitUntil(() => Game.Link.CallsTo("ChangeMainRoleLevels").Count == 1);
        for (int i = 0; i < 10; i++) Game.Tap(Damage.TrimEnd('/'));

        Game.WaitUntil(() => Game.OnServer(call => call.Section<HeroLevels>().rewarded).Count == 2, seconds: 60);
        Assert.Equal([10, 20], Game.OnServer(call => call.Section<HeroLevels>().rewarded));
        Assert.Equal([10, 10, 0], Game.OnServer(call => call.Section<HeroLevels>().levels));
    }

    /// <summary>
    /// Two tenth levels reached while a save is out are claimed together. The first claim is answered while the second's
    /// answer is lost: the wait mask stays up until the second's resend is answered, and only then comes down.
    /// </summary>
    [Fact]
    public void TwoRewardsClaimedTogetherKeepTheWaitMaskUpUntilTheLastIsAnswered()
    {
        Open(gold: 1_000_000);
        Game.Link.FailNext("ChangeMainRoleLevels", Fault.LoseReply);
        // The tenth level's first send finds no connection, so that it is still out when the twentieth's goes.
        Game.Link.FailNext("GetMainRoleLevelReward", Fault.Unreachable);
        Game.Link.FailNext("GetMainRoleLevelReward", Fault.LoseReply);
        for (int i = 0; i < 10; i++) Game.Tap(Crit.TrimEnd('/'));
        Game.WaitUntil(() => Game.Link.CallsTo("ChangeMainRoleLevels").Count == 1);
        for (int i = 0; i < 10; i++) Game.Tap(Damage.TrimEnd('/'));

        List<SentCall> Claims(int level) =>
            Game.Link.CallsTo("GetMainRoleLevelReward").FindAll(call => call.Parameters.Get("rc_newLevel").Text() == $"{level}");
        bool tenthAnsweredFirst = false;
        Game.WaitUntil(() =>
        {
            bool lastAnswered = Claims(20) is [_, { Reply: not null }];
            if (Claims(10) is [_, { Reply: not null }] && !lastAnswered)
            {
                tenthAnsweredFirst = true;
                Assert.True(UIManager.openWait, "the mask came down while the twentieth level's reward was still awaited");
            }
            return lastAnswered;
        }, seconds: 120);
        Assert.True(tenthAnsweredFirst);
        Assert.Equal(Fault.LoseReply, Claims(20)[0].Fault);

        Game.WaitUntil(() => !UIManager.openWait, seconds: 1);
        Assert.Equal([10, 20], Game.OnServer(call => call.Section<HeroLevels>().rewarded));
    }

    /// <summary>
    /// Two tenth levels' claims, sent together, both give up on a lost connection: the popup's one retry sends them both,
    /// and the mask comes down once both are answered.
    /// </summary>
    [Fact]
    public void OneRetrySendsBothRewardClaimsThatGaveUpTogether()
    {
        Open(gold: 1_000_000);
        Game.Link.FailNext("ChangeMainRoleLevels", Fault.LoseReply);
        Game.Link.FailNext("GetMainRoleLevelReward", Fault.Unreachable, times: 14);
        Game.AllowError("[PlayFab] 重试放弃");
        for (int i = 0; i < 10; i++) Game.Tap(Crit.TrimEnd('/'));
        Game.WaitUntil(() => Game.Link.CallsTo("ChangeMainRoleLevels").Count == 1);
        for (int i = 0; i < 10; i++) Game.Tap(Damage.TrimEnd('/'));

        Game.WaitUntil(() => Game.Link.CallsTo("GetMainRoleLevelReward").Count == 14 && !UIManager.openWait
            && UI_PopCom.me is { IsHoldingForced: true }, seconds: 400);
        Assert.Empty(Game.OnServer(call => call.Section<HeroLevels>().rewarded));
        Game.Tap(UI_PopCom.me!.buttonOK.Node.Name);

        Game.WaitUntil(() => Game.OnServer(call => call.Section<HeroLevels>().rewarded).Count == 2 && !UIManager.openWait,
            seconds: 60);
        Assert.Equal([10, 20], Game.OnServer(call => call.Section<HeroLevels>().rewarded));
    }

    /// <summary>
    /// The server pays the tenth level and its answer is lost: the send that goes again brings the reward in, once, also
    /// when another reply has brought the server's gold, reward and all, in before it, and when an upload of gold is still
    /// on its way as the answer comes: the claim then asks for its counts again once the upload has settled.
    /// </summary>
    [Theory]
    [InlineData(false, false)]
    [InlineData(true, false)]
    [InlineData(true, true)]
    public void ATenthLevelsRewardWhoseAnswerWasLostComesInWithTheNextSend(bool broughtInMeanwhile, bool goldOnItsWay)
    {
        Open(gold: 1_000_000);
        Game.Link.FailNext("GetMainRoleLevelReward", Fault.LoseReply);
        bool uploadStarted = false;
        Game.Link.Delivered += sent =>
        {
            if (sent.Name != "GetMainRoleLevelReward") return;
            if (broughtInMeanwhile && sent.Fault == Fault.LoseReply)
                Assert.True(Save.TryApplyServerItemCount(ItemIds.Gold, Game.ServerCount(ItemIds.Gold)));
            if (goldOnItsWay && sent.Fault == Fault.None && !uploadStarted)
            {
                uploadStarted = true;
                Game.Link.LongestDelay = 3;
                Game.Link.FailNext("UpLoadCoins", Fault.Delay);
                Save.SetItemToLocal(ItemIds.Gold, 5_000, add: true);
                Save.SaveLocal_ReadyToServerCoins(ItemIds.Gold, 5_000);
                Save.StartNextCoinUploadIfNeeded();
                Assert.True(Save.HasInFlightCurrencyChange(ItemIds.Gold));
            }
        };
        for (int i = 0; i < 10; i++) Game.Tap(Damage.TrimEnd('/'));
        Game.WaitUntil(() => Game.Shows("MP_ItemShow"), seconds: 60);
        CloseRewards();

        WaitUntilSettled();
        AssertBalance(ItemIds.Gold, Owned(ItemIds.Gold));
        Assert.Equal([10], Game.OnServer(call => call.Section<HeroLevels>().rewarded));
        // An answer whose gold was held back by the upload on its way asks again, under the same operation, once it has settled.
        var sends = Game.Link.CallsTo("GetMainRoleLevelReward");
        Assert.Equal(goldOnItsWay ? 3 : 2, sends.Count);
        Assert.Single(sends.Select(send => send.Parameters.Get("rc_operationId").Text()).Distinct());
    }

    /// <summary>
    /// The tenth level's answer is slow, and another reply brings the server's newer gold in before it comes: the answer's
    /// balances are older than those, and must not take them back.
    /// </summary>
    [Fact]
    public void ATenthLevelsRewardWhoseAnswerAnotherReplyOvertookKeepsTheNewerGold()
    {
        Open(gold: 1_000_000);
        Game.Link.LongestDelay = 3;
        Game.Link.FailNext("GetMainRoleLevelReward", Fault.Delay);
        Game.Link.Delivered += sent =>
        {
            if (sent.Name != "GetMainRoleLevelReward" || sent.Fault != Fault.Delay) return;
            Game.Arrange(call => call.Account.Items.Set(ItemIds.Gold, call.Account.Items.Count(ItemIds.Gold) + 5_000));
            Assert.True(Save.TryApplyServerItemCount(ItemIds.Gold, Game.ServerCount(ItemIds.Gold)));
        };
        for (int i = 0; i < 10; i++) Game.Tap(Damage.TrimEnd('/'));
        Game.WaitUntil(() => Game.Shows("MP_ItemShow"), seconds: 60);
        CloseRewards();

        WaitUntilSettled();
        AssertBalance(ItemIds.Gold, Owned(ItemIds.Gold));
        Assert.Equal([10], Game.OnServer(call => call.Section<HeroLevels>().rewarded));
    }

    /// <summary>
    /// The tenth level's gold counts for the gold task, also when another reply brought the server's counts in before its
    /// answer came, whose balances are then left to the next sync.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void TheGoldOfATenthLevelsRewardCountsForTheGoldTask(bool overtaken)
    {
        var task = ArrangeTask(task => task.taskType == (int)MainLoopTaskType.EarnGold && task.targetValue > 1000);
        Open(gold: 1_000_000);
        if (overtaken)
        {
            Game.Link.LongestDelay = 3;
            Game.Link.FailNext("GetMainRoleLevelReward", Fault.Delay);
            Game.Link.Delivered += sent =>
            {
                if (sent.Name == "GetMainRoleLevelReward" && sent.Fault == Fault.Delay)
                    Assert.True(Save.TryApplyServerItemCount(ItemIds.Gold, Game.ServerCount(ItemIds.Gold)));
            };
        }

        for (int i = 0; i < 10; i++) Game.Tap(Damage.TrimEnd('/'));
        Game.WaitUntil(() => Game.Shows("MP_ItemShow"), seconds: 60);
        CloseRewards();

        Assert.Equal(((long)task.taskID, 1000), (MainLoopTaskProgress.TaskSerial, MainLoopTaskProgress.CurrentProgress));
    }

    /// <summary>The page is closed, an attribute raises the power, and the page comes back before it was discarded.</summary>
    [Fact]
    public void APageOpenedAgainShowsThePowerThatWasRaisedMeanwhile()
    {
        ArrangeCleared(1, 10);
        Game.Arrange(call => call.Account.Items.Set(ItemIds.GreenDiamond, 1000));
        EnterQuietLobby();
        Game.Tap("btn_out_hero");
        var page = Game.WaitFor<UI_MainRoleEdit>();
        Game.Tap("MP_MainRoleEdit/btn_close");
        Game.Tap("Btn_DiaAttUp");
        Game.Tap("Attribute_1/btn_claim");
        Game.Tap("MP_DiaAttUp/btn_close");
        string power = CombatStatDisplayUtility.Format(CombatPowerManager.me!.GetCombatPower());
        Assert.NotEqual(power, page.tx_now_CombatPower!.Text);

        Game.Tap("btn_out_hero");
        Assert.Same(page, Game.WaitFor<UI_MainRoleEdit>());
        Assert.Equal(power, page.tx_now_CombatPower.Text);
    }

    /// <summary>The hero on the road fights with her new levels at once, as the power that they raised says.</summary>
    [Fact]
    public void ALevelReachesTheHeroWhoIsFightingOnTheRoad()
    {
        Open(gold: 1_000_000);
        var hero = MainRole.me!;
        (double attack, long health) = (hero.GetCurrentPhysicalAttack(), hero.maxHp);
        Game.Tap(Damage.TrimEnd('/'));
        Game.Tap(Health.TrimEnd('/'));

        var stats = ForgeLoopController.me!.GetPlayerCombatStats();
        Assert.True(stats.Attack > attack && stats.MaxHp > health);
        Assert.Equal((stats.Attack, (long)stats.MaxHp), (hero.GetCurrentPhysicalAttack(), hero.maxHp));
    }

    /// <summary>
    /// The server takes no level past the highest: the tap that reaches it closes all three buttons, and a tap after spends
    /// no gold on a level that no save would carry.
    /// </summary>
    [Fact]
    public void TheHighestLevelClosesEveryButtonAndSpendsNoMoreGold()
    {
        Open(gold: 1_000_000, levels: [169, 170, 160]);
        Assert.False(Game.Shows(Health + "lockBox"));
        Game.Tap(Damage.TrimEnd('/'));
        Game.WaitUntil(() => Game.Shows("MP_ItemShow"), seconds: 60);
        CloseRewards();
        Assert.Equal(MainRoleLevelRules.HighestLevel, Save._mainRoleLevel);
        Assert.Equal([true, true, true], [Game.Shows(Damage + "lockBox"), Game.Shows(Crit + "lockBox"), Game.Shows(Health + "lockBox")]);
        Assert.False(Game.Shows(Health + "redPoint"));
        Assert.Equal("Max level", Game.TextOf(Health + "lockBox/caption"));
        Assert.Equal("No more level rewards", Game.TextOf("MP_MainRoleEdit/reward/caption"));
        // The bar has no next ten levels to show the way to: it stands full, and names no level past the highest.
        Game.Run(0.5);
        Assert.Equal(("Level 500", "Max level", 1f), (Game.TextOf("MP_MainRoleEdit/tx_nowLevelStage"),
            Game.TextOf("MP_MainRoleEdit/tx_nextLevelStage"), Game.Find("MP_MainRoleEdit/slider_level").Require<Slider>().Share));
        Game.WaitUntil(() => !Game.Shows("MP_ItemShow"));
        Game.Photograph("hero-levels-max");

        long gold = Owned(ItemIds.Gold);
        Game.Tap(Damage.TrimEnd('/'));
        Game.Tap(Health.TrimEnd('/'));
        Assert.Equal((MainRoleLevelRules.HighestLevel, gold), (Save._mainRoleLevel, Owned(ItemIds.Gold)));

        Game.Tap("MP_MainRoleEdit/btn_close");
        WaitUntilSettled();
        Assert.Equal([170, 170, 160], Game.OnServer(call => call.Section<HeroLevels>().levels));
        AssertBalance(ItemIds.Gold, Owned(ItemIds.Gold));
    }

    private void Open(int gold, bool forgeFirst = false, int[]? levels = null)
    {
        ArrangeCleared(1, 5);
        Game.Arrange(call => call.Account.Items.Set(ItemIds.Gold, gold));
        if (levels is not null) Game.Arrange(call => call.Section<HeroLevels>().levels = levels);
        EnterQuietLobby();
        if (forgeFirst)
        {
            Game.Tap("btn_Forge");
            Game.WaitUntil(() => ForgeLoopController.me!.PendingEquipment is not null);
        }
        Game.Tap("btn_out_hero");
        Game.WaitFor<UI_MainRoleEdit>();
    }
}
