namespace Emberway.Game.Tests.Playing;

using Emberway.Testing;

// Each countdown while the device's clock moves under its open page, and across its end minimised, on another page or
// with the link down.
public sealed partial class CountdownScenarios
{
    /// <summary>
    /// The device's clock set forward, then back, hours apart from the server's while the page is open: the label keeps to
    /// the server's time and still turns over when the server's does.
    /// </summary>
    [Fact]
    public void EveryCountdownKeepsToTheServerWhileTheDevicesClockMovesUnderItsOpenPage()
    {
        AssertEveryRow(MovedUnderOpenPage);
    }

    /// <summary>
    /// The game minimised across the end with the page open, the page closed across it, and the game closed across it, the
    /// page opened again after: each way the page shows what follows, not a time stuck at nothing.
    /// </summary>
    [Fact]
    public void EveryCountdownTurnsOverWhenItsEndPassesMinimisedOnAnotherPageOrClosed()
    {
        AssertEveryRow(MinimisedAcrossTheEnd);
        AssertEveryRow(row => ClosedAcrossTheEnd(row, quit: false));
        AssertEveryRow(row => ClosedAcrossTheEnd(row, quit: true));
    }

    /// <summary>
    /// The link down from just before the end until well after it: once it is back, the page asks again by itself and shows
    /// what follows, rather than a time run out for good.
    /// </summary>
    [Fact]
    public void EveryCountdownTurnsOverOnceTheLinkIsBackAfterItsEnd()
    {
        AssertEveryRow(LinkDownAcrossTheEnd);
    }

    private IEnumerable<string> LinkDownAcrossTheEnd(Countdown row)
    {
        OpenWithCurrenciesToSpare(row.Arrange, row.InLobby, row.Open, row.Ready);
        long end = row.ServerEnd(Game);
        if (end - ServerNow > 10) Game.PassTime(TimeSpan.FromSeconds(end - ServerNow - 5));
        Game.Link.Rule = _ => Fault.Unreachable;
        Game.Run(end - ServerNow + 20);
        Game.Link.Rule = null;
        // A call that failed waits before it is sent again, up to half a minute.
        for (int second = 0; second < 60 && !row.Over(Game); second++) Game.Run(1);
        if (!row.Over(Game)) yield return $"a minute after the link came back the page still shows \"{Game.TextOf(row.Label)}\"";
    }

    private IEnumerable<string> MovedUnderOpenPage(Countdown row)
    {
        OpenWithCurrenciesToSpare(row.Arrange, row.InLobby, row.Open, row.Ready);
        long end = row.ServerEnd(Game);
        foreach (int hours in (int[])[5, -10])
        {
            Game.DeviceClock.Now += TimeSpan.FromHours(hours);
            Game.Run(2);
            if (Compare(row, end, $"with the device's clock moved {hours} h under the open page") is { } fault) yield return fault;
        }
        if (Over(row, end, "with the device's clock moved") is { } late) yield return late;
    }

    private IEnumerable<string> MinimisedAcrossTheEnd(Countdown row)
    {
        OpenWithCurrenciesToSpare(row.Arrange, row.InLobby, row.Open, row.Ready);
        long end = row.ServerEnd(Game);
        Game.MinimiseFor(TimeSpan.FromSeconds(end - ServerNow + 2));
        if (Over(row, end, "minimised across its end") is { } fault) yield return fault;
    }

    private IEnumerable<string> ClosedAcrossTheEnd(Countdown row, bool quit)
    {
        OpenWithCurrenciesToSpare(row.Arrange, row.InLobby, row.Open, row.Ready);
        long end = row.ServerEnd(Game);
        if (quit) Game.Quit();
        else CloseEverything();
        Game.PassTime(TimeSpan.FromSeconds(end - ServerNow + 2));
        if (quit) Game.EnterLobby();
        Game.Run(3);
        foreach (string tap in row.Open)
        {
            // A season that ended meanwhile is told in a popup first, which a tap anywhere puts away.
            if (Game.Shows("MP_ArenaSeasonSettlement/btn_background"))
            {
                Game.Tap("MP_ArenaSeasonSettlement/btn_background");
                Game.WaitUntil(() => !Game.Shows("MP_ArenaSeasonSettlement"));
            }
            Game.Tap(tap);
            Game.Run(1);
        }
        if (Over(row, end, quit ? "opened in a game started after its end" : "opened again after its end") is { } fault)
            yield return fault;
    }

    /// <summary>Runs to the server's end and gives the page a few seconds to show what follows; what is wrong, if not.</summary>
    private string? Over(Countdown row, long end, string when)
    {
        // Days of frames would take too long to play: the game lies minimised until just before the end.
        if (end - ServerNow > 10) Game.PassTime(TimeSpan.FromSeconds(end - ServerNow - 5));
        if (end > ServerNow) Game.Run(end - ServerNow + 1);
        for (int second = 0; second < 10 && !row.Over(Game); second++) Game.Run(1);
        if (row.Over(Game)) return null;
        return $"{when}, once the server's time is up the page still shows \"{Game.TextOf(row.Label)}\"";
    }
}
