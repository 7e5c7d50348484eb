using System.Globalization;

namespace Emberway.Game.Tests.Store.Offers;

using Emberway.Engine.App;
using Emberway.Game.Data;
using Emberway.Game.Session.Client;
using Emberway.Game.Store;

public sealed class HammerShortageCountTests : GameTest
{
    private static string Today => Clock.LocalNow.ToString("yyyyMMdd", CultureInfo.InvariantCulture);

    /// <summary>
    /// Each account, and a device without one, counts its own shortages of the day; a count that a damaged settings file
    /// left at the largest number goes on counting rather than wrap round to a negative one, which no shortage would show.
    /// </summary>
    [Fact]
    public void EachAccountCountsItsOwnShortagesAndAStoredCountAtItsBoundDoesNotWrap()
    {
        PlayFabManager.playfabID = " first ";
        Assert.Equal([1, 2], new[] { UI_HammerPopup.RecordShortageAttempt(), UI_HammerPopup.RecordShortageAttempt() });
        Assert.Equal(2, Prefs.GetInt(UI_HammerPopup.AttemptCountKeyPrefix + "first"));

        PlayFabManager.playfabID = "";
        Assert.Equal(1, UI_HammerPopup.RecordShortageAttempt());
        Assert.Equal(Today, Prefs.GetString(UI_HammerPopup.AttemptDayKeyPrefix + "guest"));

        PlayFabManager.playfabID = "first";
        Prefs.SetInt(UI_HammerPopup.AttemptCountKeyPrefix + "first", int.MaxValue);
        Assert.True(UI_HammerPopup.RecordShortageAttempt() > 0);
        Prefs.SetString(UI_HammerPopup.AttemptDayKeyPrefix + "first", "20000101");
        Assert.Equal(1, UI_HammerPopup.RecordShortageAttempt());
    }
}
