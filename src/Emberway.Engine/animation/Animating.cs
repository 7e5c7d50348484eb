namespace Emberway.Engine.Animation;

using Emberway.Engine.App;

/// <summary>Something that moves by itself, after the components' frames and before their late frames.</summary>
internal interface IAnimated
{
    void Animate();
}

/// <summary>Runs the enabled animators, skeletons and particles. Their events may enable and disable any of them.</summary>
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
        App.Hook(FramePhase.Animate, Run);
    }

    private static void Run()
    {
        for (int i = 0, count = all.Count; i < count; i++)
            if (all[i] is { } item) Guard.Run(static animated => animated.Animate(), item);
        all.RemoveAll(static item => item is null);
    }
}
