namespace Emberway.Game.Tests.Progression.Online;

using Emberway.Backend.Progression;
using Emberway.Game.Progression.Online;
using Emberway.Game.Progression.Tasks;
using Emberway.Rules.Data.Tables;

// What a crash right after a claim leaves.
public sealed partial class OnlineRewardScenarios
{
    /// <summary>
    /// The 25 minutes' reward pays its gold while the main task counts gold, and the game dies at the next frame: the claim on
    /// disk is sent again and paid, but never counted again, so the task must have its progress on disk too.
    /// </summary>
    [Fact]
    public void ARewardsGoldCountsOnTheMainTaskThoughTheGameDiesRightAfterItsClaim()
    {
        var task = ArrangeTask(task => task is { taskType: (int)MainLoopTaskType.EarnGold, targetValue: >= 1800 });
        ArrangeOnline(2700);
        EnterQuietLobby();
        Game.WaitUntil(() => OnlineRewardProgress.HasServerData);
        Open();
        Game.Tap(GoldReward + "btn_claim");
        Game.Step();
        Game.Crash();

        EnterQuietLobby();
        Game.WaitUntil(() => !OnlineRewardProgress.HasPendingClaims, seconds: 30);
        WaitUntilSettled();
        int progress = Math.Min(RewardGold, task.targetValue);
        Assert.Equal((progress, progress),
            (MainLoopTaskProgress.CurrentProgress, Game.OnServer(call => call.Section<MainTaskChain>().progress)));
    }
}
