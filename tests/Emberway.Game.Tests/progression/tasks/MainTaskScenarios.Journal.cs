namespace Emberway.Game.Tests.Progression.Tasks;

using Emberway.Backend.Progression;
using Emberway.Core.Json;
using Emberway.Game.Data;
using Emberway.Game.Data.State;
using Emberway.Game.Presentation.Language;
using Emberway.Game.Progression.Daily;
using Emberway.Game.Progression.Tasks;
using Emberway.Game.Session.Client;
using Emberway.Game.Tests.Session;
using Emberway.Rules.Data;
using Emberway.Rules.Data.Tables;
using Emberway.Testing;

// The journal: batches over a bad link, gaps and renumberings, an epoch's change, an unreadable journal and a full disk.
public sealed partial class MainTaskScenarios
{
    [Fact]
    public void ASyncLoopThatHasEndedIsStartedAgain()
    {
        ArrangeTask(row => row is { taskType: (int)MainLoopTaskType.EarnGold, targetValue: > 10 });
        EnterQuietLobby();

        // As an exception inside the loop ends it, leaving its handle behind.
        PlayFabManager.me!.StopAllRoutines();
        PlayFabManager.me.Server_StartMainLoopTaskSync();
        MainLoopTaskProgress.RecordGoldGained(1);

        Assert.InRange(SecondsUntil(() => Game.Link.CallsTo(Sync).Count > 0), 4.4, 6.1);
        WaitUntilSettled();
        Assert.Equal(1, MainLoopTaskProgress.CurrentProgress);
        Assert.False(MainLoopTaskProgress.HasPendingOperations);
    }

    [Fact]
    public void ALongJournalGoesInBatchesOverABadLink()
    {
        var task = ArrangeTask(row => row is { taskType: (int)MainLoopTaskType.EarnGold, targetValue: > 150 });
        EnterQuietLobby();
        int paid = Owned(task.rewardItemID) + task.rewardCount;
        foreach (var fault in (Fault[])[Fault.LoseReply, Fault.Unavailable, Fault.LoseRequest, Fault.Repeat])
            Game.Link.FailNext(Sync, fault);

        for (int i = 0; i < 148; i++) MainLoopTaskProgress.RecordGoldGained(1);
        FinishAndClaim();
        Assert.True(Save.TryApplyServerItemCount(task.rewardItemID, Game.ServerCount(task.rewardItemID)));
        Assert.Equal(paid, Owned(task.rewardItemID));
        WaitUntilSettled();

        Assert.Equal([100, 50], Game.Link.CallsTo(Sync).Select(call => call.Parameters.Get("rc_operations").Text()).Distinct()
            .Select(batch => batch.Split(',').Length));
        AssertBalance(task.rewardItemID, paid);
    }

    [Fact]
    public void WhatTheBackendHadNoRoomForIsTakenBack()
    {
        var task = ArrangeTask(row => row is { rewardItemID: ItemIds.Gold, taskType: not (int)MainLoopTaskType.ClearMainline });
        EnterQuietLobby();
        int owned = Owned(ItemIds.Gold);
        Game.Arrange(call => call.Account.Items.Set(ItemIds.Gold, int.MaxValue - 7));

        FinishAndClaim();
        Assert.Equal(owned + task.rewardCount, Owned(ItemIds.Gold));
        WaitUntilSettled();

        Assert.Equal(owned + 7, Owned(ItemIds.Gold));
    }

    [Fact]
    public void AGapInTheNumbersIsReconciledUnderTheSameId()
    {
        var task = ArrangeTask(MainLoopTaskType.KillEnemy, progress: 7);
        RestartWithJournal(journal => journal.list_operations =
        [
            new() { opSeq = 8, taskSerial = task.taskID, taskType = MainLoopTaskType.KillEnemy, action = "p", progressDelta = 1 },
        ]);

        WaitUntilSettled();

        var calls = Game.Link.CallsTo(Sync);
        Assert.Equal(['8', '1'], calls.Select(call => call.Parameters.Get("rc_operations").Text()[0]));
        Assert.Single(calls.DistinctBy(call => call.Parameters.Get("rc_operationId").Text()));
        Assert.Equal(8, Game.OnServer(call => call.Section<MainTaskChain>().progress));
    }

    /// <summary>
    /// A claim that found the currencies taken gives its place in line back until it tries again: kept, it would shut out
    /// the coins, the forge's sync and the dungeons, and its next try may itself wait for the forge's sync.
    /// </summary>
    [Fact]
    public void AClaimThatFoundTheCurrenciesTakenLeavesThemFreeUntilItTriesAgain()
    {
        var task = ArrangeTask(MainLoopTaskType.KillEnemy);
        EnterQuietLobby();
        int paid = Owned(task.rewardItemID) + task.rewardCount;
        Assert.True(Save.TryBeginExternalCurrencySync(out string? held));
        FinishAndClaim();

        string? reservation = null;
        Game.WaitUntil(() => Save.TryReserveExternalCurrencySync(out reservation), seconds: 30);
        Assert.Empty(Game.Link.CallsTo(Sync));
        Save.CancelExternalCurrencyReservation(reservation);
        Save.EndExternalCurrencySync(held);

        WaitUntilSettled();
        Assert.Equal(task.taskID + 1L, ServerSerial);
        AssertBalance(task.rewardItemID, paid);
    }

    /// <summary>
    /// A claim's answer is lost, and the device is put down past the batch's wait while the call still has tries left: the
    /// next try is answered, which acknowledges the whole batch, after the attempt has failed. The batch's retry then needs
    /// neither a send nor the disk, which may be full by then, as when the late answer came, and would not take the batch
    /// again: it ends the batch, so the currencies are free rather than held until the next login, as nothing else would
    /// send it. Gold that came in meanwhile goes up, and the claim is paid once.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void ABatchThatALateAnswerAcknowledgedLeavesTheCurrenciesFreeThoughItsAttemptFailed(bool diskFull)
    {
        var task = ArrangeTask(row => row is { rewardItemID: ItemIds.Gold, taskType: not (int)MainLoopTaskType.ClearMainline });
        EnterQuietLobby();
        int paid = Owned(ItemIds.Gold) + task.rewardCount;
        Game.AllowErrorWhile("", () => Game.Host.Storage.FailWrites);
        Game.Link.FailNext(Sync, Fault.LoseReply);
        FinishAndClaim();
        Game.WaitUntil(() => Game.Link.CallsTo(Sync).Count == 1);

        // The call times its tries from the frame after the send, and the batch's wait from the send itself.
        Game.Run(2);
        Game.Host.Storage.FailWrites = diskFull;
        Game.PassTime(TimeSpan.FromSeconds(776));
        Game.WaitUntil(() => !MainLoopTaskProgress.HasPendingOperations, seconds: 4);
        Assert.Equal((2, task.taskID + 1L), (Game.Link.CallsTo(Sync).Count, ServerSerial));
        Game.Run(30);
        Game.Host.Storage.FailWrites = false;

        Save.SetItemToLocal(ItemIds.Gold, 5, add: true);
        Save.SaveLocal_ReadyToServerCoins(ItemIds.Gold, 5);
        Save.ClearAndUpload_ReadyToServerCoins();
        Game.WaitUntil(() => Game.ServerCount(ItemIds.Gold) == paid + 5, seconds: 60);
        AssertBalance(ItemIds.Gold, paid + 5);
        Assert.Equal(2, Game.Link.CallsTo(Sync).Count);
        Assert.True(string.IsNullOrEmpty(MainLoopTaskProgress.OutstandingRequestID));
    }

    [Fact]
    public void AThirdRenumberingBlocksTheTasksButFreesTheCurrencies()
    {
        EnterQuietLobby();
        Game.Link.Impostor = call =>
            call.Name == Sync ? new { success = false, error = "task_state_conflict", mutationNotCommitted = true } : null;
        FinishAndClaim();

        Game.WaitUntil(() => MainLoopTaskProgress.IsSyncBlocked);

        Assert.Equal(3, Game.Link.CallsTo(Sync).Count);
        Assert.True(Save.TryBeginExternalCurrencySync(out string? held));
        Game.Tap("MainLoopTask");
        WaitForText(LG.St("任务状态校验未通过，请重新登录后重试"));
        Save.EndExternalCurrencySync(held);

        // The claim waits for the next login now, and so nothing that waits for the tasks' claims waits for it: a daily
        // task's claim goes up in this session.
        Game.Tap("btn_out_task");
        Game.WaitUntil(() => UI_Task.Open is not null && Game.Shows("daily_0"));
        Game.Tap("daily_0/btn_complet");
        Game.Tap("M_Task/btn_close");
        Game.WaitUntil(() => Game.Link.CallsTo("OverTaskMain").Count > 0, seconds: 30);
        Game.WaitUntil(() => PlayFabManager.me!.PendingTaskClaimCount == 0, seconds: 30);
        Assert.False(SaveManager.b_upCoinDoing);
    }

    [Fact]
    public void ANewEpochSetsTheOldJournalAside()
    {
        RestartWithJournal(journal =>
            (journal.epoch, journal.list_operations) =
                ("old", [new() { opSeq = 1, taskSerial = 1, action = "p", progressDelta = 1 }]));

        Assert.Equal((false, 0), (MainLoopTaskProgress.HasPendingOperations, MainLoopTaskProgress.CurrentProgress));
        Assert.Contains("\"epoch\":\"old\"", Prefs.GetString(JournalKey + ".PreviousEpoch"));
    }

    [Theory]
    [InlineData("{")]
    [InlineData("""{"version":1,"playerID":"ME"}""")]
    [InlineData("""{"version":2,"playerID":"other"}""")]
    [InlineData("""{"version":2,"playerID":"ME"}""")]
    [InlineData("""{"playerID":"ME","list_operations":[{"opSeq":1,"taskSerial":1,"action":"c"}]}""")]
    [InlineData("""{"version":2,"playerID":"ME","list_operations":["""
        + """{"opSeq":5,"taskSerial":1,"action":"p","progressDelta":1},{"opSeq":4,"taskSerial":1,"action":"c"}]}""")]
    // Operations that no snapshot could replay, which would hold the tasks at loading for good without a word.
    [InlineData("""{"version":2,"playerID":"ME","list_operations":[{"opSeq":1,"taskSerial":1,"action":"p","progressDelta":0}]}""")]
    [InlineData("""{"version":2,"playerID":"ME","list_operations":["""
        + """{"opSeq":1,"taskSerial":1,"taskType":4,"action":"p","progressDelta":1}]}""")]
    [InlineData("""{"version":2,"playerID":"ME","list_operations":[{"opSeq":1,"taskSerial":1,"action":"c","rewardItemID":1}]}""")]
    public void AnUnreadableJournalBlocksAndIsLeftAsItIs(string text)
    {
        EnterQuietLobby();
        Game.AllowError("Pending journal unreadable");
        Prefs.SetString(JournalKey, text = text.Replace("ME", PlayFabManager.playfabID));
        Game.Quit();

        Game.EnterLobby().Run(6);
        Game.Tap("MainLoopTask");

        Game.WaitForTerm("L_loc_task_read_failed");
        Assert.Equal(text, Prefs.GetString(JournalKey));
    }

    [Theory]
    [InlineData("ackedOpSeq", 0)]
    [InlineData("currentProgress", 2)]
    [InlineData("currentProgress", 9999)]
    [InlineData("taskSerial", 9999)]
    [InlineData("rewardCount", 7)]
    [InlineData("configVersion", 3)]
    public void ASnapshotThatIsOutdatedOrDisagreesWithTheTableIsRefused(string key, int value)
    {
        ArrangeTask(MainLoopTaskType.KillEnemy, progress: 2);
        EnterQuietLobby();
        MainLoopTaskProgress.RecordMainlineKill();
        WaitUntilSettled();
        var snapshot = Json.Parse(Game.Link.CallsTo(Sync)[0].Reply!.Text).Get("FunctionResult")!;
        Assert.True(MainLoopTaskProgress.ApplyServerData(snapshot));

        snapshot[key] = value;

        Assert.False(MainLoopTaskProgress.ApplyServerData(snapshot) || MainLoopTaskProgress.IsSyncBlocked);
        Assert.Equal(3, MainLoopTaskProgress.CurrentProgress);
    }

    [Fact]
    public void AClaimThatCannotBeSavedIsNotMade()
    {
        EnterQuietLobby();
        Game.AllowError("Journal save failed");
        int owned = Owned(MainLoopTaskProgress.RewardItemID);
        MainLoopTaskProgress.TryRecordProgress(MainLoopTaskProgress.CurrentTaskType, int.MaxValue);

        Game.Host.Storage.FailWrites = true;
        Assert.False(MainLoopTaskProgress.TryClaimLocally(out string error));
        Game.Host.Storage.FailWrites = false;

        Assert.Equal((LG.St("L_loc_task_save_failed"), owned), (error, Owned(MainLoopTaskProgress.RewardItemID)));
        Assert.DoesNotContain("\"c\"", Prefs.GetString(JournalKey));
        Game.Tap("MainLoopTask");
        WaitUntilSettled();
        Assert.Equal((2, 1), (ServerSerial, Game.Link.CallsTo(Sync).Count));
    }

    /// <summary>
    /// A full disk holds the progress back: it is tried again at a pause, told once, and saved once there is room. Its batch,
    /// which the disk would not take either, waits with it rather than try at every send, and then goes to the server in the
    /// same session.
    /// </summary>
    [Fact]
    public void ProgressThatAFullDiskHoldsBackIsTriedAtAPauseAndSavedOnceThereIsRoom()
    {
        EnterQuietLobby();
        int progress = Game.OnServer(call => call.Section<MainTaskChain>().progress);
        Game.AllowError("Journal save failed");
        int refused = 0;
        Game.Host.Storage.Refused += _ => refused++;
        Game.Host.Storage.FailWrites = true;
        Assert.True(MainLoopTaskProgress.TryRecordProgress(MainLoopTaskProgress.CurrentTaskType, 1));
        Game.Run(60);
        Assert.Single(Game.LogLines, line => line.Contains("Journal save failed"));

        // The pauses double from 2 seconds to 30: a minute holds six tries, and a save of the analytics, not a dozen sends
        // besides.
        Assert.InRange(refused, 1, 8);

        Game.Host.Storage.FailWrites = false;
        Game.WaitUntil(() => Game.HasLogged("[MainLoopTask] The journal was saved after"), seconds: 40);
        Game.WaitUntil(() => !MainLoopTaskProgress.HasPendingOperations, seconds: 60);
        Assert.Equal(progress + 1, Game.OnServer(call => call.Section<MainTaskChain>().progress));
    }

    /// <summary>
    /// A crash while a full disk holds the next progress back: the batch that was on disk goes again as it was, and is
    /// counted once; what never reached the disk is lost, and no operation goes out with another payload.
    /// </summary>
    [Fact]
    public void ACrashWhileAFullDiskHoldsProgressBackSendsTheStoredBatchAsItWas()
    {
        ArrangeTask(row => row is { targetValue: > 10, taskType: not ((int)MainLoopTaskType.ClearMainline or (int)MainLoopTaskType.EarnGold) });
        EnterQuietLobby();
        int progress = Game.OnServer(call => call.Section<MainTaskChain>().progress);
        Game.AllowError("");
        Game.Link.FailNext(Sync, Fault.LoseReply);
        Assert.True(MainLoopTaskProgress.TryRecordProgress(MainLoopTaskProgress.CurrentTaskType, 1));
        PlayFabManager.me!.Server_FlushMainLoopTaskOperations();
        Game.WaitUntil(() => Game.OnServer(call => call.Section<MainTaskChain>().progress) == progress + 1, seconds: 30);

        Game.Host.Storage.FailWrites = true;
        Assert.True(MainLoopTaskProgress.TryRecordProgress(MainLoopTaskProgress.CurrentTaskType, 1));
        Game.Run(60);
        Game.Crash();
        Game.Host.Storage.FailWrites = false;
        EnterQuietLobby();
        Game.WaitUntil(() => !MainLoopTaskProgress.HasPendingOperations, seconds: 60);

        Assert.Equal(progress + 1, Game.OnServer(call => call.Section<MainTaskChain>().progress));
        Assert.All(Game.Link.CallsTo(Sync).GroupBy(call => call.Parameters.Get("rc_operationId").Text()),
            sends => Assert.Single(sends.Select(call => call.Parameters.Get("rc_operations").Text()).Distinct()));
    }

    /// <summary>
    /// A claim tapped once there is room again, while the tries of the progress that a full disk held back still pause: it
    /// saves itself with all that waited, shows its reward, and reaches the server at once.
    /// </summary>
    [Fact]
    public void AClaimTappedWhileTheSavesPauseIsShownAndReachesTheServer()
    {
        EnterQuietLobby();
        Game.AllowError("Journal save failed");
        long serial = ServerSerial;
        Game.Host.Storage.FailWrites = true;
        Assert.True(MainLoopTaskProgress.TryRecordProgress(MainLoopTaskProgress.CurrentTaskType, int.MaxValue));
        Game.Run(45);
        Game.Host.Storage.FailWrites = false;

        var (item, reward) = (MainLoopTaskProgress.RewardItemID, MainLoopTaskProgress.RewardCount);
        int owned = Owned(item);
        Assert.True(MainLoopTaskProgress.TryClaimLocally(out string error), error);
        Assert.Equal(owned + reward, Owned(item));
        PlayFabManager.me!.Server_FlushMainLoopTaskOperations();
        double claimedAt = Engine.App.Clock.RealTime;
        Game.WaitUntil(() => ServerSerial == serial + 1, seconds: 60);
        Assert.InRange(Engine.App.Clock.RealTime - claimedAt, 0, 5);
        WaitUntilSettled();
        Assert.Equal(owned + reward, Owned(item));
    }

    private void RestartWithJournal(Action<MainLoopTaskProgress.JournalData> change)
    {
        EnterQuietLobby();
        var journal = Json.Read<MainLoopTaskProgress.JournalData>(Prefs.GetString(JournalKey));
        change(journal);
        Prefs.SetString(JournalKey, Json.Write(journal));
        Prefs.Save();
        Game.Crash();
        EnterQuietLobby();
    }
}
