/*
 * Builds a small world of road and walkers, and over it a canvas with a title, a text field, a
 * scrolling list and a popup. Build makes one SampleArt and hands it to the other methods, so they
 * share its textures. AddPanel and AddLabel make the nodes that the rest is put together from, and
 * behaviour is added to those nodes as components. After that the scene runs on its own, through
 * click handlers and the components' frame calls.
 */
namespace Emberway.Sample;

using Emberway.Core.Maths;
using Emberway.Engine.Drawing;
using Emberway.Engine.Nodes;
using Emberway.Engine.Text;
using Emberway.Engine.UI;
using Emberway.Engine.UI.Controls;
using Emberway.Engine.UI.Layout;
using Emberway.Engine.World;

/// <summary>A little of everything that the engine draws and that a player can do. What the player does is logged.</summary>
public static class SampleScene
{
    private static readonly Color Sky = Color.Parse("#bfe6ff");

    public static void Build()
    {
        var art = new SampleArt();
        BuildRoad(art);
        Walker.Spawn(art, new Vector3(-1, 0, 0));
        Walker.Spawn(art, new Vector3(1.2f, 0, 4)).Shading.Dissolve = 0.45f;
        Walker.Spawn(art, new Vector3(-1.5f, 0, 18));

        var canvas = new Node("canvas").Add<Canvas>().Node;
        canvas.Add<WheelReporter>();
        // The text mixes colour, size and line-break tags with Latin, Chinese and Korean letters
        // to try them all at once. Rect.Set replaces the stretch that AddLabel gave, which makes
        // the title a strip 260 high along the top.
        AddLabel(canvas, "<color=#ffd23f>Forge</color> <size=70%>your way</size><br>锻造<#7dff8a>传奇</color> 전설의 대장간", 72)
            .Node.Rect.Set(new(0, 1), new(1, 1), new(0.5f, 1), new(0, 260), default);
        BuildField(AddPanel(art, canvas, "field", new Vector2(0, -300), new Vector2(900, 110), Color.White));
        BuildList(art, AddPanel(art, canvas, "list", new Vector2(0, -650), new Vector2(900, 520), Color.Parse("#fff3d6")));
        // The popup comes last, so its veil is a later child of the canvas than the field and the
        // list it covers.
        BuildPopup(art, canvas);
    }

    public static void BuildRoad(SampleArt art)
    {
        var camera = new Node("camera") { Position = new Vector3(0, 4, -9), LocalAngles = new Vector3(18, 0, 0) };
        camera.Add(new Camera { Background = Sky });
        // Fog in the sky's colour lets the far end of the road melt into the background.
        Atmosphere.Fog = new Fog(Sky, 12, 50);
        new Node("road").Add(new SpriteVisual
        {
            Sprite = art.Road, Facing = Facing.Ground, SortLayer = SortLayer.Ground,
            Extent = new Vector2(6, 120), Tile = new Vector2(2),
        });
    }

    /// <summary>
    /// The label fills its parent but for 24 at the left and right, so a caller that wants another
    /// place must set the rect afterwards.
    /// </summary>
    public static Label AddLabel(Node parent, string text, float size)
    {
        var label = new Node("label", parent).Add(new Label { Text = text, FontSize = size, Outline = 0.08f });
        label.Node.Rect.Stretch(new Margins(24, 0, 24, 0));
        return label;
    }

    /// <summary>
    /// Returns the node and not the image, so that callers can add a button or children; the image
    /// is still there through Require.
    /// </summary>
    private static Node AddPanel(SampleArt art, Node parent, string name, Vector2 position, Vector2 size, Color color)
    {
        var node = new Node(name, parent);
        (node.Rect.Size, node.Rect.AnchoredPosition) = (size, position);
        return node.Add(new Image { Sprite = art.Panel, Color = color }).Node;
    }

    private static void BuildField(Node node)
    {
        // Black without an outline reads on the white panel, where the label's usual look is meant
        // for coloured ground.
        var label = AddLabel(node, "", 52);
        (label.Align, label.Color, label.Outline) = (Align.Left, Color.Black, 0);
        node.Add(new InputField { Label = label }).EditEnded.Add(text => Log.Info($"[Sample] Typed {text}"));
    }

    /// <summary>A button that opens a veil over everything, which its close button, or Esc, takes away.</summary>
    private static void BuildPopup(SampleArt art, Node canvas)
    {
        var open = AddPanel(art, canvas, "open", new Vector2(0, 150), new Vector2(400, 110), Color.Parse("#ffd23f"));
        AddLabel(open, "Open", 48);
        var veil = new Node("veil", canvas);
        veil.Rect.Stretch();
        veil.Add(new Image { Sprite = art.Panel, Color = Color.Parse("#20183080") });
        // A tap beside Close lands here: it is logged and leaves the veil up.
        veil.Add<Button>().Clicked.Add(() => Log.Info("[Sample] Tapped the veil"));
        // Close has the same position and size as Open, and the veil fills the canvas, so it
        // appears right where Open was.
        var close = AddPanel(art, veil, "close", new Vector2(0, 150), new Vector2(400, 110), Color.Parse("#ff5a6e"));
        AddLabel(close, "Close", 48);
        close.Add<BackKey>();
        close.Add<Button>().Clicked.Add(() =>
        {
            veil.SetActive(false);
            Log.Info("[Sample] Closed the veil");
        });
        // The veil starts hidden, and is built once: the two buttons just switch it on and off.
        veil.SetActive(false);
        open.Add<Button>().Clicked.Add(() =>
        {
            veil.SetActive(true);
            Log.Info("[Sample] Opened the veil");
        });
    }

    /// <summary>
    /// The nodes nest as list, viewport, content and rows. The viewport clips, and the content
    /// hangs from its top and grows downwards with its rows: 30 of 100 with 29 gaps of 10 make
    /// 3290, against the 480 that the viewport shows.
    /// </summary>
    private static void BuildList(SampleArt art, Node list)
    {
        var viewport = new Node("viewport", list).Add<Clipper>().Node;
        viewport.Rect.Stretch(new Margins(20, 20, 20, 20));
        var content = new Node("content", viewport);
        content.Rect.Set(new(0, 1), new(1, 1), new(0.5f, 1), default, default);
        content.Add(new Column { Spacing = 10 });
        content.Add(new SizeFitter { Height = true });
        // The loop variable is new in each round, so each handler logs its own row's number.
        foreach (int number in Enumerable.Range(1, 30))
        {
            var row = AddPanel(art, content, $"row{number}", default, new Vector2(840, 100), Color.Parse("#6fd44b"));
            row.Require<Image>().Effect = number switch { 2 => Effect.Grey, 3 => Effect.GreyBlue, _ => Effect.None };
            row.Add<Button>().Clicked.Add(() => Log.Info($"[Sample] Tapped row {number}"));
            AddLabel(row, $"Row {number}", 48);
        }
        list.Add(new ScrollView { Content = content });
        // The reporter requires a ScrollView on its own node, which is why both sit on the list.
        list.Add<ScrollReporter>();
    }
}
