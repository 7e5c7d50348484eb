namespace Emberway.Game.Tests.Progression.Online;

using Emberway.Backend.Progression.Online;
using Emberway.Core.Assets;
using Emberway.Core.Json;
using Emberway.Engine.App;
using Emberway.Game.Data.State;
using Emberway.Game.Lobby.UI;
using Emberway.Game.Progression.Online;
using Emberway.Game.Session.Client;
using Emberway.Game.Session.Login;
using Emberway.Game.Tests.Session;
using Emberway.Rules.Data;
using Emberway.Rules.Progression.Online;
using Emberway.Testing;

/// <summary>The report of going away, at the close and beside a call whose answer is still out.</summary>
public sealed partial class OnlineRewardScenarios
{
    /// <summary>
    /// The first session of a new day, closed at once or once settled: the report of going away leaves before the close
    /// stops waiting, and the server no longer counts the player online.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void TheReportOfLeavingOnANewDaysFirstSessionReachesTheServerAtTheClose(bool quickQuit)
    {
        ArrangeOnline(2700);
        EnterQuietLobby();
        Game.WaitUntil(() => OnlineRewardProgress.HasServerData && Game.Link.IsQuiet);
        Game.Quit();
        (Game.ServerClock.Now, Game.DeviceClock.Now) = (Game.ServerClock.Now.AddDays(1), Game.DeviceClock.Now.AddDays(1));
        Game.Boot();
        if (quickQuit)
            Game.EnterLobby();
        else
            EnterQuietLobby();
        Game.WaitUntil(() => OnlineRewardProgress.HasServerData && Game.Link.IsQuiet);
        Game.Quit();

        bool tracking = false;
        Game.Arrange(call => tracking = call.Section<OnlineRewardRecord>().tracking);
        Assert.False(tracking);
        Assert.False(Game.HasLogged("Tracking state sync failed"));
    }

    /// <summary>
    /// Closed where there is no lobby to report it, in the login scene that a change of language goes back to: the report
    /// of going away still reaches the server within the close's wait.
    /// </summary>
    [Fact]
    public void TheReportOfLeavingReachesTheServerWhenTheGameClosesOutsideTheLobby()
    {
        ArrangeOnline(2700);
        EnterQuietLobby();
        Game.WaitUntil(() => OnlineRewardProgress.HasServerData && Game.Link.IsQuiet);
        bool tracking = false;
        Game.Arrange(call => tracking = call.Section<OnlineRewardRecord>().tracking);
        Assert.True(tracking);
        Clock.Scale = 1;
        LoginCheck.RequestLanguageRelogin();
        Game.EndSession(signOut: false);
        Assert.False(LobbyManager.me.IsAlive());
        int reports = Game.Link.CallsTo("SetOnlineRewardTracking").Count;
        Game.Quit();

        var report = Assert.Single(Game.Link.CallsTo("SetOnlineRewardTracking").Skip(reports));
        Assert.Equal("0", report.Parameters.Get("rc_online").Text());
        Game.Arrange(call => tracking = call.Section<OnlineRewardRecord>().tracking);
        Assert.False(tracking);
    }

    /// <summary>
    /// A claim that the server keeps turning away waits longer after each try. The report of going away, made at the close,
    /// does not wait behind it: it leaves within the close's wait, and the claim is sent again at the next login.
    /// </summary>
    [Fact]
    public void TheReportOfLeavingDoesNotWaitBehindAClaimThatIsRetriedLater()
    {
        ArrangeOnline(2700);
        EnterQuietLobby();
        Game.WaitUntil(() => OnlineRewardProgress.HasServerData && Game.Link.IsQuiet);
        Open();
        Game.AllowError("ClaimOnlineRewardsBatch");
        Game.Link.FailNext("ClaimOnlineRewardsBatch", Fault.Unavailable, times: 10);
        Game.Tap(GoldReward + "btn_claim");
        PlayFabManager.me!.Server_FlushOnlineRewardClaims();
        Game.WaitUntil(() => Game.Link.CallsTo("ClaimOnlineRewardsBatch").Count == 3, seconds: 30);
        Game.Quit();

        bool tracking = true;
        Game.Arrange(call => tracking = call.Section<OnlineRewardRecord>().tracking);
        Assert.False(tracking);
        Assert.True(OnlineRewardProgress.HasPendingClaims);
    }

    /// <summary>
    /// A claim whose answer is still out at the close, lost or late: the report of going away leaves beside it at once
    /// rather than waiting for that answer, so the server stops counting within the close's wait. The claim is paid once,
    /// by the server's receipt, whether its answer came in time or the next login brought it.
    /// </summary>
    [Theory]
    [InlineData(Fault.LoseReply)]
    [InlineData(Fault.Delay)]
    public void TheReportOfLeavingGoesBesideAClaimWhoseAnswerIsStillOutAtTheClose(Fault fault)
    {
        int gold = SendTheGoldClaimWithItsAnswer(fault);
        int reports = Game.Link.CallsTo("SetOnlineRewardTracking").Count;
        Game.Quit();

        var report = Assert.Single(Game.Link.CallsTo("SetOnlineRewardTracking").Skip(reports));
        Assert.Equal("0", report.Parameters.Get("rc_online").Text());
        Assert.NotNull(report.Reply);
        Assert.False(Game.HasLogged("Tracking state sync failed"));
        bool tracking = true;
        Game.Arrange(call => tracking = call.Section<OnlineRewardRecord>().tracking);
        Assert.False(tracking);
        Assert.True(OnlineRewardProgress.HasPendingClaims);

        Game.Boot();
        EnterQuietLobby();
        Game.WaitUntil(() => !OnlineRewardProgress.HasPendingClaims && !SaveManager.b_upCoinDoing && Game.Link.IsQuiet, seconds: 30);
        Assert.True(OnlineRewardProgress.IsClaimed(GoldRewardId));
        AssertBalance(ItemIds.Gold, gold + RewardGold);
    }

    /// <summary>
    /// The popup's report of being online is still out at the close, its answer lost or late: the report of going away
    /// leaves beside it, numbered after it, so the server stops counting and does not start again if the first comes late.
    /// </summary>
    [Theory]
    [InlineData(Fault.LoseReply)]
    [InlineData(Fault.Delay)]
    public void TheReportOfLeavingGoesBesideAReportOfBeingOnlineWhoseAnswerIsStillOut(Fault fault)
    {
        ArrangeOnline(2700);
        EnterQuietLobby();
        Game.WaitUntil(() => OnlineRewardProgress.HasServerData && Game.Link.IsQuiet);
        int reports = Game.Link.CallsTo("SetOnlineRewardTracking").Count;
        Game.Link.LongestDelay = 6;
        Game.Link.FailNext("SetOnlineRewardTracking", fault);
        Game.Tap("btn_out_onlineRewards");
        Game.WaitUntil(() => Game.Link.CallsTo("SetOnlineRewardTracking").Count == reports + 1);
        Game.Quit();

        var sent = Game.Link.CallsTo("SetOnlineRewardTracking").Skip(reports).ToList();
        Assert.Equal(["1", "0"], sent.Select(call => call.Parameters.Get("rc_online").Text()));
        Assert.NotNull(sent[1].Reply);

        // The server has had both, in whichever order the link brought them.
        Game.Link.Pump(20);
        Assert.All(sent, call => Assert.NotNull(call.Reply));
        bool tracking = true;
        Game.Arrange(call => tracking = call.Section<OnlineRewardRecord>().tracking);
        Assert.False(tracking);
    }

    /// <summary>
    /// Back from the background and closed at once: the report of being online has reached the server, but its answer is
    /// still out, and the report of going away that leaves beside it is answered first. The late answer, older than the
    /// state held, changes nothing, and no sync is said to have failed.
    /// </summary>
    [Fact]
    public void AReportOfBeingOnlineAnsweredAfterTheReportOfLeavingIsNoFailure()
    {
        ArrangeOnline(2700);
        EnterQuietLobby();
        Game.WaitUntil(() => OnlineRewardProgress.HasServerData && Game.Link.IsQuiet);
        int reports = Game.Link.CallsTo("SetOnlineRewardTracking").Count;
        static bool IsOnlineReport(SentCall call) =>
            call.Name == "SetOnlineRewardTracking" && call.Parameters.Get("rc_online").Text() == "1";
        bool reached = false;
        Game.Link.LongestDelay = 0.01;
        Game.Link.Rule = call => IsOnlineReport(call) ? Fault.Delay : Fault.None;
        Game.Link.Delivered += call =>
        {
            if (!IsOnlineReport(call)) return;
            (reached, Game.Link.LongestDelay) = (true, 1);
        };
        Game.MinimiseFor(TimeSpan.FromMinutes(5));
        Game.WaitUntil(() => reached);
        Game.Quit();

        var sent = Game.Link.CallsTo("SetOnlineRewardTracking").Skip(reports).ToList();
        Assert.Equal(["0", "1", "0"], sent.Select(call => call.Parameters.Get("rc_online").Text()));
        Assert.True(Game.HasLogged("is older than"), "the online report's answer is to come after the leaving one's");
        Assert.False(Game.HasLogged("Tracking state sync failed"));
        bool tracking = true;
        Game.Arrange(call => tracking = call.Section<OnlineRewardRecord>().tracking);
        Assert.False(tracking);
    }

    /// <summary>
    /// Minimised as a desktop window is, out of focus and then in the background, or sent to the background at once: the
    /// report of going away reaches the server before any frame, since none comes until the game is back, and the server
    /// counts none of the time away as online.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void TheReportOfLeavingReachesTheServerWhenTheGameIsMinimised(bool focusLostFirst)
    {
        ArrangeOnline(2700);
        EnterQuietLobby();
        Game.WaitUntil(() => OnlineRewardProgress.HasServerData && Game.Link.IsQuiet);
        MinimiseAndAssertTheReportOfLeavingReachedTheServer(focusLostFirst);

        int seconds = 0;
        Game.Arrange(call => seconds = call.Section<OnlineRewardRecord>().onlineSeconds);
        Game.MinimiseFor(TimeSpan.FromMinutes(20));
        Game.WaitUntil(() => Game.Link.IsQuiet);
        int counted = 0;
        Game.Arrange(call => counted = call.Section<OnlineRewardRecord>().onlineSeconds);
        Assert.InRange(counted - seconds, 0, 5);
        Assert.False(Game.HasLogged("Tracking state sync failed"));
    }

    /// <summary>
    /// Restored from the taskbar without the focus, or with it: the game stays away until it has the focus and its pause has
    /// ended, whichever comes last, and the server counts the player online only from then. Restored without the focus, the
    /// end of the pause told the server that the player was back.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void TheServerCountsThePlayerBackOnlyOnceTheGameIsBothShownAndInFocus(bool restoredInFocus)
    {
        ArrangeOnline(2700);
        EnterQuietLobby();
        Game.WaitUntil(() => OnlineRewardProgress.HasServerData && Game.Link.IsQuiet);
        MinimiseAndAssertTheReportOfLeavingReachedTheServer(focusLostFirst: true);

        int reports = Game.Link.CallsTo("SetOnlineRewardTracking").Count;
        App.SetFocus(restoredInFocus);
        Assert.Equal(reports, Game.Link.CallsTo("SetOnlineRewardTracking").Count);
        App.Post(() => App.SetPaused(false));
        Game.Run(2);
        Game.WaitUntil(() => Game.Link.IsQuiet);
        Assert.Equal(restoredInFocus, Tracking());

        App.SetFocus(true);
        Game.Run(2);
        Game.WaitUntil(() => Game.Link.IsQuiet);
        Assert.True(Tracking());
        Assert.Single(Game.Link.CallsTo("SetOnlineRewardTracking").Skip(reports));
    }

    /// <summary>
    /// Minimised while a claim's answer is out, lost or late, out of focus first or not: the worker waits for that answer,
    /// but the report of going away leaves beside it before any frame, and the claim is still paid once.
    /// </summary>
    [Theory]
    [InlineData(Fault.LoseReply, true)]
    [InlineData(Fault.Delay, false)]
    public void TheReportOfLeavingGoesBesideAClaimWhoseAnswerIsStillOutWhenTheGameIsMinimised(Fault fault, bool focusLostFirst)
    {
        int gold = SendTheGoldClaimWithItsAnswer(fault);
        MinimiseAndAssertTheReportOfLeavingReachedTheServer(focusLostFirst);

        Game.MinimiseFor(TimeSpan.FromMinutes(5));
        Game.WaitUntil(() => !OnlineRewardProgress.HasPendingClaims && !SaveManager.b_upCoinDoing && Game.Link.IsQuiet, seconds: 60);
        Assert.True(OnlineRewardProgress.IsClaimed(GoldRewardId));
        AssertBalance(ItemIds.Gold, gold + RewardGold);
        bool tracking = false;
        Game.Arrange(call => tracking = call.Section<OnlineRewardRecord>().tracking);
        Assert.True(tracking);
    }

    /// <summary>
    /// Another account has just signed in, and the last one's worker still waits for its claim's answer, with that login's
    /// report of going away queued behind it: minimised before the new login has reset the online rewards, the game sends
    /// none of the old login's reports on the new account's session. The new login drops them.
    /// </summary>
    [Fact]
    public void AMinimiseDuringTheLoginOfAnotherAccountSendsNoReportOfTheLastLogin()
    {
        SendTheGoldClaimWithItsAnswer(Fault.LoseReply);
        int reports = Game.Link.CallsTo("SetOnlineRewardTracking").Count;
        App.SetFocus(false);
        Assert.Equal(reports, Game.Link.CallsTo("SetOnlineRewardTracking").Count);

        string player = PlayFabManager.playfabID;
        PlayFabManager.playfabID = "another-account";
        App.SetPaused(true);
        PlayFabManager.playfabID = player;

        Assert.Equal(reports, Game.Link.CallsTo("SetOnlineRewardTracking").Count);
    }

    /// <summary>
    /// The disk refuses one account's journal, and another account signs in once it has room: the new account's journal
    /// stored is not logged as the last one's stored again, which never was.
    /// </summary>
    [Fact]
    public void TheRefusalsOfOneAccountsJournalAreNotCountedForTheNext()
    {
        ClaimTheGoldThenLogInOnADiskThatRefusesItsJournal();
        Game.Run(12);

        string next = Game.RegisterOnServer();
        Game.Server.WithAccount(next, call =>
        {
            var record = call.Section<OnlineRewardRecord>();
            (record.dayStamp, record.onlineSeconds) = (OnlineRewardRules.DayStamp(call.Now), 2700);
            (record.tracking, record.countedUntil) = (true, call.NowSeconds);
        });
        Game.Host.Storage.FailWrites = false;
        Clock.Scale = 1;
        Game.EndSession(signOut: true);
        Game.WaitForLoginPanel();
        Game.Tap("btn_email");
        Game.LogIn(LoginSteps.Email, LoginSteps.Password);
        EnterQuietLobby();
        Assert.Equal(next, PlayFabManager.playfabID);
        Game.WaitUntil(() => OnlineRewardProgress.HasServerData);
        Open();
        ClaimGoldAndClose();

        Assert.DoesNotContain(Game.LogLines, line => line.Contains("The claim journal was stored again"));
    }

    /// <summary>
    /// The game goes back to the login, as a change of language does, while a claim's answer is out: the gone login's
    /// worker applies nothing of that answer, late or lost, and the next login sends the batch again and is paid once.
    /// </summary>
    [Theory]
    [InlineData(Fault.LoseReply)]
    [InlineData(Fault.Delay)]
    public void AClaimOutWhenTheGameLogsInAgainIsPaidOnceByTheNextLogin(Fault fault)
    {
        int gold = SendTheGoldClaimWithItsAnswer(fault);
        CloseRewards();
        string operation = Game.Link.CallsTo("ClaimOnlineRewardsBatch")[0].Parameters.Get("rc_operationId").Text()!;
        int logins = Game.Link.CallsTo("GetUserItems").Count;
        LoginCheck.RequestLanguageRelogin();
        PlayFabManager.me!.ErrorToRetrun(b_frmSignOut: false);
        Game.WaitUntil(() => Game.Link.CallsTo("GetUserItems").Count > logins && Game.IsInLobby, seconds: 60);

        Game.WaitUntil(() => !OnlineRewardProgress.HasPendingClaims && !SaveManager.b_upCoinDoing && Game.Link.IsQuiet, seconds: 60);
        Assert.All(Game.Link.CallsTo("ClaimOnlineRewardsBatch"),
            call => Assert.Equal(operation, call.Parameters.Get("rc_operationId").Text()));
        Assert.True(OnlineRewardProgress.IsClaimed(GoldRewardId));
        AssertBalance(ItemIds.Gold, gold + RewardGold);
    }

    /// <summary>
    /// Sends the game to the background, out of focus first as a desktop window is, or at once: the one report that leaves
    /// before any frame is that of going away, and the server has stopped counting.
    /// </summary>
    private void MinimiseAndAssertTheReportOfLeavingReachedTheServer(bool focusLostFirst)
    {
        int reports = Game.Link.CallsTo("SetOnlineRewardTracking").Count;
        if (focusLostFirst) App.SetFocus(false);
        App.SetPaused(true);

        var report = Assert.Single(Game.Link.CallsTo("SetOnlineRewardTracking").Skip(reports));
        Assert.Equal("0", report.Parameters.Get("rc_online").Text());
        bool tracking = true;
        Game.Arrange(call => tracking = call.Section<OnlineRewardRecord>().tracking);
        Assert.False(tracking);
    }

    private bool Tracking()
    {
        bool tracking = false;
        Game.Arrange(call => tracking = call.Section<OnlineRewardRecord>().tracking);
        return tracking;
    }

    /// <summary>Claims the gold reward with its answer lost or late, and returns the gold held before the claim.</summary>
    private int SendTheGoldClaimWithItsAnswer(Fault fault)
    {
        ArrangeOnline(2700);
        EnterQuietLobby();
        Game.WaitUntil(() => OnlineRewardProgress.HasServerData && Game.Link.IsQuiet);
        Open();
        int gold = Owned(ItemIds.Gold);
        Game.Link.LongestDelay = 6;
        Game.Link.FailNext("ClaimOnlineRewardsBatch", fault);
        Game.Tap(GoldReward + "btn_claim");
        PlayFabManager.me!.Server_FlushOnlineRewardClaims();
        Game.WaitUntil(() => Game.Link.CallsTo("ClaimOnlineRewardsBatch").Count == 1);
        return gold;
    }
}
