namespace Emberway.Game.Tests.Playing;

using Emberway.Backend.Progression;
using Emberway.Rules.Data;
using Emberway.Rules.Data.Tables;
using Emberway.Testing.Scenario;

// The red points of what the days and the road give: the tasks, the training's gift and the supply line's free stage.
public sealed partial class LockAndRedPointScenarios
{
    private static readonly Point[] TaskPoints =
    [
        // The login's daily task is done at once; its claim fills the first chest, which keeps the point until it is taken.
        new("daily task and chest", "btn_out_task/redPoint", new(2, 5),
            ["btn_out_task", "daily_0/btn_complet", "chest_1/btn_click", "MP_ItemShow/buttonOK", "M_Task/btn_close"]),
        // The road's task finished; the next one starts at nothing.
        new("main task", "MainLoopTask/redPoint", new(2, 5), ["MainLoopTask"],
            Arrange: game => ArrangeMainTask(game, short_: 0), Short: game => ArrangeMainTask(game, short_: 1)),
        // The training's free gift of the day.
        new("training gift", "btn_out_skillTraining/redPoint", new(2, 5),
            ["btn_out_skillTraining", "Tabs/btn_gifts", "gift_0/btn_claim", "MP_ItemShow/buttonOK", "M_SkillTraining/btn_close"]),
        // The supply line's free first stage, from the stage that opens it.
        new("supply line", "btn_out_supply/redPoint", new(5, 10),
            ["btn_out_supply", "stage_01/btn_claim", "MP_ItemShow/buttonOK", "MP_SupplyLine/btn_close"]),
    ];

    /// <summary>The road's first counted task, done but for <paramref name="short_"/> of its target, as the server counts.</summary>
    private static void ArrangeMainTask(Scenario game, int short_) => game.Arrange(call =>
    {
        var task = Array.Find(call.Tables.Get<MainLoopTaskDataClassObject>(TableNames.MainLoopTask).Table.Rows,
            row => row.taskType == (int)MainLoopTaskType.EarnGold && row.targetValue > 1);
        var chain = call.Section<MainTaskChain>();
        (chain.serial, chain.progress) = (task.taskID, task.targetValue - short_);
        chain.countedFrom = (Tally.Of(call, MainLoopTaskType.EarnGold) ?? 0) - (task.targetValue - short_);
    });
}
