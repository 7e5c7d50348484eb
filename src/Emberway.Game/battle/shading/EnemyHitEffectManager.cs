/*
 * Keeps one timer for each target that is flashing and every frame turns its age into an intensity
 * for that target. Callers get the shared instance from Ensure, whose node outlives scene changes,
 * and start a flash with TriggerHit; OnFrame advances the timers and drops those that have run
 * out.
 */
namespace Emberway.Game.Battle.Shading;

using Emberway.Core.Assets;
using Emberway.Core.Maths;
using Emberway.Engine.App;
using Emberway.Engine.Nodes;

/// <summary>Runs the flash of every fighter that has just been hit: a quick rise, a hold and a slower fall.</summary>
public sealed class EnemyHitEffectManager : Component
{
    private const float PeakIntensity = 0.255f;
    /// <summary>
    /// Seconds since the hit, not lengths: the fall runs from 0.051 to 0.123.
    /// </summary>
    private const float RiseEnd = 0.032f, HoldEnd = 0.051f, FallEnd = 0.123f;

    private static EnemyHitEffectManager? _instance;

    private readonly List<ActiveItem> _active = new(64);

    public static EnemyHitEffectManager Ensure()
    {
        if (_instance.IsAlive()) return _instance;
        var node = new Node(nameof(EnemyHitEffectManager));
        node.KeepAcrossScenes();
        return _instance = node.Add<EnemyHitEffectManager>();
    }

    /// <summary>Drops the target's flash and leaves its intensity as it is.</summary>
    public static void CancelHit(IHittable? target)
    {
        if (_instance is not null && _instance.IndexOf(target) is >= 0 and var index) _instance._active.RemoveAt(index);
    }

    /// <summary>Starts the target's flash, or starts it over.</summary>
    public void TriggerHit(IHittable? target)
    {
        if (target is null) return;
        // Restarted in place, so a target never has two timers writing its intensity.
        if (IndexOf(target) is >= 0 and var index) _active[index] = new ActiveItem(target, 0);
        else _active.Add(new ActiveItem(target, 0));
    }

    protected override void OnFrame()
    {
        // Runs backwards, so that RemoveAt shifts only entries that have already been advanced.
        for (int i = _active.Count - 1; i >= 0; i--)
        {
            var item = _active[i] = _active[i] with { Timer = _active[i].Timer + Clock.Delta };
            if (item.Timer >= FallEnd) _active.RemoveAt(i);
            // An entry removed just above still gets this last write, which brings its intensity
            // down to 0.
            if (item.Target is not Entity { IsDestroyed: true }) item.Target.SetHitIntensity(IntensityAt(item.Timer));
        }
    }

    [StartupHook]
    private static void ResetStatics() => _instance = null;

    /// <summary>
    /// At 0.087 seconds the rise is complete and the fall half done, which gives 0.255 × (1 − 0.5)
    /// = 0.1275.
    /// </summary>
    private static float IntensityAt(float seconds) =>
        PeakIntensity * (Maths.InverseLerp(0, RiseEnd, seconds) - Maths.InverseLerp(HoldEnd, FallEnd, seconds));

    private int IndexOf(IHittable? target)
    {
        int index = _active.Count - 1;
        while (index >= 0 && _active[index].Target != target) index--;
        return index;
    }

    private readonly record struct ActiveItem(IHittable Target, float Timer);
}
