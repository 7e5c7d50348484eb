using System.Globalization;

namespace Emberway.Game.Tests.Progression.Online;

using Emberway.Backend.Progression.Online;
using Emberway.Core.Json;
using Emberway.Engine.App;
using Emberway.Game.Data;
using Emberway.Engine.UI;
using Emberway.Engine.UI.Controls;
using Emberway.Game.Data.State;
using Emberway.Game.Progression.Online;
using Emberway.Game.Session.Client;
using Emberway.Rules.Data;
using Emberway.Rules.Data.Tables;
using Emberway.Rules.Progression.Online;
using Emberway.Testing;
using Emberway.Testing.Scenario;

public sealed partial class OnlineRewardScenarios : ProgressionScenario
{
    private const string GoldReward = "Reward_3/", TenMinutes = "Reward_2/";

    /// <summary>The row of the reward that pays gold, at 25 minutes online.</summary>
    private const int GoldRewardId = 3;

    /// <summary>What the 25 minutes' reward pays, in gold.</summary>
    private const int RewardGold = 8800;

    private void ArrangeOnline(int seconds) => Game.Arrange(call =>
    {
        var record = call.Section<OnlineRewardRecord>();
        (record.dayStamp, record.onlineSeconds, record.tracking) = (OnlineRewardRules.DayStamp(call.Now), seconds, true);
        record.countedUntil = call.NowSeconds;
    });

    [Fact]
    public void AReachedRewardIsPaidAtOnceAndStaysClaimedWhileTheClockRunsOnlyInFront()
    {
        ArrangeOnline(2700);
        EnterQuietLobby();
        Game.WaitUntil(() => OnlineRewardProgress.HasServerData);
        Assert.True(Game.Shows("btn_out_onlineRewards/redPoint"));
        Open();
        Assert.Equal(("Online 25 min", "45/25"), (Game.TextOf(GoldReward + "tx_condition"), Game.TextOf(GoldReward + "tx_progress")));

        int before = OnlineRewardProgress.CurrentOnlineSeconds;
        Game.Run(3);
        int running = OnlineRewardProgress.CurrentOnlineSeconds;
        OnlineRewardProgress.SetApplicationBackgroundState(true);
        Game.Run(3);
        Assert.InRange(running - before, 2, 4);
        Assert.Equal(running, OnlineRewardProgress.CurrentOnlineSeconds);
        OnlineRewardProgress.SetApplicationBackgroundState(false);

        // A reached reward's claim is green, as every other claim is; one not yet reached waits in grey.
        Assert.Equal(("btn_green", "btn_grey"), (ClaimSprite(GoldReward), ClaimSprite("Reward_6/")));
        Game.Tap("Reward_6/btn_claim");
        Game.WaitUntil(() => Game.ShowsText("Stay online a little longer for this reward."));
        int gold = Owned(ItemIds.Gold);
        Game.Tap(GoldReward + "btn_claim");
        Assert.Equal(gold + RewardGold, Owned(ItemIds.Gold));
        CloseRewards();
        Assert.True(Game.Shows(GoldReward + "tx_claimed"));
        Game.WaitUntil(() => !Game.Shows("MP_ItemShow"));
        Game.Photograph("online-rewards");
        Game.Tap("MP_OnlineRewards/btn_close");
        Game.WaitUntil(() => !OnlineRewardProgress.HasPendingClaims && !SaveManager.b_upCoinDoing, seconds: 30);
        AssertBalance(ItemIds.Gold, gold + RewardGold);

        Game.Crash();
        EnterQuietLobby();
        Game.WaitUntil(() => OnlineRewardProgress.HasServerData);
        Assert.True(OnlineRewardProgress.IsClaimed(GoldRewardId));
        AssertBalance(ItemIds.Gold, gold + RewardGold);
    }

    [Fact]
    public void AClaimMadeWhileTheServerIsDownIsPaidOnceAfterACrash()
    {
        int gold = ClaimTheGoldWithTheServerDown();
        PlayFabManager.me!.Server_FlushOnlineRewardClaims();
        Game.Run(3);

        Game.Crash();
        Game.StartServer();
        Game.Link.FailNext("ClaimOnlineRewardsBatch", Fault.LoseRequest, times: 2);
        EnterQuietLobby();

        // The login balances are the server's, which has not paid yet: the preview is credited again, and the claim keeps
        // the currencies busy on the login's game state.
        Assert.True(OnlineRewardProgress.HasPendingClaims && SaveManager.b_upCoinDoing);
        Assert.Equal(gold + RewardGold, Owned(ItemIds.Gold));
        Game.WaitUntil(() => !OnlineRewardProgress.HasPendingClaims && !SaveManager.b_upCoinDoing, seconds: 60);

        AssertBalance(ItemIds.Gold, gold + RewardGold);
        Assert.True(OnlineRewardProgress.IsClaimed(GoldRewardId));
        Game.Crash();
        EnterQuietLobby();
        AssertBalance(ItemIds.Gold, gold + RewardGold);
    }

    /// <summary>
    /// The claim reached the server, but its answer was lost: the gold that a read of the camp states holds the reward
    /// already, and is left until the claim is answered rather than credited the reward once more.
    /// </summary>
    [Fact]
    public void AClaimWhoseAnswerWasLostIsNotPaidAgainOnAReadOfTheGold()
    {
        ArrangeOnline(2700);
        EnterQuietLobby();
        Game.WaitUntil(() => OnlineRewardProgress.HasServerData);
        Open();
        int gold = Owned(ItemIds.Gold);
        Game.Link.FailNext("ClaimOnlineRewardsBatch", Fault.LoseReply);
        Game.Link.FailNext("ClaimOnlineRewardsBatch", Fault.LoseRequest, times: 2);
        Game.Tap(GoldReward + "btn_claim");
        PlayFabManager.me!.Server_FlushOnlineRewardClaims();
        Game.WaitUntil(() => Game.ServerCount(ItemIds.Gold) == gold + RewardGold);

        int reads = Game.Link.CallsTo("GetCampData").Count;
        PlayFabManager.me.Server_GetCampData(null);
        Game.WaitUntil(() => Game.Link.CallsTo("GetCampData") is var sent && sent.Count > reads && sent[^1].Reply is not null);
        Game.Run(1);
        Assert.True(OnlineRewardProgress.HasPendingClaims);
        Assert.Equal(gold + RewardGold, Owned(ItemIds.Gold));

        Game.WaitUntil(() => !OnlineRewardProgress.HasPendingClaims && !SaveManager.b_upCoinDoing, seconds: 60);
        AssertBalance(ItemIds.Gold, gold + RewardGold);
    }

    /// <summary>
    /// A full disk at the login leaves the last session's claim waiting: while the disk refuses writes the currencies do
    /// not wait for it, and once it takes them again the claim is stored, credited and paid once, in the same session. A
    /// crash while the disk still refuses writes leaves the claim to the next login, which pays it once. The store is
    /// tried every 5 s, and its refusals are logged in full once, then once a minute, and the write taken again in one
    /// line.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void AClaimThatTheLoginCouldNotTakeUpIsPaidOnceTheDiskTakesWritesAgain(bool b_crashWhileFull)
    {
        int gold = ClaimTheGoldThenLogInOnADiskThatRefusesItsJournal();

        Assert.True(OnlineRewardProgress.HasPendingClaims);
        AssertBalance(ItemIds.Gold, gold);
        Assert.True(Save.TryReserveExternalCurrencySync(out string? reservation, [ItemIds.Gold]));
        Save.CancelExternalCurrencyReservation(reservation);

        if (b_crashWhileFull)
        {
            Game.Run(12);
            Game.Crash();
            Game.Host.Storage.FailWrites = false;
            EnterQuietLobby();
        }
        else
        {
            Game.Run(125);
            Assert.InRange(Game.LogLines.Count(line => line.Contains("[OnlineReward] Unable to persist claim journal")), 2, 4);
            Game.Host.Storage.FailWrites = false;
        }
        Game.WaitUntil(() => !OnlineRewardProgress.HasPendingClaims && !SaveManager.b_upCoinDoing, seconds: 60);
        AssertBalance(ItemIds.Gold, gold + RewardGold);
        Assert.True(OnlineRewardProgress.IsClaimed(GoldRewardId));
        if (!b_crashWhileFull) Assert.Single(Game.LogLines, line => line.Contains("[OnlineReward] The claim journal was stored again after"));

        Game.Crash();
        EnterQuietLobby();
        AssertBalance(ItemIds.Gold, gold + RewardGold);
    }

    /// <summary>
    /// A crash left the claim unsent until the day was over. The server still settles it by its own day, also once another
    /// day has been counted since.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void AClaimThatACrashLeftUnsentUntilTheNextDayIsPaidByItsOwnDay(bool anotherDayCounted)
    {
        int gold = ClaimTheGoldWithTheServerDown();
        Assert.Equal(gold + RewardGold, Owned(ItemIds.Gold));

        Game.Crash();
        Game.StartServer();
        Game.ServerClock.Now += TimeSpan.FromDays(1);
        if (anotherDayCounted)
        {
            Game.Arrange(call => call.Section<OnlineRewardRecord>().CatchUp(call.Now, call.NowSeconds));
            Game.ServerClock.Now += TimeSpan.FromDays(1);
        }
        EnterQuietLobby();
        Game.WaitUntil(() => !OnlineRewardProgress.HasPendingClaims && !SaveManager.b_upCoinDoing, seconds: 60);
        Game.Run(2);

        AssertBalance(ItemIds.Gold, gold + RewardGold);
        Assert.False(OnlineRewardProgress.IsClaimed(GoldRewardId));
    }

    /// <summary>
    /// The page left open over the server's midnight turns to the new day within seconds of hearing from the server, not at
    /// the next heartbeat minutes later, whatever the device's clock says: the day's time starts again and a reward taken the
    /// day before opens again.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(-9)]
    [InlineData(9)]
    public void ThePageOpenAtTheServersMidnightTurnsToTheNewDay(int deviceHoursOff)
    {
        var midnight = new DateTimeOffset(2026, 3, 2, 16, 0, 0, TimeSpan.Zero);
        (Game.ServerClock.Now, Game.DeviceClock.Now) = (midnight.AddMinutes(-2), midnight.AddMinutes(-2).AddHours(deviceHoursOff));
        ArrangeOnline(2700);
        EnterQuietLobby();
        Game.WaitUntil(() => OnlineRewardProgress.HasServerData);
        Open();
        ClaimTheTenMinutesOnBothSides(Owned(ItemIds.Hammer));
        Open();
        Assert.True(Game.Shows(TenMinutes + "tx_claimed"));

        // Unheard, the day before's time, which runs on, opens nothing past midnight.
        Game.StopServer();
        Game.Run((midnight - Game.ServerClock.Now).TotalSeconds + 3);
        Assert.Equal("btn_grey", ClaimSprite(GoldReward));
        Game.StartServer();
        Game.WaitUntil(() => Game.TextOf(TenMinutes + "tx_progress") == "0/10", seconds: 30);
        Assert.False(Game.Shows(TenMinutes + "tx_claimed"));
        Assert.Equal(("btn_grey", "btn_grey"), (ClaimSprite(TenMinutes), ClaimSprite(GoldReward)));
        Assert.False(Game.Shows("btn_out_onlineRewards/redPoint"));
    }

    /// <summary>
    /// The game's own server reads the computer's clock, which the player sets back a day: the latest day's time still
    /// counts and its reached reward is paid once, and what was taken stays taken when the clock goes forward again.
    /// </summary>
    [Fact]
    public void WithTheClockSetBackADayTheLatestDaysRewardsArePaidOnce()
    {
        ArrangeOnline(2700);
        EnterQuietLobby();
        Game.WaitUntil(() => OnlineRewardProgress.HasServerData);
        Open();
        ClaimTheTenMinutesOnBothSides(Owned(ItemIds.Hammer));

        Game.Crash();
        (Game.ServerClock.Now, Game.DeviceClock.Now) = (Game.ServerClock.Now.AddDays(-1), Game.DeviceClock.Now.AddDays(-1));
        EnterQuietLobby();
        Game.WaitUntil(() => OnlineRewardProgress.HasServerData);
        Assert.True(Game.Shows("btn_out_onlineRewards/redPoint"));
        Open();
        Assert.True(Game.Shows(TenMinutes + "tx_claimed"));
        int gold = ClaimGoldAndClose();
        AssertBalance(ItemIds.Gold, gold + RewardGold);

        Game.Crash();
        (Game.ServerClock.Now, Game.DeviceClock.Now) = (Game.ServerClock.Now.AddDays(1), Game.DeviceClock.Now.AddDays(1));
        EnterQuietLobby();
        Game.WaitUntil(() => OnlineRewardProgress.HasServerData);
        Assert.True(OnlineRewardProgress.IsClaimed(2) && OnlineRewardProgress.IsClaimed(GoldRewardId));
        AssertBalance(ItemIds.Gold, gold + RewardGold);
    }

    /// <summary>
    /// A batch that waits in the journal goes again as it was made: under its protocol, which one stored before the batch
    /// noted it was the second, and one that another version of the game made keeps its own.
    /// </summary>
    [Theory]
    [InlineData(null, 2)]
    [InlineData(3, 3)]
    public void AStoredBatchIsSentAgainUnderTheProtocolThatItWasMadeUnder(int? stored, int sent)
    {
        int gold = ClaimTheGoldWithTheServerDown();
        PlayFabManager.me!.Server_FlushOnlineRewardClaims();
        Game.WaitUntil(() => Game.Link.CallsTo("ClaimOnlineRewardsBatch").Count > 0);
        string key = "OnlineReward.PendingV2." + PlayFabManager.playfabID;
        var journal = Json.TryParse(Prefs.GetString(key))!.AsObject();
        var request = journal["request"]!.AsObject();
        Assert.Equal(2, request["protocolVersion"].ToInt());
        if (stored is { } version) request["protocolVersion"] = version;
        else request.Remove("protocolVersion");
        Prefs.SetString(key, journal.ToJsonString());
        Prefs.Save();

        Game.Crash();
        Game.StartServer();
        EnterQuietLobby();
        Game.WaitUntil(() => !OnlineRewardProgress.HasPendingClaims && !SaveManager.b_upCoinDoing, seconds: 30);
        var resent = Game.Link.CallsTo("ClaimOnlineRewardsBatch")[^1].Parameters;
        Assert.Equal((request["operationId"].Text(), sent.ToString(CultureInfo.InvariantCulture)),
            (resent.Get("rc_operationId").Text(), resent.Get("rc_protocolVersion").Text()));
        AssertBalance(ItemIds.Gold, gold + RewardGold);
    }

    /// <summary>
    /// The server credits no more than a heartbeat and its margin since it last heard of the player. The game in front
    /// with its heartbeats lost, or paused before its lobby could say so, must not pay ahead what the server then refuses.
    /// </summary>
    [Fact]
    public void OnlineTimeThatTheServerHasNotHeardOfPaysNothingUntilItHas()
    {
        ArrangeOnline(200);
        EnterQuietLobby();
        Game.WaitUntil(() => OnlineRewardProgress.HasServerData && Game.Link.IsQuiet);
        bool unheard = true;
        Game.Link.Rule = call => unheard && call.Name == "SetOnlineRewardTracking" ? Fault.LoseRequest : Fault.None;
        RunInTenths(OnlineRewardRules.CreditedSecondsPerCall + 60);

        int hammers = TapTheTenMinutesTooEarly();

        // Heard again, the server counts on from its credit, and so does the game: the reward is then paid on both sides.
        unheard = false;
        Game.WaitUntil(() => Game.HasLogged("[OnlineReward] The online time could not be synchronised. (no answer in time)"));
        Game.Tap("MP_OnlineRewards/btn_close");
        Open();
        Game.WaitUntil(() => OnlineRewardProgress.CanClaim(2, 600), seconds: 60);
        ClaimTheTenMinutesOnBothSides(hammers);
    }

    /// <summary>
    /// A reward whose time falls between two heartbeats is due at its own second, not at the next heartbeat: the game counts
    /// on past what the server last heard, and the claim's own call brings the server's count up to it, so the server pays.
    /// </summary>
    [Fact]
    public void ARewardBetweenTwoHeartbeatsIsClaimableAndPaidAtItsOwnTime()
    {
        const int due = 1680;
        var rows = TableWithGoldAt(due);
        Game.StartServer(options =>
        {
            Scenario.BelieveTheGame(options);
            options.Tables!.Add(rows);
        });
        // The rewards before it are taken, so that the red point shows for this one alone; online from nothing.
        Game.Arrange(call =>
        {
            var record = call.Section<OnlineRewardRecord>();
            (record.dayStamp, record.claimed) = (OnlineRewardRules.DayStamp(call.Now), [1, 2]);
        });
        EnterQuietLobby();
        Save.dataOnlineReward = rows;
        Game.WaitUntil(() => OnlineRewardProgress.HasServerData && OnlineRewardProgress.IsTrackingOnline && Game.Link.IsQuiet);
        double start = Game.Link.CallsTo("SetOnlineRewardTracking")[0].Time;

        Game.FrameTime = 0.2;
        Game.WaitUntil(() => Clock.RealTime >= start + due - 2, seconds: due);
        Assert.False(Game.Shows("btn_out_onlineRewards/redPoint"));
        Game.WaitUntil(() => Game.Shows("btn_out_onlineRewards/redPoint"), seconds: 4);
        Game.FrameTime = 1 / 30.0;
        int heard = Game.OnServer(call => call.Section<OnlineRewardRecord>().onlineSeconds);
        Assert.True(heard < due, $"the server had heard of {heard} s, so the reward lay on a heartbeat");

        Open();
        Assert.Equal("Online 28 min", Game.TextOf(GoldReward + "tx_condition"));
        int gold = ClaimGoldAndClose();
        var receipt = Game.Link.CallsTo("ClaimOnlineRewardsBatch")[^1].Result.Get("claimReceipt");
        Assert.Equal("[3]", receipt.Get("acceptedRewardIDs").Text());
        AssertBalance(ItemIds.Gold, gold + RewardGold);
    }

    /// <summary>A copy of the online rewards with the gold's row due at another time.</summary>
    private OnlineRewardDataClassObject TableWithGoldAt(int seconds)
    {
        var table = Game.Server.Tables.Get<OnlineRewardDataClassObject>(TableNames.OnlineReward);
        var copy = new OnlineRewardDataClassObject { Name = TableNames.OnlineReward };
        copy.SetRows([.. table.Table.Rows.Select(row => row.rewardID == GoldRewardId ? row with { onlineSeconds = seconds } : row)]);
        return copy;
    }

    /// <summary>
    /// The report of going to the background reached the server, which stopped counting, but its answer was lost; the report
    /// of coming back never arrived. The game must not count the time after its return until the server has heard of it.
    /// </summary>
    [Fact]
    public void TimeAfterAReturnThatTheServerDidNotHearOfPaysNothingUntilItHas()
    {
        ArrangeOnline(450);
        EnterQuietLobby();
        Game.WaitUntil(() => OnlineRewardProgress.HasServerData && Game.Link.IsQuiet);
        bool unheard = true;
        Game.Link.Rule = call => call.Name != "SetOnlineRewardTracking" ? Fault.None
            : call.Parameters.Get("rc_online")?.Text() == "0" ? Fault.LoseReply
            : unheard ? Fault.LoseRequest : Fault.None;
        Game.PassTime(TimeSpan.FromSeconds(5));
        RunInTenths(200);
        Assert.True(Game.OnServer(call => call.Section<OnlineRewardRecord>() is { tracking: false, onlineSeconds: < 600 }));
        Assert.False(OnlineRewardProgress.CanClaim(2, 600), "the game counts time that the server does not");

        int hammers = TapTheTenMinutesTooEarly();

        // Once the server hears of the return, both sides count on from its time, and the reward is paid on both.
        unheard = false;
        Game.WaitUntil(() => OnlineRewardProgress.CanClaim(2, 600), seconds: 300);
        ClaimTheTenMinutesOnBothSides(hammers);
    }

    /// <summary>
    /// The report of going to the background reaches the server after the report of coming back: once more, as a link may
    /// bring a request twice, or for the first time, held up on the link past the game's time limit, after which the game
    /// sends the next. The server must go on counting as the game does, or the reward that the game pays on the device
    /// would be refused there and taken back.
    /// </summary>
    [Theory]
    [InlineData(Fault.None)]
    [InlineData(Fault.LoseRequest)]
    public void AReportOfLeavingThatArrivesAfterTheReturnStopsNoCounting(Fault firstCopy)
    {
        ArrangeOnline(450);
        EnterQuietLobby();
        Game.WaitUntil(() => OnlineRewardProgress.HasServerData && Game.Link.IsQuiet);
        Game.Link.Rule = call => call.Name == "SetOnlineRewardTracking" && call.Parameters.Get("rc_online")?.Text() == "0"
            ? firstCopy
            : Fault.None;
        Game.PassTime(TimeSpan.FromSeconds(5));
        Game.WaitUntil(() => !OnlineRewardProgress.IsReturnUnheard && Game.Link.IsQuiet, seconds: 60);
        Game.Link.Rule = null;

        var leaving = Game.Link.CallsTo("SetOnlineRewardTracking").FindLast(call => call.Parameters.Get("rc_online")?.Text() == "0");
        Game.Server.Handle(leaving!.Request);
        Assert.True(Game.OnServer(call => call.Section<OnlineRewardRecord>().tracking), "the late report switched the counting off");

        int hammers = Owned(ItemIds.Hammer);
        Game.FrameTime = 0.1;
        Game.WaitUntil(() => OnlineRewardProgress.CanClaim(2, 600), seconds: 300);
        Game.FrameTime = 1 / 30.0;
        Open();
        ClaimTheTenMinutesOnBothSides(hammers);
    }

    /// <summary>
    /// Another device of the account claimed the 25 minutes' gold after this one's snapshot, and spent the gold. The server turns
    /// this device's claim down: the preview is taken back at once, and the player is told why the gold changed.
    /// </summary>
    [Fact]
    public void ARewardThatAnotherDeviceClaimedFirstIsTakenBackAndTheChangeIsSaid()
    {
        ArrangeOnline(2700);
        EnterQuietLobby();
        Game.WaitUntil(() => OnlineRewardProgress.HasServerData && Game.Link.IsQuiet);
        Open();
        int gold = Owned(ItemIds.Gold);
        Game.OnServer(call => call.Section<OnlineRewardRecord>().claimed.Add(GoldRewardId));

        Game.Tap(GoldReward + "btn_claim");
        Assert.Equal(gold + RewardGold, Owned(ItemIds.Gold));
        CloseRewards();
        Game.Tap("MP_OnlineRewards/btn_close");
        Game.WaitUntil(() => Game.ShowsText("Some online rewards had changed and were refreshed."), seconds: 30);
        Assert.Equal(gold, Owned(ItemIds.Gold));
        Game.WaitUntil(() => !OnlineRewardProgress.HasPendingClaims && !SaveManager.b_upCoinDoing, seconds: 30);

        AssertBalance(ItemIds.Gold, gold);
        Assert.True(OnlineRewardProgress.IsClaimed(GoldRewardId));
        Assert.True(Game.HasLogged("[OnlineReward] Claim reconciled with rejected rows."));
    }

    /// <summary>
    /// The list opens at the top when the first open reward is already in view, and otherwise scrolls only until all of that
    /// reward shows at the bottom, so that the claimed ones just above it stay in sight.
    /// </summary>
    [Fact]
    public void TheRewardListScrollsOnlyAsFarAsTheFirstOpenReward()
    {
        int[] claimed = [1, 2, 3, 4];
        ArrangeOnline(2700);
        Game.Arrange(call => call.Section<OnlineRewardRecord>().claimed = [.. claimed]);
        EnterQuietLobby();
        Game.WaitUntil(() => OnlineRewardProgress.HasServerData && OnlineRewardProgress.IsClaimed(GoldRewardId));
        Open();
        var scroll = Game.Find("Reward_1").GetAbove<ScrollView>()!;
        Assert.True(scroll.Range > 0, "the list must be longer than its view for this to show anything");
        Assert.True(FullyInView(scroll, "Reward_5"));
        Assert.Equal(1, scroll.Position, 3);

        Game.Tap("MP_OnlineRewards/btn_close");
        claimed = [1, 2, 3, 4, 5, 6, 7];
        Game.Arrange(call => call.Section<OnlineRewardRecord>().claimed = [.. claimed]);
        Game.Crash();
        EnterQuietLobby();
        Game.WaitUntil(() => OnlineRewardProgress.HasServerData && OnlineRewardProgress.IsClaimed(7));
        Open();
        Assert.True(FullyInView(scroll = Game.Find("Reward_1").GetAbove<ScrollView>()!, "Reward_8"));
        var view = scroll.Viewport.Rect.Box;
        Assert.Equal(view.Y, Canvases.BoxIn(Game.Find("Reward_8"), scroll.Viewport).Y, 1);
    }

    private bool FullyInView(ScrollView scroll, string row)
    {
        var (view, box) = (scroll.Viewport.Rect.Box, Canvases.BoxIn(Game.Find(row), scroll.Viewport));
        return box.Y >= view.Y - 0.5f && box.Max.Y <= view.Max.Y + 0.5f;
    }

    /// <summary>Opens the rewards and taps the ten minutes' claim, which the game refuses; returns the hammers before it.</summary>
    private int TapTheTenMinutesTooEarly()
    {
        Open();
        int hammers = Owned(ItemIds.Hammer);
        Game.Tap(TenMinutes + "btn_claim");
        Game.WaitUntil(() => Game.ShowsText("Stay online a little longer for this reward."));
        Assert.Equal(hammers, Owned(ItemIds.Hammer));
        return hammers;
    }

    /// <summary>Claims the ten minutes' reward, closes the page and sees its ten hammers paid in the game and on the server.</summary>
    private void ClaimTheTenMinutesOnBothSides(int hammers)
    {
        Game.Tap(TenMinutes + "btn_claim");
        Assert.Equal(hammers + 10, Owned(ItemIds.Hammer));
        CloseRewards();
        Game.Tap("MP_OnlineRewards/btn_close");
        Game.WaitUntil(() => !OnlineRewardProgress.HasPendingClaims && !SaveManager.b_upCoinDoing, seconds: 30);
        AssertBalance(ItemIds.Hammer, hammers + 10);
        Assert.True(OnlineRewardProgress.IsClaimed(2));
    }

    /// <summary>Claims the 25 minutes' gold of 45 minutes online while the server is stopped; returns the gold before it.</summary>
    /// <summary>
    /// The gold claimed while the server was down, then a crash and a login whose disk refuses the claim journal.
    /// </summary>
    private int ClaimTheGoldThenLogInOnADiskThatRefusesItsJournal()
    {
        int gold = ClaimTheGoldWithTheServerDown();
        Game.Run(3);
        CrashAndLogInOnADiskThatRefusesTheClaimsJournal();
        return gold;
    }

    private int ClaimTheGoldWithTheServerDown()
    {
        ArrangeOnline(2700);
        EnterQuietLobby();
        Game.WaitUntil(() => OnlineRewardProgress.HasServerData);
        Open();
        int gold = Owned(ItemIds.Gold);
        Game.AllowError("ClaimOnlineRewardsBatch");
        Game.StopServer();
        Game.Tap(GoldReward + "btn_claim");
        return gold;
    }

    /// <summary>Runs the game through a long wait in frames of a tenth of a second, so that it takes fewer of them.</summary>
    private string? ClaimSprite(string row) => Game.Find(row + "btn_claim").Require<Image>().Sprite?.Name;

    private void RunInTenths(double seconds)
    {
        Game.FrameTime = 0.1;
        Game.Run(seconds);
        Game.FrameTime = 1 / 30.0;
    }

    /// <summary>Claims the 25 minutes' gold, shown at once, closes the page and waits until the claim has gone.</summary>
    /// <returns>The gold held before the claim.</returns>
    private int ClaimGoldAndClose()
    {
        int gold = Owned(ItemIds.Gold);
        Game.Tap(GoldReward + "btn_claim");
        Assert.Equal(gold + RewardGold, Owned(ItemIds.Gold));
        CloseRewards();
        Game.Tap("MP_OnlineRewards/btn_close");
        Game.WaitUntil(() => !OnlineRewardProgress.HasPendingClaims && !SaveManager.b_upCoinDoing, seconds: 30);
        return gold;
    }

    private void Open()
    {
        Game.Tap("btn_out_onlineRewards");
        Game.WaitUntil(() => Game.Shows("Reward_8"));
    }
}
