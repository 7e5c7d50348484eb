namespace Emberway.Game.Tests.Progression.Daily;

using Emberway.Backend.Progression;
using Emberway.Game.Progression.Tasks;
using Emberway.Rules.Data.Tables;

// What a crash right after a claim leaves.
public sealed partial class DailyTaskScenarios
{
    /// <summary>
    /// A chest pays 2,000 gold while the main task counts gold, and the game dies at the next frame: the coins on disk hold
    /// the chest's gold, which the next start does not pay again, so the task must have its progress on disk too.
    /// </summary>
    [Fact]
    public void AChestsGoldCountsOnTheMainTaskThoughTheGameDiesRightAfterItsClaim()
    {
        var task = ArrangeTask(task => task is { taskType: (int)MainLoopTaskType.EarnGold, targetValue: >= 1800 });
        ClaimTheLoginTaskAndTheFirstChest();
        Game.Step();
        Game.Crash();

        EnterQuietLobby();
        WaitUntilSettled();
        int progress = Math.Min(2000, task.targetValue);
        Assert.Equal((progress, progress),
            (MainLoopTaskProgress.CurrentProgress, Game.OnServer(call => call.Section<MainTaskChain>().progress)));
    }
}
