namespace Emberway.Engine.Animation;

using Emberway.Engine.App;

/// <summary>Something that moves by itself, after the components' frames and before their late frames.</summary>
internal interface IAnimated
{
    /// <summary>Whether it moves in each physics step, by the step's time, instead of once a frame.</summary>
    bool StepsInPhysics => false;

    void Animate();

    /// <summary>
    /// For one that steps in physics: shows itself <paramref name="seconds"/> past its last step, the part of the frame
    /// not yet stepped, so that it moves smoothly at any frame rate, without changing what the next step goes on from.
    /// </summary>
    void ShowAhead(float seconds) { }
}

/// <summary>
/// Runs the enabled animators, skeletons and particles, those that step in physics in each physics step after the
/// components' own, and shows those at the frame's own time. Their events may enable and disable any of them.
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
            if (all[i] is { StepsInPhysics: true } item) Guard.Run(static shown => shown.Item.ShowAhead(shown.Ahead), (Item: item, Ahead: ahead));
    }

    private static void Run(bool inPhysics)
    {
        for (int i = 0, count = all.Count; i < count; i++)
            if (all[i] is { } item && item.StepsInPhysics == inPhysics) Guard.Run(static animated => animated.Animate(), item);
        all.RemoveAll(static item => item is null);
    }
}
