using System.Runtime.CompilerServices;

namespace Emberway.Game.Tests.Progression.Tasks;

using Emberway.Backend.Collections.Pets;
using Emberway.Backend.Progression;
using Emberway.Backend.Progression.LevelUp;
using Emberway.Core.Json;
using Emberway.Engine.App;
using Emberway.Game.Collections.Pets;
using Emberway.Game.Forge;
using Emberway.Game.Presentation.Manager;
using Emberway.Game.Progression.Daily;
using Emberway.Game.Progression.Idle;
using Emberway.Game.Progression.LevelUp;
using Emberway.Game.Progression.Online;
using Emberway.Game.Progression.Supply;
using Emberway.Game.Progression.Tasks;
using Emberway.Game.Session.Client;
using Emberway.Game.Session.Sdk;
using Emberway.Game.Store.Pages;
using Emberway.Game.Tests.Session;
using Emberway.Game.Tests.Session.Sdk;
using Emberway.Rules.Collections.Pets;
using Emberway.Rules.Data;
using Emberway.Rules.Data.Tables;
using Emberway.Testing;
using Emberway.Testing.Scenario;

// Gold that comes in while the claim before a task of gold is unanswered counts, in the game, towards that task. The server
// counts the task from the gold that it holds when the claim arrives, so the gold has to reach it after the claim, or the
// server counts it before the task and refuses the task's own claim.
public sealed partial class MainTaskScenarios
{
    /// <summary>A reward that pays gold, the call that brings its gold to the server, and the taps that claim it.</summary>
    private sealed record GoldSource(int Gold, string Function, string Open, string Tap, string Close);

    private static readonly Dictionary<string, GoldSource> GoldSources = new()
    {
        ["supply line"] = new(8000, "ClaimSupplyLineFreeStage", "btn_out_supply", "stage_01/btn_claim", "MP_SupplyLine/btn_close"),
        ["day level"] = new(500, "GetDayLevelReward", "btn_out_dayLevelReward", "reward_01/btn_Claimed", "MP_DayLevelReward/btn_close"),
        // The chest's gold goes up with the coins; its claim only names the chest.
        ["daily chest"] = new(2000, "UpLoadCoins", "btn_out_task", "chest_1/btn_click", "M_Task/btn_close"),
        ["sign-in"] = new(5000, "GetDailyPackage", "btn_out_7day", "day_01", "MP_7Day/btn_close"),
    };

    /// <summary>
    /// Makes the current task one of kills, sales or forges before a task of gold of at most that much, and takes the
    /// hammers away: the server then takes nothing of the gold task on trust.
    /// </summary>
    /// <param name="type">The kind of the task before; any of kills, sales or forges when none is named.</param>
    /// <returns>The task of gold.</returns>
    private MainLoopTaskDataClass ArrangeTaskBeforeOneOfGold(int mostGold = int.MaxValue, MainLoopTaskType? type = null)
    {
        var rows = Game.Server.Tables.Get<MainLoopTaskDataClassObject>(TableNames.MainLoopTask).Table.Rows;
        var task = ArrangeTask(row => row.taskID < rows.Length
            && rows[row.taskID] is { taskType: (int)MainLoopTaskType.EarnGold } next && next.targetValue <= mostGold
            && (type is null
                ? row.taskType is (int)MainLoopTaskType.KillEnemy or (int)MainLoopTaskType.SellEquipment or (int)MainLoopTaskType.ForgeEquipment
                : row.taskType == (int)type));
        Game.Arrange(call => call.Account.Items.Set(ItemIds.Hammer, 0));
        return rows[task.taskID];
    }

    /// <summary>Claims the task of gold, which the server takes at once.</summary>
    private void AssertTheGoldTaskIsTaken(MainLoopTaskDataClass gold)
    {
        Game.Tap("MainLoopTask");
        WaitUntilSettled();
        Assert.Equal(gold.taskID + 1L, ServerSerial);
        Assert.DoesNotContain(Game.Link.CallsTo(Sync), call => call.Result.Get("error").Text() == "task_not_complete");
    }

    /// <summary>Lets the batch through and waits until both sides stand at the task of gold, counted alike.</summary>
    private void AssertTheGoldCountsOnBothSides(MainLoopTaskDataClass gold, Func<bool> settled)
    {
        Game.Link.Rule = null;
        WaitUntilSettled();
        Game.WaitUntil(() => settled() && MainLoopTaskProgress.IsComplete, seconds: 60);
        Assert.Equal(gold.taskID, ServerSerial);
        Assert.True(Game.OnServer(call => Tally.Of(call, MainLoopTaskType.EarnGold) - call.Section<MainTaskChain>().countedFrom)
            >= gold.targetValue, "the server counted the gold before the task");
        AssertTheGoldTaskIsTaken(gold);
    }

    private void OpenPage(GoldSource source)
    {
        Game.Tap(source.Open);
        if (source.Open == "btn_out_task")
        {
            Game.WaitUntil(() => UI_Task.Open is not null && Game.Shows("daily_0"));
            Game.Tap("daily_0/btn_complet");
        }
        else if (source.Open == "btn_out_7day")
        {
            Game.WaitUntil(() => Game.Shows("MP_7Day"));
        }
        else if (source.Open == "btn_out_supply")
        {
            Game.WaitUntil(() => Engine.Scenes.Scenes.Find<UI_SupplyLine>()?.serverState is not null);
        }
    }

    /// <summary>Opens the page of a reward that the server pays, claims it, and closes the page again.</summary>
    private void ClaimOnItsPage(GoldSource source)
    {
        OpenPage(source);
        Game.Tap(source.Tap);
        Game.WaitUntil(() => Game.Shows("MP_ItemShow"), seconds: 30);
        CloseRewards();
        Game.Tap(source.Close);
    }

    /// <summary>Lets two hours of idle income come in and opens its popup, ready to collect.</summary>
    private void OpenTheIdleIncomeTwoHoursOn()
    {
        Game.PassTime(TimeSpan.FromHours(2));
        Game.Tap("btn_out_autoIncome");
        Game.WaitUntil(() => Game.Shows("btn_collect") && !PlayFabManager.b_getAutoIncomeDoing, seconds: 30);
    }

    /// <summary>Claims the current task while its batch cannot get through: by its widget, or, under a page, as the widget does.</summary>
    private void ClaimWithTheBatchUnheard(bool underAPage = false)
    {
        Game.Link.Rule = call => call.Name == Sync ? Fault.Unreachable : Fault.None;
        if (underAPage)
        {
            MainLoopTaskProgress.TryRecordProgress(MainLoopTaskProgress.CurrentTaskType, int.MaxValue);
            Assert.True(MainLoopTaskProgress.TryClaimLocally(out string error), error);
            PlayFabManager.me!.Server_FlushMainLoopTaskOperations();
        }
        else
        {
            FinishAndClaim();
        }

        Game.WaitUntil(() => Game.Link.CallsTo(Sync).Count > 0);
    }

    /// <summary>
    /// The claim before a task of gold is unanswered while gold comes in, from kills through the coins or from the idle
    /// income's claim: both wait for it, and then count on both sides, so that the gold task's own claim is taken at once.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void GoldThatComesInWhileTheClaimBeforeAGoldTaskIsUnansweredCountsOnBothSides(bool fromIdleIncome)
    {
        var next = ArrangeTaskBeforeOneOfGold();
        ArrangeCleared(2, 10);
        EnterQuietLobby();
        long before = ServerSerial;
        ClaimWithTheBatchUnheard();
        if (fromIdleIncome)
        {
            OpenTheIdleIncomeTwoHoursOn();
            Game.Tap("btn_collect");
        }
        else
        {
            Save.SetItemToLocal(ItemIds.Gold, next.targetValue, add: true);
            Save.SaveLocal_ReadyToServerCoins(ItemIds.Gold, next.targetValue);
            Save.ClearAndUpload_ReadyToServerCoins();
        }
        Game.Run(10);
        Assert.Equal(before, ServerSerial);

        Game.Link.Rule = null;
        WaitUntilSettled();
        Game.WaitUntil(() => !PlayFabManager.b_getAutoIncomeDoing && MainLoopTaskProgress.IsComplete, seconds: 60);
        Assert.Equal((next.taskID, next.targetValue), (ServerSerial, Game.OnServer(call => call.Section<MainTaskChain>().progress)));
        if (fromIdleIncome)
        {
            CloseRewards();
            Game.Tap("MP_AutoIncome/btn_close");
        }
        AssertTheGoldTaskIsTaken(next);
    }

    /// <summary>
    /// After a restart the claim before a task of gold is still unsent, and the player at once claims a reward that the
    /// server pays in gold: the task's claim goes first and holds the currencies, as it did when it was made, so that the
    /// server counts that gold towards the task of gold, as the game does.
    /// </summary>
    [Theory]
    [InlineData("supply line", MainLoopTaskType.SellEquipment)]
    [InlineData("day level", MainLoopTaskType.ClearMainline)]
    public void AClaimThatTheServerPaysRightAfterARestartGoesBehindTheTaskClaimThatTheJournalHeld(string name, MainLoopTaskType type)
    {
        var source = GoldSources[name];
        var next = ArrangeTaskBeforeOneOfGold(source.Gold, type);
        ArrangeCleared(5, 10);
        EnterQuietLobby();
        ClaimWithTheBatchUnheard();
        Game.Crash();
        Game.Link.Rule = null;

        EnterQuietLobby();
        Game.WaitUntil(() => Save.storeDataGetOver);
        ClaimOnItsPage(source);
        AssertTheGoldCountsOnBothSides(next, () => true);
    }

    /// <summary>
    /// A sale task's claim goes after the sales that the forge has yet to bring to the server, and the forge's sync sends the
    /// queued coins first: gold waiting with them does not hold the sync, and with it the claim, back.
    /// </summary>
    [Fact]
    public void ASaleTasksClaimThatWaitsForTheForgesSalesIsNotHeldBackByTheQueuedGold()
    {
        var task = ArrangeSaleTask();
        EnterQuietLobby();
        ForgeAndSell(ForgeLoopController.me!, task.targetValue);
        Save.SetItemToLocal(ItemIds.Gold, 100, add: true);
        Save.SaveLocal_ReadyToServerCoins(ItemIds.Gold, 100);

        Game.Tap("MainLoopTask");
        Game.WaitUntil(() => ServerSerial == task.taskID + 1L, seconds: 10);
        WaitUntilSettled();
        Assert.Equal(Owned(ItemIds.Gold), Game.ServerCount(ItemIds.Gold));
    }

    /// <summary>
    /// The player claims a sale task before the forge has synced its sales, and collects the idle income before the claim's
    /// batch leaves: the claim waits for the forge's sync, which waits for the open idle claim, so that claim goes first
    /// and none of the three waits for another until a hold runs out.
    /// </summary>
    [Fact]
    public void AnIdleClaimOpenedBehindASaleTasksClaimThatWaitsForTheForgeHoldsNeitherBack()
    {
        var task = ArrangeSaleTask();
        ArrangeCleared(2, 10);
        EnterQuietLobby();
        OpenTheIdleIncomeTwoHoursOn();
        ForgeAndSell(ForgeLoopController.me!, task.targetValue);
        Assert.True(MainLoopTaskProgress.TryClaimLocally(out string error), error);
        Game.Tap("btn_collect");
        PlayFabManager.me!.Server_FlushMainLoopTaskOperations();

        Assert.InRange(SecondsUntil(() => ServerSerial > task.taskID && !PlayFabManager.me!.HasPendingAutoIncomeClaim, seconds: 120),
            0, 15);
        WaitUntilSettled();
        Assert.Equal(Owned(ItemIds.Gold), Game.ServerCount(ItemIds.Gold));
    }

    /// <summary>
    /// The server turns the claim before a task of gold away for a while, which frees the currencies between its tries: the
    /// gold queued behind the claim waits, and so does the forge's sync, which sends the coins first. That is a wait: no
    /// upload and no sync go out to be refused meanwhile, the player is told nothing, and the log names the claim that the
    /// coins wait for. Once the claim is in, the gold follows it and counts on both sides.
    /// </summary>
    [Fact]
    public void GoldHeldBehindATurnedAwayClaimHoldsTheForgesSyncAsAWait()
    {
        var next = ArrangeTaskBeforeOneOfGold();
        ArrangeCleared(2, 10);
        Game.Arrange(call => call.Account.Items.Set(ItemIds.Hammer, 20));
        EnterQuietLobby();
        bool turnAway = true;
        Game.Link.Impostor = sent => sent.Name == Sync && turnAway
            ? new { success = false, error = "busy", mutationNotCommitted = true }
            : null;
        int before = Game.Link.Sent.Count;
        FinishAndClaim();
        Save.SetItemToLocal(ItemIds.Gold, next.targetValue, add: true);
        Save.SaveLocal_ReadyToServerCoins(ItemIds.Gold, next.targetValue);
        ForgeAndSell(ForgeLoopController.me!, 1);
        ForgeLoopController.me!.FlushForgeBatchSync();
        HashSet<string> toasts = [];
        for (double waited = 0; waited < 45; waited += 0.5)
        {
            Game.Run(0.5);
            toasts.UnionWith(Widgets.ToastTexts());
        }

        Assert.DoesNotContain(Game.Link.Sent.Skip(before), call => call.Name is "UpLoadCoins" or "ForgeSync");
        Assert.True(Game.HasLogged("waiting for a main task's claim"), "the log names what the coins wait for");
        Assert.Empty(toasts);

        turnAway = false;
        AssertTheGoldCountsOnBothSides(next, () => Game.Link.CallsTo("ForgeSync").Count > 0);
    }

    /// <summary>
    /// The gold of an online reward claimed while the claim before a task of gold could not get through counts towards that
    /// task. After a restart the reward's claim could reach the server first, which would then count the task from after its
    /// gold: it waits behind the task's claim instead, or, should that journal be blocked, goes on its own.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void AnOnlineRewardsGoldClaimedAfterAnUnsentTaskClaimGoesUpBehindIt(bool blocked)
    {
        // The 25 minutes' reward, of 8800 gold, is reached.
        var next = ArrangeTaskBeforeOneOfGold(8800);
        ArrangeOnlineToday(2700);
        ArrangeCleared(2, 10);
        EnterQuietLobby();
        Game.WaitUntil(() => OnlineRewardProgress.HasServerData);
        long before = ServerSerial;
        ClaimWithTheBatchUnheard();
        Assert.True(OnlineRewardProgress.TryClaimLocally(3).claimed);
        Assert.True(MainLoopTaskProgress.IsComplete);
        Game.Run(1);

        Game.Crash();
        if (blocked)
        {
            // A journal that is blocked before its batch goes out holds nothing back.
            Game.EnterLobby().WaitUntil(() => MainLoopTaskProgress.HasServerData);
            MainLoopTaskProgress.BlockSynchronization("blocked");
            Game.WaitUntil(() => !OnlineRewardProgress.HasPendingClaims, seconds: 20);
            return;
        }

        EnterQuietLobby();
        Game.Run(15);
        Assert.Equal((before, true), (ServerSerial, OnlineRewardProgress.HasPendingClaims));
        AssertTheGoldCountsOnBothSides(next, () => !OnlineRewardProgress.HasPendingClaims);
    }

    /// <summary>
    /// Claims the current task while the server turns its batches away, which frees the currencies between their tries,
    /// until the returned flag is cleared.
    /// </summary>
    /// <returns>The flag, and the server's task before the claim.</returns>
    private (StrongBox<bool> TurnAway, long Before) ClaimWhileTheBatchIsTurnedAway()
    {
        var turnAway = new StrongBox<bool>(true);
        Game.Link.Impostor = sent => sent.Name == Sync && turnAway.Value
            ? new { success = false, error = "busy", mutationNotCommitted = true }
            : null;
        long before = ServerSerial;
        FinishAndClaim();
        return (turnAway, before);
    }

    /// <summary>
    /// Claims the task before one of gold while the server turns its batch away, with the videos scripted, and opens the
    /// idle income's popup with two hours in it.
    /// </summary>
    private (MainLoopTaskDataClass Next, TestVideos Videos, StrongBox<bool> TurnAway, long Before) ClaimBeforeTheIdleIncome(
        bool rewardedAds)
    {
        if (rewardedAds) Game.StartServer(options => options.RewardedAds = true);
        var next = ArrangeTaskBeforeOneOfGold();
        ArrangeCleared(2, 10);
        EnterQuietLobby();
        var videos = new TestVideos();
        ADManager.adSetting = videos;
        var (turnAway, before) = ClaimWhileTheBatchIsTurnedAway();
        OpenTheIdleIncomeTwoHoursOn();
        return (next, videos, turnAway, before);
    }

    /// <summary>
    /// The server turns the claim before a task of gold away for a while, which frees the currencies between its tries: the
    /// idle income's claim, or a video's, waits behind it all the same, and its gold counts in the gold task on both sides.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void IdleIncomeClaimedBehindATurnedAwayClaimGoesUpAfterIt(bool video)
    {
        var (next, videos, turnAway, before) = ClaimBeforeTheIdleIncome(video);
        Game.Tap(video ? "btn_adReward" : "btn_collect");
        if (video) videos.End(watched: true);
        Game.Run(20);
        Assert.Equal((before, 0), (ServerSerial, Game.Link.CallsTo(video ? "GetAutoItemAD" : "GetAllAutoItem").Count));

        turnAway.Value = false;
        WaitUntilSettled();
        Game.WaitUntil(() => !PlayFabManager.b_getAutoIncomeDoing && MainLoopTaskProgress.IsComplete, seconds: 60);
        Assert.Equal(next.taskID, ServerSerial);
        Assert.True(Game.OnServer(call => Tally.Of(call, MainLoopTaskType.EarnGold) - call.Section<MainTaskChain>().countedFrom)
            >= next.targetValue, "the server counted the gold before the task");
    }

    /// <summary>
    /// A video watched, or a chest of gold opened, while the claim before a task of gold is turned away waits behind that
    /// claim; when another account signs in meanwhile, neither is asked for, nor is that account's lobby left under a wait.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void AGrantHeldBehindATaskClaimIsNotAskedForByAnAccountThatSignsInMeanwhile(bool video)
    {
        const int goldChest = 30;
        if (video) Game.StartServer(options => options.RewardedAds = true);
        ArrangeTaskBeforeOneOfGold();
        ArrangeCleared(2, 10);
        Game.Arrange(call => call.Account.Items.Set(goldChest, 1));
        EnterQuietLobby();
        var videos = new TestVideos();
        ADManager.adSetting = videos;
        ClaimWhileTheBatchIsTurnedAway();
        if (video)
        {
            OpenTheIdleIncomeTwoHoursOn();
            Game.Tap("btn_adReward");
            videos.End(watched: true);
        }
        else
        {
            PlayFabManager.me!.SaveToServer_OpenBox(goldChest);
        }
        Game.Run(5);

        Game.RegisterOnServer();
        SignInTheNextAccount(_ => Fault.None);
        Game.Run(70);
        Assert.Empty(Game.Link.CallsTo(video ? "GetAutoItemAD" : "OpenBox"));
        Assert.False(Game.Shows("waitBuyPannle"));
    }

    /// <summary>
    /// A video watched while the claim before a task of gold is turned away waits behind that claim after its popup has
    /// closed and gone, and is paid all the same once the claim is in.
    /// </summary>
    [Fact]
    public void AVideoWatchedBehindATurnedAwayClaimIsPaidThoughItsPopupHasGone()
    {
        var (_, videos, turnAway, _) = ClaimBeforeTheIdleIncome(rewardedAds: true);
        Game.Tap("btn_adReward");
        videos.End(watched: true);
        Game.Tap("MP_AutoIncome/btn_close");
        Game.Run(20);
        Assert.Null(Engine.Scenes.Scenes.Find<UI_AutoIncome>());
        int gold = Owned(ItemIds.Gold);

        turnAway.Value = false;
        Game.WaitUntil(() => Game.Link.CallsTo("GetAutoItemAD").Count == 1 && Owned(ItemIds.Gold) > gold, seconds: 60);
        WaitUntilSettled();
        Assert.Equal(Owned(ItemIds.Gold), Game.ServerCount(ItemIds.Gold));
    }

    /// <summary>
    /// A tenth hero level pays gold, which the game counts towards the task after a claim that the server turns away for a
    /// while: the level's reward is asked for behind that claim, and counts in the gold task on both sides.
    /// </summary>
    [Fact]
    public void AHeroLevelsRewardOfGoldBehindATurnedAwayClaimIsAskedForAfterIt()
    {
        var next = ArrangeTaskBeforeOneOfGold(1000);
        ArrangeCleared(3, 5);
        Game.Arrange(call =>
        {
            call.Account.Items.Set(ItemIds.Gold, 1_000_000);
            call.Section<HeroLevels>().levels[0] = 9;
        });
        EnterQuietLobby();
        var (turnAway, before) = ClaimWhileTheBatchIsTurnedAway();
        Game.Tap("btn_out_hero");
        Game.WaitFor<UI_MainRoleEdit>();
        Game.Tap("btn_upgrade_damage");
        Game.Run(20);
        Assert.Equal((before, 0), (ServerSerial, Game.Link.CallsTo("GetMainRoleLevelReward").Count));

        turnAway.Value = false;
        Game.WaitUntil(() => Game.Shows("MP_ItemShow") && !UIManager.openWait, seconds: 60);
        Assert.Single(Game.OnServer(call => call.Section<HeroLevels>().rewarded));
        CloseRewards();
        Game.Tap("MP_MainRoleEdit/btn_close");
        AssertTheGoldCountsOnBothSides(next, () => true);
    }

    /// <summary>
    /// A chest of gold opened while the claim before a task of gold cannot get through: the server draws its gold, which the
    /// game counts towards the gold task, so the opening waits behind the claim and the gold counts there on both sides.
    /// </summary>
    [Fact]
    public void AChestOpenedWhileTheClaimBeforeAGoldTaskIsUnsentOpensBehindIt()
    {
        const int goldChest = 30;
        var next = ArrangeTaskBeforeOneOfGold(2000);
        ArrangeCleared(2, 10);
        Game.Arrange(call => call.Account.Items.Set(goldChest, 1));
        EnterQuietLobby();
        long before = ServerSerial;
        ClaimWithTheBatchUnheard();
        PlayFabManager.me!.SaveToServer_OpenBox(goldChest);
        Game.Run(10);
        Assert.Equal((before, 1), (ServerSerial, Game.ServerCount(goldChest)));

        Game.Link.Rule = null;
        Game.WaitUntil(() => Owned(goldChest) == 0 && Game.Shows("MP_ItemShow"), seconds: 30);
        CloseRewards();
        AssertTheGoldCountsOnBothSides(next, () => true);
    }

    /// <summary>
    /// The store's gold box claimed while the claim before a task of gold cannot get through: the server pays its gold, which
    /// the game counts towards the gold task, so the box's claim waits behind the task's and the gold counts there on both
    /// sides.
    /// </summary>
    [Fact]
    public void TheStoresGoldBoxClaimedWhileTheClaimBeforeAGoldTaskIsUnsentGoesBehindIt()
    {
        var next = ArrangeTaskBeforeOneOfGold(1000);
        ArrangeCleared(5, 10);
        EnterQuietLobby();
        Game.WaitUntil(() => Save.storeDataGetOver);
        long before = ServerSerial;
        ClaimWithTheBatchUnheard();
        Game.Tap("btn_out_mall");
        var box = Game.Find("box_gold")!.Get<UI_TimeBox>()!;
        Game.WaitUntil(() => box.State == "free");
        Game.Tap("box_gold/btn_buy");
        Game.Run(10);
        Assert.Equal(before, ServerSerial);
        Assert.Empty(Game.Link.CallsTo("BuyADBox"));

        Game.Link.Rule = null;
        Game.WaitUntil(() => box._remain == 5 && Game.Shows("MP_ItemShow"), seconds: 30);
        CloseRewards();
        Game.Tap("btn_out_mainBattle");
        AssertTheGoldCountsOnBothSides(next, () => true);
    }

    /// <summary>
    /// A daily chest pays on the device, and its gold waits with the coins, which the task's batch holds back while it is
    /// out. After a restart the coins go up behind the task's claim too, not before it.
    /// </summary>
    [Fact]
    public void ADailyChestsGoldClaimedBehindAnUnsentTaskClaimGoesUpAfterItOnceRestarted()
    {
        var source = GoldSources["daily chest"];
        var next = ArrangeTaskBeforeOneOfGold(source.Gold);
        ArrangeCleared(5, 10);
        EnterQuietLobby();
        ClaimWithTheBatchUnheard();
        int coinUploads = Game.Link.CallsTo(source.Function).Count;
        OpenPage(source);
        Game.Tap(source.Tap);
        CloseRewards();
        Game.Tap(source.Close);
        Assert.True(MainLoopTaskProgress.IsComplete);
        Game.Run(5);
        Assert.Equal(coinUploads, Game.Link.CallsTo(source.Function).Count);

        Game.Crash();
        EnterQuietLobby();
        Game.Run(15);
        AssertTheGoldCountsOnBothSides(next, () => PlayFabManager.me!.PendingTaskClaimCount == 0);
    }

    /// <summary>
    /// The server pays these itself: their claims wait for the currencies that the task's batch holds, and are not sent
    /// before it. Claimed again once the batch is in, their gold counts for the gold task on both sides.
    /// </summary>
    [Theory]
    [InlineData("supply line")]
    [InlineData("day level")]
    public void AClaimThatTheServerPaysWaitsForAnUnsentTaskClaim(string name)
    {
        var source = GoldSources[name];
        var next = ArrangeTaskBeforeOneOfGold(source.Gold);
        ArrangeCleared(5, 10);
        EnterQuietLobby();
        Game.WaitUntil(() => Save.storeDataGetOver);
        OpenPage(source);
        ClaimWithTheBatchUnheard(underAPage: true);
        Game.Tap(source.Tap);
        Game.Run(30);
        Assert.Empty(Game.Link.CallsTo(source.Function));
        Game.Tap(source.Close);

        Game.Link.Rule = null;
        WaitUntilSettled();
        ClaimOnItsPage(source);
        AssertTheGoldCountsOnBothSides(next, () => true);
    }

    /// <summary>
    /// After a restart the claim before a task of gold is not in yet when a call that holds the currencies asks for its place
    /// in line, behind the coins that it needs: a hero's level, behind the gold from kills, or a hatch's skip, behind
    /// diamonds. That gold waits for the claim and the claim for the place in line: the level gives way to the claim, the
    /// diamonds go up without the gold, and all are in within seconds, with the gold counted after the claim on both sides.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void ACallThatHoldsTheCurrenciesAfterARestartHoldsNoTaskClaimThatTheGoldWaitsFor(bool hatchSkip)
    {
        const string egg = "can_skipped";
        var next = ArrangeTaskBeforeOneOfGold();
        ArrangeCleared(3, 5);
        Game.Arrange(call =>
        {
            call.Account.Items.Set(ItemIds.Gold, 1_000_000);
            call.Account.Items.Set(ItemIds.Diamond, 1000);
            var pets = call.Section<PetAccount>();
            pets.state ??= new PetCollectionState { openHatchSlotCount = 2 };
            pets.state.cans[egg] = new CanRecord { quality = 0, hatchSlotIndex = 0, hatchEndUnixSeconds = call.NowSeconds + 3600 };
            pets.state.hatchSlots[0] = egg;
        });
        EnterQuietLobby();
        ClaimWithTheBatchUnheard();
        foreach (var (item, count) in (ReadOnlySpan<(int, int)>)[(ItemIds.Gold, next.targetValue), (ItemIds.Diamond, 5)])
        {
            Save.SetItemToLocal(item, count, add: true);
            Save.SaveLocal_ReadyToServerCoins(item, count);
        }
        Game.Run(10);

        Game.Crash();
        Game.EnterLobby();
        Clock.Scale = 0;
        if (hatchSkip)
        {
            Game.WaitUntil(() => PetCollectionProgress.SupportsInteractions);
            Assert.True(PetCollectionProgress.TrySkipHatchLocal(egg, out string error), error);
            PlayFabManager.me!.Server_QueuePetCollectionSync(true);
        }
        else
        {
            Game.Tap("btn_out_hero");
            Game.WaitFor<UI_MainRoleEdit>();
            Game.Tap("btn_upgrade_damage");
            Game.Tap("MP_MainRoleEdit/btn_close");
        }
        Game.Link.Rule = null;
        Game.WaitUntil(() => MainLoopTaskProgress.HasServerData && !MainLoopTaskProgress.HasPendingClaim
            && !PlayFabManager.me!.b_mainRole_LevelIsEditChge && !PetCollectionProgress.HasPendingOperations
            && !PlayFabManager.me.IsPetBatchInFlight && !Save.HasPendingItemUpload(ItemIds.Gold), seconds: 30);

        Assert.Equal(hatchSkip ? 0 : 1, Game.OnServer(call => call.Section<HeroLevels>().levels[0]));
        Assert.Equal(hatchSkip, Game.OnServer(call => call.Section<PetAccount>().state!.cans[egg].hatchEndUnixSeconds <= call.NowSeconds));
        AssertTheGoldCountsOnBothSides(next, () => true);
    }

    /// <summary>
    /// A sale task's claim waits for the sales that the forge has yet to sync, and the forge's sync sends the queued coins
    /// first. After a restart, gold queued behind the claim is not held back for it meanwhile, or the claim, the forge and
    /// the coins would all wait for one another until the hold ran out.
    /// </summary>
    [Fact]
    public void ASaleTasksClaimThatWaitsForTheForgeIsNotHeldUpByTheGoldQueuedBehindIt()
    {
        var (task, paid) = ClaimSalesThatCannotSync(call => call.Name is "ForgeSync" or Sync ? Fault.Unreachable : Fault.None);
        Save.SetItemToLocal(ItemIds.Gold, 100, add: true);
        Save.SaveLocal_ReadyToServerCoins(ItemIds.Gold, 100);
        int gold = Owned(ItemIds.Gold);
        Game.Run(10);

        Game.Crash();
        Game.Link.Rule = null;
        EnterQuietLobby();
        Assert.InRange(SecondsUntil(() => ServerSerial > task.taskID, seconds: 120), 0, 20);
        WaitUntilSettled();
        AssertBalance(task.rewardItemID, paid);
        AssertBalance(ItemIds.Gold, gold);
    }

    /// <summary>
    /// The claim before a task of gold and that task's own claim wait together behind a batch that cannot get through, and
    /// the gold that the task counts waits with the coins. The gold goes up after the first claim and before the second, so
    /// that the server counts it where the game did, and takes both claims at once.
    /// </summary>
    [Fact]
    public void GoldBetweenTwoUnsentClaimsGoesUpBetweenThem()
    {
        var next = ArrangeTaskBeforeOneOfGold();
        ArrangeCleared(2, 10);
        EnterQuietLobby();
        Game.Link.Rule = call => call.Name == Sync ? Fault.Unreachable : Fault.None;
        Assert.True(MainLoopTaskProgress.TryRecordProgress(MainLoopTaskProgress.CurrentTaskType, 1));
        PlayFabManager.me!.Server_FlushMainLoopTaskOperations();
        Game.WaitUntil(() => Game.Link.CallsTo(Sync).Count > 0);

        FinishAndClaim();
        Save.SetItemToLocal(ItemIds.Gold, next.targetValue, add: true);
        Save.SaveLocal_ReadyToServerCoins(ItemIds.Gold, next.targetValue);
        Assert.True(MainLoopTaskProgress.IsComplete);
        Game.Tap("MainLoopTask");
        Assert.Equal(next.taskID + 1L, MainLoopTaskProgress.TaskSerial);
        Game.Run(2);

        Game.Link.Rule = null;
        WaitUntilSettled();
        Assert.Equal(next.taskID + 1L, ServerSerial);
        Assert.DoesNotContain(Game.Link.CallsTo(Sync), call => call.Result.Get("error").Text() == "task_not_complete");
    }
}
