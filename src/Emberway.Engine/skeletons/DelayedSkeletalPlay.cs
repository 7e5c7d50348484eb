namespace Emberway.Engine.Skeletons;

using Emberway.Engine.App;
using Emberway.Engine.Nodes;

/// <summary>Holds the skeletons below it back for a while each time it is enabled, in the world and in a canvas alike.</summary>
public sealed class DelayedSkeletalPlay : Component
{
    private readonly List<(Component Part, float Speed)> held = [];
    private float remaining;

    /// <summary>In seconds.</summary>
    public float delay;

    public bool hideDuringDelay = true, includeInactive = true, restartFromBegin = true;
    public bool useUnscaledTime;

    /// <summary>Ends the delay early.</summary>
    public void PlayNow()
    {
        foreach (var (part, speed) in held)
        {
            part.Enabled = true;
            SpeedOf(part) = speed;
            var skeleton = (part as SkeletonVisual)?.Skeleton ?? (part as SkeletonImage)?.Skeleton;
            if (restartFromBegin && skeleton?.Current(0) is { } playing) skeleton.Restart(playing.Motion.Name, playing.Loops);
        }
        held.Clear();
    }

    protected override void OnEnable()
    {
        foreach (var part in Node.GetAllBelow<Component>(includeInactive))
        {
            if (part is not (SkeletonVisual or SkeletonImage) || !part.Enabled) continue;
            held.Add((part, SpeedOf(part)));
            SpeedOf(part) = 0;
            part.Enabled = !hideDuringDelay;
        }
        remaining = delay;
        if (delay <= 0) PlayNow();
    }

    protected override void OnFrame()
    {
        if (held.Count > 0 && (remaining -= useUnscaledTime ? Clock.RealDelta : Clock.Delta) <= 0) PlayNow();
    }

    // Whoever disables it in order to drive the parts finds them showing.
    protected override void OnDisable() => PlayNow();

    private static ref float SpeedOf(Component part) =>
        ref part is SkeletonVisual visual ? ref visual.Speed : ref ((SkeletonImage)part).Speed;
}
