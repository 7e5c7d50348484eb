using System.Globalization;

namespace Emberway.Game.Tests.Progression.Idle;

using Emberway.Game.Lobby.UI;

// The device's clock moved alone while the popup is open.
public sealed partial class IdleIncomeScenarios
{
    /// <summary>
    /// The device's clock set back alone while the popup is open: the income shown goes on with the time that really
    /// passes, rather than standing still until the clock has caught up again, and the snapshot still goes stale.
    /// </summary>
    [Theory]
    [InlineData(-1)]
    [InlineData(-24)]
    public void TheDevicesClockSetBackHoldsTheIncomeShownNoLonger(int hours)
    {
        Open();
        Game.Run(10);
        int Shown() => (int)TimeSpan.ParseExact(Game.TextOf("tx_collectTime"), @"m\:ss", CultureInfo.InvariantCulture).TotalSeconds;
        int before = Shown();
        Game.DeviceClock.Now += TimeSpan.FromHours(hours);
        Game.Run(20);
        Assert.InRange(Shown() - before, 19, 21);
        Game.PassTime(TimeSpan.FromSeconds(LobbyManager.AutoIncomeCacheFreshSeconds));
        Assert.True(LobbyManager.me!.ShouldRefreshAutoIncomeSnapshot());
    }
}
