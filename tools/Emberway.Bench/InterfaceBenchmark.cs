/*
 * Measures frames of a scene of widgets: Run starts the app, fills the scroll view of a cloned
 * KitControls with rows, adds texts to the same canvas and rests the pointer at a fixed point. The
 * callback it hands to FrameFigures.Measure moves the texts and then steps the app, so the
 * building of the scene is no part of it.
 */
namespace Emberway.Bench;

using Emberway.Engine.App;
using Emberway.Engine.Assets;
using Emberway.Engine.Input;
using Emberway.Engine.Nodes;
using Emberway.Engine.Text;
using Emberway.Engine.UI;
using Emberway.Engine.UI.Controls;
using Emberway.Testing.Scenario;

/// <summary>The kit's widgets under the pointer, with 2,000 nodes in their list and 50 texts that move and pulse.</summary>
internal sealed class InterfaceBenchmark : Benchmark
{
    private const int Nodes = 2000, Texts = 50;

    public override IEnumerable<Figure> Run()
    {
        App.Start(new Host { Seed = 1, Glyphs = Scenario.SharedGlyphs });
        Bundles.OpenPlain();
        var canvas = new Node("canvas").Add<Canvas>().Node;
        var list = Bundles.Search<Node>("KitControls")!.Clone(canvas).GetBelow<ScrollView>()!;
        var row = list.Content.Children[0];
        // Counts nodes, not rows: a row of 7 nodes would be cloned 286 times, for 2,002 nodes. The
        // row that serves as the pattern stays in the list besides.
        for (int count = 0; count < Nodes; count += CountNodes(row)) row.Clone(list.Content);

        var texts = Enumerable.Range(0, Texts).Select(_ => Bundles.Search<Node>("Text")!.Clone(canvas)).ToArray();
        foreach (var text in texts) text.Require<Label>().Text = $"{Chance.Range(1, 9999)}";
        Input.MovePointer(new Vector2(270, 200));
        return FrameFigures.Measure("interface_", () =>
        {
            for (int i = 0; i < texts.Length; i++)
            {
                // The index sets each text one radian ahead of the one before, on a circle of
                // radius 500, while its scale swings between 0.75 and 1.25.
                var (sine, cosine) = MathF.SinCos((float)Clock.Time + i);
                texts[i].LocalPosition = new Vector3(sine, cosine, 0) * 500;
                texts[i].LocalScale = new Vector3(1 + sine / 4);
            }

            App.Step(1 / 60.0);
        });
    }

    private static int CountNodes(Node node) => 1 + node.Children.Sum(CountNodes);
}
