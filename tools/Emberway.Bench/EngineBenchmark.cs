/*
 * Builds a synthetic scene in a freshly started engine, then has FrameFigures time steps of a
 * sixtieth of a second; Run builds the scene at once, but Measure is an iterator, so the timing
 * happens only as the caller enumerates the figures.
 */
namespace Emberway.Bench;

using Emberway.Engine.App;
using Emberway.Engine.Nodes;
using Emberway.Engine.UI;
using Emberway.Engine.World;
using Emberway.Sample;
using Emberway.Testing.Scenario;

/// <summary>A scene of 2,000 nodes, 12 skeletons and 50 moving texts, without the game.</summary>
internal sealed class EngineBenchmark : Benchmark
{
    private const int Groups = 200, NodesInGroup = 10, Skeletons = 12, Texts = 50;

    public override IEnumerable<Figure> Run()
    {
        App.Start(new Host { Seed = 1, Glyphs = Scenario.SharedGlyphs });
        var art = new SampleArt();
        SampleScene.BuildRoad(art);
        // Three columns, at x = -2, 0 and 2: i = 4 stands at (0, 0, 4).
        for (int i = 0; i < Skeletons; i++) Walker.Spawn(art, new Vector3(i % 3 * 2 - 2, 0, i));
        for (int i = 0; i < Groups; i++) AddGroup(art, new Vector3(Chance.Range(-5f, 5), 0, Chance.Range(0f, 40)));

        var canvas = new Node("canvas").Add<Canvas>().Node;
        for (int i = 0; i < Texts; i++)
            SampleScene.AddLabel(canvas, $"{Chance.Range(1, 9999)}", 44).Node.Add(new Drifter { reach = 500 });
        return FrameFigures.Measure("engine_", () => App.Step(1 / 60.0));
    }

    /// <summary>A moving chain of nodes with a sprite at its end.</summary>
    private static void AddGroup(SampleArt art, Vector3 position)
    {
        // Drifter overwrites its node's local position, so it goes on the link; on the group it
        // would discard the position given here.
        var node = new Node("link", new Node("group") { Position = position }).Add(new Drifter { reach = 0.5f }).Node;
        // Starts at 2 because the group and first link count too: 8 more make 10.
        for (int i = 2; i < NodesInGroup; i++) node = new Node("link", node);
        node.Add(new SpriteVisual { Sprite = art.Panel, Extent = new Vector2(0.4f) });
    }

    private sealed class Drifter : Component
    {
        private readonly float phase = Chance.Range(0, MathF.Tau);

        public float reach;

        protected override void OnFrame()
        {
            // The remainder comes before the cast, so a long-running clock doesn't cost the float
            // its precision.
            float angle = (float)(Clock.Time % 1000) + phase;
            Node.LocalPosition = new Vector3(MathF.Cos(angle), MathF.Sin(angle * 2), 0) * reach;
        }
    }
}
