namespace Emberway.Game.Tests.Progression.Daily;

using Emberway.Backend.Data;
using Emberway.Engine.App;
using Emberway.Game.Session.Client;
using Emberway.Game.Tests.Session;

/// <summary>What counts as a login towards the "log in" tasks.</summary>
public sealed partial class DailyTaskScenarios
{
    /// <summary>
    /// The relogin that a change of language makes goes on with the session: however often the player changes the
    /// language, the week's "log in 7 times" counts the one login, unless the server's day has turned since it counted. A
    /// session that ends, or a game that starts anew, is a login of its own and counts.
    /// </summary>
    [Theory]
    [InlineData("language", false, 1)]
    [InlineData("language", true, 2)]
    [InlineData("session", false, 2)]
    [InlineData("crash", false, 2)]
    public void ALanguageReloginCountsNoLoginAndANewSessionCountsOne(string way, bool pastMidnight, int logins)
    {
        // The server's midnight on a Tuesday, within the week.
        var midnight = new DateTimeOffset(2026, 3, 2, 16, 0, 0, TimeSpan.Zero);
        Game.ServerClock.Now = Game.DeviceClock.Now = midnight.AddMinutes(-3);
        EnterQuietLobby();
        Game.WaitUntil(() => !Save.saveTaskDoing && WeeklyLoginsOnServer() == 1, seconds: 30);
        string player = PlayFabManager.playfabID;
        if (pastMidnight) Game.ServerClock.Now = Game.DeviceClock.Now = midnight.AddMinutes(1);

        for (int time = 0; time < 3 && way == "language"; time++)
        {
            Clock.Scale = 1;
            Game.LoadLobbyAgain(relogin: true);
        }
        if (way != "language") ComeBackAfter(crash: way == "crash");
        Clock.Scale = 1;
        Game.WaitUntil(() => Battle.IsRunning && !Save.saveTaskDoing && Game.Link.IsQuiet, seconds: 60);

        Assert.Equal(player, PlayFabManager.playfabID);
        Assert.Equal((logins, logins), (WeeklyLoginsOnServer(), Save.dic_taskWeekLine_overCount.GetValueOrDefault(0)));
    }

    private int WeeklyLoginsOnServer() => Game.OnServer(call => TaskBook.Current(call).week.lines.GetValueOrDefault(0)?.count ?? 0);
}
