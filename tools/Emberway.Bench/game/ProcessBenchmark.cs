using System.Diagnostics;

namespace Emberway.Bench.Game;

using Emberway.Desktop;
using Emberway.Testing;
using Emberway.Testing.Pictures;
using Emberway.Testing.Scenario;

/// <summary>The real executable with its embedded backend, on a virtual display and an existing account.</summary>
internal sealed class ProcessBenchmark : Benchmark
{
    private const int Starts = 3, FewestForges = 10;

    private static readonly TimeSpan Settling = TimeSpan.FromSeconds(3), Played = TimeSpan.FromSeconds(30);

    private readonly string data = Directory.CreateTempSubdirectory("emberway-bench-").FullName;

    public override IEnumerable<Figure> Run()
    {
        var (clicks, forgedBefore) = Rehearse();
        using var display = new VirtualDisplay();
        List<double> seconds = [];
        long peakBytes = 0;
        while (seconds.Count < Starts)
        {
            File.Delete(Path.Combine(data, LogFile.Name));
            var watch = Stopwatch.StartNew();
            using var game = new WindowedProgram("Emberway.Desktop", display, "--data", data);
            game.WaitForLobby(data);
            seconds.Add(watch.Elapsed.TotalSeconds);
            if (seconds.Count == Starts) peakBytes = Play(game, clicks);
            game.Terminate();
            game.WaitForExitCode();
        }

        RequireForges(forgedBefore + FewestForges);
        Directory.Delete(data, recursive: true);
        return [new("start_to_lobby_s", seconds.Order().ElementAt(Starts / 2)), new("rss_mb", peakBytes / 1048576.0)];
    }

    private static long Play(WindowedProgram game, Vector2[] clicks)
    {
        game.WaitForWindow();
        foreach (var click in clicks)
        {
            Thread.Sleep(Settling);
            game.Click(click.X, click.Y);
        }
        Thread.Sleep(Played);
        return game.PeakResidentBytes;
    }

    /// <summary>Makes the account, leaves it its auto forge settings, and finds the clicks that start auto forge.</summary>
    private (Vector2[] Clicks, long Forged) Rehearse()
    {
        using var lobby = new BusyLobby(data);
        var game = lobby.Game;
        var entry = game.PlaceInWindow("btn_continuousForge");
        BusyLobby.StartAutoForge();
        game.Tap("btn_continuousForge");
        game.Run(30);
        game.Tap("btn_continuousForge");
        game.Run(1);
        Vector2[] clicks = [entry, game.PlaceInWindow("btn_Start")];
        long forged = BusyLobby.Forge.State.totalForgeCount;
        game.Quit();
        return (clicks, forged);
    }

    private void RequireForges(long count)
    {
        using var game = new Scenario(dataFolder: data).EnterLobby();
        game.WaitUntil(() => BusyLobby.Forge.State.totalForgeCount >= count, what: "signs that auto forge has run");
    }
}
