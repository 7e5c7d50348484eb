namespace Emberway.Game.Tests.Progression.Tasks;

using Emberway.Game.Forge;
using Emberway.Game.Progression.Tasks;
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
        StartAutoForge([.. Enumerable.Range(1, ForgeSaveData.AgeCount)]);
        for (int sale = 0; sale < soldBefore; sale++) SellTheWaitingItemOfTheBatch();
        Game.Tap("MainLoopTask");
        Assert.Equal(task.taskID + 1L, MainLoopTaskProgress.TaskSerial);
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

    private void SellTheWaitingItemOfTheBatch()
    {
        var forge = ForgeLoopController.me!;
        string sold = forge.PendingEquipment!.instanceId;
        forge.RequestSellPending(confirmHighRarity: true);
        Game.WaitUntil(() => !forge.IsAutoForgeBatchPresenting || forge.PendingEquipment is { } next && next.instanceId != sold,
            seconds: 30);
    }
}
