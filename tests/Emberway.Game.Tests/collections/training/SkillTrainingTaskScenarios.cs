namespace Emberway.Game.Tests.Collections.Training;

using Emberway.Backend.Progression;
using Emberway.Core.Json;
using Emberway.Game.Collections.Training;
using Emberway.Game.Progression.Tasks;
using Emberway.Game.Tests.Progression;
using Emberway.Rules.Collections.Training;
using Emberway.Rules.Data;
using Emberway.Rules.Data.Tables;
using Emberway.Testing;

/// <summary>Training's rewards of gold beside the main tasks, which the server counts from the gold that it holds.</summary>
public sealed class SkillTrainingTaskScenarios : ProgressionScenario
{
    private const string Sync = "SyncMainLoopTaskBatch";

    // 01:00 at UTC+8 on the second day of a Diamond cycle of the server, whose first target pays 5000 gold.
    private static readonly DateTimeOffset DiamondCycleDay = new(2026, 3, 14, 17, 0, 0, TimeSpan.Zero);

    private long ServerSerial => Game.OnServer(call => call.Section<MainTaskChain>().serial);

    /// <summary>
    /// The gold of a target claimed while the claim before a task of gold could not get through counts towards that task on
    /// the device. Were it to reach the server before the claim, the server would count the task from after it and refuse
    /// its claim: it is paid behind the task's claim instead, or on its own should that journal be blocked.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void ATargetsGoldClaimedAfterAnUnsentTaskClaimGoesUpBehindIt(bool blocked)
    {
        Game.ServerClock.Now = Game.DeviceClock.Now = DiamondCycleDay;
        var rows = Game.Server.Tables.Get<MainLoopTaskDataClassObject>(TableNames.MainLoopTask).Table.Rows;
        var task = ArrangeTask(row => row.taskID < rows.Length
            && rows[row.taskID] is { taskType: (int)MainLoopTaskType.EarnGold, targetValue: <= 5000 }
            && row.taskType is (int)MainLoopTaskType.KillEnemy or (int)MainLoopTaskType.SellEquipment or (int)MainLoopTaskType.ForgeEquipment);
        var next = rows[task.taskID];
        // No hammers: the server takes nothing of the gold task on trust.
        Game.Arrange(call =>
        {
            call.Account.Items.Set(ItemIds.Hammer, 0);
            call.Account.Items.Set(ItemIds.Diamond, 1000);
        });
        ArrangeCleared(2, 10);
        EnterQuietLobby();
        Game.WaitUntil(() => SkillTrainingProgress.HasServerSnapshot);
        Assert.Equal(SkillTrainingActivityType.Diamond, SkillTrainingProgress.ActivityType);
        int gold = Game.ServerCount(ItemIds.Gold);

        // The first target's diamonds are spent where the server sees them.
        Save.SetItemToLocalNoTip(ItemIds.Diamond, 100, add: false);
        Save.SaveLocal_ReadyToServerCoins(ItemIds.Diamond, -100);
        Save.ClearAndUpload_ReadyToServerCoins();
        Game.WaitUntil(() => !Save.HasPendingItemUpload(ItemIds.Diamond) && Game.ServerCount(ItemIds.Diamond) == 900);

        Game.Link.Rule = call => call.Name == Sync ? Fault.Unreachable : Fault.None;
        MainLoopTaskProgress.TryRecordProgress(MainLoopTaskProgress.CurrentTaskType, int.MaxValue);
        Game.Tap("MainLoopTask");
        Game.WaitUntil(() => Game.Link.CallsTo(Sync).Count > 0);
        Game.WaitUntil(() => !Game.Shows("btn_out_skillTraining/newgame_Mask"));
        Game.Tap("btn_out_skillTraining");
        Game.WaitUntil(() => Game.Shows("M_SkillTraining/target_0"));
        Game.Tap("target_0/btn_claim");
        CloseRewards();
        Game.Tap("M_SkillTraining/btn_close");
        Game.Run(1);

        Game.Crash();
        if (blocked)
        {
            // A journal that is blocked holds nothing back.
            Game.EnterLobby().WaitUntil(() => MainLoopTaskProgress.HasServerData);
            MainLoopTaskProgress.BlockSynchronization("blocked");
            Game.WaitUntil(() => Game.ServerCount(ItemIds.Gold) >= gold + 5000 && !Save.HasPendingItemUpload(ItemIds.Gold), seconds: 20);
            return;
        }

        EnterQuietLobby();
        Game.Run(15);
        Assert.Equal(task.taskID, ServerSerial);
        Game.Link.Rule = null;
        WaitUntilSettled();
        Game.WaitUntil(() => MainLoopTaskProgress.IsComplete && !Save.HasPendingItemUpload(ItemIds.Gold), seconds: 60);
        Assert.Equal(next.taskID, ServerSerial);
        Game.Tap("MainLoopTask");
        WaitUntilSettled();
        Assert.Equal(next.taskID + 1L, ServerSerial);
        Assert.DoesNotContain(Game.Link.CallsTo(Sync), call => call.Result.Get("error").Text() == "task_not_complete");
    }

    /// <summary>
    /// A target pays 5000 gold while the main task counts gold, and the game dies at the next frame: the coins on disk hold
    /// the target's gold, which the next start does not pay again, so the task must have its progress on disk too.
    /// </summary>
    [Fact]
    public void ATargetsGoldCountsOnTheMainTaskThoughTheGameDiesRightAfterItsClaim()
    {
        Game.ServerClock.Now = Game.DeviceClock.Now = DiamondCycleDay;
        var task = ArrangeTask(row => row is { taskType: (int)MainLoopTaskType.EarnGold, targetValue: >= 1800 });
        Game.Arrange(call => call.Account.Items.Set(ItemIds.Diamond, 1000));
        ArrangeCleared(2, 10);
        EnterQuietLobby();
        Game.WaitUntil(() => SkillTrainingProgress.HasServerSnapshot);
        Save.SetItemToLocalNoTip(ItemIds.Diamond, 100, add: false);
        Save.SaveLocal_ReadyToServerCoins(ItemIds.Diamond, -100);
        Save.ClearAndUpload_ReadyToServerCoins();
        Game.WaitUntil(() => !Save.HasPendingItemUpload(ItemIds.Diamond) && Game.ServerCount(ItemIds.Diamond) == 900);

        Game.WaitUntil(() => !Game.Shows("btn_out_skillTraining/newgame_Mask"));
        Game.Tap("btn_out_skillTraining");
        Game.WaitUntil(() => Game.Shows("M_SkillTraining/target_0"));
        int gold = Save.GetLocalItemCount(ItemIds.Gold);
        Game.Tap("target_0/btn_claim");
        Game.WaitUntil(() => Save.GetLocalItemCount(ItemIds.Gold) >= gold + 5000);
        Game.Step();
        Game.Crash();

        EnterQuietLobby();
        WaitUntilSettled();
        int progress = Math.Min(5000, task.targetValue);
        Assert.Equal((progress, progress),
            (MainLoopTaskProgress.CurrentProgress, Game.OnServer(call => call.Section<MainTaskChain>().progress)));
    }
}
