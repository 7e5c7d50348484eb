/*
 * Checks the node tree: the callbacks of components, lookups, cloning, poses, rects, and what a
 * scene load leaves alive. Two small components serve as instruments, one that records its
 * callbacks in order and one whose fields hold references for cloning. Changes to the tree are
 * made directly, and tests step frames where the outcome depends on the engine's loop. Errors
 * logged on the way fail a test in the base class unless it takes them.
 */
namespace Emberway.Engine.Tests.Nodes;

using Emberway.Core.Assets;
using Emberway.Core.Maths;
using Emberway.Engine.Nodes;
using Emberway.Engine.Scenes;

public sealed class NodeTests : EngineTest
{
    /// <summary>
    /// Writes down each callback before running the test's own action, so a callback that throws is
    /// still on record.
    /// </summary>
    private sealed class Probe : Component
    {
        public readonly List<string> Calls = [];
        public Action? WhenCreated, EachFrame;

        protected override void OnCreate()
        {
            Calls.Add("create");
            WhenCreated?.Invoke();
        }

        protected override void OnFrame()
        {
            Calls.Add("frame");
            EachFrame?.Invoke();
        }

        protected override void OnEnable() => Calls.Add("enable");
        protected override void OnStart() => Calls.Add("start");
        protected override void OnDisable() => Calls.Add("disable");
        protected override void OnDestroy() => Calls.Add("destroy");
    }

    /// <summary>
    /// Holds references of the kinds a clone must deal with: plain fields, a struct inside a list,
    /// and a field marked as not to be copied.
    /// </summary>
    private sealed class Wiring : Component
    {
        public Node? inner, outer;
        public List<Link> links = [];
        [Transient] public int scratch;

        public struct Link
        {
            public Wiring target;
        }
    }

    [Fact]
    public void LifeBeginsOnActivationAndEndsWithTheFrameOfDestruction()
    {
        var node = new Node("a", active: false);
        var probe = new Node("b", node).Add<Probe>();
        Step();
        // Below an inactive parent not even the create callback runs.
        Assert.Empty(probe.Calls);

        node.SetActive(true);
        node.Destroy();
        // Destroy takes effect at the end of the frame, so the probe still gets its start and one
        // frame before it is disabled and destroyed.
        Assert.True(probe.IsAlive());
        // The second frame shows that nothing more is called after the end.
        Step(2);

        Assert.Equal(["create", "enable", "start", "frame", "disable", "destroy"], probe.Calls);
        Assert.False(probe.IsAlive());
    }

    [Fact]
    public void AComponentMayDisableItselfWhenCreatedAndGetsOneFrameHoweverOftenItIsToggled()
    {
        var probe = new Probe();
        probe.WhenCreated = () => probe.Enabled = false;
        new Node("a").Add(probe);
        Step();
        // Neither enable nor disable is called, as the component was switched off before it was
        // ever enabled.
        Assert.Equal(["create"], probe.Calls);

        // Ends enabled after three changes, which must not queue the component for three frames.
        foreach (bool enabled in new[] { true, false, true }) probe.Enabled = enabled;
        Step();
        Assert.Single(probe.Calls, "frame");
    }

    [Fact]
    public void ACallbackThatThrowsDoesNotCostOthersTheirFrame()
    {
        // This node is made before the other, so that the exception comes while the other still
        // waits for its frame.
        new Node("a").Add(new Probe { EachFrame = () => throw new InvalidOperationException("boom") });
        var other = new Node("b").Add<Probe>();
        Step();
        Assert.Contains("frame", other.Calls);
        // The exception was logged as an error; left there, it would fail the test on disposal.
        TakeError("boom");
    }

    private interface IMark;

    private abstract class Grounded : Component;

    private sealed class Rooted : Grounded, IMark;

    private sealed class Tagged<T> : Component, IMark;

    /// <summary>
    /// A lookup by a sealed class matches that class alone, while one by a base class or an interface still finds the first
    /// component that derives from it or carries it: sealed and open kinds are looked up apart.
    /// </summary>
    [Fact]
    public void AComponentIsFoundByItsOwnClassItsBasesAndItsInterfacesInTheOrderAdded()
    {
        var node = new Node("a");
        var tagged = node.Add<Tagged<int>>();
        var rooted = node.Add<Rooted>();

        Assert.Same(tagged, node.Get<IMark>());
        // Both components match, so the one added first is the answer.
        Assert.Same(tagged, node.Get<Component>());
        Assert.Same(tagged, node.Get<Tagged<int>>());
        Assert.Null(node.Get<Tagged<string>>());
        Assert.Same(rooted, node.Get<Grounded>());
        Assert.Same(rooted, node.Get<Rooted>());
        Assert.Null(node.Get<Probe>());
        Assert.Equal<object>([tagged, rooted], node.GetAllBelow<IMark>());
    }

    [Fact]
    public void ACloneRemapsInnerReferencesAndLeavesTheTemplateAlone()
    {
        // Lies outside the cloned tree, so the copy must go on pointing to this same node.
        var outside = new Node("outside");
        var template = Node.NewTemplate("root");
        var wiring = template.Add(new Wiring { inner = new Node("child", template), outer = outside, scratch = 5 });
        // A reference to the component itself, inside a struct in a list, must lead to the copy in
        // the clone and stay as it is in the template.
        wiring.links.Add(new Wiring.Link { target = wiring });

        var copy = template.Clone().Require<Wiring>();

        Assert.Same(copy.Node.Find("child"), copy.inner);
        Assert.Same(outside, copy.outer);
        Assert.Same(copy, copy.links[0].target);
        Assert.Same(wiring, wiring.links[0].target);
        // The field is marked Transient, so the copy has the default and not the template's 5.
        Assert.Equal(0, copy.scratch);
    }

    [Fact]
    public void WorldPosesSurviveReparentingUnderATurnedFlatParent()
    {
        // A scale of 0 has no inverse. The turn points the parent's flat z axis along world x, and
        // the child is off by (0, 2, 3), with nothing along x, so its place can still be reached.
        var parent = new Node("parent") { LocalPosition = new(1, 0, 0), LocalAngles = new(0, 90, 0), LocalScale = new(-1, 1, 0) };
        var child = new Node("child") { Position = new(1, 2, 3) };

        child.SetParent(parent, keepWorld: true);

        Assert.True(Vector3.Distance(new(1, 2, 3), child.Position) < 1e-4f);
        Assert.True(Vector3.Distance(Vector3.UnitX, parent.Forward) < 1e-4f);
        // Angles about three axes at once must come back unchanged from a rotation.
        Assert.True(Vector3.Distance(new(10, -120, 30), Vectors.FromEuler(10, -120, 30).ToEuler()) < 1e-3f);
    }

    [Fact]
    public void APointTakenIntoANodeFollowsEveryMoveAboveIt()
    {
        var root = new Node("root");
        var middle = new Node("middle");
        var leaf = new Node("leaf");
        middle.SetParent(root);
        leaf.SetParent(middle);
        var world = new Vector3(4, 5, 6);

        // Each move comes after the node's own matrices have been read, so that a stale one would answer.
        foreach (var move in (ReadOnlySpan<Action>)[
                     () => root.LocalPosition = new(1, 0, 0),
                     () => middle.LocalAngles = new(0, 90, 0),
                     () => root.LocalScale = new(2, 2, 2),
                     () => leaf.SetParent(root, keepWorld: false)])
        {
            _ = leaf.WorldToLocal;
            _ = middle.Position;
            move();
            Assert.True(Vector3.Distance(world, leaf.PointToWorld(leaf.PointToLocal(world))) < 1e-4f);
            // A round trip could pass with both directions stale alike, so the node's own position
            // must also come out as its origin.
            Assert.True(Vector3.Distance(Vector3.Zero, leaf.PointToLocal(leaf.Position)) < 1e-4f);
        }
    }

    [Fact]
    public void RectsFollowTheirParentsSize()
    {
        var parent = new Node("parent");
        var filled = new Node("filled", parent).Rect;
        filled.Stretch(new Margins(10, 20, 30, 40));
        var corner = new Node("corner", filled.Node).Rect;
        corner.Set(Vector2.One, Vector2.One, Vector2.One, new(50), new(-5, -5));

        // The size is set after both children were placed, so they must follow the change and not
        // keep what they had at first.
        parent.Rect.Size = new(400, 200);

        // 400 - 10 - 30 = 360 and 200 - 20 - 40 = 140, with the margins as left, top, right and
        // bottom.
        Assert.Equal(new(360, 140), filled.Size);
        // The filled rect's right edge is at 200 - 30 = 170 and its top at 100 - 20 = 80; the
        // corner's offset takes 5 from each.
        Assert.Equal(new(165, 75, 0), corner.Node.Position);
    }

    [Fact]
    public void ASceneLoadSparesOnlyKeptTrees()
    {
        var content = Node.NewTemplate("next");
        _ = new Node("newcomer", content);
        // Answers a request for any scene name with this template.
        Scenes.Source = _ => content;
        Node kept = new("kept"), dropped = new("dropped");
        kept.KeepAcrossScenes();

        var load = Scenes.LoadAsync("next")!;
        // The load is spread over frames, so its results are looked at only after some have run.
        Step(3);

        Assert.True(load.IsDone && kept.IsAlive() && !dropped.IsAlive());
        Assert.Equal("next", Scenes.Find("newcomer")!.Scene!.Name);
    }

    [Fact]
    public void ADestroyedNodeCannotBeKept()
    {
        var node = new Node("a");
        node.DestroyNow();
        // DestroyNow has ended the node already, and keeping it must not bring it back into a
        // search, even one that includes inactive nodes.
        node.KeepAcrossScenes();

        Assert.Null(Scenes.Find("a", includeInactive: true));
    }
}
