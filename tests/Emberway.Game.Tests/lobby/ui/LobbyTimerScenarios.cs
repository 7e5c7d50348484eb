using System.Globalization;

namespace Emberway.Game.Tests.Lobby.UI;

using Emberway.Engine.App;
using Emberway.Game.Data.State;
using Emberway.Game.Lobby.UI;
using Emberway.Game.Session.Client;
using Emberway.Rules.Data;

public sealed class LobbyTimerScenarios : GameTest
{
    private static LobbyManager Lobby => LobbyManager.me!;

    private static int Stamina => SaveManager.me!.GetLocalItemCount(ItemIds.Stamina);

    [Theory]
    [InlineData(1.5f)]
    [InlineData(0.7f)]
    public void StaminaKeepsRealTimeAtAnyGameSpeed(float speed)
    {
        EnterWithStamina(4);
        SaveManager.me!.dic_saveTime_data[StaminaRecovery.RemainKey] = "20";
        Lobby.RefreshTiliRecoverFromServer();
        Assert.Equal("00:00:20", Game.TextOf("tx_tili_recoverTime"));
        Assert.True(Game.Shows("box_tili_revover"));

        double start = Clock.RealTime;
        Game.WaitUntil(() =>
        {
            Clock.Scale = speed;
            return Stamina == 5;
        });
        Assert.InRange(Clock.RealTime - start, 20, 21.6);
        Assert.False(Game.Shows("box_tili_revover"));
    }

    /// <summary>
    /// The replies that come between two reads of the idle income, as those of the green diamonds' uploads, carry no timer:
    /// the countdown goes on from the last one that did, as the server's does, and does not start over at each of them.
    /// </summary>
    [Fact]
    public void TheStaminaCountdownKeepsToTheServersBetweenItsReads()
    {
        EnterWithStamina(3);
        int uploads = Game.Link.CallsTo("UpLoadCoins").Count;
        Game.Run(120);
        Assert.True(Game.Link.CallsTo("UpLoadCoins").Count > uploads);

        long left = Game.OnServer(call => call.Section<Backend.Lobby.Stamina>().nextPointAt - call.NowSeconds);
        var shown = TimeSpan.ParseExact(Game.TextOf("tx_tili_recoverTime"), @"hh\:mm\:ss", CultureInfo.InvariantCulture);
        Assert.InRange(shown.TotalSeconds, left - 2, left + 2);
    }

    /// <summary>
    /// The device's clock set forward, or back, alone: the lobby's stamina gains no point that the server has not, and its
    /// countdown neither jumps nor stalls, but keeps to the server's; a point comes when the server's does.
    /// </summary>
    [Theory]
    [InlineData(24)]
    [InlineData(-1)]
    [InlineData(-24)]
    public void TheDevicesClockMovesNoStamina(int hours)
    {
        EnterWithStamina(3);
        Game.DeviceClock.Now += TimeSpan.FromHours(hours);
        Game.Run(2);
        long left = Game.OnServer(call => call.Section<Backend.Lobby.Stamina>().nextPointAt - call.NowSeconds);
        var shown = TimeSpan.ParseExact(Game.TextOf("tx_tili_recoverTime"), @"hh\:mm\:ss", CultureInfo.InvariantCulture);
        Assert.Equal(3, Stamina);
        Assert.InRange(shown.TotalSeconds, left - 2, left + 2);

        Game.PassTime(TimeSpan.FromSeconds(left + 1));
        Game.Run(1);
        Assert.Equal((4, 4), (Stamina, Game.ServerCount(ItemIds.Stamina)));
    }

    [Fact]
    public void TheStaminaBoxsPlusOpensTheStaminaShop()
    {
        EnterWithStamina(4);
        Game.Tap("box_tili_revover/btn_out_buyTiLi");
        Game.WaitUntil(() => Game.Shows("box_staminaDiamond"));
        Assert.True(Game.Shows("box_staminaAD"));
    }

    [Theory]
    [InlineData(50, 2)]
    [InlineData(3000, 45)]
    public void TimeInTheBackgroundCountsOnBothSides(int minutes, int expected)
    {
        EnterWithStamina(0);
        Game.StopServer();
        Game.PassTime(TimeSpan.FromMinutes(minutes));
        Assert.Equal(expected, Stamina);

        Game.StartServer();
        Assert.Equal(expected, Game.ServerCount(ItemIds.Stamina));
    }

    [Fact]
    public void TheIdleIncomeIsFetchedAgainOnlyAfterALongAbsenceWithAStaleSnapshot()
    {
        EnterWithStamina(45);
        // The login's read of the collections brings the research, which leaves the snapshot read beside it stale.
        PlayFabManager.me!.Server_GetAutoData(0);
        Game.WaitUntil(() => !Lobby.ShouldRefreshAutoIncomeSnapshot());
        Assert.False(FetchesAfter(seconds: 100));
        Lobby.InvalidateAutoIncomeSnapshot();
        Assert.False(FetchesAfter(seconds: 58));
        Assert.True(FetchesAfter(seconds: 61));
        Assert.True(FetchesAfter(seconds: 301));
    }

    private bool FetchesAfter(int seconds)
    {
        Game.PassTime(TimeSpan.FromSeconds(seconds));
        Game.Run(1);
        return Lobby.GetAutoIncomeSnapshotElapsedSeconds() < seconds;
    }

    private void EnterWithStamina(int count)
    {
        Game.Arrange(call => call.Account.Items.Set(ItemIds.Stamina, count)).EnterLobby();
        Game.WaitUntil(() => Lobby.HasAutoIncomeSnapshotAnchor);
    }
}
