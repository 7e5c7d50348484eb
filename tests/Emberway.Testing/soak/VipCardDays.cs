namespace Emberway.Testing.Soak;

using Emberway.Core.Assets;
using Emberway.Engine.Scenes;
using Emberway.Engine.UI.Controls;
using Emberway.Game.Lobby.UI;
using Emberway.Game.Store.Pages;
using Emberway.Testing.Player;
using Emberway.Testing.Scenario;

/// <summary>
/// Now and then in a storm the player means to take a running VIP card's reward of the day, and goes once she is on the road
/// and nothing covers the lobby (the forge's panels and popups done with): the store's page opens, and the reward is taken by
/// its head's button, scrolled to, when nothing covers it, as the wait of a claim still on its way does; then the page closes
/// again. Her finger is in the store meanwhile, so the forge waits.
/// </summary>
public sealed class VipCardDays(Scenario game, FeaturePlayer features, Random dice)
{
    private const double MeanSecondsApart = 40, LongestVisitSeconds = 8, LongestLoadSeconds = 60;

    private double seconds;
    private double? openedAt, shownAt;
    private bool meansToGo;

    /// <summary>How many times the button was tapped.</summary>
    public int Claims { get; private set; }

    /// <summary>The day as the store's days turn, at midnight in UTC+8.</summary>
    private bool IsDeviceOnServersDay => game.DeviceClock.Now.AddHours(8).Date == game.ServerClock.Now.AddHours(8).Date;

    /// <summary>Call it after every frame of a storm.</summary>
    public void Act()
    {
        seconds += game.FrameTime;
        if (!game.IsInLobby || LobbyManager.me.OrNull() is not { } lobby)
        {
            End();
            return;
        }
        if (openedAt is null)
        {
            // The head offers today's reward by the device's day until the store knows the server's. On a clock that is a
            // day out the server may refuse it, which the game takes as claimed; such a player is not what this checks.
            // A page that another visit has open is that visit's.
            meansToGo |= dice.NextDouble() < game.FrameTime / MeanSecondsApart;
            if (!meansToGo || features.IsBusy || !FeaturePlayer.IsLobbyFree || !IsDeviceOnServersDay || PageVisits.IsStoreShown)
                return;
            features.IsHeld = true;
            lobby.CallMall();
            (openedAt, meansToGo) = (seconds, false);
            return;
        }

        // A page that a busy machine still loads is waited for: the visit's time runs from when it shows. One that something
        // else closed after it showed ends the visit.
        bool pageShown = PageVisits.IsStoreShown;
        if (!pageShown && shownAt is null && seconds < openedAt + LongestLoadSeconds) return;
        if (!pageShown && shownAt is not null)
        {
            End();
            return;
        }
        shownAt ??= seconds;

        var shown = Scenes.FindAll<UI_StoreHead>().Select(head => head.btn_vipCardDayGet)
            .Where(button => button is not null && Widgets.IsShown(button.Node)).ToList();
        var claim = shown.Find(button => Widgets.IsReachable(button!.Node));
        // The cards lie below the day's offers: the player scrolls down to them.
        if (claim is null && shown is [{ Node: var first }, ..] && first.GetAbove<ScrollView>() is { } page && first.IsWithin(page.Content))
            page.ScrollTo(first);
        if (claim is null && seconds < shownAt + LongestVisitSeconds) return;
        if (claim is not null && IsDeviceOnServersDay)
        {
            claim.Clicked.Invoke();
            Claims++;
        }
        lobby.CloseMall();
        End();
    }

    private void End()
    {
        if (openedAt is not null) features.IsHeld = false;
        openedAt = shownAt = null;
    }
}
