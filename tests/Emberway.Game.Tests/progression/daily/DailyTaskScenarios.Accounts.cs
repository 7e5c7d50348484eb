namespace Emberway.Game.Tests.Progression.Daily;

using Emberway.Backend.Data;
using Emberway.Engine.App;
using Emberway.Game.Progression.Tasks;
using Emberway.Game.Session.Client;
using Emberway.Game.Tests.Session;
using Emberway.Testing;

/// <summary>The claims of one account while the device changes to another.</summary>
public sealed partial class DailyTaskScenarios
{
    /// <summary>
    /// One account's claim is out, its answer late, when the player signs in to another account, whose own claim of the
    /// login task then waits on disk, unsent. The late answer settles the first account's claim and leaves the other's
    /// waiting: it goes up at that account's next login, and the server has the row claimed.
    /// </summary>
    [Fact]
    public void ALateAnswerToOneAccountsClaimLeavesTheNextAccountsClaimWaiting()
    {
        string next = Game.RegisterOnServer();
        EnterQuietLobby();
        string first = PlayFabManager.playfabID;
        Open();
        Game.Tap(Login + "btn_complet");
        Game.Link.AnswerAfter("OverTaskMain", 10);
        Game.Tap("M_Task/btn_close");
        Game.WaitUntil(() => Game.Link.CallsTo("OverTaskMain").Count == 1);

        Game.AllowError("OverTaskMain");
        SignInTheNextAccount(call => call.Name == "OverTaskMain" ? Fault.LoseRequest : Fault.None);
        Game.WaitUntil(() => Battle.IsRunning && MainLoopTaskProgress.HasServerData);
        Clock.Scale = 0;
        Assert.Equal(next, PlayFabManager.playfabID);
        Open();
        Game.Tap(Login + "btn_complet");
        Game.Tap("M_Task/btn_close");
        // The late answer reaches the game.
        Game.WaitUntil(() => Game.Link.IsQuiet, seconds: 120);
        Game.Run(2);

        Game.Link.Rule = null;
        Game.Crash();
        Game.Boot().WaitForLoginPanel();
        Game.Tap("btn_login");
        EnterQuietLobby();
        Assert.Equal(next, PlayFabManager.playfabID);
        Game.WaitUntil(() => PlayFabManager.me!.PendingTaskClaimCount == 0, seconds: 120);
        Assert.True(ClaimedOnServer(0));
        Assert.True(Game.Server.WithAccount(first, call => TaskBook.Current(call).daily.lines.GetValueOrDefault(0)?.claimed == true));
    }

    /// <summary>
    /// The claim of the login task is out, its answer late, when the session ends and the same account logs in again, whose
    /// new session claims the first chest with no answer coming. The late answer belongs to the session that has ended: the
    /// new one's claims stay on disk, and the chest goes up at the next login.
    /// </summary>
    [Fact]
    public void ALateAnswerOfAnEndedSessionLeavesTheNextSessionsClaimsWaiting()
    {
        EnterQuietLobby();
        Open();
        Game.Tap(Login + "btn_complet");
        Game.Link.AnswerAfter("OverTaskMain", 10);
        Game.Tap("M_Task/btn_close");
        Game.WaitUntil(() => Game.Link.CallsTo("OverTaskMain").Count == 1);

        Game.AllowError("OverTaskMain");
        Game.Link.Rule = call => call.Name == "OverTaskMain" ? Fault.LoseRequest : Fault.None;
        ComeBackAfter(crash: false);
        Game.WaitUntil(() => MainLoopTaskProgress.HasServerData);
        Open();
        Game.Tap("chest_1/btn_click");
        CloseRewards();
        Game.Tap("M_Task/btn_close");
        Game.WaitUntil(() => Game.Link.IsQuiet, seconds: 120);
        Game.Run(2);

        Game.Link.Rule = null;
        Game.Crash();
        EnterQuietLobby();
        Game.WaitUntil(() => PlayFabManager.me!.PendingTaskClaimCount == 0, seconds: 120);
        Assert.True(ClaimedOnServer(0));
        Assert.Equal([0], Game.OnServer(call => TaskBook.Current(call).daily.chests.ToList()));
    }
}
