/*
 * Times DrawPlan.Build on the processor over two kinds of made-up draw lists, each at four sizes.
 * Run makes a list with Crowd or Slots, has Time plan it again and again with one DrawPlan, and
 * reports the times along with the draws that the last plan holds. The figures are yielded one by
 * one, so a size is timed when the caller asks for the first of its four.
 */
using System.Diagnostics;

namespace Emberway.Bench;

using Emberway.Core.Assets;
using Emberway.Core.Maths;
using Emberway.Desktop.Rendering;
using Emberway.Engine.Drawing;

/// <summary>
/// What planning a crowded frame costs (<see cref="DrawPlan"/>, on the processor alone): a crowd of bodies with a bar under
/// each and a number over it, spread over the screen, and rows of slots, each a frame, an icon and a label.
/// </summary>
internal sealed class PlanBenchmark : Benchmark
{
    private const int Rounds = 15;
    /// <summary>
    /// Add maps pixels to clip space with this size and Time hands the same size to the plan, so
    /// the two agree on where a quad lies.
    /// </summary>
    private static readonly Vector2 Screen = new(FrameFigures.Width, FrameFigures.Height);

    public override IEnumerable<Figure> Run()
    {
        Console.WriteLine($"# plan_KIND_N_us: the median of {Rounds} rounds of a frame's plan of N batches, each round the mean of "
            + "as many plans as take about 50 ms; _low_us and _high_us the cheapest and dearest round; _draws the draws planned.");
        foreach (var (kind, make) in new (string, Func<int, DrawList>)[] { ("crowd", Crowd), ("slots", Slots) })
        {
            foreach (int batches in new[] { 100, 300, 1000, 10000 })
            {
                var list = make(batches);
                var plan = new DrawPlan();
                var (median, low, high) = Time(plan, list);
                string name = $"plan_{kind}_{batches}";
                // Time answers in milliseconds, and a thousand times that is microseconds.
                yield return new Figure(name + "_us", median * 1000);
                yield return new Figure(name + "_low_us", low * 1000);
                yield return new Figure(name + "_high_us", high * 1000);
                yield return new Figure(name + "_draws", plan.Draws.Length);
            }
        }
    }

    private static (double Median, double Low, double High) Time(DrawPlan plan, DrawList list)
    {
        var watch = Stopwatch.StartNew();
        int times = 0;
        // Builds for at least 300 ms and at least three times, so that the count below rests on
        // more than one plan even when a plan is slow.
        for (; watch.Elapsed.TotalMilliseconds < 300 || times < 3; times++) plan.Build(list, Screen);
        // Plans that fill about 50 ms: 600 of them in 300 ms give 100 a round. A plan slower than
        // 50 ms would give 0, which is raised to 1 so that a round has something to divide by.
        int perRound = Math.Max(1, (int)(times * 50 / watch.Elapsed.TotalMilliseconds));
        var rounds = new double[Rounds];
        for (int round = 0; round < Rounds; round++)
        {
            long start = Stopwatch.GetTimestamp();
            for (int i = 0; i < perRound; i++) plan.Build(list, Screen);
            rounds[round] = Stopwatch.GetElapsedTime(start).TotalMilliseconds / perRound;
        }
        Array.Sort(rounds);
        // In ascending order the eighth of the 15 rounds is the median, and the ends are the
        // cheapest and the dearest.
        return (rounds[Rounds / 2], rounds[0], rounds[^1]);
    }

    private static Texture[] Textures(int count) =>
        [.. Enumerable.Range(0, count).Select(i => new Texture(1, 1, () => [(byte)(40 * i), 0, 0, 255]))];

    private static void Add(DrawList list, Texture texture, Vector2 at, Vector2 size)
    {
        // Takes a corner as a fraction of the quad and maps its pixel to clip space: 0 becomes -1,
        // the middle of the screen 0 and its far edge 1. With W at 1, nothing is foreshortened.
        Vertex Corner(float x, float y) =>
            new(new Vector4((at + size * new Vector2(x, y)) / Screen * 2 - Vector2.One, 0, 1), new Vector2(x, y), Rgba.White);
        list.AddQuad(new DrawState(texture), Corner(0, 0), Corner(1, 0), Corner(1, 1), Corner(0, 1));
    }

    /// <summary>Bodies of one texture, bars of another and numbers of three, in random places.</summary>
    internal static DrawList Crowd(int batches)
    {
        var textures = Textures(5);
        // The fixed seed puts the crowd in the same places for every run on the same runtime.
        var random = new Random(1);
        var list = new DrawList();
        // Each turn adds three quads, so the number asked for is rounded down to a multiple of
        // three: 100 gives 33 bodies and 99 quads.
        for (int i = 0; i < batches / 3; i++)
        {
            // The margin of 30 pixels keeps a body of 24 and the bar of 4 beside it on the screen.
            var at = new Vector2(random.Next(0, (int)Screen.X - 30), random.Next(0, (int)Screen.Y - 30));
            Add(list, textures[0], at, new Vector2(24, 24));
            Add(list, textures[1], at + new Vector2(0, 24), new Vector2(24, 4));
            Add(list, textures[2 + (i % 3)], at + new Vector2(4, 8), new Vector2(12, 8));
        }
        return list;
    }

    /// <summary>Rows of slots over the screen, again and again: a frame, an icon of its own texture over it, a label over both.</summary>
    internal static DrawList Slots(int batches)
    {
        var textures = Textures(12);
        var list = new DrawList();
        const int Across = 8, Down = 16;
        for (int i = 0; i < batches / 3; i++)
        {
            // A layer fills all 128 slots before the next begins: turn 130 is slot 2 of layer 1.
            int slot = i % (Across * Down), layer = i / (Across * Down);
            // Shifts each layer by a few pixels. The pair of shifts repeats only after 35 layers,
            // and 10,000 batches make 27.
            var at = new Vector2(slot % Across * (Screen.X / Across) + layer % 5, slot / Across * (Screen.Y / Down) + layer % 7);
            Add(list, textures[0], at, new Vector2(50, 50));
            // Textures 0 and 1 belong to the frames and labels, and the icons take turns with the
            // other ten.
            Add(list, textures[2 + (i % 10)], at + new Vector2(4, 4), new Vector2(42, 42));
            Add(list, textures[1], at + new Vector2(6, 36), new Vector2(38, 10));
        }
        return list;
    }
}
