using System.Globalization;

namespace Emberway.Game.Tests.Session.Login;

using Emberway.Engine.App;
using Emberway.Engine.Platform;
using Emberway.Game.Session.Login;

public sealed class DailyCountTests : GameTest
{
    private const string CountKey = "ash@example.com_errPass_Count";
    private const string DayKey = "ash@example.com_errPass_Day";

    public DailyCountTests()
    {
        Game.Host = Game.Host with { SceneNames = [] };
        Game.Boot();
    }

    /// <summary>
    /// The count and its day are two writes. One that stops between them, on a full disk or in a crash, must not leave
    /// yesterday's full count dated today, which would lock the player out after a single wrong password.
    /// </summary>
    [Fact]
    public void AWriteCutShortAfterTheFirstOfTheTwoNeverLocksANewDay()
    {
        string yesterday = Clock.LocalNow.AddDays(-1).ToString("yyyy-MM-dd", CultureInfo.InvariantCulture);
        SaveFile.Save(CountKey, 6);
        SaveFile.Save(DayKey, yesterday);
        Game.AllowError("No space left");

        Game.Host.Storage.Written += _ => Game.Host.Storage.FailWrites = true;
        Assert.False(LoginCheck.ToDayCountOver(CountKey, DayKey, limit: 6, checkOnly: false));
        Game.Host.Storage.FailWrites = false;

        Assert.False(LoginCheck.ToDayCountOver(CountKey, DayKey, limit: 6, checkOnly: true));
    }
}
