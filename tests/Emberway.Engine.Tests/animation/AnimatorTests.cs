/*
 * Drives an animator with clips written as text, and checks the clip it picks, the poses it gives
 * and the events it raises. The constructor puts the animator and a listener on one root, with the
 * box below it, after the base class has started the engine. Tests set switches, fire triggers and
 * let time pass, by frames or by Advance, before they read the results.
 */
namespace Emberway.Engine.Tests.Animation;

using Emberway.Engine.Animation;
using Emberway.Engine.Nodes;

public sealed class AnimatorTests : EngineTest
{
    private readonly Node box;
    private readonly Animator animator;
    private readonly Listener listener;

    public AnimatorTests()
    {
        var root = new Node("root");
        box = new Node("the box", root) { LocalPosition = new(5, 0, 0) };
        listener = root.Add<Listener>();
        animator = root.Add(new Animator
        {
            Clips = AnimationSet.Parse("""
                clip idle 0
                clip walk 0.5 loop
                  event Hear(1) 0
                clip atk 1 speed=CSpeed
                  "the box" x linear 0 10
                  "the box" scale 2
                  event Hear(2) 1
                idle -> walk on IsWalking
                walk -> idle on !IsWalking
                any -> atk on Atk
                atk -> idle
                """),
        });
    }

    [Fact]
    public void SwitchesAndTriggersLeadThroughTheClipsAndTheirEvents()
    {
        animator.Set("IsWalking", true);
        // Walk lasts 0.5 seconds and loops, so its event at 0 is heard twice in 0.75 seconds.
        Run(0.75);
        animator.Set("IsWalking", false);
        // At speed 2 the clip of 1 second takes 0.5, so 0.25 seconds reach its middle: the box is
        // at its own 5 plus half of 10.
        animator.Set("CSpeed", 2f);
        animator.Fire("Atk");
        Run(0.25);
        Assert.Equal(("atk", 0.5f), (animator.ClipName, animator.ClipLength));
        Assert.Equal(10, box.LocalPosition.X, 0.01);
        Run(0.5);
        Assert.Equal("idle", animator.ClipName);
        Assert.Equal([1, 1, 2], listener.Heard);
    }

    [Fact]
    public void RebindUndoesTheClipAndAZeroStepShowsTheFirstFrame()
    {
        animator.Fire("Atk");
        Run(0.5);
        animator.Rebind();
        Assert.Equal(5, box.LocalPosition.X, 0.001);
        Assert.Equal(Vector3.One, box.LocalScale);

        animator.Fire("Atk");
        animator.Advance(0);
        // A single scale number sets x and y and leaves z at 1.
        Assert.Equal(new Vector3(2, 2, 1), box.LocalScale);
    }

    /// <summary>
    /// Keys without times are spread evenly over the clip. Between them the default curve is
    /// smooth, giving 3.75 where a straight line gives 5; "in" squares the progress, so halfway
    /// from 10 to 20 is 12.5.
    /// </summary>
    [Theory]
    [InlineData("0 10 0", 0.5f, 10)]
    [InlineData("0 10 20", 0.25f, 3.75f)]
    [InlineData("0:0 step 0.5:10 1:20", 0.49f, 0)]
    [InlineData("0:0 step 0.5:10 in 1:20", 0.75f, 12.5f)]
    [InlineData("wave 4 2 0.25 1", 0.25f, -3)]
    [InlineData("0:0 linear 0.25:10 linear 0.5:20 linear 0.75:60 linear 1:100", 0.6f, 36)]
    [InlineData("0:0 linear 0.25:10 linear 0.5:20 linear 0.75:60 linear 1:100", 0.75f, 60)]
    public void KeysShapeTheCurve(string keys, float time, float expected)
    {
        animator.Clips = AnimationSet.Parse($"clip a 1\n . y {keys}");
        animator.Advance(time);
        Assert.Equal(expected, animator.Node.LocalPosition.Y, 0.001);
    }

    private sealed class Listener : Component
    {
        public List<int> Heard { get; } = [];

        public void Hear(int what) => Heard.Add(what);
    }
}
