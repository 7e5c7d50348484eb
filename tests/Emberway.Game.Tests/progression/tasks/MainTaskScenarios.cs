namespace Emberway.Game.Tests.Progression.Tasks;

using Emberway.Backend.Forge;
using Emberway.Backend.Lobby;
using Emberway.Backend.Progression;
using Emberway.Core.Json;
using Emberway.Engine.App;
using Emberway.Game.Forge;
using Emberway.Game.Presentation.Language;
using Emberway.Game.Presentation.Manager;
using Emberway.Game.Progression.Tasks;
using Emberway.Game.Session.Client;
using Emberway.Game.Tests.Session;
using Emberway.Rules.Data;
using Emberway.Rules.Data.Tables;
using Emberway.Rules.Progression;
using Emberway.Testing;

public sealed partial class MainTaskScenarios : ProgressionScenario
{
    private const string Sync = "SyncMainLoopTaskBatch";

    private static string JournalKey => "MainLoopTask.PendingV2." + PlayFabManager.playfabID;

    private long ServerSerial => Game.OnServer(call => call.Section<MainTaskChain>().serial);

    /// <summary>A snapshot that the game refuses leaves the widget without a task, which it says rather than guess one.</summary>
    [Fact]
    public void UntilASnapshotIsTakenTheWidgetSaysTheTasksAreLoadingAndATapPaysNothing()
    {
        Game.Arrange(call => call.Section<MainTaskChain>().ackedOpSeq = -5);
        Game.EnterLobby();
        Game.WaitUntil(() => Game.Link.CallsTo("GetMainLoopTaskData").Count > 0 && Game.Shows("MainLoopTask"));
        Game.Run(1);

        Assert.False(MainLoopTaskProgress.HasServerData);
        string Text(string part) => Game.TextOf("MainLoopTask/" + part);
        Assert.Equal((LG.St("L_loc_task_loading"), "", ""), (Text("tx_taskTitle"), Text("tx_progress"), Text("tx_rewardCount")));
        Assert.False(Game.Shows("MainLoopTask/im_rewardIcon") || Game.Shows("MainLoopTask/redPoint"));
        AssertTitleCentred(true);
        Game.Tap("MainLoopTask");
        Game.WaitForTerm("L_loc_task_unready");
        Assert.Empty(Game.Link.CallsTo(Sync));
    }

    [Fact]
    public void KillsCountUpLiveAndATapPaysAtOnce()
    {
        var task = ArrangeTask(MainLoopTaskType.KillEnemy);
        EnterFight();
        Game.Tap("MainLoopTask");
        Game.WaitForTerm("L_loc_task_incomplete");

        Enemies[0].TakeDamage(1e15, 0);
        Game.WaitUntil(() => Game.TextOf("tx_progress") == $"1/{task.targetValue}");
        Assert.False(Game.Shows("MainLoopTask/redPoint"));
        Assert.InRange(SecondsUntil(() => Game.Link.CallsTo(Sync).Count > 0), 4.9, 6.1);
        Game.WaitUntil(() =>
        {
            StrikeDownOne();
            return Game.Shows("MainLoopTask/redPoint");
        }, seconds: 90);
        Assert.Equal($"{task.targetValue}/{task.targetValue}", Game.TextOf("tx_progress"));

        int paid = Owned(task.rewardItemID) + task.rewardCount;
        Game.Tap("MainLoopTask");
        Assert.Equal((paid, task.taskID + 1L), (Owned(task.rewardItemID), MainLoopTaskProgress.TaskSerial));
        Assert.Equal(MainLoopTaskProgress.CurrentTaskTitle, Game.TextOf("tx_taskTitle"));
        Assert.InRange(SecondsUntil(() => ServerSerial > task.taskID), 0, 0.5);
        WaitUntilSettled();
        AssertBalance(task.rewardItemID, paid);
    }

    /// <summary>
    /// Another device on the account claims the task first, and the server pays it there. This device's claim, made before
    /// it heard of that, and the kills that it counted towards the next task, are numbered as operations that the server
    /// took from the other device: the batch is refused, and the task is settled in the session. The claim pays nothing
    /// twice, and sync goes on, counting the kills of this session, before the settle and after it. The other device may
    /// have sent fewer operations than this one's batch held: the claim that lies past them settles all the same.
    /// </summary>
    [Theory]
    [InlineData(2)]
    [InlineData(1)]
    public void ATaskThatAnotherDeviceClaimedFirstIsPaidOnceAndSyncGoesOn(int otherOperations)
    {
        var rows = Game.Server.Tables.Get<MainLoopTaskDataClassObject>(TableNames.MainLoopTask).Table.Rows;
        var task = ArrangeTask(row => row.taskType == (int)MainLoopTaskType.KillEnemy && row.rewardItemID == ItemIds.Hammer
            && row.taskID < rows.Length && rows[row.taskID].taskType != (int)MainLoopTaskType.ClearMainline
            && rows[row.taskID].targetValue > 3);
        EnterQuietLobby();
        int before = Game.ServerCount(task.rewardItemID);
        ClaimOnTheOtherDevice(task, otherOperations);
        Game.AllowError("[MainLoopTask]");

        FinishAndClaim();
        Assert.True(MainLoopTaskProgress.TryRecordProgress(MainLoopTaskProgress.CurrentTaskType, 2));
        Game.WaitUntil(() => Game.Link.CallsTo("GetMainLoopTaskData").Count > 0 && !MainLoopTaskProgress.HasPendingOperations,
            seconds: 60);
        Assert.False(MainLoopTaskProgress.IsSyncBlocked);
        Assert.Equal((task.taskID + 1L, 2), (ServerSerial, Game.OnServer(call => call.Section<MainTaskChain>().progress)));
        AssertBalance(task.rewardItemID, before + task.rewardCount);

        Assert.True(MainLoopTaskProgress.TryRecordProgress(MainLoopTaskProgress.CurrentTaskType, 1));
        WaitUntilSettled();
        Assert.Equal((task.taskID + 1L, 3), (MainLoopTaskProgress.TaskSerial, MainLoopTaskProgress.CurrentProgress));
        Assert.Equal(3, Game.OnServer(call => call.Section<MainTaskChain>().progress));

        Game.Crash();
        EnterQuietLobby();
        WaitUntilSettled();
        Assert.Equal((task.taskID + 1L, 3, false),
            (MainLoopTaskProgress.TaskSerial, MainLoopTaskProgress.CurrentProgress, MainLoopTaskProgress.IsSyncBlocked));
        AssertBalance(task.rewardItemID, before + task.rewardCount);
    }

    /// <summary>
    /// The other device finishes the task and claims it through its own batch: with its progress, or, in one operation, the
    /// claim of progress that it sent before.
    /// </summary>
    private void ClaimOnTheOtherDevice(MainLoopTaskDataClass task, int operations)
    {
        var chain = Game.OnServer(call =>
        {
            var current = call.Section<MainTaskChain>();
            if (operations == 1) current.progress = task.targetValue;
            return (current.epoch, current.ackedOpSeq);
        });
        var claim = new MainLoopTaskPendingOperation
        {
            opSeq = chain.ackedOpSeq + operations, taskSerial = task.taskID, taskType = (MainLoopTaskType)task.taskType,
            action = MainLoopTaskPendingOperation.Claim,
        };
        List<MainLoopTaskPendingOperation> batch = operations == 1 ? [claim] : [claim with
        {
            opSeq = chain.ackedOpSeq + 1, action = MainLoopTaskPendingOperation.Progress, progressDelta = task.targetValue,
        }, claim];
        var reply = new OtherDevice(Game).Call(Sync, ("rc_operations", MainLoopTaskPendingOperation.Serialize(batch)),
            ("rc_operationId", "0ther0device"), ("rc_configVersion", MainLoopTaskCatalog.ConfigVersion),
            ("rc_epoch", chain.epoch), ("rc_configHash", MainLoopTaskProgress.ConfigHash));
        Assert.True(reply.Get("success").ToBool(), reply.Get("error").Text());
    }

    /// <summary>
    /// A claim that never reached the server, and whose numbers the other device then used for kills of its own on the same
    /// task: at the next launch the claim goes out after them, and is paid once.
    /// </summary>
    [Fact]
    public void AClaimLeftUnsentWhoseNumbersAnotherDeviceUsedIsSentAfterThemAtTheNextLaunch()
    {
        var task = ArrangeTask(row => row is { taskType: (int)MainLoopTaskType.KillEnemy, targetValue: > 3 });
        EnterQuietLobby();
        int before = Game.ServerCount(task.rewardItemID);
        Game.Link.Rule = call => call.Name == Sync ? Fault.LoseRequest : Fault.None;
        FinishAndClaim();
        Game.WaitUntil(() => Game.Link.CallsTo(Sync).Count > 0);
        Game.Crash();
        Game.Link.Rule = null;

        var chain = Game.OnServer(call => (call.Section<MainTaskChain>().epoch, call.Section<MainTaskChain>().ackedOpSeq));
        var kills = Enumerable.Range(1, 3).Select(index => new MainLoopTaskPendingOperation
        {
            opSeq = chain.ackedOpSeq + index, taskSerial = task.taskID, taskType = MainLoopTaskType.KillEnemy,
            action = MainLoopTaskPendingOperation.Progress, progressDelta = 1,
        });
        var reply = new OtherDevice(Game).Call(Sync, ("rc_operations", MainLoopTaskPendingOperation.Serialize(kills)),
            ("rc_operationId", "0ther0device"), ("rc_configVersion", MainLoopTaskCatalog.ConfigVersion),
            ("rc_epoch", chain.epoch), ("rc_configHash", MainLoopTaskProgress.ConfigHash));
        Assert.True(reply.Get("success").ToBool(), reply.Get("error").Text());
        Game.AllowError("[MainLoopTask]");

        EnterQuietLobby();
        WaitUntilSettled();
        Assert.True(MainLoopTaskProgress.HasServerData && !MainLoopTaskProgress.IsSyncBlocked);
        Assert.Equal((task.taskID + 1L, task.taskID + 1L), (ServerSerial, MainLoopTaskProgress.TaskSerial));
        Assert.False(MainLoopTaskProgress.HasPendingOperations);
        AssertBalance(task.rewardItemID, before + task.rewardCount);
    }

    [Fact]
    public void ForgingSellingAndSaleGoldEachFeedTheirTask()
    {
        foreach (var type in (MainLoopTaskType[])
            [MainLoopTaskType.ForgeEquipment, MainLoopTaskType.SellEquipment, MainLoopTaskType.EarnGold])
        {
            ArrangeTask(type);
            EnterQuietLobby();
            int gold = Owned(ItemIds.Gold);

            ForgeLoopController.me!.RequestForgeOnce();
            ForgeLoopController.me.RequestSellPending(confirmHighRarity: true);
            WaitUntilSettled();
            Game.WaitUntil(() => !ForgeLoopController.me.HasDeferredSync, seconds: 120);

            Assert.Equal(type == MainLoopTaskType.EarnGold ? Owned(ItemIds.Gold) - gold : 1,
                MainLoopTaskProgress.CurrentProgress);
            Game.Quit();
        }
    }

    [Theory]
    [InlineData(MainLoopTaskType.ForgeEquipment)]
    [InlineData(MainLoopTaskType.SellEquipment)]
    public void AutoForgingCountsEachItemOnce(MainLoopTaskType type)
    {
        ArrangeTask(row => row.taskType == (int)type && row.targetValue > 4);
        ArrangeCleared(2, 8);
        Game.Arrange(call =>
        {
            call.Account.Items.Set(ItemIds.Hammer, 4);
            var forge = new Smithy(call).State;
            (forge.totalForgeCount, forge.newPlayerForgeScriptActive) = (5000, false);
        });
        EnterFight();
        var controller = ForgeLoopController.me!;

        controller.RequestStartContinuousForge([9], false, [], 2, (started, refusal) => Assert.True(started, refusal));
        Game.WaitUntil(() => Owned(ItemIds.Hammer) == 0 && !controller.IsContinuousForgeActive && !controller.HasDeferredSync,
            seconds: 120);

        Assert.Equal(4, MainLoopTaskProgress.CurrentProgress);
    }

    /// <summary>
    /// The forge's journal can bring the sales made after a claim before the claim itself arrives; the next task counts
    /// them as the game did, and its claim is paid the first time.
    /// </summary>
    [Fact]
    public void SalesThatReachTheServerBeforeTheClaimCountTowardsTheNextTask()
    {
        var rows = Game.Server.Tables.Get<MainLoopTaskDataClassObject>(TableNames.MainLoopTask).Table.Rows;
        var task = ArrangeTask(row => row.taskType == (int)MainLoopTaskType.ForgeEquipment
            && rows[row.taskID].taskType == (int)MainLoopTaskType.SellEquipment);
        var next = rows[task.taskID];
        Game.Arrange(call => call.Account.Items.Set(ItemIds.Hammer, next.targetValue + 2));
        EnterQuietLobby();
        var controller = ForgeLoopController.me!;

        // The batch that finishes the task cannot get through, and the claim waits behind it without holding the currencies.
        Game.Link.Rule = call => call.Name == Sync ? Fault.Unreachable : Fault.None;
        MainLoopTaskProgress.TryRecordProgress(MainLoopTaskProgress.CurrentTaskType, int.MaxValue);
        Game.WaitUntil(() => Game.Link.CallsTo(Sync).Count > 0);
        Game.Tap("MainLoopTask");
        for (int sale = 0; sale < next.targetValue; sale++)
        {
            controller.RequestForgeOnce();
            controller.RequestSellPending(confirmHighRarity: true);
        }
        Game.WaitUntil(() => !controller.HasPendingForgeBatchSync, seconds: 120);
        Assert.Equal((task.taskID + 1L, next.targetValue), (MainLoopTaskProgress.TaskSerial, MainLoopTaskProgress.CurrentProgress));

        Game.Link.Rule = null;
        WaitUntilSettled();
        Game.Tap("MainLoopTask");
        WaitUntilSettled();

        Assert.Equal(next.taskID + 1L, ServerSerial);
        Assert.DoesNotContain(Game.Link.CallsTo(Sync), call => call.Result.Get("error").Text() == "task_not_complete");
    }

    /// <summary>
    /// A sale task's claim counts on the sales that the forge's journal holds: while they cannot reach the server, the claim
    /// waits for them instead of going ahead and being refused as not done, and it is paid once they are in.
    /// </summary>
    [Fact]
    public void AForgeTasksClaimWaitsForTheSalesThatItCounts()
    {
        var task = ArrangeSaleTask();
        EnterQuietLobby();
        var controller = ForgeLoopController.me!;
        Game.Link.Rule = call => call.Name == "ForgeSync" ? Fault.Unreachable : Fault.None;
        for (int sale = 0; sale < task.targetValue; sale++)
        {
            controller.RequestForgeOnce();
            controller.RequestSellPending(confirmHighRarity: true);
        }
        ClaimWaitsFor("ForgeSync", task);
    }

    /// <summary>
    /// The same claim, left on disk with the sales that it counts by a crash. At the next launch it goes as soon as the
    /// tasks are loaded, and the store's slow answer holds the lobby, and the forge that sends those sales, back meanwhile:
    /// the claim waits for the forge and its sync, and reaches the server after the sales, which pays it on its first send.
    /// </summary>
    [Fact]
    public void AForgeTasksClaimLeftOnDiskWaitsAtTheNextLaunchForTheSalesThatItCounts()
    {
        var (task, paid) = ClaimSalesThatCannotSync(call => call.Name is "ForgeSync" or Sync ? Fault.Unreachable : Fault.None);
        Game.Run(2);
        Game.Crash();

        Game.Link.Rule = null;
        int before = Game.Link.Sent.Count;
        Game.Link.AnswerAfter("GetStoreData", 3);
        EnterQuietLobby();
        WaitUntilSettled();
        var sent = Game.Link.Sent.Skip(before).ToList();
        int claim = sent.FindIndex(call => call.Name == Sync && Claims(call));
        Assert.InRange(sent.FindIndex(call => call is { Name: "ForgeSync", Fault: Fault.None }), 0, claim - 1);
        Assert.True(sent[claim].Result.Get("success").ToBool(), sent[claim].Result.Get("error").Text());
        Assert.Equal(task.taskID + 1L, ServerSerial);
        AssertBalance(task.rewardItemID, paid);
    }

    /// <summary>
    /// A sale task's claim lost its answer, so that it holds the currencies, and the forge journals sales meanwhile, whose
    /// sync waits for that turn: the claim goes again without waiting for them, since it counts none of them, and both then
    /// reach the server, the claim paid once. The device's clock jumping on the way changes nothing.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(-3600)]
    [InlineData(3600)]
    public void ASaleTasksClaimWhoseAnswerWasLostGoesAgainBeforeTheSalesMadeSince(int secondsJumped)
    {
        var task = ArrangeSaleTask(3);
        EnterQuietLobby();
        var controller = ForgeLoopController.me!;
        Game.Link.Rule = call => call.Name == "ForgeSync" ? Fault.Unreachable : call.Name == Sync ? Fault.LoseReply : Fault.None;
        ForgeAndSell(controller, task.targetValue);
        Game.WaitUntil(() => MainLoopTaskProgress.IsComplete);
        int paid = Owned(task.rewardItemID) + task.rewardCount;
        Game.Tap("MainLoopTask");
        Game.WaitUntil(() => Game.Link.CallsTo("ForgeSync").Count >= 2, seconds: 60);

        // The sales that the claim counts go through; its answer does not come back, and more sales wait behind it.
        Game.Link.Rule = call => call.Name == Sync ? Fault.LoseReply : Fault.None;
        Game.WaitUntil(() => Game.Link.CallsTo(Sync).Exists(Claims), seconds: 60);
        ForgeAndSell(controller, 3);
        controller.RequestForgeBatchSync();
        Game.DeviceClock.Now += TimeSpan.FromSeconds(secondsJumped);
        Game.WaitUntil(() => Game.HasLogged("服务器响应超时"), seconds: 120);
        int claimsSent = Game.Link.CallsTo(Sync).Count(Claims);
        Game.WaitUntil(() => Game.Link.CallsTo(Sync).Count(Claims) > claimsSent, seconds: 60);

        Game.Link.Rule = null;
        WaitUntilSettled();
        Game.WaitUntil(() => !controller.HasPendingForgeBatchSync, seconds: 120);
        Assert.Equal(task.taskID + 1L, ServerSerial);
        Assert.DoesNotContain(Game.Link.CallsTo(Sync), call => call.Result.Get("error").Text() == "task_not_complete");
        AssertBalance(task.rewardItemID, paid);
        AssertBalance(ItemIds.Gold, Game.ServerCount(ItemIds.Gold));
    }

    /// <summary>
    /// A sale task pays hammers, which the forge spends at once after the sales that it counts, so that the forge's sync
    /// waits for the claim; the claim's answers are lost for a while. Once the link is whole, both reach the server.
    /// </summary>
    [Fact]
    public void ASaleTasksClaimWhoseHammersTheForgeSpentIsPaidOnceItsAnswersComeBack()
    {
        var task = ArrangeTask(row => row is { taskType: (int)MainLoopTaskType.SellEquipment, targetValue: > 1 and < 10 }
            && row.rewardItemID == ItemIds.Hammer);
        Assert.Equal((int)MainLoopTaskType.SellEquipment, task.taskType);
        Game.Arrange(call => call.Account.Items.Set(ItemIds.Hammer, task.targetValue));
        EnterQuietLobby();
        Game.Link.Rule = call => call.Name == Sync ? Fault.LoseReply : Fault.None;
        var controller = ForgeLoopController.me!;
        ForgeAndSell(controller, task.targetValue);
        Assert.True(MainLoopTaskProgress.IsComplete);
        int paid = Owned(task.rewardItemID) + task.rewardCount;
        Game.Tap("MainLoopTask");
        ForgeAndSell(controller, Math.Min(3, task.rewardCount));
        Game.WaitUntil(() => Game.Link.CallsTo(Sync).Exists(Claims), seconds: 60);
        Assert.True(controller.IsWaitingForTaskHammers);
        Game.WaitUntil(() => Game.HasLogged("服务器响应超时"), seconds: 120);

        Game.Link.Rule = null;
        WaitUntilSettled();
        Game.WaitUntil(() => !controller.HasPendingForgeBatchSync, seconds: 120);
        Assert.Equal(task.taskID + 1L, ServerSerial);
        AssertBalance(ItemIds.Hammer, paid - Math.Min(3, task.rewardCount));
    }

    /// <summary>
    /// A sale task's claim is made while the forge cannot sync the sales that it counts, and the game stops. At the next
    /// launch the store's read holds the login back, and the claim waits for the lobby and its forge; once it goes, its
    /// answers are lost, so that it holds the currencies, which the forge's syncs need. The claim goes again without waiting
    /// for them, and all then reach the server, the claim paid once.
    /// </summary>
    [Fact]
    public void AClaimWhoseAnswersAreLostAtALaunchGoesAgainWithoutWaitingForTheForge()
    {
        var (task, paid) = ClaimSalesThatCannotSync(call => call.Name == "ForgeSync" ? Fault.Unreachable : Fault.None);
        Game.Run(2);
        Game.Crash();

        Game.Link.Rule = call => call.Name is Sync or "GetStoreData" ? Fault.LoseReply : Fault.None;
        Game.EnterLobby(seconds: 120);
        Clock.Scale = 0;
        Assert.Contains(Game.Link.CallsTo(Sync), Claims);
        Game.WaitUntil(() => Game.HasLogged("服务器响应超时"), seconds: 120);

        Game.Link.Rule = null;
        WaitUntilSettled();
        Game.WaitUntil(() => !ForgeLoopController.me!.HasPendingForgeBatchSync, seconds: 120);
        Assert.Equal(task.taskID + 1L, ServerSerial);
        // Kills of the fight before the lobby stood still may have queued more of the reward, which goes up later.
        int queued = Save.dic_readyUpServerItems.GetValueOrDefault(task.rewardItemID);
        Assert.Equal((paid, paid), (Owned(task.rewardItemID) - queued, Game.ServerCount(task.rewardItemID)));
        AssertBalance(ItemIds.Gold, Game.ServerCount(ItemIds.Gold));
    }

    /// <summary>Makes the current task one of a few sales, whose reward is no hammers, with the hammers to forge them.</summary>
    private MainLoopTaskDataClass ArrangeSaleTask(int spareHammers = 0)
    {
        var task = ArrangeTask(row => row is { taskType: (int)MainLoopTaskType.SellEquipment, targetValue: > 1 and < 10 }
            && row.rewardItemID != ItemIds.Hammer);
        Game.Arrange(call => call.Account.Items.Set(ItemIds.Hammer, task.targetValue + spareHammers));
        return task;
    }

    /// <summary>Makes the sales of a sale task while the link follows the rule, which keeps the forge's sync out, and claims it.</summary>
    /// <returns>The task, and what the player owns of its reward once it is paid.</returns>
    private (MainLoopTaskDataClass Task, int Paid) ClaimSalesThatCannotSync(Func<SentCall, Fault> rule)
    {
        var task = ArrangeSaleTask();
        EnterQuietLobby();
        Game.Link.Rule = rule;
        ForgeAndSell(ForgeLoopController.me!, task.targetValue);
        Game.WaitUntil(() => MainLoopTaskProgress.IsComplete);
        int paid = Owned(task.rewardItemID) + task.rewardCount;
        Game.Tap("MainLoopTask");
        return (task, paid);
    }

    private static bool Claims(SentCall call) => call.Parameters.Get("rc_operations").Text().Contains("|c|", StringComparison.Ordinal);

    private static void ForgeAndSell(ForgeLoopController controller, int count)
    {
        for (int sale = 0; sale < count; sale++)
        {
            controller.RequestForgeOnce();
            controller.RequestSellPending(confirmHighRarity: true);
        }
    }

    /// <summary>
    /// A gold task counts gold that a reward queued for the coin upload: while the upload cannot reach the server, the claim
    /// waits for it instead of going ahead and being refused as not done, and it is paid once the gold is in.
    /// </summary>
    [Fact]
    public void AGoldTasksClaimWaitsForTheGoldQueuedBeforeIt()
    {
        var task = ArrangeTask(row => row is { taskType: (int)MainLoopTaskType.EarnGold, targetValue: > 10 }
            && row.rewardItemID != ItemIds.Gold);
        // No hammers: the server takes none of the gold on trust.
        Game.Arrange(call => call.Account.Items.Set(ItemIds.Hammer, 0));
        EnterQuietLobby();
        Game.Link.Rule = call => call.Name == "UpLoadCoins" ? Fault.Unreachable : Fault.None;
        Save.SetItemToLocal(ItemIds.Gold, task.targetValue, add: true);
        Save.SaveLocal_ReadyToServerCoins(ItemIds.Gold, task.targetValue);
        ClaimWaitsFor("UpLoadCoins", task);
    }

    /// <summary>
    /// Taps the completed task's claim while the call that brings what it counts cannot reach the server: no claim goes
    /// meanwhile; once the link is whole the claim is paid once, and never refused as not done.
    /// </summary>
    private void ClaimWaitsFor(string blocked, MainLoopTaskDataClass task)
    {
        Game.WaitUntil(() => MainLoopTaskProgress.IsComplete);
        int paid = Owned(task.rewardItemID) + task.rewardCount;
        Game.Tap("MainLoopTask");
        Game.WaitUntil(() => Game.Link.CallsTo(blocked).Count >= 3, seconds: 120);
        Assert.DoesNotContain(Game.Link.CallsTo(Sync), Claims);

        Game.Link.Rule = null;
        WaitUntilSettled();
        Assert.Equal(task.taskID + 1L, ServerSerial);
        Assert.DoesNotContain(Game.Link.CallsTo(Sync), call => call.Result.Get("error").Text() == "task_not_complete");
        AssertBalance(task.rewardItemID, paid);
    }

    /// <summary>
    /// A gold task's claim lost its answer, so that it holds the currencies, and gold comes in meanwhile: the claim goes
    /// again without waiting for that gold, which cannot go up before it, and both then reach the server.
    /// </summary>
    [Fact]
    public void AGoldTasksClaimWhoseAnswerWasLostGoesAgainBeforeTheGoldThatCameSince()
    {
        var task = ArrangeTask(row => row is { taskType: (int)MainLoopTaskType.EarnGold, targetValue: > 10 }
            && row.rewardItemID != ItemIds.Gold);
        EnterQuietLobby();
        int gold = Owned(ItemIds.Gold);
        Game.Link.Rule = call => call.Name == Sync ? Fault.LoseReply : Fault.None;
        FinishAndClaim();
        Game.WaitUntil(() => Game.Link.CallsTo(Sync).Count >= 1);
        Save.SetItemToLocal(ItemIds.Gold, 5, add: true);
        Save.SaveLocal_ReadyToServerCoins(ItemIds.Gold, 5);
        // Past the send's own retries and the batch's wait for them, so that a later attempt sends it again.
        Game.WaitUntil(() => Game.HasLogged("服务器响应超时"), seconds: 120);

        Game.Link.Rule = null;
        WaitUntilSettled();
        Assert.Equal(task.taskID + 1L, ServerSerial);
        Assert.False(MainLoopTaskProgress.IsSyncBlocked);
        AssertBalance(ItemIds.Gold, gold + 5);
    }

    [Fact]
    public void AClearedLevelIsSavedBeforeItsClaimAndTheLastClaimEndsTheChain()
    {
        Game.StartServer(Testing.Scenario.Scenario.BelieveTheGame);
        var task = ArrangeTask(row => row is { targetChapter: 10, targetStage: 20 });
        EnterQuietLobby();
        Assert.Equal(("Clear 10-20", "0/1"), (Game.TextOf("tx_taskTitle"), Game.TextOf("tx_progress")));
        AssertTitleCentred(false);
        int paid = Owned(task.rewardItemID) + task.rewardCount;

        Battle.RecordHighestCompletedNode(10, 20);
        Battle.SetProgress(1, 1, 1, persist: true);
        Game.Tap("MainLoopTask");
        WaitUntilSettled();

        Assert.Single(Game.Link.CallsTo(Sync));
        AssertBalance(task.rewardItemID, paid);
        Assert.Equal((LG.St("L_loc_task_finished"), ""), (Game.TextOf("tx_taskTitle"), Game.TextOf("tx_rewardCount")));
        Assert.False(Game.Shows("im_rewardIcon") || Game.Shows("MainLoopTask/redPoint"));
        AssertTitleCentred(true);
    }

    /// <summary>Without an icon and a bar beside it, the title takes the middle of the plate, not its upper corner.</summary>
    private void AssertTitleCentred(bool centred)
    {
        var (plate, title) = (Game.Find("MainLoopTask").Rect.WorldCenter, Game.Find("MainLoopTask/tx_taskTitle").Rect.WorldCenter);
        Assert.Equal(centred, Math.Abs(plate.X - title.X) < 1 && Math.Abs(plate.Y - title.Y) < 1);
    }

    [Theory]
    [InlineData(Fault.Unreachable, true)]
    [InlineData(Fault.Unreachable, false)]
    [InlineData(Fault.LoseReply, false)]
    public void AClaimThatWasNeverConfirmedIsThereOnceAfterARestart(Fault fault, bool quit)
    {
        var task = ArrangeTask(row => row is { rewardItemID: ItemIds.Gold, rewardCount: >= 1000 });
        EnterQuietLobby();
        Assert.Equal(UIManager.ToThousand(task.rewardCount), Game.TextOf("tx_rewardCount"));
        if (fault == Fault.Unreachable) Game.StopServer();
        Game.Link.Rule = call => call.Name == Sync ? fault : Fault.None;
        FinishAndClaim();
        Game.Run(7);
        Assert.Equal(task.rewardCount, Owned(ItemIds.Gold));

        if (quit) Game.Quit();
        else Game.Crash();
        Game.Link.Rule = null;
        if (fault == Fault.Unreachable) Game.StartServer();
        EnterQuietLobby();
        Assert.Equal((task.rewardCount, task.taskID + 1L), (Owned(ItemIds.Gold), MainLoopTaskProgress.TaskSerial));
        WaitUntilSettled();

        AssertBalance(ItemIds.Gold, task.rewardCount);
        Assert.Single(Game.Link.CallsTo(Sync).DistinctBy(call => call.Parameters.Text()));
    }

    /// <summary>
    /// The claim reached the server, but its answer was lost and the next sends are too: the gold that a read of the camp
    /// states holds the reward already, and is not credited the reward once more while the claim waits for its answer.
    /// </summary>
    [Fact]
    public void AClaimWhoseAnswerWasLostIsNotPaidAgainOnAReadOfTheGold()
    {
        var task = ArrangeTask(row => row is { rewardItemID: ItemIds.Gold, rewardCount: >= 1000 });
        EnterQuietLobby();
        Game.Link.FailNext(Sync, Fault.LoseReply);
        Game.Link.FailNext(Sync, Fault.LoseRequest, times: 2);
        FinishAndClaim();
        Game.WaitUntil(() => Game.ServerCount(ItemIds.Gold) == task.rewardCount);

        int reads = Game.Link.CallsTo("GetCampData").Count;
        PlayFabManager.me!.Server_GetCampData(null);
        Game.WaitUntil(() => Game.Link.CallsTo("GetCampData") is var sent && sent.Count > reads && sent[^1].Reply is not null);
        Game.Run(1);
        Assert.True(MainLoopTaskProgress.HasPendingClaim);
        Assert.Equal(task.rewardCount, Owned(ItemIds.Gold));

        WaitUntilSettled();
        AssertBalance(ItemIds.Gold, task.rewardCount);
    }

    [Fact]
    public void AClaimForALevelWhoseSaveWasLostIsPaidAndRestoresTheVictory()
    {
        Game.StartServer(Testing.Scenario.Scenario.BelieveTheGame);
        var task = ArrangeTask(task => task.targetChapter == 2);
        EnterQuietLobby();
        int paid = Owned(task.rewardItemID) + task.rewardCount;
        Game.StopServer();
        Battle.RecordHighestCompletedNode(task.targetChapter, task.targetStage);
        Game.Tap("MainLoopTask");
        Game.Crash();
        Game.StartServer(Testing.Scenario.Scenario.BelieveTheGame);

        EnterQuietLobby();
        WaitUntilSettled();

        AssertBalance(task.rewardItemID, paid);
        Assert.Equal(new(task.targetChapter, task.targetStage), Game.OnServer(MainlinePosition.Completed));
    }

    /// <summary>A won boss fight's gold counts for the gold task here, as the server counts it, which takes the claim.</summary>
    [Fact]
    public void TheGoldOfAWonBossFightCountsForTheGoldTask()
    {
        var task = ArrangeTask(MainLoopTaskType.EarnGold);
        // The server has seen none of the task's gold yet: the fight's has to carry the claim.
        Game.Arrange(call => call.Section<MainTaskChain>().countedFrom = Tally.Of(call, MainLoopTaskType.EarnGold)!.Value);
        StartBossFight();
        Assert.Equal(0, MainLoopTaskProgress.CurrentProgress);

        Game.WaitUntil(() =>
        {
            foreach (var enemy in Enemies) enemy.TakeDamage(1e15, 0);
            return Game.Shows("MP_VictoryReal/btn_ok");
        }, seconds: 30);
        Assert.True(MainLoopTaskProgress.IsComplete);

        Game.Tap("MP_VictoryReal/btn_ok");
        Game.Tap("MainLoopTask");
        WaitUntilSettled();
        Assert.Equal(task.taskID + 1L, ServerSerial);
    }

    private void FinishAndClaim()
    {
        MainLoopTaskProgress.TryRecordProgress(MainLoopTaskProgress.CurrentTaskType, int.MaxValue);
        Game.Tap("MainLoopTask");
    }
}
