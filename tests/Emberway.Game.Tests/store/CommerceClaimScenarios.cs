/*
 * Tests how a store claim is sent, resent and settled, and when it leaves the store locked. Claim
 * runs the manager's request routine with a send function that reaches no server: it stores the
 * callbacks in a list, and the test answers a send, fails it or leaves it to time out. The
 * routine's own callbacks count what was applied and what failed, and a flag marks its end. The
 * scenarios then compare these with the manager's unknown-outcome flag and currency lock.
 */
namespace Emberway.Game.Tests.Store;

using Emberway.Game.Presentation.Language;
using Emberway.Game.Tests.Session;
using Emberway.Game.Session.Client;
using Emberway.Rules.Platform;

public sealed class CommerceClaimScenarios : GameTest
{
    /// <summary>
    /// One entry per send in the order they went out, resends included, so a test can still answer
    /// the first after the second has gone.
    /// </summary>
    private readonly List<(Action<ExecuteCloudScriptResult> Answer, Action<PlayFabError> Fail)> sends = [];
    private readonly ExecuteCloudScriptRequest request = new() { FunctionName = "Claim" };
    /// <summary>
    /// These run on over a test's claims and are not reset between them.
    /// </summary>
    private int applied, failed;
    private bool ended, refusedForRoom;

    /// <summary>
    /// Returns once the routine is started, so callers wait for the end flag. The retries come on
    /// top of the first send: 1 allows two sends. The last parameter is what the claim's callback
    /// reports for an answer.
    /// </summary>
    private void Claim(bool mutates, int retries, bool settles = true)
    {
        var manager = PlayFabManager.me!;
        IEnumerator<Engine.Routines.Wait> Run()
        {
            yield return Engine.Routines.Wait.For(manager.CommerceClaimRequestIE(request, _ =>
            {
                // Counted before the verdict is returned, so an answer that does not settle still
                // counts as applied.
                applied++;
                return settles;
            }, refused => (failed, refusedForRoom) = (failed + 1, refused), null, mutates, (_, answer, fail) => sends.Add((answer, fail)), 15, retries));
            ended = true;
        }

        manager.StartRoutine(Run());
    }

    [Fact]
    public void ATimedOutSendIsResentOnceAndTheFirstSendsLateAnswerIsIgnored()
    {
        Game.EnterLobby();
        Claim(mutates: true, retries: 1);
        // At 15.5 the first send has run out its 15, but the resend waits a little longer: still
        // one send here, two after another 2.5.
        Game.Run(15.5);
        Assert.Single(sends);

        Game.Run(2.5);
        Assert.Equal(2, sends.Count);
        // The steps give the routine time to act on the late answer, so a count of 0 means that it
        // was ignored.
        sends[0].Answer(new ExecuteCloudScriptResult());
        Game.Step(3);
        Assert.Equal(0, applied);

        sends[1].Answer(new ExecuteCloudScriptResult());
        Game.WaitUntil(() => ended);
        Assert.Equal((1, 0), (applied, failed));
        Assert.False(PlayFabManager.me!.b_storeGiftPackOutcomeUnknown);
        Assert.False(PlayFabManager.me.HasStorePurchaseCurrencyLock);
    }

    [Theory]
    [InlineData(true, true)]
    [InlineData(false, false)]
    public void AClaimThatIsNeverAnsweredLocksTheStoreOnlyWhenItMutates(bool mutates, bool locked)
    {
        Game.EnterLobby();
        Claim(mutates, retries: 0);
        Game.WaitUntil(() => ended, 20);

        Assert.Single(sends);
        Assert.Equal((0, 1), (applied, failed));
        Assert.Equal(locked, PlayFabManager.me!.b_storeGiftPackOutcomeUnknown);
        Assert.Equal(locked, PlayFabManager.me.HasStorePurchaseCurrencyLock);
        Assert.Equal(locked, Game.ShowsText(LG.St("L_loc_network_relogin")));

        // Left true, the flag would end the next wait at once, before the second claim had run.
        ended = false;
        Claim(mutates: true, retries: 0);
        Game.WaitUntil(() => ended, 20);
        // A locked store ends the second claim without sending it, so the count stays at 1;
        // otherwise it goes out as the second send.
        Assert.Equal(locked ? 1 : 2, sends.Count);
    }

    [Fact]
    public void AnAnswerThatDoesNotSettleLeavesTheOutcomeUnknown()
    {
        Game.EnterLobby();
        Claim(mutates: true, retries: 1, settles: false);
        Game.Step(2);
        sends[0].Answer(new ExecuteCloudScriptResult());
        Game.WaitUntil(() => ended);

        // One send although a retry was allowed: the answer did come, so it is not asked for
        // again, and the claim counts as both applied and failed.
        Assert.Equal((1, 1, 1), (sends.Count, applied, failed));
        Assert.True(PlayFabManager.me!.b_storeGiftPackOutcomeUnknown);
    }

    /// <summary>
    /// Shares its HTTP code and error with the "unavailable" case below; the message alone tells
    /// the two apart.
    /// </summary>
    private static readonly PlayFabError DiskFull =
        new() { HttpCode = 503, Error = BackendErrorCode.ServiceUnavailable, ErrorMessage = PlayFabError.DiskFullMessage };

    /// <summary>
    /// A server that refused every send itself, since its disk is full, changed nothing: the outcome is known, and the store
    /// stays open. A send that went unanswered, or another failure, leaves it unknown.
    /// </summary>
    [Theory]
    [InlineData("refused", "refused", false)]
    [InlineData("unanswered", "refused", true)]
    [InlineData("refused", "unavailable", true)]
    public void AClaimThatAFullDiskRefusedAtEverySendLeavesTheStoreOpen(string first, string second, bool locked)
    {
        Game.EnterLobby();
        Claim(mutates: true, retries: 1);
        string[] answers = [first, second];
        for (int send = 0; send < answers.Length; send++)
        {
            // The limit of 20 outlasts the timeout of an unanswered send, which matches neither
            // branch below and so gets no callback.
            Game.WaitUntil(() => sends.Count == send + 1, 20);
            if (answers[send] == "refused") sends[send].Fail(DiskFull);
            if (answers[send] == "unavailable") sends[send].Fail(new() { HttpCode = 503, Error = BackendErrorCode.ServiceUnavailable });
        }

        Game.WaitUntil(() => ended, 20);
        Assert.Equal((0, 1, !locked), (applied, failed, refusedForRoom));
        Assert.Equal(locked, PlayFabManager.me!.b_storeGiftPackOutcomeUnknown);
        Assert.Equal(locked, PlayFabManager.me.HasStorePurchaseCurrencyLock);
    }

    /// <summary>
    /// A claim left unsettled holds the currencies until its own account's next login settles it. Another account signed in
    /// on the device has nothing of it to settle: its store and its currencies are its own from its first snapshot on.
    /// </summary>
    [Fact]
    public void TheNextAccountIsNotHeldByTheCurrenciesThatTheLastOnesUnsettledClaimKept()
    {
        Game.RegisterOnServer();
        Game.EnterLobby();
        Claim(mutates: true, retries: 0);
        Game.WaitUntil(() => ended, 20);
        Assert.True(PlayFabManager.me!.HasStorePurchaseCurrencyLock);

        Game.SwitchToEmailAccount();
        Game.WaitUntil(() => Emberway.Game.Data.State.SaveManager.me is { storeDataGetOver: true }, 30);
        Assert.False(PlayFabManager.me!.HasStorePurchaseCurrencyLock);
        ended = false;
        Claim(mutates: true, retries: 0);
        // The second send going out shows that the new account's claim was not stopped by the old
        // lock.
        Game.WaitUntil(() => sends.Count == 2, 10);
        sends[1].Answer(new ExecuteCloudScriptResult());
        Game.WaitUntil(() => ended);
        // The one failure is the first account's claim; the second account's was applied.
        Assert.Equal((1, 1), (applied, failed));
    }
}
