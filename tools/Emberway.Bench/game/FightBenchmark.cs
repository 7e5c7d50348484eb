namespace Emberway.Bench.Game;

/// <summary>The frames of a full lobby fight with auto forge running.</summary>
internal sealed class FightBenchmark : Benchmark
{
    public override IEnumerable<Figure> Run()
    {
        using var lobby = new BusyLobby { HoldsCalls = true };
        BusyLobby.StartAutoForge();
        foreach (var figure in FrameFigures.Measure("", () => lobby.Game.Step(), lobby.Serve))
        {
            BusyLobby.RequireAutoForge();
            yield return figure;
        }
        lobby.Game.Photograph("bench");
    }
}
