/*
 * Measures the frames of one land, cloned from a level's bundle and seen by a single camera,
 * through a callback that places the land by the clock and then steps the app.
 */
namespace Emberway.Bench;

using Emberway.Engine.App;
using Emberway.Engine.Assets;
using Emberway.Engine.Nodes;
using Emberway.Engine.World;

/// <summary>A land alone, sliding past the lobby's camera without fighters or interface.</summary>
internal sealed class LandBenchmark : Benchmark
{
    public override IEnumerable<Figure> Run()
    {
        App.Start(new Host { Seed = 1 });
        Bundles.OpenPlain();
        new Node("camera") { LocalPosition = new(0, 11, -30), LocalAngles = new(17, 0, 0) }
            .Add(new Camera { FieldOfView = 32, Far = 600, Bend = new Bend(16, 20, 0.143f) });
        var land = Bundles.Find("pack_level_1")!.Load<Node>("LevelSc")!.Clone();
        return FrameFigures.Measure("land_", () =>
        {
            // Slides from 200 towards 250 in ten seconds and then starts over: at 12 seconds, 60 %
            // 50 gives 210.
            land.LocalPosition = new Vector3(0, 0, 200 + (float)(Clock.Time * 5 % 50));
            App.Step(1 / 60.0);
        });
    }
}
