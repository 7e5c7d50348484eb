namespace Emberway.Game.Tests.Progression.Tasks;

using Emberway.Backend.Progression;
using Emberway.Game.Progression.Tasks;
using Emberway.Rules.Data.Tables;

// What a crash right after the answer of a claim that the server pays in gold leaves.
public sealed partial class MainTaskScenarios
{
    /// <summary>
    /// A reward that the server pays in gold comes in while the main task counts gold, and the game dies at the next frame:
    /// the server holds the gold, which no answer of the next start counts again, so the task must have its progress on disk.
    /// </summary>
    [Theory]
    [InlineData("supply line")]
    [InlineData("day level")]
    [InlineData("sign-in")]
    public void GoldThatTheServerPaysCountsOnTheMainTaskThoughTheGameDiesRightAfterItsAnswer(string name)
    {
        var source = GoldSources[name];
        var task = ArrangeTask(row => row is { taskType: (int)MainLoopTaskType.EarnGold, targetValue: >= 1800 });
        ArrangeCleared(5, 10);
        EnterQuietLobby();
        Game.WaitUntil(() => Save.storeDataGetOver);
        OpenPage(source);
        Game.Tap(source.Tap);
        Game.WaitUntil(() => MainLoopTaskProgress.CurrentProgress > 0, seconds: 30);
        Game.Step();
        Game.Crash();

        EnterQuietLobby();
        WaitUntilSettled();
        int progress = Math.Min(source.Gold, task.targetValue);
        Assert.Equal((progress, progress),
            (MainLoopTaskProgress.CurrentProgress, Game.OnServer(call => call.Section<MainTaskChain>().progress)));
    }
}
