/*
 * Calls session functions through the server and checks what they leave behind in the login data,
 * the next reply or the stored record.
 */
namespace Emberway.Backend.Tests.Session;

using Emberway.Backend.Session;
using Emberway.Core.Json;

public class SessionFunctionTests : BackendTest
{
    [Fact]
    public void AnAccountStaysNewThroughItsRegistrationUntilItsFirstSave()
    {
        // Registering the age does not count as a save, so the login still answers 1.
        Invoke("SetUserAge", new { rc_age = "20", rc_abTestID = 0 });
        Assert.Equal("1", LoginElement(2));

        Invoke("GetSetTime", new { rc_getSetTimeData = "saveNow" });
        Assert.Equal("0", LoginElement(2));
    }

    [Fact]
    public void ModeCountsStopAtZeroAndReturnNextDay()
    {
        int UseOne() => Invoke("MinusModeCount", new { rc_type = "Mode_ChallengeDayRemainCount" }).ToInt(-1);

        // Each reply is the count left after that use, and the fourth use finds 0 and stays there.
        Assert.Equal([2, 1, 0, 0], new[] { UseOne(), UseOne(), UseOne(), UseOne() });

        // The game's own server reads the computer's clock: set back a day and forward again, it gives no runs back.
        var today = Now;
        foreach (var now in new[] { today.AddDays(-1), today })
        {
            Now = now;
            Assert.Equal(0, UseOne());
        }

        Now = today.AddDays(1);
        Assert.Equal(2, UseOne());
    }

    [Fact]
    public void TheVersionRecordIsBounded()
    {
        // An overlong log is cut to 2000 characters when stored.
        Invoke("SetLocalVersion", new { rc_version = "1.0", rc_checklog = new string('x', 100_000) });

        Assert.Equal(2000, Server.WithAccount(Player.PlayFabId, call => call.Section<DeviceRecord>().checkLog.Length));
    }
}
