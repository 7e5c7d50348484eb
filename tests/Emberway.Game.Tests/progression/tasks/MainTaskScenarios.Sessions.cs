namespace Emberway.Game.Tests.Progression.Tasks;

using Emberway.Backend.Progression;
using Emberway.Engine.App;
using Emberway.Game.Data.State;
using Emberway.Game.Progression.Tasks;
using Emberway.Game.Tests.Session;
using Emberway.Rules.Data;
using Emberway.Testing;

// Claims that outlive the session that made them.
public sealed partial class MainTaskScenarios
{
    /// <summary>
    /// A claim that a crash or a relogin left unconfirmed keeps the currencies busy from the next login on, as it did
    /// before it, also while the login's snapshot of the tasks cannot be taken: what waits for free currencies waits for
    /// the claim. Once the claim is confirmed they are free again.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void AClaimLeftUnconfirmedKeepsTheCurrenciesBusyAfterTheLogin(bool crash)
    {
        var task = ArrangeTask(row => row is { rewardItemID: ItemIds.Gold });
        EnterQuietLobby();
        Game.AllowError("");
        Game.Link.Rule = call => call.Name == Sync ? Fault.Unavailable : Fault.None;
        FinishAndClaim();
        Game.Run(2);
        Assert.True(MainLoopTaskProgress.HasPendingClaim && SaveManager.b_upCoinDoing);

        // The login's snapshot is one that the game refuses.
        long acked = Game.OnServer(call => call.Section<MainTaskChain>().ackedOpSeq);
        Game.Arrange(call => call.Section<MainTaskChain>().ackedOpSeq = -5);
        ComeBackAfter(crash);
        Game.Run(5);
        Assert.True(MainLoopTaskProgress.HasPendingClaim && !MainLoopTaskProgress.HasServerData);
        Assert.True(SaveManager.b_upCoinDoing);

        Game.Arrange(call => call.Section<MainTaskChain>().ackedOpSeq = acked);
        Game.Link.Rule = null;
        Clock.Scale = 1;
        Game.EndSession(signOut: false);
        EnterQuietLobby();
        WaitUntilSettled();
        Assert.Equal(task.taskID + 1L, ServerSerial);
    }
}
