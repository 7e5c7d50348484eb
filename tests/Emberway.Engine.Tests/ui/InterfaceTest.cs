/*
 * Gives interface tests a canvas to build on, a pointer to act with and a way to measure what is
 * drawn. The constructor hands a host to the base class before it makes the root canvas. Tests
 * hang nodes below that root with Place or Tile, act on them with Tap or Drag, and pass what Draw
 * returns to Extent. Places are given in the units of Rect, while Drag and Extent work in screen
 * pixels.
 */
namespace Emberway.Engine.Tests.UI;

using Emberway.Core.Maths;
using Emberway.Engine.App;
using Emberway.Engine.Drawing;
using Emberway.Engine.Input;
using Emberway.Engine.Nodes;
using Emberway.Engine.UI;

/// <summary>A canvas on a screen of half the design size, so that a mix-up of units and pixels shows.</summary>
public abstract class InterfaceTest : EngineTest
{
    protected InterfaceTest(IGlyphSource? glyphs = null)
        : base(new Host { Seed = 1, ScreenWidth = 540, ScreenHeight = 960, Glyphs = glyphs ?? new BlockGlyphs() }) =>
        Root = new Node("canvas").Add<Canvas>().Node;

    protected Node Root { get; }

    protected Node Place(string name, float width, float height, float x = 0, float y = 0, Node? parent = null)
    {
        var node = new Node(name, parent ?? Root);
        node.Rect.Size = new Vector2(width, height);
        node.Rect.AnchoredPosition = new Vector2(x, y);
        return node;
    }

    protected Node Tile(string name, float width, float height, float x = 0, float y = 0, Node? parent = null) =>
        Place(name, width, height, x, y, parent).Add<Image>().Node;

    /// <summary>
    /// A drag by zero keeps the pointer pressed on the node's middle for ten frames before it lets
    /// go.
    /// </summary>
    protected static void Tap(Node node) => Drag(Canvases.ScreenCenter(node), Vector2.Zero);

    /// <summary>Presses, moves by some pixels over ten frames, and lets go.</summary>
    protected static void Drag(Vector2 from, Vector2 by)
    {
        Input.MovePointer(from);
        Input.PressPointer();
        // Counting from 1 to 10 makes the last move land exactly on from + by; a drag of 50 pixels
        // moves 5 in each frame.
        for (int i = 1; i <= 10; i++)
        {
            Input.MovePointer(from + by * i / 10);
            Step();
        }

        Input.ReleasePointer();
        Step();
    }

    protected static DrawList Draw()
    {
        var list = new DrawList();
        App.Draw(list);
        return list;
    }

    /// <summary>The pixels that a drawing spans.</summary>
    protected static Box Extent(DrawList list)
    {
        // Maps -1 to pixel 0 and 1 to the full display size. The list must hold a vertex, since
        // Aggregate without a seed throws on an empty array.
        var points = list.Vertices.ToArray()
            .Select(v => Vector2.Round((v.Position.AsVector2() + Vector2.One) / 2 * Display.Size)).ToArray();
        return Box.FromCorners(points.Aggregate(Vector2.Min), points.Aggregate(Vector2.Max));
    }
}
