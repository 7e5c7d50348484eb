namespace Emberway.Game.Tests.Progression.Daily;

using Emberway.Backend.Data;
using Emberway.Core.Json;
using Emberway.Engine.Drawing;
using Emberway.Engine.Scenes;
using Emberway.Engine.UI;
using Emberway.Game.Data;
using Emberway.Game.Data.State;
using Emberway.Game.Presentation.Language;
using Emberway.Game.Progression.Daily;
using Emberway.Game.Session.Client;
using Emberway.Rules.Data;
using Emberway.Rules.Data.Tables;
using Emberway.Rules.Platform;
using Emberway.Rules.Session;
using Emberway.Testing;

public sealed partial class DailyTaskScenarios : ProgressionScenario
{
    private const string Login = "daily_0/";

    private bool ClaimedOnServer(int row) => Game.OnServer(call =>
        TaskBook.Current(call).daily.lines.GetValueOrDefault(row)?.claimed == true);

    /// <summary>After a crash and a new login the task page shows the row as claimed, with no claim to tap.</summary>
    private void AssertShownClaimedAfterACrash(string row)
    {
        Game.Crash();
        EnterQuietLobby();
        Open();
        Assert.True(Game.Shows(row + "mark_over"));
        Assert.False(Game.Shows(row + "btn_complet"));
    }

    [Fact]
    public void TheLoginTaskComesFirstAndItsClaimFillsTheBarUntilAChestCanBeTaken()
    {
        EnterQuietLobby();
        Assert.True(Game.Shows("btn_out_task/redPoint"));
        Open();

        var row = Game.Find("daily_0");
        Assert.Equal(0, row.SiblingIndex);
        Assert.True(Game.Shows(Login + "btn_complet"));
        Assert.Equal("Log in to the game", Game.TextOf(Login + "tx_inDes"));
        Assert.True(Game.Shows("redPo_dailyPage"));
        Game.Photograph("daily-tasks");

        Game.Tap(Login + "btn_complet");
        Assert.True(Game.Shows(Login + "mark_over"));
        // The bar counts in the stars that the rows pay, ten to a point: the first chest's two points read 20.
        Assert.Equal((20, "20", "20"), (Owned(ItemIds.ActivityStar), Game.TextOf("tx_points"), Game.TextOf("chest_1/tx_need")));
        var chest = Game.Find("chest_1/im_icon");
        Game.Run(0.35);
        Assert.NotEqual(1f, chest.LocalScale.X);
        Assert.True(Game.Shows("chest_1/redPoint"));
        Assert.False(Game.Shows("chest_2/redPoint"));
        // The chests of 20 and 40 points stand close: the point sits on its own chest, clear of the next one.
        var (point, own, next) = (Canvases.ScreenBox(Game.Find("chest_1/redPoint")), Canvases.ScreenBox(chest),
            Canvases.ScreenBox(Game.Find("chest_2/im_icon")));
        Assert.True(own.Contains(point.Center) && point.Max.X <= next.X, $"point {point}, its chest {own}, the next {next}");
        // The chest that the claim filled keeps the lobby's entry calling until it is taken.
        Assert.True(Game.Shows("btn_out_task/redPoint"));

        int gold = Owned(ItemIds.Gold);
        Game.Tap("chest_1/btn_click");
        Game.WaitUntil(() => Owned(ItemIds.Gold) == gold + 2000);
        CloseRewards();
        Assert.Equal((1f, Effect.Grey), (chest.LocalScale.X, chest.Require<Image>().Effect));
        Assert.False(Game.Shows("btn_out_task/redPoint"));
        Game.Tap("M_Task/btn_close");
        WaitUntilSettled();
        Game.WaitUntil(() => PlayFabManager.me!.PendingTaskClaimCount == 0);

        Assert.True(ClaimedOnServer(0));
        AssertBalance(ItemIds.Gold, gold + 2000);
        AssertBalance(ItemIds.ActivityStar, 20);
        Assert.Equal(["['daily|0']"], Game.Link.CallsTo("OverTaskMain").Select(call => call.Parameters.Get("rc_taskID").Text()));
    }

    /// <summary>
    /// Another device on the account claimed the login task and the first chest, and its coins brought their rewards, while
    /// this device's page still offered them. Claimed here too, and however often sent, they are refused by their ids: this
    /// device takes back what it paid, says why, and holds what the server holds, each reward once, after a login too. What
    /// it takes back was never spent: the server's counts of what the account spent, which training pays for, stay as they were.
    /// </summary>
    [Fact]
    public void ATaskAndAChestThatAnotherDeviceClaimedFirstPayOnce()
    {
        EnterQuietLobby();
        int gold = Owned(ItemIds.Gold), stars = Owned(ItemIds.ActivityStar);
        var spent = Spent();
        Open();
        ClaimTheLoginTaskAndTheFirstChestOnAnotherDevice();

        Game.Link.FailNext("OverTaskMain", Fault.LoseReply);
        Game.Tap(Login + "btn_complet");
        Game.Tap("chest_1/btn_click");
        Game.WaitUntil(() => Owned(ItemIds.Gold) == gold + 2000);
        CloseRewards();
        Game.Tap("M_Task/btn_close");
        Game.WaitUntil(() => Game.ShowsText(LG.St("L_task_claimed_elsewhere")), seconds: 60);
        // Long enough to be read.
        Game.Run(2.5);
        Assert.True(Game.ShowsText(LG.St("L_task_claimed_elsewhere")));
        Game.WaitUntil(() => PlayFabManager.me!.PendingTaskClaimCount == 0 && Save.IsCoinUploadIdle(), seconds: 120);

        Assert.Equal(2, Game.Link.CallsTo("OverTaskMain").Count);
        AssertBalance(ItemIds.Gold, gold + 2000);
        AssertBalance(ItemIds.ActivityStar, stars + 20);
        Assert.Contains(Game.Link.CallsTo("UpLoadCoins"), call => call.Parameters.Get("rc_takeBackArr") is not null);
        Assert.Equal(spent, Spent());
        AssertShownClaimedAfterACrash(Login);
        WaitUntilSettled();
        AssertBalance(ItemIds.Gold, gold + 2000);
        AssertBalance(ItemIds.ActivityStar, stars + 20);
        Assert.Equal(spent, Spent());
    }

    /// <summary>
    /// The answer that refuses the login task, as another device claimed it first, finds the disk full, with this device's
    /// stars up already or still on their way: they cannot be taken back yet. The claim goes again with the chest's, whose
    /// answer, with room again, takes both back with balances that count them: game and server then agree.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void ATakeBackThatAFullDiskHeldBackComesOffTheBalanceWithTheServers(bool starsUpFirst)
    {
        EnterQuietLobby();
        int gold = Owned(ItemIds.Gold), stars = Owned(ItemIds.ActivityStar);
        var spent = Spent();
        Open();
        ClaimTheLoginTaskAndTheFirstChestOnAnotherDevice();

        Game.AllowError("No space left");
        Game.Link.Rule = sent =>
        {
            if (sent.Name == "OverTaskMain") (Game.Host.Storage.FailWrites, Game.Link.Rule) = (true, null);
            return Fault.None;
        };
        Game.Tap(Login + "btn_complet");
        if (starsUpFirst) Game.WaitUntil(() => Save.IsCoinUploadIdle(), seconds: 60);
        Game.Tap("M_Task/btn_close");
        Game.WaitUntil(() => Game.ShowsText(LG.St("L_task_claimed_elsewhere")), seconds: 60);
        Game.Host.Storage.FailWrites = false;
        Game.WaitUntil(() => Save.IsCoinUploadIdle(), seconds: 60);
        Assert.Equal(1, PlayFabManager.me!.PendingTaskClaimCount);

        Open();
        Game.Tap("chest_1/btn_click");
        Game.WaitUntil(() => Owned(ItemIds.Gold) == gold + 2000);
        CloseRewards();
        Game.Tap("M_Task/btn_close");
        Game.WaitUntil(() => PlayFabManager.me!.PendingTaskClaimCount == 0 && Save.IsCoinUploadIdle(), seconds: 120);

        AssertBalance(ItemIds.ActivityStar, stars + 20);
        AssertBalance(ItemIds.Gold, gold + 2000);
        Assert.Equal(spent, Spent());
    }

    /// <summary>Another device of the account claims the login task and the first chest, and its coins bring their rewards.</summary>
    private void ClaimTheLoginTaskAndTheFirstChestOnAnotherDevice()
    {
        new OtherDevice(Game).Call("OverTaskMain", ("rc_taskID", "['daily|0']"), ("rc_dailyRewardID", "['0']"),
            ("rc_taskClaimID", "['0a1b']"), ("rc_dailyRewardClaimID", "['2c3d']"));
        Game.OnServer(call =>
        {
            call.Account.Items.Add(ItemIds.ActivityStar, 20);
            call.Account.Items.Add(ItemIds.Gold, 2000);
            return 0;
        });
    }

    /// <summary>What the server counts the account to have spent of the gold and the stars.</summary>
    private (long Gold, long Stars) Spent() =>
        Game.OnServer(call => (call.Account.Items.Spent(ItemIds.Gold), call.Account.Items.Spent(ItemIds.ActivityStar)));

    /// <summary>Claims the login task and the first chest, whose 2,000 gold it waits for; gives the gold before them.</summary>
    private int ClaimTheLoginTaskAndTheFirstChest()
    {
        EnterQuietLobby();
        int gold = Owned(ItemIds.Gold);
        Open();
        Game.Tap(Login + "btn_complet");
        Game.Tap("chest_1/btn_click");
        Game.WaitUntil(() => Owned(ItemIds.Gold) == gold + 2000);
        return gold;
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void AClaimThatAQuitLeftUnsentIsSentAtTheNextLoginAndNeverPaysAgain(bool serverDown)
    {
        int gold = ClaimTheLoginTaskAndTheFirstChest();
        if (serverDown)
        {
            Game.AllowError("OverTaskMain");
            Game.StopServer();
            CloseRewards();
            Game.Tap("M_Task/btn_close");
            Game.Run(3);
        }

        Game.Crash();
        if (serverDown) Game.StartServer();
        EnterQuietLobby();
        Assert.False(Save.dic_TaskOverSave_Daily[0]);
        WaitUntilSettled();
        Game.WaitUntil(() => PlayFabManager.me!.PendingTaskClaimCount == 0, seconds: 120);

        Assert.True(ClaimedOnServer(0));
        Assert.Equal([0], Game.OnServer(call => TaskBook.Current(call).daily.chests.ToList()));
        AssertBalance(ItemIds.Gold, gold + 2000);
        AssertBalance(ItemIds.ActivityStar, 20);

        AssertShownClaimedAfterACrash(Login);
        AssertBalance(ItemIds.Gold, gold + 2000);
    }

    // A claim whose call failed on the server, which kept nothing of it, goes up again rather than being taken as answered:
    // else the next login would offer the task and the chest again, and they would pay twice.
    [Fact]
    public void AClaimThatFailedOnTheServerIsSentAgainAndNeverPaysTwice()
    {
        int gold = ClaimTheLoginTaskAndTheFirstChest();
        Game.AllowError("数据上传ERROR");
        bool failed = false;
        var failure = new ExecuteCloudScriptResult { Error = new ScriptError { Error = "ScriptFailure", Message = "It failed" } };
        Game.Link.Impostor = sent => sent.Name == "OverTaskMain" && !failed && (failed = true) ? failure : null;
        CloseRewards();
        Game.Tap("M_Task/btn_close");
        Game.WaitUntil(() => failed && !Game.Shows("M_Task"));
        Game.Run(2);
        Assert.Equal(2, PlayFabManager.me!.PendingTaskClaimCount);

        Game.Crash();
        EnterQuietLobby();
        Game.WaitUntil(() => PlayFabManager.me!.PendingTaskClaimCount == 0, seconds: 60);
        Assert.True(ClaimedOnServer(0));
        Assert.Equal([0], Game.OnServer(call => TaskBook.Current(call).daily.chests.ToList()));
        AssertShownClaimedAfterACrash(Login);
        AssertBalance(ItemIds.Gold, gold + 2000);
    }

    // The coins remember by number which claims they have paid: one numbered again after its record was lost must still pay.
    [Theory]
    [InlineData("{\"claims\":[{")]
    [InlineData(null)]
    public void AClaimAfterTheStoredClaimsWereLostIsStillPaid(string? damaged)
    {
        EnterQuietLobby();
        int gold = Owned(ItemIds.Gold);
        Open();
        Game.Tap(Login + "btn_complet");
        Game.Tap("M_Task/btn_close");
        WaitUntilSettled();
        Game.WaitUntil(() => PlayFabManager.me!.PendingTaskClaimCount == 0);

        string key = "Task.PendingClaims." + PlayFabManager.playfabID;
        if (damaged is null) Prefs.DeleteKey(key);
        else Prefs.SetString(key, damaged);
        Prefs.Save();
        Game.Crash();
        EnterQuietLobby();
        Open();
        Game.Tap("chest_1/btn_click");
        Game.WaitUntil(() => Owned(ItemIds.Gold) == gold + 2000, seconds: 5);
        CloseRewards();
        Game.Tap("M_Task/btn_close");
        WaitUntilSettled();
        Game.WaitUntil(() => PlayFabManager.me!.PendingTaskClaimCount == 0);

        AssertBalance(ItemIds.Gold, gold + 2000);
        Assert.Equal([0], Game.OnServer(call => TaskBook.Current(call).daily.chests.ToList()));
    }

    // The coins had brought the chest's gold to the server, whose confirmation of the claim itself had not come, when the
    // coins' journal was damaged: the claim that goes up again at the next login must not pay a second time.
    [Fact]
    public void AClaimWhoseCoinsWentUpPaysOnceAfterTheCoinJournalIsDamaged()
    {
        EnterQuietLobby();
        int gold = Owned(ItemIds.Gold);
        Game.Link.Rule = call => call.Name == "OverTaskMain" ? Fault.Unreachable : Fault.None;
        Open();
        Game.Tap(Login + "btn_complet");
        Game.Tap("chest_1/btn_click");
        CloseRewards();
        Game.Tap("M_Task/btn_close");
        Game.WaitUntil(() => Save.IsCoinUploadIdle() && Game.ServerCount(ItemIds.Gold) == gold + 2000);
        Assert.Equal(2, PlayFabManager.me!.PendingTaskClaimCount);

        Prefs.SetString(SaveManager.CoinJournalKeyPrefix + PlayFabManager.playfabID, "{\"queued\":[{");
        Prefs.Save();
        Game.Crash();
        Game.Link.Rule = null;
        EnterQuietLobby();
        WaitUntilSettled();
        Game.WaitUntil(() => PlayFabManager.me!.PendingTaskClaimCount == 0 && Save.IsCoinUploadIdle(), seconds: 120);

        Assert.True(ClaimedOnServer(0));
        AssertBalance(ItemIds.Gold, gold + 2000);
    }

    /// <summary>Once the claims and coins have drained, both sides hold this gold, and a crash and login pay nothing more.</summary>
    private void AssertPaidOnceAcrossALogin(int gold)
    {
        WaitUntilSettled();
        Game.WaitUntil(() => PlayFabManager.me!.PendingTaskClaimCount == 0 && Save.IsCoinUploadIdle(), seconds: 120);
        AssertBalance(ItemIds.Gold, gold);

        Game.Crash();
        EnterQuietLobby();
        WaitUntilSettled();
        AssertBalance(ItemIds.Gold, gold);
    }

    // The server counted the ad but its answer was lost: the resend must not count it again.
    [Fact]
    public void ProgressWhoseAnswerWasLostIsCountedOnceOnTheServer()
    {
        EnterQuietLobby();
        int sent = Game.Link.CallsTo("SaveTaskMain").Count;
        Game.Link.FailNext("SaveTaskMain", Fault.LoseReply);
        Save.AddTaskMainAndSave((int)TaskType.ADCount, "0", 1);
        Game.WaitUntil(() => !Save.saveTaskDoing, seconds: 60);

        Assert.Equal(2, Game.Link.CallsTo("SaveTaskMain").Count - sent);
        Assert.Equal(1, Game.OnServer(call => TaskBook.Current(call).daily.lines[4].count));
    }

    /// <summary>
    /// Events counted while a save is on the wire, its reply lost, go up after its resend, one batch each, in the order they
    /// came; the first finished the one-ad task, which the second no longer names. A key of no task sends nothing.
    /// </summary>
    [Fact]
    public void EventsCountedWhileASaveIsOnTheWireGoUpAfterItEachWithItsOwnEntries()
    {
        EnterQuietLobby();
        Game.WaitUntil(() => !Save.saveTaskDoing);
        int sent = Game.Link.CallsTo("SaveTaskMain").Count;
        Game.Link.FailNext("SaveTaskMain", Fault.LoseReply);
        Save.AddTaskMainAndSave((int)TaskType.ADCount, "0", 1);
        Save.AddTaskMainAndSave((int)TaskType.ADCount, "0", 1);
        Save.AddTaskMainAndSave((int)TaskType.buyTiLi, "0", 1);
        Game.Run(1);
        Assert.Single(Game.Link.CallsTo("SaveTaskMain").Skip(sent));
        Game.WaitUntil(() => !Save.saveTaskDoing && Game.Link.CallsTo("SaveTaskMain").Count - sent >= 3, seconds: 60);
        Game.Run(5);

        const string First = "['daily|3|1','daily|4|1','week|2|1']";
        Assert.Equal([First, First, "['daily|4|1','week|2|1']"],
            Game.Link.CallsTo("SaveTaskMain").Skip(sent).Select(call => call.Parameters.Get("rc_taskID").Text()));
        Assert.Equal((1, 2), Game.OnServer(call => (TaskBook.Current(call).daily.lines[3].count, TaskBook.Current(call).daily.lines[4].count)));
    }

    // A watched ad's progress either never reaches the server, or reaches it only after the claim has gone up.
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void ATaskWhoseProgressTheServerLacksWhenItsClaimArrivesIsPaidOnceAcrossLogins(bool progressGivenUp)
    {
        const string Ad = "daily_3/";
        EnterQuietLobby();
        Open();
        Game.Tap("M_Task/btn_close");
        Game.AllowError("重试放弃");
        bool ClaimAnswered() => Game.Link.CallsTo("OverTaskMain").Any(call => call.Reply is not null);
        Game.Link.Rule = call => call.Name == "SaveTaskMain" && (progressGivenUp || !ClaimAnswered()) ? Fault.LoseRequest : Fault.None;
        int sent = Game.Link.CallsTo("SaveTaskMain").Count;
        Save.AddTaskMainAndSave((int)TaskType.ADCount, "0", 1);
        if (progressGivenUp) Game.WaitUntil(() => !Save.saveTaskDoing, seconds: 400);

        Open();
        Game.Tap(Ad + "btn_complet");
        Game.Tap("M_Task/btn_close");
        WaitUntilSettled();
        Game.WaitUntil(() => PlayFabManager.me!.PendingTaskClaimCount == 0 && !Save.saveTaskDoing, seconds: 120);
        Game.Link.Rule = null;
        Assert.Equal(progressGivenUp ? 0 : 1, Game.Link.CallsTo("SaveTaskMain").Skip(sent).Count(call => call.Reply is not null));
        Assert.True(ClaimedOnServer(3));
        AssertBalance(ItemIds.ActivityStar, 20);

        AssertShownClaimedAfterACrash(Ad);
        AssertBalance(ItemIds.ActivityStar, 20);
    }

    /// <summary>
    /// Yesterday's login and ad tasks are claimed and their chest taken, and the page stays open through the server's
    /// midnight on a device whose clock is hours off: the page turns with the server's day, the login of the new day
    /// counts, an ad watched after midnight counts towards the new day on both sides, and its claim is the new day's.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(9)]
    public void ThePageOpenAtTheServersMidnightTurnsToTheNewDaysTasks(int deviceHoursOff)
    {
        const string Ad = "daily_3/";
        var midnight = new DateTimeOffset(2026, 3, 2, 16, 0, 0, TimeSpan.Zero);
        Game.ServerClock.Now = midnight.AddMinutes(-3);
        Game.DeviceClock.Now = Game.ServerClock.Now.AddHours(deviceHoursOff);
        EnterQuietLobby();
        Save.AddTaskMainAndSave((int)TaskType.ADCount, "0", 1);
        Game.WaitUntil(() => !Save.saveTaskDoing);
        Open();
        Game.Tap(Login + "btn_complet");
        Game.Tap(Ad + "btn_complet");
        Game.Tap("chest_1/btn_click");
        CloseRewards();
        Game.Tap("M_Task/btn_close");
        Game.WaitUntil(() => PlayFabManager.me!.PendingTaskClaimCount == 0);
        Open();
        Assert.True(Game.Shows(Ad + "mark_over") && !Game.Shows(Ad + "btn_complet") && !Game.Shows("redPo_dailyPage"));
        int yesterday = Save.taskDayNumber;

        Game.Run((midnight - Game.ServerClock.Now).TotalSeconds + 2);
        Game.WaitUntil(() => Save.taskDayNumber == yesterday + 1, seconds: 5);
        Game.WaitUntil(() => !Save.saveTaskDoing);
        Assert.Equal("0/1", Game.TextOf(Ad + "tx_progress"));
        Assert.False(Game.Shows(Ad + "mark_over") || Game.Shows(Ad + "btn_complet"));
        Assert.True(Game.Shows(Login + "btn_complet") && Game.Shows("redPo_dailyPage") && Game.Shows("btn_out_task/redPoint"));
        Assert.Equal(0, Game.Find("daily_0").SiblingIndex);
        Assert.NotEqual(Effect.Grey, Game.Find("chest_1/im_icon").Require<Image>().Effect);
        Assert.Equal(1, Game.OnServer(call => TaskBook.Current(call).daily.lines.GetValueOrDefault(0)?.count));

        Save.AddTaskMainAndSave((int)TaskType.ADCount, "0", 1);
        Game.WaitUntil(() => Game.Shows(Ad + "btn_complet"));
        Assert.Equal(1, Game.OnServer(call => TaskBook.Current(call).daily.lines.GetValueOrDefault(3)?.count));
        Game.Tap(Ad + "btn_complet");
        Game.Tap("M_Task/btn_close");
        Game.WaitUntil(() => PlayFabManager.me!.PendingTaskClaimCount == 0);
        Assert.True(ClaimedOnServer(3));
        Assert.Equal(yesterday + 1, Game.OnServer(call => TaskBook.Current(call).daily.number));
    }

    /// <summary>
    /// An ad watched in the second after the server's midnight, which the game's reckoning of the server's clock still puts
    /// before it, counts on the new day on both sides, whether its line was open the day before or already finished.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void AnEventJustAfterTheServersMidnightCountsOnTheNewDayOnBothSides(bool finishedTheDayBefore)
    {
        const int AdRow = 3;
        var midnight = new DateTimeOffset(2026, 3, 2, 16, 0, 0, TimeSpan.Zero);
        Game.ServerClock.Now = Game.DeviceClock.Now = midnight.AddMinutes(-3);
        EnterQuietLobby();
        int yesterday = Save.taskDayNumber;
        if (finishedTheDayBefore)
        {
            Save.AddTaskMainAndSave((int)TaskType.ADCount, "0", Save.dataTaskDailyM![AdRow]._needCoun);
            Game.WaitUntil(() => !Save.saveTaskDoing);
        }
        Game.Run((midnight - Game.ServerClock.Now).TotalSeconds - 1);
        Game.ServerClock.Now += TimeSpan.FromSeconds(1.5);
        Assert.Equal(yesterday, Save.taskDayNumber);

        Save.AddTaskMainAndSave((int)TaskType.ADCount, "0", 1);
        Game.WaitUntil(() => Save.taskDayNumber == yesterday + 1 && !Save.saveTaskDoing);
        Game.Run(2);
        Game.WaitUntil(() => !Save.saveTaskDoing);

        Assert.Equal((1, 1), (Save.dic_taskDailyLine_overCount.GetValueOrDefault(AdRow),
            Game.OnServer(call => TaskBook.Current(call).daily.lines.GetValueOrDefault(AdRow)?.count ?? 0)));
    }

    /// <summary>
    /// Last week's first weekly task is claimed, and the page stays open on the weekly tab through the server's Monday
    /// midnight: the tab turns to the new week's lines on both sides, the claimed stamp goes, and the new week's claim is
    /// the new week's once its line is done again.
    /// </summary>
    [Fact]
    public void TheWeeklyTabOpenAtTheServersMondayTurnsToTheNewWeeksTasks()
    {
        const string Week = "week_0/";
        var monday = new DateTimeOffset(2026, 3, 1, 16, 0, 0, TimeSpan.Zero);
        Assert.Equal(DayOfWeek.Monday, ServerDay.Weekday(monday.UtcDateTime));
        Game.ServerClock.Now = Game.DeviceClock.Now = monday.AddMinutes(-3);
        Game.Arrange(call => TaskBook.Current(call).week.lines[0] = new TaskBook.Line { count = 7, done = true });
        EnterQuietLobby();
        Open();
        Game.Tap("btn_pageWeek");
        Game.Tap(Week + "btn_complet");
        Game.Tap("M_Task/btn_close");
        Game.WaitUntil(() => PlayFabManager.me!.PendingTaskClaimCount == 0);
        Open();
        Game.Tap("btn_pageWeek");
        Assert.True(Game.Shows(Week + "mark_over") && !Game.Shows("redPo_weekPage"));
        int lastWeek = Save.taskWeekNumber;

        Game.Run((monday - Game.ServerClock.Now).TotalSeconds + 2);
        Game.WaitUntil(() => Save.taskWeekNumber == lastWeek + 1 && !Save.saveTaskDoing, seconds: 5);
        Assert.False(Game.Shows(Week + "mark_over") || Game.Shows(Week + "btn_complet"));
        Assert.Equal((lastWeek + 1, false), Game.OnServer(call =>
            (TaskBook.Current(call).week.number, TaskBook.Current(call).week.lines.GetValueOrDefault(0)?.claimed ?? false)));
        Assert.Equal(Save.dic_taskWeekLine_overCount.GetValueOrDefault(0),
            Game.OnServer(call => TaskBook.Current(call).week.lines.GetValueOrDefault(0)?.count ?? 0));
    }

    [Fact]
    public void EachChestStandsWhereTheBarReachesItsPointsAndInsideTheWell()
    {
        EnterQuietLobby();
        Open();
        Game.Run(0.5);
        var rows = SaveManager.me!.dataTaskDailyListReward!;
        int full = rows[rows.Count - 1]._needStar;
        var bar = Canvases.ScreenBox(Game.Find("bar_activity"));
        var well = Canvases.ScreenBox(Game.Find("activity"));
        var icons = Enumerable.Range(1, rows.Count).Select(n => Canvases.ScreenBox(Game.Find($"chest_{n}/im_icon"))).ToList();
        foreach (var (index, icon) in icons.Index())
        {
            // Evenly spread, the chest of 90 points would stand beyond where 75 points fill the bar.
            float reached = bar.X + (bar.Width * rows[index]._needStar / full);
            Assert.InRange(icon.Center.X, reached - 2, reached + 2);
            Assert.True(well.Contains(icon.Min) && well.Contains(icon.Max - Vector2.One), $"chest {index + 1} at {icon}, well {well}");
        }
        Assert.All(icons.Zip(icons.Skip(1)), pair => Assert.True(pair.First.Max.X <= pair.Second.X, $"{pair.First} and {pair.Second}"));
    }

    [Fact]
    public void ALongTaskReadsAtItsNeighboursSizeUnlessTheClaimButtonStandsBesideIt()
    {
        EnterQuietLobby();
        Open();
        var rows = Scenes.FindAll<UI_TaskChild>().Where(row => row.Node.ActiveInHierarchy).ToList();
        var waiting = rows.Where(row => !row.IsClaimable && !row.mark_over!.Active).Select(row => row.tx_inDes!).ToList();
        Assert.Contains(waiting, text => text.Text == "Collect idle rewards 3 times");
        Assert.Empty(waiting.Where(text => text.FittedFontSize != text.FontSize).Select(text => $"{text.Text} at {text.FittedFontSize}"));

        // Beside the button and then the stamp, the description keeps clear of them.
        var login = rows.Single(row => row.Node.Name == "daily_0");
        foreach (string beside in (string[])["btn_complet", "mark_over"])
        {
            if (beside == "mark_over") Game.Tap(Login + "btn_complet");
            Game.Run(0.5);
            Assert.True(Canvases.ScreenBox(login.tx_inDes!.Node).Max.X < Canvases.ScreenBox(Game.Find(Login + beside)).Min.X, beside);
        }
    }

    [Fact]
    public void ClaimingTheLastWeeklyTaskPutsOutTheWeeklyTabsRedPointAndTheNextOpeningShowsTheDailyTab()
    {
        Game.Arrange(call => TaskBook.Current(call).week.lines[0] = new TaskBook.Line { count = 7, done = true });
        EnterQuietLobby();
        Open();
        Assert.True(Game.Shows("redPo_weekPage") && Game.Shows("redPo_dailyPage"));

        Game.Tap("btn_pageWeek");
        Game.Tap("week_0/btn_complet");

        Assert.True(Game.Shows("week_0/mark_over"));
        Assert.False(Game.Shows("redPo_weekPage"));
        // The login task still waits under the daily tab, and the lobby's entry still calls for it.
        Assert.True(Game.Shows("redPo_dailyPage") && Game.Shows("btn_out_task/redPoint"));

        // The page opens on the daily tab, whichever was the last one shown, and the weekly claim went up at the closing.
        Game.Tap("M_Task/btn_close");
        Game.WaitUntil(() => UI_Task.Open is null && PlayFabManager.me!.PendingTaskClaimCount == 0);
        Assert.Equal(["['week|0']"], Game.Link.CallsTo("OverTaskMain").Select(call => call.Parameters.Get("rc_taskID").Text()));
        Open();
        Assert.True(Game.Shows("pannel_daily") && !Game.Shows("pannel_week"));
    }

    /// <summary>
    /// The lobby's entry calls while a task waits for its claim: a look at the page that claims nothing leaves it calling,
    /// on a page opened anew and on one opened again while it is still kept.
    /// </summary>
    [Fact]
    public void TheEntryKeepsItsRedPointAfterThePageIsClosedWithATaskUnclaimed()
    {
        EnterQuietLobby();
        Assert.True(Game.Shows("btn_out_task/redPoint"));
        foreach (int _ in Enumerable.Range(0, 2))
        {
            Open();
            Assert.False(Game.Shows("btn_out_task/redPoint"));
            Game.Tap("M_Task/btn_close");
            // At once: the page closed waits parked, still active, for a while before it goes.
            Game.Run(0.5);
            Assert.True(Game.Shows("btn_out_task/redPoint"));
        }
    }

    /// <summary>
    /// A page closed while it waits for a progress upload, and opened again before that upload ends, still lays out one row
    /// for each task.
    /// </summary>
    [Fact]
    public void APageOpenedAgainWhileItsFirstBuildWaitsBuildsEachRowOnce()
    {
        EnterQuietLobby();
        Game.WaitUntil(() => !Save.saveTaskDoing);
        // A progress upload is on its way: the first build waits behind the busy overlay.
        Save.saveTaskDoing = true;
        Game.Tap("btn_out_task");
        Game.WaitUntil(() => Game.Shows("M_Task/waitPannel"));
        Game.Tap("M_Task/btn_close");
        Game.Run(0.5);
        Game.Tap("btn_out_task");
        Game.WaitUntil(() => UI_Task.Open is not null);
        Save.saveTaskDoing = false;
        Game.WaitUntil(() => Game.Shows("daily_0") && !Game.Shows("M_Task/waitPannel"));
        Game.Run(0.5);

        var page = UI_Task.Open!;
        Assert.Equal((Save.dataTaskDailyM!.Count, Save.dataTaskWeekM!.Count),
            (page.gridDaily!.Children.Count(row => row.Name.StartsWith("daily_", StringComparison.Ordinal)),
                page.gridWeek!.Children.Count(row => row.Name.StartsWith("week_", StringComparison.Ordinal))));
    }

    private void Open()
    {
        Game.Tap("btn_out_task");
        Game.WaitUntil(() => UI_Task.Open is not null && Game.Shows("daily_0"));
    }
}
