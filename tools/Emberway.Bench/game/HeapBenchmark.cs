/*
 * Plays the busy lobby through eight simulated hours and compares the memory held at the end with
 * that held after the first minute. Run plays that minute before its first reading, so that what
 * start-up allocates belongs to the baseline and not to the growth. Play then advances the same
 * lobby hour by hour, and a second call of Measure gives the readings that the figures are worked
 * out from.
 */
using System.Diagnostics;

namespace Emberway.Bench.Game;

using Emberway.Engine.App;
using Emberway.Engine.Drawing;

/// <summary>What game and server hold on to over eight simulated hours of fighting and auto forge, frame by frame.</summary>
internal sealed class HeapBenchmark : Benchmark
{
    private const int Hours = 8, FramesPerSecond = 60;

    public override IEnumerable<Figure> Run()
    {
        Console.WriteLine($"# heap_mb, heap_growth_percent: the live managed heap of game and server after {Hours} simulated hours "
            + $"of the fight with auto forge, in frames of 1/{FramesPerSecond} s, each stepped and listed for drawing as the "
            + "window does, and its growth since the end of the first minute.");
        Console.WriteLine("# native_growth_mb: over the same span, the growth of the memory resident in the process less the "
            + "managed heap that the runtime has committed: what native code and the runtime itself keep.");
        using var lobby = new BusyLobby();
        lobby.Game.FrameTime = 1.0 / FramesPerSecond;
        BusyLobby.StartAutoForge();

        var list = new DrawList();
        Play(lobby, list, seconds: 60);
        var first = Measure();
        for (int hour = 0; hour < Hours; hour++)
        {
            // The first hour is shorter by the minute already played, so the readings lie 3540 + 7
            // × 3600 = 28,740 simulated seconds apart.
            Play(lobby, list, seconds: hour == 0 ? 3600 - 60 : 3600);
            BusyLobby.RequireAutoForge();
        }
        var last = Measure();

        yield return new Figure("heap_mb", last.Heap / 1048576.0);
        // The cast keeps the fraction that a division of two longs would drop: 100 MB growing to
        // 103 MB gives 3, not 0.
        yield return new Figure("heap_growth_percent", ((double)last.Heap / first.Heap - 1) * 100);
        yield return new Figure("native_growth_mb", (last.Native - first.Native) / 1048576.0);
    }

    private static void Play(BusyLobby lobby, DrawList list, int seconds)
    {
        for (int second = 0; second < seconds; second++)
        {
            for (int frame = 0; frame < FramesPerSecond; frame++)
            {
                lobby.Game.Step(1);
                App.Draw(list);
            }
            lobby.Serve();
        }
    }

    /// <returns>The live managed heap, and what is resident beyond the managed heap's committed memory.</returns>
    private static (long Heap, long Native) Measure()
    {
        // The forced collection must come first: it leaves out garbage, and GetGCMemoryInfo below
        // reports the committed bytes as of the latest collection.
        long heap = GC.GetTotalMemory(forceFullCollection: true);
        using var process = Process.GetCurrentProcess();
        return (heap, process.WorkingSet64 - GC.GetGCMemoryInfo().TotalCommittedBytes);
    }
}
