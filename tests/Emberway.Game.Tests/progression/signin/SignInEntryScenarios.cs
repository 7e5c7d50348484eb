namespace Emberway.Game.Tests.Progression.SignIn;

using Emberway.Testing;

/// <summary>The lobby's sign-in entry calls for the next day's pack from the first login of that day, and keeps calling.</summary>
public sealed class SignInEntryScenarios : ProgressionScenario
{
    /// <summary>The first second of 2 March 2026 on the server's clock (UTC+8).</summary>
    private static readonly DateTimeOffset ServerDayStart = new(2026, 3, 1, 16, 0, 0, TimeSpan.Zero);

    /// <summary>
    /// A new player's fight clears 1-2, which opens the entry before her eyes: its red point comes with the lock's going and
    /// stays, and a relaunch with day 1 still waiting shows it from the lobby's first seconds, whatever the lobby's replies
    /// and refreshes do meanwhile.
    /// </summary>
    [Fact]
    public void TheFightsUnlockCallsForDayOneAndARelaunchStillDoes()
    {
        Game.EnterLobby();
        Assert.True(Game.Shows("btn_out_7day/newgame_Mask") && !Game.Shows("btn_out_7day/redPoint"));
        Game.WaitUntil(() => !Game.Shows("btn_out_7day/newgame_Mask"), seconds: 300);
        AssertCallsFor(seconds: 60);

        Game.Crash();
        Game.EnterLobby();
        Game.WaitUntil(() => Game.Shows("btn_out_7day/redPoint"), seconds: 5);
        AssertCallsFor(seconds: 60);
    }

    private void AssertCallsFor(int seconds)
    {
        for (int second = 0; second < seconds; second++)
        {
            Game.Run(1);
            Assert.True(Game.Shows("btn_out_7day/redPoint"), $"the red point went off {second + 1} s after it came");
        }
    }

    /// <summary>
    /// Day 1 is taken, the game closed, and it comes back a day later on the server's clock: with the device's clock behind
    /// or ahead of the server's, a login whose reply is slow, or the server's day turning again a few seconds into the
    /// lobby. The entry shows its red point and keeps it for the first minute, whatever else the lobby refreshes.
    /// </summary>
    [Theory]
    [InlineData(0, 0, false)]
    [InlineData(-48, 0, false)]
    [InlineData(30, 0, true)]
    [InlineData(-48, 86390, true)]
    public void TheNextDaysCallStaysThroughTheFirstMinute(int deviceHoursFromServer, int secondsIntoDay, bool slowLogin)
    {
        var start = ServerDayStart.AddSeconds(secondsIntoDay);
        Game.ServerClock.Now = Game.DeviceClock.Now = start;
        ArrangeCleared(1, 2);
        EnterQuietLobby();
        ClaimDay(1);
        Game.Quit();

        Game.ServerClock.Now = start.AddDays(1);
        Game.DeviceClock.Now = start.AddDays(1).AddHours(deviceHoursFromServer);
        if (slowLogin) Game.Link.Rule = call => call.Name == "GetUserItems" ? Fault.Delay : Fault.None;
        Game.EnterLobby();
        Game.WaitUntil(() => Game.Shows("btn_out_7day/redPoint"), seconds: 5);
        AssertCallsFor(seconds: 60);
    }

    /// <summary>
    /// Day 1 was taken the day before; the game runs through the server's midnight and takes day 2 as it opens. Nothing is
    /// left to call for, neither in the lobby that took it nor in a relaunch later that day.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(-106)]
    public void ARelaunchAfterTakingTheDayThatOpenedInTheGameCallsForNothing(int deviceHoursFromServer)
    {
        Game.ServerClock.Now = ServerDayStart.AddHours(-10);
        Game.DeviceClock.Now = ServerDayStart.AddHours(-10 + deviceHoursFromServer);
        ArrangeCleared(1, 2);
        EnterQuietLobby();
        ClaimDay(1);
        Game.Quit();

        Game.ServerClock.Now = ServerDayStart.AddSeconds(-20);
        Game.DeviceClock.Now = ServerDayStart.AddSeconds(-20).AddHours(deviceHoursFromServer);
        Game.EnterLobby();
        Game.WaitUntil(() => Game.Shows("btn_out_7day/redPoint"), seconds: 60);
        ClaimDay(2);
        AssertCallsForNothing(seconds: 30);
        Game.Quit();

        Game.ServerClock.Now = ServerDayStart.AddHours(2);
        Game.DeviceClock.Now = ServerDayStart.AddHours(2 + deviceHoursFromServer);
        Game.EnterLobby();
        AssertCallsForNothing(seconds: 30);
    }

    /// <summary>
    /// Today's pack is taken, the server restarts, and an account that has everything open logs in three minutes before the
    /// server's midnight: the entry calls for nothing until the day turns, and then for the next day, which the page offers.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(-153)]
    public void ALoginJustBeforeMidnightAfterARestartCallsOnlyOnceTheDayTurns(int deviceHoursFromServer)
    {
        var claimedAt = ServerDayStart.AddHours(10);
        Game.ServerClock.Now = claimedAt;
        Game.DeviceClock.Now = claimedAt.AddHours(deviceHoursFromServer);
        ArrangeCleared(7, 13);
        EnterQuietLobby();
        ClaimDay(1);
        Game.Quit();

        Game.StopServer();
        var login = ServerDayStart.AddDays(1).AddMinutes(-3);
        Game.ServerClock.Now = login;
        Game.DeviceClock.Now = login.AddHours(deviceHoursFromServer);
        Game.StartServer();
        Game.EnterLobby();
        AssertCallsForNothing(seconds: 150);

        Game.WaitUntil(() => Game.Shows("btn_out_7day/redPoint"), seconds: 60);
        Assert.True(Game.ServerClock.Now >= ServerDayStart.AddDays(1), "the red point came before the server's midnight");
        Game.Tap("btn_out_7day");
        Game.WaitUntil(() => Game.Shows("MP_7Day"));
        Assert.True(Game.Shows("day_02/nowDay") && Game.Shows("day_01/getOver"));
    }

    private void AssertCallsForNothing(int seconds)
    {
        for (int second = 0; second < seconds; second++)
        {
            Game.Run(1);
            Assert.False(Game.Shows("btn_out_7day/redPoint"), $"the red point came {second + 1} s on");
        }
    }

    private void ClaimDay(int day)
    {
        Game.Tap("btn_out_7day");
        Game.WaitUntil(() => Game.Shows("MP_7Day"));
        Game.Tap($"day_0{day}");
        Game.WaitUntil(() => Game.Shows("MP_ItemShow"));
        CloseRewards();
        Game.WaitUntil(() => !Game.Shows("MP_ItemShow"));
        Game.Tap("MP_7Day/btn_close");
        Game.Run(1);
    }
}
