namespace Emberway.Game.Tests.Progression.Tasks;

using Emberway.Backend.Progression;
using Emberway.Core.Json;
using Emberway.Game.Forge;
using Emberway.Game.Progression.Tasks;
using Emberway.Rules.Data;
using Emberway.Rules.Data.Tables;
using Emberway.Testing;

// A task's claim that counts work done with the hammers of an idle claim that the server has yet to pay.
public sealed partial class MainTaskScenarios
{
    /// <summary>
    /// The idle income's claim cannot reach the server, and the player forges and sells its hammers for a sale task that
    /// pays hammers, claims it, and the game crashes. At the next launch the store's slow answer holds the lobby back, so
    /// that the task's claim, which goes as soon as the tasks are loaded, is first in line for the currencies once the forge
    /// is made; the forge's sync waits for both claims. The server holds none of the hammers that the sales spent, so the
    /// task's claim waits for the idle claim instead of going first and being refused as not done. Once the link is whole,
    /// both are paid and the server meets no claim ahead of what it saw.
    /// </summary>
    [Fact]
    public void ASaleTasksClaimOnAnUnpaidIdleClaimsHammersWaitsForThatClaimAfterACrash()
    {
        var task = ArrangeTask(row => row is { taskType: (int)MainLoopTaskType.SellEquipment, targetValue: > 1 and < 10 }
            && row.rewardItemID == ItemIds.Hammer);
        Assert.Equal((int)MainLoopTaskType.SellEquipment, task.taskType);
        Game.Arrange(call =>
        {
            call.Section<MainTaskChain>().countedFrom = Tally.Of(call, MainLoopTaskType.SellEquipment) ?? 0;
            call.Account.Items.Set(ItemIds.Hammer, 0);
        });
        ArrangeCleared(2, 10);
        EnterQuietLobby();
        OpenTheIdleIncomeTwoHoursOn();
        Game.Link.Rule = call => call.Name == "GetAllAutoItem" ? Fault.Unreachable : Fault.None;
        Game.Tap("btn_collect");
        CloseRewards();
        Game.Tap("MP_AutoIncome/btn_close");
        Assert.InRange(Owned(ItemIds.Hammer), task.targetValue, int.MaxValue);
        ForgeAndSell(ForgeLoopController.me!, task.targetValue);
        Game.WaitUntil(() => MainLoopTaskProgress.IsComplete);
        Assert.True(MainLoopTaskProgress.TryClaimLocally(out string error), error);
        Game.Run(2);
        Game.Crash();

        Game.Link.AnswerAfter("GetStoreData", 3);
        EnterQuietLobby();
        Game.Run(30);
        Assert.DoesNotContain(Game.Link.CallsTo(Sync), call => call.Fault == Fault.None && Claims(call));

        Game.Link.Rule = null;
        WaitUntilSettled();
        Game.WaitUntil(() => !ForgeLoopController.me!.HasPendingForgeBatchSync, seconds: 120);
        Assert.Equal(task.taskID + 1L, ServerSerial);
        Assert.DoesNotContain(Game.Link.CallsTo(Sync), call => call.Result.Get("error").Text() == "task_not_complete");
        Assert.Empty(Game.BoundsMet);
        AssertBalance(ItemIds.Hammer, Game.ServerCount(ItemIds.Hammer));
    }
}
