/*
 * Checks what the camera shows of a 3D scene: where points land, in which order sprites are drawn,
 * how they are tinted and tiled, and that a running scene stops allocating. The constructor makes
 * the camera, and Show puts a named sprite at a depth in front of it. Tests then draw into the
 * shared list and read its vertices, or its batches through Drawn. xUnit makes a new instance for
 * each test case, so camera and list are not carried from one to the next.
 */
namespace Emberway.Engine.Tests.World;

using Emberway.Core.Assets;
using Emberway.Core.Maths;
using Emberway.Engine.Animation;
using Emberway.Engine.App;
using Emberway.Engine.Drawing;
using Emberway.Engine.Nodes;
using Emberway.Engine.Particles;
using Emberway.Engine.Skeletons;
using Emberway.Engine.World;

public sealed class WorldTests : EngineTest
{
    private readonly Camera camera;
    private readonly DrawList list = new();

    public WorldTests() => camera = new Node("camera").Add(new Camera { FieldOfView = 30, Far = 600 });

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void ConversionsAndDrawingAgreeAndPlusXIsOnTheRight(bool orthographic)
    {
        (camera.Orthographic, camera.Node.LocalPosition, camera.Node.LocalAngles) = (orthographic, new(0, 8, -20), new(15, 2, 0));
        var point = new Vector3(2, 0, 5);
        var screen = camera.WorldToScreen(point);
        Assert.InRange(screen.X, Display.Width / 2, Display.Width);
        Assert.Equal(0, Vector3.Distance(point, camera.ScreenToWorld(screen)), 0.001);
        // The point has a Y of 0 and so lies on the ground plane; the ray through its pixel must
        // meet that plane at the same point.
        Assert.Equal(0, Vector3.Distance(point, camera.ScreenToRay(screen.XY()).HitPlane(Vector3.Zero, Vector3.UnitY)!.Value),
            0.001);

        // A flattened node must draw like any other.
        new Node("mesh") { LocalPosition = point, LocalScale = new(1, 1, 0) }
            .Add(new MeshVisual { Points = [default, Vector3.UnitX, Vector3.UnitY] });
        App.Draw(list);
        // The mesh's first point is its node's origin, so vertex 0 is the tested point. Dividing
        // by W before scaling to pixels makes the comparison hold for a perspective camera too.
        var clip = list.Vertices[0].Position;
        Assert.Equal(0, Vector2.Distance(screen.XY(), (clip.AsVector2() / clip.W + Vector2.One) / 2 * Display.Size), 0.1);
    }

    [Fact]
    public void OrderGoesByLayerThenOrderThenDepthWithGroupsKeptWholeAndTheUnseenLeftOut()
    {
        Show("near", 10);
        Show("role", 90).SortLayer = SortLayer.Role;
        Show("far", 30);
        Show("ground", 5).SortLayer = SortLayer.Ground;
        var group = new Node("group") { LocalPosition = new(0, 0, 20) }.Add<SortGroup>();
        Show("head", 50, group.Node).Order = 9;
        Show("body", 0, group.Node);
        Show("behind", -5);
        Show("beyond", 700);
        Show("aside", 10).Node.LocalPosition += new Vector3(9, 0, 0);
        // Ground comes first and role last, whatever their depths. Between them the group counts
        // as one thing at depth 20, after far at 30 and before near at 10, with its body and head
        // sorted inside it. The last three shown are behind the camera, past Far at 600, and out
        // of view to the side.
        Assert.Equal("ground far body head near role", Drawn());

        // Without the group its members sort singly: body goes by its depth of 20, while head,
        // though 70 deep, comes after near because its Order of 9 counts before depth.
        group.Enabled = false;
        Assert.Equal("ground far body near head role", Drawn());
    }

    [Fact]
    public void FlashDistanceAndGradientAllShowTogether()
    {
        (Atmosphere.DistanceTint, Atmosphere.DistanceTintRamp) = (new Color(0, 0, 1), new Vector3(0, 1 / 40f, 1));
        Show("figure", 20).Shading = new Shading
        {
            TintsWithDistance = true, Flash = 0.25f, FlashColor = new Color(2, 0, 0),
            GradientPlane = new Vector4(0, 1, 0, 0.5f), GradientStrength = 0.5f, GradientColor = Color.Black,
        };
        App.Draw(list);
        // At depth 20 the ramp gives 20 / 40 = 0.5 blue. A 0.25 flash of double red weighs as 0.5
        // red over it, leaving 0.25 blue and a cover of 0.75. Divided by that cover, red is 0.667
        // (170) and blue 0.333 (85), with 0.75 as alpha (191).
        Assert.Equal(new Rgba(170, 0, 85, 191), list.Vertices[0].Wash);
        // The gradient to black at strength 0.5 halves the tint at one corner and leaves the other
        // whole.
        Assert.Equal((128, 255), (list.Vertices[0].Tint.R, list.Vertices[3].Tint.R));
    }

    [Fact]
    public void ASlidTileOnTheGroundWrapsInsideItsSprite()
    {
        var road = Show("road", 20);
        (road.Facing, road.Extent, road.Tile, road.TileOffset) = (Facing.Ground, new(1, 4), new(1, 2), new(0, -0.25f));
        App.Draw(list);
        var corners = list.Vertices.ToArray();
        // The road is 4 long around depth 20, so it runs from 18 to 22. Tiles are 2 long and slid
        // by a quarter, or 0.5, so the seams fall at 18.5 and 20.5, and the mesh is cut there.
        Assert.Equal([18, 18.5f, 20.5f, 22], corners.Select(corner => corner.Position.W).Distinct());
        // Each piece keeps its V between 0 and 1: it falls from 0.25 to 0 at the first seam,
        // starts again at 1, and is back at 0.25 at the far end. Distinct keeps the order of first
        // appearance.
        Assert.Equal([0.25f, 0, 1], corners.Select(corner => corner.Uv.Y).Distinct());
    }

    [Fact]
    public void AWarmSceneAllocatesNothing()
    {
        var sprite = Show("tree", 10).Sprite!;
        sprite.Texture.Pieces["body"] = sprite;
        var rig = Rig.Parse("art a\nslot body root\nanim walk 0.2\n root rot wave 9", _ => null, _ => sprite.Texture);
        var node = new Node("fighter") { LocalPosition = new(0, 0, 12) };
        node.Add<SortGroup>();
        node.Add(new SkeletonVisual { Rig = rig, StartMotion = "walk", AnimatesOffscreen = false });
        node.Add(new Particles { Sprite = sprite, Loops = true, Rate = 60, Life = 0.1f });
        node.Add(new Animator { Clips = AnimationSet.Parse("clip idle 0.3 loop\n . scale 1 2 1") });

        // What a frame allocates each time shows in every window of frames; a one-time cost (a method the runtime compiles
        // again late, on a busy machine) shows in one only, so the scene is warm once a whole window allocates nothing.
        long FramesAllocate(int frames)
        {
            // The counter covers this thread only, and is read inside the function so that the
            // LINQ call around the windows is not counted.
            long before = GC.GetAllocatedBytesForCurrentThread();
            for (int frame = 0; frame < frames; frame++)
            {
                Step();
                App.Draw(list);
            }

            return GC.GetAllocatedBytesForCurrentThread() - before;
        }

        // The first 60 frames are thrown away, as buffers and caches may still be filling.
        FramesAllocate(60);
        long[] windows = [.. Enumerable.Range(0, 4).Select(_ => FramesAllocate(60))];
        Assert.Contains(0L, windows);
    }

    /// <summary>
    /// Depth is local to the parent, so 50 under a group at 20 is 70 from the camera. Each sprite
    /// gets a texture of its own, named like its node, which lets Drawn tell the batches apart.
    /// </summary>
    private static SpriteVisual Show(string name, float depth, Node? parent = null) =>
        new Node(name, parent) { LocalPosition = new(0, 0, depth) }
            .Add(new SpriteVisual { Sprite = Sprite.FromTexture(new Texture(100, 100, () => []) { Name = name }) });

    /// <summary>
    /// Gives the texture names in drawing order, one for each batch. Calling it again reports only
    /// the new drawing, although the list is reused.
    /// </summary>
    private string Drawn()
    {
        App.Draw(list);
        return string.Join(' ', list.Batches.ToArray().Select(batch => batch.State.Texture.Name));
    }
}
