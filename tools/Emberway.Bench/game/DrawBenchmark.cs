using System.Diagnostics;
using System.Globalization;

namespace Emberway.Bench.Game;

using Emberway.Core.Maths;
using Emberway.Engine.App;
using Emberway.Engine.Drawing;

/// <summary>
/// What each of the renderer's draws costs in one frame of <see cref="BusyLobby"/> with auto forge running: the same list
/// presented again and again, whole and with one draw left out, in turns, so that the machine's load falls on both alike.
/// The layers of <see cref="LayerBenchmark"/> say which part of the lobby costs; this says which draw of it, with the
/// pixels that it covers and whether they are blended.
/// </summary>
internal sealed class DrawBenchmark : Benchmark
{
    private const int WarmUpSteps = 300, Rounds = 7, FramesATurn = 8, Shown = 12;

    public override IEnumerable<Figure> Run()
    {
        using var lobby = new BusyLobby { HoldsCalls = true };
        BusyLobby.StartAutoForge();
        Display.Resize(FrameFigures.Width, FrameFigures.Height);
        for (int step = 0; step < WarmUpSteps; step++)
        {
            lobby.Serve();
            lobby.Game.Step();
        }
        BusyLobby.RequireAutoForge();
        var list = new DrawList();
        App.Draw(list);

        var window = FrameFigures.Window;
        var renderer = window.Renderer;
        double floor = FrameFigures.FillFloor(window);
        double whole = FrameFigures.CpuPerFrame(window, list);
        var draws = Describe(renderer);
        Console.WriteLine($"# One frame's list of the lobby, auto forge running, presented on a hidden window of {FrameFigures.Width} "
            + $"by {FrameFigures.Height}: {draws.Count} draws. draw_N: the processor time of the whole process that the frame "
            + $"saves without draw N, the median of {Rounds} rounds in which the whole frame and the frame without it take turns "
            + $"of {FramesATurn} frames; with its picture, its triangles, the screens that they cover (before their clips) "
            + "and whether they are blended.");

        var saved = draws.Select(_ => new List<double>()).ToList();
        for (int round = 0; round < Rounds; round++)
        {
            for (int draw = 0; draw < draws.Count; draw++)
            {
                double all = Turn(window, list, renderer, -1), less = Turn(window, list, renderer, draw);
                saved[draw].Add(all - less);
            }
        }
        renderer.LeftOutDraw = -1;
        var costs = saved.Select(Median).ToList();
        foreach (int draw in Enumerable.Range(0, draws.Count).OrderByDescending(draw => costs[draw]).Take(Shown))
        {
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"# draw_{draw}: {costs[draw]:0.00} ms ({costs[draw] / whole * 100:0}% of the frame), {draws[draw]}"));
        }
        yield return new Figure("draws_frame_ms", whole);
        yield return new Figure("draws_frame_vs_floor", whole / floor);
        yield return new Figure("draws_counted", draws.Count);
        yield return new Figure("draws_summed_ms", costs.Sum());
        var top = costs.OrderDescending().ToList();
        yield return new Figure("draw_costliest_ms", top[0]);
        yield return new Figure("draw_three_costliest_percent", top.Take(3).Sum() / whole * 100);
    }

    /// <summary>The processor time of a frame of the list, less the draw <paramref name="leftOut"/>, after one frame unmeasured.</summary>
    private static double Turn(Emberway.Desktop.Window.Window window, DrawList list, Emberway.Desktop.Rendering.Renderer renderer,
        int leftOut)
    {
        renderer.LeftOutDraw = leftOut;
        window.Present(list);
        var start = Process.GetCurrentProcess().TotalProcessorTime;
        for (int frame = 0; frame < FramesATurn; frame++) window.Present(list);
        return (Process.GetCurrentProcess().TotalProcessorTime - start).TotalMilliseconds / FramesATurn;
    }

    /// <summary>Each planned draw of the last frame, told as its picture, triangles, screens covered and blending.</summary>
    private static List<string> Describe(Emberway.Desktop.Rendering.Renderer renderer)
    {
        var vertices = renderer.PlannedVertices;
        var size = new Vector2(FrameFigures.Width, FrameFigures.Height);
        List<string> told = [];
        foreach (var draw in renderer.PlannedDraws)
        {
            double area = 0;
            for (int at = draw.FirstVertex; at + 3 <= draw.FirstVertex + draw.VertexCount; at += 3)
            {
                Vector4 a = vertices[at].Position, b = vertices[at + 1].Position, c = vertices[at + 2].Position;
                if (a.W <= 0 || b.W <= 0 || c.W <= 0) continue;
                Vector2 pa = a.AsVector2() / a.W * size / 2, pb = b.AsVector2() / b.W * size / 2, pc = c.AsVector2() / c.W * size / 2;
                area += MathF.Abs((pb.X - pa.X) * (pc.Y - pa.Y) - (pb.Y - pa.Y) * (pc.X - pa.X)) / 2;
            }
            var state = draw.State;
            string effect = state.Effect == Effect.None ? "" : $", {state.Effect}";
            string fog = state.Fog.IsOn ? ", in fog" : "";
            string clip = state.Clip is null ? "" : ", clipped";
            string fullSize = draw.ReadsFullSize ? ", full size alone" : "";
            told.Add(string.Create(CultureInfo.InvariantCulture,
                $"{state.Texture.Name} ({state.Texture.Width} by {state.Texture.Height}), {draw.VertexCount / 3} triangles, "
                + $"{area / (size.X * size.Y):0.000} screens, {(draw.Covers ? "may cover" : "blended")}{effect}{fog}{clip}{fullSize}"));
        }
        return told;
    }

    private static double Median(List<double> values) => values.Order().ElementAt(values.Count / 2);
}
