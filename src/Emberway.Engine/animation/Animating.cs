namespace Emberway.Engine.Animation;

using Emberway.Engine.App;
using Emberway.Engine.Skeletons;

/// <summary>Something that moves by itself, after the components' frames and before their late frames.</summary>
internal interface IAnimated
{
    void Animate();
}

/// <summary>
/// Runs the enabled animators, skeletons and particles, those that step in physics in each physics step after the
/// components' own, and shows those at the frame's own time. Their events may enable and disable any of them.
/// Only a skeleton in the world steps in physics (<see cref="SkeletonVisual.StepsInPhysics"/>); it is told apart by its
/// class, which costs a comparison, where asking every item through the interface cost a dispatch an item and a pass.
/// </summary>
internal static class Animating
{
    private static readonly List<IAnimated?> all = [];

    public static void Add(IAnimated item) => all.Add(item);

    public static void Remove(IAnimated item)
    {
        if (all.IndexOf(item) is var index and >= 0) all[index] = null;
    }

    [StartupHook]
    private static void Install()
    {
        all.Clear();
        App.Hook(FramePhase.Physics, RunPhysicsStep);
        App.Hook(FramePhase.Animate, RunFrame);
    }

    private static void RunPhysicsStep()
    {
        Run(inPhysics: true);
        Clock.PhysicsAnimated();
    }

    private static void RunFrame()
    {
        Run(inPhysics: false);
        float ahead = (float)Math.Clamp(Clock.Time - Clock.PhysicsAnimatedUntil, 0, Clock.PhysicsStep);
        for (int i = 0, count = all.Count; i < count; i++)
            if (all[i] is SkeletonVisual { StepsInPhysics: true } item) Guard.Run(static shown => shown.Item.ShowAhead(shown.Ahead), (Item: item, Ahead: ahead));
    }

    private static void Run(bool inPhysics)
    {
        for (int i = 0, count = all.Count; i < count; i++)
            if (all[i] is { } item && (item is SkeletonVisual { StepsInPhysics: true }) == inPhysics) Guard.Run(static animated => animated.Animate(), item);
        all.RemoveAll(static item => item is null);
    }
}
