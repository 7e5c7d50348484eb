/*
 * Spawn builds the node, its skeleton and a child node for the sparks, and returns the visual so
 * that the caller can change its shading. OnStart then begins the attack and hooks its cue, which
 * sets the flash to full and plays the sparks, and OnFrame fades the flash again.
 */
namespace Emberway.Sample;

using Emberway.Core.Maths;
using Emberway.Engine.App;
using Emberway.Engine.Drawing;
using Emberway.Engine.Nodes;
using Emberway.Engine.Particles;
using Emberway.Engine.Skeletons;

/// <summary>Walks on one track, attacks again and again on another, and flashes and sparks at each hit.</summary>
public sealed class Walker : Component
{
    /// <summary>
    /// Spawn fills both fields before it adds the component, so a Walker has to be made there.
    /// </summary>
    private SkeletonVisual visual = null!;
    private Particles sparks = null!;

    public static SkeletonVisual Spawn(SampleArt art, Vector3 position)
    {
        var node = new Node("walker") { Position = position };
        var walker = new Walker
        {
            visual = node.Add(new SkeletonVisual { Rig = art.Walker, StartMotion = "walk" }),
            sparks = new Node("sparks", node) { LocalPosition = new Vector3(1, 1, -0.1f) }.Add(new Particles
            {
                Sprite = art.Panel, Blend = Blend.Additive, PlaysOnEnable = false, Burst = 14, Gravity = 4, Growth = [1, 0],
                Speed = new Between(1, 3), Life = new Between(0.6f, 1), Width = 0.25f, ColorMin = new Color(1, 0.4f, 0.1f),
            }),
        };
        node.Add(walker);
        return walker.visual;
    }

    protected override void OnStart()
    {
        visual.Shading.FlashColor = new Color(1, 0.2f, 0.2f);
        var attack = visual.Skeleton!.Play(1, "attack", loop: true)!;
        // A random speed keeps the walkers from striking in step.
        attack.Speed = Chance.Range(0.6f, 1);
        // The handler ignores which cue passed; the rig's attack has just one, hit, so another
        // would flash too.
        attack.CuePassed += (_, _) =>
        {
            visual.Shading.Flash = 1;
            sparks.Play();
        };
    }

    /// <summary>
    /// At 4 a second, a full flash is gone in a quarter of a second, before the next hit.
    /// </summary>
    protected override void OnFrame() => visual.Shading.Flash = MathF.Max(0, visual.Shading.Flash - Clock.Delta * 4);
}
