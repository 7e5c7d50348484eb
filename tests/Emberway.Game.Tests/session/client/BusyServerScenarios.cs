namespace Emberway.Game.Tests.Session.Client;

using Emberway.Engine.App;
using Emberway.Game.Publisher.Tracking;
using Emberway.Testing;
using Emberway.Testing.Soak;

/// <summary>A lobby left open while the server is busy, refusing every call, or down for minutes, and then back.</summary>
public sealed class BusyServerScenarios
{
    public enum Outage
    {
        Busy,
        TooManyRequests,
        Down,
    }

    /// <summary>
    /// Against a server that answers, a mid-game lobby sends some 180 requests in ten minutes: the position's saves, the
    /// tracking's uploads and online time. An outage must not make that more, as a fixed retry without a wait of its own
    /// does, and every retry waits longer than the last; once the server is back, what waited goes by itself.
    /// </summary>
    [Theory]
    [InlineData(Outage.Busy)]
    [InlineData(Outage.TooManyRequests)]
    [InlineData(Outage.Down)]
    public void ALobbyLeftOpenAsksLessOfAServerThatIsOutAndCatchesUpWhenItReturns(Outage outage)
    {
        using var run = new SoakRun(seed: 4, midGame: true);
        var game = run.Game;
        game.EnterLobby();
        game.Run(60);
        int before = game.Link.Sent.Count;
        double start = Clock.RealTime;
        switch (outage)
        {
            case Outage.Busy: game.Link.Rule = _ => Fault.Unavailable; break;
            case Outage.TooManyRequests: game.Link.Rule = _ => Fault.TooManyRequests; break;
            case Outage.Down: game.StopServer(); break;
        }

        game.Run(600);
        var sent = game.Link.Sent.Skip(before).ToList();
        int LastMinutes(string name) => sent.Count(call => call.Name == name && call.Time - start >= 300);
        Assert.True(sent.Count <= 60, $"{sent.Count} requests in ten minutes: "
            + string.Join(", ", sent.CountBy(call => call.Name).Select(pair => $"{pair.Key} {pair.Value}")));
        Assert.InRange(LastMinutes("SaveLobbyMainlineProgress"), 1, 3 * 3);
        Assert.InRange(LastMinutes("/trackdata/trackEvent"), 1, 2);

        if (outage == Outage.Down) game.StartServer();
        else game.Link.Rule = null;
        int back = game.Link.Sent.Count;
        bool Saved(string name) => game.Link.Sent.Skip(back).Any(call => call.Name == name && call.Reply?.Status == 200);
        // The longest waits: two minutes for the position, five for the tracking.
        game.WaitUntil(() => Saved("SaveLobbyMainlineProgress"), seconds: 125);
        game.WaitUntil(() => Saved("/trackdata/trackEvent") && !ZqTrackdata.instnace.Queued.Any(), seconds: 310);
    }

    /// <summary>
    /// A player goes on forging, selling and claiming through five minutes of a busy server: once it is back, what her
    /// journals kept drains by itself, in order, and the ledger finds nothing paid twice or lost.
    /// </summary>
    [Theory]
    [InlineData(4)]
    [InlineData(7)]
    public void WhatWasPlayedThroughABusySpellDrainsOnceItEnds(int seed)
    {
        using var run = new SoakRun(seed, midGame: true);
        run.Game.Boot();
        run.Play(60);
        run.Game.Link.Rule = call => call.Name.StartsWith('/') ? Fault.None : Fault.Unavailable;
        run.Play(300);
        run.Game.Link.Rule = null;
        run.Settle();
    }
}
