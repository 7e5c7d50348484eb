namespace Emberway.Game.Tests.Progression.Tasks;

using Emberway.Game.Forge;
using Emberway.Game.Progression.Tasks;
using Emberway.Game.Session.Client;
using Emberway.Rules.Data;
using Emberway.Rules.Data.Tables;

// Gold that the server pays alone and that cannot wait for the claim before a task of gold.
public sealed partial class MainTaskScenarios
{
    /// <summary>
    /// The player sells for a sale task, claims it and at once collects the idle income, before a task of gold. The claim
    /// waits for the forge's sync, which waits for the idle claim, so the idle gold reaches the server first; the game counts
    /// it towards the gold task, and so must the server, which takes that task's claim at once.
    /// </summary>
    [Fact]
    public void IdleGoldThatGoesUpBeforeASaleTasksClaimCountsTowardsTheGoldTaskAfterIt()
    {
        var next = ArrangeTaskBeforeOneOfGold(2000, MainLoopTaskType.SellEquipment);
        var sale = Game.Server.Tables.Get<MainLoopTaskDataClassObject>(TableNames.MainLoopTask).Table.Rows[next.taskID - 2];
        Game.Arrange(call => call.Account.Items.Set(ItemIds.Hammer, sale.targetValue));
        ArrangeCleared(2, 10);
        EnterQuietLobby();
        OpenTheIdleIncomeTwoHoursOn();
        ForgeAndSell(ForgeLoopController.me!, sale.targetValue);
        Assert.True(MainLoopTaskProgress.TryClaimLocally(out string error), error);
        Game.Tap("btn_collect");
        PlayFabManager.me!.Server_FlushMainLoopTaskOperations();

        Game.WaitUntil(() => ServerSerial > sale.taskID && !PlayFabManager.me!.HasPendingAutoIncomeClaim, seconds: 120);
        CloseRewards();
        Game.Tap("MP_AutoIncome/btn_close");
        AssertTheGoldCountsOnBothSides(next, () => true);
    }
}
