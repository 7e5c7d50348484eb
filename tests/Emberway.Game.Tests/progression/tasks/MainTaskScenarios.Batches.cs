namespace Emberway.Game.Tests.Progression.Tasks;

using Emberway.Backend.Progression;
using Emberway.Game.Forge;
using Emberway.Game.Progression.Tasks;
using Emberway.Game.Tests.Session;
using Emberway.Rules.Data;
using Emberway.Rules.Data.Tables;
using Emberway.Rules.Forge;

// An auto forge batch whose counts meet a claim, or a crash, on their way to the server.
public sealed partial class MainTaskScenarios
{
    /// <summary>
    /// The player claims a task of what the forge does while a batch that stops on every item waits on one, before or
    /// after she has sold some of it; then she sells the rest. The claim waits for the forge's work before it, but not for
    /// the batch, which counts whole towards the next task, on both sides.
    /// </summary>
    [Theory]
    [InlineData(MainLoopTaskType.EarnGold, 0)]
    [InlineData(MainLoopTaskType.EarnGold, 1)]
    [InlineData(MainLoopTaskType.EarnGold, 2)]
    [InlineData(MainLoopTaskType.SellEquipment, 1)]
    [InlineData(MainLoopTaskType.ForgeEquipment, 2)]
    public void ATaskClaimedWhileABatchWaitsLeavesTheBatchToTheNextTask(MainLoopTaskType next, int soldBefore)
    {
        var rows = Game.Server.Tables.Get<MainLoopTaskDataClassObject>(TableNames.MainLoopTask).Table.Rows;
        bool Precedes(MainLoopTaskDataClass row) => row.taskID < rows.Length && rows[row.taskID].taskType == (int)next
            && (MainLoopTaskType)row.taskType is MainLoopTaskType.ForgeEquipment or MainLoopTaskType.SellEquipment
                or MainLoopTaskType.EarnGold;
        var task = rows.Where(Precedes).MaxBy(row => rows[row.taskID].targetValue);
        ArrangeTask(row => row.taskID == task.taskID, progress: task.targetValue);
        long seenBefore = ArrangeVeteran(next);
        EnterQuietLobby();
        Assert.True(MainLoopTaskProgress.IsComplete);

        var forge = ForgeLoopController.me!;
        int goldBefore = forge.CurrentGold;
        StartAutoForge([.. Enumerable.Range(1, ForgeSaveData.AgeCount)]);
        for (int sale = 0; sale < soldBefore; sale++) SellTheWaitingItemOfTheBatch();
        long done = next switch
        {
            MainLoopTaskType.ForgeEquipment => 3,
            MainLoopTaskType.SellEquipment => soldBefore,
            _ => forge.CurrentGold - goldBefore,
        };
        Game.Tap("MainLoopTask");
        Assert.Equal(task.taskID + 1L, MainLoopTaskProgress.TaskSerial);

        // The next task's bar shows the batch that it is to count, before it counts.
        int target = rows[task.taskID].targetValue;
        Assert.Equal(($"{Math.Min(target, done)}/{target}", 0),
            (Game.TextOf("tx_progress"), MainLoopTaskProgress.CurrentProgress));
        while (forge.IsAutoForgeBatchPresenting) SellTheWaitingItemOfTheBatch();

        AssertCountedAsTheServerSaw(next, seenBefore);
    }

    /// <summary>
    /// The game crashes in the frame after a batch has sold all that it forged: what it forged, sold and earned is on
    /// disk with its operations, and counts once after the restart, as the server counts it.
    /// </summary>
    [Theory]
    [InlineData(MainLoopTaskType.ForgeEquipment)]
    [InlineData(MainLoopTaskType.SellEquipment)]
    [InlineData(MainLoopTaskType.EarnGold)]
    public void ABatchCountsOnceWhenTheGameCrashesJustAfterIt(MainLoopTaskType type)
    {
        long seenBefore = ArrangeTheLongestTaskOf(type);
        EnterQuietLobby();
        var forge = ForgeLoopController.me!;
        StartAutoForge([]);
        Game.WaitUntil(() => !forge.IsAutoForgeBatchPresenting, seconds: 30);
        Game.Crash();

        EnterQuietLobby();
        AssertCountedAsTheServerSaw(type, seenBefore);
    }

    /// <summary>
    /// The player sells the last item of a batch that stopped on every one, and the game closes, or the lobby loads again,
    /// in the same frame, before the batch has ended: it stands whole in the journal, and counts once.
    /// </summary>
    [Theory]
    [InlineData("quit")]
    [InlineData("reload")]
    public void ABatchWhoseLastItemIsSoldAsTheGameLeavesCountsOnce(string path)
    {
        long seenBefore = ArrangeTheLongestTaskOf(MainLoopTaskType.SellEquipment);
        EnterQuietLobby();
        var forge = ForgeLoopController.me!;
        StartAutoForge([.. Enumerable.Range(1, ForgeSaveData.AgeCount)]);
        SellTheWaitingItemOfTheBatch();
        SellTheWaitingItemOfTheBatch();
        forge.RequestSellPending(confirmHighRarity: true);
        Assert.True(forge.IsAutoForgeBatchPresenting);

        GiveUp(path);
        AssertCountedAsTheServerSaw(MainLoopTaskType.SellEquipment, seenBefore);
    }

    /// <summary>
    /// The bar follows a batch as the player watches it, its forges once it is shown and its sales and their gold as they
    /// are made, though they count only once the batch stands in the journal. Whichever way the game gives the batch up,
    /// the bar is back where the counted progress is: a lobby loaded again, a relogin, a sign-out, a crash, a close, or a
    /// reply into which the batch no longer fits, which leaves the lobby standing.
    /// </summary>
    [Theory]
    [InlineData(MainLoopTaskType.ForgeEquipment, "reload")]
    [InlineData(MainLoopTaskType.SellEquipment, "relogin")]
    [InlineData(MainLoopTaskType.EarnGold, "signout")]
    [InlineData(MainLoopTaskType.SellEquipment, "crash")]
    [InlineData(MainLoopTaskType.ForgeEquipment, "quit")]
    [InlineData(MainLoopTaskType.EarnGold, "refused")]
    public void TheBarFollowsABatchAsItGoesAndFallsBackWhenItIsGivenUp(MainLoopTaskType type, string path)
    {
        ArrangeTheLongestTaskOf(type);
        EnterQuietLobby();
        var forge = ForgeLoopController.me!;
        var (counted, target, goldBefore) = (MainLoopTaskProgress.CurrentProgress, MainLoopTaskProgress.TargetProgress,
            forge.CurrentGold);

        StartAutoForge([.. Enumerable.Range(1, ForgeSaveData.AgeCount)]);
        SellTheWaitingItemOfTheBatch();
        long done = type switch
        {
            MainLoopTaskType.ForgeEquipment => 3,
            MainLoopTaskType.SellEquipment => 1,
            _ => forge.CurrentGold - goldBefore,
        };
        Assert.True(done > 0);
        Assert.Equal(($"{Math.Min(target, counted + done)}/{target}", counted),
            (Game.TextOf("tx_progress"), MainLoopTaskProgress.CurrentProgress));

        if (path == "refused")
        {
            // The server's hammers no longer pay for the batch, which the game then gives up for the server's state.
            Game.AllowError("[Forge]");
            Game.Arrange(call => call.Account.Items.Set(ItemIds.Hammer, 2));
            int revision = forge.State.serverRevision;
            forge.RequestForgeBatchSync();
            Game.WaitUntil(() => forge.State.serverRevision > revision, seconds: 15);
            Assert.False(forge.IsAutoForgeBatchPresenting);
        }
        else GiveUp(path);
        if (path != "quit") Assert.Equal(counted, MainLoopTaskProgress.CurrentProgress);
        Assert.Equal($"{MainLoopTaskProgress.CurrentProgress}/{target}", Game.TextOf("tx_progress"));
    }

    /// <summary>
    /// A batch that would finish the task fills the bar at once, but the task is claimed only once the batch is journaled:
    /// until then a tap says that it is not done, and no red point invites one.
    /// </summary>
    [Fact]
    public void ABatchThatFillsTheBarLetsTheTaskBeClaimedOnlyOnceItIsJournaled()
    {
        var rows = Game.Server.Tables.Get<MainLoopTaskDataClassObject>(TableNames.MainLoopTask).Table.Rows;
        int target = rows.Where(row => row.taskType == (int)MainLoopTaskType.ForgeEquipment).Max(row => row.targetValue);
        var task = ArrangeTask(row => row.taskType == (int)MainLoopTaskType.ForgeEquipment && row.targetValue == target,
            progress: target - 1);
        long seenBefore = ArrangeVeteran(MainLoopTaskType.ForgeEquipment);
        Game.Arrange(call => call.Section<MainTaskChain>().countedFrom = seenBefore - (target - 1));
        EnterQuietLobby();
        var forge = ForgeLoopController.me!;

        StartAutoForge([.. Enumerable.Range(1, ForgeSaveData.AgeCount)]);
        Assert.Equal(($"{target}/{target}", false), (Game.TextOf("tx_progress"), Game.Shows("MainLoopTask/redPoint")));
        Game.Tap("MainLoopTask");
        Game.WaitForTerm("L_loc_task_incomplete");
        Assert.Equal(task.taskID, MainLoopTaskProgress.TaskSerial);

        while (forge.IsAutoForgeBatchPresenting) SellTheWaitingItemOfTheBatch();
        Game.WaitUntil(() => Game.Shows("MainLoopTask/redPoint"));
        Assert.Equal($"{target}/{target}", Game.TextOf("tx_progress"));
        Game.Tap("MainLoopTask");
        Assert.Equal(task.taskID + 1L, MainLoopTaskProgress.TaskSerial);
        WaitUntilSettled();
        Assert.Equal(task.taskID + 1L, ServerSerial);
    }

    private void SellTheWaitingItemOfTheBatch()
    {
        var forge = ForgeLoopController.me!;
        string sold = forge.PendingEquipment!.instanceId;
        forge.RequestSellPending(confirmHighRarity: true);
        Game.WaitUntil(() => !forge.IsAutoForgeBatchPresenting || forge.PendingEquipment is { } next && next.instanceId != sold,
            seconds: 30);
    }
}
