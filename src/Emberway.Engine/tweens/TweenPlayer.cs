namespace Emberway.Engine.Tweens;

using Emberway.Core.Assets;
using Emberway.Core.Maths;
using Emberway.Engine.Nodes;

public enum TweenKind
{
    /// <summary>The value is a local scale.</summary>
    Scale,

    /// <summary>The value is an offset from the anchored position, or from the local one on a node without a rect.</summary>
    Move,

    /// <summary>The value is a turn in degrees from the local rotation.</summary>
    Rotate,
}

/// <summary>A tween that content puts on a node: from the pose that the node rests in to <see cref="Value"/>.</summary>
public sealed class TweenPlayer : Component
{
    public TweenKind Kind;
    public Vector3 Value;
    public float Seconds = 0.3f, Delay;
    public Ease Ease = Ease.OutQuad;

    /// <summary>-1 for no end.</summary>
    public int Passes = 1;

    /// <summary>Whether it runs from <see cref="Value"/> to the resting pose instead, as an entrance does.</summary>
    public bool Backwards;

    public bool Yoyo, RealTime;
    public bool AutoPlay = true;

    /// <summary>A player that is not armed does not start by itself.</summary>
    public bool Armed = true;

    /// <summary>The node to animate, if it is not this one.</summary>
    public Node? Target;

    private Vector3? rest;
    private ValueTween? motion;

    public Node Subject => Target.OrNull() ?? Node;
    public bool IsPlaying => motion is { IsRunning: true };

    private Vector3 Pose
    {
        get => Kind switch
        {
            TweenKind.Scale => Subject.LocalScale,
            TweenKind.Rotate => Subject.LocalAngles,
            _ => Subject.HasRect ? Subject.Rect.AnchoredPosition.WithZ(0) : Subject.LocalPosition,
        };
        set
        {
            if (Kind == TweenKind.Scale) Subject.LocalScale = value;
            else if (Kind == TweenKind.Rotate) Subject.LocalAngles = value;
            else if (Subject.HasRect) Subject.Rect.AnchoredPosition = value.XY();
            else Subject.LocalPosition = value;
        }
    }

    /// <summary>Plays from the beginning.</summary>
    public void Restart()
    {
        Stop();
        var near = rest ??= Pose;
        var far = Kind == TweenKind.Scale ? Value : near + Value;
        var (from, to) = Backwards ? (far, near) : (near, far);
        Pose = from;
        motion = Tweens.Float(0, 1, Seconds, t => Pose = Vector3.Lerp(from, to, t))
            .Eased(Ease).Repeated(Passes).Delayed(Delay).InRealTime(RealTime).OwnedBy(Subject);
        motion.TurnsBack = Yoyo;
        motion.Paused = !IsActiveAndEnabled;
    }

    /// <summary>Leaves the node as it is now.</summary>
    public void Stop() => motion?.Kill();

    /// <summary>Arms and restarts it, or disarms and stops it.</summary>
    public void SetPlaying(bool playing)
    {
        Armed = playing;
        if (playing) Restart();
        else Stop();
    }

    /// <summary>Takes the node's present pose as its resting one, and starts again if it plays by itself.</summary>
    public void Rebuild()
    {
        Stop();
        rest = Pose;
        if (Armed && AutoPlay) Restart();
    }

    protected override void OnCreate()
    {
        if (rest is null) Rebuild();
    }

    // A hidden node costs nothing: its tween waits.
    protected override void OnEnable() => motion?.Paused = false;

    protected override void OnDisable() => motion?.Paused = true;

    protected override void OnDestroy() => Stop();
}
