namespace Emberway.Engine.Tweens;

using Emberway.Core.Assets;
using Emberway.Engine.App;

/// <summary>Options to chain onto a tween as it is made, and before it goes into a <see cref="TweenChain"/>.</summary>
public static class TweenOptions
{
    /// <summary>Without this, a motion eases out quadratically.</summary>
    public static ValueTween Eased(this ValueTween motion, Ease ease)
    {
        motion.Ease = ease;
        return motion;
    }

    /// <summary>There and back; each way is one pass.</summary>
    public static ValueTween Yoyo(this ValueTween motion, int passes = ValueTween.Endless)
    {
        motion.TurnsBack = true;
        return motion.Repeated(passes);
    }

    public static ValueTween Repeated(this ValueTween motion, int passes = ValueTween.Endless)
    {
        motion.Passes = passes;
        return motion;
    }

    public static T Delayed<T>(this T tween, float seconds) where T : Tween
    {
        tween.Delay = seconds;
        return tween;
    }

    /// <summary>Ignores <see cref="Clock.Scale"/>.</summary>
    public static T InRealTime<T>(this T tween, bool real = true) where T : Tween
    {
        tween.RealTime = real;
        return tween;
    }

    /// <summary>Sets its <see cref="Tween.Target"/>, for tweens of plain values.</summary>
    public static T OwnedBy<T>(this T tween, Entity target) where T : Tween
    {
        tween.Target = target;
        return tween;
    }

    public static T EachStep<T>(this T tween, Action action) where T : Tween
    {
        tween.Stepped += action;
        return tween;
    }

    /// <summary>When it reaches its end; not when it is cut short.</summary>
    public static T WhenDone<T>(this T tween, Action action) where T : Tween
    {
        tween.Finished += action;
        return tween;
    }

    /// <summary>When it ends in any way, after <see cref="WhenDone"/>.</summary>
    public static T WhenGone<T>(this T tween, Action action) where T : Tween
    {
        tween.Gone += action;
        return tween;
    }
}
