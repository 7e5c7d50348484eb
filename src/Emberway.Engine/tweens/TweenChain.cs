namespace Emberway.Engine.Tweens;

using Emberway.Core.Assets;

/// <summary>Tweens, pauses and calls on one time line. Its parts follow the chain's clock and end with it.</summary>
public sealed class TweenChain : Tween
{
    private readonly List<(double Start, Tween Part)> parts = [];
    private double length, lastStart;

    internal TweenChain(Entity? target) : base(target) { }

    internal override double Length => length;

    /// <summary>After everything so far.</summary>
    public TweenChain Then(Tween part) => At(lastStart = length, part);

    /// <summary>Together with the last part added by <see cref="Then"/>.</summary>
    public TweenChain With(Tween part) => At(lastStart, part);

    /// <summary>At so many seconds from the chain's start.</summary>
    public TweenChain At(double start, Tween part)
    {
        part.InChain = true;
        parts.Insert(parts.FindLastIndex(other => other.Start <= start) + 1, (start, part));
        length = Math.Max(length, start + part.Delay + part.Length);
        return this;
    }

    /// <inheritdoc cref="At(double, Tween)"/>
    public TweenChain At(double start, Action call) => At(start, Tweens.After(0, call));

    public TweenChain Pause(float seconds) => Then(Tweens.After(seconds, null));

    public TweenChain Call(Action call) => Then(Tweens.After(0, call));

    private protected override void Show(double time)
    {
        for (int i = 0; i < parts.Count && !IsDone; i++) parts[i].Part.Seek(time - parts[i].Start);
    }

    private protected override void OnEnded()
    {
        foreach (var (_, part) in parts) part.Kill();
    }
}
