namespace Emberway.Bench.Game;

using Emberway.Engine.App;
using Emberway.Engine.Drawing;

/// <summary>What game and server hold on to over eight simulated hours of fighting and auto forge.</summary>
internal sealed class HeapBenchmark : Benchmark
{
    private const int Hours = 8, FramesPerSecond = 10;

    public override IEnumerable<Figure> Run()
    {
        Console.WriteLine($"# heap_mb, heap_growth_percent: the managed heap of game and server after {Hours} simulated hours "
            + $"of the fight with auto forge, stepped at {FramesPerSecond} frames a second, and its growth over the first hour.");
        using var lobby = new BusyLobby();
        lobby.Game.FrameTime = 1.0 / FramesPerSecond;
        BusyLobby.StartAutoForge();

        var list = new DrawList();
        double[] megabytes = [.. Enumerable.Range(0, Hours).Select(_ => LiveBytesAfterAnHour(lobby, list) / 1048576.0)];
        yield return new Figure("heap_mb", megabytes[^1]);
        yield return new Figure("heap_growth_percent", (megabytes[^1] / megabytes[0] - 1) * 100);
    }

    private static long LiveBytesAfterAnHour(BusyLobby lobby, DrawList list)
    {
        for (int second = 0; second < 3600; second++)
        {
            lobby.Game.Step(FramesPerSecond);
            App.Draw(list);
            lobby.Serve();
        }
        BusyLobby.RequireAutoForge();
        return GC.GetTotalMemory(forceFullCollection: true);
    }
}
