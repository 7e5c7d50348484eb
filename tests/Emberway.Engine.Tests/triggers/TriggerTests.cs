/*
 * Checks when circles on nodes tell listeners of a contact, and which circles an overlap query
 * finds. Each test sets circles apart along x, runs the engine so that contacts are worked out,
 * then counts what its listeners heard. Depths differ from circle to circle and must not matter.
 */
namespace Emberway.Engine.Tests.Triggers;

using Emberway.Engine.Nodes;
using Emberway.Engine.Triggers;

public sealed class TriggerTests : EngineTest
{
    private sealed class Listener : Component, ITriggerListener
    {
        public int Contacts;
        public bool SpentByContact;

        public void OnTriggerEnter(TriggerCircle other)
        {
            Contacts++;
            // A spent listener switches its own node off in the middle of being told, while
            // another contact may still be waiting.
            Node.SetActive(!SpentByContact);
        }
    }

    private static TriggerCircle Circle(float x) =>
        new Node("circle") { Position = new Vector3(x, 0, 10 * x) }.Add<TriggerCircle>();

    [Fact]
    public void AContactIsToldOnceAndAgainAfterParting()
    {
        var (listener, other) = (Circle(0).Node.Add<Listener>(), Circle(0.9f));
        // Coming from 0.9 to 0.2 is still the same contact; the count rises again only once 1.1
        // has parted the two.
        foreach (var (x, contacts) in new[] { (0.9f, 1), (0.2f, 1), (1.1f, 1), (0.9f, 2) })
        {
            other.Node.Position = new Vector3(x, 0, 5);
            Run(0.1);
            Assert.Equal(contacts, listener.Contacts);
        }
    }

    [Fact]
    public void ANodeHearsThroughItsFirstListenerWhileItHasOne()
    {
        var circle = Circle(0);
        var (first, second) = (circle.Node.Add<Listener>(), circle.Node.Add<Listener>());
        var other = Circle(0.5f);
        Run(0.1);
        Assert.Equal((1, 0), (first.Contacts, second.Contacts));

        // Parted, and met again: the listener left hears it, and with none left nothing is heard.
        foreach (var (listener, contacts) in new[] { (first, (1, 1)), (second, (1, 1)) })
        {
            listener.DestroyComponent();
            other.Node.Position = new Vector3(5, 0, 5);
            Run(0.1);
            other.Node.Position = new Vector3(0.5f, 0, 5);
            Run(0.1);
            Assert.Equal(contacts, (first.Contacts, second.Contacts));
        }
    }

    [Fact]
    public void AListenerThatSwitchesItselfOffHearsNoMoreAndIsNotFound()
    {
        var listener = Circle(0).Node.Add(new Listener { SpentByContact = true });
        TriggerCircle[] near = [Circle(0.5f), Circle(-0.5f), Circle(2)];
        // Mirrored and doubled, this circle reaches from 2 into the query's 1.2, while the
        // unscaled one at 1.8 stays out.
        near[2].Node.LocalScale = new Vector3(-2, 2, 0);
        Circle(1.8f);
        Run(0.1);

        List<TriggerCircle> found = [];
        Triggers.Overlap(Vector2.Zero, 1.2f, found);
        Assert.Equal(1, listener.Contacts);
        Assert.Equal(near, found);
    }
}
