namespace Emberway.Game.Tests.Progression.SignIn;

using Emberway.Backend.Progression.SignIn;
using Emberway.Core.Json;
using Emberway.Core.Maths;
using Emberway.Engine.Scenes;
using Emberway.Engine.Text;
using Emberway.Engine.UI;
using Emberway.Game.Presentation.Language;
using Emberway.Game.Presentation.Manager;
using Emberway.Game.Progression.SignIn;
using Emberway.Game.Progression.Tasks;
using Emberway.Game.Session.Client;
using Emberway.Game.Store.Pages;
using Emberway.Testing;
using Emberway.Testing.Scenario;
using Emberway.Rules.Data;
using Emberway.Rules.Data.Tables;
using Emberway.Rules.Progression.SignIn;

public sealed partial class SignInScenarios : ProgressionScenario
{
    private void Open()
    {
        Game.Tap("btn_out_7day");
        Game.WaitUntil(() => Game.Shows("MP_7Day"));
    }

    private void Close()
    {
        Game.Tap("MP_7Day/btn_close");
        Game.WaitUntil(() => !Game.Shows("MP_7Day"));
    }

    private bool IsToday(int day) => Game.Shows($"day_0{day}/nowDay") && !Game.Shows($"day_0{day}/getOver");

    private bool IsFinished(int day) => Game.Shows($"day_0{day}/getOver") && !Game.Shows($"day_0{day}/nowDay");

    private bool IsLocked(int day) => !Game.Shows($"day_0{day}/nowDay") && !Game.Shows($"day_0{day}/getOver");

    /// <summary>A new player who has cleared stage 1-2 comes to the lobby at 23:50 of the server's day (UTC+8).</summary>
    private void EnterTenMinutesBeforeTheServersMidnight()
    {
        Game.ServerClock.Now = Game.DeviceClock.Now = new DateTimeOffset(2026, 3, 2, 15, 50, 0, TimeSpan.Zero);
        ArrangeCleared(1, 2);
        EnterQuietLobby();
    }

    /// <summary>Takes today's pack, which shows what it paid as every other claim does.</summary>
    private void Claim(int day)
    {
        Game.Tap($"day_0{day}");
        Game.WaitUntil(() => IsFinished(day) && Game.Shows("MP_ItemShow"));
        CloseRewards();
        Game.WaitUntil(() => !Game.Shows("MP_ItemShow"));
    }

    [Fact]
    public void ANewAccountClaimsDayOneOnceAndDayTwoAfterTheNextLogin()
    {
        ArrangeCleared(1, 2);
        EnterQuietLobby();
        Assert.True(Game.Shows("btn_out_7day/redPoint"));
        Open();
        Assert.True(IsToday(1) && Enumerable.Range(2, 6).All(IsLocked));
        Assert.Equal(new Color(0, 1, 48 / 255f, 1), Game.Find("day_01/tx_day").Get<Label>()!.Color);
        Assert.Equal("x5K", Game.TextOf("day_01/tx_count"));

        // Today's card says what a tap on it does; no other card does.
        Assert.True(Game.Shows("day_01/claim"));
        Assert.Equal("Claim", Game.TextOf("day_01/tx_claim"));
        Assert.False(Game.Shows("day_02/claim"));
        Game.Photograph("sign-in-day-1");

        int gold = Owned(ItemIds.Gold);
        var flights = RecordFlights();
        Claim(1);
        // The pack flies in once, as the rewards popup closes.
        Assert.Equal([(ItemIds.Gold, 5000), (ItemIds.Hammer, 20)], flights);
        Game.Tap("day_01");
        Game.Run(1);
        Assert.Single(Game.Link.CallsTo("GetDailyPackage"));
        Assert.Equal(gold + 5000, Owned(ItemIds.Gold));
        AssertBalance(ItemIds.Gold, gold + 5000);
        Assert.False(Game.Shows("btn_out_7day/redPoint"));
        Assert.True(IsLocked(2));

        // Back the same day, the entry stays quiet; the next day it calls. A look clears the call for this visit, and the
        // next visit calls again while today's pack is still waiting.
        Game.Crash();
        EnterQuietLobby();
        Assert.False(Game.Shows("btn_out_7day/redPoint"));

        Game.Crash();
        Game.ServerClock.Now += TimeSpan.FromDays(1);
        EnterQuietLobby();
        Assert.True(Game.Shows("btn_out_7day/redPoint"));
        Open();
        Assert.True(IsFinished(1) && IsToday(2) && Enumerable.Range(3, 5).All(IsLocked));
        // A finished day's tick leaves its pack readable.
        var finished = Game.Find("day_01");
        Assert.True(Game.Shows("day_01/cell/tick"));
        Assert.Null(Widgets.HiddenByMark(finished.Find("cell/tick")!, finished.Find("cell/im_icon")!, finished.Find("tx_count")!.Get<Label>()!));
        Game.Photograph("sign-in-day-2");
        Close();
        Game.Run(1);
        Assert.False(Game.Shows("btn_out_7day/redPoint"));

        Game.Crash();
        EnterQuietLobby();
        Assert.True(Game.Shows("btn_out_7day/redPoint"));
        Open();
        Claim(2);
        Assert.False(Game.Shows("btn_out_7day/redPoint"));
    }

    /// <summary>The gold of a day's pack counts for the gold task, as gold earned anywhere else does.</summary>
    [Fact]
    public void TheGoldOfADaysPackCountsForTheGoldTask()
    {
        ArrangeCleared(1, 2);
        var task = ArrangeTask(MainLoopTaskType.EarnGold);
        EnterQuietLobby();
        Open();
        Assert.Equal(0, MainLoopTaskProgress.CurrentProgress);

        Claim(1);
        Assert.Equal(task.targetValue, MainLoopTaskProgress.CurrentProgress);
    }

    /// <summary>
    /// Coins that cannot go up keep the currencies from the claim: nothing is sent, the player is told why rather than
    /// left with a tap that did nothing, and the day is still there to take once the link is whole.
    /// </summary>
    [Fact]
    public void AClaimThatCannotHaveTheCurrenciesSaysSoAndTheDayStaysOpen()
    {
        ArrangeCleared(1, 2);
        EnterQuietLobby();
        Open();
        Game.Link.Rule = call => call.Name == "UpLoadCoins" ? Fault.Unreachable : Fault.None;
        Save.SetItemToLocal(ItemIds.Gold, 10, add: true);
        Save.SaveLocal_ReadyToServerCoins(ItemIds.Gold, 10);

        Game.Tap("day_01");
        Game.WaitUntil(() => Game.ShowsText(LG.St("L_loc_currency_sync")), seconds: 60);
        Assert.Empty(Game.Link.CallsTo("GetDailyPackage"));
        Assert.True(IsToday(1));

        Game.Link.Rule = null;
        Game.WaitUntil(() => Save.IsCoinUploadIdle(), seconds: 60);
        Game.WaitUntil(() => !UIManager.openWait);
        Claim(1);
    }

    /// <summary>A device whose clock was set back a day neither calls for a pack already taken nor pays it again.</summary>
    [Fact]
    public void ADeviceClockSetBackADayLeavesTodaysPackTaken()
    {
        ArrangeCleared(1, 2);
        EnterQuietLobby();
        Open();
        Claim(1);
        Close();

        Game.Crash();
        Game.DeviceClock.Now -= TimeSpan.FromDays(1);
        EnterQuietLobby();
        Game.Run(3);
        Assert.False(Game.Shows("btn_out_7day/redPoint"));
        Open();
        Assert.True(IsFinished(1) && IsLocked(2));
        Game.Tap("day_01");
        Game.Run(1);
        Assert.Single(Game.Link.CallsTo("GetDailyPackage"));
    }

    /// <summary>
    /// Another device took the offered day on the day before: the server pays the next day in its place, and the page counts
    /// from there, so that the day it offers next is the one that the server pays next.
    /// </summary>
    [Fact]
    public void ADayTakenOnAnotherDeviceTheDayBeforeCountsTheDayPaidInItsPlace()
    {
        ArrangeCleared(1, 2);
        EnterQuietLobby();
        Open();
        Assert.True(IsToday(1));
        Game.Arrange(call =>
        {
            var signIn = call.Section<SignInState>();
            (signIn.count, signIn.lastClaimDay) = (1, call.Today - 1);
        });

        Claim(1);
        Assert.Equal(2, Game.OnServer(call => call.Section<SignInState>().count));
        Assert.True(IsFinished(1) && IsFinished(2) && IsLocked(3));
        Assert.Equal("2", UI_Out7DayManager.State(SignInRules.NewPlayerType)!["count"]);
        Assert.Equal(3, UI_Out7DayManager.OfferedDay(SignInRules.NewPlayerType));
    }

    /// <summary>
    /// Day 1 is taken, and the server's clock (the computer's, for the game's own server) is then set back a day: the
    /// midnight that follows is the day of that claim again, which opens nothing. Day 2 stays shut without its call, and a
    /// claim of it that the game sends all the same, as one that reckoned the day open, is not said to be taken: the day
    /// stays as it was and opens at the server's next midnight, when it is paid.
    /// </summary>
    [Fact]
    public void AServerClockSetBackADayOpensTheNextDayOnlyOnceItsDayHasCome()
    {
        EnterTenMinutesBeforeTheServersMidnight();
        Open();
        Claim(1);
        Close();

        Game.Crash();
        Game.ServerClock.Now -= TimeSpan.FromDays(1);
        EnterQuietLobby();
        Game.PassTime(TimeSpan.FromMinutes(11));
        Game.Run(1);
        Assert.False(Game.Shows("btn_out_7day/redPoint"));
        Open();
        Assert.True(IsFinished(1) && IsLocked(2));

        var state = UI_Out7DayManager.State(SignInRules.NewPlayerType)!;
        state["canGet"] = SignInRules.Claimable;
        Close();
        Open();
        Assert.True(IsToday(2));
        bool told = false;
        Game.Tap("day_02");
        Game.WaitUntil(() =>
        {
            told |= Game.ShowsText("Already claimed.");
            return !UIManager.openWait && IsLocked(2);
        });
        Game.Run(2);
        Assert.False(told || Game.ShowsText("Already claimed."));
        // Shut again, the day no longer wears the green of the day to be claimed: it looks as the days after it do.
        Assert.Equal(Game.Find("day_03/tx_day").Get<Label>()!.Color, Game.Find("day_02/tx_day").Get<Label>()!.Color);
        Assert.Equal(("1", "false"), (state["count"], state["canGet"]));
        Assert.False(Game.Shows("btn_out_7day/redPoint"));
        Close();

        Game.PassTime(TimeSpan.FromDays(1));
        Game.Run(1);
        Assert.True(Game.Shows("btn_out_7day/redPoint"));
        Open();
        Assert.True(IsFinished(1) && IsToday(2));
        int gold = Game.ServerCount(ItemIds.Gold);
        Claim(2);
        Assert.Equal(3, Game.Link.CallsTo("GetDailyPackage").Count);
        Assert.True(Game.ServerCount(ItemIds.Gold) > gold);
    }

    /// <summary>The server's day turns at midnight UTC+8 while the game stays open: the next day calls without a login.</summary>
    [Fact]
    public void TheNextDayCallsWhenTheServersDayTurnsWhileTheGameIsOpen()
    {
        EnterTenMinutesBeforeTheServersMidnight();
        Open();
        Claim(1);
        Close();
        Assert.False(Game.Shows("btn_out_7day/redPoint"));

        Game.PassTime(TimeSpan.FromMinutes(5));
        Game.Run(1);
        Assert.False(Game.Shows("btn_out_7day/redPoint"));
        Game.PassTime(TimeSpan.FromMinutes(6));
        Game.Run(1);
        Assert.True(Game.Shows("btn_out_7day/redPoint"));
        Open();
        Assert.True(IsFinished(1) && IsToday(2));
        Claim(2);
        Assert.Equal(2, Game.Link.CallsTo("GetDailyPackage").Count);
        Assert.False(Game.Shows("btn_out_7day/redPoint"));
    }

    /// <summary>The page is left open over the server's midnight: the day that opens shows and is taken without closing it.</summary>
    [Fact]
    public void APageLeftOpenOverMidnightShowsTheDayThatOpens()
    {
        EnterTenMinutesBeforeTheServersMidnight();
        Open();
        Claim(1);
        Assert.True(IsLocked(2));

        Game.PassTime(TimeSpan.FromMinutes(11));
        Game.Run(1);
        Assert.True(Game.Shows("MP_7Day"));
        Assert.True(IsFinished(1) && IsToday(2) && Enumerable.Range(3, 5).All(IsLocked));
        Claim(2);
        Assert.Equal(2, Game.Link.CallsTo("GetDailyPackage").Count);
    }

    /// <summary>
    /// Day 1 is taken a few seconds before the server's midnight and its reply is lost; the resend is answered after
    /// midnight with what the first send paid. Or the request is lost, and the resend reaches the server after midnight,
    /// naming the server's day that the page offered it on. Either way that pack belongs to the day before, so day 2 is open
    /// at once, as the server holds, not a day later.
    /// </summary>
    [Theory]
    [InlineData(Fault.LoseReply)]
    [InlineData(Fault.LoseRequest)]
    public void ADayTakenBeforeMidnightWhoseReplyCameAfterItLeavesTheNextDayOpen(Fault fault)
    {
        EnterTenMinutesBeforeTheServersMidnight();
        Open();
        var midnight = new DateTimeOffset(2026, 3, 2, 16, 0, 0, TimeSpan.Zero);
        Game.Run((midnight - Game.ServerClock.Now).TotalSeconds - 2);
        Game.AllowError("GetDailyPackage");
        Game.Link.FailNext("GetDailyPackage", fault);

        Game.Tap("day_01");
        Game.WaitUntil(() => IsFinished(1) && Game.Shows("MP_ItemShow"), seconds: 90);
        Assert.True(Game.ServerClock.Now > midnight);
        Assert.Equal(2, Game.Link.CallsTo("GetDailyPackage").Count);
        CloseRewards();
        Game.WaitUntil(() => !Game.Shows("MP_ItemShow"));
        Close();
        Game.Run(1);

        Assert.Equal(SignInRules.Claimable, UI_Out7DayManager.State(SignInRules.NewPlayerType)?["canGet"]);
        Assert.True(Game.Shows("btn_out_7day/redPoint"));
        Open();
        Assert.True(IsFinished(1) && IsToday(2));
        Claim(2);
        Assert.Equal(3, Game.Link.CallsTo("GetDailyPackage").Count);
    }

    /// <summary>
    /// Day 1 is taken; the player comes back a minute before the server's next midnight and the game is minimised while its
    /// login is answered, so that it takes in the login's day only after that midnight. The server's next reply names the
    /// new day, and day 2 opens, as the server holds, without waiting for the game's reckoning of a clock heard late.
    /// </summary>
    [Fact]
    public void ALoginTakenInAfterTheServersMidnightOpensTheNextDayOnceAReplyNamesIt()
    {
        EnterTenMinutesBeforeTheServersMidnight();
        Open();
        Claim(1);
        Close();

        Game.Crash();
        Game.ServerClock.Now = Game.DeviceClock.Now = new DateTimeOffset(2026, 3, 2, 15, 59, 0, TimeSpan.Zero);
        bool answered = false;
        Game.Link.Delivered += call => answered |= call.Name == "GetUserItems";
        Game.Boot();
        Game.WaitUntil(() => answered);
        Game.PassTime(TimeSpan.FromMinutes(15));
        EnterQuietLobby();
        Game.Run(5);

        Assert.Equal(SignInRules.Claimable, UI_Out7DayManager.State(SignInRules.NewPlayerType)?["canGet"]);
        Assert.True(Game.Shows("btn_out_7day/redPoint"));
        Open();
        Assert.True(IsFinished(1) && IsToday(2));
        Claim(2);
    }

    /// <summary>
    /// A new player looks at day 1 without taking it, which clears the call for that visit; the server's day turns while
    /// the game stays open, and the pack still waiting calls again.
    /// </summary>
    [Fact]
    public void ADayOneOnlyLookedAtCallsAgainWhenTheServersDayTurns()
    {
        EnterTenMinutesBeforeTheServersMidnight();
        Assert.True(Game.Shows("btn_out_7day/redPoint"));
        Open();
        Close();
        Game.Run(1);
        Assert.False(Game.Shows("btn_out_7day/redPoint"));

        Game.PassTime(TimeSpan.FromMinutes(11));
        Game.Run(1);
        Assert.True(Game.Shows("btn_out_7day/redPoint"));
        Open();
        Assert.True(IsToday(1) && Enumerable.Range(2, 6).All(IsLocked));
        Claim(1);
        Assert.False(Game.Shows("btn_out_7day/redPoint"));
    }

    /// <summary>
    /// The days' packs are the store's. Opened while its snapshot has not come, the popup asks for it again and shows the
    /// pictures once it is in, keeping what each day's status is.
    /// </summary>
    [Fact]
    public void OpenedBeforeTheStoresDataCameTheDaysShowTheirPacksOnceItArrives()
    {
        ArrangeCleared(1, 2);
        Game.Link.FailNext("GetStoreData", Fault.Unavailable);
        EnterQuietLobby();
        Assert.False(Save.storeDataGetOver);
        int asked = Game.Link.CallsTo("GetStoreData").Count;

        Open();
        Assert.False(Game.Shows("day_01/im_icon"));
        Assert.Equal("", Game.TextOf("day_01/tx_count"));
        Game.Photograph("sign-in-before-the-store");
        Game.WaitUntil(() => Game.Link.CallsTo("GetStoreData").Count > asked, seconds: 1);
        Game.WaitUntil(() => Save.storeDataGetOver, seconds: 10);
        Game.Run(1);
        Assert.All(Enumerable.Range(1, 7), day =>
        {
            Assert.True(Game.Shows($"day_0{day}/im_icon"));
            Assert.NotNull(Game.Find($"day_0{day}/im_icon").Get<Image>()!.Sprite);
            Assert.StartsWith("x", Game.TextOf($"day_0{day}/tx_count"));
        });
        Assert.Equal("x5K", Game.TextOf("day_01/tx_count"));
        Assert.True(IsToday(1) && Enumerable.Range(2, 6).All(IsLocked));
        Game.Photograph("sign-in-after-the-store");
        Claim(1);
    }

    /// <summary>
    /// The lobby makes the store's page behind the screen once the store's data is in. That may happen while a claim is
    /// out; its wait stays up until the claim is answered, so that today's card cannot be tapped into a second claim.
    /// </summary>
    [Fact]
    public void TheStorePageMadeWhileAClaimIsOutLeavesTheClaimsWaitUp()
    {
        ArrangeCleared(1, 2);
        Game.Link.FailNext("GetStoreData", Fault.Unavailable, times: 2);
        EnterQuietLobby();
        Open();
        Game.Run(1);
        Assert.False(Save.storeDataGetOver || UI_Store.b_InitCreatOver);
        int gold = Owned(ItemIds.Gold);

        Game.AllowError("GetDailyPackage");
        Game.Link.FailNext("GetDailyPackage", Fault.LoseRequest);
        Game.Tap("day_01");
        Game.WaitUntil(() => Game.Link.CallsTo("GetDailyPackage").Count == 1 && UIManager.openWait);
        PlayFabManager.me!.Server_RefreshStoreData();
        Game.WaitUntil(() => UI_Store.b_InitCreatOver, seconds: 10);
        Game.Run(1);
        Assert.Single(Game.Link.CallsTo("GetDailyPackage"));
        Assert.True(UIManager.openWait);
        Assert.False(Widgets.IsReachable(Game.Find("day_01")));

        Game.WaitUntil(() => IsFinished(1) && Game.Shows("MP_ItemShow"), seconds: 60);
        var sends = Game.Link.CallsTo("GetDailyPackage");
        Assert.Equal(2, sends.Count);
        Assert.Single(sends.Select(send => send.Parameters.Get("rc_operationId")?.Text()).Distinct());
        Assert.Equal(gold + 5000, Owned(ItemIds.Gold));
        AssertBalance(ItemIds.Gold, gold + 5000);
    }

    /// <summary>
    /// Today's card tapped while its claim cannot reach the server keeps the wait up through the claim's tries, since a send
    /// may have reached it, and says that the connection is tried again, once at a time though the first tries come sooner
    /// than the words go; once the server is reached, it pays once.
    /// </summary>
    [Fact]
    public void ACardClaimedWhileTheServerIsOutOfReachSaysItTriesAgainAndPaysOnceReached()
    {
        ArrangeCleared(1, 2);
        EnterQuietLobby();
        Open();
        int gold = Owned(ItemIds.Gold);
        string retrying = LG.St("L_loc_network_retry");
        int mostAtOnce = 0;
        bool Says()
        {
            int shown = Scenes.FindAll<Label>().Count(label => Widgets.IsShown(label.Node) && label.Text.Contains(retrying));
            mostAtOnce = Math.Max(mostAtOnce, shown);
            return shown > 0;
        }

        Game.AllowError("GetDailyPackage");
        Game.Link.Rule = call => call.Name == "GetDailyPackage" ? Fault.Unreachable : Fault.None;
        Game.Tap("day_01");
        Game.WaitUntil(Says, seconds: 5);
        Assert.True(UIManager.openWait);
        Game.Photograph("sign-in-retrying");
        Game.WaitUntil(() => Says() is var _ && Game.Link.CallsTo("GetDailyPackage").Count == 3, seconds: 30);
        Game.WaitUntil(() => !Says(), seconds: 5);
        Game.WaitUntil(Says, seconds: 5);
        Assert.True(UIManager.openWait);
        Assert.Equal(1, mostAtOnce);

        Game.Link.Rule = null;
        Game.WaitUntil(() => IsFinished(1) && Game.Shows("MP_ItemShow"), seconds: 60);
        Assert.Equal(gold + 5000, Owned(ItemIds.Gold));
        Assert.Single(Game.Link.CallsTo("GetDailyPackage").Select(send => send.Parameters.Get("rc_operationId")?.Text()).Distinct());
    }

    /// <summary>
    /// A card's claim that met the server out of reach once is answered at its next try, two seconds on: the words that it
    /// tries again go with the answer, and do not lie over the rewards that it brings for the rest of their four seconds.
    /// </summary>
    [Fact]
    public void TheWordsThatAClaimTriesAgainGoWhenItsAnswerComes()
    {
        ArrangeCleared(1, 2);
        EnterQuietLobby();
        Open();

        Game.AllowError("GetDailyPackage");
        Game.Link.FailNext("GetDailyPackage", Fault.Unreachable);
        Game.Tap("day_01");
        Game.WaitUntil(() => Game.ShowsText(LG.St("L_loc_network_retry")), seconds: 5);
        Game.WaitUntil(() => IsFinished(1) && Game.Shows("MP_ItemShow"), seconds: 10);
        Game.Run(0.1);
        Game.Photograph("sign-in-answered-after-a-retry");
        Assert.False(Game.ShowsText(LG.St("L_loc_network_retry")), "the words of trying again lie over the rewards");
    }

    /// <summary>
    /// A boss's win is claimed without a tap, so its claim may start while today's card is being claimed, and wait in vain
    /// for the currencies that the card's claim holds. Giving up, it leaves the card's wait up until the card's own claim is
    /// answered, so that the card cannot be tapped into a second claim.
    /// </summary>
    [Fact]
    public void ABossWinGivenUpWhileAClaimIsOutLeavesTheClaimsWaitUp()
    {
        ArrangeCleared(1, 2);
        EnterQuietLobby();
        Open();
        int gold = Owned(ItemIds.Gold);

        Game.AllowError("GetDailyPackage");
        Game.Link.FailNext("GetDailyPackage", Fault.Unavailable, times: 5);
        Game.Tap("day_01");
        Game.WaitUntil(() => Game.Link.CallsTo("GetDailyPackage").Count == 1 && UIManager.openWait);
        bool? bossSettled = null;
        PlayFabManager.me!.Server_CompleteLobbyBossFight(1, (settlement, _) => bossSettled = settlement is not null);
        Game.WaitUntil(() => bossSettled is not null, seconds: 45);
        Assert.False(bossSettled);
        Assert.Empty(Game.Link.CallsTo(PlayFabManager.BossFightCompleteFunction));
        Game.Run(1);
        Assert.False(IsFinished(1));
        Assert.True(UIManager.openWait);
        Assert.False(Widgets.IsReachable(Game.Find("day_01")));

        Game.WaitUntil(() => IsFinished(1) && Game.Shows("MP_ItemShow"), seconds: 90);
        var sends = Game.Link.CallsTo("GetDailyPackage");
        Assert.Single(sends.Select(send => send.Parameters.Get("rc_operationId")?.Text()).Distinct());
        Assert.Equal(gold + 5000, Owned(ItemIds.Gold));
        Game.WaitUntil(() => !UIManager.openWait);
    }

    /// <summary>
    /// A tenth level's reward is claimed when a save of the level is answered, with no tap, so it may be answered while
    /// today's card is being claimed: the card's wait stays up until the card's own claim is answered.
    /// </summary>
    [Fact]
    public void AHeroLevelRewardAnsweredWhileAClaimIsOutLeavesTheClaimsWaitUp()
    {
        ArrangeCleared(1, 2);
        EnterQuietLobby();
        Open();

        Game.AllowError("GetDailyPackage");
        Game.AllowError("GetMainRoleLevelReward");
        Game.Link.FailNext("GetDailyPackage", Fault.Unavailable, times: 5);
        Game.Tap("day_01");
        Game.WaitUntil(() => Game.Link.CallsTo("GetDailyPackage").Count == 1 && UIManager.openWait);
        PlayFabManager.me!.Server_GetMainRoleLevelReward(null, 10, 0);
        Game.WaitUntil(() => Game.Link.CallsTo("GetMainRoleLevelReward").Count == 1);
        Game.Run(1);
        Assert.False(IsFinished(1));
        Assert.True(UIManager.openWait);
        Assert.False(Widgets.IsReachable(Game.Find("day_01")));

        Game.WaitUntil(() => IsFinished(1) && Game.Shows("MP_ItemShow"), seconds: 90);
        Assert.Single(Game.Link.CallsTo("GetDailyPackage").Select(send => send.Parameters.Get("rc_operationId")?.Text()).Distinct());
        Game.WaitUntil(() => !UIManager.openWait);
    }
}
