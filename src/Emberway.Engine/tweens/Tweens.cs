namespace Emberway.Engine.Tweens;

using Emberway.Core.Assets;
using Emberway.Core.Maths;
using Emberway.Engine.App;

/// <summary>
/// Makes tweens of plain values and chains, and runs all tweens. Those of nodes are in <see cref="NodeTweens"/>.
/// </summary>
public static class Tweens
{
    private static readonly List<Tween> running = [];

    public static ValueTween Float(float from, float to, float seconds, Action<float> show) =>
        new ValueTween<(float From, Action<float> Show), float>((from, show), to, seconds,
            static subject => subject.From, static (subject, a, b, t) => subject.Show(t == 1 ? b : a + (b - a) * t));

    public static ValueTween Int(int from, int to, float seconds, Action<int> show) =>
        Long(from, to, seconds, value => show(Maths.Saturate(value)));

    /// <summary>Counts in whole steps; the way is reckoned in double, so that values past the reach of a float stay whole.</summary>
    public static ValueTween Long(long from, long to, float seconds, Action<long> show) =>
        Float(0, 1, seconds, t => show(t >= 1 ? to : from + (long)Math.Round(((double)to - from) * t)));

    /// <summary>A delayed call that can be killed like any tween.</summary>
    public static Tween After(float seconds, Action? call)
    {
        var wait = Float(0, 0, seconds, static _ => { });
        wait.Finished = call;
        return wait;
    }

    /// <summary>An empty sequence, which ends with its target if it has one.</summary>
    public static TweenChain Chain(Entity? target = null) => new(target);

    /// <summary>Kills the tweens of one node or component; the parts of a chain belong to the chain's target.</summary>
    public static void KillAll(Entity? target, bool finish = false)
    {
        for (int i = 0, count = running.Count; i < count && target is not null; i++)
            if (running[i] is { InChain: false } tween && tween.Target == target) tween.Kill(finish);
    }

    internal static void Add(Tween tween) => running.Add(tween);

    [StartupHook]
    private static void Reset()
    {
        running.Clear();
        App.Hook(FramePhase.Animate, Advance);
    }

    private static void Advance()
    {
        // What callbacks make during this pass begins with the next frame.
        for (int i = 0, count = running.Count; i < count; i++)
            if (!running[i].InChain) running[i].Advance();
        running.RemoveAll(static tween => tween.IsDone || tween.InChain);
    }
}
